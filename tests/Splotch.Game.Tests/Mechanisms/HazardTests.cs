/*
 * Checks the timing and reach of hazards and scripted effects: axe, saw, spike, frame animation,
 * pop-up zone and ball launcher. The tests put a mechanism into a small scene through
 * MechanismRig, step the clock and compare angles, positions, sprites or components with expected
 * values. Where the path matters, the state is sampled after single frames rather than only at the
 * end. The pop-up test hands the trigger contact straight to the script, so it does not depend on
 * physics bringing two bodies together.
 */
using System.Numerics;
using Splotch.Engine.Objects;
using Splotch.Engine.Physics;
using Splotch.Engine.Rendering;
using Splotch.Game.Foundation;
using Splotch.Game.Mechanisms;
using Splotch.Game.Tests.Support;
using static Splotch.Game.Tests.Mechanisms.MechanismRig;

namespace Splotch.Game.Tests.Mechanisms;

public class HazardTests
{
    /// <summary>
    /// The blade goes well past its maxRot of 30, so that value must not be read as the widest
    /// angle of the swing.
    /// </summary>
    [Fact]
    public void An_axe_driven_at_100_degrees_per_second_turns_back_near_56_degrees_and_swings_evenly()
    {
        var (game, axe) = Scene(Object("axe", default, 0f, new Axe { maxRot = 30, speed = 100, speedImp = 2 }));
        var firstSwing = new List<float>();
        var later = new List<float>();

        // At 60 frames a second this is 12 s: the first 120 frames go to firstSwing and the other
        // 600 to later. Keeping them apart shows that the swing neither grows nor dies down.
        for (var frame = 0; frame < 12 * 60; frame++)
        {
            game.RunFrames(1);
            (frame < 2 * 60 ? firstSwing : later).Add(Signed(axe.Transform));
        }

        Assert.InRange(firstSwing.Max(), 55f, 57f);
        Assert.InRange(later.Max(), 55f, 57f);
        Assert.InRange(later.Min(), -57f, -55f);
    }

    [Fact]
    public void An_axe_left_all_zero_only_trembles_about_upright()
    {
        var (game, axe) = Scene(Object("axe", default, 0f, new Axe()));
        var angles = new List<float>();

        for (var frame = 0; frame < 5 * 60; frame++)
        {
            game.RunFrames(1);
            angles.Add(Signed(axe.Transform));
        }

        var script = axe.GetComponent<Axe>()!;
        // With nothing set, both speeds read 1 after the run, so zero does not mean a standing
        // axe.
        Assert.Equal((1f, 1f), (script.speed, script.speedImp));
        // The tiny lower limit proves that the axe does move, and to both sides; the upper one
        // keeps the movement under a tenth of a degree.
        Assert.InRange(angles.Max(), 1e-6f, 0.1f);
        Assert.InRange(angles.Min(), -0.1f, -1e-6f);
    }

    /// <summary>
    /// The first two rows set no speed and expect 16 units in one second; the third expects a speed
    /// of 4, set beforehand, to survive the start. Turned by 180° the saw's own x axis points to
    /// -x, by 90° to +y.
    /// </summary>
    [Theory]
    [InlineData(180f, 0f, -16f, 0f)]
    [InlineData(90f, 0f, 0f, 16f)]
    [InlineData(0f, 4f, 4f, 0f)]
    public void A_saw_flies_along_its_own_x_axis(float rotation, float speedSetBeforeStart, float x, float y)
    {
        var saw = new SawFly();
        if (speedSetBeforeStart != 0f)
        {
            // Called before the scene is made, so the chosen speed has to carry over to the saw in
            // the game.
            saw.SetSpeed(speedSetBeforeStart);
        }
        var (game, live) = Scene(Object("saw", default, rotation, saw));

        game.RunSeconds(1);

        Assert.Equal(x, live.Transform.Position.X, 1e-3f);
        Assert.Equal(y, live.Transform.Position.Y, 1e-3f);
    }

    [Fact]
    public void A_spike_waits_retracted_shoots_up_stays_and_sinks_on_its_timeline()
    {
        // The parent stands at y = 5, so a spike that moved in world instead of local coordinates
        // would miss the expected heights.
        var row = Object("row", new Vector3(0, 5, 0));
        Child(row, "spike", default, new SpikeMover { timeSleep = 1, timeActive = 2 });
        var (game, live) = Scene(row);
        var spike = live.Transform.FindChild("spike")!;
        // (seconds since start, local y): retracted for 1 s, up in 0.108 s, up until 2 s after rising began, down again.
        (double Seconds, float Y)[] timeline = [(0.5, -2.7f), (1.0, -2.7f), (1.15, 0f), (3.0, 0f), (3.2, -2.7f), (4.0, -2.7f), (4.2, 0f)];
        var elapsed = 0.0;

        foreach (var (seconds, y) in timeline)
        {
            // RunSeconds advances from the present moment, so only the difference to the previous
            // entry is passed.
            game.RunSeconds(seconds - elapsed);
            elapsed = seconds;
            Assert.Equal(y, spike.LocalPosition.Y, 1e-4f);
        }
    }

