using System.Numerics;
using Splotch.Engine.Objects;

namespace Splotch.Engine.Physics;

/// <summary>Keeps the object's body at <see cref="Distance"/> from a connected body, or from a world anchor when none is set.</summary>
public sealed class DistanceJoint2D : Component
{
    public Rigidbody2D? ConnectedBody;

    /// <summary>Anchor on this body, in local coordinates.</summary>
    public Vector2 Anchor;

    /// <summary>Anchor on the connected body in its local coordinates, or a world point without a connected body.</summary>
    public Vector2 ConnectedAnchor;

    public float Distance = 1f;

    /// <summary>When true the joint only stops the bodies from moving further apart than <see cref="Distance"/>.</summary>
    public bool MaxDistanceOnly;

    /// <summary>Engine-owned simulation state (the physics library's joint).</summary>
    internal object? Handle { get; set; }

    internal int Revision { get; private set; }

    /// <summary>Tells the physics that distance or connection changed after the joint was built.</summary>
    public void Refresh() => Revision++;

    protected internal override void OnAttached() => Object.World!.Physics.Register(this);

    protected internal override void OnDetached() => Object.World?.Physics.Unregister(this);

    protected internal override void OnActiveChanged() => Object.World?.Physics.ActivityChanged(this);

    protected internal override void OnCloned() => Handle = null;
}
