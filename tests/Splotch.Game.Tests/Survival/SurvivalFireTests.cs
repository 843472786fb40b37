/*
 * Checks the survival chaser: its speed, its keep-up rule towards the hero and the saws it
 * launches. Chase builds a scene with a camera, the hero and the chaser, and runs one frame of
 * zero length so that scripts start while their timers stay at zero. Tests then step the world,
 * mostly in sixteenths of a second, and measure positions and saw copies. The expected numbers
 * depend on that exact step, so a different frame length would shift them.
 */
using System.Numerics;
using Splotch.Engine.Objects;
using Splotch.Game.Foundation;
using Splotch.Game.Survival;
using Splotch.Game.Tests.Support;

namespace Splotch.Game.Tests.Survival;

public class SurvivalFireTests
{
    /// <summary>An exact binary fraction, so timers land on whole seconds: 48 frames are 3 s.</summary>
    private const float ExactFrame = 1f / 16f;

    /// <summary>
    /// Launched saws are found by this name. The template hangs only on the chaser's field and is
    /// not a scene root, so it does not count as a launched one.
    /// </summary>
    private const string SawName = "test_saw";

    /// <summary>The chaser at <paramref name="chaserX"/>, 2 above the course, with a saw template turned by 30°; the hero at <paramref name="heroX"/>.</summary>
    private static (TestGame Game, SceneObject Chaser, SceneObject Hero) Chase(float chaserX, float heroX)
    {
        var saw = new SceneObject(SawName);
        saw.Transform.LocalRotation = 30f;
        var chaser = new SceneObject("chaser");
        chaser.Transform.LocalPosition = new Vector3(chaserX, 2, 0);
        chaser.AddComponent(new SurvivalFire { saw = saw });
        var face = new SceneObject(ObjectNames.Face);
        face.Transform.LocalPosition = new Vector3(heroX, 0, 0);
        var game = TestGame.FromObjects("survival", TestGame.CameraObject(), face, chaser);
        game.RunFrames(1, 0f);
        return (game, game.Find("chaser"), game.Find(ObjectNames.Face));
    }

    private static List<SceneObject> Saws(TestGame game) => game.World.Objects.All.Where(o => o.Name == SawName && !o.IsRemoved).ToList();

    /// <summary>Units per second over one more frame of <paramref name="frame"/> seconds.</summary>
    private static float SpeedOverNextFrame(TestGame game, SceneObject chaser, float frame)
    {
        // Divides the X distance of one frame by its length, so it only gives the speed while the
        // chaser faces along X and the keep-up rule leaves it alone.
        var before = chaser.Transform.Position.X;
        game.RunFrames(1, frame);
        return (chaser.Transform.Position.X - before) / frame;
    }

    /// <summary>
    /// The speed grows before the move, so the measured frame already includes its own share: after
    /// 10 s it is 6 + 0.1 × 10.0625 = 7.00625. The top of 10 is reached after 40 s and holds from
    /// there on.
    /// </summary>
    [Theory]
    [InlineData(0, 6.00625f)]
    [InlineData(10, 7.00625f)]
    [InlineData(40, 10f)]
    [InlineData(90, 10f)]
    public void The_chaser_speeds_up_by_a_tenth_a_second_from_6_to_10(int seconds, float speedInTheNextFrame)
    {
        var (game, chaser, _) = Chase(0f, 0f);
        game.RunFrames(seconds * 16, ExactFrame);

        Assert.Equal(speedInTheNextFrame, SpeedOverNextFrame(game, chaser, ExactFrame), 3);
    }

    [Fact]
    public void A_speed_set_above_the_top_is_cut_back_to_10_at_the_next_frame()
    {
        var (game, chaser, _) = Chase(0f, 0f);
        // Sent by method name, as a message between objects would be. The cut must happen before
        // the move, or the next frame would still run at 15.
        chaser.SendMessage(nameof(SurvivalFire.SetSpeed), 15f);

        Assert.Equal(SurvivalFire.TopSpeed, SpeedOverNextFrame(game, chaser, ExactFrame), 4);
    }

    [Fact]
    public void It_moves_along_its_own_axis()
    {
        var (game, chaser, _) = Chase(0f, 0f);
        chaser.Transform.Rotation = 90f;

        game.RunFrames(16, ExactFrame);

        Assert.Equal(0f, chaser.Transform.Position.X, 3);
        // One second from a speed of 6 covers about 6.05 units, here along Y because the chaser is
        // turned by 90°.
        Assert.InRange(chaser.Transform.Position.Y - 2f, 6f, 6.2f);
    }

