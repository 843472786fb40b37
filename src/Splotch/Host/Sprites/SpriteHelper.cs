using System.Globalization;
using System.Text;
using Splotch.Engine.Content;
using Splotch.Host.Memory;

namespace Splotch.Host.Sprites;

/// <summary>
/// A first launch's sprite work done in a short-lived process of this same program (its hidden mode
/// <see cref="Mode"/>): it parses every sprite file while the window's process loads the content, saves
/// their sizes and pictures in the disk cache, then bakes the first scene's atlas into the cache when asked
/// and ends. The window's process reads both back as any later launch does, so it never loads the SVG,
/// CSS and XML libraries nor Skia, whose code and heaps would otherwise stay resident all session (27 MiB
/// at a first launch's menu). Each step has its deadline; a helper that fails, or hangs and is ended,
/// leaves the work to the window's process.
/// </summary>
public sealed class SpriteHelper : IDisposable
{
    /// <summary>The program's hidden command line: <c>Mode CONTENT_ROOT CACHE_FOLDER</c>.</summary>
    public const string Mode = "sprite-helper";

    /// <summary>Exit code of a helper that found broken sprite files (the window's process parses them itself, for the errors).</summary>
    public const int ContentErrorExitCode = 65;

    private const string ParsedLine = "parsed";
    private const string BakedLine = "baked";
    private const string BakeRequest = "bake";

    /// <summary>What the helper may allocate before its first collection: the parse's documents with room to spare.</summary>
    private const long NoCollectionBytes = 192L << 20;

    /// <summary>Pixels per world unit of the warm-up bake: a few pixels a sprite.</summary>
    private const float WarmUpDensity = 2f;

    private readonly HelperProcess _process;

    private SpriteHelper(HelperProcess process) => _process = process;

    /// <summary>Starts the helper over this content folder (<see cref="AwaitParsed"/> waits for its parse); the helper, or null with what went wrong (for the log).</summary>
    public static (SpriteHelper? Helper, string? Problem) Start(HelperProgram program, string contentRoot, AtlasDiskCache cache)
    {
        var (process, problem) = HelperProcess.Start(program, "the sprite helper", [Mode, Path.GetFullPath(contentRoot), cache.Folder]);
        return (process is null ? null : new SpriteHelper(process), problem);
    }

    /// <summary>Waits until the helper has parsed every sprite file into the cache; null when it has, else what went wrong.</summary>
    public string? AwaitParsed() => _process.AwaitLine(ParsedLine);

    /// <summary>
    /// Has the helper bake these sprites at these densities (pixels per world unit) into the disk cache,
    /// then lets it end: it serves one bake. Null when it did, else what went wrong.
    /// </summary>
    public string? Bake(ReadOnlySpan<int> sprites, ReadOnlySpan<float> densities)
    {
        var request = new StringBuilder(BakeRequest);
        for (var i = 0; i < sprites.Length; i++)
        {
            // The density's bits, so that the helper computes exactly the pixel sizes (and cache key) this process does.
            request.Append(CultureInfo.InvariantCulture, $" {sprites[i]}:{BitConverter.SingleToInt32Bits(densities[i]):x8}");
        }
        return _process.Send(request.ToString()) ?? _process.AwaitLine(BakedLine);
    }

    /// <summary>Lets the helper end.</summary>
    public void Dispose() => _process.Dispose();

    /// <summary>
    /// The helper's side: parses every sprite file into the cache folder and says so, then bakes the one
    /// request it may get. 0, or <see cref="ContentErrorExitCode"/> with each broken file on <paramref name="errors"/>.
    /// </summary>
    public static int Serve(string contentRoot, string cacheFolder, TextReader input, TextWriter output, TextWriter errors)
    {
        var cache = new AtlasDiskCache(cacheFolder);
        // The helper ends within a second: collecting the parse's garbage (some 100 MB of documents) only
        // delays the answer the window waits for. Should the parse outgrow the budget, collections resume.
        try
        {
            GC.TryStartNoGCRegion(NoCollectionBytes);
        }
        catch (ArgumentOutOfRangeException)
        {
            // A heap that cannot promise as much collects as usual.
        }
        SvgLibrary library;
        try
        {
            library = SvgLibrary.ParseInto(contentRoot, cache);
        }
        catch (ContentException exception)
        {
            foreach (var error in exception.Errors)
            {
                errors.WriteLine(error);
            }
            return ContentErrorExitCode;
        }
        using (library)
        {
            output.WriteLine(ParsedLine);
            output.Flush();
            WarmUpBaking(library);
            if (input.ReadLine() is not { } request)
            {
                return 0;
            }
            var (sprites, densities) = ParseRequest(request, library.Sprites.Count);
            using var baked = BakedPages.Make(library.Sprites, sprites, densities, cache);
            baked.SaveTo(cache);
            output.WriteLine(BakedLine);
            output.Flush();
            return 0;
        }
    }

    /// <summary>
    /// While the window's process still loads the content, bakes every sprite tiny and throws the pixels
    /// away, so that the layout, rasterising and mipmap code is compiled before the request waits on it.
    /// </summary>
    private static void WarmUpBaking(SvgLibrary library)
    {
        var all = Enumerable.Range(0, library.Sprites.Count).ToArray();
        BakedPages.Make(library.Sprites, all, [.. all.Select(_ => WarmUpDensity)], cache: null).Dispose();
    }

    private static (int[] Sprites, float[] Densities) ParseRequest(string request, int spriteCount)
    {
        var words = request.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words is not [BakeRequest, ..])
        {
            throw new FormatException($"not a bake request: '{request}'");
        }
        var sprites = new int[words.Length - 1];
        var densities = new float[words.Length - 1];
        for (var i = 0; i < sprites.Length; i++)
        {
            var parts = words[i + 1].Split(':');
            if (parts.Length != 2)
            {
                throw new FormatException($"not a sprite and its density: '{words[i + 1]}'");
            }
            sprites[i] = int.Parse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture);
            densities[i] = BitConverter.Int32BitsToSingle(int.Parse(parts[1], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture));
            if (sprites[i] >= spriteCount || !(densities[i] > 0f) || !float.IsFinite(densities[i]))
            {
                throw new FormatException($"no sprite {sprites[i]} at {densities[i]} px per unit");
            }
        }
        return (sprites, densities);
    }
}
