using Splotch.Engine.Content;

namespace Splotch.Game;

/// <summary>The registry of everything content may name: the engine's components and the game's scripts.</summary>
public static class GameScripts
{
    public static ComponentRegistry CreateRegistry()
    {
        var registry = ComponentRegistry.WithEngineComponents();
        registry.RegisterScriptsOf(typeof(GameScripts).Assembly);
        return registry;
    }
}
