/*
 * Turns the argument array into one LaunchOptions object, or stops at the first mistake it meets.
 * Parse walks the arguments once, left to right, and a flag that takes a value consumes the
 * argument after it through a local function. Checks that involve several options wait until the
 * walk has ended, because flags may come in any order. The private helpers check a single value
 * each and word the error with the flag's name. Parsing also touches the disk: output paths are
 * checked, and the input script is loaded into the options.
 */
using System.Globalization;
using Splotch.Engine.Input;
using Splotch.Engine.Runtime;

namespace Splotch.Cli;

/// <summary>Parses the program's arguments; a mistake throws <see cref="CommandLineException"/> with a message for the user.</summary>
public static class CommandLine
{
    /// <summary>
    /// Upper bound for --fps, itself allowed.
    /// </summary>
    public const int MaxFps = 1000;
    /// <summary>
    /// One day, 86400 seconds. It bounds --seconds directly, and --frames once divided by the frame
    /// rate.
    /// </summary>
    public const int MaxSimulatedSeconds = 24 * 60 * 60;

    /// <summary>
    /// The raw string drops the indentation of its closing quotes from each line, so moving those
    /// quotes shifts the printed text.
    /// </summary>
    public const string Usage = """
        Usage:
          Splotch [--scene NAME] [--store PATH] [--lang en|ru] [--fullscreen]      play in a window
                  [--settings FILE]                                               (the settings file to use)
          Splotch ... --screenshot FILE [--frames N] [--input FILE]               save what the window shows after N frames
          Splotch ... --record FILE                                               record your input for a replay
          Splotch --headless [--scene NAME] [--frames N | --seconds S] [--fps 60]
                  [--input FILE] [--store PATH] [--set KEY=VALUE:int|float|text]...
                  [--lang en|ru] [--now 2026-12-18T10:14:00] [--seed N]
                  [--watch NAME]... [--json] [--no-analytics]                     simulate without a window
          Splotch validate                                                        check all content
          Splotch render-audio DIR                                                write every sound and track to DIR as WAV
        Common: --content DIR (the content folder), --fixtures DIR (also load the test scenes there),
                --debug-physics (draw colliders), --no-ghost (no ghost of the best run beside the hero),
                --assist-coyote (jump up to 0.1 s after leaving the ground), --assist-buffer (a press up
                to 0.1 s before landing jumps on landing), --assist-slow (the game at 0.8 speed)
        """;

    /// <summary>
    /// A flag given twice keeps its last value, except --set and --watch, which add to a list on
    /// each use. An empty argument list passes every check and returns the options with their
    /// defaults.
    /// </summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var options = new LaunchOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Moves the loop's own index on, so a case must call it exactly once per value. The
            // next argument is taken whatever it looks like: "--scene --json" sets the scene to
            // "--json" and leaves Json unset.
            string Value()
            {
                if (i + 1 >= args.Count)
                {
                    throw new CommandLineException($"{arg} needs a value");
                }
                return args[++i];
            }

