using Splotch.Engine.Runtime;
using Splotch.Host;

namespace Splotch.Cli;

/// <summary>Plays in the desktop window.</summary>
public static class WindowedRun
{
    public static int Run(World world, LaunchOptions options) => DesktopHost.Run(world, new DesktopOptions
    {
        ScreenshotPath = options.ScreenshotPath,
        Frames = options.Frames,
        Input = options.Input,
        RecordPath = options.RecordPath,
        DebugPhysics = options.DebugPhysics,
        Fullscreen = options.Fullscreen,
    });
}
