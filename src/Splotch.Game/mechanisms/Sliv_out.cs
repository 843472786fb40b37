using Splotch.Engine.Objects;
using Splotch.Engine.Rendering;

namespace Splotch.Game.Mechanisms;

/// <summary>Loops the sprites of <see cref="spr"/> on the object, each for about <see cref="speed"/> seconds.</summary>
public sealed class Sliv_out : Script
{
    private const float DefaultFrameSeconds = 0.1f;

    public string[] spr = [];
    public float speed;
    private float timer;
    private int s;
    private int max;
    private SpriteRenderer? view;

    protected override void OnStart()
    {
        if (speed == 0f)
        {
            speed = DefaultFrameSeconds;
        }
        max = spr.Length;
        view = Object.GetComponent<SpriteRenderer>();
    }

    protected override void OnFrame()
    {
        timer -= Time.DeltaTime;
        if (timer >= 0f || max == 0 || view is null)
        {
            return;
        }
        // The overshoot is dropped, not carried over.
        timer = speed;
        view.Sprite = spr[s];
        s++;
        if (s > max - 1)
        {
            s = 0;
        }
    }
}
