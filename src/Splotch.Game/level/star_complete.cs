using Splotch.Engine.Audio;
using Splotch.Engine.Objects;
using Splotch.Game.Effects;

namespace Splotch.Game.Level;

/// <summary>Pops an object of the level-complete panel (a star) into place after a delay, with its own sound.</summary>
public sealed class star_complete : Script, IScaleReach
{
    public float timer;

    /// <summary>The pop it adds when its time comes.</summary>
    public float ScaleReach => ScaleUpPong.PopFactor;

    protected override void OnFrame()
    {
        timer -= Time.DeltaTime;
        if (timer >= 0f)
        {
            return;
        }
        var position = Transform.LocalPosition;
        position.X = 0f;
        Transform.LocalPosition = position;
        Object.AddComponent(new ScaleUpPong());
        Object.GetComponent<AudioSource>()?.Play();
        Remove(this);
    }
}
