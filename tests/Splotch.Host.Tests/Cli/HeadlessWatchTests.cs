/*
 * Runs the built program as a child process with a script of timed taps, then reads its JSON
 * report. The test makes two runs from the same script: one stops in the shop's aftermath to
 * inspect watched objects, the other goes on into level 1 to see the bought colour on the hero.
 * Run starts the process, collects its output and enforces a one-minute limit.
 */
using System.Diagnostics;
using System.Text.Json;
using Splotch.Host.Tests.Window;

namespace Splotch.Host.Tests.Cli;

/// <summary>The headless runner from a fresh store: a scripted player buys a skin and plays on, and --watch reports what the objects show.</summary>
public sealed class HeadlessWatchTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("splotch-watch-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_bought_skin_costs_its_price_and_the_next_levels_hero_wears_it_as_watched_objects_show()
    {
        var input = Path.Combine(_folder, "buy.input");
        // The frame limit decides how much of this script takes effect: a run of 90 frames ends
        // after the tap at f80, while one of 180 also reaches the taps at f100 and f140 that open
        // level 1.
        File.WriteAllText(input, "f30 tap @shop\nf70 tap @shop_panel/1\nf80 tap @back\nf100 tap @play\nf140 tap @1\n");

        // Each run names its own store file, so the second repeats the purchase from a fresh store
        // instead of continuing from the first.
        var (code, output) = Run("--headless", "--scene", "menu", "--frames", "90", "--store", Path.Combine(_folder, "shop.db"), "--input", input, "--json",
            "--watch", "tt_gems2", "--watch", "shop_panel/1/skin", "--watch", "back", "--watch", "shop_panel/back", "--watch", "no_such_thing");

        Assert.Equal(0, code);
        var objects = JsonDocument.Parse(output).RootElement.GetProperty("objects");
        Assert.Equal("5", objects.GetProperty("tt_gems2").GetProperty("text").GetString());
        Assert.Equal("#4FC3F7FF", objects.GetProperty("shop_panel/1/skin").GetProperty("color").GetString());
        // Back on the main panel, neither "back" is in view: an error, never a silent pick; a path names one.
        Assert.StartsWith("'back' names 2 objects (level_panel/back, shop_panel/back)", objects.GetProperty("back").GetProperty("error").GetString());
        Assert.Equal("shop_panel/back", objects.GetProperty("shop_panel/back").GetProperty("path").GetString());
        // An unknown name is reported as JSON null, unlike the ambiguous name above, which yields
        // an object with an error.
        Assert.Equal(JsonValueKind.Null, objects.GetProperty("no_such_thing").ValueKind);

        (code, output) = Run("--headless", "--scene", "menu", "--frames", "180", "--store", Path.Combine(_folder, "level.db"), "--input", input, "--json",
            "--watch", "hero_mover");

        Assert.Equal(0, code);
        var run = JsonDocument.Parse(output).RootElement;
        Assert.Equal("1", run.GetProperty("scene").GetString());
        Assert.Equal(5, run.GetProperty("store").GetProperty("Gem").GetInt32());
        Assert.Equal("#4FC3F7FF", run.GetProperty("objects").GetProperty("hero_mover").GetProperty("color").GetString());
    }

    private static (int ExitCode, string Output) Run(params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = WindowRunner.RepositoryRoot(),
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(WindowRunner.ProgramPath());
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException("could not start the program");
        // Both streams are read while the program runs; if a redirected pipe filled up unread, the
        // child would block and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(1)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the program did not finish within a minute");
        }
        // Error text is added only after a failure, where it helps explain the exit code. On
        // success the output must remain pure JSON for the parser.
        return (process.ExitCode, output.Result + (process.ExitCode == 0 ? string.Empty : errors.Result));
    }
}
