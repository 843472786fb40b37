using System.Numerics;
using Splotch.Engine.Objects;
using Splotch.Engine.Physics;
using Splotch.Engine.Runtime;
using Splotch.Engine.Tests.Support;

namespace Splotch.Engine.Tests.Physics;

/// <summary>What contact scripts heard, shared by reference: a class, not a list, so scene cloning keeps it shared.</summary>
public sealed class EventJournal
{
    public List<string> Entries { get; } = [];

    public List<Vector2> Points { get; } = [];

    public List<Vector2> Normals { get; } = [];
}

/// <summary>Writes every contact and trigger event it receives, with the physics step it came in, to a shared journal.</summary>
public sealed class ContactLog : Script
{
    public EventJournal? Journal;

    private int _steps;

    protected internal override void OnPhysicsStep() => _steps++;

    protected internal override void OnCollisionBegin(Collision collision) => Record("begin", collision);

    protected internal override void OnCollisionContinue(Collision collision) => Record("continue", collision);

    protected internal override void OnCollisionEnd(Collision collision) => Record("end", collision);

    protected internal override void OnTriggerEnter(Collider2D other) => Journal?.Entries.Add($"{Object.Name}:enter:{other.Object.Name}@{_steps}");

    protected internal override void OnTriggerStay(Collider2D other) => Journal?.Entries.Add($"{Object.Name}:stay:{other.Object.Name}@{_steps}");

    protected internal override void OnTriggerExit(Collider2D other) => Journal?.Entries.Add($"{Object.Name}:exit:{other.Object.Name}@{_steps}");

    private void Record(string phase, Collision collision)
    {
        Journal?.Entries.Add($"{Object.Name}:{phase}:{collision.Other.Name}@{_steps}");
        for (var i = 0; i < collision.ContactCount; i++)
        {
            Journal?.Points.Add(collision.GetContact(i).Point);
            Journal?.Normals.Add(collision.GetContact(i).Normal);
        }
    }
}

/// <summary>Removes its own object in the physics step it is told to.</summary>
public sealed class RemoveSelfOnStep : Script
{
    public int Step = -1;

    private int _steps;

    protected internal override void OnPhysicsStep()
    {
        if (++_steps == Step)
        {
            Remove(Object);
        }
    }
}

/// <summary>Small physics worlds built in code.</summary>
internal static class PhysicsScene
{
    public const float Step = GameTime.PhysicsStep;

    public static SceneObject At(this SceneObject obj, float x, float y)
    {
        obj.Transform.LocalPosition = new Vector3(x, y, 0f);
        return obj;
    }

    public static SceneObject Ground(string name = "ground", float width = 20f, float top = 0f) =>
        EngineWorld.Object(name, new BoxCollider2D { Size = new Vector2(width, 1f) }).At(0f, top - 0.5f);

    public static SceneObject Ball(string name, float x, float y, float radius = 0.5f, params Component[] extra)
    {
        var ball = EngineWorld.Object(name, new Rigidbody2D(), new CircleCollider2D { Radius = radius });
        foreach (var component in extra)
        {
            ball.AddComponent(component);
        }
        return ball.At(x, y);
    }

    /// <summary>Runs whole physics steps: one frame of exactly one step each.</summary>
    public static void Steps(this World world, int count)
    {
        for (var i = 0; i < count; i++)
        {
            world.RunFrame(Step);
        }
    }

    /// <summary>The names of the objects whose colliders contain the point, in the order the colliders entered the world.</summary>
    public static string[] NamesAt(this World world, Vector2 point)
    {
        var colliders = world.Physics.CollidersAt(point);
        var names = new string[colliders.Length];
        for (var i = 0; i < colliders.Length; i++)
        {
            names[i] = colliders[i].Object.Name;
        }
        return names;
    }

    public static Vector2 Position2D(this World world, string name)
    {
        var position = world.Get(name).Transform.Position;
        return new Vector2(position.X, position.Y);
    }
}
