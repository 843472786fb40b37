using Raylib_cs;
using Splotch.Engine.Runtime;

namespace Splotch.Host.Rendering;

/// <summary>
/// The outline drawn around the objects handed to <see cref="World.Outlines"/>: a shader that turns
/// a sprite into a flat silhouette of the outline colour, drawn a few pixels off in eight directions
/// behind the object. If the shader does not compile, Raylib quietly hands back its default shader;
/// that is detected and logged, and the silhouettes are then only tinted.
/// </summary>
public sealed class OutlineEffect : IDisposable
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
            float coverage = texture(texture0, fragTexCoord).a * fragColor.a * colDiffuse.a;
            finalColor = vec4(fragColor.rgb * coverage, coverage);
        }
        """;

    private OutlineEffect(Shader shader, bool compiled)
    {
        Shader = shader;
        Compiled = compiled;
    }

    public Shader Shader { get; }

    /// <summary>False when the silhouette shader failed and the default one stands in.</summary>
    public bool Compiled { get; }

    public static OutlineEffect Load(GameLog log, string fragmentSource = FragmentSource)
    {
        var shader = FragmentShaders.Load(fragmentSource, out var compiled);
        if (!compiled)
        {
            log.Write("the outline shader did not compile; outlines are drawn as tinted copies with the default shader");
        }
        return new OutlineEffect(shader, compiled);
    }

    public void Dispose()
    {
        if (Compiled)
        {
            Raylib.UnloadShader(Shader);
        }
    }
}
