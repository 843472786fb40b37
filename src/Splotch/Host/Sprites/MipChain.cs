using System.Runtime.InteropServices;
using Raylib_cs;
using SkiaSharp;

namespace Splotch.Host.Sprites;

/// <summary>How a chain's texels are stored.</summary>
public enum MipTexels
{
    /// <summary>Four bytes of premultiplied colour.</summary>
    Rgba,

    /// <summary>Two bytes, a premultiplied shade and its alpha, sampled as (shade, shade, shade, alpha).</summary>
    GrayAlpha,

    /// <summary>One byte, the coverage of a white texel: its shade and its alpha at once, for a shader that reads it so.</summary>
    Coverage,
}

/// <summary>
/// A page's pixels followed by every smaller level down to 1×1, each the 2×2 average of the one
/// above, laid one after another as the GPU takes them. Averaging premultiplied pixels keeps edges
/// clean. Built on worker threads: generating mipmaps on the GPU's side stalls the frame, badly so
/// on a software renderer. Glyphs, white at every coverage, need only their coverage: a quarter of the memory.
/// </summary>
public sealed unsafe class MipChain : IDisposable
{
    private readonly int[] _offsets;
    private byte* _pixels;

    private MipChain(int width, int height, MipTexels texels)
    {
        Width = width;
        Height = height;
        Texels = texels;
        BytesPerTexel = texels switch
        {
            MipTexels.Rgba => 4,
            MipTexels.GrayAlpha => 2,
            _ => 1,
        };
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
            total += (long)levelWidth * levelHeight * BytesPerTexel;
        }
        _pixels = (byte*)NativeMemory.Alloc((nuint)total);
    }

    public int Width { get; }

    public int Height { get; }

    public MipTexels Texels { get; }

    public int BytesPerTexel { get; }

    public int LevelCount => _offsets.Length;

    /// <summary>Every level's pixels, first to last, as one run of bytes (what the disk cache stores).</summary>
    public Span<byte> Bytes
    {
        get
        {
            var (width, height) = LevelSize(LevelCount - 1);
            return new(_pixels, checked(_offsets[^1] + width * height * BytesPerTexel));
        }
    }

    /// <summary>An RGBA chain of this page size whose pixels the caller fills (from the disk cache).</summary>
    public static MipChain Allocate(int width, int height) => new(width, height, MipTexels.Rgba);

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
            Format = Texels switch
            {
                MipTexels.Rgba => PixelFormat.UncompressedR8G8B8A8,
                MipTexels.GrayAlpha => PixelFormat.UncompressedGrayAlpha,
                _ => PixelFormat.UncompressedGrayscale,
            },
        };
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    /// <summary>A coverage chain's every level as gray and alpha, each byte twice: for drawing it without the shader that reads coverage.</summary>
    public MipChain CoverageAsGrayAlpha()
    {
        if (Texels != MipTexels.Coverage)
        {
            throw new InvalidOperationException($"a chain of {Texels} texels has no coverage to widen");
        }
        var wide = new MipChain(Width, Height, MipTexels.GrayAlpha);
        var narrow = Bytes;
        var target = wide.Bytes;
        for (var i = 0; i < narrow.Length; i++)
        {
            target[2 * i] = narrow[i];
            target[2 * i + 1] = narrow[i];
        }
        return wide;
    }

    /// <summary>Halved per level, never below one pixel (an odd side drops its last column or row).</summary>
    public (int Width, int Height) LevelSize(int level) => (Math.Max(1, Width >> level), Math.Max(1, Height >> level));

    /// <summary>A level's texels, each a <typeparamref name="TTexel"/> as wide as <see cref="BytesPerTexel"/> (uint for RGBA, ushort for gray and alpha, byte for coverage).</summary>
    public ReadOnlySpan<TTexel> Level<TTexel>(int level)
        where TTexel : unmanaged
    {
        if (sizeof(TTexel) != BytesPerTexel)
        {
            throw new ArgumentException($"texels of this chain are {BytesPerTexel} bytes, not {sizeof(TTexel)}", nameof(TTexel));
        }
        var (width, height) = LevelSize(level);
        return new ReadOnlySpan<TTexel>(_pixels + _offsets[level], width * height);
    }

    /// <summary>Copies a premultiplied RGBA page and averages its levels.</summary>
    public static MipChain Build(SKBitmap page)
    {
        if (page.ColorType != SKColorType.Rgba8888 || page.AlphaType != SKAlphaType.Premul)
        {
            throw new ArgumentException($"a mip chain needs premultiplied RGBA pixels, not {page.ColorType} {page.AlphaType}", nameof(page));
        }
        return Build(page.GetPixelSpan(), page.Width, page.Height, page.RowBytes, MipTexels.Rgba);
    }

    /// <summary>Copies premultiplied rows of these texels (<paramref name="rowBytes"/> apart) and averages their levels.</summary>
    public static MipChain Build(ReadOnlySpan<byte> rows, int width, int height, int rowBytes, MipTexels texels)
    {
        fixed (byte* source = rows)
        {
            return Build(source, width, height, rowBytes, texels);
        }
    }

    private static MipChain Build(byte* source, int width, int height, int rowBytes, MipTexels texels)
    {
        var chain = new MipChain(width, height, texels);
        var target = chain._pixels;
        var targetRow = (long)width * chain.BytesPerTexel;
        Parallel.For(0, height, y => Buffer.MemoryCopy(source + (long)y * rowBytes, target + y * targetRow, targetRow, targetRow));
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

    /// <summary>Each byte of a texel is the rounded average of the same byte in the 2×2 texels above it.</summary>
    private void Halve(int level)
    {
        var (width, height) = LevelSize(level);
        var (aboveWidth, aboveHeight) = LevelSize(level - 1);
        var texel = BytesPerTexel;
        var above = _pixels + _offsets[level - 1];
        var target = _pixels + _offsets[level];
        // A side already at one pixel repeats its only row or column instead of reading past it.
        var stepX = aboveWidth > 1 ? texel : 0;
        var stepY = aboveHeight > 1 ? aboveWidth * texel : 0;
        Parallel.For(0, height, y =>
        {
            var top = above + (long)y * 2 * aboveWidth * texel;
            var row = target + (long)y * width * texel;
            for (var x = 0; x < width; x++)
            {
                var corner = top + x * 2 * stepX;
                for (var channel = 0; channel < texel; channel++)
                {
                    var at = corner + channel;
                    row[x * texel + channel] = (byte)((at[0] + at[stepX] + at[stepY] + at[stepY + stepX] + 2) >> 2);
                }
            }
        });
    }
}
