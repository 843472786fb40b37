using System.Numerics;
using Splotch.Engine.Objects;
using Splotch.Engine.Physics;
using Splotch.Engine.Rendering;
using Splotch.Engine.Runtime;

namespace Splotch.Engine.Input;

/// <summary>
/// The collider a tap at a world point lands on: of the colliders there, triggers included, the one
/// drawn on top. That is the highest sorting order of an enabled sprite on its object or an
/// ancestor, then the smallest world z (nearest the camera), then the one that entered the world last.
/// </summary>
public static class ColliderPicking
{
    /// <summary>The collider this frame's tap landed on, through the main camera; null without a tap, a camera or a collider there.</summary>
    public static Collider2D? Tapped(World world)
    {
        var input = world.Input;
        var camera = world.MainCamera;
        return input.PointerPressed && camera is not null ? TopmostAt(world.Physics, camera.ScreenToWorld(input.PointerPosition)) : null;
    }

    /// <summary>The collider drawn on top at the point, or null where there is none.</summary>
    public static Collider2D? TopmostAt(PhysicsSystem physics, Vector2 point, int layerMask = PhysicsSettings.AllLayers) =>
        Topmost(physics.CollidersAt(point, layerMask));

    /// <summary>The one drawn on top of colliders listed in the order they entered the world, or null for none.</summary>
    internal static Collider2D? Topmost(ReadOnlySpan<Collider2D> colliders)
    {
        Collider2D? top = null;
        var topOrder = 0;
        var topZ = 0f;
        foreach (var collider in colliders)
        {
            var order = SortingOrderOf(collider.Object);
            var z = collider.Transform.Position.Z;
            // Each collider entered the world after those before it, so it wins a tie.
            if (top is null || order > topOrder || order == topOrder && z <= topZ)
            {
                top = collider;
                topOrder = order;
                topZ = z;
            }
        }
        return top;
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
}
