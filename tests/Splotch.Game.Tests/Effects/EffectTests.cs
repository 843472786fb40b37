/*
 * Attaches scale and fade effects to a bare object, advances the game by frames or seconds and
 * checks the values at the start, on the way and at the end. Scene builds the small world that
 * most tests use; the veil test instead launches a shipped level and moves the hero's face in and
 * out. One-shot effects are also expected to remove themselves when done, which the tests see by
 * looking for the component afterwards.
 */
using System.Numerics;
using Splotch.Engine.Objects;
using Splotch.Engine.Rendering;
using Splotch.Game.Effects;
using Splotch.Game.Foundation;
using Splotch.Game.Tests.Support;

namespace Splotch.Game.Tests.Effects;

public class EffectTests
{
    /// <summary>
    /// Returns the target as found by name in the started game, so callers act on the object the
    /// world is running.
    /// </summary>
    private static (TestGame Game, SceneObject Target) Scene(Vector3 scale, params Component[] components)
    {
        var target = new SceneObject("target");
        target.Transform.LocalScale = scale;
        foreach (var component in components)
        {
            target.AddComponent(component);
        }
        var game = TestGame.FromObjects("effects", TestGame.CameraObject(), target);
        return (game, game.Find("target"));
    }

    [Theory]
    [InlineData(typeof(ButtonClickEffect), 0.85f)]
    [InlineData(typeof(ScaleDownPong), 0.8f)]
    [InlineData(typeof(ScaleUpPong), 1.5f)]
    public void A_one_shot_scale_effect_turns_a_non_uniform_scale_into_its_former_x_scale(Type effect, float startFactor)
    {
        // Y differs from X to show which axis counts: with (1, 2, 1) and factor 0.85 the effect
        // starts at 0.85 on all axes and ends at 1 on all, so the Y scale of 2 is lost.
        var (game, target) = Scene(new Vector3(1, 2, 1));

        target.AddComponent((Component)Activator.CreateInstance(effect)!);
        // A frame of zero length lets the effect start without moving it on, which allows an exact
        // comparison with the start scale.
        game.RunFrames(1, 0f);
        Assert.Equal(new Vector3(startFactor), target.Transform.LocalScale);
        game.RunSeconds(0.6);

        Assert.Equal(Vector3.One, target.Transform.LocalScale);
        // The target was built without components, so an empty list means that the effect has
        // removed itself.
        Assert.Empty(target.Components);
    }

    [Fact]
    public void Two_press_effects_in_one_frame_stack_and_the_later_one_ends_first()
    {
        var (game, target) = Scene(new Vector3(2));
        target.AddComponent(new ButtonClickEffect());
        target.AddComponent(new ButtonClickEffect());

        game.RunFrames(1, 0f);
        // Each effect takes the scale it finds as its own start: the first shrinks 2 to 1.7, the
        // second shrinks 1.7 to 1.445.
        Assert.Equal(2 * 0.85f * 0.85f, target.Transform.LocalScale.X, 1e-5f);
        var sizes = new List<float>();
        // Notes the scale in each frame where an effect ends. The expected order is 1.7, then 2:
        // the later effect restores what it found, then the earlier one does. Both ending in one
        // frame would give a single entry and fail. The limit on sizes does not bound the frames
        // run.
        while (target.Components.Count > 0 && sizes.Count < 200)
        {
            var effects = target.Components.Count;
            game.RunFrames(1);
            if (target.Components.Count < effects)
            {
                sizes.Add(target.Transform.LocalScale.X);
            }
        }

        Assert.Equal([2 * 0.85f, 2f], sizes);
    }

    /// <summary>
    /// The first value is the alpha the fade starts from, replacing the sprite's own 0.7. At 0.5
    /// per second a full fade takes 2 seconds, so it stands at 0.5 after one second and is over by
    /// 2.1.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 2.1, 0f)]
    [InlineData(0f, 0.5f, 2.1, 1f)]
    public void A_fade_runs_from_one_end_to_the_other_and_ends(float alphas, float speed, double seconds, float endAlpha)
    {
        var (game, target) = Scene(Vector3.One, new SpriteRenderer { Color = new Color(1, 0, 0, 0.7f) });
        target.AddComponent(new AlphaBgSdw { alphas = alphas, speed = speed });

        game.RunSeconds(1);
        Assert.Equal(0.5f, target.GetComponent<SpriteRenderer>()!.Color.A, 0.02f);
        game.RunSeconds(seconds - 1);

        Assert.Equal(endAlpha, target.GetComponent<SpriteRenderer>()!.Color.A, 0.02f);
        Assert.Null(target.GetComponent<AlphaBgSdw>());
    }

