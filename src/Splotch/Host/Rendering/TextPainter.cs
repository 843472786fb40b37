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
    public void Draw(object owner, ReadOnlySpan<char> text, Vector2 anchor, float lineHeight, TextAlignment alignment, float rotation, Color fill, Color outline)
    {
        var layout = LayoutFor(owner, text);
        if (layout.Count == 0 || lineHeight < 0.5f)
        {
            return;
        }
        TallestLine = MathF.Max(TallestLine, lineHeight);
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
    }

    /// <summary>The width in pixels of the widest line at this line height.</summary>
    public float MeasureWidth(object owner, ReadOnlySpan<char> text, float lineHeight)
    {
        var layout = LayoutFor(owner, text);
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

    private TextLayout LayoutFor(object owner, ReadOnlySpan<char> text)
    {
        if (!_layouts.TryGetValue(owner, out var layout))
        {
            layout = new TextLayout();
            _layouts[owner] = layout;
        }
        if (layout.Generation != font.Generation || !layout.Source.AsSpan(0, layout.SourceLength).SequenceEqual(text))
        {
            layout.Build(font, text);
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
            var pen = new Vector2(x + shift.X, top + line * lineHeight + shift.Y);
            font.DrawGlyph(glyph, anchor, pen, scale, rotation, tint);
            GlyphsDrawn++;
            x += font.Advance(glyph) * scale;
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

    private sealed class TextLayout
    {
        public const int LineBreak = -1;

        /// <summary>A copy of the text laid out, so a change is seen without keeping the caller's string.</summary>
        public char[] Source = [];
        public int SourceLength;
        public int Generation = -1;
        public int[] Glyphs = new int[32];
        public int Count;
        public float[] LineWidths = new float[4];
        public int LineCount;

        public void Build(GameFont font, ReadOnlySpan<char> text)
        {
            if (Source.Length < text.Length)
            {
                Source = new char[Math.Max(16, text.Length * 2)];
            }
            text.CopyTo(Source);
            SourceLength = text.Length;
            Generation = font.Generation;
            Count = font.Decode(text, ref Glyphs);
            LineCount = 1;
            LineWidths[0] = 0f;
            for (var i = 0; i < Count; i++)
            {
                var glyph = Glyphs[i];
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
                    LineWidths[LineCount - 1] += font.Advance(glyph);
                }
            }
        }
    }
}
