using System.Numerics;
using Splotch.Engine.Objects;

namespace Splotch.Game.Effects;

/// <summary>A grow-in from nothing to scale 1 in x and y, whatever the object's scale was; then the script goes.</summary>
public sealed class ScaleWidth : Script
{
    private const float DefaultSpeed = 1f;
    private const float StartScale = 0.01f;

    public float speed;

    protected override void OnStart()
    {
        if (speed == 0f)
        {
            speed = DefaultSpeed;
        }
        Transform.LocalScale = new Vector3(StartScale, StartScale, Transform.LocalScale.Z);
    }

    protected override void OnFrame()
    {
        var growth = Time.DeltaTime * speed;
        var scale = Transform.LocalScale;
        Transform.LocalScale = new Vector3(scale.X + growth, scale.Y + growth, scale.Z);
        if (Transform.LocalScale.X > 1f)
        {
            Transform.LocalScale = new Vector3(1f, 1f, scale.Z);
            Remove(this);
        }
    }
}
