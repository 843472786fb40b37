using Splotch.Engine.Objects;
using Splotch.Engine.Runtime;

namespace Splotch.Engine.Input;

/// <summary>How a name or path given by a person (an input script's "tap @…", the runner's --watch) was matched.</summary>
public enum ObjectMatch
{
    Found,
    Missing,
    Ambiguous,
}

/// <summary>
/// Names an object for tools: a bare name ("play") or a path down from a named ancestor
/// ("shop_panel/3": the object "3" whose parent is "shop_panel"). Names repeat in scenes, so a
/// name that fits several active objects takes the one in the main camera's view, and is
/// ambiguous when that still leaves more than one: never a silent pick.
/// </summary>
public static class ObjectPath
{
    public const char Separator = '/';

    /// <summary>
    /// Finds the object <paramref name="path"/> names among the live objects. Active objects come
    /// first; with <paramref name="includeInactive"/>, inactive ones count when no active one fits.
    /// </summary>
    public static ObjectMatch Resolve(World world, string path, bool includeInactive, out SceneObject? found, out IReadOnlyList<SceneObject> candidates)
    {
        var segments = path.Split(Separator);
        var active = new List<SceneObject>();
        var inactive = new List<SceneObject>();
        foreach (var obj in world.Objects.All)
        {
            if (obj.IsRemoved || !Fits(obj, segments))
            {
                continue;
            }
            (obj.ActiveInHierarchy ? active : inactive).Add(obj);
        }
        var matches = active.Count > 0 || !includeInactive ? active : inactive;
        if (matches.Count > 1 && world.MainCamera is { } camera)
        {
            var inView = matches.Where(obj => InView(camera, obj)).ToList();
            if (inView.Count > 0)
            {
                matches = inView;
            }
        }
        candidates = matches;
        found = matches.Count == 1 ? matches[0] : null;
        return matches.Count switch
        {
            0 => ObjectMatch.Missing,
            1 => ObjectMatch.Found,
            _ => ObjectMatch.Ambiguous,
        };
    }

    /// <summary>Why a path names no single object, for a person to fix it.</summary>
    public static string Problem(string path, ObjectMatch match, IReadOnlyList<SceneObject> candidates) => match switch
    {
        ObjectMatch.Missing => $"no active object '{path}'",
        _ => $"'{path}' names {candidates.Count} objects ({string.Join(", ", candidates.Select(obj => obj.Path))}) and the camera's view does not tell them apart; "
            + "name one by a path from a named ancestor, such as @" + Suggestion(candidates[0]),
    };

    /// <summary>True when the object's name is the last segment and its parents carry the others, nearest first.</summary>
    private static bool Fits(SceneObject obj, string[] segments)
    {
        var current = obj;
        for (var i = segments.Length - 1; i >= 0; i--)
        {
            if (current is null || current.Name != segments[i])
            {
                return false;
            }
            current = current.Transform.Parent?.Object;
        }
        return true;
    }

    private static bool InView(Rendering.Camera camera, SceneObject obj)
    {
        var center = camera.Transform.Position;
        var position = obj.Transform.Position;
        return MathF.Abs(position.X - center.X) <= camera.HalfWidth && MathF.Abs(position.Y - center.Y) <= camera.Size;
    }

    private static string Suggestion(SceneObject obj) =>
        obj.Transform.Parent is { } parent ? parent.Object.Name + Separator + obj.Name : obj.Name;
}
