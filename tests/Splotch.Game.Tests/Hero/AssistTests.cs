using System.Numerics;
using Splotch.Engine.Runtime;
using Splotch.Game.Hero;

namespace Splotch.Game.Tests.Hero;

public sealed class AssistTests
{
    /// <summary>
    /// A jump pressed for one step shortly after the hero left the ground (lifted off it by 2 units,
    /// as a ledge's edge would) or shortly before it lands: only the matching assist turns it into a
    /// jump, and only within its 0.1 s; with every assist off the controller is the designed one.
    /// </summary>
    [Theory]
    [InlineData("coyote", false, 0.04f, 0)]
    [InlineData("coyote", true, 0.04f, 1)]
    [InlineData("coyote", true, 0.16f, 0)]
    [InlineData("buffer", false, 0.06f, 0)]
    [InlineData("buffer", true, 0.06f, 1)]
    [InlineData("buffer", true, 0.3f, 0)]
    public void An_assist_forgives_a_late_or_early_press_only_when_on(string assist, bool on, float seconds, int jumps)
    {
        var rig = HeroRig.Create();
        new AssistOptions { CoyoteTime = on && assist == "coyote", JumpBuffer = on && assist == "buffer" }.Install(rig.Game.World);
        rig.PutOnGround();
        rig.Steps(5);
        if (assist == "coyote")
        {
            // Off the ground, falling from rest: the press comes `seconds` after leaving it.
            rig.Teleport(new Vector2(rig.Position.X, rig.Position.Y + 2f), Vector2.Zero);
            rig.Steps(1);
            rig.Seconds(seconds);
        }
        else
        {
            // Falling at 6 units/s from the height it covers in `seconds` after a step in the air (which takes it off
            // the ground): the press comes that long before landing.
            rig.Teleport(new Vector2(rig.Position.X, rig.RestHeight + 6f * (seconds + HeroRig.Step)), new Vector2(0f, -6f));
            rig.Steps(1);
        }
        rig.HoldJump(true);
        rig.Steps(1);
        rig.HoldJump(false);
        rig.Seconds(0.6f);

        Assert.Equal(jumps, rig.Jumps);
    }

    [Theory]
    [InlineData(false, 50)]
    [InlineData(true, 40)]
    public void The_slow_game_runs_at_four_fifths(bool slow, int stepsPerSecond)
    {
        var rig = HeroRig.Create();
        new AssistOptions { SlowGame = slow }.Install(rig.Game.World);
        var time = rig.Game.World.Time;
        var before = time.GameSeconds;
        rig.Game.RunFrames(60);

        Assert.Equal(stepsPerSecond * GameTime.PhysicsStep, time.GameSeconds - before, 3);
        Assert.Equal(1f / 60f, time.UnscaledDeltaTime, 6);
    }
}
