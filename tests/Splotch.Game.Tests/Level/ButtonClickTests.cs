/*
 * Exercises the press animation of ButtonClick without a real level. Scene builds a small game
 * whose camera carries an ActionRecorder, so the "DoAction" message a finished press sends ends up
 * as a number in a list instead of loading a scene. The tests add ButtonClick to the button by
 * hand, step the game clock, and then compare the recorded scales, the button's scale and whether
 * the component is still attached.
 */
using System.Numerics;
using Splotch.Engine.Objects;
using Splotch.Game.Level;
using Splotch.Game.Tests.Support;

namespace Splotch.Game.Tests.Level;

public class ButtonClickTests
{
    /// <summary>Stands in for the level controller: notes the button's x scale at each "DoAction".</summary>
    private sealed class ActionRecorder : Script
    {
        public List<float> ScalesAtAction { get; } = [];

        private void DoAction(SceneObject inf) => ScalesAtAction.Add(inf.Transform.LocalScale.X);
    }

    private static (TestGame Game, SceneObject Button, ActionRecorder Recorder) Scene(Vector3 buttonScale)
    {
        var camera = TestGame.CameraObject();
        camera.AddComponent(new ActionRecorder());
        var button = new SceneObject("b_next");
        button.Transform.LocalScale = buttonScale;
        // Button and recorder are fetched from the running game by name, so the tests watch the
        // objects the world holds.
        var game = TestGame.FromObjects("7", camera, button);
        return (game, game.Find("b_next"), game.Find("Main Camera").GetComponent<ActionRecorder>()!);
    }

    [Fact]
    public void A_press_dips_the_button_to_its_x_size_and_acts_once_it_is_back()
    {
        var (game, button, recorder) = Scene(new Vector3(1, 2, 1));

        button.AddComponent(new ButtonClick());
        // A zero-length frame lets the press set its dipped scale without advancing the animation.
        game.RunFrames(1, 0f);
        Assert.Equal(new Vector3(0.85f), button.Transform.LocalScale);

        // The two waits bracket the action: nothing by 0.55 s, exactly one by 0.65 s. The y scale
        // of 2 ends as 1, because the x size is used for all axes.
        game.RunSeconds(0.55);
        Assert.Empty(recorder.ScalesAtAction);
        game.RunSeconds(0.1);

        Assert.Equal([1f], recorder.ScalesAtAction);
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
        Assert.Null(button.GetComponent<ButtonClick>());
    }

    [Fact]
    public void A_second_press_during_the_animation_acts_first_at_the_dipped_size_then_the_first_acts_at_full_size()
    {
        var (game, button, recorder) = Scene(Vector3.One);
        button.AddComponent(new ButtonClick());
        game.RunSeconds(0.2);
        // Read in mid-animation, since this is the size at which the first of the two actions is
        // expected.
        var sizeAtSecondPress = button.Transform.LocalScale.X;

        button.AddComponent(new ButtonClick());
        game.RunSeconds(1);

        Assert.Equal([sizeAtSecondPress, 1f], recorder.ScalesAtAction);
        Assert.Null(button.GetComponent<ButtonClick>());
    }

    [Fact]
    public void A_press_while_the_game_clock_is_paused_never_completes()
    {
        var (game, button, recorder) = Scene(Vector3.One);
        game.World.Time.TimeScale = 0f;

        button.AddComponent(new ButtonClick());
        game.RunSeconds(2);

        Assert.Empty(recorder.ScalesAtAction);
        Assert.Equal(0.85f, button.Transform.LocalScale.X);
    }
}
