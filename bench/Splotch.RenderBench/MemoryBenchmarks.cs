using System.Globalization;
using Raylib_cs;
using Splotch.Cli;
using Splotch.Engine.Runtime;
using Splotch.Host;

namespace Splotch.RenderBench;

/// <summary>
/// The window's resident memory: at the menu after launch (against a bare Raylib window's, measured in
/// its own process), then after each of forty level loads with two seconds of play, then after each of
/// forty window resizes and full-screen toggles, one line a round. Flat means the last rounds hold no
/// more than the first: earlier densities' atlases and fonts released, nothing kept per scene load.
/// </summary>
public static class MemoryBenchmarks
{
    public const int Rounds = 40;
    public const int FramesPerLevel = 120;
    public const int FramesPerResize = 30;

    private static readonly (int Width, int Height)[] WindowSizes = [(1600, 900), (960, 540), (1280, 720), (1920, 1080)];

    public static int Run(TextWriter output)
    {
        var scratch = Directory.CreateTempSubdirectory("splotch-memory-");
        try
        {
            var bare = BareWindowResidentMiB();
            var options = CommandLine.Parse(["--store", Path.Combine(scratch.FullName, "store.db"), "--no-analytics", "--frames", "1000000"]);
            var launching = Task.Run(() => GameLaunch.Create(options, TextWriter.Null));
            using var session = HostSession.Open(WorldOf(launching), new DesktopOptions { Frames = 1_000_000 }, targetFps: 0);
            using var launch = launching.Result;
            var world = launch.World;
            RunFrames(session, 60);
            var atMenu = ResidentMiB();
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"at the menu after launch: {atMenu:0.0} MiB resident; a bare Raylib window {bare:0.0} MiB: x{atMenu / bare:0.00}"));

            var levels = world.Content.BuildOrder.Where(name => int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out _)).ToArray();
            var levelRounds = new double[Rounds];
            for (var round = 0; round < Rounds; round++)
            {
                var level = levels[round % levels.Length];
                world.LoadScene(level);
                RunFrames(session, FramesPerLevel);
                levelRounds[round] = ResidentMiB();
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"level load {round + 1,2} ('{level}'): {levelRounds[round]:0.0} MiB"));
            }

            var resizeRounds = new double[Rounds];
            for (var round = 0; round < Rounds; round++)
            {
                var what = Resize(round);
                RunFrames(session, FramesPerResize);
                resizeRounds[round] = ResidentMiB();
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"resize {round + 1,2} ({what}): {resizeRounds[round]:0.0} MiB"));
            }
            if (Raylib.IsWindowFullscreen())
            {
                Raylib.ToggleFullscreen();
            }
            output.WriteLine(Summary("level loads", levelRounds));
            output.WriteLine(Summary("resizes and full-screen toggles", resizeRounds));
            return 0;
        }
        finally
        {
            scratch.Delete(recursive: true);
        }
    }

    /// <summary>The bare reference prints its resident memory after its first frame (<see cref="LaunchBenchmarks.BareWindow"/>).</summary>
    private static double BareWindowResidentMiB()
    {
        var self = typeof(MemoryBenchmarks).Assembly.Location;
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(self);
        start.ArgumentList.Add("bare-window");
        start.ArgumentList.Add("--print-resident");
        using var process = System.Diagnostics.Process.Start(start) ?? throw new InvalidOperationException("could not start the bare window");
        var errors = process.StandardError.ReadToEndAsync();
        var printed = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return double.TryParse(printed.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var mib)
            ? mib
            : throw new InvalidOperationException($"the bare window printed '{printed}':\n{errors.Result}");
    }

    /// <summary>Every fourth round toggles full screen; the others resize the window.</summary>
    private static string Resize(int round)
    {
        if (round % 4 == 3)
        {
            Raylib.ToggleFullscreen();
            return Raylib.IsWindowFullscreen() ? "full screen" : "windowed";
        }
        if (Raylib.IsWindowFullscreen())
        {
            Raylib.ToggleFullscreen();
        }
        var (width, height) = WindowSizes[round % WindowSizes.Length];
        Raylib.SetWindowSize(width, height);
        return $"{width}x{height}";
    }

    private static void RunFrames(HostSession session, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            session.Step();
            session.Present();
        }
    }

    private static string Summary(string name, double[] rounds)
    {
        var first = rounds.Take(5).Average();
        var last = rounds.TakeLast(5).Average();
        return string.Create(CultureInfo.InvariantCulture,
            $"{name}: {rounds.Min():0.0}–{rounds.Max():0.0} MiB; last five rounds {last:0.0} MiB against the first five {first:0.0} MiB: {(last / first - 1) * 100:+0.0;-0.0} %");
    }

    /// <summary>VmRSS of this process, in MiB.</summary>
    public static double ResidentMiB()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            {
                return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) / 1024.0;
            }
        }
        throw new InvalidOperationException("/proc/self/status has no VmRSS");
    }

    private static async Task<World> WorldOf(Task<GameLaunch> launching) => (await launching.ConfigureAwait(false)).World;
}
