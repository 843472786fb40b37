/*
 * Checks that a removed copy of a template can be handed out again without carrying over anything
 * from its earlier life. Template builds a small tree holding many kinds of state, Describe turns
 * such a tree into text, and PooledState supplies a script whose callbacks write to the shared
 * static list Calls. The main test describes a copy, spoils it, removes it, lets a frame run and
 * asks for another, then compares the two texts. The other tests cover copies prepared at world
 * start, a copy that lost a part, and memory use.
 */
using System.Numerics;
using Splotch.Engine.Objects;
using Splotch.Engine.Physics;
using Splotch.Engine.Rendering;
using Splotch.Engine.Runtime;
using Splotch.Engine.Tests.Support;

namespace Splotch.Engine.Tests.Objects;

/// <summary>A script with every kind of state a pooled copy must lose: content fields, private state, containers, references inside and outside its tree.</summary>
public sealed class PooledState : Script
{
    /// <summary>
    /// Static, so copies in the process write to one list; a test must clear it just before the
    /// part it wants to read.
    /// </summary>
    public static readonly List<string> Calls = [];

    public int Hits = 3;
    public string Label = "fresh";
    public float[] Weights = [1f, 2f];
    public List<SceneObject> Marked = [];
    public SceneObject? Inner;
    public SceneObject? Outer;
    private int _frames;
    private bool _started;

    public int Frames => _frames;

    /// <summary>
    /// Prints the fields as they stand when creation runs, so a value left from an earlier life
    /// shows in the line itself, for example "started=True".
    /// </summary>
    protected internal override void OnCreate() => Calls.Add($"create {Label} {Hits} started={_started}");

    protected internal override void OnStart()
    {
        _started = true;
        Calls.Add("start " + _frames);
    }

    protected internal override void OnFrame() => _frames++;

    /// <summary>What a script would change on its copy during play.</summary>
    public void Spoil()
    {
        Hits = 99;
        Label = "spoiled";
        // Array and list are changed in place, not replaced: a reset that only put back the old
        // references would still show -1 and one marked object.
        Weights[0] = -1f;
        Marked.Add(Object);
        Inner = null;
        Outer = Object;
    }
}

/// <summary>On the spawner: the template it clones, one ready copy declared.</summary>
public sealed class Spawner : Script
{
    /// <summary>
    /// Two copies stand free once the world has started, which the scene load test reads through
    /// FreeCount.
    /// </summary>
    [PoolSize(2)]
    public SceneObject? Template;
}

public class PoolTests
{
    /// <summary>A template: a root with a script, a sprite, a trail with a glow and a text, a body, a child with a collider.</summary>
    private static (SceneObject Template, SceneObject Outside) Template()
    {
        var outside = new SceneObject("outside");
        var child = EngineWorld.Object("blade", new BoxCollider2D { Size = new Vector2(1, 2) }, new SpriteRenderer { Sprite = "blade" });
        var trail = new TrailRenderer { Time = 0.5f };
        trail.SetMaterialColor("_EmisColor", Color.White);
        var script = new PooledState();
        var template = EngineWorld.Object("saw", script, new SpriteRenderer { Sprite = "saw", SortingOrder = 4 }, trail, new TextLabel { Text = "7" }, new Rigidbody2D { GravityScale = 0f })
            .WithChild(EngineWorld.Object("blade").WithChild(child, new Vector3(0, 1, 0)), new Vector3(2, 0, 0));
        // Inner lies in the template's own tree and Outer does not, so a clone must point Inner at
        // its own child but keep Outer as it is.
        script.Inner = child;
        script.Outer = outside;
        // A scale other than one makes a reset to default values visible in Describe.
        template.Transform.LocalScale = new Vector3(0.5f);
        return (template, outside);
    }

    /// <summary>Everything a script can read of a copy, as text, references named by path.</summary>
    private static string Describe(SceneObject root)
    {
        var lines = new List<string>();
        // Walks depth first, parent before children, so a missing, added or reordered object or
        // component changes the text.
        void Visit(SceneObject obj)
        {
            lines.Add($"{obj.Path} tag={obj.Tag} layer={obj.Layer} active={obj.ActiveSelf} pose={obj.Transform.LocalPosition} {obj.Transform.LocalRotation} {obj.Transform.LocalScale} children={obj.Transform.ChildCount}");
            foreach (var component in obj.Components)
            {
                // Types without a case give just their name, which is enough to reveal a leftover
                // CircleCollider2D. The colour "other" is not set by the template and is read to
                // catch an entry added in play.
                lines.Add("  " + component switch
                {
                    PooledState s => $"script {s.Hits} {s.Label} [{string.Join(",", s.Weights)}] marked={s.Marked.Count} inner={s.Inner?.Path} outer={s.Outer?.Name} frames={s.Frames} enabled={s.Enabled}",
                    SpriteRenderer r => $"sprite {r.Sprite} {r.SortingOrder} {r.Color} enabled={r.Enabled}",
                    TrailRenderer t => $"trail {t.Time} {t.GetMaterialColor("_EmisColor")} {t.GetMaterialColor("other")}",
                    TextLabel t => $"text '{t.Text}'",
                    Rigidbody2D b => $"body {b.BodyType} {b.GravityScale} {b.Velocity}",
                    BoxCollider2D c => $"box {c.Size} trigger={c.IsTrigger}",
                    _ => component.GetType().Name,
                });
            }
            foreach (var child in obj.Transform.Children)
            {
                Visit(child.Object);
            }
        }
        Visit(root);
        return string.Join("\n", lines);
    }

