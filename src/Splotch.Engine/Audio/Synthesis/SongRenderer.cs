namespace Splotch.Engine.Audio.Synthesis;

/// <summary>
/// Renders a <see cref="Song"/> to interleaved 16-bit stereo PCM. Each note is its own voice, so a
/// release overlaps the next note instead of clicking off; tails running past the end wrap to the
/// start of a looping song, so the loop joins seamlessly. The mixing buffer is kept for the next song.
/// </summary>
public sealed class SongRenderer
{
    private const double Rate = AudioCatalog.SampleRate;

    private float[] _left = [];
    private float[] _right = [];

    /// <summary>Fills the first <see cref="Song.FrameCount"/> × 2 samples of <paramref name="destination"/>, left then right.</summary>
    public void Render(Song song, Span<short> destination)
    {
        var frames = song.FrameCount;
        if (destination.Length < frames * Song.OutputChannels)
        {
            throw new ArgumentException($"the buffer holds {destination.Length} samples; the song needs {frames * Song.OutputChannels}", nameof(destination));
        }
        if (_left.Length < frames)
        {
            _left = new float[frames];
            _right = new float[frames];
        }
        Array.Clear(_left, 0, frames);
        Array.Clear(_right, 0, frames);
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
                    var voice = new Voice(song.FrameAt(offset + note.StartTick), frames, song.Loops, left, right);
                    if (instrument.Wave == Waveform.Drums)
                    {
                        RenderDrum((DrumPiece)note.Pitch, voice, ref noise);
                    }
                    else
                    {
                        var seconds = note.Ticks * song.SecondsPerTick;
                        RenderTone(instrument, note.Pitch + instrument.Transpose, seconds, voice, noise.NextSeed());
                    }
                }
            }
        }
        for (var i = 0; i < frames; i++)
        {
            destination[2 * i] = Pcm.ToInt16(_left[i]);
            destination[2 * i + 1] = Pcm.ToInt16(_right[i]);
        }
    }

    /// <summary>Where a note's samples go: its first frame and its gains, wrapping at the loop end.</summary>
    private readonly struct Voice(int start, int frames, bool loops, double left, double right)
    {
        public void Add(float[] leftMix, float[] rightMix, int index, double sample)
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
            leftMix[frame] += (float)(sample * left);
            rightMix[frame] += (float)(sample * right);
        }
    }

    private void RenderTone(SongInstrument instrument, int pitch, double writtenSeconds, Voice voice, uint noiseSeed)
    {
        var frequency = 440.0 * Math.Pow(2.0, (pitch - 69) / 12.0);
        var held = writtenSeconds * instrument.Gate;
        var heldLevel = Sustained(instrument, held);
        var count = (int)Math.Round((held + instrument.Release) * Rate);
        var pitchedNoise = new PitchedNoise(noiseSeed);
        var phase = 0.0;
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
            var step = f / Rate;
            var sample = instrument.Wave == Waveform.Noise
                ? pitchedNoise.Sample(step)
                : Oscillator.Sample(instrument.Wave, phase, Math.Min(step, 0.5), instrument.Duty);
            phase = Oscillator.Wrap(phase + step);
            voice.Add(_left, _right, i, sample * level);
        }
    }

    /// <summary>The attack → decay → sustain level <paramref name="t"/> seconds into a held note.</summary>
    private static double Sustained(SongInstrument instrument, double t)
    {
        if (t < instrument.Attack)
        {
            return t / instrument.Attack;
        }
        t -= instrument.Attack;
        return t < instrument.Decay
            ? 1.0 - (1.0 - instrument.Sustain) * (t / instrument.Decay)
            : instrument.Sustain;
    }

    private void RenderDrum(DrumPiece piece, Voice voice, ref NoiseSource noise)
    {
        var seconds = piece switch
        {
            DrumPiece.Kick => 0.3,
            DrumPiece.Snare => 0.22,
            DrumPiece.ClosedHat => 0.06,
            _ => 0.3,
        };
        var count = (int)Math.Round(seconds * Rate);
        var phase = 0.0;
        var previousNoise = 0.0;
        for (var i = 0; i < count; i++)
        {
            var t = i / Rate;
            var white = noise.Next();
            // The difference of successive noise samples tilts it bright, as a cymbal is.
            var bright = 0.5 * (white - previousNoise);
            previousNoise = white;
            double sample;
            switch (piece)
            {
                case DrumPiece.Kick:
                    // A sine that drops fast from a punchy 160 Hz to a 45 Hz boom, with a tiny click on top.
                    var kickFrequency = 45.0 + 115.0 * Math.Exp(-t / 0.025);
                    phase = Oscillator.Wrap(phase + kickFrequency / Rate);
                    sample = Math.Sin(2.0 * Math.PI * phase) * Math.Exp(-t / 0.08) + 0.25 * white * Math.Exp(-t / 0.003);
                    break;
                case DrumPiece.Snare:
                    phase = Oscillator.Wrap(phase + 185.0 / Rate);
                    sample = 0.6 * white * Math.Exp(-t / 0.05) + 0.45 * Oscillator.Sample(Waveform.Triangle, phase, 0.0, 0.5) * Math.Exp(-t / 0.035);
                    break;
                case DrumPiece.ClosedHat:
                    sample = 0.8 * bright * Math.Exp(-t / 0.012);
                    break;
                default:
                    sample = 0.6 * bright * Math.Exp(-t / 0.08);
                    break;
            }
            voice.Add(_left, _right, i, sample);
        }
    }
}
