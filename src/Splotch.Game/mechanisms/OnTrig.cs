using System.Numerics;
using Splotch.Engine.Objects;
using Splotch.Engine.Physics;
using Splotch.Engine.Rendering;
using Splotch.Game.Foundation;

namespace Splotch.Game.Mechanisms;

/// <summary>
/// A zone that, when the hero enters it, hangs a copy of <see cref="pref"/> on the main camera and
/// disappears. Its own sprite only marks it while a level is laid out.
/// </summary>
public sealed class OnTrig : Script
{
    /// <summary>Where the copy sits in the view, relative to the camera.</summary>
    public static readonly Vector3 ViewOffset = new(-2.75f, -1f, 0f);

    public SceneObject? pref;

    protected override void OnStart()
    {
        var marker = Object.GetComponent<SpriteRenderer>();
        if (marker is not null)
        {
            Remove(marker);
        }
    }

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (other.Object.Tag != Tags.Hero || pref is null)
        {
            return;
        }
        var camera = World.MainCamera;
        if (camera is null)
        {
            return;
        }
        var copy = Instantiate(pref, pref.Transform.Position, pref.Transform.Rotation);
        copy.Transform.SetParent(camera.Transform);
        copy.Transform.LocalPosition = ViewOffset;
        Remove(Object);
    }
}
