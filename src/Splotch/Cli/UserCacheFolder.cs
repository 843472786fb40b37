namespace Splotch.Cli;

/// <summary>
/// The player's cache folder, the one place that names it: $XDG_CACHE_HOME/splotch, or ~/.cache/splotch
/// when that variable is unset or relative (as the XDG rules say). What lives there can always be made
/// again: sprite sizes, pictures and baked atlases, rendered songs and the content's parsed YAML.
/// </summary>
public static class UserCacheFolder
{
    /// <summary>The folder for this user's environment, or null when no home folder can be named; whoever writes into it creates it.</summary>
    public static string? Locate() =>
        For(Environment.GetEnvironmentVariable("XDG_CACHE_HOME"), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    internal static string? For(string? xdgCacheHome, string userHome)
    {
        if (!string.IsNullOrEmpty(xdgCacheHome) && Path.IsPathRooted(xdgCacheHome))
        {
            return Path.Combine(xdgCacheHome, UserDataFolder.AppName);
        }
        return string.IsNullOrEmpty(userHome) ? null : Path.Combine(userHome, ".cache", UserDataFolder.AppName);
    }
}
