using System.Runtime.InteropServices;
using Raylib_cs;
using Splotch.Engine.Audio;
using Splotch.Engine.Audio.Synthesis;
using Splotch.Engine.Runtime;

namespace Splotch.Host.Audio;

/// <summary>
/// Plays the world's audio requests on the sound device. Every clip of the catalogue is rendered
/// to PCM once at start: one-shot clips become a few Raylib sounds each (so overlapping plays do
/// not cut each other off), and looping sources play a music stream, which loops without a gap.
/// Without a sound device everything is skipped; the engine still times what plays.
/// </summary>
public sealed unsafe class DesktopAudio : IDisposable
{
    /// <summary>How many copies of a one-shot clip can sound at once.</summary>
    public const int VoicesPerClip = 4;

    private readonly Dictionary<string, ClipVoices> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<AudioSource, Playback> _playing = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> _finished = [];
    private readonly AudioCatalog _catalog;
    private readonly World _world;

    private DesktopAudio(World world, bool ready)
    {
        _world = world;
        _catalog = world.Content.Audio;
        IsDeviceReady = ready;
    }

    public bool IsDeviceReady { get; }

    /// <summary>Opens the sound device and loads every clip; logs once and stays silent when there is no device.</summary>
    public static DesktopAudio Open(World world)
    {
        Raylib.InitAudioDevice();
        var ready = Raylib.IsAudioDeviceReady();
        var audio = new DesktopAudio(world, ready);
        if (!ready)
        {
            world.Log.Write("no sound device: the game runs silently");
            return audio;
        }
        foreach (var clip in audio._catalog.ClipNames)
        {
            audio._clips[clip] = audio.LoadClip(clip);
        }
        return audio;
    }

    /// <summary>Carries out the frame's play and stop requests and keeps the music streams fed.</summary>
    public void Update()
    {
        if (!IsDeviceReady)
        {
            return;
        }
        var requests = _world.Audio.Requests;
        for (var i = 0; i < requests.Count; i++)
        {
            var request = requests[i];
            if (request.Kind == AudioRequestKind.Play)
            {
                Play(request.Source);
            }
            else
            {
                Stop(request.Source);
            }
        }
        var listener = _world.Audio.ListenerVolume;
        foreach (var (source, playback) in _playing)
        {
            var voices = playback.Voices;
            if (playback.Looping)
            {
                Raylib.UpdateMusicStream(voices.Music);
                Raylib.SetMusicVolume(voices.Music, source.Volume * listener);
                if (source.IsRemoved || !source.IsPlaying)
                {
                    Raylib.StopMusicStream(voices.Music);
                    _finished.Add(source);
                }
            }
            else if (!Raylib.IsSoundPlaying(voices.Sounds[playback.Voice]))
            {
                _finished.Add(source);
            }
        }
        foreach (var source in _finished)
        {
            _playing.Remove(source);
        }
        _finished.Clear();
    }

    /// <summary>Holds the music while the game is paused.</summary>
    public void SetPaused(bool paused)
    {
        if (!IsDeviceReady)
        {
            return;
        }
        foreach (var playback in _playing.Values)
        {
            if (!playback.Looping)
            {
                continue;
            }
            if (paused)
            {
                Raylib.PauseMusicStream(playback.Voices.Music);
            }
            else
            {
                Raylib.ResumeMusicStream(playback.Voices.Music);
            }
        }
    }

    public void Dispose()
    {
        if (!IsDeviceReady)
        {
            Raylib.CloseAudioDevice();
            return;
        }
        foreach (var voices in _clips.Values)
        {
            voices.Unload();
        }
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }

