using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using Splotch.Engine.Runtime;
using AetherWorld = nkast.Aether.Physics2D.Dynamics.World;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Splotch.Engine.Physics;

/// <summary>
/// Turns the simulation's touching contacts into begin, continue and end events per pair of
/// colliders. It compares the touching pairs after each world step with those of the step before,
/// so nothing runs inside the locked world step and every event is delivered after it.
/// Pair records, the lists and the collision handed to scripts are reused. A pair is found in
/// the short list of pairs its first collider heads, which beats hashing for every contact.
/// </summary>
internal sealed class ContactTracker
{
    private readonly Stack<ContactPair> _spare = new();
    private readonly Collision _collision = new();
    private List<ContactPair> _touching = [];
    private List<ContactPair> _touchingBefore = [];
    private readonly List<ContactPair> _ended = [];
    private ContactPoint2D[] _pointBuffer = new ContactPoint2D[ContactPair.PointRoom];
    private int _stamp;

    /// <summary>Reads the touching contacts after a world step; with <paramref name="skipFaulted"/> those of bodies put back after a fault are left out.</summary>
    public void Collect(AetherWorld space, bool skipFaulted)
    {
        _stamp++;
        (_touchingBefore, _touching) = (_touching, _touchingBefore);
        _touching.Clear();
        _ended.Clear();
        var head = space.ContactList;
        for (var contact = head.Next; contact != head; contact = contact.Next)
        {
            if (!contact.IsTouching || contact.FixtureA.Tag is not ColliderState a || contact.FixtureB.Tag is not ColliderState b
                || skipFaulted && (a.Owner is { Faulted: true } || b.Owner is { Faulted: true }))
            {
                continue;
            }
            var (first, second) = a.Id < b.Id ? (a, b) : (b, a);
            var pair = FindPair(first, second);
            if (pair is null)
            {
                pair = _spare.Count > 0 ? _spare.Pop() : new ContactPair();
                pair.Start(first, second);
                second.Pairs.Add(pair);
            }
            if (pair.Stamp != _stamp)
            {
                pair.Phase = pair.Stamp == 0 ? ContactPhase.Begin : ContactPhase.Continue;
                pair.Stamp = _stamp;
                pair.PointCount = 0;
                _touching.Add(pair);
            }
            if (!pair.IsTrigger)
            {
                pair.AddPoints(contact);
            }
        }
        for (var i = 0; i < _touchingBefore.Count; i++)
        {
            var pair = _touchingBefore[i];
            if (pair.Stamp != _stamp)
            {
                pair.Phase = ContactPhase.End;
                pair.PointCount = 0;
                Forget(pair);
                _ended.Add(pair);
            }
        }
        _touchingBefore.Clear();
    }

    /// <summary>Hands the events of the last collected step to the scripts of both parties: ends first, then begins and continues.</summary>
    public void Deliver(World world)
    {
        for (var i = 0; i < _ended.Count; i++)
        {
            DeliverPair(world, _ended[i]);
        }
        for (var i = 0; i < _touching.Count; i++)
        {
            DeliverPair(world, _touching[i]);
        }
        for (var i = 0; i < _ended.Count; i++)
        {
            _ended[i].Clear();
            _spare.Push(_ended[i]);
        }
        _ended.Clear();
    }

    /// <summary>Forgets every pair with a removed collider, without events: the scene they belonged to is gone.</summary>
    public void DropRemoved()
    {
        for (var i = _touching.Count - 1; i >= 0; i--)
        {
            var pair = _touching[i];
            if (pair.First.Removed || pair.Second.Removed)
            {
                Forget(pair);
                _touching.RemoveAt(i);
                pair.Clear();
                _spare.Push(pair);
            }
        }
    }

    /// <summary>Room for this many more touching pairs, made before play: new touches then take a ready pair.</summary>
    public void Reserve(int pairs)
    {
        while (_spare.Count < pairs)
        {
            _spare.Push(new ContactPair());
        }
        _touching.EnsureCapacity(_touching.Count + pairs);
        _touchingBefore.EnsureCapacity(_touching.Capacity);
        _ended.EnsureCapacity(_touching.Capacity);
    }

    /// <summary>The pairs touching after the last step, for tests and diagnostics.</summary>
    public int TouchingCount => _touching.Count;

    // A pair is listed on its newer collider: a shed piece holds the few pairs it has, where a ground tile
    // that many pieces land on would have to grow a list during play.
    private static ContactPair? FindPair(ColliderState first, ColliderState second)
    {
        var pairs = second.Pairs;
        for (var i = 0; i < pairs.Count; i++)
        {
            if (pairs[i].First == first)
            {
                return pairs[i];
            }
        }
        return null;
    }

