/*
 * Checks that signal codes raised on the Kestrum object become analytics events, at most one per
 * code, and that the object is then cleared. Start builds a scene with the given objects and
 * installs the local services, whose reported events are read from World.Record. The object's
 * position holds one code at a time, so tests raise a code, run frames and compare the record. The
 * scene-load test adds a small script that raises a code and changes the scene within one frame.
 */
using System.Numerics;
using Splotch.Engine.Objects;
using Splotch.Engine.Services;
using Splotch.Game.Foundation;
using Splotch.Game.Tests.Support;

namespace Splotch.Game.Tests.Services;

public sealed class KestrumRelayTests
{
    /// <summary>
    /// Level codes are 10 plus the level, so 13 is level 3. The odd levels from 3 to 15 have an
    /// event; 11 (level 1) and the even levels tried here have none. Unknown or fractional codes
    /// are dropped, but they are still cleared.
    /// </summary>
    [Theory]
    [InlineData(1f, "play")]
    [InlineData(2f, "hardcore")]
    [InlineData(3f, "survival")]
    [InlineData(13f, "level3")]
    [InlineData(15f, "level5")]
    [InlineData(17f, "level7")]
    [InlineData(19f, "level9")]
    [InlineData(21f, "level11")]
    [InlineData(23f, "level13")]
    [InlineData(25f, "level15")]
    [InlineData(11f, null)]
    [InlineData(12f, null)]
    [InlineData(14f, null)]
    [InlineData(24f, null)]
    [InlineData(4f, null)]
    [InlineData(1.5f, null)]
    public void A_code_is_reported_by_its_event_name_or_not_at_all_and_is_always_cleared(float code, string? expectedEvent)
    {
        var game = Start(ServiceFixtures.KestrumObject());
        game.World.RunFrame(TestGame.FrameTime);

        SignalObject.Raise(game.World, ObjectNames.Kestrum, code);
        // The second frame would report the code again if it had not been cleared, and the exact
        // comparison below would then fail.
        game.RunFrames(2);

        Assert.Equal(expectedEvent is null ? [] : [expectedEvent], game.World.Record.Analytics);
        Assert.Equal(Vector3.Zero, game.Find(ObjectNames.Kestrum).Transform.Position);
    }

    [Fact]
    public void Of_two_codes_raised_in_one_frame_only_the_last_is_reported()
    {
        var game = Start(ServiceFixtures.KestrumObject());
        game.World.RunFrame(TestGame.FrameTime);

        SignalObject.Raise(game.World, ObjectNames.Kestrum, SignalCodes.KestrumPlay);
        // The second raise overwrites the first, because the object has room for one code only.
        SignalObject.Raise(game.World, ObjectNames.Kestrum, SignalCodes.KestrumSurvival);
        game.RunFrames(2);

        Assert.Equal([AnalyticsEvents.Survival], game.World.Record.Analytics);
    }

    [Fact]
    public void A_code_raised_together_with_a_scene_load_is_reported_in_the_next_scene()
    {
        // The tap script comes after the relay, so the relay has already run its frame step when the code is raised.
        var game = TestGame.FromScenes(null,
            TestGame.Scene(SceneNames.Menu, ServiceFixtures.KestrumObject(), LevelButtonTap()),
            TestGame.Scene(SceneNames.Level(3)));
        LocalServices.Install(game.World, ServiceFixtures.Settings, analyticsToFile: false, dataDirectory: "unused");

        game.World.RunFrame(TestGame.FrameTime);
        Assert.Equal(SceneNames.Level(3), game.World.ActiveScene!.Name);
        // The code is still waiting on the Kestrum object, which survives the change of scene. It
        // is reported once the relay runs its next frame step, in the level.
        Assert.Empty(game.World.Record.Analytics);

        game.World.RunFrame(TestGame.FrameTime);
        Assert.Equal([AnalyticsEvents.Level3], game.World.Record.Analytics);
    }

    private static TestGame Start(params SceneObject[] roots)
    {
        var game = TestGame.FromObjects(SceneNames.Menu, roots);
        LocalServices.Install(game.World, ServiceFixtures.Settings, analyticsToFile: false, dataDirectory: "unused");
        return game;
    }

    private static SceneObject LevelButtonTap()
    {
        var tap = new SceneObject("level button tap");
        tap.AddComponent(new StartLevelThreeOnce());
        return tap;
    }

    /// <summary>What the main menu does on a tap on level button 3: raise its code and load the level in one step.</summary>
    private sealed class StartLevelThreeOnce : Script
    {
        /// <summary>
        /// Limits the script to one raise and one load, however many frames it lives.
        /// </summary>
        private bool _done;

        protected override void OnFrame()
        {
            if (_done)
            {
                return;
            }
            _done = true;
            // Raise and load happen in the same frame step, which leaves the relay no chance to
            // run between them.
            SignalObject.Raise(World, ObjectNames.Kestrum, SignalCodes.KestrumLevel(3));
            World.LoadScene(SceneNames.Level(3));
        }
    }
}
