using System.Numerics;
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

    /// <summary>
    /// A squash or stretch along the world's axes, after the sprite's own turn (1, 1: none): a rolling
    /// blob flattens on landing whatever way it has turned. Drawing only; colliders keep their shape.
    /// </summary>
    public Vector2 Stretch = Vector2.One;

    /// <summary>The point the stretch keeps in place, from the sprite's centre in world units (the blob's foot on a landing).</summary>
    public Vector2 StretchPivot;
}
