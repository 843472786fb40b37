/*
 * Tests when the atlas cache bakes, reuses or unloads sprite atlases as the view's density
 * changes. Prepare takes the view's density and the density each sprite needs, makes a fitting
 * atlas Current and returns which way it took. The atlases are RecordingAtlas objects that draw
 * nothing but write each bake and dispose to _events, so the tests can check the order of the work
 * too.
 */
using Splotch.Host.Sprites;

namespace Splotch.Host.Tests.Sprites;

public class AtlasCacheTests
{
    private readonly List<string> _events = [];
    private int _created;

    /// <summary>
    /// All rows start from sprites baked at 50 and 100 for a view of 50. A need of 100.005 passes
    /// as equal, 101 does not. A view of 62.5, 1.25 times the first, still bakes in place, while 63
    /// gets an atlas of its own.
    /// </summary>
    [Theory]
    [InlineData(50f, 100f, AtlasChoice.KeptCurrent)]
    [InlineData(50f, 100.005f, AtlasChoice.KeptCurrent)]
    [InlineData(40f, 80f, AtlasChoice.KeptCurrent)]
    [InlineData(30f, 20f, AtlasChoice.KeptCurrent)]
    [InlineData(62.5f, 125f, AtlasChoice.RebakedInPlace)]
    [InlineData(55f, 101f, AtlasChoice.RebakedInPlace)]
    [InlineData(63f, 126f, AtlasChoice.BakedNew)]
    public void Only_a_sprite_needed_denser_than_baked_bakes_and_smaller_draws_reuse_the_atlas(float viewDensity, float spriteDensity, AtlasChoice expected)
    {
        var cache = Cache();
        cache.Prepare(50f, [50f, 100f]);

        // The minimum keeps the first sprite within its baked 50, so that only the second can
        // force a bake.
        var choice = cache.Prepare(viewDensity, [MathF.Min(viewDensity, 50f), spriteDensity]);

        Assert.Equal(expected, choice);
        // The count includes the bake made by the first Prepare.
        Assert.Equal(expected == AtlasChoice.KeptCurrent ? 1 : 2, cache.BakeCount);
        Assert.Equal(expected == AtlasChoice.BakedNew ? 2 : 1, cache.Count);
        float[] baked = expected == AtlasChoice.KeptCurrent ? [50f, 100f] : [MathF.Min(viewDensity, 50f), spriteDensity];
        Assert.Equal(baked, cache.Current.BakedDensity.ToArray());
    }

    [Fact]
    public void Switching_back_and_forth_between_two_views_bakes_each_once()
    {
        var cache = Cache();
        // The views differ by a factor of about two, so each gets its own atlas and neither
        // overwrites the other.
        float[] menu = [25.6f, 25.6f, 51.2f];
        float[] level = [51.4f, 102.8f, 51.4f];

        var choices = new List<AtlasChoice>();
        foreach (var (view, densities) in new[] { (25.6f, menu), (51.4f, level), (25.6f, menu), (51.4f, level), (25.6f, menu) })
        {
            choices.Add(cache.Prepare(view, densities));
            Assert.Equal(densities, cache.Current.BakedDensity.ToArray());
        }

        Assert.Equal([AtlasChoice.BakedNew, AtlasChoice.BakedNew, AtlasChoice.SwitchedToKept, AtlasChoice.SwitchedToKept, AtlasChoice.SwitchedToKept], choices);
        Assert.Equal(2, cache.BakeCount);
        Assert.Equal(["bake 1", "bake 2"], _events);
    }

    [Fact]
    public void A_sprite_shown_larger_bakes_the_atlas_of_its_view_again_in_place()
    {
        var cache = Cache();
        cache.Prepare(25f, [25f, 25f]);
        cache.Prepare(50f, [50f, 50f]);
        var levelAtlas = cache.Current;

        var choice = cache.Prepare(50f, [50f, 200f]);

        Assert.Equal(AtlasChoice.RebakedInPlace, choice);
        Assert.Same(levelAtlas, cache.Current);
        Assert.Equal([50f, 200f], cache.Current.BakedDensity.ToArray());
        Assert.Equal(2, cache.Count);
        // Index 0 is the atlas used last, so the untouched one for 25 stands at 1.
        Assert.Equal(25f, cache.ViewDensityAt(1));
    }

    [Fact]
    public void A_third_view_unloads_the_least_recently_used_atlas_before_baking()
    {
        var cache = Cache();
        cache.Prepare(25f, [25f]);
        cache.Prepare(50f, [50f]);
        // Using the 25 atlas again leaves the one for 50 as the least recently used, and so the
        // one to go.
        cache.Prepare(25f, [25f]);

        cache.Prepare(100f, [100f]);

        // The dispose comes before the bake, so there are never three atlases in memory at once.
        Assert.Equal(["bake 1", "bake 2", "dispose 2", "bake 3"], _events);
        Assert.Equal(2, cache.Count);
        Assert.Equal(100f, cache.ViewDensityAt(0));
        Assert.Equal(25f, cache.ViewDensityAt(1));
        Assert.Equal(AtlasChoice.SwitchedToKept, cache.Prepare(25f, [25f]));
        // The atlas for 50 is gone, but the one baked at 100 is dense enough to serve. This use
        // also makes atlas 1 the oldest, which is why the next bake disposes it.
        Assert.Equal(AtlasChoice.SwitchedToKept, cache.Prepare(50f, [50f]));
        Assert.Equal(AtlasChoice.BakedNew, cache.Prepare(200f, [200f]));
        Assert.Equal("dispose 1", _events[^2]);

        cache.Dispose();

        Assert.Equal(["dispose 4", "dispose 3"], _events[^2..]);
        Assert.Equal(0, cache.Count);
        Assert.Throws<InvalidOperationException>(() => cache.Current);
    }

    /// <summary>
    /// Numbers the atlases in the order they are created, which gives the ids in _events.
    /// </summary>
    private AtlasCache<RecordingAtlas> Cache() => new(() => new RecordingAtlas(++_created, _events));

    private sealed class RecordingAtlas(int id, List<string> events) : IDensityAtlas
    {
        private float[] _baked = [];

        public ReadOnlySpan<float> BakedDensity => _baked;

        public void Bake(ReadOnlySpan<float> densities)
        {
            // A span cannot be kept in a field, so the densities are copied.
            _baked = densities.ToArray();
            events.Add($"bake {id}");
        }

        public void Dispose() => events.Add($"dispose {id}");
    }
}
