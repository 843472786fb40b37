using System.Runtime.InteropServices;
using Raylib_cs;
using Splotch.Engine.Audio;
using Splotch.Engine.Audio.Synthesis;
using Splotch.Engine.Runtime;
using Splotch.Host.Memory;

namespace Splotch.Host.Audio;

/// <summary>
/// Plays the world's audio requests on the sound device. Every clip of the catalogue is rendered
/// to PCM once: sound effects at start, songs (seconds of synthesis in all) on a background thread,
/// shortest first, so the window opens at once; a song asked for before it is ready starts when it
/// is. Rendered songs are kept in the cache folder (<see cref="SongFiles"/>) and streamed from there,
/// so a later launch synthesises none and no song is held in memory; one that cannot be written is
/// streamed from memory. A sound effect becomes a few Raylib sounds (so overlapping plays do not cut
/// each other off); a song, and a sound effect on a looping source, plays as a music stream, which loops without a
/// gap. Each plays at its source's volume under the listener's and the music or effects volume of
/// <see cref="AudioSystem"/>. Without a sound device everything is skipped; the engine still times what plays.
/// </summary>
public sealed unsafe class DesktopAudio : IDisposable
{
    /// <summary>How many copies of a sound effect can sound at once.</summary>
    public const int VoicesPerClip = 4;

    private readonly Dictionary<string, ClipVoices> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<AudioSource, Playback> _playing = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> _finished = [];
    private readonly List<AudioSource> _waiting = [];
    private readonly AudioCatalog _catalog;
    private readonly SongLoader _songs;
    private readonly World _world;

    private DesktopAudio(World world, bool ready, SongFiles? songFiles, HelperProgram? helper)
    {
        _world = world;
        _catalog = world.Content.Audio;
        _songs = new SongLoader(_catalog, world.Content.Root, songFiles, helper);
        IsDeviceReady = ready;
    }

    public bool IsDeviceReady { get; }

    /// <summary>
    /// Opens the sound device, loads the sound effects and starts loading the songs (from
    /// <paramref name="songFiles"/> when they are there, else rendered by a helper of <paramref name="helper"/>
    /// or here); logs once and stays silent without a device.
    /// </summary>
    public static DesktopAudio Open(World world, SongFiles? songFiles = null, HelperProgram? helper = null)
    {
        Raylib.InitAudioDevice();
        var ready = Raylib.IsAudioDeviceReady();
        var audio = new DesktopAudio(world, ready, songFiles, helper);
        if (!ready)
        {
            world.Log.Write("no sound device: the game runs silently");
            return audio;
        }
        var catalog = audio._catalog;
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        foreach (var clip in catalog.ClipNames)
        {
            if (catalog.SongOf(clip) is null)
            {
                audio._clips[clip] = ClipVoices.ForSoundEffect(catalog.RenderPcm(clip));
            }
        }
        var songs = SongHelper.SongsShortestFirst(catalog);
        world.Log.Write($"sound: {audio._clips.Count} sound effects ready in {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:0} ms; {songs.Count} songs load in the background");
        _ = Task.Run(() => audio._songs.Load(songs));
        return audio;
    }

