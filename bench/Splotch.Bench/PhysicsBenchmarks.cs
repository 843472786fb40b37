using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Validators;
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
/// The movers move in every step of every benchmark and push the balls about, so the bodies stay
/// awake: a world that fell asleep would cost next to nothing. Every iteration starts a fresh
/// world and warms it, so each one measures the same stretch of the same game time rather than a
/// world that drifts (balls roll out of the movers' reach and sleep) over a long run. Each
/// benchmark's process steps only the world it measures, so the JIT profiles the library's code
/// on that world alone; the host checks beforehand that both worlds keep the same bodies awake.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(SameAwakeBodiesConfig))]
[SimpleJob(warmupCount: 10, iterationCount: 30, invocationCount: MeasuredSteps)]
public class PhysicsBenchmarks
{
    /// <summary>Steps measured in one iteration: 48 s of game time, from 10 s in.</summary>
    public const int MeasuredSteps = 2400;

    /// <summary>Ten seconds of game time before an iteration: the balls have landed and roll in front of the movers.</summary>
    public const int WarmUpSteps = 500;

    private World _world = null!;
    private readonly List<BenchMover> _movers = [];
    private AetherWorld _raw = null!;
    private readonly List<Body> _rawMovers = [];
    private int _rawSteps;

    internal World EngineWorld => _world;

    internal AetherWorld RawWorld => _raw;

    [IterationSetup(Targets = [nameof(EngineFrame), nameof(EnginePhysicsStep)])]
    public void StartEngineWorld()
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
        _movers.Clear();
        for (var i = 0; i < PhysicsLevel.Movers; i++)
        {
            _movers.Add(_world.Objects.Find("mover " + i)!.GetComponent<BenchMover>()!);
        }
        for (var i = 0; i < WarmUpSteps; i++)
        {
            EngineFrame();
        }
    }

    [IterationSetup(Target = nameof(RawAetherStep))]
    public void StartRawWorld()
    {
        _raw = new AetherWorld(new AVector2(0f, -9.81f));
        _rawMovers.Clear();
        _rawSteps = 0;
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
            RawAetherStep();
        }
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

    internal static int AwakeMovingBodies(AetherWorld world)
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

/// <summary>Adds <see cref="SameAwakeBodiesValidator"/>, which runs in the host before any benchmark process starts.</summary>
public sealed class SameAwakeBodiesConfig : ManualConfig
{
    public SameAwakeBodiesConfig() => AddValidator(new SameAwakeBodiesValidator());
}

/// <summary>
/// Runs both worlds of <see cref="PhysicsBenchmarks"/> through the warm-up and one measured stretch,
/// prints how many of their moving bodies were awake in the measured steps, and stops the run when
/// the worlds disagree or nothing touched: the comparison would then be unfair or empty.
/// </summary>
internal sealed class SameAwakeBodiesValidator : IValidator
{
    /// <summary>How many more of the 50 moving bodies one world may keep awake on average than the other.</summary>
    private const float AwakeTolerance = 3f;

    private const int MovingBodies = PhysicsLevel.Balls + PhysicsLevel.Movers;

    public bool TreatsWarningsAsErrors => true;

    public IEnumerable<ValidationError> Validate(ValidationParameters validationParameters)
    {
        if (!validationParameters.Benchmarks.Any(b => b.Descriptor.Type == typeof(PhysicsBenchmarks)))
        {
            yield break;
        }
        var worlds = new PhysicsBenchmarks();
        worlds.StartEngineWorld();
        worlds.StartRawWorld();
        var engine = new AwakeCount();
        var raw = new AwakeCount();
        for (var i = 0; i < PhysicsBenchmarks.MeasuredSteps; i++)
        {
            worlds.EngineFrame();
            worlds.RawAetherStep();
            engine.Add(worlds.EngineWorld.Physics.AwakeBodyCount);
            raw.Add(PhysicsBenchmarks.AwakeMovingBodies(worlds.RawWorld));
        }
        Console.WriteLine($"// Awake bodies in the measured steps (of {MovingBodies}): engine {engine}; raw Aether {raw}");
        if (worlds.EngineWorld.Physics.TouchingPairCount == 0 || worlds.RawWorld.ContactCount == 0)
        {
            yield return new ValidationError(true, "Nothing touched: the physics benchmarks would measure an empty world.");
        }
        if (MathF.Abs(engine.Mean - raw.Mean) > AwakeTolerance)
        {
            yield return new ValidationError(true, $"The worlds drift apart: on average {engine.Mean:F1} bodies awake in the engine, {raw.Mean:F1} in raw Aether; the comparison would be unfair.");
        }
    }

    /// <summary>The awake bodies over a run of steps: fewest, most and mean.</summary>
    private sealed class AwakeCount
    {
        private int _fewest = int.MaxValue;
        private int _most;
        private long _sum;
        private int _steps;

        public float Mean => _steps == 0 ? 0f : (float)_sum / _steps;

        public void Add(int awake)
        {
            _fewest = Math.Min(_fewest, awake);
            _most = Math.Max(_most, awake);
            _sum += awake;
            _steps++;
        }

        public override string ToString() => $"{_fewest}–{_most}, mean {Mean:F1}";
    }
}
