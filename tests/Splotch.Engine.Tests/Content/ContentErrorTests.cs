/*
 * Loads small content folders and checks both what a mistake reports and what good content turns
 * into. Each test writes its files with ContentFolder.Write and loads them through Load, which
 * registers TunedScript beside the engine's components. Broken content must throw a
 * ContentException whose Errors carry file, line and message. The last test loads a correct scene
 * and follows its values into the objects that were built.
 */
using Splotch.Engine.Content;
using Splotch.Engine.Objects;
using Splotch.Engine.Rendering;

namespace Splotch.Engine.Tests.Content;

public sealed class TunedScript : Script
{
    /// <summary>
    /// The fields cover the kinds of value a scene can bind: numbers, a list, an object by path, a
    /// component on a named object, and a template. Their names and types appear in the YAML and
    /// the expected messages below, so change them together.
    /// </summary>
    public float Speed;
    public int Count;
    public SceneObject? Target;
    public SpriteRenderer? Renderer;
    public SceneObject? Template;
    public float[] Steps = [];
}

public class ContentErrorTests
{
    private const string Build = "scenes: [main]\n";

    /// <summary>
    /// A ContentException from the load passes through to the caller, which is what the error tests
    /// catch.
    /// </summary>
    private static ContentLibrary Load(string root)
    {
        var registry = ComponentRegistry.WithEngineComponents();
        registry.Register<TunedScript>();
        return ContentLibrary.Load(root, registry);
    }

