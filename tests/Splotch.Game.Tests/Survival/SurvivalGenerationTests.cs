/*
 * Checks how the survival course lays its segments and replaces those the hero has left behind.
 * Course builds a small world from a hero, a spawner and templates, and the first frame run makes
 * the spawner lay its opening segments. Tests then move the hero or message the spawner, and
 * Placed reads back what stands, sorted by x. Placed recognises a segment by its EmptyGeneration
 * component, so templates have to come from Segment or carry that script themselves.
 */
using System.Numerics;
using Splotch.Engine.Objects;
using Splotch.Game.Foundation;
using Splotch.Game.Mechanisms;
using Splotch.Game.Survival;
using Splotch.Game.Tests.Support;

namespace Splotch.Game.Tests.Survival;

public class SurvivalGenerationTests
{
    /// <summary>A segment template that carries its successor request, as every survival segment does.</summary>
    private static SceneObject Segment(string name)
    {
        var segment = new SceneObject(name);
        segment.AddComponent(new EmptyGeneration());
        return segment;
    }

    /// <summary>The hero "face" at <paramref name="heroX"/>, a spawner over <paramref name="templates"/>, and a camera.</summary>
    private static TestGame Course(float heroX, int seed, params SceneObject[] templates)
    {
        var face = new SceneObject(ObjectNames.Face);
        face.Transform.LocalPosition = new Vector3(heroX, 0, 0);
        var spawner = new SceneObject(ObjectNames.SurvivalGeneration);
        // The spawner stands far off the course line, so a segment placed relative to it would
        // fail the position checks.
        spawner.Transform.LocalPosition = new Vector3(-300, 40, 0);
        spawner.AddComponent(new SurvivalGeneration { enemy = templates });
        var game = TestGame.FromObjects("survival", TestGame.CameraObject(), face, spawner);
        // Seeding comes after the world exists and before its first frame, so the picks that
        // frames draw from this generator repeat from run to run.
        game.World.Random.Reseed(seed);
        return game;
    }

    /// <summary>
    /// Sorting by x puts the rearmost segment first and makes list neighbours course neighbours,
    /// which the pair statistics below depend on.
    /// </summary>
    private static List<SceneObject> Placed(TestGame game) =>
        game.World.Objects.All.Where(o => o.GetComponent<EmptyGeneration>() is not null && !o.IsRemoved).OrderBy(o => o.Transform.Position.X).ToList();

    [Fact]
    public void The_start_lays_five_segments_on_world_y_0_from_x_14_whatever_the_spawner_stands_on()
    {
        var game = Course(0f, 1, Segment("a"));
        game.RunFrames(1);

        var placed = Placed(game);
        Assert.Equal([14f, 28f, 42f, 56f, 70f], placed.Select(s => s.Transform.Position.X));
        // UnitX times x equals the whole position only when y and z are 0, so this proves the
        // spawner's height of 40 is not carried over.
        Assert.All(placed, s => Assert.Equal(Vector3.UnitX * s.Transform.Position.X, s.Transform.Position));
    }

    /// <summary>
    /// The first segment at 14 goes once the hero is more than 40 past it: 54 is still allowed,
    /// 54.01 is not. Its replacement lands one spacing after the last, 70 + 14 = 84.
    /// </summary>
    [Theory]
    [InlineData(54f, new[] { 14f, 28f, 42f, 56f, 70f })]
    [InlineData(54.01f, new[] { 28f, 42f, 56f, 70f, 84f })]
    public void Once_the_hero_passes_54_the_first_segment_hands_over_to_a_sixth_at_84_in_the_same_frame(float heroX, float[] standing)
    {
        var game = Course(0f, 1, Segment("a"));
        game.RunFrames(1);
        game.Find(ObjectNames.Face).Transform.Position = new Vector3(heroX, 0, 0);

        game.RunFrames(1);

        Assert.Equal(standing, Placed(game).Select(s => s.Transform.Position.X));
    }

    [Fact]
    public void The_course_keeps_five_segments_while_the_hero_runs_on()
    {
        var game = Course(0f, 1, Segment("a"));
        game.RunFrames(1);
        var face = game.Find(ObjectNames.Face);

        // A step of 3.5 is a quarter of the 14 between segments, so at most one hand-over falls
        // due per frame.
        for (var x = 0f; x < 700f; x += 3.5f)
        {
            face.Transform.Position = new Vector3(x, 0, 0);
            game.RunFrames(1);
            var placed = Placed(game);
            Assert.Equal(5, placed.Count);
            // At x = 0 the rear segment is 14 ahead, the upper bound. Segments go about 40 behind
            // the hero, so the lower bound of 54 leaves one spacing to spare.
            Assert.InRange(placed[0].Transform.Position.X, x - 54f, x + 14f);
        }
    }

    [Fact]
    public void With_one_template_every_segment_is_a_copy_of_it()
    {
        var game = Course(0f, 3, Segment("only"));
        game.RunFrames(1);

        Assert.All(Placed(game), s => Assert.Equal("only", s.Name));
    }

    [Fact]
    public void With_three_templates_each_placement_picks_any_of_them_alike_and_independently_of_the_last()
    {
        var game = Course(0f, 7, Segment("a"), Segment("b"), Segment("c"));
        game.RunFrames(1);
        var spawner = game.Find(ObjectNames.SurvivalGeneration);
        const int placements = 3000;
        for (var i = 0; i < placements; i++)
        {
            // Messaging the spawner directly places segments without moving the hero or running
            // frames, so none is taken away and the total can be counted exactly.
            spawner.SendMessage(Messages.AddNewEnemy);
        }

        var names = Placed(game).Select(s => s.Name).ToList();
        Assert.Equal(placements + SurvivalGeneration.SegmentsAtOnce, names.Count);
        foreach (var name in new[] { "a", "b", "c" })
        {
            // One in three, within four standard deviations (about 0.034 here).
            Assert.InRange(names.Count(n => n == name) / (double)names.Count, 0.30, 0.367);
            // Pairs each name with the one placed after it: a, b, b gives (a, b) and (b, b). A
            // pick that leaned on the previous one would skew these shares even with even totals.
            var followers = names.Zip(names.Skip(1)).Where(pair => pair.First == name).Select(pair => pair.Second).ToList();
            // About 1,000 followers per name make one standard deviation roughly 0.015, so this
            // band is a little over four of them on either side of a third.
            Assert.All(new[] { "a", "b", "c" }, next => Assert.InRange(followers.Count(n => n == next) / (double)followers.Count, 0.27, 0.40));
        }
    }

    [Fact]
    public void An_empty_template_list_places_nothing()
    {
        // Leaving out the templates gives the spawner an empty array, not null.
        var game = Course(0f, 1);
        game.RunFrames(3);

        Assert.Empty(Placed(game));
        Assert.Empty(game.World.Log.Errors);
    }

    [Fact]
    public void A_segment_far_behind_a_hero_without_a_spawner_stays_rather_than_leave_the_course_short()
    {
        var face = new SceneObject(ObjectNames.Face);
        face.Transform.LocalPosition = new Vector3(100, 0, 0);
        var segment = Segment("lone");
        segment.Transform.LocalPosition = new Vector3(14, 0, 0);
        // The hero is 86 past the segment, well beyond the 40 that normally triggers a hand-over,
        // but this world has no spawner to supply a successor.
        var game = TestGame.FromObjects("survival", TestGame.CameraObject(), face, segment);

        game.RunFrames(3);

        Assert.False(game.Find("lone").IsRemoved);
        Assert.Empty(game.World.Log.Errors);
    }
}
