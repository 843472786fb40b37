using Splotch.Engine.Objects;

namespace Splotch.Engine.Rendering;

/// <summary>The objects handed to the outline effect; the host draws an outline around each.</summary>
public sealed class OutlineSet
{
    private readonly List<SceneObject> _objects = [];

    public IReadOnlyList<SceneObject> Objects => _objects;

    public Color Color { get; set; } = Color.White;

    public void Add(SceneObject obj)
    {
        if (!_objects.Contains(obj))
        {
            _objects.Add(obj);
        }
    }

    public void Remove(SceneObject obj) => _objects.Remove(obj);

    public bool Contains(SceneObject obj) => _objects.Contains(obj);

    internal void DropRemoved() => _objects.RemoveAll(static o => o.IsRemoved);
}
