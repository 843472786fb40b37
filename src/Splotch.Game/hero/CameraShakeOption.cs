using Splotch.Engine.Runtime;

namespace Splotch.Game.Hero;

/// <summary>
/// Whether the view shakes on a death splat: on unless the player turned it off in the window's
/// settings. Visual only, so a recorded run plays the same either way.
/// </summary>
public sealed class CameraShakeOption
{
    public bool On { get; set; } = true;

    /// <summary>On when nothing was installed (headless runs, tests).</summary>
    public static bool IsOn(World world) => world.Services.Get<CameraShakeOption>()?.On ?? true;

    public void Install(World world) => world.Services.Set(this);
}
