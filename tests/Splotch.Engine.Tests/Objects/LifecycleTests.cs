/*
 * Checks the order in which a world calls its scripts, and when clones, removals, activations and
 * scene loads take effect. Recording scripts append labelled entries to one shared Journal, and
 * each test runs a number of frames and compares the entries. Creation happens at once, start
 * comes before an object's first step, while removals and scene loads wait until the running
 * callbacks are done. The expected orders depend on frames of 1/60 s against physics steps of 1/50
 * s, so the first frame has no physics step.
 */
using System.Numerics;
using Splotch.Engine.Objects;
using Splotch.Engine.Rendering;
using Splotch.Engine.Runtime;
using Splotch.Engine.Tests.Support;

namespace Splotch.Engine.Tests.Objects;

/// <summary>A shared record of what scripts saw, in order; deliberately not a list so clones share it.</summary>
public sealed class Journal
{
    private readonly List<string> _entries = [];

    public IReadOnlyList<string> Entries => _entries;

    public void Add(string entry) => _entries.Add(entry);
}

/// <summary>
/// Journals each lifecycle callback under its Label and, when the public fields ask for it, spawns,
/// removes or loads a scene from inside OnFrame. The fields are set before the world starts.
/// </summary>
public sealed class RecordingScript : Script
{
    public Journal? Journal;
    public string Label = "";
    public SceneObject? SpawnTemplate;
    /// <summary>
    /// The frame count is at least 1 when compared, so -1 means never.
    /// </summary>
    public int SpawnOnFrame = -1;
    public string? RemoveNameOnFrame;
    public string? LoadSceneOnFrame;
    /// <summary>
    /// Not used by any callback; it only gives the cloning test a reference to follow.
    /// </summary>
    public SceneObject? Partner;

    /// <summary>
    /// Counts this script's own frames, not the world's, so a clone made later begins again at
    /// frame1.
    /// </summary>
    private int _frames;

    /// <summary>
    /// Looking for "partner" while being created shows whether objects listed later in the scene
    /// are already in place.
    /// </summary>
    protected internal override void OnCreate() => Journal?.Add($"{Label}:create:found-partner={Find("partner") is not null}");

    protected internal override void OnStart() => Journal?.Add($"{Label}:start");

    protected internal override void OnPhysicsStep() => Journal?.Add($"{Label}:physics");

    protected internal override void OnFrame()
    {
        _frames++;
        Journal?.Add($"{Label}:frame{_frames}");
        if (_frames == SpawnOnFrame && SpawnTemplate is not null)
        {
            // Instantiate sits between two journal entries, so the clone's create entry falling
            // between them proves that creation happens inside the call.
            Instantiate(SpawnTemplate, Vector3.Zero);
            Journal?.Add($"{Label}:spawned");
        }
        if (_frames == 1 && RemoveNameOnFrame is not null)
        {
            // Finding and messaging the target after Remove shows that removal is deferred: the
            // object still answers until the step is over.
            var target = Find(RemoveNameOnFrame)!;
            Remove(target);
            Journal?.Add($"{Label}:after-remove:found={Find(RemoveNameOnFrame) is not null}");
            target.SendMessage("Ping", 5);
        }
        if (_frames == 1 && LoadSceneOnFrame is not null)
        {
            // The load is only requested here; the next entry records that the old scene is still
            // the active one.
            World.LoadScene(LoadSceneOnFrame);
            Journal?.Add($"{Label}:after-load-request:scene={World.ActiveScene!.Name}");
        }
    }

    /// <summary>
    /// Private, yet reachable by SendMessage, which goes by name.
    /// </summary>
    private void Ping(int value) => Journal?.Add($"{Label}:ping{value}");

    public void Greet(SceneObject from) => Journal?.Add($"{Label}:greet-from-{from.Name}");

    public void Wake() => Journal?.Add($"{Label}:wake");
}

/// <summary>
/// Throws in every frame. The entry written before the throw proves that the callback was entered,
/// which the error log alone would not tell.
/// </summary>
public sealed class FailingScript : Script
{
    public Journal? Journal;

    protected internal override void OnFrame()
    {
        Journal?.Add("failing:before");
        throw new InvalidOperationException("boom");
    }
}

public class LifecycleTests
{
    /// <summary>
    /// The label equals the object's name, and configure runs before the object is built, so its
    /// settings are in place when OnCreate is called.
    /// </summary>
    private static SceneObject Recorder(string name, Journal journal, Action<RecordingScript>? configure = null)
    {
        var script = new RecordingScript { Journal = journal, Label = name };
        configure?.Invoke(script);
        return EngineWorld.Object(name, script);
    }

