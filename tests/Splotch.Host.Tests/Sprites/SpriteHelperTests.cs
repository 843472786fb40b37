/*
 * Runs sprite loading and baking with a helper process, with real and deliberately failing
 * helpers. Each test loads an SvgLibrary with a disk cache and a HelperProgram; the bake tests
 * then pass library.TakeHelper() on to BakedPages.Make. ParsedCount shows whether this process had
 * to do the work, and LoadNote and HelperProblem say what went wrong. The bakes are compared byte
 * for byte with one made here without cache or helper.
 */
using Splotch.Engine.Content;
using Splotch.Host.Memory;
using Splotch.Host.Sprites;

namespace Splotch.Host.Tests.Sprites;

/// <summary>
/// A first load hands the parsing and the first bake to a helper process of the program, and the pixels
/// are the ones this process would have drawn; a helper that fails at any step leaves its work here.
/// </summary>
public sealed class SpriteHelperTests : IDisposable
{
    /// <summary>
    /// The helped bake and the reference bake get these same indexes and densities, otherwise their
    /// slots could not be compared. The indexes cover the two SVG files that the constructor
    /// writes.
    /// </summary>
    private static readonly int[] BothSprites = [0, 1];
    private static readonly float[] Densities = [40f, 64f];

    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own folder. Content and caches
    /// lie side by side in it, and one delete removes both.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "splotch-helper-" + Guid.NewGuid().ToString("N"));

    public SpriteHelperTests()
    {
        Directory.CreateDirectory(Path.Combine(Root, "scenes"));
        Directory.CreateDirectory(Path.Combine(Root, "sprites"));
        File.WriteAllText(Path.Combine(Root, "build.yaml"), "scenes:\n  - only\n");
        File.WriteAllText(Path.Combine(Root, "scenes", "only.yaml"), "objects: []\n");
        File.WriteAllText(Path.Combine(Root, "sprites", "disc.svg"), "<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 100 100'><circle cx='50' cy='50' r='45' fill='#E53935' stroke='#23262E' stroke-width='6'/></svg>");
        File.WriteAllText(Path.Combine(Root, "sprites", "bar.svg"), "<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 130 40'><rect x='5' y='5' width='120' height='30' rx='12' fill='#29E7FF'/></svg>");
    }

    private string Root => Path.Combine(_folder, "content");

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_helper_parses_and_bakes_so_that_nothing_is_parsed_here_and_the_pixels_match_a_bake_made_here()
    {
        var program = HelperProgram.OfThisProgram();
        Assert.NotNull(program);
        var cache = Cache("helped");

        using var library = SvgLibrary.Load(Content(), cache, program);
        // The bake goes to the helper that the load started, so the library must be loaded before
        // TakeHelper is called.
        using var baked = BakedPages.Make(library.Sprites, BothSprites, Densities, cache, library.TakeHelper());

        Assert.Contains("2 sprite files parsed by the sprite helper", library.LoadNote);
        Assert.True(baked.ByHelper, baked.HelperProblem);
        // Read only after the bake, because drawing a sprite in this process can raise the count
        // as well.
        Assert.Equal(0, library.ParsedCount);
        AssertSamePixels(baked, ReferenceBake());
    }

    [Fact]
    public void Sprite_files_changed_since_the_last_launch_are_parsed_by_the_helper_too()
    {
        var cache = Cache("changed");
        // Fills the cache without a helper, so that the next load finds saved sizes that no longer
        // fit bar.svg.
        SvgLibrary.Load(Content(), cache).Dispose();
        File.WriteAllText(Path.Combine(Root, "sprites", "bar.svg"), "<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 130 40'><rect width='130' height='40' fill='#FFC83D'/></svg>");

        using var library = SvgLibrary.Load(Content(), cache, HelperProgram.OfThisProgram());

        Assert.Contains("parsed by the sprite helper", library.LoadNote);
        Assert.Equal(0, library.ParsedCount);
    }

    /// <summary>
    /// The helpers fail at different steps: one cannot start, one exits with an error before
    /// parsing, and one reports "parsed" without having written any sizes. The last "sh" becomes $0
    /// of the script, so arguments added after it count from $1.
    /// </summary>
    public static TheoryData<string, string[], string> FailingHelpers => new()
    {
        { "/nonexistent/Splotch", [], "the sprite helper '/nonexistent/Splotch' could not start" },
        { "/bin/sh", ["-c", "echo 'no sprites here' >&2; exit 3", "sh"], "the sprite helper ended with exit code 3 (no sprites here)" },
        { "/bin/sh", ["-c", "echo parsed; read request", "sh"], "the sprite helper left no sprite sizes in" },
    };

