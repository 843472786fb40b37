namespace Splotch.Engine.Audio.Synthesis;

/// <summary>
/// Loudness as ITU-R BS.1770 measures it: each channel K-weighted (a head-shaped high shelf and a
/// 38 Hz high-pass), mean square over 400 ms blocks, channels summed with weight 1, in LUFS
/// (−0.691 + 10·log10 of the sum). Integrated loudness gates the blocks (absolute −70 LUFS, then
/// 10 LU below the mean of those left). A mono clip sounds from both speakers, so it counts twice.
/// </summary>
public static class Loudness
{
    public const double BlockSeconds = 0.4;
    public const double BlockStepSeconds = 0.1;
    public const double AbsoluteGate = -70.0;
    public const double RelativeGate = -10.0;
    public const double PeakWindowSeconds = 0.1;
    public const double PeakStepSeconds = 0.005;

    /// <summary>Loudness of silence, below every gate.</summary>
    public const double Silence = -200.0;

    private const double Offset = -0.691;

    /// <summary>Gated integrated loudness. A looping clip is measured as it plays on repeat: the
    /// filters start from its end and the last blocks wrap to its start.</summary>
    public static double Integrated(ReadOnlySpan<float> samples, int channels, bool loops)
    {
        var rate = AudioCatalog.SampleRate;
        var power = WeightedPower(samples, channels, loops, paddingFrames: 0);
        var block = (int)(BlockSeconds * rate);
        var step = (int)(BlockStepSeconds * rate);
        var frames = samples.Length / channels;
        var blockCount = loops ? Math.Max(1, frames / step) : Math.Max(1, (frames - block) / step + 1);
        var blocks = new double[blockCount];
        for (var i = 0; i < blockCount; i++)
        {
            blocks[i] = BlockPower(power, i * step, block, loops);
        }
        var absolute = PowerOf(AbsoluteGate);
        var (sum, count) = (0.0, 0);
        foreach (var p in blocks)
        {
            if (p > absolute)
            {
                (sum, count) = (sum + p, count + 1);
            }
        }
        if (count == 0)
        {
            return Silence;
        }
        var relative = sum / count * PowerOf(RelativeGate);
        (sum, count) = (0.0, 0);
        foreach (var p in blocks)
        {
            if (p > absolute && p > relative)
            {
                (sum, count) = (sum + p, count + 1);
            }
        }
        return LoudnessOf(sum / count);
    }

    /// <summary>Loudness of <paramref name="windowSeconds"/> windows every <paramref name="stepSeconds"/>,
    /// over every window that overlaps the clip: a one-shot is silent before and after, a loop wraps.</summary>
    public static double[] Windowed(ReadOnlySpan<float> samples, int channels, bool loops, double windowSeconds, double stepSeconds)
    {
        var rate = AudioCatalog.SampleRate;
        var window = Math.Max(1, (int)(windowSeconds * rate));
        var step = Math.Max(1, (int)(stepSeconds * rate));
        var frames = samples.Length / channels;
        // A one-shot's filters ring past its end, and windows reach from before its start to after its end.
        var padding = loops ? 0 : window;
        var power = WeightedPower(samples, channels, loops, padding);
        var span = loops ? frames : frames + padding;
        var firstStart = loops ? 0 : step - window;
        var values = new List<double>();
        for (var start = firstStart; start < span; start += step)
        {
            values.Add(LoudnessOf(BlockPower(power, start, window, loops)));
        }
        return [.. values];
    }

    /// <summary>
    /// The loudest <see cref="PeakWindowSeconds"/> of a clip: how loud a sound effect is as it strikes.
    /// A window this short (BS.1770's momentary one is 400 ms) lets a 40 ms click and a 1 s chime be
    /// compared as the ear compares them, and applied to music gives its peaks on the same scale.
    /// </summary>
    public static double Peak(ReadOnlySpan<float> samples, int channels, bool loops) =>
        Windowed(samples, channels, loops, PeakWindowSeconds, PeakStepSeconds).Max();

