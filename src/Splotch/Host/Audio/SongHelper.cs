using Splotch.Engine.Audio.Synthesis;
using Splotch.Engine.Content;

namespace Splotch.Host.Audio;

/// <summary>
/// A first launch's song synthesis done in a short-lived process of this same program (its hidden mode
/// <see cref="Mode"/>): it renders every song the cache folder has no file of, shortest first, and names
/// each as its file is written; the window's process streams them from there. The synthesiser's working
/// buffers (tens of megabytes a song, which the collector keeps committed long after) never enter the window's process.
/// </summary>
public static class SongHelper
{
    /// <summary>The program's hidden command line: <c>Mode CONTENT_ROOT CACHE_FOLDER</c>.</summary>
    public const string Mode = "song-helper";

    /// <summary>What the helper says before the name of each song whose file is ready.</summary>
    public const string ReadyPrefix = "song ";

    /// <summary>Exit code of a helper that found broken audio definitions.</summary>
    public const int ContentErrorExitCode = 65;

    /// <summary>Exit code of a helper that could not write a song's file.</summary>
    public const int UnwritableExitCode = 74;

    /// <summary>The catalogue's songs, shortest first: the order they are loaded in, so the first music is ready soonest.</summary>
    public static List<string> SongsShortestFirst(AudioCatalog catalog)
    {
        var songs = catalog.ClipNames.Where(clip => catalog.SongOf(clip) is not null).ToList();
        songs.Sort((a, b) => catalog.FrameCountOf(a).CompareTo(catalog.FrameCountOf(b)));
        return songs;
    }

    /// <summary>The helper's side: renders the missing songs into the cache folder, naming each ready one on <paramref name="output"/>.</summary>
    public static int Serve(string contentRoot, string cacheFolder, TextWriter output, TextWriter errors)
    {
        var problems = new List<ContentError>();
        var catalog = AudioCatalog.Read(contentRoot, path => path, problems.Add);
        if (problems.Count > 0)
        {
            problems.ForEach(errors.WriteLine);
            return ContentErrorExitCode;
        }
        var files = new SongFiles(cacheFolder, contentRoot);
        foreach (var song in SongsShortestFirst(catalog))
        {
            if (files.TryFind(catalog, song) is null)
            {
                using var wav = NativeWav.Render(catalog, song);
                if (files.Save(song, wav) is null)
                {
                    errors.WriteLine($"cannot write song '{song}' into {cacheFolder}");
                    return UnwritableExitCode;
                }
            }
            output.WriteLine(ReadyPrefix + song);
            output.Flush();
        }
        return 0;
    }
}
