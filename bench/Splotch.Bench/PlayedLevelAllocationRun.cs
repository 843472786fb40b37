using System.Globalization;
using Splotch.Engine.Input;
using Splotch.Engine.Runtime;
using Splotch.Engine.Services;
using Splotch.Engine.Storage;
using Splotch.Game;
using Splotch.Game.Foundation;

namespace Splotch.Bench;

/// <summary>
/// Bytes allocated per frame while each numbered level is played by its recorded solution, and a
/// minute of survival's recorded run, from the frame after the scene's start steps to the finish.
/// Each scene is played once in a world of its own first, so that what the runtime compiles and
/// caches once per process is not counted; the measured run starts from a fresh launch. The bytes
/// the physics library, the ads SDK and (with `--sqlite`) SQLite allocate inside their own calls
/// are measured by them and shown apart from the game's. Every frame is sampled, which a
/// statistical benchmark would not do: run it with `-- played-alloc [--sqlite]`.
/// </summary>
public static class PlayedLevelAllocationRun
{
    private const float FrameTime = 1f / 60f;
    private const int LevelFrames = 60 * 60;
    private const int SurvivalFrames = 60 * 60;
    private const int SurvivalSeed = 2;

    public static void Run(bool sqlite)
    {
        var content = GameContent.Load();
        var services = ServicesSettings.Load(content);
        var scenes = content.BuildOrder.Where(name => int.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)).Append(SceneNames.Survival);
        var folder = Directory.CreateTempSubdirectory("splotch-played-alloc");
        try
        {
            foreach (var scene in scenes)
            {
                Play(content, services, scene, StoreFor(sqlite, folder, scene, "warm"));
                var run = Play(content, services, scene, StoreFor(sqlite, folder, scene, "measured"));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{scene}: {run.Frames} frames, game {run.Game / (double)run.Frames:0.00} B/frame (worst frame {run.WorstGame} B); physics library {run.Library / (double)run.Frames:0.0} B/frame, ads SDK {run.Ads / (double)run.Frames:0.0} B/frame, store provider {run.Store / (double)run.Frames:0.0} B/frame"));
            }
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    private static IProgressStore StoreFor(bool sqlite, DirectoryInfo folder, string scene, string pass) =>
        sqlite ? new SqliteProgressStore(Path.Combine(folder.FullName, $"{scene}-{pass}.db")) : new MemoryProgressStore();

    private static PlayedRun Play(Engine.Content.ContentLibrary content, ServicesSettings services, string scene, IProgressStore store)
    {
        var survival = scene == SceneNames.Survival;
        var world = new World(content, store, new FixedEnvironment(new DateTime(2026, 12, 18, 10, 0, 0), SystemLanguage.English), seed: survival ? SurvivalSeed : 1);
        var ads = LocalServices.Install(world, services, analyticsToFile: false, Path.GetTempPath()).Ads;
        world.Start(scene);
        var recording = InputScript.Load(Path.Combine(content.Root, "replays", scene + ".input"));
        var sqliteStore = store as SqliteProgressStore;
        var run = new PlayedRun();
        var loadedAt = -1;
        var frames = survival ? SurvivalFrames : LevelFrames;
        for (var frame = 0; frame < frames && (survival || world.Objects.FindIncludingInactive("t_timer") is null); frame++)
        {
            recording.Apply(world.Input, world, frame, world.Time.GameSeconds);
            var library = world.Physics.LibraryAllocatedBytes;
            var adsBytes = ads.AllocatedBytes;
            var storeBytes = sqliteStore?.ProviderAllocatedBytes ?? 0;
            var before = GC.GetAllocatedBytesForCurrentThread();
            world.RunFrame(FrameTime);
            var all = GC.GetAllocatedBytesForCurrentThread() - before;
            library = world.Physics.LibraryAllocatedBytes - library;
            adsBytes = ads.AllocatedBytes - adsBytes;
            storeBytes = (sqliteStore?.ProviderAllocatedBytes ?? 0) - storeBytes;
            if (loadedAt < 0 && world.ActiveScene?.Name == scene)
            {
                loadedAt = frame;
            }
            // The load's frame and the next, which runs the scene's start steps, belong to the load.
            if (loadedAt < 0 || frame <= loadedAt + 1)
            {
                continue;
            }
            var game = all - library - adsBytes - storeBytes;
            run.Frames++;
            run.Game += game;
            run.WorstGame = Math.Max(run.WorstGame, game);
            run.Library += library;
            run.Ads += adsBytes;
            run.Store += storeBytes;
        }
        (store as IDisposable)?.Dispose();
        return run;
    }

    private sealed class PlayedRun
    {
        public int Frames { get; set; }

        public long Game { get; set; }

        public long WorstGame { get; set; }

        public long Library { get; set; }

        public long Ads { get; set; }

        public long Store { get; set; }
    }
}
