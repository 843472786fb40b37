using System.Numerics;
using System.Runtime.InteropServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using nkast.Aether.Physics2D.Dynamics.Joints;
using Splotch.Engine.Objects;
using Splotch.Engine.Rendering;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AetherWorld = nkast.Aether.Physics2D.Dynamics.World;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using World = Splotch.Engine.Runtime.World;

namespace Splotch.Engine.Physics;

/// <summary>
/// The world's 2D physics: bodies, colliders and joints of the live objects, stepped at the fixed step.
/// Components register when they enter the world and are built lazily, before the next step or
/// query, so their order on an object does not matter. Before each step the bodies follow what
/// scripts did to transforms and fields; after it the moving bodies write their pose back and
/// the contact events go out.
/// </summary>
public sealed class PhysicsSystem
{
    /// <summary>A kinematic body moved further than this in one step jumps there instead of sweeping (and pushing) through.</summary>
    private const float MaxSweepDistance = 1f;

    private const float MaxSweepRadians = 0.5f;

    /// <summary>Rays without an end (infinite distance) stop here.</summary>
    private const float MaxRayLength = 100_000f;

    private const float PointQueryMargin = 1e-4f;

    private const float DegreesToRadians = MathF.PI / 180f;

    private const float RadiansToDegrees = 180f / MathF.PI;

    /// <summary>Joint anchors closer than this give the solver no direction to work along.</summary>
    private const float MinimumJointAxis = 1e-4f;

    /// <summary>How far apart coincident joint anchors are set: the library's slop, too little to see.</summary>
    private const float JointAxisFallbackLength = nkast.Aether.Physics2D.Settings.LinearSlop;

    private readonly World _world;
    private readonly AetherWorld _space;
    private readonly List<BodyState> _bodies = [];
    private readonly List<ColliderState> _colliders = [];
    private readonly List<JointState> _joints = [];
    private readonly List<BodyState> _queuedBodies = [];
    private readonly List<ColliderState> _queuedColliders = [];
    private readonly List<ColliderState> _changedColliders = [];
    private readonly List<Shape> _shapeScratch = [];
    private readonly ContactTracker _contacts = new();
    private readonly QueryReportFixtureDelegate _pointQuery;
    private readonly RayCastReportFixtureDelegate _rayQuery;
    private Body? _anchorBody;
    private int _nextId = 1;
    private bool _jointsDirty;
    private bool _bodyOrderDirty;
    private bool _pairUpdatePending;
    private bool _faultedThisStep;
    private int _seenSettingsRevision = -1;

    private AVector2 _queryPoint;
    private int _queryMask;
    private ColliderState? _queryBest;
    private float _queryBestFraction;
    private AVector2 _queryBestPoint;
    private AVector2 _queryBestNormal;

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

    /// <summary>Casts a ray; a collider that contains the origin is reported at distance 0 before anything along the ray.</summary>
    public bool Raycast(Vector2 origin, Vector2 direction, float distance, out RaycastHit2D hit, int layerMask = PhysicsSettings.AllLayers)
    {
        PrepareQuery();
        var length = direction.Length();
        var unit = length > 0f ? direction / length : Vector2.Zero;
        if (FindTopmost(origin, layerMask) is { } inside)
        {
            hit = new RaycastHit2D(inside.Component, origin, -unit, 0f);
            return true;
        }
        if (!(length > 0f) || !(distance > 0f))
        {
            hit = default;
            return false;
        }
        var end = origin + unit * MathF.Min(distance, MaxRayLength);
        _queryMask = layerMask;
        _queryBest = null;
        _queryBestFraction = float.MaxValue;
        _space.RayCast(_rayQuery, ColliderShapes.ToAether(origin), ColliderShapes.ToAether(end));
        var best = _queryBest;
        _queryBest = null;
        if (best is null)
        {
            hit = default;
            return false;
        }
        hit = new RaycastHit2D(best.Component, ColliderShapes.ToNumerics(_queryBestPoint), ColliderShapes.ToNumerics(_queryBestNormal), _queryBestFraction * Vector2.Distance(origin, end));
        return true;
    }

    /// <summary>
    /// The collider containing the point, triggers included, or null. When several do, the one
    /// drawn on top wins: the highest sprite sorting order on its object or an ancestor, then the
    /// smallest world z (nearest the camera), then the one that entered the world last.
    /// </summary>
    public Collider2D? OverlapPoint(Vector2 point, int layerMask = PhysicsSettings.AllLayers)
    {
        PrepareQuery();
        return FindTopmost(point, layerMask)?.Component;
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
        _space.Step(step);
        WriteBack();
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
    }

    internal void OnSceneUnloaded()
    {
        Flush();
        TakeChangedTransforms();
        _contacts.DropRemoved();
    }

    internal void Register(Rigidbody2D body)
    {
        var state = new BodyState(body, body.Transform, _nextId++);
        body.Handle = state;
        _bodies.Add(state);
        _bodyOrderDirty = true;
        Queue(state);
        // Colliders already built on this object or below it may now belong to this body.
        QueueCollidersBelow(body.Object);
    }

