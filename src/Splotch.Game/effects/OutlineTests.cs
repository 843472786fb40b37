using Splotch.Engine.Objects;

namespace Splotch.Game.Effects;

/// <summary>Hands its objects, in order, to the outline effect, which draws an outline around each from then on.</summary>
public sealed class OutlineTests : Script
{
    public SceneObject[] ObjectsToApply = [];

    protected override void OnStart()
    {
        foreach (var target in ObjectsToApply)
        {
            World.Outlines.Add(target);
        }
    }
}
