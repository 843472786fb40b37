using System.Numerics;
using Splotch.Engine.Objects;

namespace Splotch.Engine.Rendering;

/// <summary>
/// Where the host draws an object this frame, which may lie between its last two physics poses.
/// Set in <see cref="Runtime.World.Services"/> by a host that interpolates; without it an object is
/// drawn where it is. Only what follows a drawing (a camera) asks; the simulation never does.
/// </summary>
public interface IDrawnPoses
{
    /// <summary>The world position at which <paramref name="transform"/> is drawn this frame.</summary>
    Vector3 DrawnPosition(Transform transform);
}

/// <summary>Told around every fixed physics step, so a host can keep the poses it draws between.</summary>
public interface IPhysicsStepObserver
{
    void BeforePhysicsStep();

    void AfterPhysicsStep();
}
