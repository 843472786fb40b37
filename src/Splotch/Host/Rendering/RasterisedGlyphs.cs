using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Splotch.Host.Sprites;

namespace Splotch.Host.Rendering;

/// <summary>
/// A font's glyphs drawn into one premultiplied atlas with its mipmaps, and their metrics, all in memory:
/// made on any thread (no GL), uploaded by <see cref="GameFont"/>. Glyphs are rasterised in parallel
/// slices (each a pass of stb_truetype over the file) and the atlas is converted and averaged on worker
/// threads: one thread with mipmaps made on the GPU's side took a third of a second at launch.
/// </summary>
public sealed unsafe class RasterisedGlyphs : IDisposable
{
    private RasterisedGlyphs(string? path, int size, int padding, int[] codepoints, Rectangle[] sources, Vector2[] offsets, float[] advances, MipChain atlas)
    {
        Path = path;
        Size = size;
        Padding = padding;
        Codepoints = codepoints;
        Sources = sources;
        Offsets = offsets;
        Advances = advances;
        Atlas = atlas;
    }

    public string? Path { get; }

    public int Size { get; }

    public int Padding { get; }

    /// <summary>The codepoint of each glyph, in glyph order.</summary>
    public int[] Codepoints { get; }

    /// <summary>Each glyph's rectangle in the atlas, padding included.</summary>
    public Rectangle[] Sources { get; }

    public Vector2[] Offsets { get; }

    public float[] Advances { get; }

    public MipChain Atlas { get; }

    /// <summary>The font file's glyphs at this size, or null when the file has none that load.</summary>
    public static RasterisedGlyphs? Make(string path, int size)
    {
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        var codepoints = GameFont.Codepoints();
        var slices = Math.Clamp(Environment.ProcessorCount, 1, 8);
        var sliceLength = (codepoints.Length + slices - 1) / slices;
        var sliced = new nint[slices];
        var counts = new int[slices];
        fixed (byte* data = file)
        fixed (int* all = codepoints)
        {
            var fileData = data;
            var codes = all;
            var fileLength = file.Length;
            Parallel.For(0, slices, slice =>
            {
                var first = slice * sliceLength;
                var count = Math.Min(sliceLength, codepoints.Length - first);
                if (count > 0)
                {
                    sliced[slice] = (nint)Raylib.LoadFontData(fileData, fileLength, size, codes + first, count, FontType.Default);
                    counts[slice] = sliced[slice] == 0 ? 0 : count;
                }
            });
        }
        var total = counts.Sum();
        if (total == 0)
        {
            return null;
        }
        var glyphs = (GlyphInfo*)NativeMemory.Alloc((nuint)total, (nuint)sizeof(GlyphInfo));
        var at = 0;
        for (var slice = 0; slice < slices; slice++)
        {
            if (sliced[slice] != 0)
            {
                var bytes = (long)counts[slice] * sizeof(GlyphInfo);
                Buffer.MemoryCopy((void*)sliced[slice], glyphs + at, bytes, bytes);
                at += counts[slice];
                NativeMemory.Free((void*)sliced[slice]);
            }
        }
        Rectangle* recs = null;
        // Skyline packing: the row packer leaves half of a 4096-wide atlas empty at this size.
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, total, size, GameFont.GlyphPaddingPixels, 1);
        var font = new Font { BaseSize = size, GlyphCount = total, GlyphPadding = GameFont.GlyphPaddingPixels, Glyphs = glyphs, Recs = recs };
        var made = From(path, font, atlas);
        Raylib.UnloadImage(atlas);
        Raylib.UnloadFontData(glyphs, total);
        NativeMemory.Free(recs);
        return made;
    }

    /// <summary>A loaded font's glyphs from its atlas image in gray and alpha (Raylib's built-in font).</summary>
    public static RasterisedGlyphs FromFont(Font font, Image grayAlpha) => From(null, font, grayAlpha);

    public void Dispose() => Atlas.Dispose();

    private static RasterisedGlyphs From(string? path, Font font, Image grayAlpha)
    {
        if (grayAlpha.Format != PixelFormat.UncompressedGrayAlpha)
        {
            throw new ArgumentException($"a glyph atlas in gray and alpha, not {grayAlpha.Format}", nameof(grayAlpha));
        }
        var padding = font.GlyphPadding;
        var codepoints = new int[font.GlyphCount];
        var sources = new Rectangle[font.GlyphCount];
        var offsets = new Vector2[font.GlyphCount];
        var advances = new float[font.GlyphCount];
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var rec = font.Recs[i];
            var info = font.Glyphs[i];
            codepoints[i] = info.Value;
            sources[i] = new Rectangle(rec.X - padding, rec.Y - padding, rec.Width + 2 * padding, rec.Height + 2 * padding);
            offsets[i] = new Vector2(info.OffsetX - padding, info.OffsetY - padding);
            advances[i] = info.AdvanceX != 0 ? info.AdvanceX : rec.Width;
        }
        return new RasterisedGlyphs(path, font.BaseSize, padding, codepoints, sources, offsets, advances, Premultiplied(grayAlpha));
    }

    /// <summary>
    /// Each texel's premultiplied shade, in one pass per row, then the mipmaps. A glyph atlas is white
    /// wherever it covers (stb_truetype's and Raylib's built-in font alike), so that shade is also its
    /// alpha: one byte holds the texel (<see cref="MipTexels.Coverage"/>).
    /// </summary>
    private static MipChain Premultiplied(Image grayAlpha)
    {
        var width = grayAlpha.Width;
        var height = grayAlpha.Height;
        var coverage = (byte*)NativeMemory.Alloc((nuint)((long)width * height));
        try
        {
            var source = (byte*)grayAlpha.Data;
            Parallel.For(0, height, y =>
            {
                var from = source + (long)y * width * 2;
                var to = coverage + (long)y * width;
                for (var x = 0; x < width; x++)
                {
                    to[x] = (byte)((from[2 * x] * from[2 * x + 1] + 127) / 255);
                }
            });
            return MipChain.Build(new ReadOnlySpan<byte>(coverage, width * height), width, height, width, MipTexels.Coverage);
        }
        finally
        {
            NativeMemory.Free(coverage);
        }
    }
}
