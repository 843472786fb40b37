using Splotch.Engine.Objects;

namespace Splotch.Game.Hero;

/// <summary>Removes its object a fixed time after it comes to life: splash effects clean up after their burst.</summary>
public sealed class RemoveAfterDelay : Script
{
    public float Seconds = 1f;

    protected override void OnStart() => Remove(Object, Seconds);
}
