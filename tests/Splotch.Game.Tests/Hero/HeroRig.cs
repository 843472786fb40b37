using System.Numerics;
using Splotch.Engine.Objects;
using Splotch.Engine.Physics;
using Splotch.Game.Economy;
using Splotch.Game.Foundation;
using Splotch.Game.Hero;
using Splotch.Game.Tests.Support;

namespace Splotch.Game.Tests.Hero;

/// <summary>
/// The shipped hero and its meter on a small level under real physics, one physics step per
/// frame: flat ground with its top at y 0, a tall wall whose left face stands at <see cref="WallFace"/>,
/// a killer block on the ground to the left, and a weight pick-up, a finish and a gem parked out of
/// reach. Contacts come
/// from the simulation; a test stages an exact one by putting the hero somewhere, as a level's
/// teleport would.
/// </summary>
internal sealed class HeroRig
{
    public const float Step = 0.02f;
    public const float WallFace = 4f;
    public const string Jump1Clip = "jump1";
    public const string Jump2Clip = "jump2";

    private static readonly Vector3 KillerPosition = new(-10f, 0.5f, 0f);
    private static readonly Vector3 PickUpParking = new(0f, 40f, 0f);
    private static readonly Vector3 FinishParking = new(10f, 40f, 0f);
    private static readonly Vector3 GemParking = new(20f, 40f, 0f);

    public const string FinishName = "finish";
    public const string GemName = "gem";
    public const string GemId = "gem_rig";

    private HeroRig(TestGame game)
    {
        Game = game;
        Face = game.Find(ObjectNames.Face);
        Controller = Face.GetComponent<Control_face>()!;
        Body = Face.GetComponent<Rigidbody2D>()!;
        Camera = game.Find("Main Camera").GetComponent<LevelMessages>()!;
        RestHeight = Position.Y;
    }

    public TestGame Game { get; }

    public SceneObject Face { get; }

    public Control_face Controller { get; }

    public Rigidbody2D Body { get; }

    public LevelMessages Camera { get; }

    /// <summary>The hero's height when it rests on the ground at full weight.</summary>
    public float RestHeight { get; }

    public Vector3 Position => Face.Transform.Position;

    /// <summary>The radius of the hero's collider in the world, which shrinks with its weight.</summary>
    public float Radius => Face.GetComponent<CircleCollider2D>()!.Radius * Face.Transform.LossyScale.X;

    /// <summary>Jump sounds played so far, in order.</summary>
    public IReadOnlyList<string> JumpSounds => [.. Game.World.Audio.History.Where(static clip => clip is Jump1Clip or Jump2Clip)];

    public int Jumps => JumpSounds.Count;

    public int Pieces => Game.World.Objects.All.Count(static o => o.Name == "HeroPiece");

    /// <summary>The level with the hero settled on the ground at x 0.</summary>
    public static HeroRig Create(Action<Control_face>? configure = null)
    {
        var hero = ObjectCloner.Clone(TestGame.Content.GetTemplate("hero"));
        hero.Transform.LocalPosition = new Vector3(0f, 0.7f, 0f);
        configure?.Invoke(hero.Transform.FindPath(ObjectNames.Face)!.Object.GetComponent<Control_face>()!);
        var hud = ObjectCloner.Clone(TestGame.Content.GetTemplate("hero_hud"));
        var camera = TestGame.CameraObject();
        camera.AddComponent(new LevelMessages());

        var pickUp = new SceneObject("health_pickup");
        pickUp.Transform.LocalPosition = PickUpParking;
        Child(Child(pickUp, "health"), ObjectNames.HealthTrigger).AddComponent(new CircleCollider2D { Radius = 0.4f, IsTrigger = true });
        var ground = Block("ground", new Vector3(0f, -1f, 0f), new Vector2(60f, 2f));
        var wall = Block("wall", new Vector3(WallFace + 1f, 5f, 0f), new Vector2(2f, 10f));
        var killer = Block("spikes", KillerPosition, Vector2.One);
        killer.Tag = Tags.Killer;
        var finish = new SceneObject(FinishName) { Tag = Tags.Finish };
        finish.Transform.LocalPosition = FinishParking;
        finish.AddComponent(new BoxCollider2D { Size = new Vector2(3f, 3f), IsTrigger = true });
        var gem = new SceneObject(GemName) { Tag = Tags.Gem };
        gem.Transform.LocalPosition = GemParking;
        gem.AddComponent(new CircleCollider2D { Radius = 1.5f, IsTrigger = true });
        gem.AddComponent(new OnGem { ID = GemId });

        // The triggers enter the world before the killer, so in a step that meets both the killer's contact is
        // reported first and its removal request comes before the trigger's event.
        var game = TestGame.FromScenes(null, TestGame.Scene("hero_rig", camera, hero, hud, pickUp, finish, gem, ground, wall, killer));
        UseShippedPhysics(game.World.Physics.Settings);
        game.RunFrames(10, Step);
        return new HeroRig(game);
    }

