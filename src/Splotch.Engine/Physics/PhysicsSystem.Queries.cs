using System.Numerics;
using System.Runtime.InteropServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using Splotch.Engine.Input;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Splotch.Engine.Physics;

public sealed partial class PhysicsSystem
{
    /// <summary>Rays without an end (infinite distance) stop here.</summary>
    private const float MaxRayLength = 100_000f;

    private const float PointQueryMargin = 1e-4f;

    private readonly QueryReportFixtureDelegate _pointQuery;
    private readonly RayCastReportFixtureDelegate _rayQuery;
    private readonly List<ColliderState> _pointHits = [];
    private readonly List<Collider2D> _pointColliders = [];
    private AVector2 _queryPoint;
    private int _queryMask;
    private ColliderState? _queryBest;
    private float _queryBestFraction;
    private AVector2 _queryBestPoint;
    private AVector2 _queryBestNormal;

    /// <summary>
    /// Casts a ray; a collider that contains the origin is reported at distance 0 before anything
    /// along the ray, and of several such the one drawn on top, as a tap would pick it.
    /// </summary>
    public bool Raycast(Vector2 origin, Vector2 direction, float distance, out RaycastHit2D hit, int layerMask = PhysicsSettings.AllLayers)
    {
        PrepareQuery();
        var length = direction.Length();
        var unit = length > 0f ? direction / length : Vector2.Zero;
        if (ColliderPicking.Topmost(FindColliders(origin, layerMask)) is { } inside)
        {
            hit = new RaycastHit2D(inside, origin, -unit, 0f);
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
    /// The colliders containing the point, triggers included, in the order they entered the world.
    /// The span is the physics' own buffer: read it before the next query.
    /// </summary>
    public ReadOnlySpan<Collider2D> CollidersAt(Vector2 point, int layerMask = PhysicsSettings.AllLayers)
    {
        PrepareQuery();
        return FindColliders(point, layerMask);
    }

    private ReadOnlySpan<Collider2D> FindColliders(Vector2 point, int layerMask)
    {
        _queryPoint = ColliderShapes.ToAether(point);
        _queryMask = layerMask;
        var box = new AABB(new AVector2(point.X - PointQueryMargin, point.Y - PointQueryMargin), new AVector2(point.X + PointQueryMargin, point.Y + PointQueryMargin));
        _space.QueryAABB(_pointQuery, ref box);
        _pointColliders.Clear();
        foreach (var state in CollectionsMarshal.AsSpan(_pointHits))
        {
            _pointColliders.Add(state.Component);
        }
        _pointHits.Clear();
        return CollectionsMarshal.AsSpan(_pointColliders);
    }

    private bool ReportPointCandidate(Fixture fixture)
    {
        if (fixture.Tag is not ColliderState state || !InMask(state, _queryMask) || !fixture.TestPoint(ref _queryPoint))
        {
            return true;
        }
        // Kept in entry order, and once however many of the collider's fixtures hold the point.
        var index = _pointHits.Count;
        while (index > 0 && _pointHits[index - 1].Id > state.Id)
        {
            index--;
        }
        if (index == 0 || _pointHits[index - 1] != state)
        {
            _pointHits.Insert(index, state);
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
}
