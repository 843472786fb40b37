using Splotch.Engine.Runtime;

namespace Splotch.Cli;

/// <summary>Plays in the desktop window.</summary>
public static class WindowedRun
{
    public static int Run(World world, LaunchOptions options)
    {
        _ = world;
        _ = options;
        Console.Error.WriteLine("Splotch: the desktop window is not part of this build yet; use --headless.");
        return 69;
    }
}
