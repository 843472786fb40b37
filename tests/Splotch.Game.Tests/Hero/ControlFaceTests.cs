using System.Numerics;
using Splotch.Game.Foundation;
using Splotch.Game.Hero;

namespace Splotch.Game.Tests.Hero;

public sealed class ControlFaceTests
{
    private static readonly Vector2 Below = new(0f, -0.65f);

    [Fact]
    public void Twenty_jumps_empty_the_weight_and_a_pick_up_buys_one_more()
    {
        var rig = HeroRig.Create();
        for (var i = 0; i < 20; i++)
        {
            rig.JumpFromGround();
        }

        Assert.Equal(0f, rig.Controller.weght);
        Assert.Equal(new Vector3(0.65f), rig.Face.Transform.LocalScale);
        Assert.Equal(0f, rig.Find(ObjectNames.OilDynamic).Transform.LocalScale.X);
        Assert.Equal(20, rig.Game.World.Objects.All.Count(static o => o.Name == "HeroPiece"));

        rig.HoldJump(true);
        rig.Land();
        rig.Seconds(1f);
        Assert.Equal(20, rig.Jumps);

        rig.EnterTrigger(ObjectNames.HealthTrigger);
        rig.Land();
        rig.Seconds(1f);
        Assert.Equal(21, rig.Jumps);
        Assert.Equal(0f, rig.Controller.weght);
    }

    [Fact]
    public void Without_pieces_jumps_cost_nothing_and_leave_nothing()
    {
        var rig = HeroRig.Create(static hero => hero.NoHeroPiece = true);
        for (var i = 0; i < 25; i++)
        {
            rig.JumpFromGround();
        }

        Assert.Equal(100f, rig.Controller.weght);
        Assert.DoesNotContain(rig.Game.World.Objects.All, static o => o.Name == "HeroPiece");
        Assert.Equal(25, rig.Game.World.Objects.All.Count(static o => o.Name == "partSplash"));
    }

    [Theory]
    [InlineData(98f, 100f)]
    [InlineData(50f, 55f)]
    [InlineData(0f, 5f)]
    public void A_pick_up_adds_five_up_to_full_weight_and_removes_the_pick_up(float weight, float expected)
    {
        var rig = HeroRig.Create();
        rig.Controller.weght = weight;

        rig.EnterTrigger(ObjectNames.HealthTrigger);
        rig.Steps(1);

        Assert.Equal(expected, rig.Controller.weght);
        Assert.Equal(Control_face.ScaleFor(expected), rig.Face.Transform.LocalScale.X);
        Assert.Equal(expected / 100f, rig.Find(ObjectNames.OilDynamic).Transform.LocalScale.X);
        Assert.Null(rig.Game.World.Objects.Find("health_pickup"));
        Assert.NotNull(rig.Game.World.Objects.Find("partSplash"));
    }

    [Fact]
    public void Jump_sounds_alternate_starting_with_the_first()
    {
        var rig = HeroRig.Create();
        for (var i = 0; i < 3; i++)
        {
            rig.JumpFromGround();
        }

        Assert.Equal([HeroRig.Jump1Clip, HeroRig.Jump2Clip, HeroRig.Jump1Clip], rig.JumpSounds);
    }

    [Fact]
    public void Holding_jump_jumps_again_on_landing_once_the_delay_has_run_out()
    {
        var rig = HeroRig.Create();
        rig.JumpFromGround();
        rig.HoldJump(true);

        var stepsToNextJump = 0;
        while (rig.Jumps == 1 && stepsToNextJump < 20)
        {
            rig.Land();
            rig.Steps(1);
            stepsToNextJump++;
        }

        Assert.Equal(2, rig.Jumps);
        Assert.InRange(stepsToNextJump * HeroRig.Step, 0.15f, 0.17f);
    }

    [Fact]
    public void Holding_jump_in_the_air_does_nothing()
    {
        var rig = HeroRig.Create();
        rig.JumpFromGround();
        rig.HoldJump(true);
        rig.End("ground");

        rig.Seconds(1f);

        Assert.Equal(1, rig.Jumps);
    }

    [Fact]
    public void A_wall_to_the_right_stops_the_hero_and_a_jump_off_it_blocks_rolling_for_a_moment()
    {
        var rig = HeroRig.Create();
        rig.Body.Velocity = new Vector2(3f, -2f);

        rig.Begin("wall", new Vector2(0.3f, 0f));

        Assert.Equal(Vector2.Zero, rig.Body.Velocity);
        Assert.Equal(-1, rig.Controller.side_jump);

        rig.Steps(5);
        rig.Joystick(1f);
        rig.HoldJump(true);
        rig.Steps(1);
        Assert.Equal(1, rig.Jumps);

        var x = rig.Position.X;
        rig.Steps(9);
        Assert.Equal(x, rig.Position.X);
        rig.Steps(2);
        Assert.True(rig.Position.X > x, "rolling resumes after 0.2 s");
    }

