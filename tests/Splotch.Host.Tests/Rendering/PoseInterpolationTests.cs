/*
 * Checks that moving bodies are drawn smoothly although physics runs at a different rate from the
 * frames. SlidingBody builds a small world holding a physics body and a plain object, and makes
 * PoseInterpolation the world's step observer. The tests then run frames and compare DrawnPosition
 * with the simulated positions, which they read from the transforms after each frame.
 */
using System.Numerics;
using Splotch.Engine.Content;
using Splotch.Engine.Objects;
using Splotch.Engine.Physics;
using Splotch.Engine.Rendering;
using Splotch.Engine.Runtime;
using Splotch.Engine.Storage;
using Splotch.Host.Rendering;

namespace Splotch.Host.Tests.Rendering;

public class PoseInterpolationTests
{
    private const float Speed = 3f;

    /// <summary>
    /// A body sliding at a steady 3 units/s, shown at 60 frames a second over 50 physics steps: the
    /// simulated pose stands still every sixth frame and leaps in the others, the drawn one advances
    /// the same 0.05 each frame, and is exactly the pose between the last two steps by the fraction.
    /// </summary>
    [Fact]
    public void A_body_is_drawn_between_its_last_two_physics_poses_and_glides()
    {
        var (world, poses, body, mover) = SlidingBody();
        var before = body.Transform.Position;
        var after = before;
        var drawnBefore = poses.DrawnPosition(body.Transform);
        var elapsed = 0.0;
        var simulatedStands = 0;
        for (var frame = 0; frame < 120; frame++)
        {
            // The 1e-4 guards the floor against rounding: six frames make 0.1 s, exactly 5 steps,
            // but the summed value may land just below 5 and would count as 4.
            var stepsBefore = (int)Math.Floor(elapsed / GameTime.PhysicsStep + 1e-4);
            world.RunFrame(1f / 60f);
            elapsed += 1.0 / 60.0;
            var steps = (int)Math.Floor(elapsed / GameTime.PhysicsStep + 1e-4);
            // A frame is shorter than a physics step, so at most one step runs in it and shifting
            // the pair once is enough.
            if (steps > stepsBefore)
            {
                before = after;
                after = body.Transform.Position;
            }
            else
            {
                simulatedStands++;
            }
            // How far the clock has run past the last step, from 0 to 1. After two frames 0.0333 s
            // have passed, one step of 0.02 is done, and the fraction is 0.667.
            var fraction = (float)((elapsed - steps * GameTime.PhysicsStep) / GameTime.PhysicsStep);
            Assert.Equal(fraction, poses.Fraction, 3);

            var drawn = poses.DrawnPosition(body.Transform);
            Assert.Equal(Vector3.Lerp(before, after, poses.Fraction).X, drawn.X, 4);
            // The glide needs steps behind it: frame 0 runs no step and frame 1 advances only 0.04
            // (0.667 of the first 0.06), so the even 0.05 is checked from frame 3.
            if (frame > 2)
            {
                Assert.Equal(Speed / 60f, drawn.X - drawnBefore.X, 3);
            }
            drawnBefore = drawn;

            // Moved in a frame, not by a step: drawn where it is.
            mover.Transform.Position += new Vector3(0.1f, 0f, 0f);
            Assert.Equal(mover.Transform.Position, poses.DrawnPosition(mover.Transform));
        }
        // 120 frames are 2 seconds and hold 100 steps, which leaves 20 frames without one.
        Assert.Equal(20, simulatedStands);
    }

    [Fact]
    public void A_body_put_somewhere_by_a_frame_and_a_new_scene_are_drawn_where_they_are()
    {
        var (world, poses, body, _) = SlidingBody();
        world.RunFrame(1f / 60f);
        world.RunFrame(1f / 60f);
        // One step has run by now, and the body is drawn short of where that step put it.
        Assert.NotEqual(body.Transform.Position, poses.DrawnPosition(body.Transform));

        // The position no longer matches what the last step left, so it is drawn as it stands and
        // not swept across from the old place.
        body.Transform.Position = new Vector3(40f, 5f, 0f);
        Assert.Equal(new Vector3(40f, 5f, 0f), poses.DrawnPosition(body.Transform));

        // With time stopped no step runs to record the new pose, and the body must still not slide
        // back.
        world.Time.TimeScale = 0f;
        world.RunFrame(1f / 60f);
        Assert.Equal(new Vector3(40f, 5f, 0f), poses.DrawnPosition(body.Transform));
    }

    private static (World World, PoseInterpolation Poses, SceneObject Body, SceneObject Mover) SlidingBody()
    {
        var body = new SceneObject("body");
        body.AddComponent(new Rigidbody2D { GravityScale = 0f });
        body.AddComponent(new CircleCollider2D { Radius = 0.5f });
        body.AddComponent(new SpriteRenderer { Sprite = "hero_body" });
        var mover = new SceneObject("mover");
        mover.AddComponent(new SpriteRenderer { Sprite = "hero_body" });
        mover.Transform.LocalPosition = new Vector3(0f, 10f, 0f);
        var content = ContentLibrary.FromScenes(ComponentRegistry.WithEngineComponents(), new SceneDefinition("slide", "slide.yaml", [body, mover]));
        var world = new World(content, new MemoryProgressStore(), new FixedEnvironment(new DateTime(2026, 12, 18), SystemLanguage.English), seed: 1);
        var poses = new PoseInterpolation(world);
        // Set before the start, so that no step goes by unseen.
        world.StepObserver = poses;
        world.Start();
        // Taken from the started world by name, so that the tests push and read the objects the
        // world simulates.
        var live = world.Objects.Find("body")!;
        live.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(Speed, 0f);
        return (world, poses, live, world.Objects.Find("mover")!);
    }
}
