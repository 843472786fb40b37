using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using Splotch.Engine.Objects;
using Splotch.Engine.Rendering;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Splotch.Engine.Physics;

public sealed partial class PhysicsSystem
{
    /// <summary>Rays without an end (infinite distance) stop here.</summary>
    private const float MaxRayLength = 100_000f;

    private const float PointQueryMargin = 1e-4f;

    private AVector2 _queryPoint;
    private int _queryMask;
    private ColliderState? _queryBest;
    private float _queryBestFraction;
    private AVector2 _queryBestPoint;
    private AVector2 _queryBestNormal;

    /// <summary>Casts a ray; a collider that contains the origin is reported at distance 0 before anything along the ray.</summary>
    public bool Raycast(Vector2 origin, Vector2 direction, float distance, out RaycastHit2D hit, int layerMask = PhysicsSettings.AllLayers)
    {
        PrepareQuery();
        var length = direction.Length();
        var unit = length > 0f ? direction / length : Vector2.Zero;
        if (FindTopmost(origin, layerMask) is { } inside)
        {
            hit = new RaycastHit2D(inside.Component, origin, -unit, 0f);
            return true;
        }
        if (!(length > 0f) || !(distance > 0f))
        {
            hit = default;
            return false;
        }
        var end = origin + unit * MathF.Min(distance, MaxRayLength);
        _queryMask = layerMask;
        _queryBest = null;
        _queryBestFraction = float.MaxValue;
        _space.RayCast(_rayQuery, ColliderShapes.ToAether(origin), ColliderShapes.ToAether(end));
        var best = _queryBest;
        _queryBest = null;
        if (best is null)
        {
            hit = default;
            return false;
        }
        hit = new RaycastHit2D(best.Component, ColliderShapes.ToNumerics(_queryBestPoint), ColliderShapes.ToNumerics(_queryBestNormal), _queryBestFraction * Vector2.Distance(origin, end));
        return true;
    }

    /// <summary>
    /// The collider containing the point, triggers included, or null. When several do, the one
    /// drawn on top wins: the highest sprite sorting order on its object or an ancestor, then the
    /// smallest world z (nearest the camera), then the one that entered the world last.
    /// </summary>
    public Collider2D? OverlapPoint(Vector2 point, int layerMask = PhysicsSettings.AllLayers)
    {
        PrepareQuery();
        return FindTopmost(point, layerMask)?.Component;
    }

    private ColliderState? FindTopmost(Vector2 point, int layerMask)
    {
        _queryPoint = ColliderShapes.ToAether(point);
        _queryMask = layerMask;
        _queryBest = null;
        var box = new AABB(new AVector2(point.X - PointQueryMargin, point.Y - PointQueryMargin), new AVector2(point.X + PointQueryMargin, point.Y + PointQueryMargin));
        _space.QueryAABB(_pointQuery, ref box);
        var best = _queryBest;
        _queryBest = null;
        return best;
    }

    private bool ReportPointCandidate(Fixture fixture)
    {
        if (fixture.Tag is not ColliderState state || !InMask(state, _queryMask) || !fixture.TestPoint(ref _queryPoint))
        {
            return true;
        }
        if (_queryBest is null || DrawnAbove(state, _queryBest))
        {
            _queryBest = state;
        }
        return true;
    }

    private float ReportRayCandidate(Fixture fixture, AVector2 point, AVector2 normal, float fraction)
    {
        if (fixture.Tag is not ColliderState state || !InMask(state, _queryMask))
        {
            return -1f;
        }
        if (fraction < _queryBestFraction)
        {
            _queryBest = state;
            _queryBestFraction = fraction;
            _queryBestPoint = point;
            _queryBestNormal = normal;
        }
        return fraction;
    }

    private static bool InMask(ColliderState state, int layerMask) => (layerMask & (1 << state.Layer)) != 0;

    private static bool DrawnAbove(ColliderState candidate, ColliderState current)
    {
        var candidateOrder = SortingOrderOf(candidate.Component.Object);
        var currentOrder = SortingOrderOf(current.Component.Object);
        if (candidateOrder != currentOrder)
        {
            return candidateOrder > currentOrder;
        }
        var candidateZ = candidate.Component.Transform.Position.Z;
        var currentZ = current.Component.Transform.Position.Z;
        if (candidateZ != currentZ)
        {
            return candidateZ < currentZ;
        }
        return candidate.Id > current.Id;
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
