using System.Globalization;
using Splotch.Engine.Content;
using Splotch.Engine.Rendering;
using Splotch.Engine.Runtime;

namespace Splotch.Engine.Services;

/// <summary>
/// The house ad on screen, as the host draws it: texts already in the player's language, the accent
/// colour, and a clock that says when it may be closed (interstitial) or when the reward comes (rewarded).
/// Every text is made when the ad is shown, so drawing it allocates nothing.
/// </summary>
public sealed class AdCard
{
    private readonly string[] _countdownLabels;

    internal AdCard(AdFormat format, HouseAdCreative creative, TextTable texts, SystemLanguage language)
    {
        var labels = HouseAdLabels.In(texts, language);
        Format = format;
        Title = texts.Get(creative.TitleKey, language);
        Text = texts.Get(creative.TextKey, language);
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

/// <summary>The SDK's own texts on a card, from the texts table in the player's language.</summary>
internal sealed class HouseAdLabels
{
    public const string BadgeKey = "ads.badge";
    public const string RewardedBadgeKey = "ads.badge_rewarded";
    public const string CloseKey = "ads.close";
    public const string CloseWithoutRewardKey = "ads.close_without_reward";
    public const string CloseInKey = "ads.close_in";
    public const string RewardInKey = "ads.reward_in";
    public const string RewardEarnedKey = "ads.reward_earned";

    /// <summary>Every key the cards read; the services settings check that the table holds them.</summary>
    public static readonly string[] Keys = [BadgeKey, RewardedBadgeKey, CloseKey, CloseWithoutRewardKey, CloseInKey, RewardInKey, RewardEarnedKey];

    public required string Badge { get; init; }

    public required string RewardedBadge { get; init; }

    public required string Close { get; init; }

    public required string CloseWithoutReward { get; init; }

    /// <summary>By whole seconds left, 0 … the close delay.</summary>
    public required string[] CloseCountdown { get; init; }

    /// <summary>By whole seconds left, 0 … the reward countdown.</summary>
    public required string[] RewardCountdown { get; init; }

    public static HouseAdLabels In(TextTable texts, SystemLanguage language) => new()
    {
        Badge = texts.Get(BadgeKey, language),
        RewardedBadge = texts.Get(RewardedBadgeKey, language),
        Close = texts.Get(CloseKey, language),
        CloseWithoutReward = texts.Get(CloseWithoutRewardKey, language),
        CloseCountdown = Countdown(HouseAdsSdk.InterstitialCloseDelaySeconds, string.Empty, texts.Get(CloseInKey, language)),
        RewardCountdown = Countdown(HouseAdsSdk.RewardCountdownSeconds, texts.Get(RewardEarnedKey, language), texts.Get(RewardInKey, language)),
    };

    /// <summary>The label for each whole second left: <paramref name="done"/> at 0, the running format ("{0}" the seconds) above.</summary>
    private static string[] Countdown(float seconds, string done, string running)
    {
        var labels = new string[(int)MathF.Ceiling(seconds) + 1];
        labels[0] = done;
        for (var i = 1; i < labels.Length; i++)
        {
            labels[i] = string.Format(CultureInfo.InvariantCulture, running, i);
        }
        return labels;
    }
}
