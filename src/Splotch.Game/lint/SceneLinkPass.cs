using System.Reflection;
using Splotch.Engine.Content;
using Splotch.Engine.Content.Lint;
using Splotch.Game.Foundation;
using Splotch.Game.Menus;

namespace Splotch.Game.Lint;

/// <summary>
/// Every scene that play can lead to is in the build order: the next level after each numbered
/// level ("help" after the last), each level tile and mode control of the menu, every scene
/// button's scene, and every scene the game loads by name. While the levels are still being built a missing scene is a warning;
/// once levels 1 … 15 are all in the build order it is an error.
/// </summary>
public sealed class SceneLinkPass : IContentPass
{
    /// <summary>The menu's controls that load a scene, as the menu script routes them.</summary>
    private static readonly (string Control, string Scene)[] MenuControls =
    [
        (ObjectNames.HelpUs, SceneNames.Help),
        (ObjectNames.HardcoreButton, SceneNames.Hardcore),
        (ObjectNames.SurvivalButton, SceneNames.Survival),
    ];

    public string Name => "scene-links";

    public void Check(ContentLibrary content, ContentReport report)
    {
        var links = new List<SceneLink>();
        foreach (var entry in content.BuildOrderEntries)
        {
            if (GameLint.IsNumberedLevel(entry.Scene, out var number))
            {
                links.Add(number < SceneNames.LevelCount
                    ? new SceneLink(SceneNames.Level(number + 1), entry.File, entry.Line, $"the next level after '{entry.Scene}'")
                    : new SceneLink(SceneNames.Help, entry.File, entry.Line, $"the next button of level '{entry.Scene}'"));
            }
        }
        foreach (var menu in content.Sources.Where(source => !source.IsTemplate && source.Name == SceneNames.Menu))
        {
            foreach (var obj in menu.Objects())
            {
                if (obj.Tag == Tags.ButtonLevel)
                {
                    links.Add(new SceneLink(obj.Name, menu.File, content.LineOf(obj), $"the menu's level tile '{obj.Name}'"));
                }
                foreach (var (control, scene) in MenuControls)
                {
                    if (obj.Name == control)
                    {
                        links.Add(new SceneLink(scene, menu.File, content.LineOf(obj), $"the menu's control '{control}'"));
                    }
                }
            }
        }
        foreach (var scene in content.Sources.Where(source => !source.IsTemplate))
        {
            foreach (var obj in scene.Objects())
            {
                if (obj.GetComponent<SceneButton>() is { } button)
                {
                    links.Add(new SceneLink(button.Scene, scene.File, content.LineOf(button), $"the scene button '{obj.Path}'"));
                }
            }
        }
        var buildOrderFile = content.BuildOrderEntries.Count > 0
            ? content.BuildOrderEntries[0].File
            : content.RelativeName(Path.Combine(content.Root, ContentLibrary.BuildOrderFile));
        foreach (var scene in ScenesLoadedByName())
        {
            links.Add(new SceneLink(scene, buildOrderFile, 0, "the game's scene names"));
        }

        var allLevelsBuilt = Enumerable.Range(1, SceneNames.LevelCount).All(number => content.BuildIndexOf(SceneNames.Level(number)) >= 0);
        var severity = allLevelsBuilt ? FindingSeverity.Error : FindingSeverity.Warning;
        foreach (var missing in links.Where(link => content.BuildIndexOf(link.Scene) < 0).GroupBy(link => link.Scene))
        {
            var first = missing.First();
            var others = missing.Skip(1).Select(link => link.Line > 0 ? $"{link.Reason} ({link.File}:{link.Line})" : link.Reason).ToList();
            var also = others.Count == 0 ? string.Empty : "; so do " + string.Join(", ", others);
            var note = allLevelsBuilt ? string.Empty : $" (a warning until levels 1 … {SceneNames.LevelCount} are all built)";
            report.Add(severity, first.File, first.Line, null, $"scene '{missing.Key}' is not in the build order, yet {first.Reason} leads there{also}{note}");
        }
    }

    /// <summary>The scene names of the game's vocabulary, so a scene named there ("rank", "intro") is checked as soon as it is named.</summary>
    private static IEnumerable<string> ScenesLoadedByName() =>
        typeof(SceneNames).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(field => field.IsLiteral && field.FieldType == typeof(string))
            .Select(field => (string)field.GetRawConstantValue()!);

    private sealed record SceneLink(string Scene, string File, int Line, string Reason);
}
