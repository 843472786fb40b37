namespace Splotch.Engine.Objects;

/// <summary>
/// One copy of a template that a pool hands out, with what it takes to make it the template's
/// exact copy again: every object of the copied tree beside its template, the children and the
/// components it was built with, and the map from the template's objects, transforms and
/// components to the copy's. Making it ready allocates nothing: names, flags, transforms, the
/// component lists and every field come back from the template in place.
/// </summary>
internal sealed class PooledCopy
{
    private readonly Node[] _nodes;
    private readonly Dictionary<object, object> _map;
    private readonly object?[] _ownValues;

    internal PooledCopy(SceneObject template, SceneObject root, Node[] nodes, Dictionary<object, object> map, int mostRemappedFields)
    {
        Template = template;
        Root = root;
        _nodes = nodes;
        _map = map;
        _ownValues = new object?[mostRemappedFields];
        root.Pooled = this;
    }

    public SceneObject Template { get; }

    public SceneObject Root { get; }

    /// <summary>Waiting in its pool to be handed out.</summary>
    public bool IsFree { get; set; }

    /// <summary>Never handed out, so still exactly as cloned.</summary>
    private bool Fresh { get; set; } = true;

    /// <summary>Whether every object of the copy has left its world, so nothing live still holds a part of it.</summary>
    public bool IsWhollyRemoved
    {
        get
        {
            foreach (var node in _nodes)
            {
                if (!node.Copy.IsRemoved)
                {
                    return false;
                }
            }
            return true;
        }
    }

    /// <summary>Makes the copy the template's again, as a fresh clone would be: outside any world, nothing run yet.</summary>
    public void MakeReady()
    {
        if (Fresh)
        {
            Fresh = false;
            return;
        }
        Root.Transform.DetachFromParent();
        foreach (var node in _nodes)
        {
            node.Copy.ResetTo(node.Template, node.Components);
            node.Copy.Transform.ResetTo(node.Template.Transform, node.Children);
        }
        foreach (var node in _nodes)
        {
            for (var i = 0; i < node.Components.Length; i++)
            {
                ResetComponent(node.TemplateComponents[i], node.Components[i], node.Copy);
            }
        }
    }

    private void ResetComponent(Component template, Component copy, SceneObject owner)
    {
        var remapped = ObjectCloner.FieldsToRemap(template.GetType());
        for (var i = 0; i < remapped.Length; i++)
        {
            _ownValues[i] = remapped[i].GetValue(copy);
        }
        FieldCopier.Copy(template, copy);
        copy.Object = owner;
        copy.IsRemoved = false;
        copy.RemovalRequested = false;
        for (var i = 0; i < remapped.Length; i++)
        {
            var value = remapped[i].GetValue(template);
            if (value is not null)
            {
                remapped[i].SetValue(copy, ObjectCloner.RemapInto(value, _ownValues[i], _map));
            }
            _ownValues[i] = null;
        }
        copy.OnReused(template);
    }

    /// <summary>An object of the copied tree beside its template, with the children and components it was built with.</summary>
    internal sealed record Node(SceneObject Template, SceneObject Copy, Transform[] Children, Component[] Components, Component[] TemplateComponents);
}
