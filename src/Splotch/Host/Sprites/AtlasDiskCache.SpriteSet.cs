using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;
using SkiaSharp;
using Splotch.Engine.Storage;

namespace Splotch.Host.Sprites;

/// <summary>
/// One version of the sprite files (every name with the hash of its file) kept as a file of their sizes
/// and their pictures in Skia's own form. The sizes let a launch whose pages are cached parse nothing;
/// the pictures let a bake draw without parsing SVG (a few milliseconds against half a second, and none
/// of the SVG and XML code loaded). The sizes come first under a checksum of their own, so a launch reads
/// only them; the pictures follow under theirs.
/// </summary>
public sealed partial class AtlasDiskCache
{
    /// <summary>Sprite set files kept: one per version of the sprite files, each about a megabyte.</summary>
    public const int MaxSpriteSetFiles = 4;

    private const ulong SpriteSetMagic = 0x31544553_52505300; // "\0SPRSET1"

    /// <summary>Per sprite: its bounds (four floats) and the length of its picture.</summary>
    private const int SpriteEntryBytes = 20;

    /// <summary>No picture of ours comes near this; a larger length is damage.</summary>
    private const int MaxPictureBytes = 64 << 20;

    /// <summary>The key of one version of the sprite files: every name with the hash of its file, in order.</summary>
    public static UInt128 KeyOfSprites(IReadOnlyList<string> names, IReadOnlyList<ulong> contentHashes)
    {
        var hash = new XxHash128();
        var number = new byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(number, FormatVersion);
        hash.Append(number);
        for (var i = 0; i < names.Count; i++)
        {
            hash.Append(Encoding.UTF8.GetBytes(names[i]));
            BinaryPrimitives.WriteUInt64LittleEndian(number, contentHashes[i]);
            hash.Append(number);
        }
        return hash.GetCurrentHashAsUInt128();
    }

    public string SpriteSetPathOf(UInt128 key) => Path.Combine(Folder, $"sprites-{key:x32}.bin");

    /// <summary>True when the folder holds a sprite set of any version of the files (a launch has been here before).</summary>
    public bool HoldsSpriteSets() => Directory.Exists(Folder) && Directory.EnumerateFiles(Folder, "sprites-*.bin").Any();

