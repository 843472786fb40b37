using System.Globalization;
using System.Numerics;
using Splotch.Engine.Input;
using Splotch.Engine.Runtime;

namespace Splotch.Host.Input;

/// <summary>
/// Writes the player's input as an input script, one line per change at its frame ("f120 jump down").
/// Values are rounded to what the script can say before the frame runs, so the recorded run and its
/// replay at the same fixed frame step see exactly the same input.
/// </summary>
public sealed class InputRecorder : IDisposable
{
    private readonly TextWriter _writer;
    private float _axis;
    private bool _jump;

    public InputRecorder(TextWriter writer)
    {
        _writer = writer;
        _writer.WriteLine("# Recorded input: replay with a fixed frame step of 1/60 s.");
    }

    public static InputRecorder Create(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is not null)
        {
            Directory.CreateDirectory(folder);
        }
        return new InputRecorder(new StreamWriter(path, append: false) { AutoFlush = false });
    }

    /// <summary>The axis as a script line can state it: three decimals.</summary>
    public static float QuantizeAxis(float axis) => MathF.Round(axis * 1000f) / 1000f;

    /// <summary>Rounds this frame's input in place and writes what changed since the last frame.</summary>
    public void Capture(InputState input, Screen screen, long frame)
    {
        var axis = QuantizeAxis(input.Horizontal);
        input.Horizontal = axis;
        if (axis != _axis)
        {
            Write(frame, "axis " + axis.ToString(CultureInfo.InvariantCulture));
            _axis = axis;
        }
        if (input.JumpHeld != _jump)
        {
            _jump = input.JumpHeld;
            Write(frame, _jump ? "jump down" : "jump up");
        }
        if (input.PointerPressed)
        {
            var script = ToScriptPixels(input.PointerPosition, screen);
            input.PointerPosition = new Vector2(
                script.X * screen.Width / Screen.DefaultWidth,
                script.Y * screen.Height / Screen.DefaultHeight);
            Write(frame, string.Create(CultureInfo.InvariantCulture, $"tap {script.X} {script.Y}"));
        }
        foreach (var key in input.KeysPressed)
        {
            Write(frame, "key " + key);
        }
    }

    public void Dispose()
    {
        _writer.Flush();
        _writer.Dispose();
    }

    /// <summary>A view position in the script's 1280 × 720 pixels, to a tenth of a pixel.</summary>
    private static Vector2 ToScriptPixels(Vector2 position, Screen screen) => new(
        MathF.Round(position.X * Screen.DefaultWidth / screen.Width * 10f) / 10f,
        MathF.Round(position.Y * Screen.DefaultHeight / screen.Height * 10f) / 10f);

    private void Write(long frame, string action) =>
        _writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"f{frame} {action}"));
}
