using System.Numerics;
using Splotch.Engine.Objects;
using Splotch.Game.Foundation;

namespace Splotch.Game.Level;

/// <summary>
/// The press animation of a level-scene button, added on every tap: the button dips to 0.85 of its
/// size, grows back, and only then asks the level controller to act on it with "DoAction".
/// </summary>
public sealed class ButtonClick : Script
{
    private const float PressedScale = 0.85f;
    private const float GrowthPerSecond = 0.25f;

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
        var grown = Transform.LocalScale.X + Time.DeltaTime * speed;
        Transform.LocalScale = new Vector3(grown);
        if (Transform.LocalScale.X <= start_x)
        {
            return;
        }
        Transform.LocalScale = new Vector3(start_x);
        var camera = World.MainCamera;
        if (camera is null)
        {
            return;
        }
        camera.Object.SendMessage(Messages.DoAction, Object);
        Remove(this);
    }
}
