/*
 * Checks distance joints by letting bodies settle for a few hundred steps and comparing where they
 * end with the set lengths. The tests cover a hanging chain, a joint changed while the world runs,
 * and two bodies that start on the same point. Bodies are wired together before EngineWorld.Start
 * and afterwards looked up by name in the world. Ranges leave a small tolerance for the solver.
 */
using System.Numerics;
using Splotch.Engine.Physics;
using Splotch.Engine.Tests.Support;

namespace Splotch.Engine.Tests.Physics;

public class JointTests
{
    [Fact]
    public void A_chain_of_distance_joints_hangs_at_the_set_distances()
    {
        var anchor = EngineWorld.Object("anchor", new Rigidbody2D { BodyType = BodyType.Kinematic }).At(0f, 5f);
        var first = PhysicsScene.Ball("first", 0f, 5f, 0.1f);
        var second = PhysicsScene.Ball("second", 0f, 5f, 0.1f);
        first.AddComponent(new DistanceJoint2D { ConnectedBody = anchor.GetComponent<Rigidbody2D>(), Distance = 1f });
        second.AddComponent(new DistanceJoint2D { ConnectedBody = first.GetComponent<Rigidbody2D>(), Distance = 0.5f });
        // Both joints start too short, 0.8 against 1 and 0.3 against 0.5, so they must push out as
        // well as hold.
        first.Transform.Position = new Vector3(0f, 4.2f, 0f);
        second.Transform.Position = new Vector3(0f, 3.9f, 0f);
        var world = EngineWorld.Start(anchor, first, second);

        world.Steps(400);

        Assert.InRange(Vector2.Distance(world.Position2D("anchor"), world.Position2D("first")), 0.99f, 1.01f);
        Assert.InRange(Vector2.Distance(world.Position2D("first"), world.Position2D("second")), 0.49f, 0.51f);
        // Hanging straight down, the second ball ends at 5 - 1 - 0.5 = 3.5.
        Assert.InRange(world.Position2D("second").Y, 3.45f, 3.55f);
    }

    [Fact]
    public void Changed_distances_and_connections_take_effect_and_a_rope_only_holds_at_full_length()
    {
        var world = EngineWorld.Start(PhysicsScene.Ball("bob", 0f, 0f, 0.1f), PhysicsScene.Ball("other", 4f, 0f, 0.1f));
        var bob = world.Get("bob");
        // With no ConnectedBody the anchor is a point in the world, so bob hangs from the origin
        // and settles at y = -2.
        var joint = (DistanceJoint2D)bob.AddComponent(new DistanceJoint2D { ConnectedAnchor = new Vector2(0f, 0f), Distance = 2f });
        world.Steps(300);
        Assert.InRange(world.Position2D("bob").Y, -2.02f, -1.98f);

        joint.Distance = 1f;
        // Refresh follows the property changes so that the joint already in the world takes them
        // over.
        joint.Refresh();
        world.Steps(300);
        Assert.InRange(world.Position2D("bob").Y, -1.02f, -0.98f);

        // The other ball has been falling freely for 600 steps; made kinematic, stopped and moved
        // to (0, -1), it becomes a fixed hook.
        world.Get("other").GetComponent<Rigidbody2D>()!.BodyType = BodyType.Kinematic;
        world.Get("other").GetComponent<Rigidbody2D>()!.Velocity = Vector2.Zero;
        world.Get("other").Transform.Position = new Vector3(0f, -1f, 0f);
        joint.ConnectedBody = world.Get("other").GetComponent<Rigidbody2D>();
        joint.MaxDistanceOnly = true;
        joint.Distance = 3f;
        joint.Refresh();
        // Bob starts 1 below the hook on a rope of 3, so it falls freely for 2 more units and is
        // caught at -1 - 3 = -4.
        bob.Transform.Position = new Vector3(0f, -2f, 0f);
        bob.GetComponent<Rigidbody2D>()!.Velocity = Vector2.Zero;
        world.Steps(5);
        Assert.True(world.Position2D("bob").Y < -2.01f, "a slack rope lets the body fall");
        world.Steps(300);
        Assert.InRange(world.Position2D("bob").Y, -4.03f, -3.97f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Bodies_joined_on_the_same_point_stay_finite_and_come_apart_to_the_distance(bool maxDistanceOnly)
    {
        // A chain segment cloned exactly on the one it hangs from: the joint has no direction yet.
        var upper = PhysicsScene.Ball("upper", 0f, 5f, 0.1f);
        var lower = PhysicsScene.Ball("lower", 0f, 5f, 0.1f);
        lower.AddComponent(new DistanceJoint2D { ConnectedBody = upper.GetComponent<Rigidbody2D>(), Distance = 0.5f, MaxDistanceOnly = maxDistanceOnly });
        var bystander = PhysicsScene.Ball("bystander", 3f, 0.5f);
        var world = EngineWorld.Start(PhysicsScene.Ground(), upper, lower, bystander);

        world.Steps(1);
        // The bystander is checked too, since a non-finite value from the joint could spread to
        // other bodies in the same world.
        foreach (var name in new[] { "upper", "lower", "bystander" })
        {
            var position = world.Get(name).Transform.Position;
            Assert.True(float.IsFinite(position.X) && float.IsFinite(position.Y), $"{name} at {position} after the first step");
        }

        world.Steps(200);

        // A rope is slack below its length, so only the fixed joint pushes the pair apart.
        Assert.InRange(Vector2.Distance(world.Position2D("upper"), world.Position2D("lower")), maxDistanceOnly ? 0f : 0.49f, 0.51f);
        // A ball of radius 0.5 resting on ground whose top is at 0 keeps its centre at 0.5.
        Assert.InRange(world.Position2D("bystander").Y, 0.45f, 0.55f);
        Assert.Empty(world.Log.Errors);
    }
}
