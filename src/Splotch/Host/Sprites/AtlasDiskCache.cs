using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;
using SkiaSharp;
using Splotch.Cli;
using Splotch.Engine.Storage;

namespace Splotch.Host.Sprites;

/// <summary>
/// Baked atlas pages kept on disk, so a later launch (or the same scene again) uploads pixels instead
/// of rasterising them. A file is named by the hash of everything its pixels depend on: each sprite's
/// file contents and pixel size, the page size and padding, and this format. It ends with a hash of its
/// own bytes, so a file cut short or damaged is ignored (and deleted) and the pages are baked again.
/// Files are written to a temporary name and renamed, and only the newest <see cref="MaxFiles"/> are kept.
/// Beside the pages it keeps each version of the sprite files' sizes and pictures (AtlasDiskCache.SpriteSet.cs).
/// </summary>
public sealed unsafe partial class AtlasDiskCache(string folder)
{
    public const int MaxFiles = 24;

    private const int ChunkBytes = 1 << 20;

    private const ulong Magic = 0x314C5441_4C505300; // "\0SPLATL1"

    /// <summary>Part of every key, so pages laid out or stored by an earlier build are never read as this one's.</summary>
    private const int FormatVersion = 2;

    public string Folder { get; } = folder;

    /// <summary>In the user's cache folder (<see cref="UserCacheFolder"/>); null when none can be named.</summary>
    public static AtlasDiskCache? ForUser() => UserCacheFolder.Locate() is { } folder ? new AtlasDiskCache(folder) : null;

    /// <summary>The key of pages holding these sprites at these pixel sizes, in this order.</summary>
    public static UInt128 KeyOf(IReadOnlyList<SvgSprite> sprites, ReadOnlySpan<int> subset, ReadOnlySpan<(int Width, int Height)> sizes)
    {
        var hash = new XxHash128();
        var number = new byte[8];
        void Add(long value)
        {
            BinaryPrimitives.WriteInt64LittleEndian(number, value);
            hash.Append(number);
        }
        Add(FormatVersion);
        Add(AtlasLayout.DefaultPageSize);
        Add(AtlasLayout.Padding);
        for (var i = 0; i < subset.Length; i++)
        {
            var sprite = sprites[subset[i]];
            hash.Append(Encoding.UTF8.GetBytes(sprite.Name));
            Add((long)sprite.ContentHash);
            Add(sizes[i].Width);
            Add(sizes[i].Height);
        }
        return hash.GetCurrentHashAsUInt128();
    }

    public string PathOf(UInt128 key) => Path.Combine(Folder, $"atlas-{key:x32}.bin");