    private static void Forget(ContactPair pair)
    {
        var pairs = pair.Second.Pairs;
        var index = pairs.IndexOf(pair);
        pairs[index] = pairs[^1];
        pairs.RemoveAt(pairs.Count - 1);
    }

    private void DeliverPair(World world, ContactPair pair)
    {
        DeliverSide(world, pair, pair.First, pair.Second, receiverIsFirst: true);
        DeliverSide(world, pair, pair.Second, pair.First, receiverIsFirst: false);
    }

    private void DeliverSide(World world, ContactPair pair, ColliderState receiver, ColliderState other, bool receiverIsFirst)
    {
        var colliderObject = receiver.Object;
        var bodyObject = receiver.Owner?.Rigidbody?.Object;
        // Most colliders (ground, walls) have no script to tell; they cost no collision record. An object
        // whose removal is only asked for still hears this step's contacts: a hero that meets a killer and
        // the finish in one step reports both.
        var deliverToCollider = colliderObject.HasScripts && !colliderObject.IsRemoved;
        var deliverToBody = bodyObject is not null && bodyObject != colliderObject && bodyObject.HasScripts && !bodyObject.IsRemoved;
        if (!deliverToCollider && !deliverToBody)
        {
            return;
        }
        if (pair.IsTrigger)
        {
            if (deliverToCollider)
            {
                world.DeliverTrigger(colliderObject, pair.Phase, other.Component);
            }
            if (deliverToBody)
            {
                world.DeliverTrigger(bodyObject!, pair.Phase, other.Component);
            }
            return;
        }
        FillCollision(pair, receiver, other, receiverIsFirst);
        if (deliverToCollider)
        {
            world.DeliverCollision(colliderObject, pair.Phase, _collision);
        }
        if (deliverToBody)
        {
            world.DeliverCollision(bodyObject!, pair.Phase, _collision);
        }
    }

    private void FillCollision(ContactPair pair, ColliderState receiver, ColliderState other, bool receiverIsFirst)
    {
        _collision.Other = other.Object;
        _collision.Collider = receiver.Component;
        _collision.OtherCollider = other.Component;
        _collision.RelativeVelocity = VelocityOf(receiver) - VelocityOf(other);
        if (_pointBuffer.Length < pair.PointCount)
        {
            _pointBuffer = new ContactPoint2D[pair.PointCount];
        }
        // Stored normals point from the first collider to the second; a receiver wants them pointing at itself.
        var sign = receiverIsFirst ? -1f : 1f;
        for (var i = 0; i < pair.PointCount; i++)
        {
            var stored = pair.Points[i];
            _pointBuffer[i] = new ContactPoint2D(stored.Point, stored.Normal * sign);
        }
        _collision.SetContacts(_pointBuffer.AsSpan(0, pair.PointCount));
    }

    private static System.Numerics.Vector2 VelocityOf(ColliderState collider) =>
        collider.Owner?.Body is { } body ? ColliderShapes.ToNumerics(body.LinearVelocity) : System.Numerics.Vector2.Zero;
}

/// <summary>Two colliders in touch, with the world contact points of the last step.</summary>
internal sealed class ContactPair
{
    public ColliderState First { get; private set; } = null!;

    public ColliderState Second { get; private set; } = null!;

    public bool IsTrigger { get; private set; }

    public ContactPhase Phase { get; set; }

    /// <summary>The step in which the pair was last seen touching; 0 for a pair not seen yet.</summary>
    public int Stamp { get; set; }

    /// <summary>Points a pair holds without growing: two per fixture pair, for a few fixtures (a box split into fans, a chain).</summary>
    public const int PointRoom = 8;

    public ContactPoint2D[] Points { get; private set; } = new ContactPoint2D[PointRoom];

    public int PointCount { get; set; }

    public void Start(ColliderState first, ColliderState second)
    {
        First = first;
        Second = second;
        IsTrigger = first.Component.IsTrigger || second.Component.IsTrigger;
        Stamp = 0;
        PointCount = 0;
    }

    public void AddPoints(Contact contact)
    {
        var count = contact.Manifold.PointCount;
        if (count == 0)
        {
            return;
        }
        contact.GetWorldManifold(out var normal, out FixedArray2<AVector2> points);
        if (contact.FixtureA.Tag != First)
        {
            normal = -normal;
        }
        if (PointCount + count > Points.Length)
        {
            var grown = new ContactPoint2D[PointCount + count];
            Points.AsSpan(0, PointCount).CopyTo(grown);
            Points = grown;
        }
        var worldNormal = ColliderShapes.ToNumerics(normal);
        for (var i = 0; i < count; i++)
        {
            Points[PointCount++] = new ContactPoint2D(ColliderShapes.ToNumerics(points[i]), worldNormal);
        }
    }

    public void Clear()
    {
        First = null!;
        Second = null!;
        PointCount = 0;
        Stamp = 0;
    }
}
