/*
 * Runs the shipped help scene and the menu with simulated taps and checks which scene becomes
 * active. The help tests launch the scene directly; the tutorial test starts the menu from a
 * prepared store, so that the saved progress decides whether the offer appears.
 */
using Splotch.Engine.Rendering;
using Splotch.Engine.Runtime;
using Splotch.Engine.Storage;
using Splotch.Game.Foundation;
using Splotch.Game.Tests.Support;

namespace Splotch.Game.Tests.Menus;

/// <summary>The shipped help scene and the level-select panel's tutorial button.</summary>
public sealed class HelpAndTutorialOfferTests
{
    [Theory]
    [InlineData(SystemLanguage.English, "How to play")]
    [InlineData(SystemLanguage.Russian, "Как играть")]
    public void The_help_scene_shows_one_page_in_the_players_language_and_a_tap_after_a_second_returns_to_the_menu(SystemLanguage language, string title)
    {
        var game = TestGame.Launch(SceneNames.Help, language: language);
        game.RunFrames(2);
        Assert.Equal(title, game.Find("title").GetComponent<TextLabel>()!.Text);
        var russian = language == SystemLanguage.Russian;
        Assert.Equal((russian, !russian), (game.World.Objects.Find(ObjectNames.Russian) is not null, game.World.Objects.Find(ObjectNames.English) is not null));

        // This first tap comes after two frames and must be ignored; the same tap a second later
        // leaves the scene.
        game.Tap(game.Find("board"));
        Assert.Equal(SceneNames.Help, game.World.ActiveScene!.Name);
        game.RunSeconds(1);
        game.Tap(game.Find("board"));

        Assert.Equal(SceneNames.Menu, game.World.ActiveScene!.Name);
    }

    [Fact]
    public void The_story_button_of_the_help_scene_opens_the_intro_rather_than_the_menu()
    {
        var game = TestGame.Launch(SceneNames.Help);
        // By now a tap elsewhere would lead to the menu, so the button has to take precedence over
        // it.
        game.RunSeconds(1.2);

        game.Tap(game.Find("story"));

        Assert.Equal(SceneNames.Intro, game.World.ActiveScene!.Name);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_tutorial_button_calls_only_new_players_and_opens_the_tutorial(bool levelOneEntered, bool called)
    {
        var game = MenuFixture.Start(store =>
        {
            // The level is 2 in both cases, so only the best-time entry can make the difference.
            store.Set(StoreKeys.Level, 2);
            if (levelOneEntered)
            {
                // Even the value for "no best time" marks level one as entered: what counts is
                // that the key exists.
                store.Set(StoreKeys.BestTime(SceneNames.Level(1)), StoreKeys.NoBestTime);
            }
        }, [.. MenuFixture.LoadableScenes, SceneNames.Tutorial]);
        game.RunFrames(1);
        Assert.Equal(called, game.World.Objects.Find("tutorial_offer") is not null);

        game.Menu().Buttons(game.Find(ObjectNames.Play));
        game.RunSeconds(0.5);
        // The button works in both cases, with or without the offer calling attention to it.
        game.Tap(game.Find("tutorial"));

        Assert.Equal(SceneNames.Tutorial, game.World.ActiveScene!.Name);
    }
}
