/*
 * Checks that changes made to colliders, parents, layers' neighbours in the contact list and
 * paused transforms reach the physics although the objects concerned may never move by themselves.
 * Most tests first let a scene come to rest, then change one thing and look at the result by
 * position, point query or journal entry. The last test covers the content side: collider and body
 * values are read from a scene file written to a temporary folder, and a key that is not a content
 * field is refused.
 */
using System.Numerics;
using Splotch.Engine.Content;
using Splotch.Engine.Objects;
using Splotch.Engine.Physics;
using Splotch.Engine.Tests.Support;

namespace Splotch.Engine.Tests.Physics;

/// <summary>
/// The physics looks only at what was reported changed: moved transforms, collider values set by
/// scripts, layers. Colliders that never move must still follow every such change at once.
/// </summary>
public class ChangeTrackingTests
{
    /// <summary>
    /// Negative infinity leaves the lower end open, since a ball without support keeps falling: 60
    /// steps are 1.2 seconds, or about 7 units. A doubled radius of 1 lifts the resting centre to
    /// 1.
    /// </summary>
    public static TheoryData<string, float, float> ValueChanges => new()
    {
        // what a script changes after the ball came to rest, where the ball is 60 steps later (y range)
        { "ground becomes a trigger", float.NegativeInfinity, -2f },
        { "ground narrowed away from the ball", float.NegativeInfinity, -2f },
        { "ground offset aside", float.NegativeInfinity, -2f },
        { "ball radius doubled", 0.95f, 1.05f },
    };

    [Theory]
    [MemberData(nameof(ValueChanges))]
    public void A_collider_value_set_by_a_script_on_an_unmoved_scene_takes_effect_in_the_next_step(string change, float lowest, float highest)
    {
        // The ball stands at x = 5, well to the side, so that narrowing the ground to 2 or
        // shifting it by 30 takes the support away.
        var world = EngineWorld.Start(PhysicsScene.Ground(), PhysicsScene.Ball("ball", 5f, 0.5f));
        world.Steps(120);
        Assert.InRange(world.Position2D("ball").Y, 0.45f, 0.55f);
        var ground = world.Get("ground").GetComponent<BoxCollider2D>()!;

        switch (change)
        {
            case "ground becomes a trigger":
                ground.IsTrigger = true;
                break;
            case "ground narrowed away from the ball":
                ground.Size = new Vector2(2f, 1f);
                break;
            case "ground offset aside":
                ground.Offset = new Vector2(30f, 0f);
                break;
            default:
                world.Get("ball").GetComponent<CircleCollider2D>()!.Radius = 1f;
                break;
        }
        world.Steps(60);

        Assert.InRange(world.Position2D("ball").Y, lowest, highest);
    }

    [Theory]
    [InlineData(0.4f, false)]
    [InlineData(0f, true)]
    public void A_friction_set_on_ground_that_never_moves_holds_for_contacts_made_after_it(float groundFriction, bool keepsSliding)
    {
        // Starts above the ground so that the friction is set before the crate lands. The frozen
        // rotation keeps it sliding instead of tipping over.
        var crate = EngineWorld.Object("crate", new Rigidbody2D { FreezeRotation = true }, new BoxCollider2D()).At(-5f, 1.5f);
        var world = EngineWorld.Start(PhysicsScene.Ground(), crate);
        world.Get("crate").GetComponent<Rigidbody2D>()!.Velocity = new Vector2(4f, 0f);
        world.Steps(1);

        world.Get("ground").GetComponent<BoxCollider2D>()!.Friction = groundFriction;
        world.Steps(100);

        var speed = world.Get("crate").GetComponent<Rigidbody2D>()!.Velocity.X;
        // Without friction the starting speed of 4 must survive landing almost whole; with 0.4 the
        // crate must have stopped within the 100 steps.
        Assert.True(keepsSliding ? speed > 3.9f : speed < 0.01f, $"speed {speed}");
    }

    /// <summary>
    /// The plate is 2 by 0.5 and sits at (3, 0) under its parent. A turn by 90 degrees brings it to
    /// (0, 3). Doubling the scale puts its centre at 6 and its width at 4, so it spans 4 to 8; x =
    /// 7.8 is inside only if the size is scaled along with the position.
    /// </summary>
    public static TheoryData<string, float, float> ParentChanges => new()
    {
        // what happens to the plain parent of a static collider, a point now inside the collider
        { "moved", 3f, 5f },
        { "turned", 0f, 3f },
        { "scaled", 7.8f, 0f },
    };

