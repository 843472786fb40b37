/*
 * Checks that a tutorial lesson holds the game at time scale 0 until its condition is met, then
 * removes itself and sets the scale back to 1. The Lesson helper builds a world with a hero and
 * one lesson object, and the tests move the hero or press something, run a frame, and read removal
 * and time scale together, since one without the other would leave the player stuck or unstopped.
 */
using System.Numerics;
using Splotch.Engine.Objects;
using Splotch.Game.Foundation;
using Splotch.Game.Tests.Support;
using Splotch.Game.Tutorial;

namespace Splotch.Game.Tests.Tutorial;

public sealed class LessonTests
{
    /// <summary>
    /// With x_more at 0 the line lies at −1.5, and standing exactly on it still freezes. With 4 it
    /// lies between 3.9 and 4.1, so x_more is not an offset from −1.5: that would put the line at
    /// 2.5 and end the lesson at 3.9.
    /// </summary>
    [Theory]
    [InlineData(0f, -2f, false)]
    [InlineData(0f, -1.5f, false)]
    [InlineData(0f, -1.49f, true)]
    [InlineData(0f, 5f, true)]
    [InlineData(4f, 3.9f, false)]
    [InlineData(4f, 4.1f, true)]
    public void less1_freezes_until_the_hero_is_right_of_its_line_and_ends_in_the_first_frame_it_is(float xMore, float heroX, bool ends)
    {
        var (game, lesson) = Lesson(new less1 { x_more = xMore }, new Vector3(heroX, 0f, 0f));

        game.RunFrames(1);

        Assert.Equal(ends, lesson.IsRemoved);
        Assert.Equal(ends ? 1f : 0f, game.World.Time.TimeScale);
    }

    [Fact]
    public void less1_ends_once_the_frozen_hero_is_moved_past_the_line()
    {
        var (game, lesson) = Lesson(new less1(), new Vector3(-3f, 0f, 0f));
        // Thirty frozen frames show that the lesson keeps checking the hero at time scale 0;
        // otherwise the move below could never end it.
        game.RunFrames(30);
        Assert.Equal((false, 0f), (lesson.IsRemoved, game.World.Time.TimeScale));

        game.Find(ObjectNames.Face).Transform.Position = new Vector3(-1f, 0f, 0f);
        game.RunFrames(1);

        Assert.Equal((true, 1f), (lesson.IsRemoved, game.World.Time.TimeScale));
    }

    [Theory]
    [InlineData(2f, false)]
    [InlineData(3f, false)]
    [InlineData(3.01f, true)]
    public void less2_ends_when_the_hero_is_higher_than_3_not_at_3(float heroY, bool ends)
    {
        // The hero starts at height 0, so the first frame has to freeze before the height under
        // test is set.
        var (game, lesson) = Lesson(new less2(), Vector3.Zero);
        game.RunFrames(1);
        Assert.Equal(0f, game.World.Time.TimeScale);

        game.Find(ObjectNames.Face).Transform.Position = new Vector3(0f, heroY, 0f);
        game.RunFrames(1);

        Assert.Equal(ends, lesson.IsRemoved);
        Assert.Equal(ends ? 1f : 0f, game.World.Time.TimeScale);
    }

    [Fact]
    public void less3_freezes_for_good_on_its_own()
    {
        var (game, lesson) = Lesson(new less3(), Vector3.Zero);

        // Nothing is pressed or moved here; less3 alone has no way out, and the next test adds
        // lessClick to provide one.
        game.RunSeconds(2);

        Assert.Equal((false, 0f), (lesson.IsRemoved, game.World.Time.TimeScale));
    }

    [Theory]
    [InlineData("tap")]
    [InlineData("key")]
    [InlineData("control")]
    public void less3_with_lessClick_stays_frozen_until_the_first_press_then_goes_and_time_runs(string press)
    {
        var (game, lesson) = Lesson(new less3(), Vector3.Zero, new lessClick());
        // A second without input comes first, so that the end of the lesson can only be due to the
        // press.
        game.RunSeconds(1);
        Assert.Equal((false, 0f), (lesson.IsRemoved, game.World.Time.TimeScale));

        switch (press)
        {
            case "tap":
                game.World.Input.PointerPressed = true;
                break;
            case "key":
                game.World.Input.PressKey("Space");
                break;
            // Stands for "control", but a misspelt case name would land here as well and pass as a
            // control press.
            default:
                game.World.Input.PressKey(Engine.Input.InputState.OnScreenControlKey);
                break;
        }
        game.RunFrames(1);

        Assert.Equal((true, 1f), (lesson.IsRemoved, game.World.Time.TimeScale));
    }

    /// <summary>
    /// The extra scripts join the same object as the lesson script, after it, so a script such as
    /// lessClick can end the lesson it sits on.
    /// </summary>
    private static (TestGame Game, SceneObject Lesson) Lesson(Script lessonScript, Vector3 heroAt, params Script[] more)
    {
        var hero = new SceneObject(ObjectNames.Face);
        hero.Transform.LocalPosition = heroAt;
        var lesson = new SceneObject("lesson");
        lesson.AddComponent(lessonScript);
        foreach (var script in more)
        {
            lesson.AddComponent(script);
        }
        var game = TestGame.FromObjects(SceneNames.Tutorial, hero, lesson);
        // Hands back the lesson as found in the running world, whose IsRemoved the tests read.
        return (game, game.Find("lesson"));
    }
}
