/*
 * Checks that player-visible text reaches labels through the text table, and that breaches of this
 * rule fail the load with a file and line. Load writes a small content folder (build order, one
 * scene, text table and perhaps a template) under a temporary path and reads it with
 * GameContent.Load. Tests then look at the loaded objects or at the errors inside the
 * ContentException. The last test uses the shipped content instead and writes no files.
 */
using Splotch.Engine.Content;
using Splotch.Engine.Runtime;
using Splotch.Game.Menus;
using Splotch.Game.Tests.Support;

namespace Splotch.Game.Tests.Menus;

public sealed class TextBindingTests : IDisposable
{
    private const string Texts = """
        menu.play: { en: "Play", ru: "Играть" }
        hint.keys: { en: "Keys", ru: "Клавиши" }
        hint.touch: { en: "Touch", ru: "Касание" }
        hint.pad: { en: "Pad", ru: "Геймпад" }
        """;

    /// <summary>
    /// The GUID gives each test instance its own folder, so tests running side by side cannot
    /// overwrite each other's files. The content folder sits one level below it, and Dispose
    /// removes that upper level.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "splotch-texts-" + Guid.NewGuid().ToString("N"), "content");

    public void Dispose()
    {
        // A test that never calls Load has created no folder, and Directory.Delete would throw on
        // a missing one.
        if (Directory.Exists(Path.GetDirectoryName(_root)))
        {
            Directory.Delete(Path.GetDirectoryName(_root)!, recursive: true);
        }
    }

    [Fact]
    public void Translate_is_filled_from_the_table_and_a_template_copy_too()
    {
        // Two roots are loaded, one written in the scene and one copied from the template, and
        // both must end up with the same pair of texts.
        var content = Load("""
            objects:
              - name: play_label
                components:
                  TextLabel: { Size: 1 }
                  Translate: { Key: menu.play }
              - template: label
            """, template: """
            object:
              name: label
              components:
                TextLabel: {}
                Translate: { Key: menu.play }
            """);

        foreach (var root in content.GetScene("main").Roots)
        {
            var translate = root.GetComponent<Translate>()!;
            Assert.Equal(("Играть", "Play"), (translate.Rus, translate.Eng));
        }
    }

    /// <summary>
    /// Line numbers count from the scene's "objects:" line: the name is on 2, "components:" on 3,
    /// the first component on 4 and the second on 5. The six spaces after a line break in the data
    /// line the second component up with the first, because inserted text is not indented again by
    /// the raw string.
    /// </summary>
    [Theory]
    [InlineData("TextLabel: { Text: \"Play\" }", 4, "play_label: 'Play' is a player-visible text written in content: put it in content/texts.yaml")]
    [InlineData("TextLabel: { Text: \"0 / 9\" }\n      Translate: { Key: menu.quit }", 5, "play_label: Translate: no text 'menu.quit' in content/texts.yaml")]
    [InlineData("TextLabel: {}\n      Translate: {}", 5, "play_label: Translate needs a Key")]
    [InlineData("Translate: { Key: menu.play }", 4, "play_label: Translate writes into the object's text label, and it has none")]
    [InlineData("TextLabel: { Text: \"Play\" }\n      Translate: { Key: menu.play }", 4, "play_label: the text label holds 'Play', but its Translate sets the text: leave Text out")]
    [InlineData("TextLabel: {}\n      ControlHint: { Keyboard: hint.keys, Pointer: hint.touch }", 5, "play_label: ControlHint needs Gamepad")]
    [InlineData("TextLabel: {}\n      ControlHint: { Keyboard: hint.keys, Pointer: hint.touch, Gamepad: hint.stick }", 5, "play_label: ControlHint.Gamepad: no text 'hint.stick'")]
    public void A_text_outside_the_table_or_a_key_it_lacks_is_reported_with_file_and_line(string components, int line, string expected)
    {
        var exception = Assert.Throws<ContentException>(() => Load($"""
            objects:
              - name: play_label
                components:
                  {components}
            """));

        // Single also proves that one mistake yields one error and no follow-up errors. Only the
        // start is compared, so a message may continue after the expected part, and the full error
        // is printed when the check fails.
        var error = Assert.Single(exception.Errors).ToString();
        Assert.True(error.StartsWith($"content/scenes/main.yaml:{line}: {expected}", StringComparison.Ordinal), error);
    }

    [Fact]
    public void A_table_entry_without_its_russian_text_fails_the_load()
    {
        // Replace returns the table unchanged if the searched line does not match Texts character
        // for character. The load would then succeed and Throws would fail, so edit both together.
        var exception = Assert.Throws<ContentException>(() => Load("""
            objects:
              - name: play_label
                components:
                  TextLabel: {}
                  Translate: { Key: menu.play }
            """, texts: Texts.Replace("menu.play: { en: \"Play\", ru: \"Играть\" }", "menu.play: { en: \"Play\" }", StringComparison.Ordinal)));

        Assert.Equal("content/texts.yaml:1: menu.play: missing its Russian text ('ru:')", Assert.Single(exception.Errors).ToString());
    }

    [Fact]
    public void A_test_fixture_scene_may_hold_sample_text()
    {
        // The scene name's prefix is what allows the literal text here; the same kind of label in
        // the scene "main" is reported in the first case above.
        var content = Load("""
            objects:
              - name: sample
                components:
                  TextLabel: { Text: "Клякса ★ ∞" }
            """, scene: TextBinding.FixtureScenePrefix + "render");

        Assert.True(content.HasScene(TextBinding.FixtureScenePrefix + "render"));
    }

    [Fact]
    public void Every_text_of_the_shipped_scenes_comes_from_the_table_in_both_languages()
    {
        var content = TestGame.Content;
        // The key is passed as the assertion message, so a failure names the entry that lacks a
        // text.
        foreach (var key in content.Texts.Keys)
        {
            Assert.False(string.IsNullOrWhiteSpace(content.Texts.Get(key, SystemLanguage.Russian)), key);
            Assert.False(string.IsNullOrWhiteSpace(content.Texts.Get(key, SystemLanguage.English)), key);
        }
        // Apply returns the problems it finds, so an empty result means the shipped scenes keep
        // the rule.
        Assert.Empty(TextBinding.Apply(content));
    }

    /// <summary>
    /// Writes the files and loads them as a whole content folder. The build order lists the one
    /// scene, so its name and the scene's file name must agree. The template file is called
    /// label.yaml because the scene refers to it as "label"; with null no template is written.
    /// </summary>
    private ContentLibrary Load(string sceneYaml, string texts = Texts, string? template = null, string scene = "main")
    {
        Write(ContentLibrary.BuildOrderFile, $"scenes: [{scene}]\n");
        Write($"{ContentLibrary.ScenesFolder}/{scene}.yaml", sceneYaml);
        Write(TextTable.FileName, texts);
        if (template is not null)
        {
            Write($"{ContentLibrary.TemplatesFolder}/label.yaml", template);
        }
        return GameContent.Load(_root);
    }

    private void Write(string path, string text)
    {
        var full = Path.Combine(_root, path);
        // Scenes and templates lie in subfolders that do not exist yet in the fresh root; creating
        // an existing folder does nothing.
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }
}
