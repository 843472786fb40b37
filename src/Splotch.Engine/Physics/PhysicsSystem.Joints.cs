/*
 * Keeps the library's joints in step with the DistanceJoint2D components in _joints. SyncJoints
 * first walks the list, updating just the length where a built joint is still current and handing
 * the rest to RefreshJoint, which keeps, rebuilds or drops them. A second pass then separates
 * anchors that coincide, so it sees the joints as they will enter the solver. Joints without a
 * connected body share one static body held in _anchorBody.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Splotch.Engine.Physics;

public sealed partial class PhysicsSystem
{
    /// <summary>Joint anchors closer than this give the solver no direction to work along.</summary>
    private const float MinimumJointAxis = 1e-4f;

    /// <summary>How far apart coincident joint anchors are set: the library's slop, too little to see.</summary>
    private const float JointAxisFallbackLength = nkast.Aether.Physics2D.Settings.LinearSlop;

    private readonly List<JointState> _joints = [];
    private Body? _anchorBody;
    /// <summary>
    /// While set, the next SyncJoints takes its short path for no joint and sends them through
    /// RefreshJoint; that pass then clears it.
    /// </summary>
    private bool _jointsDirty;

    private void SyncJoints()
    {
        for (var i = 0; i < _joints.Count; i++)
        {
            var state = _joints[i];
            var joint = state.Component;
            // A body rebuilt under the same component shows up here as a different BodyB, which
            // forces a refresh even though the component itself has not changed.
            if (!_jointsDirty && state.Joint is { } built && state.IsCurrent && built.BodyB == ConnectedBodyOf(joint))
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
        // Squared lengths are compared, which saves a root: the limit of 1e-4 becomes 1e-8.
        if (separation.LengthSquared() >= MinimumJointAxis * MinimumJointAxis)
        {
            return;
        }
        var gravity = Settings.Gravity;
        // Normalising zero gravity would give NaN, so straight down stands in for it.
        var down = gravity.LengthSquared() > 0f ? ColliderShapes.ToAether(Vector2.Normalize(gravity)) : new AVector2(0f, -1f);
        var offset = down * JointAxisFallbackLength;
        // Body A moves by the offset, or else body B by its opposite, so A ends up below B either
        // way. With neither end dynamic, nothing moves.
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

    /// <summary>
    /// Null when the connected body has no built state; that never equals a built joint's BodyB, so
    /// the joint goes to RefreshJoint.
    /// </summary>
    private Body? ConnectedBodyOf(DistanceJoint2D joint) =>
        joint.ConnectedBody is null ? _anchorBody : (joint.ConnectedBody.Handle as BodyState)?.Body;

    private static void UpdateLength(Joint joint, DistanceJoint2D component)
    {
        // A distance of zero or less becomes the slop, so the solver never gets a zero or negative
        // length.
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
        // The own body must be built, enabled and live; a connected one must be too, but having
        // none is fine.
        var usable = joint.IsLive && own is { Body.Enabled: true } && own.Rigidbody!.IsLive
            && (connected is null || connectedState is { Body.Enabled: true } && connected.IsLive);
        if (own is null && joint.IsLive && !state.Warned)
        {
            state.Warned = true;
            _world.Log.Write($"DistanceJoint2D on '{joint.Object.Path}' has no Rigidbody2D on its object; it holds nothing");
        }
        var bodyA = usable ? own!.Body! : null;
        var bodyB = usable ? connectedState?.Body ?? AnchorBody() : null;
        // When unusable, both bodies are null here, so an existing joint fails the match and is
        // destroyed below.
        if (state.Joint is { } existing && state.IsCurrent && existing.BodyA == bodyA && existing.BodyB == bodyB)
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
        // Bodies carry no scale, so local anchors are scaled first: (0.5, 1) under scale (2, 3)
        // becomes (1, 3). Without a connected body the anchor is used as given, since the anchor
        // body sits unrotated at the origin and its local points equal world points.
        var anchorB = ColliderShapes.ToAether(connected is null ? joint.ConnectedAnchor : Scaled(joint.ConnectedAnchor, connected.Transform));
        var mark = LibraryMark();
        // A rope only caps the distance, while a distance joint also pushes back when the ends
        // come too close.
        Joint created = joint.MaxDistanceOnly ? new RopeJoint(bodyA, bodyB, anchorA, anchorB) : new DistanceJoint(bodyA, bodyB, anchorA, anchorB);
        UpdateLength(created, joint);
        _space.Add(created);
        LibraryDone(mark);
        state.Built(created);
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
            // A joint with no world has already left the simulation, so only the reference is
            // dropped.
            if (joint.World is not null)
            {
                var mark = LibraryMark();
                _space.Remove(joint);
                LibraryDone(mark);
            }
            state.Joint = null;
        }
    }
}
