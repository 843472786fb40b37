using System.Numerics;
using Splotch.Engine.Objects;

namespace Splotch.Game.Menus;

/// <summary>
/// Drifts its object along its own vertical axis at 3 units per second, down when its x scale is
/// above 0 and up otherwise, and removes it four seconds after its start.
/// </summary>
public sealed class GetLanguageSys : Script
{
    public const float DriftSpeed = 3f;
    public const float LifeSeconds = 4f;

    private float side;

    protected override void OnStart()
    {
        side = DriftSpeed;
        if (Transform.LocalScale.X > 0f)
        {
            side = -DriftSpeed;
        }
        Remove(Object, LifeSeconds);
    }

    protected override void OnFrame()
    {
        var up = Transform.Up;
        Transform.Position += new Vector3(up * (side * Time.DeltaTime), 0f);
    }
}
