using Splotch.Engine.Runtime;
using Splotch.Game.Foundation;
using Splotch.Game.Level;

namespace Splotch.Host.Overlays;

/// <summary>The rows of the pause menu, top to bottom.</summary>
public enum PauseItem
{
    Resume,
    Restart,
    Menu,
    Settings,
    Quit,
}

/// <summary>
/// What the pause menu offers in the scene in view and what its rows do. Restart is there exactly
/// when the restart key would act (a live attempt, not a hardcore run, or the tutorial), and it
/// works by pressing that key; "Main menu" loads the menu as a level's own menu button does.
/// </summary>
public static class PauseMenu
{
    public static readonly PauseItem[] Items = Enum.GetValues<PauseItem>();

    public static bool IsOffered(PauseItem item, World world) => item switch
    {
        PauseItem.Restart => RestartKeyRule.Allows(world),
        PauseItem.Menu => world.ActiveScene is { } scene && scene.Name != SceneNames.Menu,
        _ => true,
    };

    /// <summary>
    /// Leaves for the menu. A tutorial lesson may have frozen the game's time scale, and the scale
    /// outlasts the scene, so it is set back to 1 as the tutorial's own way out does.
    /// </summary>
    public static void GoToMenu(World world)
    {
        world.Time.TimeScale = 1f;
        world.LoadScene(SceneNames.Menu);
    }
}
