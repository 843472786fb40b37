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

        var buffer = new short[frames * 2 + 64];
        Array.Fill(buffer, short.MinValue);
        new SongRenderer().Render(song, buffer);

        Assert.All(buffer[(frames * 2)..], sample => Assert.Equal(short.MinValue, sample));
        Assert.True(Rms(buffer.AsSpan(0, frames * 2)) > 0.01, "the song is silent");
    }

    [Fact]
    public void A_shorter_channel_repeats_to_fill_the_song()
    {
        var song = Song("tempo = 120\n[pad]\nwave = sine\nvolume = 0\nplay = C4/1 C4/1\n[drums]\nwave = drums\nplay = K/4 r/4 r/2\n");
        var samples = Render(song);
        var bar = song.FrameCount / 2;

        Assert.True(Rms(samples.AsSpan(0, 4000)) > 0.05);
        Assert.True(Rms(samples.AsSpan(2 * bar, 4000)) > 0.05, "the drum bar did not repeat");
        Assert.True(Rms(samples.AsSpan(bar, 4000)) < 0.001, "the kick should have died away by the middle of the bar");
    }

    [Fact]
    public void A_looping_song_wraps_its_last_tail_to_the_start_and_a_jingle_cuts_it()
    {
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
