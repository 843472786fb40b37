/*
 * Maps between screen pixels and world units for a view centred on the camera's position. The two
 * conversions undo each other in X and Y; rotation and depth play no part.
 */
using System.Numerics;
using Splotch.Engine.Objects;

namespace Splotch.Engine.Rendering;

/// <summary>An orthographic camera; <see cref="Size"/> is half the view's height in world units.</summary>
public sealed class Camera : Component
{
    public float Size = 7f;
    public bool IsMain = true;
    public Color Background = new(0.56f, 0.83f, 1f);

    public Vector2 ScreenToWorld(Vector2 screen)
    {
        var view = Object.World!.Screen;
        var center = Transform.Position;
        // Height alone sets the scale for both axes: with Size 7 and 700 pixels, one pixel is 0.02
        // units.
        var unitsPerPixel = 2f * Size / view.Height;
        return new Vector2(
            center.X + (screen.X - view.Width / 2f) * unitsPerPixel,
            center.Y - (screen.Y - view.Height / 2f) * unitsPerPixel);
    }

    /// <summary>
    /// Y is subtracted because screen Y grows downwards while world Y grows upwards.
    /// </summary>
    public Vector2 WorldToScreen(Vector3 world)
    {
        var view = Object.World!.Screen;
        var center = Transform.Position;
        var pixelsPerUnit = view.Height / (2f * Size);
        return new Vector2(
            view.Width / 2f + (world.X - center.X) * pixelsPerUnit,
            view.Height / 2f - (world.Y - center.Y) * pixelsPerUnit);
    }

    /// <summary>Half the view's width in world units.</summary>
    public float HalfWidth => Size * (Object.World?.Screen.Aspect ?? 16f / 9f);
}