    [Fact]
    public void Creation_runs_at_load_with_the_whole_scene_findable_then_start_precedes_the_first_steps()
    {
        var journal = new Journal();
        var world = EngineWorld.Start(Recorder("a", journal), Recorder("partner", journal));
        Assert.Equal(["a:create:found-partner=True", "partner:create:found-partner=True"], journal.Entries);

        world.Frames(2);

        // After one frame 1/60 s has passed, less than the 1/50 s step, so frame1 comes with no
        // physics. The second frame brings the total to 1/30 s, enough for one step, which runs
        // before frame2.
        Assert.Equal(
            ["a:create:found-partner=True", "partner:create:found-partner=True",
             "a:start", "partner:start", "a:frame1", "partner:frame1",
             "a:physics", "partner:physics", "a:frame2", "partner:frame2"],
            journal.Entries);
    }

    [Fact]
    public void A_clone_made_during_a_frame_is_created_at_once_and_started_before_its_first_step()
    {
        var journal = new Journal();
        var template = Recorder("copy", journal);
        var world = EngineWorld.Start(Recorder("spawner", journal, s => { s.SpawnTemplate = template; s.SpawnOnFrame = 1; }));

        world.Frames(2);

        // Skips the spawner's own create and start entries, leaving only what follows the spawn.
        var entries = journal.Entries.SkipWhile(e => e != "spawner:frame1").ToList();
        Assert.Equal(
            ["spawner:frame1", "copy:create:found-partner=False", "spawner:spawned",
             "copy:start", "spawner:physics", "copy:physics", "spawner:frame2", "copy:frame1"],
            entries);
        // The template is copied and does not itself enter the world.
        Assert.Null(template.World);
    }

    [Fact]
    public void A_removed_object_is_still_found_and_messaged_in_the_same_step_and_gone_after_it()
    {
        var journal = new Journal();
        var world = EngineWorld.Start(Recorder("remover", journal, s => s.RemoveNameOnFrame = "victim"), Recorder("victim", journal));

        world.Frames(1);

        Assert.Contains("remover:after-remove:found=True", journal.Entries);
        Assert.Contains("victim:ping5", journal.Entries);
        // The removal is complete once the frame has ended.
        Assert.Null(world.Objects.Find("victim"));
        world.Frames(1);
        Assert.DoesNotContain("victim:frame2", journal.Entries);
    }

    [Fact]
    public void A_script_added_to_an_object_that_has_left_the_world_never_runs()
    {
        var journal = new Journal();
        var world = EngineWorld.Start(Recorder("gone", journal));
        var gone = world.Get("gone");
        // A frame has to run after Remove before the object has really left; only then are the
        // components added.
        world.Remove(gone);
        world.Frames(1);

        gone.AddComponent(new RecordingScript { Journal = journal, Label = "late" });
        gone.AddComponent(new SpriteRenderer { Sprite = "ghost" });
        world.Frames(2);

        Assert.DoesNotContain(journal.Entries, e => e.StartsWith("late:"));
        Assert.Empty(world.Components.Sprites);
    }

    [Fact]
    public void Component_lists_follow_clones_removals_and_scene_loads_and_keep_the_kept_objects()
    {
        // The hidden sprite, the clone and the two scenes cover each way a component enters or
        // leaves the lists.
        var hiddenSprite = new SpriteRenderer { Sprite = "hidden" };
        var hidden = EngineWorld.Object("hidden", hiddenSprite);
        hidden.SetActive(false);
        var first = EngineWorld.Scene("first",
            EngineWorld.Object("keeper", new SpriteRenderer { Sprite = "kept" }, new Camera()),
            EngineWorld.Object("left-behind", new SpriteRenderer { Sprite = "old" }, new TextLabel { Text = "old" }),
            hidden);
        var second = EngineWorld.Scene("second", EngineWorld.Object("newcomer", new SpriteRenderer { Sprite = "new" }));
        var world = EngineWorld.Start(first, second);
        world.Get("keeper").KeepAcrossLoads();
        // Reads the list afresh at each call, so the same helper shows every later state.
        string[] Listed() => [.. world.Components.Sprites.Select(s => s.Sprite)];

        var clone = world.Instantiate(EngineWorld.Object("clone", new SpriteRenderer { Sprite = "clone" }), Vector3.Zero);
        Assert.Equal(["kept", "old", "hidden", "clone"], Listed());
        // An inactive object's component is listed but not live, so code walking the list has to
        // check IsLive.
        Assert.False(world.Components.Sprites[2].IsLive);
        Assert.True(world.Components.Sprites[2].EntryOrder < world.Components.Sprites[3].EntryOrder);

        world.Remove(clone);
        world.Frames(1);
        Assert.Equal(["kept", "old", "hidden"], Listed());

        world.LoadScene("second");
        world.Frames(1);
        // The kept sprite stays ahead of the new one, and the old scene's sprites, including the
        // inactive one, are gone.
        Assert.Equal(["kept", "new"], Listed());
        Assert.Empty(world.Components.Texts);
        // The very same camera instance remains the main camera after the load.
        Assert.Same(world.Get("keeper").GetComponent<Camera>(), world.MainCamera);
    }

