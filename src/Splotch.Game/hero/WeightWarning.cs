using Splotch.Engine.Objects;
using Splotch.Engine.Rendering;
using Splotch.Game.Foundation;

namespace Splotch.Game.Hero;

/// <summary>
/// On the weight meter: the bar flashes red when few jumps are left, and at zero weight it turns
/// red and a hint (with a repeat button) says how to start again. A hardcore run is only left
/// through the menu, so there the hint stays hidden.
/// </summary>
public sealed class WeightWarning : Script
{
    /// <summary>At or below this weight (four jumps) the bar flashes.</summary>
    public float low = 20f;

    private static readonly Color Danger = new(229f / 255f, 57f / 255f, 53f / 255f);

    private Control_face? hero;
    private SpriteRenderer? fill;
    private SceneObject? hint;
    private Color fillColor;
    private float clock;

    protected override void OnStart()
    {
        fill = Transform.FindPath(ObjectNames.OilDynamic + "/" + ObjectNames.WeightFill)?.Object.GetComponent<SpriteRenderer>();
        fillColor = fill?.Color ?? Color.White;
        hint = Transform.Parent?.FindPath(ObjectNames.WeightHint)?.Object;
        hint?.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (hero is null || hero.IsRemoved)
        {
            hero = Find(ObjectNames.Face)?.GetComponent<Control_face>();
            if (hero is null)
            {
                hint?.SetActive(false);
                return;
            }
        }
        var weight = hero.weght;
        clock += Time.DeltaTime;
        if (fill is not null)
        {
            fill.Color = weight <= 0f ? Danger
                : weight <= low ? Color.Lerp(fillColor, Danger, 0.5f + 0.5f * MathF.Sin(clock * MathF.Tau * 3f))
                : fillColor;
        }
        var stranded = weight <= 0f && hero.Object.ActiveInHierarchy && World.ActiveScene?.Name != SceneNames.Hardcore;
        if (hint is not null && hint.ActiveSelf != stranded)
        {
            hint.SetActive(stranded);
        }
    }
}
