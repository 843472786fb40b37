using Splotch.Engine.Objects;

namespace Splotch.Engine.Runtime;

/// <summary>
/// Copies of templates kept for reuse, per template, for the world's whole life: a scene load warms
/// the pools of the templates its scripts can clone, a clone during play takes a ready copy, and a
/// removed copy comes back to its pool once all of it has left the world. Only a pool that runs dry
/// clones, and the copy it makes is kept for next time.
/// </summary>
internal sealed class ObjectPools
{
    private readonly Dictionary<SceneObject, Stack<PooledCopy>> _free = new(ReferenceEqualityComparer.Instance);

    /// <summary>A copy of the template, outside any world and exactly as a fresh clone would be.</summary>
    public SceneObject Take(SceneObject template)
    {
        if (_free.TryGetValue(template, out var free) && free.TryPop(out var copy))
        {
            copy.IsFree = false;
            copy.MakeReady();
            return copy.Root;
        }
        var clone = ObjectCloner.CloneForPool(template);
        clone.MakeReady();
        return clone.Root;
    }

    /// <summary>Takes a removed copy back; one that still has a part alive somewhere (a child moved out of it) is left to the collector.</summary>
    public void Return(PooledCopy copy)
    {
        if (copy.IsFree || !copy.IsWhollyRemoved)
        {
            return;
        }
        copy.IsFree = true;
        FreeOf(copy.Template).Push(copy);
    }

    /// <summary>Clones until the template's pool holds at least <paramref name="copies"/> ready copies.</summary>
    public void Warm(SceneObject template, int copies)
    {
        var free = FreeOf(template);
        while (free.Count < copies)
        {
            var copy = ObjectCloner.CloneForPool(template);
            copy.IsFree = true;
            free.Push(copy);
        }
    }

    public int FreeCount(SceneObject template) => _free.TryGetValue(template, out var free) ? free.Count : 0;

    private Stack<PooledCopy> FreeOf(SceneObject template)
    {
        if (!_free.TryGetValue(template, out var free))
        {
            free = new Stack<PooledCopy>();
            _free[template] = free;
        }
        return free;
    }
}
