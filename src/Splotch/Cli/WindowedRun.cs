using Splotch.Engine.Runtime;
using Splotch.Host;
using Splotch.Host.Overlays;
using Splotch.Host.Settings;
using Splotch.Host.Sprites;

namespace Splotch.Cli;

/// <summary>Plays in the desktop window.</summary>
public static class WindowedRun
{
    /// <summary>Without any display the window library would crash the process; this says what to do instead.</summary>
    public static void RequireDisplay()
    {
        if (OperatingSystem.IsLinux() && !HasDisplay())
        {
            throw new NoDisplayException("there is no display to open a window on (DISPLAY and WAYLAND_DISPLAY are unset); use --headless, or run under a virtual screen such as xvfb-run");
        }
    }

    /// <summary>
    /// Tells a player who started the game from a desktop menu why it did not start. Only a plain
    /// interactive launch shows it: headless, scripted and screenshot runs have their output line.
    /// </summary>
    public static void ShowStartFailure(IReadOnlyList<string> args, string message)
    {
        if (args.Any(arg => arg is "--headless" or "--frames" or "--seconds" or "--screenshot" or "--input" or "--record" or "validate" or "render-audio"))
        {
            return;
        }
        if (!HasDisplay())
        {
            return;
        }
        NoticeWindow.Show("Splotch", message);
    }

    private static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Plays the world <paramref name="launching"/> makes; the window opens meanwhile.</summary>
    public static int Run(Task<World> launching, LaunchOptions options, Task<SvgLibrary>? spritesLoading = null) => DesktopHost.Run(launching, new DesktopOptions
    {
        SpritesLoading = spritesLoading,
        ScreenshotPath = options.ScreenshotPath,
        Frames = options.Frames,
        Input = options.Input,
        RecordPath = options.RecordPath,
        DebugPhysics = options.DebugPhysics,
        Fullscreen = options.Fullscreen,
        SettingsPath = SettingsPathFor(options),
        LanguageFromCommandLine = options.Language is not null,
    });

    /// <summary>--settings, else the player's own file when the player plays; scripted and screenshot runs keep to the defaults.</summary>
    public static string? SettingsPathFor(LaunchOptions options) =>
        options.SettingsPath ?? (options.ScreenshotPath is null && options.Input is null && options.Frames is null ? SettingsFile.DefaultPath() : null);
}

public sealed class NoDisplayException(string message) : Exception(message);
