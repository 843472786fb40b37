namespace Splotch.Game.Foundation;

/// <summary>Heights of the signal objects "_ADS" and "Kestrum" that encode a request.</summary>
public static class SignalCodes
{
    /// <summary>"_ADS": an attempt has ended; show an interstitial if pacing allows.</summary>
    public const float AdsAttemptEnded = 1f;

    /// <summary>"_ADS": show a rewarded video.</summary>
    public const float AdsRewardedVideo = 2f;

    public const float KestrumPlay = 1f;
    public const float KestrumHardcore = 2f;
    public const float KestrumSurvival = 3f;

    /// <summary>"Kestrum": the button of level n was tapped.</summary>
    public const float KestrumLevelBase = 10f;

    public static float KestrumLevel(int level) => KestrumLevelBase + level;
}
