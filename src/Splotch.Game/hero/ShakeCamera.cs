namespace Splotch.Game.Hero;

/// <summary>On an effect: shakes the level camera once when the effect comes to life (the death splat), unless the player turned shaking off.</summary>
public sealed class ShakeCamera : Splotch.Engine.Objects.Script
{
    /// <summary>The largest offset, in world units.</summary>
    public float strength = 0.35f;

    public float seconds = 0.35f;

    protected override void OnStart()
    {
        if (CameraShakeOption.IsOn(World))
        {
            World.MainCamera?.Object.GetComponent<CameraMovement>()?.Shake(strength, seconds);
        }
    }
}
