using Splotch.Engine.Objects;
using Splotch.Engine.Rendering;

namespace Splotch.Game.Survival;

/// <summary>
/// On a glow at the left edge of the view: the closer the chaser comes to the hero, the stronger
/// the glow, with a flicker, so the danger behind reads even while the chaser is out of view.
/// </summary>
public sealed class FireGlow : Script
{
    public SceneObject? Chaser;
    public SceneObject? Hero;

    /// <summary>At this gap between chaser and hero the glow is gone; at <see cref="FullGap"/> it is full.</summary>
    public float NoneGap = 20f;
    public float FullGap = 6f;

    /// <summary>Flickers per second, and how deep.</summary>
    public float FlickerRate = 7f;
    public float FlickerDepth = 0.15f;

    private SpriteRenderer? glow;

    protected override void OnStart() => glow = Object.GetComponent<SpriteRenderer>();

    protected override void OnFrame()
    {
        if (glow is null || Chaser is null || Hero is null)
        {
            return;
        }
        var gap = Hero.Transform.Position.X - Chaser.Transform.Position.X;
        // Gaps given the wrong way round make the glow all or nothing rather than nonsense.
        var closeness = NoneGap > FullGap ? Math.Clamp((NoneGap - gap) / (NoneGap - FullGap), 0f, 1f) : gap <= FullGap ? 1f : 0f;
        var flicker = 1f - FlickerDepth * (0.5f + 0.5f * MathF.Sin((float)Time.GameSeconds * FlickerRate * MathF.Tau));
        glow.Color.A = closeness * flicker;
    }
}
