using Splotch.Engine.Runtime;

namespace Splotch.Host.Rendering;

/// <summary>
/// Draws the font's glyphs from a texture of one byte a texel, their coverage: a white glyph's shade and
/// alpha at once, times the tint (premultiplied, like every colour the renderer draws). If the shader does
/// not compile, the font uploads its glyphs in gray and alpha for the default shader.
/// </summary>
public static class GlyphShader
{
    public const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord).r * fragColor * colDiffuse;
        }
        """;

    public static FragmentShader Load(GameLog log, string fragmentSource = FragmentSource) =>
        FragmentShader.Load(fragmentSource, log, "the glyph shader did not compile; the font is drawn from gray and alpha with the default shader");
}
