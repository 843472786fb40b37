namespace Splotch.Engine.Objects;

/// <summary>
/// A piece of behaviour or data attached to a scene object. Engine components (sprites, bodies,
/// sounds) and game scripts both derive from it; content binds their public fields by name.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    /// <summary>The object this component belongs to.</summary>
    public SceneObject Object { get; internal set; } = null!;

    public Transform Transform => Object.Transform;

    /// <summary>True once removal has been carried out; a removed component receives nothing more.</summary>
    public bool IsRemoved { get; internal set; }

    internal bool RemovalRequested { get; set; }

    /// <summary>When the component entered its world, counted up per world: later entries have larger numbers. Draw order falls back on it.</summary>
    public long EntryOrder { get; internal set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            if (Object?.World is not null)
            {
                OnActiveChanged();
            }
        }
    }

    /// <summary>True while the component takes part in the running scene.</summary>
    public bool IsLive => _enabled && !IsRemoved && Object is { World: not null } && Object.ActiveInHierarchy;

    /// <summary>Called when the component enters a running world (scene load, clone, add).</summary>
    protected internal virtual void OnAttached()
    {
    }

    /// <summary>Called when the component leaves the running world (removal or scene unload).</summary>
    protected internal virtual void OnDetached()
    {
    }

    /// <summary>Called when the enabled flag or the object's activity in the hierarchy changes.</summary>
    protected internal virtual void OnActiveChanged()
    {
    }

    /// <summary>Clears per-instance runtime state after a field-by-field copy made by cloning.</summary>
    protected internal virtual void OnCloned()
    {
    }

    /// <summary>
    /// A pooled copy about to be handed out again has just taken <paramref name="template"/>'s field values:
    /// clear runtime state as after cloning, and give fields kept on reuse the template's contents.
    /// </summary>
    protected internal virtual void OnReused(Component template) => OnCloned();

    internal Component CloneShallow()
    {
        var copy = (Component)MemberwiseClone();
        copy.Object = null!;
        copy.IsRemoved = false;
        copy.RemovalRequested = false;
        copy.OnCloned();
        return copy;
    }

    public override string ToString() => $"{GetType().Name} on {Object?.Name ?? "(detached)"}";
}
