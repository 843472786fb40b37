/*
 * Plays the shipped content over whole sessions, carrying one store from scene to scene. One test
 * taps through the menu itself and uses PlayRecordedSolution for the levels; the others feed a
 * complete recorded session from launch, directly or through PlayShippedSession. In the replay
 * loops the script sets the input for a frame number before that frame runs, so playback depends
 * on the frame count and order staying as recorded. Progress, scene order and an empty error log
 * are checked at the end.
 */
using System.Globalization;
using Splotch.Engine.Input;
using Splotch.Game.Tests.Support;

namespace Splotch.Game.Tests.Levels;

/// <summary>A new player's first session, the way it is played: boot, menu, the first three levels in order, back to the menu.</summary>
public class FirstPlaythroughTests
{
    /// <summary>
    /// 45 seconds at 60 frames per second, the upper limit for any single wait or level.
    /// </summary>
    private const int PatienceFrames = 60 * 45;

    [Fact]
    public void From_a_fresh_store_boot_menu_and_three_levels_in_a_row_end_in_a_menu_that_shows_the_progress()
    {
        var game = TestGame.Launch();
        RunUntil(game, () => game.World.ActiveScene?.Name == "menu");
        // A fresh store begins with 10 gems; the later check for more than 10 relies on this.
        Assert.Equal(10, game.Store.GetInt("Gem"));

        game.RunFrames(10);
        game.Tap(game.Find("play"));
        game.RunSeconds(0.5);
        game.Tap(game.Find("1"));
        RunUntil(game, () => game.World.ActiveScene?.Name == "1");

        foreach (var level in new[] { 1, 2, 3 })
        {
            var scene = level.ToString(CultureInfo.InvariantCulture);
            Assert.Equal(scene, game.World.ActiveScene!.Name);
            PlayRecordedSolution(game, scene);
            Assert.Equal(3, game.Store.GetInt(scene + "s"));
            Assert.Equal(level + 1, game.Store.GetInt("level"));
            // Levels 1 and 2 go on through the next button; after level 3 the menu button ends the
            // row, and the expected scene below changes with it.
            game.Tap(game.Find(level < 3 ? "b_next" : "b_menu"));
            var expected = level < 3 ? (level + 1).ToString(CultureInfo.InvariantCulture) : "menu";
            RunUntil(game, () => game.World.ActiveScene?.Name == expected);
        }

        game.RunFrames(10);
        var gems = game.Store.GetInt("Gem");
        Assert.True(gems > 10, "the levels' gems were not collected");
        // The menu label must match the stored number, which shows the gems survived the scene
        // changes.
        Assert.Equal(gems.ToString(CultureInfo.InvariantCulture), game.Find("tt_gems").GetComponent<Engine.Rendering.TextLabel>()!.Text);
        Assert.Empty(game.World.Log.Errors);
    }

    [Fact]
    public void The_shipped_first_session_replay_plays_boot_menu_and_three_levels_from_the_launch()
    {
        // Replays draw random numbers from seed 0, as the program does for any scripted run.
        var game = TestGame.Launch(seed: 0);
        var session = InputScript.Load(Path.Combine(TestGame.Content.Root, "replays", "first_session.input"));

        // 6000 frames are 100 seconds at 60 frames per second and have to cover the entire
        // recorded session.
        for (var frame = 0; frame < 6000; frame++)
        {
            session.Apply(game.World.Input, game.World, frame, game.World.Time.GameSeconds);
            game.World.RunFrame(TestGame.FrameTime);
        }

        Assert.Equal("menu", game.World.ActiveScene!.Name);
        Assert.Equal(4, game.Store.GetInt("level"));
        Assert.All(new[] { "1", "2", "3" }, scene => Assert.Equal(3, game.Store.GetInt(scene + "s")));
        Assert.Empty(game.World.Log.Errors);
    }

