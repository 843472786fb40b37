/*
 * Drives the ads relay script with a controllable SDK and checks when it shows ads, when it loads
 * new ones and what a reward pays. Start builds a menu scene holding the ads object and installs
 * the fake SDK and the account before the first frame. A test raises a signal code on the ads
 * object, runs frames, then reads the fake's records and the object's position, which must be back
 * at zero once a code is handled. The last test swaps the fake for the local SDK to cover its
 * delays.
 */
using System.Numerics;
using Splotch.Engine.Rendering;
using Splotch.Engine.Services;
using Splotch.Engine.Storage;
using Splotch.Game.Foundation;
using Splotch.Game.Tests.Support;

namespace Splotch.Game.Tests.Services;

public sealed class AdsGoTests
{
    // A sixteenth of a second adds up exactly in floats: after frame k the pacing timer is k/16 s.
    private const float Sixteenth = 1f / 16f;

    /// <summary>
    /// Each case gives the frames in which an attempt ends and the frames in which an interstitial
    /// must appear. The limit is strict: frame 320 is exactly 320 / 16 = 20 s and shows nothing,
    /// frame 321 does. Counting restarts at a show, so after 321 frame 641 is again exactly 20 s
    /// and too early, and 642 is the first that may show.
    /// </summary>
    public static TheoryData<string, int[], int[]> PacingCases => new()
    {
        { "an end in the first 20 s", [300], [] },
        { "timer exactly 20, then a later frame", [320, 321], [321] },
        { "two ends within 20 s of a shown one, the last at exactly 20", [321, 481, 641], [321] },
        { "the next end after 20 s more", [321, 642], [321, 642] },
        { "code 1 in every frame of a 45 s end handling", Enumerable.Range(1, 720).ToArray(), [321, 642] },
    };

    [Theory]
    [MemberData(nameof(PacingCases))]
    public void Interstitials_are_shown_at_most_once_per_20_seconds_of_game_time(string situation, int[] requestFrames, int[] expectedShowFrames)
    {
        var (game, sdk) = Start();
        var shownAt = new List<int>();
        // One frame past the last request is run as well, so an ad shown a frame late is caught.
        for (var frame = 1; frame <= requestFrames.Max() + 1; frame++)
        {
            var raised = requestFrames.Contains(frame);
            if (raised)
            {
                // Raised before the frame runs, so the relay can handle the code within that same
                // frame.
                SignalObject.Raise(game.World, ObjectNames.Ads, SignalCodes.AdsAttemptEnded);
            }
            var shownBefore = sdk.InterstitialsShown;
            game.World.RunFrame(Sixteenth);
            if (sdk.InterstitialsShown > shownBefore)
            {
                shownAt.Add(frame);
            }
            // The code travels in the object's position, so the relay must reset it even when
            // pacing refuses the ad. Otherwise a refused end would linger and be shown later
            // without a new request.
            Assert.Equal(Vector3.Zero, game.Find(ObjectNames.Ads).Transform.Position);
        }
        Assert.True(expectedShowFrames.SequenceEqual(shownAt), $"{situation}: shown in frames [{string.Join(", ", shownAt)}]");
        // Every show is followed by a request for the next interstitial.
        Assert.Equal(expectedShowFrames.Length + 1, sdk.Interstitials.Count);
    }

    [Fact]
    public void Start_initialises_the_sdk_with_the_account_and_loads_both_ads_for_their_units()
    {
        var (game, sdk) = Start();
        game.World.RunFrame(Sixteenth);

        // A single frame is enough for the relay to find the services, initialise the SDK and
        // request both ads.
        Assert.Equal(ServiceFixtures.Account.ApplicationId, sdk.InitializedWith);
        Assert.Equal([ServiceFixtures.Account.InterstitialUnitId], sdk.Interstitials.Select(ad => ad.AdUnitId));
        Assert.Equal([ServiceFixtures.Account.RewardedUnitId], sdk.Video.Loads);
        Assert.True(game.Find(ObjectNames.Ads).KeptAcrossLoads);
    }