    public static double PowerOf(double lufs) => Math.Pow(10.0, (lufs - Offset) / 10.0);

    public static double LoudnessOf(double power) => power > 0 ? Offset + 10.0 * Math.Log10(power) : Silence;

    /// <summary>The K-weighted power of each frame, summed over channels, as a running total:
    /// entry i is the sum over frames 0 … i − 1, so a block's power is a difference of two entries.</summary>
    private static double[] WeightedPower(ReadOnlySpan<float> samples, int channels, bool loops, int paddingFrames)
    {
        var frames = samples.Length / channels;
        var total = new double[frames + paddingFrames + 1];
        var weight = channels == 1 ? 2.0 : 1.0;
        for (var c = 0; c < channels; c++)
        {
            var filter = new KWeighting(AudioCatalog.SampleRate);
            if (loops)
            {
                // Settle the filters on the loop's last second, which is what precedes its start.
                for (var i = Math.Max(0, frames - AudioCatalog.SampleRate); i < frames; i++)
                {
                    filter.Process(samples[i * channels + c]);
                }
            }
            for (var i = 0; i < frames + paddingFrames; i++)
            {
                var y = filter.Process(i < frames ? samples[i * channels + c] : 0.0);
                total[i + 1] += weight * y * y;
            }
        }
        for (var i = 1; i < total.Length; i++)
        {
            total[i] += total[i - 1];
        }
        return total;
    }

    /// <summary>Mean power of <paramref name="length"/> frames from <paramref name="start"/>; outside
    /// the clip a loop wraps around and a one-shot is silent.</summary>
    private static double BlockPower(double[] total, int start, int length, bool loops)
    {
        var frames = total.Length - 1;
        double sum;
        if (loops)
        {
            var from = start % frames;
            var to = from + length % frames;
            sum = length / frames * total[frames]
                + (to <= frames ? total[to] - total[from] : total[frames] - total[from] + total[to - frames]);
        }
        else
        {
            sum = total[Math.Clamp(start + length, 0, frames)] - total[Math.Clamp(start, 0, frames)];
        }
        return sum / length;
    }

    /// <summary>BS.1770's two biquads, designed for any sample rate from their analogue prototypes
    /// (at 48 kHz they give the coefficients the standard lists).</summary>
    private struct KWeighting
    {
        private readonly Biquad _shelf;
        private readonly Biquad _highPass;
        private Biquad.State _shelfState;
        private Biquad.State _highPassState;

        public KWeighting(int sampleRate)
        {
            var k = Math.Tan(Math.PI * 1681.974450955533 / sampleRate);
            const double q = 0.7071752369554196;
            var vh = Math.Pow(10.0, 3.999843853973347 / 20.0);
            var vb = Math.Pow(vh, 0.4996667741545416);
            var a0 = 1.0 + k / q + k * k;
            _shelf = new Biquad(
                (vh + vb * k / q + k * k) / a0, 2.0 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0,
                2.0 * (k * k - 1.0) / a0, (1.0 - k / q + k * k) / a0);
            k = Math.Tan(Math.PI * 38.13547087602444 / sampleRate);
            const double highPassQ = 0.5003270373238773;
            a0 = 1.0 + k / highPassQ + k * k;
            _highPass = new Biquad(1.0, -2.0, 1.0, 2.0 * (k * k - 1.0) / a0, (1.0 - k / highPassQ + k * k) / a0);
            _shelfState = default;
            _highPassState = default;
        }

        public double Process(double x) => _highPass.Process(_shelf.Process(x, ref _shelfState), ref _highPassState);
    }

    private readonly record struct Biquad(double B0, double B1, double B2, double A1, double A2)
    {
        public struct State
        {
            public double Z1;
            public double Z2;
        }

        /// <summary>Transposed direct form II.</summary>
        public double Process(double x, ref State state)
        {
            var y = B0 * x + state.Z1;
            state.Z1 = B1 * x - A1 * y + state.Z2;
            state.Z2 = B2 * x - A2 * y;
            return y;
        }
    }
}
