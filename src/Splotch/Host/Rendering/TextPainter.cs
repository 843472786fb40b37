using System.Numerics;
using Raylib_cs;
using Splotch.Engine.Rendering;
using Color = Raylib_cs.Color;

namespace Splotch.Host.Rendering;

/// <summary>
/// Lays out and draws texts with the game font: lines centred on the anchor vertically, aligned
/// left, centre or right on it, rotated about it, with an optional outline. Layouts are kept per
/// owner and rebuilt only when the text changes, into reused buffers.
/// </summary>
public sealed class TextPainter(GameFont font)
{
    /// <summary>Outlines thicker than this many pixels take twice the copies, or their corners show steps.</summary>
    private const float ThickOutline = 5f;

    /// <summary>The directions of the outline copies; every second one suffices for a thin outline.</summary>
    private static readonly Vector2[] OutlineDirections = [.. Enumerable.Range(0, 32).Select(static i => new Vector2(MathF.Cos(i * MathF.Tau / 32f), MathF.Sin(i * MathF.Tau / 32f)))];

    private readonly Dictionary<object, TextLayout> _layouts = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _stale = [];

    public GameFont Font => font;

    /// <summary>Glyph quads drawn since start, outline copies included.</summary>
    public long GlyphsDrawn { get; private set; }

    /// <summary>The tallest line drawn since the last <see cref="GrowFontIfNeeded"/>, in pixels.</summary>
    public float TallestLine { get; private set; }

    /// <summary>Loads the font larger, before a scene's first frame, when its texts will be drawn taller than it was loaded.</summary>
    public void GrowFontFor(float tallestLine) => font.GrowTo(tallestLine);

    /// <summary>Loads the font larger when texts were drawn taller than it was loaded; call between frames.</summary>
    public void GrowFontIfNeeded()
    {
        font.GrowTo(TallestLine);
        TallestLine = 0f;
    }

    /// <summary>Draws <paramref name="text"/> for <paramref name="owner"/> (the label, or any key the host owns).</summary>
    public void Draw(object owner, ReadOnlySpan<char> text, Vector2 anchor, float lineHeight, TextAlignment alignment, float rotation, Color fill, Color outline, TextFigures figures = default)
    {
        var layout = LayoutFor(owner, text, figures);
        if (layout.Count == 0 || lineHeight < 0.5f)
        {
            return;
        }
        TallestLine = MathF.Max(TallestLine, lineHeight);
        font.BeginGlyphs();
        if (outline.A > 0)
        {
            var thickness = MathF.Max(1.5f, lineHeight * 0.065f);
            var step = thickness > ThickOutline ? 1 : 2;
            for (var d = 0; d < OutlineDirections.Length; d += step)
            {
                DrawLayout(layout, anchor, OutlineDirections[d] * thickness, lineHeight, alignment, rotation, outline);
            }
        }
        DrawLayout(layout, anchor, Vector2.Zero, lineHeight, alignment, rotation, fill);
        font.EndGlyphs();
    }

    /// <summary>The width in pixels of the widest line at this line height.</summary>
    public float MeasureWidth(object owner, ReadOnlySpan<char> text, float lineHeight, TextFigures figures = default)
    {
        var layout = LayoutFor(owner, text, figures);
        var scale = lineHeight / font.BaseSize;
        var widest = 0f;
        for (var i = 0; i < layout.LineCount; i++)
        {
            widest = MathF.Max(widest, layout.LineWidths[i] * scale);
        }
        return widest;
    }

    /// <summary>Forgets the layouts of owners that <paramref name="isGone"/> says are gone.</summary>
    public void Forget(Func<object, bool> isGone)
    {
        foreach (var owner in _layouts.Keys)
        {
            if (isGone(owner))
            {
                _stale.Add(owner);
            }
        }
        foreach (var owner in _stale)
        {
            _layouts.Remove(owner);
        }
        _stale.Clear();
    }

    private TextLayout LayoutFor(object owner, ReadOnlySpan<char> text, TextFigures figures)
    {
        if (!_layouts.TryGetValue(owner, out var layout))
        {
            layout = new TextLayout();
            _layouts[owner] = layout;
        }
        if (layout.Generation != font.Generation || layout.Figures != figures || !layout.Source.AsSpan(0, layout.SourceLength).SequenceEqual(text))
        {
            layout.Build(font, text, figures);
        }
        return layout;
    }

