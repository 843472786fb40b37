using System.Numerics;
using Splotch.Engine.Objects;
using Splotch.Game.Foundation;
using Splotch.Game.Hero;
using Splotch.Game.Level;

namespace Splotch.Game.Ghost;

/// <summary>
/// Plays the level's best run for the player to watch: the hero and its controls are put away, the
/// camera follows the ghost as it follows the hero, the clock stops where the run finished, and a
/// tap, key or button returns to the menu. With no hero in the level, no death, finish or time is
/// recorded. Off unless the player asked to watch (<see cref="GhostRace.Enter"/>).
/// </summary>
public sealed class GhostWatch : Script
{
    /// <summary>Input this soon after the start is the press that asked to watch, not a wish to leave.</summary>
    public float IgnoreInputSeconds = 0.5f;

    /// <summary>The line that says how to leave, shown under the camera.</summary>
    public SceneObject? Hint;

    /// <summary>Where the hint sits in the camera's view.</summary>
    public Vector3 HintPosition = new(0f, -6.1f, 10f);

    private GhostFollower? ghost;
    private MainFunct? clock;
    private float shownFor;

    protected override void OnStart()
    {
        ghost = Object.GetComponentInChildren<GhostFollower>();
        Find(ObjectNames.Hero)?.SetActive(false);
        Find(ObjectNames.OilMeter)?.SetActive(false);
        var camera = World.MainCamera?.Object;
        if (camera is not null)
        {
            camera.GetComponent<CameraMovement>()?.Enabled = false;
            clock = camera.GetComponent<MainFunct>();
            if (Hint is not null)
            {
                Hint.Transform.SetParent(camera.Transform, keepWorldPose: false);
                Hint.Transform.LocalPosition = HintPosition;
                Hint.SetActive(true);
            }
        }
    }

    protected override void OnFrame()
    {
        shownFor += Time.UnscaledDeltaTime;
        var input = World.Input;
        if (shownFor > IgnoreInputSeconds && (input.PointerPressed || input.AnyKeyPressed))
        {
            World.LoadScene(SceneNames.Menu);
            return;
        }
        if (ghost is null)
        {
            return;
        }
        if (ghost.Ended && clock is { Enabled: true })
        {
            // The clock shows the run's own time at its finish, not how long the player looks at it.
            clock.Enabled = false;
        }
        Follow(ghost.Transform.Position);
    }

    /// <summary>The level camera's own lag, aimed at the ghost.</summary>
    private void Follow(Vector3 target)
    {
        var camera = World.MainCamera?.Object.Transform;
        if (camera is null)
        {
            return;
        }
        camera.Position = CameraMovement.FollowStep(camera.Position, target, Time.UnscaledDeltaTime);
    }
}
