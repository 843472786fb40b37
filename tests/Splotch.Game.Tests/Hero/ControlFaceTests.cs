/*
 * Drives the hero's controller through HeroRig, which runs the shipped hero under real physics at
 * 0.02 s a step. A test stages a contact by moving the hero or a trigger, runs steps so the
 * physics reports it, then reads the weight, the body, the sounds or the messages the camera
 * received. Input stays as last set until a test changes it, so a held jump acts again once the
 * hero may jump. Staged contacts need at least one step before their result can be read.
 */
using System.Numerics;
using Splotch.Engine.Storage;
using Splotch.Game.Foundation;
using Splotch.Game.Hero;

namespace Splotch.Game.Tests.Hero;

public sealed class ControlFaceTests
{
    [Fact]
    public void Twenty_jumps_empty_the_weight_and_a_pick_up_buys_one_more()
    {
        var rig = HeroRig.Create();

        // Twenty jumps at 5 each spend the full weight of 100.
        rig.JumpUntil(20);
        // The count reaches twenty at take-off, so the hero needs this time to come down before a
        // refused jump means anything.
        rig.Seconds(2f);

        Assert.Equal(0f, rig.Controller.weght);
        Assert.Equal(new Vector3(0.65f), rig.Face.Transform.LocalScale);
        Assert.Equal(0f, rig.Find(ObjectNames.OilDynamic).Transform.LocalScale.X);
        Assert.Equal(20, rig.Pieces);

        // Jump stays held from here on, which lets the pick-up below pay for a jump without a new
        // press.
        rig.HoldJump(true);
        rig.Seconds(1f);
        Assert.Equal(20, rig.Jumps);

        rig.TouchPickUp();
        rig.Steps(1);
        // The step that takes the pick-up shows 5; the held jump then spends it, bringing the
        // weight back to 0.
        Assert.Equal(5f, rig.Controller.weght);
        rig.Seconds(1f);
        Assert.Equal(21, rig.Jumps);
        Assert.Equal(0f, rig.Controller.weght);
    }

    [Fact]
    public void Without_pieces_jumps_cost_nothing_and_leave_nothing()
    {
        var rig = HeroRig.Create(static hero => hero.NoHeroPiece = true);

        // One jump more than a full weight could pay for at 5 each.
        rig.JumpUntil(21);

        Assert.Equal(100f, rig.Controller.weght);
        Assert.Equal(0, rig.Pieces);
    }

    [Theory]
    [InlineData(100f, false, true, 1, 95f)]
    [InlineData(5f, false, true, 1, 0f)]
    [InlineData(0f, false, false, 0, 0f)]
    [InlineData(100f, true, true, 0, 100f)]
    public void A_jump_press_on_the_ground_costs_five_and_leaves_a_piece_and_at_weight_zero_does_nothing(
        float weight, bool noHeroPiece, bool jumps, int pieces, float weightAfter)
    {
        var rig = HeroRig.Create(hero => hero.NoHeroPiece = noHeroPiece);
        rig.Controller.weght = weight;

        rig.HoldJump(true);
        rig.Steps(1);
        rig.HoldJump(false);

        Assert.Equal(jumps ? 1 : 0, rig.Jumps);
        // A jump must show in the body's speed as well as in the sound; a refused press leaves the
        // hero without that upward speed.
        Assert.Equal(jumps, rig.Body.Velocity.Y > 5f);
        Assert.Equal(pieces, rig.Pieces);
        Assert.Equal(weightAfter, rig.Controller.weght);
    }

    /// <summary>
    /// The first case meets the cap: 98 + 5 would be 103, and the weight stops at 100.
    /// </summary>
    [Theory]
    [InlineData(98f, 100f)]
    [InlineData(50f, 55f)]
    [InlineData(0f, 5f)]
    public void A_pick_up_adds_five_up_to_full_weight_and_goes(float weight, float expected)
    {
        var rig = HeroRig.Create();
        rig.Controller.weght = weight;

        rig.TouchPickUp();
        rig.Steps(1);

        Assert.Equal(expected, rig.Controller.weght);
        // Face size and meter must both follow the new weight within the same step; at 55 the bar
        // is 0.55 wide.
        Assert.Equal(Control_face.ScaleFor(expected), rig.Face.Transform.LocalScale.X);
        Assert.Equal(expected / 100f, rig.Find(ObjectNames.OilDynamic).Transform.LocalScale.X);
        Assert.Null(rig.Game.World.Objects.Find("health_pickup"));
        Assert.NotNull(rig.Game.World.Objects.Find("partSplash"));
    }

