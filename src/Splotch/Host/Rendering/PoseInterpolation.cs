using System.Numerics;
using Splotch.Engine.Objects;
using Splotch.Engine.Rendering;
using Splotch.Engine.Runtime;

namespace Splotch.Host.Rendering;

/// <summary>
/// The host's view of motion between physics steps. The physics runs at 50 steps a second and the
/// display at its own rate, so a body drawn where the last step left it stands still in some frames
/// and jumps in others. This keeps, for every drawn object, its pose before and after the latest
/// step that moved it, and draws it between the two by the part of the next step that has elapsed
/// (<see cref="GameTime.PhysicsStepFraction"/>): the drawing runs one step behind the simulation and
/// glides. Only what moved inside a physics step is interpolated; an object moved by a frame step
/// (movers, the camera, texts on it) or put somewhere since the step is drawn where it is. Scripts
/// and the store never see these poses.
/// </summary>
public sealed class PoseInterpolation : IPhysicsStepObserver, IDrawnPoses
{
    /// <summary>Entries not refreshed for this many steps belong to objects that have left; they are dropped.</summary>
    private const long ForgetAfterSteps = 100;

    private readonly World _world;
    private readonly Dictionary<Transform, Track> _tracks = new(ReferenceEqualityComparer.Instance);
    private readonly List<Transform> _stale = [];
    private SceneInfo? _scene;
    private long _step;

    public PoseInterpolation(World world) => _world = world;

    /// <summary>The part of the next physics step that has elapsed: 0 draws the pose before the latest step, 1 the pose after it.</summary>
    public float Fraction => _world.Time.PhysicsStepFraction;

    /// <summary>Poses kept, one per drawn object seen by a physics step.</summary>
    public int Count => _tracks.Count;

    public void BeforePhysicsStep()
    {
        if (!ReferenceEquals(_scene, _world.ActiveScene))
        {
            // A new scene puts everything somewhere new: nothing is drawn between scenes.
            _scene = _world.ActiveScene;
            _tracks.Clear();
        }
        _step++;
        var components = _world.Components;
        NoteStart(components.Sprites);
        NoteStart(components.Texts);
        NoteStart(components.Trails);
    }

    public void AfterPhysicsStep()
    {
        var components = _world.Components;
        NoteEnd(components.Sprites);
        NoteEnd(components.Texts);
        NoteEnd(components.Trails);
        if (_step % ForgetAfterSteps == 0)
        {
            Forget();
        }
    }

    /// <summary>Where <paramref name="transform"/> is drawn this frame.</summary>
    public Vector3 DrawnPosition(Transform transform)
    {
        Drawn(transform, out var position, out _);
        return position;
    }

    /// <summary>The drawn world position and rotation (degrees) of <paramref name="transform"/> this frame.</summary>
    public void Drawn(Transform transform, out Vector3 position, out float rotation)
    {
        position = transform.Position;
        rotation = transform.Rotation;
        if (!_tracks.TryGetValue(transform, out var track) || track.Step != _step || !track.Moved
            || position != track.After || rotation != track.AfterRotation)
        {
            return;
        }
        var t = Fraction;
        position = Vector3.Lerp(track.Before, track.After, t);
        rotation = track.BeforeRotation + ShortestTurn(track.BeforeRotation, track.AfterRotation) * t;
    }

    /// <summary>The turn from <paramref name="from"/> to <paramref name="to"/> in −180 … 180 degrees, so a wrap at 360 is not a spin.</summary>
    private static float ShortestTurn(float from, float to)
    {
        var turn = (to - from) % 360f;
        return turn > 180f ? turn - 360f : turn < -180f ? turn + 360f : turn;
    }

    private void NoteStart<T>(IReadOnlyList<T> components) where T : Component
    {
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (!component.IsLive)
            {
                continue;
            }
            var transform = component.Transform;
            ref var track = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_tracks, transform, out _);
            track.Start = transform.Position;
            track.StartRotation = transform.Rotation;
            track.StartStep = _step;
        }
    }

    private void NoteEnd<T>(IReadOnlyList<T> components) where T : Component
    {
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (!component.IsLive)
            {
                continue;
            }
            var transform = component.Transform;
            ref var track = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_tracks, transform, out _);
            if (track.Step == _step)
            {
                continue;
            }
            track.After = transform.Position;
            track.AfterRotation = transform.Rotation;
            // Made during this step (a clone): it has no earlier pose to come from.
            var seenBefore = track.StartStep == _step;
            track.Before = seenBefore ? track.Start : track.After;
            track.BeforeRotation = seenBefore ? track.StartRotation : track.AfterRotation;
            track.Moved = track.Before != track.After || track.BeforeRotation != track.AfterRotation;
            track.Step = _step;
        }
    }

    private void Forget()
    {
        foreach (var (transform, track) in _tracks)
        {
            if (_step - track.Step > ForgetAfterSteps)
            {
                _stale.Add(transform);
            }
        }
        for (var i = 0; i < _stale.Count; i++)
        {
            _tracks.Remove(_stale[i]);
        }
        _stale.Clear();
    }

    private struct Track
    {
        public Vector3 Start;
        public float StartRotation;
        public long StartStep;
        public Vector3 Before;
        public float BeforeRotation;
        public Vector3 After;
        public float AfterRotation;
        public bool Moved;

        /// <summary>The step whose end <see cref="After"/> is.</summary>
        public long Step;
    }
}
