/*
 * Tests the main menu script: the numbers it shows, the glide between its panels and what each
 * kind of control does when pressed. Most tests start from MenuFixture and call Buttons directly
 * with a control, which leaves tap detection out; one test near the end covers real taps. Signals
 * are read as the heights of the Kestrum and Ads objects. They are raised during the call, whereas
 * a scene load shows only after the next frame, so menu objects have to be read before that frame
 * runs.
 */
using System.Numerics;
using Splotch.Engine.Objects;
using Splotch.Engine.Physics;
using Splotch.Engine.Storage;
using Splotch.Game.Effects;
using Splotch.Game.Foundation;
using Splotch.Game.Menus;
using Splotch.Game.Tests.Support;

namespace Splotch.Game.Tests.Menus;

public sealed class MenuTests
{
    [Fact]
    public void A_first_launch_writes_the_defaults_and_the_menu_shows_them_with_no_survival_place()
    {
        var game = TestGame.Launch();
        game.RunFrames(2);

        Assert.Equal(SceneNames.Menu, game.World.ActiveScene!.Name);
        Assert.Equal(1, game.Store.Get(StoreKeys.Level));
        Assert.Equal(10, game.Store.Get(StoreKeys.Gem));
        Assert.Equal(1, game.Store.Get(StoreKeys.SkinOwned(0)));
        Assert.Equal("10", game.Text(ObjectNames.Gems));
        Assert.Equal("10", game.Text(ObjectNames.Gems2));
        Assert.Equal("0 / 9", game.Text(ObjectNames.Secrets));
        Assert.Equal("0", game.Text(ObjectNames.HardcoreTime));
        // With no best time stored the hardcore place is a plain 0, while the survival place shows
        // the infinity sign.
        Assert.Equal("0", game.Text(ObjectNames.HardcorePlace));
        Assert.Equal("0", game.Text(ObjectNames.SurvivalTime));
        Assert.Equal("∞", game.Text(ObjectNames.SurvivalPlace));
        Assert.Equal(0f, game.MenuX());
    }

    /// <summary>
    /// The hardcore place grows with the time: 10 seconds give 175 and 25 give 437. The survival
    /// place shrinks as the time grows: doubling 175 to 350 seconds takes it from 917 to 459, half
    /// of 917 rounded up. A survival time of 0 has no place and shows the infinity sign.
    /// </summary>
    [Theory]
    [InlineData(25f, 0f, "437", "∞")]
    [InlineData(10f, 175f, "175", "917")]
    [InlineData(999.99f, 350f, "17480", "459")]
    [InlineData(12.34f, 1000f, "216", "161")]
    public void Rank_places_round_up_from_the_best_times(float hardcoreTime, float survivalTime, string hardcorePlace, string survivalPlace)
    {
        var game = MenuFixture.Start(store =>
        {
            store.Set(StoreKeys.Level, 1);
            store.Set(StoreKeys.BestTime(SceneNames.Hardcore), hardcoreTime);
            store.Set(StoreKeys.BestTime(SceneNames.Survival), survivalTime);
        });

        Assert.Equal(NumberText.Of(hardcoreTime), game.Text(ObjectNames.HardcoreTime));
        Assert.Equal(hardcorePlace, game.Text(ObjectNames.HardcorePlace));
        Assert.Equal(survivalPlace, game.Text(ObjectNames.SurvivalPlace));
    }

    [Fact]
    public void Play_glides_to_the_level_panel_in_a_quarter_second_a_later_shop_carries_on_and_back_returns_at_once()
    {
        var game = MenuFixture.Start();
        var mainMenu = game.Menu();

        mainMenu.Buttons(game.Find(ObjectNames.Play));
        // Read before any frame has run, so the signal must be raised within the Buttons call
        // itself.
        Assert.Equal(SignalCodes.KestrumPlay, game.Height(ObjectNames.Kestrum));
        // After 14 frames the menu must still be short of the level panel and after 17 it must
        // rest exactly on it, which brackets the length of the glide. The panels lie to the left,
        // so X falls on the way.
        game.RunFrames(14);
        Assert.True(game.MenuX() > menu.LevelSelectPanelX, "still gliding before a quarter second");
        game.RunFrames(3);
        Assert.Equal(menu.LevelSelectPanelX, game.MenuX());

        mainMenu.Buttons(game.Find(ObjectNames.Back));
        // Going back does not glide: one frame is enough to stand on the main panel.
        game.RunFrames(1);
        Assert.Equal(menu.MainPanelX, game.MenuX());

        mainMenu.Buttons(game.Find(ObjectNames.Play));
        // Six frames leave the first glide unfinished, so the shop press arrives while the menu is
        // still moving.
        game.RunFrames(6);
        mainMenu.Buttons(game.Find(ObjectNames.Shop));
        var previous = game.MenuX();
        for (var frame = 0; frame < 30; frame++)
        {
            game.RunFrames(1);
            // X has to fall in each frame until it reaches the shop panel; a halt at the level
            // panel or a jump back would fail here.
            Assert.True(game.MenuX() < previous || game.MenuX() == menu.ShopPanelX, "the glide never stops on the way");
            previous = game.MenuX();
        }
        Assert.Equal(menu.ShopPanelX, game.MenuX());

        mainMenu.Buttons(game.Find(ObjectNames.Back));
        game.RunFrames(1);
        Assert.Equal(menu.MainPanelX, game.MenuX());
    }

