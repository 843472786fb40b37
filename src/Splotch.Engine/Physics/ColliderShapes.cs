using nkast.Aether.Physics2D.Collision.Shapes;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;

namespace Splotch.Engine.Physics;

/// <summary>
/// Where a collider sits in its body's frame: the position and rotation of the collider's object
/// relative to the body's object, and the collider object's world scale, which the body frame
/// (unscaled, as the simulation wants it) has to carry in the shape itself.
/// </summary>
internal readonly record struct ShapePlacement(Vector2 Position, float RotationDegrees, Vector2 Scale)
{
    public Vector2 Apply(Vector2 local)
    {
        var scaled = new Vector2(local.X * Scale.X, local.Y * Scale.Y);
        return Position + Objects.Transform.Rotate(scaled, RotationDegrees);
    }
}

/// <summary>Turns collider components into simulation shapes in the body frame, density 1 (mass is set per body afterwards).</summary>
internal static class ColliderShapes
{
    /// <summary>Below this a scaled shape has no area the solver can work with; it is left out.</summary>
    internal const float MinimumExtent = 1e-4f;

    /// <summary>The library's polygon vertex limit.</summary>
    private const int MaxPolygonVertices = 8;

    /// <summary>Adds the shapes of <paramref name="collider"/> to <paramref name="shapes"/>; a degenerate collider adds none.</summary>
    public static void Build(Collider2D collider, ShapePlacement placement, List<Shape> shapes)
    {
        switch (collider)
        {
            case CircleCollider2D circle:
                AddCircle(circle, placement, shapes);
                break;
            case BoxCollider2D box:
                var half = box.Size * 0.5f;
                Span<Vector2> corners =
                [
                    box.Offset + new Vector2(-half.X, -half.Y),
                    box.Offset + new Vector2(half.X, -half.Y),
                    box.Offset + new Vector2(half.X, half.Y),
                    box.Offset + new Vector2(-half.X, half.Y),
                ];
                AddPolygon(corners, Vector2.Zero, placement, shapes);
                break;
            case PolygonCollider2D polygon:
                AddPolygon(polygon.Points, polygon.Offset, placement, shapes);
                break;
            case EdgeCollider2D edge:
                AddEdges(edge.Points, edge.Offset, placement, shapes);
                break;
        }
    }

    private static void AddCircle(CircleCollider2D circle, ShapePlacement placement, List<Shape> shapes)
    {
        var radius = circle.Radius * MathF.Max(MathF.Abs(placement.Scale.X), MathF.Abs(placement.Scale.Y));
        if (!(radius > MinimumExtent))
        {
            return;
        }
        shapes.Add(new CircleShape(radius, 1f) { Position = ToAether(placement.Apply(circle.Offset)) });
    }

    private static void AddPolygon(ReadOnlySpan<Vector2> points, Vector2 offset, ShapePlacement placement, List<Shape> shapes)
    {
        if (points.Length < 3)
        {
            return;
        }
        var placed = new Vector2[points.Length];
        for (var i = 0; i < points.Length; i++)
        {
            placed[i] = placement.Apply(points[i] + offset);
        }
        if (MathF.Abs(SignedArea(placed)) < MinimumExtent * MinimumExtent)
        {
            return;
        }
        // A convex outline with more corners than the solver takes is split into fans around the first corner.
        for (var start = 1; start < placed.Length - 1; start += MaxPolygonVertices - 2)
        {
            var count = Math.Min(MaxPolygonVertices - 1, placed.Length - start);
            var vertices = new Vertices(count + 1) { ToAether(placed[0]) };
            for (var i = 0; i < count; i++)
            {
                vertices.Add(ToAether(placed[start + i]));
            }
            if (vertices.Count >= 3)
            {
                shapes.Add(new PolygonShape(vertices, 1f));
            }
        }
    }

    private static void AddEdges(ReadOnlySpan<Vector2> points, Vector2 offset, ShapePlacement placement, List<Shape> shapes)
    {
        var vertices = new Vertices(points.Length);
        for (var i = 0; i < points.Length; i++)
        {
            var point = ToAether(placement.Apply(points[i] + offset));
            // The solver needs distinct neighbours; a repeated point adds nothing to the outline.
            if (vertices.Count == 0 || (vertices[^1] - point).LengthSquared() > MinimumExtent * MinimumExtent)
            {
                vertices.Add(point);
            }
        }
        if (vertices.Count == 2)
        {
            shapes.Add(new EdgeShape(vertices[0], vertices[1]));
        }
        else if (vertices.Count > 2)
        {
            shapes.Add(new ChainShape(vertices, false));
        }
    }

    private static float SignedArea(ReadOnlySpan<Vector2> points)
    {
        var sum = 0f;
        for (var i = 0; i < points.Length; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Length];
            sum += a.X * b.Y - b.X * a.Y;
        }
        return sum * 0.5f;
    }

    public static AVector2 ToAether(Vector2 v) => new(v.X, v.Y);

    public static Vector2 ToNumerics(AVector2 v) => new(v.X, v.Y);
}
