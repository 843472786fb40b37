namespace Splotch.Host.Sprites;

/// <summary>Where one sprite lies in the atlas: its page and its pixel rectangle there (padding excluded).</summary>
public readonly record struct AtlasSlot(int Page, int X, int Y, int Width, int Height);

/// <summary>
/// Skyline packing of sprite rectangles into pages, tallest first: each goes where its top edge ends
/// lowest, on the first page with room, so small sprites fill the gaps beside a large one (shelves left
/// a menu's two wide panels on pages of their own, half empty). A page is only as wide and tall as its
/// sprites reach; a sprite too big for a page gets a page of its own size. Every slot keeps
/// <see cref="Padding"/> free pixels around it so that filtering never reads a neighbour.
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

    /// <summary>The pixel size of every page: as far as its sprites reach, padding included.</summary>
    public IReadOnlyList<(int Width, int Height)> Pages { get; }

    public static AtlasLayout Pack(IReadOnlyList<(int Width, int Height)> sizes, int pageSize = DefaultPageSize)
    {
        var slots = new AtlasSlot[sizes.Count];
        var pages = new List<(int Width, int Height)>();
        var skylines = new List<Skyline?>();
        var order = Enumerable.Range(0, sizes.Count)
            .OrderByDescending(i => sizes[i].Height)
            .ThenByDescending(i => sizes[i].Width)
            .ThenBy(i => i)
            .ToArray();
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
                skylines.Add(null);
                slots[index] = new AtlasSlot(pages.Count - 1, Padding, Padding, width, height);
                continue;
            }
            var page = 0;
            (int X, int Y) place = default;
            while (page < skylines.Count && (skylines[page] is not { } skyline || !skyline.TryFind(paddedWidth, paddedHeight, out place)))
            {
                page++;
            }
            if (page == skylines.Count)
            {
                var fresh = new Skyline(pageSize);
                fresh.TryFind(paddedWidth, paddedHeight, out place);
                skylines.Add(fresh);
                pages.Add((0, 0));
            }
            skylines[page]!.Place(place.X, place.Y, paddedWidth, paddedHeight);
            slots[index] = new AtlasSlot(page, place.X + Padding, place.Y + Padding, width, height);
            var (reachedWidth, reachedHeight) = pages[page];
            pages[page] = (Math.Max(reachedWidth, place.X + paddedWidth), Math.Max(reachedHeight, place.Y + paddedHeight));
        }
        return new AtlasLayout(slots, pages);
    }

    /// <summary>The top edge of what a square page holds so far, as runs of equal height from left to right.</summary>
    private sealed class Skyline(int size)
    {
        private readonly List<(int X, int Y, int Width)> _runs = [(0, 0, size)];

        /// <summary>The lowest place (then the leftmost) whose top stays inside the page.</summary>
        public bool TryFind(int width, int height, out (int X, int Y) place)
        {
            place = default;
            var bestTop = int.MaxValue;
            for (var first = 0; first < _runs.Count; first++)
            {
                var x = _runs[first].X;
                if (x + width > size)
                {
                    break;
                }
                var y = 0;
                for (var run = first; run < _runs.Count && _runs[run].X < x + width; run++)
                {
                    y = Math.Max(y, _runs[run].Y);
                }
                if (y + height <= size && y + height < bestTop)
                {
                    bestTop = y + height;
                    place = (x, y);
                }
            }
            return bestTop != int.MaxValue;
        }

        /// <summary>Raises the skyline over the placed rectangle and joins runs that end up level.</summary>
        public void Place(int x, int y, int width, int height)
        {
            var right = x + width;
            var runs = new List<(int X, int Y, int Width)>(_runs.Count + 2);
            foreach (var run in _runs)
            {
                var runRight = run.X + run.Width;
                if (runRight <= x || run.X >= right)
                {
                    runs.Add(run);
                    continue;
                }
                if (run.X < x)
                {
                    runs.Add((run.X, run.Y, x - run.X));
                }
                if (run.X <= x)
                {
                    runs.Add((x, y + height, width));
                }
                if (runRight > right)
                {
                    runs.Add((right, run.Y, runRight - right));
                }
            }
            _runs.Clear();
            foreach (var run in runs)
            {
                if (_runs.Count > 0 && _runs[^1].Y == run.Y && _runs[^1].X + _runs[^1].Width == run.X)
                {
                    _runs[^1] = (_runs[^1].X, run.Y, _runs[^1].Width + run.Width);
                }
                else
                {
                    _runs.Add(run);
                }
            }
        }
    }
}
