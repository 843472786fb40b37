using Splotch.Engine.Objects;
using Splotch.Game.Foundation;

namespace Splotch.Game.Menus;

/// <summary>
/// Drives the help scene: keeps the help page of the player's language ("Rus" or "Eng") and
/// returns to the menu on a tap, a key or a gamepad button once the scene has run a second.
/// </summary>
// The content names this script "helpme"; the lower-case type name is deliberate.
#pragma warning disable CS8981
public sealed class helpme : Script
#pragma warning restore CS8981
{
    /// <summary>Input in the first second is ignored: the press that opened the scene must not close it.</summary>
    public const float IgnoreSeconds = 1f;

    private float timer;

    protected override void OnStart()
    {
        var otherPage = Find(GameLanguage.IsRussian(World) ? ObjectNames.English : ObjectNames.Russian);
        if (otherPage is null)
        {
            return;
        }
        Remove(otherPage);
    }

    protected override void OnFrame()
    {
        timer += Time.DeltaTime;
        var input = World.Input;
        if ((input.PointerPressed || input.AnyKeyPressed) && timer > IgnoreSeconds)
        {
            World.LoadScene(SceneNames.Menu);
        }
    }
}
