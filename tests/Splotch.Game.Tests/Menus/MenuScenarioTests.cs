/*
 * Plays longer stretches of the shipped game through written input scripts: buying and wearing a
 * skin, taking the daily gift and opening the rank board. Play feeds a script to the world frame
 * by frame, and the tests then read the store, the active scene and the error log. Progress
 * carries over from one Play call to the next within a test, so the order of the calls matters.
 */
using Splotch.Engine.Input;
using Splotch.Engine.Rendering;
using Splotch.Engine.Storage;
using Splotch.Game.Economy;
using Splotch.Game.Foundation;
using Splotch.Game.Menus;
using Splotch.Game.Tests.Support;

namespace Splotch.Game.Tests.Menus;

/// <summary>The shop, the gift and the rank board played through the shipped menu, by taps on named objects as a player's input script does.</summary>
public class MenuScenarioTests
{
    private static void Play(TestGame game, string script, int frames)
    {
        var input = InputScript.Parse(script, "scenario.input");
        // The count starts again at 0 in each call, so "f5" means the sixth frame of this call and
        // not of the whole game.
        for (var frame = 0; frame < frames; frame++)
        {
            // Input goes in before the frame runs, so a tap written for a frame is seen by that
            // same frame.
            input.Apply(game.World.Input, game.World, frame, game.World.Time.GameSeconds);
            game.World.RunFrame(TestGame.FrameTime);
        }
    }

    [Fact]
    public void From_a_fresh_store_skin_1_costs_its_price_and_the_next_levels_hero_wears_it()
    {
        var game = TestGame.Launch(seed: 0);

        // "back" and "1" name objects on two panels each: the one in view is tapped.
        Play(game, """
            f30 tap @shop
            f70 tap @shop_panel/1
            f80 tap @back
            f100 tap @play
            f140 tap @1
            """, 160);

        // The price is read from the shipped scene, so the test holds when it changes. The search
        // goes through shop_panel because a level tile is also named "1".
        var price = TestGame.Content.GetScene(SceneNames.Menu).Roots.Single(root => root.Name == "shop_panel")
            .Transform.Children.Single(child => child.Object.Name == "1").Object.GetComponent<OnItemShop>()!.price;
        Assert.Equal("1", game.World.ActiveScene!.Name);
        Assert.Equal(StoreKeys.FirstRunGems - price, game.Store.Get(StoreKeys.Gem));
        Assert.Equal(1, game.Store.Get(StoreKeys.Skin));
        Assert.Equal(1, game.Store.Get(StoreKeys.SkinOwned(1)));
        var palette = game.Find(ObjectNames.MainColor).GetComponent<ColorCircleData>()!.colors;
        // The skin number is the index into the palette, so buying skin 1 must give the hero
        // colour 1.
        Assert.Equal(palette[1], game.Find(ObjectNames.HeroMover).GetComponent<SpriteRenderer>()!.Color);
        Assert.Empty(game.World.Log.Errors);
    }

    [Fact]
    public void The_gift_gives_ten_gems_once_per_date()
    {
        var game = TestGame.Launch(now: new DateTime(2026, 12, 18, 23, 50, 0), seed: 0);

        // The second tap comes one frame after the first and must not pay again.
        Play(game, "f30 tap @gift\nf31 tap @gift\n", 40);
        Assert.Equal(StoreKeys.FirstRunGems + DailyBonus.GiftGems, game.Store.Get(StoreKeys.Gem));
        Assert.Equal("2026-12-18", game.Store.Get(StoreKeys.Gift));

        // Loading the menu again on the same date leaves no gift to find, so the tap on its name
        // changes nothing.
        game.World.LoadScene(SceneNames.Menu);
        Play(game, "f5 tap @gift\n", 10);
        Assert.Null(game.World.Objects.Find("gift"));
        Assert.Equal(StoreKeys.FirstRunGems + DailyBonus.GiftGems, game.Store.Get(StoreKeys.Gem));

        // Only fifteen minutes have passed, from 23:50 to 00:05, but the date has changed: the
        // gift depends on the calendar day and not on elapsed time.
        game.Environment.LocalNow = new DateTime(2026, 12, 19, 0, 5, 0);
        game.World.LoadScene(SceneNames.Menu);
        Play(game, "f5 tap @gift\n", 10);
        Assert.Equal(StoreKeys.FirstRunGems + 2 * DailyBonus.GiftGems, game.Store.Get(StoreKeys.Gem));
        Assert.Equal("2026-12-19", game.Store.Get(StoreKeys.Gift));
        Assert.Empty(game.World.Log.Errors);
    }

    [Fact]
    public void The_rank_button_and_the_rank_counters_open_the_board_and_its_place_drifts_down_on_the_next_showing()
    {
        var game = TestGame.Launch(seed: 0);

        Play(game, "f30 tap @ranks\n", 40);
        Assert.Equal(SceneNames.Rank, game.World.ActiveScene!.Name);
        var first = game.Store.Get(StoreKeys.RankPosition);
        Assert.InRange(first, Fake_Score.FirstPlaceLowest, Fake_Score.FirstPlaceHighest);

        // Escape has to bring the menu back before frame 20, or the rank counter would not be
        // there to tap.
        Play(game, "f5 key Escape\nf20 tap @survival_rank\n", 30);
        Assert.Equal(SceneNames.Rank, game.World.ActiveScene!.Name);
        // The second showing is measured against the first one, so the check holds whatever
        // starting place was drawn.
        Assert.InRange(game.Store.Get(StoreKeys.RankPosition) - first, Fake_Score.DriftLowest, Fake_Score.DriftHighest);

        Play(game, "f5 tap @back\nf20 tap @hardcore_rank\n", 30);
        Assert.Equal(SceneNames.Rank, game.World.ActiveScene!.Name);
        Assert.Empty(game.World.Log.Errors);
    }
}
