/*
 * Checks the scripts that move or turn level pieces against positions worked out from speed and
 * time. A test builds one moving object through MechanismRig, runs it for a known number of frames
 * or seconds and compares the result within a tolerance. Frames last 1/60 s, and the expected
 * values and some tolerances are derived from that step. The shuttle tests also depend on the
 * first frame being spent on setup, before the leg begins.
 */
using System.Numerics;
using Splotch.Engine.Objects;
using Splotch.Game.Foundation;
using Splotch.Game.Mechanisms;
using Splotch.Game.Tests.Support;
using static Splotch.Game.Tests.Mechanisms.MechanismRig;

namespace Splotch.Game.Tests.Mechanisms;

public class MoverTests
{
    /// <summary>
    /// The marker is 10 units away and the speed is 5, so a leg takes 2 s, or 120 frames.
    /// </summary>
    private static (TestGame Game, SceneObject Platform) Shuttle()
    {
        var platform = Object("platform", default, 0f, new MovementAB { speed = 5 });
        Child(platform, ObjectNames.EndPoint, new Vector3(10, 0, 0));
        return Scene(platform);
    }

    [Fact]
    public void A_shuttle_turns_on_the_first_frame_after_99_percent_and_comes_back_from_the_far_marker()
    {
        var (game, platform) = Shuttle();
        game.RunFrames(1);
        // The first frame detaches the end marker; left as a child it would travel with the
        // platform and never be reached.
        Assert.Null(platform.Transform.FindChild(ObjectNames.EndPoint));

        // Frame m of the leg stands at m / 60 s: 1.9667 s still goes out, 1.9833 s is the first past 1.98 s.
        var x = new Dictionary<int, float>();
        for (var m = 1; m <= 150; m++)
        {
            game.RunFrames(1);
            x[m] = platform.Transform.Position.X;
        }

        Assert.Equal(10f * 118 / 120, x[118], 1e-3f);
        Assert.Equal(10f * 119 / 120, x[119], 1e-3f);
        // Frames 119 and 120 show the same x of 9.9167: the way back is measured from the marker
        // at 10, not from where the platform turned, so its first step of 5/60 lands on the old
        // spot. Frame 150 is the 31st of that way, at 7.4167.
        Assert.Equal(10f - 5f / 60, x[120], 1e-3f);
        Assert.Equal(10f - 10f / 60, x[121], 1e-3f);
        Assert.Equal(10f - 5f * 31 / 60, x[150], 1e-3f);
    }

    [Fact]
    public void A_shuttle_stands_still_while_the_time_scale_is_zero_and_goes_on_from_there()
    {
        var (game, platform) = Shuttle();
        // One frame of setup and 30 of travel, which leaves the platform at x = 2.5, in mid-leg.
        game.RunFrames(31);
        var paused = platform.Transform.Position;

        game.World.Time.TimeScale = 0f;
        game.RunFrames(90);
        Assert.Equal(paused, platform.Transform.Position);

        game.World.Time.TimeScale = 1f;
        game.RunFrames(1);
        // A single frame's step is expected; if the 90 halted frames had counted, the platform
        // would jump by 7.5 units more.
        Assert.Equal(paused.X + 5f / 60, platform.Transform.Position.X, 1e-3f);
    }

    /// <summary>
    /// The leg has no length, so its duration is zero and a fraction of it would be 0 / 0. The
    /// position must stay exact instead of turning into NaN.
    /// </summary>
    [Fact]
    public void A_shuttle_whose_end_marker_is_its_start_stays_at_rest()
    {
        var platform = Object("platform", new Vector3(3, 2, 0), 0f, new MovementAB { speed = 5 });
        Child(platform, ObjectNames.EndPoint);
        var (game, live) = Scene(platform);

        game.RunSeconds(1);

        Assert.Equal(new Vector3(3, 2, 0), live.Transform.Position);
    }

    /// <summary>
    /// A speed of 0 gives the default of 5 downwards, while 3 moves up, so the sign follows the
    /// mover's own y axis. Turned by 90°, its downward direction points to +x. After a 2 s delay
    /// nothing may have moved at 1.9 s, hence the zero tolerance; at 3 s the tolerance of 0.1
    /// allows for one frame's step of 5/60.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1.0, 0f, -5f, 1e-3f)]
    [InlineData(0f, 2f, 0f, 1.9, 0f, 0f, 0f)]
    [InlineData(0f, 2f, 0f, 3.0, 0f, -5f, 0.1f)]
    [InlineData(0f, 0f, 90f, 1.0, 5f, 0f, 1e-3f)]
    [InlineData(3f, 0f, 0f, 1.0, 0f, 3f, 1e-3f)]
    public void A_delayed_mover_waits_then_follows_its_own_y_axis(float speed, float lateStart, float rotation, double seconds, float x, float y, float tolerance)
    {
        var (game, mover) = Scene(Object("mover", default, rotation, new MovementDown { speed = speed, LateStart = lateStart }));

        game.RunSeconds(seconds);

        Assert.Equal(x, mover.Transform.Position.X, tolerance);
        Assert.Equal(y, mover.Transform.Position.Y, tolerance);
    }

    /// <summary>
    /// Here a speed of zero really means standing still, unlike for the delayed mover.
    /// </summary>
    [Theory]
    [InlineData(3f, 30f)]
    [InlineData(-3f, -30f)]
    [InlineData(0f, 0f)]
    public void A_rotator_turns_ten_degrees_per_second_per_unit_of_speed(float speed, float degreesAfterOneSecond)
    {
        var (game, rotor) = Scene(Object("rotor", default, 0f, new Rotate { speed = speed }));

        game.RunSeconds(1);

        Assert.Equal(degreesAfterOneSecond, rotor.Transform.Rotation, 1e-3f);
    }

    /// <summary>
    /// At 20° a second a frame turns a third of a degree. From 0, 46 frames up to 15.33 and 14 back
    /// give 10.67; from 90, one frame up and 59 down give 70.67. The second swing needs about 4 s
    /// to come down to its range, which the extra 6 s cover.
    /// </summary>
    [Theory]
    [InlineData(0f, 10.67f, 0.0)]
    [InlineData(90f, 70.67f, 6.0)]
    public void A_swing_settles_between_minus_and_plus_its_angle(float startRotation, float angleAfterOneSecond, double settleSeconds)
    {
        var (game, swing) = Scene(Object("swing", default, startRotation, new RotateZ_pingpong()));

        game.RunSeconds(1);
        Assert.Equal(angleAfterOneSecond, Signed(swing.Transform), 0.05f);
        game.RunSeconds(settleSeconds);
        var angles = new List<float>();
        // A full swing of 60° takes about 3 s, so 6 s of samples hold both turning points.
        for (var frame = 0; frame < 6 * 60; frame++)
        {
            game.RunFrames(1);
            angles.Add(Signed(swing.Transform));
        }

        // Each turning point lies beyond ±15 by at most one frame's turn of 20 / 60 degrees.
        Assert.InRange(angles.Max(), 15f, 15f + 20f / 60 + 1e-3f);
        Assert.InRange(angles.Min(), -15f - 20f / 60 - 1e-3f, -15f);
    }
}
