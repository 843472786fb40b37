namespace Splotch.Engine.Audio.Synthesis;

/// <summary>
/// How every clip is levelled before it becomes 16-bit PCM, so tracks match each other and effects
/// sit where they should against the music. A music track (a looping song) is brought to one
/// integrated loudness; a sound effect or a jingle to a peak loudness (<see cref="Loudness.Peak"/>)
/// a few decibels over the music's usual peak, moved by the offset its definition gives. A true-peak
/// limiter then keeps every clip under the ceiling; measuring, levelling and limiting repeat until the
/// level holds, since the limiter takes a little off the loudest moments.
/// </summary>
public static class Mastering
{
    /// <summary>Integrated loudness of every music track, LUFS.</summary>
    public const double SongLoudness = -14.0;

    /// <summary>No clip's true peak passes this, dBFS.</summary>
    public const double CeilingDecibels = -1.0;

    /// <summary>The music's volume in the mix until the player changes it.</summary>
    public const float DefaultMusicVolume = 0.6f;

    /// <summary>The effects' volume in the mix until the player changes it.</summary>
    public const float DefaultEffectsVolume = 1f;

    /// <summary>How far a track's usual peak (the 95th percentile of its 100 ms loudness) sits above
    /// its integrated loudness, averaged over the shipped tracks; a test keeps it true.</summary>
    public const double MusicPeakAboveLoudness = 2.4;

    /// <summary>Where an effect's peak sits over the music's usual peak when its definition names no offset.</summary>
    public const double EffectAboveMusicPeak = 4.0;

    /// <summary>The limiter aims a little under the ceiling so that rounding to 16 bits and the
    /// gain's slow change between the estimated points cannot carry a peak over it.</summary>
    private const double LimiterMarginDecibels = 0.15;

    private const int MaxPasses = 4;
    private const double ToleranceDecibels = 0.05;

    private delegate double Measure(ReadOnlySpan<float> samples, int channels, bool loops);

    /// <summary>The music's usual peak loudness in the mix at the default music volume, LUFS.</summary>
    public static double MusicUsualPeak => SongLoudness + Decibels(DefaultMusicVolume) + MusicPeakAboveLoudness;

    /// <summary>The peak loudness an effect is levelled to, LUFS, for its offset in dB (positive stands out).
    /// Effects play at the default effects volume, so the clip carries the level it is heard at.</summary>
    public static double EffectTarget(double offsetDecibels) =>
        MusicUsualPeak + EffectAboveMusicPeak + offsetDecibels - Decibels(DefaultEffectsVolume);

    public static double Ceiling => Math.Pow(10.0, CeilingDecibels / 20.0);

    public static double Decibels(double gain) => 20.0 * Math.Log10(gain);

    /// <summary>Levels a music track to <see cref="SongLoudness"/> and limits it.</summary>
    public static void MasterSong(Span<float> interleaved, int channels, bool loops) =>
        Level(interleaved, channels, loops, SongLoudness, Loudness.Integrated);

    /// <summary>Levels a sound effect or jingle to <see cref="EffectTarget"/> and limits it.</summary>
    public static void MasterEffect(Span<float> interleaved, int channels, bool loops, double offsetDecibels) =>
        Level(interleaved, channels, loops, EffectTarget(offsetDecibels), Loudness.Peak);

    private static void Level(Span<float> samples, int channels, bool loops, double target, Measure measure)
    {
        var limit = Ceiling * Math.Pow(10.0, -LimiterMarginDecibels / 20.0);
        for (var pass = 0; pass < MaxPasses; pass++)
        {
            var loudness = measure(samples, channels, loops);
            if (loudness <= Loudness.Silence)
            {
                return;
            }
            var change = target - loudness;
            if (pass > 0 && Math.Abs(change) < ToleranceDecibels)
            {
                return;
            }
            var gain = (float)Math.Pow(10.0, change / 20.0);
            foreach (ref var sample in samples)
            {
                sample *= gain;
            }
            PeakLimiter.Apply(samples, channels, loops, limit);
        }
    }
}
