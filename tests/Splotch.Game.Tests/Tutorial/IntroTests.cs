/*
 * Checks the intro's timing by recording it. RunTimeline builds a mover carrying the intro and
 * movement scripts plus a transparent cover, runs them at 60 frames a second and returns one
 * Moment per frame; the timing tests then search that list for the frames where something starts
 * or stops. The last test launches the shipped intro scene instead and leaves it by a tap or a
 * key.
 */
using Splotch.Engine.Objects;
using Splotch.Engine.Rendering;
using Splotch.Game.Effects;
using Splotch.Game.Foundation;
using Splotch.Game.Mechanisms;
using Splotch.Game.Tests.Support;
using Splotch.Game.Tutorial;

namespace Splotch.Game.Tests.Tutorial;

public sealed class IntroTests
{
    private const float Frame = TestGame.FrameTime;

    /// <summary>One frame of the timeline: its end time, the cover's alpha, whether a fade runs on it, the mover's height.</summary>
    private readonly record struct Moment(float Time, float Alpha, bool Fading, float Height);

    [Fact]
    public void At_60_fps_the_cover_fades_in_after_15_s_out_after_42_s_and_the_movement_stops_after_54_s()
    {
        var moments = RunTimeline(58f);

        // The small margin keeps a frame that nominally ends on the given second from counting as
        // later through float rounding.
        bool After(Moment m, float seconds) => m.Time > seconds + 1e-4f;
        var firstFadeIn = moments.First(m => m.Fading);
        Assert.InRange(firstFadeIn.Time, 15f, 15f + 2 * Frame);
        Assert.All(moments.TakeWhile(m => !m.Fading), m => Assert.Equal(0f, m.Alpha));

        // The search starts at 20 s, inside the running fade, so the first frame without one marks
        // its end: begun at 15 and over at 35, it lasts 20 s.
        var opaque = moments.First(m => After(m, 20f) && !m.Fading);
        Assert.InRange(opaque.Time, 34.9f, 35.1f);
        Assert.All(moments.Where(m => After(m, opaque.Time) && m.Time <= 42f), m => Assert.True(m.Alpha >= 1f, $"opaque at {m.Time}"));

        // Starting at 36 s skips the finished fade-in, so the next fade found is the fade-out;
        // from 42 to about 52 it takes 10 s.
        var firstFadeOut = moments.First(m => After(m, 36f) && m.Fading);
        Assert.InRange(firstFadeOut.Time, 42f, 42f + 2 * Frame);
        var clear = moments.First(m => After(m, 43f) && !m.Fading);
        Assert.InRange(clear.Time, 51.9f, 52.1f);
        Assert.True(clear.Alpha <= 0f);

        // Takes the later frame of the last pair whose heights differ, which is the last frame
        // that still moved.
        var lastMove = moments.Zip(moments.Skip(1)).Last(pair => pair.Second.Height != pair.First.Height).Second;
        Assert.InRange(lastMove.Time, 54f, 54f + 2 * Frame);
        // At a speed of −1 the height falls one unit a second, so it is about −54 after 54 s; 0.05
        // allows for three frames.
        Assert.Equal(-lastMove.Time, lastMove.Height, 0.05f);
    }

    [Fact]
    public void The_timeline_starts_where_the_content_sets_its_timer()
    {
        var moments = RunTimeline(1f, startTimer: 14.5f);

        // The timer starts at 14.5, so the fade due at 15 comes after only half a second.
        Assert.InRange(moments.First(m => m.Fading).Time, 0.5f, 0.5f + 2 * Frame);
    }

    [Fact]
    public void The_shipped_intro_runs_its_story_and_a_tap_or_key_leaves_for_the_menu()
    {
        // Each press gets a newly launched game, because the one before has already left the
        // intro.
        foreach (var press in new Action<TestGame>[] { game => game.World.Input.PointerPressed = true, game => game.World.Input.PressKey("Space") })
        {
            var game = TestGame.Launch(SceneNames.Intro);
            // Three seconds is well before the first fade at 15 s, so only the press can account
            // for leaving.
            game.RunSeconds(3);
            Assert.Equal(SceneNames.Intro, game.World.ActiveScene!.Name);
            Assert.NotNull(game.Find(ObjectNames.BlackPixel));

            press(game);
            game.RunFrames(1);

            Assert.Equal(SceneNames.Menu, game.World.ActiveScene!.Name);
            Assert.Empty(game.World.Log.Errors);
        }
    }

    private static List<Moment> RunTimeline(float seconds, float startTimer = 0f)
    {
        var mover = new SceneObject("intro camera");
        mover.AddComponent(new IntroScript { timer = startTimer });
        mover.AddComponent(new MovementDown { speed = -1f });
        var cover = new SceneObject(ObjectNames.BlackPixel);
        cover.AddComponent(new SpriteRenderer { Sprite = "bpixel", Color = new Color(0f, 0f, 0f, 0f) });
        var game = TestGame.FromObjects("intro", mover, cover);
        // Samples the objects found in the running world, not the ones built above.
        var moving = game.Find("intro camera");
        var sprite = game.Find(ObjectNames.BlackPixel).GetComponent<SpriteRenderer>()!;
        var moments = new List<Moment>();
        for (var frame = 1; frame <= (int)(seconds * 60f); frame++)
        {
            game.RunFrames(1);
            // A fade counts as running while the cover carries an AlphaBgSdw component. The sample
            // is taken after the frame, so Time is the frame's end.
            moments.Add(new Moment(frame * Frame, sprite.Color.A, sprite.Object.GetComponent<AlphaBgSdw>() is not null, moving.Transform.Position.Y));
        }
        return moments;
    }
}
