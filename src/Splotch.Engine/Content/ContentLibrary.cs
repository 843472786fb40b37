using Splotch.Engine.Audio.Synthesis;
using Splotch.Engine.Content.Lint;
using Splotch.Engine.Objects;
using Splotch.Engine.Physics;

namespace Splotch.Engine.Content;

/// <summary>A scene as loaded from content: its top-level objects, copied into the world on load.</summary>
public sealed record SceneDefinition(string Name, string File, IReadOnlyList<SceneObject> Roots);

/// <summary>A scene's place in the build order, and the line of the build order file that lists it.</summary>
public sealed record BuildOrderEntry(string Scene, string File, int Line);

/// <summary>One file of built objects: a scene with its top-level objects, or a template with its root.</summary>
public sealed record ContentSource(string Name, string File, bool IsTemplate, IReadOnlyList<SceneObject> Roots)
{
    /// <summary>Every object of the file, parents before their children.</summary>
    public IEnumerable<SceneObject> Objects()
    {
        var pending = new Stack<SceneObject>(Roots.Reverse());
        while (pending.Count > 0)
        {
            var obj = pending.Pop();
            yield return obj;
            var children = obj.Transform.Children;
            for (var i = children.Count - 1; i >= 0; i--)
            {
                pending.Push(children[i].Object);
            }
        }
    }
}

/// <summary>
/// All content as loaded: the build order, scenes, templates, sprite names, clips and settings,
/// with the file and line every object came from. Read-only once built; every world copies
/// what it changes (its physics settings, the scene objects it loads).
/// </summary>
public sealed class ContentLibrary
{
    public const string BuildOrderFile = "build.yaml";
    public const string ScenesFolder = "scenes";
    public const string TemplatesFolder = "templates";
    public const string SpritesFolder = "sprites";

    private readonly IReadOnlyList<string> _buildOrder;
    private readonly Dictionary<string, int> _buildIndex;
    private readonly IReadOnlyDictionary<string, SceneDefinition> _scenes;
    private readonly IReadOnlyDictionary<string, SceneObject> _templates;
    private readonly IReadOnlyDictionary<SceneObject, int> _objectLines;
    private readonly IReadOnlyDictionary<Component, int> _componentLines;
    private readonly PhysicsSettings _physicsSettings;
    private readonly string _nameBase;

