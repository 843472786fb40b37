/*
 * Checks the text scripts that replay player input: parsing with errors that name the line, then
 * applying events to a world's input state. A script is parsed once and applied before each frame
 * with the frame number and game time, and the input is read between Apply and RunFrame, because a
 * press lasts for one frame only.
 */
using System.Numerics;
using Splotch.Engine.Input;
using Splotch.Engine.Rendering;
using Splotch.Engine.Tests.Support;

namespace Splotch.Engine.Tests.Input;

public class InputScriptTests
{
    [Theory]
    [InlineData("1 fly away", 1, "unknown action 'fly'")]
    [InlineData("# comment\n\nsoon hold left", 3, "not a time in seconds")]
    [InlineData("fx jump down", 1, "not a frame number")]
    [InlineData("0 hold up", 1, "'left' or 'right'")]
    [InlineData("0 axis 2", 1, "-1 to 1")]
    [InlineData("0 jump sideways", 1, "'down' or 'up'")]
    [InlineData("0 tap 10", 1, "'x y' in screen pixels, '@name' or '@ancestor/name'")]
    [InlineData("0 tap @shop_panel/", 1, "'@shop_panel/' has an empty name in its path")]
    [InlineData("0 key", 1, "one key name")]
    [InlineData("-1 jump down", 1, "not a time in seconds")]
    public void A_bad_line_is_an_error_naming_its_line(string text, int line, string message)
    {
        var exception = Assert.Throws<InputScriptException>(() => InputScript.Parse(text, "moves.input"));

        Assert.StartsWith($"moves.input:{line}:", exception.Message);
        Assert.Contains(message, exception.Message);
    }

    [Fact]
    public void Events_drive_the_axis_jump_taps_and_keys_on_their_frame_or_time()
    {
        // Times and frame numbers mix: at 60 frames a second 0.05 s falls on frame 3. There left
        // and right are both held and cancel to 0, until frame 4 releases right and leaves -1. The
        // explicit axis on frame 5 then overrides the left that is still held.
        var script = InputScript.Parse("""
            0 hold right      # roll
            f2 jump down
            0.05 hold left
            f4 release right
            f4 jump up
            f5 axis -0.5
            f6 tap @target
            f7 tap 640 360
            f7 key R
            """);
        var world = EngineWorld.Start(
            EngineWorld.Object("camera", new Camera { Size = 5 }),
            EngineWorld.Object("target"));
        world.Get("camera").Transform.Position = new Vector3(0, 0, -10);
        world.Get("target").Transform.Position = new Vector3(2, 1, 0);
        var seen = new List<(float Axis, bool Jump, bool Tap, Vector2 Where, bool R)>();

        for (var frame = 0; frame < 8; frame++)
        {
            script.Apply(world.Input, world, frame, world.Time.GameSeconds);
            seen.Add((world.Input.Horizontal, world.Input.JumpHeld, world.Input.PointerPressed, world.Input.PointerPosition, world.Input.WasKeyPressed("R")));
            world.RunFrame(1f / 60f);
        }

        Assert.Equal([1f, 1f, 1f, 0f, -1f, -0.5f, -0.5f, -0.5f], seen.Select(s => s.Axis));
        Assert.Equal([false, false, true, true, false, false, false, false], seen.Select(s => s.Jump));
        Assert.Equal([false, false, false, false, false, false, true, true], seen.Select(s => s.Tap));
        // A camera of half-height 5 shows 10 units over 720 pixels, so 72 pixels a unit. The
        // target at (2, 1) is 144 right of the centre and 72 above it, and screen y grows
        // downwards.
        Assert.Equal(new Vector2(640 + 2 * 72, 360 - 72), seen[6].Where);
        Assert.Equal(new Vector2(640, 360), seen[7].Where);
        Assert.True(seen[7].R);
        // The tap of frame 7 is gone once that frame has run.
        Assert.False(world.Input.PointerPressed);
    }

    [Theory]
    [InlineData("0 hold right", InputDevice.Keyboard)]
    [InlineData("0 key Space", InputDevice.Keyboard)]
    [InlineData("0 tap 640 360", InputDevice.Pointer)]
    [InlineData("0 key OnScreenControl", InputDevice.Pointer)]
    [InlineData("0 key GamepadButton", InputDevice.Gamepad)]
    public void An_event_reports_the_device_it_came_from_and_any_key_counts_as_a_press(string line, InputDevice device)
    {
        var world = EngineWorld.Start(EngineWorld.Object("camera", new Camera { Size = 5 }));
        // A tap starts from Gamepad, so ending at Pointer must be the work of the event.
        world.Input.Device = line.Contains("tap", StringComparison.Ordinal) ? InputDevice.Gamepad : InputDevice.Pointer;

        InputScript.Parse(line).Apply(world.Input, world, 0, 0);

        Assert.Equal(device, world.Input.Device);
        // Holding a direction or tapping does not count as a key press.
        Assert.Equal(line.Contains("key", StringComparison.Ordinal), world.Input.AnyKeyPressed);
    }
}