    [Fact]
    public void A_fade_from_neither_end_leaves_the_sprite_alone_and_says_why()
    {
        var (game, target) = Scene(Vector3.One, new SpriteRenderer { Color = new Color(1, 0, 0, 0.7f) });
        // A fade must start from 0 or 1. With 0.5 it has no direction, so the component goes away
        // and logs the value and the object's name.
        target.AddComponent(new AlphaBgSdw { alphas = 0.5f });

        game.RunSeconds(1);

        Assert.Equal(new Color(1, 0, 0, 0.7f), target.GetComponent<SpriteRenderer>()!.Color);
        Assert.Null(target.GetComponent<AlphaBgSdw>());
        Assert.Contains(game.World.Log.Lines, line => line.Contains("alphas is 0.5", StringComparison.Ordinal) && line.Contains("'target'", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(typeof(ScalePingPong))]
    [InlineData(typeof(ScaleZButton))]
    public void A_pulse_swings_five_percent_around_the_objects_own_scale(Type pulse)
    {
        var (game, target) = Scene(new Vector3(2));
        target.AddComponent((Component)Activator.CreateInstance(pulse)!);
        game.RunSeconds(1.1);

        var (smallest, largest) = (float.MaxValue, float.MinValue);
        for (var frame = 0; frame < 600; frame++)
        {
            game.RunFrames(1);
            var scale = target.Transform.LocalScale;
            Assert.Equal(new Vector3(scale.X), scale);
            (smallest, largest) = (Math.Min(smallest, scale.X), Math.Max(largest, scale.X));
        }

        // A pulse turns only after passing its limit, so it may overshoot by one frame of travel:
        // 0.2 units a second over 60 frames is about 0.0033. Five percent of scale 2 is 0.1, hence
        // the limits 1.9 and 2.1.
        var frameChange = 0.2f / 60f;
        Assert.InRange(largest, 2.1f, 2.1f + frameChange + 1e-4f);
        Assert.InRange(smallest, 1.9f - frameChange - 1e-4f, 1.9f);
    }

    [Fact]
    public void A_grow_in_ends_at_scale_one_whatever_the_scene_scale()
    {
        var (game, target) = Scene(new Vector3(3, 3, 3));
        target.AddComponent(new ScaleWidth { speed = 2f });

        game.RunFrames(1, 0f);
        // Only X and Y grow, from 0.01 to 1. Z keeps the scene's 3 throughout.
        Assert.Equal(new Vector3(0.01f, 0.01f, 3f), target.Transform.LocalScale);
        game.RunSeconds(0.6);

        Assert.Equal(new Vector3(1, 1, 3), target.Transform.LocalScale);
        Assert.Null(target.GetComponent<ScaleWidth>());
    }

    [Fact]
    public void A_veil_over_a_hidden_room_fades_while_the_hero_is_inside_and_comes_back_once_it_leaves()
    {
        var game = TestGame.Launch("11");
        game.RunFrames(2);
        var tiles = SceneTree.Descendants(game.Find("grotto_veil")).Select(o => o.GetComponent<SpriteRenderer>()).OfType<SpriteRenderer>().ToList();
        // Taken before the hero enters, as the value to dim from and return to. One tile speaks
        // for all, so the veil's tiles must share one alpha.
        var ownAlpha = tiles[0].Color.A;
        var face = game.Find(ObjectNames.Face);
        var start = face.Transform.Position;

        face.Transform.Position = new Vector3(-16f, 1f, start.Z);
        game.RunSeconds(0.5);
        Assert.All(tiles, tile => Assert.Equal(ownAlpha * 0.2f, tile.Color.A, 3));

        face.Transform.Position = start;
        game.RunSeconds(0.5);
        Assert.NotEmpty(tiles);
        Assert.All(tiles, tile => Assert.Equal(ownAlpha, tile.Color.A, 3));
    }
}
