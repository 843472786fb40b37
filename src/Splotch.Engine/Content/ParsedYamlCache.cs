using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;
using Splotch.Engine.Storage;
using YamlDotNet.Core;
using YamlDotNet.Core.Events;

namespace Splotch.Engine.Content;

/// <summary>
/// The content's YAML kept on disk as the parser's events, so a launch whose files are unchanged builds
/// its nodes without scanning the text again (the scan is most of a content load). One file holds every
/// content file's events, keyed inside by each file's name, size and time written, this format and the
/// parser's version, so any change to the content makes it miss and be written anew. It ends with a
/// hash of its own bytes: a file cut short or damaged is deleted and the
/// content parsed again. It is written to a temporary name and renamed, so a reader never sees half.
/// </summary>
public sealed class ParsedYamlCache(string folder)
{
    public const string FileName = "content-yaml.bin";

    private const ulong Magic = 0x314C4D41_594C5053; // "SPLYAML1"

    /// <summary>Part of every key, so events stored by an earlier build are never read as this one's.</summary>
    private const int FormatVersion = 1;

    private const int HeaderBytes = 8 + 8 + 4;

    private static readonly byte[] ParserVersion = Encoding.UTF8.GetBytes(typeof(Parser).Assembly.GetName().Version?.ToString() ?? "");

    public string Path { get; } = System.IO.Path.Combine(folder, FileName);

    /// <summary>
    /// The key of these files as they are on disk: each one's name (as errors show it), size and time
    /// written, as build tools judge a file changed; null when one cannot be looked at, so nothing is cached.
    /// </summary>
    public static ulong? KeyOf(IReadOnlyList<string> paths, Func<string, string> nameOf)
    {
        var hash = new XxHash64();
        Span<byte> number = stackalloc byte[8];
        void Add(long value, Span<byte> bytes)
        {
            BinaryPrimitives.WriteInt64LittleEndian(bytes, value);
            hash.Append(bytes);
        }
        Add(FormatVersion, number);
        hash.Append(ParserVersion);
        Add(paths.Count, number);
        try
        {
            foreach (var path in paths)
            {
                var file = new FileInfo(path);
                if (!file.Exists)
                {
                    return null;
                }
                var name = Encoding.UTF8.GetBytes(nameOf(path));
                Add(name.Length, number);
                hash.Append(name);
                Add(file.Length, number);
                Add(file.LastWriteTimeUtc.Ticks, number);
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        return hash.GetCurrentHashAsUInt64();
    }

    /// <summary>Each file's stored events for this key, or null when there are none for it or they are damaged.</summary>
    internal ArraySegment<byte>[]? TryLoad(ulong key, int fileCount)
    {
        try
        {
            var bytes = File.ReadAllBytes(Path);
            var body = bytes.Length - 8;
            if (body < HeaderBytes
                || BinaryPrimitives.ReadUInt64LittleEndian(bytes) != Magic
                || BinaryPrimitives.ReadUInt64LittleEndian(bytes.AsSpan(8)) != key)
            {
                // Another version of the content (or of this format): it is replaced, not damaged.
                return null;
            }
            if (BinaryPrimitives.ReadUInt64LittleEndian(bytes.AsSpan(body)) != XxHash64.HashToUInt64(bytes.AsSpan(0, body))
                || BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(16)) != fileCount
                || body < HeaderBytes + fileCount * 4)
            {
                throw new InvalidDataException("the stored events do not match their header");
            }
            var blocks = new ArraySegment<byte>[fileCount];
            var offset = HeaderBytes + fileCount * 4;
            for (var i = 0; i < fileCount; i++)
            {
                var length = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(HeaderBytes + i * 4));
                if (length < 0 || length > body - offset)
                {
                    throw new InvalidDataException($"file {i} runs past the end");
                }
                blocks[i] = new ArraySegment<byte>(bytes, offset, length);
                offset += length;
            }
            return offset == body ? blocks : throw new InvalidDataException("bytes are left after the last file");
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            if (exception is InvalidDataException)
            {
                Forget();
            }
            return null;
        }
    }

    /// <summary>Stores every file's events under this key; a failure only means the next launch parses again.</summary>
    internal void Save(ulong key, IReadOnlyList<IReadOnlyList<ParsingEvent>> files)
    {
        var temporary = CacheFiles.TemporaryPathFor(Path);
        try
        {
            using var blocks = new MemoryStream();
            var lengths = new int[files.Count];
            using (var writer = new BinaryWriter(blocks, Encoding.UTF8, leaveOpen: true))
            {
                for (var i = 0; i < files.Count; i++)
                {
                    var before = blocks.Position;
                    YamlEventCodec.Write(writer, files[i]);
                    writer.Flush();
                    lengths[i] = (int)(blocks.Position - before);
                }
            }
            var body = HeaderBytes + files.Count * 4 + (int)blocks.Length;
            var bytes = new byte[body + 8];
            BinaryPrimitives.WriteUInt64LittleEndian(bytes, Magic);
            BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(8), key);
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), files.Count);
            for (var i = 0; i < files.Count; i++)
            {
                BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(HeaderBytes + i * 4), lengths[i]);
            }
            blocks.GetBuffer().AsSpan(0, (int)blocks.Length).CopyTo(bytes.AsSpan(HeaderBytes + files.Count * 4));
            BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(body), XxHash64.HashToUInt64(bytes.AsSpan(0, body)));
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            File.WriteAllBytes(temporary, bytes);
            File.Move(temporary, Path, overwrite: true);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            CacheFiles.TryDelete(temporary);
        }
    }

    /// <summary>Deletes the stored events, so the next load parses the text and stores them again.</summary>
    internal void Forget() => CacheFiles.TryDelete(Path);
}
