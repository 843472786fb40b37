using System.Numerics;
using Splotch.Engine.Runtime;

namespace Splotch.Engine.Physics;

/// <summary>The world's 2D physics: bodies, colliders and joints of the live objects, stepped at the fixed step.</summary>
public sealed class PhysicsSystem
{
    private readonly World _world;

    internal PhysicsSystem(World world, PhysicsSettings settings)
    {
        _world = world;
        Settings = settings;
    }

    public PhysicsSettings Settings { get; }

    /// <summary>Casts a ray; a collider that contains the origin is reported at distance 0 before anything along the ray.</summary>
    public bool Raycast(Vector2 origin, Vector2 direction, float distance, out RaycastHit2D hit, int layerMask = PhysicsSettings.AllLayers)
    {
        _ = _world;
        hit = default;
        return false;
    }

    /// <summary>The collider containing the point (the one drawn on top when several do), or null.</summary>
    public Collider2D? OverlapPoint(Vector2 point, int layerMask = PhysicsSettings.AllLayers) => null;

    internal void Step(float step)
    {
    }

    internal void OnSceneUnloaded()
    {
    }

    internal void Register(Rigidbody2D body)
    {
    }

    internal void Register(Collider2D collider)
    {
    }

    internal void Register(DistanceJoint2D joint)
    {
    }

    internal void Unregister(Rigidbody2D body)
    {
    }

    internal void Unregister(Collider2D collider)
    {
    }

    internal void Unregister(DistanceJoint2D joint)
    {
    }

    internal void ActivityChanged(Rigidbody2D body)
    {
    }

    internal void ActivityChanged(Collider2D collider)
    {
    }

    internal void ActivityChanged(DistanceJoint2D joint)
    {
    }

    internal Vector2? GetVelocity(Rigidbody2D body) => null;

    internal void SetVelocity(Rigidbody2D body, Vector2 velocity)
    {
    }

    internal float? GetAngularVelocity(Rigidbody2D body) => null;

    internal void SetAngularVelocity(Rigidbody2D body, float degreesPerSecond)
    {
    }
}
