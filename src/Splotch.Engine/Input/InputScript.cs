/*
 * Plays a text script of timed player actions into an InputState, in place of live devices. Load
 * reads a file with a size limit and hands it to Parse, which turns each line that is not blank
 * into an InputEvent or throws with the line number. Apply is then called once per frame: it
 * executes the events that have come due and sets the horizontal axis from the held directions or
 * an explicit axis value. Position and held state live in the instance and do not rewind, so
 * playing a script again takes a newly parsed one.
 */
using System.Globalization;
using System.Numerics;
using Splotch.Engine.Runtime;

namespace Splotch.Engine.Input;

/// <summary>
/// Scripted input for headless runs and replays: one event per line, at a time in seconds
/// ("1.5 hold right") or at a frame ("f90 jump down"); '#' starts a comment. Lines are a
/// timeline: each waits until it is due, and the lines after it wait behind it.
/// </summary>
public sealed class InputScript
{
    /// <summary>
    /// Kept in the order of the file, not sorted by time: if "5 hold right" stands above "1 jump
    /// down", the jump waits until second 5.
    /// </summary>
    private readonly List<InputEvent> _events;
    private readonly string _source;
    /// <summary>
    /// Index of the first event not yet executed; it only moves forward.
    /// </summary>
    private int _next;
    private bool _left;
    private bool _right;
    /// <summary>
    /// An explicit axis value, which overrides the held directions while it is set; null means the
    /// directions decide.
    /// </summary>
    private float? _axis;

    private InputScript(List<InputEvent> events, string source)
    {
        _events = events;
        _source = source;
    }

    public IReadOnlyList<InputEvent> Events => _events;

    /// <summary>Far above any recording (an hour of changing input is a few MiB); a device such as /dev/zero never ends.</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;

