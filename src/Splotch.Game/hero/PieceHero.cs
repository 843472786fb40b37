using Splotch.Engine.Objects;
using Splotch.Engine.Physics;
using Splotch.Engine.Rendering;

namespace Splotch.Game.Hero;

/// <summary>On a piece the hero leaves at a jump: after 3 seconds of falling and trailing it loses its physics and stays where it lies.</summary>
public sealed class PieceHero : Script
{
    private const float LifeSeconds = 3f;

    private float timer;

    protected override void OnFrame()
    {
        timer += Time.DeltaTime;
        if (timer > LifeSeconds)
        {
            LetsDo();
        }
    }

    /// <summary>Removes the piece's rigid body, trail and distance joint, then this script.</summary>
    public void LetsDo()
    {
        RemoveIfPresent(Object.GetComponent<Rigidbody2D>());
        RemoveIfPresent(Object.GetComponent<TrailRenderer>());
        RemoveIfPresent(Object.GetComponent<DistanceJoint2D>());
        Remove(this);
    }

    private void RemoveIfPresent(Component? component)
    {
        if (component is not null)
        {
            Remove(component);
        }
    }
}
