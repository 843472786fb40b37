namespace Splotch.Engine.Audio.Synthesis;

/// <summary>Renders a <see cref="SoundEffect"/> to 16-bit mono PCM at <see cref="AudioCatalog.SampleRate"/>,
/// levelled and limited by <see cref="Mastering"/>.</summary>
public static class SoundEffectSynthesizer
{
    /// <summary>A looping sound's first samples are blended with its continuation past the end, so the seam is smooth.</summary>
    public const double LoopBlendSeconds = 0.02;

    /// <summary>A sound with a shorter attack still fades in over this long, so it never starts with a step.</summary>
    public const double MinimumOnsetSeconds = 0.001;

    private const double MaxFrequency = 20000.0;
    private const double ButterworthDamping = 1.41421356;
    private const int LoopBlendSamples = (int)(LoopBlendSeconds * AudioCatalog.SampleRate);

    /// <summary>Fills the first <see cref="SoundEffect.SampleCount"/> samples of <paramref name="destination"/>.</summary>
    public static void Render(SoundEffect sound, Span<short> destination)
    {
        var count = sound.SampleCount;
        if (destination.Length < count)
        {
            throw new ArgumentException($"the buffer holds {destination.Length} samples; the sound needs {count}", nameof(destination));
        }
        var samples = new float[count];
        var generator = new Generator(sound);
        for (var i = 0; i < count; i++)
        {
            samples[i] = (float)generator.Next(i);
        }
        if (sound.Loops)
        {
            var blend = Math.Min(LoopBlendSamples, count);
            for (var i = 0; i < blend; i++)
            {
                // Sample count + i is what would follow the end; at i = 0 it replaces the start outright.
                var weight = i / (double)blend;
                samples[i] = (float)(samples[i] * weight + generator.Next(count + i) * (1.0 - weight));
            }
        }
        Mastering.MasterEffect(samples, 1, sound.Loops, sound.LoudnessOffset);
        for (var i = 0; i < count; i++)
        {
            destination[i] = Pcm.ToInt16(samples[i]);
        }
    }

    /// <summary>The running state of one rendering: oscillator phase, noise and filters.</summary>
    private struct Generator(SoundEffect sound)
    {
        private readonly double _baseOctave = Math.Log2(sound.Frequency);
        private readonly double _lowPassDamping = ButterworthDamping * (1.0 - sound.Resonance);
        private PitchedNoise _noise = new(sound.Seed);
        private StateVariableFilter _lowPass;
        private StateVariableFilter _highPass;
        private double _phase;

        /// <summary>Sample <paramref name="index"/>, in order: the state carries from one call to the next.</summary>
        public double Next(int index)
        {
            const double rate = AudioCatalog.SampleRate;
            var t = index / rate;
            var octave = _baseOctave + sound.Slide * t + 0.5 * sound.DeltaSlide * t * t;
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
                sample = _noise.Sample(phaseStep);
            }
            else
            {
                var duty = Math.Clamp(sound.Duty + sound.DutySweep * t, 0.05, 0.95);
                sample = Oscillator.Sample(sound.Wave, _phase, Math.Min(phaseStep, 0.5), duty);
            }
            _phase = Oscillator.Wrap(_phase + phaseStep);
            if (sound.LowPass > 0)
            {
                sample = _lowPass.Process(sample, sound.LowPass * Math.Pow(2.0, sound.LowPassSweep * t), _lowPassDamping, AudioCatalog.SampleRate, out _);
            }
            if (sound.HighPass > 0)
            {
                _highPass.Process(sample, sound.HighPass * Math.Pow(2.0, sound.HighPassSweep * t), ButterworthDamping, AudioCatalog.SampleRate, out var high);
                sample = high;
            }
            return sample * Envelope(sound, t);
        }
    }

    private static double Envelope(SoundEffect sound, double t)
    {
        var punched = 1.0 + 2.0 * sound.Punch;
        if (t < sound.Attack)
        {
            return punched * Envelopes.Rise(t / sound.Attack);
        }
        var onset = !sound.Loops && t < MinimumOnsetSeconds ? Envelopes.Rise(t / MinimumOnsetSeconds) : 1.0;
        t -= sound.Attack;
        if (t < sound.Sustain)
        {
            // Without a decay the sound ends at full level: it fades out as it faded in.
            var remaining = sound.Sustain - t;
            var offset = !sound.Loops && sound.Decay <= 0 && remaining < MinimumOnsetSeconds ? Envelopes.Rise(remaining / MinimumOnsetSeconds) : 1.0;
            // The punch eases off along a half cosine: level at the attack's end, so the peak is a plateau, not a corner.
            return onset * offset * (1.0 + 2.0 * sound.Punch * Envelopes.Rise(1.0 - t / sound.Sustain));
        }
        if (sound.Loops)
        {
            return 1.0;
        }
        t -= sound.Sustain;
        if (sound.Decay <= 0)
        {
            return 0.0;
        }
        // A squared fall: quick at first, then a soft tail, like a plucked or splashed sound.
        var left = Math.Max(0.0, 1.0 - t / sound.Decay);
        return onset * left * left;
    }
}
