using Splotch.Engine.Rendering;

namespace Splotch.Engine.Services;

/// <summary>
/// The house ad on screen, as the host draws it: texts already in the player's language, the accent
/// colour, and a clock that says when it may be closed (interstitial) or when the reward comes (rewarded).
/// Every text is made when the ad is shown, so drawing it allocates nothing.
/// </summary>
public sealed class AdCard
{
    private readonly string[] _countdownLabels;

    internal AdCard(AdFormat format, HouseAdCreative creative, string language, HouseAdLabels labels)
    {
        Format = format;
        Title = creative.Title.In(language);
        Text = creative.Text.In(language);
        Accent = creative.Accent;
        if (format == AdFormat.Interstitial)
        {
            Badge = labels.Badge;
            CloseLabel = labels.Close;
            DurationSeconds = HouseAdsSdk.InterstitialCloseDelaySeconds;
            _countdownLabels = labels.CloseCountdown;
        }
        else
        {
            Badge = labels.RewardedBadge;
            CloseLabel = labels.CloseWithoutReward;
            DurationSeconds = HouseAdsSdk.RewardCountdownSeconds;
            _countdownLabels = labels.RewardCountdown;
        }
    }

    public AdFormat Format { get; }

    /// <summary>"Ad", or "Rewarded video", in the corner of the card.</summary>
    public string Badge { get; }

    public string Title { get; }

    public string Text { get; }

    public Color Accent { get; }

    /// <summary>The label of the close button.</summary>
    public string CloseLabel { get; }

    /// <summary>Seconds until an interstitial may be closed, or of a rewarded video's countdown.</summary>
    public float DurationSeconds { get; }

    public float ElapsedSeconds { get; internal set; }

    /// <summary>0 when shown, 1 when the delay or countdown is over.</summary>
    public float Progress => Math.Clamp(ElapsedSeconds / DurationSeconds, 0f, 1f);

    /// <summary>Whole seconds left of the delay or countdown, rounded up.</summary>
    public int SecondsLeft
    {
        get
        {
            var remaining = DurationSeconds - ElapsedSeconds;
            return remaining <= HouseAdsSdk.TimeTolerance ? 0 : Math.Min((int)MathF.Ceiling(remaining - HouseAdsSdk.TimeTolerance), _countdownLabels.Length - 1);
        }
    }

    public bool CountdownDone => SecondsLeft == 0;

    /// <summary>An interstitial may be closed once its delay is over; a rewarded video at any time, forfeiting the reward.</summary>
    public bool CanClose => Format == AdFormat.Rewarded || CountdownDone;

    /// <summary>"Close in 2 s", "Reward in 4 s" …; empty once an interstitial may be closed.</summary>
    public string Status => _countdownLabels[SecondsLeft];
}

/// <summary>The SDK's own texts on a card, in English and Russian.</summary>
internal sealed class HouseAdLabels
{
    private static readonly HouseAdLabels English = new()
    {
        Badge = "Ad",
        RewardedBadge = "Rewarded video",
        Close = "Close (Esc)",
        CloseWithoutReward = "Close without reward (Esc)",
        CloseCountdown = Countdown(HouseAdsSdk.InterstitialCloseDelaySeconds, string.Empty, seconds => $"You can close this in {seconds} s"),
        RewardCountdown = Countdown(HouseAdsSdk.RewardCountdownSeconds, "Reward earned", seconds => $"Reward in {seconds} s"),
    };

    private static readonly HouseAdLabels Russian = new()
    {
        Badge = "Реклама",
        RewardedBadge = "Видео с наградой",
        Close = "Закрыть (Esc)",
        CloseWithoutReward = "Закрыть без награды (Esc)",
        CloseCountdown = Countdown(HouseAdsSdk.InterstitialCloseDelaySeconds, string.Empty, seconds => $"Закрыть можно через {seconds} с"),
        RewardCountdown = Countdown(HouseAdsSdk.RewardCountdownSeconds, "Награда получена", seconds => $"Награда через {seconds} с"),
    };

    public required string Badge { get; init; }

    public required string RewardedBadge { get; init; }

    public required string Close { get; init; }

    public required string CloseWithoutReward { get; init; }

    /// <summary>By whole seconds left, 0 … the close delay.</summary>
    public required string[] CloseCountdown { get; init; }

    /// <summary>By whole seconds left, 0 … the reward countdown.</summary>
    public required string[] RewardCountdown { get; init; }

    public static HouseAdLabels For(string language) => language == "ru" ? Russian : English;

    private static string[] Countdown(float seconds, string done, Func<int, string> running)
    {
        var labels = new string[(int)MathF.Ceiling(seconds) + 1];
        labels[0] = done;
        for (var i = 1; i < labels.Length; i++)
        {
            labels[i] = running(i);
        }
        return labels;
    }
}
