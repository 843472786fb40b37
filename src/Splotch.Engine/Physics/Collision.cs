using System.Numerics;
using Splotch.Engine.Objects;

namespace Splotch.Engine.Physics;

/// <summary>One contact point in world coordinates, with the normal pointing from the other party towards the receiver.</summary>
public readonly record struct ContactPoint2D(Vector2 Point, Vector2 Normal);

/// <summary>
/// A collision as a script receives it: the other party and the world contact points. The
/// engine reuses these objects; a script must not keep one beyond the callback.
/// </summary>
public sealed class Collision
{
    private ContactPoint2D[] _contacts = new ContactPoint2D[2];

    /// <summary>The other party's object (the object of its collider).</summary>
    public SceneObject Other { get; internal set; } = null!;

    public Collider2D Collider { get; internal set; } = null!;

    public Collider2D OtherCollider { get; internal set; } = null!;

    public Rigidbody2D? OtherBody => OtherCollider.AttachedBody;

    public Vector2 RelativeVelocity { get; internal set; }

    public int ContactCount { get; private set; }

    public ContactPoint2D GetContact(int index) =>
        index < 0 || index >= ContactCount ? throw new ArgumentOutOfRangeException(nameof(index)) : _contacts[index];

    internal void SetContacts(ReadOnlySpan<ContactPoint2D> contacts)
    {
        if (contacts.Length > _contacts.Length)
        {
            // A chain touching a shape can bring more than one manifold; grows once, then is reused.
            _contacts = new ContactPoint2D[contacts.Length];
        }
        ContactCount = contacts.Length;
        contacts.CopyTo(_contacts);
    }
}

/// <summary>What a ray cast hit.</summary>
public readonly record struct RaycastHit2D(Collider2D Collider, Vector2 Point, Vector2 Normal, float Distance);
