/*
 * Steps a world through a fixed count of equal frames, with scripted input applied ahead of each
 * one, then checkpoints its store and can describe the end state as JSON. Run does the stepping
 * and hands over to WriteJson, which relies on WriteWatched, HexOf and WriteList for the parts of
 * the document. ExitCodeFor reads the store's UnsavedReason, so it belongs after Run, whose
 * checkpoint comes last of the writes.
 */
using System.Globalization;
using System.Text.Json;
using Splotch.Engine.Input;
using Splotch.Engine.Rendering;
using Splotch.Engine.Runtime;

namespace Splotch.Cli;

/// <summary>Runs the game without a window for a number of frames at a fixed frame step, then reports.</summary>
public static class HeadlessRun
{
    public static void Run(World world, LaunchOptions options, Stream output)
    {
        var frameTime = 1f / options.Fps;
        // Fractions round up: --seconds 0.51 at 60 fps is 30.6, so 31 frames. A count of zero or
        // less steps nothing, yet the checkpoint and the report below still happen.
        var frames = options.HeadlessFrames;
        for (var frame = 0; frame < frames; frame++)
        {
            // Input goes in before the step so that this same frame reacts to it; frames count
            // from 0 and the seconds are the game time before the step.
            options.Input?.Apply(world.Input, world, frame, world.Time.GameSeconds);
            world.RunFrame(frameTime);
        }
        // Must precede the UnsavedReason check, or a save that fails here would go unreported.
        world.Store.Checkpoint();
        if (world.Store.UnsavedReason is { } reason)
        {
            // Logged before WriteJson copies the log, so the failure can appear in the JSON as
            // well.
            world.Log.Error($"Progress could not be saved: {reason}.");
        }
        if (options.Json)
        {
            WriteJson(world, options, frames, output);
        }
    }

    /// <summary>0, or 74 when progress was left unsaved (the line says why): a run that lost writes never reports success.</summary>
    public static int ExitCodeFor(World world, TextWriter diagnostics)
    {
        if (world.Store.UnsavedReason is not { } reason)
        {
            return 0;
        }
        diagnostics.WriteLine($"Splotch: progress could not be saved: {reason}.");
        return 74;
    }

    private static void WriteJson(World world, LaunchOptions options, int frames, Stream output)
    {
        using var json = new Utf8JsonWriter(output, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        json.WriteStartObject();
        // With no active scene the value is JSON null; the key stays.
        json.WriteString("scene", world.ActiveScene?.Name);
        json.WriteNumber("frames", frames);
        json.WriteStartObject("store");
        foreach (var (key, value) in world.Store.Snapshot())
        {
            // Case order matters: the finite float case comes first because WriteNumber throws on
            // NaN and infinity, which drop to the case after it.
            switch (value)
            {
                case int i:
                    json.WriteNumber(key, i);
                    break;
                case float f when float.IsFinite(f):
                    json.WriteNumber(key, f);
                    break;
                case float:
                    // JSON has no NaN or infinity: a reader sees "no number".
                    json.WriteNull(key);
                    break;
                default:
                    json.WriteString(key, value.ToString());
                    break;
            }
        }
        json.WriteEndObject();
        WriteList(json, "log", world.Log.Lines);
        WriteList(json, "analytics", world.Record.Analytics);
        WriteList(json, "ads", world.Record.Ads);
        WriteList(json, "errors", world.Log.Errors);
        // Without a watched path the "objects" key is left out altogether, not written empty.
        if (options.Watch.Count > 0)
        {
            json.WriteStartObject("objects");
            foreach (var path in options.Watch)
            {
                WriteWatched(json, world, path);
            }
            json.WriteEndObject();
        }
        json.WriteEndObject();
        // The writer buffers, so it has to be flushed before the newline goes straight to the
        // stream; otherwise the newline would land ahead of buffered JSON.
        json.Flush();
        output.WriteByte((byte)'\n');
    }

    /// <summary>
    /// A watched object by name or path: its pose and active flag, its text when it shows one and
    /// its sprite colour when it draws one; null when nothing fits, an error when several do.
    /// </summary>
    private static void WriteWatched(Utf8JsonWriter json, World world, string path)
    {
        var match = ObjectPath.Resolve(world, path, includeInactive: true, out var watched, out var candidates);
        if (watched is null)
        {
            // A missing object is a normal answer, so a check can assert that something is gone;
            // other failures become an object holding the problem and its candidates.
            if (match == ObjectMatch.Missing)
            {
                json.WriteNull(path);
                return;
            }
            json.WriteStartObject(path);
            json.WriteString("error", ObjectPath.Problem(path, match, candidates));
            json.WriteEndObject();
            return;
        }
        var position = watched.Transform.Position;
        // Keyed by the path as it was asked for, so a reader finds its own request; the "path"
        // inside is the object's own.
        json.WriteStartObject(path);
        json.WriteString("path", watched.Path);
        json.WriteNumber("x", position.X);
        json.WriteNumber("y", position.Y);
        // Only the X part of the local scale is reported, so uneven scaling and a parent's scale
        // do not show.
        json.WriteNumber("scale", watched.Transform.LocalScale.X);
        json.WriteBoolean("active", watched.ActiveInHierarchy);
        if (watched.GetComponent<TextLabel>() is { } label)
        {
            json.WriteString("text", label.Text);
        }
        if (watched.GetComponent<SpriteRenderer>() is { } sprite)
        {
            json.WriteString("color", HexOf(sprite.Color));
        }
        json.WriteEndObject();
    }

    /// <summary>"#RRGGBBAA", as content writes colours.</summary>
    private static string HexOf(Color color)
    {
        // Out-of-range values are clamped first, so 1.2 gives FF and -0.1 gives 00; 0.5 becomes
        // 127.5, which rounds to the even 128, or 80.
        static int Channel(float value) => (int)MathF.Round(Math.Clamp(value, 0f, 1f) * 255f);
        return string.Create(CultureInfo.InvariantCulture, $"#{Channel(color.R):X2}{Channel(color.G):X2}{Channel(color.B):X2}{Channel(color.A):X2}");
    }

    private static void WriteList(Utf8JsonWriter json, string name, IReadOnlyList<string> items)
    {
        json.WriteStartArray(name);
        foreach (var item in items)
        {
            json.WriteStringValue(item);
        }
        json.WriteEndArray();
    }
}
