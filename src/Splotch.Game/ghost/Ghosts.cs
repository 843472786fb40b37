using Splotch.Engine.Runtime;

namespace Splotch.Game.Ghost;

/// <summary>
/// The ghosts of one launch, installed as a world service: the folder of best runs, whether the
/// ghost shows, the level the player asked to watch, and the two run buffers (the attempt being
/// recorded and the best being raced), each allocated once. A world without this service (the
/// tests' memory stores) records and shows no ghost.
/// </summary>
public sealed class Ghosts(GhostFolder folder)
{
    private readonly Dictionary<string, byte[]> fingerprints = new(StringComparer.Ordinal);
    private readonly HashSet<string> reportedLevels = new(StringComparer.Ordinal);
    private readonly GhostTrack best = new();
    private string? bestLevel;

    public GhostFolder Folder { get; } = folder;

    /// <summary>Shows the ghost in play; off with --no-ghost. Runs are recorded and kept either way.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>The level whose best run the next load of that level plays instead of an attempt; taken by the level.</summary>
    public string? WatchRequest { get; set; }

    /// <summary>The attempt under way.</summary>
    public GhostTrack Recording { get; } = new();

    public static void Install(World world, GhostFolder folder, bool visible) =>
        world.Services.Set(new Ghosts(folder) { Visible = visible });

    public static Ghosts? Of(World world) => world.Services.Get<Ghosts>();

    /// <summary>The level's best run, or null when it has none that fits the level; a file that cannot be used is reported once, here.</summary>
    public GhostTrack? BestOf(World world, string level)
    {
        if (bestLevel == level)
        {
            return best;
        }
        bestLevel = null;
        var data = Folder.TryRead(level, out var readProblem);
        if (data is null)
        {
            if (readProblem.Length > 0)
            {
                ReportOnce(world, level, $"{Folder.FileOf(level)} cannot be read: {readProblem}");
            }
            return null;
        }
        var status = GhostFile.Decode(data, FingerprintOf(world, level), best, out var problem);
        if (status == GhostFileStatus.Loaded)
        {
            bestLevel = level;
            return best;
        }
        ReportOnce(world, level, $"{Folder.FileOf(level)}: {problem}");
        if (status == GhostFileStatus.Stale)
        {
            Folder.Delete(level);
        }
        return null;
    }

    /// <summary>Keeps <paramref name="run"/> as the level's best; a disk that refuses costs the ghost, never the finish.</summary>
    public void Keep(World world, string level, GhostTrack run)
    {
        bestLevel = null;
        reportedLevels.Remove(level);
        if (!Folder.TryWrite(level, GhostFile.Encode(FingerprintOf(world, level), run), out var problem))
        {
            world.Log.Write($"ghost of level {level} not saved: {problem}");
        }
    }

    /// <summary>The menu and every attempt look at the file again; its fault is worth one line per launch.</summary>
    private void ReportOnce(World world, string level, string problem)
    {
        if (reportedLevels.Add(level))
        {
            world.Log.Write($"ghost of level {level} ignored: {problem}");
        }
    }

    private byte[] FingerprintOf(World world, string level)
    {
        if (!fingerprints.TryGetValue(level, out var fingerprint))
        {
            fingerprint = LevelFingerprint.Of(world.Content, level);
            fingerprints[level] = fingerprint;
        }
        return fingerprint;
    }
}
