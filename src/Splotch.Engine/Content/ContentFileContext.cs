/*
 * Gathers what building one content file produces: its top-level objects, its errors, and
 * references to other objects by path. A path may name an object that is built later, so
 * DeferReference only queues it. ResolveReferences must run after Roots and their children are
 * complete.
 */
using Splotch.Engine.Objects;
using YamlDotNet.RepresentationModel;

namespace Splotch.Engine.Content;

/// <summary>The state of building one content file: its roots, its errors and the object paths still to resolve.</summary>
internal sealed class ContentFileContext(SceneReader reader, string file, List<ContentError> errors)
{
    private readonly List<(YamlNode Node, SceneObject Owner, string Path, Action<SceneObject> Assign)> _deferred = [];

    public SceneReader Reader { get; } = reader;

    public string File { get; } = file;

    public List<SceneObject> Roots { get; } = [];

    /// <summary>
    /// Counts the whole list handed in, including errors from before this file, so compare two
    /// readings to learn whether something failed in between.
    /// </summary>
    public int ErrorCount => errors.Count;

    public void Error(YamlNode node, SceneObject? owner, string message) =>
        errors.Add(new ContentError(File, (int)node.Start.Line, owner?.Path, message));

    public void Error(int line, string message) => errors.Add(new ContentError(File, line, null, message));

    public void DeferReference(YamlNode node, SceneObject owner, string path, Action<SceneObject> assign) =>
        _deferred.Add((node, owner, path, assign));

    /// <summary>Resolves the object paths once every object of the file exists.</summary>
    public void ResolveReferences()
    {
        // A path that finds nothing is reported at its node and its assign is not called; the rest
        // are still resolved.
        foreach (var (node, owner, path, assign) in _deferred)
        {
            var target = Resolve(path);
            if (target is null)
            {
                Error(node, owner, $"no object at path '{path}' in this file (paths start with a top-level object's name, then child names, separated by '/')");
                continue;
            }
            assign(target);
        }
        // Keeps a second call from assigning or reporting the same references again.
        _deferred.Clear();
    }

    private SceneObject? Resolve(string path)
    {
        // For 'Player/Arm/Hand' the root name is 'Player' and FindPath receives 'Arm/Hand'.
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var root in Roots)
        {
            if (root.Name != rootName)
            {
                continue;
            }
            if (slash < 0)
            {
                return root;
            }
            // Several roots may share a name. If this one lacks the child path, the search goes on
            // to the next; a bare name takes the first match.
            var found = root.Transform.FindPath(path[(slash + 1)..]);
            if (found is not null)
            {
                return found.Object;
            }
        }
        return null;
    }
}
