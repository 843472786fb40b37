using System.Globalization;
using Splotch.Engine.Input;

namespace Splotch.SurvivalBench;

/// <summary>
/// Records a survival run on a fixed seed for as long as asked: the pilot plays, and wherever it
/// dies the run is played again from the start with a correction a little before the death (a
/// press, a let-go of jump, or a moment off the stick), searching depth first until a whole run
/// stays alive. The result is the input of the whole run, one event per line, as the game's input
/// scripts take.
/// </summary>
public static class ReplayRecorder
{
    private const int CorrectionFrames = 6;
    private const int EarliestCorrection = 6;
    private const int LatestCorrection = 180;
    private const int CorrectionStride = 3;
    private const int PastDeathFrames = 150;
    private const int MaxTrials = 20000;

    private enum Correction
    {
        Press,
        LetGo,
        Coast,
    }

    public static int Run(int seed, double seconds, string outputPath, TextWriter log)
    {
        var frames = (int)Math.Ceiling(seconds * 60);
        var corrections = new SortedDictionary<int, Correction>();
        var budget = new[] { MaxTrials };
        if (!Solve(seed, frames, corrections, budget, log))
        {
            log.WriteLine("no run found within the trial budget");
            return 1;
        }
        var (_, lines) = Play(seed, frames, corrections);
        File.WriteAllLines(outputPath, Header(seed, seconds, corrections.Count).Concat(lines));
        log.WriteLine($"survived {seconds} s on seed {seed} with {corrections.Count} corrections: {outputPath}");
        return 0;
    }

    /// <summary>
    /// Depth first: plays the run with the corrections so far; where it dies, tries each correction
    /// before the death (nearest first) that gets well past it, and goes on from there; when none
    /// leads to a whole run, the caller's correction is taken back and its next one tried.
    /// </summary>
    private static bool Solve(int seed, int frames, SortedDictionary<int, Correction> corrections, int[] budget, TextWriter log)
    {
        var (death, _) = Play(seed, frames, corrections);
        if (death < 0)
        {
            return true;
        }
        log.WriteLine(string.Create(CultureInfo.InvariantCulture, $"died at {death / 60.0:0.00} s after {corrections.Count} corrections; {budget[0]} trials left"));
        var latest = corrections.Count == 0 ? 0 : corrections.Keys.Max();
        var candidates = new List<(int At, Correction Kind)>();
        for (var back = EarliestCorrection; back <= LatestCorrection; back += CorrectionStride)
        {
            var at = death - back;
            if (at <= latest + CorrectionFrames || at < 2)
            {
                break;
            }
            candidates.AddRange(Enum.GetValues<Correction>().Select(kind => (at, kind)));
        }
        budget[0] -= candidates.Count;
        if (budget[0] < 0)
        {
            return false;
        }
        // The trials are independent runs: all at once on the spare cores, then taken in order, nearest first.
        var getsPast = new bool[candidates.Count];
        Parallel.For(0, candidates.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 1) }, i =>
        {
            var trial = new SortedDictionary<int, Correction>(corrections) { [candidates[i].At] = candidates[i].Kind };
            var (later, _) = Play(seed, Math.Min(frames, death + PastDeathFrames), trial);
            getsPast[i] = later < 0 || later > death + PastDeathFrames / 2;
        });
        for (var i = 0; i < candidates.Count; i++)
        {
            if (!getsPast[i])
            {
                continue;
            }
            corrections[candidates[i].At] = candidates[i].Kind;
            if (Solve(seed, frames, corrections, budget, log))
            {
                return true;
            }
            corrections.Remove(candidates[i].At);
        }
        return false;
    }

    /// <summary>Plays the run; returns the frame the hero died in (−1: alive at the end) and the input as script lines.</summary>
    private static (int Death, List<string> Lines) Play(int seed, int frames, SortedDictionary<int, Correction> corrections)
    {
        var run = new SurvivalRun(seed);
        var lines = new List<string>();
        var held = false;
        var horizontal = 0f;
        for (var frame = 0; frame < frames; frame++)
        {
            run.Steer((input, now) => Apply(input, now, corrections));
            var input = run.World.Input;
            if (input.Horizontal != horizontal)
            {
                horizontal = input.Horizontal;
                lines.Add(string.Create(CultureInfo.InvariantCulture, $"f{frame} {(horizontal > 0f ? "hold right" : "release right")}"));
            }
            if (input.JumpHeld != held)
            {
                held = input.JumpHeld;
                lines.Add(string.Create(CultureInfo.InvariantCulture, $"f{frame} jump {(held ? "down" : "up")}"));
            }
            run.RunFrame();
            if (run.HeroDied)
            {
                return (frame, lines);
            }
        }
        return (-1, lines);
    }

    private static void Apply(InputState input, int frame, SortedDictionary<int, Correction> corrections)
    {
        foreach (var (at, correction) in corrections)
        {
            if (frame < at || frame >= at + CorrectionFrames)
            {
                continue;
            }
            switch (correction)
            {
                case Correction.Press:
                    input.JumpHeld = true;
                    break;
                case Correction.LetGo:
                    input.JumpHeld = false;
                    break;
                default:
                    input.Horizontal = 0f;
                    break;
            }
        }
    }

    private static IEnumerable<string> Header(int seed, double seconds, int corrections) =>
    [
        $"# Survival, recorded on seed {seed.ToString(CultureInfo.InvariantCulture)} (--seed {seed.ToString(CultureInfo.InvariantCulture)}): {seconds.ToString(CultureInfo.InvariantCulture)} s alive from the launch.",
        $"# Played by the pilot of bench/Splotch.SurvivalBench with {corrections.ToString(CultureInfo.InvariantCulture)} corrections;",
        "# record it again with: dotnet run -c Release --project bench/Splotch.SurvivalBench -- record SEED SECONDS FILE",
    ];
}
