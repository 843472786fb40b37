using System.Numerics;
using Splotch.Engine.Objects;

namespace Splotch.Engine.Controls;

/// <summary>
/// The on-screen joystick: a base and a knob in screen space that report the axis "Horizontal"
/// while dragged. The host draws it and feeds the drag into the input state.
/// </summary>
public sealed class Joystick : Component
{
    /// <summary>Centre of the base in the game view, as fractions of its width and height.</summary>
    public Vector2 Anchor = new(0.14f, 0.78f);

    /// <summary>Radius of the base as a fraction of the view height.</summary>
    public float Radius = 0.13f;

    public string BaseSprite = "control_stick_base";
    public string KnobSprite = "control_stick_knob";

    /// <summary>The knob's offset from the centre, −1 … 1 on each axis, as last drawn.</summary>
    public Vector2 Knob { get; set; }
}