    internal void Register(Collider2D collider)
    {
        var state = new ColliderState(collider, _nextId++);
        collider.Handle = state;
        _colliders.Add(state);
        Queue(state);
    }

    internal void Register(DistanceJoint2D joint)
    {
        joint.Handle = new JointState(joint);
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
        }
        _colliders.Remove(state);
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

    internal Vector2? GetVelocity(Rigidbody2D body) =>
        body.Handle is BodyState { Body: { } simulated } ? ColliderShapes.ToNumerics(simulated.LinearVelocity) : null;

    internal void SetVelocity(Rigidbody2D body, Vector2 velocity)
    {
        if (body.Handle is not BodyState { Body: { } simulated } state)
        {
            return;
        }
        var value = ColliderShapes.ToAether(velocity);
        state.ScriptVelocity = value;
        simulated.LinearVelocity = value;
    }

    internal float? GetAngularVelocity(Rigidbody2D body) =>
        body.Handle is BodyState { Body: { } simulated } ? simulated.AngularVelocity * RadiansToDegrees : null;

    internal void SetAngularVelocity(Rigidbody2D body, float degreesPerSecond)
    {
        if (body.Handle is not BodyState { Body: { } simulated } state)
        {
            return;
        }
        state.ScriptAngularVelocity = degreesPerSecond * DegreesToRadians;
        simulated.AngularVelocity = state.ScriptAngularVelocity;
    }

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

    private void RefreshBody(BodyState state)
    {
        var rigidbody = state.Rigidbody!;
        var live = rigidbody.IsLive;
        if (state.Body is null)
        {
            if (!live)
            {
                return;
            }
            var transform = state.Transform;
            var position = transform.Position;
            var rotation = transform.Rotation;
            var body = _space.CreateBody(new AVector2(position.X, position.Y), rotation * DegreesToRadians, ToAether(rigidbody.BodyType));
            body.Tag = state;
            body.IgnoreCCD = true;
            state.Body = body;
            state.AppliedType = rigidbody.BodyType;
            state.SeenRevision = transform.Revision;
            state.SeenScale = transform.LossyScale;
            state.TransformPosition = new Vector2(position.X, position.Y);
            state.TransformRotation = rotation;
            state.BodyPosition = body.Position;
            state.BodyAngle = body.Rotation;
            ApplyParameters(state);
            state.ScriptVelocity = ColliderShapes.ToAether(rigidbody.InitialVelocity);
            state.ScriptAngularVelocity = rigidbody.InitialAngularVelocity * DegreesToRadians;
            body.LinearVelocity = state.ScriptVelocity;
            body.AngularVelocity = state.ScriptAngularVelocity;
            state.MassDirty = true;
            QueueCollidersBelow(rigidbody.Object);
            _jointsDirty = true;
            return;
        }
        if (state.Body.Enabled != live)
        {
            state.Body.Enabled = live;
            // A body coming back takes up its transform's pose, wherever that went meanwhile.
            state.SeenRevision = -1;
            _jointsDirty = true;
        }
    }

    private void RefreshCollider(ColliderState state)
    {
        var collider = state.Component;
        state.Active = collider.IsLive;
        if (!state.Active)
        {
            DestroyFixtures(state);
            if (state.OwnStatic?.Body is { } ownBody)
            {
                ownBody.Enabled = false;
            }
            return;
        }
        var owner = OwnerOf(collider);
        if (owner is null)
        {
            owner = state.OwnStatic ??= CreateOwnStatic(state);
            owner.Body!.Enabled = true;
            FollowTransform(owner);
        }
        else if (state.OwnStatic is { } own)
        {
            DetachFromOwner(state);
            DestroyBody(own);
            state.OwnStatic = null;
        }
        if (state.Owner != owner)
        {
            DetachFromOwner(state);
            state.Owner = owner;
            owner.Colliders.Add(state);
        }
        if (owner.Body is not null)
        {
            BuildFixtures(state);
        }
    }

    /// <summary>The built state of the collider's rigid body, or null when it stands static.</summary>
    private static BodyState? OwnerOf(Collider2D collider) =>
        collider.AttachedBody?.Handle is BodyState { Removed: false } state ? state : null;

    private BodyState CreateOwnStatic(ColliderState collider)
    {
        var transform = collider.Component.Transform;
        var position = transform.Position;
        var rotation = transform.Rotation;
        var body = _space.CreateBody(new AVector2(position.X, position.Y), rotation * DegreesToRadians, AetherBodyType.Static);
        body.IgnoreCCD = true;
        var state = new BodyState(null, transform, collider.Id)
        {
            Body = body,
            AppliedType = BodyType.Static,
            SeenRevision = transform.Revision,
            SeenScale = transform.LossyScale,
            TransformPosition = new Vector2(position.X, position.Y),
            TransformRotation = rotation,
            BodyPosition = body.Position,
            BodyAngle = body.Rotation,
        };
        body.Tag = state;
        return state;
    }

    private void DetachFromOwner(ColliderState state)
    {
        DestroyFixtures(state);
        if (state.Owner is { } owner)
        {
            owner.Colliders.Remove(state);
            state.Owner = null;
        }
    }

