using Splotch.Engine.Content;
using Splotch.Engine.Runtime;

namespace Splotch.Engine.Services;

/// <summary>Who closes a shown house ad.</summary>
public enum AdViewer
{
    /// <summary>No window: an interstitial closes by itself once it may be closed, a rewarded video runs its countdown to the reward.</summary>
    None,

    /// <summary>A host draws <see cref="HouseAdsSdk.Showing"/>, keeps input from the game and lets the player close it.</summary>
    Window,
}

/// <summary>
/// The ads SDK of a desktop build, where no ad network is reachable: it shows "house ads", full-screen
/// cards that promote the game itself. An ad loads a moment after its request; an interstitial may be
/// closed after a short delay; a rewarded video counts down and then raises its reward event. Time
/// comes from <see cref="Advance"/>, called once per frame inside the game's loop, so every event
/// arrives on the game's own thread.
/// </summary>
public sealed class HouseAdsSdk : IAdsSdk
{
    public const float LoadSeconds = 0.5f;
    public const float InterstitialCloseDelaySeconds = 2f;
    public const float RewardCountdownSeconds = 5f;

    /// <summary>Frame steps in floats add up to a hair under a whole number of seconds.</summary>
    internal const float TimeTolerance = 1e-4f;

    private const string LogPrefix = "house ads: ";

    private static readonly AdReward HouseReward = new("reward", 1);

    private readonly AdSettings _account;
    private readonly TextTable _texts;
    private readonly ISystemEnvironment _environment;
    private readonly RunRecord _record;
    private readonly GameLog _log;
    private readonly AdViewer _viewer;
    private readonly HouseRewardedVideo _rewardedVideo;
    private readonly List<HouseAd> _loading = [];
    private bool _initialized;
    private int _nextCreative;

    /// <param name="texts">The cards' texts: the house ads' own and the SDK's labels, in the player's language when shown.</param>
    public HouseAdsSdk(AdSettings account, TextTable texts, ISystemEnvironment environment, RunRecord record, GameLog log, AdViewer viewer)
    {
        if (account.HouseAds.Count == 0)
        {
            throw new ArgumentException("The house ads SDK needs at least one house ad to show.", nameof(account));
        }
        _account = account;
        _texts = texts;
        _environment = environment;
        _record = record;
        _log = log;
        _viewer = viewer;
        _rewardedVideo = new HouseRewardedVideo(this);
    }

    public IRewardedVideoAd RewardedVideo => _rewardedVideo;

    /// <summary>The card on screen, or null. While it is set the host draws it and the game gets no input.</summary>
    public AdCard? Showing { get; private set; }

    public bool IsShowing => Showing is not null;

    /// <summary>Ads load only after the account's own application id has been given.</summary>
    public void Initialize(string applicationId)
    {
        _initialized = applicationId == _account.ApplicationId;
        if (!_initialized)
        {
            _log.Write(LogPrefix + "initialised with an application id that is not the account's; no ad will load");
        }
    }

    /// <summary>
    /// Bytes the SDK allocated for the game's calls: a new interstitial per show, as the API has it,
    /// the shown card and its texts, the lines it logs. Measured so that a test can tell them from the game's own.
    /// </summary>
    public long AllocatedBytes { get; private set; }

    public IInterstitialAd CreateInterstitial(string adUnitId)
    {
        var mark = GC.GetAllocatedBytesForCurrentThread();
        var interstitial = new HouseInterstitial(this, adUnitId);
        AllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - mark;
        return interstitial;
    }

    /// <summary>Moves loads, the shown card's clock and the reward countdown on by one frame's real time.</summary>
    public void Advance(float seconds)
    {
        for (var i = _loading.Count - 1; i >= 0; i--)
        {
            var ad = _loading[i];
            ad.LoadRemaining -= seconds;
            if (ad.LoadRemaining <= TimeTolerance)
            {
                ad.State = AdLoadState.Loaded;
                _loading.RemoveAt(i);
            }
        }
        if (Showing is not { } card)
        {
            return;
        }
        card.ElapsedSeconds += seconds;
        if (card.Format == AdFormat.Rewarded)
        {
            if (card.CountdownDone)
            {
                Showing = null;
                _rewardedVideo.RaiseReward(HouseReward);
            }
        }
        else if (_viewer == AdViewer.None && card.CanClose)
        {
            Showing = null;
        }
    }

