namespace Splotch.Engine.Audio.Synthesis;

/// <summary>
/// Renders a <see cref="Song"/> to interleaved 16-bit stereo PCM. Each note is its own voice, so a
/// release overlaps the next note instead of clicking off; tails running past the end wrap to the
/// start of a looping song, so the loop joins seamlessly. The mix is then levelled and limited by
/// <see cref="Mastering"/>: a looping song as music, a one-shot jingle as an effect. The mixing
/// buffer is kept for the next song.
/// </summary>
public sealed class SongRenderer
{
    private const double Rate = AudioCatalog.SampleRate;
    private const double ButterworthDamping = 1.41421356;

    /// <summary>Every drum hit fades in over this long, so even its noise starts from silence.</summary>
    private const double DrumOnsetSeconds = 0.0005;

    /// <summary>And fades out over this long, so its tail does not stop with a step.</summary>
    private const double DrumTailSeconds = 0.01;

    private float[] _mix = [];

    /// <summary>Fills the first <see cref="Song.FrameCount"/> × 2 samples of <paramref name="destination"/>, left then right.</summary>
    public void Render(Song song, Span<short> destination)
    {
        var frames = song.FrameCount;
        var length = frames * Song.OutputChannels;
        if (destination.Length < length)
        {
            throw new ArgumentException($"the buffer holds {destination.Length} samples; the song needs {length}", nameof(destination));
        }
        if (_mix.Length < length)
        {
            _mix = new float[length];
        }
        var mix = _mix.AsSpan(0, length);
        mix.Clear();
        var noise = new NoiseSource(0x5EED);
        foreach (var channel in song.Channels)
        {
            var instrument = channel.Instrument;
            var left = instrument.Volume * Math.Min(1.0, 1.0 - instrument.Pan);
            var right = instrument.Volume * Math.Min(1.0, 1.0 + instrument.Pan);
            for (var offset = 0; offset < song.LengthTicks; offset += channel.LengthTicks)
            {
                foreach (var note in channel.Notes)
                {
                    var start = song.FrameAt(offset + note.StartTick);
                    var voice = new Voice(start, frames, song.Loops, left * note.Level, right * note.Level);
                    if (instrument.Wave == Waveform.Drums)
                    {
                        RenderDrum((DrumPiece)note.Pitch, instrument.Kit, voice, ref noise);
                    }
                    else
                    {
                        var seconds = note.Ticks * song.SecondsPerTick;
                        RenderTone(instrument, note.Pitch + instrument.Transpose, seconds, start / Rate, voice, noise.NextSeed());
                    }
                }
            }
        }
        if (song.Loops)
        {
            Mastering.MasterSong(mix, Song.OutputChannels, loops: true);
        }
        else
        {
            Mastering.MasterEffect(mix, Song.OutputChannels, loops: false, song.LoudnessOffset);
        }
        for (var i = 0; i < length; i++)
        {
            destination[i] = Pcm.ToInt16(mix[i]);
        }
    }

    /// <summary>Where a note's samples go: its first frame and its gains, wrapping at the loop end.</summary>
    private readonly struct Voice(int start, int frames, bool loops, double left, double right)
    {
        public void Add(float[] mix, int index, double sample)
        {
            var frame = start + index;
            if (frame >= frames)
            {
                if (!loops)
                {
                    return;
                }
                frame %= frames;
            }
            mix[2 * frame] += (float)(sample * left);
            mix[2 * frame + 1] += (float)(sample * right);
        }
    }

    private void RenderTone(SongInstrument instrument, int pitch, double writtenSeconds, double startSeconds, Voice voice, uint noiseSeed)
    {
        var frequency = 440.0 * Math.Pow(2.0, (pitch - 69) / 12.0);
        var held = writtenSeconds * instrument.Gate;
        var heldLevel = Sustained(instrument, held);
        var count = (int)Math.Round((held + instrument.Release) * Rate);
        var pitchedNoise = new PitchedNoise(noiseSeed);
        var lowPass = new StateVariableFilter();
        // With a detune two copies sound, a little flat and a little sharp, each at half level.
        var spread = instrument.Detune > 0 ? Math.Pow(2.0, instrument.Detune / 2400.0) : 1.0;
        var copies = instrument.Detune > 0 ? 2 : 1;
        Span<double> phases = stackalloc double[2];
        for (var i = 0; i < count; i++)
        {
            var t = i / Rate;
            var level = t < held
                ? Sustained(instrument, t)
                : heldLevel * (instrument.Release > 0 ? Math.Max(0.0, 1.0 - (t - held) / instrument.Release) : 0.0);
            var f = frequency;
            if (instrument.Vibrato > 0 && t > instrument.VibratoDelay)
            {
                f *= Math.Pow(2.0, instrument.Vibrato / 12.0 * Math.Sin(2.0 * Math.PI * instrument.VibratoSpeed * (t - instrument.VibratoDelay)));
            }
            double sample;
            if (instrument.Wave == Waveform.Noise)
            {
                sample = pitchedNoise.Sample(f / Rate);
            }
            else
            {
                var duty = instrument.PulseWidthModulation > 0
                    ? Math.Clamp(instrument.Duty + instrument.PulseWidthModulation * Math.Sin(2.0 * Math.PI * instrument.PulseWidthSpeed * (startSeconds + t)), 0.05, 0.95)
                    : instrument.Duty;
                sample = 0.0;
                for (var c = 0; c < copies; c++)
                {
                    var step = (copies == 1 ? f : c == 0 ? f / spread : f * spread) / Rate;
                    sample += Oscillator.Sample(instrument.Wave, phases[c], Math.Min(step, 0.5), duty);
                    phases[c] = Oscillator.Wrap(phases[c] + step);
                }
                sample /= copies;
            }
            if (instrument.LowPass > 0)
            {
                sample = lowPass.Process(sample, instrument.LowPass, ButterworthDamping, AudioCatalog.SampleRate, out _);
            }
            voice.Add(_mix, i, sample * level);
        }
    }

