/*
 * Checks how SvgLibrary reads sprite files, refuses bad ones and reuses what an AtlasDiskCache has
 * saved. The constructor writes a small content tree with one good sprite, and the tests add,
 * break or replace files before loading it. The cache tests load once to fill the cache, then
 * change an SVG or the saved set and load again. ParsedCount tells how much work a load or a
 * drawing caused, and Pixels shows whether the picture is still the same.
 */
using SkiaSharp;
using Splotch.Engine.Content;
using Splotch.Host.Sprites;

namespace Splotch.Host.Tests.Sprites;

public sealed class SvgLibraryTests : IDisposable
{
    /// <summary>
    /// The content folder has a parent of its own, where the tests put their caches, outside the
    /// content.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "splotch-svg-" + Guid.NewGuid().ToString("N"), "content");

    public SvgLibraryTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "scenes"));
        Directory.CreateDirectory(Path.Combine(_root, "sprites"));
        File.WriteAllText(Path.Combine(_root, "build.yaml"), "scenes:\n  - only\n");
        File.WriteAllText(Path.Combine(_root, "scenes", "only.yaml"), "objects: []\n");
        File.WriteAllText(Path.Combine(_root, "sprites", "good.svg"), "<svg xmlns='http://www.w3.org/2000/svg' width='130' height='65' viewBox='0 0 130 65'><rect width='130' height='65'/></svg>");
    }

    /// <summary>
    /// Deletes the parent, not just the content folder, so the caches beside it go too.
    /// </summary>
    public void Dispose() => Directory.Delete(Path.GetDirectoryName(_root)!, recursive: true);

    [Fact]
    public void Sprites_are_parsed_once_with_their_size_in_world_units()
    {
        using var library = SvgLibrary.Load(Content());

        var sprite = Assert.Single(library.Sprites);
        Assert.Equal("good", sprite.Name);
        // 100 SVG units make one world unit, so 130x65 becomes 1.3 by 0.65.
        Assert.Equal(1.3f, sprite.WorldWidth, 4);
        Assert.Equal(0.65f, sprite.WorldHeight, 4);
        Assert.Equal(0, library.IndexOf("good"));
        Assert.Equal(-1, library.IndexOf("missing"));
    }

    /// <summary>
    /// A syntax error is named with its line. A missing size belongs to no line and is reported
    /// with 0. The last row holds a 5x5 shape but neither a size nor a viewBox, and the shape's
    /// extent does not stand in for them.
    /// </summary>
    [Theory]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg' width='10'\n<rect/>", "content/sprites/broken.svg:2: broken SVG")]
    [InlineData("", "content/sprites/broken.svg:")]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg' width='0' height='0'></svg>", "content/sprites/broken.svg:0: the SVG has no size")]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg'><rect width='5' height='5'/></svg>", "content/sprites/broken.svg:0: the SVG has no size")]
    public void A_broken_svg_is_a_content_error_naming_its_file(string text, string expectedStart)
    {
        File.WriteAllText(Path.Combine(_root, "sprites", "broken.svg"), text);

        var errors = SvgLibrary.Check(Content());

        // The good sprite lies in the same folder, so a single error also means that it was not
        // blamed.
        var error = Assert.Single(errors);
        Assert.StartsWith(expectedStart, error.ToString());
        // The same fault that Check returns as a list stops Load with an exception.
        Assert.Throws<ContentException>(() => SvgLibrary.Load(Content()));
    }

    public static TheoryData<string, string> OutsideReferences => new()
    {
        { "<svg xmlns='http://www.w3.org/2000/svg' xmlns:xlink='http://www.w3.org/1999/xlink' viewBox='0 0 5 5'>\n<image xlink:href='http://10.255.255.1/a.png' width='5' height='5'/></svg>", ":2: <image> refers to 'http://10.255.255.1/a.png'" },
        { "<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 5 5'>\n<image href='/etc/passwd' width='5' height='5'/></svg>", ":2: <image> refers to '/etc/passwd'" },
        { "<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 5 5'>\n<use href='../../secret.svg#a'/></svg>", ":2: <use> refers to '../../secret.svg#a'" },
        { "<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 5 5'>\n<rect width='5' height='5' fill='url(file:///etc/x#g)'/></svg>", ":2: attribute 'fill' refers to" },
        { "<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 5 5'><style>\n@import url(http://example.org/a.css);</style></svg>", ":1: a style reaches outside the file" },
        { "<?xml-stylesheet href='http://example.org/a.css'?><svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 5 5'/>", ":1: an external style sheet is not allowed" },
        { "<!DOCTYPE svg [<!ENTITY x SYSTEM 'file:///etc/passwd'>]><svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 5 5'>&x;</svg>", ":1: broken SVG" },
        { "<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 5 5'>" + string.Concat(Enumerable.Repeat("<g>", 10_000)) + string.Concat(Enumerable.Repeat("</g>", 10_000)) + "</svg>", ":1: elements nest deeper than 64 levels" },
    };

    [Theory]
    [MemberData(nameof(OutsideReferences))]
    public void A_sprite_that_reaches_outside_its_file_or_nests_without_end_is_refused_before_parsing(string text, string expected)
    {
        File.WriteAllText(Path.Combine(_root, "sprites", "hostile.svg"), text);

        // One error per file is expected, even where the nesting exceeds the limit thousands of
        // times over.
        var error = Assert.Single(SvgLibrary.Check(Content()));

        Assert.StartsWith("content/sprites/hostile.svg", error.ToString());
        Assert.Contains(expected, error.ToString());
    }

    [Fact]
    public void References_inside_the_file_are_drawn()
    {
        // The counterpart to the refused references: "#r" and "url(#g)" name elements of the same
        // file, so a check that refused links of every kind would fail here.
        File.WriteAllText(Path.Combine(_root, "sprites", "inside.svg"), """
            <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 10 10">
              <defs><linearGradient id="g"><stop offset="0" stop-color="red"/></linearGradient><rect id="r" width="10" height="10"/></defs>
              <use href="#r" fill="url(#g)"/>
            </svg>
            """);

        Assert.Empty(SvgLibrary.Check(Content()));
    }

    [Fact]
    public void With_their_sizes_cached_sprites_are_parsed_only_when_drawn_and_draw_the_same()
    {
        // This file comes second, at index 1, after good.svg.
        File.WriteAllText(Path.Combine(_root, "sprites", "tall.svg"), "<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 40 90'><circle cx='20' cy='45' r='20' fill='red'/></svg>");
        var cache = new AtlasDiskCache(Path.Combine(Path.GetDirectoryName(_root)!, "cache"));
        using var first = SvgLibrary.Load(Content(), cache);

        using var second = SvgLibrary.Load(Content(), cache);

        Assert.Equal(2, first.ParsedCount);
        Assert.Equal(0, second.ParsedCount);
        // Name, bounds and hash must be known from the cache alone, before a picture is asked for.
        Assert.Equal(first.Sprites.Select(sprite => (sprite.Name, sprite.Bounds, sprite.ContentHash)), second.Sprites.Select(sprite => (sprite.Name, sprite.Bounds, sprite.ContentHash)));
        Assert.Equal(Pixels(first.Sprites[1]), Pixels(second.Sprites[1]));
        // Only the sprite that was drawn is counted; the other one stays untouched.
        Assert.Equal(1, second.ParsedCount);
    }

    [Fact]
    public void A_file_broken_since_its_size_was_cached_is_still_a_content_error_at_load()
    {
        var cache = new AtlasDiskCache(Path.Combine(Path.GetDirectoryName(_root)!, "cache"));
        // Saves the size of the intact file. The load below must notice that the text has changed
        // since, instead of relying on that size and failing only when the sprite is drawn.
        SvgLibrary.Load(Content(), cache).Dispose();
        File.WriteAllText(Path.Combine(_root, "sprites", "good.svg"), "<svg xmlns='http://www.w3.org/2000/svg' width='10'\n<rect/>");

        var error = Assert.Single(Assert.Throws<ContentException>(() => SvgLibrary.Load(Content(), cache)).Errors);

        Assert.StartsWith("content/sprites/good.svg:2: broken SVG", error.ToString());
    }

    [Fact]
    public void A_damaged_size_file_is_dropped_and_the_sprites_parsed()
    {
        var cache = new AtlasDiskCache(Path.Combine(Path.GetDirectoryName(_root)!, "cache"));
        SvgLibrary.Load(Content(), cache).Dispose();
        var sizes = Assert.Single(Directory.GetFiles(cache.Folder, "sprites-*.bin"));
        var bytes = File.ReadAllBytes(sizes);
        // XOR with 0xFF flips all eight bits, so the byte differs whatever it held. The length
        // stays the same, so the damage has to be found in the content.
        bytes[30] ^= 0xFF;
        File.WriteAllBytes(sizes, bytes);

        using var library = SvgLibrary.Load(Content(), cache);

        // The load itself parses the one sprite again, as the saved sizes cannot be used.
        Assert.Equal(1, library.ParsedCount);
        Assert.Equal(1.3f, library.Sprites[0].WorldWidth, 4);
    }

    [Fact]
    public void Pictures_come_back_from_the_cache_without_reading_the_svg_again()
    {
        var cache = new AtlasDiskCache(Path.Combine(Path.GetDirectoryName(_root)!, "cache"));
        using var first = SvgLibrary.Load(Content(), cache);
        // Must be loaded before the file is overwritten, while the saved set still matches it. The
        // picture is fetched only when it is drawn below.
        using var second = SvgLibrary.Load(Content(), cache);
        // Parsing the file now would refuse it as changed while the game ran.
        File.WriteAllText(Path.Combine(_root, "sprites", "good.svg"), "<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 1 1'/>");

        Assert.Equal(Pixels(first.Sprites[0]), Pixels(second.Sprites[0]));
    }

    /// <summary>
    /// The flag says whether the sizes in the damaged file can still be used at load.
    /// </summary>
    public static TheoryData<string, bool> SpriteSetDamages => new()
    {
        { "a flipped picture byte", true },
        { "cut short", false },
    };

    [Theory]
    [MemberData(nameof(SpriteSetDamages))]
    public void A_damaged_sprite_set_is_deleted_and_its_sprites_drawn_from_their_files(string damage, bool sizesStillRead)
    {
        var cache = new AtlasDiskCache(Path.Combine(Path.GetDirectoryName(_root)!, "cache"));
        using var first = SvgLibrary.Load(Content(), cache);
        var file = Assert.Single(Directory.GetFiles(cache.Folder, "sprites-*.bin"));
        var bytes = File.ReadAllBytes(file);
        if (damage == "cut short")
        {
            bytes = bytes[..^20];
        }
        else
        {
            // Flips one bit near the end, in the picture data, and keeps the length, so the load
            // can still use the sizes.
            bytes[^20] ^= 0x20;
        }
        File.WriteAllBytes(file, bytes);

        using var library = SvgLibrary.Load(Content(), cache);
        // Taken before the drawing, which raises the count itself.
        var parsedAtLoad = library.ParsedCount;
        var drawn = Pixels(library.Sprites[0]);

        // Whatever the damage, the drawing must match the one from before it.
        Assert.Equal(Pixels(first.Sprites[0]), drawn);
        if (sizesStillRead)
        {
            // The damage goes unnoticed at load and comes to light when the picture is drawn, so
            // the file can be checked only after that.
            Assert.Equal(0, parsedAtLoad);
            Assert.False(File.Exists(file), "the damaged file is deleted, so that the next launch writes it again");
        }
        else
        {
            Assert.Equal(1, parsedAtLoad);
            // Here the load already rejects the set and writes a new one, which must be longer
            // than the copy that lost 20 bytes.
            Assert.True(new FileInfo(file).Length > bytes.Length, "the full parse writes the set again");
        }
    }

    /// <summary>
    /// Draws at one SVG unit per pixel. The bitmap has the size of tall.svg, and the 130 wide
    /// good.svg is cut off at 40, which is enough to compare two drawings of one sprite. Reading
    /// sprite.Picture also triggers any loading that was put off.
    /// </summary>
    private static SKColor[] Pixels(SvgSprite sprite)
    {
        using var bitmap = new SKBitmap(40, 90);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.DrawPicture(sprite.Picture);
        }
        return bitmap.Pixels;
    }

    private ContentLibrary Content() => ContentLibrary.Load(_root, ComponentRegistry.WithEngineComponents());
}
