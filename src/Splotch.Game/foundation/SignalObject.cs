using System.Numerics;
using Splotch.Engine.Objects;
using Splotch.Engine.Runtime;

namespace Splotch.Game.Foundation;

/// <summary>Raising and consuming requests on the one-slot signal objects "_ADS" and "Kestrum".</summary>
public static class SignalObject
{
    /// <summary>Finds the signal object and sets its height to the code, keeping x and z. Nothing happens when it is missing.</summary>
    public static void Raise(World world, string name, float code)
    {
        var signal = world.Objects.Find(name);
        if (signal is null)
        {
            return;
        }
        var position = signal.Transform.Position;
        signal.Transform.Position = new Vector3(position.X, code, position.Z);
    }

    /// <summary>Moves the signal object back to the origin: the request has been handled.</summary>
    public static void Clear(SceneObject signal) => signal.Transform.Position = Vector3.Zero;
}