    [Theory]
    [MemberData(nameof(FailingHelpers))]
    public void A_helper_that_fails_to_parse_leaves_the_parsing_here_and_says_why(string path, string[] arguments, string problem)
    {
        var cache = Cache("failed");

        using var library = SvgLibrary.Load(Content(), cache, new HelperProgram(path, arguments));

        // Only the start and the end are compared, since the text between them can vary, such as
        // the folder named after "sizes in".
        Assert.StartsWith(problem, library.LoadNote);
        Assert.EndsWith("; the sprite files were parsed here instead", library.LoadNote);
        Assert.Equal(2, library.ParsedCount);
        // The parsing done here must also have filled the cache, so that a failed helper does not
        // cost the next launch a second parse.
        using var next = SvgLibrary.Load(Content(), cache);
        Assert.Equal(0, next.ParsedCount);
    }

    [Fact]
    public void A_helper_that_ends_before_its_bake_leaves_the_bake_here()
    {
        // A helper that hands over sizes and pictures made beforehand, then dies when asked to bake.
        var made = Cache("made");
        SvgLibrary.Load(Content(), made).Dispose();
        // The third added argument is the folder where the helper leaves its files. The script
        // copies a finished set there, reports "parsed", waits for the bake request and only then
        // exits with code 4.
        var script = $"mkdir -p \"$3\" && cp '{made.Folder}'/sprites-*.bin \"$3\"/ && echo parsed && read request && echo 'out of memory' >&2; exit 4";
        var cache = Cache("dies");
        using var library = SvgLibrary.Load(Content(), cache, new HelperProgram("/bin/sh", ["-c", script, "sh"]));
        // Shows that the load accepted the copied set, so the failure below belongs to the bake
        // alone.
        Assert.Equal(0, library.ParsedCount);

        using var baked = BakedPages.Make(library.Sprites, BothSprites, Densities, cache, library.TakeHelper());

        Assert.False(baked.ByHelper);
        // Without this check, pages read from the disk cache could pass for a bake made here.
        Assert.False(baked.FromCache);
        Assert.Equal("the sprite helper ended with exit code 4 (out of memory)", baked.HelperProblem);
        AssertSamePixels(baked, ReferenceBake());
    }

    [Fact]
    public void Broken_sprite_files_are_still_named_by_file_and_line_when_the_helper_finds_them()
    {
        File.WriteAllText(Path.Combine(Root, "sprites", "broken.svg"), "<svg xmlns='http://www.w3.org/2000/svg' width='10'\n<rect/>");

        var exception = Assert.Throws<ContentException>(() => SvgLibrary.Load(Content(), Cache("broken"), HelperProgram.OfThisProgram()));

        Assert.StartsWith("content/sprites/broken.svg:2: broken SVG", Assert.Single(exception.Errors).ToString());
    }

    /// <summary>
    /// The library is disposed on return while the pages live on; they belong to the caller.
    /// </summary>
    private BakedPages ReferenceBake()
    {
        using var library = SvgLibrary.Load(Content());
        return BakedPages.Make(library.Sprites, BothSprites, Densities, cache: null);
    }

    /// <summary>
    /// Disposes the reference, even when an assertion fails, but leaves baked to the caller.
    /// </summary>
    private static void AssertSamePixels(BakedPages baked, BakedPages reference)
    {
        using (reference)
        {
            Assert.Equal(reference.Slots, baked.Slots);
            Assert.Equal(reference.Pages.Length, baked.Pages.Length);
            for (var page = 0; page < baked.Pages.Length; page++)
            {
                Assert.True(reference.Pages[page].Bytes.SequenceEqual(baked.Pages[page].Bytes), $"page {page} differs");
            }
        }
    }

    private AtlasDiskCache Cache(string name) => new(Path.Combine(_folder, "cache-" + name));

    /// <summary>
    /// Reads the folder anew on each call, so files written earlier in a test are picked up.
    /// </summary>
    private ContentLibrary Content() => ContentLibrary.Load(Root, ComponentRegistry.WithEngineComponents());
}
