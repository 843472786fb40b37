namespace Splotch.Engine.Audio.Synthesis;

/// <summary>
/// An sfxr-style sound effect in physical units: times in seconds, pitches in hertz, slides in
/// octaves per second. Its length follows from the envelope alone, so it is known without rendering.
/// </summary>
public sealed class SoundEffect
{
    public Waveform Wave { get; set; } = Waveform.Square;

    /// <summary>Decibels above (or below) the loudness every effect is levelled to: a sound that should
    /// stand out gets a few more, one that should sit back a few less.</summary>
    public double LoudnessOffset { get; set; }

    public double Attack { get; set; }

    public double Sustain { get; set; }

    /// <summary>Extra loudness at the start of the sustain, fading out over it: 0 none, 1 three times as
    /// loud. The attack rises to the punched level, so the sustain starts where the attack ends.</summary>
    public double Punch { get; set; }

    public double Decay { get; set; }

    public double Frequency { get; set; } = 440.0;

    /// <summary>The pitch never slides below this.</summary>
    public double MinFrequency { get; set; } = 20.0;

    /// <summary>Pitch change in octaves per second (negative falls).</summary>
    public double Slide { get; set; }

    /// <summary>Change of the slide in octaves per second per second.</summary>
    public double DeltaSlide { get; set; }

    /// <summary>Vibrato depth in semitones.</summary>
    public double VibratoDepth { get; set; }

    /// <summary>Vibrato rate in hertz.</summary>
    public double VibratoSpeed { get; set; }

    /// <summary>Square wave high fraction, 0.05 … 0.95.</summary>
    public double Duty { get; set; } = 0.5;

    /// <summary>Duty change per second.</summary>
    public double DutySweep { get; set; }

    /// <summary>Low-pass cutoff in hertz; 0 leaves the sound unfiltered.</summary>
    public double LowPass { get; set; }

    /// <summary>Low-pass cutoff change in octaves per second.</summary>
    public double LowPassSweep { get; set; }

    /// <summary>Low-pass resonance, 0 (flat) … 0.95 (ringing).</summary>
    public double Resonance { get; set; }

    /// <summary>High-pass cutoff in hertz; 0 leaves the lows in.</summary>
    public double HighPass { get; set; }

    /// <summary>High-pass cutoff change in octaves per second.</summary>
    public double HighPassSweep { get; set; }

    /// <summary>Semitone offsets from the base pitch, one per arpeggio step after the first.</summary>
    public IReadOnlyList<double> Arpeggio { get; set; } = [];

    /// <summary>Length of one arpeggio step in seconds.</summary>
    public double ArpeggioStep { get; set; }

    /// <summary>True for a sound played on repeat (a whirring saw): it has no attack or decay and its seam is blended.</summary>
    public bool Loops { get; set; }

    /// <summary>Seed of the noise, so noisy sounds render the same every time.</summary>
    public uint Seed { get; set; } = 1;

    public double Seconds => Attack + Sustain + Decay;

    public int SampleCount => (int)Math.Round(Seconds * AudioCatalog.SampleRate);
}
