/*
 * Checks when the restart key may begin an attempt again and when it must be ignored. One test
 * uses the shipped level 1 and looks for a fresh hero and clock. The other uses LevelFixture, ends
 * the attempt or leaves a hardcore run going, presses the key, and compares controller instances
 * before letting the ending play out.
 */
using Splotch.Engine.Input;
using Splotch.Engine.Storage;
using Splotch.Game.Foundation;
using Splotch.Game.Tests.Support;

namespace Splotch.Game.Tests.Level;

public class RestartKeyTests
{
    [Fact]
    public void The_restart_key_starts_the_attempt_again_without_counting_a_death()
    {
        var game = TestGame.Launch("1");
        game.World.Input.Horizontal = 1f;
        game.RunSeconds(1.5);
        // Held as a reference: the reloaded scene has an object of the same name, so only identity
        // shows that it was rebuilt.
        var hero = game.Find(ObjectNames.Face);
        Assert.True(game.Controller().CurTimer > 1f);

        game.World.Input.PressKey(InputState.RestartKey);
        game.World.Input.Horizontal = 0f;
        game.RunFrames(2);

        Assert.Equal("1", game.World.ActiveScene!.Name);
        Assert.NotSame(hero, game.Find(ObjectNames.Face));
        Assert.True(game.Controller().CurTimer < 0.1f);
        Assert.Equal(0, game.Store.Get(StoreKeys.Deaths("1")));
    }

    /// <summary>
    /// The null ending is a hardcore run still in progress, where the key alone must do nothing. In
    /// the finish row, 10 s is within the 20 s limit, giving three stars and unlocking level 8.
    /// </summary>
    [Theory]
    [InlineData("7", Messages.SetDead, "7", 1, StoreKeys.NoBestTime, 0, 0)]
    [InlineData("7", Messages.SetFinish, "7", 0, 10f, 3, 8)]
    [InlineData("hardcore", null, "hardcore", 0, StoreKeys.NoBestTime, 0, 0)]
    [InlineData("hardcore", Messages.SetDead, "menu", 1, StoreKeys.NoBestTime, 0, 0)]
    public void The_restart_key_does_nothing_once_the_attempt_has_ended_nor_in_a_hardcore_run(
        string level, string? ending, string sceneAfter, int deaths, float bestTime, int stars, int unlockedLevel)
    {
        var game = LevelFixture.Start(level, null, "menu");
        game.RunClock(1000);
        if (ending is not null)
        {
            game.SendToCamera(ending, 1);
            // Ten frames put the key press inside the ending, after the message was handled but
            // before its scene change.
            game.RunFrames(10);
        }
        var controller = game.Controller();

        game.World.Input.PressKey(InputState.RestartKey);
        game.RunFrames(2);
        // The same instance means no reload took place. The scene name could not show this, since
        // a restart keeps it.
        Assert.Same(controller, game.Controller());

        // The ended attempt runs its course: the death is counted, the finish keeps its records.
        game.RunSeconds(2.5);
        Assert.Equal(sceneAfter, game.World.ActiveScene!.Name);
        Assert.Equal(deaths, game.Store.Get(StoreKeys.Deaths(level)));
        Assert.Equal(bestTime, game.Store.Get(StoreKeys.BestTime(level)));
        Assert.Equal(stars, game.Store.Get(StoreKeys.Stars(level)));
        Assert.Equal(unlockedLevel, game.Store.Get(StoreKeys.Level));
    }
}
