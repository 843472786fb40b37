/*
 * Checks the parts around the hero that are mostly seen: eyes, camera, pointer, meter and the
 * pieces it leaves behind. The eye test uses the full HeroRig, while the others build a small
 * world from only the objects their script needs. Time is moved on by frames or seconds, and the
 * result is read from sprites, transforms or remaining components. Objects are looked up in the
 * running world by name before they are checked.
 */
using System.Numerics;
using Splotch.Engine.Controls;
using Splotch.Engine.Objects;
using Splotch.Engine.Physics;
using Splotch.Engine.Rendering;
using Splotch.Game.Foundation;
using Splotch.Game.Hero;
using Splotch.Game.Tests.Support;

namespace Splotch.Game.Tests.Hero;

public sealed class HeroVisualsTests
{
    /// <summary>
    /// The argument is the time left and counts down from 2: sprite 2 shows at 1.85, 3 at 1.75, 2
    /// again at 1.65, and 1 for the rest. In the test below these appear as eye_look for 1,
    /// eye_half for 2 and eye_closed for 3.
    /// </summary>
    [Theory]
    [InlineData(2.0f, 1)]
    [InlineData(1.9f, 1)]
    [InlineData(1.85f, 2)]
    [InlineData(1.75f, 3)]
    [InlineData(1.65f, 2)]
    [InlineData(1.59f, 1)]
    [InlineData(0.01f, 1)]
    public void A_moving_cycle_blinks_once_early_on(float timeLeft, int sprite) =>
        Assert.Equal(sprite, EyeAnimate.FrameAt(timeLeft));

    [Fact]
    public void The_eyes_run_a_two_second_cycle_that_idling_cannot_cut_short_then_rest()
    {
        var rig = HeroRig.Create();
        var face = rig.Face;
        var eye = rig.Find(ObjectNames.Eye1).GetComponent<SpriteRenderer>()!;
        var game = rig.Game;

        face.SendMessage(Messages.AnimateState, 1);
        Assert.Equal("eye_look", eye.Sprite);
        // After 0.15 s there are 1.85 s left, the half-closed part of the blink; 0.1 s later 1.75
        // are left and the eye is shut.
        game.RunSeconds(0.15);
        Assert.Equal("eye_half", eye.Sprite);
        game.RunSeconds(0.1);
        Assert.Equal("eye_closed", eye.Sprite);

        // Idle and move are sent in mid-blink. At 0.35 s the eye is half open again, as an
        // unbroken cycle demands; a restarted one would be only 0.1 s old and still show eye_look.
        face.SendMessage(Messages.AnimateState, 0);
        face.SendMessage(Messages.AnimateState, 1);
        game.RunSeconds(0.1);
        Assert.Equal("eye_half", eye.Sprite);
        game.RunSeconds(0.5);
        Assert.Equal("eye_look", eye.Sprite);

        game.RunSeconds(1.3);
        // By now 2.15 s have passed, so the cycle has run out and the idle request can bring the
        // resting sprite.
        face.SendMessage(Messages.AnimateState, 0);
        game.RunSeconds(0.5);
        Assert.Equal("eye_open", eye.Sprite);
        Assert.Equal("eye_open", rig.Find(ObjectNames.Eye2).GetComponent<SpriteRenderer>()!.Sprite);

        face.SendMessage(Messages.AnimateState, 1);
        Assert.Equal("eye_look", eye.Sprite);
    }

    [Fact]
    public void The_camera_closes_a_share_of_the_gap_to_the_hero_each_frame()
    {
        var camera = TestGame.CameraObject();
        camera.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        camera.AddComponent(new CameraMovement());
        var face = new SceneObject(ObjectNames.Face);
        face.Transform.LocalPosition = new Vector3(10f, 2f, 0f);
        var game = TestGame.FromObjects("camera", camera, face);

        var view = game.Find("Main Camera").Transform;

        game.RunFrames(1);

        // One frame covers 7 % of the 10 units across, 0.7, and 15 % of the way up to 4, 0.6, with
        // the hero itself at height 2. Depth stays at -10.
        Assert.Equal(new Vector3(0.7f, 0.6f, -10f), view.Position);
        game.World.Remove(game.Find(ObjectNames.Face));
        // With the hero gone the camera has to stay where it is, and these frames must run without
        // a target.
        game.RunFrames(3);
        Assert.Equal(0.7f, view.Position.X, 5);
    }

