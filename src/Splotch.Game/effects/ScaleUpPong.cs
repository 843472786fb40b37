using System.Numerics;
using Splotch.Engine.Objects;

namespace Splotch.Game.Effects;

/// <summary>The pop-in: the object jumps to 1.5 times its size and shrinks back, then the script goes.</summary>
public sealed class ScaleUpPong : Script
{
    private const float PoppedScale = 1.5f;
    private const float ShrinkPerSecond = 1f;

    private float speed;
    private float start_x;

    protected override void OnStart()
    {
        start_x = Transform.LocalScale.X;
        Transform.LocalScale *= PoppedScale;
        speed = ShrinkPerSecond;
    }

    protected override void OnFrame()
    {
        Transform.LocalScale = new Vector3(Transform.LocalScale.X - Time.DeltaTime * speed);
        if (Transform.LocalScale.X < start_x)
        {
            Transform.LocalScale = new Vector3(start_x);
            Remove(this);
        }
    }
}
