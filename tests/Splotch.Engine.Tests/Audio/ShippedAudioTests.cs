using Splotch.Engine.Audio.Synthesis;
using Splotch.Engine.Content;
using static Splotch.Engine.Tests.Audio.AudioTestFiles;

namespace Splotch.Engine.Tests.Audio;

public class ShippedAudioTests
{
    private static readonly Lazy<AudioCatalog> Shipped = new(() =>
    {
        var errors = new List<ContentError>();
        var root = ShippedContentRoot();
        var catalog = AudioCatalog.Read(root, path => Path.GetRelativePath(Path.GetDirectoryName(root)!, path), errors.Add);
        Assert.Empty(errors);
        return catalog;
    });

    public static TheoryData<string> SoundNames => new()
    {
        "jump1", "jump2", "land", "death", "gem", "secret", "level_complete", "star_pop",
        "button", "door", "axe", "saw", "spike", "launcher", "gift", "buy",
    };

    public static TheoryData<string> TrackNames => new(Enumerable.Range(1, 10).Select(n => $"track{n:00}"));

    [Theory]
    [MemberData(nameof(SoundNames))]
    public void Every_game_sound_loads_short_and_audible_within_full_scale(string name)
    {
        var clip = Shipped.Value.RenderPcm(name);

        Assert.Equal(AudioCatalog.SampleRate, clip.SampleRate);
        Assert.InRange(clip.Seconds, 0.03, 4.0);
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

        var clip = catalog.RenderPcm(name);

        Assert.Equal(2, clip.Channels);
        Assert.Equal(catalog.LengthOf(name), clip.Seconds, 6);
        Assert.True(Rms(clip.Samples) > 0.05, $"{name} is too quiet");
        Assert.True(clip.Samples.Max(s => Math.Abs((int)s)) < short.MaxValue, $"{name} clips");
    }

    [Fact]
    public void The_tracks_differ_in_key_and_tempo()
    {
        var songs = Enumerable.Range(1, 10).Select(n => Shipped.Value.SongOf($"track{n:00}")!).ToList();
        // Each bass line opens on its key's home note.
        var homeNotes = songs.Select(s => s.Channels.Single(c => c.Name == "bass").Notes[0].Pitch % 12);

        Assert.Equal(10, songs.Select(s => s.Tempo).Distinct().Count());
        Assert.True(homeNotes.Distinct().Count() >= 7, "the tracks should sit in at least seven different keys");
    }

    [Fact]
    public void A_rendered_jump_squelch_is_not_silent_and_stays_within_sixteen_bits()
    {
        var jump = Shipped.Value.RenderPcm("jump1");
        var peak = jump.Samples.Max(s => Math.Abs((int)s));

        Assert.Equal(1, jump.Channels);
        Assert.InRange(peak, short.MaxValue / 4, short.MaxValue - 1);
        Assert.True(Rms(jump.Samples) > 0.05);
        // Without wrap-around the sound never leaps from one rail to the other between two samples.
        Assert.True(jump.Samples.Zip(jump.Samples.Skip(1), (a, b) => Math.Abs(b - a)).Max() < short.MaxValue);
    }

    [Fact]
    public void Loading_the_content_registers_every_clip_length()
    {
        var root = WriteContent(
            ("sounds/blip.sfx", "wave = square\nfrequency = 880\nattack = 0.01\nsustain = 0.04\ndecay = 0.05\n"),
            ("music/theme.song", "tempo = 100\n[a]\nwave = triangle\nplay = C4/1 G3/1\n"));

        var library = ContentLibrary.Load(root, ComponentRegistry.WithEngineComponents());

        Assert.Equal(0.1f, library.ClipLengths["blip"], 4);
        Assert.Equal(4.8f, library.ClipLengths["theme"], 4);
        Assert.Equal(["blip", "theme"], library.Audio.ClipNames);
    }
}
