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
    public string Text = string.Empty;

    /// <summary>Height of one line in world units, before the transform's scale.</summary>
    public float Size = 1f;

    public Color Color = new(0.137f, 0.149f, 0.18f);
    public TextAlignment Alignment = TextAlignment.Center;
    public int SortingOrder;

    /// <summary>The widest the text may be in world units, before the transform's scale; a longer text is drawn smaller. 0: no limit.</summary>
    public float MaxWidth;

    /// <summary>An outline drawn around the glyphs when its alpha is above 0 (white text over the game).</summary>
    public Color OutlineColor = Color.Clear;
}
