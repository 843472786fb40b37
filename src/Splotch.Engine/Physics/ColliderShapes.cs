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

/// <summary>
/// The shapes one fixture build hands the library, reused from build to build: the library copies a
/// shape into each fixture it makes, so the same objects can carry every collider's values. What the
/// library allocates while taking new values (a polygon's own copy of its corners) is counted apart.
/// </summary>
internal sealed class ShapeScratch
{
    public List<Shape> Shapes { get; } = [];

    public CircleShape Circle { get; } = new(1f, 1f);

    public List<PolygonShape> Polygons { get; } = [];

    public Vertices Vertices { get; } = new(64);

    /// <summary>Room for the corners of any outline content draws; a longer one grows it once.</summary>
    public Vector2[] Points { get; set; } = new Vector2[64];

    public long LibraryBytes { get; set; }
}

/// <summary>Turns collider components into simulation shapes in the body frame, density 1 (mass is set per body afterwards).</summary>
internal static class ColliderShapes
{
    /// <summary>Below this a scaled shape has no area the solver can work with; it is left out.</summary>
    private const float MinimumExtent = 1e-4f;

    /// <summary>The library's polygon vertex limit.</summary>
    private const int MaxPolygonVertices = 8;

    /// <summary>Fills the scratch's shapes with those of <paramref name="collider"/>; a degenerate collider gives none.</summary>
    public static void Build(Collider2D collider, ShapePlacement placement, ShapeScratch scratch)
    {
        scratch.Shapes.Clear();
        switch (collider)
        {
            case CircleCollider2D circle:
                AddCircle(circle, placement, scratch);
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
                AddPolygon(corners, Vector2.Zero, placement, scratch);
                break;
            case PolygonCollider2D polygon:
                AddPolygon(polygon.Points, polygon.Offset, placement, scratch);
                break;
            case EdgeCollider2D edge:
                AddEdges(edge.Points, edge.Offset, placement, scratch);
                break;
        }
    }

    /// <summary>The circle's radius and centre on its body, scaled by the larger axis; false when it shrank to nothing.</summary>
    internal static bool TryPlaceCircle(CircleCollider2D circle, ShapePlacement placement, out float radius, out AVector2 position)
    {
        radius = circle.Radius * MathF.Max(MathF.Abs(placement.Scale.X), MathF.Abs(placement.Scale.Y));
        position = ToAether(placement.Apply(circle.Offset));
        return radius > MinimumExtent;
    }

    private static void AddCircle(CircleCollider2D circle, ShapePlacement placement, ShapeScratch scratch)
    {
        if (!TryPlaceCircle(circle, placement, out var radius, out var position))
        {
            return;
        }
        scratch.Circle.Radius = radius;
        scratch.Circle.Position = position;
        scratch.Shapes.Add(scratch.Circle);
    }

    private static void AddPolygon(ReadOnlySpan<Vector2> points, Vector2 offset, ShapePlacement placement, ShapeScratch scratch)
    {
        if (points.Length < 3)
        {
            return;
        }
        if (scratch.Points.Length < points.Length)
        {
            scratch.Points = new Vector2[points.Length];
        }
        var placed = scratch.Points.AsSpan(0, points.Length);
        for (var i = 0; i < points.Length; i++)
        {
            placed[i] = placement.Apply(points[i] + offset);
        }
        if (MathF.Abs(SignedArea(placed)) < MinimumExtent * MinimumExtent)
        {
            return;
        }
        // A convex outline with more corners than the solver takes is split into fans around the first corner.
        var fans = 0;
        for (var start = 1; start < placed.Length - 1; start += MaxPolygonVertices - 2)
        {
            var count = Math.Min(MaxPolygonVertices - 1, placed.Length - start);
            var vertices = scratch.Vertices;
            vertices.Clear();
            vertices.Add(ToAether(placed[0]));
            for (var i = 0; i < count; i++)
            {
                vertices.Add(ToAether(placed[start + i]));
            }
            if (vertices.Count < 3)
            {
                continue;
            }
            var mark = GC.GetAllocatedBytesForCurrentThread();
            if (scratch.Polygons.Count == fans)
            {
                scratch.Polygons.Add(new PolygonShape(vertices, 1f));
            }
            else
            {
                scratch.Polygons[fans].Vertices = vertices;
            }
            scratch.LibraryBytes += GC.GetAllocatedBytesForCurrentThread() - mark;
            scratch.Shapes.Add(scratch.Polygons[fans++]);
        }
    }

    private static void AddEdges(ReadOnlySpan<Vector2> points, Vector2 offset, ShapePlacement placement, ShapeScratch scratch)
    {
        var vertices = scratch.Vertices;
        vertices.Clear();
        for (var i = 0; i < points.Length; i++)
        {
            var point = ToAether(placement.Apply(points[i] + offset));
            // The solver needs distinct neighbours; a repeated point adds nothing to the outline.
            if (vertices.Count == 0 || (vertices[^1] - point).LengthSquared() > MinimumExtent * MinimumExtent)
            {
                vertices.Add(point);
            }
        }
        // Edges and chains are rare and made anew; the library's constructors copy the corners.
        var mark = GC.GetAllocatedBytesForCurrentThread();
        if (vertices.Count == 2)
        {
            scratch.Shapes.Add(new EdgeShape(vertices[0], vertices[1]));
        }
        else if (vertices.Count > 2)
        {
            scratch.Shapes.Add(new ChainShape(vertices, false));
        }
        scratch.LibraryBytes += GC.GetAllocatedBytesForCurrentThread() - mark;
    }

    private static float SignedArea(Span<Vector2> points)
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
