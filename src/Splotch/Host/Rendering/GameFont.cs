using System.Numerics;
using Raylib_cs;
using Splotch.Engine.Runtime;

namespace Splotch.Host.Rendering;

/// <summary>
/// The game's font: DejaVu Sans from the system fonts with Latin, Cyrillic and the symbols the game
/// shows, loaded once at a size large enough that texts are only ever scaled down (with mipmaps).
/// Raylib's built-in font is the fallback. The glyph texture is premultiplied like the sprites.
/// </summary>
public sealed unsafe class GameFont : IDisposable
{
    public const int LoadedSize = 96;

    public static readonly string[] SystemFontPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
    ];

    private const int Fallback = '?';

    private readonly Dictionary<int, int> _glyphByCodepoint = [];
    private readonly HashSet<int> _reportedMissing = [];
    private readonly GameLog _log;
    private Rectangle[] _sources = [];
    private Vector2[] _offsets = [];
    private float[] _advances = [];
    private int _fallbackGlyph;

    private GameFont(GameLog log)
    {
        _log = log;
    }

    public Texture2D Texture { get; private set; }

    /// <summary>The pixel height of a line at scale 1.</summary>
    public float BaseSize { get; private set; }

    public float Padding { get; private set; }

    /// <summary>True when the font came from a system file rather than Raylib's built-in font.</summary>
    public bool IsSystemFont { get; private set; }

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

    /// <summary>Loads the first system font that exists, else Raylib's built-in font (logged: Cyrillic will not show).</summary>
    public static GameFont Load(GameLog log, IReadOnlyList<string>? candidates = null)
    {
        var font = new GameFont(log);
        foreach (var path in candidates ?? SystemFontPaths)
        {
            if (!File.Exists(path))
            {
                continue;
            }
            var codepoints = Codepoints();
            var loaded = Raylib.LoadFontEx(path, LoadedSize, codepoints, codepoints.Length);
            if (loaded.GlyphCount > 0 && loaded.Texture.Id != 0 && loaded.Texture.Id != Raylib.GetFontDefault().Texture.Id)
            {
                font.Adopt(loaded);
                font.IsSystemFont = true;
                Raylib.UnloadFont(loaded);
                return font;
            }
            log.Write($"font '{path}' could not be loaded; trying the next");
        }
        log.Write($"DejaVu Sans not found (install fonts-dejavu-core; looked for {string.Join(", ", candidates ?? SystemFontPaths)}): using Raylib's built-in font, Cyrillic and symbols will not show");
        font.Adopt(Raylib.GetFontDefault());
        return font;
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
    }

    /// <summary>Copies the glyph metrics and makes a premultiplied, mipmapped copy of the glyph texture.</summary>
    private void Adopt(Font font)
    {
        BaseSize = font.BaseSize;
        Padding = font.GlyphPadding;
        _sources = new Rectangle[font.GlyphCount];
        _offsets = new Vector2[font.GlyphCount];
        _advances = new float[font.GlyphCount];
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var rec = font.Recs[i];
            var info = font.Glyphs[i];
            _sources[i] = new Rectangle(rec.X - Padding, rec.Y - Padding, rec.Width + 2 * Padding, rec.Height + 2 * Padding);
            _offsets[i] = new Vector2(info.OffsetX - Padding, info.OffsetY - Padding);
            _advances[i] = info.AdvanceX != 0 ? info.AdvanceX : rec.Width;
            _glyphByCodepoint.TryAdd(info.Value, i);
        }
        _fallbackGlyph = _glyphByCodepoint.GetValueOrDefault(Fallback);
        var image = Raylib.LoadImageFromTexture(font.Texture);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.ImageAlphaPremultiply(ref image);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Texture = texture;
    }

    private static void AddRange(List<int> codepoints, int first, int last)
    {
        for (var c = first; c <= last; c++)
        {
            codepoints.Add(c);
        }
    }

    /// <summary>Decodes text into glyph indices, −1 for a line break, reusing the buffer.</summary>
    public int Decode(string text, ref int[] glyphs)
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
