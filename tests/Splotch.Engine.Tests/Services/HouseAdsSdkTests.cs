/*
 * Checks the built-in ad service that shows the game's own cards in place of network ads. Time
 * moves only when Run calls Advance, one sixtieth of a second per frame, so frame counts stand for
 * exact delays: 30 to load, 120 until an interstitial may close, 300 until a reward. Helpers
 * create an initialized service and bring an ad through load, wait and show. Results are read from
 * the showing card, the run record and the log.
 */
using Splotch.Engine.Content;
using Splotch.Engine.Rendering;
using Splotch.Engine.Runtime;
using Splotch.Engine.Services;

namespace Splotch.Engine.Tests.Services;

public sealed class HouseAdsSdkTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Two creatives, so that a test can see the turn pass from one to the next.
    /// </summary>
    private static readonly AdSettings Account = new()
    {
        ApplicationId = "app~1",
        InterstitialUnitId = "app/inter",
        RewardedUnitId = "app/reward",
        HouseAds =
        [
            new HouseAdCreative { TitleKey = "ads.house.levels.title", TextKey = "ads.house.levels.text", Accent = Color.White },
            new HouseAdCreative { TitleKey = "ads.house.survival.title", TextKey = "ads.house.survival.text", Accent = Color.White },
        ],
    };

    /// <summary>
    /// Each pair is the English text, then the Russian; {0} takes the seconds left.
    /// </summary>
    private static readonly TextTable Texts = TextTable.Of(new Dictionary<string, (string, string)>
    {
        ["ads.house.levels.title"] = ("Fifteen levels", "Пятнадцать уровней"),
        ["ads.house.levels.text"] = ("Three stars each.", "По три звезды."),
        ["ads.house.survival.title"] = ("Survival", "Выживание"),
        ["ads.house.survival.text"] = ("Stay ahead.", "Не отставай."),
        ["ads.badge"] = ("Ad", "Реклама"),
        ["ads.badge_rewarded"] = ("Rewarded video", "Видео с наградой"),
        ["ads.close"] = ("Close (Esc)", "Закрыть (Esc)"),
        ["ads.close_without_reward"] = ("Close without reward (Esc)", "Закрыть без награды (Esc)"),
        ["ads.close_in"] = ("You can close this in {0} s", "Закрыть можно через {0} с"),
        ["ads.reward_in"] = ("Reward in {0} s", "Награда через {0} с"),
        ["ads.reward_earned"] = ("Reward earned", "Награда получена"),
    });

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the record, log and environment
    /// start fresh every time.
    /// </summary>
    private readonly RunRecord _record = new();
    private readonly GameLog _log = new();
    private readonly FixedEnvironment _environment = new(new DateTime(2026, 12, 18), SystemLanguage.English);

    [Fact]
    public void An_interstitial_loads_half_a_second_after_its_request_and_shows_once()
    {
        var ads = Initialized(AdViewer.Window);
        var interstitial = ads.CreateInterstitial(Account.InterstitialUnitId);
        interstitial.LoadAd(new AdRequest());

        Run(ads, 29);
        Assert.False(interstitial.IsLoaded());
        Run(ads, 1);
        Assert.True(interstitial.IsLoaded());

        interstitial.Show();
        Assert.True(ads.IsShowing);
        Assert.False(interstitial.IsLoaded());
        Assert.Equal(["interstitial"], _record.Ads);

        // An interstitial is good for one showing: a second load on the same object is still not
        // ready after 60 frames, twice the usual wait.
        interstitial.LoadAd(new AdRequest());
        Run(ads, 60);
        Assert.False(interstitial.IsLoaded());
    }

    [Theory]
    [InlineData(AdViewer.Window, false)]
    [InlineData(AdViewer.None, true)]
    public void An_interstitial_may_be_closed_after_two_seconds_and_closes_by_itself_without_a_window(AdViewer viewer, bool closesByItself)
    {
        var ads = Initialized(viewer);
        ShowLoadedInterstitial(ads);

        // One frame short of two seconds: closing is refused, and the sliver of time left is
        // rounded up to 1 s.
        Run(ads, 119);
        Assert.False(ads.CloseShowing());
        Assert.Equal("You can close this in 1 s", ads.Showing!.Status);
        Run(ads, 1);

        // With no window there is nobody to close the card, so it goes by itself at frame 120;
        // with a window it stays until CloseShowing.
        Assert.Equal(!closesByItself, ads.IsShowing);
        if (!closesByItself)
        {
            Assert.True(ads.CloseShowing());
            Assert.False(ads.IsShowing);
        }
    }

    [Theory]
    [InlineData(AdViewer.Window)]
    [InlineData(AdViewer.None)]
    public void A_rewarded_video_rewards_when_its_countdown_ends_and_closes(AdViewer viewer)
    {
        var ads = Initialized(viewer);
        // Subscribed before the video is shown, so no reward can be missed.
        var rewards = CountRewards(ads);
        ShowLoadedRewardedVideo(ads);

        // 299 frames is one short of five seconds, so the reward must come on the next frame and
        // not before.
        Run(ads, 299);
        Assert.Empty(rewards);
        Assert.Equal("Reward in 1 s", ads.Showing!.Status);
        Run(ads, 1);

        Assert.Single(rewards);
        Assert.False(ads.IsShowing);
        Assert.Equal(["rewarded"], _record.Ads);
    }

    [Fact]
    public void A_rewarded_video_closed_early_grants_nothing_and_a_new_one_loads_meanwhile()
    {
        var ads = Initialized(AdViewer.Window);
        var rewards = CountRewards(ads);
        ShowLoadedRewardedVideo(ads);
        // Requested while the first video is still showing; the two must not disturb each other.
        ads.RewardedVideo.LoadAd(new AdRequest(), Account.RewardedUnitId);

        // Two seconds in, closing is allowed but the five-second countdown has not ended, so the
        // reward is lost.
        Run(ads, 120);
        Assert.True(ads.CloseShowing());
        // Ten more seconds run well past the reward time, to catch a countdown that goes on after
        // closing.
        Run(ads, 600);

        Assert.Empty(rewards);
        Assert.True(ads.RewardedVideo.IsLoaded());
    }

    /// <summary>
    /// The first row has the right application with a wrong unit, the second a wrong application
    /// with a right unit; either mismatch must fail the load.
    /// </summary>
    [Theory]
    [InlineData("app~1", "app/other")]
    [InlineData("app~2", "app/inter")]
    public void A_load_for_another_account_or_unit_fails_with_a_log_line_that_keeps_the_ids_to_itself(string applicationId, string unitId)
    {
        var ads = new HouseAdsSdk(Account, Texts, _environment, _record, _log, AdViewer.None);
        ads.Initialize(applicationId);
        var interstitial = ads.CreateInterstitial(unitId);
        interstitial.LoadAd(new AdRequest());
        // Two seconds is four times the normal load delay, so a load that was merely slow would
        // have finished.
        Run(ads, 120);

        Assert.False(interstitial.IsLoaded());
        Assert.Contains(_log.Lines, line => line.Contains("interstitial load failed", StringComparison.Ordinal));
        Assert.DoesNotContain(_log.Lines, line => line.Contains(applicationId, StringComparison.Ordinal) || line.Contains(unitId, StringComparison.Ordinal));
    }

    [Fact]
    public void Cards_take_the_creatives_in_turn_in_the_players_language_and_english_for_others()
    {
        var ads = Initialized(AdViewer.None);
        // Set after Initialize, so the card must take the language later than that.
        _environment.Language = SystemLanguage.Russian;
        ShowLoadedInterstitial(ads);
        Assert.Equal(("Пятнадцать уровней", "Реклама", "Закрыть (Esc)"), (ads.Showing!.Title, ads.Showing.Badge, ads.Showing.CloseLabel));
        // Without a window the interstitial closes after these 120 frames, which clears the way
        // for the next card.
        Run(ads, 120);

        _environment.Language = SystemLanguage.German;
        ShowLoadedRewardedVideo(ads);
        // German has no column in the table, so English is used. The second creative appears
        // although this is another kind of ad: both kinds share one turn. No frame has run since
        // Show, so the full five seconds remain.
        Assert.Equal(("Survival", "Rewarded video", "Reward in 5 s"), (ads.Showing!.Title, ads.Showing.Badge, ads.Showing.Status));
    }

    private HouseAdsSdk Initialized(AdViewer viewer)
    {
        var ads = new HouseAdsSdk(Account, Texts, _environment, _record, _log, viewer);
        ads.Initialize(Account.ApplicationId);
        return ads;
    }

    private static void ShowLoadedInterstitial(HouseAdsSdk ads)
    {
        var interstitial = ads.CreateInterstitial(Account.InterstitialUnitId);
        interstitial.LoadAd(new AdRequest());
        // 30 frames are the half-second load delay, after which the ad can be shown.
        Run(ads, 30);
        interstitial.Show();
    }

    private static void ShowLoadedRewardedVideo(HouseAdsSdk ads)
    {
        ads.RewardedVideo.LoadAd(new AdRequest(), Account.RewardedUnitId);
        Run(ads, 30);
        ads.RewardedVideo.Show();
    }

    /// <summary>
    /// Returns a live list that the event handler keeps filling, so callers can check it again
    /// after running more frames.
    /// </summary>
    private static List<AdReward> CountRewards(HouseAdsSdk ads)
    {
        var rewards = new List<AdReward>();
        ads.RewardedVideo.OnAdRewarded += (_, reward) => rewards.Add(reward);
        return rewards;
    }

    private static void Run(HouseAdsSdk ads, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            ads.Advance(Frame);
        }
    }
}