    public static TheoryData<string, string, string, int, string> BrokenFiles => new()
    {
        { "bad syntax", "objects:\n  - name: a\n    tag: [unclosed\n", "content/scenes/main.yaml", 4, "bad YAML" },
        { "unknown component", "objects:\n  - name: a\n    components:\n      Rocket: {}\n", "content/scenes/main.yaml", 4, "unknown component 'Rocket'" },
        { "unknown field", "objects:\n  - name: a\n    components:\n      TunedScript: { Sped: 3 }\n", "content/scenes/main.yaml", 4, "no field 'Sped'" },
        { "wrong value type", "objects:\n  - name: a\n    components:\n      TunedScript:\n        Count: lots\n", "content/scenes/main.yaml", 5, "expected a whole number" },
        { "missing template", "objects:\n  - template: ghost\n", "content/scenes/main.yaml", 2, "no template named 'ghost'" },
        { "missing reference", "objects:\n  - name: a\n    components:\n      TunedScript: { Target: b/c }\n", "content/scenes/main.yaml", 4, "no object at path 'b/c'" },
        { "reference without the component", "objects:\n  - name: a\n    components:\n      TunedScript: { Renderer: a }\n", "content/scenes/main.yaml", 4, "'a' has no SpriteRenderer" },
        { "object without a name", "objects:\n  - tag: x\n", "content/scenes/main.yaml", 2, "needs a 'name'" },
        { "unknown object key", "objects:\n  - name: a\n    colour: red\n", "content/scenes/main.yaml", 3, "unknown key 'colour'" },
        { "bad list element", "objects:\n  - name: a\n    components:\n      TunedScript: { Steps: [1, two] }\n", "content/scenes/main.yaml", 4, "expected a number" },
        { "missing sprite file", "objects:\n  - name: a\n    components:\n      SpriteRenderer: { Sprite: nowhere }\n", "content/scenes/main.yaml", 4, "sprite 'nowhere'" },
        { "unclosed flow sequence", "objects:\n  - name: [a\n    tag: x\n", "content/scenes/main.yaml", 2, "unclosed '[' or '{'" },
        { "unclosed flow mapping", "objects:\n  - name: a\n    position: {\n    tag: x\n", "content/scenes/main.yaml", 3, "unclosed '[' or '{'" },
        { "unknown top-level key", "objects: []\nobejcts: []\n", "content/scenes/main.yaml", 2, "unknown key 'obejcts'" },
        { "tile not in legend", "objects:\n  - tiles:\n      legend: { \"#\": block }\n      rows: |\n        ##\n        #x\n", "content/scenes/main.yaml", 6, "'x' in column 2" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_scene_names_its_file_line_and_problem(string why, string scene, string file, int line, string message)
    {
        // The build order and the block template are correct in each case, so the scene holds the
        // only mistake. The tile row needs block for its legend.
        var root = ContentFolder.Write((ContentLibrary.BuildOrderFile, Build), ("scenes/main.yaml", scene), ("templates/block.yaml", "object:\n  name: block\n"));

        var exception = Assert.Throws<ContentException>(() => Load(root));

        // One matching error is enough, as a mistake may lead to further errors; on failure the
        // full list is printed.
        Assert.True(
            exception.Errors.Any(e => e.File == file && e.Line == line && e.Message.Contains(message)),
            $"{why}: expected {file}:{line} '{message}', got:{Environment.NewLine}{string.Join(Environment.NewLine, exception.Errors)}");
    }

    [Fact]
    public void Every_error_is_gathered_before_failing_and_build_order_mistakes_are_reported()
    {
        // Mistakes in two files at once: the scene has an unknown component and a missing
        // template, the build order a repeated scene, a missing one, a path in place of a name and
        // an unknown key. Loading must not stop at the first.
        var root = ContentFolder.Write(
            (ContentLibrary.BuildOrderFile, "scenes: [main, main, nowhere, ../scenes/main]\nextra: 1\n"),
            ("scenes/main.yaml", "objects:\n  - name: a\n    components:\n      Rocket: {}\n  - template: ghost\n"));

        var errors = Assert.Throws<ContentException>(() => Load(root)).Errors;

        Assert.Contains(errors, e => e.Message.Contains("Rocket"));
        Assert.Contains(errors, e => e.Message.Contains("ghost"));
        Assert.Contains(errors, e => e.File == "content/build.yaml" && e.Line == 1 && e.Message.Contains("listed twice"));
        Assert.Contains(errors, e => e.File == "content/build.yaml" && e.Message.Contains("nowhere"));
        Assert.Contains(errors, e => e.File == "content/build.yaml" && e.Message.Contains("'../scenes/main' is not a plain scene name"));
        Assert.Contains(errors, e => e.File == "content/build.yaml" && e.Line == 2 && e.Message.Contains("unknown key 'extra'"));
    }

    [Fact]
    public void A_template_that_contains_itself_is_an_error_not_a_hang()
    {
        var root = ContentFolder.Write((ContentLibrary.BuildOrderFile, Build), ("scenes/main.yaml", "objects: []\n"),
            ("templates/loop.yaml", "object:\n  name: loop\n  children:\n    - template: loop\n"));

        var errors = Assert.Throws<ContentException>(() => Load(root)).Errors;

        Assert.Contains(errors, e => e.File == "content/templates/loop.yaml" && e.Line == 4 && e.Message.Contains("contains itself"));
    }

    [Fact]
    public void Good_content_binds_fields_paths_templates_instances_and_tiles()
    {
        // The boss names tile-host before that object appears in the file, so references have to
        // be resolved after the objects exist. The raw string drops the indentation of its closing
        // quotes, so the YAML starts at column 0.
        var root = ContentFolder.Write(
            (ContentLibrary.BuildOrderFile, Build),
            ("templates/block.yaml", "object:\n  name: block\n  tag: Ground\n  components:\n    SpriteRenderer: { Color: \"#FF000080\" }\n"),
            ("scenes/main.yaml", """
                objects:
                  - name: boss
                    position: [1, 2]
                    scale: 2
                    components:
                      TunedScript: { Speed: 2.5, Count: 3, Target: boss/arm, Renderer: tile-host, Template: { template: block }, Steps: [1, 2.5] }
                    children:
                      - name: arm
                        position: [0.5, 0]
                  - template: block
                    name: tile-host
                    components:
                      SpriteRenderer: { SortingOrder: 4 }
                  - tiles:
                      origin: [0, -10]
                      cell: 2.5
                      legend: { "#": block }
                      rows: |
                        #.
                        ##
                """));

        var scene = Load(root).GetScene("main");

        var boss = scene.Roots[0];
        var script = boss.GetComponent<TunedScript>()!;
        Assert.Equal(2.5f, script.Speed);
        Assert.Equal(3, script.Count);
        Assert.Same(boss.Transform.FindChild("arm")!.Object, script.Target);
        // World position: the parent's 1 plus the child's 0.5 times the parent's scale of 2 gives
        // x = 2; y is 2 + 0 × 2 = 2.
        Assert.Equal(new System.Numerics.Vector3(2, 2, 0), script.Target!.Transform.Position);
        Assert.Equal([1f, 2.5f], script.Steps);
        Assert.Equal("block", script.Template!.Name);
        // A template reference gives an object that is in no world, ready to be copied from rather
        // than part of the scene.
        Assert.Null(script.Template.World);
        var host = scene.Roots[1];
        Assert.Same(host.GetComponent<SpriteRenderer>(), script.Renderer);
        // The scene sets only SortingOrder, and the colour still comes from the template: an
        // instance's fields are laid over the template's component. Alpha 80 in hex is 128 / 255,
        // about 0.50.
        Assert.Equal(4, script.Renderer!.SortingOrder);
        Assert.Equal(0.5f, script.Renderer.Color.A, 2);
        // The first two roots are boss and tile-host; the tiles follow in reading order.
        var tiles = scene.Roots.Skip(2).Select(t => (t.Transform.Position.X, t.Transform.Position.Y)).ToList();
        // The origin is the left cell of the bottom row, and rows go up from there: the top row
        // lies at -10 + 2.5 = -7.5. The '.' is an empty cell and needs no legend entry.
        Assert.Equal([(0f, -7.5f), (0f, -10f), (2.5f, -10f)], tiles);
    }
}
