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

        // Three one-second windows, the quietest counted: a one-time cost (a first contact between two
        // bodies, the runtime compiling a path the warm-up did not take) is not a per-frame one, while
        // garbage made every frame, or every second, shows in all three.
        var quietest = long.MaxValue;
        for (var window = 0; window < 3; window++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            game.RunSeconds(1);
            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(scene, game.World.ActiveScene!.Name);
        Assert.Equal(0, quietest);
    }
}
