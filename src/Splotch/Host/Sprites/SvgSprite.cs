using SkiaSharp;

namespace Splotch.Host.Sprites;

/// <summary>
/// An SVG sprite: its size in SVG user units, the hash of its file and its picture. When the size came
/// from the disk cache, the picture is made when first drawn (read back from the cache, else parsed), so
/// a launch whose atlas pages are cached makes none at all.
/// </summary>
public sealed class SvgSprite
{
    /// <summary>SVG user units per world unit.</summary>
    public const float UnitsPerWorldUnit = 100f;

    private readonly Lazy<SKPicture> _picture;

    public SvgSprite(string name, int index, SKPicture picture, ulong contentHash = 0)
        : this(name, index, picture.CullRect, contentHash, new Lazy<SKPicture>(picture))
    {
    }

    /// <summary>A sprite whose picture <paramref name="parse"/> makes when it is first needed, on whichever thread needs it.</summary>
    public SvgSprite(string name, int index, SKRect bounds, ulong contentHash, Func<SKPicture> parse)
        : this(name, index, bounds, contentHash, new Lazy<SKPicture>(parse, LazyThreadSafetyMode.ExecutionAndPublication))
    {
    }

    private SvgSprite(string name, int index, SKRect bounds, ulong contentHash, Lazy<SKPicture> picture)
    {
        Name = name;
        Index = index;
        Bounds = bounds;
        ContentHash = contentHash;
        _picture = picture;
    }

    public string Name { get; }

    /// <summary>Position in the library's name order.</summary>
    public int Index { get; }

    public SKPicture Picture => _picture.Value;

    /// <summary>True once the picture exists (always, for a sprite parsed at load).</summary>
    public bool IsParsed => _picture.IsValueCreated;

    /// <summary>The file's bytes hashed: a changed file never reuses pixels cached for the old one.</summary>
    public ulong ContentHash { get; }

    public SKRect Bounds { get; }

    public float WorldWidth => Bounds.Width / UnitsPerWorldUnit;

    public float WorldHeight => Bounds.Height / UnitsPerWorldUnit;
}
