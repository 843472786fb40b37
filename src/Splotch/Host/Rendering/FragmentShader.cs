using Raylib_cs;
using Splotch.Engine.Runtime;

namespace Splotch.Host.Rendering;

/// <summary>
/// A fragment shader over Raylib's default vertex shader, loaded from source. If it does not compile,
/// Raylib quietly hands back its default shader; that is detected and logged, and the default shader
/// then draws in its place (<see cref="Compiled"/> tells the callers that need another way).
/// </summary>
public sealed unsafe class FragmentShader : IDisposable
{
    private FragmentShader(Shader shader, bool compiled)
    {
        Shader = shader;
        Compiled = compiled;
    }

    public Shader Shader { get; }

    /// <summary>False when the default shader stands in.</summary>
    public bool Compiled { get; }

    /// <summary>Loads the shader; when it does not compile, writes <paramref name="failure"/> to the log.</summary>
    public static FragmentShader Load(string fragmentSource, GameLog log, string failure)
    {
        var source = System.Text.Encoding.UTF8.GetBytes(fragmentSource + "\0");
        Shader shader;
        fixed (byte* fragment = source)
        {
            shader = Raylib.LoadShaderFromMemory(null, (sbyte*)fragment);
        }
        var compiled = shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault();
        if (!compiled)
        {
            log.Write(failure);
        }
        return new FragmentShader(shader, compiled);
    }

    /// <summary>What is drawn from here to <see cref="End"/> goes through this shader (a flush of the batch, as a change of texture is anyway).</summary>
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
