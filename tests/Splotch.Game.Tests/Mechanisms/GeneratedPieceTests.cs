/*
 * Checks pieces that build or alter their own scenery while the game runs: ground tiles that shed
 * colliders, a dish that grows a chain, and survival segments that scatter their children and hand
 * over to a successor. The helpers Ground, Chain and Scatter describe objects, have a TestGame
 * bring them to life and, for the last two, run the one frame in which the script does its work.
 * Results are read from the objects found in the running game, not from the ones the helpers
 * built. The survival hand-over is observed through a small counting script that takes the
 * spawner's place.
 */
using System.Numerics;
using Splotch.Engine.Objects;
using Splotch.Engine.Physics;
using Splotch.Game.Foundation;
using Splotch.Game.Mechanisms;
using Splotch.Game.Tests.Support;
using static Splotch.Game.Tests.Mechanisms.MechanismRig;

namespace Splotch.Game.Tests.Mechanisms;

public class GeneratedPieceTests
{
    /// <summary>
    /// Both the side of a tile's collider and the grid spacing, so neighbouring tiles touch edge to
    /// edge with no gap or overlap.
    /// </summary>
    private const float Cell = 2.5f;

    /// <summary>Lays a block: '#' a ground tile, 'W' an untagged wall of the same size, '.' nothing; the top line is the top row.</summary>
    private static (TestGame Game, Dictionary<(int Column, int Row), SceneObject> Tiles) Ground(string[] rows)
    {
        var roots = new List<SceneObject>();
        var names = new Dictionary<(int, int), string>();
        for (var r = 0; r < rows.Length; r++)
        {
            for (var c = 0; c < rows[r].Length; c++)
            {
                // Row 0 is the top line but y grows upwards, so the row is flipped: with three
                // rows, row 0 lies at y = 5 and row 2 at y = 0.
                var position = new Vector3(c * Cell, (rows.Length - 1 - r) * Cell, 0);
                var name = $"cell_{c}_{r}";
                switch (rows[r][c])
                {
                    case '#':
                        var tile = Object(name, position, 0f, new BoxCollider2D { Size = new Vector2(Cell) }, new GroundCollide());
                        tile.Tag = Tags.Ground;
                        roots.Add(tile);
                        // Only '#' cells are recorded, so walls take part in the scene but never
                        // appear in the returned tiles.
                        names[(c, r)] = name;
                        break;
                    case 'W':
                        roots.Add(Object(name, position, 0f, new BoxCollider2D { Size = new Vector2(Cell) }));
                        break;
                }
            }
        }
        var game = TestGame.FromObjects("ground", [TestGame.CameraObject(), .. roots]);
        // The tiles are looked up by name only after the game exists, because the tests must watch
        // the game's own objects; this needs the names to be unique, which column and row ensure.
        return (game, names.ToDictionary(pair => pair.Key, pair => game.Find(pair.Value)));
    }

    /// <summary>
    /// In the second layout the two inner tiles are neighbours and both must drop, so one losing
    /// its collider must not save the other. In the last, the centre has ground on three sides and
    /// an untagged wall on the fourth, so it stays; its row in the expectation is only two
    /// characters long because the wall's column is never looked up.
    /// </summary>
    [Theory]
    [InlineData(new[] { "###", "###", "###" }, new[] { "###", "#.#", "###" })]
    [InlineData(new[] { "####", "####", "####" }, new[] { "####", "#..#", "####" })]
    [InlineData(new[] { "#####" }, new[] { "#####" })]
    [InlineData(new[] { "###", "##W", "###" }, new[] { "###", "##", "###" })]
    public void Only_tiles_with_ground_on_all_four_sides_drop_their_collider_after_0_3_seconds(string[] layout, string[] keeping)
    {
        var (game, tiles) = Ground(layout);

        // The two runs stop at 0.25 s and 0.35 s, on either side of the 0.3 s limit, so neither
        // check depends on the exact frame.
        game.RunSeconds(0.25);
        Assert.All(tiles.Values, tile => Assert.NotNull(tile.GetComponent<BoxCollider2D>()));
        game.RunSeconds(0.1);

        foreach (var ((column, row), tile) in tiles)
        {
            Assert.Equal(keeping[row][column] == '#', tile.GetComponent<BoxCollider2D>() is not null);
        }
    }

