using System.Numerics;
using Splotch.Engine.Controls;
using Splotch.Engine.Runtime;

namespace Splotch.Engine.Input;

/// <summary>Which device the player used last: it decides which controls a hint names.</summary>
public enum InputDevice
{
    Keyboard,

    /// <summary>Mouse or touch: the on-screen joystick and jump control.</summary>
    Pointer,

    Gamepad,
}

/// <summary>
/// What the player does this frame, fed by the desktop devices or by an input script:
/// the primary pointer, the joystick axis "Horizontal", the jump control and key presses.
/// </summary>
public sealed class InputState
{
    public const string HorizontalAxis = "Horizontal";

    /// <summary>The key that restarts the current attempt on a desktop.</summary>
    public const string RestartKey = "R";

    /// <summary>Pressed, as a key, when a pointer goes down on the on-screen joystick or jump control (which is not a tap).</summary>
    public const string OnScreenControlKey = "OnScreenControl";

    /// <summary>Pressed, as a key, when any gamepad button goes down.</summary>
    public const string GamepadButtonKey = "GamepadButton";

    private readonly HashSet<string> _keysPressed = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>A jump press no physics step has seen yet: it keeps the jump control held until one has.</summary>
    private bool _jumpLatched;

    private bool _jumpHeldLastFrame;

    /// <summary>True in the frame the primary pointer went down: a tap.</summary>
    public bool PointerPressed { get; set; }

    /// <summary>The device of the player's latest input; a keyboard until another is used.</summary>
    public InputDevice Device { get; set; }

    /// <summary>The primary pointer's position in screen pixels of the game view (y grows downwards).</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>The joystick axis "Horizontal" in −1 … 1.</summary>
    public float Horizontal
    {
        get;
        set => field = Math.Clamp(value, -1f, 1f);
    }

    /// <summary>True while the jump control is held.</summary>
    public bool JumpHeld { get; set; }

    /// <summary>
    /// Reports a jump press that went down and up again before this frame sampled it (a key tapped
    /// between two frames): the jump control is held until a physics step has seen it.
    /// </summary>
    public void PressJump() => _jumpLatched = true;

    /// <summary>True while a jump press waits for the physics step that will see it.</summary>
    public bool JumpPressPending => _jumpLatched;

    /// <summary>Keys that went down this frame, by name ("R", "Escape" …).</summary>
    public IReadOnlySet<string> KeysPressed => _keysPressed;

    public void PressKey(string name) => _keysPressed.Add(name);

    /// <summary>True when a key, a gamepad button or an on-screen control went down this frame.</summary>
    public bool AnyKeyPressed => _keysPressed.Count > 0;

    public bool WasKeyPressed(string name) => _keysPressed.Contains(name);

    /// <summary>The value of a named axis; only "Horizontal" exists.</summary>
    public float GetAxis(string name) => name == HorizontalAxis ? Horizontal : 0f;

    /// <summary>
    /// Sets the jump controls for this frame's steps. A press latches until a physics step has seen
    /// it: at 60 frames a second over 50 steps, every sixth frame runs no step, and a one-frame tap
    /// in such a frame would otherwise come and go unseen.
    /// </summary>
    internal void ApplyToControls(World world)
    {
        if (JumpHeld && !_jumpHeldLastFrame)
        {
            _jumpLatched = true;
        }
        _jumpHeldLastFrame = JumpHeld;
        JumpControl.ApplyAll(world, JumpHeld || _jumpLatched);
    }

    /// <summary>After a physics step: the latched press has been seen; a released control lets go now.</summary>
    internal void AfterPhysicsStep(World world)
    {
        if (!_jumpLatched)
        {
            return;
        }
        _jumpLatched = false;
        if (!JumpHeld)
        {
            JumpControl.ApplyAll(world, false);
        }
    }

    internal void EndFrame()
    {
        PointerPressed = false;
        _keysPressed.Clear();
    }
}
