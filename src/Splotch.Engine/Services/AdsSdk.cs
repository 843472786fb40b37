namespace Splotch.Engine.Services;

/// <summary>
/// A mobile ads SDK as the game uses it: initialised once with the application id, then
/// interstitials created per ad unit and one rewarded-video object for the whole run. Loads and
/// shows return at once; the SDK finishes them in later frames.
/// </summary>
public interface IAdsSdk
{
    /// <summary>Done once, before any ad is requested.</summary>
    void Initialize(string applicationId);

    /// <summary>A fresh interstitial for this ad unit; it loads when asked to.</summary>
    IInterstitialAd CreateInterstitial(string adUnitId);

    /// <summary>The single rewarded-video object, the same one for the whole run.</summary>
    IRewardedVideoAd RewardedVideo { get; }
}

/// <summary>One full-screen interstitial: load it, wait until it is loaded, show it once.</summary>
public interface IInterstitialAd
{
    void LoadAd(AdRequest request);

    bool IsLoaded();

    void Show();
}

/// <summary>The rewarded video: loaded for a unit, shown, and its reward reported through an event.</summary>
public interface IRewardedVideoAd
{
    /// <summary>Raised when the player has earned the reward, inside a frame of the game's loop.</summary>
    event EventHandler<AdReward>? OnAdRewarded;

    void LoadAd(AdRequest request, string adUnitId);

    bool IsLoaded();

    void Show();
}

/// <summary>What an ad load asks for. A new request is the default one: no targeting and no extras.</summary>
public sealed class AdRequest;

/// <summary>What the player earned by watching a rewarded video, as the ad network describes it.</summary>
public sealed record AdReward(string Type, double Amount);

/// <summary>The two kinds of full-screen ad.</summary>
public enum AdFormat
{
    Interstitial,
    Rewarded,
}
