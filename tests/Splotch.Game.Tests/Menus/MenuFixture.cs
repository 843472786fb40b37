/*
 * Builds a small game around the shipped menu for the tests in this folder and gives them short
 * ways to read it. Start assembles the scenes, lets the caller fill the store, sets the clock if
 * asked and runs one frame, so the menu has started when the game is returned. The extension
 * methods then look objects up by name in the running world on each call, so they work only while
 * the menu scene is loaded.
 */
using Splotch.Engine.Objects;
using Splotch.Engine.Rendering;
using Splotch.Engine.Storage;
using Splotch.Game.Effects;
using Splotch.Game.Foundation;
using Splotch.Game.Menus;
using Splotch.Game.Tests.Support;

namespace Splotch.Game.Tests.Menus;

/// <summary>The shipped menu scene with bare signal objects (their heights stay readable) and empty scenes to load.</summary>
internal static class MenuFixture
{
    public static readonly string[] LoadableScenes = ["3", SceneNames.Hardcore, SceneNames.Survival, SceneNames.Help];

    public static TestGame Start(Action<MemoryProgressStore>? prepareStore = null, string[]? otherScenes = null, DateTime? now = null)
    {
        // The shipped roots go into a new list, so adding the two signal objects leaves the shared
        // content's own list as it was.
        var menuRoots = new List<SceneObject>(TestGame.Content.GetScene(SceneNames.Menu).Roots)
        {
            new(ObjectNames.Kestrum),
            new(ObjectNames.Ads),
        };
        var scenes = new List<Engine.Content.SceneDefinition> { TestGame.Scene(SceneNames.Menu, [.. menuRoots]) };
        // Null means the four default scenes, while an empty array leaves the menu as the only
        // scene; the "Coming soon!" test depends on that difference.
        foreach (var name in otherScenes ?? LoadableScenes)
        {
            scenes.Add(TestGame.Scene(name, new SceneObject("in " + name)));
        }
        var game = TestGame.FromScenes(prepareStore ?? (store => store.Set(StoreKeys.Level, 1)), [.. scenes]);
        // The clock has to be set before the first frame, so that scripts starting in that frame
        // already see the given date.
        if (now is DateTime localNow)
        {
            game.Environment.LocalNow = localNow;
        }
        game.RunFrames(1);
        return game;
    }

    public static menu Menu(this TestGame game) => game.Find(ObjectNames.Menu).GetComponent<menu>()!;

    public static float MenuX(this TestGame game) => game.Find(ObjectNames.Menu).Transform.Position.X;

    public static float Height(this TestGame game, string signal) => game.Find(signal).Transform.Position.Y;

    public static string Text(this TestGame game, string name) => game.Find(name).GetComponent<TextLabel>()!.Text;

    /// <summary>The shop item of this skin index (the level tile of the same name stands on another panel).</summary>
    public static SceneObject ShopItem(this TestGame game, int index) =>
        game.World.Objects.All.Single(obj => obj.Name == NumberText.Of(index) && obj.GetComponent<Splotch.Game.Economy.OnItemShop>() is not null && !obj.IsRemoved);

    /// <summary>
    /// Each press leaves one more effect component on the control, so the count tells a single
    /// press (1) from a double one (2).
    /// </summary>
    public static int PressEffects(SceneObject control) => control.Components.Count(component => component is ButtonClickEffect);
}
