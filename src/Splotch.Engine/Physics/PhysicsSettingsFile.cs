/*
 * Fills a fresh PhysicsSettings from an optional YAML document. Load hands the parsed root to
 * Read, which switches on the top-level keys and leaves the values to small readers. Those readers
 * return null for malformed input, and their callers turn that null into an error placed at the
 * offending node. A mistake costs just the entry it sits in, so one load can report several
 * mistakes and still apply the valid rest.
 */
using System.Globalization;
using System.Numerics;
using Splotch.Engine.Content;
using YamlDotNet.RepresentationModel;

namespace Splotch.Engine.Physics;

/// <summary>
/// Reads content/settings/physics.yaml into <see cref="PhysicsSettings"/>:
/// <c>gravity: [x, y]</c> and <c>ignore:</c>, the layer pairs that do not collide (every other
/// pair does). Without the file the defaults stand. Errors are reported with file and line.
/// </summary>
public static class PhysicsSettingsFile
{
    public const string Folder = "settings";
    public const string FileName = "physics.yaml";

    private const string GravityKey = "gravity";
    private const string IgnoreKey = "ignore";

    /// <summary>The settings of the content folder; the defaults where the file or a key is missing.</summary>
    public static PhysicsSettings Load(ContentFiles files)
    {
        var settings = new PhysicsSettings();
        var path = Path.Combine(files.Root, Folder, FileName);
        // A null from ReadYaml ends the same way as a missing file: the settings are returned
        // untouched.
        if (File.Exists(path) && files.ReadYaml(path) is { } root)
        {
            Read(files.RelativeName(path), root, settings, files.Report);
        }
        return settings;
    }

    /// <summary>Applies a parsed settings document to <paramref name="settings"/>, reporting mistakes to <paramref name="report"/>.</summary>
    private static void Read(string file, YamlNode root, PhysicsSettings settings, Action<ContentError> report)
    {
        if (root is not YamlMappingNode mapping)
        {
            Error(report, file, root, "expected a mapping with 'gravity: [x, y]' and 'ignore:' (a list of layer pairs)");
            return;
        }
        foreach (var (keyNode, value) in mapping.Children)
        {
            // A key that is not a scalar, such as a list, becomes null here and so lands in the
            // default branch as an unknown key.
            var key = (keyNode as YamlScalarNode)?.Value;
            switch (key)
            {
                case GravityKey:
                    if (ReadVector(value) is { } gravity)
                    {
                        settings.Gravity = gravity;
                    }
                    else
                    {
                        Error(report, file, value, "gravity: expected [x, y] in units per second squared");
                    }
                    break;
                case IgnoreKey:
                    ReadIgnoredPairs(report, file, value, settings);
                    break;
                default:
                    Error(report, file, keyNode, $"unknown key '{key}'; expected 'gravity' or 'ignore'");
                    break;
            }
        }
    }

    private static void ReadIgnoredPairs(Action<ContentError> report, string file, YamlNode node, PhysicsSettings settings)
    {
        if (node is not YamlSequenceNode list)
        {
            Error(report, file, node, "ignore: expected a list of layer pairs such as [8, 9]");
            return;
        }
        var seen = new HashSet<(int, int)>();
        foreach (var entry in list.Children)
        {
            if (entry is not YamlSequenceNode { Children.Count: 2 } pair || ReadLayer(pair.Children[0]) is not int a || ReadLayer(pair.Children[1]) is not int b)
            {
                Error(report, file, entry, $"ignore: expected a pair of layers [a, b], each a whole number 0 … {PhysicsSettings.LayerCount - 1}");
                continue;
            }
            // The pair is stored smaller layer first, so [9, 8] after [8, 9] gives (8, 9) again
            // and is reported as a repeat. The first listing stays in force.
            if (!seen.Add((Math.Min(a, b), Math.Max(a, b))))
            {
                Error(report, file, entry, $"ignore: the pair [{a}, {b}] is listed twice");
                continue;
            }
            // One call is enough, since SetCollides clears both directions. A pair of equal layers
            // is accepted: [3, 3] stops layer 3 from colliding with itself.
            settings.SetCollides(a, b, false);
        }
    }

    /// <summary>
    /// Null stands for anything but a whole number from 0 to 31: "8.5", "-1" and "32" all fail. The
    /// range matters because SetCollides uses the value as an array index and a shift count.
    /// </summary>
    private static int? ReadLayer(YamlNode node) =>
        node is YamlScalarNode { Value: { } text } && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var layer)
        && layer is >= 0 and < PhysicsSettings.LayerCount
            ? layer
            : null;

    private static Vector2? ReadVector(YamlNode node) =>
        node is YamlSequenceNode { Children.Count: 2 } list && ReadNumber(list.Children[0]) is float x && ReadNumber(list.Children[1]) is float y
            ? new Vector2(x, y)
            : null;

    /// <summary>
    /// The finite check is needed because float parsing accepts "NaN" and "Infinity", and such a
    /// gravity would spread to the bodies it acts on. The invariant culture keeps the decimal point
    /// independent of the machine's locale.
    /// </summary>
    private static float? ReadNumber(YamlNode node) =>
        node is YamlScalarNode { Value: { } text } && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && float.IsFinite(value)
            ? value
            : null;

    private static void Error(Action<ContentError> report, string file, YamlNode node, string message) =>
        report(new ContentError(file, (int)node.Start.Line, null, message));
}
