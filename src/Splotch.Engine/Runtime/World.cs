using System.Numerics;
using Splotch.Engine.Audio;
using Splotch.Engine.Content;
using Splotch.Engine.Input;
using Splotch.Engine.Objects;
using Splotch.Engine.Physics;
using Splotch.Engine.Rendering;
using Splotch.Engine.Storage;

namespace Splotch.Engine.Runtime;

/// <summary>
/// The running engine: the loaded scene and kept objects, the frame loop, deferred removals,
/// scene loads, and every facility scripts reach (time, random, store, input, log, audio, physics).
/// </summary>
public sealed class World
{
    private readonly List<Script> _scripts = [];
    private readonly List<Script> _pendingStarts = [];
    // Room from the start for what a step usually removes, so removing during play does not grow them.
    private readonly List<SceneObject> _pendingObjectRemovals = new(32);
    private readonly List<Component> _pendingComponentRemovals = new(32);
    private readonly List<DelayedRemoval> _delayedRemovals = [];
    private Dictionary<SceneObject, int>? _cloneDemand;
    private string? _requestedScene;
    private string? _startupOverride;
    private bool _startupOverrideChecked;

    public World(ContentLibrary content, IProgressStore store, ISystemEnvironment? environment = null, int? seed = null)
    {
        Content = content;
        Store = store;
        Environment = environment ?? new DeviceEnvironment();
        Random = new GameRandom(seed);
        Physics = new PhysicsSystem(this, content.NewPhysicsSettings());
        Audio = new AudioSystem(content.ClipLengths);
    }

    public ContentLibrary Content { get; }

    public IProgressStore Store { get; }

    public ISystemEnvironment Environment { get; }

    public GameTime Time { get; } = new();

    public GameRandom Random { get; }

    public GameLog Log { get; } = new();

    public InputState Input { get; } = new();

    public Screen Screen { get; } = new();

    public AudioSystem Audio { get; }

    public PhysicsSystem Physics { get; }

    public OutlineSet Outlines { get; } = new();

    public ServiceRegistry Services { get; } = new();

    public RunRecord Record { get; } = new();

    public ObjectRegistry Objects { get; } = new();

    /// <summary>Ready copies of the templates that scripts clone, so a clone during play allocates nothing.</summary>
    internal ObjectPools Pools { get; } = new();

    /// <summary>The host's watcher of physics steps (the renderer's interpolation), or null; it reads, never changes.</summary>
    public IPhysicsStepObserver? StepObserver { get; set; }

    /// <summary>The components that the renderer, the overlay, the controls and the input walk, by kind.</summary>
    public ComponentLists Components { get; } = new();

    /// <summary>Transforms changed since the physics last looked (each once, see <see cref="Transform.ChangeQueued"/>); the physics drains it.</summary>
    internal List<Transform> ChangedTransforms { get; } = [];

    public SceneInfo? ActiveScene { get; private set; }

    /// <summary>The scene's main camera, or null when the scene has none.</summary>
    public Camera? MainCamera
    {
        get
        {
            var cameras = Components.Cameras;
            for (var i = 0; i < cameras.Count; i++)
            {
                if (cameras[i].IsMain && cameras[i].IsLive)
                {
                    return cameras[i];
                }
            }
            return null;
        }
    }

    /// <summary>Loads the first scene of the build order. <paramref name="sceneOverride"/> replaces the first scene it asks for.</summary>
    public void Start(string? sceneOverride = null)
    {
        if (Content.BuildOrder.Count == 0)
        {
            throw new InvalidOperationException("The build order lists no scene.");
        }
        _startupOverride = sceneOverride;
        LoadSceneNow(Content.BuildOrder[0]);
    }

