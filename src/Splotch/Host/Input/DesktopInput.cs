using System.Numerics;
using Raylib_cs;
using Splotch.Engine.Input;
using Splotch.Engine.Runtime;

namespace Splotch.Host.Input;

/// <summary>
/// Reads the mouse, touches, keyboard and a gamepad and feeds the one joystick axis and jump
/// control the scripts read, plus taps, key and button presses, and the device used last. Keys and
/// buttons go through the player's bindings; the right mouse button jumps, so the mouse alone can play. Touches
/// and the mouse work the scene's live on-screen joystick and jump control where those components place them.
/// </summary>
public sealed class DesktopInput
{
    public const float GamepadDeadZone = 0.25f;

    private const int MaxPointers = 10;

    /// <summary>The name the R key is pressed under when it is not bound to restart, so it still counts as a key but restarts nothing.</summary>
    private const string UnboundRestartLetter = "R (unbound)";

    /// <summary>Keys the host keeps for itself: pausing and full screen are not the game's presses.</summary>
    private static readonly KeyboardKey[] HostKeys = [KeyboardKey.Escape, KeyboardKey.F11, KeyboardKey.LeftAlt, KeyboardKey.RightAlt];

    /// <summary>Key names made once per key, so a key press allocates nothing after its first.</summary>
    private readonly Dictionary<KeyboardKey, string> _keyNames = [];

    private readonly PointerSample[] _pointers = new PointerSample[MaxPointers];
    private readonly int[] _previousIds = new int[MaxPointers];
    private int _previousCount;
    private readonly OnScreenControls _controls = new();

    /// <summary>The player's keys and buttons for rolling, jumping and restarting.</summary>
    public KeyBindings Bindings { get; set; } = KeyBindings.Defaults();

    /// <summary>The gamepad read, −1 for none.</summary>
    public int Pad { get; set; }

    /// <summary>Samples every device, writes this frame's input into the world and moves the joystick's knob to the finger.</summary>
    public void Apply(World world, ViewLayout view)
    {
        var input = world.Input;
        var stick = ComponentLists.FirstLive(world.Components.Joysticks);
        var jump = ComponentLists.FirstLive(world.Components.JumpControls);
        var count = SamplePointers(view);
        ControlCircle? stickCircle = stick is null ? null : ControlCircle.Of(stick, view);
        ControlCircle? jumpCircle = jump is null ? null : ControlCircle.Of(jump, view);
        var reading = _controls.Update(_pointers.AsSpan(0, count), stickCircle, jumpCircle);
        if (stick is not null)
        {
            stick.Knob = reading.Knob;
        }

        var keyboardAxis = (Bindings.IsKeyDown(BoundAction.RollRight) ? 1f : 0f) - (Bindings.IsKeyDown(BoundAction.RollLeft) ? 1f : 0f);
        var gamepadAxis = 0f;
        var gamepadJump = false;
        if (Pad >= 0 && Raylib.IsGamepadAvailable(Pad))
        {
            var stickX = Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX);
            gamepadAxis = MathF.Abs(stickX) >= GamepadDeadZone ? stickX : 0f;
            if (PadDown(BoundAction.RollLeft))
            {
                gamepadAxis = -1f;
            }
            else if (PadDown(BoundAction.RollRight))
            {
                gamepadAxis = 1f;
            }
            gamepadJump = PadDown(BoundAction.Jump);
        }
        input.Horizontal = reading.StickAxis is float touchAxis && touchAxis != 0f ? touchAxis
            : keyboardAxis != 0f ? keyboardAxis
            : gamepadAxis;
        input.JumpHeld = reading.JumpTouched || gamepadJump || Bindings.IsKeyDown(BoundAction.Jump)
            || Raylib.IsMouseButtonDown(MouseButton.Right);

