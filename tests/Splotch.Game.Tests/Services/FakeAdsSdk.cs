/*
 * Stands in for the ads SDK so that tests decide when ads are loaded and when a reward arrives.
 * FakeAdsSdk keeps the interstitials it creates in order and owns one rewarded video; each fake ad
 * records its loads or shows for the assertions. Nothing happens by itself: the test sets the
 * loaded flags and calls Reward.
 */
using Splotch.Engine.Services;

namespace Splotch.Game.Tests.Services;

/// <summary>An ads SDK whose loads the test controls; it records every call the relay makes.</summary>
internal sealed class FakeAdsSdk : IAdsSdk
{
    private readonly FakeRewardedVideo _video = new();

    /// <summary>Whether a new interstitial is loaded as soon as it is asked to load.</summary>
    public bool InterstitialsLoadAtOnce { get; set; } = true;

    public string? InitializedWith { get; private set; }

    public List<FakeInterstitial> Interstitials { get; } = [];

    public FakeRewardedVideo Video => _video;

    public IRewardedVideoAd RewardedVideo => _video;

    public int InterstitialsShown => Interstitials.Count(ad => ad.Shown);

    public void Initialize(string applicationId) => InitializedWith = applicationId;

    public IInterstitialAd CreateInterstitial(string adUnitId)
    {
        var ad = new FakeInterstitial(adUnitId, this);
        Interstitials.Add(ad);
        return ad;
    }
}

internal sealed class FakeInterstitial(string adUnitId, FakeAdsSdk sdk) : IInterstitialAd
{
    public string AdUnitId { get; } = adUnitId;

    public bool Loaded { get; set; }

    public bool Shown { get; private set; }

    /// <summary>
    /// The SDK's flag is read at the moment of loading, so changing it later affects only ads
    /// loaded afterwards.
    /// </summary>
    public void LoadAd(AdRequest request) => Loaded = sdk.InterstitialsLoadAtOnce;

    public bool IsLoaded() => Loaded;

    public void Show()
    {
        // Fails the running test at once if the caller shows an ad without checking that it is
        // ready.
        Assert.True(Loaded, "an interstitial was shown before it loaded");
        Shown = true;
        Loaded = false;
    }
}

internal sealed class FakeRewardedVideo : IRewardedVideoAd
{
    public event EventHandler<AdReward>? OnAdRewarded;

    public bool Loaded { get; set; }

    public int Shows { get; private set; }

    /// <summary>The ad unit of every load, in order.</summary>
    public List<string> Loads { get; } = [];

    /// <summary>
    /// Leaves Loaded alone, so a video becomes ready only when the test says so.
    /// </summary>
    public void LoadAd(AdRequest request, string adUnitId) => Loads.Add(adUnitId);

    public bool IsLoaded() => Loaded;

    public void Show()
    {
        Shows++;
        Loaded = false;
    }

    /// <summary>
    /// Show does not raise this event; the test calls it to choose the moment. Without a subscriber
    /// nothing happens.
    /// </summary>
    public void Reward() => OnAdRewarded?.Invoke(this, new AdReward("reward", 1));
}
