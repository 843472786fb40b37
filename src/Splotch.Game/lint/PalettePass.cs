using System.Collections;
using System.Reflection;
using Splotch.Engine.Content;
using Splotch.Engine.Content.Lint;
using Splotch.Engine.Objects;
using Splotch.Game.Economy;
using Splotch.Game.Foundation;

namespace Splotch.Game.Lint;

/// <summary>
/// A scene whose objects are painted in the skin colour (<see cref="ApplyColor"/>, also on the
/// templates they clone, such as the pieces the hero sheds) or sell skins (<see cref="OnItemShop"/>)
/// holds the palette "MainColor". Without it they keep their content colours silently, so a bought
/// skin would never show there.
/// </summary>
public sealed class PalettePass : IContentPass
{
    public string Name => "palette";

    public void Check(ContentLibrary content, ContentReport report)
    {
        foreach (var scene in content.Sources.Where(source => !source.IsTemplate))
        {
            var sceneObjects = scene.Objects().ToList();
            if (sceneObjects.Any(obj => obj.Name == ObjectNames.MainColor && obj.GetComponent<ColorCircleData>() is not null))
            {
                continue;
            }
            var user = FirstColourUser(sceneObjects);
            if (user is null)
            {
                continue;
            }
            var (sceneObject, painted, script) = user.Value;
            var cloned = painted == sceneObject ? string.Empty : ", a template it clones,";
            report.Add(FindingSeverity.Warning, scene.File, content.LineOf(sceneObject), sceneObject.Path,
                $"{script} on '{painted.Path}'{cloned} reads the skin palette, but the scene has no \"{ObjectNames.MainColor}\" "
                + "with ColorCircleData (add '- template: main_color')");
        }
    }

    /// <summary>The first object of the scene that paints or sells skins, itself or through a template it clones.</summary>
    private static (SceneObject Scene, SceneObject Painted, string Script)? FirstColourUser(List<SceneObject> sceneObjects)
    {
        var visited = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        foreach (var obj in sceneObjects)
        {
            if (FindUser(obj, visited) is { } user)
            {
                return (obj, user.Painted, user.Script);
            }
        }
        return null;
    }

    private static (SceneObject Painted, string Script)? FindUser(SceneObject obj, HashSet<SceneObject> visited)
    {
        if (!visited.Add(obj))
        {
            return null;
        }
        foreach (var component in obj.Components)
        {
            if (component is ApplyColor or OnItemShop)
            {
                return (obj, component.GetType().Name);
            }
        }
        foreach (var component in obj.Components)
        {
            foreach (var template in ClonedTemplates(component))
            {
                foreach (var part in Tree(template))
                {
                    if (FindUser(part, visited) is { } user)
                    {
                        return user;
                    }
                }
            }
        }
        return null;
    }

    /// <summary>Templates a component's fields hold (`{ template: name }`), which the script clones at run time.</summary>
    private static IEnumerable<SceneObject> ClonedTemplates(Component component)
    {
        foreach (var field in component.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            switch (field.GetValue(component))
            {
                case SceneObject { World: null } template when template.Transform.Parent is null:
                    yield return template;
                    break;
                case IEnumerable items and not string:
                    foreach (var item in items)
                    {
                        if (item is SceneObject { World: null } listed && listed.Transform.Parent is null)
                        {
                            yield return listed;
                        }
                    }
                    break;
            }
        }
    }

    private static IEnumerable<SceneObject> Tree(SceneObject root)
    {
        yield return root;
        foreach (var child in root.Transform.Children)
        {
            foreach (var part in Tree(child.Object))
            {
                yield return part;
            }
        }
    }
}