        if (reading.PrimaryPosition is Vector2 primary)
        {
            input.PointerPosition = primary;
        }
        if (reading.Tap is Vector2 tap)
        {
            input.PointerPressed = true;
            input.PointerPosition = tap;
        }
        var jumpKeyPressed = PressKeys(input);
        if (!input.JumpHeld && jumpKeyPressed)
        {
            // Tapped and let go between two frames: only the key queue saw it.
            input.PressJump();
        }
        PressGamepadButtons(input, gamepadAxis != 0f);
        if (PressedOnControl(count, stickCircle, jumpCircle))
        {
            input.PressKey(InputState.OnScreenControlKey);
            input.Device = InputDevice.Pointer;
        }
        else if (reading.Tap is not null)
        {
            input.Device = InputDevice.Pointer;
        }
    }

    /// <summary>
    /// Every key that went down, by name; the host's own keys are left out. The game restarts on "R",
    /// so a key bound to restart presses "R", and an R bound to nothing else is pressed under another name.
    /// True when one of them is a jump key.
    /// </summary>
    private bool PressKeys(InputState input)
    {
        var jumpKeyPressed = false;
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            if (Array.IndexOf(HostKeys, key) >= 0)
            {
                continue;
            }
            if (!_keyNames.TryGetValue(key, out var name))
            {
                name = key == KeyboardKey.R ? UnboundRestartLetter : key.ToString();
                _keyNames[key] = name;
            }
            input.PressKey(Bindings.Has(BoundAction.Restart, key) ? InputState.RestartKey : name);
            input.Device = InputDevice.Keyboard;
            jumpKeyPressed |= Bindings.Has(BoundAction.Jump, key);
        }
        return jumpKeyPressed;
    }

    private void PressGamepadButtons(InputState input, bool stickMoved)
    {
        if (Pad < 0 || !Raylib.IsGamepadAvailable(Pad))
        {
            return;
        }
        var restart = Bindings[BoundAction.Restart].Pad;
        if (restart != GamepadButton.Unknown && Raylib.IsGamepadButtonPressed(Pad, restart))
        {
            input.PressKey(InputState.RestartKey);
        }
        foreach (var button in KeyBindings.GamepadButtons)
        {
            if (Raylib.IsGamepadButtonPressed(Pad, button))
            {
                input.PressKey(InputState.GamepadButtonKey);
                input.Device = InputDevice.Gamepad;
                return;
            }
        }
        if (stickMoved)
        {
            input.Device = InputDevice.Gamepad;
        }
    }

    private bool PressedOnControl(int count, ControlCircle? stick, ControlCircle? jump)
    {
        for (var i = 0; i < count; i++)
        {
            var pointer = _pointers[i];
            if (pointer.Pressed && (stick is { } s && s.Contains(pointer.Position, OnScreenControls.StickReach) || jump is { } j && j.Contains(pointer.Position, OnScreenControls.JumpReach)))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The pointers in view pixels: every touch, else the mouse (also when clicked and released within the frame).</summary>
    private int SamplePointers(ViewLayout view)
    {
        var touches = Math.Min(Raylib.GetTouchPointCount(), MaxPointers);
        var mousePressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        var count = 0;
        if (touches > 0)
        {
            for (var i = 0; i < touches; i++)
            {
                var id = Raylib.GetTouchPointId(i);
                var pressed = !WasDown(id) || (i == 0 && mousePressed);
                _pointers[count++] = new PointerSample(id, view.ToView(Raylib.GetTouchPosition(i)), true, pressed);
            }
        }
        else
        {
            var down = Raylib.IsMouseButtonDown(MouseButton.Left);
            _pointers[count++] = new PointerSample(0, view.ToView(Raylib.GetMousePosition()), down, mousePressed || (down && !WasDown(0)));
        }
        _previousCount = 0;
        for (var i = 0; i < count; i++)
        {
            if (_pointers[i].Down)
            {
                _previousIds[_previousCount++] = _pointers[i].Id;
            }
        }
        return count;
    }

    private bool WasDown(int id)
    {
        for (var i = 0; i < _previousCount; i++)
        {
            if (_previousIds[i] == id)
            {
                return true;
            }
        }
        return false;
    }

    private bool PadDown(BoundAction action) =>
        Bindings[action].Pad is var button && button != GamepadButton.Unknown && Raylib.IsGamepadButtonDown(Pad, button);
}
