using Raylib_cs;
using Splotch.Engine.Runtime;

namespace Splotch.Host.Rendering;

/// <summary>
/// Draws the font's glyphs from a texture of one byte a texel, their coverage: a white glyph's shade and
/// alpha at once, times the tint (premultiplied, like every colour the renderer draws). If the shader does
/// not compile, that is logged and the font uploads its glyphs in gray and alpha for the default shader.
/// </summary>
public sealed class GlyphShader : IDisposable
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

    private GlyphShader(Shader shader, bool compiled)
    {
        Shader = shader;
        Compiled = compiled;
    }

    public Shader Shader { get; }

    /// <summary>False when the default shader stands in; the glyphs then need alpha of their own.</summary>
    public bool Compiled { get; }

    public static GlyphShader Load(GameLog log, string fragmentSource = FragmentSource)
    {
        var shader = FragmentShaders.Load(fragmentSource, out var compiled);
        if (!compiled)
        {
            log.Write("the glyph shader did not compile; the font is drawn from gray and alpha with the default shader");
        }
        return new GlyphShader(shader, compiled);
    }

    /// <summary>Glyphs drawn from here to <see cref="End"/> read coverage (a flush of the batch, as a change of texture is anyway).</summary>
    public void Begin()
    {
        if (Compiled)
        {
            Raylib.BeginShaderMode(Shader);
        }
    }

    public void End()
    {
        if (Compiled)
        {
            Raylib.EndShaderMode();
        }
    }

    public void Dispose()
    {
        if (Compiled)
        {
            Raylib.UnloadShader(Shader);
        }
    }
}
