/*
 * Turns the services settings YAML into typed ad and analytics settings, or into a list of located
 * errors. Load and Read share one path: Read finds the file, parses it and hands the root node to
 * a SettingsReader, whose methods go down the tree and return null for a part they could not
 * build. A null means the mistake has already been reported, so callers pass it up without a
 * second message, and reading goes on with sibling parts so that one run shows many mistakes. Load
 * throws the collected errors, while Read leaves them with the caller's ContentFiles, which lets a
 * lint pass use the same code.
 */
using Splotch.Engine.Content;
using Splotch.Engine.Rendering;
using YamlDotNet.RepresentationModel;

namespace Splotch.Engine.Services;

/// <summary>
/// The outside services' configuration (content/settings/services.yaml): the ad account, the house
/// ads the local ad SDK shows, and analytics. The ids and the key belong to the game's accounts, so
/// none of these classes prints them and no error message quotes them.
/// </summary>
public sealed class ServicesSettings
{
    public const string Folder = "settings";
    public const string FileName = "services.yaml";

    public required AdSettings Ads { get; init; }

    public required AnalyticsSettings Analytics { get; init; }

    /// <summary>Reads content/settings/services.yaml; throws <see cref="ContentException"/> naming file and line of every error.</summary>
    public static ServicesSettings Load(ContentLibrary content)
    {
        var errors = new List<ContentError>();
        var settings = Read(new ContentFiles(content.Root, errors.Add), content.Texts);
        // Both tests matter. A house ad label missing from the texts table is reported straight to
        // the list and does not raise the reader's ErrorCount, so settings can come back non-null
        // while the list holds an error.
        return settings is not null && errors.Count == 0 ? settings : throw new ContentException(errors);
    }

    /// <summary>Reads the settings file of a content folder, whose texts are keys of <paramref name="texts"/>; null when it has errors, each of them reported to <paramref name="files"/>.</summary>
    public static ServicesSettings? Read(ContentFiles files, TextTable texts)
    {
        var path = Path.Combine(files.Root, Folder, FileName);
        var file = files.RelativeName(path);
        if (!File.Exists(path))
        {
            files.Report(new ContentError(file, 0, null, "missing: it holds the ad account ('ads:') and the analytics settings ('analytics:')"));
            return null;
        }
        if (files.ReadYaml(path) is not { } root)
        {
            return null;
        }
        var reader = new SettingsReader(files, file, texts);
        var settings = reader.ReadRoot(root);
        // ReadRoot can build a complete object in spite of a mistake: with one unknown key beside
        // all the required ones, ErrorCount is 1 and the settings are dropped here.
        return reader.ErrorCount == 0 ? settings : null;
    }
}

/// <summary>The ad network account: application id and the two ad units, plus the house ads of the local SDK.</summary>
public sealed class AdSettings
{
    /// <summary>
    /// HouseAdsSdk.Initialize compares its argument with this id, and no ad loads unless they are
    /// equal.
    /// </summary>
    public required string ApplicationId { get; init; }

    /// <summary>
    /// A load request must name the unit of its own format: the house ads SDK fails an interstitial
    /// that asks for the rewarded unit, and the reverse.
    /// </summary>
    public required string InterstitialUnitId { get; init; }

    public required string RewardedUnitId { get; init; }

    /// <summary>What the local SDK shows, in turn; never empty.</summary>
    public required IReadOnlyList<HouseAdCreative> HouseAds { get; init; }
}

/// <summary>The analytics account key and whether events also go to the events file.</summary>
public sealed class AnalyticsSettings
{
    public required string Key { get; init; }

    /// <summary>
    /// Only half of the decision: LocalServices.Install also needs its analyticsToFile argument to
    /// be true before events go to the file.
    /// </summary>
    public required bool WriteEventsFile { get; init; }
}

/// <summary>One house ad: the keys of its title and line of text in the texts table, and an accent colour.</summary>
public sealed class HouseAdCreative
{
    public required string TitleKey { get; init; }

    public required string TextKey { get; init; }

    public required Color Accent { get; init; }
}

