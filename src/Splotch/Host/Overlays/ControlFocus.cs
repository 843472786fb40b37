using System.Numerics;
using Raylib_cs;
using Splotch.Engine.Objects;
using Splotch.Engine.Physics;
using Splotch.Engine.Runtime;
using Splotch.Game.Menus;

namespace Splotch.Host.Overlays;

/// <summary>
/// Keyboard, gamepad and mouse-hover focus over the game's own controls (menu panels, level-complete
/// panel, rank board, help). Arrows move it as <see cref="MenuFocus"/> says, confirm taps the focused
/// control's centre (the scripts see a tap, as from a finger), back presses the screen's way back.
/// The focus hides while the view glides between panels and comes back on the new panel.
/// </summary>
public sealed class ControlFocus
{
    /// <summary>A view moving more than this many units in a frame is gliding between panels; a camera easing after the hero is not.</summary>
    private const float GlideSpeed = 0.5f;

    private readonly List<SceneObject> _controls = [];
    private SceneObject? _focused;
    private Vector3 _lastCamera;
    private bool _settled;

    /// <summary>True when this frame's screen has controls to focus.</summary>
    public bool Active => _controls.Count > 0;

    public SceneObject? Focused => _settled ? _focused : null;

    /// <summary>
    /// Moves the focus for this frame's commands and presses as asked, writing the tap into the
    /// world's input before the frame runs. Returns false when back found no way back on this screen.
    /// </summary>
    public bool Update(World world, in MenuCommands commands, ViewLayout view)
    {
        MenuFocus.Collect(world, _controls);
        var camera = world.MainCamera;
        var cameraPosition = camera?.Transform.Position ?? Vector3.Zero;
        _settled = Vector3.DistanceSquared(cameraPosition, _lastCamera) < GlideSpeed * GlideSpeed;
        _lastCamera = cameraPosition;
        if (_focused is not null && (!_controls.Contains(_focused)))
        {
            _focused = null;
        }
        if (!_settled || _controls.Count == 0)
        {
            return !commands.Back || Back(world);
        }
        if (commands.PointerMoved && camera is not null && ControlUnder(world, camera, commands.Pointer, view) is { } hovered)
        {
            _focused = hovered;
        }
        _focused ??= MenuFocus.Default(world, _controls);
        if (_focused is null)
        {
            return !commands.Back || Back(world);
        }
        if (commands.Up || commands.Down || commands.Left || commands.Right)
        {
            var direction = commands.Up ? FocusDirection.Up : commands.Down ? FocusDirection.Down : commands.Left ? FocusDirection.Left : FocusDirection.Right;
            _focused = MenuFocus.Move(_controls, _focused, direction) ?? _focused;
        }
        if (commands.Confirm)
        {
            Press(world, _focused);
        }
        return !commands.Back || Back(world);
    }

    /// <summary>Outlines the focused control with a soft pulse; call after the scene is drawn.</summary>
    public void Draw(World world, ViewLayout view, double seconds)
    {
        if (Focused is not { } focused || world.MainCamera is not { } camera || MenuFocus.ColliderOf(focused) is not { } collider)
        {
            return;
        }
        var center = view.Origin + camera.WorldToScreen(focused.Transform.Position);
        var pixelsPerUnit = view.Height / (2f * camera.Size);
        var scale = focused.Transform.LossyScale;
        var pulse = 0.5f + 0.5f * MathF.Sin((float)seconds * 6f);
        var thickness = MathF.Max(3f, view.Height * (0.006f + 0.003f * pulse));
        var gold = new Color(255, 200, 61, 255);
        var ink = new Color(35, 38, 46, 255);
        switch (collider)
        {
            case CircleCollider2D circle:
                var radius = circle.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)) * pixelsPerUnit + thickness;
                Raylib.DrawRing(center, radius, radius + thickness * 1.6f, 0f, 360f, 48, ink);
                Raylib.DrawRing(center, radius + thickness * 0.3f, radius + thickness * 1.3f, 0f, 360f, 48, gold);
                break;
            case BoxCollider2D box:
                var size = new Vector2(box.Size.X * MathF.Abs(scale.X), box.Size.Y * MathF.Abs(scale.Y)) * pixelsPerUnit + new Vector2(thickness * 2f);
                var rect = new Rectangle(center.X - size.X * 0.5f, center.Y - size.Y * 0.5f, size.X, size.Y);
                Raylib.DrawRectangleRoundedLinesEx(rect, 0.2f, 8, thickness * 1.6f, ink);
                Raylib.DrawRectangleRoundedLinesEx(rect, 0.2f, 8, thickness, gold);
                break;
        }
    }

    /// <summary>The control a tap there would press, so hovering the mouse shows what a click does.</summary>
    private SceneObject? ControlUnder(World world, Engine.Rendering.Camera camera, Vector2 windowPoint, ViewLayout view)
    {
        var hit = Engine.Input.ColliderPicking.TopmostAt(world.Physics, camera.ScreenToWorld(view.ToView(windowPoint)));
        return hit is not null && _controls.Contains(hit.Object) ? hit.Object : null;
    }

    private static void Press(World world, SceneObject control)
    {
        if (world.MainCamera is not { } camera)
        {
            return;
        }
        var collider = MenuFocus.ColliderOf(control);
        var offset = collider?.Offset ?? Vector2.Zero;
        var point = control.Transform.TransformPoint(new Vector3(offset, 0f));
        world.Input.PointerPressed = true;
        world.Input.PointerPosition = camera.WorldToScreen(point);
    }

    private bool Back(World world)
    {
        switch (MenuFocus.Back(world, _controls))
        {
            case BackAction.PressBackControl when MenuFocus.BackControl(_controls) is { } back:
                Press(world, back);
                return true;
            case BackAction.PassKey:
                world.Input.PressKey("Escape");
                return true;
            default:
                return false;
        }
    }
}
