using System.Numerics;
using System.Reflection;
using Splotch.Engine.Objects;
using Splotch.Engine.Physics;
using Splotch.Engine.Runtime;
using Splotch.Game.Foundation;
using Splotch.Game.Hero;
using Splotch.Game.Mechanisms;

namespace Splotch.SurvivalBench;

/// <summary>
/// Plays the survival run as a careful player would: rolls right, and before every frame decides
/// whether to hold jump and whether to let go of the stick for a moment. It predicts the hero's
/// path for the next 1.7 seconds for every jump moment it could choose (and for no jump, a second
/// jump after landing, a short coast), against what it sees: static ground and walls, killers where
/// they are, flying things carried on at their speed, axes and timed spikes by their own rules, and
/// other moving things over the whole space they have been seen to sweep. It keeps a chosen plan
/// while it stays clear, otherwise takes the one that stays clear by the widest margin, picks up
/// weight and jumps least. Not a perfect player: the replay recorder corrects it where it dies.
/// </summary>
public sealed class SurvivalPilot
{
    private const float Step = GameTime.PhysicsStep;
    private const float FrameTime = 1f / 60f;
    private const float JumpSpeed = 9.5f;
    private const int HorizonSteps = 85;
    private const int HorizonFrames = (int)(HorizonSteps * Step / FrameTime) + 2;
    private const int LatestJumpStep = 50;
    private const int SecondJumpChoices = 4;
    private const int SecondJumpStride = 8;
    private const float SafeClearance = 0.2f;
    private const float ComfortClearance = 0.45f;
    private const float SeenAhead = 40f;
    private const float SeenBehind = 30f;
    private const int PiecesLayer = 9;
    private const float LandingMargin = 0.35f;
    private const float SpikeTravel = 25f;
    private const float SpikeRetracted = -2.7f;

    /// <summary>The hero's upward speed grows by this much in a frame only when it jumps.</summary>
    private const float JumpedSpeedChange = 5f;

    /// <summary>Steps of letting go of the stick a plan may start with.</summary>
    private static readonly int[] BrakeChoices = [0, 6, 14, 26];

    private readonly List<Box> _ground = [];
    private readonly List<Mover> _hazards = [];
    private readonly List<Mover> _solids = [];
    private readonly List<Vector2> _pickUps = [];
    private readonly Dictionary<SceneObject, Track> _tracks = new(ReferenceEqualityComparer.Instance);
    private readonly List<SceneObject> _gone = [];
    private Plan? _committed;
    private float _lastVelocityY;
    private bool _brakeNow;

    /// <summary>Presses of jump so far.</summary>
    public int Jumps { get; private set; }

    /// <summary>Sets this frame's input on the world: call it before every <see cref="World.RunFrame"/>.</summary>
    public void Steer(World world)
    {
        var input = world.Input;
        var face = world.Objects.Find(ObjectNames.Face);
        _brakeNow = false;
        // The press follows the plan: held while the best plan jumps now (or at the first step the hero stands).
        var press = face is not null && ShouldJumpNow(world, face);
        input.Horizontal = _brakeNow ? 0f : 1f;
        if (press && !input.JumpHeld)
        {
            Jumps++;
        }
        input.JumpHeld = press;
    }

