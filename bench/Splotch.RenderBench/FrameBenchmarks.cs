using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using Splotch.Cli;
using Splotch.Engine.Runtime;
using Splotch.Game;
using Splotch.Host;

namespace Splotch.RenderBench;

/// <summary>
/// The worst frames of a new player's first session (content/replays/first_session.input: boot, menu,
/// levels 1–3, menu) in the window, as the game launches it. A frame's cost is the game's own CPU
/// work: the host's step (input, the simulated frame, audio, trails and particles) and the building
/// of the draw list, timed around those calls; the Raylib draw calls, the GL driver and the swap are
/// not counted. Each scene's first frame (its load and its sprite bake) is reported apart.
/// </summary>
public static class FrameBenchmarks
{
    public const string Replay = "first_session.input";

    /// <summary>The session's last event is at frame 5096; the menu it returns to gets a second.</summary>
    public const int Frames = 5160;

    public const double FrameBudgetMilliseconds = 1000.0 / 60.0;

    public static int Run(TextWriter output)
    {
        var content = GameContent.FindRoot();
        var scratch = Directory.CreateTempSubdirectory("splotch-frames-");
        try
        {
            var options = CommandLine.Parse(["--input", Path.Combine(content, "replays", Replay), "--store", Path.Combine(scratch.FullName, "store.db"), "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--no-analytics"]);
            // As the game launches: the world is made on a worker while the window opens.
            var launching = Task.Run(() => GameLaunch.Create(options, TextWriter.Null));
            using var session = HostSession.Open(WorldOf(launching), new DesktopOptions { Input = options.Input, Frames = Frames }, targetFps: 0);
            using var launch = launching.Result;
            var world = launch.World;
            var scenes = new List<SceneFrames>();
            SceneInfo? shown = null;
            for (var frame = 0; frame < Frames; frame++)
            {
                var compiledBefore = System.Runtime.JitInfo.GetCompiledMethodCount();
                var collectionsBefore = GC.CollectionCount(0);
                var start = Stopwatch.GetTimestamp();
                session.Step();
                var step = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                session.Present();
                var cost = step + session.Renderer.LastCollectTime.TotalMilliseconds;
                var compiled = System.Runtime.JitInfo.GetCompiledMethodCount() - compiledBefore;
                var collected = GC.CollectionCount(0) - collectionsBefore;
                if (!ReferenceEquals(world.ActiveScene, shown))
                {
                    shown = world.ActiveScene;
                    scenes.Add(new SceneFrames(shown?.Name ?? "(none)", frame, cost));
                    continue;
                }
                scenes[^1].Add(frame, cost, compiled, collected);
            }
            output.WriteLine($"first session ({Replay}), {Frames} window frames at {Raylib_cs.Raylib.GetScreenWidth()}x{Raylib_cs.Raylib.GetScreenHeight()}, unthrottled; game CPU per frame = host step + draw-list building");
            output.WriteLine($"{"scene",-10} {"frames",6} {"first frame",12} {"median",8} {"p99",8} {"worst",8} {"at frame",9} {"over 16.7",10} {"JIT after first",16}");
            foreach (var scene in scenes)
            {
                output.WriteLine(scene.Line());
            }
            var worst = scenes.Where(scene => scene.Count > 0).MaxBy(scene => scene.Worst);
            output.WriteLine(worst is null ? "no frames after a scene's first" : string.Create(CultureInfo.InvariantCulture,
                $"worst frame after a scene's first: {worst.Worst:0.00} ms in '{worst.Name}' at frame {worst.WorstFrame} ({worst.WorstCompiled} methods compiled, {worst.WorstCollections} collections in it); budget {FrameBudgetMilliseconds:0.0} ms: {(worst.Worst <= FrameBudgetMilliseconds ? "within" : "OVER")}"));
            output.WriteLine($"GC: {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)} collections (gen0/1/2), latency mode {GCSettings.LatencyMode}");
            return 0;
        }
        finally
        {
            scratch.Delete(recursive: true);
        }
    }

    private static async Task<World> WorldOf(Task<GameLaunch> launching) => (await launching.ConfigureAwait(false)).World;

    private sealed class SceneFrames(string name, int firstFrame, double firstCost)
    {
        private readonly List<double> _costs = [];

        public string Name { get; } = name;

        public int Count => _costs.Count;

        public double Worst { get; private set; }

        public int WorstFrame { get; private set; }

        public int WorstCompiled { get; private set; }

        public int WorstCollections { get; private set; }

        private long CompiledAfterFirst { get; set; }

        public void Add(int frame, double cost, long compiled, int collections)
        {
            _costs.Add(cost);
            CompiledAfterFirst += compiled;
            if (cost > Worst)
            {
                (Worst, WorstFrame, WorstCompiled, WorstCollections) = (cost, frame, (int)compiled, collections);
            }
        }

        public string Line()
        {
            var sorted = _costs.Order().ToArray();
            var median = sorted.Length > 0 ? sorted[sorted.Length / 2] : 0;
            var p99 = sorted.Length > 0 ? sorted[(int)Math.Ceiling(sorted.Length * 0.99) - 1] : 0;
            var over = sorted.Count(cost => cost > FrameBudgetMilliseconds);
            return string.Create(CultureInfo.InvariantCulture,
                $"{Name,-10} {sorted.Length + 1,6} {firstCost,9:0.00} ms {median,5:0.00} ms {p99,5:0.00} ms {Worst,5:0.00} ms {WorstFrame,9} {over,10} {CompiledAfterFirst,16}   (from frame {firstFrame})");
        }
    }
}
