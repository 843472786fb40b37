using Splotch.Engine.Runtime;
using Splotch.Game.Tutorial;

namespace Splotch.Game.Level;

/// <summary>
/// Whether the restart key would act in the scene now: the level controller says so for a level
/// (only a live attempt, never a hardcore run), and the tutorial always starts again. Elsewhere the
/// key does nothing. The desktop's pause menu offers Restart exactly when this holds.
/// </summary>
public static class RestartKeyRule
{
    public static bool Allows(World world)
    {
        var camera = world.MainCamera?.Object;
        if (camera is null)
        {
            return false;
        }
        if (camera.GetComponent<MainFunct>() is { IsLive: true } controller)
        {
            return controller.RestartAllowed;
        }
        return camera.GetComponent<TutorialEnd>() is { IsLive: true };
    }
}
