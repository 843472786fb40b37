/*
 * Pins down what MainFunct does with an attempt: timing it, rating and storing a finish, building
 * the panel, counting a death and choosing the next scene. Tests build a level with LevelFixture,
 * advance the clock, send SetFinish or SetDead to the camera, wait out the animation and then
 * compare the store, the scene's objects and the active scene. Store keys are the level name plus
 * a suffix: "t" for best time, "s" for stars, "d" for deaths. Waiting times matter, because the
 * consequences follow the message only after a delay.
 */
using Splotch.Engine.Rendering;
using Splotch.Engine.Storage;
using Splotch.Game.Foundation;
using Splotch.Game.Level;
using Splotch.Game.Tests.Support;

namespace Splotch.Game.Tests.Level;

public class MainFunctTests
{
    /// <summary>
    /// Times are in hundredths and sit on both sides of each limit. star1 belongs to the strictest
    /// limit: at 20.01 s it is the first to go, while star3 lasts until 40.00 s.
    /// </summary>
    [Theory]
    [InlineData(2000, 3, true, true, true)]
    [InlineData(2001, 2, false, true, true)]
    [InlineData(3000, 2, false, true, true)]
    [InlineData(3001, 1, false, false, true)]
    [InlineData(3500, 1, false, false, true)]
    [InlineData(4000, 1, false, false, true)]
    [InlineData(4001, 0, false, false, false)]
    [InlineData(4100, 0, false, false, false)]
    public void Finish_keeps_the_stars_the_time_earned_and_writes_the_records(int hundredths, int rating, bool star1, bool star2, bool star3)
    {
        var game = LevelFixture.Start("7", store => store.Set(StoreKeys.Level, 3));

        game.FinishAfter(hundredths);

        var time = hundredths / 100f;
        Assert.Equal(time, game.Store.GetFloat("7t"));
        Assert.Equal(rating, game.Store.GetInt("7s"));
        // The unlocked level becomes the finished level plus one, 7 + 1 = 8, even though the store
        // started at 3.
        Assert.Equal(8, game.Store.Get(StoreKeys.Level));
        Assert.Equal([star1, star2, star3], [game.Exists("star1"), game.Exists("star2"), game.Exists("star3")]);
        Assert.Equal(NumberText.Of(time), game.TextOf(ObjectNames.Timer));
        Assert.Equal("7", game.TextOf(ObjectNames.LevelNumber));
        Assert.Equal("0", game.TextOf(ObjectNames.Deaths));
        Assert.False(game.Exists(ObjectNames.CurrentTime));
        // The timer's parent is the panel and the panel's parent is the camera, so the panel moves
        // with the view.
        Assert.Same(game.Find("Main Camera").Transform, game.Find(ObjectNames.Timer).Transform.Parent!.Parent);
        Assert.Equal(["1"], game.World.Log.Lines);
        Assert.Equal(SignalCodes.AdsAttemptEnded, game.Find(ObjectNames.Ads).Transform.Position.Y);
        Assert.Equal(0.6f, game.Find(ObjectNames.ShadowBackground).GetComponent<SpriteRenderer>()!.Color.A, 0.02f);
    }

    /// <summary>
    /// A stored 0 counts as no best time, so 15 s is a record. An equal 12.34 is not, and neither
    /// is 15 against 10. NaN and negative infinity would win or spoil a plain comparison, so these
    /// rows demand that they are replaced too.
    /// </summary>
    [Theory]
    [InlineData(0f, 1500, 15f, "999.99", true)]
    [InlineData(12.34f, 1234, 12.34f, "12.34", false)]
    [InlineData(10f, 1500, 10f, "10", false)]
    [InlineData(float.NaN, 1500, 15f, "", true)]
    [InlineData(float.NegativeInfinity, 1500, 15f, "", true)]
    public void Finish_stores_only_a_strictly_better_time(float storedBest, int hundredths, float bestAfter, string oldScoreText, bool newRecord)
    {
        var game = LevelFixture.Start("7", store => store.SetFloat("7t", storedBest));

        game.RunClock(hundredths);
        game.SendToCamera(Messages.SetFinish, 1);
        game.RunSeconds(2.5);

        Assert.Equal(bestAfter, game.Store.GetFloat("7t"));
        Assert.Equal(newRecord, game.Exists(ObjectNames.NewRecord));
        Assert.Equal(!newRecord, game.Exists(ObjectNames.OldScore));
        // The old-score label is removed on a new record, so its text can be compared only in the
        // other case; the text column has no effect in rows with a new record.
        if (!newRecord)
        {
            Assert.Equal(oldScoreText, game.TextOf(ObjectNames.OldScore));
        }
    }