    [Fact]
    public void Jump_sounds_alternate_starting_with_the_first()
    {
        var rig = HeroRig.Create();

        rig.JumpUntil(3);

        Assert.Equal([HeroRig.Jump1Clip, HeroRig.Jump2Clip, HeroRig.Jump1Clip], rig.JumpSounds);
    }

    [Fact]
    public void Holding_jump_jumps_again_at_every_landing()
    {
        var rig = HeroRig.Create();
        rig.HoldJump(true);

        for (var jump = 1; jump <= 3; jump++)
        {
            rig.StepUntil(() => rig.Jumps == jump);
            // Waiting for a real fall first matters: while the hero still rises, the landing
            // condition below would hold at once.
            rig.StepUntil(() => rig.Body.Velocity.Y < -5f);
            // The step in which the ground stops the fall reports the landing; the next one jumps.
            rig.StepUntil(() => rig.Body.Velocity.Y > -0.5f);
            Assert.Equal(jump, rig.Jumps);
            // A count of exactly one step shows that a held jump adds no delay after the landing.
            Assert.Equal(1, rig.StepUntil(() => rig.Jumps == jump + 1));
        }
    }

    [Fact]
    public void A_floor_right_after_a_jump_grounds_the_hero_but_the_next_jump_waits_for_the_delay()
    {
        var rig = HeroRig.Create();
        rig.JumpFromGround();

        // These two steps count towards the delay: seven steps make 0.14 s, still short of 0.15,
        // and the eighth makes 0.16.
        rig.Steps(2);
        rig.PutOnGround();
        rig.HoldJump(true);

        // 0.15 s after the jump, counted in whole steps of 0.02.
        Assert.Equal(8 - 2, rig.StepUntil(() => rig.Jumps == 2));
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(6, false)]
    [InlineData(7, true)]
    [InlineData(15, true)]
    public void A_wall_is_caught_only_once_the_jump_delay_has_run_out(int stepsAfterJump, bool caught)
    {
        var rig = HeroRig.Create();
        rig.JumpFromGround();
        // With 6 steps the contact falls in the seventh, at 0.14 s, and is ignored; with 7 it
        // falls in the eighth, at 0.16 s, and holds.
        rig.Steps(stepsAfterJump);

        // The contact begins in the next step: the jump's 0.15 s have run out after eight.
        rig.PutAgainstWall(3f, new Vector2(1f, 5f));
        rig.Steps(1);

        // A side_jump of -1 marks a hero held by a wall on its right, 0 one that is not held.
        Assert.Equal(caught ? -1 : 0, rig.Controller.side_jump);
        if (caught)
        {
            Assert.Equal(Vector2.Zero, rig.Body.Velocity);
        }
        else
        {
            Assert.True(rig.Body.Velocity.Y > 4f, $"the hero flies on, at {rig.Body.Velocity}");
        }
    }

    [Fact]
    public void A_wall_to_the_right_holds_the_hero_and_a_jump_off_it_pushes_up_and_left_and_blocks_rolling_a_moment()
    {
        var rig = HeroRig.Create();
        // The hero starts moving into the wall and down, so a zero velocity after one step can
        // only come from the catch.
        rig.PutAgainstWall(4f, new Vector2(3f, -2f));
        rig.Steps(1);

        Assert.Equal(Vector2.Zero, rig.Body.Velocity);
        Assert.Equal(-1, rig.Controller.side_jump);
        var caughtAt = rig.Position.Y;
        rig.Seconds(0.2f);
        // A held hero may slip a little, but by no more than 0.2 units in 0.2 s.
        Assert.InRange(caughtAt - rig.Position.Y, 0f, 0.2f);

        // The stick points into the wall, against the push, so any early rolling would show as a
        // move to the right.
        rig.Joystick(1f);
        rig.HoldJump(true);
        rig.Steps(1);
        rig.HoldJump(false);
        Assert.Equal(1, rig.Jumps);
        Assert.InRange(rig.Body.Velocity.X, -4.01f, -3.9f);
        Assert.True(rig.Body.Velocity.Y > 9.5f, $"a wall jump pushes up harder, at {rig.Body.Velocity}");

        // Neither rolling nor the joystick's brake act for 0.2 s: the push carries the hero away from the wall.
        for (var i = 0; i < 9; i++)
        {
            var x = rig.Position.X;
            rig.Steps(1);
            Assert.True(rig.Position.X < x, $"step {i + 2} after the jump still moves left");
        }
        // The jump's own step and the nine above make up the 0.2 s; three more let the block lapse
        // before rolling is measured.
        rig.Steps(3);
        var before = rig.Position.X;
        rig.Steps(1);
        // Full stick rolls at 7 units per second, which is 0.14 units in a step.
        Assert.Equal(7f * HeroRig.Step, rig.Position.X - before, 3);
    }

