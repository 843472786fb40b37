/*
 * Measures 600 frames of level 1 driven by a recorded input script. Before each iteration
 * StartLevel builds a new world with an in-memory store, a fixed date and a fixed seed, then runs
 * the warm-up; PlayTenSeconds carries on from there. Both go through Step, and the _frame field
 * links them by holding the position in the recording.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Splotch.Engine.Content;
using Splotch.Engine.Input;
using Splotch.Engine.Runtime;
using Splotch.Engine.Services;
using Splotch.Engine.Storage;
using Splotch.Game;

namespace Splotch.Bench;

/// <summary>
/// Ten seconds of level 1 played by its recorded solution, after two seconds of warm-up: the whole
/// frame loop of a real level (scripts, physics, messages, finds, store) and what it allocates.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, invocationCount: 1, warmupCount: 2, iterationCount: 10)]
public class LevelFrameBenchmarks
{
    private const float FrameTime = 1f / 60f;
    private const int WarmUpFrames = 120;
    private const int MeasuredFrames = 600;

    private static readonly ContentLibrary Content = GameContent.Load();
    private static readonly ServicesSettings Services = ServicesSettings.Load(Content);

    private World _world = null!;
    private InputScript _solution = null!;
    private int _frame;

    [IterationSetup]
    public void StartLevel()
    {
        _world = new World(Content, new MemoryProgressStore(), new FixedEnvironment(new DateTime(2026, 12, 18), SystemLanguage.English), seed: 0);
        LocalServices.Install(_world, Services, analyticsToFile: false, Path.GetTempPath());
        _world.Start("1");
        _solution = InputScript.Load(Path.Combine(Content.Root, "replays", "1.input"));
        // The field itself is the counter, so it leaves the loop at 120 and the measured run plays
        // recording frames 120 to 719.
        for (_frame = 0; _frame < WarmUpFrames; _frame++)
        {
            Step();
        }
    }

    [Benchmark(Description = "600 frames of level 1")]
    public void PlayTenSeconds()
    {
        for (var i = 0; i < MeasuredFrames; i++)
        {
            Step();
            _frame++;
        }
    }

    /// <summary>
    /// Input goes in before the frame runs; callers advance _frame themselves.
    /// </summary>
    private void Step()
    {
        _solution.Apply(_world.Input, _world, _frame, _world.Time.GameSeconds);
        _world.RunFrame(FrameTime);
    }
}
