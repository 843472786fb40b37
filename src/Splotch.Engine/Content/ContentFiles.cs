using YamlDotNet.Core;
using YamlDotNet.Core.Events;
using YamlDotNet.RepresentationModel;

namespace Splotch.Engine.Content;

/// <summary>
/// The files of one content folder as the loader and the settings readers see them: each file is
/// named the way errors show it ("content/scenes/1.yaml", relative to the folder that holds the
/// shipped content) and whatever cannot be read goes to the error sink. It knows nothing of the
/// library being built, so a reader never reaches into a half-loaded library.
/// </summary>
public sealed class ContentFiles
{
    private readonly string _nameBase;
    private readonly Action<ContentError> _report;

    // Files parsed ahead on worker threads, each taken (and forgotten) by the ReadYaml that asks for it.
    private readonly Dictionary<string, (YamlNode? Node, ContentError? Error)> _parsedAhead = new(StringComparer.Ordinal);

    private Task? _caching;

    /// <summary>A content folder whose files are named relative to the folder above it.</summary>
    public ContentFiles(string root, Action<ContentError> report)
        : this(root, Path.GetDirectoryName(Path.GetFullPath(root)) ?? root, report)
    {
    }

    /// <summary>A content folder whose files are named relative to <paramref name="nameBase"/>.</summary>
    public ContentFiles(string root, string nameBase, Action<ContentError> report)
    {
        Root = Path.GetFullPath(root);
        _nameBase = Path.GetFullPath(nameBase);
        _report = report;
    }

    /// <summary>The content folder on disk.</summary>
    public string Root { get; }

    /// <summary>The folder that names of files are relative to.</summary>
    public string NameBase => _nameBase;

    public string RelativeName(string path) => Path.GetRelativePath(_nameBase, path).Replace('\\', '/');

    public void Report(ContentError error) => _report(error);

    /// <summary>The files of a sub-folder matching <paramref name="pattern"/>, in ordinal order; none when it is missing.</summary>
    public IEnumerable<string> FilesIn(string folder, string pattern)
    {
        var path = Path.Combine(Root, folder);
        return Directory.Exists(path)
            ? Directory.EnumerateFiles(path, pattern).Order(StringComparer.Ordinal)
            : [];
    }

    /// <summary>
    /// Parses these YAML files on worker threads, so that the loader's later <see cref="ReadYaml"/> of
    /// each only takes the tree: parsing is most of a content load and each file is independent. With a
    /// cache, files unchanged since they were last parsed (the same names, sizes and times written) are
    /// built from their stored events, and when they were not, their events are stored for the next load (<see cref="FinishCaching"/> waits for
    /// that). Errors are reported when the file is read, so they come in the order the loader reads the files.
    /// </summary>
    public void ParseAhead(IReadOnlyList<string> paths, ParsedYamlCache? cache = null)
    {
        var key = cache is null ? null : ParsedYamlCache.KeyOf(paths, RelativeName);
        var stored = key is { } found ? cache!.TryLoad(found, paths.Count) : null;
        var recorded = key is not null && stored is null ? new IReadOnlyList<ParsingEvent>[paths.Count] : null;
        var damaged = 0;
        var parsed = new (YamlNode? Node, ContentError? Error)[paths.Count];
        Parallel.For(0, paths.Count, i =>
        {
            if (stored is not null)
            {
                try
                {
                    parsed[i] = (Load(new StoredEventParser(stored[i])) ?? throw new InvalidDataException("no document"), null);
                    return;
                }
                catch (Exception exception) when (exception is InvalidDataException or EndOfStreamException or YamlException or InvalidOperationException)
                {
                    Interlocked.Increment(ref damaged);
                }
            }
            parsed[i] = Parse(paths[i], recorded, i);
        });
        for (var i = 0; i < paths.Count; i++)
        {
            _parsedAhead[paths[i]] = parsed[i];
        }
        if (damaged > 0)
        {
            cache!.Forget();
        }
        else if (recorded is not null && parsed.All(result => result.Error is null))
        {
            _caching = Task.Run(() => cache!.Save(key!.Value, recorded));
        }
    }

    /// <summary>Waits until the events <see cref="ParseAhead"/> stores are written, so a short run does not end in the middle.</summary>
    public void FinishCaching() => _caching?.GetAwaiter().GetResult();

    /// <summary>Parses a YAML file, reporting syntax errors with their line; null when it cannot be read.</summary>
    public YamlNode? ReadYaml(string path)
    {
        if (!_parsedAhead.Remove(path, out var result))
        {
            result = Parse(path, recorded: null, 0);
        }
        if (result.Error is { } error)
        {
            _report(error);
        }
        return result.Node;
    }

    /// <summary>The first document's root, or null when the stream holds none.</summary>
    private static YamlNode? Load(IParser parser)
    {
        var stream = new YamlStream();
        stream.Load(parser);
        return stream.Documents.Count == 0 ? null : stream.Documents[0].RootNode;
    }

    /// <summary>Parses a file; with <paramref name="recorded"/>, keeps its events at <paramref name="index"/>.</summary>
    private (YamlNode? Node, ContentError? Error) Parse(string path, IReadOnlyList<ParsingEvent>[]? recorded, int index)
    {
        var relative = RelativeName(path);
        Parser? parser = null;
        try
        {
            using var reader = new StreamReader(path);
            parser = new Parser(reader);
            var recording = recorded is null ? null : new RecordingParser(parser);
            var node = Load((IParser?)recording ?? parser);
            if (node is null)
            {
                return (null, new ContentError(relative, 1, null, "the file is empty"));
            }
            if (recording is not null)
            {
                recorded![index] = recording.Events;
            }
            return (node, null);
        }
        catch (YamlException exception)
        {
            return (null, new ContentError(relative, (int)exception.Start.Line, null, "bad YAML: " + (exception.InnerException?.Message ?? exception.Message)));
        }
        catch (InvalidOperationException)
        {
            // The YAML scanner gives up without a position of its own on some unclosed flow
            // collections; the last token it read shows where.
            var line = (int)(parser?.Current?.End.Line ?? 1);
            return (null, new ContentError(relative, line, null, "bad YAML: the reader stopped inside an unclosed '[' or '{' (a bracket or brace opened here or above is never closed)"));
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return (null, new ContentError(relative, 0, null, "cannot read: " + exception.Message));
        }
    }
}
