namespace Splotch.Engine.Physics;

public sealed partial class PhysicsSystem
{
    private readonly Stack<BodyState> _freeBodyStates = new();
    private readonly Stack<ColliderState> _freeColliderStates = new();
    private readonly Stack<JointState> _freeJointStates = new();
    private readonly List<BodyState> _retiredBodyStates = [];
    private readonly List<ColliderState> _retiredColliderStates = [];
    private readonly List<JointState> _retiredJointStates = [];
    private int _retiredBeforeCollect;
    private long _libraryBytes;

    /// <summary>Ready states beyond what the clones need, for scene objects that start inactive and register when shown.</summary>
    private const int SceneHeadroom = 32;

    /// <summary>
    /// Bytes the physics library allocated inside its own calls: the bodies, fixtures, joints and
    /// proxies it makes for a new body, collider or joint, and the contacts its step makes for a new
    /// touch. Measured so that a test can tell them from the engine's and the game's own.
    /// </summary>
    public long LibraryAllocatedBytes => _libraryBytes;

    /// <summary>Keeps at least this many ready states of each kind, so the bodies, colliders and joints of clones warmed at a scene load register without allocating.</summary>
    internal void ReserveStates(int bodies, int colliders, int joints)
    {
        // The scene's own objects take from the same ready states when they first come alive in play.
        bodies += SceneHeadroom;
        colliders += SceneHeadroom;
        joints += SceneHeadroom;
        _bodies.EnsureCapacity(_bodies.Count + bodies);
        _queuedBodies.EnsureCapacity(_bodies.Capacity);
        _colliders.EnsureCapacity(_colliders.Count + colliders);
        _queuedColliders.EnsureCapacity(_colliders.Capacity);
        _changedColliders.EnsureCapacity(_colliders.Capacity);
        _joints.EnsureCapacity(_joints.Count + joints);
        // Every state there is may come back free at once: the scene's own ones too, when their objects go.
        _freeBodyStates.EnsureCapacity(_bodies.Capacity + _colliders.Capacity);
        _freeColliderStates.EnsureCapacity(_colliders.Capacity);
        _freeJointStates.EnsureCapacity(_joints.Capacity);
        _retiredBodyStates.EnsureCapacity(_bodies.Capacity + _colliders.Capacity);
        _retiredColliderStates.EnsureCapacity(_colliders.Capacity);
        _retiredJointStates.EnsureCapacity(_joints.Capacity);
        // Each new collider may come to touch a couple of others (a piece on the ground and a wall).
        _contacts.Reserve(2 * colliders);
        while (_freeBodyStates.Count < bodies)
        {
            _freeBodyStates.Push(new BodyState());
        }
        while (_freeColliderStates.Count < colliders)
        {
            _freeColliderStates.Push(new ColliderState());
        }
        while (_freeJointStates.Count < joints)
        {
            _freeJointStates.Push(new JointState());
        }
    }

    private BodyState NewBodyState(Rigidbody2D? rigidbody, Objects.Transform transform, int id) =>
        (_freeBodyStates.TryPop(out var state) ? state : new BodyState()).Assign(rigidbody, transform, id);

    private ColliderState NewColliderState(Collider2D collider) =>
        (_freeColliderStates.TryPop(out var state) ? state : new ColliderState()).Assign(collider, _nextId++);

    private JointState NewJointState(DistanceJoint2D joint) =>
        (_freeJointStates.TryPop(out var state) ? state : new JointState()).Assign(joint);

    // A removed state is reused only once nothing can still point at it: the contact pairs of a
    // removed collider end at the next collect of touching pairs, or when its scene is unloaded.
    private void Retire(BodyState state) => _retiredBodyStates.Add(state);

    private void Retire(ColliderState state) => _retiredColliderStates.Add(state);

    private void Retire(JointState state) => _retiredJointStates.Add(state);

    /// <summary>Called before the touching pairs are collected: what was retired so far is free after that collect's events.</summary>
    private void MarkRetiredBeforeCollect() => _retiredBeforeCollect = _retiredColliderStates.Count;

    private void FreeRetired(bool all)
    {
        var colliders = all ? _retiredColliderStates.Count : _retiredBeforeCollect;
        for (var i = 0; i < colliders; i++)
        {
            _freeColliderStates.Push(_retiredColliderStates[i]);
        }
        _retiredColliderStates.RemoveRange(0, colliders);
        _retiredBeforeCollect = 0;
        foreach (var state in _retiredBodyStates)
        {
            _freeBodyStates.Push(state);
        }
        _retiredBodyStates.Clear();
        foreach (var state in _retiredJointStates)
        {
            _freeJointStates.Push(state);
        }
        _retiredJointStates.Clear();
    }

    private static long LibraryMark() => GC.GetAllocatedBytesForCurrentThread();

    private void LibraryDone(long mark) => _libraryBytes += GC.GetAllocatedBytesForCurrentThread() - mark;
}
