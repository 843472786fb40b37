using EngineColor = Splotch.Engine.Rendering.Color;
using RaylibColor = Raylib_cs.Color;

namespace Splotch.Host.Rendering;

/// <summary>
/// Engine colours as the GPU wants them. Everything is drawn with premultiplied blending
/// (the sprite atlas holds premultiplied pixels), so tints are premultiplied too.
/// </summary>
public static class ColorConversion
{
    public static RaylibColor Premultiplied(EngineColor color, float alphaFactor = 1f)
    {
        var alpha = Math.Clamp(color.A * alphaFactor, 0f, 1f);
        return new RaylibColor(
            ToByte(color.R * alpha),
            ToByte(color.G * alpha),
            ToByte(color.B * alpha),
            ToByte(alpha));
    }

    public static RaylibColor Straight(EngineColor color) =>
        new(ToByte(color.R), ToByte(color.G), ToByte(color.B), ToByte(color.A));

    private static byte ToByte(float value) => (byte)Math.Clamp((int)MathF.Round(value * 255f), 0, 255);
}
