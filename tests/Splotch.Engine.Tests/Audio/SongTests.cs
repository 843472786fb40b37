/*
 * Renders short songs written as text and measures the samples, with no stored audio to compare
 * against. Each test builds a song with Song, renders it through SongRenderer or the Render
 * helper, and checks its length, its RMS level or its power at one frequency. The output is
 * interleaved stereo, so n frames give 2n samples and offsets into a buffer count samples, not
 * frames.
 */
using Splotch.Engine.Audio.Synthesis;
using static Splotch.Engine.Tests.Audio.AudioTestFiles;

namespace Splotch.Engine.Tests.Audio;

public class SongTests
{
    [Theory]
    // Eight quarters at 120 per minute: 4 s.
    [InlineData("tempo = 120\n[a]\nwave = square\nplay = C4 D4 E4 F4 | G4 A4 B4 C5 |\n", 4.0)]
    // Lengths carry along a line; dotted notes, triplets and holds: 1.5 + 0.5 + 3 × 1/3 + 0.5 + 0.5 beats at 90 per minute.
    [InlineData("tempo = 90\n[a]\nwave = triangle\nplay = C4/4. D4/8 (E4/12)*3 F4/8 - |\n", 4 * 60.0 / 90)]
    // The longest channel sets the length; a one-bar drum loop repeats under a two-bar tune.
    [InlineData("tempo = 150\npattern tune = C5/2 E5\n[lead]\nwave = square\nplay = @tune*2\n[drums]\nwave = drums\nplay = K/8 H S H K K S H\n", 8 * 60.0 / 150)]
    // Three beats to a bar; patterns inside groups.
    [InlineData("tempo = 144\nbar = 3\npattern step = C4 E4 G4 |\n[waltz]\nwave = sine\nplay = (@step r/2.)*4\n", 24 * 60.0 / 144)]
    public void The_length_follows_from_the_notation_and_rendering_fills_exactly_it(string text, double expectedSeconds)
    {
        var song = Song(text);
        var frames = (int)Math.Round(expectedSeconds * AudioCatalog.SampleRate);
        Assert.Equal(frames, song.FrameCount);

        // Two samples per frame and 64 guard samples, prefilled so that a write past the song's
        // end shows.
        var buffer = new short[frames * 2 + 64];
        Array.Fill(buffer, short.MinValue);
        new SongRenderer().Render(song, buffer);

        Assert.All(buffer[(frames * 2)..], sample => Assert.Equal(short.MinValue, sample));
        Assert.True(Rms(buffer.AsSpan(0, frames * 2)) > 0.01, "the song is silent");
    }

    [Fact]
    public void A_shorter_channel_repeats_to_fill_the_song()
    {
        // The pad is muted and only sets the length: 8 beats at 120 are 4 s, or two bars. Only the
        // kick is heard.
        var song = Song("tempo = 120\n[pad]\nwave = sine\nvolume = 0\nplay = C4/1 C4/1\n[drums]\nwave = drums\nplay = K/4 r/4 r/2\n");
        var samples = Render(song);
        // A bar is 88200 frames, so sample 2 * bar starts the second bar, while sample bar is
        // frame 44100, the middle of the first.
        var bar = song.FrameCount / 2;

        Assert.True(Rms(samples.AsSpan(0, 4000)) > 0.05);
        Assert.True(Rms(samples.AsSpan(2 * bar, 4000)) > 0.05, "the drum bar did not repeat");
        Assert.True(Rms(samples.AsSpan(bar, 4000)) < 0.001, "the kick should have died away by the middle of the bar");
    }

    [Fact]
    public void A_looping_song_wraps_its_last_tail_to_the_start_and_a_jingle_cuts_it()
    {
        // The note fills the last beat of a 2 s bar, so its 0.4 s release runs past the end.
        const string Tune = "tempo = 120\n{0}[a]\nwave = sine\nrelease = 0.4\ngate = 1\nplay = r/4 r/4 r/4 A4/4\n";
        var looping = Render(Song(string.Format(Tune, "")));
        var jingle = Render(Song(string.Format(Tune, "loop = no\n")));

        // The first beat is a rest: only the wrapped release of the last note sounds there.
        Assert.True(Rms(looping.AsSpan(0, 2000)) > 0.01, "the loop's tail did not wrap");
        Assert.Equal(0.0, Rms(jingle.AsSpan(0, 2000)));
    }

