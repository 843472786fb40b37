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

    /// <summary>One premultiplied RGBA bitmap per page of the layout, with every sprite drawn into its slot.</summary>
    public static SKBitmap[] Rasterize(IReadOnlyList<SvgSprite> sprites, AtlasLayout layout)
    {
        var pages = new SKBitmap[layout.Pages.Count];
        var canvases = new SKCanvas[pages.Length];
        for (var i = 0; i < pages.Length; i++)
        {
            var (width, height) = layout.Pages[i];
            pages[i] = new SKBitmap(new SKImageInfo(width, Math.Max(height, 1), SKColorType.Rgba8888, SKAlphaType.Premul));
            pages[i].Erase(SKColors.Transparent);
            canvases[i] = new SKCanvas(pages[i]);
        }
        using var paint = new SKPaint { IsAntialias = true };
        for (var i = 0; i < sprites.Count; i++)
        {
            var sprite = sprites[i];
            var slot = layout.Slots[i];
            var canvas = canvases[slot.Page];
            canvas.Save();
            canvas.ClipRect(new SKRect(slot.X, slot.Y, slot.X + slot.Width, slot.Y + slot.Height));
            canvas.Translate(slot.X, slot.Y);
            canvas.Scale(slot.Width / sprite.Bounds.Width, slot.Height / sprite.Bounds.Height);
            canvas.Translate(-sprite.Bounds.Left, -sprite.Bounds.Top);
            canvas.DrawPicture(sprite.Picture, paint);
            canvas.Restore();
        }
        for (var i = 0; i < pages.Length; i++)
        {
            canvases[i].Flush();
            canvases[i].Dispose();
        }
        for (var i = 0; i < sprites.Count; i++)
        {
            Extrude(pages[layout.Slots[i].Page], layout.Slots[i]);
        }
        return pages;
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
