/*
 * Checks that YAML built from stored parse events is the same as YAML parsed from text, and that
 * the store is dropped when it is stale or damaged. The private Describe turns each file's node
 * tree into text, so two loads can be compared as strings. It makes a new ContentFiles each time,
 * so only the cache file carries anything from one load to the next. The order within a load is
 * ParseAhead, FinishCaching, then ReadYaml.
 */
using System.Text;
using Splotch.Engine.Content;
using Splotch.Engine.Tests.Audio;
using Splotch.Engine.Tests.Storage;
using YamlDotNet.RepresentationModel;

namespace Splotch.Engine.Tests.Content;

public class ParsedYamlCacheTests
{
    private const string Scene = "objects:\n  - name: a\n    position: [1, 2]\n    tag: \"quoted\"\n";

    [Fact]
    public void The_shipped_content_built_from_stored_events_has_every_value_and_position_the_text_gave()
    {
        var root = AudioTestFiles.ShippedContentRoot();
        var paths = Directory.EnumerateFiles(root, "*.yaml", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToList();
        using var cacheFolder = new TempFolder();
        var cache = new ParsedYamlCache(cacheFolder.Path);

        // Three loads of the same list: without a cache, with an empty cache that gets filled, and
        // from what the second load stored.
        var parsed = Describe(root, paths, cache: null);
        var stored = Describe(root, paths, cache);
        var replayed = Describe(root, paths, cache);

        Assert.True(File.Exists(cache.Path));
        Assert.Equal(parsed, stored);
        Assert.Equal(parsed, replayed);
    }

    [Fact]
    public void A_file_is_taken_from_the_store_while_its_size_and_time_written_are_unchanged_and_parsed_again_when_either_changes()
    {
        var root = ContentFolder.Write(("scenes/main.yaml", Scene));
        var path = Path.Combine(root, "scenes", "main.yaml");
        using var cacheFolder = new TempFolder();
        var cache = new ParsedYamlCache(cacheFolder.Path);
        var written = File.GetLastWriteTimeUtc(path);
        // Describe writes a scalar as "S " and its value. No other scalar in Scene starts with a
        // or b, so the short text is enough to tell the versions apart.
        Assert.Contains("S a", Describe(root, [path], cache));

        // The new name is as long as the old one and the time is put back, so size and time both
        // match the store. The old value must still come out, which proves that the text was not
        // read again.
        File.WriteAllText(path, Scene.Replace("name: a", "name: b"));
        File.SetLastWriteTimeUtc(path, written);
        Assert.Contains("S a", Describe(root, [path], cache));

        File.SetLastWriteTimeUtc(path, written.AddSeconds(1));
        Assert.Contains("S b", Describe(root, [path], cache));
        // The load before stored the new version; this one must get it from there.
        Assert.Contains("S b", Describe(root, [path], cache));
    }

    /// <summary>
    /// Each entry takes the stored bytes and returns a damaged version. XOR with a value other than
    /// zero changes the byte whatever it was, and it works on a copy so the input stays as it is.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damages => new()
    {
        { "cut short", bytes => bytes[..(bytes.Length / 2)] },
        { "one byte changed in the middle", bytes => { var copy = (byte[])bytes.Clone(); copy[copy.Length / 2] ^= 0x5a; return copy; } },
        { "empty", _ => [] },
        { "another program's file", _ => Encoding.UTF8.GetBytes("not the stored events of anything") },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void Damaged_stored_events_are_never_used_and_the_next_load_stores_them_again(string why, Func<byte[], byte[]> damage)
    {
        var root = ContentFolder.Write(("scenes/main.yaml", Scene), ("templates/block.yaml", "object:\n  name: block\n"));
        var paths = Directory.EnumerateFiles(root, "*.yaml", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToList();
        using var cacheFolder = new TempFolder();
        var cache = new ParsedYamlCache(cacheFolder.Path);
        var parsed = Describe(root, paths, cache: null);
        // Fills the store, so that there is something to damage.
        Describe(root, paths, cache);

        File.WriteAllBytes(cache.Path, damage(File.ReadAllBytes(cache.Path)));

        // The first load meets the damaged store and must fall back to the text; the second meets
        // whatever the first left behind.
        Assert.True(parsed == Describe(root, paths, cache), why);
        Assert.True(parsed == Describe(root, paths, cache), why);
        Assert.True(File.Exists(cache.Path), why);
    }

    [Fact]
    public void A_file_with_a_yaml_error_is_reported_on_every_load_and_nothing_is_stored()
    {
        var root = ContentFolder.Write(("scenes/main.yaml", "objects:\n  - name: [a\n    tag: x\n"), ("templates/block.yaml", "object:\n  name: block\n"));
        // Ordinal order puts scenes/main.yaml, the broken file, at index 0 and
        // templates/block.yaml at index 1.
        var paths = Directory.EnumerateFiles(root, "*.yaml", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToList();
        using var cacheFolder = new TempFolder();
        var cache = new ParsedYamlCache(cacheFolder.Path);

        // The second round shows that the error is found again and not hidden by a store from the
        // first.
        for (var load = 0; load < 2; load++)
        {
            var errors = new List<ContentError>();
            var files = new ContentFiles(root, errors.Add);
            files.ParseAhead(paths, cache);
            files.FinishCaching();
            Assert.NotNull(files.ReadYaml(paths[1]));
            Assert.Null(files.ReadYaml(paths[0]));
            // Exactly one error, although the broken file was both parsed ahead and read: it must
            // not be reported twice.
            var error = Assert.Single(errors);
            Assert.Equal(("content/scenes/main.yaml", 2), (error.File, error.Line));
        }
        // One broken file keeps the whole store from being written, even though the other file
        // parsed well.
        Assert.False(File.Exists(cache.Path));
    }

    /// <summary>Every node of every file, with its value, style, anchor, tag and where it starts and ends.</summary>
    private static string Describe(string root, IReadOnlyList<string> paths, ParsedYamlCache? cache)
    {
        var errors = new List<ContentError>();
        var files = new ContentFiles(root, errors.Add);
        files.ParseAhead(paths, cache);
        files.FinishCaching();
        var text = new StringBuilder();
        foreach (var path in paths)
        {
            text.AppendLine(files.RelativeName(path));
            Describe(files.ReadYaml(path), text);
        }
        // Without this check, two loads that failed in the same way would compare as equal.
        Assert.Empty(errors);
        return text.ToString();
    }

    private static void Describe(YamlNode? node, StringBuilder text)
    {
        switch (node)
        {
            case null:
                text.AppendLine("none");
                return;
            case YamlScalarNode scalar:
                // The style tells a quoted scalar from a plain one with the same value.
                text.Append("S ").Append(scalar.Value).Append(' ').Append(scalar.Style);
                break;
            case YamlMappingNode mapping:
                text.Append("M ").Append(mapping.Style);
                break;
            case YamlSequenceNode sequence:
                text.Append("Q ").Append(sequence.Style);
                break;
            default:
                text.Append(node.NodeType);
                break;
        }
        // Start and end positions are compared too, because error messages take their line numbers
        // from the nodes.
        text.Append(' ').Append(node.Anchor).Append(' ').Append(node.Tag).Append(' ').Append(node.Start).Append(' ').Append(node.End).AppendLine();
        // Children follow their parent in document order, each key before its value, so a changed
        // order also shows as a difference.
        if (node is YamlMappingNode map)
        {
            foreach (var (key, value) in map.Children)
            {
                Describe(key, text);
                Describe(value, text);
            }
        }
        else if (node is YamlSequenceNode list)
        {
            foreach (var item in list.Children)
            {
                Describe(item, text);
            }
        }
    }
}
