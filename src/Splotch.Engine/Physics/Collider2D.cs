using System.Numerics;
using Splotch.Engine.Objects;

namespace Splotch.Engine.Physics;

/// <summary>A 2D collider shape. It belongs to the nearest rigid body on its object or up its parents, or stands static.</summary>
public abstract class Collider2D : Component
{
    public bool IsTrigger;
    public Vector2 Offset;
    public float Friction = 0.4f;
    public float Bounciness;

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public Rigidbody2D? AttachedBody
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var body = t.Object.GetComponent<Rigidbody2D>();
                if (body is not null)
                {
                    return body;
                }
            }
            return null;
        }
    }

    /// <summary>Engine-owned simulation state (the physics library's fixture).</summary>
    internal object? Handle { get; set; }

    protected internal override void OnAttached() => Object.World!.Physics.Register(this);

    protected internal override void OnDetached() => Object.World?.Physics.Unregister(this);

    protected internal override void OnActiveChanged() => Object.World?.Physics.ActivityChanged(this);

    protected internal override void OnCloned() => Handle = null;
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size = Vector2.One;
}

public sealed class CircleCollider2D : Collider2D
{
    public float Radius = 0.5f;
}

/// <summary>A convex polygon in local coordinates.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    public Vector2[] Points = [];
}

/// <summary>An open chain of edges in local coordinates; edges never contain a point.</summary>
public sealed class EdgeCollider2D : Collider2D
{
    public Vector2[] Points = [];
}
