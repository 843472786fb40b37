using System.Numerics;
using Splotch.Engine.Objects;

namespace Splotch.Game.Menus;

/// <summary>
/// Scrolls a background layer to the left for ever: 5 units per second along its own right axis,
/// jumping from a local x below −55 to 55. The layer repeats every 110 units, so content lays it
/// out as copies 110 apart.
/// </summary>
public sealed class BG_menu : Script
{
    public const float Speed = 5f;
    public const float WrapX = 55f;

    /// <summary>The length after which the layer's picture repeats.</summary>
    public const float Period = 2f * WrapX;

    protected override void OnFrame()
    {
        var right = Transform.Right;
        Transform.Position += new Vector3(right * (-Speed * Time.DeltaTime), 0f);
        var local = Transform.LocalPosition;
        if (local.X < -WrapX)
        {
            Transform.LocalPosition = local with { X = WrapX };
        }
    }
}