    private void Play(AudioSource source)
    {
        if (!_clips.TryGetValue(source.Clip, out var voices))
        {
            return;
        }
        Stop(source);
        var volume = source.Volume * _world.Audio.ListenerVolume;
        if (source.Loop)
        {
            voices.EnsureMusic(_catalog, source.Clip);
            Raylib.SetMusicVolume(voices.Music, volume);
            Raylib.SeekMusicStream(voices.Music, 0f);
            Raylib.PlayMusicStream(voices.Music);
            _playing[source] = new Playback(voices, -1, Looping: true);
            return;
        }
        var voice = voices.NextVoice();
        Raylib.SetSoundVolume(voices.Sounds[voice], volume);
        Raylib.PlaySound(voices.Sounds[voice]);
        _playing[source] = new Playback(voices, voice, Looping: false);
    }

    private void Stop(AudioSource source)
    {
        if (!_playing.Remove(source, out var playback))
        {
            return;
        }
        if (playback.Looping)
        {
            Raylib.StopMusicStream(playback.Voices.Music);
        }
        else
        {
            Raylib.StopSound(playback.Voices.Sounds[playback.Voice]);
        }
    }

    private ClipVoices LoadClip(string clip)
    {
        var pcm = _catalog.RenderPcm(clip);
        Sound sound;
        fixed (short* samples = pcm.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.FrameCount,
                SampleRate = (uint)pcm.SampleRate,
                SampleSize = 16,
                Channels = (uint)pcm.Channels,
                Data = samples,
            };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        var sounds = new Sound[VoicesPerClip];
        sounds[0] = sound;
        for (var i = 1; i < sounds.Length; i++)
        {
            sounds[i] = Raylib.LoadSoundAlias(sound);
        }
        var voices = new ClipVoices(sounds, pcm);
        if (pcm.Channels == 2)
        {
            voices.EnsureMusic(_catalog, clip);
        }
        return voices;
    }

    private readonly record struct Playback(ClipVoices Voices, int Voice, bool Looping);

    /// <summary>The device voices of one clip: a sound and its aliases, and a music stream once something loops it.</summary>
    private sealed class ClipVoices(Sound[] sounds, PcmClip pcm)
    {
        private int _next;
        private PcmClip? _pcm = pcm;
        private byte* _wavFile;

        public Sound[] Sounds { get; } = sounds;

        public Music Music { get; private set; }

        public bool HasMusic { get; private set; }

        public int NextVoice()
        {
            for (var i = 0; i < Sounds.Length; i++)
            {
                var voice = (_next + i) % Sounds.Length;
                if (!Raylib.IsSoundPlaying(Sounds[voice]))
                {
                    _next = (voice + 1) % Sounds.Length;
                    return voice;
                }
            }
            var oldest = _next;
            _next = (_next + 1) % Sounds.Length;
            return oldest;
        }

        /// <summary>Makes the looping stream from an in-memory WAV file, which Raylib reads in place.</summary>
        public void EnsureMusic(AudioCatalog catalog, string clip)
        {
            if (HasMusic)
            {
                return;
            }
            var pcm = _pcm ?? catalog.RenderPcm(clip);
            var dataBytes = pcm.Samples.Length * sizeof(short);
            var size = 44 + dataBytes;
            _wavFile = (byte*)NativeMemory.Alloc((nuint)size);
            var file = new Span<byte>(_wavFile, size);
            WavFile.WriteHeader(file, pcm.SampleRate, pcm.Channels, dataBytes);
            MemoryMarshal.AsBytes(pcm.Samples.AsSpan()).CopyTo(file[44..]);
            Music music;
            fixed (byte* fileType = ".wav\0"u8)
            {
                music = Raylib.LoadMusicStreamFromMemory((sbyte*)fileType, _wavFile, size);
            }
            music.Looping = true;
            Music = music;
            HasMusic = true;
            _pcm = null;
        }

        public void Unload()
        {
            for (var i = Sounds.Length - 1; i >= 1; i--)
            {
                Raylib.UnloadSoundAlias(Sounds[i]);
            }
            Raylib.UnloadSound(Sounds[0]);
            if (HasMusic)
            {
                Raylib.UnloadMusicStream(Music);
                NativeMemory.Free(_wavFile);
                HasMusic = false;
            }
        }
    }
}
