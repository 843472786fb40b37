using System.Numerics;
using Splotch.Engine.Objects;
using Splotch.Engine.Runtime;

namespace Splotch.Engine.Controls;

/// <summary>
/// The on-screen jump control: a round button in screen space. Its <see cref="Target"/> object is
/// active exactly while the jump control is held (by touch, mouse, key, gamepad or input script).
/// </summary>
public sealed class JumpControl : Component
{
    /// <summary>The object that is active while the control is held.</summary>
    public SceneObject? Target;

    /// <summary>Centre in the game view, as fractions of its width and height (0,0 top left).</summary>
    public Vector2 Anchor = new(0.88f, 0.78f);

    /// <summary>Radius as a fraction of the view height.</summary>
    public float Radius = 0.11f;

    public string Sprite = "control_jump";

    public bool Held { get; private set; }

    internal static void ApplyAll(World world, bool held)
    {
        var controls = world.Components.JumpControls;
        for (var i = 0; i < controls.Count; i++)
        {
            var control = controls[i];
            if (control.IsRemoved)
            {
                continue;
            }
            control.Held = held && control.IsLive;
            if (control.Target is { IsRemoved: false } target && target.ActiveSelf != control.Held)
            {
                target.SetActive(control.Held);
            }
        }
    }

    protected internal override void OnAttached()
    {
        if (Target is { IsRemoved: false } target)
        {
            target.SetActive(false);
        }
    }
}
