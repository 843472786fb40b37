using Splotch.Engine.Objects;

namespace Splotch.Game.Mechanisms;

/// <summary>
/// A pendulum with a bang-bang drive: the drive ramps towards the current side and saturates at ±1;
/// once the blade passes <see cref="maxRot"/> the side flips and the blade comes back, overshooting
/// by about speed / (2 × speedImp) degrees.
/// </summary>
public sealed class Axe : Script
{
    /// <summary>Reported angles 0 … 180 are positive swings, 180 … 360 negative ones.</summary>
    private const float HalfTurn = 180f;

    public float maxRot;
    public int side;
    public float speed;
    public float speedImp;
    private float imp;

    protected override void OnStart()
    {
        if (side == 0)
        {
            side = 1;
        }
        if (speed == 0f)
        {
            speed = 1f;
        }
        if (speedImp == 0f)
        {
            speedImp = 1f;
        }
    }

    protected override void OnFrame()
    {
        var step = Time.DeltaTime;
        imp += speedImp * step * side;
        if (side == 1)
        {
            if (imp > 1f)
            {
                imp = 1f;
            }
            var z = Transform.EulerZ;
            if (z > maxRot && z < HalfTurn)
            {
                side = -1;
            }
        }
        else
        {
            if (imp < -1f)
            {
                imp = -1f;
            }
            var z = Transform.EulerZ;
            if (z < 360f - maxRot && z > HalfTurn)
            {
                side = 1;
            }
        }
        Transform.Rotation = Transform.EulerZ + imp * speed * step;
    }
}
