/*
 * Checks the exchange between scripts, transforms and physics bodies in both directions. Each test
 * builds a small world, lets it step, changes a body or transform as a script would, steps again
 * and compares positions, velocities or point queries with values worked out by hand. The ground's
 * surface lies at height 0 and a default ball has radius 0.5, so a resting ball's centre is at
 * 0.5. Ranges leave room for the solver's small overlaps.
 */
using System.Numerics;
using Splotch.Engine.Physics;
using Splotch.Engine.Tests.Support;

namespace Splotch.Engine.Tests.Physics;

public class BodySyncTests
{
    /// <summary>
    /// The expected velocity is (force * step + impulse) / mass + gravity * scale * step, with a
    /// step of 0.02. So 950 on mass 1 gives 950 * 0.02 = 19, and on mass 2 gives 9.5. Gravity is
    /// not divided by mass: the last row is 9.5 - 0.275, about 9.225.
    /// </summary>
    public static TheoryData<string, float, float, float, float, float> Pushes => new()
    {
        // why, force y, impulse y, mass, gravity scale, velocity y after one step
        { "a jump force acts for one step", 950f, 0f, 1f, 0f, 19f },
        { "the same force on twice the mass", 950f, 0f, 2f, 0f, 9.5f },
        { "an impulse", 0f, 3f, 2f, 0f, 1.5f },
        { "gravity scaled", 0f, 0f, 1f, 1.4f, -9.81f * 1.4f * PhysicsScene.Step },
        { "force against scaled gravity", 950f, 0f, 2f, 1.4f, 9.5f - 9.81f * 1.4f * PhysicsScene.Step },
    };

    [Theory]
    [MemberData(nameof(Pushes))]
    public void Forces_impulses_and_gravity_change_velocity_by_the_step_rule(string why, float force, float impulse, float mass, float gravityScale, float expected)
    {
        var world = EngineWorld.Start(PhysicsScene.Ball("ball", 0f, 10f));
        var body = world.Get("ball").GetComponent<Rigidbody2D>()!;
        body.Mass = mass;
        body.GravityScale = gravityScale;
        world.Steps(1);
        // The step before has already added gravity; zeroing the velocity leaves just the next
        // step to be measured.
        body.Velocity = Vector2.Zero;

        body.AddForce(new Vector2(0f, force));
        body.AddImpulse(new Vector2(0f, impulse));
        world.Steps(1);

        Assert.True(MathF.Abs(body.Velocity.Y - expected) < 1e-3f, $"{why}: {body.Velocity.Y} instead of {expected}");
        // Under gravity the velocity changes in the second step anyway, so only rows without it
        // can show that the force was used up.
        if (gravityScale == 0f)
        {
            world.Steps(1);
            Assert.True(MathF.Abs(body.Velocity.Y - expected) < 1e-3f, $"{why}: the force must not act again");
        }
    }

    [Fact]
    public void Shrinking_the_transform_shrinks_the_collider()
    {
        var world = EngineWorld.Start(PhysicsScene.Ground(), PhysicsScene.Ball("ball", 0f, 0.5f));
        world.Steps(50);
        Assert.InRange(world.Position2D("ball").Y, 0.48f, 0.52f);

        world.Get("ball").Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        world.Steps(50);

        // Half the scale makes the radius 0.25, so the ball must sink from 0.5 to rest at 0.25.
        Assert.InRange(world.Position2D("ball").Y, 0.23f, 0.27f);
        // The shrunk ball reaches up to 0.5: a point at 0.6 was inside the old circle and is now
        // free, while 0.4 is still inside.
        Assert.Empty(world.NamesAt(new Vector2(0f, 0.6f)));
        Assert.Equal(["ball"], world.NamesAt(new Vector2(0f, 0.4f)));
    }

    [Fact]
    public void A_resting_body_moved_by_a_script_wakes_and_falls_from_there()
    {
        var world = EngineWorld.Start(PhysicsScene.Ground(), PhysicsScene.Ball("ball", 0f, 0.5f));
        world.Steps(200);

        world.Get("ball").Transform.Position = new Vector3(3f, 5f, 0f);
        world.Steps(1);
        var afterOne = world.Position2D("ball");
        world.Steps(100);

        Assert.InRange(afterOne.X, 2.999f, 3.001f);
        // One step of gravity from rest costs about 0.004, so a height just below 5 shows that the
        // fall starts at the new place with no old speed.
        Assert.InRange(afterOne.Y, 4.9f, 5f);
        Assert.InRange(world.Position2D("ball").Y, 0.45f, 0.55f);
        Assert.InRange(world.Position2D("ball").X, 2.9f, 3.1f);
    }

