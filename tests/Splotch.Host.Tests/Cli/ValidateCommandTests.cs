using Splotch.Cli;
using Splotch.Host.Tests.Window;

namespace Splotch.Host.Tests.Cli;

/// <summary>`validate` over a copy of the shipped content with one mistake for each pass: one run lists them all.</summary>
public sealed class ValidateCommandTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "splotch-validate-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Fact]
    public void The_shipped_content_passes_with_warnings_only()
    {
        var (exitCode, output, errors) = Validate(Path.Combine(WindowRunner.RepositoryRoot(), "content"));

        Assert.True(exitCode == 0, errors);
        Assert.Equal(string.Empty, errors);
        Assert.StartsWith("content OK:", output.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_content_copy_with_one_mistake_per_pass_lists_every_mistake_in_one_run()
    {
        var root = CopyOfShippedContent();
        // load: a scene object with a key objects do not have.
        File.WriteAllText(Path.Combine(root, "scenes", "showcase.yaml"), "objects:\n  - name: a\n    colour: red\n");
        // palette: level 1 without its skin palette, so the hero it paints keeps the content colour (a warning).
        var heroLine = Array.FindIndex(File.ReadAllLines(Path.Combine(root, "scenes", "1.yaml")), line => line.Trim() == "- template: hero") + 1;
        File.WriteAllText(Path.Combine(root, "scenes", "1.yaml"), File.ReadAllText(Path.Combine(root, "scenes", "1.yaml")).Replace("  - template: main_color\n", string.Empty, StringComparison.Ordinal));
        // sprites and clips: an object appended to a level names a sprite, another a clip, that do not exist.
        var spriteLine = Append(Path.Combine(root, "scenes", "1.yaml"), "  - name: lint_sprite\n    components:\n      SpriteRenderer: { Sprite: nowhere }\n") + 3;
        var clipLine = Append(Path.Combine(root, "scenes", "2.yaml"), "  - name: lint_clip\n    components:\n      AudioSource: { Clip: nosuch }\n") + 3;
        // messages: the one-shot button aimed at itself instead of its door.
        var doorTemplate = Path.Combine(root, "templates", "mech_door_button.yaml");
        var doorLine = Array.FindIndex(File.ReadAllLines(doorTemplate), line => line.Contains("Door: door_button/door,", StringComparison.Ordinal)) + 1;
        File.WriteAllText(doorTemplate, File.ReadAllText(doorTemplate).Replace("Door: door_button/door,", "Door: door_button/button,", StringComparison.Ordinal));
        // replays and scene links: fifteen levels (4 … 15 copy level 3, over any built already), level 2 without its solution, and no help, hardcore or survival scene.
        for (var level = 4; level <= 15; level++)
        {
            File.Copy(Path.Combine(root, "scenes", "3.yaml"), Path.Combine(root, "scenes", $"{level}.yaml"), overwrite: true);
            File.Copy(Path.Combine(root, "replays", "3.input"), Path.Combine(root, "replays", $"{level}.input"), overwrite: true);
        }
        File.Delete(Path.Combine(root, "replays", "2.input"));
        File.WriteAllText(Path.Combine(root, "build.yaml"),
            "scenes:\n  - boot\n  - menu\n  - rank\n" + string.Concat(Enumerable.Range(1, 15).Select(level => $"  - \"{level}\"\n")) + "  - showcase\n");
        // services: a key the settings do not have.
        var servicesLine = Append(Path.Combine(root, "settings", "services.yaml"), "extra: 1\n") + 1;
        // svg: a sprite file that does not parse.
        File.WriteAllText(Path.Combine(root, "sprites", "broken.svg"), "not a drawing");

        var (exitCode, _, errors) = Validate(root);

        Assert.Equal(1, exitCode);
        string[] expected =
        [
            "content/scenes/showcase.yaml:3: error: a: unknown key 'colour'",
            $"content/scenes/1.yaml:{spriteLine}: error: lint_sprite: sprite 'nowhere'",
            $"content/scenes/2.yaml:{clipLine}: error: lint_clip: clip 'nosuch'",
            $"content/templates/mech_door_button.yaml:{doorLine}: error: door_button/button: button.Door sends 'Open' to 'door_button/button'",
            "content/build.yaml:6: error: level '2' has no recorded solution",
            "content/build.yaml:19: error: scene 'help' is not in the build order",
            $"content/scenes/1.yaml:{heroLine}: warning: Hero/face: ApplyColor on 'partSplash', a template it clones, reads the skin palette, but the scene has no \"MainColor\"",
            "error: scene 'hardcore' is not in the build order",
            "error: scene 'survival' is not in the build order",
            $"content/settings/services.yaml:{servicesLine}: error: unknown key 'extra'",
            "content/sprites/broken.svg",
        ];
        var lines = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.All(expected, text => Assert.True(lines.Any(line => line.Contains(text, StringComparison.Ordinal)), $"missing '{text}' in:\n{errors}"));
        var passes = lines.Select(line => line.Trim()).Where(line => line.EndsWith(']')).Select(line => line[(line.LastIndexOf('[') + 1)..^1]).Distinct();
        Assert.Equal(["load", "sprites", "clips", "messages", "replays", "scene-links", "palette", "services", "svg"], passes);
        Assert.Matches(@"^\d+ content error\(s\), 1 warning\(s\) from 10 passes$", lines[^1].Trim());
    }

    private static (int ExitCode, string Output, string Errors) Validate(string root)
    {
        using var output = new StringWriter();
        using var errors = new StringWriter();
        var exitCode = ValidateCommand.Run(CommandLine.Parse(["validate", "--content", root]), output, errors);
        return (exitCode, output.ToString(), errors.ToString());
    }

    /// <summary>Appends YAML lines to a file; returns its line count before them.</summary>
    private static int Append(string path, string text)
    {
        var before = File.ReadAllLines(path).Length;
        File.AppendAllText(path, text);
        return before;
    }

    private string CopyOfShippedContent()
    {
        var shipped = Path.Combine(WindowRunner.RepositoryRoot(), "content");
        var root = Path.Combine(_folder, "content");
        foreach (var file in Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(root, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        return root;
    }
}
