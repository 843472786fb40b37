using System.Collections.Concurrent;
using Splotch.Engine.Audio.Synthesis;
using Splotch.Host.Memory;

namespace Splotch.Host.Audio;

/// <summary>Where a loaded song plays from: its file in the cache folder, or a file in memory.</summary>
public readonly record struct SongSource(string? Path, NativeWav? Wav);

/// <summary>
/// Loads the catalogue's songs on a worker, one after another, for the audio device to pick up as they
/// come: each from its file when the cache folder has one; the others rendered by the song helper when
/// there is one (a first launch), else here, each kept as a file when it can be written. What it did is
/// said in <see cref="Notes"/>, for the log.
/// </summary>
public sealed class SongLoader(AudioCatalog catalog, string contentRoot, SongFiles? files, HelperProgram? helper)
{
    private volatile bool _stopped;

    /// <summary>Songs ready to play, in the order they became ready.</summary>
    public ConcurrentQueue<(string Clip, SongSource Source)> Loaded { get; } = new();

    /// <summary>Lines for the log, written on the thread that owns it.</summary>
    public ConcurrentQueue<string> Notes { get; } = new();

    /// <summary>Loads these songs; runs on the caller's thread until done or <see cref="Stop"/>.</summary>
    public void Load(IReadOnlyList<string> songs)
    {
        var missing = new List<string>();
        foreach (var song in songs)
        {
            if (files?.TryFind(catalog, song) is { } found)
            {
                Loaded.Enqueue((song, new SongSource(found, null)));
            }
            else
            {
                missing.Add(song);
            }
        }
        var fromFiles = songs.Count - missing.Count;
        var (byHelper, helperProblem) = missing.Count > 0 && files is not null && helper is not null ? RenderInHelper(missing, files, helper) : (0, null);
        var renderedHere = 0;
        foreach (var song in missing)
        {
            if (_stopped)
            {
                return;
            }
            Loaded.Enqueue((song, Render(song)));
            renderedHere++;
        }
        var parts = new List<string>();
        if (fromFiles > 0)
        {
            parts.Add($"{fromFiles} read from the cache folder");
        }
        if (byHelper > 0)
        {
            parts.Add($"{byHelper} rendered by the song helper");
        }
        if (renderedHere > 0)
        {
            parts.Add($"{renderedHere} rendered here" + (helperProblem is null ? string.Empty : $" ({helperProblem})"));
        }
        Notes.Enqueue("songs: " + (parts.Count > 0 ? string.Join(", ", parts) : "none"));
    }

    /// <summary>Renders a song into memory alone (its file could not be opened).</summary>
    public void RenderIntoMemory(string song) => Loaded.Enqueue((song, new SongSource(null, NativeWav.Render(catalog, song))));

    /// <summary>Stops between two songs: the window is closing.</summary>
    public void Stop() => _stopped = true;

    /// <summary>Has the song helper render the missing songs; those it delivered leave <paramref name="missing"/>. How many, and what went wrong if it stopped short.</summary>
    private (int Delivered, string? Problem) RenderInHelper(List<string> missing, SongFiles songFiles, HelperProgram program)
    {
        var (process, problem) = HelperProcess.Start(program, "the song helper", [SongHelper.Mode, Path.GetFullPath(contentRoot), songFiles.Folder]);
        if (process is null)
        {
            return (0, problem);
        }
        var delivered = 0;
        using (process)
        {
            while (!_stopped && process.NextLine(out problem) is { } line)
            {
                if (line.StartsWith(SongHelper.ReadyPrefix, StringComparison.Ordinal) && line[SongHelper.ReadyPrefix.Length..] is var song
                    && missing.Contains(song) && songFiles.TryFind(catalog, song) is { } path)
                {
                    missing.Remove(song);
                    Loaded.Enqueue((song, new SongSource(path, null)));
                    delivered++;
                }
            }
        }
        return (delivered, missing.Count > 0 ? problem ?? "the song helper did not write them all" : null);
    }

    /// <summary>Renders a song into memory, then to its file when it can be written (the memory then goes).</summary>
    private SongSource Render(string song)
    {
        var wav = NativeWav.Render(catalog, song);
        if (files?.Save(song, wav) is { } saved)
        {
            wav.Dispose();
            return new SongSource(saved, null);
        }
        return new SongSource(null, wav);
    }
}
