/*
 * Turns short definition text into parsed sounds and songs, renders them to 16-bit samples and
 * measures their level, so a test gets from text to a number in two or three calls. The parsing
 * helpers fail the test on any parse error, so what they return can be rendered directly. Content
 * on disk is either the shipped folder, found by walking up from the test binaries, or a small
 * temporary one with a fresh name for each call.
 */
using Splotch.Engine.Audio.Synthesis;
using Splotch.Engine.Content;

namespace Splotch.Engine.Tests.Audio;

/// <summary>Small definitions parsed in memory, and the shipped audio content.</summary>
internal static class AudioTestFiles
{
    public static SoundEffect Sound(string text)
    {
        var errors = new List<ContentError>();
        var sound = SoundEffectParser.Parse("test.sfx", text, errors);
        Assert.Empty(errors);
        return sound!;
    }

    public static Song Song(string text)
    {
        var errors = new List<ContentError>();
        var song = SongParser.Parse("test.song", text, errors);
        Assert.Empty(errors);
        return song!;
    }

    public static short[] Render(SoundEffect sound)
    {
        var samples = new short[sound.SampleCount];
        SoundEffectSynthesizer.Render(sound, samples);
        return samples;
    }

    public static short[] Render(Song song)
    {
        // Channels are interleaved, so the buffer needs one value per output channel for each
        // frame.
        var samples = new short[song.FrameCount * Engine.Audio.Synthesis.Song.OutputChannels];
        new SongRenderer().Render(song, samples);
        return samples;
    }

    /// <summary>
    /// Root mean square as a fraction of full scale: a constant 16384 reads about 0.5. An empty
    /// span reads 0, not the NaN of 0/0.
    /// </summary>
    public static double Rms(ReadOnlySpan<short> samples)
    {
        var sum = 0.0;
        foreach (var sample in samples)
        {
            sum += (double)sample * sample;
        }
        return samples.Length == 0 ? 0 : Math.Sqrt(sum / samples.Length) / short.MaxValue;
    }

    public static string ShippedContentRoot()
    {
        for (var directory = new DirectoryInfo(AppContext.BaseDirectory); directory is not null; directory = directory.Parent)
        {
            // The build order file is what identifies the folder; one that is merely named content
            // is passed over.
            var candidate = Path.Combine(directory.FullName, "content");
            if (File.Exists(Path.Combine(candidate, ContentLibrary.BuildOrderFile)))
            {
                return candidate;
            }
        }
        throw new DirectoryNotFoundException("no content folder above the test binaries");
    }

    /// <summary>A content folder in the temp directory with a one-scene build order plus the given files.</summary>
    public static string WriteContent(params (string Path, string Text)[] files)
    {
        var root = Path.Combine(Path.GetTempPath(), "splotch-audio-" + Guid.NewGuid().ToString("N"), "content");
        // The two scaffold files come last, so they overwrite a given file with the same path.
        foreach (var (path, text) in files.Append(("build.yaml", "scenes: [main]\n")).Append(("scenes/main.yaml", "objects: []\n")))
        {
            var full = Path.Combine(root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        return root;
    }
}
