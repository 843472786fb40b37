/*
 * Checks the sound effect synthesizer and its oscillator by measuring what they produce.
 * SoundEffectTests turns settings text into a sound, renders it to one channel and looks at
 * length, peaks, steps between neighbouring samples and zero crossings. WaveformTests samples the
 * oscillator directly and also measures a rendered triangle with Power, a single-frequency meter
 * that the song tests use too. Limits are mostly relative to full scale or to another measurement
 * of the same sound.
 */
using Splotch.Engine.Audio.Synthesis;
using static Splotch.Engine.Tests.Audio.AudioTestFiles;

namespace Splotch.Engine.Tests.Audio;

public class SoundEffectTests
{
    /// <summary>
    /// Turns on many settings at once, but only the envelope sets the length: 0.01 + 0.05 + 0.2 =
    /// 0.26 s, or 11466 samples at 44100 per second.
    /// </summary>
    private const string NoisyChime = "wave = noise\nfrequency = 900\nattack = 0.01\nsustain = 0.05\npunch = 0.5\ndecay = 0.2\nlowpass = 2000\nlowpass_sweep = -3\nresonance = 0.5\nhighpass = 200\nvibrato_depth = 1\nvibrato_speed = 8\narpeggio = 4 7\narpeggio_step = 0.03\n";

    [Theory]
    [InlineData("wave = square\nfrequency = 440\nsustain = 0.1\n", 4410)]
    [InlineData("wave = sine\nfrequency = 300\nattack = 0.01\nsustain = 0.02\ndecay = 0.07\n", 4410)]
    [InlineData("wave = saw\nfrequency = 200\ndecay = 0.25\n", 11025)]
    [InlineData(NoisyChime, 11466)]
    public void The_length_follows_from_the_envelope_and_rendering_fills_exactly_it(string text, int expectedSamples)
    {
        var sound = Sound(text);
        Assert.Equal(expectedSamples, sound.SampleCount);

        var buffer = new short[expectedSamples + 100];
        Array.Fill(buffer, short.MinValue);
        SoundEffectSynthesizer.Render(sound, buffer);

        // The prefilled value must be gone from the whole sound, which shows that each sample was
        // written; the next check shows that nothing after it was.
        Assert.DoesNotContain(short.MinValue, buffer.AsSpan(0, expectedSamples).ToArray());
        Assert.All(buffer[expectedSamples..], sample => Assert.Equal(short.MinValue, sample));
        Assert.True(Rms(buffer.AsSpan(0, expectedSamples)) > 0.01, "the sound is silent");
    }

    [Fact]
    public void Rendering_is_deterministic_noise_included_and_the_seed_changes_the_noise()
    {
        var first = Render(Sound(NoisyChime));
        var second = Render(Sound(NoisyChime));
        // Only the seed differs from the two renders above, so a difference must come from the
        // noise.
        var reseeded = Render(Sound(NoisyChime + "seed = 99\n"));

        Assert.Equal(first, second);
        Assert.NotEqual(first, reseeded);
    }

    [Fact]
    public void A_sound_pushed_far_over_full_scale_is_limited_under_the_ceiling_without_steps()
    {
        // The loudest offset on a triple punch: levelling alone would take it past full scale.
        var samples = Render(Sound("wave = sine\nfrequency = 200\nsustain = 0.1\npunch = 1\nloudness = 12\n"));

        var ceiling = Mastering.Ceiling * short.MaxValue;
        // The cast to int comes before Abs because Math.Abs on a short throws for short.MinValue,
        // the very value a clipped sample could have.
        Assert.All(samples, sample => Assert.InRange(Math.Abs((int)sample), 0, ceiling));
        Assert.True(samples.Max(s => Math.Abs((int)s)) > 0.8 * ceiling, "the limiter should hold the peaks just under the ceiling");
        var largestStep = samples.Zip(samples.Skip(1), (a, b) => Math.Abs(b - a)).Max();
        // A 200 Hz sine at full scale moves about 3 % of full scale per sample; a wrap-around would leap from rail to rail.
        Assert.True(largestStep < 0.1 * short.MaxValue, $"a jump of {largestStep} between neighbouring samples");
    }

    [Fact]
    public void The_arpeggio_raises_the_pitch_step_by_step()
    {
        // Both sounds last 8820 samples. The arpeggio moves up 12 semitones, an octave, after 0.1
        // s, which is sample 4410.
        var plain = Render(Sound("wave = square\nfrequency = 400\nsustain = 0.2\n"));
        var octaveUp = Render(Sound("wave = square\nfrequency = 400\nsustain = 0.2\narpeggio = 12\narpeggio_step = 0.1\n"));

        // 400 Hz crosses zero about 80 times in 0.1 s, so the second half should give about 160 an
        // octave up. The margin of 2 allows for crossings near the cut.
        Assert.Equal(ZeroCrossings(plain[..4410]), ZeroCrossings(octaveUp[..4410]));
        Assert.InRange(ZeroCrossings(octaveUp[4410..]), 2 * ZeroCrossings(plain[4410..]) - 2, 2 * ZeroCrossings(plain[4410..]) + 2);
    }

