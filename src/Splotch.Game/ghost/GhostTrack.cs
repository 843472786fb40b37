using Splotch.Engine.Runtime;

namespace Splotch.Game.Ghost;

/// <summary>Where the hero was at one physics step: its position, its size (weight) and the roll of its body.</summary>
public readonly record struct GhostPose(float X, float Y, float Scale, float Roll);

/// <summary>
/// One run as the ghost needs it: a pose per physics step from the start of the attempt, in a buffer
/// allocated once, so recording and replaying make no garbage. Pose i is where the hero was i physics
/// steps after the attempt started.
/// </summary>
public sealed class GhostTrack
{
    public const float StepSeconds = GameTime.PhysicsStep;

    /// <summary>1000 s of steps: more than the longest time a record can hold (the placeholder best is 999.99).</summary>
    public const int MaxPoses = 50_000;

    private readonly GhostPose[] poses;

    public GhostTrack(int capacity = MaxPoses) => poses = new GhostPose[capacity];

    public int Count { get; private set; }

    public int Capacity => poses.Length;

    /// <summary>The level clock's time of the finish this run ended in, in seconds.</summary>
    public float FinishTime { get; set; }

    /// <summary>True when a pose was offered after the buffer filled: the run is incomplete and is never kept.</summary>
    public bool Overflowed { get; private set; }

    /// <summary>Seconds from the first pose to the last.</summary>
    public double Duration => Count <= 1 ? 0 : (Count - 1) * (double)StepSeconds;

    public ReadOnlySpan<GhostPose> Poses => poses.AsSpan(0, Count);

    public void Clear()
    {
        Count = 0;
        FinishTime = 0f;
        Overflowed = false;
    }

    public void Add(GhostPose pose)
    {
        if (Count == poses.Length)
        {
            Overflowed = true;
            return;
        }
        poses[Count++] = pose;
    }

    /// <summary>The pose <paramref name="seconds"/> after the start, between the two nearest steps; held at either end.</summary>
    public GhostPose PoseAt(double seconds)
    {
        if (Count == 0)
        {
            return default;
        }
        var position = Math.Max(0, seconds / StepSeconds);
        var index = (int)Math.Min(position, Count - 1);
        if (index >= Count - 1)
        {
            return poses[Count - 1];
        }
        var from = poses[index];
        var to = poses[index + 1];
        var t = (float)(position - index);
        return new GhostPose(
            from.X + (to.X - from.X) * t,
            from.Y + (to.Y - from.Y) * t,
            from.Scale + (to.Scale - from.Scale) * t,
            TurnToward(from.Roll, to.Roll, t));
    }

    /// <summary>Rolls the short way round: 350° to 10° passes through 0°, not back through 180°.</summary>
    private static float TurnToward(float from, float to, float t)
    {
        var turn = (to - from) % 360f;
        if (turn > 180f)
        {
            turn -= 360f;
        }
        else if (turn < -180f)
        {
            turn += 360f;
        }
        return from + turn * t;
    }
}