    private bool ShouldJumpNow(World world, SceneObject face)
    {
        var controller = face.GetComponent<Control_face>();
        var body = face.GetComponent<Rigidbody2D>();
        var collider = face.GetComponent<CircleCollider2D>();
        if (controller is null || body is null || collider is null)
        {
            return false;
        }
        var hero = new HeroState(
            new Vector2(face.Transform.Position.X, face.Transform.Position.Y),
            body.Velocity.Y,
            collider.Radius * face.Transform.LossyScale.X,
            controller.Speed,
            world.Physics.Settings.Gravity.Y * body.GravityScale);
        Observe(world, face, hero.Position);
        var now = world.Time.GameSeconds;
        if (hero.VelocityY - _lastVelocityY > JumpedSpeedChange)
        {
            // The planned jump has happened; what comes after it is planned afresh.
            _committed = null;
        }
        _lastVelocityY = hero.VelocityY;
        var canJump = controller.weght > 0f;
        var best = Simulate(hero, -1, -1, canJump);
        if (!canJump || best.Clearance >= ComfortClearance && best.Survived)
        {
            _committed = null;
            return false;
        }
        // A plan once chosen is kept while it stays clear: choosing afresh every frame flips between near-equal plans.
        if (_committed is { } plan)
        {
            var first = plan.JumpAt is double.MaxValue ? -1 : Math.Max(0, (int)Math.Round((plan.JumpAt - now) / Step));
            var brake = Math.Max(0, (int)Math.Round((plan.BrakeUntil - now) / Step));
            var kept = Simulate(hero, first, plan.SecondAfterLanding, canJump, brake);
            if (kept.Survived && kept.Clearance >= SafeClearance)
            {
                _brakeNow = brake > 0;
                return first == 0 || first == 1 && Simulate(hero, 0, plan.SecondAfterLanding, canJump, brake).Survived;
            }
            _committed = null;
        }
        var bestJump = -1;
        var bestBrake = 0;
        var bestSecond = -1;
        // Plans with a second jump after landing are only weighed when no single jump gets through,
        // and plans that first let go of the stick only when nothing at full roll does.
        foreach (var brake in BrakeChoices)
        {
            for (var second = -1; second < SecondJumpChoices && (second == -1 || !best.Survived); second++)
            {
                for (var first = brake; first <= LatestJumpStep + brake; first++)
                {
                    var outcome = Simulate(hero, first, second < 0 ? -1 : second * SecondJumpStride, canJump, brake);
                    if (outcome.IsBetterThan(best))
                    {
                        best = outcome;
                        bestJump = first;
                        bestBrake = brake;
                        bestSecond = second < 0 ? -1 : second * SecondJumpStride;
                    }
                }
            }
            if (best.Survived)
            {
                break;
            }
            var coast = Simulate(hero, -1, -1, canJump, brake);
            if (coast.IsBetterThan(best))
            {
                best = coast;
                bestJump = -1;
                bestBrake = brake;
            }
        }
        _brakeNow = bestBrake > 0;
        if (bestJump >= 0 || bestBrake > 0)
        {
            _committed = new Plan(bestJump >= 0 ? now + bestJump * Step : double.MaxValue, bestSecond, now + bestBrake * Step);
        }
        // Frames and physics steps do not line up, so a jump planned for the step after next is pressed now when that is safe too.
        return bestJump == 0 || bestJump == 1 && Simulate(hero, 0, -1, canJump).Survived;
    }

    /// <summary>A jump moment and a brake end in game seconds, and the second jump's steps after landing (−1: none).</summary>
    private readonly record struct Plan(double JumpAt, int SecondAfterLanding, double BrakeUntil);

    /// <summary>Rolls the hero forward: a jump at step <paramref name="firstJump"/> (−1: none) and another <paramref name="secondJumpAfterLanding"/> steps after landing.</summary>
    private Outcome Simulate(HeroState hero, int firstJump, int secondJumpAfterLanding, bool canJump, int brakeSteps = 0)
    {
        var drive = 1f;
        var position = hero.Position;
        var velocityY = hero.VelocityY;
        var grounded = SupportUnder(position, hero.Radius, out _) && MathF.Abs(velocityY) < 0.5f;
        var jumps = 0;
        var landedAt = -1;
        var clearance = float.MaxValue;
        var collected = 0f;
        var collectedMask = 0UL;
        var blocked = 0;
        for (var i = 0; i < HorizonSteps; i++)
        {
            // A held press jumps at the first step the hero stands.
            var jumpNow = canJump && grounded && (jumps == 0 && firstJump >= 0 && i >= firstJump || jumps == 1 && secondJumpAfterLanding >= 0 && landedAt >= 0 && i >= landedAt + secondJumpAfterLanding);
            if (jumpNow)
            {
                velocityY = JumpSpeed;
                grounded = false;
                jumps++;
            }
            if (!grounded)
            {
                velocityY += hero.Gravity * Step;
            }
            var previousBottom = position.Y - hero.Radius;
            // Letting go of the stick: the roll dies away by a tenth every step; holding it again is full speed at once.
            drive = i < brakeSteps ? drive * 0.9f : 1f;
            position.X += hero.Speed * drive * Step;
            position.Y += grounded ? 0f : velocityY * Step;
            if (grounded && !SupportUnder(position, hero.Radius, out _))
            {
                grounded = false;
                velocityY = 0f;
            }
            foreach (var box in _ground)
            {
                if (!box.Overlaps(position, hero.Radius))
                {
                    continue;
                }
                if (previousBottom >= box.Max.Y - 0.08f && velocityY <= 0f)
                {
                    if (!grounded && (position.X < box.Min.X + LandingMargin || position.X > box.Max.X - LandingMargin) && !SupportUnder(position with { Y = box.Max.Y + hero.Radius }, hero.Radius, out _, LandingMargin))
                    {
                        // Landing on an edge is a coin toss: the real hero may catch it or slip past.
                        return new Outcome(false, i, -1f, collected, jumps, firstJump);
                    }
                    position.Y = box.Max.Y + hero.Radius;
                    velocityY = 0f;
                    if (!grounded && jumps > 0 && landedAt < 0)
                    {
                        landedAt = i;
                    }
                    grounded = true;
                }
                else
                {
                    Block(ref position, ref velocityY, box, hero.Radius, previousBottom);
                    blocked++;
                }
            }
            var time = (i + 1) * Step;
            foreach (var solid in _solids)
            {
                var box = solid.At(time);
                if (!box.Overlaps(position, hero.Radius))
                {
                    continue;
                }
                if (previousBottom >= box.Max.Y - 0.08f)
                {
                    // Riding a moving thing is left to players with better eyes.
                    return new Outcome(false, i, -1f, collected, jumps, firstJump);
                }
                Block(ref position, ref velocityY, box, hero.Radius, previousBottom);
                blocked++;
            }
            if (position.Y < -6f)
            {
                return new Outcome(false, i, -1f, collected, jumps, firstJump);
            }
            foreach (var hazard in _hazards)
            {
                var gap = hazard.At(time).Distance(position, hero.Radius);
                if (gap < clearance)
                {
                    clearance = gap;
                }
                if (gap < 0f)
                {
                    return new Outcome(false, i, gap, collected, jumps, firstJump);
                }
            }
            for (var p = 0; p < _pickUps.Count && p < 64; p++)
            {
                if ((collectedMask & (1UL << p)) == 0 && Vector2.Distance(_pickUps[p], position) < hero.Radius + 0.4f)
                {
                    collectedMask |= 1UL << p;
                    collected++;
                }
            }
        }
        return new Outcome(true, HorizonSteps, clearance, collected - blocked * 0.3f, jumps, firstJump);
    }

