using Splotch.Engine.Objects;

namespace Splotch.Game.Tutorial;

/// <summary>Freezes the game at its start; another lesson's end (a <see cref="lessClick"/> tap) lets it run again.</summary>
public sealed class less3 : Script
{
    protected override void OnStart() => Time.TimeScale = 0f;
}
