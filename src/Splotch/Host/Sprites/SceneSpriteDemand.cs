using System.Collections;
using System.Reflection;
using Splotch.Engine.Objects;
using Splotch.Engine.Runtime;

namespace Splotch.Host.Sprites;

/// <summary>
/// The largest scale each sprite can be drawn at in the loaded scene, read once when it loads: every
/// object of the world (inactive ones too) and every template its components refer to, through the
/// component fields that name a sprite (a sprite renderer's, a particle burst's, a script's list of
/// sprites it switches between). A component that pops its object (<see cref="IScaleReach"/>) counts with
/// its largest size. Sprites the scene never names stay at 0.
/// </summary>
public sealed class SceneSpriteDemand(SvgLibrary library)
{
    private readonly Dictionary<Type, FieldInfo[]> _fieldsByType = [];
    private readonly HashSet<SceneObject> _visited = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<(SceneObject Object, float Reach)> _pending = new();

    /// <summary>Fills <paramref name="demand"/>, one scale per sprite of the library, for everything the world holds now.</summary>
    public void Measure(World world, float[] demand)
    {
        Array.Clear(demand);
        _visited.Clear();
        foreach (var obj in world.Objects.All)
        {
            if (obj.Transform.Parent is null)
            {
                _pending.Push((obj, 1f));
            }
        }
        while (_pending.TryPop(out var next))
        {
            Visit(next.Object, next.Reach, demand);
        }
        _visited.Clear();
    }

    private void Visit(SceneObject obj, float inheritedReach, float[] demand)
    {
        if (!_visited.Add(obj))
        {
            return;
        }
        var reach = inheritedReach;
        foreach (var component in obj.Components)
        {
            if (component is IScaleReach popping)
            {
                reach *= MathF.Max(1f, popping.ScaleReach);
            }
        }
        var scale = obj.Transform.LossyScale;
        var drawn = MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)) * reach;
        foreach (var component in obj.Components)
        {
            // A script that switches the sprites of renderers it holds draws its names at their size.
            var fields = FieldsOf(component.GetType());
            var size = drawn;
            foreach (var field in fields)
            {
                size = MathF.Max(size, SizeOfReferenced(field.GetValue(component), reach));
            }
            foreach (var field in fields)
            {
                Notice(field.GetValue(component), size, demand);
            }
        }
        foreach (var child in obj.Transform.Children)
        {
            _pending.Push((child.Object, reach));
        }
    }

    /// <summary>The largest scale of the objects a field refers to (one, or a list of them), 0 for anything else.</summary>
    private static float SizeOfReferenced(object? value, float reach)
    {
        switch (value)
        {
            case SceneObject target:
                return SizeOf(target.Transform, reach);
            case Component target:
                return SizeOf(target.Transform, reach);
            case Transform target:
                return SizeOf(target, reach);
            case IEnumerable items and not string:
                var largest = 0f;
                foreach (var item in items)
                {
                    if (item is SceneObject or Component or Transform)
                    {
                        largest = MathF.Max(largest, SizeOfReferenced(item, reach));
                    }
                }
                return largest;
            default:
                return 0f;
        }
    }

    private static float SizeOf(Transform transform, float reach)
    {
        var scale = transform.LossyScale;
        return MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)) * reach;
    }

    /// <summary>A sprite name counts at the owner's size; an object or component elsewhere (a template) is walked from its root.</summary>
    private void Notice(object? value, float drawn, float[] demand)
    {
        switch (value)
        {
            case string name:
                var index = library.IndexOf(name);
                if (index >= 0 && drawn > demand[index])
                {
                    demand[index] = drawn;
                }
                break;
            case SceneObject target:
                PushRoot(target);
                break;
            case Component target:
                PushRoot(target.Object);
                break;
            case Transform target:
                PushRoot(target.Object);
                break;
            case IEnumerable items:
                foreach (var item in items)
                {
                    if (item is string or SceneObject or Component or Transform)
                    {
                        Notice(item, drawn, demand);
                    }
                }
                break;
        }
    }

    private void PushRoot(SceneObject target)
    {
        var root = target.Transform;
        while (root.Parent is not null)
        {
            root = root.Parent;
        }
        if (!_visited.Contains(root.Object))
        {
            _pending.Push((root.Object, 1f));
        }
    }

    /// <summary>The instance fields that can hold a sprite name or a reference, inherited private ones included (the component bases' own are not content).</summary>
    private FieldInfo[] FieldsOf(Type type)
    {
        if (_fieldsByType.TryGetValue(type, out var fields))
        {
            return fields;
        }
        var found = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(Script); t = t.BaseType)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var fieldType = field.FieldType;
                if (fieldType == typeof(string) || typeof(SceneObject).IsAssignableFrom(fieldType) || typeof(Component).IsAssignableFrom(fieldType)
                    || fieldType == typeof(Transform) || (fieldType != typeof(string) && typeof(IEnumerable).IsAssignableFrom(fieldType)))
                {
                    found.Add(field);
                }
            }
        }
        fields = [.. found];
        _fieldsByType[type] = fields;
        return fields;
    }
}
