namespace Splotch.Cli;

/// <summary>
/// The player's data folder, the one place that names it: $XDG_DATA_HOME/splotch, or
/// ~/.local/share/splotch when that variable is unset or relative (as the XDG rules say).
/// The progress store and the analytics events file live there; the engine is handed the folder.
/// </summary>
public static class UserDataFolder
{
    public const string AppName = "splotch";

    /// <summary>The folder for this user's environment; whoever writes into it creates it.</summary>
    public static string Locate() =>
        For(Environment.GetEnvironmentVariable("XDG_DATA_HOME"), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    internal static string For(string? xdgDataHome, string userHome)
    {
        var dataHome = !string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome)
            ? xdgDataHome
            : Path.Combine(userHome, ".local", "share");
        return Path.Combine(dataHome, AppName);
    }
}