    [Fact]
    public void A_wall_stick_damps_the_velocity_for_its_time_then_the_wall_jump_direction_clears()
    {
        var rig = HeroRig.Create();
        rig.Begin("wall", new Vector2(-0.3f, 0.1f));
        Assert.Equal(1, rig.Controller.side_jump);

        rig.Body.Velocity = new Vector2(0f, -1f);
        rig.Steps(1);
        Assert.Equal(-0.7f, rig.Body.Velocity.Y, 4);

        rig.Seconds(0.4f);
        Assert.Equal(0, rig.Controller.side_jump);
    }

    [Fact]
    public void Leaving_a_wall_without_jumping_makes_the_hero_airborne()
    {
        var rig = HeroRig.Create();
        rig.Begin("wall", new Vector2(0.3f, 0f));
        rig.Steps(2);
        rig.End("wall");

        rig.HoldJump(true);
        rig.Seconds(0.5f);
        Assert.Equal(0, rig.Jumps);

        rig.Land();
        rig.Steps(1);
        Assert.Equal(1, rig.Jumps);
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(7, false)]
    [InlineData(8, true)]
    [InlineData(15, true)]
    public void A_wall_is_caught_only_once_the_jump_delay_has_run_out(int stepsAfterJump, bool caught)
    {
        var rig = HeroRig.Create();
        rig.JumpFromGround();
        rig.Steps(stepsAfterJump);
        rig.Body.Velocity = new Vector2(1f, 5f);

        rig.Begin("wall", new Vector2(0.3f, 0f));

        Assert.Equal(caught ? Vector2.Zero : new Vector2(1f, 5f), rig.Body.Velocity);
        Assert.Equal(caught ? -1 : 0, rig.Controller.side_jump);
    }

    [Fact]
    public void A_floor_grounds_the_hero_even_right_after_a_jump()
    {
        var rig = HeroRig.Create();
        rig.JumpFromGround();
        rig.Steps(2);
        rig.Land();

        rig.HoldJump(true);
        rig.Seconds(0.2f);

        Assert.Equal(2, rig.Jumps);
    }

    [Fact]
    public void A_floor_that_stays_under_the_hero_keeps_it_grounded()
    {
        var rig = HeroRig.Create();
        rig.JumpFromGround();
        rig.End("ground");
        rig.Continue("ground", Below);

        rig.HoldJump(true);
        rig.Seconds(0.2f);

        Assert.Equal(2, rig.Jumps);
    }

    [Fact]
    public void A_released_joystick_lets_the_drive_decay_by_a_tenth_per_step()
    {
        var rig = HeroRig.Create();
        rig.Joystick(1f);
        rig.Steps(1);
        rig.Joystick(0f);

        var moves = new List<float>();
        for (var i = 0; i < 4; i++)
        {
            var x = rig.Position.X;
            rig.Steps(1);
            moves.Add(rig.Position.X - x);
        }

        Assert.Equal(7f * HeroRig.Step * 0.9f, moves[0], 4);
        for (var i = 1; i < moves.Count; i++)
        {
            Assert.Equal(0.9f, moves[i] / moves[i - 1], 3);
        }
    }

    [Fact]
    public void The_joystick_turns_the_body_and_faces_the_eyes()
    {
        var rig = HeroRig.Create();
        var mover = rig.Find(ObjectNames.HeroMover).Transform;
        var eye = rig.Find(ObjectNames.Eye).Transform;

        rig.Joystick(-1f);
        rig.Seconds(0.1f);
        Assert.Equal(50f, mover.LocalRotation, 3);
        Assert.True(eye.LocalScale.X < 0f);

        rig.Joystick(0.5f);
        var before = rig.Position;
        rig.Steps(1);
        Assert.True(eye.LocalScale.X > 0f);
        Assert.Null(eye.Parent);
        Assert.Equal(before, eye.Position);
    }

    [Fact]
    public void A_killer_ends_the_attempt_once_and_removes_the_hero()
    {
        var rig = HeroRig.Create();

        rig.Begin("spikes", Below);
        rig.Steps(1);

        Assert.Equal([(Messages.SetDead, 1)], rig.Camera.Received);
        Assert.True(rig.Face.IsRemoved);
        Assert.Null(rig.Game.World.Objects.Find(ObjectNames.Hero));
        Assert.Equal(HeroRig.Jump1Clip, rig.Game.World.Audio.History[^1]);
        Assert.NotNull(rig.Game.World.Objects.Find("partSplashBig"));
    }
}
