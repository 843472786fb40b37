using Splotch.Engine.Input;
using Splotch.Engine.Services;
using Splotch.Engine.Storage;
using Splotch.Game.Foundation;
using Splotch.Game.Tests.Level;
using Splotch.Game.Tests.Support;
using Splotch.Game.Tests.Survival;

namespace Splotch.Game.Tests.Levels;

/// <summary>
/// A level played makes no garbage in the game's code: every frame of its recorded solution, jumps,
/// pieces, splashes, pick-ups, store writes and the finish panel included, reuses what the scene
/// load made ready. What the physics library allocates inside its own calls (the bodies, fixtures
/// and joints it makes for a shed piece, the contacts its step makes for a new touch) is measured
/// by the physics system and left out: it is the library's, as a database's buffers would be. So is
/// the ads SDK's work when an attempt's end shows an interstitial (a new ad object per show, as the
/// SDK's interface has it, and the card), which the SDK measures.
/// </summary>
public class PlayedFrameAllocationTests
{
    /// <summary>Survival is endless: a fixed span of its recorded run, past the first saws and segment hand-overs.</summary>
    private const double SurvivalSeconds = 40;

    private const double LevelSeconds = 60;

    [Theory]
    [MemberData(nameof(ShippedLevels.Replayed), MemberType = typeof(ShippedLevels))]
    public void A_scene_played_by_its_recording_allocates_nothing_per_frame_once_loaded(string scene)
    {
        // A first run in a world of its own: the runtime compiles and caches once per process what
        // play reaches (message handlers, the copiers of pooled components). The measured runs then
        // start from fresh launches, so the recording plays exactly as recorded. Two of them: garbage
        // the game makes shows in the same frame of both, while a cost of the runtime's own (a method
        // compiled again at a higher tier while other tests load the machine) comes once.
        Play(scene);
        var first = Play(scene);
        var second = Play(scene);

        Assert.True(first.Finished && second.Finished, $"the recording of '{scene}' did not play to its end");
        Assert.Equal(first.Bytes.Length, second.Bytes.Length);
        Assert.True(first.Bytes.Length > 600, $"only {first.Bytes.Length} frames were played");
        var inBoth = first.Bytes.Zip(second.Bytes, Math.Min).ToArray();
        var allocating = inBoth.Select((bytes, frame) => (bytes, frame)).Where(f => f.bytes > 0).Take(8).Select(f => $"frame {f.frame}: {f.bytes} B");
        Assert.True(inBoth.Sum() == 0, $"{inBoth.Sum()} B over {inBoth.Length} frames; first frames that allocate: {string.Join(", ", allocating)}");
    }

    private static PlayedRun Play(string scene)
    {
        var survival = scene == SceneNames.Survival;
        var game = TestGame.Launch(scene, seed: survival ? SurvivalSceneTests.ReplaySeed : 1);
        var recording = InputScript.Load(Path.Combine(TestGame.Content.Root, "replays", scene + ".input"));
        var physics = game.World.Physics;
        var ads = game.World.Services.Get<HouseAdsSdk>()!;
        var frames = (int)((survival ? SurvivalSeconds : LevelSeconds) / TestGame.FrameTime);
        var loadedAt = -1;
        var bytes = new List<long>(frames);
        for (var frame = 0; frame < frames && (survival || !game.Exists("t_timer")); frame++)
        {
            recording.Apply(game.World.Input, game.World, frame, game.World.Time.GameSeconds);
            var before = GC.GetAllocatedBytesForCurrentThread();
            var providers = physics.LibraryAllocatedBytes + ads.AllocatedBytes;
            game.World.RunFrame(TestGame.FrameTime);
            var own = GC.GetAllocatedBytesForCurrentThread() - before - (physics.LibraryAllocatedBytes + ads.AllocatedBytes - providers);
            if (loadedAt < 0 && game.World.ActiveScene?.Name == scene)
            {
                loadedAt = frame;
            }
            // The load's frame and the next, which runs the scene's start steps, belong to the load.
            if (loadedAt < 0 || frame <= loadedAt + 1)
            {
                continue;
            }
            bytes.Add(own);
        }
        var finished = survival ? game.World.ActiveScene!.Name == scene && game.Store.Get(StoreKeys.Deaths(scene)) == 0 : game.Exists("t_timer");
        return new PlayedRun([.. bytes], finished);
    }

    /// <summary>The game's own bytes in each frame after the load, and whether the recording played to its end.</summary>
    private sealed record PlayedRun(long[] Bytes, bool Finished);
}
