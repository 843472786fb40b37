/*
 * Turns parsed YAML into SceneObject trees, reporting bad input to a shared error list and reading
 * on where it can. ReadTemplates must run before a scene that copies templates is read, because
 * ResolveTemplate looks names up in the sources gathered there. Each scene entry goes through
 * BuildListEntry to BuildTiles or to BuildObject, which applies its keys one at a time and comes
 * back to BuildListEntry for children. A template that builds is kept and cloned at each use. The
 * line tables fill along the way, for templates as well as scenes.
 */
using System.Globalization;
using System.Numerics;
using Splotch.Engine.Objects;
using Splotch.Engine.Physics;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Splotch.Engine.Content;

/// <summary>
/// Builds scene objects from scene and template files: objects, components and their fields,
/// template copies and tile grids. Remembers the line each object and component came from, so
/// the lint passes can point at it later.
/// </summary>
internal sealed class SceneReader(ComponentRegistry registry, List<ContentError> errors)
{
    /// <summary>
    /// A key listed here needs a case in ApplyObjectKey, or it is accepted and does nothing there.
    /// The exception is 'template', which BuildObject reads before the other keys.
    /// </summary>
    private static readonly HashSet<string> ObjectKeys = ["name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "template"];

    private readonly Dictionary<string, (string File, YamlNode Node)> _templateSources = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneObject> _templates = new(StringComparer.Ordinal);
    /// <summary>
    /// Names whose build has started but not ended; asking for one of them again means a cycle.
    /// </summary>
    private readonly HashSet<string> _templatesInProgress = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by identity, so two clones of one template keep separate lines. For a clone, a line is
    /// recorded for its root, not for the children that come with it.
    /// </summary>
    private readonly Dictionary<SceneObject, int> _objectLines = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Component, int> _componentLines = new(ReferenceEqualityComparer.Instance);

    public IReadOnlyDictionary<string, SceneObject> Templates => _templates;

    public IReadOnlyDictionary<SceneObject, int> ObjectLines => _objectLines;

    public IReadOnlyDictionary<Component, int> ComponentLines => _componentLines;

    /// <summary>
    /// Throws KeyNotFoundException for a name that ReadTemplates did not find.
    /// </summary>
    public string TemplateFile(string name) => _templateSources[name].File;

    /// <summary>Reads every template file, then builds them all; templates may use each other in any order.</summary>
    public void ReadTemplates(ContentFiles files)
    {
        foreach (var file in files.FilesIn(ContentLibrary.TemplatesFolder, "*.yaml"))
        {
            var node = files.ReadYaml(file);
            if (node is not null)
            {
                // The file name without its extension is the name that 'template:' and tile
                // legends use. Nothing is built in this loop, so a template can refer to one that
                // is read after it.
                _templateSources[Path.GetFileNameWithoutExtension(file)] = (files.RelativeName(file), node);
            }
        }
        // Sorted so that errors come out in the same order whatever order the files were listed
        // in. A template already built because an earlier one uses it is returned at once from
        // _templates.
        foreach (var name in _templateSources.Keys.Order(StringComparer.Ordinal).ToList())
        {
            var (file, node) = _templateSources[name];
            ResolveTemplate(name, new ContentFileContext(this, file, errors), node, null);
        }
    }

    /// <summary>Builds one scene file; null when it has any error, so nothing half-built is ever played.</summary>
    public SceneDefinition? ReadScene(ContentFiles files, string path)
    {
        var node = files.ReadYaml(path);
        if (node is null)
        {
            return null;
        }
        var context = new ContentFileContext(this, files.RelativeName(path), errors);
        if (node is not YamlMappingNode mapping || !mapping.Children.TryGetValue(new YamlScalarNode("objects"), out var objectsNode) || objectsNode is not YamlSequenceNode objects)
        {
            context.Error(node, null, "a scene file holds a list 'objects:'");
            return null;
        }
        // The error list is shared by all files, so the count taken here is what tells this
        // scene's errors from earlier ones.
        var errorsBefore = errors.Count;
        ContentNames.ReportUnknownKeys(mapping, "objects", context);
        foreach (var child in objects.Children)
        {
            BuildListEntry(child, context, null);
        }
        // Runs once all entries are built, so objects further down the file exist by then, and
        // before the count is compared, so an error added here also rejects the scene.
        context.ResolveReferences();
        return errors.Count == errorsBefore
            ? new SceneDefinition(Path.GetFileNameWithoutExtension(path), context.File, context.Roots)
            : null;
    }

    /// <summary>
    /// Returns the one shared instance of a template, building it on first use, or null after
    /// reporting an error at the node that asked for it. Callers must clone the result: a change
    /// made to it would show in every later copy.
    /// </summary>
    public SceneObject? ResolveTemplate(string name, ContentFileContext context, YamlNode node, SceneObject? owner)
    {
        if (_templates.TryGetValue(name, out var built))
        {
            return built;
        }
        if (!_templateSources.TryGetValue(name, out var source))
        {
            context.Error(node, owner, $"no template named '{name}' (templates live in content/{ContentLibrary.TemplatesFolder}/<name>.yaml)");
            return null;
        }
        // If a has b as a child and b has a, building a starts b, b asks for a, and Add returns
        // false because a is still marked. The error then points at the entry inside b. The mark
        // is left alone here, as it belongs to the outer call.
        if (!_templatesInProgress.Add(name))
        {
            context.Error(node, owner, $"template '{name}' contains itself");
            return null;
        }
        // The template gets a context of its own, so errors inside it name the template's file and
        // not the file that uses it.
        var templateContext = new ContentFileContext(this, source.File, errors);
        SceneObject? root = null;
        if (source.Node is YamlMappingNode mapping && mapping.Children.TryGetValue(new YamlScalarNode("object"), out var objectNode) && objectNode is YamlMappingNode objectMapping)
        {
            ContentNames.ReportUnknownKeys(mapping, "object", templateContext);
            root = BuildObject(objectMapping, templateContext, null);
            if (root is not null)
            {
                templateContext.Roots.Add(root);
                templateContext.ResolveReferences();
                // Stored only after its references are resolved, so no use can clone it earlier.
                _templates[name] = root;
            }
        }
        else
        {
            templateContext.Error(source.Node, null, "a template file holds one mapping 'object:' with the template's root object");
        }
        // Unmarked after a failure too; otherwise the next use would be reported as a template
        // containing itself.
        _templatesInProgress.Remove(name);
        return root;
    }

    private void BuildListEntry(YamlNode node, ContentFileContext context, Transform? parent)
    {
        if (node is not YamlMappingNode mapping)
        {
            context.Error(node, parent?.Object, "expected an object mapping (name, components, children …) or a 'tiles:' block");
            return;
        }
        // A mapping with a 'tiles' key is taken as a tile block, whatever other keys it has.
        if (mapping.Children.TryGetValue(new YamlScalarNode("tiles"), out var tiles))
        {
            BuildTiles(tiles, context, parent);
            return;
        }
        var obj = BuildObject(mapping, context, parent);
        // Only top-level objects become roots; a child is already attached to its parent by
        // BuildObject.
        if (obj is not null && parent is null)
        {
            context.Roots.Add(obj);
        }
    }

    /// <summary>
    /// Creates the object, or clones its template, and then applies the keys on top, so a key in
    /// the file overrides what the template set. Returns null only when there is no object to work
    /// on; a bad key or value is reported and the object is still returned.
    /// </summary>
    private SceneObject? BuildObject(YamlMappingNode node, ContentFileContext context, Transform? parent)
    {
        SceneObject obj;
        var templateName = Scalar(node, "template");
        if (templateName is not null)
        {
            var template = ResolveTemplate(templateName, context, node.Children[new YamlScalarNode("template")], parent?.Object);
            if (template is null)
            {
                return null;
            }
            // A clone already has a name, so 'name' is optional here and renames the copy when
            // given.
            obj = ObjectCloner.Clone(template);
        }
        else
        {
            var name = Scalar(node, "name");
            if (string.IsNullOrEmpty(name))
            {
                context.Error(node, parent?.Object, "an object needs a 'name' (or a 'template' to copy)");
                return null;
            }
            obj = new SceneObject(name);
        }
        _objectLines[obj] = (int)node.Start.Line;
        obj.Transform.SetParent(parent, keepWorldPose: false);
        foreach (var (keyNode, valueNode) in node.Children)
        {
            var key = ((YamlScalarNode)keyNode).Value ?? string.Empty;
            if (!ObjectKeys.Contains(key))
            {
                context.Error(keyNode, obj, $"unknown key '{key}' (expected {string.Join(", ", ObjectKeys)})");
                continue;
            }
            ApplyObjectKey(obj, key, valueNode, context);
        }
        return obj;
    }

    /// <summary>
    /// A bad layer, active or pose value is reported and leaves the object as it was, so one
    /// reading can report several mistakes. Numbers are parsed with the invariant culture, so '1.5'
    /// reads the same under any system language.
    /// </summary>
    private void ApplyObjectKey(SceneObject obj, string key, YamlNode value, ContentFileContext context)
    {
        switch (key)
        {
            case "name":
                obj.Name = (value as YamlScalarNode)?.Value ?? obj.Name;
                break;
            case "tag":
                obj.Tag = (value as YamlScalarNode)?.Value ?? SceneObject.DefaultTag;
                break;
            case "layer":
                if (value is YamlScalarNode { Value: { } layerText } && int.TryParse(layerText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var layer) && layer is >= 0 and < PhysicsSettings.LayerCount)
                {
                    obj.Layer = layer;
                }
                else
                {
                    context.Error(value, obj, "expected a layer number 0 … 31");
                }
                break;
            case "active":
                if (value is YamlScalarNode { Value: "true" or "false" } activeNode)
                {
                    obj.SetActiveSilently(activeNode.Value == "true");
                }
                else
                {
                    context.Error(value, obj, "expected true or false");
                }
                break;
            case "position":
                if (FieldBinder.ReadNumbers(value, out var p) && p.Length is 2 or 3)
                {
                    // With two numbers the present Z stays: [1, 2] on a clone whose Z is 5 gives
                    // (1, 2, 5).
                    obj.Transform.LocalPosition = new Vector3(p[0], p[1], p.Length == 3 ? p[2] : obj.Transform.LocalPosition.Z);
                }
                else
                {
                    context.Error(value, obj, "expected a position [x, y] or [x, y, z]");
                }
                break;
            case "rotation":
                if (value is YamlScalarNode { Value: { } rotationText } && float.TryParse(rotationText, NumberStyles.Float, CultureInfo.InvariantCulture, out var rotation))
                {
                    obj.Transform.LocalRotation = rotation;
                }
                else
                {
                    context.Error(value, obj, "expected a rotation in degrees");
                }
                break;
            case "scale":
                if (value is YamlScalarNode { Value: { } scaleText } && float.TryParse(scaleText, NumberStyles.Float, CultureInfo.InvariantCulture, out var uniform))
                {
                    obj.Transform.LocalScale = new Vector3(uniform, uniform, uniform);
                }
                else if (FieldBinder.ReadNumbers(value, out var s) && s.Length is 2 or 3)
                {
                    // Unlike position, a missing third number becomes 1 and does not keep the
                    // template's Z: [2, 3] gives (2, 3, 1), while the plain number 2 gives (2, 2,
                    // 2).
                    obj.Transform.LocalScale = new Vector3(s[0], s[1], s.Length == 3 ? s[2] : 1f);
                }
                else
                {
                    context.Error(value, obj, "expected a scale: a number, [x, y] or [x, y, z]");
                }
                break;
            case "components":
                BuildComponents(obj, value, context);
                break;
            case "children":
                if (value is YamlSequenceNode children)
                {
                    foreach (var child in children.Children)
                    {
                        // The new objects are added beside any children that came with a template
                        // copy.
                        BuildListEntry(child, context, obj.Transform);
                    }
                }
                else
                {
                    context.Error(value, obj, "expected a list of child objects");
                }
                break;
        }
    }

    /// <summary>
    /// Accepts two forms that act differently. A mapping entry edits the component of that type if
    /// the object has one, which is how a scene changes fields of a template copy. A list entry
    /// adds a new component each time, so a list can hold the same type twice.
    /// </summary>
    private void BuildComponents(SceneObject obj, YamlNode value, ContentFileContext context)
    {
        IEnumerable<KeyValuePair<YamlNode, YamlNode>> entries;
        if (value is YamlMappingNode mapping)
        {
            entries = mapping.Children;
        }
        else if (value is YamlSequenceNode sequence)
        {
            var list = new List<KeyValuePair<YamlNode, YamlNode>>();
            foreach (var item in sequence.Children)
            {
                if (item is YamlMappingNode { Children.Count: 1 } single)
                {
                    list.Add(single.Children.First());
                }
                else
                {
                    context.Error(item, obj, "each list entry is one 'Type: { fields }' mapping");
                }
            }
            entries = list;
        }
        else
        {
            context.Error(value, obj, "expected components as 'Type: { fields }' entries");
            return;
        }
        var binder = new FieldBinder(context);
        var isList = value is YamlSequenceNode;
        foreach (var (typeNode, fieldsNode) in entries)
        {
            var typeName = ((YamlScalarNode)typeNode).Value ?? string.Empty;
            if (!registry.TryResolve(typeName, out var type))
            {
                context.Error(typeNode, obj, $"unknown component '{typeName}'");
                continue;
            }
            var component = isList ? null : obj.GetComponent(type);
            // GetComponent may answer with a derived type, so the exact type is checked; otherwise
            // the fields would be bound to a different component from the one named.
            if (component is null || component.GetType() != type)
            {
                // Needs a public constructor without parameters on the component type.
                component = (Component)Activator.CreateInstance(type)!;
                component.Object = obj;
                obj.AddComponentSilently(component);
            }
            // For a component that came with the template, the line is that of the entry changing
            // it here.
            _componentLines[component] = (int)typeNode.Start.Line;
            binder.Bind(component, fieldsNode, obj);
        }
    }

    /// <summary>
    /// Places one clone of a template for each filled cell of a text grid. A bad origin or cell
    /// size is reported and its default, (0, 0) or 1 by 1, is used so the rest is still checked; a
    /// missing legend or missing rows ends the block.
    /// </summary>
    private void BuildTiles(YamlNode node, ContentFileContext context, Transform? parent)
    {
        if (node is not YamlMappingNode tiles)
        {
            context.Error(node, parent?.Object, "'tiles' expects origin, cell, legend and rows");
            return;
        }
        var origin = Vector2.Zero;
        var cell = Vector2.One;
        if (tiles.Children.TryGetValue(new YamlScalarNode("origin"), out var originNode))
        {
            if (FieldBinder.ReadNumbers(originNode, out var o) && o.Length == 2)
            {
                origin = new Vector2(o[0], o[1]);
            }
            else
            {
                context.Error(originNode, parent?.Object, "'origin' expects [x, y]: the centre of the bottom-left cell");
            }
        }
        if (tiles.Children.TryGetValue(new YamlScalarNode("cell"), out var cellNode))
        {
            if (cellNode is YamlScalarNode { Value: { } cellText } && float.TryParse(cellText, NumberStyles.Float, CultureInfo.InvariantCulture, out var size) && size > 0)
            {
                cell = new Vector2(size, size);
            }
            else if (FieldBinder.ReadNumbers(cellNode, out var c) && c.Length == 2 && c[0] > 0 && c[1] > 0)
            {
                cell = new Vector2(c[0], c[1]);
            }
            else
            {
                context.Error(cellNode, parent?.Object, "'cell' expects a positive size or [width, height]");
            }
        }
        var legend = new Dictionary<char, SceneObject>();
        if (tiles.Children.TryGetValue(new YamlScalarNode("legend"), out var legendNode) && legendNode is YamlMappingNode legendMap)
        {
            foreach (var (keyNode, templateNode) in legendMap.Children)
            {
                var key = ((YamlScalarNode)keyNode).Value ?? string.Empty;
                // '.' and space mark empty cells in the rows, so neither can stand for a template.
                // Length counts UTF-16 units, so a character that takes two, such as an emoji, is
                // refused.
                if (key.Length != 1 || key is "." or " ")
                {
                    context.Error(keyNode, parent?.Object, "legend keys are single characters other than '.' and space");
                    continue;
                }
                if (templateNode is not YamlScalarNode { Value: { } templateName })
                {
                    context.Error(templateNode, parent?.Object, "a legend entry names a template");
                    continue;
                }
                var template = ResolveTemplate(templateName, context, templateNode, parent?.Object);
                if (template is not null)
                {
                    // An entry that failed is left out, so its symbol is also reported at each
                    // cell that uses it.
                    legend[key[0]] = template;
                }
            }
        }
        else
        {
            context.Error(node, parent?.Object, "'tiles' needs a 'legend' mapping of characters to template names");
            return;
        }
        if (!tiles.Children.TryGetValue(new YamlScalarNode("rows"), out var rowsNode) || rowsNode is not YamlScalarNode { Value: { } rowsText })
        {
            context.Error(node, parent?.Object, "'tiles' needs 'rows': a block of text, one line per row of cells");
            return;
        }
        // Block text usually ends in a newline, which would count as an extra empty row and lift
        // every tile by one cell. Blank lines above or between rows do count as rows.
        var rows = rowsText.TrimEnd('\n').Split('\n');
        var firstRowLine = (int)rowsNode.Start.Line + (((YamlScalarNode)rowsNode).Style is ScalarStyle.Literal or ScalarStyle.Folded ? 1 : 0);
        for (var r = 0; r < rows.Length; r++)
        {
            // The first line of text is the top row and the last one sits at origin.Y. With three
            // rows, origin 0 and cell height 1, the rows get y = 2, 1 and 0.
            var y = origin.Y + (rows.Length - 1 - r) * cell.Y;
            for (var column = 0; column < rows[r].Length; column++)
            {
                var symbol = rows[r][column];
                if (symbol is '.' or ' ')
                {
                    continue;
                }
                if (!legend.TryGetValue(symbol, out var template))
                {
                    context.Error(firstRowLine + r, $"tiles: '{symbol}' in column {column + 1} is not in the legend");
                    continue;
                }
                var tile = ObjectCloner.Clone(template);
                _objectLines[tile] = firstRowLine + r;
                tile.Transform.SetParent(parent, keepWorldPose: false);
                // The cell decides X and Y, replacing the template's own, while its Z is kept.
                // With origin X 0.5 and cell width 2, column 3 lands at x = 6.5.
                tile.Transform.LocalPosition = new Vector3(origin.X + column * cell.X, y, template.Transform.LocalPosition.Z);
                if (parent is null)
                {
                    context.Roots.Add(tile);
                }
            }
        }
    }

    /// <summary>
    /// Gives null both when the key is absent and when its value is a list or mapping. The lookup
    /// works with a fresh node because YamlDotNet compares scalar nodes by content, not by
    /// reference.
    /// </summary>
    private static string? Scalar(YamlMappingNode node, string key) =>
        node.Children.TryGetValue(new YamlScalarNode(key), out var value) && value is YamlScalarNode scalar ? scalar.Value : null;
}
