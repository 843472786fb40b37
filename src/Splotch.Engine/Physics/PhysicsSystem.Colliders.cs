using System.Numerics;
using System.Runtime.InteropServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using Splotch.Engine.Objects;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Splotch.Engine.Physics;

public sealed partial class PhysicsSystem
{
    private readonly List<ColliderState> _colliders = [];
    private readonly List<ColliderState> _queuedColliders = [];
    private readonly List<ColliderState> _changedColliders = [];
    private readonly ShapeScratch _shapeScratch = new();
    private int _seenSettingsRevision = -1;

    private void RefreshCollider(ColliderState state)
    {
        var collider = state.Component;
        state.Active = collider.IsLive;
        if (!state.Active)
        {
            DestroyFixtures(state);
            if (state.OwnStatic?.Body is { } ownBody)
            {
                ownBody.Enabled = false;
            }
            return;
        }
        var owner = OwnerOf(collider);
        if (owner is null)
        {
            owner = state.OwnStatic ??= CreateOwnStatic(state);
            owner.Body!.Enabled = true;
            FollowTransform(owner);
        }
        else if (state.OwnStatic is { } own)
        {
            DetachFromOwner(state);
            DestroyBody(own);
            state.OwnStatic = null;
            Retire(own);
        }
        if (state.Owner != owner)
        {
            DetachFromOwner(state);
            state.Owner = owner;
            owner.Colliders.Add(state);
        }
        if (owner.Body is not null)
        {
            BuildFixtures(state);
        }
    }

    /// <summary>The built state of the collider's rigid body, or null when it stands static.</summary>
    private static BodyState? OwnerOf(Collider2D collider) =>
        collider.AttachedBody?.Handle is BodyState { Removed: false } state ? state : null;

    private BodyState CreateOwnStatic(ColliderState collider)
    {
        var state = NewBodyState(null, collider.Transform, collider.Id);
        CreateBody(state, BodyType.Static);
        return state;
    }

    private void DetachFromOwner(ColliderState state)
    {
        DestroyFixtures(state);
        if (state.Owner is { } owner)
        {
            owner.Colliders.Remove(state);
            state.Owner = null;
        }
    }

    private void DestroyFixtures(ColliderState state)
    {
        if (state.Fixtures.Count == 0)
        {
            return;
        }
        if (state.Owner is { Body: { } body } owner)
        {
            var mark = LibraryMark();
            for (var i = 0; i < state.Fixtures.Count; i++)
            {
                body.Remove(state.Fixtures[i]);
            }
            LibraryDone(mark);
            owner.MassDirty = true;
        }
        state.Fixtures.Clear();
    }

    /// <summary>(Re)creates the collider's fixtures from its current fields, placement and layer.</summary>
    private void BuildFixtures(ColliderState state)
    {
        DestroyFixtures(state);
        var owner = state.Owner!;
        var collider = state.Component;
        var transform = collider.Transform;
        state.SeenRevision = transform.Revision;
        state.Placement = PlacementIn(owner, transform);
        RememberFields(state);
        ColliderShapes.Build(collider, state.Placement, _shapeScratch);
        _libraryBytes += _shapeScratch.LibraryBytes;
        _shapeScratch.LibraryBytes = 0;
        var shapes = _shapeScratch.Shapes;
        for (var i = 0; i < shapes.Count; i++)
        {
            var mark = LibraryMark();
            var fixture = owner.Body!.CreateFixture(shapes[i]);
            LibraryDone(mark);
            fixture.Tag = state;
            fixture.Friction = collider.Friction;
            fixture.Restitution = collider.Bounciness;
            state.Fixtures.Add(fixture);
        }
        shapes.Clear();
        state.SeenSettingsRevision = -1;
        ApplyFilter(state);
        owner.MassDirty = true;
        // A new or resized shape should meet what it now touches in the coming step.
        if (owner.Body!.BodyType != AetherBodyType.Static)
        {
            owner.Body.Awake = true;
        }
        else
        {
            WakeTouching(owner.Body);
        }
    }

