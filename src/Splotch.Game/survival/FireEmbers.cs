using Splotch.Engine.Objects;
using Splotch.Engine.Rendering;

namespace Splotch.Game.Survival;

/// <summary>Fires the object's particle burst again every <see cref="Interval"/> seconds: a steady stream of embers.</summary>
public sealed class FireEmbers : Script
{
    public float Interval = 0.1f;

    private ParticleBurst? burst;
    private float timer;

    protected override void OnStart() => burst = Object.GetComponent<ParticleBurst>();

    protected override void OnFrame()
    {
        timer -= Time.DeltaTime;
        if (timer >= 0f || burst is null || Interval <= 0f)
        {
            return;
        }
        timer += Interval;
        burst.Play();
    }
}
