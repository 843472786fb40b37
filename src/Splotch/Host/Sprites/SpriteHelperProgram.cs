namespace Splotch.Host.Sprites;

/// <summary>How to run this program's sprite helper: the program and the arguments before the helper's own.</summary>
public sealed record SpriteHelperProgram(string Path, IReadOnlyList<string> LeadingArguments)
{
    /// <summary>
    /// This program as it runs now: through the dotnet host with its assembly, else the launcher beside
    /// its assembly (the packaged build, a benchmark's or the tests' output); null when neither is there.
    /// </summary>
    public static SpriteHelperProgram? OfThisProgram()
    {
        var assembly = typeof(SpriteHelper).Assembly.Location;
        if (string.IsNullOrEmpty(assembly))
        {
            return null;
        }
        if (Environment.ProcessPath is { } host && System.IO.Path.GetFileNameWithoutExtension(host) == "dotnet")
        {
            return new SpriteHelperProgram(host, [assembly]);
        }
        var launcher = System.IO.Path.Combine(System.IO.Path.GetDirectoryName(assembly) ?? string.Empty, OperatingSystem.IsWindows() ? "Splotch.exe" : "Splotch");
        return File.Exists(launcher) ? new SpriteHelperProgram(launcher, []) : null;
    }
}
