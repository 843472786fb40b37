/*
 * Runs the menu's daily gift from stored progress and a fixed local clock to what the player sees
 * and keeps. Each test starts a menu holding 10 gems and a chosen date of the last gift, then
 * checks the offer, the balance, the stored date and the object shown in the gift's place. Scene
 * reloads come after a tap, so those checks depend on the store and the clock and not on objects
 * left from before it.
 */
using System.Numerics;
using Splotch.Engine.Objects;
using Splotch.Engine.Physics;
using Splotch.Engine.Rendering;
using Splotch.Engine.Storage;
using Splotch.Game.Foundation;
using Splotch.Game.Tests.Menus;
using Splotch.Game.Tests.Support;

namespace Splotch.Game.Tests.Economy;

public class DailyBonusTests
{
    private const string Gift = "gift";
    private const string Hidden = "reward_spot";

    /// <summary>
    /// Level, gems and gift date go into the store before the menu starts, because the offer is
    /// decided from them and from the given clock. The starting balance of 10 is what the later
    /// totals of 20 build on.
    /// </summary>
    private static TestGame Menu(string storedDate, DateTime now) => MenuFixture.Start(store =>
    {
        store.Set(StoreKeys.Level, 1);
        store.Set(StoreKeys.Gem, 10);
        store.Set(StoreKeys.Gift, storedDate);
    }, now: now);

    private static bool OnOffer(TestGame game) => game.World.Objects.Find(Gift) is not null;

    /// <summary>
    /// The lookup has to include inactive objects, since this one is inactive exactly while the
    /// gift is on offer. A scene without it makes the test throw instead of returning false.
    /// </summary>
    private static bool HiddenShows(TestGame game) => game.World.Objects.FindIncludingInactive(Hidden)!.ActiveInHierarchy;

    /// <summary>
    /// The rows with an equal day number but another month or year prove that the whole date is
    /// compared, not just the day. The last row starts at 00:00:00, so no 24-hour wait may apply.
    /// </summary>
    public static TheoryData<string, string, string, bool> Days => new()
    {
        // case, stored date of the last gift, local time of the visit, on offer
        { "a fresh install", "", "2026-12-18T10:14:00", true },
        { "the same day, later", "2026-12-18", "2026-12-18T23:59:59", false },
        { "the same day of a later month", "2026-11-18", "2026-12-18T08:00:00", true },
        { "the same day of the month a year later", "2025-12-18", "2026-12-18T08:00:00", true },
        { "the next day", "2026-12-18", "2026-12-19T00:00:00", true },
    };

    [Theory]
    [MemberData(nameof(Days))]
    public void The_gift_is_on_offer_on_any_date_but_the_one_it_was_last_taken(string @case, string storedDate, string now, bool onOffer)
    {
        var game = Menu(storedDate, DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture));
        game.RunFrames(1);

        Assert.True(onOffer == OnOffer(game), @case);
        // The object the gift stands in for is hidden only while it is on offer.
        Assert.Equal(!onOffer, HiddenShows(game));
    }

    [Fact]
    public void Taking_the_gift_gives_ten_gems_once_shows_the_balance_and_bursts_at_the_counter()
    {
        var game = Menu("", new DateTime(2026, 12, 18, 10, 14, 0));

        game.Tap(game.Find(Gift));
        game.RunFrames(1);

        Assert.Equal(20, game.Store.Get(StoreKeys.Gem));
        Assert.Equal("2026-12-18", game.Store.Get(StoreKeys.Gift));
        Assert.Equal("20", game.Text(ObjectNames.Gems));
        Assert.False(OnOffer(game));
        Assert.True(HiddenShows(game));
        // Single also fails when two bursts exist, so one tap may make only one.
        var burst = game.World.Objects.All.Single(obj => obj.GetComponent<ParticleBurst>() is not null);
        Assert.Equal(game.Find(ObjectNames.Gems).Transform.Position, burst.Transform.Position);

        game.World.ReloadScene();
        game.RunFrames(2);
        Assert.False(OnOffer(game));
        Assert.Equal(20, game.Store.Get(StoreKeys.Gem));
    }

    [Fact]
    public void A_gift_offered_before_midnight_and_taken_after_it_counts_for_the_new_day()
    {
        var game = Menu("2026-12-17", new DateTime(2026, 12, 18, 23, 59, 59));
        Assert.True(OnOffer(game));

        // The clock passes midnight while the offer from the 18th is still on screen. The tap must
        // store the date at the time of the tap, the 19th; had it stored the 18th, the reloaded
        // menu would offer the gift again.
        game.Environment.LocalNow = new DateTime(2026, 12, 19, 0, 0, 1);
        game.Tap(game.Find(Gift));
        game.World.ReloadScene();
        game.RunFrames(2);

        Assert.Equal("2026-12-19", game.Store.Get(StoreKeys.Gift));
        Assert.Equal(20, game.Store.Get(StoreKeys.Gem));
        Assert.False(OnOffer(game));
    }

    [Fact]
    public void A_tap_on_another_collider_does_nothing_and_one_on_another_object_named_gift_grants_it()
    {
        var game = Menu("", new DateTime(2026, 12, 18, 10, 14, 0));
        // Both extra colliders lie at y -12, 40 units apart, so that a tap on one cannot land on
        // the other.
        foreach (var (name, x) in new[] { ("sign", 20f), (Gift, -20f) })
        {
            var other = new SceneObject(name);
            other.AddComponent(new BoxCollider2D { Size = new Vector2(2, 2), IsTrigger = true });
            game.World.Instantiate(other, new Vector3(x, -12, 0));
        }

        game.Tap(game.World.Objects.All.Single(obj => obj.Name == "sign"));
        Assert.Equal(10, game.Store.Get(StoreKeys.Gem));
        Assert.True(OnOffer(game));

        // Last relies on the world listing the object added here after the menu's own gift of the
        // same name.
        game.Tap(game.World.Objects.All.Last(obj => obj.Name == Gift));
        Assert.Equal(20, game.Store.Get(StoreKeys.Gem));
    }
}
