using System.Numerics;

namespace Splotch.Host;

/// <summary>The game's 16:9 view inside the window, in window pixels; the rest is letterbox.</summary>
public readonly record struct ViewLayout(int X, int Y, int Width, int Height)
{
    public const float Aspect = 16f / 9f;

    /// <summary>The largest 16:9 rectangle centred in a window of this size.</summary>
    public static ViewLayout Letterbox(int windowWidth, int windowHeight)
    {
        windowWidth = Math.Max(windowWidth, 1);
        windowHeight = Math.Max(windowHeight, 1);
        int width;
        int height;
        if (windowWidth >= windowHeight * Aspect)
        {
            height = windowHeight;
            width = Math.Max(1, (int)MathF.Round(height * Aspect));
        }
        else
        {
            width = windowWidth;
            height = Math.Max(1, (int)MathF.Round(width / Aspect));
        }
        return new ViewLayout((windowWidth - width) / 2, (windowHeight - height) / 2, width, height);
    }

    public Vector2 Origin => new(X, Y);

    /// <summary>A window position in view pixels (y down, 0,0 at the view's top left).</summary>
    public Vector2 ToView(Vector2 window) => window - Origin;

    /// <summary>A point given as fractions of the view's width and height, in window pixels.</summary>
    public Vector2 FromFractions(Vector2 fractions) => new(X + fractions.X * Width, Y + fractions.Y * Height);
}
