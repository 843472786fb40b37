/*
 * Starts the real program with bad arguments, bad files, no display or a save already in use, and
 * checks its message and exit code. Start launches the process and leaves it running; Run builds
 * on it, waits for the end and joins both output streams. The table-driven test prepares its files
 * first, then fills the folder into the argument text and splits it. The shared-save test uses
 * Start for the first game and Run for the second, so that the two overlap.
 */
using System.Diagnostics;
using Splotch.Host.Tests.Window;

namespace Splotch.Host.Tests.Cli;

/// <summary>What a user can get wrong on the command line or in the files it names: one line and an exit code, never a trace.</summary>
public sealed class StartupFaultTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("splotch-faults-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The columns are the command line, a fragment the output must contain, and the exit code.
    /// {folder} stands for the test's own folder and '' for an empty argument. In these rows 64
    /// goes with arguments and input files, and 73 with a store that cannot be used.
    /// </summary>
    public static TheoryData<string, string, int> Faults => new()
    {
        { "--headless --scene nosuchscene --frames 2", "there is no scene 'nosuchscene'; the scenes are boot, menu", 64 },
        { "--headless --seconds Infinity", "--seconds takes a number of seconds above 0", 64 },
        { "--headless --seconds 1e300", "at most one simulated day", 64 },
        { "--headless --fps 2000000000", "--fps takes a whole number from 1 to 1000", 64 },
        { "--headless --frames 2000000000", "more than one simulated day", 64 },
        { "--headless --screenshot {folder}/shot.png", "--screenshot: only for a window", 64 },
        { "--headless --record {folder}/run.input --fullscreen", "--record, --fullscreen: only for a window", 64 },
        { "--headless --set 1t=NaN:float", "not a valid float (a finite number)", 64 },
        { "--headless --set 1t=1e39:float", "not a valid float (a finite number)", 64 },
        { "--headless --input {folder}", "cannot read input file", 64 },
        { "--headless --input {folder}/nan.input", "nan.input:1: 'NaN' is not a time", 64 },
        { "--headless --input {folder}/infinite.input", "infinite.input:2: 'Infinity' is not a time", 64 },
        { "--record {folder}", "--record needs a file path", 64 },
        { "--headless --input /dev/zero", "/dev/zero:0: the file is larger than 16 MiB", 64 },
        { "--headless --scene menu --frames 40 --store {folder}/a.db --input {folder}/ambiguous.input", "ambiguous.input:2: cannot tap: 'back' names 2 objects (level_panel/back, shop_panel/back)", 64 },
        { "--headless --frames 2 --store {folder}", "is a folder", 73 },
        { "--headless --frames 2 --store {folder}/plain/progress.db", "cannot be made", 73 },
        { "--headless --frames 2 --store ''", "path is empty", 73 },
        { "--headless --frames 2 --store {folder}/pipe", "not a regular file", 73 },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_bad_start_ends_in_one_named_line_and_its_exit_code(string arguments, string expected, int exitCode)
    {
        File.WriteAllText(Path.Combine(_folder, "nan.input"), "NaN hold right\n");
        File.WriteAllText(Path.Combine(_folder, "infinite.input"), "0 hold right\nInfinity release right\n");
        // Both "back" buttons are off screen while the main panel shows: the tap cannot tell them apart.
        File.WriteAllText(Path.Combine(_folder, "ambiguous.input"), "# taps\nf20 tap @back\n");
        // A plain file where a folder is needed: {folder}/plain/progress.db can have no parent
        // folder.
        File.WriteAllText(Path.Combine(_folder, "plain"), "x");
        // A named pipe exists at its path but is not a regular file. The wait ensures that it is
        // there before the program starts.
        using (var mkfifo = Process.Start("mkfifo", Path.Combine(_folder, "pipe")))
        {
            mkfifo.WaitForExit();
        }

        var (code, output) = Run(Split(arguments.Replace("{folder}", _folder, StringComparison.Ordinal)));

        Assert.Contains(expected, output);
        Assert.Equal(exitCode, code);
        // Stack trace lines in .NET begin with this indented "at".
        Assert.DoesNotContain("   at ", output);
    }

    [Fact]
    public void Without_a_display_the_window_is_not_attempted_and_the_hint_names_the_way_out()
    {
        var (code, output) = Run(["--frames", "1", "--store", Path.Combine(_folder, "p.db")], withoutDisplay: true);

        Assert.Equal(69, code);
        Assert.Contains("use --headless, or run under a virtual screen such as xvfb-run", output);
        Assert.DoesNotContain("GLFW", output);
    }

    [Fact]
    public void A_second_game_on_a_save_in_use_is_refused_and_the_first_keeps_playing()
    {
        var store = Path.Combine(_folder, "shared.db");
        // 80000 seconds stays below the limit of one simulated day (86400) yet is meant to keep
        // this game busy while the second one starts.
        using var first = Start(["--headless", "--seconds", "80000", "--store", store]);
        // Polls for up to 100 × 100 ms, about 10 seconds, until the lock file shows that the first
        // game has reached its store. Starting the second game earlier could let it take the save
        // first.
        for (var wait = 0; wait < 100 && !File.Exists(store + ".lock"); wait++)
        {
            Thread.Sleep(100);
        }
        Thread.Sleep(500);

        var (code, output) = Run(["--headless", "--frames", "2", "--store", store]);

        Assert.Equal(73, code);
        Assert.Contains("already running on this save", output);
        Assert.False(first.HasExited);
        // Disposing a Process does not end it, so the game is killed before Dispose deletes the
        // folder.
        first.Kill(entireProcessTree: true);
    }

    /// <summary>
    /// Splits on spaces without honouring quotes, so no argument in the table may contain one. The
    /// '' marker is translated because an empty argument would otherwise vanish in the split.
    /// </summary>
    private static string[] Split(string arguments) =>
        [.. arguments.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(argument => argument == "''" ? string.Empty : argument)];

    private static Process Start(IEnumerable<string> arguments, bool withoutDisplay = false)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = WindowRunner.RepositoryRoot(),
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The child inherits this process's environment, so both the X11 and the Wayland variable
        // must go; either one could still lead to a display.
        if (withoutDisplay)
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }
        start.ArgumentList.Add(WindowRunner.ProgramPath());
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        return Process.Start(start) ?? throw new InvalidOperationException("could not start the program");
    }

    private static (int ExitCode, string Output) Run(IEnumerable<string> arguments, bool withoutDisplay = false)
    {
        using var process = Start(arguments, withoutDisplay);
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(1)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the program did not finish within a minute");
        }
        // Joining both streams lets the tests look for a message, or the absence of a trace,
        // wherever it was printed.
        return (process.ExitCode, output.Result + errors.Result);
    }
}
