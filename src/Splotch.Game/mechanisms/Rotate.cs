using Splotch.Engine.Objects;

namespace Splotch.Game.Mechanisms;

/// <summary>Turns the object about its own z axis at <see cref="speed"/> tens of degrees per second.</summary>
public sealed class Rotate : Script
{
    private const float DegreesPerUnit = 10f;

    public float speed;

    protected override void OnFrame() => Transform.Rotate(DegreesPerUnit * speed * Time.DeltaTime);
}
