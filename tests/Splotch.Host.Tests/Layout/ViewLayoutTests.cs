/*
 * Checks the 16:9 view fitted into a window and the conversions between window and view positions,
 * which depend on the view's offset.
 */
using System.Numerics;
using Splotch.Host;

namespace Splotch.Host.Tests.Layout;

public class ViewLayoutTests
{
    /// <summary>
    /// For 1000 × 1000 the height is 562.5 cut to 562, and the offset (1000 - 562) / 2 = 219. An
    /// empty window still gives a 1 × 1 view.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0, 0, 1280, 720)]
    [InlineData(1920, 1080, 0, 0, 1920, 1080)]
    [InlineData(2560, 1080, 320, 0, 1920, 1080)]
    [InlineData(1000, 1000, 0, 219, 1000, 562)]
    [InlineData(800, 601, 0, 75, 800, 450)]
    [InlineData(1, 1, 0, 0, 1, 1)]
    [InlineData(0, 0, 0, 0, 1, 1)]
    public void Letterbox_is_the_largest_centred_16_by_9_view(int windowWidth, int windowHeight, int x, int y, int width, int height)
    {
        var view = ViewLayout.Letterbox(windowWidth, windowHeight);

        Assert.Equal(new ViewLayout(x, y, width, height), view);
    }

    [Fact]
    public void Window_positions_become_view_pixels_and_fractions_become_window_positions()
    {
        // This window leaves bars of 320 pixels at the sides, so a forgotten offset would show.
        var view = ViewLayout.Letterbox(2560, 1080);

        Assert.Equal(new Vector2(0, 540), view.ToView(new Vector2(320, 540)));
        Assert.Equal(new Vector2(320 + 960, 540), view.FromFractions(new Vector2(0.5f, 0.5f)));
    }
}