    [Fact]
    public void A_looping_sound_joins_its_end_to_its_start_without_a_click()
    {
        // A filtered, warbling tone whose length is no whole number of cycles: repeated as it is, its seam would jump.
        const string Whirr = "wave = square\nduty = 0.3\nfrequency = 97\nvibrato_depth = 1\nvibrato_speed = 29\nsustain = 0.5\nlowpass = 1500\nresonance = 0.5\n";
        var raw = Render(Sound(Whirr));
        var looped = Render(Sound(Whirr + "loop = yes\n"));

        // The one-shot fades in and out so it starts and ends in silence; the loop keeps its level through the seam.
        Assert.True(Math.Abs((int)raw[0]) + Math.Abs((int)raw[^1]) < 0.01 * short.MaxValue);
        // 44 samples are about 1 ms on each side of the seam, short enough for a fade there to
        // pull the level down.
        Assert.True(Rms(looped.AsSpan(looped.Length - 44)) > 0.3 * Rms(looped) && Rms(looped.AsSpan(0, 44)) > 0.3 * Rms(looped), "the loop should not fade at its seam");
        // The jump from the last sample back to the first may be no larger than a step the wave
        // makes by itself.
        Assert.True(Seam(looped) <= LargestStep(looped), $"seam {Seam(looped)} against steps of at most {LargestStep(looped)}");
    }

    private static int Seam(short[] samples) => Math.Abs(samples[0] - samples[^1]);

    private static int LargestStep(short[] samples) => samples.Zip(samples.Skip(1), (a, b) => Math.Abs(b - a)).Max();

    /// <summary>
    /// Counts neighbours of different sign; zero counts as positive, so touching zero from above
    /// adds no crossing.
    /// </summary>
    private static int ZeroCrossings(short[] samples) => samples.Zip(samples.Skip(1)).Count(pair => pair.First < 0 != pair.Second < 0);
}

public class WaveformTests
{
    [Theory]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Saw)]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Triangle)]
    public void Every_pitched_shape_starts_at_a_zero_crossing_on_its_way_up(Waveform wave)
    {
        // The part of a cycle that passes per sample, about 0.01 at 440 Hz.
        const double Step = 440.0 / AudioCatalog.SampleRate;

        Assert.Equal(0.0, Oscillator.Sample(wave, 0.0, Step, 0.5), 9);
        Assert.True(Oscillator.Sample(wave, 0.1, Step, 0.5) > 0);
    }

    [Fact]
    public void A_high_triangle_does_not_fold_its_overtones_back_into_mirror_tones()
    {
        // 3 kHz: its 11th overtone (33 kHz) would fold to 44.1 − 33 = 11.1 kHz, its 13th (39 kHz) to 5.1 kHz.
        var samples = AudioTestFiles.Render(AudioTestFiles.Sound("wave = triangle\nfrequency = 3000\nsustain = 0.5\n"));
        var fundamental = Power(samples, 3000);

        // A triangle's nth overtone has 1/n² of the amplitude: 1/9 for the third, or -19 dB.
        // Unsuppressed, the 11th and 13th would fold back at about -42 and -45 dB, so the -50 dB
        // limits below catch them.
        Assert.True(Decibels(Power(samples, 9000) / fundamental) > -22, "the third overtone of a triangle is 19 dB down");
        Assert.True(Decibels(Power(samples, 11100) / fundamental) < -50, $"mirror tone at 11.1 kHz: {Decibels(Power(samples, 11100) / fundamental):0.0} dB");
        Assert.True(Decibels(Power(samples, 5100) / fundamental) < -50, $"mirror tone at 5.1 kHz: {Decibels(Power(samples, 5100) / fundamental):0.0} dB");
    }

    private static double Decibels(double power) => 10 * Math.Log10(power);

    /// <summary>Power at one frequency over the middle of the clip (Goertzel, Hann window).</summary>
    internal static double Power(short[] samples, double frequency)
    {
        // The middle half leaves out the start and end of the clip, where the level may still be
        // changing.
        var start = samples.Length / 4;
        var length = samples.Length / 2;
        var coefficient = 2 * Math.Cos(2 * Math.PI * frequency / AudioCatalog.SampleRate);
        double previous = 0, beforePrevious = 0;
        for (var i = 0; i < length; i++)
        {
            var window = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (length - 1));
            var current = samples[start + i] * window + coefficient * previous - beforePrevious;
            beforePrevious = previous;
            previous = current;
        }
        // The sum is not divided by the length, so only ratios between clips of equal length mean
        // anything.
        return previous * previous + beforePrevious * beforePrevious - coefficient * previous * beforePrevious;
    }
}
