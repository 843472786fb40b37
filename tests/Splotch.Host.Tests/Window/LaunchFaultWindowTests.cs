namespace Splotch.Host.Tests.Window;

/// <summary>
/// The window opens while the content loads and the store opens on a worker thread: a launch that
/// fails meanwhile must still end in its one named line and exit code, with the window closed.
/// </summary>
public sealed class LaunchFaultWindowTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "splotch-launch-fault-" + Guid.NewGuid().ToString("N"));

    public LaunchFaultWindowTests()
    {
        var content = Path.Combine(_folder, "content");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        File.WriteAllText(Path.Combine(content, "build.yaml"), "scenes: [boot]\n");
        File.WriteAllText(Path.Combine(content, "scenes", "boot.yaml"), "objects:\n  - name: a\n    position: [1, 2\n");
        Directory.CreateDirectory(Path.Combine(_folder, "store-folder"));
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [WindowFact]
    public void A_launch_failing_while_the_window_opens_ends_in_its_named_line_and_exit_code()
    {
        (string[] Arguments, string Expected, int ExitCode)[] faults =
        [
            (["--scene", "nosuchscene", "--frames", "2", "--store", Path.Combine(_folder, "a.db")], "there is no scene 'nosuchscene'", 64),
            (["--frames", "2", "--store", Path.Combine(_folder, "store-folder")], "is a folder", 73),
            (["--content", Path.Combine(_folder, "content"), "--frames", "2", "--store", Path.Combine(_folder, "b.db")], "content/scenes/boot.yaml:4: bad YAML", 65),
            // The store opens beside the content load: broken content is still what is reported.
            (["--content", Path.Combine(_folder, "content"), "--frames", "2", "--store", Path.Combine(_folder, "store-folder")], "content/scenes/boot.yaml:4: bad YAML", 65),
        ];
        foreach (var (arguments, expected, exitCode) in faults)
        {
            var (code, output) = WindowRunner.Run(arguments);

            Assert.True(code == exitCode, $"{string.Join(' ', arguments)}: exit code {code}, not {exitCode}:\n{output}");
            Assert.Contains(expected, output);
            Assert.DoesNotContain("   at ", output);
        }
    }
}
