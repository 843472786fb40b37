/*
 * Checks how a level button from the shipped menu turns stored progress into its lock, tag, stars
 * and labels. The two theories go through Dressed, which clones the button template, names it
 * after a level, fills the store and runs one frame before anything is read. The last test
 * launches the whole menu instead and walks its level buttons in place.
 */
using Splotch.Engine.Objects;
using Splotch.Engine.Rendering;
using Splotch.Engine.Storage;
using Splotch.Game.Foundation;
using Splotch.Game.Tests.Support;

namespace Splotch.Game.Tests.Menus;

public sealed class LevelButtonTests
{
    private const string LevelButtonTemplate = "menu_level_button";

    /// <summary>One shipped level button named <paramref name="level"/>, dressed once its first frame has run.</summary>
    private static (TestGame Game, SceneObject Button) Dressed(string level, int unlocked, int stars, float bestTime = 0f, int deaths = 0)
    {
        var button = ObjectCloner.Clone(TestGame.Content.GetTemplate(LevelButtonTemplate));
        // The level number is the button's name, so it has to match the level used for the store
        // keys below and for the lookup at the end.
        button.Name = level;
        var game = TestGame.FromObjects(SceneNames.Menu, store =>
        {
            store.Set(StoreKeys.Level, unlocked);
            store.Set(StoreKeys.Stars(level), stars);
            store.Set(StoreKeys.BestTime(level), bestTime);
            store.Set(StoreKeys.Deaths(level), deaths);
        }, TestGame.CameraObject(), button);
        game.RunFrames(1);
        return (game, game.Find(level));
    }

    /// <summary>
    /// Level 3 stays locked while 2 is the highest level reached and opens at 3; 16, one past the
    /// last level, still counts as open. A rating keeps the highest-numbered stars: 1 leaves star3,
    /// 2 leaves star2 and star3. A locked button shows its stars too.
    /// </summary>
    [Theory]
    [InlineData("1", 0, 0, true, "")]
    [InlineData("1", 1, 3, false, "star1 star2 star3")]
    [InlineData("3", 2, 2, true, "star2 star3")]
    [InlineData("3", 3, 1, false, "star3")]
    [InlineData("3", 16, 0, false, "")]
    public void The_lock_follows_the_unlocked_level_and_the_stars_follow_the_rating(string level, int unlocked, int stars, bool locked, string starsShown)
    {
        var (_, button) = Dressed(level, unlocked, stars);

        Assert.Equal(locked, button.Transform.FindChild(ObjectNames.Lock) is not null);
        Assert.Equal(locked ? Tags.Button : Tags.ButtonLevel, button.Tag);
        // The slot objects also carry "star" in their names and are left out; sorting by name
        // makes the result independent of child order.
        var shown = button.Transform.Children.Select(child => child.Object.Name).Where(name => name.StartsWith("star", StringComparison.Ordinal) && !name.Contains("slot", StringComparison.Ordinal));
        Assert.Equal(starsShown, string.Join(' ', shown.Order(StringComparer.Ordinal)));
    }

    /// <summary>
    /// A stored time of 0 shows as "0", while the NoBestTime marker is not hidden but printed like
    /// any other time, as "999.99".
    /// </summary>
    [Theory]
    [InlineData(0f, 0, "0", "0")]
    [InlineData(StoreKeys.NoBestTime, 4, "999.99", "4")]
    [InlineData(12.34f, 17, "12.34", "17")]
    public void The_texts_show_the_best_time_the_deaths_and_the_number(float bestTime, int deaths, string timeText, string deathsText)
    {
        var (_, button) = Dressed("7", 7, 0, bestTime, deaths);

        Assert.Equal(timeText, Label(button, ObjectNames.LevelTimer));
        Assert.Equal(deathsText, Label(button, ObjectNames.LevelDeaths));
        Assert.Equal("7", Label(button, ObjectNames.LevelLabel));
    }

    [Fact]
    public void The_shipped_menu_has_fifteen_level_buttons_and_a_first_run_opens_only_the_first()
    {
        var game = TestGame.Launch();
        game.RunFrames(3);

        // Level numbers start at 1, so the bound is inclusive. After a first run only button 1 has
        // lost its lock and carries the level tag.
        for (var level = 1; level <= SceneNames.LevelCount; level++)
        {
            var button = game.Find(SceneNames.Level(level));
            Assert.Equal(level == 1 ? Tags.ButtonLevel : Tags.Button, button.Tag);
            Assert.Equal(SceneNames.Level(level), Label(button, ObjectNames.LevelLabel));
            Assert.Equal(level != 1, button.Transform.FindChild(ObjectNames.Lock) is not null);
        }
    }

    /// <summary>
    /// A missing child or label throws here, which fails the calling test.
    /// </summary>
    private static string Label(SceneObject button, string child) =>
        button.Transform.FindChild(child)!.Object.GetComponent<TextLabel>()!.Text;
}
