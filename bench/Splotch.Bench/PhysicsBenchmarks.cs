using System.Numerics;
using BenchmarkDotNet.Attributes;
using nkast.Aether.Physics2D.Dynamics;
using Splotch.Engine.Objects;
using Splotch.Engine.Physics;
using Splotch.Engine.Runtime;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AetherWorld = nkast.Aether.Physics2D.Dynamics.World;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using BodyType = Splotch.Engine.Physics.BodyType;
using World = Splotch.Engine.Runtime.World;

namespace Splotch.Bench;

/// <summary>Slides its kinematic object back and forth along x in every physics step, as level movers do.</summary>
public sealed class BenchMover : Script
{
    public int Index;

    private int _steps;

    /// <summary>Moves to the next step's place: the script's physics step, also called by a benchmark that steps the physics alone.</summary>
    public void Advance() => Transform.LocalPosition = new Vector3(PhysicsLevel.MoverPosition(Index, ++_steps), 0f);

    protected internal override void OnPhysicsStep() => Advance();
}

/// <summary>The level-sized world both sides of the comparison build: a block of ground tiles, balls on it, movers through them.</summary>
internal static class PhysicsLevel
{
    public const int Columns = 50;
    public const int Rows = 8;
    public const float Cell = 2.5f;
    public const int Balls = 40;
    public const int Movers = 10;
    public const float BallRadius = 0.5f;

    public static Vector2 TilePosition(int index) => new((index % Columns) * Cell, -(index / Columns) * Cell);

    public static Vector2 BallPosition(int index) => new(2f + index * 3f, Cell * 0.5f + BallRadius + 0.5f * (index % 3));

    public static Vector2 MoverStart(int index) => new(6f + index * 12f, Cell * 0.5f + 0.75f);

    /// <summary>Mover <paramref name="index"/> after <paramref name="steps"/> steps: a swing of ±3 units around its start.</summary>
    public static Vector2 MoverPosition(int index, int steps)
    {
        var start = MoverStart(index);
        return new Vector2(start.X + 3f * MathF.Sin(index * 0.7f + steps * GameTime.PhysicsStep), start.Y);
    }
}

