namespace Splotch.Engine.Runtime;

/// <summary>The size in pixels of the game's view (inside the letterbox); 1280 × 720 headless.</summary>
public sealed class Screen
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    public int Width { get; set; } = DefaultWidth;

    public int Height { get; set; } = DefaultHeight;

    public float Aspect => Height == 0 ? 16f / 9f : (float)Width / Height;
}
