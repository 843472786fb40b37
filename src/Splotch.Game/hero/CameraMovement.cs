using System.Numerics;
using Splotch.Engine.Objects;
using Splotch.Engine.Rendering;
using Splotch.Game.Foundation;

namespace Splotch.Game.Hero;

/// <summary>
/// On the level camera: follows "face" with a lag, closing 7 % of the horizontal and 15 % of the
/// vertical gap in a frame of 1/60 s, and the same curve at any frame rate. It follows the hero
/// where the host draws it (<see cref="IDrawnPoses"/>), so the drawn hero glides on screen.
/// </summary>
public sealed class CameraMovement : Script
{
    private const float HorizontalCatchUp = 0.07f;
    private const float VerticalCatchUp = 0.15f;

    /// <summary>The frame rate at which the catch-up fractions are given.</summary>
    private const float ReferenceFrameRate = 60f;

    /// <summary>The camera aims this far above the hero.</summary>
    private const float LookAbove = 2f;

    private SceneObject? hero;

    /// <summary>The shake's offset last drawn; taken off before the camera follows, so a shake never moves the follow.</summary>
    private Vector3 shakeOffset;

    private float shakeLeft;
    private float shakeSeconds;
    private float shakeStrength;

    protected override void OnCreate() => hero = Find(ObjectNames.Face);

    /// <summary>
    /// The part of the gap closed in a frame of <paramref name="frameSeconds"/>: 1 − (1 − p)^(frames
    /// of 1/60 s), so two frames of 1/120 s close what one of 1/60 s does. A frame of 1/60 s closes
    /// exactly <paramref name="perReferenceFrame"/>, bit for bit, so recorded runs follow as before.
    /// </summary>
    public static float CatchUp(float perReferenceFrame, float frameSeconds)
    {
        var frames = frameSeconds * ReferenceFrameRate;
        if (MathF.Abs(frames - 1f) < 1e-4f)
        {
            return perReferenceFrame;
        }
        return 1f - MathF.Pow(1f - perReferenceFrame, frames);
    }

    /// <summary>Shakes the view for <paramref name="seconds"/>, at most <paramref name="strength"/> units off, fading out.</summary>
    public void Shake(float strength, float seconds)
    {
        shakeStrength = strength;
        shakeSeconds = MathF.Max(seconds, 0.01f);
        shakeLeft = shakeSeconds;
    }

    protected override void OnFrame()
    {
        if (shakeOffset != Vector3.Zero)
        {
            Transform.Position -= shakeOffset;
            shakeOffset = Vector3.Zero;
        }
        Follow();
        if (shakeLeft > 0f)
        {
            shakeLeft -= Time.UnscaledDeltaTime;
            // Two sines of unrelated rates: a rattle that draws no random numbers from the game.
            var t = (float)Time.RealSeconds;
            var fade = MathF.Max(shakeLeft, 0f) / shakeSeconds;
            shakeOffset = new Vector3(MathF.Sin(t * 71f), MathF.Cos(t * 53f), 0f) * (shakeStrength * fade);
            Transform.Position += shakeOffset;
        }
    }

    private void Follow()
    {
        if (hero is null || hero.IsRemoved)
        {
            hero = Find(ObjectNames.Face);
            if (hero is null)
            {
                return;
            }
        }
        var target = World.Services.Get<IDrawnPoses>()?.DrawnPosition(hero.Transform) ?? hero.Transform.Position;
        // Real time, as the per-frame curve had: the camera still glides while a lesson freezes the game.
        Transform.Position = FollowStep(Transform.Position, target, Time.UnscaledDeltaTime);
    }

    /// <summary>One frame of the level camera's lag towards a target it aims <see cref="LookAbove"/> over.</summary>
    public static Vector3 FollowStep(Vector3 position, Vector3 target, float frameSeconds)
    {
        var x = position.X + (position.X - target.X) * -CatchUp(HorizontalCatchUp, frameSeconds);
        var y = position.Y + (position.Y - target.Y - LookAbove) * -CatchUp(VerticalCatchUp, frameSeconds);
        return new Vector3(x, y, position.Z);
    }
}
