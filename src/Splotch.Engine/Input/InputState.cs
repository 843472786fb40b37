using System.Numerics;
using Splotch.Engine.Controls;
using Splotch.Engine.Runtime;

namespace Splotch.Engine.Input;

/// <summary>
/// What the player does this frame, fed by the desktop devices or by an input script:
/// the primary pointer, the joystick axis "Horizontal", the jump control and key presses.
/// </summary>
public sealed class InputState
{
    public const string HorizontalAxis = "Horizontal";

    /// <summary>The key that restarts the current attempt on a desktop.</summary>
    public const string RestartKey = "R";

    private readonly HashSet<string> _keysPressed = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>True in the frame the primary pointer went down: a tap.</summary>
    public bool PointerPressed { get; set; }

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

    /// <summary>Keys that went down this frame, by name ("R", "Escape" …).</summary>
    public IReadOnlySet<string> KeysPressed => _keysPressed;

    public void PressKey(string name) => _keysPressed.Add(name);

    public bool WasKeyPressed(string name) => _keysPressed.Contains(name);

    /// <summary>The value of a named axis; only "Horizontal" exists.</summary>
    public float GetAxis(string name) => name == HorizontalAxis ? Horizontal : 0f;

    internal void ApplyToControls(World world) => JumpControl.ApplyAll(world, JumpHeld);

    internal void EndFrame()
    {
        PointerPressed = false;
        _keysPressed.Clear();
    }
}
