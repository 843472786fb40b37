/*
 * Checks the skin shop from tap to painted hero. The shop tests prepare a store, start the menu,
 * send the click message to an item and then compare balance, ownership, price labels and frame
 * colours. The later tests launch level 1 with a skin number already stored and look at the
 * colours of the hero, its trail and its splashes. Prices and palette are read from the shipped
 * content, so most expectations follow it when it changes.
 */
using Splotch.Engine.Rendering;
using Splotch.Engine.Storage;
using Splotch.Game.Economy;
using Splotch.Game.Foundation;
using Splotch.Game.Tests.Menus;
using Splotch.Game.Tests.Support;

namespace Splotch.Game.Tests.Economy;

public class SkinShopTests
{
    private static readonly Color Green = new(0f, 1f, 0f);

    /// <summary>
    /// Reads the colours from the content template on each call, and the index into this array is
    /// the skin number used by the store and the shop.
    /// </summary>
    private static Color[] Palette => TestGame.Content.GetTemplate("main_color").GetComponent<ColorCircleData>()!.colors;

    private static OnItemShop Shop(TestGame game, int index) => game.ShopItem(index).GetComponent<OnItemShop>()!;

    /// <summary>
    /// Only direct children of the item are searched, so the price label has to stay right under
    /// it.
    /// </summary>
    private static bool HasPrice(TestGame game, int index) => game.ShopItem(index).Transform.Children.Any(child => child.Object.Name == ObjectNames.Price);

