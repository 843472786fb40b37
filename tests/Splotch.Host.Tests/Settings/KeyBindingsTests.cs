/*
 * Tests the rules for changing key and pad bindings, starting each time from the defaults. BindKey
 * and BindPad return null when the change is made, and otherwise a BindingConflict that names the
 * action holding the key or marks the key as reserved. AssertDefaults then shows that a refused
 * change, or a reset, leaves the default bindings in place.
 */
using Raylib_cs;
using Splotch.Host.Input;

namespace Splotch.Host.Tests.Settings;

public class KeyBindingsTests
{
    /// <summary>
    /// An action can also conflict with itself: Space is already Jump's primary, so the third row
    /// may not make it the secondary too.
    /// </summary>
    [Theory]
    // A key another action holds is refused and names the holder; nothing moves.
    [InlineData(BoundAction.Jump, BindingSlot.Primary, KeyboardKey.A, BoundAction.RollLeft, false)]
    [InlineData(BoundAction.Restart, BindingSlot.Secondary, KeyboardKey.Escape, BoundAction.Pause, false)]
    [InlineData(BoundAction.Jump, BindingSlot.Secondary, KeyboardKey.Space, BoundAction.Jump, false)]
    // The window keeps F11 and Alt; an action keeps a first key.
    [InlineData(BoundAction.Jump, BindingSlot.Secondary, KeyboardKey.F11, null, true)]
    [InlineData(BoundAction.RollLeft, BindingSlot.Primary, KeyboardKey.LeftAlt, null, true)]
    [InlineData(BoundAction.Pause, BindingSlot.Primary, KeyboardKey.Null, null, true)]
    public void A_key_that_is_taken_or_kept_is_refused_and_the_bindings_stay(BoundAction action, BindingSlot slot, KeyboardKey key, BoundAction? holder, bool reserved)
    {
        var bindings = KeyBindings.Defaults();

        var refused = bindings.BindKey(action, slot, key);

        Assert.Equal(new BindingConflict(holder, reserved), refused);
        AssertDefaults(bindings);
    }

    [Fact]
    public void A_free_key_binds_a_cleared_secondary_frees_its_key_and_reset_brings_the_defaults_back()
    {
        var bindings = KeyBindings.Defaults();

        Assert.Null(bindings.BindKey(BoundAction.Jump, BindingSlot.Primary, KeyboardKey.K));
        // Null clears a secondary key. This has to come before the next line, which gives the
        // freed Left to Restart.
        Assert.Null(bindings.BindKey(BoundAction.RollLeft, BindingSlot.Secondary, KeyboardKey.Null));
        Assert.Null(bindings.BindKey(BoundAction.Restart, BindingSlot.Secondary, KeyboardKey.Left));
        Assert.Null(bindings.BindPad(BoundAction.Restart, GamepadButton.RightFaceUp));
        // Pad buttons are held by one action as well; after this refusal Jump keeps RightFaceDown.
        Assert.Equal(new BindingConflict(BoundAction.Restart, false), bindings.BindPad(BoundAction.Jump, GamepadButton.RightFaceUp));

        Assert.Equal(BoundAction.Jump, bindings.ActionOf(KeyboardKey.K));
        // Moving Jump's primary to K released Space, which now belongs to no action.
        Assert.Null(bindings.ActionOf(KeyboardKey.Space));
        Assert.True(bindings.Has(BoundAction.Restart, "left"));
        Assert.Equal(GamepadButton.RightFaceDown, bindings[BoundAction.Jump].Pad);

        bindings.ResetToDefaults();
        AssertDefaults(bindings);
    }

    private static void AssertDefaults(KeyBindings bindings)
    {
        var defaults = KeyBindings.Defaults();
        foreach (var action in KeyBindings.Actions)
        {
            Assert.Equal(defaults[action], bindings[action]);
        }
        // Pins one binding to literal values, since the loop alone only compares Defaults with
        // itself.
        Assert.Equal(new Binding(KeyboardKey.Space, KeyboardKey.Up, GamepadButton.RightFaceDown), defaults[BoundAction.Jump]);
    }
}
