using System.Diagnostics;
using Splotch.Engine.Storage;

namespace Splotch.Bench;

/// <summary>
/// A long play session that writes every frame: 50 000 writes, each followed by the frame end the
/// runner makes. Reports the worst and the 99th-percentile stall of a frame's store work, the largest
/// log seen, and the checkpoint a scene load then pays. Worst cases want every sample, which a
/// statistical benchmark would hide: run it with `-- store-log`.
/// </summary>
public static class StoreLogRun
{
    private const int Writes = 50_000;
    private const int WarmUpWrites = 2_000;

    // Frames are paced (1 ms apart, a sixteenth of a real frame) so a log copy beside the game ends
    // within a few frames, as in play, instead of the loop racing ahead of it.
    private static readonly TimeSpan FramePace = TimeSpan.FromMilliseconds(1);

    public static void Run()
    {
        var folder = Directory.CreateTempSubdirectory("splotch-store-log-").FullName;
        try
        {
            var path = Path.Combine(folder, "progress.db");
            using var store = new SqliteProgressStore(path);
            // The warm-up makes the measured write, paced alike: its first calls are then not compiled in
            // the measured frames, and no backlog of writes made during a log copy reaches them.
            var stalls = new double[Writes];
            long largestLog = 0;
            var clock = new Stopwatch();
            var frame = new Stopwatch();
            for (var i = -WarmUpWrites; i < Writes; i++)
            {
                frame.Restart();
                clock.Restart();
                store.SetFloat("3t", i);
                store.EndFrame();
                var took = clock.Elapsed.TotalMilliseconds;
                while (frame.Elapsed < FramePace)
                {
                    Thread.SpinWait(20);
                }
                if (i < 0)
                {
                    continue;
                }
                stalls[i] = took;
                if (i % 64 == 0)
                {
                    largestLog = Math.Max(largestLog, new FileInfo(path + "-wal").Length);
                }
            }
            var logAtEnd = new FileInfo(path + "-wal").Length;
            clock.Restart();
            store.Checkpoint();
            var checkpoint = clock.Elapsed.TotalMilliseconds;
            Array.Sort(stalls);
            Console.WriteLine($"writes: {Writes} (after {WarmUpWrites} warm-up), one per frame with the frame's upkeep, frames {FramePace.TotalMilliseconds} ms apart");
            Console.WriteLine($"frame store work: median {stalls[Writes / 2]:F3} ms, p99 {stalls[Writes * 99 / 100]:F3} ms, p99.9 {stalls[Writes * 999 / 1000]:F3} ms, worst {stalls[^1]:F3} ms");
            Console.WriteLine($"log: largest seen {largestLog / 1024.0:F0} KiB, at the end {logAtEnd / 1024.0:F0} KiB (bound {SqliteProgressStore.LogLimitBytes / 1024} KiB)");
            Console.WriteLine($"checkpoint at the next scene load: {checkpoint:F2} ms");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