    /// <summary>Reads and parses a script file; one larger than <see cref="MaxFileBytes"/> is refused before it fills memory.</summary>
    public static InputScript Load(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.SequentialScan);
        using var reader = new StreamReader(file);
        var text = new System.Text.StringBuilder();
        var chunk = new char[64 * 1024];
        // ReadBlock fills the chunk unless the text ends, and returns 0 only at the end. The
        // length is checked after each chunk, so an endless source is stopped at most one chunk
        // past the limit.
        for (var read = reader.ReadBlock(chunk); read > 0; read = reader.ReadBlock(chunk))
        {
            text.Append(chunk, 0, read);
            if (text.Length > MaxFileBytes)
            {
                throw new InputScriptException(path, 0, $"the file is larger than {MaxFileBytes / (1024 * 1024)} MiB; an input script is a short text");
            }
        }
        return Parse(text.ToString(), path);
    }

    /// <summary>Parses the script; a bad line throws <see cref="InputScriptException"/> naming its line.</summary>
    public static InputScript Parse(string text, string sourceName = "input")
    {
        var events = new List<InputEvent>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var comment = line.IndexOf('#');
            // The cut is made at the first '#' anywhere in the line, so an object or key name
            // containing '#' cannot be written in a script.
            if (comment >= 0)
            {
                line = line[..comment];
            }
            // A null separator splits on any whitespace, which also drops the '\r' of Windows line
            // ends.
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0)
            {
                continue;
            }
            // The number counts blank and comment lines too, so it matches what an editor shows.
            events.Add(ParseLine(words, sourceName, i + 1));
        }
        return new InputScript(events, sourceName);
    }

    /// <summary>
    /// Applies the events due at the start of this frame (0-based) at this game time. A tap on a
    /// name that fits several objects in view throws <see cref="InputScriptException"/> naming its line.
    /// </summary>
    public void Apply(InputState input, World world, long frame, double seconds)
    {
        // Several events can fall due in one frame and run in file order, so the last one wins
        // where they set the same thing, such as the pointer position or the device.
        while (_next < _events.Count && _events[_next].IsDue(frame, seconds))
        {
            Execute(_events[_next], input, world);
            _next++;
        }
        // Set on each call, even when no event is due. Right alone gives 1, left alone -1, both
        // together 0, unless an axis value overrides them.
        input.Horizontal = _axis ?? ((_right ? 1f : 0f) - (_left ? 1f : 0f));
    }

    /// <summary>
    /// Pointer and key presses last one frame, because InputState.EndFrame clears them; the jump
    /// and direction states stay until a later event changes them.
    /// </summary>
    private void Execute(InputEvent e, InputState input, World world)
    {
        input.Device = DeviceOf(e);
        switch (e.Action)
        {
            case InputAction.Hold:
                SetDirection(e.Text, true);
                break;
            case InputAction.Release:
                SetDirection(e.Text, false);
                break;
            case InputAction.Axis:
                // Zero releases the override instead of forcing a standstill: after "hold right",
                // "axis 0.5" and "axis 0", the axis is back at 1.
                _axis = Math.Abs(e.Value) < 1e-6f ? null : e.Value;
                break;
            case InputAction.JumpDown:
                input.JumpHeld = true;
                break;
            case InputAction.JumpUp:
                input.JumpHeld = false;
                break;
            case InputAction.TapPoint:
                input.PointerPressed = true;
                // Script coordinates refer to the default screen size and are scaled to the
                // current one: on a screen twice the default width, x 100 becomes 200.
                input.PointerPosition = new Vector2(
                    e.Point.X * world.Screen.Width / Screen.DefaultWidth,
                    e.Point.Y * world.Screen.Height / Screen.DefaultHeight);
                break;
            case InputAction.TapObject:
                // Resolved when the event runs, so the tap lands where the object is in that
                // frame. An ambiguous name stops the run, while a missing object or camera is only
                // logged and the script goes on.
                var match = ObjectPath.Resolve(world, e.Text, includeInactive: false, out var target, out var candidates);
                if (match == ObjectMatch.Ambiguous)
                {
                    throw new InputScriptException(_source, e.Line, "cannot tap: " + ObjectPath.Problem(e.Text, match, candidates));
                }
                var camera = world.MainCamera;
                if (target is null || camera is null)
                {
                    world.Log.Write($"input: cannot tap '{e.Text}': {(target is null ? "no such active object" : "no main camera")}");
                    break;
                }
                input.PointerPressed = true;
                input.PointerPosition = camera.WorldToScreen(target.Transform.Position);
                break;
            case InputAction.Key:
                input.PressKey(e.Text);
                break;
        }
    }

    /// <summary>The device a recorded event came from, as the host reports it when the event is played live.</summary>
    private static InputDevice DeviceOf(InputEvent e) => e.Action switch
    {
        InputAction.TapPoint or InputAction.TapObject => InputDevice.Pointer,
        InputAction.Key when e.Text == InputState.OnScreenControlKey => InputDevice.Pointer,
        InputAction.Key when e.Text == InputState.GamepadButtonKey => InputDevice.Gamepad,
        _ => InputDevice.Keyboard,
    };

    /// <summary>
    /// The direction is "left" or "right" by the time it gets here, as ParseLine accepts nothing
    /// else.
    /// </summary>
    private void SetDirection(string direction, bool held)
    {
        if (direction == "left")
        {
            _left = held;
        }
        else
        {
            _right = held;
        }
        // A hold or release takes control back from an earlier axis value, even when the direction
        // itself does not change.
        _axis = null;
    }

    /// <summary>
    /// Reads the time first, then picks the action. In the switch, the guarded case of each action
    /// stands before its bare case, so a known action with wrong arguments falls through to its own
    /// usage message.
    /// </summary>
    private static InputEvent ParseLine(string[] words, string source, int line)
    {
        InputScriptException Error(string message) => new(source, line, message);

        if (words.Length < 2)
        {
            throw Error("expected a time or frame followed by an action");
        }
        long? frame = null;
        double seconds = 0;
        if (words[0].StartsWith('f'))
        {
            // NumberStyles.None admits digits only, so "f-1" and "f+1" are refused; "f90" gives
            // frame 90.
            if (!long.TryParse(words[0].AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out var f))
            {
                throw Error($"'{words[0]}' is not a frame number (f0, f1, …)");
            }
            // With a frame set, seconds stays 0 and IsDue ignores it.
            frame = f;
        }
        else if (!double.TryParse(words[0], NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) || !double.IsFinite(seconds) || seconds < 0)
        {
            // NaN must be refused because it would never come due and would block the lines behind
            // it.
            throw Error($"'{words[0]}' is not a time in seconds (finite, 0 or more) or a frame (f120)");
        }

        InputEvent Make(InputAction action, string text = "", float value = 0, Vector2 point = default) =>
            new(frame, seconds, action, text, value, point, line);

        switch (words[1])
        {
            case "hold" or "release" when words.Length == 3 && words[2] is "left" or "right":
                return Make(words[1] == "hold" ? InputAction.Hold : InputAction.Release, words[2]);
            case "hold" or "release":
                throw Error($"'{words[1]}' takes 'left' or 'right'");
            // The range pattern also turns away NaN, which is neither at least -1 nor at most 1.
            case "axis" when words.Length == 3 && float.TryParse(words[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var axis) && axis is >= -1 and <= 1:
                return Make(InputAction.Axis, value: axis);
            case "axis":
                throw Error("'axis' takes a number from -1 to 1");
            case "jump" when words.Length == 3 && words[2] is "down" or "up":
                return Make(words[2] == "down" ? InputAction.JumpDown : InputAction.JumpUp);
            case "jump":
                throw Error("'jump' takes 'down' or 'up'");
            case "tap" when words.Length >= 3 && words[2].StartsWith('@') && words[2].Length > 1:
                var path = string.Join(' ', words[2..])[1..];
                return path.Split(ObjectPath.Separator).Any(segment => segment.Length == 0)
                    ? throw Error($"'@{path}' has an empty name in its path (write @ancestor/child)")
                    : Make(InputAction.TapObject, path);
            case "tap" when words.Length == 4
                && float.TryParse(words[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
                && float.TryParse(words[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var y):
                return Make(InputAction.TapPoint, point: new Vector2(x, y));
            case "tap":
                throw Error("'tap' takes 'x y' in screen pixels, '@name' or '@ancestor/name'");
            case "key" when words.Length == 3:
                return Make(InputAction.Key, words[2]);
            case "key":
                throw Error("'key' takes one key name");
            default:
                throw Error($"unknown action '{words[1]}' (hold, release, axis, jump, tap, key)");
        }
    }
}

/// <summary>
/// The action decides which InputEvent fields count: Text holds a direction, object path or key
/// name, Value the axis, and Point the tap position.
/// </summary>
public enum InputAction
{
    Hold,
    Release,
    Axis,
    JumpDown,
    JumpUp,
    TapPoint,
    TapObject,
    Key,
}

/// <summary>One scripted input event, due at a frame or at a game time.</summary>
public sealed record InputEvent(long? Frame, double Seconds, InputAction Action, string Text, float Value, Vector2 Point, int Line)
{
    /// <summary>
    /// A frame takes precedence over a time. The small tolerance absorbs rounding in an accumulated
    /// clock: at 1.4999999999 an event set for 1.5 is already due.
    /// </summary>
    internal bool IsDue(long frame, double seconds) => Frame is long f ? frame >= f : seconds + 1e-9 >= Seconds;
}

/// <summary>A line of an input script that does not parse: the message reads "source:line: problem".</summary>
public sealed class InputScriptException(string source, int line, string problem) : Exception($"{source}:{line}: {problem}")
{
    public int Line { get; } = line;

    /// <summary>
    /// The bare problem, without the source and line that the exception message puts in front.
    /// </summary>
    public string Problem { get; } = problem;
}
