/*
 * Checks the layouts that AtlasLayout.Pack computes from bare sizes, with no pixels involved. Slot
 * i answers size i, its position leaves the padding out, and its Page indexes the list of page
 * sizes. One theory checks these rules over mixed sets, and the facts pin down oversized sprites,
 * trimmed pages and dense packing.
 */
using Splotch.Host.Sprites;

namespace Splotch.Host.Tests.Sprites;

public class AtlasLayoutTests
{
    /// <summary>
    /// In the last set 600 exceeds the 512 page on one side only, once as width and once as height,
    /// so the same rules are checked on oversized pages. The generated set is repeatable: i = 1
    /// gives (10, 15).
    /// </summary>
    public static TheoryData<(int Width, int Height)[], int> Sets => new()
    {
        { [(64, 64), (128, 32), (10, 200), (300, 300), (1, 1)], 512 },
        { Enumerable.Range(1, 60).Select(i => (i * 7 % 97 + 3, i * 13 % 89 + 2)).ToArray(), 256 },
        { [(600, 20), (20, 600), (256, 256), (50, 50)], 512 },
    };

    [Theory]
    [MemberData(nameof(Sets))]
    public void Slots_keep_their_size_stay_inside_their_page_and_never_touch_padding_of_another(
        (int Width, int Height)[] sizes, int pageSize)
    {
        var layout = AtlasLayout.Pack(sizes, pageSize);

        Assert.Equal(sizes.Length, layout.Slots.Count);
        for (var i = 0; i < sizes.Length; i++)
        {
            var slot = layout.Slots[i];
            var (pageWidth, pageHeight) = layout.Pages[slot.Page];
            Assert.Equal(sizes[i], (slot.Width, slot.Height));
            Assert.True(slot.X >= AtlasLayout.Padding && slot.Y >= AtlasLayout.Padding, $"slot {i} lacks padding at its top left");
            Assert.True(slot.X + slot.Width + AtlasLayout.Padding <= pageWidth, $"slot {i} overflows its page's width");
            Assert.True(slot.Y + slot.Height + AtlasLayout.Padding <= pageHeight, $"slot {i} overflows its page's height");
            for (var j = 0; j < i; j++)
            {
                var other = layout.Slots[j];
                if (other.Page != slot.Page)
                {
                    continue;
                }
                // Both rectangles are grown by their own padding, so sprites on one page stay two
                // paddings apart along at least one axis. Padded rectangles may touch, hence <=.
                var apart = slot.X + slot.Width + AtlasLayout.Padding <= other.X - AtlasLayout.Padding
                    || other.X + other.Width + AtlasLayout.Padding <= slot.X - AtlasLayout.Padding
                    || slot.Y + slot.Height + AtlasLayout.Padding <= other.Y - AtlasLayout.Padding
                    || other.Y + other.Height + AtlasLayout.Padding <= slot.Y - AtlasLayout.Padding;
                Assert.True(apart, $"slots {j} and {i} overlap with their padding");
            }
        }
    }

    [Fact]
    public void A_sprite_larger_than_a_page_gets_a_page_of_its_own_size()
    {
        var layout = AtlasLayout.Pack([(100, 100), (3000, 1500), (100, 100)], 2048);

        var big = layout.Slots[1];
        Assert.Equal((3000 + 2 * AtlasLayout.Padding, 1500 + 2 * AtlasLayout.Padding), layout.Pages[big.Page]);
        // The oversized sprite comes between the two small ones in the input, yet must not split
        // them over two pages.
        Assert.Equal(layout.Slots[0].Page, layout.Slots[2].Page);
        Assert.NotEqual(big.Page, layout.Slots[0].Page);
    }

    [Fact]
    public void A_shared_page_is_only_as_large_as_its_sprites_reach()
    {
        var layout = AtlasLayout.Pack([(100, 40), (100, 30)], 2048);

        Assert.Single(layout.Pages);
        // The two sprites stand side by side, so the widths add up, while the taller one, 40, sets
        // the height.
        Assert.Equal((2 * (100 + 2 * AtlasLayout.Padding), 40 + 2 * AtlasLayout.Padding), layout.Pages[0]);
    }

    [Fact]
    public void Small_sprites_fill_the_room_beside_wide_ones_on_one_page()
    {
        // A menu's full-screen backdrop and wide panel, with forty buttons: rows of shelves spill onto a second page.
        var sizes = new List<(int Width, int Height)> { (1600, 900), (1218, 685), (320, 224) };
        sizes.AddRange(Enumerable.Repeat((150, 150), 40));

        // The sprites cover about 3.25 of the page's 4.19 million pixels, padding aside, so little
        // room may be wasted.
        var layout = AtlasLayout.Pack(sizes, 2048);

        Assert.Single(layout.Pages);
        Assert.True(layout.Pages[0].Height < 2048, $"the page is {layout.Pages[0].Height} tall");
    }
}
