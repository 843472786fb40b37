using System.Globalization;
using Splotch.Engine.Input;
using Splotch.Engine.Objects;
using Splotch.Engine.Storage;
using Splotch.Game.Effects;
using Splotch.Game.Foundation;

namespace Splotch.Game.Ghost;

/// <summary>
/// The small button on a level tile of the menu that plays the level's best run. It stays only on an
/// unlocked tile whose level has a ghost; a tap asks the level to play the ghost and loads it. The
/// menu's own controls are fixed by name and tag, so this button answers its taps itself.
/// </summary>
public sealed class GhostWatchButton : Script
{
    private string level = string.Empty;

    protected override void OnStart()
    {
        level = Transform.Parent?.Object.Name ?? string.Empty;
        var ghosts = Ghosts.Of(World);
        var unlocked = int.TryParse(level, NumberStyles.None, CultureInfo.InvariantCulture, out var number)
            && World.Store.Get(StoreKeys.Level) >= number;
        if (ghosts is null || !unlocked || ghosts.BestOf(World, level) is null)
        {
            Object.SetActive(false);
        }
    }

    protected override void OnFrame()
    {
        if (ColliderPicking.Tapped(World)?.Object != Object)
        {
            return;
        }
        var ghosts = Ghosts.Of(World);
        if (ghosts is null)
        {
            return;
        }
        Object.AddComponent(new ButtonClickEffect());
        ghosts.WatchRequest = level;
        World.LoadScene(level);
    }
}
