using Splotch.Engine.Messaging;
using Splotch.Engine.Runtime;

namespace Splotch.Engine.Objects;

/// <summary>
/// A named object of a scene or a template: tag, layer, active flag, transform and components.
/// Objects with no <see cref="World"/> are templates (or content not yet loaded) and never run.
/// </summary>
public sealed class SceneObject
{
    public const string DefaultTag = "Untagged";

    private readonly List<Component> _components = [];
    private string _name;
    private bool _activeSelf = true;
    private int _layer;
    private int _scriptCount;

    public SceneObject(string name)
    {
        _name = name;
        Transform = new Transform(this);
    }

    public string Name
    {
        get => _name;
        set
        {
            if (_name == value)
            {
                return;
            }
            var old = _name;
            _name = value;
            World?.Objects.Rename(this, old);
        }
    }

    public string Tag { get; set; } = DefaultTag;

    /// <summary>Physics layer, 0 … 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Layers are 0 … 31.");
            }
            if (_layer == value)
            {
                return;
            }
            _layer = value;
            LayerRevision++;
            World?.Physics.LayerChanged(this);
        }
    }

    /// <summary>Grows on every layer change, so the physics notices it before the next step.</summary>
    public int LayerRevision { get; private set; }

    public Transform Transform { get; }

    public IReadOnlyList<Component> Components => _components;

    /// <summary>Whether any script is among the components, so contact events skip objects with nobody to tell.</summary>
    internal bool HasScripts => _scriptCount > 0;

    /// <summary>The running world, or null for templates.</summary>
    public World? World { get; internal set; }

    /// <summary>True once the object has been removed from its world.</summary>
    public bool IsRemoved { get; internal set; }

    internal bool RemovalRequested { get; set; }

    /// <summary>Survives scene loads (set on root objects).</summary>
    public bool KeptAcrossLoads { get; internal set; }

    /// <summary>The creation step of this object's scripts has been run (it runs when first active).</summary>
    internal bool Created { get; set; }

    /// <summary>On the root of a pooled copy of a template: its pool record, so that its removal hands it back.</summary>
    internal PooledCopy? Pooled { get; set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (!t.Object._activeSelf)
                {
                    return false;
                }
            }
            return true;
        }
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }
        var before = ActiveInHierarchy;
        _activeSelf = active;
        if (before != ActiveInHierarchy)
        {
            NotifyActiveChanged();
        }
    }

    /// <summary>Sets the flag without telling anyone: only for content loading and cloning.</summary>
    internal void SetActiveSilently(bool active) => _activeSelf = active;

    internal void NotifyActiveChanged()
    {
        if (World is null)
        {
            return;
        }
        if (ActiveInHierarchy && !Created)
        {
            World.RunCreation(this);
        }
        NotifyActiveChangedRecursive(this);
    }

    private static void NotifyActiveChangedRecursive(SceneObject obj)
    {
        var components = obj._components;
        for (var i = 0; i < components.Count; i++)
        {
            components[i].OnActiveChanged();
        }
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            NotifyActiveChangedRecursive(children[i].Object);
        }
    }

    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T match && !_components[i].IsRemoved)
            {
                return match;
            }
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (var i = 0; i < _components.Count; i++)
        {
            if (type.IsInstanceOfType(_components[i]) && !_components[i].IsRemoved)
            {
                return _components[i];
            }
        }
        return null;
    }

    /// <summary>The first component of this type on this object or an active descendant.</summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (!children[i].Object.ActiveSelf)
            {
                continue;
            }
            var found = children[i].Object.GetComponentInChildren<T>();
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Attaches a component; on a live object its creation step runs at once.</summary>
    public Component AddComponent(Component component)
    {
        if (component.Object is not null)
        {
            throw new InvalidOperationException($"{component.GetType().Name} already belongs to '{component.Object.Name}'.");
        }
        component.Object = this;
        AddToList(component);
        World?.AttachComponent(component);
        return component;
    }

    internal void RemoveComponentNow(Component component)
    {
        if (_components.Remove(component) && component is Script)
        {
            _scriptCount--;
        }
    }

    /// <summary>
    /// Makes a removed pooled object its template's copy again, outside any world: name, tag, layer,
    /// active flag and the components it was built with (one a script removed comes back, one a script
    /// added is dropped). Their fields are reset by the pool.
    /// </summary>
    internal void ResetTo(SceneObject template, Component[] components)
    {
        World = null;
        IsRemoved = false;
        RemovalRequested = false;
        KeptAcrossLoads = false;
        Created = false;
        _name = template._name;
        Tag = template.Tag;
        if (_layer != template._layer)
        {
            _layer = template._layer;
            LayerRevision++;
        }
        _activeSelf = template._activeSelf;
        _components.Clear();
        _scriptCount = 0;
        foreach (var component in components)
        {
            AddToList(component);
        }
    }

    /// <summary>Adds without attaching to a world: content loading and cloning, before the object runs.</summary>
    internal void AddComponentSilently(Component component) => AddToList(component);

    private void AddToList(Component component)
    {
        _components.Add(component);
        if (component is Script)
        {
            _scriptCount++;
        }
    }

    /// <summary>Sends a named message with no argument to this object and its active descendants.</summary>
    public void SendMessage(string method) => MessageDispatcher.Send(this, method, MessageArgument.None);

    public void SendMessage(string method, int value) => MessageDispatcher.Send(this, method, MessageArgument.Of(value));

    public void SendMessage(string method, float value) => MessageDispatcher.Send(this, method, MessageArgument.Of(value));

    public void SendMessage(string method, object? value) => MessageDispatcher.Send(this, method, MessageArgument.Of(value));

    /// <summary>Keeps this object (with its children) across scene loads.</summary>
    public void KeepAcrossLoads()
    {
        var root = this;
        while (root.Transform.Parent is not null)
        {
            root = root.Transform.Parent.Object;
        }
        root.KeptAcrossLoads = true;
    }

    /// <summary>The slash-separated names from the root down to this object, for messages and errors.</summary>
    public string Path => Transform.Parent is null ? _name : Transform.Parent.Object.Path + "/" + _name;

    public override string ToString() => Path;
}