/// <summary>Walks the YAML of the settings file, reporting each mistake with its line.</summary>
internal sealed class SettingsReader(ContentFiles files, string file, TextTable texts)
{
    /// <summary>
    /// These arrays are both the keys CheckKeys accepts and the list its message prints, so a new
    /// setting must be added here as well as read below, or files that use it are rejected.
    /// </summary>
    private static readonly string[] RootKeys = ["ads", "analytics"];
    private static readonly string[] AdKeys = ["application_id", "interstitial_unit_id", "rewarded_unit_id", "house_ads"];
    private static readonly string[] AnalyticsKeys = ["key", "write_events_file"];
    private static readonly string[] HouseAdKeys = ["title", "text", "accent"];

    /// <summary>
    /// Counts what goes through Error. Missing texts are passed directly to the ContentFiles and
    /// are not included.
    /// </summary>
    public int ErrorCount { get; private set; }

    public ServicesSettings? ReadRoot(YamlNode root)
    {
        var mapping = Mapping(root, null, "a mapping with 'ads:' and 'analytics:'");
        if (mapping is null)
        {
            return null;
        }
        CheckKeys(mapping, null, RootKeys);
        // Both sections are read before either is tested for null, so a mistake under 'ads:' does
        // not hide those under 'analytics:'.
        var ads = Child(mapping, null, "ads") is { } adsNode ? ReadAds(adsNode) : null;
        var analytics = Child(mapping, null, "analytics") is { } analyticsNode ? ReadAnalytics(analyticsNode) : null;
        return ads is null || analytics is null ? null : new ServicesSettings { Ads = ads, Analytics = analytics };
    }

    private AdSettings? ReadAds(YamlNode node)
    {
        const string path = "ads";
        var mapping = Mapping(node, path, "a mapping with the application id, the two ad unit ids and 'house_ads:'");
        if (mapping is null)
        {
            return null;
        }
        CheckKeys(mapping, path, AdKeys);
        // All four values are read before the null test, so two bad ids give two messages in one
        // run.
        var applicationId = Id(mapping, path, "application_id");
        var interstitialUnitId = Id(mapping, path, "interstitial_unit_id");
        var rewardedUnitId = Id(mapping, path, "rewarded_unit_id");
        var houseAds = Child(mapping, path, "house_ads") is { } houseAdsNode ? ReadHouseAds(houseAdsNode) : null;
        if (applicationId is null || interstitialUnitId is null || rewardedUnitId is null || houseAds is null)
        {
            return null;
        }
        return new AdSettings { ApplicationId = applicationId, InterstitialUnitId = interstitialUnitId, RewardedUnitId = rewardedUnitId, HouseAds = houseAds };
    }

    private List<HouseAdCreative>? ReadHouseAds(YamlNode node)
    {
        const string path = "ads/house_ads";
        // An empty list is refused here because the HouseAdsSdk constructor throws when it has no
        // house ad to show.
        if (node is not YamlSequenceNode { Children.Count: > 0 } list)
        {
            Error(node, path, "expected a list of at least one house ad (title, text, accent)");
            return null;
        }
        // The labels are not written in the settings file, so a missing one is reported at the
        // line where the list starts. Reading then continues with the entries.
        foreach (var label in HouseAdLabels.Keys)
        {
            if (texts.CheckUsed(label, file, (int)node.Start.Line, path, "the house ad cards' labels") is { } missing)
            {
                files.Report(missing);
            }
        }
        var creatives = new List<HouseAdCreative>();
        for (var i = 0; i < list.Children.Count; i++)
        {
            // Entries are numbered from 1 in messages: the second is "ads/house_ads/2".
            var entryPath = $"{path}/{i + 1}";
            var entry = Mapping(list.Children[i], entryPath, "a house ad: 'title:', 'text:' and 'accent:'");
            if (entry is null)
            {
                continue;
            }
            CheckKeys(entry, entryPath, HouseAdKeys);
            var title = Child(entry, entryPath, "title") is { } titleNode ? TextKey(titleNode, entryPath + "/title") : null;
            var text = Child(entry, entryPath, "text") is { } textNode ? TextKey(textNode, entryPath + "/text") : null;
            var accent = Child(entry, entryPath, "accent") is { } accentNode ? Colour(accentNode, entryPath + "/accent") : null;
            if (title is not null && text is not null && accent is Color colour)
            {
                creatives.Add(new HouseAdCreative { TitleKey = title, TextKey = text, Accent = colour });
            }
        }
        // One bad entry rejects the list: of three entries with one faulty, two creatives remain,
        // 2 is not 3, and the result is null.
        return creatives.Count == list.Children.Count ? creatives : null;
    }

