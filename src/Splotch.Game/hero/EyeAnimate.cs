using Splotch.Engine.Objects;
using Splotch.Engine.Rendering;
using Splotch.Game.Foundation;

namespace Splotch.Game.Hero;

/// <summary>
/// Switches the sprites of the eyes "eye1" and "eye2": a two-second moving look with one blink
/// while the hero moves or jumps, the idle look once it rests. Sits on "face", which receives "AnimateState".
/// </summary>
public sealed class EyeAnimate : Script
{
    private const int Idle = 0;
    private const int Moving = 1;
    private const int BlinkHalf = 2;
    private const int BlinkClosed = 3;
    private const float CycleSeconds = 2f;

    private SceneObject? eye1;
    private SceneObject? eye2;

    /// <summary>Eye sprites: 0 idle, 1 moving, 2 and 3 the blink frames.</summary>
    public string[] spr = [];

    private float timer_m1 = -1f;

    protected override void OnCreate()
    {
        eye1 = Find(ObjectNames.Eye1);
        eye2 = Find(ObjectNames.Eye2);
    }

    /// <summary>1: moving or jumping, starts a cycle unless one runs; 0: idle look.</summary>
    public void AnimateState(int n)
    {
        if (n == 1)
        {
            if (timer_m1 > 0f)
            {
                return;
            }
            SetEyes(Moving);
            timer_m1 = CycleSeconds;
        }
        else if (n == 0)
        {
            SetEyes(Idle);
        }
    }

    protected override void OnFrame()
    {
        if (timer_m1 <= 0f)
        {
            return;
        }
        timer_m1 -= Time.DeltaTime;
        SetEyes(FrameAt(timer_m1));
    }

    /// <summary>The sprite index for the time left in a cycle: moving look, a blink half-closed, closed, half-closed, then moving again.</summary>
    public static int FrameAt(float timeLeft) => timeLeft switch
    {
        >= 1.9f => Moving,
        >= 1.8f => BlinkHalf,
        >= 1.7f => BlinkClosed,
        >= 1.6f => BlinkHalf,
        _ => Moving,
    };

    private void SetEyes(int index)
    {
        if (index >= spr.Length)
        {
            return;
        }
        var first = eye1?.GetComponent<SpriteRenderer>();
        var second = eye2?.GetComponent<SpriteRenderer>();
        if (first is null || second is null)
        {
            return;
        }
        first.Sprite = spr[index];
        second.Sprite = spr[index];
    }
}
