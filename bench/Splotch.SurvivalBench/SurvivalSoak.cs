using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Splotch.Engine.Objects;
using Splotch.Engine.Services;
using Splotch.Game.Foundation;
using Splotch.Game.Hero;
using Splotch.Game.Survival;

namespace Splotch.SurvivalBench;

/// <summary>
/// Thirty minutes of survival headless: the pilot plays a hero that cannot die (it has no death
/// splash, so a killer's touch ends at the first step of dying) and that is lifted back ahead of
/// the fire should it ever fall behind it. Only the world's own frames are timed, not the pilot.
/// Reports, for every minute, the frame cost (mean, lower quartile, median, 99th percentile; on a
/// shared machine the lower quartile is the figure least disturbed by other work), the live
/// objects, the managed memory after a collection and the bytes the frames allocated (the game's, and
/// beside them what the physics library and the ads SDK allocated inside their own calls).
/// </summary>
public static class SurvivalSoak
{
    public const double DefaultMinutes = 30;

    private const int FramesPerMinute = 3600;
    private const int WarmUpFrames = 3600;

    /// <summary>A hero this close to the fire's front is lifted this far ahead of it.</summary>
    private const float RescueGap = 0.5f;
    private const float RescueLead = 8f;

    public static int Run(double minutes, int seed, TextWriter output)
    {
        WarmUp(seed);
        var run = new SurvivalRun(seed);
        var ads = run.World.Services.Get<HouseAdsSdk>()!;
        run.RunFrame();
        var face = run.World.Objects.Find(ObjectNames.Face) ?? throw new InvalidOperationException("the survival scene has no hero");
        var fire = FindChaser(run) ?? throw new InvalidOperationException("the survival scene has no chaser");
        face.GetComponent<Control_face>()!.partSplashBig = null;

        var totalMinutes = (int)Math.Ceiling(minutes);
        var frameTimes = new double[FramesPerMinute];
        var rows = new List<Row>();
        var rescues = 0;
        var stopwatch = new Stopwatch();
        for (var minute = 0; minute < totalMinutes; minute++)
        {
            var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            var libraryBefore = run.World.Physics.LibraryAllocatedBytes;
            var adsBefore = ads.AllocatedBytes;
            var pilotBytes = 0L;
            var startX = face.Transform.Position.X;
            for (var i = 0; i < FramesPerMinute; i++)
            {
                var pilotBefore = GC.GetAllocatedBytesForCurrentThread();
                run.Steer();
                if (face.Transform.Position.X < fire.Transform.Position.X + RescueGap)
                {
                    face.Transform.Position = new Vector3(fire.Transform.Position.X + RescueLead, 3f, face.Transform.Position.Z);
                    rescues++;
                }
                pilotBytes += GC.GetAllocatedBytesForCurrentThread() - pilotBefore;
                stopwatch.Restart();
                run.RunFrame();
                stopwatch.Stop();
                frameTimes[i] = stopwatch.Elapsed.TotalMilliseconds;
            }
            var libraryBytes = run.World.Physics.LibraryAllocatedBytes - libraryBefore;
            var adsBytes = ads.AllocatedBytes - adsBefore;
            var frameBytes = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore - pilotBytes - libraryBytes - adsBytes;
            var memory = GC.GetTotalMemory(forceFullCollection: true);
            Array.Sort(frameTimes);
            var row = new Row(minute + 1, frameTimes.Average(), frameTimes[FramesPerMinute / 4], frameTimes[FramesPerMinute / 2], frameTimes[(int)(FramesPerMinute * 0.99)], run.World.Objects.Count, memory,
                frameBytes / (double)FramesPerMinute, libraryBytes / (double)FramesPerMinute, adsBytes / (double)FramesPerMinute, (face.Transform.Position.X - startX) / 60f, rescues, run.Pilot.Jumps);
            rows.Add(row);
            output.WriteLine(row.ToString());
        }
        var first = rows[0];
        var last = rows[^1];
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"seed {seed}, {totalMinutes} min; first minute → last minute: frame mean {first.MeanMs:0.0000} → {last.MeanMs:0.0000} ms ({Drift(first.MeanMs, last.MeanMs)}), p25 {first.P25Ms:0.0000} → {last.P25Ms:0.0000} ms ({Drift(first.P25Ms, last.P25Ms)}), median {first.MedianMs:0.0000} → {last.MedianMs:0.0000} ms ({Drift(first.MedianMs, last.MedianMs)})"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"per-minute p25 over the run {rows.Min(r => r.P25Ms):0.0000} … {rows.Max(r => r.P25Ms):0.0000} ms; objects {first.Objects} → {last.Objects} (at most {rows.Max(r => r.Objects)}); managed memory {first.Memory / 1048576.0:0.0} → {last.Memory / 1048576.0:0.0} MiB (at most {rows.Max(r => r.Memory) / 1048576.0:0.0}); hero lifted ahead of the fire {rescues} times"));
        return 0;
    }

    /// <summary>A minute of another run first, so caches and the collector have settled before the first measured minute.</summary>
    private static void WarmUp(int seed)
    {
        var run = new SurvivalRun(seed + 1);
        for (var i = 0; i < WarmUpFrames && !run.HeroDied; i++)
        {
            run.Steer();
            run.RunFrame();
        }
    }

    private static string Drift(double from, double to) => string.Create(CultureInfo.InvariantCulture, $"{(to / from - 1) * 100:+0.0;-0.0} %");

    private static SceneObject? FindChaser(SurvivalRun run)
    {
        foreach (var obj in run.World.Objects.All)
        {
            if (obj.GetComponent<SurvivalFire>() is not null)
            {
                return obj;
            }
        }
        return null;
    }

    private readonly record struct Row(int Minute, double MeanMs, double P25Ms, double MedianMs, double P99Ms, int Objects, long Memory, double BytesPerFrame, double LibraryBytesPerFrame, double AdsBytesPerFrame, float Speed, int Rescues, int Jumps)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"minute {Minute,3}: frame mean {MeanMs:0.0000} ms  p25 {P25Ms:0.0000} ms  median {MedianMs:0.0000} ms  p99 {P99Ms:0.000} ms  objects {Objects,5}  managed {Memory / 1048576.0,6:0.0} MiB  frames allocate {BytesPerFrame,6:0} B/frame (beside them the physics library {LibraryBytesPerFrame:0}, the ads SDK {AdsBytesPerFrame:0})  hero {Speed:0.0} units/s  jumps {Jumps}  lifted {Rescues}");
    }
}
