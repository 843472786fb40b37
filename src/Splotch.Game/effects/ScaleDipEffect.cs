using System.Numerics;
using Splotch.Engine.Objects;

namespace Splotch.Game.Effects;

/// <summary>A one-shot dip: the object shrinks to a fraction of its size at once, grows back at one unit of scale per second, then the script goes.</summary>
public abstract class ScaleDipEffect(float dippedScale) : Script
{
    private const float GrowthPerSecond = 1f;

    private float speed;
    private float start_x;

    protected override void OnStart()
    {
        start_x = Transform.LocalScale.X;
        Transform.LocalScale *= dippedScale;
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
