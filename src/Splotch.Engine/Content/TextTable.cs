using System.Text.RegularExpressions;
using Splotch.Engine.Runtime;
using YamlDotNet.RepresentationModel;

namespace Splotch.Engine.Content;

/// <summary>
/// Every text a player sees, by key, in English and Russian (content/texts.yaml). Russian is shown
/// when the system language is Russian, English in every other case. Each entry must have both
/// texts, with the same placeholders ("{0}") in each.
/// </summary>
public sealed partial class TextTable
{
    public const string FileName = "texts.yaml";
    public const string EnglishColumn = "en";
    public const string RussianColumn = "ru";

    private readonly Dictionary<string, (string English, string Russian)> _texts;

    private TextTable(Dictionary<string, (string English, string Russian)> texts, string file)
    {
        _texts = texts;
        File = file;
    }

    /// <summary>The table file as error messages name it.</summary>
    public string File { get; }

    public IReadOnlyCollection<string> Keys => _texts.Keys;

    public bool Contains(string key) => _texts.ContainsKey(key);

    /// <summary>A table built in code: key → (English, Russian); content built in code starts with an empty one.</summary>
    public static TextTable Of(IReadOnlyDictionary<string, (string English, string Russian)> texts) =>
        new(new Dictionary<string, (string, string)>(texts, StringComparer.Ordinal), "content/" + FileName);

    /// <summary>The text in the column for <paramref name="language"/>; an unknown key reads as itself, which the content check rules out.</summary>
    public string Get(string key, SystemLanguage language) =>
        _texts.TryGetValue(key, out var text) ? (language == SystemLanguage.Russian ? text.Russian : text.English) : key;

    /// <summary>The error for a key used in content or code that the table lacks; null when it has it.</summary>
    public ContentError? CheckUsed(string key, string file, int line, string? path, string usedAs) =>
        _texts.ContainsKey(key)
            ? null
            : new ContentError(file, line, path, $"{usedAs}: no text '{key}' in {File} (add it there with its en: and ru: texts)");

    /// <summary>Reads content/texts.yaml; a missing file is an empty table, so every key used is reported.</summary>
    internal static TextTable Load(ContentFiles content)
    {
        var path = Path.Combine(content.Root, FileName);
        var file = content.RelativeName(path);
        var texts = new Dictionary<string, (string, string)>(StringComparer.Ordinal);
        if (!System.IO.File.Exists(path) || content.ReadYaml(path) is not { } root)
        {
            return new TextTable(texts, file);
        }
        if (root is not YamlMappingNode entries)
        {
            content.Report(new ContentError(file, (int)root.Start.Line, null, "expected a mapping of text keys to { en: …, ru: … }"));
            return new TextTable(texts, file);
        }
        foreach (var (keyNode, valueNode) in entries.Children)
        {
            var key = (keyNode as YamlScalarNode)?.Value ?? string.Empty;
            if (!KeyPattern().IsMatch(key))
            {
                Error(content, file, keyNode, null, $"'{key}' is not a text key: lower-case words joined by dots, such as menu.play");
                continue;
            }
            if (ReadEntry(content, file, key, valueNode) is { } entry)
            {
                texts[key] = entry;
            }
        }
        return new TextTable(texts, file);
    }

    private static (string English, string Russian)? ReadEntry(ContentFiles content, string file, string key, YamlNode node)
    {
        if (node is not YamlMappingNode columns)
        {
            Error(content, file, node, key, "expected { en: …, ru: … }");
            return null;
        }
        string? english = null;
        string? russian = null;
        var valid = true;
        foreach (var (columnNode, textNode) in columns.Children)
        {
            var column = (columnNode as YamlScalarNode)?.Value ?? string.Empty;
            if (column is not (EnglishColumn or RussianColumn))
            {
                Error(content, file, columnNode, key, $"unknown language '{column}' (the table holds {EnglishColumn} and {RussianColumn})");
                valid = false;
                continue;
            }
            if (textNode is not YamlScalarNode { Value: { } text } || string.IsNullOrWhiteSpace(text))
            {
                Error(content, file, textNode, key, $"the '{column}' text is empty");
                valid = false;
                continue;
            }
            if (column == EnglishColumn)
            {
                english = text;
            }
            else
            {
                russian = text;
            }
        }
        if (english is null && valid)
        {
            Error(content, file, node, key, $"missing its English text ('{EnglishColumn}:')");
        }
        if (russian is null && valid)
        {
            Error(content, file, node, key, $"missing its Russian text ('{RussianColumn}:')");
        }
        if (english is null || russian is null || !valid)
        {
            return null;
        }
        if (!Placeholders(english).SetEquals(Placeholders(russian)))
        {
            Error(content, file, node, key, "the en: and ru: texts must have the same placeholders ({0}, {1} …)");
            return null;
        }
        return (english, russian);
    }

    private static HashSet<string> Placeholders(string text) => [.. PlaceholderPattern().Matches(text).Select(match => match.Value)];

    private static void Error(ContentFiles content, string file, YamlNode node, string? key, string message) =>
        content.Report(new ContentError(file, (int)node.Start.Line, key, message));

    [GeneratedRegex(@"^[a-z0-9_]+(\.[a-z0-9_]+)*$")]
    private static partial Regex KeyPattern();

    [GeneratedRegex(@"\{\d+\}")]
    private static partial Regex PlaceholderPattern();
}