    /// <summary>The sizes (SVG picture bounds) saved for this version of the sprite files, or null when there are none or the file is damaged.</summary>
    public SKRect[]? TryLoadSpriteBounds(UInt128 key, int count)
    {
        var path = SpriteSetPathOf(key);
        try
        {
            using var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read);
            var head = ReadSpriteSetHead(file, key, count, out var pictureBytes);
            if (RandomAccess.GetLength(file) != head.Length + pictureBytes + 8)
            {
                throw new InvalidDataException("the file's length does not match its pictures");
            }
            var bounds = new SKRect[count];
            for (var i = 0; i < count; i++)
            {
                bounds[i] = BoundsAt(head, i);
            }
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow);
            return bounds;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            if (exception is InvalidDataException)
            {
                CacheFiles.TryDelete(path);
            }
            return null;
        }
    }

    /// <summary>
    /// The pictures saved for this version of the sprite files, in name order, each with the bounds saved
    /// beside it; null when there are none or the file is damaged (it is then deleted, so the next launch
    /// writes it again).
    /// </summary>
    public SKPicture[]? TryLoadPictures(UInt128 key, int count)
    {
        var path = SpriteSetPathOf(key);
        SKPicture?[] pictures = [];
        try
        {
            using var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read);
            var head = ReadSpriteSetHead(file, key, count, out var pictureBytes);
            var blobs = new byte[pictureBytes + 8];
            ReadAll(file, blobs, head.Length, hash: null);
            if (RandomAccess.GetLength(file) != head.Length + blobs.Length
                || BinaryPrimitives.ReadUInt64LittleEndian(blobs.AsSpan((int)pictureBytes)) != XxHash3.HashToUInt64(blobs.AsSpan(0, (int)pictureBytes)))
            {
                throw new InvalidDataException("the pictures' checksum does not match");
            }
            var starts = new int[count];
            for (var i = 1; i < count; i++)
            {
                starts[i] = starts[i - 1] + PictureLengthAt(head, i - 1);
            }
            var read = new SKPicture?[count];
            pictures = read;
            Parallel.For(0, count, i => read[i] = SKPicture.Deserialize(blobs.AsSpan(starts[i], PictureLengthAt(head, i))));
            for (var i = 0; i < count; i++)
            {
                if (read[i] is not { } picture || picture.CullRect != BoundsAt(head, i))
                {
                    throw new InvalidDataException($"picture {i} does not read back as saved");
                }
            }
            return read!;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            foreach (var picture in pictures)
            {
                picture?.Dispose();
            }
            if (exception is InvalidDataException)
            {
                CacheFiles.TryDelete(path);
            }
            return null;
        }
    }

    /// <summary>Saves the sizes and pictures of this version of the sprite files; a failure only means that the next launch parses them again.</summary>
    public void SaveSprites(UInt128 key, IReadOnlyList<SKPicture> pictures)
    {
        var path = SpriteSetPathOf(key);
        var temporary = CacheFiles.TemporaryPathFor(path);
        try
        {
            Directory.CreateDirectory(Folder);
            var blobs = new byte[pictures.Count][];
            Parallel.For(0, blobs.Length, i =>
            {
                using var data = pictures[i].Serialize();
                blobs[i] = data.ToArray();
            });
            var head = new byte[SpriteSetHeadBytes(pictures.Count)];
            BinaryPrimitives.WriteUInt64LittleEndian(head, SpriteSetMagic);
            BinaryPrimitives.WriteUInt128LittleEndian(head.AsSpan(8), key);
            BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(24), pictures.Count);
            for (var i = 0; i < pictures.Count; i++)
            {
                var at = head.AsSpan(28 + i * SpriteEntryBytes);
                var bounds = pictures[i].CullRect;
                BinaryPrimitives.WriteSingleLittleEndian(at, bounds.Left);
                BinaryPrimitives.WriteSingleLittleEndian(at[4..], bounds.Top);
                BinaryPrimitives.WriteSingleLittleEndian(at[8..], bounds.Right);
                BinaryPrimitives.WriteSingleLittleEndian(at[12..], bounds.Bottom);
                BinaryPrimitives.WriteInt32LittleEndian(at[16..], blobs[i].Length);
            }
            var headBody = head.Length - 8;
            BinaryPrimitives.WriteUInt64LittleEndian(head.AsSpan(headBody), XxHash3.HashToUInt64(head.AsSpan(0, headBody)));
            var pictureHash = new XxHash3();
            using (var file = File.OpenHandle(temporary, FileMode.Create, FileAccess.Write))
            {
                var offset = (long)Write(file, head, 0, hash: null);
                foreach (var blob in blobs)
                {
                    offset += Write(file, blob, offset, pictureHash);
                }
                var checksum = new byte[8];
                BinaryPrimitives.WriteUInt64LittleEndian(checksum, pictureHash.GetCurrentHashAsUInt64());
                RandomAccess.Write(file, checksum, offset);
            }
            File.Move(temporary, path, overwrite: true);
            CacheFiles.Prune(Folder, "sprites-*.bin", MaxSpriteSetFiles);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            CacheFiles.TryDelete(temporary);
        }
    }

    private static int SpriteSetHeadBytes(int count) => 8 + 16 + 4 + count * SpriteEntryBytes + 8;

    /// <summary>The sizes part, checked against its key, count and checksum; every picture length is plausible, and their sum is given.</summary>
    private static byte[] ReadSpriteSetHead(Microsoft.Win32.SafeHandles.SafeFileHandle file, UInt128 key, int count, out long pictureBytes)
    {
        var head = new byte[SpriteSetHeadBytes(count)];
        ReadAll(file, head, 0, hash: null);
        var body = head.Length - 8;
        if (BinaryPrimitives.ReadUInt64LittleEndian(head) != SpriteSetMagic
            || BinaryPrimitives.ReadUInt128LittleEndian(head.AsSpan(8)) != key
            || BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(24)) != count
            || BinaryPrimitives.ReadUInt64LittleEndian(head.AsSpan(body)) != XxHash3.HashToUInt64(head.AsSpan(0, body)))
        {
            throw new InvalidDataException("the sprite sizes do not match their header");
        }
        pictureBytes = 0;
        for (var i = 0; i < count; i++)
        {
            var bounds = BoundsAt(head, i);
            if (!(bounds.Width > 0 && bounds.Height > 0 && float.IsFinite(bounds.Right) && float.IsFinite(bounds.Bottom)))
            {
                throw new InvalidDataException($"sprite {i} has no size");
            }
            var length = PictureLengthAt(head, i);
            if (length is < 1 or > MaxPictureBytes)
            {
                throw new InvalidDataException($"picture {i} is {length} bytes");
            }
            pictureBytes += length;
        }
        if (pictureBytes > MaxPictureBytes)
        {
            throw new InvalidDataException($"the pictures take {pictureBytes} bytes");
        }
        return head;
    }

    private static SKRect BoundsAt(byte[] head, int sprite)
    {
        var at = head.AsSpan(28 + sprite * SpriteEntryBytes);
        return new SKRect(BinaryPrimitives.ReadSingleLittleEndian(at), BinaryPrimitives.ReadSingleLittleEndian(at[4..]),
            BinaryPrimitives.ReadSingleLittleEndian(at[8..]), BinaryPrimitives.ReadSingleLittleEndian(at[12..]));
    }

    private static int PictureLengthAt(byte[] head, int sprite) => BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(28 + sprite * SpriteEntryBytes + 16));
}
