using System.Numerics;
using Splotch.Engine.Objects;

namespace Splotch.Engine.Physics;

public enum BodyType
{
    Dynamic,
    Kinematic,
    Static,
}

/// <summary>A 2D rigid body; the object's colliders (on it and its children without a body of their own) form its shape.</summary>
public sealed class Rigidbody2D : Component
{
    public BodyType BodyType = BodyType.Dynamic;
    public float Mass = 1f;
    public float LinearDrag;
    public float AngularDrag = 0.05f;
    public float GravityScale = 1f;
    public bool FreezeRotation;

    private Vector2 _velocity;
    private float _angularVelocity;
    private Vector2 _pendingForce;
    private Vector2 _pendingImpulse;
    private float _pendingTorque;

    /// <summary>Linear velocity in units per second.</summary>
    public Vector2 Velocity
    {
        get => Object?.World?.Physics.GetVelocity(this) ?? _velocity;
        set
        {
            _velocity = value;
            Object?.World?.Physics.SetVelocity(this, value);
        }
    }

    /// <summary>Angular velocity in degrees per second.</summary>
    public float AngularVelocity
    {
        get => Object?.World?.Physics.GetAngularVelocity(this) ?? _angularVelocity;
        set
        {
            _angularVelocity = value;
            Object?.World?.Physics.SetAngularVelocity(this, value);
        }
    }

    /// <summary>A force that acts for the one physics step in which it is added: Δv = force × step / mass.</summary>
    public void AddForce(Vector2 force) => _pendingForce += force;

    /// <summary>An instant change of momentum: Δv = impulse / mass.</summary>
    public void AddImpulse(Vector2 impulse) => _pendingImpulse += impulse;

    public void AddTorque(float torque) => _pendingTorque += torque;

    internal Vector2 InitialVelocity => _velocity;

    internal float InitialAngularVelocity => _angularVelocity;

    internal (Vector2 Force, Vector2 Impulse, float Torque) TakePending()
    {
        var pending = (_pendingForce, _pendingImpulse, _pendingTorque);
        _pendingForce = Vector2.Zero;
        _pendingImpulse = Vector2.Zero;
        _pendingTorque = 0f;
        return pending;
    }

    /// <summary>Engine-owned simulation state (the physics library's body).</summary>
    internal object? Handle { get; set; }

    protected internal override void OnAttached() => Object.World!.Physics.Register(this);

    protected internal override void OnDetached() => Object.World?.Physics.Unregister(this);

    protected internal override void OnActiveChanged() => Object.World?.Physics.ActivityChanged(this);

    protected internal override void OnCloned()
    {
        Handle = null;
        _pendingForce = Vector2.Zero;
        _pendingImpulse = Vector2.Zero;
        _pendingTorque = 0f;
    }
}
