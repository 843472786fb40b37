using Splotch.Engine.Runtime;
using Splotch.Engine.Storage;
using Splotch.Game.Foundation;
using Splotch.Game.Ghost;
using Splotch.Game.Hero;

namespace Splotch.Host.Settings;

/// <summary>
/// The settings of this run and where they are kept: loaded once when the window opens, saved after
/// every change on the settings screens and when the window closes. Without a file (scripted and
/// screenshot runs) the defaults hold and nothing is written.
/// </summary>
public sealed class PlayerSettings(GameSettings values, string? path, GameLog log)
{
    public GameSettings Values { get; } = values;

    /// <summary>The assists the command line turned on for this run: the settings add to them and never turn them off.</summary>
    private readonly AssistOptions _commandLineAssists = new();

    /// <summary>--no-ghost hid the ghost for this run: the ghost row does not bring it back.</summary>
    private bool _ghostOffForRun;

    private readonly CameraShakeOption _shake = new();

    public static PlayerSettings Load(string? path, GameLog log, TextWriter diagnostics)
    {
        var values = ReadValues(path, line =>
        {
            diagnostics.WriteLine(line);
            log.Write(line);
        });
        return new PlayerSettings(values, path, log);
    }

    /// <summary>The file's values (the defaults without a file), each problem met told to <paramref name="report"/>; before any world exists.</summary>
    public static GameSettings ReadValues(string? path, Action<string> report) =>
        path is null ? new GameSettings() : SettingsFile.Load(path, report);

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

    /// <summary>
    /// Volumes, language, ghost, shake and assists from the settings into the world, over what the
    /// launch installed from the command line: --lang keeps its language, --no-ghost its hidden ghost,
    /// and an --assist-* flag its assist, whatever the settings say.
    /// </summary>
    public void ApplyTo(World world, bool languageFromCommandLine)
    {
        if (world.Services.Get<AssistOptions>() is { } launched)
        {
            _commandLineAssists.CoyoteTime = launched.CoyoteTime;
            _commandLineAssists.JumpBuffer = launched.JumpBuffer;
            _commandLineAssists.SlowGame = launched.SlowGame;
        }
        _ghostOffForRun = Ghosts.Of(world) is { Visible: false };
        ApplyAssistsTo(world);
        world.Audio.MusicVolume = Values.MusicVolume;
        world.Audio.EffectsVolume = Values.EffectsVolume;
        if (!languageFromCommandLine && world.Environment is PlayerEnvironment player)
        {
            player.Choice = Values.Language;
        }
    }

    /// <summary>The ghost, shake and assist rows into the world; again after each change on the assist screen.</summary>
    public void ApplyAssistsTo(World world)
    {
        var assists = world.Services.Get<AssistOptions>() ?? new AssistOptions();
        assists.CoyoteTime = Values.CoyoteTime || _commandLineAssists.CoyoteTime;
        assists.JumpBuffer = Values.JumpBuffer || _commandLineAssists.JumpBuffer;
        assists.SlowGame = Values.SlowGame || _commandLineAssists.SlowGame;
        assists.Install(world);
        if (Ghosts.Of(world) is { } ghosts)
        {
            ghosts.Visible = Values.Ghost && !_ghostOffForRun;
        }
        _shake.On = Values.CameraShake;
        _shake.Install(world);
    }

    /// <summary>The command line holds these for this run, so their rows say so in place of a value that would not take.</summary>
    public bool CoyoteTimeForRun => _commandLineAssists.CoyoteTime;

    public bool JumpBufferForRun => _commandLineAssists.JumpBuffer;

    public bool SlowGameForRun => _commandLineAssists.SlowGame;

    public bool GhostOffForRun => _ghostOffForRun;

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
