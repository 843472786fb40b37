/*
 * Checks how SpriteRasterizer chooses pixel sizes and draws sprites into the slots of an atlas
 * page. The drawing tests build a sprite from inline SVG, pack a layout, rasterize it and read
 * single pixels relative to the slot. Sprites and layout slots correspond by index. The pages
 * belong to the test, while the SVG documents are kept until Dispose.
 */
using SkiaSharp;
using Splotch.Host.Sprites;
using Svg.Skia;

namespace Splotch.Host.Tests.Sprites;

public sealed class SpriteRasterizerTests : IDisposable
{
    /// <summary>
    /// The sprites draw pictures that come from these documents, so the documents must outlive the
    /// drawing and are disposed only after the test.
    /// </summary>
    private readonly List<SKSvg> _documents = [];

    public void Dispose()
    {
        foreach (var document in _documents)
        {
            document.Dispose();
        }
    }

    /// <summary>
    /// Sizes are the SVG size / 100 * density, rounded up: 100 units at 51.43 give 51.43, so 52.
    /// The last row would be 6400x3600; it is held to 4096 wide, and the height shrinks in step,
    /// 4096 * 1800 / 3200 = 2304.
    /// </summary>
    [Theory]
    [InlineData(200, 100, 50f, 100, 50)]
    [InlineData(200, 100, 51.43f, 103, 52)]
    [InlineData(130, 130, 100f, 130, 130)]
    [InlineData(3200, 1800, 200f, 4096, 2304)]
    public void Pixel_size_follows_the_density_at_100_svg_units_per_world_unit(int svgWidth, int svgHeight, float density, int width, int height)
    {
        var sprite = Sprite($"<rect width='{svgWidth}' height='{svgHeight}' fill='#fff'/>", svgWidth, svgHeight);

        Assert.Equal((width, height), SpriteRasterizer.PixelSize(sprite, density));
    }

    [Fact]
    public void Pixels_are_premultiplied_so_filtered_edges_never_darken()
    {
        var sprite = Sprite("<rect width='100' height='100' fill='#FF8000' fill-opacity='0.5'/>", 100, 100);
        var layout = AtlasLayout.Pack([(20, 20)]);

        using var page = SpriteRasterizer.Rasterize([sprite], layout)[0];

        var slot = layout.Slots[0];
        // Picks the middle of the 20x20 slot, away from its edges, at four bytes a pixel.
        var offset = ((slot.Y + 10) * page.Width + slot.X + 10) * 4;
        var rgba = page.GetPixelSpan().Slice(offset, 4).ToArray();
        // Half opacity makes alpha about 127.5 and scales the colour with it: red 255 becomes
        // about 127.5 and green 128 about 64. Red would still be 255 if it were not premultiplied.
        // The ranges leave room for rounding.
        Assert.InRange(rgba[3], 126, 129);
        Assert.InRange(rgba[0], 126, 129);
        Assert.InRange(rgba[1], 62, 66);
        Assert.Equal(0, rgba[2]);
    }

    [Fact]
    public void A_full_tile_fills_its_slot_and_its_edge_is_copied_into_the_padding()
    {
        // Ten SVG units make one pixel, so the colours meet at 12.5, inside a pixel row. The
        // checks below stay away from that row.
        var sprite = Sprite("<rect width='250' height='125' fill='#7CC24A'/><rect y='125' width='250' height='125' fill='#8B5A2B'/>", 250, 250);
        var layout = AtlasLayout.Pack([(25, 25)]);

        using var page = SpriteRasterizer.Rasterize([sprite], layout)[0];

        var slot = layout.Slots[0];
        var grass = new SKColor(0x7C, 0xC2, 0x4A);
        var soil = new SKColor(0x8B, 0x5A, 0x2B);
        Assert.Equal(grass, page.GetPixel(slot.X, slot.Y));
        Assert.Equal(grass, page.GetPixel(slot.X - 1, slot.Y - 1));
        // Two pixels beyond the right edge the colour is still the tile's own, so filtering at the
        // edge does not mix in clear pixels.
        Assert.Equal(grass, page.GetPixel(slot.X + slot.Width + 1, slot.Y));
        Assert.Equal(soil, page.GetPixel(slot.X + slot.Width - 1, slot.Y + slot.Height - 1));
        Assert.Equal(soil, page.GetPixel(slot.X + 5, slot.Y + slot.Height + 1));
        // The copied edge does not fill the padding: its outermost column stays clear.
        Assert.Equal(0, page.GetPixel(slot.X - AtlasLayout.Padding, slot.Y).Alpha);
    }

