namespace Splotch.Host.Sprites;

/// <summary>Sprites baked at a density per sprite (pixels per world unit), as <see cref="AtlasCache{TAtlas}"/> keeps them.</summary>
public interface IDensityAtlas : IDisposable
{
    /// <summary>The density each sprite was last baked at (0 before the first bake).</summary>
    ReadOnlySpan<float> BakedDensity { get; }

    /// <summary>Replaces every sprite's pixels with ones drawn at these densities.</summary>
    void Bake(ReadOnlySpan<float> densities);
}
