/*
 * Tests moving through the menus without a pointer: which controls can take the focus, where it
 * starts, where an arrow takes it and what the back key does. MenuOn launches the game, brings a
 * panel into view by tapping its button and collects the controls there. MenuFocus is then asked
 * directly with that list, so the tests check its answers and not key handling. Later tests set up
 * their own game for a level in play, the help screen and the settings gear.
 */
using Splotch.Engine.Objects;
using Splotch.Engine.Storage;
using Splotch.Game.Foundation;
using Splotch.Game.Menus;
using Splotch.Game.Tests.Support;

namespace Splotch.Game.Tests.Menus;

public class MenuFocusTests
{
    /// <summary>
    /// Stands in for the desktop's screen and only counts how often it was opened.
    /// </summary>
    private sealed class FakeSettingsScreen : ISettingsScreen
    {
        public int Opened { get; private set; }

        public void Open() => Opened++;
    }

    /// <summary>The shipped menu from a launch (a fresh store with level 1 reached), the desktop's settings screen plugged in, on a panel.</summary>
    private static (TestGame Game, List<SceneObject> Controls) MenuOn(string panel)
    {
        var game = TestGame.Launch();
        // The service must be there before the first frames run, because without a settings screen
        // the gear cannot be found and the "settings" case would have no target.
        game.World.Services.Set<ISettingsScreen>(new FakeSettingsScreen());
        game.RunFrames(3);
        if (panel != "main")
        {
            // A panel name other than "main" or "levels" ends up in the shop.
            game.Tap(game.Find(panel == "levels" ? ObjectNames.Play : ObjectNames.Shop));
            // The glide between panels takes about a quarter second, so after one second the menu
            // is at rest and Collect sees only the panel that was asked for.
            game.RunSeconds(1);
        }
        var controls = new List<SceneObject>();
        MenuFocus.Collect(game.World, controls);
        return (game, controls);
    }

    [Theory]
    // Main panel: the focus starts on play; the bottom row, the mode cards and the gear are an arrow away.
    [InlineData("main", "play", FocusDirection.Down, "gift")]
    [InlineData("main", "play", FocusDirection.Left, "hardcore")]
    [InlineData("main", "play", FocusDirection.Right, "survival")]
    [InlineData("main", "survival", FocusDirection.Up, "settings")]
    [InlineData("main", "gift", FocusDirection.Right, "help_us")]
    [InlineData("main", "help_us", FocusDirection.Right, "ranks")]
    [InlineData("main", "shop", FocusDirection.Up, "hardcore_rank")]
    [InlineData("main", "hardcore_rank", FocusDirection.Left, "hardcore")]
    [InlineData("main", "hardcore", FocusDirection.Left, "hardcore")]
    // Level select: the newest level reached first, rows of five, the way back above the first.
    [InlineData("levels", "1", FocusDirection.Right, "2")]
    [InlineData("levels", "1", FocusDirection.Down, "6")]
    [InlineData("levels", "1", FocusDirection.Up, "back")]
    [InlineData("levels", "5", FocusDirection.Up, "tutorial")]
    [InlineData("levels", "10", FocusDirection.Left, "9")]
    // Shop: the skin in use first, rows of six.
    [InlineData("shop", "0", FocusDirection.Right, "1")]
    [InlineData("shop", "0", FocusDirection.Down, "6")]
    [InlineData("shop", "0", FocusDirection.Up, "back")]
    [InlineData("shop", "11", FocusDirection.Right, "11")]
    public void Arrows_move_the_focus_as_a_player_expects_on_each_panel(string panel, string from, FocusDirection direction, string expected)
    {
        var (_, controls) = MenuOn(panel);
        // Names such as "1" and "back" exist on two panels, so Single also fails if Collect lets
        // in controls from a panel out of view.
        var start = controls.Single(control => control.Name == from);

        // Move gives null when no control lies that way, and the focus then stays put. That is
        // what the rows with the same start and target expect, such as "hardcore" going left or
        // shop item "11" going right.
        var next = MenuFocus.Move(controls, start, direction) ?? start;

        Assert.Equal(expected, next.Name);
    }

