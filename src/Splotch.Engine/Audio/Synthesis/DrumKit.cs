namespace Splotch.Engine.Audio.Synthesis;

/// <summary>
/// How a drums channel's pieces sound. The kick is a sine falling from <see cref="KickFrom"/> to
/// <see cref="KickTo"/> hertz with a touch of noise on its front; the snare a triangle tone under
/// low-passed noise; the hats tilted noise low-passed so they shimmer without fizz. Times are the
/// decay constants of each part, in seconds.
/// </summary>
public sealed record DrumKit
{
    public static readonly DrumKit Classic = new();

    /// <summary>Short and snappy: a higher, dry kick, a crisp snare, ticking hats.</summary>
    public static readonly DrumKit Tight = new()
    {
        KickFrom = 200,
        KickTo = 55,
        KickSweep = 0.018,
        KickDecay = 0.05,
        KickClick = 0.3,
        KickSeconds = 0.2,
        SnareTone = 240,
        SnareToneDecay = 0.02,
        SnareToneLevel = 0.4,
        SnareNoiseDecay = 0.035,
        SnareNoiseLevel = 0.7,
        SnareSeconds = 0.15,
        ClosedHatDecay = 0.007,
        ClosedHatSeconds = 0.04,
        OpenHatDecay = 0.05,
        OpenHatSeconds = 0.2,
        HatLowPass = 12000,
    };

    /// <summary>Deep and roomy: a long low kick, a fat snare, darker hats.</summary>
    public static readonly DrumKit Boom = new()
    {
        KickFrom = 130,
        KickTo = 38,
        KickSweep = 0.04,
        KickDecay = 0.16,
        KickClick = 0.15,
        KickSeconds = 0.5,
        SnareTone = 160,
        SnareToneDecay = 0.06,
        SnareToneLevel = 0.55,
        SnareNoiseDecay = 0.09,
        SnareNoiseLevel = 0.5,
        SnareNoiseLowPass = 7000,
        SnareSeconds = 0.35,
        ClosedHatDecay = 0.018,
        ClosedHatSeconds = 0.08,
        OpenHatDecay = 0.12,
        OpenHatSeconds = 0.4,
        HatLowPass = 9000,
    };

    /// <summary>Soft, as if played with brushes: a round kick without click, a swishing snare, hushed hats.</summary>
    public static readonly DrumKit Brush = new()
    {
        KickFrom = 110,
        KickTo = 50,
        KickSweep = 0.03,
        KickDecay = 0.07,
        KickClick = 0,
        KickSeconds = 0.25,
        SnareTone = 200,
        SnareToneDecay = 0.02,
        SnareToneLevel = 0.15,
        SnareNoiseDecay = 0.12,
        SnareNoiseLevel = 0.6,
        SnareNoiseLowPass = 4500,
        SnareSeconds = 0.35,
        ClosedHatDecay = 0.02,
        ClosedHatSeconds = 0.08,
        ClosedHatLevel = 0.5,
        OpenHatDecay = 0.1,
        OpenHatSeconds = 0.35,
        OpenHatLevel = 0.4,
        HatLowPass = 7000,
    };

    /// <summary>Every kit by the name a song's drums channel gives in <c>kit = …</c>.</summary>
    public static readonly IReadOnlyDictionary<string, DrumKit> Names = new Dictionary<string, DrumKit>(StringComparer.OrdinalIgnoreCase)
    {
        ["classic"] = Classic,
        ["tight"] = Tight,
        ["boom"] = Boom,
        ["brush"] = Brush,
    };

    public double KickFrom { get; init; } = 160;
    public double KickTo { get; init; } = 45;
    public double KickSweep { get; init; } = 0.025;
    public double KickDecay { get; init; } = 0.08;
    public double KickClick { get; init; } = 0.25;
    public double KickSeconds { get; init; } = 0.3;

    public double SnareTone { get; init; } = 185;
    public double SnareToneDecay { get; init; } = 0.035;
    public double SnareToneLevel { get; init; } = 0.45;
    public double SnareNoiseDecay { get; init; } = 0.05;
    public double SnareNoiseLevel { get; init; } = 0.6;
    public double SnareNoiseLowPass { get; init; } = 10000;
    public double SnareSeconds { get; init; } = 0.22;

    public double ClosedHatDecay { get; init; } = 0.012;
    public double ClosedHatSeconds { get; init; } = 0.06;
    public double ClosedHatLevel { get; init; } = 0.8;
    public double OpenHatDecay { get; init; } = 0.08;
    public double OpenHatSeconds { get; init; } = 0.3;
    public double OpenHatLevel { get; init; } = 0.6;

    /// <summary>Cutoff of the hats' four-pole low-pass, hertz.</summary>
    public double HatLowPass { get; init; } = 11000;
}
