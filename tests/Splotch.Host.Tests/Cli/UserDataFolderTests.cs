/*
 * Checks how the data and cache folders are chosen from an XDG variable and the home folder: an
 * absolute variable wins, while a missing or relative one falls back to the home folder.
 */
using Splotch.Cli;

namespace Splotch.Host.Tests.Cli;

public class UserDataFolderTests
{
    [Theory]
    [InlineData("/data", "/home/ana", "/data/splotch")]
    [InlineData(null, "/home/ana", "/home/ana/.local/share/splotch")]
    [InlineData("", "/home/ana", "/home/ana/.local/share/splotch")]
    [InlineData("relative/data", "/home/ana", "/home/ana/.local/share/splotch")]
    public void The_data_folder_follows_xdg_data_home_when_it_is_absolute(string? xdgDataHome, string home, string expected) =>
        Assert.Equal(expected, UserDataFolder.For(xdgDataHome, home));

    /// <summary>
    /// With neither a variable nor a home the result is null, so callers must cope with having no
    /// cache folder.
    /// </summary>
    [Theory]
    [InlineData("/cache", "/home/ana", "/cache/splotch")]
    [InlineData(null, "/home/ana", "/home/ana/.cache/splotch")]
    [InlineData("relative/cache", "/home/ana", "/home/ana/.cache/splotch")]
    [InlineData(null, "", null)]
    public void The_cache_folder_follows_xdg_cache_home_when_it_is_absolute_and_is_none_without_a_home(string? xdgCacheHome, string home, string? expected) =>
        Assert.Equal(expected, UserCacheFolder.For(xdgCacheHome, home));
}
