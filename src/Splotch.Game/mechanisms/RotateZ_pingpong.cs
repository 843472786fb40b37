using Splotch.Engine.Objects;

namespace Splotch.Game.Mechanisms;

/// <summary>
/// Swings the object to and fro about upright, between about −<see cref="angle"/> and +<see cref="angle"/>.
/// Angles are read as reported, 0 … 360, so 160 − angle tells a small positive angle from a negative one.
/// </summary>
public sealed class RotateZ_pingpong : Script
{
    private const float DefaultAngle = 15f;
    private const float DefaultSpeed = 20f;

    /// <summary>Separates "past +angle" (small z) from "past −angle" (z just under 360).</summary>
    private const float HalfTurnSplit = 160f;

    private int side;
    public float angle;
    public float speed;

    protected override void OnStart()
    {
        if (speed == 0f)
        {
            speed = DefaultSpeed;
        }
        if (angle == 0f)
        {
            angle = DefaultAngle;
        }
    }

    protected override void OnFrame()
    {
        var step = speed * Time.DeltaTime;
        if (side == 0)
        {
            Transform.Rotate(step);
            var z = Transform.EulerZ;
            if (z > angle && z < HalfTurnSplit - angle)
            {
                side = 1;
            }
        }
        else
        {
            Transform.Rotate(-step);
            var z = Transform.EulerZ;
            if (z < 360f - angle && z > HalfTurnSplit - angle)
            {
                side = 0;
            }
        }
    }
}