    [Fact]
    public void Leaving_a_wall_without_jumping_makes_the_hero_airborne()
    {
        var rig = HeroRig.Create();
        rig.PutAgainstWall(4f, new Vector2(3f, -2f));
        rig.Steps(3);

        // Two steps of stick to the left take the hero off the wall; it is released so that only
        // the fall remains.
        rig.Joystick(-1f);
        rig.Steps(2);
        rig.Joystick(0f);
        rig.HoldJump(true);
        rig.Seconds(0.3f);
        // Jump is held in the air here, so a hero still counted as on the wall would jump at once.
        Assert.Equal(0, rig.Jumps);
        Assert.True(rig.Body.Velocity.Y < -1.5f, $"the stick ran out soon after leaving, at {rig.Body.Velocity}");

        rig.StepUntil(() => rig.Jumps == 1);
        // The held jump fires only near the resting height, which shows that the ground allowed it
        // and not the wall.
        Assert.InRange(rig.Position.Y, rig.RestHeight, rig.RestHeight + 0.3f);
    }

    [Fact]
    public void A_released_joystick_lets_the_drive_decay_by_a_tenth_per_step()
    {
        var rig = HeroRig.Create();
        rig.Joystick(1f);
        // One step at full stick is enough to reach the full drive, from which the decay is
        // measured.
        rig.Steps(1);
        rig.Joystick(0f);

        var moves = new List<float>();
        for (var i = 0; i < 4; i++)
        {
            var x = rig.Position.X;
            rig.Steps(1);
            moves.Add(rig.Position.X - x);
        }

        // The first step after release already loses a tenth: 0.14 becomes 0.126, and the next
        // move is 0.1134.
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
        // Five steps at full left turn the body by 50 degrees, 10 a step, with left counted as
        // positive.
        Assert.Equal(50f, mover.LocalRotation, 3);
        Assert.True(eye.LocalScale.X < 0f);

        rig.Joystick(0.5f);
        // Taken before the step because the eye, which has no parent, is placed where the hero
        // stood before that step's move.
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

        rig.DropOnKiller();
        rig.StepUntil(() => rig.Face.IsRemoved, maxSeconds: 1f);
        // The extra half second gives a second death message time to arrive, so the single entry
        // below proves there is none.
        rig.Seconds(0.5f);

        Assert.Equal([(Messages.SetDead, 1)], rig.Camera.Received);
        Assert.Null(rig.Game.World.Objects.Find(ObjectNames.Hero));
        // Jump is not pressed in this test, so the last clip played belongs to the death.
        Assert.Equal(HeroRig.Jump1Clip, rig.Game.World.Audio.History[^1]);
        Assert.NotNull(rig.Game.World.Objects.Find("partSplashBig"));
    }

    [Fact]
    public void A_killer_and_the_finish_touched_in_one_step_both_reach_the_level_controller()
    {
        var rig = HeroRig.Create();

        rig.TouchKillerAndTrigger(HeroRig.FinishName);
        rig.Steps(1);

        Assert.True(rig.Face.IsRemoved, "the killer removed the hero at the end of the step");
        // Sorting the messages keeps the check independent of which contact was handled first.
        Assert.Equal([(Messages.SetDead, 1), (Messages.SetFinish, 1)], rig.Camera.Received.Order());
    }

    [Fact]
    public void A_gem_touched_in_the_step_of_a_death_is_still_collected()
    {
        var rig = HeroRig.Create();

        rig.TouchKillerAndTrigger(HeroRig.GemName);
        rig.Steps(1);

        Assert.True(rig.Face.IsRemoved, "the killer removed the hero at the end of the step");
        Assert.Equal([(Messages.SetDead, 1)], rig.Camera.Received);
        // The gem's 5 goes into the stored total, and its own ID is stored as 1.
        Assert.Equal(5, rig.Game.Store.Get(StoreKeys.Gem));
        Assert.Equal(1, rig.Game.Store.GetInt(HeroRig.GemId));
        Assert.Null(rig.Game.World.Objects.Find(HeroRig.GemName));
    }
}
