using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;
using Splotch.Engine.Audio.Synthesis;
using Splotch.Engine.Storage;

namespace Splotch.Host.Audio;

/// <summary>
/// Rendered songs kept as WAV files in the cache folder, which Raylib streams from disk: a launch after
/// the first synthesises no song, and none is held in memory (some 6 MB each, over 60 MB in all). A file
/// is named by the hash of what its samples depend on (the song's name and definition file, the engine
/// build that synthesised it, the sample rate and this format); after its samples comes a chunk of our
/// own with their hash, which players skip, so a file cut short or damaged is deleted and rendered again.
/// Files are written to a temporary name and renamed, and only the newest <see cref="MaxFiles"/> are kept.
/// </summary>
public sealed class SongFiles(string folder, string contentRoot)
{
    /// <summary>Two versions of every song, with room to spare.</summary>
    public const int MaxFiles = 32;

    /// <summary>Part of every key, so files written by another layout are never read as this one's.</summary>
    private const int FormatVersion = 1;

    /// <summary>Bytes read and hashed at a time when a file is checked: below the large-object heap's threshold.</summary>
    private const int ReadPieceBytes = 64 << 10;

    /// <summary>The trailing chunk: its id, its size and the samples' hash.</summary>
    private const int HashChunkBytes = 16;

    private static readonly byte[] HashChunkId = "spxh"u8.ToArray();

    /// <summary>The engine build: a changed synthesiser never plays songs rendered by an earlier one.</summary>
    private static readonly Guid SynthesiserBuild = typeof(AudioCatalog).Assembly.ManifestModule.ModuleVersionId;

    public string Folder { get; } = folder;

    /// <summary>The path of a song's valid file (its use noted, so pruning keeps it), or null when there is none or it was damaged (and is deleted).</summary>
    public string? TryFind(AudioCatalog catalog, string song)
    {
        if (PathOf(song) is not { } path)
        {
            return null;
        }
        try
        {
            var dataBytes = (long)catalog.FrameCountOf(song) * catalog.ChannelsOf(song) * sizeof(short);
            using (var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0))
            {
                if (file.Length != WavFile.HeaderSize + dataBytes + HashChunkBytes)
                {
                    throw new InvalidDataException("the file's length does not match the song");
                }
                // Hashed a piece at a time: the whole file read at once would be megabytes of garbage a song.
                var piece = new byte[ReadPieceBytes];
                var hash = new XxHash3();
                file.Position = WavFile.HeaderSize;
                for (var left = dataBytes; left > 0;)
                {
                    var read = file.Read(piece, 0, (int)Math.Min(piece.Length, left));
                    if (read == 0)
                    {
                        throw new InvalidDataException("the file ends early");
                    }
                    hash.Append(piece.AsSpan(0, read));
                    left -= read;
                }
                file.ReadExactly(piece, 0, HashChunkBytes);
                if (!piece.AsSpan(0, 4).SequenceEqual(HashChunkId) || BinaryPrimitives.ReadUInt64LittleEndian(piece.AsSpan(8)) != hash.GetCurrentHashAsUInt64())
                {
                    throw new InvalidDataException("the samples' hash does not match");
                }
            }
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow);
            return path;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            if (exception is InvalidDataException or EndOfStreamException)
            {
                CacheFiles.TryDelete(path);
            }
            return null;
        }
    }

    /// <summary>Writes a rendered song; its path, or null when it cannot be written (a read-only or full disk), and the song is then played from memory.</summary>
    public string? Save(string song, NativeWav wav)
    {
        if (PathOf(song) is not { } path)
        {
            return null;
        }
        var temporary = CacheFiles.TemporaryPathFor(path);
        try
        {
            Directory.CreateDirectory(Folder);
            var file = wav.Contents;
            var header = file[..WavFile.HeaderSize].ToArray();
            // The RIFF size covers the chunk that follows the samples.
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(4), BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(4)) + HashChunkBytes);
            var chunk = new byte[HashChunkBytes];
            HashChunkId.CopyTo(chunk, 0);
            BinaryPrimitives.WriteInt32LittleEndian(chunk.AsSpan(4), 8);
            BinaryPrimitives.WriteUInt64LittleEndian(chunk.AsSpan(8), XxHash3.HashToUInt64(file[WavFile.HeaderSize..]));
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write))
            {
                stream.Write(header);
                stream.Write(file[WavFile.HeaderSize..]);
                stream.Write(chunk);
            }
            File.Move(temporary, path, overwrite: true);
            CacheFiles.Prune(Folder, "song-*.wav", MaxFiles);
            return path;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            CacheFiles.TryDelete(temporary);
            return null;
        }
    }

    /// <summary>The file a song's current definition is kept in; null when the definition cannot be read (it is then not kept).</summary>
    private string? PathOf(string song)
    {
        byte[] definition;
        try
        {
            var music = Path.Combine(contentRoot, AudioCatalog.MusicFolder, song + AudioCatalog.SongExtension);
            definition = File.ReadAllBytes(File.Exists(music) ? music : Path.Combine(contentRoot, AudioCatalog.SoundsFolder, song + AudioCatalog.SongExtension));
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        var hash = new XxHash128();
        var number = new byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(number, FormatVersion);
        hash.Append(number);
        BinaryPrimitives.WriteInt64LittleEndian(number, AudioCatalog.SampleRate);
        hash.Append(number);
        hash.Append(SynthesiserBuild.ToByteArray());
        hash.Append(Encoding.UTF8.GetBytes(song));
        hash.Append(definition);
        return Path.Combine(Folder, $"song-{hash.GetCurrentHashAsUInt128():x32}.wav");
    }
}