    /// <summary>
    /// The player closes the card (its button or Esc): an interstitial once its delay has passed, a
    /// rewarded video at any time, which then grants nothing. False when nothing closed.
    /// </summary>
    public bool CloseShowing()
    {
        if (Showing is not { CanClose: true })
        {
            return false;
        }
        Showing = null;
        return true;
    }

    internal void BeginLoad(HouseAd ad, string adUnitId)
    {
        var mark = GC.GetAllocatedBytesForCurrentThread();
        StartLoad(ad, adUnitId);
        AllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - mark;
    }

    private void StartLoad(HouseAd ad, string adUnitId)
    {
        if (ad.State is AdLoadState.Loading or AdLoadState.Loaded)
        {
            return;
        }
        if (ad.State == AdLoadState.Shown)
        {
            _log.Write(LogPrefix + "an interstitial shows only once; create a new one to load");
            return;
        }
        if (!_initialized)
        {
            FailLoad(ad, "the SDK has not been initialised with the account's application id");
            return;
        }
        if (adUnitId != (ad.Format == AdFormat.Interstitial ? _account.InterstitialUnitId : _account.RewardedUnitId))
        {
            FailLoad(ad, $"the ad unit is not the account's {RecordName(ad.Format)} unit");
            return;
        }
        ad.State = AdLoadState.Loading;
        ad.LoadRemaining = LoadSeconds;
        _loading.Add(ad);
    }

    internal void Show(HouseAd ad)
    {
        var mark = GC.GetAllocatedBytesForCurrentThread();
        ShowLoaded(ad);
        AllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - mark;
    }

    private void ShowLoaded(HouseAd ad)
    {
        if (ad.State != AdLoadState.Loaded)
        {
            _log.Write($"{LogPrefix}{RecordName(ad.Format)} shown before it loaded; nothing to show");
            return;
        }
        if (Showing is not null)
        {
            _log.Write($"{LogPrefix}an ad is already showing; the {RecordName(ad.Format)} stays loaded");
            return;
        }
        ad.State = ad.Format == AdFormat.Interstitial ? AdLoadState.Shown : AdLoadState.NotLoaded;
        Showing = CreateCard(ad.Format);
        _record.AdShown(RecordName(ad.Format));
    }

    /// <summary>The name a shown ad has in the run record.</summary>
    public static string RecordName(AdFormat format) => format == AdFormat.Interstitial ? "interstitial" : "rewarded";

    private void FailLoad(HouseAd ad, string reason)
    {
        ad.State = AdLoadState.Failed;
        _log.Write($"{LogPrefix}{RecordName(ad.Format)} load failed: {reason}");
    }

    private AdCard CreateCard(AdFormat format)
    {
        var creative = _account.HouseAds[_nextCreative];
        _nextCreative = (_nextCreative + 1) % _account.HouseAds.Count;
        return new AdCard(format, creative, _texts, _environment.Language);
    }
}

internal enum AdLoadState
{
    NotLoaded,
    Loading,
    Loaded,
    Failed,
    Shown,
}

/// <summary>The load cycle every house ad shares; the SDK runs it.</summary>
internal abstract class HouseAd(HouseAdsSdk sdk, AdFormat format)
{
    public AdFormat Format { get; } = format;

    public AdLoadState State { get; set; }

    public float LoadRemaining { get; set; }

    protected HouseAdsSdk Sdk { get; } = sdk;

    public bool IsLoaded() => State == AdLoadState.Loaded;

    public void Show() => Sdk.Show(this);
}

internal sealed class HouseInterstitial(HouseAdsSdk sdk, string adUnitId) : HouseAd(sdk, AdFormat.Interstitial), IInterstitialAd
{
    public void LoadAd(AdRequest request) => Sdk.BeginLoad(this, adUnitId);
}

internal sealed class HouseRewardedVideo(HouseAdsSdk sdk) : HouseAd(sdk, AdFormat.Rewarded), IRewardedVideoAd
{
    public event EventHandler<AdReward>? OnAdRewarded;

    public void LoadAd(AdRequest request, string adUnitId) => Sdk.BeginLoad(this, adUnitId);

    public void RaiseReward(AdReward reward) => OnAdRewarded?.Invoke(this, reward);
}
