using Splotch.Engine.Objects;
using Splotch.Game.Economy;
using Splotch.Game.Foundation;
using Splotch.Game.Tests.Support;

namespace Splotch.Game.Tests.Levels;

/// <summary>The numbered levels of the shipped build order: every table of level tests is built from it, so a new level is checked the moment it lands.</summary>
internal static class ShippedLevels
{
    public static IReadOnlyList<string> Names => [.. TestGame.Content.BuildOrder.Where(scene => scene.Length > 0 && scene.All(char.IsAsciiDigit))];

    public static TheoryData<string> All => new(Names);

    /// <summary>The levels that hold one of the game's secrets; each ships a completionist's route that takes it.</summary>
    public static TheoryData<string> AllWithSecrets => new(Names.Where(scene => ObjectsOf(scene).Any(o => o.GetComponent<OnSecretsTrigger>() is not null)));

    /// <summary>Every object a scene places, children included.</summary>
    public static List<SceneObject> ObjectsOf(string scene) => [.. TestGame.Content.GetScene(scene).Roots.SelectMany(SceneTree.Descendants)];

    /// <summary>Every scene played by a recorded input: the numbered levels, and survival.</summary>
    public static TheoryData<string> Replayed => new([.. Names, SceneNames.Survival]);
}