    private static ShapePlacement PlacementIn(BodyState owner, Objects.Transform transform)
    {
        var scale = transform.LossyScale;
        if (transform == owner.Transform)
        {
            return new ShapePlacement(Vector2.Zero, 0f, new Vector2(scale.X, scale.Y));
        }
        var (position, rotation) = RelativePose(transform, owner.Transform);
        return new ShapePlacement(position, rotation, new Vector2(scale.X, scale.Y));
    }

    /// <summary>
    /// The pose of <paramref name="node"/> in the (unscaled) frame of its ancestor <paramref name="body"/>,
    /// built from local values only, so it stays bit-identical while the body moves.
    /// </summary>
    private static (Vector2 Position, float Rotation) RelativePose(Objects.Transform node, Objects.Transform body)
    {
        var parent = node.Parent;
        if (parent is null || node == body)
        {
            return (Vector2.Zero, 0f);
        }
        var (parentPosition, parentRotation) = parent == body ? (Vector2.Zero, 0f) : RelativePose(parent, body);
        var parentScale = parent.LossyScale;
        var local = node.LocalPosition;
        var offset = Objects.Transform.Rotate(new Vector2(local.X * parentScale.X, local.Y * parentScale.Y), parentRotation);
        return (parentPosition + offset, parentRotation + node.LocalRotation);
    }

    private static void RememberFields(ColliderState state)
    {
        var collider = state.Component;
        state.IsTrigger = collider.IsTrigger;
        state.Offset = collider.Offset;
        state.Friction = collider.Friction;
        state.Bounciness = collider.Bounciness;
        (state.Extent, state.Points) = ShapeFields(collider);
    }

    private static (Vector2 Extent, Vector2[]? Points) ShapeFields(Collider2D collider) => collider switch
    {
        BoxCollider2D box => (box.Size, null),
        CircleCollider2D circle => (new Vector2(circle.Radius, 0f), null),
        PolygonCollider2D polygon => (Vector2.Zero, polygon.Points),
        EdgeCollider2D edge => (Vector2.Zero, edge.Points),
        _ => (Vector2.Zero, null),
    };

    private static bool FieldsChanged(ColliderState state)
    {
        var collider = state.Component;
        if (collider.IsTrigger != state.IsTrigger || collider.Offset != state.Offset)
        {
            return true;
        }
        // Tested on the exact type: this runs for every collider in every step.
        return collider switch
        {
            BoxCollider2D box => box.Size != state.Extent,
            CircleCollider2D circle => circle.Radius != state.Extent.X,
            PolygonCollider2D polygon => !ReferenceEquals(polygon.Points, state.Points),
            EdgeCollider2D edge => !ReferenceEquals(edge.Points, state.Points),
            _ => false,
        };
    }

    private void ApplyFilter(ColliderState state)
    {
        var layer = state.Layer;
        state.SeenLayerRevision = state.Object.LayerRevision;
        state.SeenSettingsRevision = Settings.Revision;
        var category = (Category)(1 << layer);
        var collidesWith = (Category)unchecked((int)Settings.MaskOf(layer));
        // The library refilters the fixture's contacts and proxies on every change: its own work, counted as such.
        var mark = LibraryMark();
        for (var i = 0; i < state.Fixtures.Count; i++)
        {
            var fixture = state.Fixtures[i];
            fixture.CollisionCategories = category;
            fixture.CollidesWith = collidesWith;
        }
        LibraryDone(mark);
    }

