using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Splotch.Engine.Runtime;
using Splotch.Host.Sprites;

namespace Splotch.Host.Rendering;

/// <summary>
/// The game's font: DejaVu Sans from the system fonts with Latin, Cyrillic and the symbols the game
/// shows, loaded once at a size large enough that texts are only ever scaled down (with mipmaps).
/// Raylib's built-in font is the fallback. Glyphs have no hue, so the texture holds one byte a texel,
/// its coverage, drawn by <see cref="GlyphShader"/> (RGBA would be four times the memory, second only to
/// the sprites'); if that shader does not compile, the glyphs are uploaded in gray and alpha instead.
/// </summary>
public sealed unsafe class GameFont : IDisposable
{
    /// <summary>The size the font is first loaded at, in pixels per line: the menu's title in the default window needs 128.</summary>
    public const int LoadedSize = 144;

    /// <summary>The largest size it is loaded again at, when texts are drawn taller than loaded (a bigger atlas would not fit).</summary>
    public const int MaxLoadedSize = 192;

    /// <summary>A packaged build carries its font beside the program, so it needs no font package; the system's copy serves a build from source.</summary>
    public static readonly string[] SystemFontPaths =
    [
        System.IO.Path.Combine(AppContext.BaseDirectory, "fonts", "DejaVuSans-Bold.ttf"),
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
    ];

    private const int Fallback = '?';

    private readonly Dictionary<int, int> _glyphByCodepoint = [];
    private readonly HashSet<int> _reportedMissing = [];
    private readonly GameLog _log;
    private readonly FragmentShader _shader;
    private Rectangle[] _sources = [];
    private Vector2[] _offsets = [];
    private float[] _advances = [];
    private int _fallbackGlyph;

    private GameFont(GameLog log)
    {
        _log = log;
        _shader = GlyphShader.Load(log);
    }

    public Texture2D Texture { get; private set; }

    /// <summary>The pixel height of a line at scale 1.</summary>
    public float BaseSize { get; private set; }

    public float Padding { get; private set; }

    /// <summary>True when the font came from a system file rather than Raylib's built-in font.</summary>
    public bool IsSystemFont { get; private set; }

    /// <summary>The system font file in use, or null for Raylib's built-in font.</summary>
    public string? Path { get; private set; }

    /// <summary>Grows whenever the glyphs are loaded again; text layouts made before are stale.</summary>
    public int Generation { get; private set; }

    /// <summary>Every codepoint loaded: printable Latin and Latin-1, Cyrillic, and the game's symbols.</summary>
    public static int[] Codepoints()
    {
        var codepoints = new List<int>();
        AddRange(codepoints, 0x20, 0x7E);
        AddRange(codepoints, 0xA0, 0xFF);
        AddRange(codepoints, 0x400, 0x45F);
        codepoints.AddRange([
            0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x2116,
            0x2190, 0x2191, 0x2192, 0x2193, 0x21BB, 0x221E, 0x2605, 0x2606, 0x2713, 0x2715, 0x25B6, 0x2764,
        ]);
        return [.. codepoints];
    }

    /// <summary>
    /// Starts rasterising the first font file that exists at <see cref="LoadedSize"/> on a worker thread,
    /// before the window opens (it needs no GL); <see cref="Load"/> then only uploads it.
    /// </summary>
    public static Task<RasterisedGlyphs?> BeginLoading(IReadOnlyList<string>? candidates = null)
    {
        var path = (candidates ?? SystemFontPaths).FirstOrDefault(File.Exists);
        return path is null ? Task.FromResult<RasterisedGlyphs?>(null) : Task.Run(() => RasterisedGlyphs.Make(path, LoadedSize));
    }

    /// <summary>Loads the first system font that exists, else Raylib's built-in font (logged: Cyrillic will not show).</summary>
    public static GameFont Load(GameLog log, IReadOnlyList<string>? candidates = null, Task<RasterisedGlyphs?>? begun = null)
    {
        var font = new GameFont(log);
        var early = begun?.Result;
        foreach (var path in candidates ?? SystemFontPaths)
        {
            if (!File.Exists(path))
            {
                continue;
            }
            if (early is not null && early.Path == path ? font.Adopt(early) : font.TryLoad(path, LoadedSize))
            {
                font.IsSystemFont = true;
                font.Path = path;
                return font;
            }
            log.Write($"font '{path}' could not be loaded; trying the next");
        }
        log.Write($"DejaVu Sans not found (install fonts-dejavu-core; looked for {string.Join(", ", candidates ?? SystemFontPaths)}): using Raylib's built-in font, Cyrillic and symbols will not show");
        font.AdoptBuiltIn(Raylib.GetFontDefault());
        return font;
    }

