using Splotch.Game.Tests.Support;

namespace Splotch.Game.Tests.Levels;

/// <summary>A running level makes no garbage: the clock, the hero's messages, finds and physics all reuse what they have.</summary>
public class FrameAllocationTests
{
    [Fact]
    public void A_running_level_allocates_nothing_per_frame_once_warm()
    {
        // The hero rests on the ground while the clock runs, the eyes blink and the pick-ups pulse.
        var game = TestGame.Launch("1");
        game.RunSeconds(2);

        var before = GC.GetAllocatedBytesForCurrentThread();
        game.RunSeconds(1);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}
