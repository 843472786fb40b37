using Splotch.Engine.Input;
using Splotch.Engine.Objects;
using Splotch.Game.Effects;

namespace Splotch.Game.Menus;

/// <summary>The program's settings screen, when it has one (the desktop window does; a headless run does not).</summary>
public interface ISettingsScreen
{
    void Open();
}

/// <summary>
/// The menu's gear: a tap on its collider plays the press effect and opens the program's settings
/// screen. The menu's named controls are fixed, so the gear is a control of our own; where the
/// program has no settings screen it hides itself rather than lead nowhere.
/// </summary>
public sealed class SettingsButton : Script
{
    protected override void OnStart()
    {
        if (World.Services.Get<ISettingsScreen>() is null)
        {
            Object.SetActive(false);
        }
    }

    protected override void OnFrame()
    {
        if (ColliderPicking.Tapped(World)?.Object != Object)
        {
            return;
        }
        Object.AddComponent(new ButtonClickEffect());
        World.Services.Get<ISettingsScreen>()?.Open();
    }
}
