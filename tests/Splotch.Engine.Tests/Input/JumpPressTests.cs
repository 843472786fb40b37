using Splotch.Engine.Controls;
using Splotch.Engine.Objects;
using Splotch.Engine.Runtime;
using Splotch.Engine.Tests.Support;

namespace Splotch.Engine.Tests.Input;

public class JumpPressTests
{
    /// <summary>
    /// One press of the jump control, held for exactly one frame (or tapped between two frames), at
    /// frame rates above and below the 50 physics steps a second and at every phase of the step:
    /// the physics steps must see it, and a press shorter than a step must be seen by one step only.
    /// </summary>
    [Theory]
    [InlineData(60, false)]
    [InlineData(144, false)]
    [InlineData(240, false)]
    [InlineData(75, false)]
    [InlineData(30, false)]
    [InlineData(60, true)]
    [InlineData(144, true)]
    public void A_press_inside_one_frame_is_seen_by_a_physics_step(int framesPerSecond, bool tappedBetweenFrames)
    {
        var frame = 1f / framesPerSecond;
        for (var pressFrame = 10; pressFrame < 10 + framesPerSecond / 5; pressFrame++)
        {
            var (world, counter) = ControlAndCounter();
            for (var i = 0; i < pressFrame; i++)
            {
                world.RunFrame(frame);
            }
            if (tappedBetweenFrames)
            {
                world.Input.PressJump();
            }
            else
            {
                world.Input.JumpHeld = true;
            }
            world.RunFrame(frame);
            world.Input.JumpHeld = false;
            for (var i = 0; i < framesPerSecond; i++)
            {
                world.RunFrame(frame);
            }

            Assert.True(counter.StepsSeen >= 1, $"a press in frame {pressFrame} at {framesPerSecond} fps was lost");
            if (frame < GameTime.PhysicsStep)
            {
                Assert.Equal(1, counter.StepsSeen);
            }
            Assert.Equal(1, counter.Presses);
            Assert.False(world.Input.JumpPressPending);
        }
    }

    [Fact]
    public void A_held_control_stays_held_and_lets_go_with_the_release()
    {
        var (world, counter) = ControlAndCounter();
        world.Input.JumpHeld = true;
        world.Frames(30);
        var held = counter.StepsSeen;
        world.Input.JumpHeld = false;
        world.Frames(30);

        Assert.InRange(held, 24, 26);
        Assert.Equal(held, counter.StepsSeen);
        Assert.Equal(1, counter.Presses);
    }

    private static (World World, StepCounter Counter) ControlAndCounter()
    {
        var target = new SceneObject("held");
        var world = EngineWorld.Start(
            EngineWorld.Object("jump", new JumpControl { Target = target }),
            target,
            EngineWorld.Object("counter", new StepCounter()));
        var counter = world.Get("counter").GetComponent<StepCounter>()!;
        return (world, counter);
    }
}

/// <summary>Counts the physics steps that find "held" active, and the presses (inactive to active between steps).</summary>
public sealed class StepCounter : Script
{
    private bool _wasHeld;

    public int StepsSeen { get; private set; }

    public int Presses { get; private set; }

    protected internal override void OnPhysicsStep()
    {
        var held = World.Objects.Find("held") is not null;
        if (held)
        {
            StepsSeen++;
        }
        if (held && !_wasHeld)
        {
            Presses++;
        }
        _wasHeld = held;
    }
}