    /// <summary>
    /// Loads the glyphs again at a size of at least <paramref name="lineHeight"/> pixels (in steps, up to
    /// <see cref="MaxLoadedSize"/>) so large texts stay sharp. False when nothing changed.
    /// </summary>
    public bool GrowTo(float lineHeight)
    {
        if (Path is null || lineHeight <= BaseSize * 1.1f || BaseSize >= MaxLoadedSize)
        {
            return false;
        }
        var size = Math.Min(MaxLoadedSize, (int)(MathF.Ceiling(lineHeight / 48f) * 48f));
        var previous = Texture;
        if (!TryLoad(Path, size))
        {
            return false;
        }
        Raylib.UnloadTexture(previous);
        _log.Write($"texts are drawn up to {lineHeight:0} px tall: font loaded again at {size} px");
        return true;
    }

    /// <summary>The glyph for a codepoint; a missing one is drawn as '?' and logged once.</summary>
    public int GlyphOf(int codepoint)
    {
        if (_glyphByCodepoint.TryGetValue(codepoint, out var glyph))
        {
            return glyph;
        }
        if (_reportedMissing.Add(codepoint))
        {
            _log.Write($"the font has no glyph for U+{codepoint:X4} '{char.ConvertFromUtf32(codepoint)}'; drawing '?'");
        }
        return _fallbackGlyph;
    }

    public bool HasGlyph(int codepoint) => _glyphByCodepoint.ContainsKey(codepoint);

    /// <summary>Horizontal advance of a glyph at scale 1, in pixels.</summary>
    public float Advance(int glyph) => _advances[glyph];

    /// <summary>Call before a text's glyphs are drawn: they need the font's shader.</summary>
    public void BeginGlyphs() => _shader.Begin();

    /// <summary>Call after a text's glyphs.</summary>
    public void EndGlyphs() => _shader.End();

    /// <summary>Draws one glyph whose pen position lies <paramref name="pen"/> pixels from the anchor, rotated about the anchor.</summary>
    public void DrawGlyph(int glyph, Vector2 anchor, Vector2 pen, float scale, float rotation, Color tint)
    {
        var source = _sources[glyph];
        if (source.Width <= 0 || source.Height <= 0)
        {
            return;
        }
        var offset = _offsets[glyph];
        var destination = new Rectangle(anchor.X, anchor.Y, source.Width * scale, source.Height * scale);
        var origin = new Vector2(-(pen.X + offset.X * scale), -(pen.Y + offset.Y * scale));
        Raylib.DrawTexturePro(Texture, source, destination, origin, rotation, tint);
    }

    public void Dispose()
    {
        if (Texture.Id != 0)
        {
            Raylib.UnloadTexture(Texture);
            Texture = default;
        }
        _shader.Dispose();
    }

    private bool TryLoad(string path, int size) => RasterisedGlyphs.Make(path, size) is { } glyphs && Adopt(glyphs);

    /// <summary>Copies the glyph metrics and uploads the glyph atlas with its mipmaps (as gray and alpha without the shader); the glyphs are spent.</summary>
    private bool Adopt(RasterisedGlyphs glyphs)
    {
        using (glyphs)
        {
            BaseSize = glyphs.Size;
            Padding = glyphs.Padding;
            Generation++;
            _glyphByCodepoint.Clear();
            _sources = glyphs.Sources;
            _offsets = glyphs.Offsets;
            _advances = glyphs.Advances;
            for (var i = 0; i < glyphs.Codepoints.Length; i++)
            {
                _glyphByCodepoint.TryAdd(glyphs.Codepoints[i], i);
            }
            _fallbackGlyph = _glyphByCodepoint.GetValueOrDefault(Fallback);
            if (_shader.Compiled)
            {
                Texture = glyphs.Atlas.Upload();
            }
            else
            {
                using var grayAlpha = glyphs.Atlas.CoverageAsGrayAlpha();
                Texture = grayAlpha.Upload();
            }
        }
        return true;
    }

    /// <summary>Raylib's default for TrueType glyphs, so that filtering never reads a neighbour.</summary>
    public const int GlyphPaddingPixels = 4;

    /// <summary>The built-in font: its texture is on the GPU already, so it is read back once.</summary>
    private void AdoptBuiltIn(Font font)
    {
        var image = Raylib.LoadImageFromTexture(font.Texture);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedGrayAlpha);
        Adopt(RasterisedGlyphs.FromFont(font, image));
        Raylib.UnloadImage(image);
    }

    private static void AddRange(List<int> codepoints, int first, int last)
    {
        for (var c = first; c <= last; c++)
        {
            codepoints.Add(c);
        }
    }

    /// <summary>Decodes text into glyph indices, −1 for a line break, reusing the buffer.</summary>
    public int Decode(ReadOnlySpan<char> text, ref int[] glyphs)
    {
        var count = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (count == glyphs.Length)
            {
                Array.Resize(ref glyphs, Math.Max(16, glyphs.Length * 2));
            }
            glyphs[count++] = rune.Value == '\n' ? -1 : rune.Value == '\r' ? -2 : GlyphOf(rune.Value);
        }
        return count;
    }
}
