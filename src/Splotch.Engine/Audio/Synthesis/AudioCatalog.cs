using Splotch.Engine.Content;

namespace Splotch.Engine.Audio.Synthesis;

/// <summary>Rendered PCM: 16-bit samples, interleaved left/right when <see cref="Channels"/> is 2.</summary>
public sealed record PcmClip(short[] Samples, int SampleRate, int Channels)
{
    public int FrameCount => Samples.Length / Channels;

    public double Seconds => FrameCount / (double)SampleRate;
}

/// <summary>
/// Every clip the game can play, read from small text definitions: sound effects
/// (<c>content/sounds/*.sfx</c>) and songs (<c>content/sounds/*.song</c> for jingles,
/// <c>content/music/*.song</c> for music). A clip's name is its file name without extension.
/// Lengths are known from the definitions alone; PCM is rendered only when asked for.
/// </summary>
public sealed class AudioCatalog
{
    public const int SampleRate = 44100;
    public const string SoundsFolder = "sounds";
    public const string MusicFolder = "music";
    public const string SoundEffectExtension = ".sfx";
    public const string SongExtension = ".song";

    private readonly Dictionary<string, SoundEffect> _sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Song> _songs = new(StringComparer.Ordinal);

    private AudioCatalog()
    {
    }

    public static AudioCatalog Empty { get; } = new();

    /// <summary>Every clip name, sounds and songs, in ordinal order.</summary>
    public IReadOnlyList<string> ClipNames => [.. _sounds.Keys.Concat(_songs.Keys).Order(StringComparer.Ordinal)];

    /// <summary>Reads every definition under <paramref name="contentRoot"/>; each error goes to <paramref name="report"/>
    /// with the file named by <paramref name="fileName"/>, and the clips that have none are kept.</summary>
    public static AudioCatalog Read(string contentRoot, Func<string, string> fileName, Action<ContentError> report)
    {
        var catalog = new AudioCatalog();
        var origins = new Dictionary<string, string>(StringComparer.Ordinal);
        var errors = new List<ContentError>();
        foreach (var (folder, extension) in new[] { (SoundsFolder, SoundEffectExtension), (SoundsFolder, SongExtension), (MusicFolder, SongExtension) })
        {
            var path = Path.Combine(contentRoot, folder);
            if (!Directory.Exists(path))
            {
                continue;
            }
            foreach (var filePath in Directory.EnumerateFiles(path, "*" + extension).Order(StringComparer.Ordinal))
            {
                var file = fileName(filePath);
                var name = Path.GetFileNameWithoutExtension(filePath);
                if (origins.TryGetValue(name, out var first))
                {
                    errors.Add(new ContentError(file, 1, null, $"clip '{name}' is already defined by {first}; clip names are unique across sounds and music"));
                    continue;
                }
                origins[name] = file;
                string text;
                try
                {
                    text = File.ReadAllText(filePath);
                }
                catch (IOException exception)
                {
                    errors.Add(new ContentError(file, 0, null, "cannot read: " + exception.Message));
                    continue;
                }
                if (extension == SoundEffectExtension)
                {
                    if (SoundEffectParser.Parse(file, text, errors) is { } sound)
                    {
                        catalog._sounds[name] = sound;
                    }
                }
                else if (SongParser.Parse(file, text, errors) is { } song)
                {
                    catalog._songs[name] = song;
                }
            }
        }
        errors.ForEach(report);
        return catalog;
    }

    public bool Contains(string clip) => _sounds.ContainsKey(clip) || _songs.ContainsKey(clip);

    /// <summary>The clip's length in seconds, from its definition (no rendering).</summary>
    public double LengthOf(string clip) => FrameCountOf(clip) / (double)SampleRate;

    /// <summary>1 for sound effects (mono), 2 for songs (interleaved stereo).</summary>
    public int ChannelsOf(string clip) => _songs.ContainsKey(clip) ? Song.OutputChannels : _sounds.ContainsKey(clip) ? 1 : throw Unknown(clip);

    /// <summary>Frames the clip renders to; samples are frames × <see cref="ChannelsOf"/>.</summary>
    public int FrameCountOf(string clip) =>
        _sounds.TryGetValue(clip, out var sound) ? sound.SampleCount
        : _songs.TryGetValue(clip, out var song) ? song.FrameCount
        : throw Unknown(clip);

    public Song? SongOf(string clip) => _songs.GetValueOrDefault(clip);

    public SoundEffect? SoundEffectOf(string clip) => _sounds.GetValueOrDefault(clip);

    /// <summary>True for a music track (a looping song): it plays at the music volume and is levelled
    /// as music. Sound effects and one-shot jingles play at the effects volume.</summary>
    public bool IsMusic(string clip) => _songs.TryGetValue(clip, out var song) ? song.Loops : _sounds.ContainsKey(clip) ? false : throw Unknown(clip);

    /// <summary>
    /// Renders a clip to 16-bit PCM at <see cref="SampleRate"/> Hz: mono for sound effects, interleaved
    /// stereo for songs (one pass of the loop), levelled and limited by <see cref="Mastering"/> at the
    /// level it is heard at the default volumes. Rendering is deterministic; the desktop host calls this
    /// once per clip at load to make its device sounds. Clips can be rendered from several threads at once.
    /// Throws <see cref="KeyNotFoundException"/> for an unknown clip.
    /// </summary>
    public PcmClip RenderPcm(string clip)
    {
        var channels = ChannelsOf(clip);
        var samples = new short[FrameCountOf(clip) * channels];
        Render(clip, samples);
        return new PcmClip(samples, SampleRate, channels);
    }

    /// <summary>Renders a clip into a caller's buffer of at least <see cref="FrameCountOf"/> × <see cref="ChannelsOf"/> samples.</summary>
    public void Render(string clip, Span<short> destination)
    {
        if (_sounds.TryGetValue(clip, out var sound))
        {
            SoundEffectSynthesizer.Render(sound, destination);
        }
        else if (_songs.TryGetValue(clip, out var song))
        {
            new SongRenderer().Render(song, destination);
        }
        else
        {
            throw Unknown(clip);
        }
    }

    private static KeyNotFoundException Unknown(string clip) => new($"No sound or music clip named '{clip}'.");
}