    [Fact]
    public void A_chaser_left_more_than_20_behind_is_put_back_to_exactly_20_behind_on_every_such_frame()
    {
        var (game, chaser, hero) = Chase(0f, 50f);
        for (var step = 0; step < 20; step++)
        {
            // The hero gains 2 units per frame, far more than the chaser can run in a sixtieth of
            // a second, so the gap passes 20 in each step. In the first step the hero reaches 52
            // and the chaser is put at 32, with its height unchanged.
            hero.Transform.Position += new Vector3(2f, 0, 0);
            game.RunFrames(1);
            Assert.Equal(hero.Transform.Position.X - SurvivalFire.KeepUpDistance, chaser.Transform.Position.X, 4);
            Assert.Equal(2f, chaser.Transform.Position.Y);
        }
    }

    [Fact]
    public void A_chaser_within_20_of_the_hero_keeps_its_own_pace()
    {
        var (game, chaser, _) = Chase(0f, 15f);

        game.RunFrames(16, ExactFrame);

        // The gap starts at 15 and shrinks, so the chaser covers its own 6.05 units or so and is
        // not moved to the keep-up distance.
        Assert.InRange(chaser.Transform.Position.X, 6f, 6.2f);
    }

    [Fact]
    public void The_first_saw_flies_once_3_seconds_have_run_out_then_every_0_9_to_4_5_seconds_from_behind_the_chaser()
    {
        var (game, chaser, hero) = Chase(0f, 0f);

        // 48 frames are exactly 3 s, and the saw must not fly yet: the timer has to run past 3,
        // which happens in frame 49.
        game.RunFrames(48, ExactFrame);
        Assert.Empty(Saws(game));
        game.RunFrames(1, ExactFrame);
        var first = Assert.Single(Saws(game));
        AssertLaunchedBehind(first, chaser);

        // The first launch opens the list, so 80 launches give 79 gaps and the initial 3 s are not
        // among them.
        var launches = new List<double> { game.World.Time.GameSeconds };
        var seen = 1;
        while (launches.Count < 80)
        {
            // The hero keeps the chaser company so the keep-up rule never moves it.
            hero.Transform.Position = chaser.Transform.Position with { Y = 0 };
            game.RunFrames(1, ExactFrame);
            var saws = Saws(game);
            // A launch is seen as a growing count, which works only while earlier saws stay in the
            // world. The newest saw is taken to be the last in the list.
            if (saws.Count > seen)
            {
                Assert.Equal(seen + 1, saws.Count);
                AssertLaunchedBehind(saws[^1], chaser);
                launches.Add(game.World.Time.GameSeconds);
                seen = saws.Count;
            }
        }
        var gaps = launches.Zip(launches.Skip(1), (a, b) => b - a).ToList();
        // A gap is drawn from 0.9 … 4.5 and runs out on the first frame past it.
        Assert.All(gaps, gap => Assert.InRange(gap, SurvivalFire.MinSawGap, SurvivalFire.MaxSawGap + ExactFrame));
        // Range checks alone would pass for a constant gap; a short one and a long one show that
        // the draw spreads over the range.
        Assert.Contains(gaps, gap => gap < 1.5);
        Assert.Contains(gaps, gap => gap > 3.9);
    }

    /// <summary>
    /// Call this in the frame of the launch, because the offset is measured from the chaser's
    /// present position and the chaser moves on. The 30° can only come from the template, which
    /// proves that the copy keeps its rotation.
    /// </summary>
    private static void AssertLaunchedBehind(SceneObject saw, SceneObject chaser)
    {
        var offset = saw.Transform.Position - chaser.Transform.Position;
        Assert.Equal(-SurvivalFire.SawBehind, offset.X, 3);
        Assert.InRange(offset.Y, 0f, SurvivalFire.SawSpread);
        Assert.Equal(30f, saw.Transform.Rotation);
    }

    [Fact]
    public void Without_a_hero_the_chaser_still_runs_but_launches_nothing()
    {
        var saw = new SceneObject(SawName);
        var chaser = new SceneObject("chaser");
        chaser.AddComponent(new SurvivalFire { saw = saw });
        var game = TestGame.FromObjects("survival", TestGame.CameraObject(), chaser);

        // Five seconds are well past the first launch at 3 s, so the absent hero is what holds the
        // saws back. The distance is 6 × 5 + 0.1 × 5² / 2 = 31.25, inside the range below.
        game.RunSeconds(5);

        Assert.InRange(game.Find("chaser").Transform.Position.X, 30f, 32f);
        Assert.Empty(Saws(game));
        Assert.Empty(game.World.Log.Errors);
    }
}
