using Splotch.Engine.Runtime;
using Splotch.Engine.Storage;
using Splotch.Game.Foundation;

namespace Splotch.Host.Settings;

/// <summary>
/// The settings of this run and where they are kept: loaded once when the window opens, saved after
/// every change on the settings screens and when the window closes. Without a file (scripted and
/// screenshot runs) the defaults hold and nothing is written.
/// </summary>
public sealed class PlayerSettings(GameSettings values, string? path, GameLog log)
{
    public GameSettings Values { get; } = values;

    public static PlayerSettings Load(string? path, GameLog log, TextWriter diagnostics)
    {
        if (path is null)
        {
            return new PlayerSettings(new GameSettings(), null, log);
        }
        var values = SettingsFile.Load(path, line =>
        {
            diagnostics.WriteLine(line);
            log.Write(line);
        });
        return new PlayerSettings(values, path, log);
    }

    public void Save()
    {
        if (path is null)
        {
            return;
        }
        try
        {
            SettingsFile.Save(path, Values);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            log.Write($"settings: could not save '{path}': {exception.Message}");
        }
    }

    /// <summary>Volumes and language from the settings into the world (--lang, when given, keeps its language).</summary>
    public void ApplyTo(World world, bool languageFromCommandLine)
    {
        world.Audio.MusicVolume = Values.MusicVolume;
        world.Audio.EffectsVolume = Values.EffectsVolume;
        if (!languageFromCommandLine && world.Environment is PlayerEnvironment player)
        {
            player.Choice = Values.Language;
        }
    }

    public static bool IsMuted(World world) => world.Store.Get(StoreKeys.VolumeOff) == 1;

    /// <summary>
    /// Mute is the store's "volume_off", which the music player reads at every launch; it is
    /// written here and the listener volume follows at once.
    /// </summary>
    public static void SetMuted(World world, bool muted)
    {
        world.Store.Set(StoreKeys.VolumeOff, muted ? 1 : 0);
        world.Audio.ListenerVolume = muted ? 0f : 1f;
    }
}