    /// <summary>One frame: starts, fixed physics steps, frame steps, removals, then a requested scene load.</summary>
    public void RunFrame(float realDeltaSeconds)
    {
        Time.BeginFrame(realDeltaSeconds);
        Audio.ClearRequests();
        Input.ApplyToControls(this);
        FlushStarts();
        if (_cloneDemand is not null)
        {
            MakeRoomForClones();
        }
        while (Time.PhysicsAccumulator >= GameTime.PhysicsStep - 1e-6f)
        {
            Time.PhysicsAccumulator -= GameTime.PhysicsStep;
            FlushStarts();
            StepObserver?.BeforePhysicsStep();
            var count = _scripts.Count;
            for (var i = 0; i < count; i++)
            {
                var script = _scripts[i];
                if (!script.StartDone || !script.IsLive)
                {
                    continue;
                }
                try
                {
                    script.OnPhysicsStep();
                }
                catch (Exception exception)
                {
                    ReportScriptError(script, nameof(Script.OnPhysicsStep), exception);
                }
            }
            Physics.Step(GameTime.PhysicsStep);
            ProcessRemovals();
            Input.AfterPhysicsStep(this);
            StepObserver?.AfterPhysicsStep();
        }
        FlushStarts();
        var frameCount = _scripts.Count;
        for (var i = 0; i < frameCount; i++)
        {
            var script = _scripts[i];
            if (!script.StartDone || !script.IsLive)
            {
                continue;
            }
            try
            {
                script.OnFrame();
            }
            catch (Exception exception)
            {
                ReportScriptError(script, nameof(Script.OnFrame), exception);
            }
        }
        TickDelayedRemovals(Time.DeltaTime);
        ProcessRemovals();
        Audio.Advance(Time.UnscaledDeltaTime);
        Input.EndFrame();
        ProcessSceneLoad();
        Store.EndFrame();
    }

    /// <summary>Copies a template (with children, components and field values) into the scene and brings it to life.</summary>
    public SceneObject Instantiate(SceneObject template, Vector3 position, float rotation = 0f, Transform? parent = null)
    {
        var copy = Pools.Take(template);
        copy.Transform.SetParent(parent, keepWorldPose: false);
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        AddToWorld(copy);
        RunCreationTree(copy);
        return copy;
    }

    /// <summary>Removes an object with its children at the end of the current step, or after a delay in game time.</summary>
    public void Remove(SceneObject target, float delaySeconds = 0f)
    {
        if (target.IsRemoved || target.World != this)
        {
            return;
        }
        if (delaySeconds > 0f)
        {
            _delayedRemovals.Add(new DelayedRemoval(target, null, delaySeconds));
            return;
        }
        if (!target.RemovalRequested)
        {
            target.RemovalRequested = true;
            _pendingObjectRemovals.Add(target);
        }
    }

    /// <summary>Removes a component or script at the end of the current step, or after a delay in game time.</summary>
    public void Remove(Component target, float delaySeconds = 0f)
    {
        if (target.IsRemoved)
        {
            return;
        }
        if (delaySeconds > 0f)
        {
            _delayedRemovals.Add(new DelayedRemoval(null, target, delaySeconds));
            return;
        }
        if (!target.RemovalRequested)
        {
            target.RemovalRequested = true;
            _pendingComponentRemovals.Add(target);
        }
    }

    /// <summary>Asks for a scene by name at the end of the frame. An unknown name is logged and ignored.</summary>
    public void LoadScene(string name)
    {
        if (!Content.HasScene(name))
        {
            Log.Write($"scene '{name}' does not exist; staying in '{ActiveScene?.Name}'");
            return;
        }
        _requestedScene = name;
    }

