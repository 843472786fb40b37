using Splotch.Engine.Objects;
using Splotch.Game.Foundation;

namespace Splotch.Game.Ghost;

/// <summary>
/// Records the attempt under way for the ghost: the hero's position, size and roll at every physics
/// step, into the launch's preallocated buffer, until the hero leaves the level. A finish that beats
/// the stored best (or the best ghost, or a level without one) becomes the level's ghost.
/// </summary>
public sealed class GhostRecorder : Script
{
    private Ghosts? ghosts;
    private string level = string.Empty;
    private GhostTrack? best;
    private GhostTrack? recording;
    private SceneObject? face;
    private Transform? body;
    private bool heroGone;

    internal void Begin(Ghosts launchGhosts, string levelName, GhostTrack? bestRun)
    {
        ghosts = launchGhosts;
        level = levelName;
        best = bestRun;
        recording = launchGhosts.Recording;
        recording.Clear();
    }

    protected override void OnPhysicsStep()
    {
        if (recording is null || heroGone)
        {
            return;
        }
        if (face is null)
        {
            face = Find(ObjectNames.Face);
            body = face?.Transform.FindChild(ObjectNames.HeroMover);
        }
        if (face is null || face.IsRemoved || !face.ActiveInHierarchy)
        {
            // Put away at the finish or gone at a death: the run ends where the hero was last seen.
            heroGone = face is not null;
            return;
        }
        var position = face.Transform.Position;
        recording.Add(new GhostPose(position.X, position.Y, face.Transform.LocalScale.X, body?.LocalEulerZ ?? 0f));
    }

    internal void Finished(float time, float bestBefore)
    {
        if (ghosts is null || recording is null || recording.Count == 0 || recording.Overflowed)
        {
            return;
        }
        var beatsRecord = time < bestBefore || !float.IsFinite(bestBefore);
        var beatsGhost = best is null || time < best.FinishTime;
        if (beatsRecord || beatsGhost)
        {
            recording.FinishTime = time;
            ghosts.Keep(World, level, recording);
        }
        recording = null;
    }
}
