using System.Diagnostics;
using System.IO.Hashing;
using SkiaSharp;
using Splotch.Engine.Content;
using Splotch.Host.Memory;
using Svg.Skia;

namespace Splotch.Host.Sprites;

/// <summary>
/// Every sprite of the content. A file that does not parse, or draws nothing, is a content error naming
/// it. Only each file's Skia picture is kept: the parsed SVG documents behind them are several times
/// larger and nothing reads them after parsing. With a disk cache, the first launch saves every
/// sprite's size and picture; a later one parses nothing and reads the pictures back when a bake first
/// needs one. The first launch can leave the parsing and its first bake to a helper process
/// (<see cref="SpriteHelper"/>), so that the window's process never loads the SVG and XML code.
/// </summary>
public sealed class SvgLibrary : IDisposable
{
    private readonly Dictionary<string, SvgSprite> _sprites = new(StringComparer.Ordinal);
    private readonly List<SvgSprite> _ordered = [];

    /// <summary>The first launch's helper, until a bake takes it or <see cref="EndHelper"/>.</summary>
    private SpriteHelper? _helper;

    /// <summary>The pictures saved in the disk cache, read once when the first sprite is drawn; null when they could not be read back, and each sprite then parses its file.</summary>
    private Lazy<SKPicture[]?>? _cachedPictures;

    private SvgLibrary()
    {
    }

    /// <summary>Sprites in name order; their position is their index.</summary>
    public IReadOnlyList<SvgSprite> Sprites => _ordered;

    /// <summary>What the load did that the log should say (a helper process parsed the files, or failed and why), else null.</summary>
    public string? LoadNote { get; private set; }

    public bool TryGet(string name, out SvgSprite sprite) => _sprites.TryGetValue(name, out sprite!);

    /// <summary>The sprite's index, or −1 when no file has this name.</summary>
    public int IndexOf(string name) => _sprites.TryGetValue(name, out var sprite) ? sprite.Index : -1;

    /// <summary>
    /// Parses every SVG under content/sprites, on worker threads (each file is its own document);
    /// throws <see cref="ContentException"/> listing each broken file. With a disk cache that holds the
    /// sizes of exactly these files (every one of them parsed before), nothing is parsed now: each
    /// picture is read back (or parsed) when a bake first draws it. Without them, a helper of
    /// <paramref name="helper"/> parses the files into the cache when given (and waits to bake the first
    /// atlas, <see cref="TakeHelper"/>); should it fail, they are parsed here.
    /// </summary>
    public static SvgLibrary Load(ContentLibrary content, AtlasDiskCache? cache = null, HelperProgram? helper = null) =>
        Load(content.Root, content.Sprites, content.RelativeName, cache, helper);

    /// <summary>
    /// Starts loading the sprite files of a content folder on worker threads before the content itself is
    /// read, so that the window's launch waits for the longer of the two instead of both in turn.
    /// </summary>
    public static Task<SvgLibrary> BeginLoading(string contentRoot, AtlasDiskCache? cache = null, HelperProgram? helper = null) =>
        Task.Run(() => Load(contentRoot, ListSprites(contentRoot), RelativeNamer(contentRoot), cache, helper));

    /// <summary>Parses every sprite file of a content folder and saves their sizes and pictures in the cache, whatever it holds already (the helper's work).</summary>
    public static SvgLibrary ParseInto(string contentRoot, AtlasDiskCache cache)
    {
        var names = ListSprites(contentRoot).Order(StringComparer.Ordinal).ToArray();
        var library = ParseAll(names, PathsOf(contentRoot, names), RelativeNamer(contentRoot));
        library.SaveTo(cache);
        return library;
    }

    /// <summary>The helper that parsed these sprites, for the one bake it serves; null once taken, or when there is none.</summary>
    public SpriteHelper? TakeHelper() => Interlocked.Exchange(ref _helper, null);

    /// <summary>Lets a helper that no bake took end (the first scene's atlas was cached).</summary>
    public void EndHelper() => TakeHelper()?.Dispose();

    /// <summary>True when this library holds exactly the sprites the content names.</summary>
    public bool Serves(ContentLibrary content) => _ordered.Count == content.Sprites.Count && content.Sprites.All(_sprites.ContainsKey);

    /// <summary>How many sprites have their picture (parsed or read back) now.</summary>
    public int ParsedCount => _ordered.Count(sprite => sprite.IsParsed);

    private static string[] ListSprites(string contentRoot)
    {
        var folder = Path.Combine(contentRoot, ContentLibrary.SpritesFolder);
        return Directory.Exists(folder)
            ? Directory.EnumerateFiles(folder, "*.svg").Select(Path.GetFileNameWithoutExtension).OfType<string>().ToArray()
            : [];
    }

