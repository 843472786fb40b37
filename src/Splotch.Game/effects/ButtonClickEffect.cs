using System.Numerics;
using Splotch.Engine.Objects;

namespace Splotch.Game.Effects;

/// <summary>The menu's press effect: the control dips to 0.85 of its size and grows back in a moment, then the script goes.</summary>
public sealed class ButtonClickEffect : Script
{
    private const float PressedScale = 0.85f;
    private const float GrowthPerSecond = 1f;

    private float speed;
    private float start_x;

    protected override void OnStart()
    {
        start_x = Transform.LocalScale.X;
        Transform.LocalScale *= PressedScale;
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
