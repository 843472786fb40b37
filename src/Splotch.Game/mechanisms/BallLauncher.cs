using Splotch.Engine.Objects;
using Splotch.Engine.Physics;

namespace Splotch.Game.Mechanisms;

/// <summary>Throws its ball along the launcher's own y axis at the start, and one second later moves its trigger to the post-launch layer.</summary>
public sealed class BallLauncher : Script
{
    public const float ThrowForce = 5500f;

    /// <summary>The physics layer the trigger takes once the ball is away.</summary>
    public const int LaunchedLayer = 11;

    private const float TriggerDelaySeconds = 1f;

    public SceneObject? trigger;
    public SceneObject? spher;
    private float timer;

    protected override void OnStart() => spher?.GetComponent<Rigidbody2D>()?.AddForce(Transform.Up * ThrowForce);

    protected override void OnFrame()
    {
        timer += Time.DeltaTime;
        if (timer > TriggerDelaySeconds && trigger is not null)
        {
            trigger.Layer = LaunchedLayer;
            Remove(this);
        }
    }
}