    [Fact]
    public void A_copy_spoiled_in_play_comes_back_from_its_pool_as_a_fresh_clone_and_runs_its_creation_and_start_again()
    {
        var (template, _) = Template();
        var world = EngineWorld.Start(EngineWorld.Object("spawner", new Spawner { Template = template }));
        world.Frames(1);
        var fresh = world.Instantiate(template, new Vector3(3, 4, 0), 30f);
        // Taken before a frame runs, with frames still 0; the second description is taken at the
        // same moment, with the same position and angle, so the texts can be equal.
        var freshLooks = Describe(fresh);
        world.Frames(1);

        // Change all a script can change, then remove it.
        var script = fresh.GetComponent<PooledState>()!;
        script.Spoil();
        fresh.Name = "renamed";
        fresh.Tag = "Player";
        fresh.Layer = 5;
        fresh.Transform.LocalScale = Vector3.One * 3f;
        fresh.GetComponent<TrailRenderer>()!.SetMaterialColor("other", Color.Clear);
        fresh.GetComponent<TextLabel>()!.SetText("a much longer text than seven");
        fresh.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(5, 5);
        var blade = fresh.Transform.Children[0].Object;
        blade.SetActive(false);
        // Both directions are tried: a component the template has goes missing, and the next line
        // adds one it lacks.
        world.Remove(blade.Transform.Children[0].Object.GetComponent<SpriteRenderer>()!);
        blade.AddComponent(new CircleCollider2D());
        world.Instantiate(new SceneObject("stranger"), Vector3.Zero).Transform.SetParent(fresh.Transform);
        world.Frames(1);
        world.Remove(fresh);
        world.Frames(1);
        PooledState.Calls.Clear();

        var again = world.Instantiate(template, new Vector3(3, 4, 0), 30f);

        // Rules out that a new clone passes the comparison below. The other declared copy has not
        // been used, so this also needs the returned copy to be handed out ahead of it.
        Assert.Same(fresh, again);
        Assert.Equal(freshLooks, Describe(again));
        Assert.Equal(["create fresh 3 started=False"], PooledState.Calls);
        world.Frames(1);
        Assert.Equal(["create fresh 3 started=False", "start 0"], PooledState.Calls);
        // Describe names Inner by path only, so identity is checked here: it must be this copy's
        // own grandchild.
        Assert.Same(again.Transform.Children[0].Object.Transform.Children[0].Object, again.GetComponent<PooledState>()!.Inner);
        Assert.Same(again, world.Objects.Find("saw"));
        Assert.Null(world.Objects.Find("renamed"));
        Assert.Null(world.Objects.Find("stranger"));
    }

    [Fact]
    public void A_scene_load_warms_the_declared_copies_and_a_copy_with_a_part_still_alive_is_not_reused()
    {
        var (template, _) = Template();
        var world = EngineWorld.Start(EngineWorld.Object("spawner", new Spawner { Template = template }));
        Assert.Equal(2, world.Pools.FreeCount(template));

        var first = world.Instantiate(template, Vector3.Zero);
        var blade = first.Transform.Children[0];
        var keeper = world.Instantiate(new SceneObject("keeper"), Vector3.Zero);
        // Moves a part out of the copy's tree, so removing the copy leaves that part alive under
        // the keeper.
        blade.SetParent(keeper.Transform);
        world.Remove(first);
        world.Frames(1);

        // Two were free and one was taken; had the incomplete copy gone back, the count would be
        // 2.
        Assert.Equal(1, world.Pools.FreeCount(template));
        Assert.True(blade.Object.ActiveInHierarchy);
        Assert.NotSame(first, world.Instantiate(template, Vector3.Zero));
    }

    [Fact]
    public void Cloning_a_warmed_template_in_play_and_removing_it_allocates_nothing()
    {
        var splash = EngineWorld.Object("splash", new ParticleBurst(), new SpriteRenderer { Sprite = "drop" });
        var world = EngineWorld.Start(EngineWorld.Object("spawner", new Spawner { Template = splash }));
        world.Frames(1);
        // Two lives first: the copy handed out below is a reused one, and the reset of its kinds of component has run once.
        for (var life = 0; life < 2; life++)
        {
            world.Remove(world.Instantiate(splash, Vector3.Zero));
            world.Frames(1);
        }

        // The counter covers this thread only. The measured stretch is a whole life: instantiate,
        // a frame, remove, and the frame after the removal.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var copy = world.Instantiate(splash, new Vector3(1, 1, 0));
        world.Frames(1);
        world.Remove(copy);
        world.Frames(1);

        // The difference is worked out before Assert.Equal is entered, so what the assertion
        // allocates does not count.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
