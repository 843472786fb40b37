/*
 * Launches the program twice with the same replay and checks from its output when sprites are
 * baked. The first launch starts with an empty cache and the second finds what the first one
 * saved, so their order matters.
 */
using System.Text.RegularExpressions;

namespace Splotch.Host.Tests.Window;

/// <summary>
/// A played level in the real window bakes its sprites at the level's first frame and never again (the
/// first launch's first bake by the sprite helper); a second launch bakes nothing.
/// </summary>
public sealed partial class BakeTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "splotch-bakes-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The class never creates the folder itself, so it may be missing if no launch got far
        // enough to write there.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [WindowFact]
    public void A_level_played_to_its_finish_bakes_only_at_its_first_frame_and_a_second_launch_reads_the_disk_cache()
    {
        string[] arguments = ["--scene", "1", "--input", Path.Combine(WindowRunner.RepositoryRoot(), "content", "replays", "1.input"), "--frames", "1500",
            "--store", Path.Combine(_folder, "store.db")];
        // Moves the cache into the test's folder, so that sprites cached by earlier runs cannot
        // spare the first launch its bake.
        var environment = new Dictionary<string, string> { ["XDG_CACHE_HOME"] = Path.Combine(_folder, "cache") };

        var (firstExit, first) = WindowRunner.Run(environment, arguments);
        var (secondExit, second) = WindowRunner.Run(environment, arguments);

        Assert.True(firstExit == 0, $"exit code {firstExit}:\n{first}");
        Assert.True(secondExit == 0, $"exit code {secondExit}:\n{second}");
        // Assert.All also passes when there are no matches; the check for the helper's bake below
        // makes sure there was one.
        Assert.All(BakeLine().Matches(first), bake => Assert.Contains("on the scene's first frame", bake.Value));
        Assert.Contains("sprite files parsed by the sprite helper", first);
        Assert.Contains("on the scene's first frame by the sprite helper", first);
        // The notes about a failed helper say that the work was done here "instead".
        Assert.DoesNotContain("instead", first);
        Assert.DoesNotContain("drawn larger than baked", first);
        Assert.DoesNotContain("font loaded again", first);
        Assert.Empty(BakeLine().Matches(second));
        Assert.Contains("sprites read from the disk cache", second);
    }

    /// <summary>
    /// Each match ends at the line break, so one match is one reported bake.
    /// </summary>
    [GeneratedRegex("sprites baked at [^\n]*")]
    private static partial Regex BakeLine();
}
