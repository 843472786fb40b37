using System.Numerics;
using Splotch.Engine.Physics;
using Splotch.Engine.Runtime;

namespace Splotch.Engine.Objects;

/// <summary>
/// Base of every game script. The engine calls the creation step once when the script comes to
/// life, the start step before its first frame or physics step, then the frame and physics steps
/// and the contact callbacks. Public fields are set by content; other scripts reach its methods
/// by named message.
/// </summary>
public abstract class Script : Component
{
    internal bool CreationDone { get; set; }

    internal bool StartDone { get; set; }

    internal bool StartQueued { get; set; }

    /// <summary>The running world; only valid while the script is attached to a live object.</summary>
    protected World World => Object.World ?? throw new InvalidOperationException($"{GetType().Name} on '{Object.Name}' is not in a running world.");

    protected GameTime Time => World.Time;

    protected internal virtual void OnCreate()
    {
    }

    protected internal virtual void OnStart()
    {
    }

    protected internal virtual void OnFrame()
    {
    }

    protected internal virtual void OnPhysicsStep()
    {
    }

    protected internal virtual void OnCollisionBegin(Collision collision)
    {
    }

    protected internal virtual void OnCollisionContinue(Collision collision)
    {
    }

    protected internal virtual void OnCollisionEnd(Collision collision)
    {
    }

    protected internal virtual void OnTriggerEnter(Collider2D other)
    {
    }

    protected internal virtual void OnTriggerStay(Collider2D other)
    {
    }

    protected internal virtual void OnTriggerExit(Collider2D other)
    {
    }

    internal void ReceiveCollision(ContactPhase phase, Collision collision)
    {
        switch (phase)
        {
            case ContactPhase.Begin:
                OnCollisionBegin(collision);
                break;
            case ContactPhase.Continue:
                OnCollisionContinue(collision);
                break;
            default:
                OnCollisionEnd(collision);
                break;
        }
    }

    internal void ReceiveTrigger(ContactPhase phase, Collider2D other)
    {
        switch (phase)
        {
            case ContactPhase.Begin:
                OnTriggerEnter(other);
                break;
            case ContactPhase.Continue:
                OnTriggerStay(other);
                break;
            default:
                OnTriggerExit(other);
                break;
        }
    }

    /// <summary>The active object with this name in the loaded scene or among the kept ones.</summary>
    protected SceneObject? Find(string name) => World.Objects.Find(name);

    protected SceneObject Instantiate(SceneObject template, Vector3 position, float rotation = 0f) =>
        World.Instantiate(template, position, rotation);

    protected void Remove(SceneObject target, float delaySeconds = 0f) => World.Remove(target, delaySeconds);

    protected void Remove(Component target, float delaySeconds = 0f) => World.Remove(target, delaySeconds);

    protected internal override void OnCloned()
    {
        CreationDone = false;
        StartDone = false;
        StartQueued = false;
    }
}
