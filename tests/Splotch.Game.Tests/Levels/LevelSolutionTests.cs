/*
 * Replays recorded input files against freshly launched levels and checks the result through the
 * store and the complete panel. Both tests step the game by hand, applying the recording for a
 * frame number and then running that frame. The plain solution runs for a fixed time, while the
 * secret route stops as soon as the panel appears.
 */
using System.Globalization;
using Splotch.Engine.Input;
using Splotch.Game.Tests.Level;
using Splotch.Game.Tests.Support;

namespace Splotch.Game.Tests.Levels;

/// <summary>Every numbered level is finished by its recorded solution, replayed from the launch, within its first star time.</summary>
public class LevelSolutionTests
{
    /// <summary>
    /// A level's solution must finish within this time, as the loop has no other end.
    /// </summary>
    private const double ReplaySeconds = 40;

    [Theory]
    [MemberData(nameof(ShippedLevels.All), MemberType = typeof(ShippedLevels))]
    public void The_recorded_solution_finishes_the_level_with_three_stars_and_unlocks_the_next(string scene)
    {
        var game = TestGame.Launch(scene);
        var solution = InputScript.Load(Path.Combine(TestGame.Content.Root, "replays", scene + ".input"));
        var frames = (int)(ReplaySeconds / TestGame.FrameTime);

        // Frames go on after the finish, so the checks below also show that the level stays loaded
        // with its panel up.
        for (var frame = 0; frame < frames; frame++)
        {
            solution.Apply(game.World.Input, game.World, frame, game.World.Time.GameSeconds);
            game.World.RunFrame(TestGame.FrameTime);
        }

        Assert.Equal(scene, game.World.ActiveScene!.Name);
        Assert.True(game.Exists("t_timer"), "the level-complete panel was not built");
        var time = game.Store.GetFloat(scene + "t");
        Assert.InRange(time, 1f, game.Controller().Star1);
        Assert.Equal(time.ToString(CultureInfo.InvariantCulture), game.TextOf("t_timer"));
        Assert.Equal(3, game.Store.GetInt(scene + "s"));
        // The store holds the highest level opened: finishing "3" must leave 4.
        Assert.Equal(int.Parse(scene, CultureInfo.InvariantCulture) + 1, game.Store.GetInt("level"));
        Assert.Equal(0, game.Store.GetInt(scene + "d"));
    }

    [Theory]
    [MemberData(nameof(ShippedLevels.AllWithSecrets), MemberType = typeof(ShippedLevels))]
    public void The_completionist_route_takes_the_level_s_secret_and_then_finishes_the_level(string scene)
    {
        var game = TestGame.Launch(scene);
        var route = InputScript.Load(Path.Combine(TestGame.Content.Root, "replays", scene + ".secret.input"));
        // The detour for the secret gets half as much time again, 60 seconds instead of 40.
        var frames = (int)(ReplaySeconds * 1.5 / TestGame.FrameTime);

        for (var frame = 0; frame < frames && !game.Exists("t_timer"); frame++)
        {
            route.Apply(game.World.Input, game.World, frame, game.World.Time.GameSeconds);
            game.World.RunFrame(TestGame.FrameTime);
        }

        // The loop also ends when the frames run out, so the finish has to be confirmed here. No
        // star time is required of this route.
        Assert.True(game.Exists("t_timer"), "the level-complete panel was not built");
        Assert.Equal(1, game.Store.GetInt("Secrets"));
        Assert.Equal(int.Parse(scene, CultureInfo.InvariantCulture) + 1, game.Store.GetInt("level"));
    }
}
