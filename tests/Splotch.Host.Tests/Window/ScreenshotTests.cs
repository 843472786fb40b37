/*
 * Runs the program for three frames on a fixture scene and judges the saved screenshot by colour.
 * The output is searched for rendering complaints first, then single pixels and pixel counts are
 * checked at places worked out from world coordinates by ScreenX and ScreenY. Those two hold only
 * for the fixture's camera and a 1280 by 720 image, which is why the size is asserted before any
 * pixel is read.
 */
using SkiaSharp;

namespace Splotch.Host.Tests.Window;

/// <summary>The real program, in a real window, on the render fixture scene; the checks read its pixels.</summary>
public sealed class ScreenshotTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "splotch-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The constructor only names the folder, so it may not exist if the run failed early.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [WindowFact]
    public void The_fixture_scene_is_drawn_with_its_sky_sprites_and_texts()
    {
        // The nested folder is not made here: the program has to create it to save the picture.
        var shot = Path.Combine(_folder, "nested", "out.png");

        var (exitCode, output) = WindowRunner.Run("--fixtures", WindowRunner.FixturesRoot, "--scene", "fixture_render", "--frames", "3", "--screenshot", shot, "--store", Path.Combine(_folder, "store.db"));

        Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}");
        Assert.DoesNotContain("has no glyph", output);
        Assert.DoesNotContain("DejaVu Sans not found", output);
        Assert.DoesNotContain("has no SVG file", output);
        Assert.DoesNotContain("shader did not compile", output);
        using var image = SKBitmap.Decode(shot);
        Assert.NotNull(image);
        Assert.Equal((1280, 720), (image.Width, image.Height));

        // One pixel in 8 each way gives 160 by 90, or 14400 samples; a blank frame would yield
        // very few colours.
        var colours = new HashSet<SKColor>();
        for (var y = 0; y < image.Height; y += 8)
        {
            for (var x = 0; x < image.Width; x += 8)
            {
                colours.Add(image.GetPixel(x, y));
            }
        }
        Assert.True(colours.Count > 500, $"only {colours.Count} colours: the frame looks blank");

        AssertNear(new SKColor(0x8F, 0xD3, 0xFF), image.GetPixel(3, 3), "the sky's colour in the top left corner");
        AssertNear(new SKColor(0x8B, 0x5A, 0x2B), image.GetPixel(640, 700), "the soil of the ground tiles at the bottom");

        var hero = image.GetPixel(ScreenX(-3f), ScreenY(-4.15f));
        Assert.True(hero.Green > hero.Red + 60 && hero.Green > hero.Blue + 50, $"the hero's body should be green, is {hero}");

        var star = image.GetPixel(ScreenX(3.5f), ScreenY(-1.2f));
        Assert.True(star.Red > 220 && star.Green > 150 && star.Blue < 120, $"the star should be gold, is {star}");

        var (white, dark) = CountTextPixels(image, left: ScreenX(-4f), right: ScreenX(4f), top: ScreenY(5.3f), bottom: ScreenY(3.3f));
        Assert.True(white > 3000 && dark > 1500, $"the title should be white with a dark outline: {white} white, {dark} dark pixels");

        var (_, cyrillic) = CountTextPixels(image, left: ScreenX(-4f), right: ScreenX(-0.5f), top: ScreenY(2.9f), bottom: ScreenY(1.9f));
        Assert.True(cyrillic > 800, $"the Cyrillic subtitle should be drawn in dark text: {cyrillic} dark pixels");
    }

    /// <summary>World x to screen pixels for the fixture's camera: centred on 0, half-height 7, in a 720-pixel view.</summary>
    private static int ScreenX(float x) => (int)(640 + x * 720f / 14f);

    /// <summary>
    /// Screen y grows downwards, so the sign flips and the larger world y is the top edge: 5.3
    /// gives 87 and 3.3 gives 190.
    /// </summary>
    private static int ScreenY(float y) => (int)(360 - y * 720f / 14f);

    /// <summary>
    /// Right and bottom are exclusive. Pixels between the two limits, such as the sky's 8FD3FF or
    /// blended glyph edges, count as neither.
    /// </summary>
    private static (int White, int Dark) CountTextPixels(SKBitmap image, int left, int right, int top, int bottom)
    {
        var white = 0;
        var dark = 0;
        for (var y = top; y < bottom; y++)
        {
            for (var x = left; x < right; x++)
            {
                var pixel = image.GetPixel(x, y);
                if (pixel.Red > 245 && pixel.Green > 245 && pixel.Blue > 245)
                {
                    white++;
                }
                else if (pixel.Red < 60 && pixel.Green < 60 && pixel.Blue < 70)
                {
                    dark++;
                }
            }
        }
        return (white, dark);
    }

    /// <summary>
    /// Each channel may differ by up to 6, so an expected red of 143 accepts 137 to 149.
    /// </summary>
    private static void AssertNear(SKColor expected, SKColor actual, string what)
    {
        var close = Math.Abs(expected.Red - actual.Red) <= 6 && Math.Abs(expected.Green - actual.Green) <= 6 && Math.Abs(expected.Blue - actual.Blue) <= 6;
        Assert.True(close, $"{what}: expected about {expected}, found {actual}");
    }
}
