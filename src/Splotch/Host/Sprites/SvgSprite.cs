using SkiaSharp;

namespace Splotch.Host.Sprites;

/// <summary>A parsed SVG: its picture, recorded once, its size in SVG user units and the hash of its file.</summary>
public sealed class SvgSprite(string name, int index, SKPicture picture, ulong contentHash = 0)
{
    /// <summary>SVG user units per world unit.</summary>
    public const float UnitsPerWorldUnit = 100f;

    public string Name { get; } = name;

    /// <summary>Position in the library's name order.</summary>
    public int Index { get; } = index;

    public SKPicture Picture { get; } = picture;

    /// <summary>The file's bytes hashed: a changed file never reuses pixels cached for the old one.</summary>
    public ulong ContentHash { get; } = contentHash;

    public SKRect Bounds { get; } = picture.CullRect;

    public float WorldWidth => Bounds.Width / UnitsPerWorldUnit;

    public float WorldHeight => Bounds.Height / UnitsPerWorldUnit;
}
