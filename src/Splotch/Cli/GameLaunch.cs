using System.Globalization;
using Splotch.Engine.Content;
using Splotch.Engine.Runtime;
using Splotch.Engine.Services;
using Splotch.Engine.Storage;
using Splotch.Game;
using Splotch.Game.Ghost;
using Splotch.Host.Settings;

namespace Splotch.Cli;

/// <summary>Builds a started world from the command line: content, store, device environment and services.</summary>
public sealed class GameLaunch : IDisposable
{
    /// <summary>
    /// The random seed of recordings and replays when --seed is not given: a recorded input only
    /// replays identically when the game draws the same random numbers (button pulses, music order).
    /// </summary>
    public const int ScriptedRunSeed = 0;

    private readonly SqliteProgressStore _store;

    private GameLaunch(World world, SqliteProgressStore store)
    {
        World = world;
        _store = store;
    }

    public World World { get; }

    /// <summary>Loads content (throws <see cref="ContentException"/>), opens the store and starts the boot scene.</summary>
    public static GameLaunch Create(LaunchOptions options, TextWriter diagnostics)
    {
        var dataFolder = UserDataFolder.Locate();
        var damages = new List<StoreDamage>();
        var storePath = options.StorePath ?? Path.Combine(dataFolder, SqliteProgressStore.FileName);
        // The store (SQLite's start, the file's check) opens beside the content load; broken content
        // still wins over an unusable store, as when one came after the other.
        var opening = Task.Run(() => new SqliteProgressStore(storePath, damages.Add));
        ContentLibrary content;
        try
        {
            var parsedYamlCache = UserCacheFolder.Locate() is { } cacheFolder ? new ParsedYamlCache(cacheFolder) : null;
            content = GameContent.Load(options.ContentRoot, options.FixturesRoot, parsedYamlCache);
            if (options.Scene is { } scene && content.BuildIndexOf(scene) < 0)
            {
                throw new CommandLineException($"--scene: there is no scene '{scene}'; the scenes are {string.Join(", ", content.BuildOrder)}");
            }
        }
        catch
        {
            CloseWhenOpened(opening);
            throw;
        }
        var store = opening.GetAwaiter().GetResult();
        var services = ServicesSettings.Load(content);
        foreach (var seed in options.StoreSeeds)
        {
            Apply(store, seed);
        }
        // --lang alone keeps the real clock running; only --now stops it.
        ISystemEnvironment device = options.Now is DateTime now
            ? new FixedEnvironment(now, options.Language ?? new DeviceEnvironment().Language)
            : new DeviceEnvironment(options.Language);
        // The window's settings may choose the language in place of the system's.
        var environment = new PlayerEnvironment(device);
        var randomSeed = options.Seed ?? (options.Input is not null || options.RecordPath is not null ? ScriptedRunSeed : null);
        var world = new World(content, store, environment, randomSeed);
        world.Log.Sink = options.Headless ? null : diagnostics.WriteLine;
        foreach (var damage in damages)
        {
            diagnostics.WriteLine(damage.ToString());
            world.Log.Write(damage.ToString());
        }
        LocalServices.Install(world, services, analyticsToFile: !options.NoAnalytics, dataFolder, AdViewerFor(options));
        options.Assists.Install(world);
        Ghosts.Install(world, GhostFolder.BesideStore(storePath), visible: !options.NoGhost);
        world.Start(options.Scene);
        return new GameLaunch(world, store);
    }

    public void Dispose() => _store.Dispose();

    /// <summary>Releases a store that opened for a launch that failed; one that could not open has nothing to release.</summary>
    private static void CloseWhenOpened(Task<SqliteProgressStore> opening)
    {
        try
        {
            opening.GetAwaiter().GetResult().Dispose();
        }
        catch (Exception exception) when (exception is StoreUnavailableException or IOException or UnauthorizedAccessException)
        {
            // The launch's own failure is the one reported.
        }
    }

    /// <summary>Ads wait for the player only in an interactive window; headless and scripted runs close them by themselves.</summary>
    private static AdViewer AdViewerFor(LaunchOptions options) =>
        options.Headless || options.ScreenshotPath is not null || options.Input is not null ? AdViewer.None : AdViewer.Window;

    private static void Apply(IProgressStore store, StoreSeed seed)
    {
        switch (seed.Kind)
        {
            case "int":
                store.SetInt(seed.Key, int.Parse(seed.Value, NumberStyles.Integer, CultureInfo.InvariantCulture));
                break;
            case "float":
                store.SetFloat(seed.Key, float.Parse(seed.Value, NumberStyles.Float, CultureInfo.InvariantCulture));
                break;
            default:
                store.SetString(seed.Key, seed.Value);
                break;
        }
    }
}
