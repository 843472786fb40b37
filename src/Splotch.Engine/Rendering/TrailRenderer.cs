using Splotch.Engine.Objects;

namespace Splotch.Engine.Rendering;

/// <summary>A fading ribbon behind a moving object; the host keeps its points.</summary>
public sealed class TrailRenderer : Component
{
    public Color StartColor = Color.White;
    public Color EndColor = Color.White.WithAlpha(0f);

    /// <summary>Seconds a point lives.</summary>
    public float Time = 0.3f;

    public float StartWidth = 0.3f;
    public float EndWidth;
    public int SortingOrder;

    private Dictionary<string, Color> _materialColors = new(StringComparer.Ordinal);

    /// <summary>Sets a colour of the trail's material by property name, such as "_EmisColor"; it tints the ribbon.</summary>
    public void SetMaterialColor(string property, Color color) => _materialColors[property] = color;

    public Color GetMaterialColor(string property) => _materialColors.GetValueOrDefault(property, Color.White);

    /// <summary>The tint the host multiplies into the ribbon: the first material colour set, white otherwise.</summary>
    public Color Tint
    {
        get
        {
            foreach (var color in _materialColors.Values)
            {
                return color;
            }
            return Color.White;
        }
    }

    protected internal override void OnCloned() => _materialColors = new Dictionary<string, Color>(_materialColors, StringComparer.Ordinal);
}
