using System.Globalization;
using Raylib_cs;
using Splotch.Cli;
using Splotch.Engine.Runtime;
using Splotch.Host;

namespace Splotch.RenderBench;

/// <summary>
/// The window's resident memory: at the menu after launch, each launch in a process of its own against
/// a bare Raylib window's (the first with nothing cached, so its sprite helper parses every sprite and
/// bakes the menu's atlas; the next reading its atlas from the disk cache, as every later launch does),
/// then in this process after each of forty level loads with two seconds of play, then after each of
/// forty window resizes and full-screen toggles, one line a round. Flat means the last rounds hold no more than the first:
/// earlier densities' atlases and fonts released, nothing kept per scene load. The cache is a scratch
/// folder, so the user's own is neither read nor filled.
/// </summary>
public static class MemoryBenchmarks
{
    public const int Rounds = 40;
    public const int FramesPerLevel = 120;
    public const int FramesPerResize = 30;

    /// <summary>Frames a launch runs at the menu before its memory is read: past the first frame's bake and the disk write after it.</summary>
    public const int FramesAtMenu = 180;

    private static readonly (int Width, int Height)[] WindowSizes = [(1600, 900), (960, 540), (1280, 720), (1920, 1080)];

    public static int Run(TextWriter output)
    {
        var scratch = Directory.CreateTempSubdirectory("splotch-memory-");
        try
        {
            var cache = Path.Combine(scratch.FullName, "cache");
            var bare = ResidentMiBOf(["bare-window", "--print-resident"], cacheHome: null);
            var first = ResidentMiBOf(["menu-resident", scratch.FullName], cache);
            var next = ResidentMiBOf(["menu-resident", scratch.FullName], cache);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"a bare Raylib window: {bare:0.0} MiB resident after its first frame"));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"at the menu after launch, {FramesAtMenu} frames: first launch, nothing cached {first:0.0} MiB, x{first / bare:0.00}; next launch, atlas cached {next:0.0} MiB, x{next / bare:0.00}"));

            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", cache);
            using var launched = MenuSession.Launch(scratch.FullName);
            var (session, world) = (launched.Session, launched.World);
            RunFrames(session, FramesAtMenu);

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

    /// <summary>In a process of its own: the game launched to its menu, <see cref="FramesAtMenu"/> frames, then its resident memory in MiB on stdout.</summary>
    public static int MenuResident(string scratch)
    {
        using (var launched = MenuSession.Launch(scratch))
        {
            RunFrames(launched.Session, FramesAtMenu);
            Console.WriteLine(ResidentMiB().ToString("0.0", CultureInfo.InvariantCulture));
        }
        return 0;
    }

    /// <summary>This program run with these arguments (and this cache folder), reading the MiB it prints last.</summary>
    private static double ResidentMiBOf(string[] arguments, string? cacheHome)
    {
        var self = typeof(MemoryBenchmarks).Assembly.Location;
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(self);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        if (cacheHome is not null)
        {
            start.Environment["XDG_CACHE_HOME"] = cacheHome;
        }
        using var process = System.Diagnostics.Process.Start(start) ?? throw new InvalidOperationException($"could not start '{string.Join(' ', arguments)}'");
        var errors = process.StandardError.ReadToEndAsync();
        var printed = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        // The game's log lines come first; the figure is the last line.
        var last = printed.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault() ?? string.Empty;
        return double.TryParse(last, NumberStyles.Float, CultureInfo.InvariantCulture, out var mib)
            ? mib
            : throw new InvalidOperationException($"'{string.Join(' ', arguments)}' printed '{printed}':\n{errors.Result}");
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

    /// <summary>The game's window opened at its menu as the game opens it, with a store in the scratch folder; unthrottled.</summary>
    private sealed class MenuSession : IDisposable
    {
        private readonly GameLaunch _launch;

        private MenuSession(HostSession session, GameLaunch launch)
        {
            Session = session;
            _launch = launch;
        }

        public HostSession Session { get; }

        public World World => _launch.World;

        public static MenuSession Launch(string scratch)
        {
            var options = CommandLine.Parse(["--store", Path.Combine(scratch, "store.db"), "--no-analytics", "--frames", "1000000"]);
            var launching = Task.Run(() => GameLaunch.Create(options, TextWriter.Null));
            var session = HostSession.Open(WorldOf(launching), new DesktopOptions { Frames = 1_000_000 }, targetFps: 0);
            return new MenuSession(session, launching.Result);
        }

        public void Dispose()
        {
            Session.Dispose();
            _launch.Dispose();
        }
    }
}