    /// <summary>
    /// Two rows depend on shipped prices: 30 gems becoming 25 means that skin 1 costs 5, and 9 gems
    /// being too few means that skin 2 costs more than 9. Changing those prices means changing
    /// these rows.
    /// </summary>
    public static TheoryData<string, int, int, bool, int, int, bool> Taps => new()
    {
        // case, skin tapped, gems before (-1: exactly its price), owned before, gems after (-1: 0), skin in use after, owned after
        { "a balance equal to the price buys it and leaves nothing", 2, -1, false, 0, 2, true },
        { "more gems than the price keep the change", 1, 30, false, 25, 1, true },
        { "too few gems change nothing, not even the skin in use", 2, 9, false, 9, 0, false },
        { "an owned skin is only put in use", 3, 4, true, 4, 3, true },
        { "skin 0 is owned on a fresh install", 0, 0, false, 0, 0, true },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void A_tap_buys_when_the_gems_cover_the_price_and_puts_the_skin_in_use(string @case, int skin, int gemsBefore, bool owned, int gemsAfter, int inUse, bool ownedAfter)
    {
        // The price comes from a separate menu started just to read it, because the store of the
        // tested game must hold the balance before that game launches.
        var price = Shop(MenuFixture.Start(), skin).price;
        var game = MenuFixture.Start(store =>
        {
            store.Set(StoreKeys.Level, 1);
            store.Set(StoreKeys.Gem, gemsBefore < 0 ? price : gemsBefore);
            if (owned)
            {
                store.Set(StoreKeys.SkinOwned(skin), 1);
            }
        });
        // Skin 0 shows no price even when the row says it was not owned before, since a fresh
        // install already has it.
        Assert.Equal(!owned && skin != 0, HasPrice(game, skin));

        game.ShopItem(skin).SendMessage(Messages.ClickSkin);
        game.RunFrames(1);

        Assert.True(game.Store.Get(StoreKeys.Gem) == gemsAfter, @case);
        Assert.Equal(inUse, game.Store.Get(StoreKeys.Skin));
        Assert.Equal(ownedAfter ? 1 : 0, game.Store.Get(StoreKeys.SkinOwned(skin)));
        // The label goes within the same visit as the purchase, and stays when the gems did not
        // suffice.
        Assert.Equal(!ownedAfter, HasPrice(game, skin));
        Assert.Equal(NumberText.Of(gemsAfter), game.Text(ObjectNames.Gems2));
    }

    [Fact]
    public void A_bought_skin_is_sold_once_its_price_stays_gone_on_later_visits_and_exactly_one_frame_is_green()
    {
        var game = MenuFixture.Start(store =>
        {
            store.Set(StoreKeys.Level, 1);
            store.Set(StoreKeys.Gem, 1000);
        });
        AssertOneGreenFrame(game, 0);

        game.ShopItem(4).SendMessage(Messages.ClickSkin);
        // The second click arrives before any frame has run. It must find the skin already owned,
        // so the balance falls by one price and not by two.
        game.ShopItem(4).SendMessage(Messages.ClickSkin);
        game.RunFrames(1);
        Assert.Equal(1000 - Shop(game, 4).price, game.Store.Get(StoreKeys.Gem));
        AssertOneGreenFrame(game, 4);

        // Going back to skin 0 costs nothing and moves the green frame, which the reload below
        // must then restore from the store.
        game.ShopItem(0).SendMessage(Messages.ClickSkin);
        game.RunFrames(1);
        AssertOneGreenFrame(game, 0);

        game.World.ReloadScene();
        game.RunFrames(2);
        Assert.False(HasPrice(game, 4));
        Assert.Equal(1, Shop(game, 4).haveit);
        Assert.Equal(Palette[4], game.ShopItem(4).Transform.Children.Single(child => child.Object.Name == ObjectNames.SkinChild).Object.GetComponent<SpriteRenderer>()!.Color);
        AssertOneGreenFrame(game, 0);
    }

    [Fact]
    public void Every_skin_of_the_palette_is_for_sale_at_a_rising_price_and_previews_its_colour()
    {
        var game = MenuFixture.Start();

        Assert.True(Palette.Length >= 12);
        var items = Enumerable.Range(0, Palette.Length).Select(index => Shop(game, index)).ToList();
        Assert.Equal(0, items[0].price);
        // Pairs each item with the next, (0,1), (1,2) and so on, so two equal neighbouring prices
        // fail as well.
        Assert.All(items.Zip(items.Skip(1)), pair => Assert.True(pair.Second.price > pair.First.price));
        // The item's object name is its palette index written as a number. Renaming shop items in
        // the scene breaks this lookup.
        Assert.All(items, item => Assert.Equal(Palette[int.Parse(item.Object.Name, System.Globalization.CultureInfo.InvariantCulture)], item.skin!.GetComponent<SpriteRenderer>()!.Color));
        Assert.Equal(NumberText.Of(items[5].price), items[5].t_price!.GetComponent<TextLabel>()!.Text);
    }

    [Fact]
    public void The_next_scene_paints_the_hero_its_trail_and_its_splashes_in_the_skin_in_use()
    {
        var game = TestGame.Launch("1", store => store.Set(StoreKeys.Skin, 7));
        game.RunFrames(3);
        // These two are created after the scene has started, so they show that objects spawned
        // during play are painted too, not just those present at load.
        var piece = game.World.Instantiate(TestGame.Content.GetTemplate("hero_piece"), new System.Numerics.Vector3(0, 3, 0));
        var splash = game.World.Instantiate(TestGame.Content.GetTemplate("part_splash"), new System.Numerics.Vector3(0, 3, 0));
        game.RunFrames(1);

        var color = Palette[7];
        Assert.Equal(color, game.Find(ObjectNames.HeroMover).GetComponent<SpriteRenderer>()!.Color);
        // The template's root is not what carries the colour here: the sprite and trail sit on the
        // one child that has a TrailRenderer.
        var pieceBody = piece.Transform.Children.Single(child => child.Object.GetComponent<TrailRenderer>() is not null).Object;
        var trail = pieceBody.GetComponent<TrailRenderer>()!;
        Assert.Equal(color, pieceBody.GetComponent<SpriteRenderer>()!.Color);
        Assert.Equal((color, color, color), (trail.StartColor, trail.EndColor, trail.GetMaterialColor(ApplyColor.TrailColorProperty)));
        Assert.Equal(color, trail.ColorAt(0.5f));
        Assert.Equal(color, splash.GetComponent<ParticleBurst>()!.Color);
        Assert.Empty(game.World.Log.Errors);
    }

    /// <summary>
    /// One value lies below the first index and one above the last. Both must be passed over
    /// without a logged error, leaving the content's own colour, which equals palette entry 0.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(99)]
    public void A_skin_outside_the_palette_leaves_the_hero_as_the_content_paints_it(int skin)
    {
        var game = TestGame.Launch("1", store => store.Set(StoreKeys.Skin, skin));
        game.RunFrames(3);

        Assert.Equal(Palette[0], game.Find(ObjectNames.HeroMover).GetComponent<SpriteRenderer>()!.Color);
        Assert.Empty(game.World.Log.Errors);
    }

    /// <summary>
    /// Collects the index of every green frame and compares the whole list, so no green frame fails
    /// just as two do.
    /// </summary>
    private static void AssertOneGreenFrame(TestGame game, int inUse)
    {
        var green = Enumerable.Range(0, Palette.Length).Where(index => game.ShopItem(index).GetComponent<SpriteRenderer>()!.Color == Green).ToList();
        Assert.Equal([inUse], green);
    }
}
