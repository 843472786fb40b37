using System.Numerics;
using Raylib_cs;
using Splotch.Engine.Runtime;
using Splotch.Host.Rendering;
using EngineColor = Splotch.Engine.Rendering.Color;

namespace Splotch.Host.Overlays;

/// <summary>Darkens the view and says the game is paused, in the player's language from the texts table.</summary>
public sealed class PauseOverlay
{
    public const string TitleKey = "pause.title";
    public const string HintKey = "pause.hint";

    /// <summary>The texts-table keys the host draws; content validation checks that the table holds them.</summary>
    public static readonly string[] TextKeys = [TitleKey, HintKey];

    private static readonly EngineColor Outline = new(0.137f, 0.149f, 0.18f);

    // Keys under which the text painter keeps each text's layout.
    private static readonly object TitleLayout = new();
    private static readonly object HintLayout = new();

    private readonly SceneRenderer _renderer;
    private readonly string _title;
    private readonly string _hint;

    public PauseOverlay(SceneRenderer renderer, World world)
    {
        _renderer = renderer;
        _title = world.Content.Texts.Get(TitleKey, world.Environment.Language);
        _hint = world.Content.Texts.Get(HintKey, world.Environment.Language);
    }

    public void Draw(ViewLayout view)
    {
        Raylib.DrawRectangle(view.X, view.Y, view.Width, view.Height, new Color(0, 0, 0, 110));
        var center = new Vector2(view.X + view.Width * 0.5f, view.Y + view.Height * 0.45f);
        _renderer.DrawScreenText(TitleLayout, _title, center, view.Height * 0.12f, EngineColor.White, Outline);
        _renderer.DrawScreenText(HintLayout, _hint, center + new Vector2(0f, view.Height * 0.11f), view.Height * 0.045f, EngineColor.White, Outline);
    }
}
