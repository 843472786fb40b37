/*
 * Checks the game's shipped content rather than scenes made up for a test. Two tests read the
 * loaded content without running it: one looks for the level mechanisms in the showcase scene, the
 * other walks through scenes and templates for settings that a mechanism's motion cannot work
 * with. The other two launch the showcase and play it, one by waiting and one by steering the
 * hero. The walks share Descendants, which flattens an object tree.
 */
using System.Numerics;
using Splotch.Engine.Objects;
using Splotch.Engine.Physics;
using Splotch.Game.Foundation;
using Splotch.Game.Mechanisms;
using Splotch.Game.Tests.Support;

namespace Splotch.Game.Tests.Mechanisms;

public class ShowcaseTests
{
    private const string Showcase = "showcase";

    /// <summary>
    /// Pairs each object with the place it comes from, scenes first and then templates, so that a
    /// fault can be traced to its source.
    /// </summary>
    private static IEnumerable<(string Source, SceneObject Object)> AllShippedObjects()
    {
        var content = TestGame.Content;
        foreach (var scene in content.Scenes.Values)
        {
            foreach (var root in scene.Roots)
            {
                foreach (var obj in Descendants(root))
                {
                    yield return (scene.File, obj);
                }
            }
        }
        foreach (var (name, template) in content.Templates)
        {
            foreach (var obj in Descendants(template))
            {
                // The prefix is more than a label: the bounds test uses it to tell templates from
                // placed objects, so both must change together.
                yield return ("template " + name, obj);
            }
        }
    }

    /// <summary>
    /// Yields the root itself before its children, depth first, so a script on a root object is
    /// found too.
    /// </summary>
    private static IEnumerable<SceneObject> Descendants(SceneObject root)
    {
        yield return root;
        foreach (var child in root.Transform.Children)
        {
            foreach (var obj in Descendants(child.Object))
            {
                yield return obj;
            }
        }
    }

    [Fact]
    public void The_showcase_is_built_and_holds_every_level_mechanism()
    {
        var scene = TestGame.Content.GetScene(Showcase);
        // Collects exact runtime types, so a script derived from a mechanism would not count as
        // that mechanism.
        var scripts = scene.Roots.SelectMany(Descendants).SelectMany(obj => obj.Components).Select(component => component.GetType()).ToHashSet();

        Type[] mechanisms =
        [
            typeof(MovementAB), typeof(Rotate), typeof(RotateZ_pingpong), typeof(Axe), typeof(SawFly), typeof(SpikeMover),
            typeof(Sliv_out), typeof(PushOnBullet), typeof(OnTrig), typeof(BallLauncher), typeof(door), typeof(button),
            typeof(button_press), typeof(generateDish), typeof(GroundCollide),
        ];
        var missing = mechanisms.Except(scripts).Select(type => type.Name);
        // Comparing joined names instead of a count makes a failure say which mechanisms are
        // missing.
        Assert.Equal(string.Empty, string.Join(", ", missing));
        Assert.Contains(Showcase, TestGame.Content.BuildOrder);
    }

    [Fact]
    public void Playing_the_showcase_builds_the_chain_prunes_the_ground_and_lands_the_ball_on_its_launcher()
    {
        var game = TestGame.Launch(Showcase);

        // Long enough for the one-frame chain, the ground check at 0.3 s and the launch after 1 s,
        // with time left for the ball to come down and rest.
        game.RunSeconds(4);

        Assert.Equal(Showcase, game.World.ActiveScene!.Name);
        Assert.Empty(game.World.Log.Errors);
        var face = game.Find(ObjectNames.Face);
        // Only children with a distance joint are counted, so anything else hanging on the face
        // does not disturb the number of links.
        Assert.Equal(6, face.Transform.Children.Count(child => child.Object.GetComponent<DistanceJoint2D>() is not null));
        var stone = game.Find("stone_block").Transform.Children.Select(child => child.Object).ToList();
        // The flags follow the order of the block's children: the fifth and eighth tile have
        // ground on all four sides and have lost their collider. Reordering the tiles in the scene
        // breaks this line.
        Assert.Equal([true, true, true, true, false, true, true, false, true], stone.Select(tile => tile.GetComponent<BoxCollider2D>() is not null));
        // The barrel turned solid a second after the throw: the ball comes down onto its top, 2 above the ground.
        var launcher = game.Find("ball_launcher").Transform;
        Assert.Equal(BallLauncher.LaunchedLayer, launcher.FindChild("trigger")!.Object.Layer);
        Assert.Equal(2f, launcher.FindChild("ball")!.Position.Y, 0.05f);
    }

