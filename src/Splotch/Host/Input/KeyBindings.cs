using Raylib_cs;

namespace Splotch.Host.Input;

/// <summary>What a player can rebind.</summary>
public enum BoundAction
{
    RollLeft,
    RollRight,
    Jump,
    Restart,
    Pause,
}

/// <summary>Where a binding sits: the primary key, the secondary key or the gamepad button.</summary>
public enum BindingSlot
{
    Primary,
    Secondary,
    Pad,
}

/// <summary>An action's two keys (<see cref="KeyboardKey.Null"/> for none) and its gamepad button (<see cref="GamepadButton.Unknown"/> for none).</summary>
public readonly record struct Binding(KeyboardKey Primary, KeyboardKey Secondary, GamepadButton Pad);

/// <summary>Why a binding was refused: the key or button already does <see cref="Holder"/>, or the host keeps it for itself.</summary>
public readonly record struct BindingConflict(BoundAction? Holder, bool Reserved);

/// <summary>
/// The player's controls: two keys and a gamepad button per action. A key or button does one
/// action only, so a new binding that another action holds is refused, never silently moved.
/// </summary>
public sealed class KeyBindings
{
    public static readonly BoundAction[] Actions = Enum.GetValues<BoundAction>();

    /// <summary>Every real gamepad button, for reading which went down.</summary>
    public static readonly GamepadButton[] GamepadButtons = [.. Enum.GetValues<GamepadButton>().Where(static button => button != GamepadButton.Unknown)];

    /// <summary>Keys the window keeps: full screen, and the modifiers of Alt+Enter.</summary>
    private static readonly KeyboardKey[] ReservedKeys = [KeyboardKey.F11, KeyboardKey.LeftAlt, KeyboardKey.RightAlt];

    private readonly Binding[] _bindings = new Binding[Actions.Length];

    public static KeyBindings Defaults()
    {
        var bindings = new KeyBindings();
        bindings.ResetToDefaults();
        return bindings;
    }

    public Binding this[BoundAction action] => _bindings[(int)action];

    public void ResetToDefaults()
    {
        _bindings[(int)BoundAction.RollLeft] = new Binding(KeyboardKey.A, KeyboardKey.Left, GamepadButton.LeftFaceLeft);
        _bindings[(int)BoundAction.RollRight] = new Binding(KeyboardKey.D, KeyboardKey.Right, GamepadButton.LeftFaceRight);
        _bindings[(int)BoundAction.Jump] = new Binding(KeyboardKey.Space, KeyboardKey.Up, GamepadButton.RightFaceDown);
        _bindings[(int)BoundAction.Restart] = new Binding(KeyboardKey.R, KeyboardKey.Null, GamepadButton.MiddleLeft);
        _bindings[(int)BoundAction.Pause] = new Binding(KeyboardKey.Escape, KeyboardKey.P, GamepadButton.MiddleRight);
    }

    /// <summary>Binds a key to a key slot; null when done, else why not. <see cref="KeyboardKey.Null"/> clears a secondary key.</summary>
    public BindingConflict? BindKey(BoundAction action, BindingSlot slot, KeyboardKey key)
    {
        if (slot == BindingSlot.Pad)
        {
            throw new ArgumentException("a key goes in the primary or secondary slot", nameof(slot));
        }
        if (key == KeyboardKey.Null && slot == BindingSlot.Primary || Array.IndexOf(ReservedKeys, key) >= 0)
        {
            return new BindingConflict(null, Reserved: true);
        }
        if (key != KeyboardKey.Null && KeyHolder(key, action, slot) is BoundAction holder)
        {
            return new BindingConflict(holder, Reserved: false);
        }
        var current = _bindings[(int)action];
        _bindings[(int)action] = slot == BindingSlot.Primary ? current with { Primary = key } : current with { Secondary = key };
        return null;
    }

    /// <summary>Binds a gamepad button; null when done, else the action that holds it.</summary>
    public BindingConflict? BindPad(BoundAction action, GamepadButton button)
    {
        foreach (var other in Actions)
        {
            if (other != action && button != GamepadButton.Unknown && _bindings[(int)other].Pad == button)
            {
                return new BindingConflict(other, Reserved: false);
            }
        }
        _bindings[(int)action] = _bindings[(int)action] with { Pad = button };
        return null;
    }

    /// <summary>Unbinds everything, before a whole set of bindings is bound afresh.</summary>
    public void Clear() => Array.Clear(_bindings);

    public bool IsKeyDown(BoundAction action)
    {
        var binding = _bindings[(int)action];
        return binding.Primary != KeyboardKey.Null && Raylib.IsKeyDown(binding.Primary)
            || binding.Secondary != KeyboardKey.Null && Raylib.IsKeyDown(binding.Secondary);
    }

    /// <summary>True when <paramref name="key"/> is one of the action's keys.</summary>
    public bool Has(BoundAction action, KeyboardKey key)
    {
        var binding = _bindings[(int)action];
        return key != KeyboardKey.Null && (binding.Primary == key || binding.Secondary == key);
    }

    /// <summary>True when the key of this name (a Raylib name, as input scripts write it) is one of the action's keys.</summary>
    public bool Has(BoundAction action, string keyName) =>
        Enum.TryParse<KeyboardKey>(keyName, ignoreCase: true, out var key) && Has(action, key);

    /// <summary>The action the key does, if any.</summary>
    public BoundAction? ActionOf(KeyboardKey key)
    {
        foreach (var action in Actions)
        {
            if (Has(action, key))
            {
                return action;
            }
        }
        return null;
    }

    private BoundAction? KeyHolder(KeyboardKey key, BoundAction action, BindingSlot slot)
    {
        foreach (var other in Actions)
        {
            var binding = _bindings[(int)other];
            var inPrimary = binding.Primary == key && !(other == action && slot == BindingSlot.Primary);
            var inSecondary = binding.Secondary == key && !(other == action && slot == BindingSlot.Secondary);
            if (inPrimary || inSecondary)
            {
                return other;
            }
        }
        return null;
    }
}