    [Fact]
    public void Messages_reach_active_descendants_with_their_argument_and_skip_inactive_ones()
    {
        var journal = new Journal();
        var root = Recorder("root", journal);
        var inactiveChild = Recorder("sleeping", journal);
        inactiveChild.SetActive(false);
        root.WithChild(Recorder("child", journal)).WithChild(inactiveChild);
        var world = EngineWorld.Start(root);
        world.Frames(1);

        world.Get("root").SendMessage("Ping", 3);
        // The cast selects the overload that takes any object.
        world.Get("root").SendMessage("Greet", (object)world.Get("child"));
        world.Get("root").SendMessage("Wake", 1);

        // The parent receives before its child, and "sleeping" has no entry. The filter leaves out
        // the lifecycle entries of the frame that ran first.
        Assert.Equal(
            ["root:ping3", "child:ping3", "root:greet-from-child", "child:greet-from-child", "root:wake", "child:wake"],
            journal.Entries.Where(e => e.Contains("ping") || e.Contains("greet") || e.Contains("wake")));
    }

    [Fact]
    public void A_message_without_a_receiver_changes_nothing_and_is_logged_once()
    {
        var journal = new Journal();
        var world = EngineWorld.Start(Recorder("lonely", journal));
        world.Frames(1);
        var before = journal.Entries.Count;

        world.Get("lonely").SendMessage("NoSuchMethod");
        world.Get("lonely").SendMessage("NoSuchMethod");

        Assert.Equal(before, journal.Entries.Count);
        // Two sends give one line, so a message repeated in every frame does not flood the log.
        Assert.Single(world.Log.Lines, l => l.Contains("NoSuchMethod"));
    }

    [Fact]
    public void Find_ignores_inactive_objects_and_an_inactive_object_is_created_when_first_activated()
    {
        var journal = new Journal();
        var hidden = Recorder("hidden", journal);
        hidden.SetActive(false);
        var world = EngineWorld.Start(hidden);
        world.Frames(1);

        Assert.Null(world.Objects.Find("hidden"));
        Assert.Empty(journal.Entries);

        world.Objects.FindIncludingInactive("hidden")!.SetActive(true);
        Assert.Same(world.Objects.FindIncludingInactive("hidden"), world.Objects.Find("hidden"));
        // Checked before any further frame runs, so the create entry comes from SetActive itself.
        Assert.Equal(["hidden:create:found-partner=False"], journal.Entries);
        world.Frames(1);
        // Physics comes before frame1 here because the world had already run a frame: two frames
        // make 1/30 s, past one step of 1/50 s.
        Assert.Equal(["hidden:create:found-partner=False", "hidden:start", "hidden:physics", "hidden:frame1"], journal.Entries);
    }

    [Fact]
    public void A_scene_load_keeps_kept_objects_and_lets_the_rest_of_the_call_run()
    {
        var journal = new Journal();
        var keeper = Recorder("keeper", journal);
        var first = EngineWorld.Scene("first", keeper, Recorder("loader", journal, s => s.LoadSceneOnFrame = "second"), Recorder("left-behind", journal));
        var second = EngineWorld.Scene("second", Recorder("newcomer", journal));
        var world = EngineWorld.Start(first, second);
        world.Get("keeper").KeepAcrossLoads();

        world.Frames(1);

        Assert.Contains("loader:after-load-request:scene=first", journal.Entries);
        // "left-behind" comes after the loader in the scene, so its entry shows that the frame was
        // finished for the old scene's scripts after the request.
        Assert.Contains("left-behind:frame1", journal.Entries);
        Assert.Equal("second", world.ActiveScene!.Name);
        Assert.NotNull(world.Objects.Find("keeper"));
        Assert.NotNull(world.Objects.Find("newcomer"));
        Assert.Null(world.Objects.Find("left-behind"));
        Assert.Null(world.Objects.Find("loader"));
        world.Frames(1);
        // Reaching frame2 means the keeper's counter went on: it is the same script, not a rebuilt
        // one.
        Assert.Contains("keeper:frame2", journal.Entries);
    }

