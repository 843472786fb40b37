using System.Globalization;
using System.Numerics;
using Splotch.Engine.Objects;
using Splotch.Engine.Physics;
using Splotch.Engine.Runtime;
using Splotch.Engine.Storage;
using Splotch.Game.Economy;
using Splotch.Game.Foundation;

namespace Splotch.Game.Menus;

/// <summary>A direction the focus moves in on a screen of controls (arrows, d-pad, stick).</summary>
public enum FocusDirection
{
    Up,
    Down,
    Left,
    Right,
}

/// <summary>What "back" (Esc, a pad's B) does on the screen in view.</summary>
public enum BackAction
{
    /// <summary>Nothing on this screen leads back: the desktop opens its pause menu instead.</summary>
    None,

    /// <summary>Press the screen's own way back, <see cref="MenuFocus.BackControl"/>, as a tap would.</summary>
    PressBackControl,

    /// <summary>The screen leaves on any key (the help scene): hand it the key.</summary>
    PassKey,
}

/// <summary>
/// Keyboard and gamepad focus over the game's own controls: which objects in view a tap would press
/// (tagged controls, level tiles, skins, scene buttons, the daily gift), where the focus starts on each
/// screen, where an arrow takes it and what "back" means. The desktop draws the focus and presses the
/// focused control by tapping its centre, so the game's scripts see exactly a tap.
/// </summary>
public static class MenuFocus
{
    /// <summary>
    /// An arrow goes to the nearest control ahead; sideways distance weighs this much more than
    /// distance ahead, so "down" from a row picks the control below rather than a nearer one off to the side.
    /// </summary>
    private const float SidewaysWeight = 3f;

    /// <summary>Controls whose centres differ less than this in height (world units) share a row in reading order.</summary>
    private const float RowTolerance = 1.5f;

    /// <summary>A control this close to the line through the focus (world units) is in its row or column, and an arrow prefers it.</summary>
    private const float LineTolerance = 2f;

    private static readonly Comparison<SceneObject> ReadingOrder = CompareReadingOrder;

    /// <summary>
    /// Every control in the main camera's view, in reading order (top row first, left to right);
    /// none without a camera, and none while the hero is in play (the arrows steer it then).
    /// </summary>
    public static void Collect(World world, List<SceneObject> into)
    {
        into.Clear();
        var camera = world.MainCamera;
        if (camera is null || HeroInPlay(world))
        {
            return;
        }
        var center = camera.Transform.Position;
        var halfWidth = camera.HalfWidth;
        var halfHeight = camera.Size;
        var objects = world.Objects.All;
        for (var i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            if (obj.IsRemoved || !obj.ActiveInHierarchy || ColliderOf(obj) is null || !IsPressable(obj))
            {
                continue;
            }
            var position = obj.Transform.Position;
            if (MathF.Abs(position.X - center.X) <= halfWidth && MathF.Abs(position.Y - center.Y) <= halfHeight)
            {
                into.Add(obj);
            }
        }
        into.Sort(ReadingOrder);
    }

    /// <summary>
    /// Where the focus starts on a screen: "play" on the main panel, the newest level reached on the
    /// level-select panel, the skin in use in the shop, "next" on the level-complete panel; otherwise
    /// the first control in reading order.
    /// </summary>
    public static SceneObject? Default(World world, List<SceneObject> controls)
    {
        if (controls.Count == 0)
        {
            return null;
        }
        var skinInUse = world.Store.Get(StoreKeys.Skin).ToString(CultureInfo.InvariantCulture);
        SceneObject? newestLevel = null;
        var newestNumber = int.MinValue;
        foreach (var control in controls)
        {
            if (control.Name == ObjectNames.Play || control.Name == ObjectNames.Next)
            {
                return control;
            }
            if (control.Tag == Tags.Skin && control.Name == skinInUse)
            {
                return control;
            }
            if (control.Tag == Tags.ButtonLevel && SceneNames.TryLevelNumber(control.Name, out var number) && number > newestNumber)
            {
                newestLevel = control;
                newestNumber = number;
            }
        }
        return newestLevel ?? controls[0];
    }

    /// <summary>
    /// The nearest control ahead of <paramref name="from"/> in the direction: first among those in line
    /// with it (the same row for left and right, the same column for up and down), else among those
    /// within 60 degrees either side. Null when there is none: the focus stays.
    /// </summary>
    public static SceneObject? Move(List<SceneObject> controls, SceneObject from, FocusDirection direction) =>
        Nearest(controls, from, direction, inLineOnly: true) ?? Nearest(controls, from, direction, inLineOnly: false);

    private static SceneObject? Nearest(List<SceneObject> controls, SceneObject from, FocusDirection direction, bool inLineOnly)
    {
        var origin = Flat(from.Transform.Position);
        var ahead = direction switch
        {
            FocusDirection.Up => Vector2.UnitY,
            FocusDirection.Down => -Vector2.UnitY,
            FocusDirection.Left => -Vector2.UnitX,
            _ => Vector2.UnitX,
        };
        SceneObject? best = null;
        var bestScore = float.MaxValue;
        foreach (var control in controls)
        {
            if (control == from)
            {
                continue;
            }
            var offset = Flat(control.Transform.Position) - origin;
            var forward = Vector2.Dot(offset, ahead);
            var sideways = MathF.Abs(offset.X * ahead.Y - offset.Y * ahead.X);
            if (forward <= 0.1f || (inLineOnly ? sideways > LineTolerance : sideways > forward * 1.8f))
            {
                continue;
            }
            var score = forward + SidewaysWeight * sideways;
            if (score < bestScore)
            {
                best = control;
                bestScore = score;
            }
        }
        return best;
    }

    /// <summary>What back does on the screen in view.</summary>
    public static BackAction Back(World world, List<SceneObject> controls)
    {
        if (BackControl(controls) is not null)
        {
            return BackAction.PressBackControl;
        }
        return world.ActiveScene?.Name == SceneNames.Help ? BackAction.PassKey : BackAction.None;
    }

    /// <summary>The screen's way back among its controls in view ("back" on the level-select, shop and rank screens).</summary>
    public static SceneObject? BackControl(List<SceneObject> controls)
    {
        foreach (var control in controls)
        {
            if (control.Name == ObjectNames.Back)
            {
                return control;
            }
        }
        return null;
    }

    /// <summary>The collider a tap on the control lands on, for its outline and its centre.</summary>
    public static Collider2D? ColliderOf(SceneObject obj)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider2D { IsLive: true } collider)
            {
                return collider;
            }
        }
        return null;
    }

    /// <summary>A tap on this object does something: a tagged control, or one of the scripts that take taps on their own collider.</summary>
    public static bool IsPressable(SceneObject obj)
    {
        if (obj.Tag == Tags.Button || obj.Tag == Tags.ButtonLevel || obj.Tag == Tags.Skin)
        {
            return true;
        }
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is SceneButton or SettingsButton or DailyBonus && components[i].IsLive)
            {
                return true;
            }
        }
        return false;
    }

    private static bool HeroInPlay(World world) => world.Objects.Find(ObjectNames.Hero) is not null;

    private static Vector2 Flat(Vector3 position) => new(position.X, position.Y);

    private static int CompareReadingOrder(SceneObject a, SceneObject b)
    {
        var pa = a.Transform.Position;
        var pb = b.Transform.Position;
        if (MathF.Abs(pa.Y - pb.Y) > RowTolerance)
        {
            return pb.Y.CompareTo(pa.Y);
        }
        return pa.X.CompareTo(pb.X);
    }
}
