using System.Numerics;
using Splotch.Engine.Rendering;

namespace Splotch.Host.Rendering;

/// <summary>One live particle of a burst.</summary>
public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public float Gravity;
    public Color Color;
    public int SortingOrder;
    public float Depth;

    /// <summary>The burst's sprite in the sprite library, or −1 to draw a plain disc.</summary>
    public int SpriteIndex;

    public bool Alive;

    /// <summary>0 at birth, 1 at the end of its life.</summary>
    public readonly float Progress => Lifetime <= 0f ? 1f : Math.Clamp(Age / Lifetime, 0f, 1f);
}

/// <summary>
/// The particles of every <see cref="ParticleBurst"/>: when a burst's count grows, its particles
/// fly out in random directions (from a seeded generator of the host's own, so the game's random
/// sequence is untouched), fall with the burst's gravity and fade out. A fixed pool, no allocation.
/// </summary>
public sealed class ParticleField
{
    public const int Capacity = 4096;

    private readonly Particle[] _particles = new Particle[Capacity];
    private readonly Dictionary<ParticleBurst, int> _seenBursts = new(ReferenceEqualityComparer.Instance);
    private readonly List<ParticleBurst> _gone = [];
    private readonly Random _random;
    private int _next;

    public ParticleField(int seed = 7919)
    {
        _random = new Random(seed);
    }

    public Particle[] Particles => _particles;

    public int AliveCount { get; private set; }

    /// <summary>Spawns the bursts a component fired since it was last seen, drawn with the sprite at <paramref name="spriteIndex"/> (−1: discs).</summary>
    public void Notice(ParticleBurst burst, Vector3 position, int spriteIndex)
    {
        var seen = _seenBursts.GetValueOrDefault(burst);
        var fired = burst.Bursts - seen;
        _seenBursts[burst] = burst.Bursts;
        for (var b = 0; b < fired; b++)
        {
            Spawn(burst, position, spriteIndex);
        }
    }

    /// <summary>Moves and ages every particle by <paramref name="deltaSeconds"/> of game time.</summary>
    public void Advance(float deltaSeconds)
    {
        var alive = 0;
        for (var i = 0; i < _particles.Length; i++)
        {
            ref var particle = ref _particles[i];
            if (!particle.Alive)
            {
                continue;
            }
            particle.Age += deltaSeconds;
            if (particle.Age >= particle.Lifetime)
            {
                particle.Alive = false;
                continue;
            }
            particle.Velocity.Y -= particle.Gravity * deltaSeconds;
            particle.Position += particle.Velocity * deltaSeconds;
            alive++;
        }
        AliveCount = alive;
    }

    /// <summary>Drops the memory of bursts whose components were removed.</summary>
    public void ForgetRemoved()
    {
        foreach (var burst in _seenBursts.Keys)
        {
            if (burst.IsRemoved)
            {
                _gone.Add(burst);
            }
        }
        foreach (var burst in _gone)
        {
            _seenBursts.Remove(burst);
        }
        _gone.Clear();
    }

    private void Spawn(ParticleBurst burst, Vector3 position, int spriteIndex)
    {
        for (var n = 0; n < burst.Count; n++)
        {
            var slot = FreeSlot();
            var angle = (float)(_random.NextDouble() * Math.PI * 2.0);
            var speed = burst.Speed * (0.45f + 0.55f * (float)_random.NextDouble());
            _particles[slot] = new Particle
            {
                Position = new Vector2(position.X, position.Y),
                Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                Age = 0f,
                Lifetime = burst.Lifetime * (0.7f + 0.3f * (float)_random.NextDouble()),
                Size = burst.Size * (0.7f + 0.5f * (float)_random.NextDouble()),
                Gravity = burst.Gravity,
                Color = burst.Color,
                SortingOrder = burst.SortingOrder,
                Depth = position.Z,
                SpriteIndex = spriteIndex,
                Alive = true,
            };
            AliveCount++;
        }
    }

    /// <summary>The next free slot, or the oldest-placed one when the pool is full.</summary>
    private int FreeSlot()
    {
        for (var i = 0; i < _particles.Length; i++)
        {
            var slot = (_next + i) % _particles.Length;
            if (!_particles[slot].Alive)
            {
                _next = (slot + 1) % _particles.Length;
                return slot;
            }
        }
        var reused = _next;
        _next = (_next + 1) % _particles.Length;
        return reused;
    }
}
