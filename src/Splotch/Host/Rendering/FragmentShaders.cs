using Raylib_cs;

namespace Splotch.Host.Rendering;

/// <summary>Fragment shaders over Raylib's default vertex shader, loaded from source.</summary>
public static unsafe class FragmentShaders
{
    /// <summary>The shader, and whether it compiled: Raylib quietly hands back its default shader when one does not.</summary>
    public static Shader Load(string fragmentSource, out bool compiled)
    {
        var source = System.Text.Encoding.UTF8.GetBytes(fragmentSource + "\0");
        Shader shader;
        fixed (byte* fragment = source)
        {
            shader = Raylib.LoadShaderFromMemory(null, (sbyte*)fragment);
        }
        compiled = shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault();
        return shader;
    }
}