    private AnalyticsSettings? ReadAnalytics(YamlNode node)
    {
        const string path = "analytics";
        var mapping = Mapping(node, path, "a mapping with 'key:' and 'write_events_file:'");
        if (mapping is null)
        {
            return null;
        }
        CheckKeys(mapping, path, AnalyticsKeys);
        var key = Id(mapping, path, "key");
        var writeEventsFile = Child(mapping, path, "write_events_file") is { } flagNode ? Flag(flagNode, path + "/write_events_file") : null;
        return key is null || writeEventsFile is not bool write ? null : new AnalyticsSettings { Key = key, WriteEventsFile = write };
    }

    /// <summary>An account id or key: one word of text. Its value never appears in a message.</summary>
    private string? Id(YamlMappingNode mapping, string path, string key)
    {
        if (Child(mapping, path, key) is not { } node)
        {
            return null;
        }
        // A scalar's value is text whatever it looks like, so an unquoted 123 passes as "123",
        // while an empty value, a list or "a b" is refused.
        if (node is not YamlScalarNode { Value: { Length: > 0 } value } || value.Any(char.IsWhiteSpace))
        {
            Error(node, path + "/" + key, "expected an id: one word of text without spaces");
            return null;
        }
        return value;
    }

    /// <summary>A key of the texts table, which must hold it.</summary>
    private string? TextKey(YamlNode node, string path)
    {
        if (node is not YamlScalarNode { Value: { Length: > 0 } key })
        {
            Error(node, path, "expected the key of a text in the texts table, such as ads.house.levels.title");
            return null;
        }
        // This report bypasses ErrorCount, but the null drops the house ad, which makes the list
        // and then the whole settings null.
        if (texts.CheckUsed(key, file, (int)node.Start.Line, path, "house ad") is { } missing)
        {
            files.Report(missing);
            return null;
        }
        return key;
    }

    private Color? Colour(YamlNode node, string path)
    {
        if (node is YamlScalarNode { Value: { } text } && Color.TryParseHex(text, out var colour))
        {
            return colour;
        }
        Error(node, path, "expected a colour \"#RRGGBB\" or \"#RRGGBBAA\"");
        return null;
    }

    /// <summary>
    /// Exact, lower-case match: "True" and "yes" are errors. Null means unreadable, which keeps a
    /// mistake apart from a plain false.
    /// </summary>
    private bool? Flag(YamlNode node, string path)
    {
        if (node is YamlScalarNode { Value: "true" or "false" } scalar)
        {
            return scalar.Value == "true";
        }
        Error(node, path, "expected true or false");
        return null;
    }

    private YamlMappingNode? Mapping(YamlNode node, string? path, string expected)
    {
        if (node is YamlMappingNode mapping)
        {
            return mapping;
        }
        Error(node, path, "expected " + expected);
        return null;
    }

    /// <summary>
    /// For required keys only, since absence is reported as an error, at the line where the
    /// enclosing mapping starts. The lookup works with a new node because scalar nodes compare by
    /// value.
    /// </summary>
    private YamlNode? Child(YamlMappingNode mapping, string? path, string key)
    {
        if (mapping.Children.TryGetValue(new YamlScalarNode(key), out var child))
        {
            return child;
        }
        Error(mapping, path, $"missing '{key}:'");
        return null;
    }

    private void CheckKeys(YamlMappingNode mapping, string? path, string[] known)
    {
        foreach (var keyNode in mapping.Children.Keys)
        {
            // A key that is not a scalar counts as the empty string, which no list holds, so it is
            // reported as unknown.
            var key = (keyNode as YamlScalarNode)?.Value ?? string.Empty;
            if (!known.Contains(key))
            {
                Error(keyNode, path, $"unknown key '{key}' (expected {string.Join(", ", known)})");
            }
        }
    }

    /// <summary>
    /// Raises the count together with the report, which is what makes Read return null afterwards.
    /// </summary>
    private void Error(YamlNode node, string? path, string message)
    {
        ErrorCount++;
        files.Report(new ContentError(file, (int)node.Start.Line, path, message));
    }
}
