/*
 * Builds a minimal level around a real MainFunct controller and gives the tests short ways to
 * drive it. Start wraps LevelScene and a few near-empty scenes into a TestGame. Tests then advance
 * play with RunClock, end the attempt through SendToCamera or FinishAfter, and read the outcome
 * with TextOf, Exists and Controller. The helpers find objects by name in the active world, so
 * their results follow the game across scene loads.
 */
using System.Numerics;
using Splotch.Engine.Audio;
using Splotch.Engine.Content;
using Splotch.Engine.Objects;
using Splotch.Engine.Physics;
using Splotch.Engine.Rendering;
using Splotch.Engine.Storage;
using Splotch.Game.Foundation;
using Splotch.Game.Level;
using Splotch.Game.Tests.Support;

namespace Splotch.Game.Tests.Level;

/// <summary>Level scenes built in code: the controller's camera, the vocabulary objects and a level-complete panel.</summary>
internal static class LevelFixture
{
    /// <summary>
    /// Time limits in seconds, inclusive and rising: 20.00 s still earns three stars, 20.01 s two,
    /// 30.01 s one and 40.01 s none. Tests with fixed times depend on these values.
    /// </summary>
    public const float Star1 = 20f;
    public const float Star2 = 30f;
    public const float Star3 = 40f;

    /// <summary>The level scene first, then plain scenes the controller may load.</summary>
    public static TestGame Start(string level, Action<MemoryProgressStore>? prepareStore = null, params string[] otherScenes)
    {
        var scenes = new List<SceneDefinition> { LevelScene(level) };
        foreach (var name in otherScenes)
        {
            // One named object is enough, as the tests only check which scene became active.
            scenes.Add(TestGame.Scene(name, new SceneObject("in " + name)));
        }
        return TestGame.FromScenes(prepareStore, [.. scenes]);
    }

    public static SceneDefinition LevelScene(string name)
    {
        var camera = TestGame.CameraObject();
        var controller = camera.AddComponent<MainFunct>();
        controller.Star1 = Star1;
        controller.Star2 = Star2;
        controller.Star3 = Star3;
        // The panel hangs only on the controller and is not in the scene's object list below, so
        // lookups such as Exists for the timer stay false until the controller brings it in after
        // a finish.
        controller.LevelCompleted = Panel();
        var shadow = new SceneObject(ObjectNames.ShadowBackground);
        shadow.AddComponent(new SpriteRenderer { Sprite = "shadow", Color = new Color(0.1f, 0.1f, 0.2f, 0f) });
        var clock = new SceneObject(ObjectNames.CurrentTime);
        clock.Transform.LocalPosition = new Vector3(0, 6, 0);
        clock.AddComponent(new TextLabel { Text = "0" });
        var completed = new SceneObject(ObjectNames.CompletedSound);
        completed.AddComponent(new AudioSource { Clip = "level_complete" });
        return TestGame.Scene(name, camera, shadow, clock, completed, new SceneObject(ObjectNames.Ads),
            new SceneObject(ObjectNames.Canvas), new SceneObject(ObjectNames.Hero), new SceneObject(ObjectNames.OilMeter), new SceneObject(ObjectNames.Eye));
    }

    private static SceneObject Panel()
    {
        var panel = new SceneObject("LevelCompleted");
        foreach (var name in new[] { ObjectNames.OldScore, ObjectNames.LevelNumber, ObjectNames.Deaths, ObjectNames.Timer })
        {
            Child(panel, name).AddComponent(new TextLabel());
        }
        Child(panel, ObjectNames.NewRecord);
        foreach (var name in new[] { ObjectNames.Star1, ObjectNames.Star2, ObjectNames.Star3 })
        {
            var star = Child(panel, name);
            star.AddComponent(new star_complete { timer = 0.3f });
            star.AddComponent(new AudioSource { Clip = "star_pop" });
        }
        // Places the three buttons at x -3, 0 and 3. With a radius of 0.8 their colliders do not
        // overlap, so a tap on one centre hits one button.
        var x = -3f;
        foreach (var name in new[] { ObjectNames.Repeat, ObjectNames.Next, ObjectNames.BackToMenu })
        {
            var button = Child(panel, name);
            button.Tag = Tags.Button;
            button.Transform.LocalPosition = new Vector3(x, -3, 0);
            button.AddComponent(new CircleCollider2D { Radius = 0.8f });
            x += 3f;
        }
        return panel;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        // The child is attached in the parent's space, so positions set afterwards are offsets
        // from the panel.
        child.Transform.SetParent(parent.Transform, keepWorldPose: false);
        return child;
    }

    /// <summary>
    /// Looks the controller up anew on each call. After a reload it returns the new scene's
    /// instance, which is how tests tell a restart from a continued attempt.
    /// </summary>
    public static MainFunct Controller(this TestGame game) => game.Find("Main Camera").GetComponent<MainFunct>()!;

    /// <summary>Runs the clock forward by whole hundredths: big frames, then hundredth frames.</summary>
    public static void RunClock(this TestGame game, int hundredths)
    {
        // For 2001 this runs 200 frames of 0.1 s and one of 0.01 s, reaching 20.01 s in few frames
        // while still hitting a star limit to the hundredth.
        game.RunFrames(hundredths / 10, 0.1f);
        game.RunFrames(hundredths % 10, 0.01f);
    }

    public static void SendToCamera(this TestGame game, string message, int value) =>
        game.Find("Main Camera").SendMessage(message, value);

    /// <summary>Finishes after <paramref name="hundredths"/> of play and runs until the panel stands.</summary>
    public static void FinishAfter(this TestGame game, int hundredths)
    {
        game.RunClock(hundredths);
        game.SendToCamera(Messages.SetFinish, 1);
        // Long enough for the shadow to fade and the panel to be built; asserting on panel objects
        // right after the message would be too early.
        game.RunSeconds(2.5);
    }

    /// <summary>
    /// Needs an object that exists and carries a TextLabel; check with Exists first when the panel
    /// may have dropped it.
    /// </summary>
    public static string TextOf(this TestGame game, string name) => game.Find(name).GetComponent<TextLabel>()!.Text;

    public static bool Exists(this TestGame game, string name) => game.World.Objects.Find(name) is not null;
}
