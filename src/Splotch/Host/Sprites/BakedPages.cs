using System.Diagnostics;

namespace Splotch.Host.Sprites;

/// <summary>
/// Some sprites drawn into pages with their mipmaps, in memory and not yet on the GPU: rasterised, or
/// read back from the disk cache. Made on any thread; <see cref="SpriteAtlas"/> uploads them on the GL thread.
/// </summary>
public sealed class BakedPages : IDisposable
{
    private BakedPages(int[] sprites, float[] densities, AtlasSlot[] slots, MipChain[] pages, UInt128 key, bool fromCache, TimeSpan took, bool byHelper = false, string? helperProblem = null)
    {
        Sprites = sprites;
        Densities = densities;
        Slots = slots;
        Pages = pages;
        Key = key;
        FromCache = fromCache;
        Took = took;
        ByHelper = byHelper;
        HelperProblem = helperProblem;
    }

    /// <summary>The library indices of the sprites baked, in the order of <see cref="Slots"/>.</summary>
    public int[] Sprites { get; }

    public float[] Densities { get; }

    public AtlasSlot[] Slots { get; }

    public MipChain[] Pages { get; }

    public UInt128 Key { get; }

    /// <summary>True when the pixels were read from the disk cache and nothing was rasterised here (the sprite helper may have drawn them just now).</summary>
    public bool FromCache { get; }

    /// <summary>True when the sprite helper drew these pixels into the disk cache for this bake.</summary>
    public bool ByHelper { get; }

    /// <summary>Why the sprite helper given to this bake did not serve it (the pixels were then rasterised here); else null.</summary>
    public string? HelperProblem { get; }

    public TimeSpan Took { get; }

    /// <summary>
    /// The sprites at these densities (pixels per world unit): from the cache when it has them, else drawn
    /// into the cache by <paramref name="helper"/> (which this bake ends) and read from there, else
    /// rasterised and averaged into mipmaps on worker threads (the caller saves them, <see cref="SaveTo"/>).
    /// </summary>
    public static BakedPages Make(IReadOnlyList<SvgSprite> library, int[] sprites, float[] densities, AtlasDiskCache? cache, SpriteHelper? helper = null)
    {
        var started = Stopwatch.GetTimestamp();
        var sizes = new (int Width, int Height)[sprites.Length];
        for (var i = 0; i < sprites.Length; i++)
        {
            sizes[i] = SpriteRasterizer.PixelSize(library[sprites[i]], densities[i]);
        }
        var key = AtlasDiskCache.KeyOf(library, sprites, sizes);
        if (cache?.TryLoad(key, sprites.Length) is var (cachedPages, cachedSlots))
        {
            helper?.Dispose();
            return new BakedPages(sprites, densities, cachedSlots, cachedPages, key, fromCache: true, Stopwatch.GetElapsedTime(started));
        }
        string? helperProblem = null;
        if (helper is not null && cache is not null)
        {
            using (helper)
            {
                helperProblem = helper.Bake(sprites, densities);
            }
            if (helperProblem is null && cache.TryLoad(key, sprites.Length) is var (drawnPages, drawnSlots))
            {
                return new BakedPages(sprites, densities, drawnSlots, drawnPages, key, fromCache: true, Stopwatch.GetElapsedTime(started), byHelper: true);
            }
            helperProblem ??= $"the sprite helper's pages are not in {cache.Folder}";
        }
        var layout = AtlasLayout.Pack(sizes);
        var subset = new SvgSprite[sprites.Length];
        for (var i = 0; i < sprites.Length; i++)
        {
            subset[i] = library[sprites[i]];
        }
        if (subset.Length > 0)
        {
            // The first picture read back from the disk cache brings all the others, read in parallel: that
            // starts here, not inside the rasteriser's loop, whose threads would all wait on it with none left to read.
            _ = subset[0].Picture;
        }
        var bitmaps = SpriteRasterizer.Rasterize(subset, layout);
        var chains = new MipChain[bitmaps.Length];
        Parallel.For(0, bitmaps.Length, i =>
        {
            chains[i] = MipChain.Build(bitmaps[i]);
            bitmaps[i].Dispose();
        });
        return new BakedPages(sprites, densities, [.. layout.Slots], chains, key, fromCache: false, Stopwatch.GetElapsedTime(started), helperProblem: helperProblem);
    }

    /// <summary>Writes freshly rasterised pages to the cache (nothing when they came from it).</summary>
    public void SaveTo(AtlasDiskCache? cache)
    {
        if (cache is not null && !FromCache)
        {
            cache.Save(Key, Pages, Slots);
        }
    }

    public void Dispose()
    {
        foreach (var page in Pages)
        {
            page.Dispose();
        }
    }
}
