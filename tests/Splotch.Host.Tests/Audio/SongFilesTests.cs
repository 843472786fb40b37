/*
 * Checks the cache of rendered songs against a throwaway folder holding two small song
 * definitions. The constructor writes the definitions, Catalog reads them back, and each test
 * saves or loads through SongFiles with that catalog. One test compares a saved file with the
 * rendered bytes, one damages the file or edits its definition and expects no match, and one loads
 * both songs twice through SongLoader. The folder belongs to one test instance and Dispose deletes
 * it.
 */
using System.Buffers.Binary;
using Raylib_cs;
using Splotch.Engine.Audio.Synthesis;
using Splotch.Engine.Content;
using Splotch.Host.Audio;
using Splotch.Host.Memory;

namespace Splotch.Host.Tests.Audio;

/// <summary>
/// Rendered songs kept in the cache folder play the samples the synthesiser made, a damaged or outdated
/// file is never played, and songs missing from the folder are rendered by the song helper, or here when it fails.
/// </summary>
public sealed class SongFilesTests : IDisposable
{
    /// <summary>
    /// Other code edits this text by exact replacement: "loop = yes" makes the fanfare and "G5/4"
    /// makes the changed definition. If either piece is reworded here, the replacement silently
    /// does nothing.
    /// </summary>
    private const string Tune = "tempo = 240\nloop = yes\n\n[lead]\nwave = square\nvolume = 0.2\nplay = C5/8 E5/8 G5/4\n";

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "splotch-songs-" + Guid.NewGuid().ToString("N"));

    public SongFilesTests()
    {
        Directory.CreateDirectory(Path.Combine(Root, AudioCatalog.MusicFolder));
        Directory.CreateDirectory(Path.Combine(Root, AudioCatalog.SoundsFolder));
        File.WriteAllText(Path.Combine(Root, AudioCatalog.MusicFolder, "tune.song"), Tune);
        // This second definition is why the loader notes below count 2 songs.
        File.WriteAllText(Path.Combine(Root, AudioCatalog.SoundsFolder, "fanfare.song"), Tune.Replace("loop = yes", "loop = no", StringComparison.Ordinal));
    }

    private string Root => Path.Combine(_folder, "content");

    private string CacheFolder => Path.Combine(_folder, "cache");

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_saved_song_is_found_again_as_a_wav_file_of_the_rendered_samples()
    {
        var catalog = Catalog();
        var files = new SongFiles(CacheFolder, Root);
        using var wav = NativeWav.Render(catalog, "tune");

        var saved = files.Save("tune", wav);

        Assert.NotNull(saved);
        Assert.Equal(saved, files.TryFind(catalog, "tune"));
        var bytes = File.ReadAllBytes(saved);
        // The RIFF size at offset 4 counts what follows the first 8 bytes, and it must cover the
        // added chunk too. Those 8 bytes therefore differ from the rendered file, and the
        // comparison below starts at byte 8.
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
        Assert.True(bytes.AsSpan(8, wav.Size - 8).SequenceEqual(wav.Contents[8..]), "the format, the data chunk and every sample are the rendered file's");
        // The player reads past the chunk of our own that follows the samples.
        var played = Raylib.LoadWave(saved);
        Assert.Equal((uint)catalog.FrameCountOf("tune"), played.SampleCount);
        Raylib.UnloadWave(played);
    }

    public static TheoryData<string> Damages => ["a flipped sample", "cut short", "a changed definition"];

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_or_outdated_song_file_is_not_played(string damage)
    {
        var files = new SongFiles(CacheFolder, Root);
        using (var wav = NativeWav.Render(Catalog(), "tune"))
        {
            files.Save("tune", wav);
        }
        var file = Assert.Single(Directory.GetFiles(CacheFolder, "song-*.wav"));
        var bytes = File.ReadAllBytes(file);
        switch (damage)
        {
            case "a flipped sample":
                // Flipping one bit in the middle keeps the length the same, so a check of the size
                // alone would not catch it.
                bytes[bytes.Length / 2] ^= 0x10;
                File.WriteAllBytes(file, bytes);
                break;
            case "cut short":
                File.WriteAllBytes(file, bytes[..^100]);
                break;
            default:
                File.WriteAllText(Path.Combine(Root, AudioCatalog.MusicFolder, "tune.song"), Tune.Replace("G5/4", "A5/4", StringComparison.Ordinal));
                break;
        }

        // The catalog is read again here, so that an edited definition is the one looked up.
        Assert.Null(files.TryFind(Catalog(), "tune"));
        // A damaged file is gone after the lookup, while an intact file of an older definition
        // stays on disk.
        Assert.Equal(damage != "a changed definition", !File.Exists(file));
    }

    /// <summary>
    /// Each row gives a program, its arguments and the exact note expected. In the shell row the
    /// last "sh" becomes $0, so arguments added after it do not alter the script, which prints to
    /// stderr and exits with 3.
    /// </summary>
    public static TheoryData<string, string[]?, string> Helpers => new()
    {
        { "none", null, "songs: 2 rendered here" },
        { "/bin/sh", ["-c", "echo 'no room' >&2; exit 3", "sh"], "songs: 2 rendered here (the song helper ended with exit code 3 (no room))" },
        { "this program", [], "songs: 2 rendered by the song helper" },
    };

    [Theory]
    [MemberData(nameof(Helpers))]
    public void Missing_songs_are_rendered_by_the_song_helper_or_here_and_read_from_their_files_next_time(string program, string[]? arguments, string note)
    {
        var catalog = Catalog();
        var files = new SongFiles(CacheFolder, Root);
        var helper = program switch
        {
            "none" => null,
            "this program" => HelperProgram.OfThisProgram(),
            _ => new HelperProgram(program, arguments!),
        };

        var first = Load(catalog, files, helper);
        // A fresh loader shares only the catalog, helper and cache folder with the first, so its
        // note shows that the first load left usable files, even when the helper failed.
        var next = Load(catalog, files, helper);

        Assert.Equal(note, first.Note);
        Assert.Equal(["fanfare", "tune"], first.Songs.Select(song => song.Clip).Order(StringComparer.Ordinal));
        Assert.All(first.Songs, song => Assert.Equal(files.TryFind(catalog, song.Clip), song.Source.Path));
        Assert.Equal("songs: 2 read from the cache folder", next.Note);
    }

    /// <summary>
    /// Assert.Single also requires that a load leaves exactly one note.
    /// </summary>
    private (List<(string Clip, SongSource Source)> Songs, string? Note) Load(AudioCatalog catalog, SongFiles files, HelperProgram? helper)
    {
        var loader = new SongLoader(catalog, Root, files, helper);
        loader.Load(SongHelper.SongsShortestFirst(catalog));
        return ([.. loader.Loaded], Assert.Single(loader.Notes));
    }

    private AudioCatalog Catalog()
    {
        var errors = new List<ContentError>();
        var catalog = AudioCatalog.Read(Root, path => path, errors.Add);
        Assert.Empty(errors);
        return catalog;
    }
}
