using System.Numerics;
using Splotch.Engine.Controls;

namespace Splotch.Host.Input;

/// <summary>One pointer (a touch or the mouse) this frame, in game-view pixels.</summary>
/// <param name="Id">Stays the same while the pointer is down.</param>
/// <param name="Down">Held at the end of the frame.</param>
/// <param name="Pressed">Went down this frame (a click may go down and up within one frame: Pressed but not Down).</param>
public readonly record struct PointerSample(int Id, Vector2 Position, bool Down, bool Pressed);

/// <summary>A round on-screen control in game-view pixels.</summary>
public readonly record struct ControlCircle(Vector2 Center, float Radius)
{
    /// <summary>Where the joystick's base stands in this view.</summary>
    public static ControlCircle Of(Joystick stick, ViewLayout view) => Place(stick.Anchor, stick.Radius, view);

    /// <summary>Where the jump control stands in this view.</summary>
    public static ControlCircle Of(JumpControl jump, ViewLayout view) => Place(jump.Anchor, jump.Radius, view);

    public bool Contains(Vector2 point, float reach = 1f) => Vector2.DistanceSquared(point, Center) <= Radius * Radius * reach * reach;

    /// <summary>An anchor in fractions of the view and a radius in fractions of its height, in view pixels.</summary>
    private static ControlCircle Place(Vector2 anchor, float radius, ViewLayout view) =>
        new(new Vector2(anchor.X * view.Width, anchor.Y * view.Height), radius * view.Height);
}

/// <summary>What the pointers did to the on-screen controls this frame.</summary>
public readonly record struct ControlsReading(float? StickAxis, Vector2 Knob, bool JumpTouched, Vector2? Tap, Vector2? PrimaryPosition);

/// <summary>
/// Turns pointers into the on-screen joystick and jump control. A pointer that goes down on a
/// control belongs to it until it lifts, so one finger steers while another jumps; the joystick
/// follows its finger anywhere. A press of the primary pointer (the first one) that lands on no
/// control is a tap.
/// </summary>
public sealed class OnScreenControls
{
    /// <summary>The joystick catches presses this far out, in base radii.</summary>
    public const float StickReach = 1.6f;

    /// <summary>The jump control catches presses this far out, in its radii.</summary>
    public const float JumpReach = 1.25f;

    /// <summary>Deflections below this fraction of the radius read as rest.</summary>
    public const float DeadZone = 0.12f;

    private int? _stickPointer;
    private int? _jumpPointer;

    public ControlsReading Update(ReadOnlySpan<PointerSample> pointers, ControlCircle? stick, ControlCircle? jump)
    {
        if (stick is null)
        {
            _stickPointer = null;
        }
        if (jump is null)
        {
            _jumpPointer = null;
        }
        ReleaseLifted(pointers);
        Vector2? tap = null;
        var jumpTouched = false;
        for (var i = 0; i < pointers.Length; i++)
        {
            var pointer = pointers[i];
            if (!pointer.Pressed || pointer.Id == _stickPointer || pointer.Id == _jumpPointer)
            {
                continue;
            }
            if (jump is { } jumpCircle && jumpCircle.Contains(pointer.Position, JumpReach))
            {
                if (pointer.Down)
                {
                    _jumpPointer = pointer.Id;
                }
                jumpTouched = true;
            }
            else if (stick is { } stickCircle && stickCircle.Contains(pointer.Position, StickReach) && pointer.Down)
            {
                _stickPointer = pointer.Id;
            }
            else if (i == 0 && tap is null && !(stick is { } s && s.Contains(pointer.Position, StickReach)))
            {
                tap = pointer.Position;
            }
        }
        jumpTouched |= _jumpPointer is not null;
        float? axis = null;
        var knob = Vector2.Zero;
        if (_stickPointer is int stickId && stick is { } circle && Find(pointers, stickId) is { } held)
        {
            knob = (held.Position - circle.Center) / circle.Radius;
            if (knob.LengthSquared() > 1f)
            {
                knob = Vector2.Normalize(knob);
            }
            axis = MathF.Abs(knob.X) < DeadZone ? 0f : knob.X;
        }
        Vector2? primary = pointers.Length > 0 ? pointers[0].Position : null;
        return new ControlsReading(axis, knob, jumpTouched, tap, primary);
    }

    private void ReleaseLifted(ReadOnlySpan<PointerSample> pointers)
    {
        if (_stickPointer is int stickId && Find(pointers, stickId) is not { Down: true })
        {
            _stickPointer = null;
        }
        if (_jumpPointer is int jumpId && Find(pointers, jumpId) is not { Down: true })
        {
            _jumpPointer = null;
        }
    }

    private static PointerSample? Find(ReadOnlySpan<PointerSample> pointers, int id)
    {
        for (var i = 0; i < pointers.Length; i++)
        {
            if (pointers[i].Id == id)
            {
                return pointers[i];
            }
        }
        return null;
    }
}
