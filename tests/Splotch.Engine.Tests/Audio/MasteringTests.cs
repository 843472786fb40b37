using Splotch.Engine.Audio.Synthesis;

namespace Splotch.Engine.Tests.Audio;

/// <summary>The loudness meter against the reference cases of BS.1770 / EBU Tech 3341, the true-peak estimate and the limiter.</summary>
public class MasteringTests
{
    private const int Rate = AudioCatalog.SampleRate;

    [Theory]
    // A 1 kHz sine at −23 dBFS in both channels reads −23 LUFS.
    [InlineData(new[] { -23.0 }, new[] { 20.0 }, -23.0)]
    // The relative gate drops the quiet ends (13 dB below): still −23.
    [InlineData(new[] { -36.0, -23.0, -36.0 }, new[] { 10.0, 60.0, 10.0 }, -23.0)]
    // Silence under the absolute gate does not count at all.
    [InlineData(new[] { -100.0, -20.0, -100.0 }, new[] { 10.0, 60.0, 10.0 }, -20.0)]
    public void Integrated_loudness_reads_the_reference_tones(double[] decibels, double[] seconds, double expected)
    {
        var samples = new List<float>();
        var phase = 0.0;
        for (var part = 0; part < decibels.Length; part++)
        {
            var amplitude = Math.Pow(10.0, decibels[part] / 20.0);
            for (var i = 0; i < seconds[part] * Rate; i++)
            {
                var value = (float)(amplitude * Math.Sin(phase));
                phase += 2 * Math.PI * 1000.0 / Rate;
                samples.Add(value);
                samples.Add(value);
            }
        }

        // The reference's tolerance is ±0.1 LU.
        Assert.InRange(Loudness.Integrated(samples.ToArray(), 2, loops: false), expected - 0.1, expected + 0.1);
    }

    [Fact]
    public void A_mono_clip_counts_as_heard_from_both_speakers_and_a_short_one_is_measured_over_its_loudest_tenth_of_a_second()
    {
        var tone = Sine(1000, 0.5, seconds: 0.05);
        var stereo = tone.SelectMany(v => new[] { v, v }).ToArray();

        Assert.Equal(Loudness.Peak(stereo, 2, loops: false), Loudness.Peak(tone, 1, loops: false), 2);
        // 50 ms of tone in a 100 ms window: half the power of the tone held, 3 dB less.
        var held = Sine(1000, 0.5, seconds: 1);
        Assert.Equal(Loudness.Peak(held, 1, loops: false) - 3.01, Loudness.Peak(tone, 1, loops: false), 1);
    }

    [Fact]
    public void The_true_peak_is_found_between_the_samples()
    {
        // A quarter of the sample rate shifted by 45°: every sample sits at 0.707 of the wave's real peak.
        var samples = Enumerable.Range(0, 4000).Select(i => (float)Math.Sin(Math.PI / 2 * i + Math.PI / 4)).ToArray();

        Assert.Equal(0.7071, samples.Max(), 3);
        Assert.InRange(PeakLimiter.TruePeak(samples, 1, loops: true), 0.98, 1.02);
    }

    [Fact]
    public void The_limiter_keeps_a_burst_under_the_ceiling_with_a_smooth_gain_and_leaves_the_rest_alone()
    {
        // Quiet tone, a burst at twice full scale, quiet tone again.
        var samples = Sine(440, 0.2, seconds: 1.5);
        var burst = (int)(0.7 * Rate);
        for (var i = burst; i < burst + Rate / 10; i++)
        {
            samples[i] *= 10;
        }
        var input = samples.ToArray();

        PeakLimiter.Apply(samples, 1, loops: false, ceiling: 0.8);

        Assert.InRange(PeakLimiter.TruePeak(samples, 1, loops: false), 0, 0.8 + 1e-6);
        Assert.Equal(input[..(Rate / 2)], samples[..(Rate / 2)]);
        // The gain recovers over the release: a third of a second on, it is back within 1 %.
        Assert.All(samples[^(Rate / 3)..].Zip(input[^(Rate / 3)..]), pair => Assert.InRange(pair.First - pair.Second, -0.01 * 0.2, 0.01 * 0.2));
        // The gain is a ramp over the look-ahead, not a switch: it changes by well under 1 % from one sample to the next.
        var gains = Enumerable.Range(0, input.Length).Where(i => Math.Abs(input[i]) > 0.05).Select(i => (Index: i, Gain: samples[i] / input[i])).ToList();
        var largestChange = gains.Zip(gains.Skip(1)).Where(p => p.Second.Index == p.First.Index + 1).Max(p => Math.Abs(p.Second.Gain - p.First.Gain));
        Assert.True(largestChange < 0.01, $"the gain changed by {largestChange} between two samples");
    }

    [Fact]
    public void A_looping_clip_is_limited_across_its_seam()
    {
        // A peak on the first samples: played on repeat, the end leads into it, so the end is lowered too.
        var samples = Sine(440, 0.5, seconds: 0.5);
        for (var i = 0; i < 200; i++)
        {
            samples[i] *= 3;
        }
        var input = samples.ToArray();
        var oneShot = samples.ToArray();

        PeakLimiter.Apply(samples, 1, loops: true, ceiling: 0.9);
        PeakLimiter.Apply(oneShot, 1, loops: false, ceiling: 0.9);

        Assert.InRange(PeakLimiter.TruePeak(samples, 1, loops: true), 0, 0.9 + 1e-6);
        Assert.All(Enumerable.Range(1, 50), back =>
        {
            Assert.True(Math.Abs(oneShot[^back]) >= 0.99 * Math.Abs(input[^back]), "a one-shot's end is long past its peak");
            Assert.True(Math.Abs(samples[^back]) <= 0.95 * Math.Abs(input[^back]) + 1e-6, "the loop's end should already be turned down for the peak after the seam");
        });
    }

    private static float[] Sine(double frequency, double amplitude, double seconds) =>
        [.. Enumerable.Range(0, (int)(seconds * Rate)).Select(i => (float)(amplitude * Math.Sin(2 * Math.PI * frequency * i / Rate)))];
}
