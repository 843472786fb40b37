/*
 * Tests three independent drawing helpers that work on plain values: the droplets of particle
 * bursts, the paths behind trails, and the order in which items are drawn. Time is handed in by
 * the tests, as a step to ParticleField and as a clock reading to TrailPaths, so ages and counts
 * can be worked out exactly.
 */
using System.Numerics;
using Splotch.Engine.Rendering;
using Splotch.Host.Rendering;

namespace Splotch.Host.Tests.Rendering;

public class ParticleFieldTests
{
    [Fact]
    public void A_burst_spawns_its_count_once_per_play_and_they_fall_and_fade_out()
    {
        var field = new ParticleField(seed: 5);
        var burst = new ParticleBurst { Count = 12, Speed = 4f, Lifetime = 0.5f, Size = 0.2f, Gravity = 10f, SortingOrder = 25 };
        burst.Play();

        field.Notice(burst, new Vector3(2f, 3f, 1f), spriteIndex: -1);
        // Noticing the same play again in a later frame must add nothing: 12 droplets, not 24.
        field.Notice(burst, new Vector3(2f, 3f, 1f), spriteIndex: -1);
        Assert.Equal(12, field.AliveCount);

        // Keeps the velocities from before the step. The later Zip pairs old and new by index,
        // which relies on no droplet dying within the first 0.1 s.
        var alive = field.Particles.Where(p => p.Alive).ToArray();
        Assert.All(alive, p => Assert.Equal(new Vector2(2f, 3f), p.Position));
        // Launch speeds run from 0.45 of the burst's speed up to all of it, here 1.8 to 4; the
        // 1e-4 allows for float rounding.
        Assert.All(alive, p => Assert.InRange(p.Velocity.Length(), 0.45f * 4f - 1e-4f, 4f + 1e-4f));
        Assert.All(alive, p => Assert.Equal(25, p.SortingOrder));
        Assert.True(alive.Select(p => p.Velocity).Distinct().Count() == 12, "every droplet flies its own way");

        field.Advance(0.1f);
        var fallen = field.Particles.Where(p => p.Alive).ToArray();
        Assert.All(fallen.Zip(alive), pair => Assert.True(pair.First.Velocity.Y < pair.Second.Velocity.Y));

        // The age is now 0.6 s, past the lifetime of 0.5 s.
        field.Advance(0.5f);
        Assert.Equal(0, field.AliveCount);

        // Two plays before a single notice both count: 2 × 12 = 24.
        burst.Play();
        burst.Play();
        field.Notice(burst, Vector3.Zero, spriteIndex: -1);
        Assert.Equal(24, field.AliveCount);
    }

    [Fact]
    public void The_same_seed_gives_the_same_droplets()
    {
        var first = new ParticleField(seed: 9);
        var second = new ParticleField(seed: 9);
        var burst = new ParticleBurst { Count = 8 };
        burst.Play();

        // Both fields answer the same single play, so what has been noticed is remembered by the
        // field and not used up on the burst.
        first.Notice(burst, Vector3.Zero, spriteIndex: -1);
        second.Notice(burst, Vector3.Zero, spriteIndex: -1);

        Assert.Equal(first.Particles.Take(8).Select(p => p.Velocity), second.Particles.Take(8).Select(p => p.Velocity));
    }
}

public class TrailPathsTests
{
    [Fact]
    public void A_trail_keeps_the_points_of_its_last_seconds_and_restarts_after_a_teleport()
    {
        var trails = new TrailPaths();
        var trail = new TrailRenderer { Time = 0.3f };

        // The last sample is at 0.5 s, so a trail of 0.3 s reaches back to 0.2 s, which is frame
        // 12. Frames 12 to 30 make 19 points, the oldest at x = 1.2.
        for (var frame = 0; frame <= 30; frame++)
        {
            trails.Sample(trail, new Vector2(frame * 0.1f, 0f), frame / 60.0);
        }
        Assert.True(trails.TryGet(trail, out var path));
        Assert.Equal(19, path.Count);
        Assert.Equal(12 * 0.1f, path.PointAt(0).X, 4);
        Assert.Equal(new Vector2(3f, 0f), path.Head);

        // A leap from 3 to 50 in one frame starts the path afresh, so no streak is drawn across
        // the gap.
        trails.Sample(trail, new Vector2(50f, 0f), 31 / 60.0);
        Assert.Equal(1, path.Count);

        // A move of 0.001 is too short for a new point, yet the head still follows the object.
        trails.Sample(trail, new Vector2(50.001f, 0f), 32 / 60.0);
        Assert.Equal(1, path.Count);
        Assert.Equal(new Vector2(50.001f, 0f), path.Head);
    }

    [Fact]
    public void Trails_not_sampled_in_a_frame_are_forgotten()
    {
        var trails = new TrailPaths();
        var kept = new TrailRenderer();
        var gone = new TrailRenderer();
        trails.Sample(kept, Vector2.Zero, 0.0);
        trails.Sample(gone, Vector2.Zero, 0.0);

        trails.Sample(kept, Vector2.One, 0.1);
        // Takes the time of the current frame: the trail last sampled at 0.0 goes, the one sampled
        // at 0.1 stays.
        trails.ForgetUnsampled(0.1);

        Assert.True(trails.TryGet(kept, out _));
        Assert.False(trails.TryGet(gone, out _));
    }
}

public class DrawOrderTests
{
    [Fact]
    public void Items_sort_by_sorting_order_then_farther_first_then_as_collected()
    {
        DrawItem[] items =
        [
            Item(0, sortingOrder: 5, depth: 0f),
            Item(1, sortingOrder: -20, depth: 20f),
            Item(2, sortingOrder: 5, depth: 3f),
            Item(3, sortingOrder: 5, depth: 0f),
            Item(4, sortingOrder: 50, depth: -1f),
            Item(5, sortingOrder: -20, depth: 25f),
        ];

        // Span sorting is not stable, so the comparison itself must settle ties by Sequence, as
        // for items 0 and 3, which share order 5 and depth 0.
        items.AsSpan().Sort(DrawOrder.Comparison);

        Assert.Equal([5, 1, 2, 0, 3, 4], items.Select(i => i.Sequence));
    }

    private static DrawItem Item(int sequence, int sortingOrder, float depth) =>
        new() { Sequence = sequence, SortingOrder = sortingOrder, Depth = depth };
}
