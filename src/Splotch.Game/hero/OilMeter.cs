using Splotch.Engine.Objects;

namespace Splotch.Game.Hero;

/// <summary>Sets the width of a weight bar from a weight of 0 … 100.</summary>
public sealed class OilMeter : Script
{
    /// <summary>The bar, scaled in x.</summary>
    public SceneObject? oil;

    public void SetWeights(int w)
    {
        if (oil is null)
        {
            return;
        }
        oil.Transform.LocalScale = oil.Transform.LocalScale with { X = w / 100f };
    }
}
