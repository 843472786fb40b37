namespace Splotch.Host.Sprites;

/// <summary>What <see cref="AtlasCache{TAtlas}.Prepare"/> did to have an atlas that fits.</summary>
public enum AtlasChoice
{
    /// <summary>The current atlas still fits.</summary>
    KeptCurrent,

    /// <summary>Another kept atlas fits and became current, with no bake.</summary>
    SwitchedToKept,

    /// <summary>The kept atlas of this view density was baked again (a sprite is shown at another size).</summary>
    RebakedInPlace,

    /// <summary>A new atlas was baked for a view density none of the kept ones serves.</summary>
    BakedNew,
}

/// <summary>
/// Keeps the atlases of the last few view densities (pixels per world unit on screen), so that going
/// back to a view seen before, the menu after a level, draws from its atlas instead of baking again.
/// An atlas fits when every sprite was baked at least as dense as it is needed: mipmaps serve every
/// smaller draw, so a view or a sprite that shrinks never bakes. When none fits, the atlas kept for a
/// view density within <see cref="RebakeFactor"/> is baked again; otherwise a new one is baked, and when all places are taken the least recently used atlas
/// is unloaded first, so GPU memory stays bounded by the capacity.
/// </summary>
public sealed class AtlasCache<TAtlas> : IDisposable
    where TAtlas : class, IDensityAtlas
{
    /// <summary>An atlas of a view density within this factor of the needed one is baked again in place rather than kept beside it.</summary>
    public const float RebakeFactor = 1.25f;

    /// <summary>Two: the menu's view and a level's differ by about two, and play switches between them.</summary>
    public const int DefaultCapacity = 2;

    private readonly Func<TAtlas> _create;

    // Most recently used first; the first is the current one.
    private readonly TAtlas[] _atlases;
    private readonly float[] _viewDensity;
    private int _count;

    public AtlasCache(Func<TAtlas> create, int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _create = create;
        _atlases = new TAtlas[capacity];
        _viewDensity = new float[capacity];
    }

    public int Capacity => _atlases.Length;

    /// <summary>How many atlases are kept (baked and on the GPU).</summary>
    public int Count => _count;

    /// <summary>How many bakes were done, new and in place.</summary>
    public int BakeCount { get; private set; }

    /// <summary>The atlas the last <see cref="Prepare"/> chose.</summary>
    public TAtlas Current => _count > 0 ? _atlases[0] : throw new InvalidOperationException("no atlas is baked yet");

    /// <summary>The view density the kept atlas at this place was last baked for; 0 is the current one, the last is the next to be unloaded.</summary>
    public float ViewDensityAt(int place) => place < _count ? _viewDensity[place] : throw new ArgumentOutOfRangeException(nameof(place));

    /// <summary>Makes current an atlas where every sprite fits its needed density, baking only when no kept one does.</summary>
    public AtlasChoice Prepare(float viewDensity, ReadOnlySpan<float> spriteDensities)
    {
        // The atlas kept for this view first: a larger one fits too, but holds more than the view needs.
        for (var pass = 0; pass < 2; pass++)
        {
            for (var place = 0; place < _count; place++)
            {
                if ((pass == 1 || Near(_viewDensity[place], viewDensity)) && Fits(_atlases[place].BakedDensity, spriteDensities))
                {
                    MoveToFront(place);
                    return place == 0 ? AtlasChoice.KeptCurrent : AtlasChoice.SwitchedToKept;
                }
            }
        }
        for (var place = 0; place < _count; place++)
        {
            if (Near(_viewDensity[place], viewDensity))
            {
                MoveToFront(place);
                Bake(viewDensity, spriteDensities);
                return AtlasChoice.RebakedInPlace;
            }
        }
        if (_count == _atlases.Length)
        {
            _count--;
            _atlases[_count].Dispose();
            _atlases[_count] = null!;
        }
        _atlases[_count] = _create();
        _count++;
        MoveToFront(_count - 1);
        Bake(viewDensity, spriteDensities);
        return AtlasChoice.BakedNew;
    }

    public void Dispose()
    {
        for (var place = 0; place < _count; place++)
        {
            _atlases[place].Dispose();
            _atlases[place] = null!;
        }
        _count = 0;
    }

    private static bool Near(float baked, float needed) => baked > 0f && needed <= baked * RebakeFactor && needed * RebakeFactor >= baked;

    /// <summary>Every sprite baked at least as dense as needed (a rounding's worth below still counts).</summary>
    private static bool Fits(ReadOnlySpan<float> baked, ReadOnlySpan<float> needed)
    {
        for (var i = 0; i < needed.Length; i++)
        {
            if (SpriteAtlas.NeedsDenser(needed[i], baked[i]))
            {
                return false;
            }
        }
        return true;
    }

    private void Bake(float viewDensity, ReadOnlySpan<float> spriteDensities)
    {
        _atlases[0].Bake(spriteDensities);
        _viewDensity[0] = viewDensity;
        BakeCount++;
    }

    private void MoveToFront(int place)
    {
        var atlas = _atlases[place];
        var density = _viewDensity[place];
        for (var i = place; i > 0; i--)
        {
            _atlases[i] = _atlases[i - 1];
            _viewDensity[i] = _viewDensity[i - 1];
        }
        _atlases[0] = atlas;
        _viewDensity[0] = density;
    }
}
