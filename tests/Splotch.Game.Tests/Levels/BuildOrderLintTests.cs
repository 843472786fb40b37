/*
 * Runs the game's lint passes over small content trees written to disk and compares the findings.
 * WriteContent creates a tree with a build order and default scenes, which a test may override
 * with its own files; Lint reads the tree, runs all passes and keeps one pass's findings. Expected
 * values contain file and line numbers, so changing the texts written here shifts them.
 */
using System.Text.RegularExpressions;
using Splotch.Engine.Content;
using Splotch.Engine.Content.Lint;
using Splotch.Game.Lint;

namespace Splotch.Game.Tests.Levels;

/// <summary>The game's passes over the build order: every level ships its solution, every scene play leads to exists.</summary>
public partial class BuildOrderLintTests
{
    /// <summary>A menu with the tile of level 1 (line 2) and the help control (line 4).</summary>
    private const string Menu = "objects:\n  - name: \"1\"\n    tag: ButtonLevel\n  - name: help_us\n";

    /// <summary>Content whose build order is boot, menu, then levels 1 … <paramref name="levels"/>, level n on line 3 + n.</summary>
    private static string WriteContent(int levels, params (string Path, string Text)[] files)
    {
        // A new Guid gives each call its own folder, so tests cannot see one another's files. The
        // root itself is named "content", the prefix the expected file paths carry.
        var root = Path.Combine(Path.GetTempPath(), "splotch-lint-" + Guid.NewGuid().ToString("N"), "content");
        var numbered = Enumerable.Range(1, levels).Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToList();
        var build = "scenes:\n  - boot\n  - menu\n" + string.Concat(numbered.Select(n => $"  - \"{n}\"\n"));
        // Files given by the test come first, and a level is given an empty default scene only if
        // the test did not supply one; otherwise the default would be written later and overwrite
        // it.
        var all = files
            .Append((ContentLibrary.BuildOrderFile, build))
            .Append(("scenes/boot.yaml", "objects: []\n"))
            .Concat(numbered.Select(n => ($"scenes/{n}.yaml", "objects: []\n")).Where(level => !files.Any(file => file.Path == level.Item1)));
        // Same rule for the menu: a test's own menu.yaml takes the place of the default text.
        if (!files.Any(file => file.Path == "scenes/menu.yaml"))
        {
            all = all.Append(("scenes/menu.yaml", Menu));
        }
        foreach (var (path, text) in all)
        {
            var full = Path.Combine(root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        return root;
    }

    /// <summary>
    /// All passes run on the tree, and these bare trees may also trigger others, so only findings
    /// of the named pass are returned, in the order they were reported.
    /// </summary>
    private static IReadOnlyList<ContentFinding> Lint(string root, string pass) =>
        [.. GameLint.Create().Run(GameContent.Read(root)).Where(finding => finding.Pass == pass)];

    /// <summary>
    /// Captures the name between the quotes, so "scene '9' is not in the build order" yields 9 and
    /// the tests need not repeat whole messages.
    /// </summary>
    [GeneratedRegex("scene '([^']*)'")]
    private static partial Regex SceneName();

    public static TheoryData<int, string[]> MissingScenes => new()
    {
        // While levels are still missing, every missing scene only warns.
        { 2, ["warning content/build.yaml:5 3", "warning content/scenes/menu.yaml:4 help", "warning content/build.yaml:0 hardcore", "warning content/build.yaml:0 survival", "warning content/build.yaml:0 rank", "warning content/build.yaml:0 intro", "warning content/build.yaml:0 tutorial"] },
        // With all fifteen levels built, a missing scene fails; "help" follows level 15.
        { 15, ["error content/build.yaml:18 help", "error content/build.yaml:0 hardcore", "error content/build.yaml:0 survival", "error content/build.yaml:0 rank", "error content/build.yaml:0 intro", "error content/build.yaml:0 tutorial"] },
    };

    [Theory]
    [MemberData(nameof(MissingScenes))]
    public void A_scene_that_play_leads_to_but_is_not_built_warns_until_the_fifteen_levels_exist(int levels, string[] expected)
    {
        var findings = Lint(WriteContent(levels), "scene-links");

        // Compares the whole sequence, so a missing, additional or reordered finding fails.
        Assert.Equal(expected, findings.Select(finding =>
            $"{finding.Severity.ToString().ToLowerInvariant()} {finding.Issue.File}:{finding.Issue.Line} {SceneName().Match(finding.Issue.Message).Groups[1].Value}"));
    }

    [Fact]
    public void A_level_tile_of_the_menu_leads_to_its_level()
    {
        var findings = Lint(WriteContent(1, ("scenes/menu.yaml", "objects:\n  - name: \"9\"\n    tag: ButtonLevel\n")), "scene-links");

        Assert.Contains(findings, finding => finding.Issue.File == "content/scenes/menu.yaml" && finding.Issue.Line == 2
            && finding.Issue.Message.StartsWith("scene '9' is not in the build order, yet the menu's level tile '9' leads there", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_level_needs_a_recorded_solution_that_parses()
    {
        var root = WriteContent(2, ("replays/1.input", "0.5 hold right\nf10 fly away\n"));

        var findings = Lint(root, "replays");

        Assert.Equal(["content/replays/1.input:2", "content/build.yaml:5"], findings.Select(finding => $"{finding.Issue.File}:{finding.Issue.Line}"));
        Assert.All(findings, finding => Assert.Equal(FindingSeverity.Error, finding.Severity));
        Assert.Contains("level '2' has no recorded solution content/replays/2.input", findings[1].Issue.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_scene_that_paints_in_the_skin_colour_without_the_palette_warns_also_through_a_template_it_clones()
    {
        // Three cases in one tree: the menu paints directly, level 1 paints only through the
        // template its DailyBonus clones, and level 2 paints but also holds a MainColor object
        // with the palette, so it must stay silent.
        var root = WriteContent(2,
            ("scenes/menu.yaml", "objects:\n  - name: title\n    components:\n      ApplyColor: {}\n"),
            ("scenes/1.yaml", "objects:\n  - name: spawner\n    components:\n      DailyBonus: { particle: { template: painted } }\n"),
            ("scenes/2.yaml", "objects:\n  - name: hero\n    components:\n      ApplyColor: {}\n  - name: MainColor\n    components:\n      ColorCircleData: { colors: [\"#58D66B\"] }\n"),
            ("templates/painted.yaml", "object:\n  name: painted\n  components:\n    ApplyColor: {}\n"));

        var findings = Lint(root, "palette");

        // The finding is placed at the object in the scene, "spawner", while the message names the
        // object that paints, "painted"; for the menu both are "title". Sorting by ordinal makes
        // the check independent of the order in which scenes are read.
        Assert.Equal(["content/scenes/1.yaml:2 spawner painted", "content/scenes/menu.yaml:2 title title"],
            findings.Select(finding => $"{finding.Issue.File}:{finding.Issue.Line} {finding.Issue.ObjectPath} {Regex.Match(finding.Issue.Message, "on '([^']*)'").Groups[1].Value}").Order(StringComparer.Ordinal));
        Assert.All(findings, finding => Assert.Equal(FindingSeverity.Warning, finding.Severity));
    }
}
