using Splotch.Engine.Objects;

namespace Splotch.Engine.Rendering;

/// <summary>
/// Draws a sprite (an SVG under content/sprites, by its name without extension) centred on the
/// object. 100 SVG user units make one world unit, scaled by the transform.
/// </summary>
public sealed class SpriteRenderer : Component
{
    public string Sprite = string.Empty;
    public Color Color = Color.White;
    public int SortingOrder;
    public bool FlipX;
}