    /// <summary>Names files as the content library does ("content/sprites/a.svg"), for errors.</summary>
    private static Func<string, string> RelativeNamer(string contentRoot)
    {
        var nameBase = Path.GetDirectoryName(Path.GetFullPath(contentRoot)) ?? string.Empty;
        return path => Path.GetRelativePath(nameBase, path).Replace('\\', '/');
    }

    private static string[] PathsOf(string root, string[] names) => [.. names.Select(name => Path.Combine(root, ContentLibrary.SpritesFolder, name + ".svg"))];

    private static SvgLibrary Load(string root, IEnumerable<string> spriteNames, Func<string, string> relativeName, AtlasDiskCache? cache, HelperProgram? helper)
    {
        var names = spriteNames.Order(StringComparer.Ordinal).ToArray();
        var paths = PathsOf(root, names);
        if (cache is null)
        {
            return ParseAll(names, paths, relativeName);
        }
        var started = Stopwatch.GetTimestamp();
        // A cache without any sprite set means a first launch: the helper starts now, while the files are hashed.
        (SpriteHelper? Helper, string? Problem)? launched = helper is not null && !cache.HoldsSpriteSets() ? SpriteHelper.Start(helper, root, cache) : null;
        if (HashAll(paths) is not { } hashes)
        {
            launched?.Helper?.Dispose();
            return ParseAll(names, paths, relativeName);
        }
        var key = AtlasDiskCache.KeyOfSprites(names, hashes);
        if (launched is null && FromCache(cache, key, names, paths, hashes, relativeName) is { } cached)
        {
            return cached;
        }
        string? helperProblem = null;
        if (helper is not null)
        {
            (var running, helperProblem) = launched ?? SpriteHelper.Start(helper, root, cache);
            helperProblem ??= running?.AwaitParsed();
            if (helperProblem is null && FromCache(cache, key, names, paths, hashes, relativeName) is { } parsedByHelper)
            {
                parsedByHelper._helper = running;
                parsedByHelper.LoadNote = $"{names.Length} sprite files parsed by the sprite helper in {Stopwatch.GetElapsedTime(started).TotalMilliseconds:0} ms";
                return parsedByHelper;
            }
            running?.Dispose();
            helperProblem ??= $"the sprite helper left no sprite sizes in {cache.Folder}";
        }
        var parsed = ParseAll(names, paths, relativeName);
        parsed.SaveTo(cache);
        parsed.LoadNote = helperProblem is null ? null : $"{helperProblem}; the sprite files were parsed here instead";
        return parsed;
    }

    /// <summary>The library of sizes the cache holds for exactly these files, its pictures read back when first drawn; null when it holds none.</summary>
    private static SvgLibrary? FromCache(AtlasDiskCache cache, UInt128 key, string[] names, string[] paths, ulong[] hashes, Func<string, string> relativeName)
    {
        if (cache.TryLoadSpriteBounds(key, names.Length) is not { } bounds)
        {
            return null;
        }
        var pictures = new Lazy<SKPicture[]?>(() => cache.TryLoadPictures(key, names.Length), LazyThreadSafetyMode.ExecutionAndPublication);
        var library = new SvgLibrary { _cachedPictures = pictures };
        for (var i = 0; i < names.Length; i++)
        {
            var (index, path, hash) = (i, paths[i], hashes[i]);
            library.Add(new SvgSprite(names[i], i, bounds[i], hash, () => pictures.Value?[index] ?? ParseKnown(path, relativeName(path), hash)));
        }
        return library;
    }

    private void SaveTo(AtlasDiskCache cache) => cache.SaveSprites(AtlasDiskCache.KeyOfSprites([.. _ordered.Select(sprite => sprite.Name)], [.. _ordered.Select(sprite => sprite.ContentHash)]), [.. _ordered.Select(sprite => sprite.Picture)]);

    private static SvgLibrary ParseAll(string[] names, string[] paths, Func<string, string> relativeName)
    {
        var library = new SvgLibrary();
        var parsed = new (SKPicture? Picture, ulong Hash, ContentError? Error)[names.Length];
        Parallel.For(0, names.Length, i => parsed[i] = Parse(paths[i], relativeName(paths[i])));
        var errors = new List<ContentError>();
        for (var i = 0; i < names.Length; i++)
        {
            var (picture, hash, error) = parsed[i];
            if (error is not null)
            {
                errors.Add(error);
                continue;
            }
            library.Add(new SvgSprite(names[i], library._ordered.Count, picture!, hash));
        }
        if (errors.Count > 0)
        {
            library.Dispose();
            throw new ContentException(errors);
        }
        return library;
    }

