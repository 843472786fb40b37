/*
 * Feeds made-up pointer samples to OnScreenControls and checks the stick axis, jump and tap it
 * reports. A sample holds a pointer id, a position, whether it is down and whether it was pressed
 * this frame. The controls remember between updates which pointer holds which control, so most
 * tests press in one Update and drag, hold or release in the next.
 */
using System.Numerics;
using Splotch.Host.Input;

namespace Splotch.Host.Tests.Input;

public class OnScreenControlsTests
{
    private static readonly ControlCircle Stick = new(new Vector2(180, 560), 94);
    private static readonly ControlCircle Jump = new(new Vector2(1126, 560), 79);

    /// <summary>
    /// The axis is the horizontal distance from the stick's centre divided by its radius: (227 -
    /// 180) / 94 = 0.5. At x = 600 it is limited to 1. At x = 185 the ratio is about 0.05, yet 0 is
    /// expected, so small offsets are ignored.
    /// </summary>
    [Theory]
    [InlineData(274, 560, 1f)]
    [InlineData(86, 560, -1f)]
    [InlineData(227, 560, 0.5f)]
    [InlineData(185, 500, 0f)]
    [InlineData(600, 560, 1f)]
    public void Dragging_the_stick_reports_the_axis_and_the_knob_follows_within_the_base(float x, float y, float axis)
    {
        var controls = new OnScreenControls();
        // The press must land on the stick first; the drag below is then followed even far outside
        // the circle.
        controls.Update([new PointerSample(0, Stick.Center, true, true)], Stick, Jump);

        var reading = controls.Update([new PointerSample(0, new Vector2(x, y), true, false)], Stick, Jump);

        Assert.NotNull(reading.StickAxis);
        Assert.Equal(axis, reading.StickAxis!.Value, 2);
        // The knob offset is measured in radii, with a little room for float rounding.
        Assert.InRange(reading.Knob.Length(), 0f, 1.0001f);
        Assert.Null(reading.Tap);
    }

    [Fact]
    public void One_finger_steers_while_another_holds_jump_and_each_lets_go_on_its_own()
    {
        var controls = new OnScreenControls();
        var right = new Vector2(Stick.Center.X + Stick.Radius, Stick.Center.Y);

        controls.Update([new PointerSample(3, right, true, true)], Stick, Jump);
        var both = controls.Update([new PointerSample(3, right, true, false), new PointerSample(8, Jump.Center, true, true)], Stick, Jump);
        // Pointer 3 is missing from this update, which counts as letting go of the stick, while
        // pointer 8 keeps jump held.
        var jumpOnly = controls.Update([new PointerSample(8, Jump.Center, true, false)], Stick, Jump);
        var none = controls.Update([], Stick, Jump);

        Assert.Equal(1f, both.StickAxis);
        Assert.True(both.JumpTouched);
        Assert.Null(jumpOnly.StickAxis);
        Assert.True(jumpOnly.JumpTouched);
        Assert.False(none.JumpTouched);
        Assert.Null(both.Tap);
    }

    /// <summary>
    /// The point (300, 560) lies 120 from the stick's centre, beyond its radius of 94, and still is
    /// no tap: the stick claims presses somewhat outside its circle.
    /// </summary>
    [Theory]
    [InlineData(640, 300, true, true)]
    [InlineData(640, 300, false, true)]
    [InlineData(1126, 560, true, false)]
    [InlineData(1126, 560, false, false)]
    [InlineData(180, 560, true, false)]
    [InlineData(300, 560, false, false)]
    public void A_press_of_the_primary_pointer_is_a_tap_unless_it_lands_on_a_control(float x, float y, bool staysDown, bool isTap)
    {
        var controls = new OnScreenControls();

        var reading = controls.Update([new PointerSample(0, new Vector2(x, y), staysDown, true)], Stick, Jump);

        Assert.Equal(isTap ? new Vector2(x, y) : null, reading.Tap);
    }

    [Fact]
    public void A_click_on_jump_within_one_frame_holds_jump_for_that_frame_only()
    {
        var controls = new OnScreenControls();

        // Pressed but no longer down means that press and release fell within one frame; jump must
        // still register once.
        var clicked = controls.Update([new PointerSample(0, Jump.Center, false, true)], Stick, Jump);
        var after = controls.Update([new PointerSample(0, Jump.Center, false, false)], Stick, Jump);

        Assert.True(clicked.JumpTouched);
        Assert.False(after.JumpTouched);
    }

    [Fact]
    public void Only_the_first_pointer_taps_and_a_held_pointer_never_taps_again()
    {
        var controls = new OnScreenControls();

        // Pointer 0 is down without a new press and pointer 1 is pressed but is not the primary
        // one, so neither makes a tap.
        var second = controls.Update([new PointerSample(0, new Vector2(600, 100), true, false), new PointerSample(1, new Vector2(700, 100), true, true)], Stick, Jump);
        var held = controls.Update([new PointerSample(0, new Vector2(600, 100), true, false)], Stick, Jump);

        Assert.Null(second.Tap);
        Assert.Null(held.Tap);
    }

    [Fact]
    public void Controls_that_went_away_release_their_pointers()
    {
        var controls = new OnScreenControls();
        var right = new Vector2(Stick.Center.X + Stick.Radius, Stick.Center.Y);
        controls.Update([new PointerSample(0, right, true, true), new PointerSample(1, Jump.Center, true, true)], Stick, Jump);

        // Null circles mean the controls are not shown. Both fingers are still down, yet their
        // holds must end.
        var reading = controls.Update([new PointerSample(0, right, true, false), new PointerSample(1, Jump.Center, true, false)], null, null);

        Assert.Null(reading.StickAxis);
        Assert.False(reading.JumpTouched);
    }
}