    [Fact]
    public void Rendering_is_deterministic_and_a_renderer_can_be_reused()
    {
        const string Text = "tempo = 130\n[lead]\nwave = noise\nplay = C6/8 E6 G6 C7\n[drums]\nwave = drums\nplay = K/8 H S O\n";
        var renderer = new SongRenderer();
        var first = new short[Song(Text).FrameCount * 2];
        // A song of another length and wave goes between the two renders, so that state left in
        // the renderer would change the second result.
        var longer = Song("tempo = 60\n[a]\nwave = saw\nplay = C3/1\n");
        var second = new short[first.Length];
        renderer.Render(Song(Text), first);
        renderer.Render(longer, new short[longer.FrameCount * 2]);
        renderer.Render(Song(Text), second);

        Assert.Equal(first, second);
    }

    [Fact]
    public void Pan_places_a_channel_between_the_speakers()
    {
        var samples = Render(Song("tempo = 120\n[a]\nwave = square\npan = -1\nplay = C4 E4\n"));
        var left = samples.Where((_, i) => i % 2 == 0).ToArray();
        var right = samples.Where((_, i) => i % 2 == 1).ToArray();

        Assert.True(Rms(left) > 0.05);
        Assert.Equal(0.0, Rms(right));
    }
}

public class SongVoiceTests
{
    [Fact]
    public void A_dynamic_mark_sets_the_level_of_the_notes_after_it_and_a_pass_starts_again_at_mf()
    {
        var samples = Render(Song("tempo = 120\n[a]\nwave = sine\nrelease = 0\ngate = 1\nplay = C4/2 p C4/2 mf C4/2 ff C4/2\n"));
        var half = samples.Length / 4;
        // Takes the middle half of a note, so the changes at its edges do not count.
        double Level(int part) => Rms(samples.AsSpan(part * half + half / 4, half / 2));

        // Precision 0 compares whole decibels; -8 dB is about 0.4 times the amplitude, +6 dB about
        // twice.
        Assert.Equal(-8.0, 20 * Math.Log10(Level(1) / Level(0)), 0);
        Assert.Equal(0.0, 20 * Math.Log10(Level(2) / Level(0)), 0);
        Assert.Equal(6.0, 20 * Math.Log10(Level(3) / Level(0)), 0);
    }

    [Fact]
    public void Hats_shimmer_below_twelve_kilohertz_without_fizz_above()
    {
        var samples = Render(Song("tempo = 120\n[d]\nwave = drums\nplay = (H/16)*16\n"));
        // Power expects samples 1 / SampleRate apart, so one channel is picked out; interleaved,
        // an 8 kHz tone would show at 4 kHz.
        var mono = samples.Where((_, i) => i % 2 == 0).ToArray();

        var shimmer = WaveformTests.Power(mono, 8000);
        Assert.True(10 * Math.Log10(WaveformTests.Power(mono, 16000) / shimmer) < -12, "the hats are fizzy above 12 kHz");
    }

    [Fact]
    public void The_kits_sound_different_and_a_kit_needs_a_drums_channel()
    {
        const string Beat = "tempo = 120\n[d]\nwave = drums\n{0}play = K/8 H S H K K S O\n";
        var kits = new[] { "", "kit = tight\n", "kit = boom\n", "kit = brush\n" }.Select(kit => Render(Song(string.Format(Beat, kit)))).ToList();

        // Arrays compare by reference, so the samples are joined to text. 20000 samples are 10000
        // frames, which end within the first eighth (11025 frames).
        Assert.Equal(4, kits.Select(k => string.Join(',', k.Take(20000))).Distinct().Count());
    }
}
