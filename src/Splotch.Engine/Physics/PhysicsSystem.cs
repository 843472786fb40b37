using Splotch.Engine.Objects;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AetherWorld = nkast.Aether.Physics2D.Dynamics.World;
using World = Splotch.Engine.Runtime.World;

namespace Splotch.Engine.Physics;

/// <summary>
/// The world's 2D physics: bodies, colliders and joints of the live objects, stepped at the fixed step.
/// Components register when they enter the world and are built lazily, before the next step or
/// query, so their order on an object does not matter. Before each step the bodies follow what
/// scripts did to transforms and fields; after it the moving bodies write their pose back and
/// the contact events go out. The sources are split by concept: this front (step order,
/// registration), bodies, colliders and fixtures, joints, and queries.
/// </summary>
public sealed partial class PhysicsSystem
{
    private const float DegreesToRadians = MathF.PI / 180f;

    private const float RadiansToDegrees = 180f / MathF.PI;

    private readonly World _world;
    private readonly AetherWorld _space;
    private readonly ContactTracker _contacts = new();
    private int _nextId = 1;

    internal PhysicsSystem(World world, PhysicsSettings settings)
    {
        _world = world;
        Settings = settings;
        _space = new AetherWorld(ColliderShapes.ToAether(settings.Gravity));
        _space.ContactManager.PreSolve = DisableTriggerContact;
        _pointQuery = ReportPointCandidate;
        _rayQuery = ReportRayCandidate;
    }

    public PhysicsSettings Settings { get; }

    /// <summary>Bodies in the simulation, for tests: nothing removed may linger.</summary>
    internal int SimulatedBodyCount => _space.BodyList.Count;

    /// <summary>Pairs of colliders touching after the last step.</summary>
    internal int TouchingPairCount => _contacts.TouchingCount;

    /// <summary>Moving bodies the simulation keeps awake, for the benchmark: a sleeping world costs next to nothing.</summary>
    internal int AwakeBodyCount
    {
        get
        {
            var awake = 0;
            foreach (var body in _space.BodyList)
            {
                if (body is { Enabled: true, Awake: true } && body.BodyType != AetherBodyType.Static)
                {
                    awake++;
                }
            }
            return awake;
        }
    }

    internal void Step(float step)
    {
        Flush();
        SyncBodies(forStep: true, step);
        SyncColliders();
        SyncJoints();
        ApplyMassChanges();
        CommitTeleports();
        ApplyForces();
        _space.Gravity = ColliderShapes.ToAether(Settings.Gravity);
        var mark = LibraryMark();
        _space.Step(step);
        LibraryDone(mark);
        WriteBack();
        MarkRetiredBeforeCollect();
        _contacts.Collect(_space, skipFaulted: _faultedThisStep);
        if (_faultedThisStep)
        {
            _faultedThisStep = false;
            for (var i = 0; i < _bodies.Count; i++)
            {
                _bodies[i].Faulted = false;
            }
        }
        _contacts.Deliver(_world);
        FreeRetired(all: false);
    }

    internal void OnSceneUnloaded()
    {
        Flush();
        TakeChangedTransforms();
        _contacts.DropRemoved();
        FreeRetired(all: true);
    }

    /// <summary>Queries see what scripts did since the last step: new and changed components, moved transforms.</summary>
    private void PrepareQuery()
    {
        Flush();
        SyncBodies(forStep: false, 0f);
        SyncColliders();
        ApplyMassChanges();
        CommitTeleports();
    }

    /// <summary>Builds, enables, disables and re-homes what registration and activity changes queued.</summary>
    private void Flush()
    {
        for (var i = 0; i < _queuedBodies.Count; i++)
        {
            var state = _queuedBodies[i];
            state.Queued = false;
            if (!state.Removed)
            {
                RefreshBody(state);
            }
        }
        _queuedBodies.Clear();
        for (var i = 0; i < _queuedColliders.Count; i++)
        {
            var state = _queuedColliders[i];
            state.Queued = false;
            if (!state.Removed)
            {
                RefreshCollider(state);
            }
        }
        _queuedColliders.Clear();
        if (_bodyOrderDirty)
        {
            _bodyOrderDirty = false;
            SortBodiesByDepth();
        }
    }

    internal void Register(Rigidbody2D body)
    {
        var state = NewBodyState(body, body.Transform, _nextId++);
        body.Handle = state;
        _bodies.Add(state);
        _bodyOrderDirty = true;
        Queue(state);
        // Colliders already built on this object or below it may now belong to this body.
        QueueCollidersBelow(body.Object);
    }

    internal void Register(Collider2D collider)
    {
        var state = NewColliderState(collider);
        collider.Handle = state;
        _colliders.Add(state);
        Queue(state);
    }

    internal void Register(DistanceJoint2D joint)
    {
        joint.Handle = NewJointState(joint);
        _joints.Add((JointState)joint.Handle);
        _jointsDirty = true;
    }

    internal void Unregister(Rigidbody2D body)
    {
        if (body.Handle is not BodyState state || state.Removed)
        {
            return;
        }
        state.Removed = true;
        body.Handle = null;
        for (var i = 0; i < state.Colliders.Count; i++)
        {
            var collider = state.Colliders[i];
            // The fixtures go with the body; the colliders find their new owner (or stand static) at the next flush.
            collider.Fixtures.Clear();
            collider.Owner = null;
            Queue(collider);
        }
        state.Colliders.Clear();
        DestroyBody(state);
        _bodies.Remove(state);
        _jointsDirty = true;
        Retire(state);
    }

    internal void Unregister(Collider2D collider)
    {
        if (collider.Handle is not ColliderState state || state.Removed)
        {
            return;
        }
        state.Removed = true;
        collider.Handle = null;
        DetachFromOwner(state);
        if (state.OwnStatic is { } own)
        {
            DestroyBody(own);
            state.OwnStatic = null;
            Retire(own);
        }
        _colliders.Remove(state);
        Retire(state);
    }

    internal void Unregister(DistanceJoint2D joint)
    {
        if (joint.Handle is not JointState state)
        {
            return;
        }
        state.Removed = true;
        joint.Handle = null;
        DestroyJoint(state);
        _joints.Remove(state);
        Retire(state);
    }

    internal void ActivityChanged(Rigidbody2D body)
    {
        if (body.Handle is BodyState state)
        {
            Queue(state);
            _jointsDirty = true;
        }
    }

    internal void ActivityChanged(Collider2D collider)
    {
        if (collider.Handle is ColliderState state)
        {
            Queue(state);
        }
    }

    internal void ActivityChanged(DistanceJoint2D joint) => _jointsDirty = true;

    /// <summary>A script set one of the collider's shape or surface values.</summary>
    internal void ColliderChanged(Collider2D collider)
    {
        if (collider.Handle is ColliderState state)
        {
            MarkChanged(state);
        }
    }

    internal void LayerChanged(SceneObject obj) => MarkCollidersChanged(obj);

    private void Queue(BodyState state)
    {
        if (!state.Queued)
        {
            state.Queued = true;
            _queuedBodies.Add(state);
        }
    }

    private void Queue(ColliderState state)
    {
        if (!state.Queued)
        {
            state.Queued = true;
            _queuedColliders.Add(state);
        }
    }

    private void QueueCollidersBelow(SceneObject obj)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider2D { Handle: ColliderState state })
            {
                Queue(state);
            }
        }
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            QueueCollidersBelow(children[i].Object);
        }
    }
}
