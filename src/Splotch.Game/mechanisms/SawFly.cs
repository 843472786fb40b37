using System.Numerics;
using Splotch.Engine.Objects;

namespace Splotch.Game.Mechanisms;

/// <summary>A saw that flies straight ahead along its own x axis, for ever.</summary>
public sealed class SawFly : Script
{
    private const float DefaultSpeed = 16f;

    private float speed;

    protected override void OnStart()
    {
        if (speed == 0f)
        {
            speed = DefaultSpeed;
        }
    }

    protected override void OnFrame()
    {
        var right = Transform.Right;
        Transform.Position += new Vector3(right * (speed * Time.DeltaTime), 0f);
    }

    /// <summary>For content only (nothing in the game calls it); a speed set before the start step stays in force.</summary>
    public void SetSpeed(float spd) => speed = spd;
}
