using Splotch.Engine.Objects;
using Splotch.Engine.Rendering;

namespace Splotch.Game.Economy;

/// <summary>The skin palette on the object "MainColor": entry i is the colour of skin i.</summary>
public sealed class ColorCircleData : Script
{
    public Color[] colors = [];

    /// <summary>The colour of skin <paramref name="skin"/>; false for an index outside the palette.</summary>
    public bool TryGetColor(int skin, out Color color)
    {
        if (skin < 0 || skin >= colors.Length)
        {
            color = default;
            return false;
        }
        color = colors[skin];
        return true;
    }

    /// <summary>The palette colour of a skin, read from the palette holder; false when there is no holder, no palette or no such entry.</summary>
    public static bool TryGetColor(SceneObject? holder, int skin, out Color color)
    {
        var palette = holder?.GetComponent<ColorCircleData>();
        if (palette is null)
        {
            color = default;
            return false;
        }
        return palette.TryGetColor(skin, out color);
    }
}
