using Splotch.Game.Tests.Support;

namespace Splotch.Game.Tests.Levels;

/// <summary>A running level makes no garbage: the clock, the hero's messages, finds and physics all reuse what they have.</summary>
public class FrameAllocationTests
{
    [Theory]
    [MemberData(nameof(ShippedLevels.All), MemberType = typeof(ShippedLevels))]
    public void A_running_level_allocates_nothing_per_frame_once_warm(string scene)
    {
        // The hero rests at the start while the clock runs, the eyes blink, pick-ups pulse and mechanisms move.
        var game = TestGame.Launch(scene);
        game.RunSeconds(2);

        var before = GC.GetAllocatedBytesForCurrentThread();
        game.RunSeconds(1);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(scene, game.World.ActiveScene!.Name);
        Assert.Equal(0, allocated);
    }
}