    [Fact]
    public void The_shipped_full_game_replay_plays_every_level_at_three_stars_then_help_and_back_to_the_menu()
    {
        var (game, scenes) = PlayShippedSession("full_game");

        // The list records changes of scene only, so this exact sequence proves the order of
        // levels but would not reveal a restart within one.
        Assert.Equal(["boot", "menu", .. ShippedLevels.Names, "help", "menu"], scenes);
        Assert.Equal(ShippedLevels.Names.Count + 1, game.Store.GetInt("level"));
        Assert.All(ShippedLevels.Names, scene => Assert.Equal(3, game.Store.GetInt(scene + "s")));
        Assert.Empty(game.World.Log.Errors);
    }

    [Fact]
    public void The_shipped_completionist_replay_takes_all_nine_secrets_and_the_menu_counts_them()
    {
        var (game, scenes) = PlayShippedSession("all_secrets");

        Assert.Equal("menu", scenes[^1]);
        Assert.Equal(9, game.Store.GetInt("Secrets"));
        Assert.Equal("9 / 9", game.Find("tt_secrets").GetComponent<Engine.Rendering.TextLabel>()!.Text);
        Assert.Empty(game.World.Log.Errors);
    }

    /// <summary>Plays a shipped whole-session replay from a fresh launch, a few seconds past its last event, and lists the scenes it passed through.</summary>
    private static (TestGame Game, List<string> Scenes) PlayShippedSession(string name)
    {
        var game = TestGame.Launch(seed: 0);
        var session = InputScript.Load(Path.Combine(TestGame.Content.Root, "replays", name + ".input"));
        // Events without a frame number count as 0 here, so the length follows the last event that
        // has one. The extra 180 frames, three seconds, let its effects play out.
        var lastFrame = session.Events.Max(e => e.Frame ?? 0) + 180;
        var scenes = new List<string> { game.World.ActiveScene!.Name };
        for (var frame = 0; frame < lastFrame; frame++)
        {
            session.Apply(game.World.Input, game.World, frame, game.World.Time.GameSeconds);
            game.World.RunFrame(TestGame.FrameTime);
            var scene = game.World.ActiveScene?.Name;
            // Frames without an active scene are passed over, and a name is added only when it
            // differs from the last one, so a scene visited again later, such as the menu, appears
            // twice.
            if (scene is not null && scenes[^1] != scene)
            {
                scenes.Add(scene);
            }
        }
        return (game, scenes);
    }

    /// <summary>
    /// Replays a level's shipped solution from the level's first frame. The solutions are recorded
    /// from a launch straight into the level, whose frame 0 is the boot scene's; so the level's first
    /// frame here is the script's frame 1.
    /// </summary>
    private static void PlayRecordedSolution(TestGame game, string scene)
    {
        var solution = InputScript.Load(Path.Combine(TestGame.Content.Root, "replays", scene + ".input"));
        // Moves the start back by one frame, so that script frame 1 sees 1/60 s and not 0. Events
        // timed in seconds then agree with those timed in frames.
        var startSeconds = game.World.Time.GameSeconds - 1.0 / 60;
        for (var frame = 1; frame < PatienceFrames; frame++)
        {
            solution.Apply(game.World.Input, game.World, frame, game.World.Time.GameSeconds - startSeconds);
            game.World.RunFrame(TestGame.FrameTime);
            // Next button and timer together show that the level-complete panel stands. If the
            // frames run out first, the loop just ends and the caller's star check fails.
            if (game.World.Objects.Find("b_next") is not null && game.World.Objects.Find("t_timer") is not null)
            {
                break;
            }
        }
        // The script was cut off at the panel and may have left keys held, which would carry over
        // into the next level.
        game.World.Input.Horizontal = 0f;
        game.World.Input.JumpHeld = false;
        // Gives the panel time to settle before the caller taps a button on it.
        game.RunSeconds(1.5);
    }

    private static void RunUntil(TestGame game, Func<bool> condition)
    {
        // The condition is tested before each frame, so no frame runs if it already holds, and the
        // game stops on the very frame that meets it. PlayRecordedSolution needs that to start at
        // the level's first frame.
        for (var frame = 0; frame < PatienceFrames && !condition(); frame++)
        {
            game.World.RunFrame(TestGame.FrameTime);
        }
        Assert.True(condition(), "waited too long");
    }
}
