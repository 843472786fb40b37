using System.Numerics;
using Splotch.Engine.Objects;
using Splotch.Engine.Rendering;

namespace Splotch.Game.Ghost;

/// <summary>
/// The ghost: a translucent hero that follows the best run in step with the level clock. It counts
/// the frame's scaled time, so it stops while the game is frozen or paused, and it fades out where
/// the best run ended. It has no collider and sends nothing.
/// </summary>
public sealed class GhostFollower : Script
{
    /// <summary>How solid the ghost is racing beside the hero.</summary>
    public float Alpha = 0.45f;

    /// <summary>How solid it is when the player watches the best run alone.</summary>
    public float WatchAlpha = 0.9f;

    /// <summary>Seconds the ghost takes to fade out after the best run's last step.</summary>
    public float FadeSeconds = 0.5f;

    /// <summary>The part that rolls as the hero's body does; the eyes above it stay upright.</summary>
    public SceneObject? Body;

    private readonly List<SpriteRenderer> looks = [];
    private GhostTrack? track;
    private float solidity;
    private bool fades;
    private double elapsed;

    /// <summary>True once the best run has played to its end.</summary>
    public bool Ended => track is null || elapsed >= track.Duration;

    internal void Follow(GhostTrack? bestRun, bool shown, bool watching)
    {
        track = bestRun;
        solidity = watching ? WatchAlpha : Alpha;
        // Racing, it leaves where the best run finished; watched, it stays on the finish.
        fades = !watching;
        if (track is null || !shown)
        {
            Object.SetActive(false);
        }
    }

    protected override void OnStart()
    {
        CollectLooks(Object);
        Place();
    }

    protected override void OnFrame()
    {
        elapsed += Time.DeltaTime;
        Place();
    }

    private void Place()
    {
        if (track is null)
        {
            return;
        }
        var pose = track.PoseAt(elapsed);
        Transform.Position = new Vector3(pose.X, pose.Y, Transform.Position.Z);
        Transform.LocalScale = new Vector3(pose.Scale, pose.Scale, pose.Scale);
        Body?.Transform.LocalRotation = pose.Roll;
        var fade = fades && FadeSeconds > 0f ? (float)((elapsed - track.Duration) / FadeSeconds) : 0f;
        var alpha = solidity * Math.Clamp(1f - fade, 0f, 1f);
        foreach (var look in looks)
        {
            look.Color.A = alpha;
        }
    }

    private void CollectLooks(SceneObject part)
    {
        if (part.GetComponent<SpriteRenderer>() is { } sprite)
        {
            looks.Add(sprite);
        }
        foreach (var child in part.Transform.Children)
        {
            CollectLooks(child.Object);
        }
    }
}
