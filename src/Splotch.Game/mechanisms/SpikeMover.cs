using Splotch.Engine.Objects;

namespace Splotch.Game.Mechanisms;

/// <summary>
/// A spike that waits retracted for <see cref="timeSleep"/> seconds, shoots up to its placed height,
/// stays for <see cref="timeActive"/> seconds from the moment it started rising, and sinks again.
/// </summary>
public sealed class SpikeMover : Script
{
    /// <summary>The retracted height, whatever the raised one.</summary>
    private const float RetractedY = -2.7f;

    /// <summary>Units per second, both ways.</summary>
    private const float TravelSpeed = 25f;

    private float maxY;
    public float timeSleep;
    public float timeActive;
    private int side;
    private float timer;

    protected override void OnStart()
    {
        var position = Transform.LocalPosition;
        maxY = position.Y;
        Transform.LocalPosition = position with { Y = RetractedY };
    }

    protected override void OnFrame()
    {
        timer += Time.DeltaTime;
        var step = TravelSpeed * Time.DeltaTime;
        var position = Transform.LocalPosition;
        if (side != 0)
        {
            Transform.LocalPosition = position with { Y = MathF.Min(position.Y + step, maxY) };
            if (timer > timeActive)
            {
                side = 0;
                timer = 0f;
            }
        }
        else
        {
            Transform.LocalPosition = position with { Y = MathF.Max(position.Y - step, RetractedY) };
            if (timer > timeSleep)
            {
                side = 1;
                timer = 0f;
            }
        }
    }
}
