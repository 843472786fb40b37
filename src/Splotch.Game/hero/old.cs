using System.Numerics;
using Splotch.Engine.Objects;

namespace Splotch.Game.Hero;

/// <summary>A vertical mover without physics: it sinks, and rises while the jump control is held.</summary>
// The content names this script "old"; the lower-case type name is deliberate.
#pragma warning disable CS8981
public sealed class old : Script
#pragma warning restore CS8981
{
    private const float Rise = -2.5f;
    private const float MaximumSink = 1.5f;
    private const float Recovery = 2.5f;

    /// <summary>The jump control's target: active while jump is held.</summary>
    public SceneObject? joyRight;

    /// <summary>Signed sink factor: positive sinks, negative rises.</summary>
    private float force;

    /// <summary>Base speed in units per second.</summary>
    private float speed;

    protected override void OnStart()
    {
        force = 1f;
        speed = 5f;
    }

    protected override void OnFrame()
    {
        var delta = Time.DeltaTime;
        var down = -Transform.Up * (delta * speed * force);
        Transform.Position += new Vector3(down.X, down.Y, 0f);
        if (force < MaximumSink)
        {
            force += Recovery * delta;
        }
        if (joyRight is not null && joyRight.ActiveInHierarchy)
        {
            force = Rise;
        }
    }
}
