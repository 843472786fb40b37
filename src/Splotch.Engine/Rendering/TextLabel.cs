using Splotch.Engine.Objects;

namespace Splotch.Engine.Rendering;

public enum TextAlignment
{
    Left,
    Center,
    Right,
}

/// <summary>A line or block of text in world space, drawn with the game font.</summary>
public sealed class TextLabel : Component
{
    private string? _text = string.Empty;
    private const int MinimumBuffer = 16;

    [KeptOnReuse]
    private char[] _characters = [];
    private int _length;

    /// <summary>The text. Scripts that change it every frame use <see cref="SetText"/>, which makes no string.</summary>
    public string Text
    {
        get => _text ??= new string(_characters, 0, _length);
        set => _text = value ?? string.Empty;
    }

    /// <summary>The text as the renderer reads it, without making a string.</summary>
    public ReadOnlySpan<char> Characters => _text is not null ? _text.AsSpan() : _characters.AsSpan(0, _length);

    /// <summary>Sets the text from characters into a reused buffer: no allocation once the buffer is large enough.</summary>
    public void SetText(ReadOnlySpan<char> text)
    {
        if (Characters.SequenceEqual(text))
        {
            return;
        }
        if (_characters.Length < text.Length)
        {
            _characters = new char[Math.Max(MinimumBuffer, text.Length * 2)];
        }
        text.CopyTo(_characters);
        _length = text.Length;
        _text = null;
    }

    /// <summary>Height of one line in world units, before the transform's scale.</summary>
    public float Size = 1f;

    public Color Color = new(0.137f, 0.149f, 0.18f);
    public TextAlignment Alignment = TextAlignment.Center;
    public int SortingOrder;

    /// <summary>The widest the text may be in world units, before the transform's scale; a longer text is drawn smaller. 0: no limit.</summary>
    public float MaxWidth;

    /// <summary>An outline drawn around the glyphs when its alpha is above 0 (white text over the game).</summary>
    public Color OutlineColor = Color.Clear;

    /// <summary>Digits drawn in cells of one width, so a number that changes (a clock) does not shimmer.</summary>
    public bool FixedDigits;

    /// <summary>
    /// Room kept for this many decimals of the last number in the text, so a centred clock keeps its
    /// place while its trailing zeros come and go ("8.4", "8.41"); the text itself is unchanged.
    /// </summary>
    public int ReservedDecimals;

    /// <summary>
    /// A label drawn after this one on the same line, a space apart, the two centred together on this
    /// label's position ("Level" then the number): it reads as one line in any language.
    /// </summary>
    public SceneObject? Trailing;

    // Every copy gets a buffer of its own, of a size that holds the numbers a script shows, so setting one during play allocates nothing.
    protected internal override void OnCloned()
    {
        var characters = new char[Math.Max(MinimumBuffer, _characters.Length)];
        _characters.CopyTo(characters, 0);
        _characters = characters;
    }

    protected internal override void OnReused(Component template)
    {
        // The copy keeps its grown buffer; the template's text comes back as its string, or else into that buffer.
        if (_text is not null)
        {
            return;
        }
        var characters = ((TextLabel)template)._characters.AsSpan(0, _length);
        if (_characters.Length < characters.Length)
        {
            _characters = new char[characters.Length];
        }
        characters.CopyTo(_characters);
    }
}
