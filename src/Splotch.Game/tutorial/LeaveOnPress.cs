using Splotch.Engine.Objects;

namespace Splotch.Game.Tutorial;

/// <summary>Loads <see cref="Scene"/> on a tap, a key or a gamepad button: the intro can be skipped at any moment.</summary>
public sealed class LeaveOnPress : Script
{
    public string Scene = string.Empty;

    protected override void OnFrame()
    {
        var input = World.Input;
        if (input.PointerPressed || input.AnyKeyPressed)
        {
            World.LoadScene(Scene);
        }
    }
}
