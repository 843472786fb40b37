namespace Splotch.Host.Sprites;

/// <summary>Where one sprite lies in the atlas: its page and its pixel rectangle there (padding excluded).</summary>
public readonly record struct AtlasSlot(int Page, int X, int Y, int Width, int Height);

/// <summary>
/// Shelf packing of sprite rectangles into square pages, tallest first. A sprite too big for a
/// page gets a page of its own size. Every slot keeps <see cref="Padding"/> free pixels around it
/// so that filtering never reads a neighbour.
/// </summary>
public sealed class AtlasLayout
{
    public const int DefaultPageSize = 2048;
    public const int Padding = 4;

    private AtlasLayout(AtlasSlot[] slots, List<(int Width, int Height)> pages)
    {
        Slots = slots;
        Pages = pages;
    }

    /// <summary>One slot per input size, in input order.</summary>
    public IReadOnlyList<AtlasSlot> Slots { get; }

    /// <summary>The pixel size of every page; shared pages are as tall as their shelves.</summary>
    public IReadOnlyList<(int Width, int Height)> Pages { get; }

    public static AtlasLayout Pack(IReadOnlyList<(int Width, int Height)> sizes, int pageSize = DefaultPageSize)
    {
        var slots = new AtlasSlot[sizes.Count];
        var pages = new List<(int Width, int Height)>();
        var order = Enumerable.Range(0, sizes.Count)
            .OrderByDescending(i => sizes[i].Height)
            .ThenByDescending(i => sizes[i].Width)
            .ThenBy(i => i)
            .ToArray();
        var sharedPage = -1;
        var shelfX = 0;
        var shelfY = 0;
        var shelfHeight = 0;
        foreach (var index in order)
        {
            var (width, height) = sizes[index];
            if (width <= 0 || height <= 0)
            {
                throw new ArgumentException($"sprite {index} has an empty size {width}x{height}", nameof(sizes));
            }
            var paddedWidth = width + 2 * Padding;
            var paddedHeight = height + 2 * Padding;
            if (paddedWidth > pageSize || paddedHeight > pageSize)
            {
                pages.Add((paddedWidth, paddedHeight));
                slots[index] = new AtlasSlot(pages.Count - 1, Padding, Padding, width, height);
                continue;
            }
            if (sharedPage >= 0 && shelfX + paddedWidth > pageSize)
            {
                shelfY += shelfHeight;
                shelfX = 0;
                shelfHeight = 0;
            }
            if (sharedPage < 0 || shelfY + paddedHeight > pageSize)
            {
                pages.Add((pageSize, 0));
                sharedPage = pages.Count - 1;
                shelfX = 0;
                shelfY = 0;
                shelfHeight = 0;
            }
            slots[index] = new AtlasSlot(sharedPage, shelfX + Padding, shelfY + Padding, width, height);
            shelfX += paddedWidth;
            shelfHeight = Math.Max(shelfHeight, paddedHeight);
            pages[sharedPage] = (pageSize, Math.Max(pages[sharedPage].Height, shelfY + shelfHeight));
        }
        return new AtlasLayout(slots, pages);
    }
}
