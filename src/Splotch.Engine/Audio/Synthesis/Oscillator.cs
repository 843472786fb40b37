namespace Splotch.Engine.Audio.Synthesis;

/// <summary>The shape of a tone. <see cref="Drums"/> exists only for song channels: its notes are kit pieces.</summary>
public enum Waveform
{
    Square,
    Saw,
    Sine,
    Triangle,
    Noise,
    Drums,
}

/// <summary>
/// The waveform table songs and sound effects share: every shape by its name in content, and one
/// band-limited sample of each over a phase in [0, 1). The square and saw are smoothed at their
/// jumps (polyBLEP), the triangle at its corners (polyBLAMP), so high notes do not fold back into
/// mirror tones. Every shape is at a zero crossing at phase 0 (the square halfway up its smoothed
/// jump), so a voice started at phase 0 starts from silence.
/// </summary>
internal static class Oscillator
{
    public const int NoiseStepsPerPeriod = 32;

    /// <summary>Every waveform by the name content uses for it; <see cref="Waveform.Drums"/> only for song channels.</summary>
    public static readonly IReadOnlyDictionary<string, Waveform> Names = new Dictionary<string, Waveform>(StringComparer.OrdinalIgnoreCase)
    {
        ["square"] = Waveform.Square,
        ["saw"] = Waveform.Saw,
        ["sine"] = Waveform.Sine,
        ["triangle"] = Waveform.Triangle,
        ["noise"] = Waveform.Noise,
        ["drums"] = Waveform.Drums,
    };

    /// <summary>The names a content file may give, as a list for its error messages.</summary>
    public static string NameList(bool withDrums)
    {
        var names = Names.Where(n => withDrums || n.Value != Waveform.Drums).Select(n => n.Key).ToList();
        return string.Join(", ", names[..^1]) + " or " + names[^1];
    }

    /// <summary>One sample of a pitched shape; <paramref name="phaseStep"/> is the phase advance per sample.</summary>
    public static double Sample(Waveform wave, double phase, double phaseStep, double duty)
    {
        switch (wave)
        {
            case Waveform.Square:
                var square = phase < duty ? 1.0 : -1.0;
                square += Blep(phase, phaseStep);
                square -= Blep(Wrap(phase - duty + 1.0), phaseStep);
                // Narrow pulses carry a DC offset; removing it and rescaling keeps the peak at 1.
                var offset = 2.0 * duty - 1.0;
                return (square - offset) / (1.0 + Math.Abs(offset));
            case Waveform.Saw:
                return 2.0 * Wrap(phase + 0.5) - 1.0 - Blep(Wrap(phase + 0.5), phaseStep);
            case Waveform.Sine:
                return Math.Sin(2.0 * Math.PI * phase);
            case Waveform.Triangle:
                // Rises through 0 at phase 0, peaks at 1/4, falls through 0 at 1/2, bottoms at 3/4;
                // each corner turns the slope by 8 (per unit of phase).
                var triangle = phase < 0.25 ? 4.0 * phase : phase < 0.75 ? 2.0 - 4.0 * phase : 4.0 * phase - 4.0;
                triangle -= 8.0 * phaseStep * Blamp(Wrap(phase - 0.25 + 1.0), phaseStep);
                triangle += 8.0 * phaseStep * Blamp(Wrap(phase - 0.75 + 1.0), phaseStep);
                return triangle;
            default:
                throw new ArgumentOutOfRangeException(nameof(wave), wave, "not a pitched shape");
        }
    }

    public static double Wrap(double phase) => phase - Math.Floor(phase);

    private static double Blep(double t, double dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1.0;
        }
        if (t > 1.0 - dt)
        {
            t = (t - 1.0) / dt;
            return t * t + t + t + 1.0;
        }
        return 0.0;
    }

    /// <summary>The polyBLAMP residual of a corner at phase 0 that turns the slope by 1: the integral of a
    /// unit step's polyBLEP residual (half of <see cref="Blep"/>'s, which smooths a jump of 2), in units of
    /// one sample's phase step; <paramref name="t"/> is the phase since the corner.</summary>
    private static double Blamp(double t, double dt)
    {
        if (t < dt)
        {
            var after = 1.0 - t / dt;
            return after * after * after / 6.0;
        }
        if (t > 1.0 - dt)
        {
            var before = 1.0 + (t - 1.0) / dt;
            return before * before * before / 6.0;
        }
        return 0.0;
    }
}

/// <summary>Envelope shapes shared by songs and sound effects.</summary>
internal static class Envelopes
{
    /// <summary>A raised-cosine rise over x in [0, 1]: flat at both ends, so it leaves no corner where it meets what follows.</summary>
    public static double Rise(double x) => 0.5 - 0.5 * Math.Cos(Math.PI * Math.Clamp(x, 0.0, 1.0));
}

/// <summary>Seeded xorshift noise: the same seed gives the same sound on every machine.</summary>
internal struct NoiseSource(uint seed)
{
    private uint _state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>A value uniformly in [−1, 1).</summary>
    public double Next()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return _state / 2147483648.0 - 1.0;
    }

    /// <summary>A fresh non-zero seed for a voice of its own.</summary>
    public uint NextSeed()
    {
        Next();
        return _state;
    }
}

/// <summary>Noise held for a fraction of a period, so a noise "pitch" sets its brightness.</summary>
internal struct PitchedNoise(uint seed)
{
    private NoiseSource _source = new(seed);
    private double _held = 1.0;
    private double _value;

    /// <summary>The next sample; <paramref name="phaseStep"/> is the pitch's phase advance per sample.</summary>
    public double Sample(double phaseStep)
    {
        _held += phaseStep * Oscillator.NoiseStepsPerPeriod;
        if (_held >= 1.0)
        {
            _held -= Math.Floor(_held);
            _value = _source.Next();
        }
        return _value;
    }
}

/// <summary>A state-variable filter (trapezoidal form): stable at every cutoff below Nyquist, swept per sample.</summary>
internal struct StateVariableFilter
{
    private double _ic1;
    private double _ic2;

    /// <summary>Filters one sample; returns the low-pass output and gives the high-pass one.</summary>
    public double Process(double input, double cutoff, double damping, int sampleRate, out double highPass)
    {
        var g = Math.Tan(Math.PI * Math.Min(cutoff, sampleRate * 0.49) / sampleRate);
        var a1 = 1.0 / (1.0 + g * (g + damping));
        var a2 = g * a1;
        var a3 = g * a2;
        var v3 = input - _ic2;
        var v1 = a1 * _ic1 + a2 * v3;
        var v2 = _ic2 + a2 * _ic1 + a3 * v3;
        _ic1 = 2.0 * v1 - _ic1;
        _ic2 = 2.0 * v2 - _ic2;
        highPass = input - damping * v1 - v2;
        return v2;
    }
}

internal static class Pcm
{
    /// <summary>Converts a sample in [−1, 1] to 16 bits. The limiter keeps every sample below full
    /// scale; the clamp only guards the conversion itself, so nothing can wrap around.</summary>
    public static short ToInt16(double sample) => (short)Math.Clamp(Math.Round(sample * short.MaxValue), -short.MaxValue, short.MaxValue);
}
