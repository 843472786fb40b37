using Splotch.Engine.Objects;

namespace Splotch.Engine.Runtime;

/// <summary>
/// Every live object of the world with a name index, so find by name is a dictionary look-up
/// (the game looks names up every frame). Names are not unique; the first active one wins.
/// </summary>
public sealed class ObjectRegistry
{
    private readonly Dictionary<string, List<SceneObject>> _byName = new(StringComparer.Ordinal);
    private readonly List<SceneObject> _all = [];

    public int Count => _all.Count;

    /// <summary>All live objects, in the order they came to life.</summary>
    public IReadOnlyList<SceneObject> All => _all;

    /// <summary>The first active object with this name, or null.</summary>
    public SceneObject? Find(string name)
    {
        if (!_byName.TryGetValue(name, out var candidates))
        {
            return null;
        }
        for (var i = 0; i < candidates.Count; i++)
        {
            if (candidates[i].ActiveInHierarchy && !candidates[i].IsRemoved)
            {
                return candidates[i];
            }
        }
        return null;
    }

    /// <summary>The first object with this name, active or not.</summary>
    public SceneObject? FindIncludingInactive(string name)
    {
        if (!_byName.TryGetValue(name, out var candidates))
        {
            return null;
        }
        for (var i = 0; i < candidates.Count; i++)
        {
            if (!candidates[i].IsRemoved)
            {
                return candidates[i];
            }
        }
        return null;
    }

    /// <summary>Makes room for the given copies of each template's tree, under their names, before play clones them.</summary>
    internal void Reserve(IEnumerable<KeyValuePair<SceneObject, int>> templates)
    {
        var objects = 0;
        var byName = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (template, copies) in templates)
        {
            Count(template, copies);
        }
        _all.EnsureCapacity(_all.Count + objects);
        foreach (var (name, count) in byName)
        {
            if (!_byName.TryGetValue(name, out var list))
            {
                list = new List<SceneObject>(count);
                _byName[name] = list;
            }
            list.EnsureCapacity(list.Count + count);
        }

        void Count(SceneObject obj, int copies)
        {
            objects += copies;
            byName[obj.Name] = byName.GetValueOrDefault(obj.Name) + copies;
            foreach (var child in obj.Transform.Children)
            {
                Count(child.Object, copies);
            }
        }
    }

    internal void Add(SceneObject obj)
    {
        _all.Add(obj);
        IndexUnder(obj.Name, obj);
    }

    internal void Rename(SceneObject obj, string oldName)
    {
        if (_byName.TryGetValue(oldName, out var list))
        {
            list.Remove(obj);
        }
        IndexUnder(obj.Name, obj);
    }

    /// <summary>Drops removed objects; called at the deferred-removal points.</summary>
    internal void Compact()
    {
        _all.RemoveAll(static o => o.IsRemoved);
        foreach (var list in _byName.Values)
        {
            list.RemoveAll(static o => o.IsRemoved);
        }
    }

    private void IndexUnder(string name, SceneObject obj)
    {
        if (!_byName.TryGetValue(name, out var list))
        {
            list = new List<SceneObject>(1);
            _byName[name] = list;
        }
        list.Add(obj);
    }
}
