/*
 * Plays the shipped level 1 instead of the built fixture, to show that the real scene, its panel
 * and the records work together. The test launches straight into the level, lets 15 seconds pass,
 * sends the finish message itself, and follows the outcome from the stored time and stars to the
 * tap that loads level 2.
 */
using Splotch.Engine.Audio;
using Splotch.Engine.Storage;
using Splotch.Game.Foundation;
using Splotch.Game.Tests.Support;

namespace Splotch.Game.Tests.Level;

/// <summary>Level 1 and the shipped level-complete panel.</summary>
public class LevelOneTests
{
    [Fact]
    public void A_finish_on_level_one_writes_the_records_and_its_next_button_asks_for_level_two()
    {
        var game = TestGame.Launch("1", store => store.Set(StoreKeys.Level, 1));
        game.RunFrames(2);
        Assert.Equal("1", game.World.ActiveScene!.Name);
        // Entering the level has already replaced the absent best time with the "none yet" value,
        // before any finish.
        Assert.Equal(StoreKeys.NoBestTime, game.Store.GetFloat("1t"));
        game.RunSeconds(15);

        game.Find("Main Camera").SendMessage(Messages.SetFinish, 1);
        Assert.True(game.Find(ObjectNames.CompletedSound).GetComponent<AudioSource>()!.IsPlaying);
        game.RunSeconds(2.2);
        var time = game.Controller().CurTimer;
        // The clock is read 2.2 s after the finish yet must still show about 15, so it stopped at
        // the message. The range allows for the launch frames.
        Assert.InRange(time, 14.95f, 15.05f);
        Assert.Equal(time, game.Store.GetFloat("1t"));
        Assert.Equal(3, game.Store.GetInt("1s"));
        Assert.Equal(2, game.Store.Get(StoreKeys.Level));
        Assert.Equal(NumberText.Of(time), game.TextOf(ObjectNames.Timer));
        Assert.True(game.Exists(ObjectNames.NewRecord));
        Assert.False(game.Exists(ObjectNames.OldScore));

        // The stars arrive one after another; the extra wait lets all three pop and the third
        // settle at x 0.
        game.RunSeconds(1.5);
        Assert.Equal(3, game.World.Audio.History.Count(clip => clip == "star_pop"));
        Assert.Equal(0f, game.Find(ObjectNames.Star3).Transform.LocalPosition.X);

        game.Tap(game.Find(ObjectNames.Next));
        // Covers the press animation, which acts after roughly 0.6 s, and the scene load behind
        // it.
        game.RunSeconds(0.8);
        Assert.Equal("2", game.World.ActiveScene!.Name);
    }
}
