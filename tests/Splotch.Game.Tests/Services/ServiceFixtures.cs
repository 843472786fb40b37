/*
 * Supplies the shared service settings and builds the scene objects that the service tests put
 * into their worlds. The settings are single static instances, while the object methods build a
 * new object per call, so that no two games share scene state.
 */
using Splotch.Engine.Objects;
using Splotch.Engine.Rendering;
using Splotch.Engine.Services;
using Splotch.Game.Foundation;
using Splotch.Game.Services;

namespace Splotch.Game.Tests.Services;

/// <summary>Settings with recognisable ids, and the signal objects as the boot scene holds them.</summary>
internal static class ServiceFixtures
{
    /// <summary>
    /// Tests compare what the SDK received with these same values, so the ids must differ from one
    /// another for a mix-up to show.
    /// </summary>
    public static AdSettings Account { get; } = new()
    {
        ApplicationId = "app-test~1",
        InterstitialUnitId = "unit-test/interstitial",
        RewardedUnitId = "unit-test/rewarded",
        HouseAds =
        [
            new HouseAdCreative
            {
                TitleKey = "ads.house.survival.title",
                TextKey = "ads.house.survival.text",
                Accent = Color.White,
            },
        ],
    };

    /// <summary>
    /// Wraps the same Account, so worlds with the local services and worlds with the fake SDK see
    /// identical ad ids.
    /// </summary>
    public static ServicesSettings Settings { get; } = new()
    {
        Ads = Account,
        Analytics = new AnalyticsSettings { Key = "analytics-test", WriteEventsFile = true },
    };

    public static SceneObject AdsObject()
    {
        var ads = new SceneObject(ObjectNames.Ads);
        ads.AddComponent(new ads_go());
        return ads;
    }

    public static SceneObject KestrumObject()
    {
        var kestrum = new SceneObject(ObjectNames.Kestrum);
        kestrum.AddComponent(new KestrumRelay());
        return kestrum;
    }

    /// <summary>
    /// The text is only what the label shows at first; the relay finds the object by its name and
    /// rewrites it on a reward.
    /// </summary>
    public static SceneObject GemsText(string text)
    {
        var gems = new SceneObject(ObjectNames.Gems);
        gems.AddComponent(new TextLabel { Text = text });
        return gems;
    }
}
