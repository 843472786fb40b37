namespace Splotch.Engine.Audio.Synthesis;

/// <summary>Renders a <see cref="SoundEffect"/> to 16-bit mono PCM at <see cref="AudioCatalog.SampleRate"/>.</summary>
public static class SoundEffectSynthesizer
{
    private const double MaxFrequency = 20000.0;
    private const double ButterworthDamping = 1.41421356;

    /// <summary>Fills the first <see cref="SoundEffect.SampleCount"/> samples of <paramref name="destination"/>.</summary>
    public static void Render(SoundEffect sound, Span<short> destination)
    {
        var count = sound.SampleCount;
        if (destination.Length < count)
        {
            throw new ArgumentException($"the buffer holds {destination.Length} samples; the sound needs {count}", nameof(destination));
        }
        const double rate = AudioCatalog.SampleRate;
        var baseOctave = Math.Log2(sound.Frequency);
        var lowPassDamping = ButterworthDamping * (1.0 - sound.Resonance);
        var noise = new PitchedNoise(sound.Seed);
        var lowPass = new StateVariableFilter();
        var highPass = new StateVariableFilter();
        var phase = 0.0;
        for (var i = 0; i < count; i++)
        {
            var t = i / rate;
            var octave = baseOctave + sound.Slide * t + 0.5 * sound.DeltaSlide * t * t;
            if (sound.VibratoDepth > 0)
            {
                octave += sound.VibratoDepth / 12.0 * Math.Sin(2.0 * Math.PI * sound.VibratoSpeed * t);
            }
            if (sound.Arpeggio.Count > 0 && sound.ArpeggioStep > 0)
            {
                var step = (int)(t / sound.ArpeggioStep);
                if (step > 0)
                {
                    octave += sound.Arpeggio[Math.Min(step, sound.Arpeggio.Count) - 1] / 12.0;
                }
            }
            var frequency = Math.Clamp(Math.Pow(2.0, octave), sound.MinFrequency, MaxFrequency);
            var phaseStep = frequency / rate;
            double sample;
            if (sound.Wave == Waveform.Noise)
            {
                sample = noise.Sample(phaseStep);
            }
            else
            {
                var duty = Math.Clamp(sound.Duty + sound.DutySweep * t, 0.05, 0.95);
                sample = Oscillator.Sample(sound.Wave, phase, Math.Min(phaseStep, 0.5), duty);
            }
            phase = Oscillator.Wrap(phase + phaseStep);
            if (sound.LowPass > 0)
            {
                sample = lowPass.Process(sample, sound.LowPass * Math.Pow(2.0, sound.LowPassSweep * t), lowPassDamping, AudioCatalog.SampleRate, out _);
            }
            if (sound.HighPass > 0)
            {
                highPass.Process(sample, sound.HighPass * Math.Pow(2.0, sound.HighPassSweep * t), ButterworthDamping, AudioCatalog.SampleRate, out var high);
                sample = high;
            }
            destination[i] = Pcm.ToInt16(sample * Envelope(sound, t) * sound.Volume);
        }
    }

    private static double Envelope(SoundEffect sound, double t)
    {
        if (t < sound.Attack)
        {
            return t / sound.Attack;
        }
        t -= sound.Attack;
        if (t < sound.Sustain)
        {
            return 1.0 + 2.0 * sound.Punch * (1.0 - t / sound.Sustain);
        }
        t -= sound.Sustain;
        if (sound.Decay <= 0)
        {
            return 0.0;
        }
        // A squared fall: quick at first, then a soft tail, like a plucked or splashed sound.
        var left = Math.Max(0.0, 1.0 - t / sound.Decay);
        return left * left;
    }
}