    /// <summary>
    /// The bounds count the entries in shown, the first sprite included: one second at about a
    /// tenth per sprite gives 9 or 10. A single sprite never differs from itself and leaves one
    /// entry.
    /// </summary>
    [Theory]
    [InlineData(new[] { "sliv1", "sliv2", "sliv3" }, 9, 10)]
    [InlineData(new[] { "sliv1" }, 1, 1)]
    public void A_frame_animation_loops_its_sprites_about_every_tenth_of_a_second(string[] sprites, int fewestChanges, int mostChanges)
    {
        var (game, drop) = Scene(Object("drop", default, 0f, new SpriteRenderer(), new Sliv_out { spr = sprites }));
        var view = drop.GetComponent<SpriteRenderer>()!;
        var shown = new List<string>();

        for (var frame = 0; frame < 60; frame++)
        {
            game.RunFrames(1);
            if (shown.Count == 0 || shown[^1] != view.Sprite)
            {
                shown.Add(view.Sprite);
            }
            Assert.Equal(sprites[0], shown[0]);
        }

        Assert.InRange(shown.Count, fewestChanges, mostChanges);
        // Entry i must be sprite i modulo the length, so three sprites run 0, 1, 2, 0 and none is
        // skipped or swapped.
        Assert.Equal(shown.Select((_, i) => sprites[i % sprites.Length]), shown);
    }

    [Theory]
    [InlineData(SceneObject.DefaultTag, false)]
    [InlineData(Tags.Killer, false)]
    [InlineData(Tags.Hero, true)]
    public void A_pop_up_zone_answers_the_hero_alone_and_hangs_its_copy_on_the_camera(string tag, bool popsUp)
    {
        var popUp = Object("popup", new Vector3(40, 40, 0), 0f, new SpriteRenderer { Sprite = "camera_popup" });
        var zone = Object("zone", new Vector3(5, 0, 0), 0f, new SpriteRenderer(), new BoxCollider2D { IsTrigger = true }, new OnTrig { pref = popUp });
        // The visitor stands 25 units from the zone, so the only contact is the one delivered by
        // hand below.
        var (game, live) = Scene(zone, Body("visitor", tag, new Vector3(-20, 0, 0)));
        game.RunFrames(1);
        // The zone loses its own picture on the first frame, before anyone has entered.
        Assert.Null(live.GetComponent<SpriteRenderer>());

        Enter(live.GetComponent<OnTrig>()!, game.Find("visitor").GetComponent<Collider2D>()!);
        game.RunFrames(1);

        var camera = game.World.MainCamera!.Transform;
        Assert.Equal(popsUp, live.IsRemoved);
        Assert.Equal(popsUp ? 1 : 0, camera.ChildCount);
        if (popsUp)
        {
            Assert.Equal("camera_popup", camera.Children[0].Object.GetComponent<SpriteRenderer>()!.Sprite);
            // The template's position of (40, 40) must not carry over; the copy sits at a fixed
            // offset from the camera.
            Assert.Equal(OnTrig.ViewOffset, camera.Children[0].LocalPosition);
        }
    }

    [Fact]
    public void A_ball_launcher_moves_its_trigger_to_layer_11_after_one_second_never_at_it()
    {
        // A sixteenth is exact in binary, so sixteen frames add up to exactly 1 s. Frames of 1/60
        // would leave a rounding error and blur the difference between "at" and "after" one
        // second.
        const float exactFrame = 1f / 16;
        var launcher = Object("launcher", default, 0f, new BallLauncher());
        var trigger = Child(launcher, "trigger", default, new BoxCollider2D { IsTrigger = true });
        var ball = Child(launcher, "ball", new Vector3(0, 1, 0), new Rigidbody2D { GravityScale = 0 }, new CircleCollider2D());
        launcher.GetComponent<BallLauncher>()!.trigger = trigger;
        launcher.GetComponent<BallLauncher>()!.spher = ball;
        var (game, live) = Scene(launcher);
        var liveTrigger = live.Transform.FindChild("trigger")!.Object;

        game.RunFrames(16, exactFrame);
        Assert.Equal(0, liveTrigger.Layer);
        Assert.NotNull(live.GetComponent<BallLauncher>());

        game.RunFrames(1, exactFrame);
        Assert.Equal(BallLauncher.LaunchedLayer, liveTrigger.Layer);
        // The launcher script removes itself once it has done its work.
        Assert.Null(live.GetComponent<BallLauncher>());
    }
}
