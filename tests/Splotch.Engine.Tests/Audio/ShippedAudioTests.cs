/*
 * Holds the shipped audio to its standards: length, level, peaks, clean attacks, and variety
 * between and within the tracks. The catalogue is read once and its clips are rendered once, both
 * on first use, and the tests share these results, so they must treat the sample arrays as
 * read-only. Expected lengths and targets come from the definitions and the mastering constants,
 * while measured values come from the rendered samples. The last test leaves the shipped content
 * aside and loads a tiny folder with lengths that can be worked out by hand.
 */
using Splotch.Engine.Audio.Synthesis;
using Splotch.Engine.Content;
using static Splotch.Engine.Tests.Audio.AudioTestFiles;

namespace Splotch.Engine.Tests.Audio;

public class ShippedAudioTests
{
    /// <summary>
    /// The check for errors runs inside the factory, and Lazy keeps a factory's exception, so a
    /// single bad shipped file fails every test that reads the catalogue.
    /// </summary>
    private static readonly Lazy<AudioCatalog> Shipped = new(() =>
    {
        var errors = new List<ContentError>();
        var root = ShippedContentRoot();
        var catalog = AudioCatalog.Read(root, path => Path.GetRelativePath(Path.GetDirectoryName(root)!, path), errors.Add);
        Assert.Empty(errors);
        return catalog;
    });

    /// <summary>Every shipped clip rendered once for the whole class, in parallel (the tracks take most of it).</summary>
    private static readonly Lazy<IReadOnlyDictionary<string, PcmClip>> Rendered = new(() =>
    {
        var catalog = Shipped.Value;
        var clips = new System.Collections.Concurrent.ConcurrentDictionary<string, PcmClip>();
        // Clips finish on several threads at once, hence the concurrent dictionary.
        Parallel.ForEach(catalog.ClipNames, name => clips[name] = catalog.RenderPcm(name));
        return clips;
    });

    /// <summary>
    /// Written out by hand rather than read from the catalogue, so a sound that goes missing from
    /// the content fails its lookup instead of dropping out of the tests.
    /// </summary>
    public static TheoryData<string> SoundNames => new()
    {
        "jump1", "jump2", "land", "death", "gem", "secret", "level_complete", "star_pop",
        "button", "door", "axe", "saw", "spike", "launcher", "gift", "buy",
    };

    /// <summary>
    /// Names run from track01 to track10, with the number padded to two digits.
    /// </summary>
    public static TheoryData<string> TrackNames => new(Enumerable.Range(1, 10).Select(n => $"track{n:00}"));

    [Theory]
    [MemberData(nameof(SoundNames))]
    public void Every_game_sound_loads_short_and_audible_within_full_scale(string name)
    {
        var clip = Rendered.Value[name];

        Assert.Equal(AudioCatalog.SampleRate, clip.SampleRate);
        Assert.InRange(clip.Seconds, 0.03, 4.0);
        // The length worked out from the definition must match the samples really rendered.
        Assert.Equal(Shipped.Value.LengthOf(name), clip.Seconds, 6);
        Assert.True(Rms(clip.Samples) > 0.02, $"{name} is nearly silent");
        // A sample stuck at full scale means the definition drives the synthesiser into clipping.
        Assert.True(clip.Samples.Max(s => Math.Abs((int)s)) < short.MaxValue, $"{name} clips");
    }

    [Theory]
    [MemberData(nameof(TrackNames))]
    public void Every_music_track_is_a_stereo_loop_of_at_least_thirty_seconds_without_clipping(string name)
    {
        var catalog = Shipped.Value;
        Assert.True(catalog.LengthOf(name) >= 30.0, $"{name} lasts {catalog.LengthOf(name):0.0} s");

        var clip = Rendered.Value[name];

        Assert.Equal(2, clip.Channels);
        Assert.Equal(catalog.LengthOf(name), clip.Seconds, 6);
        Assert.True(Rms(clip.Samples) > 0.05, $"{name} is too quiet");
        // Widening to int matters: Math.Abs on a short throws for -32768, while here it gives
        // 32768 and fails the check as it should.
        Assert.True(clip.Samples.Max(s => Math.Abs((int)s)) < short.MaxValue, $"{name} clips");
    }

