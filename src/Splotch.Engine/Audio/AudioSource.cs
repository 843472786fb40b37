using Splotch.Engine.Objects;

namespace Splotch.Engine.Audio;

/// <summary>
/// Plays a clip (a sound under content/sounds or a track under content/music, by name).
/// <see cref="IsPlaying"/> turns false once the clip's length has passed, with or without a sound device.
/// </summary>
public sealed class AudioSource : Component
{
    public string Clip = string.Empty;
    public float Volume = 1f;
    public bool Loop;
    public bool PlayOnStart;

    internal float Remaining { get; set; }

    public bool IsPlaying { get; internal set; }

    public void Play()
    {
        var world = Object.World;
        if (world is null || IsRemoved)
        {
            return;
        }
        world.Audio.Play(this);
    }

    public void Stop() => Object.World?.Audio.Stop(this);

    protected internal override void OnAttached()
    {
        if (PlayOnStart && Object.ActiveInHierarchy)
        {
            Play();
        }
    }

    protected internal override void OnDetached() => Object.World?.Audio.Stop(this);

    protected internal override void OnCloned()
    {
        Remaining = 0f;
        IsPlaying = false;
    }
}
