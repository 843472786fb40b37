/*
 * Launches the shipped tutorial and checks its lessons' order and freezing, the skip button, the
 * restart key and the wording for each device. A lesson is current while an object of its name is
 * in the world. PrepareStore can write a level 1 best time before launch, and that entry decides
 * whether the tutorial leads on to level 1 or to the menu. Input is set between frames and acts
 * when the next ones run.
 */
using Splotch.Engine.Input;
using Splotch.Engine.Rendering;
using Splotch.Engine.Runtime;
using Splotch.Engine.Storage;
using Splotch.Game.Foundation;
using Splotch.Game.Tests.Support;

namespace Splotch.Game.Tests.Tutorial;

/// <summary>The shipped tutorial, played by its recorded input from a launch, as a new player and as one who knows level 1.</summary>
public sealed class TutorialRunTests
{
    /// <summary>
    /// Serves both as the expected sequence and as the search order: should two lessons be present
    /// at once, the earlier one counts as current.
    /// </summary>
    private static readonly string[] LessonOrder = ["lesson_welcome", "lesson_roll", "lesson_jump", "lesson_weight", "lesson_walls", "lesson_finish"];

    [Theory]
    [InlineData(false, "1")]
    [InlineData(true, SceneNames.Menu)]
    public void The_recorded_input_finishes_every_lesson_in_order_and_moves_on_with_time_running(bool levelOnePlayed, string expectedScene)
    {
        var game = TestGame.Launch(SceneNames.Tutorial, store => PrepareStore(store, levelOnePlayed), seed: 0);
        var script = InputScript.Load(Path.Combine(TestGame.Content.Root, "replays", "tutorial.input"));
        var lessonsSeen = new List<string>();
        var frozenIn = new HashSet<string>();

        // Leaving the tutorial can only be judged after it has been active once; without this
        // flag, a launch that starts in another scene would end the loop at once.
        var entered = false;
        // Stops at the first scene after the tutorial, or after 1,200 frames, 20 seconds, if the
        // recording gets stuck.
        for (var frame = 0; frame < 60 * 20 && !(entered && game.World.ActiveScene!.Name != SceneNames.Tutorial); frame++)
        {
            entered |= game.World.ActiveScene!.Name == SceneNames.Tutorial;
            script.Apply(game.World.Input, game.World, frame, game.World.Time.GameSeconds);
            game.World.RunFrame(TestGame.FrameTime);
            var current = LessonOrder.FirstOrDefault(name => game.World.Objects.Find(name) is not null);
            // Adds a lesson only when it changes: welcome, welcome, roll becomes two entries.
            // Going back to an earlier lesson would add it again and fail the order check.
            if (current is not null && (lessonsSeen.Count == 0 || lessonsSeen[^1] != current))
            {
                lessonsSeen.Add(current);
            }
            if (current is not null && game.World.Time.TimeScale == 0f)
            {
                frozenIn.Add(current);
            }
        }

        Assert.Equal(LessonOrder, lessonsSeen);
        // Set equality means that each lesson stopped time for at least one frame.
        Assert.Equal(LessonOrder.ToHashSet(), frozenIn);
        Assert.Equal(expectedScene, game.World.ActiveScene!.Name);
        // The last lesson's freeze must not carry over into the scene that follows.
        Assert.Equal(1f, game.World.Time.TimeScale);
        Assert.Empty(game.World.Log.Errors);
    }

    [Theory]
    [InlineData(false, "1")]
    [InlineData(true, SceneNames.Menu)]
    public void Skip_leaves_at_once_even_from_a_frozen_lesson_and_the_next_scene_runs(bool levelOnePlayed, string expectedScene)
    {
        var game = TestGame.Launch(SceneNames.Tutorial, store => PrepareStore(store, levelOnePlayed));
        game.RunFrames(10);
        // Makes sure the tap below happens while time stands still, so the button has to work at
        // time scale 0.
        Assert.Equal(0f, game.World.Time.TimeScale);

        game.Tap(game.Find("skip"));
        game.RunFrames(2);

        Assert.Equal(expectedScene, game.World.ActiveScene!.Name);
        Assert.Equal(1f, game.World.Time.TimeScale);
    }

    [Fact]
    public void The_restart_key_starts_the_tutorial_again_from_its_first_lesson()
    {
        var game = TestGame.Launch(SceneNames.Tutorial);
        game.RunFrames(5);
        // Space dismisses the welcome lesson, so that a restart is visible as going back from the
        // second lesson to the first.
        game.World.Input.PressKey("Space");
        game.RunFrames(5);
        Assert.NotNull(game.World.Objects.Find("lesson_roll"));

        game.World.Input.PressKey(InputState.RestartKey);
        game.RunFrames(3);

        Assert.Equal(SceneNames.Tutorial, game.World.ActiveScene!.Name);
        Assert.NotNull(game.World.Objects.Find("lesson_welcome"));
        // Finding the welcome lesson is not enough: the second lesson has to be gone too, or the
        // scene was not rebuilt.
        Assert.Null(game.World.Objects.Find("lesson_roll"));
    }

    [Theory]
    [InlineData(SystemLanguage.English, InputDevice.Keyboard, "Press any key", "Hold D or → to roll right,\npast the flag.")]
    [InlineData(SystemLanguage.English, InputDevice.Pointer, "Tap to go on", "Drag the stick at the lower left\nto the right and roll past the flag.")]
    [InlineData(SystemLanguage.English, InputDevice.Gamepad, "Press any button", "Push the left stick right\nto roll past the flag.")]
    [InlineData(SystemLanguage.Russian, InputDevice.Keyboard, "Нажми любую клавишу", "Держи D или →, чтобы катиться\nвправо, за флажок.")]
    [InlineData(SystemLanguage.Russian, InputDevice.Pointer, "Коснись, чтобы продолжить", "Потяни джойстик слева внизу\nвправо и прокатись за флажок.")]
    public void A_lesson_names_the_controls_of_the_device_in_use_in_the_players_language(SystemLanguage language, InputDevice device, string goOn, string roll)
    {
        var game = TestGame.Launch(SceneNames.Tutorial, language: language);
        game.RunFrames(3);
        // The welcome lesson has to be dismissed first, because the texts under test belong to
        // lesson_roll.
        game.World.Input.PressKey("Space");
        game.RunFrames(3);

        // The device changes while the lesson is already on screen, so its texts have to follow
        // within one frame and not just be chosen when it appears.
        game.World.Input.Device = device;
        game.RunFrames(1);

        var lesson = game.Find("lesson_roll");
        var texts = Texts(lesson).ToList();
        Assert.Contains(goOn, texts);
        Assert.Contains(roll, texts);
    }

    /// <summary>
    /// Walks the tree depth first, an object's own label before those of its children; an object
    /// without a label adds nothing but is still searched.
    /// </summary>
    private static IEnumerable<string> Texts(Engine.Objects.SceneObject obj) =>
        (obj.GetComponent<TextLabel>() is { } label ? [label.Text] : Enumerable.Empty<string>())
            .Concat(obj.Transform.Children.SelectMany(child => Texts(child.Object)));

    private static void PrepareStore(MemoryProgressStore store, bool levelOnePlayed)
    {
        if (levelOnePlayed)
        {
            // These tests do not compare the time itself; having an entry at all is what tells the
            // two kinds of player apart.
            store.Set(StoreKeys.BestTime(SceneNames.Level(1)), 25.5f);
        }
    }
}