    [Fact]
    public void The_tracks_differ_in_key_and_tempo()
    {
        var songs = Enumerable.Range(1, 10).Select(n => Shipped.Value.SongOf($"track{n:00}")!).ToList();
        // Each bass line opens on its key's home note.
        var homeNotes = songs.Select(s => s.Channels.Single(c => c.Name == "bass").Notes[0].Pitch % 12);

        // All ten tempos must differ. Keys may repeat, and pitch modulo 12 drops the octave, so
        // bass notes 36 and 48 count as the same key.
        Assert.Equal(10, songs.Select(s => s.Tempo).Distinct().Count());
        Assert.True(homeNotes.Distinct().Count() >= 7, "the tracks should sit in at least seven different keys");
    }

    [Fact]
    public void A_rendered_jump_squelch_is_not_silent_and_stays_within_sixteen_bits()
    {
        var jump = Rendered.Value["jump1"];
        var peak = jump.Samples.Max(s => Math.Abs((int)s));

        Assert.Equal(1, jump.Channels);
        // The peak must lie between a quarter of full scale (8191) and one step below it (32766).
        Assert.InRange(peak, short.MaxValue / 4, short.MaxValue - 1);
        Assert.True(Rms(jump.Samples) > 0.05);
        // Without wrap-around the sound never leaps from one rail to the other between two samples.
        Assert.True(jump.Samples.Zip(jump.Samples.Skip(1), (a, b) => Math.Abs(b - a)).Max() < short.MaxValue);
    }

    /// <summary>
    /// Taken from the catalogue, so a newly added clip is tested without a change here. Listing the
    /// names reads the definitions but renders nothing.
    /// </summary>
    public static TheoryData<string> ClipNames => new(Shipped.Value.ClipNames);

    /// <summary>
    /// SoundEffectOf gives null for a song, which leaves only the effects.
    /// </summary>
    public static TheoryData<string> EffectNames => new(Shipped.Value.ClipNames.Where(n => Shipped.Value.SoundEffectOf(n) is not null));

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void Every_clip_is_at_its_loudness_target_and_under_the_ceiling(string name)
    {
        var catalog = Shipped.Value;
        var clip = Rendered.Value[name];
        var samples = Floats(clip);
        var music = catalog.IsMusic(name);
        // Whether a clip repeats changes the measurement, since a loop's end runs on into its
        // start.
        var loops = music || catalog.SoundEffectOf(name)?.Loops == true;
        // A name that is not an effect must be a song, so the second lookup is expected to
        // succeed.
        var offset = catalog.SoundEffectOf(name)?.LoudnessOffset ?? catalog.SongOf(name)!.LoudnessOffset;

        // Music is judged by its loudness over the whole length, anything else by its loudest
        // moment. The definition's own offset moves only the second target.
        var (loudness, target) = music
            ? (Loudness.Integrated(samples, clip.Channels, loops), Mastering.SongLoudness)
            : (Loudness.Peak(samples, clip.Channels, loops), Mastering.EffectTarget(offset));

        Assert.InRange(loudness, target - 1, target + 1);
        var ceiling = Mastering.Ceiling * short.MaxValue;
        Assert.True(clip.Samples.All(s => Math.Abs((int)s) <= ceiling), $"{name} passes the {Mastering.CeilingDecibels} dBFS ceiling");
        // The wave can rise higher between samples than at them, so the estimated true peak is
        // checked as well, with 0.1 dB of tolerance. The -200 is just a floor for the range.
        Assert.InRange(Mastering.Decibels(PeakLimiter.TruePeak(samples, clip.Channels, loops)), -200, Mastering.CeilingDecibels + 0.1);
    }

