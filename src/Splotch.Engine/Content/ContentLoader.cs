using Splotch.Engine.Audio.Synthesis;
using Splotch.Engine.Objects;
using Splotch.Engine.Physics;
using YamlDotNet.RepresentationModel;

namespace Splotch.Engine.Content;

/// <summary>What reading content gave: a library of everything that built, and every error met on the way.</summary>
public sealed record ContentReadResult(ContentLibrary Library, IReadOnlyList<ContentError> Errors);

/// <summary>
/// Reads a content folder: the sprite names, the templates and scenes, the build order, the
/// physics settings and the audio definitions. A file with errors is left out of the library and
/// its errors are gathered, so one broken scene hides nothing else.
/// </summary>
public static class ContentLoader
{
    /// <summary>
    /// Reads the content of <paramref name="root"/> and, when given, the test scenes of
    /// <paramref name="fixturesRoot"/> (a folder with its own build.yaml and scenes/, whose scenes
    /// come after the shipped ones in the build order and use the shipped templates and sprites).
    /// With <paramref name="parsedYamlCache"/>, the shipped files are built from their stored events
    /// when they are unchanged, and stored when they are not.
    /// </summary>
    public static ContentReadResult Read(string root, ComponentRegistry registry, string? fixturesRoot = null, ParsedYamlCache? parsedYamlCache = null)
    {
        var errors = new List<ContentError>();
        var files = new ContentFiles(root, errors.Add);
        // The sound definitions share nothing with the YAML, so they are read beside it; their errors
        // still come where they always did, after the scenes'.
        var audioErrors = new List<ContentError>();
        var audioReading = Task.Run(() => AudioCatalog.Read(files.Root, files.RelativeName, audioErrors.Add));
        // Looking up each component type's fields by reflection is most of the first templates' build;
        // it needs only the registry, so it runs while the YAML parses.
        var fieldLookups = Task.Run(() => LookUpFieldsOf(registry));
        files.ParseAhead([
            .. files.FilesIn(ContentLibrary.TemplatesFolder, "*.yaml"),
            .. files.FilesIn(ContentLibrary.ScenesFolder, "*.yaml"),
            .. ExistingFiles(files.Root, ContentLibrary.BuildOrderFile, TextTable.FileName, Path.Combine(PhysicsSettingsFile.Folder, PhysicsSettingsFile.FileName)),
        ], parsedYamlCache);
        var sprites = files.FilesIn(ContentLibrary.SpritesFolder, "*.svg")
            .Select(Path.GetFileNameWithoutExtension)
            .OfType<string>()
            .ToHashSet(StringComparer.Ordinal);
        var reader = new SceneReader(registry, errors);
        reader.ReadTemplates(files);

        var scenes = new Dictionary<string, SceneDefinition>(StringComparer.Ordinal);
        var buildOrder = new List<BuildOrderEntry>();
        ReadScenes(files, reader, scenes, buildOrder, errors);
        if (fixturesRoot is not null)
        {
            var fixtures = new ContentFiles(fixturesRoot, files.NameBase, errors.Add);
            if (Directory.Exists(fixtures.Root))
            {
                ReadScenes(fixtures, reader, scenes, buildOrder, errors);
            }
            else
            {
                errors.Add(new ContentError(fixtures.RelativeName(fixtures.Root), 0, null, "the test scenes folder does not exist"));
            }
        }

        var physics = PhysicsSettingsFile.Load(files);
        var texts = TextTable.Load(files);
        var audio = audioReading.GetAwaiter().GetResult();
        errors.AddRange(audioErrors);

        var sources = new List<ContentSource>();
        foreach (var entry in buildOrder)
        {
            if (scenes.TryGetValue(entry.Scene, out var scene))
            {
                sources.Add(new ContentSource(scene.Name, scene.File, IsTemplate: false, scene.Roots));
            }
        }
        foreach (var (name, template) in reader.Templates.OrderBy(pair => pair.Key, StringComparer.Ordinal))
        {
            sources.Add(new ContentSource(name, reader.TemplateFile(name), IsTemplate: true, [template]));
        }
        var library = new ContentLibrary(files.Root, files.NameBase, registry, buildOrder, scenes, reader.Templates, sources, sprites,
            audio, audio.ClipNames.ToDictionary(name => name, name => (float)audio.LengthOf(name), StringComparer.Ordinal), physics,
            reader.ObjectLines, reader.ComponentLines, texts);
        files.FinishCaching();
        fieldLookups.GetAwaiter().GetResult();
        return new ContentReadResult(library, errors);
    }