    [Fact]
    public void A_sprite_is_drawn_into_its_own_slot_only()
    {
        var red = Sprite("<circle cx='50' cy='50' r='50' fill='#E53935'/>", 100, 100);
        var cyan = Sprite("<rect width='100' height='100' fill='#29E7FF'/>", 100, 100);
        var layout = AtlasLayout.Pack([(40, 40), (40, 40)]);

        var pages = SpriteRasterizer.Rasterize([red, cyan], layout);

        using var page = pages[0];
        var redSlot = layout.Slots[0];
        var cyanSlot = layout.Slots[1];
        Assert.Equal(new SKColor(0xE5, 0x39, 0x35), page.GetPixel(redSlot.X + 20, redSlot.Y + 20));
        // The circle does not reach the corner of its slot, so any colour here would have come
        // from elsewhere.
        Assert.Equal(0, page.GetPixel(redSlot.X, redSlot.Y).Alpha);
        Assert.Equal(new SKColor(0x29, 0xE7, 0xFF), page.GetPixel(cyanSlot.X + 1, cyanSlot.Y + 1));
    }

    [Fact]
    public void A_sprite_drawn_in_bands_on_several_threads_matches_one_drawn_whole()
    {
        // One SVG unit per pixel and edges on whole pixels, so both ways must agree exactly.
        var height = 3 * SpriteRasterizer.BandRows + 17;
        // The red part changes from stripe to stripe, for example 37 gives #258040, so a band
        // drawn at the wrong height shows up. X2 keeps two digits for small values, as in 03.
        var stripes = string.Concat(Enumerable.Range(0, height / 10).Select(i => $"<rect y='{i * 10}' width='60' height='5' fill='#{i * 37 % 256:X2}8040'/>"));
        // The gradient runs over the full height, so a band that started it afresh would differ
        // from the whole drawing.
        var gradient = $"<defs><linearGradient id='fade' x1='0' y1='0' x2='0' y2='1'><stop offset='0' stop-color='#29E7FF'/><stop offset='1' stop-color='#E53935' stop-opacity='0.4'/></linearGradient></defs><rect x='60' width='40' height='{height}' fill='url(#fade)'/>";
        var sprite = Sprite(gradient + stripes, 100, height);
        var layout = AtlasLayout.Pack([(100, height), (30, 30)]);

        using var page = SpriteRasterizer.Rasterize([sprite, sprite], layout)[0];

        var slot = layout.Slots[0];
        using var whole = new SKBitmap(new SKImageInfo(slot.Width, slot.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        whole.Erase(SKColors.Transparent);
        // The reference is drawn by one canvas without scaling, which fits because the slot has
        // the SVG's own size.
        using (var canvas = new SKCanvas(whole))
        {
            canvas.DrawPicture(sprite.Picture);
        }
        // Collects the differing pixels instead of stopping at the first, so a failure shows where
        // they lie, for instance along a band's edge.
        var differing = new List<(int X, int Y)>();
        for (var y = 0; y < slot.Height; y++)
        {
            for (var x = 0; x < slot.Width; x++)
            {
                if (page.GetPixel(slot.X + x, slot.Y + y) != whole.GetPixel(x, y))
                {
                    differing.Add((x, y));
                }
            }
        }
        Assert.Empty(differing);
    }

    /// <summary>
    /// Width, height and viewBox agree, so one unit of the body is one SVG unit of the sprite. Text
    /// that yields no picture throws here rather than failing later in the drawing.
    /// </summary>
    private SvgSprite Sprite(string body, int width, int height)
    {
        var document = new SKSvg();
        _documents.Add(document);
        var picture = document.FromSvg($"<svg xmlns='http://www.w3.org/2000/svg' width='{width}' height='{height}' viewBox='0 0 {width} {height}'>{body}</svg>")
            ?? throw new InvalidOperationException("test SVG did not parse");
        return new SvgSprite("test", 0, picture);
    }
}