    [Fact]
    public void An_end_with_no_interstitial_loaded_is_dropped_and_leaves_the_pacing_running()
    {
        var (game, sdk) = Start();
        // Must be set before the first frame, because the relay creates its first interstitial
        // there and the fake decides at that load whether it is ready.
        sdk.InterstitialsLoadAtOnce = false;
        // 330 frames are 20.625 s, past the 20 s limit, so only the missing ad can stop the show.
        game.RunFrames(330, Sixteenth);
        SignalObject.Raise(game.World, ObjectNames.Ads, SignalCodes.AdsAttemptEnded);
        game.World.RunFrame(Sixteenth);
        Assert.Equal(0, sdk.InterstitialsShown);

        // The ad becomes ready and the next end shows it one frame later. Had the dropped end
        // restarted the pacing, this show would have to wait another 20 s.
        sdk.Interstitials[^1].Loaded = true;
        SignalObject.Raise(game.World, ObjectNames.Ads, SignalCodes.AdsAttemptEnded);
        game.World.RunFrame(Sixteenth);
        Assert.Equal(1, sdk.InterstitialsShown);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void A_rewarded_request_shows_a_loaded_video_and_always_starts_a_new_load(bool loaded, int expectedShows)
    {
        var (game, sdk) = Start();
        game.World.RunFrame(Sixteenth);
        // Set after the first frame and before the request, so only this flag decides whether the
        // request shows a video.
        sdk.Video.Loaded = loaded;

        SignalObject.Raise(game.World, ObjectNames.Ads, SignalCodes.AdsRewardedVideo);
        game.World.RunFrame(Sixteenth);

        Assert.Equal(expectedShows, sdk.Video.Shows);
        // Two loads are expected in both cases: one from the first frame and one from the request,
        // whether or not a video was shown.
        Assert.Equal([ServiceFixtures.Account.RewardedUnitId, ServiceFixtures.Account.RewardedUnitId], sdk.Video.Loads);
        Assert.Equal(Vector3.Zero, game.Find(ObjectNames.Ads).Transform.Position);
    }

    [Fact]
    public void Each_reward_adds_exactly_3_gems_and_shows_them_also_after_a_load_of_a_scene_without_the_gem_text()
    {
        var game = TestGame.FromScenes(
            store => store.Set(StoreKeys.Gem, 10),
            TestGame.Scene(SceneNames.Menu, ServiceFixtures.AdsObject(), ServiceFixtures.GemsText("10")),
            TestGame.Scene(SceneNames.Level(1)));
        var sdk = Install(game);
        game.World.RunFrame(Sixteenth);

        // The fake's reward carries an amount of 1, yet the store goes from 10 to 13: the relay
        // pays its own fixed 3 gems.
        sdk.Video.Reward();
        Assert.Equal(13, game.Store.Get(StoreKeys.Gem));
        Assert.Equal("13", game.Find(ObjectNames.Gems).GetComponent<TextLabel>()!.Text);

        // The level scene is empty, so there is no gem text to update. The ads object is kept
        // across the load and must still pay, without logging an error: 13 + 3 + 3 = 19.
        game.World.LoadScene(SceneNames.Level(1));
        game.World.RunFrame(Sixteenth);
        sdk.Video.Reward();
        sdk.Video.Reward();

        Assert.Equal(19, game.Store.Get(StoreKeys.Gem));
        Assert.Empty(game.World.Log.Errors);
    }

    /// <summary>
    /// The code is the Y value and must match exactly, so even 0.99999 is not taken for 1. The
    /// nonzero X and Z show that the whole position stays untouched.
    /// </summary>
    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.99999f)]
    [InlineData(1.5f)]
    [InlineData(3f)]
    [InlineData(-1f)]
    [InlineData(12f)]
    public void Heights_other_than_1_and_2_are_left_alone(float height)
    {
        var (game, sdk) = Start();
        sdk.Video.Loaded = true;
        var raised = new Vector3(4f, height, 2f);
        game.Find(ObjectNames.Ads).Transform.Position = raised;

        // By now pacing has run out and both ads are loaded, so the height alone keeps anything
        // from being shown.
        game.RunFrames(330, Sixteenth);

        Assert.Equal(raised, game.Find(ObjectNames.Ads).Transform.Position);
        Assert.Equal(0, sdk.InterstitialsShown);
        Assert.Equal(0, sdk.Video.Shows);
    }

    [Fact]
    public void With_the_local_sdk_an_interstitial_and_a_rewarded_video_are_recorded_and_the_reward_comes_after_its_countdown()
    {
        var game = TestGame.FromObjects(SceneNames.Menu, store => store.Set(StoreKeys.Gem, 10), ServiceFixtures.AdsObject(), ServiceFixtures.GemsText("10"));
        LocalServices.Install(game.World, ServiceFixtures.Settings, analyticsToFile: false, dataDirectory: "unused");
        // One second more than the 20 s pacing, so the first interstitial may be shown.
        game.RunSeconds(21);

        SignalObject.Raise(game.World, ObjectNames.Ads, SignalCodes.AdsAttemptEnded);
        // The extra 0.1 s lets the interstitial close before the rewarded video is requested.
        game.RunSeconds(HouseAdsSdk.InterstitialCloseDelaySeconds + 0.1);
        SignalObject.Raise(game.World, ObjectNames.Ads, SignalCodes.AdsRewardedVideo);
        // Stops 0.1 s short of the countdown, where the gems must still be 10; the 0.2 s that
        // follow carry it just past the end and bring the reward.
        game.RunSeconds(HouseAdsSdk.RewardCountdownSeconds - 0.1);
        Assert.Equal(10, game.Store.Get(StoreKeys.Gem));
        game.RunSeconds(0.2);

        Assert.Equal(["interstitial", "rewarded"], game.World.Record.Ads);
        Assert.Equal(13, game.Store.Get(StoreKeys.Gem));
        Assert.Equal("13", game.Find(ObjectNames.Gems).GetComponent<TextLabel>()!.Text);
    }

    private static (TestGame Game, FakeAdsSdk Sdk) Start()
    {
        var game = TestGame.FromObjects(SceneNames.Menu, ServiceFixtures.AdsObject());
        return (game, Install(game));
    }

    /// <summary>
    /// The world has already started when this is called, but no frame has run. Callers must keep
    /// it that way, since the relay takes its services up in the first frame.
    /// </summary>
    private static FakeAdsSdk Install(TestGame game)
    {
        var sdk = new FakeAdsSdk();
        game.World.Services.Set<IAdsSdk>(sdk);
        game.World.Services.Set(ServiceFixtures.Account);
        return sdk;
    }
}
