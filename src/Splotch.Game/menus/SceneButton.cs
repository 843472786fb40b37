using Splotch.Engine.Objects;
using Splotch.Game.Effects;
using Splotch.Game.Foundation;

namespace Splotch.Game.Menus;

/// <summary>
/// A control that loads <see cref="Scene"/> when its own collider is tapped, with the menu's press
/// effect. Leave its tag unset so the menu's own tap routing passes it by.
/// </summary>
public sealed class SceneButton : Script
{
    public string Scene = string.Empty;

    protected override void OnFrame()
    {
        if (Taps.TappedObject(World) != Object)
        {
            return;
        }
        Object.AddComponent(new ButtonClickEffect());
        World.LoadScene(Scene);
    }
}