    /// <summary>Carries out the frame's play and stop requests and keeps the music streams fed.</summary>
    public void Update()
    {
        if (!IsDeviceReady)
        {
            return;
        }
        AdoptRenderedSongs();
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
        foreach (var (source, playback) in _playing)
        {
            var voices = playback.Voices;
            if (playback.Streamed)
            {
                Raylib.UpdateMusicStream(voices.Music);
                Raylib.SetMusicVolume(voices.Music, VolumeOf(source));
                if (source.IsRemoved || !source.IsPlaying || !Raylib.IsMusicStreamPlaying(voices.Music))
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
            if (!playback.Streamed)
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
        // A song still rendering only ever touches the catalogue and the queue; it is not waited for.
        _songs.Stop();
        foreach (var voices in _clips.Values)
        {
            voices.Unload();
        }
        _clips.Clear();
        while (_songs.Loaded.TryDequeue(out var rendered))
        {
            rendered.Source.Wav?.Dispose();
        }
        if (IsDeviceReady)
        {
            Raylib.CloseAudioDevice();
        }
    }

    private void Play(AudioSource source)
    {
        Stop(source);
        if (!_clips.TryGetValue(source.Clip, out var voices))
        {
            if (_catalog.Contains(source.Clip))
            {
                _waiting.Add(source);
            }
            return;
        }
        var volume = VolumeOf(source);
        if (source.Loop || voices.Sounds.Length == 0)
        {
            voices.EnsureMusic();
            voices.SetLooping(source.Loop);
            Raylib.SetMusicVolume(voices.Music, volume);
            Raylib.SeekMusicStream(voices.Music, 0f);
            Raylib.PlayMusicStream(voices.Music);
            _playing[source] = new Playback(voices, -1, Streamed: true);
            return;
        }
        var voice = voices.NextVoice();
        Raylib.SetSoundVolume(voices.Sounds[voice], volume);
        Raylib.PlaySound(voices.Sounds[voice]);
        _playing[source] = new Playback(voices, voice, Streamed: false);
    }

    /// <summary>The source's volume under the listener's and its kind's (music or effects), as set this frame.</summary>
    private float VolumeOf(AudioSource source)
    {
        var audio = _world.Audio;
        var kind = _catalog.IsMusic(source.Clip) ? audio.MusicVolume : audio.EffectsVolume;
        return source.Volume * audio.ListenerVolume * kind;
    }

    private void Stop(AudioSource source)
    {
        _waiting.Remove(source);
        if (!_playing.Remove(source, out var playback))
        {
            return;
        }
        if (playback.Streamed)
        {
            Raylib.StopMusicStream(playback.Voices.Music);
        }
        else
        {
            Raylib.StopSound(playback.Voices.Sounds[playback.Voice]);
        }
    }

    /// <summary>Makes music streams of the songs loaded since the last frame and starts the plays that waited for them.</summary>
    private void AdoptRenderedSongs()
    {
        while (_songs.Notes.TryDequeue(out var note))
        {
            _world.Log.Write(note);
        }
        while (_songs.Loaded.TryDequeue(out var rendered))
        {
            if (ClipVoices.ForSong(rendered.Source) is not { } voices)
            {
                // The file went between its check and now (another launch pruned it): rendered again, into memory.
                var song = rendered.Clip;
                _ = Task.Run(() => _songs.RenderIntoMemory(song));
                continue;
            }
            _clips[rendered.Clip] = voices;
            for (var i = _waiting.Count - 1; i >= 0; i--)
            {
                var source = _waiting[i];
                if (source.Clip != rendered.Clip)
                {
                    continue;
                }
                _waiting.RemoveAt(i);
                if (source.IsPlaying && !source.IsRemoved)
                {
                    Play(source);
                }
            }
        }
    }

    private readonly record struct Playback(ClipVoices Voices, int Voice, bool Streamed);

    /// <summary>
    /// The device voices of one clip: a sound effect's sound and its aliases (with its PCM kept, in
    /// case a looping source wants it as a stream); a song's music stream, read by Raylib in place
    /// from an in-memory WAV file.
    /// </summary>
    private sealed class ClipVoices
    {
        private readonly PcmClip? _pcm;
        private NativeWav? _wavFile;
        private bool _streamsFile;
        private int _next;

        private ClipVoices(Sound[] sounds, PcmClip? pcm)
        {
            Sounds = sounds;
            _pcm = pcm;
        }

        public Sound[] Sounds { get; }

        public Music Music { get; private set; }

        public static ClipVoices ForSoundEffect(PcmClip pcm)
        {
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
            return new ClipVoices(sounds, pcm);
        }

        /// <summary>A song's voices, streaming its file from disk, or from memory (which they own from now on); null when the file cannot be opened.</summary>
        public static ClipVoices? ForSong(SongSource source)
        {
            var voices = new ClipVoices([], null);
            if (source.Wav is { } wav)
            {
                voices.MakeMusic(wav);
                return voices;
            }
            var music = Raylib.LoadMusicStream(source.Path!);
            if (!Raylib.IsMusicValid(music))
            {
                return null;
            }
            voices.Music = music;
            voices._streamsFile = true;
            return voices;
        }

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

        public void EnsureMusic()
        {
            if (_wavFile is null && !_streamsFile && _pcm is not null)
            {
                MakeMusic(NativeWav.Of(_pcm));
            }
        }

        public void SetLooping(bool looping)
        {
            var music = Music;
            music.Looping = looping;
            Music = music;
        }

        public void Unload()
        {
            for (var i = Sounds.Length - 1; i >= 1; i--)
            {
                Raylib.UnloadSoundAlias(Sounds[i]);
            }
            if (Sounds.Length > 0)
            {
                Raylib.UnloadSound(Sounds[0]);
            }
            if (_streamsFile)
            {
                Raylib.UnloadMusicStream(Music);
            }
            if (_wavFile is not null)
            {
                Raylib.UnloadMusicStream(Music);
                _wavFile.Dispose();
                _wavFile = null;
            }
        }

        private void MakeMusic(NativeWav wav)
        {
            _wavFile = wav;
            fixed (byte* fileType = ".wav\0"u8)
            {
                Music = Raylib.LoadMusicStreamFromMemory((sbyte*)fileType, wav.Bytes, wav.Size);
            }
        }
    }
}
