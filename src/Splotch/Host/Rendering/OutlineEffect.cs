using Splotch.Engine.Runtime;

namespace Splotch.Host.Rendering;

/// <summary>
/// The outline drawn around the objects handed to <see cref="World.Outlines"/>: a shader that turns
/// a sprite into a flat silhouette of the outline colour, drawn a few pixels off in eight directions
/// behind the object. If the shader does not compile, Raylib quietly hands back its default shader;
/// that is detected and logged, and the silhouettes are then only tinted.
/// </summary>
public static class OutlineEffect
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

    public static FragmentShader Load(GameLog log, string fragmentSource = FragmentSource) =>
        FragmentShader.Load(fragmentSource, log, "the outline shader did not compile; outlines are drawn as tinted copies with the default shader");
}
