using System.Numerics;
using Splotch.Engine.Objects;
using Splotch.Game.Foundation;

namespace Splotch.Game.Hero;

/// <summary>On the level camera: follows "face" with a lag, closing 7 % of the horizontal and 15 % of the vertical gap per frame.</summary>
public sealed class CameraMovement : Script
{
    private const float HorizontalCatchUp = 0.07f;
    private const float VerticalCatchUp = 0.15f;

    /// <summary>The camera aims this far above the hero.</summary>
    private const float LookAbove = 2f;

    private SceneObject? hero;

    protected override void OnCreate() => hero = Find(ObjectNames.Face);

    protected override void OnFrame()
    {
        if (hero is null || hero.IsRemoved)
        {
            hero = Find(ObjectNames.Face);
            if (hero is null)
            {
                return;
            }
        }
        var target = hero.Transform.Position;
        var position = Transform.Position;
        var x = position.X + (position.X - target.X) * -HorizontalCatchUp;
        var y = position.Y + (position.Y - target.Y - LookAbove) * -VerticalCatchUp;
        Transform.Position = new Vector3(x, y, position.Z);
    }
}
