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

    [KeptOnReuse]
    private Dictionary<string, Color> _materialColors = new(StringComparer.Ordinal);

    /// <summary>Sets a colour of the trail's material by property name, such as "_EmisColor": the ribbon glows in it.</summary>
    public void SetMaterialColor(string property, Color color) => _materialColors[property] = color;

    public Color GetMaterialColor(string property) => _materialColors.GetValueOrDefault(property, Color.White);

    /// <summary>
    /// The ribbon's colour at <paramref name="t"/> of a point's life (0 new, 1 gone): the start
    /// colour blended into the end colour. A material colour, once set, gives the hue, and the
    /// blend only its fade, so a painted trail shows exactly its paint.
    /// </summary>
    public Color ColorAt(float t)
    {
        var blend = Color.Lerp(StartColor, EndColor, t);
        foreach (var glow in _materialColors.Values)
        {
            return new Color(glow.R, glow.G, glow.B, glow.A * blend.A);
        }
        return blend;
    }

    // Room for one colour from the start: the skin's glow is set on every copy, and a copy is made at a scene load, not in play.
    protected internal override void OnCloned()
    {
        var colors = new Dictionary<string, Color>(Math.Max(1, _materialColors.Count), StringComparer.Ordinal);
        foreach (var (property, color) in _materialColors)
        {
            colors[property] = color;
        }
        _materialColors = colors;
    }

    protected internal override void OnReused(Component template)
    {
        _materialColors.Clear();
        foreach (var (property, color) in ((TrailRenderer)template)._materialColors)
        {
            _materialColors[property] = color;
        }
    }
}
