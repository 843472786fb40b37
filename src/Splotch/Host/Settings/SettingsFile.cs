/*
 * Turns a GameSettings into YAML text and back, and keeps that text on disk. Load reads the text
 * and hands it to Parse, which either returns a complete settings object or throws
 * SettingsFormatException; Load then answers with fresh defaults, so a half-read object does not
 * reach the caller. Save runs the other way: Format builds the text, WriteTemp puts it beside the
 * target, and a rename swaps it in. Format and Parse must agree on key names and spellings,
 * because a top-level key Parse does not know makes the next load set the whole file aside.
 */
using System.Globalization;
using System.Text;
using Raylib_cs;
using Splotch.Host.Input;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Splotch.Host.Settings;

/// <summary>
/// Reads and writes the settings file, $XDG_CONFIG_HOME/splotch/settings.yaml (or
/// ~/.config/splotch/settings.yaml). A write goes to a temporary file that is then renamed over
/// the old one, so a crash mid-write leaves the old file whole. A file that cannot be read as our
/// settings is reported in one line, moved aside (never deleted) and replaced by the defaults.
/// </summary>
public static class SettingsFile
{
    public const string AppName = "splotch";
    public const string FileName = "settings.yaml";
    public const string TempSuffix = ".tmp";

    /// <summary>The first key of every settings file we write: a file without it is someone else's.</summary>
    public const string FormatKey = "splotch_settings";
    /// <summary>
    /// Compared for an exact match, so raising it makes Parse refuse files written with the old
    /// number, and Load then moves them aside.
    /// </summary>
    public const int FormatVersion = 1;

