/*
 * Tests that baked atlas pages can be stored on disk and are read back only when they still fit.
 * BakedPages.Make asks the cache first and bakes on a miss, SaveTo writes the pages, and FromCache
 * tells which way the pages came. Each test bakes and saves once, then calls Make again with the
 * same or altered input.
 */
using Splotch.Host.Sprites;
using Svg.Skia;

namespace Splotch.Host.Tests.Sprites;

/// <summary>Baked pages on disk: the same sprites at the same sizes come back pixel for pixel; anything else, or a damaged file, bakes again.</summary>
public sealed class AtlasDiskCacheTests : IDisposable
{
    /// <summary>
    /// Only a name at this point; the folder appears with the first save, which is why Dispose
    /// checks that it exists.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "splotch-atlas-cache-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The sprites' pictures belong to these documents, so they are kept until the test is over.
    /// </summary>
    private readonly List<SKSvg> _documents = [];

    public void Dispose()
    {
        foreach (var document in _documents)
        {
            document.Dispose();
        }
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Fact]
    public void A_second_bake_of_the_same_sprites_reads_the_first_ones_pixels()
    {
        var cache = new AtlasDiskCache(_folder);
        SvgSprite[] sprites = [Sprite("a", "#E53935", 1), Sprite("b", "#29E7FF", 2)];

        using var first = BakedPages.Make(sprites, [0, 1], [40f, 64f], cache);
        // Make does not write to disk itself; without this call the second Make would bake again.
        first.SaveTo(cache);
        using var second = BakedPages.Make(sprites, [0, 1], [40f, 64f], cache);

        Assert.False(first.FromCache);
        Assert.True(second.FromCache);
        Assert.Equal(first.Slots, second.Slots);
        // Checked before the loop, which counts only the first set's pages.
        Assert.Equal(first.Pages.Length, second.Pages.Length);
        for (var page = 0; page < first.Pages.Length; page++)
        {
            Assert.True(first.Pages[page].Bytes.SequenceEqual(second.Pages[page].Bytes), $"page {page} differs");
        }
    }

    /// <summary>
    /// The first two changes ask for something the intact file does not hold; the other three ask
    /// for the same pages but spoil the file.
    /// </summary>
    public static TheoryData<string> Changes => ["another density", "another file content", "cut short", "a flipped byte", "garbage"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_changed_sprite_or_a_damaged_file_is_baked_again(string change)
    {
        var cache = new AtlasDiskCache(_folder);
        SvgSprite[] sprites = [Sprite("a", "#E53935", 1), Sprite("b", "#29E7FF", 2)];
        using (var baked = BakedPages.Make(sprites, [0, 1], [40f, 64f], cache))
        {
            baked.SaveTo(cache);
        }
        // One bake makes one file, so there is no doubt which one to damage.
        var file = Assert.Single(Directory.GetFiles(_folder));
        var densities = new[] { 40f, 64f };
        switch (change)
        {
            case "another density":
                densities[1] = 80f;
                break;
            case "another file content":
                // Name and drawing stay the same and only the hash goes from 2 to 3, so a hit here
                // would mean that the hash is ignored.
                sprites[1] = Sprite("b", "#29E7FF", 3);
                break;
            case "cut short":
                File.WriteAllBytes(file, File.ReadAllBytes(file)[..^100]);
                break;
            case "a flipped byte":
                var bytes = File.ReadAllBytes(file);
                // Turns over a single bit and leaves the length alone, so only a check of the
                // contents can notice it.
                bytes[bytes.Length / 2] ^= 0x40;
                File.WriteAllBytes(file, bytes);
                break;
            default:
                File.WriteAllBytes(file, [1, 2, 3]);
                break;
        }

        using var again = BakedPages.Make(sprites, [0, 1], densities, cache);

        Assert.False(again.FromCache);
        if (change is "cut short" or "a flipped byte" or "garbage")
        {
            // Make has already deleted the damaged file when it failed to read it. Saving the
            // fresh bake then makes the next Make a hit again.
            Assert.False(File.Exists(file), "the damaged file is deleted so that the fresh bake replaces it");
            again.SaveTo(cache);
            using var read = BakedPages.Make(sprites, [0, 1], densities, cache);
            Assert.True(read.FromCache);
        }
    }

    /// <summary>A disc of one colour; the content hash stands for the file's bytes, as the library computes it.</summary>
    private SvgSprite Sprite(string name, string colour, ulong contentHash)
    {
        var document = new SKSvg();
        _documents.Add(document);
        // FromSvg returns null when it gets no picture; stopping here gives a clearer failure than
        // a later null error.
        var picture = document.FromSvg($"<svg xmlns='http://www.w3.org/2000/svg' width='100' height='100' viewBox='0 0 100 100'><circle cx='50' cy='50' r='45' fill='{colour}'/></svg>")
            ?? throw new InvalidOperationException("test SVG did not parse");
        return new SvgSprite(name, 0, picture, contentHash);
    }
}
