using Splotch.Engine.Content;
using Splotch.Host.Sprites;

namespace Splotch.Host.Tests.Sprites;

public sealed class SvgLibraryTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "splotch-svg-" + Guid.NewGuid().ToString("N"), "content");

    public SvgLibraryTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "scenes"));
        Directory.CreateDirectory(Path.Combine(_root, "sprites"));
        File.WriteAllText(Path.Combine(_root, "build.yaml"), "scenes:\n  - only\n");
        File.WriteAllText(Path.Combine(_root, "scenes", "only.yaml"), "objects: []\n");
        File.WriteAllText(Path.Combine(_root, "sprites", "good.svg"), "<svg xmlns='http://www.w3.org/2000/svg' width='130' height='65' viewBox='0 0 130 65'><rect width='130' height='65'/></svg>");
    }

    public void Dispose() => Directory.Delete(Path.GetDirectoryName(_root)!, recursive: true);

    [Fact]
    public void Sprites_are_parsed_once_with_their_size_in_world_units()
    {
        using var library = SvgLibrary.Load(Content());

        var sprite = Assert.Single(library.Sprites);
        Assert.Equal("good", sprite.Name);
        Assert.Equal(1.3f, sprite.WorldWidth, 4);
        Assert.Equal(0.65f, sprite.WorldHeight, 4);
        Assert.Equal(0, library.IndexOf("good"));
        Assert.Equal(-1, library.IndexOf("missing"));
    }

    [Theory]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg' width='10'\n<rect/>", "content/sprites/broken.svg:2: broken SVG")]
    [InlineData("", "content/sprites/broken.svg:")]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg' width='0' height='0'></svg>", "content/sprites/broken.svg:0: the SVG has no size")]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg'><rect width='5' height='5'/></svg>", "content/sprites/broken.svg:0: the SVG has no size")]
    public void A_broken_svg_is_a_content_error_naming_its_file(string text, string expectedStart)
    {
        File.WriteAllText(Path.Combine(_root, "sprites", "broken.svg"), text);

        var errors = SvgLibrary.Check(Content());

        var error = Assert.Single(errors);
        Assert.StartsWith(expectedStart, error.ToString());
        Assert.Throws<ContentException>(() => SvgLibrary.Load(Content()));
    }

    private ContentLibrary Content() => ContentLibrary.Load(_root, ComponentRegistry.WithEngineComponents());
}
