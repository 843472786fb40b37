using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Splotch.Engine.Objects;

/// <summary>
/// Deep copies of object trees. Components are copied field by field; references that point
/// inside the copied trees (objects, transforms, components, also inside arrays and lists) are
/// remapped to the copies, references outside (templates, kept objects) stay as they are.
/// </summary>
public static class ObjectCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> ReferenceFields = new();

    public static SceneObject Clone(SceneObject template) => CloneForest([template])[0];

    public static List<SceneObject> CloneForest(IReadOnlyList<SceneObject> roots)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copies = new List<SceneObject>(roots.Count);
        var clonedComponents = new List<Component>();
        foreach (var root in roots)
        {
            copies.Add(CopyTree(root, null, map, clonedComponents));
        }
        foreach (var component in clonedComponents)
        {
            Remap(component, map);
        }
        return copies;
    }

    private static SceneObject CopyTree(SceneObject source, Transform? parent, Dictionary<object, object> map, List<Component> clonedComponents)
    {
        var copy = new SceneObject(source.Name)
        {
            Tag = source.Tag,
            Layer = source.Layer,
        };
        copy.SetActiveSilently(source.ActiveSelf);
        copy.Transform.SetParent(parent, keepWorldPose: false);
        copy.Transform.CopyLocalFrom(source.Transform);
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        foreach (var component in source.Components)
        {
            if (component.IsRemoved)
            {
                continue;
            }
            var componentCopy = component.CloneShallow();
            componentCopy.Object = copy;
            copy.AddComponentSilently(componentCopy);
            map[component] = componentCopy;
            clonedComponents.Add(componentCopy);
        }
        foreach (var child in source.Transform.Children)
        {
            CopyTree(child.Object, copy.Transform, map, clonedComponents);
        }
        return copy;
    }

    private static void Remap(Component component, Dictionary<object, object> map)
    {
        foreach (var field in FieldsToRemap(component.GetType()))
        {
            var value = field.GetValue(component);
            if (value is null)
            {
                continue;
            }
            field.SetValue(component, RemapValue(value, map));
        }
    }

    private static object RemapValue(object value, Dictionary<object, object> map)
    {
        if (map.TryGetValue(value, out var mapped))
        {
            return mapped;
        }
        switch (value)
        {
            case Array array:
                {
                    var copy = (Array)array.Clone();
                    if (!array.GetType().GetElementType()!.IsValueType)
                    {
                        for (var i = 0; i < copy.Length; i++)
                        {
                            var element = copy.GetValue(i);
                            if (element is not null)
                            {
                                copy.SetValue(RemapValue(element, map), i);
                            }
                        }
                    }
                    return copy;
                }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                    foreach (var element in list)
                    {
                        copy.Add(element is null ? null : RemapValue(element, map));
                    }
                    return copy;
                }
            default:
                return value;
        }
    }

    private static FieldInfo[] FieldsToRemap(Type type) => ReferenceFields.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var current = t; current is not null && current != typeof(Component); current = current.BaseType)
        {
            foreach (var field in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (NeedsRemap(field.FieldType))
                {
                    fields.Add(field);
                }
            }
        }
        return [.. fields];
    });

    private static bool NeedsRemap(Type type)
    {
        if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type) || type == typeof(object))
        {
            return true;
        }
        if (type.IsArray)
        {
            return true;
        }
        return type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>);
    }
}
