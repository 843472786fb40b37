using SkiaSharp;

namespace Splotch.Host.Sprites;

/// <summary>
/// Renders sprites into atlas pages with Skia. Pixels stay premultiplied (as Skia draws them),
/// which is also what filtering needs for clean edges; the renderer blends accordingly.
/// Each sprite's border pixels are copied into its padding, so tiles laid edge to edge show no seams.
/// </summary>
public static class SpriteRasterizer
{
    /// <summary>The largest side a sprite is baked at.</summary>
    public const int MaxSide = 4096;

    /// <summary>Rows of a sprite drawn as one piece of work.</summary>
    public const int BandRows = 64;

    /// <summary>The pixel size of a sprite drawn at this density (pixels per world unit).</summary>
    public static (int Width, int Height) PixelSize(SvgSprite sprite, float pixelsPerUnit)
    {
        var width = sprite.WorldWidth * pixelsPerUnit;
        var height = sprite.WorldHeight * pixelsPerUnit;
        var largest = Math.Max(width, height);
        if (largest > MaxSide)
        {
            width *= MaxSide / largest;
            height *= MaxSide / largest;
        }
        return (Math.Max(1, (int)MathF.Ceiling(width - 0.01f)), Math.Max(1, (int)MathF.Ceiling(height - 0.01f)));
    }

    /// <summary>
    /// One premultiplied RGBA bitmap per page of the layout, with every sprite drawn into its slot.
    /// Sprites are cut into bands of <see cref="BandRows"/> rows drawn in parallel, each through its
    /// own surface over its band of the page, so a large background does not keep one thread busy
    /// while the others wait. Pictures are immutable and safe to play back from several threads.
    /// </summary>
    public static SKBitmap[] Rasterize(IReadOnlyList<SvgSprite> sprites, AtlasLayout layout)
    {
        var pages = new SKBitmap[layout.Pages.Count];
        for (var i = 0; i < pages.Length; i++)
        {
            var (width, height) = layout.Pages[i];
            pages[i] = new SKBitmap(new SKImageInfo(width, Math.Max(height, 1), SKColorType.Rgba8888, SKAlphaType.Premul));
        }
        Parallel.For(0, pages.Length, i => pages[i].Erase(SKColors.Transparent));
        var bands = new List<(int Sprite, int Top)>();
        for (var i = 0; i < sprites.Count; i++)
        {
            for (var top = 0; top < layout.Slots[i].Height; top += BandRows)
            {
                bands.Add((i, top));
            }
        }
        Parallel.For(0, bands.Count, b =>
        {
            var (index, top) = bands[b];
            var slot = layout.Slots[index];
            DrawBand(sprites[index], pages[slot.Page], slot, top, Math.Min(BandRows, slot.Height - top));
        });
        Parallel.For(0, sprites.Count, i => Extrude(pages[layout.Slots[i].Page], layout.Slots[i]));
        return pages;
    }

    /// <summary>Draws rows <paramref name="top"/> to <paramref name="top"/> + <paramref name="rows"/> of the sprite; the surface's bounds are the clip.</summary>
    private static unsafe void DrawBand(SvgSprite sprite, SKBitmap page, AtlasSlot slot, int top, int rows)
    {
        var info = new SKImageInfo(slot.Width, rows, SKColorType.Rgba8888, SKAlphaType.Premul);
        var origin = (byte*)page.GetPixels() + (long)(slot.Y + top) * page.RowBytes + slot.X * info.BytesPerPixel;
        using var surface = SKSurface.Create(info, (IntPtr)origin, page.RowBytes)
            ?? throw new InvalidOperationException($"Skia could not draw sprite '{sprite.Name}' into its atlas band");
        var canvas = surface.Canvas;
        canvas.Translate(0, -top);
        canvas.Scale(slot.Width / sprite.Bounds.Width, slot.Height / sprite.Bounds.Height);
        canvas.Translate(-sprite.Bounds.Left, -sprite.Bounds.Top);
        // Without a paint the picture draws straight onto the page instead of through a layer.
        canvas.DrawPicture(sprite.Picture);
        surface.Flush();
    }

    /// <summary>Copies the slot's outermost pixels outwards into its padding.</summary>
    private static unsafe void Extrude(SKBitmap page, AtlasSlot slot)
    {
        var pixels = (uint*)page.GetPixels();
        var stride = page.Width;
        var border = Math.Min(2, AtlasLayout.Padding);
        var left = slot.X;
        var right = slot.X + slot.Width - 1;
        var top = slot.Y;
        var bottom = slot.Y + slot.Height - 1;
        for (var y = top; y <= bottom; y++)
        {
            var row = pixels + y * stride;
            for (var d = 1; d <= border; d++)
            {
                row[left - d] = row[left];
                row[right + d] = row[right];
            }
        }
        for (var d = 1; d <= border; d++)
        {
            Buffer.MemoryCopy(pixels + top * stride + left - border, pixels + (top - d) * stride + left - border, (slot.Width + 2 * border) * 4, (slot.Width + 2 * border) * 4);
            Buffer.MemoryCopy(pixels + bottom * stride + left - border, pixels + (bottom + d) * stride + left - border, (slot.Width + 2 * border) * 4, (slot.Width + 2 * border) * 4);
        }
    }
}