    /// <summary>A wall stops the roll at its face; a ceiling stops the rise.</summary>
    private static void Block(ref Vector2 position, ref float velocityY, Box box, float radius, float previousBottom)
    {
        var previousTop = previousBottom + 2f * radius;
        if (previousTop <= box.Min.Y + 0.1f && velocityY > 0f)
        {
            velocityY = 0f;
            position.Y = box.Min.Y - radius;
            return;
        }
        position.X = MathF.Min(position.X, box.Min.X - radius - 0.01f);
    }

    private bool SupportUnder(Vector2 position, float radius, out float top, float inset = -0.05f)
    {
        top = float.MinValue;
        var bottom = position.Y - radius;
        foreach (var box in _ground)
        {
            if (position.X >= box.Min.X + inset && position.X <= box.Max.X - inset && MathF.Abs(box.Max.Y - bottom) < 0.08f)
            {
                top = box.Max.Y;
                return true;
            }
        }
        return false;
    }

    /// <summary>Sorts what the hero could meet into ground, hazards (with their predicted motion) and weight drops.</summary>
    private void Observe(World world, SceneObject face, Vector2 hero)
    {
        _ground.Clear();
        _hazards.Clear();
        _solids.Clear();
        _pickUps.Clear();
        foreach (var track in _tracks.Values)
        {
            track.SeenThisFrame = false;
        }
        var now = (float)world.Time.GameSeconds;
        var objects = world.Objects.All;
        for (var i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            if (!obj.ActiveInHierarchy || obj.IsRemoved || obj == face || obj.Layer == PiecesLayer)
            {
                continue;
            }
            if (obj.Name == ObjectNames.HealthTrigger)
            {
                var at = obj.Transform.Position;
                if (at.X > hero.X - 1f && at.X < hero.X + SeenAhead)
                {
                    _pickUps.Add(new Vector2(at.X, at.Y));
                }
                continue;
            }
            var collider = obj.GetComponent<Collider2D>();
            if (collider is null || collider.IsTrigger || collider.IsRemoved)
            {
                continue;
            }
            var box = Box.Of(collider);
            if (box.Max.X < hero.X - SeenBehind || box.Min.X > hero.X + SeenAhead)
            {
                continue;
            }
            var moves = collider.AttachedBody is { } attached && attached.BodyType != BodyType.Static;
            if (!moves && obj.Tag != Tags.Killer)
            {
                _ground.Add(box);
                continue;
            }
            if (!_tracks.TryGetValue(obj, out var track))
            {
                track = new Track(box, now);
                _tracks[obj] = track;
            }
            track.SeenThisFrame = true;
            track.Update(box, now);
            (obj.Tag == Tags.Killer ? _hazards : _solids).Add(ScriptedMotion(obj, box) ?? track.Prediction());
        }
        foreach (var (obj, track) in _tracks)
        {
            if (!track.SeenThisFrame)
            {
                _gone.Add(obj);
            }
        }
        foreach (var obj in _gone)
        {
            _tracks.Remove(obj);
        }
        _gone.Clear();
    }