            switch (arg)
            {
                case "validate":
                    options.Validate = true;
                    break;
                case "render-audio":
                    // Reads its value without Value() so that the error can say what the folder is
                    // for.
                    options.RenderAudioFolder = i + 1 < args.Count ? args[++i] : throw new CommandLineException("render-audio needs the folder to write the WAV files to");
                    break;
                case "--headless":
                    options.Headless = true;
                    break;
                case "--scene":
                    options.Scene = Value();
                    break;
                case "--frames":
                    // Only the lower bound can be settled here, since --fps may still follow; the
                    // one-day limit is checked after the loop.
                    options.Frames = IntInRange(arg, Value(), 1, int.MaxValue);
                    break;
                case "--seconds":
                    options.Seconds = SimulatedSeconds(arg, Value());
                    break;
                case "--fps":
                    options.Fps = IntInRange(arg, Value(), 1, MaxFps);
                    break;
                case "--input":
                    options.InputPath = Value();
                    break;
                case "--store":
                    options.StorePath = Value();
                    break;
                case "--set":
                    options.StoreSeeds.Add(ParseSeed(Value()));
                    break;
                case "--lang":
                    // The match is case-sensitive, so "EN" is refused.
                    options.Language = Value() switch
                    {
                        "en" => SystemLanguage.English,
                        "ru" => SystemLanguage.Russian,
                        _ => throw new CommandLineException("--lang takes en or ru"),
                    };
                    break;
                case "--now":
                    var now = Value();
                    // The invariant culture makes the same text parse alike on every machine. With
                    // DateTimeStyles.None, a text that carries a zone offset is converted to local
                    // time.
                    options.Now = DateTime.TryParse(now, CultureInfo.InvariantCulture, DateTimeStyles.None, out var parsed)
                        ? parsed
                        : throw new CommandLineException($"--now takes a local date and time such as 2026-12-18T10:14:00, not '{now}'");
                    break;
                case "--seed":
                    // Negative seeds are accepted; a number outside the int range fails like any
                    // other bad text.
                    options.Seed = int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed)
                        ? seed
                        : throw new CommandLineException("--seed takes a whole number");
                    break;
                case "--json":
                    options.Json = true;
                    break;
                case "--watch":
                    options.Watch.Add(Value());
                    break;
                case "--content":
                    options.ContentRoot = Value();
                    break;
                case "--fixtures":
                    options.FixturesRoot = Value();
                    break;
                case "--no-analytics":
                    options.NoAnalytics = true;
                    break;
                case "--no-ghost":
                    options.NoGhost = true;
                    break;
                case "--screenshot":
                    options.ScreenshotPath = Value();
                    break;
                case "--record":
                    options.RecordPath = Value();
                    break;
                case "--debug-physics":
                    options.DebugPhysics = true;
                    break;
                case "--fullscreen":
                    options.Fullscreen = true;
                    break;
                case "--settings":
                    options.SettingsPath = Value();
                    break;
                case "--assist-coyote":
                    options.Assists.CoyoteTime = true;
                    break;
                case "--assist-buffer":
                    options.Assists.JumpBuffer = true;
                    break;
                case "--assist-slow":
                    options.Assists.SlowGame = true;
                    break;
                // Only sets a flag and parsing goes on, so a mistake elsewhere in the arguments
                // still throws.
                case "--help" or "-h":
                    options.Help = true;
                    break;
                default:
                    throw new CommandLineException($"unknown argument '{arg}'");
            }
        }
        if (options.Frames is not null && options.Seconds is not null)
        {
            throw new CommandLineException("give --frames or --seconds, not both");
        }
        // The cast keeps the fraction: at 60 fps, 5184000 frames are exactly 86400 s and pass,
        // while 5184001 are refused. Integer division would round that one down and let it
        // through.
        if (options.Frames is int frames && (double)frames / options.Fps > MaxSimulatedSeconds)
        {
            throw new CommandLineException($"--frames {frames} at {options.Fps} fps is more than one simulated day ({MaxSimulatedSeconds} s)");
        }
        if (options.Headless)
        {
            // Gathers every offending flag before throwing, so one message names them all, in the
            // order of this table and not of the command line.
            var windowOnly = new[] { ("--screenshot", options.ScreenshotPath is not null), ("--record", options.RecordPath is not null), ("--fullscreen", options.Fullscreen), ("--debug-physics", options.DebugPhysics), ("--settings", options.SettingsPath is not null) }
                .Where(flag => flag.Item2).Select(flag => flag.Item1).ToList();
            if (windowOnly.Count > 0)
            {
                throw new CommandLineException($"{string.Join(", ", windowOnly)}: only for a window, not with --headless");
            }
        }
        RequireWritableFile("--screenshot", options.ScreenshotPath);
        RequireWritableFile("--record", options.RecordPath);
        if (options.InputPath is not null)
        {
            try
            {
                // Loaded during parsing, so an unreadable or malformed script ends here as a
                // message for the user and not in the middle of a run.
                options.Input = InputScript.Load(options.InputPath);
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                throw new CommandLineException($"cannot read input file: {exception.Message}");
            }
            catch (InputScriptException exception)
            {
                throw new CommandLineException(exception.Message);
            }
        }
        return options;
    }

    private static StoreSeed ParseSeed(string text)
    {
        // Splitting at the first '=' and the last ':' lets the value hold both signs:
        // "a=b=c:d:text" gives key "a", value "b=c:d" and kind "text".
        var equals = text.IndexOf('=');
        var colon = text.LastIndexOf(':');
        // Refuses a missing '=' (-1), an empty key (0), and a ':' that is missing or stands only
        // before the '='. Past this point the slices below cannot be out of range; an empty value,
        // as in "k=:text", is allowed.
        if (equals <= 0 || colon < equals)
        {
            throw new CommandLineException($"--set takes KEY=VALUE:int|float|text, not '{text}'");
        }
        var kind = text[(colon + 1)..];
        var value = text[(equals + 1)..colon];
        // The parsed numbers are discarded, as the seed carries the value as text. IsFinite is
        // needed because TryParse accepts "NaN" and "Infinity".
        var valid = kind switch
        {
            "int" => int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out _),
            "float" => float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var number) && float.IsFinite(number),
            "text" => true,
            _ => throw new CommandLineException($"--set kind must be int, float or text, not '{kind}'"),
        };
        return valid ? new StoreSeed(text[..equals], kind, value) : throw new CommandLineException($"--set: '{value}' is not a valid {kind}" + (kind == "float" ? " (a finite number)" : string.Empty));
    }

    /// <summary>
    /// Both bounds are inclusive. A highest of int.MaxValue means no real upper limit, so the
    /// message leaves it out.
    /// </summary>
    private static int IntInRange(string name, string text, int lowest, int highest) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) && value >= lowest && value <= highest
            ? value
            : throw new CommandLineException(highest == int.MaxValue ? $"{name} takes a whole number from {lowest}" : $"{name} takes a whole number from {lowest} to {highest}");

    /// <summary>
    /// Fractions and exponents are accepted, so "1.5e2" is 150 seconds. Zero is refused and 86400
    /// is the largest value allowed.
    /// </summary>
    private static double SimulatedSeconds(string name, string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && double.IsFinite(value) && value > 0 && value <= MaxSimulatedSeconds
            ? value
            : throw new CommandLineException($"{name} takes a number of seconds above 0 and at most one simulated day ({MaxSimulatedSeconds})");

    /// <summary>A file the run will write at its end: refused now if it cannot be, so a long run is not lost to a bad path.</summary>
    private static void RequireWritableFile(string name, string? path)
    {
        // Null means the flag was not given, so there is nothing to check.
        if (path is null)
        {
            return;
        }
        if (path.Length == 0 || Directory.Exists(path))
        {
            throw new CommandLineException($"{name} needs a file path, not '{path}'");
        }
        // Resolving to a full path first gives a bare file name the current directory as its
        // folder. A folder that does not exist yet passes; only a file standing in its place is
        // refused.
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder) && File.Exists(folder))
        {
            throw new CommandLineException($"{name}: '{folder}' is a file, not a folder");
        }
    }
}

/// <summary>
/// Carries a message meant to be shown as it is; Parse also rewraps input script errors in it, so a
/// caller can handle them all in one catch.
/// </summary>
public sealed class CommandLineException(string message) : Exception(message);
