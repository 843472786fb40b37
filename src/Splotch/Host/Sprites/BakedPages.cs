using System.Diagnostics;

namespace Splotch.Host.Sprites;

/// <summary>
/// Some sprites drawn into pages with their mipmaps, in memory and not yet on the GPU: rasterised, or
/// read back from the disk cache. Made on any thread; <see cref="SpriteAtlas"/> uploads them on the GL thread.
/// </summary>
public sealed class BakedPages : IDisposable
{
    private BakedPages(int[] sprites, float[] densities, AtlasSlot[] slots, MipChain[] pages, UInt128 key, bool fromCache, TimeSpan took)
    {
        Sprites = sprites;
        Densities = densities;
        Slots = slots;
        Pages = pages;
        Key = key;
        FromCache = fromCache;
        Took = took;
    }

    /// <summary>The library indices of the sprites baked, in the order of <see cref="Slots"/>.</summary>
    public int[] Sprites { get; }

    public float[] Densities { get; }

    public AtlasSlot[] Slots { get; }

    public MipChain[] Pages { get; }

    public UInt128 Key { get; }

    /// <summary>True when the pixels came from the disk cache and nothing was rasterised.</summary>
    public bool FromCache { get; }

    public TimeSpan Took { get; }

    /// <summary>
    /// The sprites at these densities (pixels per world unit): from the cache when it has them, else
    /// rasterised and averaged into mipmaps on worker threads (the caller saves them, <see cref="SaveTo"/>).
    /// </summary>
    public static BakedPages Make(IReadOnlyList<SvgSprite> library, int[] sprites, float[] densities, AtlasDiskCache? cache)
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
            return new BakedPages(sprites, densities, cachedSlots, cachedPages, key, fromCache: true, Stopwatch.GetElapsedTime(started));
        }
        var layout = AtlasLayout.Pack(sizes);
        var subset = new SvgSprite[sprites.Length];
        for (var i = 0; i < sprites.Length; i++)
        {
            subset[i] = library[sprites[i]];
        }
        var bitmaps = SpriteRasterizer.Rasterize(subset, layout);
        var chains = new MipChain[bitmaps.Length];
        Parallel.For(0, bitmaps.Length, i =>
        {
            chains[i] = MipChain.Build(bitmaps[i]);
            bitmaps[i].Dispose();
        });
        return new BakedPages(sprites, densities, [.. layout.Slots], chains, key, fromCache: false, Stopwatch.GetElapsedTime(started));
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
