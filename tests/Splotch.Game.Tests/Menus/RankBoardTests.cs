/*
 * Checks the shipped rank board scene: how the player's place is drawn, stored and shown, what the
 * rows read, and how the board is left. Board builds a game from the shipped rank scene and a bare
 * menu, reseeds the random source and runs one frame. The board's results are then read back from
 * the progress store and from the text labels. The place tests repeat over many seeds because the
 * place is a random draw that is only known by its range.
 */
using Splotch.Engine.Objects;
using Splotch.Engine.Storage;
using Splotch.Game.Foundation;
using Splotch.Game.Menus;
using Splotch.Game.Tests.Support;

namespace Splotch.Game.Tests.Menus;

public class RankBoardTests
{
    /// <summary>The shipped rank board over a store, with a bare menu to go back to.</summary>
    private static TestGame Board(Action<MemoryProgressStore>? prepareStore = null, int seed = 1)
    {
        var game = TestGame.FromScenes(prepareStore,
            TestGame.Scene(SceneNames.Rank, [.. TestGame.Content.GetScene(SceneNames.Rank).Roots]),
            TestGame.Scene(SceneNames.Menu, new SceneObject("in menu")));
        // The world starts with a fixed seed, so the reseed must come before the first frame for
        // that frame's draws to follow the test's seed.
        game.World.Random.Reseed(seed);
        game.RunFrames(1);
        return game;
    }

    /// <summary>
    /// Reloads the scene on the same store, so the next draw starts from the place the last showing
    /// saved. The two frames let the reload take effect and the fresh board run.
    /// </summary>
    private static void ShowAgain(TestGame game)
    {
        game.World.ReloadScene();
        game.RunFrames(2);
    }

    /// <summary>
    /// A stored 199 still gets a fresh place, while 200 is the first that drifts: 200 + 2 to 200 +
    /// 16 gives 202 to 216. A stored time of 3 lowers both ends of the fresh range by 291.
    /// </summary>
    public static TheoryData<int, int, int, int> Places => new()
    {
        // stored place, stored time, lowest and highest new place
        { 0, 0, 7932, 8722 },
        { 199, 0, 7932, 8722 },
        { 200, 0, 202, 216 },
        { 8000, 0, 8002, 8016 },
        { 0, 3, 7932 - 291, 8722 - 291 },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_showing_draws_a_place_near_eight_thousand_below_200_and_drifts_2_to_16_places_from_200_on(int stored, int timer, int lowest, int highest)
    {
        for (var seed = 0; seed < 40; seed++)
        {
            var game = Board(store =>
            {
                store.Set(StoreKeys.RankPosition, stored);
                store.Set(StoreKeys.Timer, timer);
            }, seed);

            var place = game.Store.Get(StoreKeys.RankPosition);
            Assert.InRange(place, lowest, highest);
            Assert.Equal(NumberText.Of(place), game.Text(ObjectNames.YourPlace));
            Assert.Equal(NumberText.Of(timer) + " sec", game.Text(ObjectNames.YourTime));
        }
    }

    [Fact]
    public void Ten_showings_after_the_first_move_the_place_down_by_20_to_160()
    {
        for (var seed = 0; seed < 20; seed++)
        {
            var game = Board(seed: seed);
            var first = game.Store.Get(StoreKeys.RankPosition);
            for (var showing = 0; showing < 10; showing++)
            {
                ShowAgain(game);
            }
            // Ten drifts of 2 to 16 places each add up to between 20 and 160.
            Assert.InRange(game.Store.Get(StoreKeys.RankPosition) - first, 20, 160);
        }
    }

    [Fact]
    public void Rows_show_their_place_name_and_score_and_the_players_row_reads_no_children()
    {
        var game = Board();
        // The player's own row also carries the score script, so it is left out by name and
        // checked separately below.
        var rows = game.World.Objects.All.Where(obj => obj.GetComponent<Fake_Score>() is { } score && obj.Name != ObjectNames.YourRankPlace).ToList();

        Assert.True(rows.Count >= 10);
        foreach (var row in rows)
        {
            // A row's object name is its place counted from 1, while the script's arrays count
            // from 0: row "1" reads entry 0.
            var index = int.Parse(row.Name, System.Globalization.CultureInfo.InvariantCulture);
            var script = row.GetComponent<Fake_Score>()!;
            Assert.Equal(row.Name + ".", Label(row));
            Assert.Equal(script.Names[index - 1], Label(Child(row, ObjectNames.RankName)));
            Assert.Equal(script.Scores[index - 1] + " sec", Label(Child(row, ObjectNames.RankScore)));
        }
        // A literal name pins the data itself, since the loop only compares the labels with the
        // script's own arrays.
        Assert.Equal("Gloopy", Label(Child(game.Find("1"), ObjectNames.RankName)));
        Assert.Equal(ObjectNames.YourRankPlace + ".", Label(game.Find(ObjectNames.YourRankPlace)));
        Assert.Empty(game.World.Log.Errors);
    }

    [Fact]
    public void The_way_back_leads_to_the_menu_by_a_tap_or_by_Escape()
    {
        // Each way back gets its own game, because the first one has already left the board.
        var tapped = Board();
        tapped.Tap(tapped.Find(ObjectNames.Back));
        Assert.Equal(SceneNames.Menu, tapped.World.ActiveScene!.Name);

        var keyed = Board();
        keyed.World.Input.PressKey("Escape");
        keyed.RunFrames(1);
        Assert.Equal(SceneNames.Menu, keyed.World.ActiveScene!.Name);
    }

    /// <summary>
    /// Single throws when the child is missing or its name occurs twice, so a changed row layout
    /// fails here.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name) =>
        parent.Transform.Children.Single(child => child.Object.Name == name).Object;

    private static string Label(SceneObject obj) => obj.GetComponent<Engine.Rendering.TextLabel>()!.Text;
}
