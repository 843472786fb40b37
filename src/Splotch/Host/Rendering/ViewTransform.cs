/*
 * Places the camera centre at the middle of the view and scales both axes by one factor, so shapes
 * keep their proportions.
 */
using System.Numerics;
using Splotch.Engine.Rendering;

namespace Splotch.Host.Rendering;

/// <summary>World units to window pixels for the main camera inside the letterboxed view.</summary>
public readonly struct ViewTransform
{
    public ViewTransform(ViewLayout view, Vector2 cameraCenter, float cameraHalfHeight)
    {
        View = view;
        CameraCenter = cameraCenter;
        // The floor of 0.001 keeps a zero half-height from dividing by zero.
        PixelsPerUnit = view.Height / (2f * MathF.Max(cameraHalfHeight, 0.001f));
    }

    public ViewLayout View { get; }

    public Vector2 CameraCenter { get; }

    public float PixelsPerUnit { get; }

    public static ViewTransform For(ViewLayout view, Camera camera)
    {
        var position = camera.Transform.Position;
        return new ViewTransform(view, new Vector2(position.X, position.Y), camera.Size);
    }

    /// <summary>
    /// Y is subtracted since window Y grows downward: higher points get smaller Y.
    /// </summary>
    public Vector2 ToWindow(Vector2 world) => new(
        View.X + View.Width * 0.5f + (world.X - CameraCenter.X) * PixelsPerUnit,
        View.Y + View.Height * 0.5f - (world.Y - CameraCenter.Y) * PixelsPerUnit);
}
