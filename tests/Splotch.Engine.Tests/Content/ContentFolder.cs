namespace Splotch.Engine.Tests.Content;

/// <summary>Content folders written to the temp directory for one test.</summary>
internal static class ContentFolder
{
    /// <summary>Writes the files under a fresh ".../content" folder and returns its path.</summary>
    public static string Write(params (string Path, string Text)[] files)
    {
        var root = Path.Combine(Path.GetTempPath(), "splotch-content-" + Guid.NewGuid().ToString("N"), "content");
        foreach (var (path, text) in files)
        {
            var full = Path.Combine(root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        return root;
    }
}