    internal ContentLibrary(
        string root,
        string nameBase,
        ComponentRegistry registry,
        IReadOnlyList<BuildOrderEntry> buildOrder,
        IReadOnlyDictionary<string, SceneDefinition> scenes,
        IReadOnlyDictionary<string, SceneObject> templates,
        IReadOnlyList<ContentSource> sources,
        IReadOnlySet<string> sprites,
        AudioCatalog audio,
        IReadOnlyDictionary<string, float> clipLengths,
        PhysicsSettings physicsSettings,
        IReadOnlyDictionary<SceneObject, int> objectLines,
        IReadOnlyDictionary<Component, int> componentLines,
        TextTable texts)
    {
        Root = root;
        _nameBase = nameBase;
        Registry = registry;
        BuildOrderEntries = buildOrder;
        _buildOrder = [.. buildOrder.Select(entry => entry.Scene)];
        _buildIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < _buildOrder.Count; i++)
        {
            _buildIndex[_buildOrder[i]] = i;
        }
        _scenes = scenes;
        _templates = templates;
        Sources = sources;
        Sprites = sprites;
        Audio = audio;
        ClipLengths = clipLengths;
        _physicsSettings = physicsSettings;
        _objectLines = objectLines;
        _componentLines = componentLines;
        Texts = texts;
    }

    /// <summary>The content folder on disk.</summary>
    public string Root { get; }

    /// <summary>The types content may name.</summary>
    public ComponentRegistry Registry { get; }

    public IReadOnlyList<string> BuildOrder => _buildOrder;

    /// <summary>The build order with the file and line listing each scene.</summary>
    public IReadOnlyList<BuildOrderEntry> BuildOrderEntries { get; }

    public IReadOnlyDictionary<string, SceneDefinition> Scenes => _scenes;

    public IReadOnlyDictionary<string, SceneObject> Templates => _templates;

    /// <summary>Every scene and template that was built, with its file.</summary>
    public IReadOnlyList<ContentSource> Sources { get; }

    public IReadOnlySet<string> Sprites { get; }

    /// <summary>Length in seconds of every sound and music clip, by name.</summary>
    public IReadOnlyDictionary<string, float> ClipLengths { get; }

    /// <summary>Every player-visible text in English and Russian, by key (texts.yaml).</summary>
    public TextTable Texts { get; }

    /// <summary>The sound effects and music, ready to render; their lengths are in <see cref="ClipLengths"/>.</summary>
    public AudioCatalog Audio { get; }

    /// <summary>Gravity and the collision matrix as loaded, to read; a world runs on <see cref="NewPhysicsSettings"/>.</summary>
    public PhysicsSettings PhysicsSettings => _physicsSettings;

    /// <summary>A library of scenes built in code, in this build order, for tests of the engine itself.</summary>
    public static ContentLibrary FromScenes(ComponentRegistry registry, params SceneDefinition[] scenes) =>
        FromScenes(registry, new Dictionary<string, float>(StringComparer.Ordinal), scenes);

    /// <summary>A library of scenes built in code that knows clips by name and length in seconds, without their sound.</summary>
    public static ContentLibrary FromScenes(ComponentRegistry registry, IReadOnlyDictionary<string, float> clipLengths, params SceneDefinition[] scenes) =>
        FromScenes(registry, clipLengths, TextTable.Of(new Dictionary<string, (string, string)>()), scenes);

    /// <summary>A library of scenes built in code with these clips and texts.</summary>
    public static ContentLibrary FromScenes(ComponentRegistry registry, IReadOnlyDictionary<string, float> clipLengths, TextTable texts, params SceneDefinition[] scenes)
    {
        var byName = new Dictionary<string, SceneDefinition>(StringComparer.Ordinal);
        foreach (var scene in scenes)
        {
            byName[scene.Name] = scene;
        }
        return new ContentLibrary(
            string.Empty,
            string.Empty,
            registry,
            [.. scenes.Select((scene, index) => new BuildOrderEntry(scene.Name, BuildOrderFile, index + 1))],
            byName,
            new Dictionary<string, SceneObject>(StringComparer.Ordinal),
            [.. scenes.Select(scene => new ContentSource(scene.Name, scene.File, IsTemplate: false, scene.Roots))],
            new HashSet<string>(StringComparer.Ordinal),
            AudioCatalog.Empty,
            clipLengths,
            new PhysicsSettings(),
            new Dictionary<SceneObject, int>(ReferenceEqualityComparer.Instance),
            new Dictionary<Component, int>(ReferenceEqualityComparer.Instance),
            texts);
    }

    /// <summary>
    /// Reads all content under <paramref name="root"/> (and the test scenes of
    /// <paramref name="fixturesRoot"/>, after the shipped build order) and checks every reference;
    /// throws <see cref="ContentException"/> listing every error, so nothing half-loaded is played.
    /// </summary>
    public static ContentLibrary Load(string root, ComponentRegistry registry, string? fixturesRoot = null, ParsedYamlCache? parsedYamlCache = null)
    {
        var read = ContentLoader.Read(root, registry, fixturesRoot, parsedYamlCache);
        var errors = read.Errors.ToList();
        foreach (var finding in ContentLint.WithReferencePasses().RunConcurrently(read.Library))
        {
            if (finding.Severity == FindingSeverity.Error)
            {
                errors.Add(finding.Issue);
            }
        }
        return errors.Count > 0 ? throw new ContentException(errors) : read.Library;
    }

    public bool HasScene(string name) => _scenes.ContainsKey(name);

    public SceneDefinition GetScene(string name) =>
        _scenes.TryGetValue(name, out var scene) ? scene : throw new KeyNotFoundException($"No scene named '{name}'.");

    /// <summary>The position of the scene in the build order, or −1 when it is not listed.</summary>
    public int BuildIndexOf(string name) => _buildIndex.GetValueOrDefault(name, -1);

    /// <summary>The line of the content file that set up this component itself, or 0 when it came unchanged from a template or from code.</summary>
    public int OwnLineOf(Component component) => _componentLines.GetValueOrDefault(component);

    public SceneObject GetTemplate(string name) =>
        _templates.TryGetValue(name, out var template) ? template : throw new KeyNotFoundException($"No template named '{name}'.");

    /// <summary>A copy of the loaded physics settings that a world may change at run time.</summary>
    public PhysicsSettings NewPhysicsSettings()
    {
        var copy = new PhysicsSettings { Gravity = _physicsSettings.Gravity };
        for (var a = 0; a < PhysicsSettings.LayerCount; a++)
        {
            for (var b = a; b < PhysicsSettings.LayerCount; b++)
            {
                if (!_physicsSettings.Collides(a, b))
                {
                    copy.SetCollides(a, b, false);
                }
            }
        }
        return copy;
    }

    /// <summary>A file's name as errors show it ("content/sprites/gem.svg").</summary>
    public string RelativeName(string path) =>
        _nameBase.Length == 0 ? path : Path.GetRelativePath(_nameBase, path).Replace('\\', '/');

    /// <summary>The line an object was written on: its own entry, else its nearest ancestor's (parts of a template copy); 0 when built in code.</summary>
    public int LineOf(SceneObject obj)
    {
        for (var current = obj.Transform; current is not null; current = current.Parent)
        {
            if (_objectLines.TryGetValue(current.Object, out var line))
            {
                return line;
            }
        }
        return 0;
    }

    /// <summary>The line a component was written on, else its object's.</summary>
    public int LineOf(Component component) =>
        _componentLines.TryGetValue(component, out var line) ? line : LineOf(component.Object);
}
