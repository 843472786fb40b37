using System.Runtime.InteropServices;

namespace Splotch.Host.Memory;

/// <summary>
/// glibc's allocator serves a block from its heaps, not the system, once a block of that size was freed
/// (its mmap threshold rises to the largest freed block, up to 32 MiB), and a heap keeps what it once
/// held. Atlas pages, their mip chains, Skia's bitmaps and the software GL's textures are such blocks,
/// made and freed at every bake: resident memory would climb by tens of MiB a scene. A fixed threshold
/// keeps every block of a MiB or more in its own mapping, handed back when freed.
/// </summary>
public static partial class NativeHeap
{
    /// <summary>Blocks at least this large get their own mapping.</summary>
    public const int OwnMappingBytes = 1 << 20;

    private const int MmapThresholdParameter = -3;

    /// <summary>Fixes the threshold; false off glibc (another allocator has its own rules).</summary>
    public static bool ReturnLargeBlocksWhenFreed()
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }
        try
        {
            return SetOption(MmapThresholdParameter, OwnMappingBytes) == 1;
        }
        catch (Exception exception) when (exception is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>Hands the free pages inside glibc's heaps back to the system (blocks below the mapping threshold are freed into them); false off glibc.</summary>
    public static bool ReleaseFreePages()
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }
        try
        {
            return Trim(0) == 1;
        }
        catch (Exception exception) when (exception is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static partial int Trim(nuint keepBytes);

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int SetOption(int parameter, int value);
}
