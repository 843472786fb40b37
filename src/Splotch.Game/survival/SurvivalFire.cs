using System.Numerics;
using Splotch.Engine.Objects;
using Splotch.Game.Foundation;

namespace Splotch.Game.Survival;

/// <summary>
/// The chaser of the survival run: moves along its own x axis, speeding up from 6 to 10 units per
/// second over the first 40 seconds, is put back to 20 units behind the hero whenever it falls
/// further behind, and launches a saw from behind itself every 0.9 to 4.5 seconds (the first after 3).
/// </summary>
public sealed class SurvivalFire : Script
{
    public const float StartSpeed = 6f;
    public const float TopSpeed = 10f;

    /// <summary>Units per second gained every second.</summary>
    public const float Acceleration = 0.1f;

    /// <summary>The chaser never trails the hero by more than this.</summary>
    public const float KeepUpDistance = 20f;

    public const float FirstSawSeconds = 3f;
    public const float MinSawGap = 0.9f;
    public const float MaxSawGap = 4.5f;

    /// <summary>A saw starts this far behind the chaser, and 0 to <see cref="SawSpread"/> above it.</summary>
    public const float SawBehind = 15f;
    public const float SawSpread = 5f;

    private float speed;
    private float timer;
    /// <summary>A saw comes every 1.5 to 4.5 s and flies on for a good while: up to eight are out at once.</summary>
    [PoolSize(8)]
    public SceneObject? saw;
    private SceneObject? Hero;

    protected override void OnCreate() => Hero = Find(ObjectNames.Face);

    protected override void OnStart()
    {
        if (speed == 0f)
        {
            speed = StartSpeed;
        }
        timer = FirstSawSeconds;
    }

    protected override void OnFrame()
    {
        var step = Time.DeltaTime;
        speed = MathF.Min(speed + Acceleration * step, TopSpeed);
        Transform.Position += new Vector3(Transform.Right * (speed * step), 0f);
        if (Hero is null)
        {
            return;
        }
        var position = Transform.Position;
        var heroX = Hero.Transform.Position.X;
        if (position.X < heroX - KeepUpDistance)
        {
            Transform.Position = position with { X = heroX - KeepUpDistance };
        }
        timer -= step;
        if (timer >= 0f || saw is null)
        {
            return;
        }
        var start = Transform.Position + new Vector3(-SawBehind, World.Random.Range(0f, SawSpread), 0f);
        Instantiate(saw, start, saw.Transform.Rotation);
        timer = World.Random.Range(MinSawGap, MaxSawGap);
    }

    /// <summary>For content only (nothing in the game calls it); the top speed applies again at the next frame step.</summary>
    public void SetSpeed(float spd) => speed = spd;
}
