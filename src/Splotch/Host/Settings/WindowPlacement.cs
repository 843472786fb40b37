using Raylib_cs;

namespace Splotch.Host.Settings;

/// <summary>
/// The window as the settings remember it: size and position while windowed, full screen, vsync.
/// Full screen takes the monitor's size and gives the windowed size back when it ends.
/// </summary>
public sealed class WindowPlacement(GameSettings settings)
{
    /// <summary>
    /// Puts a just-opened window where the settings say; a remembered position off every monitor is
    /// dropped. <paramref name="fullscreenThisRun"/> (--fullscreen) fills the screen without changing the settings.
    /// </summary>
    public void ApplyAtOpen(bool fullscreenThisRun)
    {
        Raylib.SetWindowMinSize(GameSettings.MinWindowWidth, GameSettings.MinWindowHeight);
        Raylib.SetWindowSize(settings.WindowWidth, settings.WindowHeight);
        if (settings.WindowX is int x && settings.WindowY is int y && OnSomeMonitor(x, y))
        {
            Raylib.SetWindowPosition(x, y);
        }
        if (settings.Fullscreen || fullscreenThisRun)
        {
            var remembered = settings.Fullscreen;
            EnterFullscreen();
            settings.Fullscreen = remembered;
        }
    }

    public void ToggleFullscreen()
    {
        if (Raylib.IsWindowFullscreen())
        {
            Raylib.ToggleFullscreen();
            Raylib.SetWindowSize(settings.WindowWidth, settings.WindowHeight);
            settings.Fullscreen = false;
        }
        else
        {
            Remember();
            EnterFullscreen();
        }
    }

    /// <summary>Steps through the window sizes (a windowed window only); the size shown is the one chosen.</summary>
    public void StepSize(int direction)
    {
        var sizes = GameSettings.WindowSizes;
        var current = Array.FindIndex(sizes, size => size.Width == settings.WindowWidth && size.Height == settings.WindowHeight);
        var next = current < 0 ? 1 : (current + direction + sizes.Length) % sizes.Length;
        (settings.WindowWidth, settings.WindowHeight) = sizes[next];
        if (!Raylib.IsWindowFullscreen())
        {
            Raylib.SetWindowSize(settings.WindowWidth, settings.WindowHeight);
        }
    }

    public static void ApplyVSync(bool on)
    {
        if (on)
        {
            Raylib.SetWindowState(ConfigFlags.VSyncHint);
        }
        else
        {
            Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    /// <summary>Copies the windowed window's size and position into the settings (full screen keeps the windowed ones).</summary>
    public void Remember()
    {
        if (Raylib.IsWindowFullscreen())
        {
            return;
        }
        settings.WindowWidth = Math.Max(GameSettings.MinWindowWidth, Raylib.GetScreenWidth());
        settings.WindowHeight = Math.Max(GameSettings.MinWindowHeight, Raylib.GetScreenHeight());
        var position = Raylib.GetWindowPosition();
        settings.WindowX = (int)position.X;
        settings.WindowY = (int)position.Y;
    }

    private void EnterFullscreen()
    {
        var monitor = Raylib.GetCurrentMonitor();
        Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        Raylib.ToggleFullscreen();
        settings.Fullscreen = true;
    }

    private static bool OnSomeMonitor(int x, int y)
    {
        for (var monitor = 0; monitor < Raylib.GetMonitorCount(); monitor++)
        {
            var origin = Raylib.GetMonitorPosition(monitor);
            if (x >= origin.X && y >= origin.Y && x < origin.X + Raylib.GetMonitorWidth(monitor) && y < origin.Y + Raylib.GetMonitorHeight(monitor))
            {
                return true;
            }
        }
        return false;
    }
}