    [Fact]
    public void An_unlocked_level_button_signals_its_number_and_loads_its_scene_while_a_locked_one_only_presses()
    {
        // Reaching level 3 puts the border between buttons "3" and "4": the first is open, the
        // second still locked.
        var game = MenuFixture.Start(store => store.Set(StoreKeys.Level, 3));
        var unlocked = game.Find("3");
        var locked = game.Find("4");

        // A locked button still gives its press effect, but it raises no signal and the menu stays
        // loaded after the frame.
        game.Menu().Buttons(locked);
        game.RunFrames(1);
        Assert.Equal(1, MenuFixture.PressEffects(locked));
        Assert.Equal(0f, game.Height(ObjectNames.Kestrum));
        Assert.Equal(SceneNames.Menu, game.World.ActiveScene!.Name);

        game.Menu().Buttons(unlocked);
        Assert.Equal(1, MenuFixture.PressEffects(unlocked));
        // Level 3 raises the signal to 13, and this must be read now, because the next frame
        // replaces the menu.
        Assert.Equal(13f, game.Height(ObjectNames.Kestrum));
        game.RunFrames(1);
        Assert.Equal("3", game.World.ActiveScene!.Name);
    }

    /// <summary>
    /// With no gems the press shows its effect but raises no signal and loads nothing. One gem is
    /// enough and leaves 0; 7 become 6.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0f, SceneNames.Menu, "0")]
    [InlineData(1, 0, SignalCodes.KestrumHardcore, SceneNames.Hardcore, "0")]
    [InlineData(7, 6, SignalCodes.KestrumHardcore, SceneNames.Hardcore, "6")]
    public void Hardcore_costs_one_gem_and_refreshes_both_counters_before_loading(int gems, int gemsAfter, float signal, string scene, string counters)
    {
        var game = MenuFixture.Start(store =>
        {
            store.Set(StoreKeys.Level, 1);
            store.Set(StoreKeys.Gem, gems);
        });
        var hardcore = game.Find(ObjectNames.HardcoreButton);

        game.Menu().Buttons(hardcore);

        // The store and both counters are checked before the next frame, since the labels are gone
        // once the hardcore scene has replaced the menu.
        Assert.Equal(gemsAfter, game.Store.Get(StoreKeys.Gem));
        Assert.Equal(counters, game.Text(ObjectNames.Gems));
        Assert.Equal(counters, game.Text(ObjectNames.Gems2));
        Assert.Equal(signal, game.Height(ObjectNames.Kestrum));
        Assert.Equal(1, MenuFixture.PressEffects(hardcore));
        game.RunFrames(1);
        Assert.Equal(scene, game.World.ActiveScene!.Name);
    }

    [Theory]
    [InlineData(ObjectNames.HelpUs)]
    [InlineData(ObjectNames.SurvivalButton)]
    [InlineData(ObjectNames.HardcoreButton)]
    [InlineData("5")]
    public void A_control_whose_scene_is_not_built_says_coming_soon_for_two_seconds_and_costs_nothing(string control)
    {
        // Level 15 and 4 gems rule out a lock or a lack of gems as the reason for staying, so only
        // the missing scene is left.
        var game = MenuFixture.Start(store =>
        {
            store.Set(StoreKeys.Level, 15);
            store.Set(StoreKeys.Gem, 4);
        }, otherScenes: []);
        // The notice starts inactive, so it is fetched with the lookup that includes such objects
        // and the reference is kept for the later checks.
        var notice = game.World.Objects.FindIncludingInactive("coming_soon")!;
        Assert.False(notice.ActiveInHierarchy);

        game.Menu().Buttons(game.Find(control));
        game.RunFrames(2);

        Assert.True(notice.ActiveInHierarchy);
        Assert.Equal("Coming soon!", notice.GetComponent<Engine.Rendering.TextLabel>()!.Text);
        Assert.Equal(SceneNames.Menu, game.World.ActiveScene!.Name);
        // The gems are untouched and no signal was raised, so a missing scene must be noticed
        // before hardcore takes its payment.
        Assert.Equal(4, game.Store.Get(StoreKeys.Gem));
        Assert.Equal(0f, game.Height(ObjectNames.Kestrum));
        Assert.Empty(game.World.Log.Errors);
        // Two frames have already passed since the press, so two more seconds outlast the notice.
        game.RunSeconds(2);
        Assert.False(notice.ActiveInHierarchy);
    }

