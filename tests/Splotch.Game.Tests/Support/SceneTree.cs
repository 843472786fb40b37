using Splotch.Engine.Objects;

namespace Splotch.Game.Tests.Support;

/// <summary>Walks of a scene's object trees as content builds them.</summary>
public static class SceneTree
{
    /// <summary>The object and everything below it, parents before their children.</summary>
    public static List<SceneObject> Descendants(SceneObject root)
    {
        var all = new List<SceneObject>();
        void Walk(SceneObject node)
        {
            all.Add(node);
            foreach (var child in node.Transform.Children)
            {
                Walk(child.Object);
            }
        }
        Walk(root);
        return all;
    }
}