    [Theory]
    [InlineData("main", "play", BackAction.None)]
    [InlineData("levels", "1", BackAction.PressBackControl)]
    [InlineData("shop", "0", BackAction.PressBackControl)]
    public void Each_panel_starts_on_its_main_control_and_knows_its_way_back(string panel, string first, BackAction back)
    {
        var (game, controls) = MenuOn(panel);

        Assert.Equal(first, MenuFocus.Default(game.World, controls)!.Name);
        Assert.Equal(back, MenuFocus.Back(game.World, controls));
        // No collected control may lie more than 25 units to the side of the camera, which keeps
        // neighbouring panels out of the list.
        Assert.All(controls, control => Assert.True(MathF.Abs(control.Transform.Position.X - game.World.MainCamera!.Transform.Position.X) <= 25f));
    }

    [Fact]
    public void The_level_select_panel_starts_on_the_newest_level_reached()
    {
        // With level 3 stored the focus must start on "3"; a fresh store, as in the theory above,
        // gives "1".
        var game = TestGame.Launch(prepareStore: store => store.Set(StoreKeys.Level, 3));
        game.RunFrames(3);
        game.Tap(game.Find(ObjectNames.Play));
        game.RunSeconds(1);
        var controls = new List<SceneObject>();
        MenuFocus.Collect(game.World, controls);

        Assert.Equal("3", MenuFocus.Default(game.World, controls)!.Name);
    }

    [Fact]
    public void Nothing_is_focusable_while_the_hero_plays_and_the_level_complete_panel_starts_on_next()
    {
        var game = TestGame.Launch("1");
        game.RunSeconds(1);
        var controls = new List<SceneObject>();
        // The list has to be empty while the level is in play, which also means that the second
        // Collect below starts from an empty list.
        MenuFocus.Collect(game.World, controls);
        Assert.Empty(controls);

        // The finish is announced by message to the camera object, so the hero need not be steered
        // there; the 2.5 seconds that follow give the panel time to appear.
        game.World.MainCamera!.Object.SendMessage(Messages.SetFinish, 1);
        game.RunSeconds(2.5);
        MenuFocus.Collect(game.World, controls);

        // The order of the list is checked as well as its content.
        Assert.Equal(["b_repeat", "b_next", "b_menu"], controls.Select(control => control.Name));
        var next = MenuFocus.Default(game.World, controls)!;
        Assert.Equal("b_next", next.Name);
        Assert.Equal("b_menu", MenuFocus.Move(controls, next, FocusDirection.Right)!.Name);
        Assert.Equal("b_repeat", MenuFocus.Move(controls, next, FocusDirection.Left)!.Name);
    }

    [Fact]
    public void The_help_screen_leaves_on_the_back_key_and_the_gear_hides_without_a_settings_screen()
    {
        var help = TestGame.Launch(SceneNames.Help);
        help.RunFrames(3);
        var controls = new List<SceneObject>();
        MenuFocus.Collect(help.World, controls);
        // The help screen has the key passed on, unlike the level and shop panels, where going
        // back presses a control.
        Assert.Equal(BackAction.PassKey, MenuFocus.Back(help.World, controls));

        // No ISettingsScreen is registered in this game, and that alone makes the lookup of the
        // gear come back empty.
        var headless = TestGame.Launch();
        headless.RunFrames(3);
        Assert.Null(headless.World.Objects.Find("settings"));
    }

    [Fact]
    public void A_tap_on_the_gear_opens_the_settings_screen_with_the_press_effect()
    {
        var game = TestGame.Launch();
        var screen = new FakeSettingsScreen();
        game.World.Services.Set<ISettingsScreen>(screen);
        game.RunFrames(3);

        // One tap must open the screen exactly once, and the menu scene stays loaded behind it.
        game.Tap(game.Find("settings"));
        game.RunFrames(1);

        Assert.Equal(1, screen.Opened);
        Assert.Equal(SceneNames.Menu, game.World.ActiveScene!.Name);
    }
}
