/*
 * Checks that input captured by InputRecorder comes back unchanged through InputScript. The first
 * test plays fixed frames in a live world, records them, then applies the parsed text to a second
 * world of the same size and compares snapshots frame by frame. The second test reads the written
 * lines themselves. In both, the recorder is disposed before its text is used.
 */
using System.Numerics;
using Splotch.Engine.Content;
using Splotch.Engine.Input;
using Splotch.Engine.Runtime;
using Splotch.Engine.Storage;
using Splotch.Host.Input;

namespace Splotch.Host.Tests.Input;

public class InputRecorderTests
{
    private sealed record FrameInput(float Horizontal, bool Jump, Vector2? Tap, string? Key);

    /// <summary>
    /// The values probe rounding and changes of state: 0.73129 and 0.73131 differ only in the fifth
    /// decimal, 0.0004 is almost zero, and the taps have fractional pixels. Jump is held over
    /// several frames, while taps and the key last one frame.
    /// </summary>
    private static readonly FrameInput[] Played =
    [
        new(0f, false, null, null),
        new(0.73129f, false, null, null),
        new(0.73131f, true, null, null),
        new(-1f, true, new Vector2(517.3333f, 288.77f), null),
        new(-1f, false, null, "R"),
        new(0.0004f, false, null, null),
        new(1f, true, new Vector2(0.4f, 561f), null),
        new(1f, true, null, null),
        new(0f, false, null, null),
    ];

    /// <summary>
    /// The last two sizes are not exactly 16:9, so tap positions must survive the round trip in
    /// uneven views as well.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1000, 562)]
    [InlineData(1919, 1080)]
    public void A_recorded_run_replays_to_exactly_the_input_the_game_saw(int width, int height)
    {
        var text = new StringWriter();
        var seen = new List<(float, bool, bool, Vector2, bool)>();
        var live = NewWorld(width, height);
        using (var recorder = new InputRecorder(text))
        {
            for (var frame = 0; frame < Played.Length; frame++)
            {
                var input = live.Input;
                var played = Played[frame];
                input.Horizontal = played.Horizontal;
                input.JumpHeld = played.Jump;
                if (played.Tap is { } tap)
                {
                    input.PointerPressed = true;
                    input.PointerPosition = tap;
                }
                if (played.Key is { } key)
                {
                    input.PressKey(key);
                }
                recorder.Capture(input, live.Screen, frame);
                // The snapshot follows Capture, so it includes any change Capture makes to the
                // input, and precedes RunFrame, so it holds what the game is about to see.
                seen.Add(Snapshot(input));
                live.RunFrame(1f / 60f);
            }
        }

        var script = InputScript.Parse(text.ToString(), "recorded");
        var replay = NewWorld(width, height);
        for (var frame = 0; frame < Played.Length; frame++)
        {
            script.Apply(replay.Input, replay, frame, replay.Time.GameSeconds);
            Assert.Equal(seen[frame], Snapshot(replay.Input));
            replay.RunFrame(1f / 60f);
        }
    }

    [Fact]
    public void Only_changes_are_written_each_at_its_frame()
    {
        var text = new StringWriter();
        var world = NewWorld(1280, 720);
        using (var recorder = new InputRecorder(text))
        {
            world.Input.Horizontal = 1f;
            recorder.Capture(world.Input, world.Screen, 0);
            // Nothing changed since frame 0, so no f1 line is expected. Frames 3 and 4 are not
            // captured, and the next changes carry the number passed in, 5.
            recorder.Capture(world.Input, world.Screen, 1);
            world.Input.JumpHeld = true;
            recorder.Capture(world.Input, world.Screen, 2);
            world.Input.Horizontal = 0f;
            world.Input.JumpHeld = false;
            recorder.Capture(world.Input, world.Screen, 5);
        }

        var lines = text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Where(l => !l.StartsWith('#'));
        Assert.Equal(["f0 axis 1", "f2 jump down", "f5 axis 0", "f5 jump up"], lines);
    }

    /// <summary>
    /// The pointer position counts only in a frame with a press; otherwise it is replaced by zero
    /// so that a leftover position cannot fail the comparison.
    /// </summary>
    private static (float, bool, bool, Vector2, bool) Snapshot(InputState input) =>
        (input.Horizontal, input.JumpHeld, input.PointerPressed, input.PointerPressed ? input.PointerPosition : Vector2.Zero, input.WasKeyPressed("R"));

    /// <summary>
    /// The empty scene and fixed seed give the live and the replayed world the same start, leaving
    /// input as the only thing that varies.
    /// </summary>
    private static World NewWorld(int width, int height)
    {
        var content = ContentLibrary.FromScenes(ComponentRegistry.WithEngineComponents(), new SceneDefinition("empty", "empty.yaml", []));
        var world = new World(content, new MemoryProgressStore(), seed: 1);
        world.Screen.Width = width;
        world.Screen.Height = height;
        world.Start();
        return world;
    }
}
