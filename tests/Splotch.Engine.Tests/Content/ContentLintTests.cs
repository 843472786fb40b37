/*
 * Checks the content lint, which lists mistakes as findings where a launch would throw. Gate and
 * Switch are a receiver and a sender for the message pass. Lint reads a folder written by
 * ContentFolder and runs the reference passes and the services pass over it; the tests then
 * compare pass, severity, file, line and message. One test also loads the same folder through
 * ContentLibrary, to show that a launch refuses what the lint finds.
 */
using Splotch.Engine.Content;
using Splotch.Engine.Content.Lint;
using Splotch.Engine.Messaging;
using Splotch.Engine.Objects;
using Splotch.Engine.Services;

namespace Splotch.Engine.Tests.Content;

public sealed class Gate : Script
{
    /// <summary>
    /// The receiver is matched by this method's name, so it must stay equal to the name given to
    /// MessageTarget on Switch.Door. It is found although it is private.
    /// </summary>
    private void Open()
    {
    }
}

public sealed class Switch : Script
{
    [MessageTarget("Open")]
    public SceneObject? Door;
}

public class ContentLintTests
{
    private const string Build = "scenes: [main]\n";
    private const string Sound = "wave = sine\nfrequency = 440\nsustain = 0.1\n";
    /// <summary>
    /// Names a sprite that does not exist, so that a scene placing this template gets a finding at
    /// its own line.
    /// </summary>
    private const string Block = "object:\n  name: block\n  components:\n    SpriteRenderer: { Sprite: nowhere }\n";

    private const string ServicesSettingsFile = """
        ads:
          application_id: "app"
          interstitial_unit_id: "inter"
          rewarded_unit_id: "reward"
          house_ads:
            - accent: "#FFC83D"
              title: { en: "Title" }
              text: { en: "Text" }
        analytics:
          key: "key"
          write_events_file: false
        """;

    private static ComponentRegistry Registry()
    {
        var registry = ComponentRegistry.WithEngineComponents();
        registry.Register<Gate>();
        registry.Register<Switch>();
        return registry;
    }

    /// <summary>
    /// ContentLoader.Read returns content even when it has errors, and these come out as findings
    /// of the "load" pass. ContentLibrary.Load would throw instead.
    /// </summary>
    private static IReadOnlyList<ContentFinding> Lint(string root) =>
        ContentLint.WithReferencePasses().Add(new ServicesSettingsPass()).Run(ContentLoader.Read(root, Registry()));

    private static string Describe(IEnumerable<ContentFinding> findings) => string.Join(Environment.NewLine, findings);

    public static TheoryData<string, string, string, int, string> OneMistakePerPass => new()
    {
        { "sprites", "objects:\n  - name: a\n    components:\n      SpriteRenderer: { Sprite: nowhere }\n", "content/scenes/main.yaml", 4, "sprite 'nowhere' has no file content/sprites/nowhere.svg" },
        { "sprites", "objects:\n  - name: a\n  - template: block\n    position: [1, 0]\n", "content/scenes/main.yaml", 3, "sprite 'nowhere'" },
        { "clips", "objects:\n  - name: a\n    components:\n      AudioSource: { Clip: nosuch }\n", "content/scenes/main.yaml", 4, "clip 'nosuch' is neither a sound nor a music track" },
        { "messages", "objects:\n  - name: switch\n    components:\n      Switch: { Door: wall }\n  - name: wall\n", "content/scenes/main.yaml", 4, "Switch.Door sends 'Open' to 'wall', where no script receives it (expected a Gate there)" },
    };

    [Theory]
    [MemberData(nameof(OneMistakePerPass))]
    public void A_pass_names_the_file_line_and_what_was_expected(string pass, string scene, string file, int line, string message)
    {
        var root = ContentFolder.Write(
            (ContentLibrary.BuildOrderFile, Build), ("scenes/main.yaml", scene), ("sounds/blip.sfx", Sound), ("templates/block.yaml", Block),
            ("settings/services.yaml", ServicesSettingsFile));

        // Keeps only findings on the scene, since the shared template and settings files may have
        // findings of their own.
        var findings = Lint(root).Where(finding => finding.Issue.File == file).ToList();

        var finding = Assert.Single(findings);
        Assert.Equal((pass, FindingSeverity.Error, line), (finding.Pass, finding.Severity, finding.Issue.Line));
        Assert.True(finding.Issue.Message.Contains(message, StringComparison.Ordinal), Describe(findings));
    }

    [Fact]
    public void One_mistake_for_every_pass_is_listed_in_one_run_and_a_launch_refuses_the_content()
    {
        // Four scenes with one mistake each, and no services settings, which gives the fifth.
        var root = ContentFolder.Write(
            (ContentLibrary.BuildOrderFile, "scenes: [main, sounds, doors, broken]\n"),
            ("scenes/main.yaml", "objects:\n  - name: a\n    components:\n      SpriteRenderer: { Sprite: nowhere }\n"),
            ("scenes/sounds.yaml", "objects:\n  - name: a\n    components:\n      AudioSource: { Clip: nosuch }\n"),
            ("scenes/doors.yaml", "objects:\n  - name: switch\n    components:\n      Switch: { Door: wall }\n  - name: wall\n"),
            ("scenes/broken.yaml", "objects:\n  - name: a\n    colour: red\n"),
            ("sounds/blip.sfx", Sound));

        var findings = Lint(root);

        Assert.Equal(["load", "sprites", "clips", "messages", "services"], findings.Select(finding => finding.Pass));
        Assert.All(findings, finding => Assert.Equal(FindingSeverity.Error, finding.Severity));
        Assert.Equal(
            ["content/scenes/broken.yaml:3", "content/scenes/main.yaml:4", "content/scenes/sounds.yaml:4", "content/scenes/doors.yaml:4", "content/settings/services.yaml:0"],
            findings.Select(finding => $"{finding.Issue.File}:{finding.Issue.Line}"));
        var refused = Assert.Throws<ContentException>(() => ContentLibrary.Load(root, Registry()));
        // The launch reports the same issues in the same order, without the services pass, which
        // only Lint adds. The two lists come from separate reads, so issues must be equal by
        // value.
        Assert.Equal(findings.Where(finding => finding.Pass != "services").Select(finding => finding.Issue), refused.Errors);
    }

    [Fact]
    public void A_message_target_passes_when_a_receiver_sits_on_it_or_below_it_even_inactive()
    {
        // Door points at doors, while the Gate sits on an inactive child. The unwired switch has
        // no target at all, which is no finding either. The services pass is left out because
        // there is no settings file.
        var root = ContentFolder.Write(
            (ContentLibrary.BuildOrderFile, Build),
            ("scenes/main.yaml", """
                objects:
                  - name: switch
                    components:
                      Switch: { Door: doors }
                  - name: unwired
                    components:
                      Switch: {}
                  - name: doors
                    children:
                      - name: gate
                        active: false
                        components:
                          Gate: {}
                """));

        Assert.Empty(ContentLint.WithReferencePasses().Run(ContentLibrary.Load(root, Registry())));
    }
}
