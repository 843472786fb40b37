/*
 * Launches the shipped game, rather than scenes built in code, to check that its service settings
 * and boot scene work together with the local SDK and the relay scripts.
 */
using Splotch.Engine.Runtime;
using Splotch.Engine.Services;
using Splotch.Game.Foundation;
using Splotch.Game.Services;
using Splotch.Game.Tests.Support;

namespace Splotch.Game.Tests.Services;

public sealed class ShippedServicesTests
{
    [Fact]
    public void The_shipped_settings_give_an_account_the_local_sdk_accepts_and_house_ads_in_both_languages()
    {
        var settings = ServicesSettings.Load(TestGame.Content);
        var game = TestGame.Launch();
        // Gives the relay time to request the rewarded video and the local SDK time to load it.
        game.RunSeconds(1);

        Assert.True(game.World.Services.Get<IAdsSdk>()!.RewardedVideo.IsLoaded());
        // Lines with this prefix come from the house ads, and an accepted account must produce
        // none.
        Assert.DoesNotContain(game.World.Log.Lines, line => line.StartsWith("house ads:", StringComparison.Ordinal));
        // Equal titles in both languages would mean that a text was copied into the table without
        // being translated.
        Assert.All(settings.Ads.HouseAds, creative => Assert.NotEqual(
            TestGame.Content.Texts.Get(creative.TitleKey, SystemLanguage.English),
            TestGame.Content.Texts.Get(creative.TitleKey, SystemLanguage.Russian)));
    }

    [Fact]
    public void The_boot_scene_holds_both_signal_objects_and_they_keep_themselves_across_loads()
    {
        var game = TestGame.Launch();
        game.RunFrames(2);

        var ads = game.Find(ObjectNames.Ads);
        var kestrum = game.Find(ObjectNames.Kestrum);
        Assert.NotNull(ads.GetComponent<ads_go>());
        Assert.NotNull(kestrum.GetComponent<KestrumRelay>());
        // The flag is read after two frames, when the scripts have had the chance to set it
        // themselves.
        Assert.True(ads.KeptAcrossLoads);
        Assert.True(kestrum.KeptAcrossLoads);
    }
}