    private static (TestGame Game, SceneObject Face, SceneObject Dish) Chain(int count)
    {
        var face = Object(ObjectNames.Face, new Vector3(0, 5, 0), 0f, new Rigidbody2D { GravityScale = 0 });
        face.Transform.LocalScale = new Vector3(0.85f);
        var faceBody = face.GetComponent<Rigidbody2D>()!;
        var segment = Object(ObjectNames.ChainSegment, new Vector3(0, 4.5f, 0), 0f, new Rigidbody2D(), new DistanceJoint2D { ConnectedBody = faceBody });
        // The dish goes first because Scene returns its first root; the face has to be found by
        // name.
        var (game, live) = Scene(Object("dish", default, 0f, new generateDish { count_segment = count }), face, segment);
        game.RunFrames(1);
        return (game, game.Find(ObjectNames.Face), live);
    }

    [Fact]
    public void A_chain_of_four_grows_its_joints_shrinks_its_links_and_pairs_them_up()
    {
        var (_, face, dish) = Chain(4);

        var segments = face.Transform.Children.Select(child => child.Object).ToList();
        var joints = segments.Select(segment => segment.GetComponent<DistanceJoint2D>()!).ToList();
        var bodies = segments.Select(segment => segment.GetComponent<Rigidbody2D>()!).ToList();

        Assert.Equal(4, segments.Count);
        Assert.Equal([0.125f, 0.25f, 0.375f, 0.5f], joints.Select(joint => joint.Distance));
        // LossyScale includes the face's own 0.85, so these are sizes in the world: 0.9, then 0.17
        // less per link. Rounding to four decimals removes float noise that would defeat the exact
        // comparison.
        Assert.Equal([0.9f, 0.73f, 0.56f, 0.39f], segments.Select(segment => MathF.Round(segment.Transform.LossyScale.X, 4)));
        var faceBody = face.GetComponent<Rigidbody2D>();
        // The links hang in pairs: the first and third on the face, the second on the first and
        // the fourth on the third.
        Assert.Equal([faceBody, bodies[0], faceBody, bodies[2]], joints.Select(joint => joint.ConnectedBody));
        // The script's field starts at 4 and must end at 0, so it cannot be read afterwards as the
        // chain's length.
        Assert.Equal(0, dish.GetComponent<generateDish>()!.count_segment);
    }

    /// <summary>
    /// The negative count matters as well as zero: a countdown that ended only on exactly zero
    /// would run on past -2.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    public void A_chain_of_no_segments_builds_nothing(int count)
    {
        var (_, face, _) = Chain(count);

        Assert.Equal(0, face.Transform.ChildCount);
    }

    /// <summary>Stands in for the survival spawner: counts the requests for a next segment.</summary>
    public sealed class SegmentRequests : Script
    {
        public int Count { get; private set; }

        /// <summary>
        /// Private and reached by name, so renaming it would leave Count at 0 and fail the
        /// hand-over test.
        /// </summary>
        private void AddNewEnemy() => Count++;
    }

    /// <summary>
    /// The last name is the control: the script must leave a child it does not know where it was.
    /// </summary>
    private static readonly string[] ScatteredNames =
        [ObjectNames.Links1, ObjectNames.Links2, ObjectNames.Links3, ObjectNames.Plesen1, ObjectNames.Plesen2, ObjectNames.Plesen3,
         ObjectNames.Spike1, ObjectNames.Spike2, ObjectNames.Spike3, ObjectNames.Spike4, ObjectNames.Spike5, "decoration"];

