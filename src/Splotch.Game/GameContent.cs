using Splotch.Engine.Content;
using Splotch.Game.Menus;

namespace Splotch.Game;

/// <summary>Finds and loads the game's content folder.</summary>
public static class GameContent
{
    public const string FolderName = "content";

    /// <summary>The nearest content folder up from the working directory, else up from the program's folder.</summary>
    public static string FindRoot() =>
        FindUpFrom(Directory.GetCurrentDirectory()) ?? FindUpFrom(AppContext.BaseDirectory)
        ?? throw new DirectoryNotFoundException($"No '{FolderName}' folder with {ContentLibrary.BuildOrderFile} above '{Directory.GetCurrentDirectory()}' or '{AppContext.BaseDirectory}'.");

    private static string? FindUpFrom(string start)
    {
        for (var directory = new DirectoryInfo(start); directory is not null; directory = directory.Parent)
        {
            var candidate = Path.Combine(directory.FullName, FolderName);
            if (File.Exists(Path.Combine(candidate, ContentLibrary.BuildOrderFile)))
            {
                return candidate;
            }
        }
        return null;
    }

    /// <summary>
    /// Loads the content to play and binds its texts to the texts table; throws <see cref="ContentException"/>
    /// listing every error. A launch passes the user's parsed-YAML cache, so unchanged files are not parsed again.
    /// </summary>
    public static ContentLibrary Load(string? root = null, string? fixturesRoot = null, ParsedYamlCache? parsedYamlCache = null)
    {
        var content = ContentLibrary.Load(root ?? FindRoot(), GameScripts.CreateRegistry(), fixturesRoot, parsedYamlCache);
        var errors = TextBinding.Apply(content);
        return errors.Count == 0 ? content : throw new ContentException(errors);
    }

    /// <summary>Reads the content for checking: whatever built with its texts bound, and every error met.</summary>
    public static ContentReadResult Read(string? root = null, string? fixturesRoot = null)
    {
        var read = ContentLoader.Read(root ?? FindRoot(), GameScripts.CreateRegistry(), fixturesRoot);
        return read with { Errors = [.. read.Errors, .. TextBinding.Apply(read.Library)] };
    }
}
