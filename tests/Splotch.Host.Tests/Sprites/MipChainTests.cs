/*
 * Checks how MipChain builds smaller levels from a page, in four-byte RGBA texels or one-byte
 * coverage texels. The tests write known texels, build a chain and compare whole levels with
 * averages worked out by hand. Chains and bitmaps are disposed by the test that made them, after
 * the last level is read.
 */
using SkiaSharp;
using Splotch.Host.Sprites;

namespace Splotch.Host.Tests.Sprites;

public class MipChainTests
{
    /// <summary>
    /// The expected sizes are flat pairs of width and height. Halving rounds down but stops at 1 on
    /// each side: 5x3 gives 2x1, then 1x1.
    /// </summary>
    [Theory]
    [InlineData(5, 3, new[] { 5, 3, 2, 1, 1, 1 })]
    [InlineData(1, 4, new[] { 1, 4, 1, 2, 1, 1 })]
    [InlineData(2048, 420, new[] { 2048, 420, 1024, 210, 512, 105, 256, 52, 128, 26, 64, 13, 32, 6, 16, 3, 8, 1, 4, 1, 2, 1, 1, 1 })]
    public void Levels_halve_down_to_one_pixel_as_the_gpu_expects(int width, int height, int[] sizes)
    {
        using var page = Page(width, height, (_, _) => 0u);
        using var chain = MipChain.Build(page);

        var actual = Enumerable.Range(0, chain.LevelCount).SelectMany(level => new[] { chain.LevelSize(level).Width, chain.LevelSize(level).Height }).ToArray();
        Assert.Equal(sizes, actual);
        Assert.Equal(width * height, chain.Level<uint>(0).Length);
    }

    [Fact]
    public void Each_level_is_the_rounded_average_of_premultiplied_pixels_above_it()
    {
        // Channels in memory order R, G, B, A; an opaque red, a half-transparent premultiplied green and two clear pixels.
        uint[] pixels = [Rgba(255, 0, 0, 255), Rgba(0, 128, 0, 128), 0u, Rgba(1, 1, 1, 1)];
        using var page = Page(2, 2, (x, y) => pixels[y * 2 + x]);
        using var chain = MipChain.Build(page);

        Assert.Equal(pixels, chain.Level<uint>(0).ToArray());
        // Each channel is averaged alone: red (255 + 0 + 0 + 1) / 4 = 64, green 129 / 4 = 32.25,
        // so 32, and alpha 384 / 4 = 96.
        Assert.Equal([Rgba(64, 32, 0, 96)], chain.Level<uint>(1).ToArray());
    }

    [Fact]
    public void A_one_pixel_wide_page_averages_down_its_column()
    {
        uint[] column = [Rgba(200, 0, 0, 200), Rgba(100, 0, 0, 100), Rgba(0, 40, 0, 40), Rgba(0, 0, 0, 0)];
        using var page = Page(1, 4, (_, y) => column[y]);
        using var chain = MipChain.Build(page);

        // With a width of 1 only two texels are averaged, not four: (200 + 100) / 2 = 150. The
        // next level averages these results, so alpha is (150 + 20) / 2 = 85.
        Assert.Equal([Rgba(150, 0, 0, 150), Rgba(0, 20, 0, 20)], chain.Level<uint>(1).ToArray());
        Assert.Equal([Rgba(75, 10, 0, 85)], chain.Level<uint>(2).ToArray());
    }

    [Fact]
    public void A_coverage_chain_takes_a_quarter_of_the_memory_and_widens_to_gray_and_alpha_byte_for_byte()
    {
        // An opaque white, a half-covered edge, a clear texel and a faint one.
        byte[] coverage = [255, 128, 0, 3];
        using var chain = MipChain.Build(coverage, 2, 2, 2, MipTexels.Coverage);
        using var rgba = MipChain.Allocate(2, 2);
        using var grayAlpha = chain.CoverageAsGrayAlpha();

        // The sum is 386, and 386 / 4 = 96.5 rounds up to 97; cutting off the fraction would give
        // 96.
        Assert.Equal([(byte)97], chain.Level<byte>(1).ToArray());
        Assert.Equal(rgba.Bytes.Length / 4, chain.Bytes.Length);
        // Coverage goes into both bytes, which makes it white premultiplied by its alpha.
        Assert.Equal([GrayAlpha(255, 255), GrayAlpha(128, 128), GrayAlpha(0, 0), GrayAlpha(3, 3)], grayAlpha.Level<ushort>(0).ToArray());
        Assert.Equal([GrayAlpha(97, 97)], grayAlpha.Level<ushort>(1).ToArray());
        Assert.Throws<ArgumentException>(() => chain.Level<uint>(0).Length);
    }

    private static ushort GrayAlpha(int shade, int alpha) => (ushort)(shade | alpha << 8);

    /// <summary>
    /// Packs red into the lowest byte, which comes first in memory on a little-endian machine:
    /// opaque red is 0xFF0000FF.
    /// </summary>
    private static uint Rgba(uint r, uint g, uint b, uint a) => r | g << 8 | b << 16 | a << 24;

    private static SKBitmap Page(int width, int height, Func<int, int, uint> pixel)
    {
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var span = bitmap.GetPixelSpan();
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Rows are found through RowBytes, not the width, so a padded row would still be
                // written correctly. The value is stored as it is, so callers must pass
                // premultiplied colours.
                BitConverter.TryWriteBytes(span.Slice((y * bitmap.RowBytes) + (x * 4), 4), pixel(x, y));
            }
        }
        return bitmap;
    }
}