    private static void DestroyFixtures(ColliderState state)
    {
        if (state.Fixtures.Count == 0)
        {
            return;
        }
        if (state.Owner is { Body: { } body } owner)
        {
            for (var i = 0; i < state.Fixtures.Count; i++)
            {
                body.Remove(state.Fixtures[i]);
            }
            owner.MassDirty = true;
        }
        state.Fixtures.Clear();
    }

    private void DestroyBody(BodyState state)
    {
        if (state.Body is { } body)
        {
            _space.Remove(body);
            state.Body = null;
        }
    }

    /// <summary>(Re)creates the collider's fixtures from its current fields, placement and layer.</summary>
    private void BuildFixtures(ColliderState state)
    {
        DestroyFixtures(state);
        var owner = state.Owner!;
        var collider = state.Component;
        var transform = collider.Transform;
        state.SeenRevision = transform.Revision;
        state.Placement = PlacementIn(owner, transform);
        RememberFields(state);
        _shapeScratch.Clear();
        ColliderShapes.Build(collider, state.Placement, _shapeScratch);
        for (var i = 0; i < _shapeScratch.Count; i++)
        {
            var fixture = owner.Body!.CreateFixture(_shapeScratch[i]);
            fixture.Tag = state;
            fixture.Friction = collider.Friction;
            fixture.Restitution = collider.Bounciness;
            state.Fixtures.Add(fixture);
        }
        _shapeScratch.Clear();
        state.SeenSettingsRevision = -1;
        ApplyFilter(state);
        owner.MassDirty = true;
        // A new or resized shape should meet what it now touches in the coming step.
        if (owner.Body!.BodyType != AetherBodyType.Static)
        {
            owner.Body.Awake = true;
        }
        else
        {
            WakeTouching(owner.Body);
        }
    }

    private static ShapePlacement PlacementIn(BodyState owner, Objects.Transform transform)
    {
        var scale = transform.LossyScale;
        if (transform == owner.Transform)
        {
            return new ShapePlacement(Vector2.Zero, 0f, new Vector2(scale.X, scale.Y));
        }
        var (position, rotation) = RelativePose(transform, owner.Transform);
        return new ShapePlacement(position, rotation, new Vector2(scale.X, scale.Y));
    }

    /// <summary>
    /// The pose of <paramref name="node"/> in the (unscaled) frame of its ancestor <paramref name="body"/>,
    /// built from local values only, so it stays bit-identical while the body moves.
    /// </summary>
    private static (Vector2 Position, float Rotation) RelativePose(Objects.Transform node, Objects.Transform body)
    {
        var parent = node.Parent;
        if (parent is null || node == body)
        {
            return (Vector2.Zero, 0f);
        }
        var (parentPosition, parentRotation) = parent == body ? (Vector2.Zero, 0f) : RelativePose(parent, body);
        var parentScale = parent.LossyScale;
        var local = node.LocalPosition;
        var offset = Objects.Transform.Rotate(new Vector2(local.X * parentScale.X, local.Y * parentScale.Y), parentRotation);
        return (parentPosition + offset, parentRotation + node.LocalRotation);
    }

    private static void RememberFields(ColliderState state)
    {
        var collider = state.Component;
        state.IsTrigger = collider.IsTrigger;
        state.Offset = collider.Offset;
        state.Friction = collider.Friction;
        state.Bounciness = collider.Bounciness;
        (state.Extent, state.Points) = ShapeFields(collider);
    }

    private static (Vector2 Extent, Vector2[]? Points) ShapeFields(Collider2D collider) => collider switch
    {
        BoxCollider2D box => (box.Size, null),
        CircleCollider2D circle => (new Vector2(circle.Radius, 0f), null),
        PolygonCollider2D polygon => (Vector2.Zero, polygon.Points),
        EdgeCollider2D edge => (Vector2.Zero, edge.Points),
        _ => (Vector2.Zero, null),
    };

    private static bool FieldsChanged(ColliderState state)
    {
        var collider = state.Component;
        if (collider.IsTrigger != state.IsTrigger || collider.Offset != state.Offset)
        {
            return true;
        }
        // Tested on the exact type: this runs for every collider in every step.
        return collider switch
        {
            BoxCollider2D box => box.Size != state.Extent,
            CircleCollider2D circle => circle.Radius != state.Extent.X,
            PolygonCollider2D polygon => !ReferenceEquals(polygon.Points, state.Points),
            EdgeCollider2D edge => !ReferenceEquals(edge.Points, state.Points),
            _ => false,
        };
    }

    private void ApplyFilter(ColliderState state)
    {
        var layer = state.Layer;
        state.SeenLayerRevision = state.Object.LayerRevision;
        state.SeenSettingsRevision = Settings.Revision;
        var category = (Category)(1 << layer);
        var collidesWith = (Category)unchecked((int)Settings.MaskOf(layer));
        for (var i = 0; i < state.Fixtures.Count; i++)
        {
            var fixture = state.Fixtures[i];
            fixture.CollisionCategories = category;
            fixture.CollidesWith = collidesWith;
        }
    }

