using System.Numerics;
using Raylib_cs;
using Splotch.Engine.Input;
using Splotch.Host.Input;

namespace Splotch.Host.Overlays;

/// <summary>
/// What the player asked of a menu this frame, from any device: arrows or d-pad or stick, confirm
/// (Enter, Space, a pad's A), back (Esc, Backspace, B), pause (the pause binding, a pad's Start), the
/// mouse, and for rebinding the first key or button that went down.
/// </summary>
public struct MenuCommands
{
    public bool Up;
    public bool Down;
    public bool Left;
    public bool Right;
    public bool Confirm;
    public bool Back;
    public bool Pause;

    /// <summary>The mouse in window pixels, and whether it moved or clicked this frame (never from a script).</summary>
    public Vector2 Pointer;
    public bool PointerMoved;
    public bool PointerPressed;

    /// <summary>The first key that went down, <see cref="KeyboardKey.Null"/> for none.</summary>
    public KeyboardKey Key;

    /// <summary>The first gamepad button that went down, <see cref="GamepadButton.Unknown"/> for none.</summary>
    public GamepadButton Pad;

    public readonly bool Any => Up || Down || Left || Right || Confirm || Back || Pause || PointerPressed;
}

/// <summary>Reads <see cref="MenuCommands"/> from the devices, or from the key names an input script pressed.</summary>
public sealed class MenuCommandReader
{
    /// <summary>A stick pushed this far counts as one arrow press; it must come back under half of it before the next.</summary>
    private const float StickFlick = 0.6f;

    private Vector2 _lastPointer = new(float.NaN);
    private Vector2 _stickHeld;

    /// <summary>The commands of the keyboard, mouse and gamepad <paramref name="pad"/> (−1 for none).</summary>
    /// <param name="drainKeys">Also takes the keys from the window's key queue, for rebinding; only while the game does not read them.</param>
    public MenuCommands FromDevices(KeyBindings bindings, int pad, bool drainKeys)
    {
        var commands = new MenuCommands
        {
            Up = Raylib.IsKeyPressed(KeyboardKey.Up),
            Down = Raylib.IsKeyPressed(KeyboardKey.Down),
            Left = Raylib.IsKeyPressed(KeyboardKey.Left),
            Right = Raylib.IsKeyPressed(KeyboardKey.Right),
            Confirm = Raylib.IsKeyPressed(KeyboardKey.Enter) && !AltHeld() || Raylib.IsKeyPressed(KeyboardKey.KpEnter) || Raylib.IsKeyPressed(KeyboardKey.Space),
            Back = Raylib.IsKeyPressed(KeyboardKey.Escape) || Raylib.IsKeyPressed(KeyboardKey.Backspace),
            Pointer = Raylib.GetMousePosition(),
            PointerPressed = Raylib.IsMouseButtonPressed(MouseButton.Left),
        };
        var binding = bindings[BoundAction.Pause];
        commands.Pause = binding.Primary != KeyboardKey.Null && Raylib.IsKeyPressed(binding.Primary)
            || binding.Secondary != KeyboardKey.Null && Raylib.IsKeyPressed(binding.Secondary);
        commands.PointerMoved = commands.Pointer != _lastPointer && !float.IsNaN(_lastPointer.X);
        _lastPointer = commands.Pointer;
        if (drainKeys)
        {
            commands.Key = (KeyboardKey)Raylib.GetKeyPressed();
            while (Raylib.GetKeyPressed() != 0)
            {
            }
        }
        if (pad >= 0)
        {
            ReadPad(ref commands, bindings, pad);
        }
        return commands;
    }

    /// <summary>The commands of the keys an input script pressed this frame, by their Raylib names.</summary>
    public static MenuCommands FromKeyNames(IReadOnlySet<string> keys, KeyBindings bindings)
    {
        var commands = new MenuCommands();
        if (keys.Count == 0)
        {
            return commands;
        }
        foreach (var name in keys)
        {
            if (!Enum.TryParse<KeyboardKey>(name, ignoreCase: true, out var key))
            {
                if (name == InputState.GamepadButtonKey)
                {
                    commands.Confirm = true;
                }
                continue;
            }
            if (commands.Key == KeyboardKey.Null)
            {
                commands.Key = key;
            }
            Apply(ref commands, key, bindings);
        }
        return commands;
    }

    private static void Apply(ref MenuCommands commands, KeyboardKey key, KeyBindings bindings)
    {
        switch (key)
        {
            case KeyboardKey.Up:
                commands.Up = true;
                break;
            case KeyboardKey.Down:
                commands.Down = true;
                break;
            case KeyboardKey.Left:
                commands.Left = true;
                break;
            case KeyboardKey.Right:
                commands.Right = true;
                break;
            case KeyboardKey.Enter or KeyboardKey.KpEnter or KeyboardKey.Space:
                commands.Confirm = true;
                break;
            case KeyboardKey.Escape or KeyboardKey.Backspace:
                commands.Back = true;
                break;
        }
        if (bindings.Has(BoundAction.Pause, key))
        {
            commands.Pause = true;
        }
    }

    private void ReadPad(ref MenuCommands commands, KeyBindings bindings, int pad)
    {
        commands.Up |= Raylib.IsGamepadButtonPressed(pad, GamepadButton.LeftFaceUp);
        commands.Down |= Raylib.IsGamepadButtonPressed(pad, GamepadButton.LeftFaceDown);
        commands.Left |= Raylib.IsGamepadButtonPressed(pad, GamepadButton.LeftFaceLeft);
        commands.Right |= Raylib.IsGamepadButtonPressed(pad, GamepadButton.LeftFaceRight);
        commands.Confirm |= Raylib.IsGamepadButtonPressed(pad, GamepadButton.RightFaceDown);
        commands.Back |= Raylib.IsGamepadButtonPressed(pad, GamepadButton.RightFaceRight);
        var pauseButton = bindings[BoundAction.Pause].Pad;
        commands.Pause |= pauseButton != GamepadButton.Unknown && Raylib.IsGamepadButtonPressed(pad, pauseButton);
        foreach (var button in KeyBindings.GamepadButtons)
        {
            if (Raylib.IsGamepadButtonPressed(pad, button))
            {
                commands.Pad = button;
                break;
            }
        }
        var stick = new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
        commands.Left |= Flick(ref _stickHeld.X, -stick.X);
        commands.Right |= Flick(ref _stickHeld.X, stick.X);
        commands.Up |= Flick(ref _stickHeld.Y, -stick.Y);
        commands.Down |= Flick(ref _stickHeld.Y, stick.Y);
    }

    /// <summary>One press per push of the stick along one axis: <paramref name="held"/> stays set until the stick comes back near the middle.</summary>
    private static bool Flick(ref float held, float towards)
    {
        if (MathF.Abs(towards) < StickFlick * 0.5f)
        {
            held = 0f;
        }
        if (towards >= StickFlick && held == 0f)
        {
            held = 1f;
            return true;
        }
        return false;
    }

    private static bool AltHeld() => Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
}
