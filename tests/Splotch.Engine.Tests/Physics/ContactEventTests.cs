/*
 * Checks which contact and trigger events scripts hear, in what order, and when they stop.
 * ContactLog scripts write into a shared EventJournal, with entries of the form
 * receiver:phase:other@step, and the tests filter them by receiver and often cut off the step to
 * compare the phases alone. Solid contacts go through begin, continue and end, triggers through
 * enter, stay and exit. The journal also keeps contact points and normals, and the later tests
 * look at removal and layer changes during a run.
 */
using System.Numerics;
using Splotch.Engine.Objects;
using Splotch.Engine.Physics;
using Splotch.Engine.Tests.Support;

namespace Splotch.Engine.Tests.Physics;

public class ContactEventTests
{
    [Fact]
    public void A_landing_begins_once_continues_every_step_and_a_take_off_ends_it()
    {
        var journal = new EventJournal();
        var entries = journal.Entries;
        var world = EngineWorld.Start(
            PhysicsScene.Ground().WithLog(journal),
            PhysicsScene.Ball("ball", 0f, 1.5f, extra: new ContactLog { Journal = journal }));

        // The ball falls 1 unit before touching, about 23 steps, which leaves more than 50 steps
        // of resting contact.
        world.Steps(80);
        var ball = world.Get("ball").GetComponent<Rigidbody2D>()!;
        ball.Velocity = new Vector2(0f, 8f);
        world.Steps(10);

        var ballEvents = entries.Where(e => e.StartsWith("ball:")).Select(e => e.Split('@')[0]).ToList();
        var landing = ballEvents.IndexOf("ball:begin:ground");
        var takeOff = ballEvents.IndexOf("ball:end:ground");
        // IndexOf gives -1 for a missing event, which the first condition catches. The distance
        // guarantees at least ten entries in between, so the check of the continues below cannot
        // pass on an empty range.
        Assert.True(landing >= 0 && takeOff > landing + 10, string.Join(", ", ballEvents));
        Assert.Equal(1, ballEvents.Count(e => e == "ball:begin:ground"));
        Assert.Equal(1, ballEvents.Count(e => e == "ball:end:ground"));
        Assert.All(ballEvents.Skip(landing + 1).Take(takeOff - landing - 1), e => Assert.Equal("ball:continue:ground", e));
        // The end must be the last entry: nothing may follow the take-off.
        Assert.Equal(takeOff + 1, ballEvents.Count);
        var continueSteps = entries.Where(e => e.StartsWith("ball:continue")).Select(e => int.Parse(e.Split('@')[1])).ToList();
        // Comparing with an unbroken run of numbers shows that no step was skipped or reported
        // twice.
        Assert.Equal(Enumerable.Range(continueSteps[0], continueSteps.Count), continueSteps);
        // The ground hears the same story about the ball.
        Assert.Equal(ballEvents.Select(e => e.Replace("ball:", "ground:").Replace(":ground", ":ball")), entries.Where(e => e.StartsWith("ground:")).Select(e => e.Split('@')[0]));
    }

    [Fact]
    public void A_trigger_is_reported_to_both_parties_and_to_the_body_above_a_child_collider()
    {
        var journal = new EventJournal();
        var entries = journal.Entries;
        var zone = EngineWorld.Object("zone", new BoxCollider2D { Size = new Vector2(4f, 1f), IsTrigger = true }, new ContactLog { Journal = journal }).At(0f, 0f);
        // The faller has the body but no collider; the collider sits on its child, and both must
        // hear the trigger.
        var faller = EngineWorld.Object("faller", new Rigidbody2D(), new ContactLog { Journal = journal }).At(0f, 2f);
        faller.WithChild(EngineWorld.Object("skin", new CircleCollider2D { Radius = 0.3f }, new ContactLog { Journal = journal }));
        var world = EngineWorld.Start(zone, faller);

        world.Steps(150);

        foreach (var receiver in new[] { "zone", "faller", "skin" })
        {
            // The zone is told of the object that carries the collider, the skin, not of the body
            // above it.
            var other = receiver == "zone" ? "skin" : "zone";
            // Distinct keeps the order of first appearance, so the many stays fold into one and
            // the sequence of phases can still be compared.
            var phases = entries.Where(e => e.StartsWith(receiver + ":")).Select(e => e.Split('@')[0]).Distinct().ToList();
            Assert.Equal([$"{receiver}:enter:{other}", $"{receiver}:stay:{other}", $"{receiver}:exit:{other}"], phases);
        }
        Assert.True(world.Position2D("faller").Y < -3f, "a trigger does not hold up what passes through it");
    }