    private static Dictionary<string, HashSet<float>> Scatter(int type, int segments)
    {
        // The hero stands at the origin and the segments at 0, 14, 28 and so on, so none falls
        // behind him and asks for a successor during the test.
        var roots = new List<SceneObject> { Object(ObjectNames.Face, new Vector3(0, 0, 0)) };
        for (var s = 0; s < segments; s++)
        {
            var segment = Object($"segment{s}", new Vector3(14 * s, 0, 0), 0f, new EmptyGeneration { type = type });
            foreach (var name in ScatteredNames)
            {
                // The starting x of 100 lies outside all the expected ranges, so a child still
                // there was not moved. The y of 3 shows whether the script touches more than x.
                Child(segment, name, new Vector3(100, 3, 0));
            }
            roots.Add(segment);
        }
        var (game, _) = Scene([.. roots]);
        game.RunFrames(1);
        var landed = ScatteredNames.ToDictionary(name => name, _ => new HashSet<float>());
        for (var s = 0; s < segments; s++)
        {
            foreach (var child in game.Find($"segment{s}").Transform.Children)
            {
                // Sets keep the distinct positions over all segments, which turns many random
                // draws into the range they cover.
                landed[child.Object.Name].Add(child.LocalPosition.X);
                Assert.Equal(3f, child.LocalPosition.Y);
            }
        }
        return landed;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_survival_segment_scatters_its_named_children_to_whole_numbers_in_their_ranges(int type)
    {
        // 150 segments make a gap in the range unlikely: if eleven values are equally likely, a
        // given one is missed with a chance of (10/11)^150, about 6 in ten million.
        var landed = Scatter(type, 150);

        // Range takes a start and a count, so these read 0 to 10, 1 to 8 and -1 to 9, ends
        // included.
        Assert.Equal(Enumerable.Range(0, 11).Select(x => (float)x).ToHashSet(), landed[ObjectNames.Links1]);
        Assert.Equal(Enumerable.Range(1, 8).Select(x => (float)x).ToHashSet(), landed[ObjectNames.Links2]);
        Assert.Equal(Enumerable.Range(-1, 11).Select(x => (float)x).ToHashSet(), landed[ObjectNames.Links3]);
        Assert.Equal(Enumerable.Range(0, 11).Select(x => (float)x).ToHashSet(), landed[ObjectNames.Plesen2]);
        Assert.Equal([100f], landed["decoration"]);
        // Spikes move only in a segment of the spiked type; in the other they must all still stand
        // at 100.
        var spikes = type == EmptyGeneration.SpikedType ? Enumerable.Range(0, 11).Select(x => (float)x).ToHashSet() : [100f];
        Assert.Equal(spikes, landed[ObjectNames.Spike1]);
        Assert.Equal(spikes, landed[ObjectNames.Spike5]);
    }

    /// <summary>
    /// The segment stands at 14, so 40 units behind means a hero at 54. Exactly 54 is not yet
    /// enough; 54.01 is.
    /// </summary>
    [Theory]
    [InlineData(54f, false)]
    [InlineData(54.01f, true)]
    public void A_segment_more_than_40_units_behind_the_hero_asks_for_the_next_and_goes(float heroX, bool handsOver)
    {
        var segment = Object("segment", new Vector3(14, 0, 0), 0f, new EmptyGeneration());
        var spawner = Object(ObjectNames.SurvivalGeneration, default, 0f, new SegmentRequests());
        var (game, live) = Scene(segment, spawner, Object(ObjectNames.Face, new Vector3(heroX, 0, 0)));

        // Several frames run so that a request repeated on each of them would show as a count
        // above 1.
        game.RunFrames(3);

        Assert.Equal(handsOver ? 1 : 0, game.Find(ObjectNames.SurvivalGeneration).GetComponent<SegmentRequests>()!.Count);
        Assert.Equal(handsOver, live.IsRemoved);
    }
}
