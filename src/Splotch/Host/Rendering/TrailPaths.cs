using System.Numerics;
using Splotch.Engine.Rendering;

namespace Splotch.Host.Rendering;

/// <summary>
/// The recent positions of every <see cref="TrailRenderer"/>, sampled once per simulated frame and
/// dropped after the renderer's <see cref="TrailRenderer.Time"/> seconds of game time.
/// </summary>
public sealed class TrailPaths
{
    /// <summary>A jump longer than this in one frame is a teleport: the trail starts afresh.</summary>
    public const float TeleportDistance = 8f;

    private const float MinimumSpacing = 0.02f;

    private readonly Dictionary<TrailRenderer, TrailPath> _paths = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<TrailPath> _spare = new();
    private readonly List<TrailRenderer> _gone = [];

    public bool TryGet(TrailRenderer trail, out TrailPath path) => _paths.TryGetValue(trail, out path!);

    /// <summary>Records the renderer's position at this game time.</summary>
    public void Sample(TrailRenderer trail, Vector2 position, double now)
    {
        if (!_paths.TryGetValue(trail, out var path))
        {
            path = _spare.Count > 0 ? _spare.Pop() : new TrailPath();
            path.Clear();
            _paths[trail] = path;
        }
        path.LastSampled = now;
        path.DropOlderThan(now - trail.Time);
        if (path.Count > 0 && Vector2.Distance(path.Newest, position) > TeleportDistance)
        {
            path.Clear();
        }
        if (path.Count == 0 || Vector2.Distance(path.Newest, position) >= MinimumSpacing)
        {
            path.Add(position, now);
        }
        path.Head = position;
    }

    /// <summary>Drops the paths of renderers that were removed or not sampled at <paramref name="now"/>.</summary>
    public void ForgetUnsampled(double now)
    {
        foreach (var (trail, path) in _paths)
        {
            if (trail.IsRemoved || path.LastSampled != now)
            {
                _gone.Add(trail);
            }
        }
        foreach (var trail in _gone)
        {
            _spare.Push(_paths[trail]);
            _paths.Remove(trail);
        }
        _gone.Clear();
    }
}

/// <summary>A ring of recent points, oldest first.</summary>
public sealed class TrailPath
{
    public const int Capacity = 96;

    private readonly Vector2[] _points = new Vector2[Capacity];
    private readonly double[] _times = new double[Capacity];
    private int _start;

    public int Count { get; private set; }

    /// <summary>The renderer's position at the last sample (the trail's live end).</summary>
    public Vector2 Head { get; set; }

    public double LastSampled { get; set; }

    public Vector2 Newest => _points[(_start + Count - 1) % Capacity];

    public Vector2 PointAt(int index) => _points[(_start + index) % Capacity];

    public double TimeAt(int index) => _times[(_start + index) % Capacity];

    public void Clear()
    {
        _start = 0;
        Count = 0;
    }

    public void Add(Vector2 point, double time)
    {
        if (Count == Capacity)
        {
            _start = (_start + 1) % Capacity;
            Count--;
        }
        var slot = (_start + Count) % Capacity;
        _points[slot] = point;
        _times[slot] = time;
        Count++;
    }

    public void DropOlderThan(double time)
    {
        while (Count > 0 && _times[_start] < time)
        {
            _start = (_start + 1) % Capacity;
            Count--;
        }
    }
}
