namespace Splotch.Engine.Audio.Synthesis;

/// <summary>How one song channel sounds. Times in seconds; each note is shaped attack → decay → sustain,
/// held for <see cref="Gate"/> of its written length, then released.</summary>
public sealed class SongInstrument
{
    public Waveform Wave { get; set; } = Waveform.Square;

    public double Duty { get; set; } = 0.5;

    public double Volume { get; set; } = 0.3;

    /// <summary>−1 left … 1 right.</summary>
    public double Pan { get; set; }

    public double Attack { get; set; } = 0.004;

    public double Decay { get; set; } = 0.1;

    /// <summary>Level held after the decay, 0 … 1.</summary>
    public double Sustain { get; set; } = 0.7;

    public double Release { get; set; } = 0.04;

    /// <summary>Fraction of a note's written length it is held before its release.</summary>
    public double Gate { get; set; } = 0.9;

    /// <summary>Vibrato depth in semitones.</summary>
    public double Vibrato { get; set; }

    public double VibratoSpeed { get; set; } = 5.5;

    /// <summary>Seconds into a note before its vibrato starts.</summary>
    public double VibratoDelay { get; set; } = 0.15;

    /// <summary>Semitones added to every note of the channel.</summary>
    public int Transpose { get; set; }

    /// <summary>Low-pass cutoff in hertz that softens a bright shape; 0 leaves it open.</summary>
    public double LowPass { get; set; }

    /// <summary>How far the square's duty swings either side of <see cref="Duty"/> (pulse-width modulation).</summary>
    public double PulseWidthModulation { get; set; }

    /// <summary>Swings of the duty per second.</summary>
    public double PulseWidthSpeed { get; set; } = 0.5;

    /// <summary>Cents between two copies of the tone that sound together, a chorus for pads; 0 plays one.</summary>
    public double Detune { get; set; }

    /// <summary>The drum sounds of a drums channel.</summary>
    public DrumKit Kit { get; set; } = DrumKit.Classic;
}

/// <summary>The kit of a drums channel; the letters name them in the notation.</summary>
public enum DrumPiece
{
    /// <summary>K</summary>
    Kick,

    /// <summary>S</summary>
    Snare,

    /// <summary>H</summary>
    ClosedHat,

    /// <summary>O</summary>
    OpenHat,
}

/// <summary>A note: where it starts and how long it is written, in ticks; the MIDI pitch
/// (60 = middle C) before the channel's transpose, or the <see cref="DrumPiece"/> on a drums channel;
/// and its level from the dynamic mark before it (1 at mf).</summary>
public readonly record struct SongNote(int StartTick, int Ticks, int Pitch, double Level = 1.0);

public sealed class SongChannel(string name, SongInstrument instrument, IReadOnlyList<SongNote> notes, int lengthTicks)
{
    public string Name { get; } = name;

    public SongInstrument Instrument { get; } = instrument;

    public IReadOnlyList<SongNote> Notes { get; } = notes;

    /// <summary>A channel shorter than the song repeats from its start; it divides the song's length.</summary>
    public int LengthTicks { get; } = lengthTicks;
}

/// <summary>
/// A looping chiptune: a tempo and a few channels of notes. A quarter note is one beat of
/// <see cref="TicksPerBeat"/> ticks, so every length is a whole number of ticks and the
/// song's length in samples follows from the notation alone.
/// </summary>
public sealed class Song(double tempo, bool loops, IReadOnlyList<SongChannel> channels, double loudnessOffset = 0)
{
    public const int TicksPerWhole = 384;
    public const int TicksPerBeat = TicksPerWhole / 4;
    public const int OutputChannels = 2;

    /// <summary>Beats (quarter notes) per minute.</summary>
    public double Tempo { get; } = tempo;

    /// <summary>True for music: note tails past the end wrap to the start. False for one-shot jingles: they are cut.</summary>
    public bool Loops { get; } = loops;

    public IReadOnlyList<SongChannel> Channels { get; } = channels;

    /// <summary>For a jingle: decibels against the level every effect is brought to. Music tracks share one loudness.</summary>
    public double LoudnessOffset { get; } = loudnessOffset;

    public int LengthTicks { get; } = channels.Count == 0 ? 0 : channels.Max(c => c.LengthTicks);

    /// <summary>Stereo frames in one pass of the loop.</summary>
    public int FrameCount => FrameAt(LengthTicks);

    public double Seconds => FrameCount / (double)AudioCatalog.SampleRate;

    public double SecondsPerTick => 60.0 / (TicksPerBeat * Tempo);

    public int FrameAt(long tick) => (int)Math.Round(tick * SecondsPerTick * AudioCatalog.SampleRate);
}