    /// <summary>Asks for the scene at this build index at the end of the frame.</summary>
    public void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= Content.BuildOrder.Count)
        {
            Log.Write($"no scene at build index {buildIndex}");
            return;
        }
        _requestedScene = Content.BuildOrder[buildIndex];
    }

    /// <summary>Asks for the loaded scene again, by its build index.</summary>
    public void ReloadScene()
    {
        if (ActiveScene is not null)
        {
            LoadScene(ActiveScene.BuildIndex);
        }
    }

    internal void ReportScriptError(Script script, string callback, Exception exception) =>
        Log.ScriptError(script, callback, exception is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : exception);

    internal void RunCreation(SceneObject obj) => RunCreationTree(obj);

    internal void AttachComponent(Component component)
    {
        if (component.Object.IsRemoved)
        {
            // Nothing runs or is drawn on an object that has left the world.
            component.IsRemoved = true;
            return;
        }
        RegisterComponent(component);
        if (component is Script script && component.Object.Created && component.Object.ActiveInHierarchy)
        {
            CreateScript(script);
        }
    }

    /// <summary>Hands a collision event to every script on <paramref name="target"/>.</summary>
    internal void DeliverCollision(SceneObject target, ContactPhase phase, Collision collision) =>
        DeliverContact(target, phase, collision, static (script, phase, other) => script.ReceiveCollision(phase, other), "collision ");

    /// <summary>Hands a trigger event to every script on <paramref name="target"/>.</summary>
    internal void DeliverTrigger(SceneObject target, ContactPhase phase, Collider2D other) =>
        DeliverContact(target, phase, other, static (script, phase, collider) => script.ReceiveTrigger(phase, collider), "trigger ");

    private void DeliverContact<TContact>(SceneObject target, ContactPhase phase, TContact contact, Action<Script, ContactPhase, TContact> receive, string kind)
    {
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Script script || !script.StartDone || !script.IsLive)
            {
                continue;
            }
            try
            {
                receive(script, phase, contact);
            }
            catch (Exception exception)
            {
                ReportScriptError(script, kind + phase, exception);
            }
        }
    }

    private void AddToWorld(SceneObject obj)
    {
        obj.World = this;
        Objects.Add(obj);
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            RegisterComponent(components[i]);
        }
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            AddToWorld(children[i].Object);
        }
    }

    private void RegisterComponent(Component component)
    {
        if (component is Script script)
        {
            _scripts.Add(script);
        }
        Components.Add(component);
        component.OnAttached();
    }

    private void RunCreationTree(SceneObject obj)
    {
        if (!obj.ActiveSelf || obj.IsRemoved)
        {
            return;
        }
        obj.Created = true;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Script script)
            {
                CreateScript(script);
            }
        }
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            RunCreationTree(children[i].Object);
        }
    }

    private void CreateScript(Script script)
    {
        if (script.CreationDone || script.IsRemoved)
        {
            return;
        }
        script.CreationDone = true;
        try
        {
            script.OnCreate();
        }
        catch (Exception exception)
        {
            ReportScriptError(script, nameof(Script.OnCreate), exception);
        }
        if (!script.StartQueued)
        {
            script.StartQueued = true;
            _pendingStarts.Add(script);
        }
    }

    private void FlushStarts()
    {
        if (_pendingStarts.Count == 0)
        {
            return;
        }
        var kept = 0;
        for (var i = 0; i < _pendingStarts.Count; i++)
        {
            var script = _pendingStarts[i];
            // A started script here is a pooled copy's, queued again after its earlier life was cut short.
            if (script.IsRemoved || script.StartDone || script.RemovalRequested && script.Object.IsRemoved)
            {
                continue;
            }
            if (!script.IsLive)
            {
                _pendingStarts[kept++] = script;
                continue;
            }
            script.StartDone = true;
            try
            {
                script.OnStart();
            }
            catch (Exception exception)
            {
                ReportScriptError(script, nameof(Script.OnStart), exception);
            }
        }
        _pendingStarts.RemoveRange(kept, _pendingStarts.Count - kept);
    }

    private void TickDelayedRemovals(float deltaTime)
    {
        for (var i = _delayedRemovals.Count - 1; i >= 0; i--)
        {
            var entry = _delayedRemovals[i];
            entry.Remaining -= deltaTime;
            if (entry.Remaining > 0f)
            {
                _delayedRemovals[i] = entry;
                continue;
            }
            _delayedRemovals.RemoveAt(i);
            if (entry.Object is not null)
            {
                Remove(entry.Object);
            }
            else if (entry.Component is not null)
            {
                Remove(entry.Component);
            }
        }
    }

    private void ProcessRemovals()
    {
        if (_pendingObjectRemovals.Count == 0 && _pendingComponentRemovals.Count == 0)
        {
            return;
        }
        for (var i = 0; i < _pendingComponentRemovals.Count; i++)
        {
            var component = _pendingComponentRemovals[i];
            if (component.IsRemoved)
            {
                continue;
            }
            DetachComponent(component);
            component.Object.RemoveComponentNow(component);
        }
        _pendingComponentRemovals.Clear();
        for (var i = 0; i < _pendingObjectRemovals.Count; i++)
        {
            var obj = _pendingObjectRemovals[i];
            if (obj.IsRemoved)
            {
                continue;
            }
            obj.Transform.Parent?.DetachChild(obj.Transform);
            RemoveTree(obj);
        }
        _pendingObjectRemovals.Clear();
        CompactAfterRemoval();
    }

    private void RemoveTree(SceneObject obj)
    {
        obj.IsRemoved = true;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (!components[i].IsRemoved)
            {
                DetachComponent(components[i]);
            }
        }
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            RemoveTree(children[i].Object);
        }
        if (obj.Pooled is { } pooled)
        {
            Pools.Return(pooled);
        }
    }

    private void DetachComponent(Component component)
    {
        component.IsRemoved = true;
        Components.NoteRemoved(component);
        component.OnDetached();
    }

    private void CompactAfterRemoval()
    {
        _scripts.RemoveAll(static s => s.IsRemoved);
        Components.DropRemoved();
        _delayedRemovals.RemoveAll(static d => d.Object?.IsRemoved == true || d.Component?.IsRemoved == true);
        Objects.Compact();
        Outlines.DropRemoved();
    }

    private void ProcessSceneLoad()
    {
        if (_startupOverride is not null && !_startupOverrideChecked)
        {
            _startupOverrideChecked = true;
            var target = _startupOverride;
            _startupOverride = null;
            if (!Content.HasScene(target))
            {
                Log.Write($"scene '{target}' does not exist; staying in '{ActiveScene?.Name}'");
            }
            else
            {
                _requestedScene = target;
            }
        }
        if (_requestedScene is null)
        {
            return;
        }
        var name = _requestedScene;
        _requestedScene = null;
        LoadSceneNow(name);
    }

    private void LoadSceneNow(string name)
    {
        var definition = Content.GetScene(name);
        var roots = new List<SceneObject>();
        foreach (var obj in Objects.All)
        {
            if (obj.Transform.Parent is null && !obj.KeptAcrossLoads && !obj.IsRemoved)
            {
                roots.Add(obj);
            }
        }
        foreach (var root in roots)
        {
            RemoveTree(root);
        }
        _pendingObjectRemovals.Clear();
        _pendingComponentRemovals.RemoveAll(static c => c.IsRemoved);
        CompactAfterRemoval();
        Physics.OnSceneUnloaded();
        ActiveScene = new SceneInfo(name, Content.BuildIndexOf(name));
        var copies = ObjectCloner.CloneForest(definition.Roots);
        foreach (var copy in copies)
        {
            AddToWorld(copy);
        }
        WarmPools();
        foreach (var copy in copies)
        {
            RunCreationTree(copy);
        }
        Store.Checkpoint();
    }

    /// <summary>Ready copies of what the scene's scripts can clone; room for them is made once the scene's start steps have run (<see cref="MakeRoomForClones"/>).</summary>
    private void WarmPools()
    {
        _cloneDemand = PoolDemand.Of(Objects.All);
        foreach (var (template, count) in _cloneDemand)
        {
            Pools.Warm(template, count);
        }
    }

    /// <summary>
    /// Room in the world's lists and ready physics states for every copy the pools hold ready, made
    /// after the scene's first start steps: what those clone (a chain laid at the start) takes room
    /// of its own, and the copies cloned in play then find theirs.
    /// </summary>
    private void MakeRoomForClones()
    {
        var demand = _cloneDemand!;
        _cloneDemand = null;
        int bodies = 0, colliders = 0, joints = 0, scripts = 0;
        Objects.Reserve(demand);
        foreach (var (template, count) in demand)
        {
            scripts += count * PoolDemand.ScriptsOf(template);
            var (templateBodies, templateColliders, templateJoints) = PoolDemand.PhysicsOf(template);
            // A collider may lose its rigid body in play and stand on a static body of its own.
            bodies += count * (templateBodies + templateColliders);
            colliders += count * templateColliders;
            joints += count * templateJoints;
        }
        Physics.ReserveStates(bodies, colliders, joints);
        Components.Reserve(demand);
        _scripts.EnsureCapacity(_scripts.Count + scripts);
        _pendingStarts.EnsureCapacity(scripts);
        _pendingObjectRemovals.EnsureCapacity(demand.Count);
        _delayedRemovals.EnsureCapacity(_delayedRemovals.Count + scripts);
        ChangedTransforms.EnsureCapacity(ChangedTransforms.Count + bodies);
    }

    private struct DelayedRemoval(SceneObject? obj, Component? component, float remaining)
    {
        public SceneObject? Object = obj;
        public Component? Component = component;
        public float Remaining = remaining;
    }
}

/// <summary>Which moment of a contact an event reports.</summary>
public enum ContactPhase
{
    Begin,
    Continue,
    End,
}
