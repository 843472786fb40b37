using Raylib_cs;

namespace Splotch.Host.Sprites;

/// <summary>A sprite's place on the GPU: its atlas page and source rectangle in texels.</summary>
public readonly record struct SpriteRegion(Texture2D Texture, Rectangle Source);

/// <summary>
/// The sprites baked into textures at a density per sprite (pixels per world unit). Baking again
/// replaces every page; the pictures are parsed once and kept by <see cref="SvgLibrary"/>.
/// </summary>
public sealed unsafe class SpriteAtlas : IDensityAtlas
{
    private readonly SvgLibrary _library;
    private readonly SpriteRegion[] _regions;
    private readonly float[] _bakedDensity;
    private Texture2D[] _pages = [];

    public SpriteAtlas(SvgLibrary library)
    {
        _library = library;
        _regions = new SpriteRegion[library.Sprites.Count];
        _bakedDensity = new float[library.Sprites.Count];
    }

    public SvgLibrary Library => _library;

    public int PageCount => _pages.Length;

    /// <summary>The density each sprite was last baked at, in pixels per world unit (0 before the first bake).</summary>
    public ReadOnlySpan<float> BakedDensity => _bakedDensity;

    public SpriteRegion Region(int spriteIndex) => _regions[spriteIndex];

    /// <summary>
    /// Rasterises every sprite at its density and averages the pages' mipmaps, both on worker threads,
    /// then uploads the pages; only the upload runs on the calling (GL) thread.
    /// </summary>
    public void Bake(ReadOnlySpan<float> densities)
    {
        var sprites = _library.Sprites;
        var sizes = new (int Width, int Height)[sprites.Count];
        for (var i = 0; i < sizes.Length; i++)
        {
            sizes[i] = SpriteRasterizer.PixelSize(sprites[i], densities[i]);
        }
        var layout = AtlasLayout.Pack(sizes);
        var bitmaps = SpriteRasterizer.Rasterize(sprites, layout);
        var chains = new MipChain[bitmaps.Length];
        Parallel.For(0, bitmaps.Length, i =>
        {
            chains[i] = MipChain.Build(bitmaps[i]);
            bitmaps[i].Dispose();
        });
        ReleasePages();
        _pages = new Texture2D[chains.Length];
        for (var i = 0; i < chains.Length; i++)
        {
            using var chain = chains[i];
            var image = new Image
            {
                Data = chain.Pixels,
                Width = chain.Width,
                Height = chain.Height,
                Mipmaps = chain.LevelCount,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            _pages[i] = texture;
        }
        for (var i = 0; i < sprites.Count; i++)
        {
            var slot = layout.Slots[i];
            _regions[i] = new SpriteRegion(_pages[slot.Page], new Rectangle(slot.X, slot.Y, slot.Width, slot.Height));
            _bakedDensity[i] = densities[i];
        }
    }

    public void Dispose() => ReleasePages();

    private void ReleasePages()
    {
        foreach (var page in _pages)
        {
            Raylib.UnloadTexture(page);
        }
        _pages = [];
    }
}
