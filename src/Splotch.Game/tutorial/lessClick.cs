using Splotch.Engine.Objects;

namespace Splotch.Game.Tutorial;

/// <summary>
/// Ends its lesson on a tap (also a key, a gamepad button or a press on the on-screen controls,
/// so every device can go on): the object goes and the game runs again.
/// </summary>
public sealed class lessClick : Script
{
    protected override void OnFrame()
    {
        var input = World.Input;
        if (input.PointerPressed || input.AnyKeyPressed)
        {
            Remove(Object);
            Time.TimeScale = 1f;
        }
    }
}