    [Fact]
    public void Reward_survival_and_help_raise_their_signals_and_loads()
    {
        var game = MenuFixture.Start();
        var mainMenu = game.Menu();

        // The daily gift stands in for "reward" while on offer; the control works all the same.
        mainMenu.Buttons(game.World.Objects.FindIncludingInactive(ObjectNames.Reward)!);
        Assert.Equal(SignalCodes.AdsRewardedVideo, game.Height(ObjectNames.Ads));
        mainMenu.Buttons(game.Find(ObjectNames.SurvivalButton));
        Assert.Equal(SignalCodes.KestrumSurvival, game.Height(ObjectNames.Kestrum));
        game.RunFrames(1);
        Assert.Equal(SceneNames.Survival, game.World.ActiveScene!.Name);

        // The first game has left its menu for the survival scene, so help needs a game of its
        // own.
        var help = MenuFixture.Start();
        help.Menu().Buttons(help.Find(ObjectNames.HelpUs));
        help.RunFrames(1);
        Assert.Equal(SceneNames.Help, help.World.ActiveScene!.Name);
    }

    [Fact]
    public void A_skin_item_dips_twice_and_hears_one_ClickSkin()
    {
        var game = MenuFixture.Start();
        var item = new SceneObject("skin item") { Tag = Tags.Skin };
        item.AddComponent(new ClickSkinListener());
        game.World.Instantiate(item, new Vector3(-100, 0, 0));
        var copy = game.Find("skin item");

        game.Menu().Buttons(copy);

        // A skin item gets two press effects where other controls get one, yet the message reaches
        // its scripts only once.
        Assert.Equal(2, MenuFixture.PressEffects(copy));
        Assert.Equal(1, copy.GetComponent<ClickSkinListener>()!.Clicks);
    }

    [Fact]
    public void UpdateStaticMenu_by_message_shows_the_stored_counts()
    {
        var game = MenuFixture.Start();
        game.Store.Set(StoreKeys.Gem, 42);
        game.Store.Set(StoreKeys.Secrets, 3);

        // No frame runs between the message and the checks, so the labels must be rewritten while
        // the message is handled.
        game.Find(ObjectNames.Menu).SendMessage(Messages.UpdateStaticMenu);

        Assert.Equal("42", game.Text(ObjectNames.Gems2));
        Assert.Equal("3 / 9", game.Text(ObjectNames.Secrets));
    }

    [Fact]
    public void Taps_reach_tagged_controls_only()
    {
        var game = MenuFixture.Start();
        var plain = new SceneObject("sign");
        // The collider gives the tap something to hit, so the missing tag is what keeps the sign
        // from being pressed.
        plain.AddComponent(new BoxCollider2D { Size = new Vector2(2, 2), IsTrigger = true });
        game.World.Instantiate(plain, new Vector3(0, -12, 0));

        game.Tap(game.Find("sign"));
        // This second tap is the counter-check: it shows that taps do work in this setup and that
        // the sign was passed over.
        game.Tap(game.Find(ObjectNames.Shop));

        Assert.Empty(game.Find("sign").Components.OfType<ButtonClickEffect>());
        Assert.Equal(1, MenuFixture.PressEffects(game.Find(ObjectNames.Shop)));
        // Longer than the quarter-second glide, so the menu has come to rest on the shop panel.
        game.RunSeconds(0.6);
        Assert.Equal(menu.ShopPanelX, game.MenuX());
    }

    private sealed class ClickSkinListener : Script
    {
        public int Clicks;

        /// <summary>
        /// Nothing calls this directly; the message finds it by name, so renaming it would leave
        /// the count at 0.
        /// </summary>
        private void ClickSkin() => Clicks++;
    }
}
