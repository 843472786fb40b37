using Splotch.Engine.Input;
using Splotch.Engine.Objects;
using Splotch.Game.Effects;

namespace Splotch.Game.Menus;

/// <summary>
/// A control of our own that opens a scene: a tap on its collider (or, on a desktop, its key)
/// plays the press effect and loads <see cref="Scene"/>. It serves where the menu's named controls
/// are fixed, such as the rank counters that open the rank board, and the board's way back.
/// </summary>
public sealed class SceneButton : Script
{
    public string Scene = string.Empty;

    /// <summary>A key that does the same as a tap ("Escape" for a way back); none when empty.</summary>
    public string Key = string.Empty;

    protected override void OnFrame()
    {
        if (Tapped() || Key.Length > 0 && World.Input.WasKeyPressed(Key))
        {
            Object.AddComponent(new ButtonClickEffect());
            World.LoadScene(Scene);
        }
    }

    private bool Tapped() => ColliderPicking.Tapped(World)?.Object == Object;
}
