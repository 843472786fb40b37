using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using Splotch.Engine.Objects;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Splotch.Engine.Physics;

/// <summary>
/// One simulated body: a rigid body component's, or the private static body of a collider that
/// has no rigid body. Remembers what was last read from or written to the transform, so a change
/// made by a script is told apart from the physics' own write-back.
/// </summary>
internal sealed class BodyState
{
    public Rigidbody2D? Rigidbody { get; private set; }

    public Objects.Transform Transform { get; private set; } = null!;

    public int Id { get; private set; }

    /// <summary>Makes this state a new one for <paramref name="rigidbody"/> (null for a loose collider's own static body): a reused state keeps only its lists.</summary>
    public BodyState Assign(Rigidbody2D? rigidbody, Objects.Transform transform, int id)
    {
        Rigidbody = rigidbody;
        Transform = transform;
        Id = id;
        Body = null;
        Colliders.Clear();
        Removed = false;
        Queued = false;
        SeenRevision = -1;
        TransformPosition = default;
        TransformRotation = 0f;
        BodyPosition = default;
        BodyAngle = 0f;
        SeenScale = new Vector3(float.NaN);
        Depth = 0;
        AppliedType = default;
        AppliedMass = float.NaN;
        AppliedLinearDrag = float.NaN;
        AppliedAngularDrag = float.NaN;
        AppliedGravityScale = float.NaN;
        AppliedFreezeRotation = false;
        MassDirty = false;
        ScriptVelocity = default;
        ScriptAngularVelocity = 0f;
        Driven = false;
        DriveTarget = default;
        DriveAngle = 0f;
        Faulted = false;
        FaultReported = false;
        return this;
    }

    public Body? Body { get; set; }

    public List<ColliderState> Colliders { get; } = new(1);

    public bool Removed { get; set; }

    public bool Queued { get; set; }

    /// <summary>The transform revision that the body's pose and scale correspond to.</summary>
    public int SeenRevision { get; set; } = -1;

    /// <summary>The world pose the transform reported when last synced (position, degrees).</summary>
    public Vector2 TransformPosition { get; set; }

    public float TransformRotation { get; set; }

    /// <summary>The body pose when last synced, to notice that the simulation moved it.</summary>
    public AVector2 BodyPosition { get; set; }

    public float BodyAngle { get; set; }

    public Vector3 SeenScale { get; set; } = new(float.NaN);

    public int Depth { get; set; }

    public BodyType AppliedType { get; set; }

    public float AppliedMass { get; set; } = float.NaN;

    public float AppliedLinearDrag { get; set; } = float.NaN;

    public float AppliedAngularDrag { get; set; } = float.NaN;

    public float AppliedGravityScale { get; set; } = float.NaN;

    public bool AppliedFreezeRotation { get; set; }

    public bool MassDirty { get; set; }

    /// <summary>The velocity a script gave a kinematic body, kept apart from the one that carries it to a moved transform.</summary>
    public AVector2 ScriptVelocity { get; set; }

    public float ScriptAngularVelocity { get; set; }

    /// <summary>True during a step in which a kinematic body is carried to the pose its transform was moved to.</summary>
    public bool Driven { get; set; }

    public AVector2 DriveTarget { get; set; }

    public float DriveAngle { get; set; }

    /// <summary>Put back to its last good pose in this step: its contacts of the step are not to be trusted.</summary>
    public bool Faulted { get; set; }

    /// <summary>A non-finite pose was already logged for this body; it is told once.</summary>
    public bool FaultReported { get; set; }
}

/// <summary>A collider's fixtures on its owning body, with the values they were built from.</summary>
internal sealed class ColliderState
{
    public Collider2D Component { get; private set; } = null!;

    /// <summary>The collider's object and transform, held here so the per-step checks read them side by side instead of through the component.</summary>
    public SceneObject Object { get; private set; } = null!;

    public Objects.Transform Transform { get; private set; } = null!;

    public int Id { get; private set; }

    /// <summary>Makes this state a new one for <paramref name="component"/>: a reused state keeps only its lists, which are empty once it is free.</summary>
    public ColliderState Assign(Collider2D component, int id)
    {
        Component = component;
        Object = component.Object;
        Transform = component.Object.Transform;
        Id = id;
        Owner = null;
        OwnStatic = null;
        Fixtures.Clear();
        Removed = false;
        Queued = false;
        Changed = false;
        Active = false;
        SeenRevision = -1;
        SeenLayerRevision = -1;
        SeenSettingsRevision = -1;
        Placement = default;
        IsTrigger = false;
        Offset = default;
        Friction = 0f;
        Bounciness = 0f;
        Extent = default;
        Points = null;
        return this;
    }

    /// <summary>The body carrying the fixtures: a rigid body's, or <see cref="OwnStatic"/>.</summary>
    public BodyState? Owner { get; set; }

    public BodyState? OwnStatic { get; set; }

    public List<Fixture> Fixtures { get; } = new(1);

    /// <summary>The touching pairs in which this collider is the newer one (the higher id); room for a few from the start.</summary>
    public List<ContactPair> Pairs { get; } = new(8);

    public bool Removed { get; set; }

    public bool Queued { get; set; }

    /// <summary>In the list of colliders to re-sync: its transform, values or layer changed.</summary>
    public bool Changed { get; set; }

    /// <summary>Live at the last refresh; activity changes arrive as notifications, not by polling.</summary>
    public bool Active { get; set; }

    public int SeenRevision { get; set; } = -1;

    public int SeenLayerRevision { get; set; } = -1;

    public int SeenSettingsRevision { get; set; } = -1;

    public ShapePlacement Placement { get; set; }

    public bool IsTrigger { get; set; }

    public Vector2 Offset { get; set; }

    public float Friction { get; set; }

    public float Bounciness { get; set; }

    /// <summary>Box size, or (radius, 0) for a circle.</summary>
    public Vector2 Extent { get; set; }

    public Vector2[]? Points { get; set; }

    public int Layer => Object.Layer;
}

/// <summary>A distance joint's simulation joint and the values it was built from.</summary>
internal sealed class JointState
{
    private bool _builtRope;
    private Vector2 _builtAnchor;
    private Vector2 _builtConnectedAnchor;
    private int _builtRevision = -1;

    public DistanceJoint2D Component { get; private set; } = null!;

    /// <summary>Makes this state a new one for <paramref name="component"/>.</summary>
    public JointState Assign(DistanceJoint2D component)
    {
        Component = component;
        Joint = null;
        Removed = false;
        Warned = false;
        _builtRope = false;
        _builtAnchor = default;
        _builtConnectedAnchor = default;
        _builtRevision = -1;
        return this;
    }

    public Joint? Joint { get; set; }

    public bool Removed { get; set; }

    public bool Warned { get; set; }

    /// <summary>The simulation joint is in the world and was built from the component's present values; its bodies are the caller's to compare.</summary>
    public bool IsCurrent => Joint is { World: not null } && _builtRevision == Component.Revision && _builtRope == Component.MaxDistanceOnly
        && _builtAnchor == Component.Anchor && _builtConnectedAnchor == Component.ConnectedAnchor;

    /// <summary>Keeps a newly built simulation joint with the component values it was built from.</summary>
    public void Built(Joint joint)
    {
        Joint = joint;
        _builtRevision = Component.Revision;
        _builtRope = Component.MaxDistanceOnly;
        _builtAnchor = Component.Anchor;
        _builtConnectedAnchor = Component.ConnectedAnchor;
    }
}
