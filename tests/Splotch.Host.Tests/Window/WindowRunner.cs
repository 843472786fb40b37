using System.Diagnostics;

namespace Splotch.Host.Tests.Window;

/// <summary>
/// Runs the built game program in a window. Without a display it runs under a virtual screen
/// (xvfb-run, 24-bit colour: the default 8-bit screen has no OpenGL visual).
/// </summary>
public static class WindowRunner
{
    public const string XvfbRun = "/usr/bin/xvfb-run";

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static bool CanRun => HasDisplay || File.Exists(XvfbRun);

    public static string SkipReason =>
        CanRun ? string.Empty : "no display and no xvfb-run: install the Debian package xvfb to run the window tests";

    /// <summary>The repository root: the folder holding Splotch.slnx above the test's output.</summary>
    public static string RepositoryRoot()
    {
        for (var directory = new DirectoryInfo(AppContext.BaseDirectory); directory is not null; directory = directory.Parent)
        {
            if (File.Exists(Path.Combine(directory.FullName, "Splotch.slnx")))
            {
                return directory.FullName;
            }
        }
        throw new DirectoryNotFoundException($"no Splotch.slnx above {AppContext.BaseDirectory}");
    }

    /// <summary>The test scenes folder, for --fixtures.</summary>
    public static string FixturesRoot => Path.Combine(RepositoryRoot(), "tests", "fixtures", "content");

    /// <summary>The game program built in the same configuration as these tests.</summary>
    public static string ProgramPath()
    {
        var configuration = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name;
        var path = Path.Combine(RepositoryRoot(), "src", "Splotch", "bin", configuration, "net10.0", "Splotch.dll");
        return File.Exists(path) ? path : throw new FileNotFoundException("build the program first (dotnet build src/Splotch)", path);
    }

    /// <summary>Runs the program with these arguments from the repository root; returns its exit code and output.</summary>
    public static (int ExitCode, string Output) Run(params string[] arguments) => Run(new Dictionary<string, string>(), arguments);

    /// <summary>xvfb-run's own failure when its scratch folder will not go away after the program ended (exit 5), seen under load with a program that ends within a second.</summary>
    private const string XvfbCleanupFailure = "xvfb-run: error: problem while cleaning up temporary directory";

    /// <summary>Runs the program with these environment variables set; a run that xvfb-run itself spoiled on the way out is run again.</summary>
    public static (int ExitCode, string Output) Run(IReadOnlyDictionary<string, string> environment, params string[] arguments)
    {
        var result = RunOnce(environment, arguments);
        for (var retry = 0; retry < 3 && result.ExitCode == 5 && result.Output.Contains(XvfbCleanupFailure, StringComparison.Ordinal); retry++)
        {
            result = RunOnce(environment, arguments);
        }
        return result;
    }

    private static (int ExitCode, string Output) RunOnce(IReadOnlyDictionary<string, string> environment, string[] arguments)
    {
        var start = new ProcessStartInfo
        {
            WorkingDirectory = RepositoryRoot(),
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (HasDisplay)
        {
            start.FileName = "dotnet";
        }
        else
        {
            start.FileName = XvfbRun;
            foreach (var argument in (string[])["-a", "-s", "-screen 0 1920x1080x24", "dotnet"])
            {
                start.ArgumentList.Add(argument);
            }
        }
        foreach (var (name, value) in environment)
        {
            start.Environment[name] = value;
        }
        start.ArgumentList.Add(ProgramPath());
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException("could not start the program");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the program did not finish within two minutes");
        }
        return (process.ExitCode, output.Result + errors.Result);
    }
}

/// <summary>A test that needs a window: skipped, saying why, only when neither a display nor xvfb-run is there.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!WindowRunner.CanRun)
        {
            Skip = WindowRunner.SkipReason;
        }
    }
}
