using System.Numerics;
using Splotch.Engine.Objects;

namespace Splotch.Game.Effects;

/// <summary>A deeper dip than the press effect: the object drops to 0.8 of its size and grows back, then the script goes.</summary>
public sealed class ScaleDownPong : Script
{
    private const float DippedScale = 0.8f;
    private const float GrowthPerSecond = 1f;

    private float speed;
    private float start_x;

    protected override void OnStart()
    {
        start_x = Transform.LocalScale.X;
        Transform.LocalScale *= DippedScale;
        speed = GrowthPerSecond;
    }

    protected override void OnFrame()
    {
        Transform.LocalScale = new Vector3(Transform.LocalScale.X + Time.DeltaTime * speed);
        if (Transform.LocalScale.X > start_x)
        {
            Transform.LocalScale = new Vector3(start_x);
            Remove(this);
        }
    }
}
