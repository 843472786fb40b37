namespace Splotch.Engine.Storage;

/// <summary>
/// What every cache of things a launch can make again does with its files: each is written under a
/// temporary name of this process and then renamed, so a reader never sees half of one; a file that
/// cannot be deleted now (another launch holds it) is left for the next prune; only the most recently
/// used files of a kind are kept.
/// </summary>
public static class CacheFiles
{
    /// <summary>Where this process writes a file before renaming it to <paramref name="path"/>.</summary>
    public static string TemporaryPathFor(string path) => path + "." + Environment.ProcessId + ".tmp";

    public static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // Another launch may hold it; the next prune or save replaces it.
        }
    }

    /// <summary>Deletes all but the <paramref name="kept"/> most recently used files of the folder matching <paramref name="pattern"/>.</summary>
    public static void Prune(string folder, string pattern, int kept)
    {
        foreach (var old in new DirectoryInfo(folder).GetFiles(pattern).OrderByDescending(file => file.LastWriteTimeUtc).Skip(kept))
        {
            TryDelete(old.FullName);
        }
    }
}
