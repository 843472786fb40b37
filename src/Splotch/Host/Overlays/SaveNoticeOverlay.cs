using System.Numerics;
using Raylib_cs;
using Splotch.Engine.Runtime;
using Splotch.Engine.Storage;
using Splotch.Host.Rendering;
using EngineColor = Splotch.Engine.Rendering.Color;

namespace Splotch.Host.Overlays;

/// <summary>
/// A small notice that stays at the top of the view while progress cannot be saved (the disk is
/// full, the save is read-only), so a player knows before they lose anything; it goes once the store
/// has saved everything again.
/// </summary>
public sealed class SaveNoticeOverlay
{
    public const string NoticeKey = "notice.unsaved";
    public const string DiskFullKey = "notice.unsaved.disk_full";
    public const string ReadOnlyKey = "notice.unsaved.read_only";
    public const string LockedKey = "notice.unsaved.locked";

    /// <summary>The texts-table keys the notice draws.</summary>
    public static readonly string[] TextKeys = [NoticeKey, DiskFullKey, ReadOnlyKey, LockedKey];

    private static readonly EngineColor Outline = new(0.137f, 0.149f, 0.18f);
    private static readonly EngineColor Warning = new(1f, 0.78f, 0.24f);
    private static readonly object NoticeLayout = new();

    private readonly SceneRenderer _renderer;
    private readonly World _world;
    private readonly string _notice;
    private string? _shownReason;
    private string _text = string.Empty;

    public SaveNoticeOverlay(SceneRenderer renderer, World world)
    {
        _renderer = renderer;
        _world = world;
        _notice = world.Content.Texts.Get(NoticeKey, world.Environment.Language);
    }

    /// <summary>A known cause in the player's language; any other cause as the store gave it.</summary>
    private string CauseText(string reason)
    {
        var key = reason switch
        {
            SaveProblems.DiskFull => DiskFullKey,
            SaveProblems.ReadOnly => ReadOnlyKey,
            SaveProblems.Locked => LockedKey,
            _ => null,
        };
        return key is null ? reason : _world.Content.Texts.Get(key, _world.Environment.Language);
    }

    public void Draw(ViewLayout view)
    {
        if (_world.Store.UnsavedReason is not { } reason)
        {
            return;
        }
        if (!ReferenceEquals(reason, _shownReason))
        {
            // Built once per cause, so a frame with the notice up allocates nothing.
            _shownReason = reason;
            _text = string.Format(System.Globalization.CultureInfo.InvariantCulture, _notice, CauseText(reason));
        }
        var height = view.Height * 0.05f;
        Raylib.DrawRectangle(view.X, view.Y, view.Width, (int)height, new Color(35, 38, 46, 220));
        var center = new Vector2(view.X + view.Width * 0.5f, view.Y + height * 0.5f);
        _renderer.DrawScreenText(NoticeLayout, _text, center, height * 0.6f, Warning, Outline);
    }
}
