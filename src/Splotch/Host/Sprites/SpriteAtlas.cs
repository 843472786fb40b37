using Raylib_cs;

namespace Splotch.Host.Sprites;

/// <summary>A sprite's place on the GPU: its atlas page and source rectangle in texels.</summary>
public readonly record struct SpriteRegion(Texture2D Texture, Rectangle Source);

/// <summary>
/// What one bake did: how many sprites, on how many pages, whether the pixels came from the disk cache
/// (and the sprite helper drew them), how long it took, and why a helper it was given did not serve it.
/// </summary>
public readonly record struct BakeReport(int Sprites, int Pages, bool FromCache, TimeSpan Took, bool ByHelper = false, string? HelperProblem = null);

/// <summary>
/// The sprites baked into textures at a density per sprite (pixels per world unit). A full bake
/// replaces every page. Growing some sprites (<see cref="StartGrowing"/>) rasterises only those, on a
/// worker thread, into pages of their own; <see cref="FinishGrowing"/> uploads them when ready and
/// points those sprites there, and a page no sprite uses any more is unloaded. The pictures are parsed
/// once and kept by <see cref="SvgLibrary"/>; pixels baked before are read from the disk cache.
/// </summary>
public sealed class SpriteAtlas : IDensityAtlas
{
    private readonly SvgLibrary _library;
    private readonly AtlasDiskCache? _cache;
    private readonly SpriteRegion[] _regions;
    private readonly float[] _bakedDensity;
    private readonly int[] _pageOf;
    private readonly List<Texture2D> _pages = [];
    private readonly List<int> _pageUsers = [];
    private readonly List<Task> _saves = [];
    private Task<BakedPages>? _growing;

    public SpriteAtlas(SvgLibrary library, AtlasDiskCache? cache = null)
    {
        _library = library;
        _cache = cache;
        _regions = new SpriteRegion[library.Sprites.Count];
        _bakedDensity = new float[library.Sprites.Count];
        _pageOf = new int[library.Sprites.Count];
        Array.Fill(_pageOf, -1);
    }

    public SvgLibrary Library => _library;

    /// <summary>Pages on the GPU now.</summary>
    public int PageCount => _pages.Count;

    /// <summary>The density each sprite was last baked at, in pixels per world unit (0 before the first bake).</summary>
    public ReadOnlySpan<float> BakedDensity => _bakedDensity;

    /// <summary>True while sprites are being baked larger on a worker thread.</summary>
    public bool IsGrowing => _growing is not null;

    /// <summary>What the last bake that finished did.</summary>
    public BakeReport LastBake { get; private set; }

    public SpriteRegion Region(int spriteIndex) => _regions[spriteIndex];

    /// <summary>True when a sprite needed at this density must be baked again: a rounding's worth below what it was baked at still serves.</summary>
    public static bool NeedsDenser(float needed, float baked) => needed > baked * 1.0001f;

    /// <summary>Bakes every sprite at its density (pixels from the disk cache when it has them, else from the first launch's sprite helper while it waits) and uploads the pages.</summary>
    public void Bake(ReadOnlySpan<float> densities)
    {
        DiscardGrowing();
        var all = new int[_regions.Length];
        for (var i = 0; i < all.Length; i++)
        {
            all[i] = i;
        }
        var baked = BakedPages.Make(_library.Sprites, all, densities.ToArray(), _cache, _library.TakeHelper());
        Adopt(baked);
    }

    /// <summary>
    /// Starts baking, on a worker thread, every sprite whose needed density is above its baked one, at
    /// that density; false when none is, or another bake is still under way.
    /// </summary>
    public bool StartGrowing(ReadOnlySpan<float> densities)
    {
        if (_growing is not null)
        {
            return false;
        }
        var count = 0;
        for (var i = 0; i < densities.Length; i++)
        {
            count += densities[i] > _bakedDensity[i] ? 1 : 0;
        }
        if (count == 0)
        {
            return false;
        }
        var sprites = new int[count];
        var targets = new float[count];
        count = 0;
        for (var i = 0; i < densities.Length; i++)
        {
            if (densities[i] > _bakedDensity[i])
            {
                sprites[count] = i;
                targets[count++] = densities[i];
            }
        }
        var library = _library.Sprites;
        var cache = _cache;
        _growing = Task.Run(() => BakedPages.Make(library, sprites, targets, cache));
        return true;
    }

