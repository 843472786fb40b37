using Splotch.Engine.Objects;
using Splotch.Engine.Rendering;

namespace Splotch.Game.Effects;

/// <summary>
/// Fades the object's sprite: <see cref="alphas"/> 1 fades it out from opaque, 0 fades it in from clear,
/// at <see cref="speed"/> alpha per second (1 by default); then the script goes.
/// </summary>
public sealed class AlphaBgSdw : Script
{
    private const float DefaultSpeed = 1f;

    public float alphas;
    public float speed;
    private int side;
    private float timer;

    protected override void OnStart()
    {
        if (alphas == 1f)
        {
            side = -1;
            timer = 1f;
        }
        if (alphas == 0f)
        {
            side = 1;
            timer = 0f;
        }
        if (speed == 0f)
        {
            speed = DefaultSpeed;
        }
        if (side == 0)
        {
            // Only the two ends name a direction; fading from anywhere else would blank the sprite for good.
            World.Log.Write($"AlphaBgSdw on '{Object.Path}': alphas is {alphas}, expected 1 (fade out) or 0 (fade in); the sprite is left as it is");
            Remove(this);
        }
    }

    protected override void OnFrame()
    {
        if (side == 0)
        {
            return;
        }
        timer += speed * Time.DeltaTime * side;
        var sprite = Object.GetComponent<SpriteRenderer>();
        if (sprite is not null)
        {
            sprite.Color.A = timer;
        }
        if (side == -1 ? timer < 0f : timer > 1f)
        {
            Remove(this);
        }
    }
}