/// <summary>
/// One physics step of a level-sized world (400 static tiles, 40 dynamic balls, 10 kinematic
/// movers) through the engine, against the same bodies in a bare Aether world stepped directly.
/// The movers move in every step of every benchmark and keep the balls rolling, so both worlds
/// step the same awake bodies: a world that fell asleep would cost next to nothing. The awake
/// counts are printed after the warm-up and at the end of the run.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    /// <summary>Ten seconds of game time: the balls have landed and roll in front of the movers.</summary>
    private const int WarmUpSteps = 500;

    /// <summary>How many more of the 50 moving bodies one world may have awake than the other before the comparison is void.</summary>
    private const int AwakeTolerance = 5;

    private World _world = null!;
    private readonly List<BenchMover> _movers = [];
    private AetherWorld _raw = null!;
    private readonly List<Body> _rawMovers = [];
    private int _rawSteps;

    [GlobalSetup]
    public void Setup()
    {
        var roots = new List<SceneObject>();
        for (var i = 0; i < PhysicsLevel.Columns * PhysicsLevel.Rows; i++)
        {
            var tile = new SceneObject("tile " + i);
            tile.AddComponent(new BoxCollider2D { Size = new Vector2(PhysicsLevel.Cell, PhysicsLevel.Cell) });
            var position = PhysicsLevel.TilePosition(i);
            tile.Transform.LocalPosition = new Vector3(position, 0f);
            roots.Add(tile);
        }
        for (var i = 0; i < PhysicsLevel.Balls; i++)
        {
            var ball = new SceneObject("ball " + i);
            ball.AddComponent(new Rigidbody2D());
            ball.AddComponent(new CircleCollider2D { Radius = PhysicsLevel.BallRadius });
            ball.Transform.LocalPosition = new Vector3(PhysicsLevel.BallPosition(i), 0f);
            roots.Add(ball);
        }
        for (var i = 0; i < PhysicsLevel.Movers; i++)
        {
            var mover = new SceneObject("mover " + i);
            mover.AddComponent(new Rigidbody2D { BodyType = BodyType.Kinematic });
            mover.AddComponent(new BoxCollider2D { Size = new Vector2(1f, 0.5f) });
            mover.AddComponent(new BenchMover { Index = i });
            mover.Transform.LocalPosition = new Vector3(PhysicsLevel.MoverStart(i), 0f);
            roots.Add(mover);
        }
        _world = BenchScene.Start(roots.ToArray());
        for (var i = 0; i < PhysicsLevel.Movers; i++)
        {
            _movers.Add(_world.Objects.Find("mover " + i)!.GetComponent<BenchMover>()!);
        }

        _raw = new AetherWorld(new AVector2(0f, -9.81f));
        for (var i = 0; i < PhysicsLevel.Columns * PhysicsLevel.Rows; i++)
        {
            var position = PhysicsLevel.TilePosition(i);
            var tile = _raw.CreateBody(new AVector2(position.X, position.Y), 0f, AetherBodyType.Static);
            tile.IgnoreCCD = true;
            tile.CreateRectangle(PhysicsLevel.Cell, PhysicsLevel.Cell, 1f, AVector2.Zero).Friction = 0.4f;
        }
        for (var i = 0; i < PhysicsLevel.Balls; i++)
        {
            var position = PhysicsLevel.BallPosition(i);
            var ball = _raw.CreateBody(new AVector2(position.X, position.Y), 0f, AetherBodyType.Dynamic);
            ball.IgnoreCCD = true;
            // Density 1/area gives mass 1 with the matching inertia, as the engine sets it.
            ball.CreateCircle(PhysicsLevel.BallRadius, 1f / (MathF.PI * PhysicsLevel.BallRadius * PhysicsLevel.BallRadius)).Friction = 0.4f;
            ball.AngularDamping = 0.05f;
        }
        for (var i = 0; i < PhysicsLevel.Movers; i++)
        {
            var position = PhysicsLevel.MoverStart(i);
            var mover = _raw.CreateBody(new AVector2(position.X, position.Y), 0f, AetherBodyType.Kinematic);
            mover.IgnoreCCD = true;
            mover.CreateRectangle(1f, 0.5f, 1f, AVector2.Zero).Friction = 0.4f;
            _rawMovers.Add(mover);
        }
        for (var i = 0; i < WarmUpSteps; i++)
        {
            EngineFrame();
            RawAetherStep();
        }
        CheckAwake("after the warm-up");
    }

    [Benchmark(Baseline = true)]
    public void RawAetherStep()
    {
        _rawSteps++;
        for (var i = 0; i < _rawMovers.Count; i++)
        {
            var mover = _rawMovers[i];
            var target = PhysicsLevel.MoverPosition(i, _rawSteps);
            mover.LinearVelocity = new AVector2((target.X - mover.Position.X) / GameTime.PhysicsStep, 0f);
        }
        _raw.Step(GameTime.PhysicsStep);
    }

    /// <summary>A whole engine frame of one physics step: the movers' scripts, the step with sync, write-back and events.</summary>
    [Benchmark]
    public void EngineFrame() => _world.RunFrame(GameTime.PhysicsStep);

    /// <summary>
    /// The engine's physics step alone (sync, step, write-back, events), without the frame around it;
    /// the movers move as their scripts would, as the raw world's do.
    /// </summary>
    [Benchmark]
    public void EnginePhysicsStep()
    {
        for (var i = 0; i < _movers.Count; i++)
        {
            _movers[i].Advance();
        }
        _world.Physics.Step(GameTime.PhysicsStep);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_world.Physics.TouchingPairCount == 0 || _raw.ContactCount == 0)
        {
            throw new InvalidOperationException("Nothing touched: the benchmark measured an empty world.");
        }
        CheckAwake("at the end");
    }

    private void CheckAwake(string when)
    {
        var engine = _world.Physics.AwakeBodyCount;
        var raw = AwakeMovingBodies(_raw);
        const int moving = PhysicsLevel.Balls + PhysicsLevel.Movers;
        Console.WriteLine($"// Awake bodies {when}: engine {engine} of {moving}, raw Aether {raw} of {moving}");
        if (Math.Abs(engine - raw) > AwakeTolerance)
        {
            throw new InvalidOperationException($"The worlds drifted apart: {engine} bodies awake in the engine, {raw} in raw Aether; the comparison would be unfair.");
        }
    }

    private static int AwakeMovingBodies(AetherWorld world)
    {
        var awake = 0;
        foreach (var body in world.BodyList)
        {
            if (body is { Enabled: true, Awake: true } && body.BodyType != AetherBodyType.Static)
            {
                awake++;
            }
        }
        return awake;
    }
}