    /// <summary>
    /// Level 7 leads to 8. The first row builds it; the second does not, and the button must then
    /// be gone while the menu button stays.
    /// </summary>
    [Theory]
    [InlineData("8", true)]
    [InlineData("menu", false)]
    public void The_next_button_shows_only_when_the_next_level_is_built(string alsoBuilt, bool nextShown)
    {
        var game = LevelFixture.Start("7", null, "menu", alsoBuilt);

        game.FinishAfter(1000);

        Assert.Equal(nextShown, game.Exists(ObjectNames.Next));
        Assert.True(game.Exists(ObjectNames.BackToMenu));
    }

    /// <summary>
    /// Level 15 is the last numbered one and leads to "help". The last column is set by the finish
    /// and not by the button, hence 8 for all three buttons of level 7, while a hardcore run
    /// unlocks nothing.
    /// </summary>
    [Theory]
    [InlineData("15", ObjectNames.Next, "help", 16)]
    [InlineData("7", ObjectNames.Next, "8", 8)]
    [InlineData("7", ObjectNames.BackToMenu, "menu", 8)]
    [InlineData("7", ObjectNames.Repeat, "7", 8)]
    [InlineData("hardcore", ObjectNames.Next, "hardcore", 0)]
    public void A_pressed_panel_button_loads_its_scene(string level, string button, string loaded, int unlockedLevel)
    {
        var game = LevelFixture.Start(level, null, "menu", "help", "8");
        game.FinishAfter(1000);
        var pressed = game.Find(button);

        pressed.AddComponent(new ButtonClick());
        game.RunSeconds(0.7);

        Assert.Equal(loaded, game.World.ActiveScene!.Name);
        Assert.Equal(unlockedLevel, game.Store.Get(StoreKeys.Level));
    }

    [Fact]
    public void Death_in_a_numbered_level_counts_it_and_restarts_the_clock()
    {
        var game = LevelFixture.Start("7");
        game.RunClock(500);
        // Kept so that the reload can be recognised by a different controller, and so that the old
        // clock can still be read afterwards.
        var firstAttempt = game.Controller();

        game.SendToCamera(Messages.SetDead, 1);
        game.RunSeconds(1.2);
        // At 1.2 s the hero and eye are gone and the clock is moved out of view to y 999, but the
        // death is not yet counted; that happens with the restart.
        Assert.Equal(0, game.Store.GetInt("7d"));
        Assert.False(game.Exists(ObjectNames.Eye));
        Assert.False(game.Exists(ObjectNames.Hero));
        Assert.Equal(999f, game.Find(ObjectNames.CurrentTime).Transform.Position.Y);
        // Steps one frame at a time and stops at the first new controller. Overshooting would add
        // time to the new attempt and break the exact one-second check below. The limit of ten
        // frames keeps a missing restart from looping on.
        for (var frame = 0; frame < 10 && game.Controller() == firstAttempt; frame++)
        {
            game.RunFrames(1);
        }

        Assert.Equal(1, game.Store.GetInt("7d"));
        Assert.True(firstAttempt.CurTimer > 6f, "the clock runs on while dying");
        game.RunFrames(60);
        Assert.Equal(1f, game.Controller().CurTimer);
    }

