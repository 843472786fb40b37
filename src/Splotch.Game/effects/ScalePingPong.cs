using System.Numerics;
using Splotch.Engine.Objects;

namespace Splotch.Game.Effects;

/// <summary>
/// A slow endless pulse around the object's own size (by default ±5 % at 0.2 scale units per second),
/// after a random start delay so that neighbouring pulses do not beat in step.
/// </summary>
public class ScalePingPong : Script
{
    private const float DefaultSizePercent = 5f;
    private const float DefaultSpeed = 0.2f;

    public float size;
    public float speed;
    private float xs;
    private float timer;
    private int side;

    protected override void OnCreate()
    {
        xs = Transform.LocalScale.X;
        if (size == 0f)
        {
            size = DefaultSizePercent;
        }
        if (speed == 0f)
        {
            speed = DefaultSpeed;
        }
        size /= 100f;
        timer = World.Random.Range(0f, 1f);
    }

    protected override void OnFrame()
    {
        var step = Time.DeltaTime;
        if (timer >= 0f)
        {
            timer -= step;
            return;
        }
        var x = Transform.LocalScale.X;
        if (x > xs * (1f + size))
        {
            side = 1 - side;
        }
        if (x < xs * (1f - size))
        {
            side = 1 - side;
        }
        Transform.LocalScale = new Vector3(side == 1 ? x - step * speed : x + step * speed);
    }
}
