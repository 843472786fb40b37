using System.Buffers;
using YamlDotNet.RepresentationModel;

namespace Splotch.Engine.Content;

/// <summary>
/// Names in content become file names (scenes, templates, sprites, clips): they must be plain names,
/// so no entry can reach outside the content folder or into a sub-folder it was not meant to.
/// </summary>
public static class ContentNames
{
    public const string PlainRule = "letters, digits, '_' and '-' only";

    private static readonly SearchValues<char> PlainCharacters =
        SearchValues.Create("abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789_-");

    public static bool IsPlain(string name) => name.Length > 0 && !name.AsSpan().ContainsAnyExcept(PlainCharacters);

    /// <summary>Reports every top-level key of a content file other than the one it holds: a misspelt key would otherwise be dropped without a word.</summary>
    internal static void ReportUnknownKeys(YamlMappingNode file, string onlyKey, ContentFileContext context)
    {
        foreach (var (key, _) in file.Children)
        {
            if (key is not YamlScalarNode scalar || scalar.Value != onlyKey)
            {
                context.Error(key, null, $"unknown key '{key}': this file holds only '{onlyKey}:'");
            }
        }
    }
}