    private void DrawLayout(TextLayout layout, Vector2 anchor, Vector2 shift, float lineHeight, TextAlignment alignment, float rotation, Color tint)
    {
        var scale = lineHeight / font.BaseSize;
        var top = -layout.LineCount * lineHeight * 0.5f;
        var line = 0;
        var x = LineStart(layout, 0, scale, alignment);
        for (var i = 0; i < layout.Count; i++)
        {
            var glyph = layout.Glyphs[i];
            if (glyph == TextLayout.LineBreak)
            {
                line++;
                x = LineStart(layout, line, scale, alignment);
                continue;
            }
            if (glyph < 0)
            {
                continue;
            }
            var advance = layout.Advances[i] * scale;
            // A digit in a wider cell sits in its middle.
            var pen = new Vector2(x + shift.X + 0.5f * (advance - font.Advance(glyph) * scale), top + line * lineHeight + shift.Y);
            font.DrawGlyph(glyph, anchor, pen, scale, rotation, tint);
            GlyphsDrawn++;
            x += advance;
        }
    }

    private static float LineStart(TextLayout layout, int line, float scale, TextAlignment alignment)
    {
        var width = layout.LineWidths[line] * scale;
        return alignment switch
        {
            TextAlignment.Left => 0f,
            TextAlignment.Right => -width,
            _ => -width * 0.5f,
        };
    }

    /// <summary>How a text sets its numbers: see <see cref="TextLabel.FixedDigits"/> and <see cref="TextLabel.ReservedDecimals"/>.</summary>
    public readonly record struct TextFigures(bool FixedDigits, int ReservedDecimals)
    {
        public static TextFigures Of(TextLabel label) => new(label.FixedDigits, label.ReservedDecimals);
    }

    private sealed class TextLayout
    {
        public const int LineBreak = -1;

        /// <summary>A copy of the text laid out, so a change is seen without keeping the caller's string.</summary>
        public char[] Source = [];
        public int SourceLength;
        public int Generation = -1;
        public int[] Glyphs = new int[32];
        public float[] Advances = new float[32];
        public int Count;
        public TextFigures Figures;
        public float[] LineWidths = new float[4];
        public int LineCount;

        public void Build(GameFont font, ReadOnlySpan<char> text, TextFigures figures)
        {
            Figures = figures;
            if (Source.Length < text.Length)
            {
                Source = new char[Math.Max(16, text.Length * 2)];
            }
            text.CopyTo(Source);
            SourceLength = text.Length;
            Generation = font.Generation;
            Count = font.Decode(text, ref Glyphs);
            if (Advances.Length < Glyphs.Length)
            {
                Advances = new float[Glyphs.Length];
            }
            var digitCell = figures.FixedDigits || figures.ReservedDecimals > 0 ? DigitCell(font) : 0f;
            LineCount = 1;
            LineWidths[0] = 0f;
            for (var i = 0; i < Count; i++)
            {
                var glyph = Glyphs[i];
                Advances[i] = glyph < 0 ? 0f : figures.FixedDigits && IsDigit(font, glyph) ? digitCell : font.Advance(glyph);
                if (glyph == LineBreak)
                {
                    if (LineCount == LineWidths.Length)
                    {
                        Array.Resize(ref LineWidths, LineWidths.Length * 2);
                    }
                    LineWidths[LineCount++] = 0f;
                }
                else if (glyph >= 0)
                {
                    LineWidths[LineCount - 1] += Advances[i];
                }
            }
            if (figures.ReservedDecimals > 0)
            {
                LineWidths[LineCount - 1] += MissingDecimalsWidth(font, text, figures.ReservedDecimals, digitCell);
            }
        }

        private static bool IsDigit(GameFont font, int glyph)
        {
            for (var digit = '0'; digit <= '9'; digit++)
            {
                if (font.GlyphOf(digit) == glyph)
                {
                    return true;
                }
            }
            return false;
        }

        private static float DigitCell(GameFont font)
        {
            var widest = 0f;
            for (var digit = '0'; digit <= '9'; digit++)
            {
                widest = MathF.Max(widest, font.Advance(font.GlyphOf(digit)));
            }
            return widest;
        }

        /// <summary>The room of the decimals (and the point) the last number lacks to have <paramref name="decimals"/> of them.</summary>
        private static float MissingDecimalsWidth(GameFont font, ReadOnlySpan<char> text, int decimals, float digitCell)
        {
            var end = text.Length;
            while (end > 0 && !char.IsAsciiDigit(text[end - 1]))
            {
                end--;
            }
            var start = end;
            while (start > 0 && char.IsAsciiDigit(text[start - 1]))
            {
                start--;
            }
            if (end == 0)
            {
                return 0f;
            }
            var hasPoint = start > 0 && text[start - 1] == '.' && start > 1 && char.IsAsciiDigit(text[start - 2]);
            var shown = hasPoint ? end - start : 0;
            var missing = Math.Max(0, decimals - shown);
            return missing * digitCell + (hasPoint ? 0f : font.Advance(font.GlyphOf('.')));
        }
    }
}