    /// <summary>
    /// A tick is a step that towers over the sound around it: the old envelope leapt to its punched
    /// level in one sample, 1.6 to 9 times the largest ordinary steps after it. The attack's end is the
    /// loudest moment of a punched sound, so it is held against the 99th-percentile step of the 10 ms
    /// that follow (the sound at that level), with a quarter's room for where a wave's edge happens to fall.
    /// </summary>
    [Theory]
    [MemberData(nameof(EffectNames))]
    public void No_effect_ticks_at_the_end_of_its_attack(string name)
    {
        var samples = Rendered.Value[name].Samples;
        // The attack is given in seconds; this is the index of the sample where it ends.
        var attackEnd = (int)Math.Round(Shipped.Value.SoundEffectOf(name)!.Attack * AudioCatalog.SampleRate);
        const int Near = 4;
        var steps = samples.Zip(samples.Skip(1), (a, b) => Math.Abs(b - a)).ToArray();

        // Nine steps centred on the attack's end. The clamp keeps the range valid when the attack
        // is shorter than four samples.
        var atAttackEnd = steps[Math.Max(0, attackEnd - Near)..(attackEnd + Near + 1)].Max();
        // The next 10 ms, starting right after the nine steps so that a tick can't raise the level
        // it is compared with. A clip too short to fill this range makes the slice throw.
        var after = steps[(attackEnd + Near + 1)..(attackEnd + Near + 1 + AudioCatalog.SampleRate / 100)].Order().ToArray();
        // The index is rounded down: of 100 sorted steps it picks index 98, so the very largest
        // step doesn't set the yardstick.
        var usual = after[(int)(0.99 * (after.Length - 1))];

        Assert.True(atAttackEnd <= 1.25 * usual, $"{name}: a step of {atAttackEnd} at the attack's end against {usual} just after");
    }

    /// <summary>
    /// Effects are levelled by their loudest moment and music by its whole length, so the two are
    /// comparable only through the usual distance between a track's peaks and its overall loudness.
    /// This test ties that constant to the real tracks: if the music changes enough to move the
    /// average, the constant has to follow.
    /// </summary>
    [Fact]
    public void The_tracks_peak_where_the_effects_are_levelled_against_and_each_has_loud_and_quiet_stretches()
    {
        var tracks = Shipped.Value.ClipNames.Where(Shipped.Value.IsMusic).ToList();
        var peaksAboveLoudness = new List<double>();
        foreach (var name in tracks)
        {
            var samples = Floats(Rendered.Value[name]);
            var shortWindows = Loudness.Windowed(samples, 2, loops: true, Loudness.PeakWindowSeconds, 0.01).Order().ToArray();
            // The 95th percentile stands for the track's peaks, so one freak window doesn't decide
            // the figure.
            peaksAboveLoudness.Add(shortWindows[(int)(0.95 * (shortWindows.Length - 1))] - Loudness.Integrated(samples, 2, loops: true));
            // Three-second loudness, loudest and quietest stretches (as a loudness range reads them).
            var stretches = Loudness.Windowed(samples, 2, loops: true, 3.0, 0.1).Order().ToArray();
            // The 95th percentile less the 10th, which leaves out brief extremes at both ends.
            var range = stretches[(int)(0.95 * (stretches.Length - 1))] - stretches[(int)(0.10 * (stretches.Length - 1))];
            Assert.True(range >= 1.5, $"{name} varies by only {range:0.0} LU between its loud and quiet stretches");
        }

        Assert.Equal(10, tracks.Count);
        // Only the average over the tracks is held to the constant, within 0.5; a single track may
        // stray further.
        Assert.InRange(peaksAboveLoudness.Average(), Mastering.MusicPeakAboveLoudness - 0.5, Mastering.MusicPeakAboveLoudness + 0.5);
    }

    /// <summary>
    /// Divides by the same full scale that the ceiling check multiplies by, so 32767 becomes
    /// exactly 1.
    /// </summary>
    private static float[] Floats(PcmClip clip) => [.. clip.Samples.Select(s => s / (float)short.MaxValue)];

    [Fact]
    public void Loading_the_content_registers_every_clip_length()
    {
        var root = WriteContent(
            ("sounds/blip.sfx", "wave = square\nfrequency = 880\nattack = 0.01\nsustain = 0.04\ndecay = 0.05\n"),
            ("music/theme.song", "tempo = 100\n[a]\nwave = triangle\nplay = C4/1 G3/1\n"));

        var library = ContentLibrary.Load(root, ComponentRegistry.WithEngineComponents());

        // Attack, sustain and decay add up: 0.01 + 0.04 + 0.05 = 0.1 s.
        Assert.Equal(0.1f, library.ClipLengths["blip"], 4);
        // Two whole notes are 8 beats, and at 100 beats a minute that is 8 * 60 / 100 = 4.8 s.
        Assert.Equal(4.8f, library.ClipLengths["theme"], 4);
        Assert.Equal(["blip", "theme"], library.Audio.ClipNames);
    }
}