    private void Add(SvgSprite sprite)
    {
        _sprites[sprite.Name] = sprite;
        _ordered.Add(sprite);
    }

    /// <summary>Each file's bytes hashed, on worker threads; null when one cannot be read (the full parse then names it).</summary>
    private static ulong[]? HashAll(string[] paths)
    {
        var hashes = new ulong[paths.Length];
        var readable = true;
        Parallel.For(0, paths.Length, i =>
        {
            try
            {
                hashes[i] = XxHash3.HashToUInt64(File.ReadAllBytes(paths[i]));
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                readable = false;
            }
        });
        return readable ? hashes : null;
    }

    /// <summary>A file parsed before, as its cached size says; one that changed since or no longer parses stops the bake with its error.</summary>
    private static SKPicture ParseKnown(string path, string relative, ulong expectedHash)
    {
        var (picture, hash, error) = Parse(path, relative);
        if (error is not null)
        {
            throw new ContentException([error]);
        }
        if (hash != expectedHash)
        {
            picture!.Dispose();
            throw new ContentException([new ContentError(relative, 0, null, "the file changed while the game ran: start the game again")]);
        }
        return picture!;
    }

    /// <summary>Checks that every sprite file parses; the errors a load would throw.</summary>
    public static IReadOnlyList<ContentError> Check(ContentLibrary content)
    {
        try
        {
            using var library = Load(content);
            return [];
        }
        catch (ContentException exception)
        {
            return exception.Errors;
        }
    }

    public void Dispose()
    {
        EndHelper();
        // The pictures read back from the cache include those no sprite asked for yet.
        var pictures = new HashSet<SKPicture>(ReferenceEqualityComparer.Instance);
        if (_cachedPictures is { IsValueCreated: true, Value: { } cached })
        {
            pictures.UnionWith(cached);
        }
        foreach (var sprite in _ordered)
        {
            if (sprite.IsParsed)
            {
                pictures.Add(sprite.Picture);
            }
        }
        foreach (var picture in pictures)
        {
            picture.Dispose();
        }
        _sprites.Clear();
        _ordered.Clear();
    }

    /// <summary>A sprite needs a viewBox or an absolute width and height; without them Svg.Skia guesses one unit square.</summary>
    private static bool HasSize(Svg.SvgDocument? document)
    {
        if (document is null)
        {
            return false;
        }
        if (document.ViewBox.Width > 0 && document.ViewBox.Height > 0)
        {
            return true;
        }
        return document.Width.Type != Svg.SvgUnitType.Percentage && document.Width.Value > 0
            && document.Height.Type != Svg.SvgUnitType.Percentage && document.Height.Value > 0;
    }

    /// <summary>A parsed file's picture with the hash of its bytes (what the atlas disk cache is keyed by), or the error that names it.</summary>
    private static (SKPicture? Picture, ulong Hash, ContentError? Error) Parse(string path, string relative)
    {
        if (SvgSafety.Check(path) is { } unsafeFile)
        {
            return (null, 0, new ContentError(relative, unsafeFile.Line, null, unsafeFile.Problem));
        }
        using var document = new SKSvg();
        try
        {
            var bytes = File.ReadAllBytes(path);
            using var stream = new MemoryStream(bytes, writable: false);
            var picture = document.Load(stream);
            if (picture is null)
            {
                return (null, 0, new ContentError(relative, 0, null, "the SVG could not be read"));
            }
            if (!HasSize(document.SourceDocument) || picture.CullRect.Width <= 0 || picture.CullRect.Height <= 0)
            {
                return (null, 0, new ContentError(relative, 0, null, "the SVG has no size: give it a viewBox or width and height"));
            }
            return (Detach(picture), XxHash3.HashToUInt64(bytes), null);
        }
        catch (Exception exception) when (exception is System.Xml.XmlException or IOException or InvalidOperationException or FormatException or ArgumentException)
        {
            var line = exception is System.Xml.XmlException xml ? xml.LineNumber : 0;
            return (null, 0, new ContentError(relative, line, null, "broken SVG: " + exception.Message));
        }
    }

    /// <summary>
    /// A picture of our own that draws the document's: it holds a reference to the native picture, so
    /// the document (which disposes its picture with it) and its managed trees can go.
    /// </summary>
    private static SKPicture Detach(SKPicture picture)
    {
        using var recorder = new SKPictureRecorder();
        recorder.BeginRecording(picture.CullRect).DrawPicture(picture);
        return recorder.EndRecording();
    }
}