    /// <summary>The cached pages and slots for this key, or null when there is none or it is damaged.</summary>
    public (MipChain[] Pages, AtlasSlot[] Slots)? TryLoad(UInt128 key, int slotCount)
    {
        var path = PathOf(key);
        MipChain[] pages = [];
        try
        {
            using var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read);
            var hash = new XxHash3();
            var offset = 0L;
            Span<byte> header = stackalloc byte[8 + 16 + 4 + 4];
            offset += ReadAll(file, header, offset, hash);
            if (BinaryPrimitives.ReadUInt64LittleEndian(header) != Magic
                || BinaryPrimitives.ReadUInt128LittleEndian(header[8..]) != key
                || BinaryPrimitives.ReadInt32LittleEndian(header[24..]) != slotCount)
            {
                throw new InvalidDataException("the header does not match");
            }
            var pageCount = BinaryPrimitives.ReadInt32LittleEndian(header[28..]);
            if (pageCount is < 1 or > 1024)
            {
                throw new InvalidDataException($"{pageCount} pages");
            }
            var table = new byte[(pageCount * 2 + slotCount * 5) * 4];
            offset += ReadAll(file, table, offset, hash);
            var slots = new AtlasSlot[slotCount];
            pages = new MipChain[pageCount];
            for (var p = 0; p < pageCount; p++)
            {
                var width = BinaryPrimitives.ReadInt32LittleEndian(table.AsSpan(p * 8));
                var height = BinaryPrimitives.ReadInt32LittleEndian(table.AsSpan(p * 8 + 4));
                if (width is < 1 or > 16384 || height is < 1 or > 16384)
                {
                    throw new InvalidDataException($"a page of {width}x{height}");
                }
                pages[p] = MipChain.Allocate(width, height);
            }
            for (var s = 0; s < slotCount; s++)
            {
                var at = table.AsSpan(pageCount * 8 + s * 20);
                slots[s] = new AtlasSlot(BinaryPrimitives.ReadInt32LittleEndian(at), BinaryPrimitives.ReadInt32LittleEndian(at[4..]),
                    BinaryPrimitives.ReadInt32LittleEndian(at[8..]), BinaryPrimitives.ReadInt32LittleEndian(at[12..]), BinaryPrimitives.ReadInt32LittleEndian(at[16..]));
                var slot = slots[s];
                if (slot.Page < 0 || slot.Page >= pageCount || slot.X < 0 || slot.Y < 0 || slot.Width < 1 || slot.Height < 1
                    || slot.X + slot.Width > pages[slot.Page].Width || slot.Y + slot.Height > pages[slot.Page].Height)
                {
                    throw new InvalidDataException($"slot {s} lies outside its page");
                }
            }
            var pixelBytes = pages.Sum(page => (long)page.Bytes.Length);
            if (RandomAccess.GetLength(file) != offset + pixelBytes + 8)
            {
                throw new InvalidDataException("the file's length does not match its pages");
            }
            var chunks = ChunksOf(pages, offset);
            var chunkHashes = new ulong[chunks.Length];
            Parallel.For(0, chunks.Length, c =>
            {
                var (address, fileOffset, length) = chunks[c];
                var chunk = new Span<byte>((void*)address, length);
                ReadAll(file, chunk, fileOffset, hash: null);
                chunkHashes[c] = XxHash3.HashToUInt64(chunk);
            });
            offset += pixelBytes;
            Span<byte> stored = stackalloc byte[8];
            if (RandomAccess.Read(file, stored, offset) != 8 || BinaryPrimitives.ReadUInt64LittleEndian(stored) != Checksum(hash, chunkHashes))
            {
                throw new InvalidDataException("the checksum does not match");
            }
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow);
            return (pages, slots);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            foreach (var page in pages)
            {
                page?.Dispose();
            }
            if (exception is InvalidDataException or EndOfStreamException)
            {
                CacheFiles.TryDelete(path);
            }
            return null;
        }
    }

    /// <summary>Writes the pages; a failure (read-only or full disk) only means the next launch bakes again.</summary>
    public void Save(UInt128 key, IReadOnlyList<MipChain> pages, IReadOnlyList<AtlasSlot> slots)
    {
        var path = PathOf(key);
        var temporary = CacheFiles.TemporaryPathFor(path);
        try
        {
            Directory.CreateDirectory(Folder);
            var hash = new XxHash3();
            using (var file = File.OpenHandle(temporary, FileMode.Create, FileAccess.Write))
            {
                var offset = 0L;
                var header = new byte[8 + 16 + 4 + 4 + (pages.Count * 2 + slots.Count * 5) * 4];
                BinaryPrimitives.WriteUInt64LittleEndian(header, Magic);
                BinaryPrimitives.WriteUInt128LittleEndian(header.AsSpan(8), key);
                BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(24), slots.Count);
                BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(28), pages.Count);
                var at = 32;
                foreach (var page in pages)
                {
                    BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(at), page.Width);
                    BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(at + 4), page.Height);
                    at += 8;
                }
                foreach (var slot in slots)
                {
                    foreach (var value in (int[])[slot.Page, slot.X, slot.Y, slot.Width, slot.Height])
                    {
                        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(at), value);
                        at += 4;
                    }
                }
                offset += Write(file, header, offset, hash);
                var chunks = ChunksOf(pages, offset);
                var chunkHashes = new ulong[chunks.Length];
                // Each piece written at its place and hashed by the same thread: one pass over the pixels.
                Parallel.For(0, chunks.Length, c =>
                {
                    var (address, fileOffset, length) = chunks[c];
                    var chunk = new ReadOnlySpan<byte>((void*)address, length);
                    RandomAccess.Write(file, chunk, fileOffset);
                    chunkHashes[c] = XxHash3.HashToUInt64(chunk);
                });
                offset += pages.Sum(page => (long)page.Bytes.Length);
                var checksum = new byte[8];
                BinaryPrimitives.WriteUInt64LittleEndian(checksum, Checksum(hash, chunkHashes));
                RandomAccess.Write(file, checksum, offset);
            }
            File.Move(temporary, path, overwrite: true);
            CacheFiles.Prune(Folder, "atlas-*.bin", MaxFiles);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            CacheFiles.TryDelete(temporary);
        }
    }

    /// <summary>The pages' pixels cut into pieces that are read and hashed on worker threads: their address, file offset and length.</summary>
    private static unsafe (nint Address, long FileOffset, int Length)[] ChunksOf(IReadOnlyList<MipChain> pages, long firstOffset)
    {
        var chunks = new List<(nint, long, int)>();
        var offset = firstOffset;
        foreach (var page in pages)
        {
            var length = page.Bytes.Length;
            for (var at = 0; at < length; at += ChunkBytes)
            {
                chunks.Add(((nint)page.Pixels + at, offset + at, Math.Min(ChunkBytes, length - at)));
            }
            offset += length;
        }
        return [.. chunks];
    }

    /// <summary>The header's hash followed by each chunk's, hashed together: the whole file's checksum, its parts made in parallel.</summary>
    private static ulong Checksum(XxHash3 header, ulong[] chunkHashes)
    {
        var hashes = new ulong[chunkHashes.Length + 1];
        hashes[0] = header.GetCurrentHashAsUInt64();
        chunkHashes.CopyTo(hashes, 1);
        return XxHash3.HashToUInt64(System.Runtime.InteropServices.MemoryMarshal.AsBytes(hashes.AsSpan()));
    }

    private static int ReadAll(Microsoft.Win32.SafeHandles.SafeFileHandle file, Span<byte> target, long offset, XxHash3? hash)
    {
        var done = 0;
        while (done < target.Length)
        {
            var read = RandomAccess.Read(file, target[done..], offset + done);
            if (read == 0)
            {
                throw new InvalidDataException("the file ends early");
            }
            done += read;
        }
        hash?.Append(target);
        return done;
    }

    private static int Write(Microsoft.Win32.SafeHandles.SafeFileHandle file, ReadOnlySpan<byte> source, long offset, XxHash3? hash)
    {
        RandomAccess.Write(file, source, offset);
        hash?.Append(source);
        return source.Length;
    }
}
