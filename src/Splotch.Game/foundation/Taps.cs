using Splotch.Engine.Objects;
using Splotch.Engine.Runtime;

namespace Splotch.Game.Foundation;

/// <summary>The tap hit test: the main camera turns this frame's tap into a world point, and the collider there is hit.</summary>
public static class Taps
{
    /// <summary>The object whose collider lies under this frame's tap; null without a tap, a main camera or a collider there.</summary>
    public static SceneObject? TappedObject(World world)
    {
        var camera = world.MainCamera;
        if (!world.Input.PointerPressed || camera is null)
        {
            return null;
        }
        return world.Physics.OverlapPoint(camera.ScreenToWorld(world.Input.PointerPosition))?.Object;
    }
}
