using Splotch.Engine.Audio.Synthesis;

namespace Splotch.Engine.Audio;

/// <summary>What is playing: the listener volume, playing flags timed by clip length, and the
/// queue of play and stop requests that a sound device drains after each frame.</summary>
public sealed class AudioSystem
{
    private readonly IReadOnlyDictionary<string, float> _clipLengths;
    private readonly List<AudioSource> _playing = new(16);
    private readonly List<AudioRequest> _requests = new(16);
    /// <summary>How many of the latest clips <see cref="History"/> keeps: enough for any test of a scene, and a long session neither grows nor allocates.</summary>
    public const int HistoryLength = 256;

    private readonly List<string> _history = new(HistoryLength);

    public AudioSystem(IReadOnlyDictionary<string, float> clipLengths)
    {
        _clipLengths = clipLengths;
    }

    /// <summary>The listener volume, 0 … 1, applied to everything.</summary>
    public float ListenerVolume
    {
        get;
        set => field = Math.Clamp(value, 0f, 1f);
    } = 1f;

    /// <summary>The music's volume, 0 … 1, on top of its source's and the listener's; a settings screen
    /// may set it. Every clip is levelled for this default, so effects sit right against the music.</summary>
    public float MusicVolume
    {
        get;
        set => field = Math.Clamp(value, 0f, 1f);
    } = Mastering.DefaultMusicVolume;

    /// <summary>The volume of sound effects and jingles, 0 … 1, on top of their source's and the listener's.</summary>
    public float EffectsVolume
    {
        get;
        set => field = Math.Clamp(value, 0f, 1f);
    } = Mastering.DefaultEffectsVolume;

    /// <summary>Requests since the device last drained them.</summary>
    public IReadOnlyList<AudioRequest> Requests => _requests;

    /// <summary>The clips started lately, oldest first, at most <see cref="HistoryLength"/> (for tests).</summary>
    public IReadOnlyList<string> History => _history;

    public float LengthOf(string clip) => _clipLengths.GetValueOrDefault(clip);

    public void ClearRequests() => _requests.Clear();

    internal void Play(AudioSource source)
    {
        source.IsPlaying = true;
        source.Remaining = LengthOf(source.Clip);
        if (!_playing.Contains(source))
        {
            _playing.Add(source);
        }
        _requests.Add(new AudioRequest(source, AudioRequestKind.Play));
        if (_history.Count == HistoryLength)
        {
            _history.RemoveAt(0);
        }
        _history.Add(source.Clip);
    }

    internal void Stop(AudioSource source)
    {
        if (!source.IsPlaying)
        {
            return;
        }
        source.IsPlaying = false;
        _playing.Remove(source);
        _requests.Add(new AudioRequest(source, AudioRequestKind.Stop));
    }

    internal void Advance(float realSeconds)
    {
        for (var i = _playing.Count - 1; i >= 0; i--)
        {
            var source = _playing[i];
            if (source.Loop && !source.IsRemoved)
            {
                continue;
            }
            source.Remaining -= realSeconds;
            if (source.Remaining <= 0f || source.IsRemoved)
            {
                source.IsPlaying = false;
                _playing.RemoveAt(i);
            }
        }
    }
}

public enum AudioRequestKind
{
    Play,
    Stop,
}

public readonly record struct AudioRequest(AudioSource Source, AudioRequestKind Kind);
