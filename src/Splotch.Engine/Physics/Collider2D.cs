using System.Numerics;
using Splotch.Engine.Objects;

namespace Splotch.Engine.Physics;

/// <summary>
/// A 2D collider shape. It belongs to the nearest rigid body on its object or up its parents, or stands static.
/// Its values are properties that tell the physics when they change, so unchanged colliders cost nothing per step.
/// </summary>
public abstract class Collider2D : Component
{
    public bool IsTrigger
    {
        get;
        set => SetValue(ref field, value);
    }

    public Vector2 Offset
    {
        get;
        set => SetValue(ref field, value);
    }

    public float Friction
    {
        get;
        set => SetValue(ref field, value);
    } = 0.4f;

    public float Bounciness
    {
        get;
        set => SetValue(ref field, value);
    }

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

    /// <summary>Stores a shape or surface value and lets the physics know, unless nothing changed.</summary>
    private protected void SetValue<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }
        field = value;
        if (Handle is not null)
        {
            Object.World?.Physics.ColliderChanged(this);
        }
    }
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size
    {
        get;
        set => SetValue(ref field, value);
    } = Vector2.One;
}

public sealed class CircleCollider2D : Collider2D
{
    public float Radius
    {
        get;
        set => SetValue(ref field, value);
    } = 0.5f;
}

/// <summary>A convex polygon in local coordinates. A new array is a change; editing the points in place is not noticed.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    public Vector2[] Points
    {
        get;
        set => SetValue(ref field, value);
    } = [];
}

/// <summary>An open chain of edges in local coordinates; edges never contain a point. A new array is a change; editing the points in place is not noticed.</summary>
public sealed class EdgeCollider2D : Collider2D
{
    public Vector2[] Points
    {
        get;
        set => SetValue(ref field, value);
    } = [];
}