    /// <summary>
    /// Colliders follow changes of their transform (placement, scale, parent), layer and fields.
    /// Only those told about since the last sync are looked at: the ones under changed transforms,
    /// with changed values or layer, or all after a change of the layer matrix.
    /// </summary>
    private void SyncColliders()
    {
        TakeChangedTransforms();
        if (Settings.Revision != _seenSettingsRevision)
        {
            _seenSettingsRevision = Settings.Revision;
            foreach (var state in CollectionsMarshal.AsSpan(_colliders))
            {
                MarkChanged(state);
            }
        }
        var settingsRevision = Settings.Revision;
        // Re-syncing only notes new poses and rebuilds fixtures; nothing in it adds to the list.
        foreach (var state in CollectionsMarshal.AsSpan(_changedColliders))
        {
            state.Changed = false;
            if (state.Removed || !state.Active)
            {
                continue;
            }
            var collider = state.Component;
            if (state.Transform.Revision != state.SeenRevision)
            {
                SyncColliderTransform(state);
            }
            else if (FieldsChanged(state))
            {
                RefreshCollider(state);
            }
            if (state.Friction != collider.Friction || state.Bounciness != collider.Bounciness)
            {
                // Friction and bounce change in place; contacts already made keep their mix until they end.
                state.Friction = collider.Friction;
                state.Bounciness = collider.Bounciness;
                var mark = LibraryMark();
                for (var f = 0; f < state.Fixtures.Count; f++)
                {
                    state.Fixtures[f].Friction = collider.Friction;
                    state.Fixtures[f].Restitution = collider.Bounciness;
                }
                LibraryDone(mark);
            }
            if (state.Object.LayerRevision != state.SeenLayerRevision || settingsRevision != state.SeenSettingsRevision)
            {
                ApplyFilter(state);
            }
        }
        _changedColliders.Clear();
    }

    /// <summary>Empties the world's list of changed transforms into the list of colliders to re-sync.</summary>
    private void TakeChangedTransforms()
    {
        var changed = _world.ChangedTransforms;
        foreach (var transform in CollectionsMarshal.AsSpan(changed))
        {
            transform.ChangeQueued = false;
            MarkCollidersChanged(transform.Object);
        }
        changed.Clear();
    }

    private void MarkCollidersChanged(SceneObject obj)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider2D { Handle: ColliderState state })
            {
                MarkChanged(state);
            }
        }
    }

    private void MarkChanged(ColliderState state)
    {
        if (!state.Changed)
        {
            state.Changed = true;
            _changedColliders.Add(state);
        }
    }

    private void SyncColliderTransform(ColliderState state)
    {
        var collider = state.Component;
        var transform = collider.Transform;
        var owner = OwnerOf(collider);
        if (owner != (state.OwnStatic is null ? state.Owner : null))
        {
            // Moved under another body, or out from under one.
            RefreshCollider(state);
            return;
        }
        state.SeenRevision = transform.Revision;
        if (state.OwnStatic is { } own)
        {
            FollowTransform(own);
        }
        if (state.Owner is not { Body: not null } current)
        {
            return;
        }
        var placement = PlacementIn(current, transform);
        var fieldsChanged = FieldsChanged(state);
        if (placement != state.Placement || fieldsChanged)
        {
            if (!fieldsChanged && TryResizeCircle(state, placement))
            {
                return;
            }
            BuildFixtures(state);
        }
    }

    /// <summary>
    /// A circle that only moved or scaled on its moving body keeps its fixture: the shape changes in
    /// place, so a shrinking hero allocates nothing per step. The body's mass follows before the next step.
    /// </summary>
    private static bool TryResizeCircle(ColliderState state, ShapePlacement placement)
    {
        if (state.Component is not CircleCollider2D circle || state.Fixtures.Count != 1 || state.Fixtures[0].Shape is not CircleShape shape
            || state.Owner!.Body!.BodyType == AetherBodyType.Static)
        {
            return false;
        }
        if (!ColliderShapes.TryPlaceCircle(circle, placement, out var radius, out var position))
        {
            return false;
        }
        state.Placement = placement;
        shape.Radius = radius;
        shape.Position = position;
        state.Owner.MassDirty = true;
        state.Owner.Body.Awake = true;
        return true;
    }

    /// <summary>Trigger contacts are tracked like any other but never pushed apart (the library's sensors would allocate per test).</summary>
    private static void DisableTriggerContact(Contact contact, ref Manifold oldManifold)
    {
        if (contact.FixtureA.Tag is ColliderState { IsTrigger: true } || contact.FixtureB.Tag is ColliderState { IsTrigger: true })
        {
            contact.Enabled = false;
        }
    }
}
