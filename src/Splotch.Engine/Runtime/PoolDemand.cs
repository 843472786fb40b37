/*
 * Works out how many copies of each template a scene may need by following object references held
 * in component fields. Of seeds the search from the scene's objects, then drains a stack of
 * templates found on the way, reading each template's whole tree for further ones. Collect reads
 * the fields, Note filters and records what they hold, and FieldsOf supplies the reflected field
 * list for a component type. ScriptsOf and PhysicsOf stand apart from that search and total what
 * one copy of a template's tree contains.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Splotch.Engine.Objects;
using Splotch.Engine.Physics;

namespace Splotch.Engine.Runtime;

/// <summary>
/// Which templates a loaded scene can clone during play and how many copies of each it can have
/// alive at once: every template a component's field names (also in arrays and lists), and those
/// that these templates name in turn, at the largest <see cref="PoolSizeAttribute"/> that marks one
/// of their fields (one copy where none does).
/// </summary>
internal static class PoolDemand
{
    /// <summary>
    /// Filled once per component type and shared by all calls, so the reflection walk is not
    /// repeated for later objects or scenes.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, (FieldInfo Field, int Copies)[]> TemplateFields = new();

    public static Dictionary<SceneObject, int> Of(IReadOnlyList<SceneObject> objects)
    {
        // Keys compare by reference, so two templates with the same name keep separate counts.
        var demand = new Dictionary<SceneObject, int>(ReferenceEqualityComparer.Instance);
        var pending = new Stack<SceneObject>();
        foreach (var obj in objects)
        {
            if (!obj.IsRemoved)
            {
                // Reads only this object's own components; a child contributes only if it is in
                // the list itself.
                Collect(obj, demand, pending);
            }
        }
        // Ends even when templates name each other in a circle, since Note pushes a template only
        // the first time it is met.
        while (pending.TryPop(out var template))
        {
            CollectTree(template, demand, pending);
        }
        return demand;
    }

    /// <summary>How many scripts one copy of the template brings.</summary>
    public static int ScriptsOf(SceneObject template)
    {
        var scripts = 0;
        foreach (var component in template.Components)
        {
            if (component is Script)
            {
                scripts++;
            }
        }
        foreach (var child in template.Transform.Children)
        {
            scripts += ScriptsOf(child.Object);
        }
        return scripts;
    }

    /// <summary>How many rigid bodies, colliders and distance joints one copy of the template brings.</summary>
    public static (int Bodies, int Colliders, int Joints) PhysicsOf(SceneObject template)
    {
        int bodies = 0, colliders = 0, joints = 0;
        foreach (var component in template.Components)
        {
            // A component of a derived type counts under its base, so any kind of collider adds
            // one.
            switch (component)
            {
                case Rigidbody2D:
                    bodies++;
                    break;
                case Collider2D:
                    colliders++;
                    break;
                case DistanceJoint2D:
                    joints++;
                    break;
            }
        }
        foreach (var child in template.Transform.Children)
        {
            var (childBodies, childColliders, childJoints) = PhysicsOf(child.Object);
            bodies += childBodies;
            colliders += childColliders;
            joints += childJoints;
        }
        return (bodies, colliders, joints);
    }

    private static void CollectTree(SceneObject obj, Dictionary<SceneObject, int> demand, Stack<SceneObject> pending)
    {
        Collect(obj, demand, pending);
        foreach (var child in obj.Transform.Children)
        {
            CollectTree(child.Object, demand, pending);
        }
    }

    private static void Collect(SceneObject obj, Dictionary<SceneObject, int> demand, Stack<SceneObject> pending)
    {
        foreach (var component in obj.Components)
        {
            foreach (var (field, copies) in FieldsOf(component.GetType()))
            {
                // An unset field yields null, which matches neither case and is skipped.
                switch (field.GetValue(component))
                {
                    case SceneObject template:
                        Note(template, copies, demand, pending);
                        break;
                    case IEnumerable<SceneObject?> templates:
                        foreach (var template in templates)
                        {
                            if (template is not null)
                            {
                                Note(template, copies, demand, pending);
                            }
                        }
                        break;
                }
            }
        }
    }

    private static void Note(SceneObject template, int copies, Dictionary<SceneObject, int> demand, Stack<SceneObject> pending)
    {
        // Only templates: a field may also name an object of the running scene.
        if (template.World is not null || template.Transform.Parent is not null)
        {
            return;
        }
        // A template met before is not pushed again: its own fields give fixed counts that do not
        // depend on how many copies of it are wanted.
        if (!demand.TryGetValue(template, out var known))
        {
            pending.Push(template);
        }
        // The largest count wins and nothing is summed: fields asking for 3, 8 and 1 leave 8. On a
        // first meeting known is 0.
        demand[template] = Math.Max(known, copies);
    }

    private static (FieldInfo Field, int Copies)[] FieldsOf(Type type) => TemplateFields.GetOrAdd(type, static t =>
    {
        var fields = new List<(FieldInfo, int)>();
        // Climbs the base types because GetFields leaves out private fields declared in a base
        // class; DeclaredOnly keeps inherited ones from being listed twice.
        for (var current = t; current is not null && current != typeof(Component); current = current.BaseType)
        {
            foreach (var field in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.FieldType == typeof(SceneObject) || typeof(IEnumerable<SceneObject?>).IsAssignableFrom(field.FieldType))
                {
                    fields.Add((field, field.GetCustomAttribute<PoolSizeAttribute>()?.Copies ?? 1));
                }
            }
        }
        return [.. fields];
    });
}
