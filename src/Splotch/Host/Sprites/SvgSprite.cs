using SkiaSharp;

namespace Splotch.Host.Sprites;

/// <summary>A parsed SVG: its picture, recorded once, and its size in SVG user units.</summary>
public sealed class SvgSprite(string name, int index, SKPicture picture)
{
    /// <summary>SVG user units per world unit.</summary>
    public const float UnitsPerWorldUnit = 100f;

    public string Name { get; } = name;

    /// <summary>Position in the library's name order.</summary>
    public int Index { get; } = index;

    public SKPicture Picture { get; } = picture;

    public SKRect Bounds { get; } = picture.CullRect;

    public float WorldWidth => Bounds.Width / UnitsPerWorldUnit;

    public float WorldHeight => Bounds.Height / UnitsPerWorldUnit;
}
