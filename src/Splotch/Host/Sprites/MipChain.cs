using System.Runtime.InteropServices;
using Raylib_cs;
using SkiaSharp;

namespace Splotch.Host.Sprites;

/// <summary>
/// A page's pixels followed by every smaller level down to 1×1, each the 2×2 average of the one
/// above, laid one after another as the GPU takes them. Averaging premultiplied pixels keeps edges
/// clean. Built on worker threads: generating mipmaps on the GPU's side stalls the frame, badly so
/// on a software renderer.
/// </summary>
public sealed unsafe class MipChain : IDisposable
{
    private readonly int[] _offsets;
    private uint* _pixels;

    private MipChain(int width, int height)
    {
        Width = width;
        Height = height;
        var levels = 1;
        for (var side = Math.Max(width, height); side > 1; side /= 2)
        {
            levels++;
        }
        _offsets = new int[levels];
        var total = 0L;
        for (var level = 0; level < levels; level++)
        {
            _offsets[level] = checked((int)total);
            var (levelWidth, levelHeight) = LevelSize(level);
            total += (long)levelWidth * levelHeight;
        }
        _pixels = (uint*)NativeMemory.Alloc((nuint)total, sizeof(uint));
    }

    public int Width { get; }

    public int Height { get; }

    public int LevelCount => _offsets.Length;

    /// <summary>Every level's pixels, first to last, as one run of bytes (what the disk cache stores).</summary>
    public Span<byte> Bytes => new(_pixels, checked((int)(TotalPixels * sizeof(uint))));

    private long TotalPixels
    {
        get
        {
            var (width, height) = LevelSize(LevelCount - 1);
            return _offsets[^1] + (long)width * height;
        }
    }

    /// <summary>A chain of this page size whose pixels the caller fills (from the disk cache).</summary>
    public static MipChain Allocate(int width, int height) => new(width, height);

    /// <summary>The first level's first pixel; the levels follow without gaps.</summary>
    public void* Pixels => _pixels;

    /// <summary>Uploads every level as one texture, filtered between levels and clamped at its edges; the chain may be disposed afterwards.</summary>
    public Texture2D Upload()
    {
        var image = new Image
        {
            Data = _pixels,
            Width = Width,
            Height = Height,
            Mipmaps = LevelCount,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    /// <summary>Halved per level, never below one pixel (an odd side drops its last column or row).</summary>
    public (int Width, int Height) LevelSize(int level) => (Math.Max(1, Width >> level), Math.Max(1, Height >> level));

    public ReadOnlySpan<uint> Level(int level)
    {
        var (width, height) = LevelSize(level);
        return new ReadOnlySpan<uint>(_pixels + _offsets[level], width * height);
    }

    /// <summary>Copies a premultiplied RGBA page and averages its levels.</summary>
    public static MipChain Build(SKBitmap page)
    {
        if (page.ColorType != SKColorType.Rgba8888 || page.AlphaType != SKAlphaType.Premul)
        {
            throw new ArgumentException($"a mip chain needs premultiplied RGBA pixels, not {page.ColorType} {page.AlphaType}", nameof(page));
        }
        return Build((byte*)page.GetPixels(), page.Width, page.Height, page.RowBytes);
    }

    /// <summary>Copies premultiplied RGBA rows (<paramref name="rowBytes"/> apart) and averages their levels.</summary>
    public static MipChain Build(byte* source, int width, int height, int rowBytes)
    {
        var chain = new MipChain(width, height);
        var target = chain._pixels;
        Parallel.For(0, height, y => Buffer.MemoryCopy(source + (long)y * rowBytes, target + (long)y * width, width * 4L, width * 4L));
        for (var level = 1; level < chain.LevelCount; level++)
        {
            chain.Halve(level);
        }
        return chain;
    }

    public void Dispose()
    {
        NativeMemory.Free(_pixels);
        _pixels = null;
    }

    private void Halve(int level)
    {
        var (width, height) = LevelSize(level);
        var (aboveWidth, aboveHeight) = LevelSize(level - 1);
        var above = _pixels + _offsets[level - 1];
        var target = _pixels + _offsets[level];
        // A side already at one pixel repeats its only row or column instead of reading past it.
        var stepX = aboveWidth > 1 ? 1 : 0;
        var stepY = aboveHeight > 1 ? aboveWidth : 0;
        Parallel.For(0, height, y =>
        {
            var top = above + (long)y * 2 * aboveWidth;
            var row = target + (long)y * width;
            for (var x = 0; x < width; x++)
            {
                var corner = top + x * 2 * stepX;
                row[x] = Average(corner[0], corner[stepX], corner[stepY], corner[stepY + stepX]);
            }
        });
    }

    private static uint Average(uint a, uint b, uint c, uint d)
    {
        var result = 0u;
        for (var shift = 0; shift < 32; shift += 8)
        {
            var sum = ((a >> shift) & 0xFF) + ((b >> shift) & 0xFF) + ((c >> shift) & 0xFF) + ((d >> shift) & 0xFF);
            result |= ((sum + 2) >> 2) << shift;
        }
        return result;
    }
}
