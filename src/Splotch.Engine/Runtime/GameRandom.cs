namespace Splotch.Engine.Runtime;

/// <summary>Seedable random numbers in the ranges the game uses.</summary>
public sealed class GameRandom
{
    private const int FloatResolution = 1 << 24;
    private Random _random;

    public GameRandom(int? seed = null)
    {
        _random = seed is int value ? new Random(value) : new Random();
    }

    public void Reseed(int seed) => _random = new Random(seed);

    /// <summary>An integer from <paramref name="minInclusive"/> up to but not including <paramref name="maxExclusive"/>; the lower bound when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    /// <summary>A float between the two bounds, both included.</summary>
    public float Range(float min, float max)
    {
        var unit = _random.Next(FloatResolution + 1) / (float)FloatResolution;
        return min + (max - min) * unit;
    }
}
