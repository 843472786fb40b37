using Splotch.Engine.Objects;
using Splotch.Game.Effects;
using Splotch.Game.Foundation;
using Splotch.Game.Mechanisms;

namespace Splotch.Game.Tutorial;

/// <summary>
/// The intro's timeline: after 15 s the overlay "bpixel" fades in over 20 s, after 42 s it fades
/// out over 10 s, and after 54 s this object's downward movement stops.
/// </summary>
public sealed class IntroScript : Script
{
    public const float FadeInAt = 15f;
    public const float FadeOutAt = 42f;
    public const float StopAt = 54f;
    public const float FadeInSpeed = 0.05f;
    public const float FadeOutSpeed = 0.1f;

    public float timer;
    private int step;

    protected override void OnFrame()
    {
        timer += Time.DeltaTime;
        if (timer > FadeInAt && step == 0)
        {
            step = 1;
            StartFade(FadeInSpeed, 0f);
        }
        if (timer > FadeOutAt && step == 1)
        {
            step = 2;
            StartFade(FadeOutSpeed, 1f);
        }
        if (timer > StopAt && step == 2)
        {
            step = 3;
            var mover = Object.GetComponent<MovementDown>();
            if (mover is not null)
            {
                Remove(mover);
            }
        }
    }

    /// <summary>Adds a fade to "bpixel" and sets the first fade found there, before its start step reads the values.</summary>
    private void StartFade(float speed, float alphas)
    {
        var overlay = Find(ObjectNames.BlackPixel);
        if (overlay is null)
        {
            return;
        }
        overlay.AddComponent(new AlphaBgSdw());
        var fade = overlay.GetComponent<AlphaBgSdw>();
        if (fade is null)
        {
            return;
        }
        fade.speed = speed;
        fade.alphas = alphas;
    }
}
