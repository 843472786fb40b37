using System.Numerics;
using Splotch.Engine.Rendering;
using Splotch.Game.Foundation;
using Splotch.Game.Ghost;
using Splotch.Game.Tests.Level;
using Splotch.Game.Tests.Support;

namespace Splotch.Game.Tests.Ghost;

/// <summary>Level 1 raced against the ghost of its best run: what is kept, when, and where the ghost is.</summary>
public sealed class GhostRaceTests : IDisposable
{
    private readonly GhostFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void A_finish_that_beats_the_best_keeps_its_run_and_a_slower_one_races_it_and_leaves_it()
    {
        var best = fixture.RecordBest();
        var ghostFile = fixture.Folder.FileOf("1");
        Assert.True(File.Exists(ghostFile), "the first finish kept no ghost");
        var kept = File.ReadAllBytes(ghostFile);
        Assert.Empty(Directory.GetFiles(fixture.Folder.Path, "*.tmp"));

        var game = fixture.Launch("1", store => store.SetFloat("1t", best));
        var ghostAhead = false;
        GhostFixture.Play(game, GhostFixture.LateSolution(60), 32, afterFrame: () =>
        {
            if (game.World.Objects.Find("ghost") is { } ghost && game.World.Objects.Find("face") is { } face)
            {
                ghostAhead |= ghost.Transform.Position.X > face.Transform.Position.X + 5f;
            }
        });
        Assert.True(ghostAhead, "the ghost of the best run was never ahead of a hero a second late");

        Assert.True(game.Exists(ObjectNames.Timer), "the slower run did not finish");
        Assert.Equal(best, game.Store.GetFloat("1t"));
        Assert.Equal(kept, File.ReadAllBytes(ghostFile));
        var split = game.Find(ObjectNames.Split).GetComponent<TextLabel>()!;
        Assert.StartsWith("+", split.Text);
        Assert.Equal(new GhostSplit().BehindColor, split.Color);
    }

    [Fact]
    public void With_the_ghost_hidden_the_run_is_still_recorded_and_kept()
    {
        var game = fixture.Launch("1", visible: false);
        GhostFixture.Play(game, GhostFixture.Solution, 30);

        Assert.Null(game.World.Objects.Find("ghost"));
        Assert.True(File.Exists(fixture.Folder.FileOf("1")));
    }

    /// <summary>
    /// The ghost stands where the hero stood at the same time of the level clock, whatever the frame rate:
    /// the best is recorded at 60 frames a second and raced at 30, 60 and 144 by a hero that stays put.
    /// </summary>
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void The_ghost_replays_the_best_run_at_the_level_clock_times_it_was_recorded(int framesPerSecond)
    {
        var recorded = new List<(float Clock, Vector2 Position)>();
        var first = fixture.Launch("1");
        GhostFixture.Play(first, GhostFixture.Solution, 22, afterFrame: () =>
        {
            if (first.World.Objects.Find("face") is { } face && first.World.ActiveScene!.Name == "1")
            {
                recorded.Add((first.Controller().CurTimer, new Vector2(face.Transform.Position.X, face.Transform.Position.Y)));
            }
        });
        var finish = recorded[^1].Clock;

        var game = fixture.Launch("1");
        var worst = 0f;
        var compared = 0;
        GhostFixture.Play(game, null, finish, 1f / framesPerSecond, () =>
        {
            if (game.World.ActiveScene!.Name != "1" || game.World.Objects.Find("ghost") is not { } ghost)
            {
                return;
            }
            var clock = game.Controller().CurTimer;
            if (clock <= 0f || clock >= finish)
            {
                return;
            }
            var expected = HeroAt(recorded, clock);
            var actual = new Vector2(ghost.Transform.Position.X, ghost.Transform.Position.Y);
            worst = Math.Max(worst, Vector2.Distance(expected, actual));
            compared++;
        });

        Assert.True(compared > finish * framesPerSecond * 0.9f, $"the ghost was compared in {compared} frames only");
        // One physics step of travel plus the clock's hundredth, at the hero's full speed of about 10 units a second.
        Assert.InRange(worst, 0f, 0.35f);
    }

    [Fact]
    public void The_ghost_stands_still_while_the_game_is_frozen()
    {
        fixture.RecordBest();
        var game = fixture.Launch("1");
        game.RunSeconds(2);
        var ghost = game.Find("ghost");
        var before = ghost.Transform.Position;

        game.World.Time.TimeScale = 0f;
        game.RunSeconds(1);
        Assert.Equal(before, ghost.Transform.Position);

        game.World.Time.TimeScale = 1f;
        game.RunSeconds(0.5);
        Assert.True(ghost.Transform.Position.X > before.X + 1f, "the ghost did not go on after the freeze");
    }

    [Fact]
    public void A_level_raced_by_its_ghost_allocates_nothing_per_frame_once_warm()
    {
        // The hero rests at the start, recorded every step, while its ghost runs the best line. Two
        // identical launches: garbage the race makes shows in the same frame of both, while the
        // runtime's own work (a method compiled again while other tests load the machine) comes once.
        fixture.RecordBest();
        var first = RaceFrameBytes();
        var second = RaceFrameBytes();

        var inBoth = first.Zip(second, Math.Min).ToArray();
        Assert.True(inBoth.Sum() == 0, $"{inBoth.Sum()} B in frames {string.Join(", ", inBoth.Select((bytes, frame) => (bytes, frame)).Where(f => f.bytes > 0).Take(8).Select(f => f.frame))}");
    }

    /// <summary>What each frame of the race's third second allocates.</summary>
    private long[] RaceFrameBytes()
    {
        var game = fixture.Launch("1");
        game.RunSeconds(2);
        Assert.NotNull(game.World.Objects.Find("ghost"));
        var bytes = new long[(int)(1 / TestGame.FrameTime)];
        for (var frame = 0; frame < bytes.Length; frame++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            game.World.RunFrame(TestGame.FrameTime);
            bytes[frame] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        return bytes;
    }

    private static Vector2 HeroAt(List<(float Clock, Vector2 Position)> recorded, float clock)
    {
        for (var i = 1; i < recorded.Count; i++)
        {
            if (recorded[i].Clock >= clock)
            {
                var (fromClock, from) = recorded[i - 1];
                var (toClock, to) = recorded[i];
                var t = toClock > fromClock ? (clock - fromClock) / (toClock - fromClock) : 1f;
                return Vector2.Lerp(from, to, t);
            }
        }
        return recorded[^1].Position;
    }
}
