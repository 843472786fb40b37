using Splotch.Game.Foundation;
using Splotch.Game.Tests.Level;
using Splotch.Game.Tests.Support;

namespace Splotch.Game.Tests.Ghost;

/// <summary>Watching a level's best run from the level-select: the tile's button, the run alone, the way back.</summary>
public sealed class GhostWatchTests : IDisposable
{
    private readonly GhostFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void The_best_run_plays_alone_with_the_camera_on_it_writes_nothing_and_a_key_returns()
    {
        var best = fixture.RecordBest();
        var game = fixture.Launch("menu", store =>
        {
            store.SetInt("level", 2);
            store.SetFloat("1t", best);
            store.SetFloat("2t", 999.99f);
        });
        game.RunFrames(2);
        // Level 1 is unlocked and has its ghost; level 2 is unlocked without one; level 3 is locked.
        var watchOne = Watch(game, "1");
        Assert.NotNull(watchOne);
        Assert.Null(Watch(game, "2"));
        Assert.Null(Watch(game, "3"));

        game.Tap(watchOne);
        game.RunSeconds(1);
        Assert.Equal("1", game.World.ActiveScene!.Name);
        var stored = game.Store.Snapshot().ToDictionary();

        Assert.Null(game.World.Objects.Find(ObjectNames.Hero));
        var ghost = game.Find("ghost");
        game.RunSeconds(best + 1);
        var camera = game.World.MainCamera!.Object.Transform.Position;
        Assert.InRange(ghost.Transform.Position.X - camera.X, -3f, 3f);
        Assert.Equal("1", game.World.ActiveScene!.Name);
        Assert.InRange(game.Controller().CurTimer, best - 0.1f, best + 0.1f);
        Assert.Equal(stored, game.Store.Snapshot().ToDictionary());

        game.World.Input.PressKey("Space");
        game.RunFrames(1);
        Assert.Equal("menu", game.World.ActiveScene!.Name);
    }

    /// <summary>The live watch button of the level-select tile of <paramref name="level"/>, if it kept one.</summary>
    private static Engine.Objects.SceneObject? Watch(TestGame game, string level) =>
        game.World.Objects.All.FirstOrDefault(obj => obj.Name == "watch" && obj.ActiveInHierarchy && !obj.IsRemoved && obj.Transform.Parent?.Object.Name == level);
}