    private static void LookUpFieldsOf(ComponentRegistry registry)
    {
        foreach (var type in registry.Types)
        {
            FieldBinder.BindableFields(type);
            ObjectCloner.FieldsToRemap(type);
        }
    }

    private static IEnumerable<string> ExistingFiles(string root, params string[] relativePaths) =>
        relativePaths.Select(relative => Path.Combine(root, relative)).Where(File.Exists);

    /// <summary>Builds the scene files of one folder and appends its build order; every scene file must be listed.</summary>
    private static void ReadScenes(ContentFiles files, SceneReader reader, Dictionary<string, SceneDefinition> scenes, List<BuildOrderEntry> buildOrder, List<ContentError> errors)
    {
        var sceneFiles = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var path in files.FilesIn(ContentLibrary.ScenesFolder, "*.yaml"))
        {
            var name = Path.GetFileNameWithoutExtension(path);
            var file = files.RelativeName(path);
            if (buildOrder.Any(entry => entry.Scene == name) || scenes.ContainsKey(name))
            {
                errors.Add(new ContentError(file, 1, null, $"a scene named '{name}' comes earlier in the build order; scene names are unique"));
                continue;
            }
            sceneFiles[name] = file;
            if (reader.ReadScene(files, path) is { } scene)
            {
                scenes[name] = scene;
            }
        }
        var listed = ReadBuildOrder(files, sceneFiles, buildOrder, errors);
        foreach (var (name, file) in sceneFiles)
        {
            if (!listed.Contains(name))
            {
                errors.Add(new ContentError(file, 1, null, $"scene '{name}' is not listed in {files.RelativeName(Path.Combine(files.Root, ContentLibrary.BuildOrderFile))}"));
            }
        }
    }

    /// <summary>Appends the scenes that the folder's build.yaml lists; returns the names it lists.</summary>
    private static HashSet<string> ReadBuildOrder(ContentFiles files, Dictionary<string, string> sceneFiles, List<BuildOrderEntry> buildOrder, List<ContentError> errors)
    {
        var listed = new HashSet<string>(StringComparer.Ordinal);
        var added = 0;
        var path = Path.Combine(files.Root, ContentLibrary.BuildOrderFile);
        var file = files.RelativeName(path);
        if (!File.Exists(path))
        {
            errors.Add(new ContentError(file, 0, null, "missing: it lists the scenes in build order, the boot scene first"));
            return listed;
        }
        var node = files.ReadYaml(path);
        if (node is null)
        {
            return listed;
        }
        if (node is not YamlMappingNode mapping || !mapping.Children.TryGetValue(new YamlScalarNode("scenes"), out var scenesNode) || scenesNode is not YamlSequenceNode entries)
        {
            errors.Add(new ContentError(file, (int)node.Start.Line, null, "expected a list 'scenes:' of scene names, the boot scene first"));
            return listed;
        }
        foreach (var (key, _) in mapping.Children)
        {
            if (key is not YamlScalarNode { Value: "scenes" })
            {
                errors.Add(new ContentError(file, (int)key.Start.Line, null, $"unknown key '{key}': the build order holds only 'scenes:'"));
            }
        }
        foreach (var entry in entries.Children)
        {
            var line = (int)entry.Start.Line;
            if (entry is not YamlScalarNode { Value: { Length: > 0 } sceneName })
            {
                errors.Add(new ContentError(file, line, null, "expected a scene name"));
                continue;
            }
            if (!ContentNames.IsPlain(sceneName))
            {
                errors.Add(new ContentError(file, line, null, $"'{sceneName}' is not a plain scene name ({ContentNames.PlainRule})"));
                continue;
            }
            if (!listed.Add(sceneName) || buildOrder.Any(existing => existing.Scene == sceneName))
            {
                errors.Add(new ContentError(file, line, null, $"scene '{sceneName}' is listed twice"));
                continue;
            }
            if (!sceneFiles.ContainsKey(sceneName))
            {
                errors.Add(new ContentError(file, line, null, $"no scene file {files.RelativeName(Path.Combine(files.Root, ContentLibrary.ScenesFolder, sceneName + ".yaml"))}"));
                continue;
            }
            buildOrder.Add(new BuildOrderEntry(sceneName, file, line));
            added++;
        }
        if (added == 0)
        {
            errors.Add(new ContentError(file, (int)node.Start.Line, null, "the build order lists no scene"));
        }
        return listed;
    }
}
