/*
 * Feeds a recorded input script to the scene frame by frame and gathers what the hero does until
 * its first death, then checks the whole run at the end. The stored death count splits the run in
 * two: positions, the wall catch and the pick-up belong to the first attempt, and later frames
 * only look for the pick-up's return.
 */
using Splotch.Engine.Input;
using Splotch.Engine.Storage;
using Splotch.Game.Foundation;
using Splotch.Game.Hero;
using Splotch.Game.Tests.Support;

namespace Splotch.Game.Tests.Hero;

/// <summary>The hero playground test scene played by its recorded input, watched from outside.</summary>
public sealed class HeroPlaygroundRunTests
{
    private const string Scene = "hero_playground";

    [Fact]
    public void The_recorded_run_rolls_jumps_off_the_wall_dies_on_the_killer_and_then_finishes()
    {
        var game = TestGame.LaunchFixture(Scene);
        var input = InputScript.Load(Path.Combine(TestGame.FixturesRoot, "replays", Scene + ".input"));
        var world = game.World;
        var deathsKey = StoreKeys.Deaths(Scene);
        var furthestRight = float.MinValue;
        var furthestLeft = float.MaxValue;
        var caughtByWall = false;
        var pickUpTaken = false;
        var pickUpBackAfterReload = false;

        // Eleven seconds at 60 frames each; the input is applied before the frame that must see
        // it.
        for (var frame = 0; frame < 11 * 60; frame++)
        {
            input.Apply(world.Input, world, frame, world.Time.GameSeconds);
            world.RunFrame(TestGame.FrameTime);
            var pickUp = world.Objects.Find("health_pickup");
            // Flags are gathered with |= because each event need only hold in some frame, not in
            // the last.
            if (world.Store.Get(deathsKey) == 0)
            {
                pickUpTaken |= pickUp is null;
                if (world.Objects.Find(ObjectNames.Face) is { } face)
                {
                    furthestRight = MathF.Max(furthestRight, face.Transform.Position.X);
                    furthestLeft = MathF.Min(furthestLeft, face.Transform.Position.X);
                    caughtByWall |= face.GetComponent<Control_face>()!.side_jump == -1;
                }
            }
            else
            {
                // The pick-up was taken before the death, so seeing it again means the scene was
                // loaded afresh.
                pickUpBackAfterReload |= pickUp is not null;
            }
        }

        Assert.True(furthestRight > 4f, $"the hero rolled right to the wall, reaching x {furthestRight}");
        Assert.True(pickUpTaken);
        Assert.True(caughtByWall);
        Assert.True(furthestLeft < -15f, $"the wall jump and the roll back carried the hero past the finish to x {furthestLeft}");
        Assert.Equal(1, world.Store.Get(deathsKey));
        Assert.True(pickUpBackAfterReload, "the death reloaded the scene");
        // Filtering the log for "1" and expecting a single entry rules out a repeat.
        Assert.Equal(["1"], world.Log.Lines.Where(static line => line == "1"));
        Assert.True(game.Find("LevelCompleted").ActiveInHierarchy);
        Assert.Equal(Scene, world.ActiveScene!.Name);
    }
}