    public SceneObject Find(string name) => Game.Find(name);

    public void Steps(int count) => Game.RunFrames(count, Step);

    public void Seconds(float seconds) => Steps((int)MathF.Round(seconds / Step));

    /// <summary>Runs physics steps until <paramref name="condition"/> holds; returns how many it took.</summary>
    public int StepUntil(Func<bool> condition, float maxSeconds = 3f)
    {
        for (var steps = 1; steps <= maxSeconds / Step; steps++)
        {
            Steps(1);
            if (condition())
            {
                return steps;
            }
        }
        throw new Xunit.Sdk.XunitException($"Still not so after {maxSeconds} s; the hero is at {Position}.");
    }

    public void HoldJump(bool held) => Game.World.Input.JumpHeld = held;

    public void Joystick(float axis) => Game.World.Input.Horizontal = axis;

    /// <summary>Holds jump until the next jump sound, waiting for a landing if need be: one jump.</summary>
    public void JumpFromGround()
    {
        var before = Jumps;
        HoldJump(true);
        StepUntil(() => Jumps > before);
        HoldJump(false);
    }

    /// <summary>Holds jump until the hero has jumped <paramref name="jumps"/> times in all, landing after each.</summary>
    public void JumpUntil(int jumps)
    {
        HoldJump(true);
        StepUntil(() => Jumps == jumps, maxSeconds: 2f * jumps);
        HoldJump(false);
    }

    /// <summary>Puts the hero at a point with a velocity; the physics takes the contacts from there.</summary>
    public void Teleport(Vector2 position, Vector2 velocity)
    {
        Face.Transform.Position = new Vector3(position, Position.Z);
        Body.Velocity = velocity;
    }

    /// <summary>Puts the hero just touching the wall's left face at <paramref name="height"/>, moving with <paramref name="velocity"/>.</summary>
    public void PutAgainstWall(float height, Vector2 velocity) =>
        Teleport(new Vector2(WallFace - Radius + 0.01f, height), velocity);

    /// <summary>Puts the hero back on the ground where it stands, at rest.</summary>
    public void PutOnGround() => Teleport(new Vector2(Position.X, Radius + 0.005f), Vector2.Zero);

    /// <summary>Moves the weight pick-up onto the hero; its trigger is entered in the next step.</summary>
    public void TouchPickUp() => Find("health_pickup").Transform.Position = Position;

    /// <summary>Drops the hero onto the killer block.</summary>
    public void DropOnKiller() => Teleport(new Vector2(KillerPosition.X, KillerPosition.Y + 1.5f), Vector2.Zero);

    /// <summary>
    /// Puts a parked trigger (<see cref="FinishName"/> or <see cref="GemName"/>) around the killer and the
    /// hero onto the killer's top, so the killer's collision and the trigger begin in the next step together.
    /// </summary>
    public void TouchKillerAndTrigger(string trigger)
    {
        Find(trigger).Transform.Position = KillerPosition;
        Teleport(new Vector2(KillerPosition.X, KillerPosition.Y + 0.5f + Radius - 0.01f), Vector2.Zero);
    }

    /// <summary>The hero's layers and the pieces' layers only keep apart with the matrix of the shipped settings.</summary>
    private static void UseShippedPhysics(PhysicsSettings live)
    {
        var shipped = TestGame.Content.PhysicsSettings;
        live.Gravity = shipped.Gravity;
        for (var a = 0; a < PhysicsSettings.LayerCount; a++)
        {
            for (var b = a; b < PhysicsSettings.LayerCount; b++)
            {
                live.SetCollides(a, b, shipped.Collides(a, b));
            }
        }
    }

    private static SceneObject Block(string name, Vector3 centre, Vector2 size)
    {
        var block = new SceneObject(name);
        block.Transform.LocalPosition = centre;
        block.AddComponent(new BoxCollider2D { Size = size });
        return block;
    }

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
