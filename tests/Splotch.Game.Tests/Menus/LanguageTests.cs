/*
 * Checks how the menu and help scripts react to the system language, to input and to time. Most
 * tests assemble a bare scene, choose the language before the first frame and then read the
 * labels, pages, positions or active scene. The background has two tests: one follows a lone layer
 * through a single wrap with coarse frames, the other follows the shipped cloud layer through a
 * full period and compares each frame with the one before.
 */
using System.Numerics;
using Splotch.Engine.Objects;
using Splotch.Engine.Rendering;
using Splotch.Engine.Runtime;
using Splotch.Game.Foundation;
using Splotch.Game.Menus;
using Splotch.Game.Tests.Support;

namespace Splotch.Game.Tests.Menus;

public sealed class LanguageTests
{
    /// <summary>Russian, English, another language and two related to Russian: only Russian shows Russian.</summary>
    public static TheoryData<SystemLanguage, bool> Languages => new()
    {
        { SystemLanguage.Russian, true },
        { SystemLanguage.English, false },
        { SystemLanguage.German, false },
        { SystemLanguage.Ukrainian, false },
        { SystemLanguage.Belarusian, false },
    };

    [Theory]
    [MemberData(nameof(Languages))]
    public void Translate_shows_the_russian_text_only_on_a_russian_system(SystemLanguage language, bool russian)
    {
        var label = new SceneObject("label");
        label.AddComponent(new TextLabel());
        label.AddComponent(new Translate { Rus = "Играть", Eng = "Play" });
        var game = TestGame.FromObjects("menu", label);
        // Set after the game is built but before its first frame, so the script has to read the
        // language when it starts running, not when it is created.
        game.Environment.Language = language;

        game.RunFrames(1);

        Assert.Equal(russian ? "Играть" : "Play", game.Find("label").GetComponent<TextLabel>()!.Text);
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_help_scene_keeps_the_page_of_the_system_language(SystemLanguage language, bool russian)
    {
        var game = HelpScene(language);

        game.RunFrames(1);

        Assert.Equal((russian, !russian), (Exists(game, ObjectNames.Russian), Exists(game, ObjectNames.English)));
    }

    /// <summary>
    /// The times of 0.5 s and 1.2 s lie clearly on either side of the one-second lock, and both
    /// kinds of input must obey it.
    /// </summary>
    [Theory]
    [InlineData(0.5, false, false)]
    [InlineData(0.5, true, false)]
    [InlineData(1.2, false, true)]
    [InlineData(1.2, true, true)]
    public void The_help_scene_leaves_for_the_menu_on_a_tap_or_key_only_after_a_second(double seconds, bool key, bool leaves)
    {
        var game = HelpScene(SystemLanguage.English);
        game.RunSeconds(seconds);

        if (key)
        {
            game.World.Input.PressKey("Space");
        }
        else
        {
            game.World.Input.PointerPressed = true;
        }
        game.RunFrames(1);

        Assert.Equal(leaves ? SceneNames.Menu : SceneNames.Help, game.World.ActiveScene!.Name);
    }

    /// <summary>
    /// Only a positive x scale drifts down; -1 and also 0 drift up. Turned by 90°, the downward
    /// direction points to +x, so y stays at 0 and x reaches 3.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, -3f)]
    [InlineData(-1f, 0f, 3f)]
    [InlineData(0f, 0f, 3f)]
    [InlineData(1f, 90f, 0f)]
    public void GetLanguageSys_drifts_three_units_a_second_along_its_own_axis_and_is_gone_after_four_seconds(float scaleX, float rotation, float expectedY)
    {
        var drifter = new SceneObject("drifter");
        drifter.Transform.LocalScale = new Vector3(scaleX, 1f, 1f);
        drifter.Transform.LocalRotation = rotation;
        drifter.AddComponent(new GetLanguageSys());
        var game = TestGame.FromObjects("help", drifter);
        var target = game.Find("drifter");

        // A frame of zero length lets the script start without moving, so the next 60 frames are
        // exactly one second of drift.
        game.RunFrames(1, 0f);
        game.RunFrames(60);
        Assert.Equal(expectedY, target.Transform.Position.Y, 1e-3f);
        var expectedX = rotation == 90f ? 3f : 0f;
        Assert.Equal(expectedX, target.Transform.Position.X, 1e-3f);

        // This brings the age to 3.95 s, just short of the limit, and the next step to 4.05 s,
        // just past it.
        game.RunSeconds(2.95);
        Assert.False(target.IsRemoved);
        game.RunSeconds(0.1);
        Assert.True(target.IsRemoved);
    }

    /// <summary>
    /// A frame of 0.1 s moves the layer by 0.5. It lands on -55 exactly and stays there; the next
    /// step would reach -55.5 and puts it at 55, not at 54.5, so the overshoot is dropped. The
    /// values of y and z must survive both.
    /// </summary>
    [Fact]
    public void BG_menu_scrolls_left_and_jumps_to_55_only_once_below_minus_55()
    {
        var layer = new SceneObject("layer");
        layer.Transform.LocalPosition = new Vector3(-54.5f, 2f, 19f);
        layer.AddComponent(new BG_menu());
        var game = TestGame.FromObjects("menu", layer);
        var target = game.Find("layer");

        game.RunFrames(1, 0.1f);
        Assert.Equal(new Vector3(-55f, 2f, 19f), target.Transform.LocalPosition);
        game.RunFrames(1, 0.1f);
        Assert.Equal(new Vector3(55f, 2f, 19f), target.Transform.LocalPosition);
        game.RunFrames(1, 0.1f);
        Assert.Equal(54.5f, target.Transform.LocalPosition.X, 1e-4f);
    }

    /// <summary>
    /// The shipped cloud layer: at every moment of a full period, each view of the three panels,
    /// as wide as 32:9, holds clouds drawn at the same places as a moment one period earlier or later.
    /// </summary>
    [Fact]
    public void The_menu_cloud_layer_repeats_every_110_units_so_the_wrap_never_shows()
    {
        var game = MenuFixture.Start();
        var clouds = game.Find("clouds");
        var sprites = clouds.Transform.Children.Select(child => child.Object).ToList();
        // Half the width of a 32:9 view: 28.125 × 32 / 9 is 100, so 50. With the views' centres
        // running from -100 to 0, the range watched is -150 to 50.
        const float halfWidest = 28.125f * 32f / 9f / 2f;
        var before = CloudsIn(sprites, -100f - halfWidest, halfWidest);
        // The view is narrowed by 8 on each side while CloudsIn gathers 10 beyond it, so a cloud
        // that drifts over the edge between two frames is not reported as lost or new.
        static bool InView(Vector2 p) => p.X > -100f - halfWidest + 8f && p.X < halfWidest - 8f;

        // One period of 110 units at 5 units a second takes 22 s, so the loop passes through
        // exactly one wrap's worth of drift.
        for (var frame = 0; frame < 22 * 60; frame++)
        {
            var x = clouds.Transform.LocalPosition.X;
            game.RunFrames(1);
            var moved = clouds.Transform.LocalPosition.X;
            Assert.True(moved > -BG_menu.WrapX - 0.1f && moved <= BG_menu.WrapX, $"local x {moved} left the wrap range");
            var now = CloudsIn(sprites, -100f - halfWidest, halfWidest);
            var shift = moved - x;
            // A wrap moves every cloud by +110 - 5/60: the same picture, as one frame's drift.
            var drift = shift > 0f ? shift - BG_menu.Period : shift;
            var expected = before.Select(p => p with { X = p.X + drift }).ToList();
            // Nothing vanishes from the views and nothing pops into them.
            Assert.All(expected.Where(InView), p => Assert.Contains(now, q => Vector2.Distance(p, q) < 1e-2f));
            // The check runs in both directions because each finds what the other misses: a cloud
            // that vanished, or one that appeared.
            Assert.All(now.Where(InView), q => Assert.Contains(expected, p => Vector2.Distance(p, q) < 1e-2f));
            before = now;
        }
    }

    /// <summary>
    /// Uses world positions, since the clouds' local ones do not change when their parent layer
    /// moves, and filters by x only.
    /// </summary>
    private static List<Vector2> CloudsIn(List<SceneObject> clouds, float left, float right) =>
        [.. clouds.Select(cloud => new Vector2(cloud.Transform.Position.X, cloud.Transform.Position.Y)).Where(p => p.X > left - 10f && p.X < right + 10f)];

    /// <summary>
    /// Both language pages are present at the start, so the script has to remove the wrong one. The
    /// menu scene holds only a placeholder and exists so that leaving has somewhere to go.
    /// </summary>
    private static TestGame HelpScene(SystemLanguage language)
    {
        var helper = new SceneObject("help");
        helper.AddComponent(new helpme());
        var game = TestGame.FromScenes(null,
            TestGame.Scene(SceneNames.Help, helper, new SceneObject(ObjectNames.Russian), new SceneObject(ObjectNames.English)),
            TestGame.Scene(SceneNames.Menu, new SceneObject("menu panels")));
        game.Environment.Language = language;
        return game;
    }

    private static bool Exists(TestGame game, string name) => game.World.Objects.Find(name) is not null;
}
