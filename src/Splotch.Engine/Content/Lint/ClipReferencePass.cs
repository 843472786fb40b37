using Splotch.Engine.Audio;

namespace Splotch.Engine.Content.Lint;

/// <summary>Every clip an audio source names is a sound or a music track. Content without any clip is not checked.</summary>
public sealed class ClipReferencePass : IContentPass
{
    public string Name => "clips";

    public void Check(ContentLibrary content, ContentReport report)
    {
        if (content.ClipLengths.Count == 0)
        {
            return;
        }
        foreach (var source in content.Sources)
        {
            foreach (var obj in source.Objects())
            {
                foreach (var component in obj.Components)
                {
                    if (component is AudioSource { Clip.Length: > 0 } audio && !content.ClipLengths.ContainsKey(audio.Clip))
                    {
                        report.Error(source.File, content.LineOf(component), obj.Path, $"clip '{audio.Clip}' is neither a sound nor a music track");
                    }
                }
            }
        }
    }
}
