using Splotch.Engine.Runtime;

namespace Splotch.Game.Hero;

/// <summary>
/// Forgiveness for players who want it, all off by default; with every one off the game is exactly
/// as designed and recorded solutions replay unchanged. The host passes them in (command line, the
/// settings file) with <see cref="Install"/>; the hero controller and the level-complete panel read them.
/// </summary>
public sealed class AssistOptions
{
    /// <summary>How long after leaving the ground a jump is still allowed (coyote time).</summary>
    public const float CoyoteSeconds = 0.1f;

    /// <summary>How long before a landing a jump press is kept, to jump on the landing (jump buffer).</summary>
    public const float BufferSeconds = 0.1f;

    /// <summary>The game speed of <see cref="SlowGame"/>.</summary>
    public const float SlowSpeed = 0.8f;

    /// <summary>A jump is allowed up to <see cref="CoyoteSeconds"/> after the hero left the ground or a wall.</summary>
    public bool CoyoteTime { get; set; }

    /// <summary>A press up to <see cref="BufferSeconds"/> before a landing jumps on the landing.</summary>
    public bool JumpBuffer { get; set; }

    /// <summary>The whole game runs at <see cref="SlowSpeed"/>; the level clock counts game time, so times stay fair.</summary>
    public bool SlowGame { get; set; }

    public bool AnyOn => CoyoteTime || JumpBuffer || SlowGame;

    public float GameSpeed => SlowGame ? SlowSpeed : 1f;

    /// <summary>Puts these options in force in <paramref name="world"/>; call again after changing one.</summary>
    public void Install(World world)
    {
        world.Services.Set(this);
        world.Time.SpeedFactor = GameSpeed;
    }
}
