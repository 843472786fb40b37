namespace Splotch.Engine.Storage;

/// <summary>
/// One game per store: an exclusive OS lock on a file beside the store, held while the store is open.
/// The OS drops it when the process ends, however it ends, so a killed game never leaves a stale lock.
/// </summary>
internal sealed class StoreLock : IDisposable
{
    private readonly FileStream _file;

    private StoreLock(FileStream file)
    {
        _file = file;
    }

    public static StoreLock Take(string storePath)
    {
        var lockPath = storePath + ".lock";
        try
        {
            // FileShare.None takes an exclusive advisory lock on Unix; a second opener fails at once.
            return new StoreLock(new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None));
        }
        catch (IOException exception) when (File.Exists(lockPath) && exception is not PathTooLongException)
        {
            throw new StoreUnavailableException($"Splotch is already running on this save ({storePath}); close the other game first.", exception);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw new StoreUnavailableException($"The progress store {storePath} cannot be locked: {exception.Message}", exception);
        }
    }

    public void Dispose() => _file.Dispose();
}
