/*
 * Copies scene object trees in two passes. CopyTree builds the objects and shallow component
 * clones and fills a map from each source object, transform and component to its copy; Remap then
 * replaces the references held in the clones' fields. The passes cannot be merged, since a field
 * may point at something that is copied later. CloneForPool also keeps the map and a node per
 * object, with which PooledCopy resets its copy in place through FieldsToRemap and RemapInto.
 * Field lists and list refill delegates are cached per type.
 */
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
    private static readonly ConcurrentDictionary<Type, Action<object, object, Dictionary<object, object>>> ListRefills = new();
    private static readonly Func<Type, Action<object, object, Dictionary<object, object>>> BuildListRefill = ListRefillFor;

    public static SceneObject Clone(SceneObject template) => CloneForest([template])[0];

    public static List<SceneObject> CloneForest(IReadOnlyList<SceneObject> roots)
    {
        // Keyed by reference, so that an Equals override cannot make two sources share one copy.
        // One map serves all roots, so references from one tree to another are remapped too.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copies = new List<SceneObject>(roots.Count);
        var clonedComponents = new List<Component>();
        foreach (var root in roots)
        {
            copies.Add(CopyTree(root, null, map, clonedComponents, nodes: null));
        }
        foreach (var component in clonedComponents)
        {
            Remap(component, map);
        }
        return copies;
    }

    /// <summary>A clone that a pool can hand out again and again: it remembers its template, tree and map.</summary>
    internal static PooledCopy CloneForPool(SceneObject template)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var clonedComponents = new List<Component>();
        var nodes = new List<PooledCopy.Node>();
        var root = CopyTree(template, null, map, clonedComponents, nodes);
        // The largest field count sizes the buffer in which PooledCopy parks a component's own
        // values during a reset.
        var mostRemappedFields = 0;
        foreach (var component in clonedComponents)
        {
            Remap(component, map);
            mostRemappedFields = Math.Max(mostRemappedFields, FieldsToRemap(component.GetType()).Length);
        }
        return new PooledCopy(template, root, [.. nodes], map, mostRemappedFields);
    }

    /// <summary>
    /// The root of a copy gets a null parent, even when its template hangs below another object.
    /// Pass nodes only for a pooled copy.
    /// </summary>
    private static SceneObject CopyTree(SceneObject source, Transform? parent, Dictionary<object, object> map, List<Component> clonedComponents, List<PooledCopy.Node>? nodes)
    {
        var copy = new SceneObject(source.Name)
        {
            Tag = source.Tag,
            Layer = source.Layer,
        };
        copy.SetActiveSilently(source.ActiveSelf);
        copy.Transform.SetParent(parent, keepWorldPose: false);
        // Comes after SetParent, so that the template's local pose is what remains.
        copy.Transform.CopyLocalFrom(source.Transform);
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        var templateComponents = new List<Component>(source.Components.Count);
        foreach (var component in source.Components)
        {
            // A removed component gets no copy and no map entry, so a field that refers to it
            // keeps the source's reference.
            if (component.IsRemoved)
            {
                continue;
            }
            var componentCopy = component.CloneShallow();
            componentCopy.Object = copy;
            copy.AddComponentSilently(componentCopy);
            map[component] = componentCopy;
            clonedComponents.Add(componentCopy);
            // Added in the same turn as its copy, so both lists have the same order; PooledCopy
            // pairs them by index.
            templateComponents.Add(component);
        }
        var nodeIndex = nodes?.Count ?? 0;
        // Holds the object's place before its children add theirs, so parents precede children: A
        // with children B and D, and C below B, gives A, B, C, D. The node itself has to wait
        // until the copy's children exist.
        nodes?.Add(null!);
        foreach (var child in source.Transform.Children)
        {
            CopyTree(child.Object, copy.Transform, map, clonedComponents, nodes);
        }
        if (nodes is not null)
        {
            // The spreads take array snapshots, so later changes to the copy's children or
            // components do not alter what a reset puts back.
            nodes[nodeIndex] = new PooledCopy.Node(source, copy, [.. copy.Transform.Children], [.. copy.Components], [.. templateComponents]);
        }
        return copy;
    }

    /// <summary>
    /// A template's field value for a reused copy: a reference into the template becomes the copy's,
    /// and an array or list the copy already owns takes the template's elements in place when it can
    /// (same type, and for an array the same length), as a fresh clone's own copy would hold them.
    /// </summary>
    internal static object RemapInto(object value, object? own, Dictionary<object, object> map)
    {
        if (map.TryGetValue(value, out var mapped))
        {
            return mapped;
        }
        // Nothing here can be refilled, so a new value is made as in a first clone. The
        // same-instance test also protects the template: refilling a list from itself would clear
        // it first.
        if (own is null || ReferenceEquals(own, value) || own.GetType() != value.GetType())
        {
            return RemapValue(value, map);
        }
        switch (value)
        {
            // An array of another length, say 3 against 5, fails this case and the next, being an
            // IList but no List<>, and the default case clones it.
            case Array array when ((Array)own).Length == array.Length:
                {
                    var ownArray = (Array)own;
                    if (array.GetType().GetElementType()!.IsValueType)
                    {
                        Array.Copy(array, ownArray, array.Length);
                    }
                    else
                    {
                        var source = (object?[])array;
                        var target = (object?[])ownArray;
                        for (var i = 0; i < source.Length; i++)
                        {
                            // Elements go through RemapValue, so an array nested in this one is
                            // copied anew even though the outer one is reused.
                            target[i] = source[i] is { } element ? RemapValue(element, map) : null;
                        }
                    }
                    return ownArray;
                }
            case IList when IsList(value.GetType()):
                ListRefills.GetOrAdd(value.GetType(), BuildListRefill)(value, own, map);
                return own;
            default:
                return RemapValue(value, map);
        }
    }

    private static bool IsList(Type type) => type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>);

    /// <summary>
    /// Reflection closes RefillList over the element type once; later refills of that list type
    /// call the cached delegate.
    /// </summary>
    private static Action<object, object, Dictionary<object, object>> ListRefillFor(Type listType) =>
        typeof(ObjectCloner).GetMethod(nameof(RefillList), BindingFlags.Static | BindingFlags.NonPublic)!
            .MakeGenericMethod(listType.GetGenericArguments()[0])
            .CreateDelegate<Action<object, object, Dictionary<object, object>>>();

    // Typed, so that a list of numbers is refilled without boxing its elements.
    private static void RefillList<T>(object source, object target, Dictionary<object, object> map)
    {
        var from = (List<T>)source;
        var into = (List<T>)target;
        // Clear keeps the capacity, so the refill allocates a new backing array only when the
        // template's list has outgrown it.
        into.Clear();
        if (typeof(T).IsValueType)
        {
            into.AddRange(from);
            return;
        }
        foreach (var element in from)
        {
            into.Add(element is null ? element : (T)RemapValue(element, map));
        }
    }

    /// <summary>
    /// Until this runs, a shallow clone still holds the template's own references, arrays and
    /// lists.
    /// </summary>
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
            // Copied even when the map knows none of its elements, so that a change to the clone's
            // array leaves the template's alone.
            case Array array:
                {
                    var copy = (Array)array.Clone();
                    // Value-type elements are complete after Clone; references inside a struct
                    // element are not looked at.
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
            case IList list when IsList(value.GetType()):
                {
                    // The count selects the List<T> constructor that takes a capacity, so the new
                    // list starts empty and need not grow while it is filled.
                    var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                    foreach (var element in list)
                    {
                        copy.Add(element is null ? null : RemapValue(element, map));
                    }
                    return copy;
                }
            default:
                // What is neither mapped nor an array or list, such as a string or an object
                // outside the trees, stays shared with the template.
                return value;
        }
    }

    /// <summary>
    /// Walks the base classes one by one because GetFields does not return their private fields. It
    /// stops before Component, whose Object and removal flags are set by the cloning and reset code
    /// itself.
    /// </summary>
    internal static FieldInfo[] FieldsToRemap(Type type) => ReferenceFields.GetOrAdd(type, static t =>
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

    /// <summary>
    /// The declared type decides, not the value: an object field counts because it may hold a
    /// mapped reference, and a List&lt;int&gt; field counts because each copy needs its own list.
    /// </summary>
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
        return IsList(type);
    }
}
