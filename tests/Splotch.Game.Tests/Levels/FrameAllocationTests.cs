using Splotch.Game.Tests.Support;

namespace Splotch.Game.Tests.Levels;

/// <summary>A running level makes no garbage: the clock, the hero's messages, finds and physics all reuse what they have.</summary>
public class FrameAllocationTests
{
    [Theory]
    [MemberData(nameof(ShippedLevels.All), MemberType = typeof(ShippedLevels))]
    public void A_running_level_allocates_nothing_per_frame_once_warm(string scene)
    {
        // Three one-second windows, the quietest counted: a one-time cost (a first contact between two
        // bodies, the runtime compiling a path the warm-up did not take) is not a per-frame one, while
        // garbage made every frame, or every second, shows in all three. Two identical launches are
        // measured and a window counts what both made: play is deterministic, so garbage of the game's
        // shows in both, while a one-off from outside the game (seen once under a heavily loaded suite)
        // does not.
        var first = WindowsAtRest(scene);
        var second = WindowsAtRest(scene);

        var quietest = first.Zip(second, Math.Min).Min();
        Assert.Equal(0, quietest);
    }

    /// <summary>Bytes allocated in each of three one-second windows after two seconds of warm-up, the hero resting at the start while the clock runs, the eyes blink, pick-ups pulse and mechanisms move.</summary>
    private static long[] WindowsAtRest(string scene)
    {
        var game = TestGame.Launch(scene);
        game.RunSeconds(2);
        var windows = new long[3];
        for (var window = 0; window < windows.Length; window++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            game.RunSeconds(1);
            windows[window] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(scene, game.World.ActiveScene!.Name);
        return windows;
    }
}