    [Fact]
    public void Reload_by_build_index_rebuilds_the_scene_from_its_definition()
    {
        var journal = new Journal();
        var world = EngineWorld.Start(EngineWorld.Scene("boot", Recorder("b", journal)), EngineWorld.Scene("level", Recorder("l", journal)));
        world.LoadScene("level");
        world.Frames(1);
        // Moving the object marks the old instance; a position of zero afterwards means it was
        // built anew.
        world.Get("l").Transform.Position = new Vector3(5, 5, 0);

        world.ReloadScene();
        world.Frames(1);

        // "level" is second in the build order, hence index 1, and a reload keeps both name and
        // index.
        Assert.Equal(new SceneInfo("level", 1), world.ActiveScene);
        Assert.Equal(Vector3.Zero, world.Get("l").Transform.Position);
    }

    [Fact]
    public void Time_scale_zero_freezes_physics_steps_frame_time_and_delayed_removals()
    {
        var journal = new Journal();
        var world = EngineWorld.Start(Recorder("r", journal), EngineWorld.Object("doomed"));
        world.Remove(world.Get("doomed"), 0.5f);
        world.Time.TimeScale = 0f;

        // At normal speed 120 frames would be 2 s, well past the 0.5 s delay.
        world.Frames(120);

        Assert.DoesNotContain("r:physics", journal.Entries);
        Assert.Equal(0f, world.Time.DeltaTime);
        Assert.NotNull(world.Objects.Find("doomed"));

        world.Time.TimeScale = 1f;
        // 29 frames are 0.483 s, just short of the delay.
        world.Frames(29);
        Assert.NotNull(world.Objects.Find("doomed"));
        world.Frames(2);
        // 31 frames of 1/60 s are 0.517 s of game time: 25 whole physics steps, and past the 0.5 s delay.
        Assert.Null(world.Objects.Find("doomed"));
        // Exactly 25 also shows that the frozen frames left no backlog of steps to catch up on.
        Assert.Equal(25, journal.Entries.Count(e => e == "r:physics"));
    }

    [Fact]
    public void A_failing_script_ends_only_its_own_callback()
    {
        var journal = new Journal();
        var world = EngineWorld.Start(EngineWorld.Object("bad", new FailingScript { Journal = journal }), Recorder("good", journal));

        world.Frames(3);

        Assert.Equal(3, journal.Entries.Count(e => e == "failing:before"));
        Assert.Contains("good:frame3", journal.Entries);
        // All three failures are kept as errors, but the text "boom" reaches the log lines once.
        // The script is not switched off after failing.
        Assert.Equal(3, world.Log.Errors.Count);
        Assert.Single(world.Log.Lines, l => l.Contains("boom"));
    }

    [Fact]
    public void Cloning_remaps_references_inside_the_template_and_keeps_those_outside()
    {
        var journal = new Journal();
        var outside = EngineWorld.Object("outside");
        var template = Recorder("root", journal);
        var child = EngineWorld.Object("inner");
        template.WithChild(child);
        var script = template.GetComponent<RecordingScript>()!;
        // One reference points inside the template and one outside, since cloning has to treat
        // them differently.
        script.Partner = child;
        script.SpawnTemplate = outside;
        var world = EngineWorld.Start(EngineWorld.Object("anchor"));

        var copy = world.Instantiate(template, new Vector3(1, 2, 0), 90f);

        var copiedScript = copy.GetComponent<RecordingScript>()!;
        Assert.NotSame(script, copiedScript);
        // The copy's Partner is the copy's own child, so changing one clone does not reach into
        // the template or another clone.
        Assert.Same(copy.Transform.FindChild("inner")!.Object, copiedScript.Partner);
        Assert.Same(outside, copiedScript.SpawnTemplate);
        // A plain object that is not part of the scene tree is shared by reference, which is what
        // lets clones write to the same record.
        Assert.Same(journal, copiedScript.Journal);
        Assert.Equal(new Vector3(1, 2, 0), copy.Transform.Position);
        Assert.Equal(90f, copy.Transform.EulerZ);
        // The template's own reference is left as it was.
        Assert.Same(child, script.Partner);
    }
}
