namespace Splotch.Engine.Audio.Synthesis;

/// <summary>
/// A look-ahead true-peak limiter for a whole clip. The peak of each frame is estimated between the
/// samples too (4× oversampling, as BS.1770 does), since a DAC's reconstructed wave overshoots the
/// samples. The gain needed to keep each peak under the ceiling is held for the look-ahead, eased
/// back up with the release, and smoothed by a moving average over the look-ahead: the gain starts
/// falling a look-ahead before a peak and is already low enough when it arrives, with no step anywhere.
/// </summary>
public static class PeakLimiter
{
    public const double LookaheadSeconds = 0.005;
    public const double ReleaseSeconds = 0.08;
    public const int Oversampling = 4;

    /// <summary>Taps each side of an interpolated point.</summary>
    private const int HalfTaps = 8;

    /// <summary>Windowed-sinc interpolation weights for the points 1/4, 2/4 and 3/4 of the way to the next sample.</summary>
    private static readonly double[][] Phases = [.. Enumerable.Range(1, Oversampling - 1).Select(InterpolationWeights)];

    /// <summary>The largest absolute value of the reconstructed wave, samples and the points between them.</summary>
    public static double TruePeak(ReadOnlySpan<float> interleaved, int channels, bool loops)
    {
        var peak = 0.0;
        var frames = interleaved.Length / channels;
        for (var i = 0; i < frames; i++)
        {
            peak = Math.Max(peak, FramePeak(interleaved, channels, i, loops));
        }
        return peak;
    }

    /// <summary>Lowers the clip where its true peak would pass <paramref name="ceiling"/> (linear, below 1).
    /// A looping clip is treated as played on repeat: a peak near its start is seen from its end.</summary>
    public static void Apply(Span<float> interleaved, int channels, bool loops, double ceiling)
    {
        var frames = interleaved.Length / channels;
        if (frames == 0)
        {
            return;
        }
        var rate = AudioCatalog.SampleRate;
        var lookahead = Math.Max(1, (int)(LookaheadSeconds * rate));
        // Enough lead-in for the release to settle where the clip repeats, and a look-ahead past its end.
        var margin = lookahead + (int)(10 * ReleaseSeconds * rate);
        var length = frames + 2 * margin;
        var needed = new double[length];
        var anyOver = false;
        for (var i = 0; i < length; i++)
        {
            var frame = i - margin;
            if (loops)
            {
                frame = ((frame % frames) + frames) % frames;
            }
            else if (frame < 0 || frame >= frames)
            {
                needed[i] = 1.0;
                continue;
            }
            var peak = FramePeak(interleaved, channels, frame, loops);
            needed[i] = peak > ceiling ? ceiling / peak : 1.0;
            anyOver |= needed[i] < 1.0;
        }
        if (!anyOver)
        {
            return;
        }
        var held = SlidingMinimum(needed, lookahead);
        var recovery = 1.0 - Math.Exp(-1.0 / (ReleaseSeconds * rate));
        var gain = held[0];
        for (var i = 0; i < length; i++)
        {
            gain = Math.Min(held[i], gain + (1.0 - gain) * recovery);
            held[i] = gain;
        }
        // gain(n) = mean of the released gain over [n, n + look-ahead): at most the gain each peak in reach needs.
        var sum = 0.0;
        for (var i = 0; i < lookahead; i++)
        {
            sum += held[i];
        }
        for (var i = 0; i + lookahead <= length; i++)
        {
            var frame = i - margin;
            if (frame >= 0 && frame < frames)
            {
                var g = (float)(sum / lookahead);
                for (var c = 0; c < channels; c++)
                {
                    interleaved[frame * channels + c] *= g;
                }
            }
            sum -= held[i];
            if (i + lookahead < length)
            {
                sum += held[i + lookahead];
            }
        }
    }

    /// <summary>Entry i is the least of the values at i − window + 1 … i (a monotonic queue, linear time).</summary>
    private static double[] SlidingMinimum(double[] values, int window)
    {
        var result = new double[values.Length];
        var queue = new int[values.Length];
        var (head, tail) = (0, 0);
        for (var i = 0; i < values.Length; i++)
        {
            while (tail > head && values[queue[tail - 1]] >= values[i])
            {
                tail--;
            }
            queue[tail++] = i;
            if (queue[head] <= i - window)
            {
                head++;
            }
            result[i] = values[queue[head]];
        }
        return result;
    }

    /// <summary>The peak over every channel of a frame and the interpolated points up to the next frame.</summary>
    private static double FramePeak(ReadOnlySpan<float> interleaved, int channels, int frame, bool loops)
    {
        var frames = interleaved.Length / channels;
        var peak = 0.0;
        for (var c = 0; c < channels; c++)
        {
            peak = Math.Max(peak, Math.Abs(interleaved[frame * channels + c]));
            foreach (var weights in Phases)
            {
                var value = 0.0;
                for (var k = 0; k < weights.Length; k++)
                {
                    var source = frame - HalfTaps + 1 + k;
                    if ((uint)source >= (uint)frames)
                    {
                        if (!loops)
                        {
                            continue;
                        }
                        source = ((source % frames) + frames) % frames;
                    }
                    value += weights[k] * interleaved[source * channels + c];
                }
                peak = Math.Max(peak, Math.Abs(value));
            }
        }
        return peak;
    }

    /// <summary>Sinc weights under a Blackman window for the point <paramref name="phase"/>/4 after
    /// a sample, from the <see cref="HalfTaps"/> samples on either side; they sum to 1.</summary>
    private static double[] InterpolationWeights(int phase)
    {
        var weights = new double[2 * HalfTaps];
        var offset = phase / (double)Oversampling;
        for (var k = 0; k < weights.Length; k++)
        {
            // Distance from the point to sample (frame − HalfTaps + 1 + k).
            var x = offset + HalfTaps - 1 - k;
            var sinc = Math.Abs(x) < 1e-12 ? 1.0 : Math.Sin(Math.PI * x) / (Math.PI * x);
            var w = (x + HalfTaps) / (2.0 * HalfTaps);
            var blackman = 0.42 - 0.5 * Math.Cos(2 * Math.PI * w) + 0.08 * Math.Cos(4 * Math.PI * w);
            weights[k] = sinc * blackman;
        }
        var total = weights.Sum();
        return [.. weights.Select(v => v / total)];
    }
}
