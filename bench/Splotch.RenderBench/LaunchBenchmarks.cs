using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Splotch.RenderBench;

/// <summary>
/// Whole-process launch times, each the median of several runs in one sitting: the game's window to its
/// first menu frame (with an empty sprite cache, as a new player's first launch, and with the cache a
/// launch leaves), the headless game's first frame, a bare Raylib window's first frame and a .NET program
/// that does nothing. The ratios compare the game with the bare programs on this machine.
/// </summary>
public static class LaunchBenchmarks
{
    public const int Runs = 5;

    public static int Run(TextWriter output)
    {
        var root = FindRoot();
        var game = Path.Combine(root, "src", "Splotch", "bin", "Release", "net10.0", "Splotch.dll");
        var self = typeof(LaunchBenchmarks).Assembly.Location;
        var scratch = Directory.CreateTempSubdirectory("splotch-launch-");
        try
        {
            var store = Path.Combine(scratch.FullName, "store.db");
            var warmCache = Path.Combine(scratch.FullName, "cache");
            Time(root, game, warmCache, "--frames", "1", "--store", store);
            var trivial = Median(() => Time(root, self, null, "trivial"));
            var bare = Median(() => Time(root, self, null, "bare-window"));
            var cold = Median(() => Time(root, game, Path.Combine(scratch.FullName, "cold-" + Guid.NewGuid().ToString("N")), "--frames", "1", "--store", store));
            var warm = Median(() => Time(root, game, warmCache, "--frames", "1", "--store", store));
            var headless = Median(() => Time(root, game, warmCache, "--headless", "--frames", "1", "--store", store));
            output.WriteLine(Line("trivial .NET program", trivial));
            output.WriteLine(Line("bare Raylib window, first frame", bare));
            output.WriteLine(Line("window, first menu frame, no cache", cold) + Ratio(cold, bare, "bare window"));
            output.WriteLine(Line("window, first menu frame, cached", warm) + Ratio(warm, bare, "bare window"));
            output.WriteLine(Line("headless, first frame", headless) + Ratio(headless, trivial, "trivial program"));
            return 0;
        }
        finally
        {
            scratch.Delete(recursive: true);
        }
    }

    /// <summary>The bare reference: a window, one cleared frame (then, when asked, its resident memory in MiB on stdout), closed.</summary>
    public static int BareWindow(bool printResident)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(1280, 720, "bare");
        Raylib.SetTargetFPS(60);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.SkyBlue);
        Raylib.EndDrawing();
        if (printResident)
        {
            Console.WriteLine(MemoryBenchmarks.ResidentMiB().ToString("0.0", CultureInfo.InvariantCulture));
        }
        Raylib.CloseWindow();
        return 0;
    }

    private static string Line(string name, double seconds) => string.Create(CultureInfo.InvariantCulture, $"{name,-40} {seconds:0.000} s");

    private static string Ratio(double seconds, double reference, string name) => string.Create(CultureInfo.InvariantCulture, $"   x{seconds / reference:0.00} the {name}");

    private static double Median(Func<double> run)
    {
        var times = new double[Runs];
        for (var i = 0; i < Runs; i++)
        {
            times[i] = run();
        }
        Array.Sort(times);
        return times[Runs / 2];
    }

    private static double Time(string root, string program, string? cacheHome, params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet") { WorkingDirectory = root, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(program);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        if (cacheHome is not null)
        {
            start.Environment["XDG_CACHE_HOME"] = cacheHome;
        }
        var started = Stopwatch.GetTimestamp();
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"could not start {program}");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        var seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} {string.Join(' ', arguments)} exited with {process.ExitCode}:\n{output.Result}{errors.Result}");
        }
        return seconds;
    }

    private static string FindRoot()
    {
        for (var directory = new DirectoryInfo(AppContext.BaseDirectory); directory is not null; directory = directory.Parent)
        {
            if (File.Exists(Path.Combine(directory.FullName, "Splotch.slnx")))
            {
                return directory.FullName;
            }
        }
        throw new DirectoryNotFoundException("no Splotch.slnx above the benchmark");
    }
}