    /// <summary>The attack → decay → sustain level <paramref name="t"/> seconds into a held note.</summary>
    private static double Sustained(SongInstrument instrument, double t)
    {
        if (t < instrument.Attack)
        {
            return Envelopes.Rise(t / instrument.Attack);
        }
        t -= instrument.Attack;
        return t < instrument.Decay
            ? 1.0 - (1.0 - instrument.Sustain) * (t / instrument.Decay)
            : instrument.Sustain;
    }

    private void RenderDrum(DrumPiece piece, DrumKit kit, Voice voice, ref NoiseSource noise)
    {
        var seconds = piece switch
        {
            DrumPiece.Kick => kit.KickSeconds,
            DrumPiece.Snare => kit.SnareSeconds,
            DrumPiece.ClosedHat => kit.ClosedHatSeconds,
            _ => kit.OpenHatSeconds,
        };
        var count = (int)Math.Round(seconds * Rate);
        var phase = 0.0;
        var previousNoise = 0.0;
        var firstLowPass = new StateVariableFilter();
        var secondLowPass = new StateVariableFilter();
        for (var i = 0; i < count; i++)
        {
            var t = i / Rate;
            var white = noise.Next();
            double sample;
            switch (piece)
            {
                case DrumPiece.Kick:
                    // A sine that drops fast from a punchy thump to a low boom, with a tiny click on top.
                    var kickFrequency = kit.KickTo + (kit.KickFrom - kit.KickTo) * Math.Exp(-t / kit.KickSweep);
                    phase = Oscillator.Wrap(phase + kickFrequency / Rate);
                    sample = Math.Sin(2.0 * Math.PI * phase) * Math.Exp(-t / kit.KickDecay) + kit.KickClick * white * Math.Exp(-t / 0.003);
                    break;
                case DrumPiece.Snare:
                    phase = Oscillator.Wrap(phase + kit.SnareTone / Rate);
                    var rattle = firstLowPass.Process(white, kit.SnareNoiseLowPass, ButterworthDamping, AudioCatalog.SampleRate, out _);
                    sample = kit.SnareNoiseLevel * rattle * Math.Exp(-t / kit.SnareNoiseDecay)
                        + kit.SnareToneLevel * Oscillator.Sample(Waveform.Triangle, phase, kit.SnareTone / Rate, 0.5) * Math.Exp(-t / kit.SnareToneDecay);
                    break;
                default:
                    // The difference of successive noise samples tilts it bright, as a cymbal is; four
                    // poles of low-pass then take off the fizz above the shimmer.
                    var bright = 0.5 * (white - previousNoise);
                    var hat = secondLowPass.Process(firstLowPass.Process(bright, kit.HatLowPass, ButterworthDamping, AudioCatalog.SampleRate, out _), kit.HatLowPass, ButterworthDamping, AudioCatalog.SampleRate, out _);
                    sample = piece == DrumPiece.ClosedHat
                        ? kit.ClosedHatLevel * hat * Math.Exp(-t / kit.ClosedHatDecay)
                        : kit.OpenHatLevel * hat * Math.Exp(-t / kit.OpenHatDecay);
                    break;
            }
            previousNoise = white;
            if (t < DrumOnsetSeconds)
            {
                sample *= Envelopes.Rise(t / DrumOnsetSeconds);
            }
            var remaining = (count - i) / Rate;
            if (remaining < DrumTailSeconds)
            {
                sample *= Envelopes.Rise(remaining / DrumTailSeconds);
            }
            voice.Add(_mix, i, sample);
        }
    }
}
