using Splotch.Engine.Runtime;
using Splotch.Host;
using Splotch.Host.Sprites;

namespace Splotch.Cli;

/// <summary>Plays in the desktop window.</summary>
public static class WindowedRun
{
    /// <summary>Without any display the window library would crash the process; this says what to do instead.</summary>
    public static void RequireDisplay()
    {
        if (OperatingSystem.IsLinux()
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            throw new NoDisplayException("there is no display to open a window on (DISPLAY and WAYLAND_DISPLAY are unset); use --headless, or run under a virtual screen such as xvfb-run");
        }
    }

    public static int Run(World world, LaunchOptions options, Task<SvgLibrary>? spritesLoading = null) => DesktopHost.Run(world, new DesktopOptions
    {
        SpritesLoading = spritesLoading,
        ScreenshotPath = options.ScreenshotPath,
        Frames = options.Frames,
        Input = options.Input,
        RecordPath = options.RecordPath,
        DebugPhysics = options.DebugPhysics,
        Fullscreen = options.Fullscreen,
    });
}

public sealed class NoDisplayException(string message) : Exception(message);