    /// <summary>On the GL thread: when the worker's bake is done, uploads it and swaps it in. True when it did.</summary>
    public bool FinishGrowing()
    {
        if (_growing is not { IsCompleted: true } growing)
        {
            return false;
        }
        _growing = null;
        Adopt(growing.Result);
        return true;
    }

    /// <summary>Waits for the disk writes still under way, then unloads every page.</summary>
    public void Dispose()
    {
        DiscardGrowing();
        Task.WaitAll([.. _saves]);
        _saves.Clear();
        for (var page = 0; page < _pages.Count; page++)
        {
            if (_pageUsers[page] > 0)
            {
                Raylib.UnloadTexture(_pages[page]);
                _pageUsers[page] = 0;
            }
        }
        _pages.Clear();
        _pageUsers.Clear();
        Array.Fill(_pageOf, -1);
        Array.Clear(_bakedDensity);
    }

    private void DiscardGrowing()
    {
        if (_growing is { } growing)
        {
            _growing = null;
            growing.Result.Dispose();
        }
    }

    /// <summary>Uploads the pages, points their sprites at them, unloads pages left unused, and saves new pixels on a worker thread.</summary>
    private void Adopt(BakedPages baked)
    {
        var first = _pages.Count;
        foreach (var chain in baked.Pages)
        {
            _pages.Add(chain.Upload());
            _pageUsers.Add(0);
        }
        for (var i = 0; i < baked.Sprites.Length; i++)
        {
            var sprite = baked.Sprites[i];
            var slot = baked.Slots[i];
            var page = first + slot.Page;
            if (_pageOf[sprite] >= 0)
            {
                Release(_pageOf[sprite]);
            }
            _pageOf[sprite] = page;
            _pageUsers[page]++;
            _regions[sprite] = new SpriteRegion(_pages[page], new Rectangle(slot.X, slot.Y, slot.Width, slot.Height));
            _bakedDensity[sprite] = baked.Densities[i];
        }
        for (var page = first; page < _pages.Count; page++)
        {
            if (_pageUsers[page] == 0)
            {
                Release(page, unused: true);
            }
        }
        Compact();
        LastBake = new BakeReport(baked.Sprites.Length, baked.Pages.Length, baked.FromCache, baked.Took, baked.ByHelper, baked.HelperProblem);
        var cache = _cache;
        _saves.RemoveAll(static save => save.IsCompleted);
        _saves.Add(Task.Run(() =>
        {
            using (baked)
            {
                baked.SaveTo(cache);
            }
        }));
    }

    private void Release(int page, bool unused = false)
    {
        if (!unused && --_pageUsers[page] > 0)
        {
            return;
        }
        Raylib.UnloadTexture(_pages[page]);
        _pages[page] = default;
        _pageUsers[page] = 0;
    }

    /// <summary>Drops unloaded pages from the lists, so a long session keeps no trail of them.</summary>
    private void Compact()
    {
        var kept = 0;
        for (var page = 0; page < _pages.Count; page++)
        {
            if (_pageUsers[page] == 0)
            {
                continue;
            }
            if (kept != page)
            {
                _pages[kept] = _pages[page];
                _pageUsers[kept] = _pageUsers[page];
                for (var sprite = 0; sprite < _pageOf.Length; sprite++)
                {
                    if (_pageOf[sprite] == page)
                    {
                        _pageOf[sprite] = kept;
                    }
                }
            }
            kept++;
        }
        _pages.RemoveRange(kept, _pages.Count - kept);
        _pageUsers.RemoveRange(kept, _pageUsers.Count - kept);
    }
}
