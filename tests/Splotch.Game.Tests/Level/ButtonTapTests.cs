/*
 * Covers the way from a tap to a press on the level-complete panel. LevelFixture finishes a level
 * so that the panel stands, then taps go through the game's input and the tests count the
 * ButtonClick components that appear.
 */
using Splotch.Engine.Objects;
using Splotch.Game.Foundation;
using Splotch.Game.Level;
using Splotch.Game.Tests.Support;

namespace Splotch.Game.Tests.Level;

public class ButtonTapTests
{
    [Fact]
    public void Each_tap_on_a_panel_button_adds_a_press_and_the_press_acts_on_the_button()
    {
        var game = LevelFixture.Start("7", null, "menu");
        game.FinishAfter(1000);
        var menuButton = game.Find(ObjectNames.BackToMenu);

        game.Tap(menuButton);
        game.RunSeconds(0.1);
        // Comes 0.1 s after the first tap, while that press is still animating, so both components
        // are present at once.
        game.Tap(menuButton);

        Assert.Equal(2, menuButton.Components.Count(component => component is ButtonClick));
        game.RunSeconds(1);
        Assert.Equal("menu", game.World.ActiveScene!.Name);
    }

    [Fact]
    public void A_tap_beside_the_buttons_or_on_an_untagged_collider_presses_nothing()
    {
        var game = LevelFixture.Start("7", null, "8");
        game.FinishAfter(1000);
        var nextButton = game.Find(ObjectNames.Next);
        var repeatButton = game.Find(ObjectNames.Repeat);
        // Takes away the tag the fixture gave the button; its collider stays, so only the tag can
        // make the difference.
        repeatButton.Tag = SceneObject.DefaultTag;

        game.Tap(game.Find(ObjectNames.NewRecord));
        game.Tap(repeatButton);

        Assert.DoesNotContain(nextButton.Components, component => component is ButtonClick);
        Assert.DoesNotContain(repeatButton.Components, component => component is ButtonClick);
    }
}
