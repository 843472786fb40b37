using System.Numerics;
using System.Reflection;
using Splotch.Engine.Audio;
using Splotch.Engine.Controls;
using Splotch.Engine.Objects;
using Splotch.Engine.Physics;
using Splotch.Engine.Rendering;
using Splotch.Game.Foundation;
using Splotch.Game.Hero;
using Splotch.Game.Tests.Support;

namespace Splotch.Game.Tests.Hero;

/// <summary>
/// A hero built in code with one physics step per frame, weightless so that only the controller moves
/// it, and contacts handed to the controller directly: exact contact points without a level around it.
/// </summary>
internal sealed class HeroRig
{
    public const float Step = 0.02f;
    public const string Jump1Clip = "jump1";
    public const string Jump2Clip = "jump2";

    private static readonly MethodInfo CollisionBegin = ControllerMethod("OnCollisionBegin");
    private static readonly MethodInfo CollisionContinue = ControllerMethod("OnCollisionContinue");
    private static readonly MethodInfo CollisionEnd = ControllerMethod("OnCollisionEnd");
    private static readonly MethodInfo TriggerEnter = ControllerMethod("OnTriggerEnter");

    private HeroRig(TestGame game)
    {
        Game = game;
        Face = game.Find(ObjectNames.Face);
        Controller = Face.GetComponent<Control_face>()!;
        Body = Face.GetComponent<Rigidbody2D>()!;
        Camera = game.Find("Main Camera").GetComponent<LevelMessages>()!;
    }

    public TestGame Game { get; }

    public SceneObject Face { get; }

    public Control_face Controller { get; }

    public Rigidbody2D Body { get; }

    public LevelMessages Camera { get; }

    public Vector3 Position => Face.Transform.Position;

    /// <summary>Jump sounds played so far, in order.</summary>
    public IReadOnlyList<string> JumpSounds => [.. Game.World.Audio.History.Where(static clip => clip is Jump1Clip or Jump2Clip)];

    public int Jumps => JumpSounds.Count;

    public static HeroRig Create(Action<Control_face>? configure = null)
    {
        var hero = new SceneObject(ObjectNames.Hero);
        var face = Child(hero, ObjectNames.Face);
        face.Tag = Tags.Hero;
        face.Transform.LocalScale = new Vector3(0.85f);
        face.AddComponent(new Rigidbody2D { GravityScale = 0f, FreezeRotation = true });
        face.AddComponent(new CircleCollider2D { Radius = 0.765f });
        Child(face, ObjectNames.HeroMover);
        var eye = Child(hero, ObjectNames.Eye);
        Child(eye, ObjectNames.Eye1).AddComponent(new SpriteRenderer());
        Child(eye, ObjectNames.Eye2).AddComponent(new SpriteRenderer());
        var canvas = Child(hero, ObjectNames.Canvas);
        var joyRight = Child(canvas, "joyRight");
        Child(canvas, "jump").AddComponent(new JumpControl { Target = joyRight });
        var controller = new Control_face
        {
            joyRight = joyRight,
            eye = eye,
            partSplash = new SceneObject("partSplash"),
            partSplashBig = new SceneObject("partSplashBig"),
            HeroPiece = new SceneObject("HeroPiece"),
        };
        configure?.Invoke(controller);
        face.AddComponent(controller);
        face.AddComponent(new EyeAnimate { spr = ["idle", "moving", "half", "closed"] });

        var meter = new SceneObject(ObjectNames.OilMeter);
        Child(meter, ObjectNames.OilDynamic);
        var sound1 = new SceneObject(ObjectNames.JumpSound1);
        sound1.AddComponent(new AudioSource { Clip = Jump1Clip });
        var sound2 = new SceneObject(ObjectNames.JumpSound2);
        sound2.AddComponent(new AudioSource { Clip = Jump2Clip });
        var camera = TestGame.CameraObject();
        camera.AddComponent(new LevelMessages());

        var pickUp = new SceneObject("health_pickup");
        Child(Child(pickUp, "health"), ObjectNames.HealthTrigger).AddComponent(new CircleCollider2D { IsTrigger = true });
        var ground = new SceneObject("ground");
        var wall = new SceneObject("wall");
        var killer = new SceneObject("spikes") { Tag = Tags.Killer };

        var game = TestGame.FromObjects("hero_rig", camera, hero, meter, sound1, sound2, pickUp, ground, wall, killer);
        var rig = new HeroRig(game);
        rig.Steps(1);
        return rig;
    }

    public SceneObject Find(string name) => Game.Find(name);

    public void Steps(int count) => Game.RunFrames(count, Step);

    public void Seconds(float seconds) => Steps((int)MathF.Round(seconds / Step));

    public void HoldJump(bool held) => Game.World.Input.JumpHeld = held;

    public void Joystick(float axis) => Game.World.Input.Horizontal = axis;

    /// <summary>A collision begins with <paramref name="other"/> at points given relative to the hero's centre.</summary>
    public void Begin(string other, params Vector2[] offsets) => Deliver(CollisionBegin, other, offsets);

    public void Continue(string other, params Vector2[] offsets) => Deliver(CollisionContinue, other, offsets);

    public void End(string other) => Deliver(CollisionEnd, other, []);

    /// <summary>Touches the ground right under the hero.</summary>
    public void Land() => Begin("ground", new Vector2(0f, -0.65f));

    public void EnterTrigger(string name) => Invoke(TriggerEnter, Find(name).GetComponent<Collider2D>()!);

    /// <summary>Lands and holds jump until the next jump sound: one jump from the ground.</summary>
    public void JumpFromGround()
    {
        var before = Jumps;
        HoldJump(true);
        for (var i = 0; i < 20 && Jumps == before; i++)
        {
            Land();
            Steps(1);
        }
        HoldJump(false);
        Assert.Equal(before + 1, Jumps);
    }

    private void Deliver(MethodInfo callback, string other, Vector2[] offsets)
    {
        var collision = new Collision();
        typeof(Collision).GetProperty(nameof(Collision.Other))!.SetValue(collision, Find(other));
        var contacts = (ContactPoint2D[])typeof(Collision).GetField("_contacts", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(collision)!;
        var centre = new Vector2(Position.X, Position.Y);
        for (var i = 0; i < offsets.Length; i++)
        {
            contacts[i] = new ContactPoint2D(centre + offsets[i], Vector2.Normalize(-offsets[i]));
        }
        typeof(Collision).GetProperty(nameof(Collision.ContactCount))!.SetValue(collision, offsets.Length);
        Invoke(callback, collision);
    }

    private void Invoke(MethodInfo callback, object argument)
    {
        try
        {
            callback.Invoke(Controller, [argument]);
        }
        catch (TargetInvocationException exception) when (exception.InnerException is not null)
        {
            throw exception.InnerException;
        }
    }

    private static MethodInfo ControllerMethod(string name) =>
        typeof(Control_face).GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic) ?? throw new MissingMethodException(nameof(Control_face), name);

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, keepWorldPose: false);
        return child;
    }
}

/// <summary>Stands in for the level controller on the camera: records the level messages it receives.</summary>
public sealed class LevelMessages : Script
{
    public List<(string Message, int Value)> Received { get; } = [];

    private void SetDead(int d) => Received.Add((Messages.SetDead, d));

    private void SetFinish(int d) => Received.Add((Messages.SetFinish, d));
}
