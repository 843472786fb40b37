using System.Globalization;
using System.Numerics;
using Splotch.Engine.Audio.Synthesis;
using Splotch.Engine.Objects;
using Splotch.Engine.Physics;
using Splotch.Engine.Rendering;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Splotch.Engine.Content;

/// <summary>A scene as loaded from content: its top-level objects, copied into the world on load.</summary>
public sealed record SceneDefinition(string Name, string File, IReadOnlyList<SceneObject> Roots);

/// <summary>
/// All content: the build order, scenes, templates, sprite names, clip lengths and settings,
/// read and checked as a whole. Any error anywhere fails the load with every error listed.
/// </summary>
public sealed class ContentLibrary
{
    public const string BuildOrderFile = "build.yaml";
    public const string ScenesFolder = "scenes";
    public const string TemplatesFolder = "templates";
    public const string SpritesFolder = "sprites";

    private static readonly HashSet<string> ObjectKeys = ["name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "template"];

    private readonly ComponentRegistry _registry;
    private readonly Dictionary<string, SceneDefinition> _scenes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (string File, YamlNode Node)> _templateSources = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneObject> _templates = new(StringComparer.Ordinal);
    private readonly HashSet<string> _templatesInProgress = new(StringComparer.Ordinal);
    private readonly List<string> _buildOrder = [];
    private readonly HashSet<string> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _clipLengths = new(StringComparer.Ordinal);
    private readonly List<ContentError> _errors = [];
    private readonly Dictionary<Component, int> _componentLines = new(ReferenceEqualityComparer.Instance);

    private ContentLibrary(string root, ComponentRegistry registry)
    {
        Root = root;
        _registry = registry;
    }

    /// <summary>The content folder on disk.</summary>
    public string Root { get; }

    public IReadOnlyList<string> BuildOrder => _buildOrder;

    public IReadOnlyDictionary<string, SceneDefinition> Scenes => _scenes;

    public IReadOnlyDictionary<string, SceneObject> Templates => _templates;

    public IReadOnlySet<string> Sprites => _sprites;

    /// <summary>Length in seconds of every sound and music clip, by name.</summary>
    public IReadOnlyDictionary<string, float> ClipLengths => _clipLengths;

    public PhysicsSettings PhysicsSettings { get; } = new();

    /// <summary>Every player-visible text in English and Russian, by key (texts.yaml).</summary>
    public TextTable Texts { get; private set; } = TextTable.Of(new Dictionary<string, (string, string)>());

    /// <summary>Every error reported so far, also by sections read after the load (settings files).</summary>
    public IReadOnlyList<ContentError> Errors => _errors;

    /// <summary>The sound effects and music, ready to render; their lengths are in <see cref="ClipLengths"/>.</summary>
    public AudioCatalog Audio { get; private set; } = AudioCatalog.Empty;

    /// <summary>An empty library with one scene built in code, for tests of the engine itself.</summary>
    public static ContentLibrary FromScenes(ComponentRegistry registry, params SceneDefinition[] scenes)
    {
        var library = new ContentLibrary(string.Empty, registry);
        foreach (var scene in scenes)
        {
            library._scenes[scene.Name] = scene;
            library._buildOrder.Add(scene.Name);
        }
        return library;
    }

    /// <summary>Reads all content under <paramref name="root"/>; throws <see cref="ContentException"/> listing every error.</summary>
    public static ContentLibrary Load(string root, ComponentRegistry registry)
    {
        var library = new ContentLibrary(Path.GetFullPath(root), registry);
        library.LoadAll();
        if (library._errors.Count > 0)
        {
            throw new ContentException(library._errors);
        }
        return library;
    }

    public bool HasScene(string name) => _scenes.ContainsKey(name);

    public SceneDefinition GetScene(string name) =>
        _scenes.TryGetValue(name, out var scene) ? scene : throw new KeyNotFoundException($"No scene named '{name}'.");

    /// <summary>The position of the scene in the build order, or −1 when it is not listed.</summary>
    public int BuildIndexOf(string name) => _buildOrder.IndexOf(name);

    /// <summary>The line of the content file that set up this component, or 0 when it came unchanged from a template or from code.</summary>
    public int LineOf(Component component) => _componentLines.GetValueOrDefault(component);

    public SceneObject GetTemplate(string name) =>
        _templates.TryGetValue(name, out var template) ? template : throw new KeyNotFoundException($"No template named '{name}'.");

    /// <summary>Records the length of a clip; the audio catalogue calls this while content loads.</summary>
    public void AddClip(string name, float seconds) => _clipLengths[name] = seconds;

    /// <summary>Reports an error found by a content section outside this class (sounds, settings).</summary>
    public void AddError(ContentError error) => _errors.Add(error);

    /// <summary>Parses a YAML file, reporting syntax errors with their line; null when it cannot be read.</summary>
    public YamlNode? ReadYaml(string path)
    {
        var relative = RelativeName(path);
        try
        {
            using var reader = new StreamReader(path);
            var stream = new YamlStream();
            stream.Load(reader);
            if (stream.Documents.Count == 0)
            {
                _errors.Add(new ContentError(relative, 1, null, "the file is empty"));
                return null;
            }
            return stream.Documents[0].RootNode;
        }
        catch (YamlException exception)
        {
            _errors.Add(new ContentError(relative, (int)exception.Start.Line, null, "bad YAML: " + (exception.InnerException?.Message ?? exception.Message)));
            return null;
        }
        catch (IOException exception)
        {
            _errors.Add(new ContentError(relative, 0, null, "cannot read: " + exception.Message));
            return null;
        }
    }

    public string RelativeName(string path) => Path.GetRelativePath(Path.GetDirectoryName(Root) ?? Root, path).Replace('\\', '/');

    internal SceneObject? ResolveTemplate(string name, ContentFileContext context, YamlNode node, SceneObject? owner)
    {
        if (_templates.TryGetValue(name, out var built))
        {
            return built;
        }
        if (!_templateSources.TryGetValue(name, out var source))
        {
            context.Error(node, owner, $"no template named '{name}' (templates live in content/{TemplatesFolder}/<name>.yaml)");
            return null;
        }
        if (!_templatesInProgress.Add(name))
        {
            context.Error(node, owner, $"template '{name}' contains itself");
            return null;
        }
        var templateContext = new ContentFileContext(this, source.File, _errors);
        SceneObject? root = null;
        if (source.Node is YamlMappingNode mapping && mapping.Children.TryGetValue(new YamlScalarNode("object"), out var objectNode) && objectNode is YamlMappingNode objectMapping)
        {
            root = BuildObject(objectMapping, templateContext, null);
            if (root is not null)
            {
                templateContext.Roots.Add(root);
                templateContext.ResolveReferences();
                _templates[name] = root;
            }
        }
        else
        {
            templateContext.Error(source.Node, null, "a template file holds one mapping 'object:' with the template's root object");
        }
        _templatesInProgress.Remove(name);
        return root;
    }

    private void LoadAll()
    {
        var spritesFolder = Path.Combine(Root, SpritesFolder);
        if (Directory.Exists(spritesFolder))
        {
            foreach (var file in Directory.EnumerateFiles(spritesFolder, "*.svg"))
            {
                _sprites.Add(Path.GetFileNameWithoutExtension(file));
            }
        }
        foreach (var file in YamlFilesIn(TemplatesFolder))
        {
            var node = ReadYaml(file);
            if (node is not null)
            {
                _templateSources[Path.GetFileNameWithoutExtension(file)] = (RelativeName(file), node);
            }
        }
        foreach (var name in _templateSources.Keys.Order(StringComparer.Ordinal).ToList())
        {
            var (file, node) = _templateSources[name];
            ResolveTemplate(name, new ContentFileContext(this, file, _errors), node, null);
        }
        foreach (var file in YamlFilesIn(ScenesFolder))
        {
            LoadScene(file);
        }
        LoadBuildOrder();
        PhysicsSettingsFile.Load(this);
        Texts = TextTable.Load(this);
        Audio = AudioCatalog.Load(this);
        CheckComponentContent();
    }

    private IEnumerable<string> YamlFilesIn(string folder)
    {
        var path = Path.Combine(Root, folder);
        return Directory.Exists(path)
            ? Directory.EnumerateFiles(path, "*.yaml").Order(StringComparer.Ordinal)
            : [];
    }

    private void LoadScene(string file)
    {
        var name = Path.GetFileNameWithoutExtension(file);
        var node = ReadYaml(file);
        if (node is null)
        {
            return;
        }
        var context = new ContentFileContext(this, RelativeName(file), _errors);
        if (node is not YamlMappingNode mapping || !mapping.Children.TryGetValue(new YamlScalarNode("objects"), out var objectsNode) || objectsNode is not YamlSequenceNode objects)
        {
            context.Error(node, null, "a scene file holds a list 'objects:'");
            return;
        }
        var errorsBefore = _errors.Count;
        foreach (var child in objects.Children)
        {
            BuildListEntry(child, context, null);
        }
        context.ResolveReferences();
        if (_errors.Count == errorsBefore)
        {
            _scenes[name] = new SceneDefinition(name, context.File, context.Roots);
        }
    }

    private void LoadBuildOrder()
    {
        var path = Path.Combine(Root, BuildOrderFile);
        var file = RelativeName(path);
        if (!File.Exists(path))
        {
            _errors.Add(new ContentError(file, 0, null, "missing: it lists the scenes in build order, the boot scene first"));
            return;
        }
        var node = ReadYaml(path);
        if (node is null)
        {
            return;
        }
        if (node is not YamlMappingNode mapping || !mapping.Children.TryGetValue(new YamlScalarNode("scenes"), out var scenesNode) || scenesNode is not YamlSequenceNode scenes)
        {
            _errors.Add(new ContentError(file, (int)node.Start.Line, null, "expected a list 'scenes:' of scene names, the boot scene first"));
            return;
        }
        foreach (var entry in scenes.Children)
        {
            var line = (int)entry.Start.Line;
            if (entry is not YamlScalarNode { Value: { Length: > 0 } sceneName })
            {
                _errors.Add(new ContentError(file, line, null, "expected a scene name"));
                continue;
            }
            if (_buildOrder.Contains(sceneName))
            {
                _errors.Add(new ContentError(file, line, null, $"scene '{sceneName}' is listed twice"));
                continue;
            }
            if (!_scenes.ContainsKey(sceneName) && !File.Exists(Path.Combine(Root, ScenesFolder, sceneName + ".yaml")))
            {
                _errors.Add(new ContentError(file, line, null, $"no scene file content/{ScenesFolder}/{sceneName}.yaml"));
                continue;
            }
            _buildOrder.Add(sceneName);
        }
        if (_buildOrder.Count == 0)
        {
            _errors.Add(new ContentError(file, (int)node.Start.Line, null, "the build order lists no scene"));
        }
        foreach (var scene in _scenes.Keys)
        {
            if (!_buildOrder.Contains(scene))
            {
                _errors.Add(new ContentError(_scenes[scene].File, 1, null, $"scene '{scene}' is not listed in {BuildOrderFile}"));
            }
        }
    }

    private void BuildListEntry(YamlNode node, ContentFileContext context, Transform? parent)
    {
        if (node is not YamlMappingNode mapping)
        {
            context.Error(node, parent?.Object, "expected an object mapping (name, components, children …) or a 'tiles:' block");
            return;
        }
        if (mapping.Children.TryGetValue(new YamlScalarNode("tiles"), out var tiles))
        {
            BuildTiles(tiles, context, parent);
            return;
        }
        var obj = BuildObject(mapping, context, parent);
        if (obj is not null && parent is null)
        {
            context.Roots.Add(obj);
        }
    }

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
            if (!_registry.TryResolve(typeName, out var type))
            {
                context.Error(typeNode, obj, $"unknown component '{typeName}'");
                continue;
            }
            var component = isList ? null : obj.GetComponent(type);
            if (component is null || component.GetType() != type)
            {
                component = (Component)Activator.CreateInstance(type)!;
                component.Object = obj;
                obj.AddComponentSilently(component);
            }
            _componentLines[component] = (int)typeNode.Start.Line;
            binder.Bind(component, fieldsNode, obj);
        }
    }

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
        var rows = rowsText.TrimEnd('\n').Split('\n');
        var firstRowLine = (int)rowsNode.Start.Line + (((YamlScalarNode)rowsNode).Style is ScalarStyle.Literal or ScalarStyle.Folded ? 1 : 0);
        for (var r = 0; r < rows.Length; r++)
        {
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
                tile.Transform.SetParent(parent, keepWorldPose: false);
                tile.Transform.LocalPosition = new Vector3(origin.X + column * cell.X, y, template.Transform.LocalPosition.Z);
                if (parent is null)
                {
                    context.Roots.Add(tile);
                }
            }
        }
    }

    /// <summary>Checks that named sprites and clips exist, once everything is built.</summary>
    private void CheckComponentContent()
    {
        var sources = new List<(string File, IReadOnlyList<SceneObject> Roots)>();
        foreach (var scene in _scenes.Values)
        {
            sources.Add((scene.File, scene.Roots));
        }
        foreach (var (name, template) in _templates)
        {
            sources.Add((_templateSources[name].File, [template]));
        }
        foreach (var (file, roots) in sources)
        {
            foreach (var root in roots)
            {
                CheckTree(root, file);
            }
        }
    }

    private void CheckTree(SceneObject obj, string file)
    {
        foreach (var component in obj.Components)
        {
            var line = _componentLines.GetValueOrDefault(component);
            switch (component)
            {
                case SpriteRenderer { Sprite.Length: > 0 } sprite when !_sprites.Contains(sprite.Sprite):
                    _errors.Add(new ContentError(file, line, obj.Path, $"sprite '{sprite.Sprite}' has no file content/{SpritesFolder}/{sprite.Sprite}.svg"));
                    break;
                case Audio.AudioSource { Clip.Length: > 0 } audio when _clipLengths.Count > 0 && !_clipLengths.ContainsKey(audio.Clip):
                    _errors.Add(new ContentError(file, line, obj.Path, $"clip '{audio.Clip}' is neither a sound nor a music track"));
                    break;
            }
        }
        foreach (var child in obj.Transform.Children)
        {
            CheckTree(child.Object, file);
        }
    }

    private static string? Scalar(YamlMappingNode node, string key) =>
        node.Children.TryGetValue(new YamlScalarNode(key), out var value) && value is YamlScalarNode scalar ? scalar.Value : null;
}
