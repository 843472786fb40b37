using System.Globalization;
using Splotch.Engine.Input;
using Splotch.Engine.Runtime;
using Splotch.Engine.Storage;
using Splotch.Game;

namespace Splotch.Bench;

/// <summary>
/// Bytes allocated per frame while each numbered level is played by its recorded solution, from its
/// second second to the finish: over all frames, over frames that clone nothing, and the worst frame.
/// Every frame is sampled, which a statistical benchmark would not do: run it with `-- played-alloc`.
/// </summary>
public static class PlayedLevelAllocationRun
{
    private const float FrameTime = 1f / 60f;
    private const int WarmFrames = 60;
    private const int MaxFrames = 60 * 60;

    public static void Run()
    {
        var content = GameContent.Load();
        foreach (var scene in content.BuildOrder.Where(name => int.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)))
        {
            var world = new World(content, new MemoryProgressStore(), new FixedEnvironment(new DateTime(2026, 12, 18, 10, 0, 0), SystemLanguage.English), seed: 1);
            world.Start(scene);
            var solution = InputScript.Load(Path.Combine(content.Root, "replays", scene + ".input"));
            long all = 0, quiet = 0, worst = 0;
            int frames = 0, quietFrames = 0;
            for (var frame = 0; frame < MaxFrames && world.Objects.FindIncludingInactive("t_timer") is null; frame++)
            {
                solution.Apply(world.Input, world, frame, world.Time.GameSeconds);
                var entered = world.Components.EnteredCount;
                var before = GC.GetAllocatedBytesForCurrentThread();
                world.RunFrame(FrameTime);
                var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                if (frame < WarmFrames)
                {
                    continue;
                }
                frames++;
                all += bytes;
                worst = Math.Max(worst, bytes);
                if (world.Components.EnteredCount == entered)
                {
                    quietFrames++;
                    quiet += bytes;
                }
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"level {scene}: {frames} frames, {all / (double)Math.Max(1, frames):0.0} B/frame; frames that clone nothing {quiet / (double)Math.Max(1, quietFrames):0.0} B/frame; worst frame {worst} B"));
        }
    }
}