    /// <summary>The settings file for this user's environment.</summary>
    public static string DefaultPath() =>
        PathFor(Environment.GetEnvironmentVariable("XDG_CONFIG_HOME"), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>The XDG rule: a relative or empty XDG_CONFIG_HOME counts as unset.</summary>
    public static string PathFor(string? xdgConfigHome, string userHome)
    {
        // With a user home of /home/u, a value of "cfg" is relative and gives /home/u/.config,
        // while "/cfg" is used as it stands.
        var configHome = !string.IsNullOrEmpty(xdgConfigHome) && Path.IsPathRooted(xdgConfigHome)
            ? xdgConfigHome
            : Path.Combine(userHome, ".config");
        return Path.Combine(configHome, AppName, FileName);
    }

    /// <summary>The settings in the file; the defaults when there is none, or when it is damaged (then <paramref name="report"/> hears one line).</summary>
    public static GameSettings Load(string path, Action<string> report)
    {
        string text;
        try
        {
            // A missing file is the normal first launch, so it yields the defaults without a
            // report.
            if (!File.Exists(path))
            {
                return new GameSettings();
            }
            text = File.ReadAllText(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // A file that could not be opened stays where it is: its content was not seen, so
            // nothing shows that it is damaged.
            report($"settings: cannot read '{path}' ({exception.Message}); using the defaults");
            return new GameSettings();
        }
        try
        {
            return Parse(text);
        }
        catch (SettingsFormatException problem)
        {
            // MoveAside runs while this message is being built, so the file has already been
            // renamed, or the failure put into words, by the time the report is heard.
            report($"settings: '{path}' {problem.Message}; {MoveAside(path)}, using the defaults");
            return new GameSettings();
        }
    }

    /// <summary>Writes the settings: a temporary file, flushed to disk, then renamed over the real one.</summary>
    public static void Save(string path, GameSettings settings)
    {
        // If writing fails, the exception leaves here before the rename and the previous settings
        // file is still in place. IO errors go to the caller.
        var temp = WriteTemp(path, settings);
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>The first half of <see cref="Save"/>: the new settings in the temporary file beside the real one, which is not touched.</summary>
    public static string WriteTemp(string path, GameSettings settings)
    {
        // The full path is taken first so that a bare file name gives the current folder instead
        // of an empty string, which CreateDirectory would refuse.
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is not null)
        {
            Directory.CreateDirectory(folder);
        }
        // The suffix is added to the whole path, which keeps the temporary file in the target's
        // folder, so the rename need not copy between disks.
        var temp = path + TempSuffix;
        // Create mode truncates a temporary file left by an interrupted save. The block closes the
        // stream before the path is returned, so the rename does not meet an open file.
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            var bytes = Encoding.UTF8.GetBytes(Format(settings));
            stream.Write(bytes);
            // Flushed through to the disk before the rename; otherwise a power cut could leave the
            // new name pointing at content that was not yet written.
            stream.Flush(flushToDisk: true);
        }
        return temp;
    }

    /// <summary>
    /// Builds the text Parse reads back. Values are not checked here, so they must already lie
    /// within Parse's limits: a volume above 1 would be written and then refused at the next load.
    /// Numbers use the invariant culture because a decimal comma, as in 0,5, would not parse.
    /// </summary>
    public static string Format(GameSettings settings)
    {
        var text = new StringBuilder();
        var invariant = CultureInfo.InvariantCulture;
        text.AppendLine("# Splotch settings, written by the game. Delete this file to go back to the defaults.");
        text.AppendLine(invariant, $"{FormatKey}: {FormatVersion}");
        // Rounds to at most two decimals and drops trailing zeros: 0.456 becomes 0.46, 0.50
        // becomes 0.5 and 1 stays 1.
        text.AppendLine(invariant, $"music_volume: {settings.MusicVolume.ToString("0.##", invariant)}");
        text.AppendLine(invariant, $"sound_volume: {settings.EffectsVolume.ToString("0.##", invariant)}");
        text.AppendLine(invariant, $"fullscreen: {Bool(settings.Fullscreen)}");
        text.Append(invariant, $"window: {{ width: {settings.WindowWidth}, height: {settings.WindowHeight}");
        // The position is written only when both halves are known; without the keys, ReadWindow
        // leaves both null again.
        if (settings.WindowX is int x && settings.WindowY is int y)
        {
            text.Append(invariant, $", x: {x}, y: {y}");
        }
        text.AppendLine(" }");
        text.AppendLine(invariant, $"vsync: {Bool(settings.VSync)}");
        text.AppendLine(invariant, $"on_screen_controls: {Word(settings.OnScreenControls)}");
        text.AppendLine(invariant, $"language: {Word(settings.Language)}");
        text.AppendLine(invariant, $"ghost: {Bool(settings.Ghost)}");
        text.AppendLine(invariant, $"camera_shake: {Bool(settings.CameraShake)}");
        text.AppendLine(invariant, $"assist: {{ coyote_time: {Bool(settings.CoyoteTime)}, jump_buffer: {Bool(settings.JumpBuffer)}, slow_game: {Bool(settings.SlowGame)} }}");
        text.AppendLine("bindings:");
        foreach (var action in KeyBindings.Actions)
        {
            var binding = settings.Bindings[action];
            // Keys and buttons are written as their enum names, which ReadBindings turns back with
            // Enum.TryParse.
            text.AppendLine(invariant, $"  {ActionKey(action)}: {{ primary: {binding.Primary}, secondary: {binding.Secondary}, pad: {binding.Pad} }}");
        }
        return text.ToString();
    }

    /// <summary>
    /// Starts from the defaults and overwrites what the text names, so an absent key keeps its
    /// default and the order of keys does not matter. A text holding just the format key and its
    /// version gives plain defaults.
    /// </summary>
    public static GameSettings Parse(string text)
    {
        var stream = new YamlStream();
        try
        {
            stream.Load(new StringReader(text));
        }
        catch (YamlException exception)
        {
            // Rethrown as the format exception so that Load handles broken YAML and unsuitable
            // values in the same catch.
            throw new SettingsFormatException($"is not valid YAML at line {exception.Start.Line} ({exception.Message})");
        }
        // An empty file holds no documents, so the count is tested before the first one is
        // indexed.
        if (stream.Documents.Count != 1 || stream.Documents[0].RootNode is not YamlMappingNode root)
        {
            throw new SettingsFormatException("is not a mapping of settings");
        }
        // Checked before the loop, so a foreign file is refused as foreign and not for its first
        // unknown key. A missing key reads as null and fails the same comparison as a wrong
        // version.
        if (Scalar(root, FormatKey) != FormatVersion.ToString(CultureInfo.InvariantCulture))
        {
            throw new SettingsFormatException($"is not a Splotch settings file (no '{FormatKey}: {FormatVersion}')");
        }
        var settings = new GameSettings();
        foreach (var (keyNode, value) in root.Children)
        {
            var key = ((YamlScalarNode)keyNode).Value ?? string.Empty;
            switch (key)
            {
                // Already verified above; the case is here so the key does not fall into the
                // unknown-setting branch.
                case FormatKey:
                    break;
                case "music_volume":
                    settings.MusicVolume = Volume(key, value);
                    break;
                case "sound_volume":
                    settings.EffectsVolume = Volume(key, value);
                    break;
                case "fullscreen":
                    settings.Fullscreen = Flag(key, value);
                    break;
                case "vsync":
                    settings.VSync = Flag(key, value);
                    break;
                case "on_screen_controls":
                    settings.OnScreenControls = Choice<OnScreenControlsMode>(key, value);
                    break;
                case "language":
                    settings.Language = Choice<LanguageChoice>(key, value);
                    break;
                case "ghost":
                    settings.Ghost = Flag(key, value);
                    break;
                case "camera_shake":
                    settings.CameraShake = Flag(key, value);
                    break;
                case "assist":
                    ReadAssist(settings, value);
                    break;
                case "window":
                    ReadWindow(settings, value);
                    break;
                case "bindings":
                    ReadBindings(settings.Bindings, value);
                    break;
                default:
                    // One unknown key refuses the whole file, so a setting added to Format needs
                    // its case here as well.
                    throw new SettingsFormatException($"has an unknown setting '{key}' at line {keyNode.Start.Line}");
            }
        }
        return settings;
    }

    /// <summary>
    /// These names are used both for writing and for lookup, so changing one makes an existing
    /// entry go unseen and the action fall back to its default. An action without an arm of its own
    /// would share "pause".
    /// </summary>
    public static string ActionKey(BoundAction action) => action switch
    {
        BoundAction.RollLeft => "roll_left",
        BoundAction.RollRight => "roll_right",
        BoundAction.Jump => "jump",
        BoundAction.Restart => "restart",
        _ => "pause",
    };

    private static void ReadWindow(GameSettings settings, YamlNode node)
    {
        var window = node as YamlMappingNode ?? throw new SettingsFormatException($"line {node.Start.Line}: window needs width and height");
        // An absent size keeps the default already in the settings, while one outside the limits
        // throws: a width of 639 is refused, 640 is taken.
        settings.WindowWidth = Whole(window, "width", GameSettings.MinWindowWidth, 16384) ?? settings.WindowWidth;
        settings.WindowHeight = Whole(window, "height", GameSettings.MinWindowHeight, 16384) ?? settings.WindowHeight;
        // The position has no default, so an absent coordinate becomes null. Negative values are
        // allowed because a desktop can extend left of or above its origin.
        settings.WindowX = Whole(window, "x", -65536, 65536);
        settings.WindowY = Whole(window, "y", -65536, 65536);
    }

    /// <summary>
    /// Flags left out keep their default of off, so an empty mapping is accepted; an unknown name
    /// is refused.
    /// </summary>
    private static void ReadAssist(GameSettings settings, YamlNode node)
    {
        var assist = node as YamlMappingNode ?? throw new SettingsFormatException($"line {node.Start.Line}: assist needs coyote_time, jump_buffer and slow_game");
        foreach (var (keyNode, value) in assist.Children)
        {
            var key = ((YamlScalarNode)keyNode).Value ?? string.Empty;
            switch (key)
            {
                case "coyote_time":
                    settings.CoyoteTime = Flag(key, value);
                    break;
                case "jump_buffer":
                    settings.JumpBuffer = Flag(key, value);
                    break;
                case "slow_game":
                    settings.SlowGame = Flag(key, value);
                    break;
                default:
                    throw new SettingsFormatException($"has an unknown assist '{key}' at line {keyNode.Start.Line}");
            }
        }
    }

    private static void ReadBindings(KeyBindings bindings, YamlNode node)
    {
        var map = node as YamlMappingNode ?? throw new SettingsFormatException($"line {node.Start.Line}: bindings need one entry per action");
        // Bound one by one from nothing, so a file that swaps two actions' keys is not refused halfway.
        var defaults = KeyBindings.Defaults();
        // Cleared in place because GameSettings exposes its bindings without a setter.
        bindings.Clear();
        foreach (var action in KeyBindings.Actions)
        {
            // An action the file leaves out is still bound, to its default. That default can
            // collide with a key the file gave to another action, and the file is then refused
            // with the line of the bindings block.
            var binding = defaults[action];
            var line = node.Start.Line;
            if (map.Children.TryGetValue(new YamlScalarNode(ActionKey(action)), out var entry))
            {
                var fields = entry as YamlMappingNode ?? throw new SettingsFormatException($"line {entry.Start.Line}: {ActionKey(action)} needs primary, secondary and pad");
                line = entry.Start.Line;
                // The three fields fall back differently: a missing primary keeps the action's
                // default key, while a missing secondary or pad means none. An entry with just a
                // primary therefore drops the default secondary and pad button.
                binding = new Binding(
                    Key(fields, "primary") ?? binding.Primary,
                    Key(fields, "secondary") ?? KeyboardKey.Null,
                    Scalar(fields, "pad") is { } pad
                        ? Enum.TryParse<GamepadButton>(pad, out var button) && Enum.IsDefined(button) ? button : throw new SettingsFormatException($"line {line}: '{pad}' is not a gamepad button")
                        : GamepadButton.Unknown);
            }
            // Null means the binding was accepted; the chain stops at the first refusal, and the
            // slots after it are not tried.
            var refused = bindings.BindKey(action, BindingSlot.Primary, binding.Primary)
                ?? bindings.BindKey(action, BindingSlot.Secondary, binding.Secondary)
                ?? bindings.BindPad(action, binding.Pad);
            if (refused is not null)
            {
                throw new SettingsFormatException($"line {line}: {ActionKey(action)} takes a key or button another action holds");
            }
        }
    }

    /// <summary>
    /// Null tells the caller that the field is absent, so it can choose the fallback. Enum.TryParse
    /// also accepts numbers, so IsDefined turns away those that match no key. Names are
    /// case-sensitive.
    /// </summary>
    private static KeyboardKey? Key(YamlMappingNode fields, string name) => Scalar(fields, name) switch
    {
        null => null,
        var text when Enum.TryParse<KeyboardKey>(text, out var key) && Enum.IsDefined(key) => key,
        var text => throw new SettingsFormatException($"line {fields.Start.Line}: '{text}' is not a key"),
    };

    /// <summary>
    /// The lookup works with a new node because scalar nodes compare by content. A value that is
    /// itself a mapping or list gives null, just like a missing key.
    /// </summary>
    private static string? Scalar(YamlMappingNode map, string key) =>
        map.Children.TryGetValue(new YamlScalarNode(key), out var node) && node is YamlScalarNode scalar ? scalar.Value : null;

    /// <summary>
    /// The range test also refuses NaN, which float.TryParse accepts but which fails both
    /// comparisons.
    /// </summary>
    private static float Volume(string key, YamlNode node) =>
        node is YamlScalarNode { Value: { } text } && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && value is >= 0f and <= 1f
            ? value
            : throw new SettingsFormatException($"line {node.Start.Line}: {key} takes a number from 0 to 1");

    /// <summary>
    /// Takes just the two lower-case spellings that Bool writes; "True" or "yes" is refused.
    /// </summary>
    private static bool Flag(string key, YamlNode node) => node is YamlScalarNode { Value: "true" or "false" } scalar
        ? scalar.Value == "true"
        : throw new SettingsFormatException($"line {node.Start.Line}: {key} takes true or false");

    /// <summary>
    /// Ignores case because Word writes names in lower case. The digit test is needed since
    /// Enum.TryParse would otherwise read "1" as the second member, English for the language.
    /// </summary>
    private static T Choice<T>(string key, YamlNode node) where T : struct, Enum =>
        node is YamlScalarNode { Value: { } text } && Enum.TryParse<T>(text, ignoreCase: true, out var value) && Enum.IsDefined(value) && !text.Any(char.IsDigit)
            ? value
            : throw new SettingsFormatException($"line {node.Start.Line}: {key} takes {string.Join(", ", Enum.GetNames<T>().Select(n => n.ToLowerInvariant()))}");

    /// <summary>
    /// Null means absent and leaves the fallback to the caller. Both bounds are inclusive, and a
    /// fraction such as 1280.5 is refused.
    /// </summary>
    private static int? Whole(YamlMappingNode map, string key, int lowest, int highest) => Scalar(map, key) switch
    {
        null => null,
        var text when int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) && value >= lowest && value <= highest => value,
        _ => throw new SettingsFormatException($"line {map.Start.Line}: window {key} takes a whole number from {lowest} to {highest}"),
    };

    /// <summary>
    /// Spelled out because bool.ToString gives "True", which Flag refuses.
    /// </summary>
    private static string Bool(bool value) => value ? "true" : "false";

    private static string Word<T>(T value) where T : struct, Enum => value.ToString().ToLowerInvariant();

    /// <summary>Moves a damaged file aside under a free name beside it; says where, for the report.</summary>
    private static string MoveAside(string path)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = $"{path}.damaged-{stamp}";
        // The stamp is only as fine as a second, so a second damaged file within it gets "-2", the
        // next "-3".
        for (var n = 2; File.Exists(aside); n++)
        {
            aside = $"{path}.damaged-{stamp}-{n}";
        }
        try
        {
            File.Move(path, aside);
            return $"moved to '{aside}'";
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // A failed move becomes part of the report instead of an exception, so Load still
            // returns the defaults. The damaged file then keeps its name, and the next successful
            // save replaces it.
            return $"could not move it aside ({exception.Message})";
        }
    }
}

/// <summary>The settings file is damaged or not ours; the message says where and why.</summary>
public sealed class SettingsFormatException(string message) : Exception(message);
