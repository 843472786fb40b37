namespace Splotch.Game.Ghost;

/// <summary>
/// The folder of ghost files, one per level ("3.ghost"), beside the progress store: the store
/// "progress.db" keeps its ghosts in "progress.ghosts", so every store has its own. A file is written
/// to a temporary name and renamed over the old one, so a crash mid-write never leaves half a ghost.
/// </summary>
public sealed class GhostFolder(string path)
{
    public const string Extension = ".ghost";
    public const string FolderExtension = ".ghosts";

    public string Path { get; } = path;

    public static GhostFolder BesideStore(string storePath) => new(System.IO.Path.ChangeExtension(System.IO.Path.GetFullPath(storePath), FolderExtension));

    public string FileOf(string level) => System.IO.Path.Combine(Path, level + Extension);

    /// <summary>Replaces the level's ghost; false with the reason when the disk refused.</summary>
    public bool TryWrite(string level, byte[] data, out string problem)
    {
        var target = FileOf(level);
        var temporary = target + "." + Environment.ProcessId + ".tmp";
        try
        {
            Directory.CreateDirectory(Path);
            using (var file = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                file.Write(data);
                file.Flush(flushToDisk: true);
            }
            File.Move(temporary, target, overwrite: true);
            problem = string.Empty;
            return true;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            TryDelete(temporary);
            problem = exception.Message;
            return false;
        }
    }

    /// <summary>The level's ghost file, or null when there is none or it cannot be read (with the reason).</summary>
    public byte[]? TryRead(string level, out string problem)
    {
        problem = string.Empty;
        try
        {
            return File.ReadAllBytes(FileOf(level));
        }
        catch (Exception exception) when (exception is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            problem = exception.Message;
            return null;
        }
    }

    /// <summary>Deletes the level's ghost (one recorded on an older version of the level).</summary>
    public void Delete(string level) => TryDelete(FileOf(level));

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // Left behind: the next write of this level replaces it, and nothing reads temporary files.
        }
    }
}