    private static void ApplyParameters(BodyState state)
    {
        var rigidbody = state.Rigidbody!;
        var body = state.Body!;
        if (rigidbody.BodyType != state.AppliedType)
        {
            body.BodyType = ToAether(rigidbody.BodyType);
            state.AppliedType = rigidbody.BodyType;
            state.ScriptVelocity = body.LinearVelocity;
            state.ScriptAngularVelocity = body.AngularVelocity;
            state.MassDirty = true;
        }
        if (rigidbody.LinearDrag != state.AppliedLinearDrag)
        {
            state.AppliedLinearDrag = rigidbody.LinearDrag;
            body.LinearDamping = MathF.Max(0f, rigidbody.LinearDrag);
        }
        if (rigidbody.AngularDrag != state.AppliedAngularDrag)
        {
            state.AppliedAngularDrag = rigidbody.AngularDrag;
            body.AngularDamping = MathF.Max(0f, rigidbody.AngularDrag);
        }
        if (rigidbody.GravityScale != state.AppliedGravityScale)
        {
            state.AppliedGravityScale = rigidbody.GravityScale;
            // The library knows gravity on or off; other scales get the difference as a force each step.
            body.IgnoreGravity = rigidbody.GravityScale == 0f;
        }
        if (rigidbody.FreezeRotation != state.AppliedFreezeRotation)
        {
            state.AppliedFreezeRotation = rigidbody.FreezeRotation;
            body.FixedRotation = rigidbody.FreezeRotation;
            state.MassDirty = true;
        }
        if (rigidbody.Mass != state.AppliedMass)
        {
            state.AppliedMass = rigidbody.Mass;
            state.MassDirty = true;
        }
    }

