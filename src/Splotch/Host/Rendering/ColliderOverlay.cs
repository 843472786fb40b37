/*
 * Draws collider outlines straight from the world's live state, keeping nothing between calls.
 * Draw walks the collider list, and DrawCollider picks a colour and a shape-specific path for each
 * live entry. Shape points pass through Corner, which takes them from collider space through the
 * world to the window, so line widths and the circle's radius are in window pixels. Draw has to be
 * called while Raylib is drawing a frame.
 */
using System.Numerics;
using Raylib_cs;
using Splotch.Engine.Physics;
using Splotch.Engine.Runtime;
using RaylibColor = Raylib_cs.Color;
using Transform = Splotch.Engine.Objects.Transform;

namespace Splotch.Host.Rendering;

/// <summary>
/// The physics debug view: every live collider's outline in world space. Triggers are yellow,
/// dynamic bodies green, kinematic ones cyan and static colliders orange.
/// </summary>
public sealed class ColliderOverlay(World world)
{
    private const float LineWidth = 2f;
    private const int CircleSegments = 32;

    private static readonly RaylibColor Trigger = new(255, 220, 40, 255);
    private static readonly RaylibColor Dynamic = new(60, 230, 90, 255);
    private static readonly RaylibColor Kinematic = new(40, 210, 240, 255);
    private static readonly RaylibColor Static = new(255, 140, 40, 255);

    public void Draw(ViewTransform view)
    {
        var colliders = world.Components.Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            if (colliders[i].IsLive)
            {
                DrawCollider(view, colliders[i], colliders[i].Transform);
            }
        }
    }

    /// <summary>
    /// A collider type without a case here draws nothing.
    /// </summary>
    private static void DrawCollider(ViewTransform view, Collider2D collider, Transform transform)
    {
        var color = ColorOf(collider);
        switch (collider)
        {
            case BoxCollider2D box:
                var half = box.Size * 0.5f;
                // The offset is added before the transform, so it turns and scales with the
                // object. The corners run around the perimeter; another order would draw
                // diagonals.
                var a = Corner(view, transform, box.Offset + new Vector2(-half.X, -half.Y));
                var b = Corner(view, transform, box.Offset + new Vector2(half.X, -half.Y));
                var c = Corner(view, transform, box.Offset + new Vector2(half.X, half.Y));
                var d = Corner(view, transform, box.Offset + new Vector2(-half.X, half.Y));
                Raylib.DrawLineEx(a, b, LineWidth, color);
                Raylib.DrawLineEx(b, c, LineWidth, color);
                Raylib.DrawLineEx(c, d, LineWidth, color);
                Raylib.DrawLineEx(d, a, LineWidth, color);
                break;
            case CircleCollider2D circle:
                var scale = transform.LossyScale;
                // The larger absolute axis scale keeps the circle round and ignores mirroring:
                // radius 0.5 at scale (2, -3) and 100 pixels per unit gives 150 pixels.
                var radius = circle.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)) * view.PixelsPerUnit;
                var center = Corner(view, transform, circle.Offset);
                // The ring grows inwards from the radius; the clamp keeps the inner radius from
                // going negative on tiny circles.
                Raylib.DrawRing(center, MathF.Max(radius - LineWidth, 0f), radius, 0f, 360f, CircleSegments, color);
                // The spoke shows rotation, which a bare ring would hide. It follows the X scale
                // alone, so it stops short of the ring when Y is scaled more.
                var spoke = Corner(view, transform, circle.Offset + new Vector2(circle.Radius, 0f));
                Raylib.DrawLineEx(center, spoke, LineWidth, color);
                break;
            case PolygonCollider2D polygon:
                DrawChain(view, transform, polygon.Offset, polygon.Points, closed: true, color);
                break;
            case EdgeCollider2D edge:
                DrawChain(view, transform, edge.Offset, edge.Points, closed: false, color);
                break;
        }
    }

    private static void DrawChain(ViewTransform view, Transform transform, Vector2 offset, Vector2[] points, bool closed, RaylibColor color)
    {
        // Fewer than two points draw nothing.
        for (var i = 0; i + 1 < points.Length; i++)
        {
            Raylib.DrawLineEx(Corner(view, transform, offset + points[i]), Corner(view, transform, offset + points[i + 1]), LineWidth, color);
        }
        // With two points the closing line would only retrace the first segment.
        if (closed && points.Length > 2)
        {
            Raylib.DrawLineEx(Corner(view, transform, offset + points[^1]), Corner(view, transform, offset + points[0]), LineWidth, color);
        }
    }

    private static Vector2 Corner(ViewTransform view, Transform transform, Vector2 local)
    {
        var world = transform.TransformPoint(new Vector3(local, 0f));
        return view.ToWindow(new Vector2(world.X, world.Y));
    }

    private static RaylibColor ColorOf(Collider2D collider)
    {
        if (collider.IsTrigger)
        {
            return Trigger;
        }
        // The trigger test comes first, so a trigger on a dynamic body is yellow. Without a body
        // the switch sees null and falls to static.
        return collider.AttachedBody?.BodyType switch
        {
            BodyType.Dynamic => Dynamic,
            BodyType.Kinematic => Kinematic,
            BodyType.Static => Static,
            _ => Static,
        };
    }
}