    private static readonly FieldInfo AxeDrive = typeof(Axe).GetField("imp", BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static readonly FieldInfo SpikeTop = typeof(SpikeMover).GetField("maxY", BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static readonly FieldInfo SpikeSide = typeof(SpikeMover).GetField("side", BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static readonly FieldInfo SpikeTimer = typeof(SpikeMover).GetField("timer", BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>
    /// Where a blade under an axe or a timed spike row will be, frame by frame, worked out with the
    /// same rules their scripts follow; null for anything else.
    /// </summary>
    private static Mover? ScriptedMotion(SceneObject obj, Box box)
    {
        if (obj.GetComponent<SpikeMover>() is { } spikes)
        {
            var path = new Box[HorizonFrames];
            var y = obj.Transform.LocalPosition.Y;
            var top = (float)SpikeTop.GetValue(spikes)!;
            var side = (int)SpikeSide.GetValue(spikes)!;
            var timer = (float)SpikeTimer.GetValue(spikes)!;
            for (var f = 0; f < path.Length; f++)
            {
                timer += FrameTime;
                if (side != 0)
                {
                    y = MathF.Min(y + SpikeTravel * FrameTime, top);
                    if (timer > spikes.timeActive)
                    {
                        side = 0;
                        timer = 0f;
                    }
                }
                else
                {
                    y = MathF.Max(y - SpikeTravel * FrameTime, SpikeRetracted);
                    if (timer > spikes.timeSleep)
                    {
                        side = 1;
                        timer = 0f;
                    }
                }
                path[f] = box.Moved(new Vector2(0f, y - obj.Transform.LocalPosition.Y));
            }
            // Frames and physics steps drift against each other: a row counts as up a few frames either side of its rise.
            var widened = new Box[path.Length];
            for (var f = 0; f < path.Length; f++)
            {
                widened[f] = path[f];
                for (var near = Math.Max(0, f - 4); near <= Math.Min(path.Length - 1, f + 4); near++)
                {
                    widened[f] = widened[f].Union(path[near]);
                }
            }
            return new Mover(box, Vector2.Zero, widened);
        }
        for (var t = obj.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.Object.GetComponent<Axe>() is not { } axe)
            {
                continue;
            }
            var path = new Box[HorizonFrames];
            var pivot = new Vector2(t.Position.X, t.Position.Y);
            var imp = (float)AxeDrive.GetValue(axe)!;
            var side = axe.side;
            var angle = t.EulerZ;
            var start = angle;
            for (var f = 0; f < path.Length; f++)
            {
                imp += axe.speedImp * FrameTime * side;
                var z = Transform.NormalizeDegrees(angle);
                if (side == 1)
                {
                    imp = MathF.Min(imp, 1f);
                    if (z > axe.maxRot && z < 180f)
                    {
                        side = -1;
                    }
                }
                else
                {
                    imp = MathF.Max(imp, -1f);
                    if (z < 360f - axe.maxRot && z > 180f)
                    {
                        side = 1;
                    }
                }
                angle = z + imp * axe.speed * FrameTime;
                path[f] = box.RotatedAbout(pivot, angle - start);
            }
            return new Mover(box, Vector2.Zero, path);
        }
        return null;
    }

    private readonly record struct HeroState(Vector2 Position, float VelocityY, float Radius, float Speed, float Gravity);

    private readonly record struct Outcome(bool Survived, int Steps, float Clearance, float Collected, int Jumps, int FirstJump)
    {
        /// <summary>Alive beats dead, a margin under <see cref="SafeClearance"/> costs dearly, then wider margins, weight picked up, fewer jumps.</summary>
        private float Score => (Survived ? 1000f - (Clearance < SafeClearance ? 3f : 0f) + MathF.Min(Clearance, 1.5f) : Steps)
            + Collected * 0.6f - Jumps * 0.35f - (FirstJump < 0 ? 0f : FirstJump * 0.002f);

        public bool IsBetterThan(Outcome other) => Score > other.Score;
    }

    /// <summary>A world-space box; circles are kept as their bounding box.</summary>
    private readonly record struct Box(Vector2 Min, Vector2 Max)
    {
        public static Box Of(Collider2D collider)
        {
            var transform = collider.Transform;
            var scale = transform.LossyScale;
            var position = new Vector2(transform.Position.X, transform.Position.Y);
            switch (collider)
            {
                case CircleCollider2D circle:
                    var radius = circle.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
                    var centre = position + Transform.Rotate(circle.Offset * new Vector2(scale.X, scale.Y), transform.Rotation);
                    return new Box(centre - new Vector2(radius), centre + new Vector2(radius));
                case BoxCollider2D rectangle:
                    var half = rectangle.Size * 0.5f;
                    var min = new Vector2(float.MaxValue);
                    var max = new Vector2(float.MinValue);
                    for (var corner = 0; corner < 4; corner++)
                    {
                        var local = rectangle.Offset + new Vector2(corner % 2 == 0 ? -half.X : half.X, corner < 2 ? -half.Y : half.Y);
                        var world = position + Transform.Rotate(local * new Vector2(scale.X, scale.Y), transform.Rotation);
                        min = Vector2.Min(min, world);
                        max = Vector2.Max(max, world);
                    }
                    return new Box(min, max);
                default:
                    return new Box(position - Vector2.One, position + Vector2.One);
            }
        }

        public Box Union(Box other) => new(Vector2.Min(Min, other.Min), Vector2.Max(Max, other.Max));

        public Box Moved(Vector2 by) => new(Min + by, Max + by);

        public Box RotatedAbout(Vector2 pivot, float degrees)
        {
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            for (var corner = 0; corner < 4; corner++)
            {
                var point = new Vector2(corner % 2 == 0 ? Min.X : Max.X, corner < 2 ? Min.Y : Max.Y);
                var turned = pivot + Transform.Rotate(point - pivot, degrees);
                min = Vector2.Min(min, turned);
                max = Vector2.Max(max, turned);
            }
            return new Box(min, max);
        }

        public bool Overlaps(Vector2 centre, float radius) => Distance(centre, radius) < 0f;

        /// <summary>The gap between a circle and this box; negative when they overlap.</summary>
        public float Distance(Vector2 centre, float radius)
        {
            var dx = MathF.Max(MathF.Max(Min.X - centre.X, 0f), centre.X - Max.X);
            var dy = MathF.Max(MathF.Max(Min.Y - centre.Y, 0f), centre.Y - Max.Y);
            if (dx <= 0f && dy <= 0f)
            {
                return -radius;
            }
            return MathF.Sqrt(dx * dx + dy * dy) - radius;
        }
    }

    /// <summary>A hazard's box now and its velocity, or its boxes frame by frame; a swept box has neither.</summary>
    private readonly record struct Mover(Box Box, Vector2 Velocity, Box[]? Path = null)
    {
        public Box At(float time)
        {
            if (Path is not null)
            {
                return Path[Math.Clamp((int)(time / FrameTime), 0, Path.Length - 1)];
            }
            return Velocity == Vector2.Zero ? Box : Box.Moved(Velocity * time);
        }
    }

    /// <summary>What is known of one moving or killing object: its motion, and once it has turned back, the box it sweeps.</summary>
    private sealed class Track(Box first, float since)
    {
        private Box _last = first;
        private float _lastTime = since;
        private Vector2 _velocity;
        private Vector2 _lastMotion;
        private Box _swept = first;
        private bool _turned;

        public bool SeenThisFrame { get; set; }

        public void Update(Box box, float now)
        {
            var elapsed = now - _lastTime;
            if (elapsed > 0f)
            {
                var velocity = ((box.Min + box.Max) - (_last.Min + _last.Max)) * 0.5f / elapsed;
                if (velocity.X * _lastMotion.X < -1e-3f || velocity.Y * _lastMotion.Y < -1e-3f)
                {
                    _turned = true;
                }
                if (velocity.LengthSquared() > 1e-6f)
                {
                    _lastMotion = velocity;
                }
                _velocity = velocity;
            }
            _swept = _swept.Union(box);
            _last = box;
            _lastTime = now;
        }

        public Mover Prediction() => _turned ? new Mover(_swept, Vector2.Zero) : new Mover(_last, _velocity);
    }
}