    private void ApplyMassChanges()
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var state = _bodies[i];
            if (state.MassDirty && state.Body is not null)
            {
                state.MassDirty = false;
                ApplyMass(state);
            }
        }
    }

    /// <summary>
    /// The library derives mass from density, and every added fixture resets it; the shapes carry
    /// density 1, so their mass is their area, and the body gets the set mass with the inertia
    /// scaled to match.
    /// </summary>
    private static void ApplyMass(BodyState state)
    {
        var body = state.Body!;
        if (body.BodyType != AetherBodyType.Dynamic)
        {
            return;
        }
        body.ResetMassData();
        var area = 0f;
        foreach (var fixture in body.FixtureList)
        {
            area += fixture.Shape.MassData.Mass;
        }
        var mass = state.Rigidbody!.Mass > 0f ? state.Rigidbody.Mass : 1f;
        if (!(area > 0f))
        {
            body.Mass = mass;
            return;
        }
        var center = body.LocalCenter;
        var centerSquared = center.X * center.X + center.Y * center.Y;
        var inertiaAboutCenter = body.Inertia - body.Mass * centerSquared;
        body.Mass = mass;
        if (!body.FixedRotation && inertiaAboutCenter > 0f)
        {
            body.Inertia = inertiaAboutCenter * (mass / area) + mass * centerSquared;
        }
    }

    /// <summary>Bodies follow script changes of their transform: a teleport, or a carried move for a kinematic body in a step.</summary>
    private void SyncBodies(bool forStep, float step)
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var state = _bodies[i];
            var body = state.Body;
            if (body is null || !body.Enabled)
            {
                continue;
            }
            ApplyParameters(state);
            var transform = state.Transform;
            var revision = transform.Revision;
            if (revision == state.SeenRevision)
            {
                continue;
            }
            var kinematic = body.BodyType == AetherBodyType.Kinematic;
            if (kinematic && !forStep)
            {
                // Kinematic bodies move in the step, where their displacement becomes a push.
                continue;
            }
            state.SeenRevision = revision;
            var scale = transform.LossyScale;
            if (scale != state.SeenScale)
            {
                state.SeenScale = scale;
                for (var c = 0; c < state.Colliders.Count; c++)
                {
                    state.Colliders[c].SeenRevision = -1;
                }
            }
            var depth = DepthOf(transform);
            if (depth != state.Depth)
            {
                state.Depth = depth;
                _bodyOrderDirty = true;
            }
            var world = transform.Position;
            var position = new Vector2(world.X, world.Y);
            var rotation = transform.Rotation;
            if (position == state.TransformPosition && rotation == state.TransformRotation)
            {
                continue;
            }
            if (!AcceptsPose(state, position, rotation))
            {
                continue;
            }
            state.TransformPosition = position;
            state.TransformRotation = rotation;
            var target = new AVector2(position.X, position.Y);
            var angle = rotation * DegreesToRadians;
            if (kinematic && TryDrive(state, body, target, angle, step))
            {
                continue;
            }
            Teleport(state, body, target, angle);
        }
        if (_bodyOrderDirty)
        {
            _bodyOrderDirty = false;
            SortBodiesByDepth();
        }
    }

    private static bool TryDrive(BodyState state, Body body, AVector2 target, float angle, float step)
    {
        var displacement = target - body.Position;
        var turn = NormalizeRadians(angle - body.Rotation);
        if (displacement.LengthSquared() > MaxSweepDistance * MaxSweepDistance || MathF.Abs(turn) > MaxSweepRadians)
        {
            return false;
        }
        state.Driven = true;
        state.DriveTarget = target;
        state.DriveAngle = angle;
        body.LinearVelocity = state.ScriptVelocity + displacement * (1f / step);
        body.AngularVelocity = state.ScriptAngularVelocity + turn / step;
        body.Awake = true;
        return true;
    }

    private void Teleport(BodyState state, Body body, AVector2 position, float angle)
    {
        body.SetTransformIgnoreContacts(ref position, angle);
        state.BodyPosition = body.Position;
        state.BodyAngle = body.Rotation;
        // Setting the pose alone leaves a sleeping body asleep, hanging wherever it was put.
        if (body.BodyType != AetherBodyType.Static)
        {
            body.Awake = true;
        }
        else
        {
            WakeTouching(body);
        }
        _pairUpdatePending = true;
    }

    /// <summary>Puts a collider's own static body where its transform now is.</summary>
    private void FollowTransform(BodyState own)
    {
        var transform = own.Transform;
        var world = transform.Position;
        var position = new Vector2(world.X, world.Y);
        var rotation = transform.Rotation;
        if ((position != own.TransformPosition || rotation != own.TransformRotation) && AcceptsPose(own, position, rotation))
        {
            own.TransformPosition = position;
            own.TransformRotation = rotation;
            Teleport(own, own.Body!, new AVector2(position.X, position.Y), rotation * DegreesToRadians);
        }
    }

    private static void WakeTouching(Body body)
    {
        for (var edge = body.ContactList; edge is not null; edge = edge.Next)
        {
            edge.Other.Awake = true;
        }
    }

    /// <summary>New overlaps of teleported bodies are found now, so the coming step already sees them.</summary>
    private void CommitTeleports()
    {
        if (!_pairUpdatePending)
        {
            return;
        }
        _pairUpdatePending = false;
        for (var i = 0; i < _bodies.Count; i++)
        {
            if (_bodies[i].Body is { Enabled: true } body)
            {
                // The library's pair search is internal; a pose set through the public call runs it once for all moves.
                var position = body.Position;
                body.SetTransform(ref position, body.Rotation);
                return;
            }
        }
        for (var i = 0; i < _colliders.Count; i++)
        {
            if (_colliders[i].OwnStatic?.Body is { Enabled: true } body)
            {
                var position = body.Position;
                body.SetTransform(ref position, body.Rotation);
                return;
            }
        }
    }

    /// <summary>
    /// Colliders follow changes of their transform (placement, scale, parent), layer and fields.
    /// Only those told about since the last sync are looked at: the ones under changed transforms,
    /// with changed values or layer, or all after a change of the layer matrix.
    /// </summary>
    private void SyncColliders()
    {
        TakeChangedTransforms();
        if (Settings.Revision != _seenSettingsRevision)
        {
            _seenSettingsRevision = Settings.Revision;
            foreach (var state in CollectionsMarshal.AsSpan(_colliders))
            {
                MarkChanged(state);
            }
        }
        var settingsRevision = Settings.Revision;
        // Re-syncing only notes new poses and rebuilds fixtures; nothing in it adds to the list.
        foreach (var state in CollectionsMarshal.AsSpan(_changedColliders))
        {
            state.Changed = false;
            if (state.Removed || !state.Active)
            {
                continue;
            }
            var collider = state.Component;
            if (state.Transform.Revision != state.SeenRevision)
            {
                SyncColliderTransform(state);
            }
            else if (FieldsChanged(state))
            {
                RefreshCollider(state);
            }
            if (state.Friction != collider.Friction || state.Bounciness != collider.Bounciness)
            {
                // Friction and bounce change in place; contacts already made keep their mix until they end.
                state.Friction = collider.Friction;
                state.Bounciness = collider.Bounciness;
                for (var f = 0; f < state.Fixtures.Count; f++)
                {
                    state.Fixtures[f].Friction = collider.Friction;
                    state.Fixtures[f].Restitution = collider.Bounciness;
                }
            }
            if (state.Object.LayerRevision != state.SeenLayerRevision || settingsRevision != state.SeenSettingsRevision)
            {
                ApplyFilter(state);
            }
        }
        _changedColliders.Clear();
    }

    /// <summary>Empties the world's list of changed transforms into the list of colliders to re-sync.</summary>
    private void TakeChangedTransforms()
    {
        var changed = _world.ChangedTransforms;
        foreach (var transform in CollectionsMarshal.AsSpan(changed))
        {
            transform.ChangeQueued = false;
            MarkCollidersChanged(transform.Object);
        }
        changed.Clear();
    }

    private void MarkCollidersChanged(SceneObject obj)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider2D { Handle: ColliderState state })
            {
                MarkChanged(state);
            }
        }
    }

    private void MarkChanged(ColliderState state)
    {
        if (!state.Changed)
        {
            state.Changed = true;
            _changedColliders.Add(state);
        }
    }

    private void SyncColliderTransform(ColliderState state)
    {
        var collider = state.Component;
        var transform = collider.Transform;
        var owner = OwnerOf(collider);
        if (owner != (state.OwnStatic is null ? state.Owner : null))
        {
            // Moved under another body, or out from under one.
            RefreshCollider(state);
            return;
        }
        state.SeenRevision = transform.Revision;
        if (state.OwnStatic is { } own)
        {
            FollowTransform(own);
        }
        if (state.Owner is { Body: not null } current && (PlacementIn(current, transform) != state.Placement || FieldsChanged(state)))
        {
            BuildFixtures(state);
        }
    }

    private void SyncJoints()
    {
        for (var i = 0; i < _joints.Count; i++)
        {
            var state = _joints[i];
            var joint = state.Component;
            if (!_jointsDirty && state.Joint is { } built && built.World is not null && state.BuiltRevision == joint.Revision
                && state.BuiltRope == joint.MaxDistanceOnly && state.BuiltAnchor == joint.Anchor && state.BuiltConnectedAnchor == joint.ConnectedAnchor
                && built.BodyB == ConnectedBodyOf(joint))
            {
                UpdateLength(built, joint);
                continue;
            }
            RefreshJoint(state);
        }
        _jointsDirty = false;
        for (var i = 0; i < _joints.Count; i++)
        {
            if (_joints[i].Joint is { World: not null } built)
            {
                GiveCoincidentAnchorsAnAxis(built);
            }
        }
    }

    /// <summary>
    /// The library normalises the axis between a joint's anchors unguarded, so anchors on one point
    /// (a segment cloned onto the one it hangs from) would turn the whole island's poses into NaN.
    /// Such a joint gets an axis for the step: a movable end is set off by a hair along gravity,
    /// the joint's own body below the connected one.
    /// </summary>
    private void GiveCoincidentAnchorsAnAxis(Joint joint)
    {
        var separation = joint.WorldAnchorA - joint.WorldAnchorB;
        if (separation.LengthSquared() >= MinimumJointAxis * MinimumJointAxis)
        {
            return;
        }
        var gravity = Settings.Gravity;
        var down = gravity.LengthSquared() > 0f ? ColliderShapes.ToAether(Vector2.Normalize(gravity)) : new AVector2(0f, -1f);
        var offset = down * JointAxisFallbackLength;
        if (joint.BodyA.BodyType == AetherBodyType.Dynamic)
        {
            Nudge(joint.BodyA, offset);
        }
        else if (joint.BodyB.BodyType == AetherBodyType.Dynamic)
        {
            Nudge(joint.BodyB, -offset);
        }
    }

    private static void Nudge(Body body, AVector2 offset)
    {
        var position = body.Position + offset;
        body.SetTransformIgnoreContacts(ref position, body.Rotation);
        body.Awake = true;
    }

    private Body? ConnectedBodyOf(DistanceJoint2D joint) =>
        joint.ConnectedBody is null ? _anchorBody : (joint.ConnectedBody.Handle as BodyState)?.Body;

    private static void UpdateLength(Joint joint, DistanceJoint2D component)
    {
        var length = MathF.Max(component.Distance, nkast.Aether.Physics2D.Settings.LinearSlop);
        switch (joint)
        {
            case DistanceJoint distance when distance.Length != length:
                distance.Length = length;
                break;
            case RopeJoint rope when rope.MaxLength != length:
                rope.MaxLength = length;
                break;
        }
    }

    private void RefreshJoint(JointState state)
    {
        var joint = state.Component;
        var own = joint.Object.GetComponent<Rigidbody2D>()?.Handle as BodyState;
        var connected = joint.ConnectedBody;
        var connectedState = connected?.Handle as BodyState;
        var usable = joint.IsLive && own is { Body.Enabled: true } && own.Rigidbody!.IsLive
            && (connected is null || connectedState is { Body.Enabled: true } && connected.IsLive);
        if (own is null && joint.IsLive && !state.Warned)
        {
            state.Warned = true;
            _world.Log.Write($"DistanceJoint2D on '{joint.Object.Path}' has no Rigidbody2D on its object; it holds nothing");
        }
        var bodyA = usable ? own!.Body! : null;
        var bodyB = usable ? connectedState?.Body ?? AnchorBody() : null;
        if (state.Joint is { } existing && existing.World is not null && existing.BodyA == bodyA && existing.BodyB == bodyB
            && state.BuiltRevision == joint.Revision && state.BuiltRope == joint.MaxDistanceOnly
            && state.BuiltAnchor == joint.Anchor && state.BuiltConnectedAnchor == joint.ConnectedAnchor)
        {
            UpdateLength(existing, joint);
            return;
        }
        DestroyJoint(state);
        if (bodyA is null || bodyB is null)
        {
            return;
        }
        var anchorA = ColliderShapes.ToAether(Scaled(joint.Anchor, joint.Transform));
        var anchorB = ColliderShapes.ToAether(connected is null ? joint.ConnectedAnchor : Scaled(joint.ConnectedAnchor, connected.Transform));
        Joint created = joint.MaxDistanceOnly ? new RopeJoint(bodyA, bodyB, anchorA, anchorB) : new DistanceJoint(bodyA, bodyB, anchorA, anchorB);
        UpdateLength(created, joint);
        _space.Add(created);
        state.Joint = created;
        state.BuiltRevision = joint.Revision;
        state.BuiltRope = joint.MaxDistanceOnly;
        state.BuiltAnchor = joint.Anchor;
        state.BuiltConnectedAnchor = joint.ConnectedAnchor;
        bodyA.Awake = true;
    }

    private static Vector2 Scaled(Vector2 local, Objects.Transform transform)
    {
        var scale = transform.LossyScale;
        return new Vector2(local.X * scale.X, local.Y * scale.Y);
    }

    /// <summary>The static body at the world origin that holds joints without a connected body.</summary>
    private Body AnchorBody() => _anchorBody ??= _space.CreateBody(AVector2.Zero, 0f, AetherBodyType.Static);

    private void DestroyJoint(JointState state)
    {
        if (state.Joint is { } joint)
        {
            if (joint.World is not null)
            {
                _space.Remove(joint);
            }
            state.Joint = null;
        }
    }

    private void ApplyForces()
    {
        var gravity = Settings.Gravity;
        for (var i = 0; i < _bodies.Count; i++)
        {
            var state = _bodies[i];
            var rigidbody = state.Rigidbody!;
            var (force, impulse, torque) = rigidbody.TakePending();
            if (state.Body is not { Enabled: true } body || body.BodyType != AetherBodyType.Dynamic)
            {
                continue;
            }
            var center = body.WorldCenter;
            if (force != Vector2.Zero)
            {
                var value = ColliderShapes.ToAether(force);
                body.ApplyForce(ref value, ref center);
            }
            if (impulse != Vector2.Zero)
            {
                var value = ColliderShapes.ToAether(impulse);
                body.ApplyLinearImpulse(ref value, ref center);
            }
            if (torque != 0f)
            {
                body.ApplyTorque(torque);
            }
            var scale = rigidbody.GravityScale;
            if (scale != 1f && scale != 0f && body.Awake)
            {
                var extra = ColliderShapes.ToAether(gravity * ((scale - 1f) * body.Mass));
                body.ApplyForce(ref extra, ref center);
            }
        }
    }

    /// <summary>Moving bodies write their pose into their transforms, parents before children, in world space.</summary>
    private void WriteBack()
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var state = _bodies[i];
            if (state.Body is not { Enabled: true } body)
            {
                continue;
            }
            var transform = state.Transform;
            if (state.Driven)
            {
                state.Driven = false;
                if (!IsFinite(body.Position, body.Rotation) || !IsFinite(body.LinearVelocity, body.AngularVelocity))
                {
                    KeepLastGoodPose(state, body);
                }
                var target = state.DriveTarget;
                body.SetTransformIgnoreContacts(ref target, state.DriveAngle);
                body.LinearVelocity = state.ScriptVelocity;
                body.AngularVelocity = state.ScriptAngularVelocity;
                state.BodyPosition = body.Position;
                state.BodyAngle = body.Rotation;
                continue;
            }
            var position = body.Position;
            var angle = body.Rotation;
            if (!IsFinite(position, angle) || !IsFinite(body.LinearVelocity, body.AngularVelocity))
            {
                KeepLastGoodPose(state, body);
                continue;
            }
            // A parent written before this body dragged it along; a simulated body stays where the simulation put it.
            var draggedByParent = transform.Revision != state.SeenRevision;
            if (body.BodyType == AetherBodyType.Static || !draggedByParent && position == state.BodyPosition && angle == state.BodyAngle)
            {
                continue;
            }
            if (draggedByParent || position != state.BodyPosition)
            {
                transform.Position = new Vector3(position.X, position.Y, transform.Position.Z);
            }
            if (draggedByParent || angle != state.BodyAngle)
            {
                transform.Rotation = angle * RadiansToDegrees;
            }
            state.BodyPosition = position;
            state.BodyAngle = angle;
            var world = transform.Position;
            state.TransformPosition = new Vector2(world.X, world.Y);
            state.TransformRotation = transform.Rotation;
            // Our own write: the body's colliders stay where they are on it.
            state.SeenRevision = transform.Revision;
            for (var c = 0; c < state.Colliders.Count; c++)
            {
                var collider = state.Colliders[c];
                collider.SeenRevision = collider.Transform.Revision;
            }
        }
    }

    /// <summary>
    /// A body the simulation gave a non-finite pose or speed goes back to where it last was, at rest,
    /// before NaN reaches its transform or spreads through contacts to the rest of the world.
    /// </summary>
    private void KeepLastGoodPose(BodyState state, Body body)
    {
        var position = state.BodyPosition;
        body.SetTransformIgnoreContacts(ref position, state.BodyAngle);
        body.LinearVelocity = AVector2.Zero;
        body.AngularVelocity = 0f;
        state.ScriptVelocity = AVector2.Zero;
        state.ScriptAngularVelocity = 0f;
        state.Faulted = true;
        _faultedThisStep = true;
        if (!state.FaultReported)
        {
            state.FaultReported = true;
            _world.Log.Write($"Rigidbody2D on '{state.Transform.Object.Path}' got a non-finite pose or velocity from the simulation; it stays at its last good pose");
        }
    }

    /// <summary>A transform moved to a non-finite place is not taken up: the body stays where it is.</summary>
    private bool AcceptsPose(BodyState state, Vector2 position, float rotation)
    {
        if (IsFinite(new AVector2(position.X, position.Y), rotation))
        {
            return true;
        }
        if (!state.FaultReported)
        {
            state.FaultReported = true;
            _world.Log.Write($"'{state.Transform.Object.Path}' was moved to a non-finite pose ({position}, {rotation}°); its body stays where it was");
        }
        return false;
    }

    private static bool IsFinite(AVector2 vector, float angle) => float.IsFinite(vector.X) && float.IsFinite(vector.Y) && float.IsFinite(angle);

    private void SortBodiesByDepth()
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            _bodies[i].Depth = DepthOf(_bodies[i].Transform);
        }
        // Insertion sort: stable, allocation-free, and linear on the nearly sorted list.
        for (var i = 1; i < _bodies.Count; i++)
        {
            var item = _bodies[i];
            var j = i - 1;
            while (j >= 0 && _bodies[j].Depth > item.Depth)
            {
                _bodies[j + 1] = _bodies[j];
                j--;
            }
            _bodies[j + 1] = item;
        }
    }

    private static int DepthOf(Objects.Transform transform)
    {
        var depth = 0;
        for (var t = transform.Parent; t is not null; t = t.Parent)
        {
            depth++;
        }
        return depth;
    }

    private ColliderState? FindTopmost(Vector2 point, int layerMask)
    {
        _queryPoint = ColliderShapes.ToAether(point);
        _queryMask = layerMask;
        _queryBest = null;
        var box = new AABB(new AVector2(point.X - PointQueryMargin, point.Y - PointQueryMargin), new AVector2(point.X + PointQueryMargin, point.Y + PointQueryMargin));
        _space.QueryAABB(_pointQuery, ref box);
        var best = _queryBest;
        _queryBest = null;
        return best;
    }

    private bool ReportPointCandidate(Fixture fixture)
    {
        if (fixture.Tag is not ColliderState state || !InMask(state, _queryMask) || !fixture.TestPoint(ref _queryPoint))
        {
            return true;
        }
        if (_queryBest is null || DrawnAbove(state, _queryBest))
        {
            _queryBest = state;
        }
        return true;
    }

    private float ReportRayCandidate(Fixture fixture, AVector2 point, AVector2 normal, float fraction)
    {
        if (fixture.Tag is not ColliderState state || !InMask(state, _queryMask))
        {
            return -1f;
        }
        if (fraction < _queryBestFraction)
        {
            _queryBest = state;
            _queryBestFraction = fraction;
            _queryBestPoint = point;
            _queryBestNormal = normal;
        }
        return fraction;
    }

    private static bool InMask(ColliderState state, int layerMask) => (layerMask & (1 << state.Layer)) != 0;

    private static bool DrawnAbove(ColliderState candidate, ColliderState current)
    {
        var candidateOrder = SortingOrderOf(candidate.Component.Object);
        var currentOrder = SortingOrderOf(current.Component.Object);
        if (candidateOrder != currentOrder)
        {
            return candidateOrder > currentOrder;
        }
        var candidateZ = candidate.Component.Transform.Position.Z;
        var currentZ = current.Component.Transform.Position.Z;
        if (candidateZ != currentZ)
        {
            return candidateZ < currentZ;
        }
        return candidate.Id > current.Id;
    }

    /// <summary>The highest sorting order of an enabled sprite on the object or its ancestors.</summary>
    private static int SortingOrderOf(SceneObject obj)
    {
        var order = int.MinValue;
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var components = t.Object.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is SpriteRenderer { Enabled: true, IsRemoved: false } sprite && sprite.SortingOrder > order)
                {
                    order = sprite.SortingOrder;
                }
            }
        }
        return order;
    }

    /// <summary>Trigger contacts are tracked like any other but never pushed apart (the library's sensors would allocate per test).</summary>
    private static void DisableTriggerContact(Contact contact, ref Manifold oldManifold)
    {
        if (contact.FixtureA.Tag is ColliderState { IsTrigger: true } || contact.FixtureB.Tag is ColliderState { IsTrigger: true })
        {
            contact.Enabled = false;
        }
    }

    private static float NormalizeRadians(float radians)
    {
        var turn = radians % (2f * MathF.PI);
        if (turn > MathF.PI)
        {
            turn -= 2f * MathF.PI;
        }
        else if (turn < -MathF.PI)
        {
            turn += 2f * MathF.PI;
        }
        return turn;
    }

    private static AetherBodyType ToAether(BodyType type) => type switch
    {
        BodyType.Kinematic => AetherBodyType.Kinematic,
        BodyType.Static => AetherBodyType.Static,
        _ => AetherBodyType.Dynamic,
    };
}
