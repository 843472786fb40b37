/*
 * Keeps the transform of each Rigidbody2D and its simulation body in step, in both directions.
 * RefreshBody creates the body or switches it on and off. Before a world step SyncBodies carries
 * script changes over, as a teleport or a one-step drive, CommitTeleports finds the resulting
 * overlaps and ApplyForces adds pending forces; afterwards WriteBack copies simulated poses to the
 * transforms. BodyState remembers the last pose seen on either side, which is how a write made
 * here is told from a change made by a script.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Splotch.Engine.Physics;

public sealed partial class PhysicsSystem
{
    /// <summary>A kinematic body moved further than this in one step jumps there instead of sweeping (and pushing) through.</summary>
    private const float MaxSweepDistance = 1f;

    /// <summary>
    /// The turning counterpart of MaxSweepDistance, about 28.6 degrees. Exceeding either limit
    /// alone makes the move a teleport.
    /// </summary>
    private const float MaxSweepRadians = 0.5f;

    /// <summary>
    /// Kept with shallower transforms first once SortBodiesByDepth has run. WriteBack relies on
    /// this order, because writing a parent moves its children too.
    /// </summary>
    private readonly List<BodyState> _bodies = [];
    private readonly List<BodyState> _queuedBodies = [];
    /// <summary>
    /// Set when a body's depth in the hierarchy changed; the end of SyncBodies sorts the list and
    /// clears it.
    /// </summary>
    private bool _bodyOrderDirty;
    /// <summary>
    /// Raised by Teleport and consumed by CommitTeleports, so many teleports share one pair search.
    /// </summary>
    private bool _pairUpdatePending;
    private bool _faultedThisStep;

    /// <summary>
    /// Null tells the caller that no simulation body exists at the moment.
    /// </summary>
    internal Vector2? GetVelocity(Rigidbody2D body) =>
        body.Handle is BodyState { Body: { } simulated } ? ColliderShapes.ToNumerics(simulated.LinearVelocity) : null;

    /// <summary>
    /// The velocity is stored twice because a driven kinematic body has its LinearVelocity
    /// overwritten for one step; WriteBack then restores it from ScriptVelocity. Without a
    /// simulation body the call changes nothing.
    /// </summary>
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

    /// <summary>
    /// The body is created the first time the component is live. After that, going inactive only
    /// disables it, so its velocity and fixtures need not be rebuilt on return.
    /// </summary>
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
            var body = CreateBody(state, rigidbody.BodyType);
            ApplyParameters(state);
            // Set after ApplyParameters so the initial velocities have the last word over anything
            // the parameter setters do to the body.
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
            var mark = LibraryMark();
            state.Body.Enabled = live;
            LibraryDone(mark);
            // A body coming back takes up its transform's pose, wherever that went meanwhile.
            state.SeenRevision = -1;
            _jointsDirty = true;
        }
    }

    /// <summary>Creates the simulation body at its transform's pose and notes that pose as the last one synced both ways.</summary>
    private Body CreateBody(BodyState state, BodyType type)
    {
        var transform = state.Transform;
        var position = transform.Position;
        var rotation = transform.Rotation;
        var mark = LibraryMark();
        var body = _space.CreateBody(new AVector2(position.X, position.Y), rotation * DegreesToRadians, ToAether(type));
        LibraryDone(mark);
        body.Tag = state;
        body.IgnoreCCD = true;
        state.Body = body;
        state.AppliedType = type;
        state.SeenRevision = transform.Revision;
        state.SeenScale = transform.LossyScale;
        // Both sides are remembered in their own units, transform in degrees and body in radians.
        // SyncBodies compares transform with transform and WriteBack body with body, so rounding
        // in the conversion does not pass for movement.
        state.TransformPosition = new Vector2(position.X, position.Y);
        state.TransformRotation = rotation;
        state.BodyPosition = body.Position;
        state.BodyAngle = body.Rotation;
        return body;
    }

    private void DestroyBody(BodyState state)
    {
        if (state.Body is { } body)
        {
            var mark = LibraryMark();
            _space.Remove(body);
            LibraryDone(mark);
            state.Body = null;
        }
    }

    private static void ApplyParameters(BodyState state)
    {
        var rigidbody = state.Rigidbody!;
        var body = state.Body!;
        // The velocities are read back after the switch, so what the library left on the body
        // becomes the script velocity. A dynamic body falling at (0, -5) that turns kinematic can
        // then keep that speed after a drive.
        if (rigidbody.BodyType != state.AppliedType)
        {
            body.BodyType = ToAether(rigidbody.BodyType);
            state.AppliedType = rigidbody.BodyType;
            state.ScriptVelocity = body.LinearVelocity;
            state.ScriptAngularVelocity = body.AngularVelocity;
            state.MassDirty = true;
        }
        // This method runs for each enabled body on every sync, so each setting is compared with
        // its last applied copy and the library is touched only on a difference. Negative drag is
        // applied as zero.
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

    /// <summary>
    /// Mass work is put off until here, so several changes to one body cost one recalculation. A
    /// state without a body keeps its flag until it has one.
    /// </summary>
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
        // Nothing is lost by returning although the flag is already cleared: a later change to
        // dynamic marks the mass dirty again in ApplyParameters.
        if (body.BodyType != AetherBodyType.Dynamic)
        {
            return;
        }
        // Starts again from the density-based values. Without this a second call would scale an
        // inertia that was already scaled.
        body.ResetMassData();
        var area = 0f;
        // Indexed: the fixture list's enumerator is a class, one allocation per body whose mass changes.
        var fixtures = body.FixtureList;
        for (var i = 0; i < fixtures.Count; i++)
        {
            area += fixtures[i].Shape.MassData.Mass;
        }
        // A mass of zero, below zero or NaN counts as 1.
        var mass = state.Rigidbody!.Mass > 0f ? state.Rigidbody.Mass : 1f;
        // Written as a negation so that a NaN area is caught too. With no area there is no ratio
        // to scale by, so only the mass is set.
        if (!(area > 0f))
        {
            body.Mass = mass;
            return;
        }
        var center = body.LocalCenter;
        var centerSquared = center.X * center.X + center.Y * center.Y;
        // Inertia is given about the body's origin, so the parallel axis term is removed, the rest
        // scaled, and the term added back with the new mass. This must be read before the new mass
        // is set. Example: a 2 by 1 box centred at (1, 0) has area 2 and inertia 2.83; taking off
        // 2 leaves 0.83. For mass 6 that becomes 0.83 * 3 + 6 = 8.5.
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
            // Noted only past the kinematic check, so a kinematic move met outside a step stays
            // unseen and the next step still finds it.
            state.SeenRevision = revision;
            var scale = transform.LossyScale;
            if (scale != state.SeenScale)
            {
                state.SeenScale = scale;
                // The colliders' remembered revisions are invalidated, so they no longer count as
                // up to date after the scale change.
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
            // The revision also grows for changes that leave the 2D pose alone, such as scale.
            // Stopping here spares the body a teleport, which would wake it.
            if (position == state.TransformPosition && rotation == state.TransformRotation)
            {
                continue;
            }
            // The revision is already noted, so a refused pose is not tried again until the
            // transform changes once more.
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
        // Sorted after the loop, since reordering the list during it could skip a body or visit
        // one twice.
        if (_bodyOrderDirty)
        {
            _bodyOrderDirty = false;
            SortBodiesByDepth();
        }
    }

    /// <summary>
    /// Turns a move into the velocity that covers it in one step, so the body pushes what it meets.
    /// Moving 0.1 units in a step of 1/60 s adds 6 units per second to the script velocity. A move
    /// of exactly 1 unit is still swept; beyond that it returns false and the caller teleports.
    /// </summary>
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
        // The division needs a positive step. Only kinematic bodies get here, and SyncBodies lets
        // them through only when it runs for a step.
        body.LinearVelocity = state.ScriptVelocity + displacement * (1f / step);
        body.AngularVelocity = state.ScriptAngularVelocity + turn / step;
        body.Awake = true;
        return true;
    }

    private void Teleport(BodyState state, Body body, AVector2 position, float angle)
    {
        var mark = LibraryMark();
        body.SetTransformIgnoreContacts(ref position, angle);
        LibraryDone(mark);
        // The pose is read back so that WriteBack does not take the teleport for simulated
        // movement.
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
            // Needs an existing body: the caller must have created it before asking it to follow.
            Teleport(own, own.Body!, new AVector2(position.X, position.Y), rotation * DegreesToRadians);
        }
    }

    /// <summary>
    /// A static body does not sleep or wake itself, but bodies resting on it may be asleep. Without
    /// this they would stay hanging where the moved body used to be.
    /// </summary>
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
                var mark = LibraryMark();
                // The body gets the pose it already has, so nothing moves and only the search
                // takes place.
                body.SetTransform(ref position, body.Rotation);
                LibraryDone(mark);
                return;
            }
        }
        // Reached when no rigidbody has an enabled body; a collider's own static body then serves
        // to start the search.
        for (var i = 0; i < _colliders.Count; i++)
        {
            if (_colliders[i].OwnStatic?.Body is { Enabled: true } body)
            {
                var position = body.Position;
                var mark = LibraryMark();
                body.SetTransform(ref position, body.Rotation);
                LibraryDone(mark);
                return;
            }
        }
    }

    private void ApplyForces()
    {
        var gravity = Settings.Gravity;
        for (var i = 0; i < _bodies.Count; i++)
        {
            var state = _bodies[i];
            var rigidbody = state.Rigidbody!;
            // Taken before the body is checked, so forces asked of a disabled or non-dynamic body
            // are dropped for this step. Those that are applied act at the centre of mass and
            // cause no turning.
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
            // The library already applies gravity once, so only the difference is added. With
            // scale 3, mass 2 and gravity -9.81 the extra force is 2 * 2 * -9.81 = -39.24, which
            // with the library's -19.62 makes three times the weight. Scale 0 is handled by
            // IgnoreGravity, and sleeping bodies are skipped because a force would wake them.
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
                // There is no early exit here: the drive target passed AcceptsPose and is finite,
                // so the body still lands on it, with the script velocities just zeroed.
                if (!IsFinite(body.Position, body.Rotation) || !IsFinite(body.LinearVelocity, body.AngularVelocity))
                {
                    KeepLastGoodPose(state, body);
                }
                var target = state.DriveTarget;
                // The body is put exactly on the target, whatever contacts did to it during the
                // sweep, and the drive speed is taken off again so it does not carry on into the
                // next step. The transform needs no write, as it holds this pose already.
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
            // Bodies that did not move are left out, which keeps their transform's revision
            // unchanged and spares the next sync any work. A static body is not written even when
            // its parent moved; SyncBodies moves it to the transform instead.
            if (body.BodyType == AetherBodyType.Static || !draggedByParent && position == state.BodyPosition && angle == state.BodyAngle)
            {
                continue;
            }
            if (draggedByParent || position != state.BodyPosition)
            {
                // The simulation has no depth axis, so the transform keeps its own Z.
                transform.Position = new Vector3(position.X, position.Y, transform.Position.Z);
            }
            if (draggedByParent || angle != state.BodyAngle)
            {
                transform.Rotation = angle * RadiansToDegrees;
            }
            state.BodyPosition = position;
            state.BodyAngle = angle;
            // Read back rather than copied from the body, because the transform may return a
            // slightly different value than was set. The next SyncBodies compares against exactly
            // what it will read.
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
        // BodyPosition and BodyAngle are only updated from poses that passed the finite checks or
        // were just placed, so they can be restored here.
        var position = state.BodyPosition;
        body.SetTransformIgnoreContacts(ref position, state.BodyAngle);
        body.LinearVelocity = AVector2.Zero;
        body.AngularVelocity = 0f;
        state.ScriptVelocity = AVector2.Zero;
        state.ScriptAngularVelocity = 0f;
        state.Faulted = true;
        _faultedThisStep = true;
        // The flag is shared with AcceptsPose: whichever meets trouble first writes its message,
        // and a fault that repeats every step does not flood the log.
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

    /// <summary>
    /// Also used for a velocity with its angular speed, not just for poses.
    /// </summary>
    private static bool IsFinite(AVector2 vector, float angle) => float.IsFinite(vector.X) && float.IsFinite(vector.Y) && float.IsFinite(angle);

    private void SortBodiesByDepth()
    {
        // Depths are recalculated for all bodies, since moving one object in the hierarchy also
        // changes the depth of those below it.
        for (var i = 0; i < _bodies.Count; i++)
        {
            _bodies[i].Depth = DepthOf(_bodies[i].Transform);
        }
        // Insertion sort: stable, allocation-free, and linear on the nearly sorted list.
        for (var i = 1; i < _bodies.Count; i++)
        {
            var item = _bodies[i];
            var j = i - 1;
            // Only strictly deeper bodies are shifted, so equal depths keep their order. Depths 0,
            // 2, 1 become 0, 1, 2 with a single shift.
            while (j >= 0 && _bodies[j].Depth > item.Depth)
            {
                _bodies[j + 1] = _bodies[j];
                j--;
            }
            _bodies[j + 1] = item;
        }
    }

    /// <summary>
    /// Counts the ancestors, so a transform without a parent has depth 0.
    /// </summary>
    private static int DepthOf(Objects.Transform transform)
    {
        var depth = 0;
        for (var t = transform.Parent; t is not null; t = t.Parent)
        {
            depth++;
        }
        return depth;
    }

    /// <summary>
    /// Brings a difference of angles to the shorter way round, between -π and π. From 0 to 350
    /// degrees the plain difference is 6.11 radians; less 2π it is -0.17, small enough for TryDrive
    /// to sweep instead of teleporting.
    /// </summary>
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

    /// <summary>
    /// Any value other than kinematic or static is treated as dynamic.
    /// </summary>
    private static AetherBodyType ToAether(BodyType type) => type switch
    {
        BodyType.Kinematic => AetherBodyType.Kinematic,
        BodyType.Static => AetherBodyType.Static,
        _ => AetherBodyType.Dynamic,
    };
}