    [Fact]
    public void A_wall_contact_lies_on_the_circle_surface_beside_its_centre()
    {
        var journal = new EventJournal();
        var entries = journal.Entries;
        var points = journal.Points;
        var normals = journal.Normals;
        var wall = EngineWorld.Object("wall", new BoxCollider2D { Size = new Vector2(1f, 10f) }).At(0.8f, 0f);
        // The wall's near face is at 0.8 - 0.5 = 0.3 and the ball's edge at -0.05 + 0.3 = 0.25. At
        // speed 1 the gap of 0.05 closes in about three of the ten steps.
        var ball = PhysicsScene.Ball("ball", -0.05f, 0f, 0.3f, new ContactLog { Journal = journal });
        ball.GetComponent<Rigidbody2D>()!.GravityScale = 0f;
        ball.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(1f, 0f);
        var world = EngineWorld.Start(wall, ball);

        world.Steps(10);

        Assert.Contains(entries, e => e.StartsWith("ball:begin:wall"));
        var centre = world.Position2D("ball");
        // The contact point must lie one radius, 0.3, to the right of the centre and at the same
        // height.
        Assert.InRange(points[0].X - centre.X, 0.29f, 0.32f);
        Assert.InRange(points[0].Y - centre.Y, -0.01f, 0.01f);
        Assert.True(Vector2.Distance(normals[0], new Vector2(-1f, 0f)) < 1e-3f, $"normal {normals[0]} points from the wall to the ball");
    }

    [Fact]
    public void A_body_removed_in_a_physics_step_hears_that_steps_contacts_then_leaves_the_simulation()
    {
        var journal = new EventJournal();
        var entries = journal.Entries;
        var world = EngineWorld.Start(
            PhysicsScene.Ground().WithLog(journal),
            PhysicsScene.Ball("ball", 0f, 0.5f, extra: [new ContactLog { Journal = journal }, new RemoveSelfOnStep { Step = 3 }]));
        world.Steps(1);
        // Counted while the ball is still simulated, since it asks for its removal only in step 3.
        var bodiesBefore = world.Physics.SimulatedBodyCount;

        world.Steps(5);

        Assert.Equal(bodiesBefore - 1, world.Physics.SimulatedBodyCount);
        Assert.Contains(entries, e => e.StartsWith("ball:begin:ground@"));
        // The removal asked for in step 3 takes effect at its end: the ball hears step 3 and nothing after.
        var ball = entries.Where(e => e.StartsWith("ball:")).ToList();
        Assert.Equal("ball:continue:ground@3", ball[^1]);
        Assert.Single(ball, e => e.EndsWith("@3"));
        var ground = entries.Where(e => e.StartsWith("ground:")).Select(e => e.Split('@')[0]).ToList();
        // The ground stays in the world and must be told that the contact is over, even though the
        // ball no longer hears anything.
        Assert.True(ground.Count > 0 && ground[^1] == "ground:end:ball", string.Join(", ", entries));
        Assert.Equal(0, world.Physics.TouchingPairCount);
    }

    [Fact]
    public void A_layer_change_at_run_time_lets_a_resting_body_fall_through_from_the_next_step()
    {
        var world = EngineWorld.Start(PhysicsScene.Ground(), PhysicsScene.Ball("ball", 0f, 0.5f));
        // Set while the ball is still on a layer that collides with the ground, so it rests as
        // usual; the later change of its layer alone makes it fall.
        world.Physics.Settings.SetCollides(0, 11, false);
        world.Steps(60);
        Assert.InRange(world.Position2D("ball").Y, 0.45f, 0.55f);

        world.Get("ball").Layer = 11;
        world.Steps(60);

        Assert.True(world.Position2D("ball").Y < -2f);
    }
}

internal static class ContactLogExtensions
{
    /// <summary>
    /// Returns the same object it was given, so a log can be added inside the argument list of
    /// EngineWorld.Start.
    /// </summary>
    public static SceneObject WithLog(this SceneObject obj, EventJournal journal)
    {
        obj.AddComponent(new ContactLog { Journal = journal });
        return obj;
    }
}
