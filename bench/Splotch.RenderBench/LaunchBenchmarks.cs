using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Splotch.RenderBench;

/// <summary>
/// Whole-process launch times, each the median (and spread) of several runs taken in turn in one sitting:
/// the game's window to its first menu frame (with an empty sprite cache, as a new player's first launch,
/// and with the cache a launch leaves), the headless game's first frame, a bare Raylib window's first
/// frame and a .NET program that does nothing; the packaged build (dist/, made by scripts/package.sh,
/// compiled ahead of time) too when it is there. The ratios compare the game with the bare programs.
/// </summary>
public static class LaunchBenchmarks
{
    public const int Runs = 7;

    public const string PackagedProgram = "dist/splotch-linux-x64/Splotch";

    public static int Run(TextWriter output)
    {
        var root = FindRoot();
        var game = Path.Combine(root, "src", "Splotch", "bin", "Release", "net10.0", "Splotch.dll");
        var packaged = Path.Combine(root, PackagedProgram);
        var self = typeof(LaunchBenchmarks).Assembly.Location;
        var scratch = Directory.CreateTempSubdirectory("splotch-launch-");
        try
        {
            var store = Path.Combine(scratch.FullName, "store.db");
            var warmCache = Path.Combine(scratch.FullName, "cache");
            string ColdCache() => Path.Combine(scratch.FullName, "cold-" + Guid.NewGuid().ToString("N"));
            var runs = new List<(string Name, Func<double> Run, string? Reference)>
            {
                ("trivial .NET program", () => Time(root, "dotnet", [self, "trivial"], null), null),
                ("bare Raylib window, first frame", () => Time(root, "dotnet", [self, "bare-window"], null), null),
                ("window, first menu frame, no cache", () => Time(root, "dotnet", [game, "--frames", "1", "--store", store], ColdCache()), "bare Raylib window, first frame"),
                ("window, first menu frame, cached", () => Time(root, "dotnet", [game, "--frames", "1", "--store", store], warmCache), "bare Raylib window, first frame"),
                ("headless, first frame", () => Time(root, "dotnet", [game, "--headless", "--frames", "1", "--store", store], warmCache), "trivial .NET program"),
            };
            if (File.Exists(packaged))
            {
                runs.Add(("packaged window, first menu frame, cached", () => Time(root, packaged, ["--frames", "1", "--store", store], warmCache), "bare Raylib window, first frame"));
                runs.Add(("packaged headless, first frame", () => Time(root, packaged, ["--headless", "--frames", "1", "--store", store], warmCache), "trivial .NET program"));
            }
            // One launch fills the warm cache; then each round runs every program once, so a busy moment
            // of the machine falls on all of them alike.
            Time(root, "dotnet", [game, "--frames", "1", "--store", store], warmCache);
            var times = runs.Select(_ => new double[Runs]).ToArray();
            for (var round = 0; round < Runs; round++)
            {
                for (var i = 0; i < runs.Count; i++)
                {
                    times[i][round] = runs[i].Run();
                }
            }
            var medians = new Dictionary<string, double>();
            for (var i = 0; i < runs.Count; i++)
            {
                Array.Sort(times[i]);
                medians[runs[i].Name] = times[i][Runs / 2];
            }
            output.WriteLine($"{Runs} runs each, taken in turn; median (fastest–slowest)");
            for (var i = 0; i < runs.Count; i++)
            {
                var (name, _, reference) = runs[i];
                var line = string.Create(CultureInfo.InvariantCulture, $"{name,-44} {times[i][Runs / 2]:0.000} s ({times[i][0]:0.000}–{times[i][^1]:0.000})");
                output.WriteLine(reference is null ? line : line + Ratio(medians[name], medians[reference], reference));
            }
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

    private static string Ratio(double seconds, double reference, string name) => string.Create(CultureInfo.InvariantCulture, $"   x{seconds / reference:0.00} the {name}");

    private static double Time(string root, string program, string[] arguments, string? cacheHome)
    {
        var start = new ProcessStartInfo(program) { WorkingDirectory = root, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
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
