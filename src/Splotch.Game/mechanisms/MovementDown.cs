using System.Numerics;
using Splotch.Engine.Objects;

namespace Splotch.Game.Mechanisms;

/// <summary>After a delay, moves the object for ever along its own y axis (down by default).</summary>
public sealed class MovementDown : Script
{
    private const float DefaultSpeed = -5f;

    public float speed;
    public float LateStart;

    protected override void OnStart()
    {
        if (speed == 0f)
        {
            speed = DefaultSpeed;
        }
    }

    protected override void OnFrame()
    {
        var step = Time.DeltaTime;
        LateStart -= step;
        if (LateStart < 0f)
        {
            var up = Transform.Up;
            Transform.Position += new Vector3(up * (speed * step), 0f);
        }
    }
}
