using System.Runtime.InteropServices;

namespace Splotch.Engine.Storage;

/// <summary>
/// Tells a pipe from a file before SQLite opens it: reading a FIFO with no writer would block the
/// launch forever, and .NET reports a pipe as an ordinary empty file.
/// </summary>
internal static class SpecialFiles
{
    private const int ReadOnlyNonBlocking = 0x800; // O_RDONLY | O_NONBLOCK on Linux
    private const int SeekEnd = 2;

    /// <summary>False for a pipe or socket (no seeking); true for files, and where the check cannot run.</summary>
    public static bool IsSeekable(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }
        var descriptor = Open(path, ReadOnlyNonBlocking);
        if (descriptor < 0)
        {
            return true;
        }
        try
        {
            return Seek(descriptor, 0, SeekEnd) >= 0;
        }
        finally
        {
            _ = Close(descriptor);
        }
    }

    [DllImport("libc", EntryPoint = "open")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "lseek")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern long Seek(int descriptor, long offset, int whence);

    [DllImport("libc", EntryPoint = "close")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Close(int descriptor);
}
