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

/// <summary>Band-limited oscillator shapes over a phase in [0, 1); the square and saw are
/// smoothed at their jumps (polyBLEP) so high notes do not alias into harsh whistles.</summary>
internal static class Oscillator
{
    public const int NoiseStepsPerPeriod = 32;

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
                return 2.0 * phase - 1.0 - Blep(phase, phaseStep);
            case Waveform.Sine:
                return Math.Sin(2.0 * Math.PI * phase);
            case Waveform.Triangle:
                return phase < 0.5 ? 4.0 * phase - 1.0 : 3.0 - 4.0 * phase;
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
    /// <summary>Converts a sample in [−1, 1] to 16 bits, clamping so loud peaks flatten rather than wrap.</summary>
    public static short ToInt16(double sample) => (short)Math.Clamp(Math.Round(sample * short.MaxValue), -short.MaxValue, short.MaxValue);
}
