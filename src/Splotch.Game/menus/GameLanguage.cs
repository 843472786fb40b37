using Splotch.Engine.Runtime;

namespace Splotch.Game.Menus;

/// <summary>The game speaks Russian when the system language is Russian, English in every other case; nothing is stored.</summary>
public static class GameLanguage
{
    public static bool IsRussian(World world) => world.Environment.Language == SystemLanguage.Russian;
}
