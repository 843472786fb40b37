/*
 * Tests how a door's wall follows its switch, with a plate that works while something stands on it
 * and a button that works once. Rig builds a small scene from a door, a switch and two bodies, and
 * the tests send contact messages to the switch themselves instead of moving bodies onto it.
 * Rig.Steps then advances fixed steps, and the tests compare the wall's local height with the
 * distance its speed should give. Contact reports must be sent before the step that is meant to
 * react to them.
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

public class DoorTests
{
    /// <summary>
    /// The expected heights below are speed times this step: 1.7 * 0.02 = 0.034 a step under a
    /// plate, 1.5 * 0.02 = 0.03 under a one-shot button.
    /// </summary>
    private const float Step = 0.02f;

    /// <summary>A door (wall at local y 0, open at −3), its switch and two bodies to touch it with.</summary>
    private sealed class Rig
    {
        /// <summary>
        /// Takes either kind of switch script, so the same door and bodies serve both.
        /// </summary>
        public Rig(Component switchScript)
        {
            var doorRoot = Object("door", new Vector3(10, 0, 0), 0f, new door { minY = -3 });
            var wall = Child(doorRoot, "wall");
            doorRoot.GetComponent<door>()!.wall = wall;
            var plate = Object("switch", default, 0f, new SpriteRenderer { Sprite = "released" }, new BoxCollider2D { IsTrigger = true }, switchScript);
            // The script arrives as a plain Component, so its Door field is set by reflection; a
            // switch type without a public field of that name fails here.
            switchScript.GetType().GetField("Door")!.SetValue(switchScript, doorRoot);
            (Game, Door) = Scene(doorRoot, plate, Body("hero", Tags.Hero, new Vector3(-20, 0, 0)), Body("crate", SceneObject.DefaultTag, new Vector3(20, 10, 0)));
            Wall = Door.Transform.FindChild("wall")!.Object;
            Switch = Game.Find("switch");
            // One frame passes before a test acts, so the step counts in the tests begin after it.
            Game.RunFrames(1, Step);
        }

        public TestGame Game { get; }

        public SceneObject Door { get; }

        public SceneObject Wall { get; }

        public SceneObject Switch { get; }

        public float WallY => Wall.Transform.LocalPosition.Y;

        public Collider2D Collider(string body) => Game.Find(body).GetComponent<Collider2D>()!;

        /// <summary>
        /// Holds nothing when the rig was built with a one-shot button, so those tests must call
        /// Steps without resting bodies.
        /// </summary>
        public button_press Plate => Switch.GetComponent<button_press>()!;

        /// <summary>One physics step per frame, with a stay report of each resting body before it.</summary>
        public void Steps(int count, params string[] resting)
        {
            for (var i = 0; i < count; i++)
            {
                foreach (var body in resting)
                {
                    // Reports go out in the order the names are given, all of them ahead of the
                    // frame.
                    Stay(Plate, Collider(body));
                }
                Game.RunFrames(1, Step);
            }
        }
    }

    [Fact]
    public void A_plate_sinks_the_wall_to_exactly_its_open_height_in_about_1_76_seconds_and_raises_it_back()
    {
        var rig = new Rig(new button_press { SpriteOn = "pressed", SpriteOff = "released" });

        // 87 steps sink the wall 87 * 0.034 = 2.958, just short of 3. The 89th would pass -3, so
        // the exact equality below shows that the wall is stopped at its open height.
        rig.Steps(87, "crate");
        Assert.Equal("pressed", rig.Switch.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.InRange(rig.WallY, -3f + 1e-3f, -2.9f);
        rig.Steps(2, "crate");
        Assert.Equal(-3f, rig.WallY);
        Assert.Equal(door.AtRest, rig.Door.GetComponent<door>()!.side);

        // The way back mirrors the way down: after 87 steps the wall is at about -0.042, and two
        // more bring it to exactly 0.
        Exit(rig.Plate, rig.Collider("crate"));
        rig.Steps(87);
        Assert.Equal("released", rig.Switch.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.InRange(rig.WallY, -0.1f, -1e-3f);
        rig.Steps(2);
        Assert.Equal(0f, rig.WallY);
        Assert.Equal(door.AtRest, rig.Door.GetComponent<door>()!.side);
    }

    [Fact]
    public void Leaving_the_plate_half_way_down_turns_the_wall_back_at_once()
    {
        var rig = new Rig(new button_press { SpriteOn = "pressed", SpriteOff = "released" });
        // 44 steps give 44 * 0.034 = 1.496, about half of the way.
        rig.Steps(44, "hero");
        var halfWay = rig.WallY;
        Assert.InRange(halfWay, -1.6f, -1.4f);

        Exit(rig.Plate, rig.Collider("hero"));
        rig.Steps(1);

        // A full step upwards in the very next frame shows that the wall neither finishes its
        // descent nor pauses first.
        Assert.Equal(halfWay + 1.7f * Step, rig.WallY, 1e-5f);
    }

    [Fact]
    public void With_two_bodies_on_a_plate_one_leaving_lifts_the_wall_for_one_step_before_it_sinks_again()
    {
        var rig = new Rig(new button_press { SpriteOn = "pressed", SpriteOff = "released" });
        rig.Steps(20, "hero", "crate");
        var before = rig.WallY;

        Exit(rig.Plate, rig.Collider("hero"));
        // One body leaving clears the flag although the crate is still on the plate; the crate's
        // next stay report sets it again.
        Assert.Equal(0, rig.Plate.trig);
        rig.Steps(1);
        Assert.Equal(before + 1.7f * Step, rig.WallY, 1e-5f);
        rig.Steps(1, "crate");

        Assert.Equal(1, rig.Plate.trig);
        // One step up and one step down cancel out: from about -0.68 to -0.646 and back.
        Assert.Equal(before, rig.WallY, 1e-5f);
    }

    [Fact]
    public void A_close_press_at_the_closed_height_leaves_the_wall_there_at_rest()
    {
        var rig = new Rig(new button_press());

        // Sent to the door directly, without the switch, while the wall is already at its upper
        // limit. It must not rise above 0 or be left marked as moving.
        rig.Door.SendMessage(Messages.ClosePress);
        rig.Steps(1);

        Assert.Equal(0f, rig.WallY);
        Assert.Equal(door.AtRest, rig.Door.GetComponent<door>()!.side);
    }

    [Fact]
    public void A_one_shot_button_sinks_the_wall_for_good_and_both_go_on_the_first_frame_below_its_open_height()
    {
        var rig = new Rig(new button { SpriteOff = "pressed" });

        Enter(rig.Switch.GetComponent<button>()!, rig.Collider("hero"));
        var heights = new List<float>();
        // At 0.03 a step the wall needs about 100 steps to pass -3; the limit of 200 keeps a wall
        // that is not removed from looping forever.
        while (!rig.Wall.IsRemoved && heights.Count < 200)
        {
            rig.Steps(1);
            heights.Add(rig.WallY);
        }

        Assert.Equal("pressed", rig.Switch.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Null(rig.Switch.GetComponent<button>());
        Assert.True(rig.Wall.IsRemoved);
        Assert.Null(rig.Door.GetComponent<door>());
        // The last height is below -3 and the one before is not, so removal came on the first
        // frame past the open height. Unlike under the plate, the wall is not held at exactly -3.
        Assert.True(heights[^1] < -3f);
        Assert.True(heights[^2] >= -3f);
        Assert.Equal(-1.5f * Step, heights[0], 1e-5f);
    }

    [Fact]
    public void A_one_shot_button_ignores_bodies_that_are_not_the_hero()
    {
        var rig = new Rig(new button { SpriteOff = "pressed" });

        Enter(rig.Switch.GetComponent<button>()!, rig.Collider("crate"));
        // Had the crate set it off, 50 steps would have sunk the wall by 1.5, far enough for the
        // height check to notice.
        rig.Steps(50);

        Assert.Equal(0f, rig.WallY);
        Assert.Equal("released", rig.Switch.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.NotNull(rig.Switch.GetComponent<button>());
    }
}
