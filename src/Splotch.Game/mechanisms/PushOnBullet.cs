using Splotch.Engine.Objects;
using Splotch.Engine.Physics;

namespace Splotch.Game.Mechanisms;

/// <summary>A projectile: one continuous force along its own x axis at the start step, then it flies under physics.</summary>
public sealed class PushOnBullet : Script
{
    /// <summary>Acts for one physics step; the projectile's mass sets the speed it leaves with.</summary>
    public const float PushForce = 330000f;

    protected override void OnStart() => Object.GetComponent<Rigidbody2D>()?.AddForce(Transform.Right * PushForce);
}