    /// <summary>The same glide at any display rate: positions at the same moments agree, and at 60 the Part's 7 % and 15 % per frame hold exactly.</summary>
    [Fact]
    public void The_camera_follows_the_same_curve_at_30_60_and_144_frames_a_second()
    {
        // Returns the camera's position after one, two and three sixths of a second at the given
        // rate.
        Vector3[] At(int framesPerSecond)
        {
            var camera = TestGame.CameraObject();
            camera.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
            camera.AddComponent(new CameraMovement());
            var face = new SceneObject(ObjectNames.Face);
            face.Transform.LocalPosition = new Vector3(10f, 2f, 0f);
            var game = TestGame.FromObjects("camera", camera, face);
            var view = game.Find("Main Camera").Transform;
            var seen = new Vector3[3];
            for (var sample = 0; sample < seen.Length; sample++)
            {
                // A sixth of a second is a whole number of frames at each rate used: 5 at 30, 10
                // at 60 and 24 at 144. A rate not divisible by 6 would be cut short and sample
                // other moments.
                game.RunFrames(framesPerSecond / 6, 1f / framesPerSecond);
                seen[sample] = view.Position;
            }
            return seen;
        }

        var at60 = At(60);
        for (var sample = 0; sample < at60.Length; sample++)
        {
            var frames = 10 * (sample + 1);
            // The gap left shrinks by 0.93 a frame, so after 10 frames 10 x 0.93^10 is about 4.84
            // and the camera stands near 5.16.
            Assert.Equal(10f - 10f * MathF.Pow(0.93f, frames), at60[sample].X, 4);
            Assert.Equal(4f - 4f * MathF.Pow(0.85f, frames), at60[sample].Y, 4);
        }
        foreach (var rate in new[] { 30, 144 })
        {
            var other = At(rate);
            for (var sample = 0; sample < at60.Length; sample++)
            {
                Assert.Equal(at60[sample].X, other[sample].X, 3);
                Assert.Equal(at60[sample].Y, other[sample].Y, 3);
            }
        }
    }

    /// <summary>
    /// Angles are expected from 0 up to 360, so a target straight below reads 270 and not -90.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f, 90f)]
    [InlineData(0f, -5f, 270f)]
    [InlineData(-5f, 0f, 180f)]
    [InlineData(5f, 0f, 0f)]
    [InlineData(3f, 3f, 45f)]
    [InlineData(-3f, -3f, 225f)]
    public void LookAt_points_the_x_axis_at_its_target(float dx, float dy, float eulerZ)
    {
        var target = new SceneObject("target");
        // The pointer stands at (1, 2), away from the origin, so an angle taken from the target's
        // position alone would fail: (4, 5) gives about 51 degrees where 45 is right.
        target.Transform.LocalPosition = new Vector3(1f + dx, 2f + dy, 0f);
        var pointer = new SceneObject("pointer");
        pointer.Transform.LocalPosition = new Vector3(1f, 2f, 0f);
        pointer.AddComponent(new LookAt { main = target });
        var game = TestGame.FromObjects("look", pointer, target);

        game.RunFrames(1);

        Assert.Equal(eulerZ, game.Find("pointer").Transform.EulerZ, 3);
    }

    [Fact]
    public void Old_rises_twelve_and_a_half_units_per_second_while_jump_is_held()
    {
        var joyRight = new SceneObject("joyRight");
        var control = new SceneObject("jump");
        // The control and the mover share joyRight: the held jump reaches the mover through that
        // object, not directly.
        control.AddComponent(new JumpControl { Target = joyRight });
        var mover = new SceneObject("old");
        mover.AddComponent(new old { joyRight = joyRight });
        var game = TestGame.FromObjects("old", control, joyRight, mover);
        var live = game.Find("old").Transform;
        game.World.Input.JumpHeld = true;
        // One frame runs before the start height is read, so the press has already taken hold and
        // the full second is spent rising.
        game.RunFrames(1);
        var start = live.Position.Y;

        game.RunSeconds(1);

        Assert.Equal(12.5f, live.Position.Y - start, 3);
    }

    [Fact]
    public void OilMeter_sets_the_bar_width_from_the_weight()
    {
        var bar = new SceneObject(ObjectNames.OilDynamic);
        // The height of 0.5 differs from the other scales, so a script that scaled more than the
        // width would be noticed.
        bar.Transform.LocalScale = new Vector3(1f, 0.5f, 1f);
        var holder = new SceneObject(ObjectNames.OilMeter);
        holder.AddComponent(new OilMeter { oil = bar });
        var game = TestGame.FromObjects("meter", holder, bar);

        game.Find(ObjectNames.OilMeter).GetComponent<OilMeter>()!.SetWeights(95);

        Assert.Equal(new Vector3(0.95f, 0.5f, 1f), game.Find(ObjectNames.OilDynamic).Transform.LocalScale);
    }

    [Fact]
    public void A_piece_loses_its_physics_after_three_seconds_and_stays_as_an_image()
    {
        var piece = new SceneObject("piece");
        piece.AddComponent(new SpriteRenderer { Sprite = "hero_piece" });
        // Without gravity the piece stays put while the time runs.
        piece.AddComponent(new Rigidbody2D { GravityScale = 0f });
        piece.AddComponent(new TrailRenderer());
        piece.AddComponent(new DistanceJoint2D());
        piece.AddComponent(new PieceHero());
        var game = TestGame.FromObjects("piece", piece);
        piece = game.Find("piece");

        // The checks sit at 2.95 s and 3.05 s, close on either side of the three-second limit.
        game.RunSeconds(2.95);
        Assert.NotNull(piece.GetComponent<Rigidbody2D>());

        game.RunSeconds(0.1);
        Assert.Null(piece.GetComponent<Rigidbody2D>());
        Assert.Null(piece.GetComponent<TrailRenderer>());
        Assert.Null(piece.GetComponent<DistanceJoint2D>());
        // The script removes itself along with the physics, leaving the sprite on an object that
        // stays in the world.
        Assert.Null(piece.GetComponent<PieceHero>());
        Assert.NotNull(piece.GetComponent<SpriteRenderer>());
        Assert.False(piece.IsRemoved);
    }
}