    [Theory]
    [MemberData(nameof(ParentChanges))]
    public void A_static_collider_follows_its_parent_for_the_very_next_query(string change, float insideX, float insideY)
    {
        var holder = EngineWorld.Object("holder").WithChild(EngineWorld.Object("plate", new BoxCollider2D { Size = new Vector2(2f, 0.5f) }), new Vector3(3f, 0f, 0f));
        var world = EngineWorld.Start(holder);
        world.Steps(1);
        Assert.Equal(["plate"], world.NamesAt(new Vector2(3f, 0f)));
        var transform = world.Get("holder").Transform;

        switch (change)
        {
            case "moved":
                transform.Translate(new Vector3(0f, 5f, 0f));
                break;
            case "turned":
                transform.Rotation = 90f;
                break;
            default:
                transform.LocalScale = new Vector3(2f, 2f, 1f);
                break;
        }

        // No step runs between the change and this query, so the query itself has to see the new
        // pose.
        Assert.Equal(["plate"], world.NamesAt(new Vector2(insideX, insideY)));
        Assert.Empty(world.NamesAt(new Vector2(3f, 0f)));
    }

    [Fact]
    public void A_script_added_to_a_touching_object_hears_the_contact_and_a_removed_one_hears_no_more()
    {
        var journal = new EventJournal();
        var world = EngineWorld.Start(PhysicsScene.Ground(), PhysicsScene.Ball("ball", 0f, 0.5f));
        world.Steps(60);
        var ground = world.Get("ground");

        var log = ground.AddComponent(new ContactLog { Journal = journal });
        world.Steps(3);
        // 60 steps have passed before the log was added, so the 2 counts the log's own steps. The
        // contact began long before, and the newcomer must still hear that it continues.
        Assert.Contains("ground:continue:ball@2", journal.Entries);

        world.Remove(log);
        // The removal gets one step to take effect, and whatever that step logs is cleared before
        // listening for silence.
        world.Steps(1);
        journal.Entries.Clear();
        world.Steps(3);
        Assert.Empty(journal.Entries);
    }

    [Fact]
    public void A_paused_world_holds_each_moved_transform_once_and_the_body_takes_up_the_last_move()
    {
        var world = EngineWorld.Start(PhysicsScene.Ground(), PhysicsScene.Ball("ball", 0f, 0.5f));
        world.Steps(60);
        world.Time.TimeScale = 0f;
        var ball = world.Get("ball").Transform;

        for (var i = 1; i <= 100; i++)
        {
            ball.Position = new Vector3(i * 0.01f, 3f, 0f);
            // With a time scale of 0 the frames run without physics steps, so nothing takes up the
            // reported moves in between.
            world.RunFrame(PhysicsScene.Step);
        }

        // 100 moves of the same transform must leave one entry; otherwise the list would grow for
        // as long as the pause lasts.
        Assert.Single(world.ChangedTransforms);
        world.Time.TimeScale = 1f;
        world.Steps(1);
        // The last move was to 100 * 0.01 = 1, and that is the one the body must start from.
        Assert.InRange(world.Position2D("ball").X, 0.999f, 1.001f);
        Assert.InRange(world.Position2D("ball").Y, 2.9f, 3f);
    }

    [Fact]
    public void Collider_values_bind_from_content_and_the_enabled_flag_stays_out_of_it()
    {
        // The new Guid gives each run its own folder, so runs side by side do not overwrite each
        // other's scenes.
        var root = Path.Combine(Path.GetTempPath(), "splotch-physics-" + Guid.NewGuid().ToString("N"), "content");
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        File.WriteAllText(Path.Combine(root, ContentLibrary.BuildOrderFile), "scenes: [main]\n");
        var scene = Path.Combine(root, "scenes", "main.yaml");
        File.WriteAllText(scene, """
            objects:
              - name: box
                components:
                  BoxCollider2D: { Size: [3, 1], Offset: [1, 0.5], IsTrigger: true, Friction: 0.1, Bounciness: 0.6 }
              - name: ball
                components:
                  Rigidbody2D: { Velocity: [2, 0] }
                  CircleCollider2D: { Radius: 0.25 }
            """);

        var loaded = ContentLibrary.Load(root, ComponentRegistry.WithEngineComponents()).GetScene("main");

        var box = loaded.Roots[0].GetComponent<BoxCollider2D>()!;
        Assert.Equal((new Vector2(3f, 1f), new Vector2(1f, 0.5f), true, 0.1f, 0.6f), (box.Size, box.Offset, box.IsTrigger, box.Friction, box.Bounciness));
        Assert.Equal(0.25f, loaded.Roots[1].GetComponent<CircleCollider2D>()!.Radius);
        Assert.Equal(new Vector2(2f, 0f), loaded.Roots[1].GetComponent<Rigidbody2D>()!.Velocity);

        File.WriteAllText(scene, "objects:\n  - name: box\n    components:\n      BoxCollider2D: { Enabled: false }\n");
        var error = Assert.Single(Assert.Throws<ContentException>(() => ContentLibrary.Load(root, ComponentRegistry.WithEngineComponents())).Errors);
        // The refused key stands on the fourth line of the text just written, after objects, name
        // and components.
        Assert.Equal(4, error.Line);
        // The message lists the permitted fields in alphabetical order, so a new bindable field on
        // the collider changes this text.
        Assert.Contains("BoxCollider2D has no field 'Enabled' (fields: Bounciness, Friction, IsTrigger, Offset, Size)", error.Message);
    }
}