    /// <summary>
    /// A hardcore death leads to the menu and a survival death starts survival again. The stored
    /// 100 s is far above the attempt's few seconds, so that row shows a shorter run does not lower
    /// the record.
    /// </summary>
    [Theory]
    [InlineData("hardcore", 0f, "menu")]
    [InlineData("survival", 0f, "survival")]
    [InlineData("survival", 100f, "survival")]
    public void Death_in_a_run_counts_it_and_keeps_the_run_record(string run, float storedRecord, string loaded)
    {
        var game = LevelFixture.Start(run, store => store.SetFloat(run + "t", storedRecord), "menu");
        game.RunClock(500);
        var attempt = game.Controller();

        game.SendToCamera(Messages.SetDead, 1);
        game.RunSeconds(1.5);

        Assert.Equal(loaded, game.World.ActiveScene!.Name);
        Assert.Equal(1, game.Store.GetInt(run + "d"));
        // Survival keeps the longer time, the reverse of a level's best time. Hardcore stores no
        // time on death and is left with the "none yet" value.
        var expectedRecord = run == "hardcore" ? StoreKeys.NoBestTime : Math.Max(storedRecord, attempt.CurTimer);
        Assert.Equal(expectedRecord, game.Store.GetFloat(run + "t"));
    }

    /// <summary>
    /// Steps such as 1/23 or 1/42 have no exact float form, so their plain sum can miss 1. The test
    /// compares for equality, so the clock has to absorb that error.
    /// </summary>
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    [InlineData(23)]
    [InlineData(42)]
    public void One_second_of_play_shows_one_second_at_any_frame_rate(int framesPerSecond)
    {
        var game = LevelFixture.Start("7");

        game.RunFrames(framesPerSecond, 1f / framesPerSecond);

        Assert.Equal(1f, game.Controller().CurTimer);
        Assert.Equal("1", game.TextOf(ObjectNames.CurrentTime));
    }

    [Fact]
    public void A_frame_step_of_zero_freezes_the_clock_and_every_fade()
    {
        var game = LevelFixture.Start("7");
        var shadow = game.Find(ObjectNames.ShadowBackground).GetComponent<SpriteRenderer>()!;
        game.World.Time.TimeScale = 0f;

        game.RunSeconds(1);
        // The shadow begins opaque at alpha 1 and fades with scaled time, so at scale 0 it stays
        // there.
        Assert.Equal((0f, 1f), (game.Controller().CurTimer, shadow.Color.A));

        game.SendToCamera(Messages.SetFinish, 1);
        game.RunSeconds(3);
        // The finish sets alpha to -1.5 at once, and the rise from there needs time. The panel
        // waits for that fade, so with time frozen it never appears in these three seconds.
        Assert.Equal(-1.5f, shadow.Color.A);
        Assert.False(game.Exists(ObjectNames.Timer));
    }

    [Fact]
    public void Death_after_the_finish_builds_the_panel_then_restarts()
    {
        var game = LevelFixture.Start("7");
        game.RunClock(2500);
        game.SendToCamera(Messages.SetFinish, 1);
        // Both messages arrive before another frame runs, so the finish and death sequences
        // overlap.
        game.SendToCamera(Messages.SetDead, 1);

        // At 0.72 s the finish has built the panel and stored two stars for 25 s, between the
        // limits of 20 and 30, and the death is still pending. By 1.02 s the death has been
        // counted and the reload has removed the panel, but the record stays.
        game.RunSeconds(0.72);
        Assert.True(game.Exists(ObjectNames.Timer));
        Assert.Equal(2, game.Store.GetInt("7s"));
        Assert.Equal(0, game.Store.GetInt("7d"));

        game.RunSeconds(0.3);
        Assert.Equal(1, game.Store.GetInt("7d"));
        Assert.False(game.Exists(ObjectNames.Timer));
        Assert.Equal(25f, game.Store.GetFloat("7t"));
    }
}
