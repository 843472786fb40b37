using Splotch.Engine.Objects;
using Splotch.Engine.Rendering;
using Splotch.Engine.Services;
using Splotch.Engine.Storage;
using Splotch.Game.Foundation;

namespace Splotch.Game.Services;

/// <summary>
/// The ad relay on the signal object "_ADS". Height 1 (an attempt ended) shows an interstitial when
/// more than 20 seconds of game time have passed since the last one; height 2 shows a rewarded video,
/// whose reward adds 3 gems. It owns every contact with the ads SDK.
/// </summary>
public sealed class ads_go : Script
{
    /// <summary>Game seconds that must pass, strictly, after an interstitial before the next one.</summary>
    public const float InterstitialPacingSeconds = 20f;

    public const int RewardGems = 3;

    /// <summary>Every request is the same empty one: made once, not at every ad.</summary>
    private static readonly AdRequest Request = new();

    private IInterstitialAd? interstitial;
    private string appId = string.Empty;
    private string adUnitIdInter = string.Empty;
    private string adUnitIdReward = string.Empty;
    private IRewardedVideoAd? rewardBasedVideo;
    private float timer;

    protected override void OnStart()
    {
        Object.KeepAcrossLoads();
        // The ids are the ad account's configuration, which the program installs before the first frame.
        if (World.Services.Get<AdSettings>() is { } account)
        {
            appId = account.ApplicationId;
            adUnitIdInter = account.InterstitialUnitId;
            adUnitIdReward = account.RewardedUnitId;
        }
        var sdk = World.Services.Get<IAdsSdk>();
        if (sdk is null)
        {
            World.Log.Write("ads_go: no ads SDK is installed; no ad will show");
            return;
        }
        sdk.Initialize(appId);
        RequestInterstitial();
        rewardBasedVideo = sdk.RewardedVideo;
        rewardBasedVideo.OnAdRewarded += HandleRewardBasedVideoRewarded;
        RequestRewardBasedVideo();
    }

    protected override void OnFrame()
    {
        // The frame's time step is 0 while the game is paused, so the pacing counts game time.
        timer += Time.DeltaTime;
        if (Transform.Position.Y == SignalCodes.AdsAttemptEnded)
        {
            SignalObject.Clear(Object);
            if (timer > InterstitialPacingSeconds && interstitial is not null && interstitial.IsLoaded())
            {
                timer = 0f;
                interstitial.Show();
                RequestInterstitial();
            }
        }
        if (Transform.Position.Y == SignalCodes.AdsRewardedVideo)
        {
            SignalObject.Clear(Object);
            if (rewardBasedVideo is not null && rewardBasedVideo.IsLoaded())
            {
                rewardBasedVideo.Show();
            }
            RequestRewardBasedVideo();
        }
    }

    // A removed relay must not take rewards any more; the rewarded video outlives it.
    protected override void OnDetached()
    {
        if (rewardBasedVideo is not null)
        {
            rewardBasedVideo.OnAdRewarded -= HandleRewardBasedVideoRewarded;
        }
    }

    private void RequestInterstitial()
    {
        var sdk = World.Services.Get<IAdsSdk>();
        if (sdk is null)
        {
            return;
        }
        interstitial = sdk.CreateInterstitial(adUnitIdInter);
        interstitial.LoadAd(Request);
    }

    private void RequestRewardBasedVideo() => rewardBasedVideo?.LoadAd(Request, adUnitIdReward);

    private void HandleRewardBasedVideoRewarded(object? sender, AdReward args)
    {
        var balance = World.Store.Get(StoreKeys.Gem) + RewardGems;
        World.Store.Set(StoreKeys.Gem, balance);
        var gems = Find(ObjectNames.Gems)?.GetComponent<TextLabel>();
        if (gems is not null)
        {
            gems.Text = NumberText.Of(balance);
        }
    }
}
