/*
 * Turns the YAML mapping of one component into values set on it by reflection. Bind looks up each
 * key in a table of settable members, cached per type, and hands the value to TryConvert, which
 * picks a conversion by the member's declared type. Values that can be built at once are set
 * straight away, while object paths are queued on the context and set by a callback once their
 * target is known. Errors go to the context and the loop moves on to the next key, so one bad
 * value does not hide the others.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Splotch.Engine.Objects;
using Splotch.Engine.Rendering;
using YamlDotNet.RepresentationModel;

namespace Splotch.Engine.Content;

/// <summary>
/// Sets component fields from YAML by their exact names: public fields, and public properties
/// with a public setter (the base component's own, such as Enabled, stay runtime-only).
/// Object references are either a path ("Hero/face", resolved when the whole file is built)
/// or a template ({ template: name }).
/// </summary>
internal sealed class FieldBinder
{
    /// <summary>
    /// Shared by all binders and reached from several threads, since ContentLoader fills it on a
    /// worker while templates are being built. Two threads may both compute the table of one type,
    /// but only one result is kept, and a table is only read once it is stored.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Dictionary<string, BindableField>> FieldsByType = new();

    private readonly ContentFileContext _context;

    public FieldBinder(ContentFileContext context)
    {
        _context = context;
    }

    public static IReadOnlyDictionary<string, BindableField> BindableFields(Type type) => FieldsByType.GetOrAdd(type, static t =>
    {
        var fields = new Dictionary<string, BindableField>(StringComparer.Ordinal);
        foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            if (!field.IsInitOnly)
            {
                fields[field.Name] = new BindableField(field.FieldType, field.SetValue);
            }
        }
        foreach (var property in t.GetProperties(BindingFlags.Instance | BindingFlags.Public))
        {
            // Indexers are left out because SetValue is called without index arguments. The
            // DeclaringType test drops what Component itself declares but keeps properties
            // inherited from classes between Component and the concrete type.
            if (property.SetMethod is { IsPublic: true } && property.GetMethod is { IsPublic: true }
                && property.GetIndexParameters().Length == 0 && property.DeclaringType != typeof(Component))
            {
                // Assigning through the indexer lets a property replace a field of the same name,
                // where Add would throw.
                fields[property.Name] = new BindableField(property.PropertyType, property.SetValue);
            }
        }
        return fields;
    });

    public void Bind(Component component, YamlNode node, SceneObject owner)
    {
        var type = component.GetType();
        // A component written with nothing after its colon is valid and keeps its default values.
        if (node is YamlScalarNode { Value: null or "" or "~" })
        {
            return;
        }
        if (node is not YamlMappingNode mapping)
        {
            _context.Error(node, owner, $"{type.Name} expects a mapping of field names to values");
            return;
        }
        var fields = BindableFields(type);
        foreach (var (keyNode, valueNode) in mapping.Children)
        {
            var key = ((YamlScalarNode)keyNode).Value ?? string.Empty;
            if (!fields.TryGetValue(key, out var field))
            {
                _context.Error(keyNode, owner, $"{type.Name} has no field '{key}' (fields: {string.Join(", ", fields.Keys.Order(StringComparer.Ordinal))})");
                continue;
            }
            // False means either a failed conversion or a path still waiting for its target, so
            // nothing is set here in that case. For a waiting path the callback sets the same
            // field later.
            if (TryConvert(valueNode, field.Type, owner, out var value, reference => field.Set(component, reference)))
            {
                field.Set(component, value);
            }
        }
    }

    /// <summary>Converts a node to a value of <paramref name="type"/>; object paths are resolved later through <paramref name="assignLater"/>.</summary>
    private bool TryConvert(YamlNode node, Type type, SceneObject owner, out object? value, Action<object?> assignLater)
    {
        // Assigned up front because the failing branches return through Fail, which cannot set the
        // out parameter.
        value = null;
        var scalar = node as YamlScalarNode;
        var text = scalar?.Value;
        if (type == typeof(string))
        {
            if (scalar is null)
            {
                return Fail(node, owner, "expected a text");
            }
            value = text ?? string.Empty;
            return true;
        }
        if (type == typeof(int))
        {
            // Invariant culture makes a file read alike on every machine. "12" gives 12, while
            // "1.5" or a number beyond the int range is reported.
            if (text is not null && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i))
            {
                value = i;
                return true;
            }
            return Fail(node, owner, $"expected a whole number, found '{Describe(node)}'");
        }
        if (type == typeof(float) || type == typeof(double))
        {
            if (text is not null && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d))
            {
                // The cast to object keeps the float boxed as a float. Without it both branches
                // would become double, and reflection refuses to store a boxed double in a float
                // field.
                value = type == typeof(float) ? (object)(float)d : d;
                return true;
            }
            return Fail(node, owner, $"expected a number, found '{Describe(node)}'");
        }
        if (type == typeof(bool))
        {
            // Only these two lowercase spellings count; "True" or "yes" is reported as an error.
            if (text is "true" or "false")
            {
                value = text == "true";
                return true;
            }
            return Fail(node, owner, $"expected true or false, found '{Describe(node)}'");
        }
        if (type.IsEnum)
        {
            // TryParse also accepts digits, even for a value that no member has, so IsDefined is
            // needed to turn away such a number.
            if (text is not null && Enum.TryParse(type, text, ignoreCase: true, out var e) && Enum.IsDefined(type, e))
            {
                value = e;
                return true;
            }
            return Fail(node, owner, $"expected one of {string.Join(", ", Enum.GetNames(type))}, found '{Describe(node)}'");
        }
        if (type == typeof(Vector2) || type == typeof(Vector3))
        {
            // A Vector3 may leave out z, so [1, 2] becomes (1, 2, 0). A Vector2 takes exactly two
            // numbers, and [1, 2, 3] is an error for it.
            if (ReadNumbers(node, out var numbers) && numbers.Length is 2 or 3 && (type == typeof(Vector3) || numbers.Length == 2))
            {
                value = type == typeof(Vector2)
                    ? new Vector2(numbers[0], numbers[1])
                    : new Vector3(numbers[0], numbers[1], numbers.Length == 3 ? numbers[2] : 0f);
                return true;
            }
            return Fail(node, owner, type == typeof(Vector2) ? "expected [x, y]" : "expected [x, y] or [x, y, z]");
        }
        if (type == typeof(Color))
        {
            // Hex text is tried first; a list has null text and falls through to ReadNumbers.
            // Three channels get an alpha of 1, so [1, 0, 0] is opaque red.
            if (text is not null && Color.TryParseHex(text, out var hex))
            {
                value = hex;
                return true;
            }
            if (ReadNumbers(node, out var channels) && channels.Length is 3 or 4)
            {
                value = new Color(channels[0], channels[1], channels[2], channels.Length == 4 ? channels[3] : 1f);
                return true;
            }
            return Fail(node, owner, "expected a colour: \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a] in 0 … 1");
        }
        if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type))
        {
            return TryReference(node, type, owner, out value, assignLater);
        }
        // Only arrays and List<T> itself pass; other generic types, such as a dictionary, reach
        // the final error.
        if (type.IsArray || type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            return TryCollection(node, type, owner, out value);
        }
        return Fail(node, owner, $"fields of type {type.Name} cannot be set from content");
    }

    /// <summary>
    /// Has three outcomes: true with a value for an empty reference or a template, false after a
    /// failure, and false without any error for a path that was deferred. TryCollection depends on
    /// that last case adding nothing to the error count.
    /// </summary>
    private bool TryReference(YamlNode node, Type type, SceneObject owner, out object? value, Action<object?> assignLater)
    {
        value = null;
        // An empty reference succeeds with null, so it overwrites whatever default the field had.
        if (node is YamlScalarNode { Value: null or "" or "~" or "null" })
        {
            return true;
        }
        if (node is YamlMappingNode mapping)
        {
            if (mapping.Children.Count != 1 || !mapping.Children.TryGetValue(new YamlScalarNode("template"), out var templateNode) || templateNode is not YamlScalarNode { Value: { } templateName })
            {
                return Fail(node, owner, "expected an object path (\"Hero/face\") or { template: name }");
            }
            var template = _context.Reader.ResolveTemplate(templateName, _context, templateNode, owner);
            if (template is null)
            {
                return false;
            }
            return Project(template, type, node, owner, out value);
        }
        if (node is YamlScalarNode { Value: { } path })
        {
            // The path may name an object that is not built yet, so the lookup waits. The type
            // check in Project waits with it, and a target lacking the wanted component is
            // reported then, with assignLater not called.
            _context.DeferReference(node, owner, path, target =>
            {
                if (Project(target, type, node, owner, out var projected))
                {
                    assignLater(projected);
                }
            });
            return false;
        }
        return Fail(node, owner, "expected an object path (\"Hero/face\") or { template: name }");
    }

    /// <summary>
    /// Narrows a found object to what the field holds: the object itself, its transform, or its
    /// component of the field's type. Templates and deferred paths both end here.
    /// </summary>
    private bool Project(SceneObject target, Type type, YamlNode node, SceneObject owner, out object? value)
    {
        value = null;
        if (type == typeof(SceneObject))
        {
            value = target;
            return true;
        }
        if (type == typeof(Transform))
        {
            value = target.Transform;
            return true;
        }
        var component = target.GetComponent(type);
        if (component is null)
        {
            return Fail(node, owner, $"'{target.Path}' has no {type.Name}");
        }
        value = component;
        return true;
    }

    /// <summary>
    /// Builds the container at full length before converting, so that each element, whether ready
    /// now or resolved later, is written to its own slot. An empty list gives an empty container.
    /// </summary>
    private bool TryCollection(YamlNode node, Type type, SceneObject owner, out object? value)
    {
        value = null;
        if (node is not YamlSequenceNode sequence)
        {
            return Fail(node, owner, "expected a list [ … ]");
        }
        var elementType = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
        var count = sequence.Children.Count;
        IList container = type.IsArray ? Array.CreateInstance(elementType, count) : (IList)Activator.CreateInstance(type, count)!;
        if (!type.IsArray)
        {
            // The count passed to the List constructor is only a capacity, and writing by index
            // needs existing items. Value types need a boxed default because a null cannot be
            // added to a list of them.
            var empty = elementType.IsValueType ? Activator.CreateInstance(elementType) : null;
            for (var i = 0; i < count; i++)
            {
                container.Add(empty);
            }
        }
        // The elements' return values cannot tell failure from deferral, so errors are counted
        // instead. Two valid paths both return false but add no error, and the list is accepted
        // with two null slots to be filled later. For whole numbers, [1, x] adds one error and the
        // list is rejected.
        var errorsBefore = _context.ErrorCount;
        for (var i = 0; i < count; i++)
        {
            // A for loop has one variable for all its rounds, so a deferred callback that captured
            // i would see its final value, count, and write past the end.
            var index = i;
            if (TryConvert(sequence.Children[i], elementType, owner, out var element, later => container[index] = later))
            {
                container[i] = element;
            }
        }
        value = container;
        return _context.ErrorCount == errorsBefore;
    }

    /// <summary>Reads a YAML list of numbers such as [x, y].</summary>
    internal static bool ReadNumbers(YamlNode node, out float[] numbers)
    {
        // Stays empty unless every element parses, so a caller never sees a half-read list. An
        // empty YAML list succeeds with length zero, which is why callers check the length as
        // well.
        numbers = [];
        if (node is not YamlSequenceNode sequence)
        {
            return false;
        }
        var result = new float[sequence.Children.Count];
        for (var i = 0; i < result.Length; i++)
        {
            if (sequence.Children[i] is not YamlScalarNode { Value: { } text } || !float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out result[i]))
            {
                return false;
            }
        }
        numbers = result;
        return true;
    }

    /// <summary>
    /// Returns false so that a caller can report and leave in one statement.
    /// </summary>
    private bool Fail(YamlNode node, SceneObject owner, string message)
    {
        _context.Error(node, owner, message);
        return false;
    }

    /// <summary>
    /// For a list or mapping it gives the node's kind, so [1, 2] in a whole-number field is
    /// reported as 'sequence'.
    /// </summary>
    private static string Describe(YamlNode node) => node is YamlScalarNode s ? s.Value ?? "" : node.NodeType.ToString().ToLowerInvariant();
}

/// <summary>A value content can set on a component: a public field or a public property's setter.</summary>
internal sealed record BindableField(Type Type, Action<object?, object?> Set);