    [Fact]
    public void A_kinematic_platform_moved_by_its_transform_pushes_a_body_aside()
    {
        var platform = EngineWorld.Object("platform", new Rigidbody2D { BodyType = BodyType.Kinematic }, new BoxCollider2D { Size = new Vector2(1f, 1f) }).At(-2f, 0.5f);
        var world = EngineWorld.Start(PhysicsScene.Ground(), platform, PhysicsScene.Ball("ball", 0f, 0.5f));
        world.Steps(20);

        for (var i = 0; i < 50; i++)
        {
            // 50 moves of 0.05 take the platform from -2 to 0.5. Its right face starts 1 unit from
            // the ball, so contact comes after about 20 moves, at 0.05 / 0.02 = 2.5 units per
            // second.
            world.Get("platform").Transform.Translate(new Vector3(0.05f, 0f, 0f));
            world.Steps(1);
        }

        Assert.InRange(world.Get("platform").Transform.Position.X, 0.4999f, 0.5001f);
        Assert.True(world.Position2D("ball").X > 0.95f, $"ball at {world.Position2D("ball")}");
        Assert.True(world.Get("ball").GetComponent<Rigidbody2D>()!.Velocity.X > 1f, "the push hands the platform's speed on");
    }

    [Fact]
    public void A_body_under_a_turned_parent_writes_its_world_pose_back_and_follows_the_parent_moved_by_a_script()
    {
        var carrier = EngineWorld.Object("carrier").At(5f, 2f);
        carrier.Transform.LocalRotation = 90f;
        // Turned by 90 degrees, the local offset (0, 3) points to world (-3, 0), so the piece
        // starts at (2, 2).
        carrier.WithChild(PhysicsScene.Ball("piece", 0f, 0f), new Vector3(0f, 3f, 0f));
        var world = EngineWorld.Start(PhysicsScene.Ground(), carrier);
        world.Steps(100);

        var rested = world.Position2D("piece");
        var local = world.Get("piece").Transform.LocalPosition;
        Assert.InRange(rested.X, 1.99f, 2.01f);
        Assert.InRange(rested.Y, 0.45f, 0.55f);
        // At rest the piece is (-3, -1.5) away from the carrier; turning that back by 90 degrees
        // gives the local position (-1.5, 3).
        Assert.InRange(local.X, -1.55f, -1.45f);
        Assert.InRange(local.Y, 2.99f, 3.01f);

        world.Get("carrier").Transform.Translate(new Vector3(1f, 0f, 0f));
        world.Steps(1);

        Assert.InRange(world.Position2D("piece").X, 2.99f, 3.01f);
    }

    public static TheoryData<string> Poisons => new() { "infinite velocity", "NaN velocity", "NaN spin", "NaN position" };

    [Theory]
    [MemberData(nameof(Poisons))]
    public void A_non_finite_pose_or_velocity_never_reaches_the_simulation_or_the_transforms(string poison)
    {
        var journal = new EventJournal();
        var world = EngineWorld.Start(PhysicsScene.Ground(), PhysicsScene.Ball("victim", 0f, 0.5f), PhysicsScene.Ball("bystander", 3f, 0.5f, 0.5f, new ContactLog { Journal = journal }));
        world.Steps(50);
        var victim = world.Get("victim");
        var body = victim.GetComponent<Rigidbody2D>()!;
        switch (poison)
        {
            case "infinite velocity":
                body.Velocity = new Vector2(float.PositiveInfinity, 0f);
                break;
            case "NaN velocity":
                body.Velocity = new Vector2(float.NaN, 1f);
                break;
            case "NaN spin":
                body.AngularVelocity = float.NaN;
                break;
            // The one case that goes through the transform; the others set values on the body.
            default:
                victim.Transform.Position = new Vector3(float.NaN, 0.5f, 0f);
                break;
        }
        journal.Entries.Clear();

        world.Steps(50);

        Assert.Equal(["victim"], world.NamesAt(new Vector2(0f, 0.5f)));
        // In the position case the script itself wrote NaN into the transform, so its pose is not
        // read; the query above still finds the collider at its old place.
        if (poison != "NaN position")
        {
            Assert.InRange(world.Position2D("victim").X, -0.01f, 0.01f);
            Assert.InRange(world.Position2D("victim").Y, 0.45f, 0.55f);
            Assert.True(float.IsFinite(victim.Transform.Rotation));
            Assert.True(float.IsFinite(body.Velocity.X) && float.IsFinite(body.Velocity.Y));
        }
        Assert.InRange(world.Position2D("bystander").X, 2.99f, 3.01f);
        Assert.InRange(world.Position2D("bystander").Y, 0.45f, 0.55f);
        Assert.DoesNotContain(journal.Entries, entry => entry.Contains("victim"));
        // 50 steps ran after the bad value, yet one line is expected: the report must not repeat
        // each step.
        Assert.Single(world.Log.Lines, line => line.Contains("'victim'") && line.Contains("non-finite"));
    }
}