    [Fact]
    public void In_the_showcase_the_rolling_hero_presses_the_button_and_enters_the_pop_up_zone()
    {
        var game = TestGame.Launch(Showcase);
        game.RunFrames(1);
        // The wall is fetched before the button is pressed, because it is removed from the game
        // later and could not be found by path then.
        var wall = game.Find("door_button").Transform.FindPath("door/wall")!.Object;
        // The hero is set down just before the button rather than rolled through the level, so
        // this test does not depend on what lies in between.
        game.Find(ObjectNames.Face).Transform.Position = new Vector3(80.5f, 0.7f, 0);

        game.World.Input.Horizontal = 1f;
        game.RunSeconds(0.5);
        game.World.Input.Horizontal = 0f;
        game.RunSeconds(0.3);
        // The door is checked twice: after 0.8 s the wall is on its way down but still there, and
        // 2.5 s later it is gone.
        Assert.True(wall.Transform.LocalPosition.Y < 1.5f);
        // The press takes the button script off its object, so it cannot be pressed a second time.
        Assert.Null(game.Find("door_button").Transform.FindChild("button")!.Object.GetComponent<button>());
        game.RunSeconds(2.5);
        Assert.True(wall.IsRemoved);

        game.Find(ObjectNames.Face).Transform.Position = new Vector3(88.5f, 0.7f, 0);
        game.World.Input.Horizontal = 1f;
        game.RunSeconds(1);

        Assert.Null(game.World.Objects.Find("popup_zone"));
        Assert.Contains(game.World.MainCamera!.Transform.Children, child => child.Object.Name == "camera_popup");
    }

    [Fact]
    public void Shipped_mechanisms_keep_to_the_bounds_their_motion_needs()
    {
        var sprites = TestGame.Content.Sprites;
        // Faults are collected instead of asserted one by one, so a single run lists every object
        // that needs attention.
        var faults = new List<string>();
        foreach (var (source, obj) in AllShippedObjects())
        {
            var where = $"{source}: {obj.Path}";
            // The pattern fails on null as well, so objects without the component pass without a
            // separate check.
            if (obj.GetComponent<RotateZ_pingpong>() is { angle: >= 80f })
            {
                faults.Add($"{where}: a swing of 80° or more never turns back");
            }
            if (obj.GetComponent<Axe>() is { maxRot: >= 180f })
            {
                faults.Add($"{where}: an axe's maxRot must stay below 180°");
            }
            // The wall has to travel down to minY, so a minY equal to its present height is
            // already a fault.
            if (obj.GetComponent<door>() is { } door && (door.wall is null || door.minY >= door.wall.Transform.LocalPosition.Y))
            {
                faults.Add($"{where}: a door needs a wall whose open height lies below where it stands");
            }
            // The empty list is tested on its own because Any returns false for it and would let
            // it pass.
            if (obj.GetComponent<Sliv_out>() is { } animation && (animation.spr.Length == 0 || animation.spr.Any(sprite => !sprites.Contains(sprite))))
            {
                faults.Add($"{where}: an animation needs at least one sprite, each in content/sprites");
            }
            // A template's switch may leave its door to the scene that places it; every placed one needs it.
            if (!source.StartsWith("template ", StringComparison.Ordinal) && (obj.GetComponent<button>() is { Door: null } || obj.GetComponent<button_press>() is { Door: null }))
            {
                faults.Add($"{where}: a switch without a door only changes its look");
            }
        }

        Assert.Empty(faults);
    }
}
