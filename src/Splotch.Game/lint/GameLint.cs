using Splotch.Engine.Content.Lint;
using Splotch.Game.Foundation;

namespace Splotch.Game.Lint;

/// <summary>The content checks that know the game: the engine's reference passes, then the game's own.</summary>
public static class GameLint
{
    public static ContentLint Create() =>
        ContentLint.WithReferencePasses().Add(new ReplayPass()).Add(new SceneLinkPass()).Add(new PalettePass());

    /// <summary>True for the scenes of the numbered levels, "1" and up.</summary>
    internal static bool IsNumberedLevel(string scene, out int number) =>
        SceneNames.TryLevelNumber(scene, out number) && number >= 1;
}
