/*
 * Checks how a table of interface texts is loaded from YAML, looked up by system language and
 * validated. Each case writes a small content folder to its own temporary directory and runs the
 * full content load over it, so mistakes in the table surface as a ContentException from loading
 * rather than from a parser called directly. Successful loads are then queried through Get,
 * Contains and CheckUsed.
 */
using Splotch.Engine.Content;
using Splotch.Engine.Runtime;
using Splotch.Engine.Tests.Storage;

namespace Splotch.Engine.Tests.Content;

public sealed class TextTableTests : IDisposable
{
    private const string TableFile = "content/texts.yaml";

    /// <summary>
    /// The closing quotes set the indentation that is stripped, so the keys start at column zero.
    /// The block style "|-" keeps the inner line break and drops the last one, which is why the
    /// expected rules read "Roll and jump.\nMind the weight." with no newline at the end.
    /// </summary>
    private const string ValidTable = """
        menu.play: { en: "Play", ru: "Играть" }
        ads.close_in: { en: "Close in {0} s", ru: "Закрыть через {0} с" }
        help.rules:
          en: |-
            Roll and jump.
            Mind the weight.
          ru: |-
            Катись и прыгай.
            Береги вес.
        """;

    /// <summary>
    /// xUnit builds a new instance of the class for each case, so no case sees a table written by
    /// another.
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData(SystemLanguage.Russian, "Играть", "Катись и прыгай.\nБереги вес.")]
    [InlineData(SystemLanguage.English, "Play", "Roll and jump.\nMind the weight.")]
    [InlineData(SystemLanguage.German, "Play", "Roll and jump.\nMind the weight.")]
    [InlineData(SystemLanguage.Ukrainian, "Play", "Roll and jump.\nMind the weight.")]
    public void A_text_is_russian_for_a_russian_system_and_english_for_any_other(SystemLanguage language, string play, string rules)
    {
        var texts = Load(ValidTable).Texts;

        Assert.Equal((play, rules), (texts.Get("menu.play", language), texts.Get("help.rules", language)));
        Assert.True(texts.Contains("ads.close_in"));
        Assert.Null(texts.CheckUsed("menu.play", "content/scenes/menu.yaml", 3, "play_label", "Translate"));
        // The place in the message comes from the arguments, the scene line that uses the key,
        // while the table is named only as where to add it.
        Assert.Equal(
            "content/scenes/menu.yaml:3: play_label: Translate: no text 'menu.quit' in content/texts.yaml (add it there with its en: and ru: texts)",
            texts.CheckUsed("menu.quit", "content/scenes/menu.yaml", 3, "play_label", "Translate")?.ToString());
    }

    [Theory]
    [InlineData("menu.back: { en: \"Back\" }", 2, "menu.back: missing its Russian text ('ru:')")]
    [InlineData("menu.back: { ru: \"Назад\" }", 2, "menu.back: missing its English text ('en:')")]
    [InlineData("menu.back: { en: \"Back\", ru: \"\" }", 2, "menu.back: the 'ru' text is empty")]
    [InlineData("menu.back: { en: \"Back\", ru: \"Назад\", de: \"Zurück\" }", 2, "menu.back: unknown language 'de' (the table holds en and ru)")]
    [InlineData("Menu Back: { en: \"Back\", ru: \"Назад\" }", 2, "'Menu Back' is not a text key")]
    [InlineData("menu.back: Back", 2, "menu.back: expected { en: …, ru: … }")]
    [InlineData("ads.close_in: { en: \"Close in {0} s\", ru: \"Закрыть через с\" }", 2, "ads.close_in: the en: and ru: texts must have the same placeholders")]
    [InlineData("menu.play: { en: \"Again\", ru: \"Снова\" }", 2, "bad YAML")]
    public void A_mistake_in_the_table_names_its_line_and_key(string entry, int line, string expected)
    {
        var exception = Assert.Throws<ContentException>(() => Load("menu.play: { en: \"Play\", ru: \"Играть\" }\n" + entry + "\n"));

        Assert.StartsWith($"{TableFile}:{line}: {expected}", Assert.Single(exception.Errors).ToString());
    }

    [Fact]
    public void A_table_that_is_not_a_mapping_is_an_error()
    {
        var exception = Assert.Throws<ContentException>(() => Load("- menu.play\n"));

        Assert.Equal($"{TableFile}:1: expected a mapping of text keys to {{ en: …, ru: … }}", Assert.Single(exception.Errors).ToString());
    }

    [Fact]
    public void Without_a_table_file_there_are_no_texts_and_every_key_used_is_reported()
    {
        var texts = Load(null).Texts;

        Assert.Empty(texts.Keys);
        Assert.NotNull(texts.CheckUsed("menu.play", "content/scenes/menu.yaml", 3, null, "Translate"));
        // With no text to return, Get falls back to the key itself.
        Assert.Equal("menu.play", texts.Get("menu.play", SystemLanguage.English));
    }

    /// <summary>
    /// Builds the smallest folder used here, a build order naming one empty scene, so an error can
    /// come only from the table. Null writes no table at all, which differs from an empty one.
    /// </summary>
    private ContentLibrary Load(string? table)
    {
        var root = Path.Combine(_folder.Path, "content");
        Directory.CreateDirectory(Path.Combine(root, ContentLibrary.ScenesFolder));
        File.WriteAllText(Path.Combine(root, ContentLibrary.BuildOrderFile), "scenes: [boot]\n");
        File.WriteAllText(Path.Combine(root, ContentLibrary.ScenesFolder, "boot.yaml"), "objects: []\n");
        if (table is not null)
        {
            File.WriteAllText(Path.Combine(root, TextTable.FileName), table);
        }
        return ContentLibrary.Load(root, ComponentRegistry.WithEngineComponents());
    }
}
