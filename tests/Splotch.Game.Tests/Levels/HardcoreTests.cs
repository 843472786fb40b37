/*
 * Plays the hardcore run end to end on a headless test game and checks what the store, the active
 * scene and the menu's texts hold afterwards. Tests launch either the menu with a chosen gem
 * balance or the hardcore scene directly, which skips the gem charge. The Play helpers then apply
 * a script and run frames by hand, and assertions read the state left behind. Two tests differ:
 * one walks the loaded scene definition without playing it, the other measures bytes allocated
 * while the run idles.
 */
using Splotch.Engine.Input;
using Splotch.Engine.Runtime;
using Splotch.Engine.Storage;
using Splotch.Game.Economy;
using Splotch.Game.Foundation;
using Splotch.Game.Level;
using Splotch.Game.Tests.Level;
using Splotch.Game.Tests.Support;

namespace Splotch.Game.Tests.Levels;

/// <summary>The hardcore run played through the shipped menu and scene: its gem, its one life, its recorded finish and its best time on the menu's card.</summary>
public class HardcoreTests
{
    /// <summary>
    /// The loop in Play does not stop at the finish, so this span has to cover the recorded run up
    /// to its complete panel.
    /// </summary>
    private const double RunSeconds = 62;

    /// <summary>
    /// Frame numbers start from zero on each call, so "f30" in a script means thirty frames after
    /// this Play begins, not after the launch.
    /// </summary>
    private static void Play(TestGame game, InputScript input, double seconds)
    {
        // The cast drops a trailing partial frame.
        var frames = (int)(seconds / TestGame.FrameTime);
        for (var frame = 0; frame < frames; frame++)
        {
            // Input goes in before the frame runs, so the frame simulates with the input scripted
            // for its own number.
            input.Apply(game.World.Input, game.World, frame, game.World.Time.GameSeconds);
            game.World.RunFrame(TestGame.FrameTime);
        }
    }

    private static void Play(TestGame game, string script, double seconds) => Play(game, InputScript.Parse(script, "hardcore.input"), seconds);

    private static InputScript Solution() => InputScript.Load(Path.Combine(TestGame.Content.Root, "replays", SceneNames.Hardcore + ".input"));

    /// <summary>
    /// Store values are set through the launch callback, so the menu is built from this balance.
    /// The fixed seed keeps repeated launches alike.
    /// </summary>
    private static TestGame LaunchMenu(int gems, SystemLanguage language = SystemLanguage.English) =>
        TestGame.Launch(SceneNames.Menu, store =>
        {
            store.Set(StoreKeys.Level, 1);
            store.Set(StoreKeys.Gem, gems);
        }, language, seed: 0);

    /// <summary>
    /// One gem is the smallest balance that can pay and must end at 0; seven must end at 6, which
    /// shows that a single gem is taken and not the whole balance.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void A_tap_on_the_hardcore_button_takes_exactly_one_gem_and_starts_the_run(int gems)
    {
        var game = LaunchMenu(gems);

        Play(game, "f30 tap @hardcore\n", 1);

        Assert.Equal(SceneNames.Hardcore, game.World.ActiveScene!.Name);
        Assert.Equal(gems - 1, game.Store.Get(StoreKeys.Gem));
        Assert.True(game.Exists(ObjectNames.Hero), "the run has no hero");
        // Catches a scene change that succeeds but logs errors while loading or starting.
        Assert.Empty(game.World.Log.Errors);
    }

    [Theory]
    [InlineData(SystemLanguage.English, "A hardcore run costs a gem")]
    [InlineData(SystemLanguage.Russian, "Забег в хардкоре стоит кристалл")]
    public void Without_a_gem_the_hardcore_button_says_what_a_run_costs_and_the_menu_stays(SystemLanguage language, string notice)
    {
        var game = LaunchMenu(0, language);
        // Without this check, a notice that is permanently on screen would pass the text assertion
        // below.
        Assert.False(game.Exists(ObjectNames.HardcoreNeedsGem), "the notice shows before any tap");

        Play(game, "f30 tap @hardcore\n", 1);

        Assert.Equal(SceneNames.Menu, game.World.ActiveScene!.Name);
        Assert.Equal(0, game.Store.Get(StoreKeys.Gem));
        Assert.Equal(notice, game.TextOf(ObjectNames.HardcoreNeedsGem));
        Assert.False(game.Exists(ObjectNames.ComingSoon), "the run is built: nothing says it is coming");

        // The notice must still be up when the scripted second ends and be gone 2.1 seconds later.
        game.RunSeconds(2.1);
        Assert.False(game.Exists(ObjectNames.HardcoreNeedsGem), "the notice stays up");
    }

    [Fact]
    public void A_death_in_the_run_loads_the_menu_counts_it_and_charges_nothing_more()
    {
        // Starting in the scene itself bypasses the menu button, so no gem is paid and the balance
        // moves through pick-ups alone.
        var game = TestGame.Launch(SceneNames.Hardcore, store =>
        {
            store.Set(StoreKeys.Level, 1);
            store.Set(StoreKeys.Gem, 3);
        });

        // Rolling on without a jump meets the yard's spikes; a second later the run is over.
        Play(game, "f0 hold right\n", 6);

        Assert.Equal(SceneNames.Menu, game.World.ActiveScene!.Name);
        Assert.Equal(1, game.Store.Get(StoreKeys.Deaths(SceneNames.Hardcore)));
        // A lost run has to leave the "no best time" value in place, or the menu would show a time
        // for a run that was not finished.
        Assert.Equal(StoreKeys.NoBestTime, game.Store.Get(StoreKeys.BestTime(SceneNames.Hardcore)));
        Assert.Equal(3 + 1, game.Store.Get(StoreKeys.Gem)); // the yard's renewable gem, taken on the way
    }

    [Fact]
    public void The_recorded_run_finishes_and_its_best_time_shows_on_the_menu_and_outlives_a_lost_run()
    {
        var game = TestGame.Launch(SceneNames.Hardcore, store =>
        {
            store.Set(StoreKeys.Level, 1);
            store.Set(StoreKeys.Gem, 5);
        }, seed: 0);

        Play(game, Solution(), RunSeconds);

        Assert.Equal(SceneNames.Hardcore, game.World.ActiveScene!.Name);
        Assert.True(game.Exists("t_timer"), "the complete panel was not built");
        var best = game.Store.Get(StoreKeys.BestTime(SceneNames.Hardcore));
        // The upper bound is the first star time, which is why three stars are expected next.
        Assert.InRange(best, 1f, game.Controller().Star1);
        Assert.Equal(3, game.Store.Get(StoreKeys.Stars(SceneNames.Hardcore)));
        Assert.Equal(0, game.Store.Get(StoreKeys.Deaths(SceneNames.Hardcore)));
        // Finishing the hardcore run must not unlock a numbered level, so the progress stays at
        // the 1 set at launch.
        Assert.Equal(1, game.Store.Get(StoreKeys.Level));
        // A new run costs a gem in the menu: the panel offers neither a repeat nor a next level.
        Assert.False(game.Exists("b_repeat") || game.Exists("b_next"), "the panel leads back into the run without its gem");

        Play(game, "f0 tap @b_menu\n", 1);
        Assert.Equal(SceneNames.Menu, game.World.ActiveScene!.Name);
        Assert.Equal(NumberText.Of(best), game.TextOf(ObjectNames.HardcoreTime));
        // The place is the best time divided by 25, times 437, rounded up: a best of 30 gives 1.2
        // * 437 = 524.4, shown as 525.
        Assert.Equal(NumberText.Of(MathF.Ceiling(best / 25f * 437f)), game.TextOf(ObjectNames.HardcorePlace));

        // Read after the finish, so gems collected in the recorded run are already in the balance
        // and the comparison below covers the second run alone.
        var gems = game.Store.Get(StoreKeys.Gem);
        // The second run is started from the menu and lost by rolling right without a jump. Both
        // the stored best and the card's text must survive it.
        Play(game, "f30 tap @hardcore\nf40 hold right\n", 7);
        Assert.Equal(SceneNames.Menu, game.World.ActiveScene!.Name);
        Assert.Equal(gems, game.Store.Get(StoreKeys.Gem)); // one paid, the yard's renewable one taken again
        Assert.Equal(best, game.Store.Get(StoreKeys.BestTime(SceneNames.Hardcore)));
        Assert.Equal(NumberText.Of(best), game.TextOf(ObjectNames.HardcoreTime));
    }

    [Fact]
    public void The_run_holds_renewable_and_one_time_gems_of_its_own_and_no_secret()
    {
        static IEnumerable<Engine.Objects.SceneObject> ObjectsOf(string scene)
        {
            // An explicit stack walks the whole tree, since gems may sit below the roots. Siblings
            // come out in reverse order, which the checks here do not depend on.
            var pending = new Stack<Engine.Objects.SceneObject>(TestGame.Content.GetScene(scene).Roots);
            while (pending.TryPop(out var node))
            {
                yield return node;
                foreach (var child in node.Transform.Children)
                {
                    pending.Push(child.Object);
                }
            }
        }

        var gems = ObjectsOf(SceneNames.Hardcore).Select(o => o.GetComponent<OnGem>()).OfType<OnGem>().ToList();
        // Objects without a gem give a null id, which OfType drops, so the set holds just the ids
        // used in the numbered levels.
        var levelIds = ShippedLevels.Names.SelectMany(ObjectsOf).Select(o => o.GetComponent<OnGem>()?.ID).OfType<string>().ToHashSet();

        Assert.Contains(gems, gem => gem.NoDestroy);
        Assert.Contains(gems, gem => !gem.NoDestroy);
        // An id shared with a numbered level would make two different gems answer to one id, hence
        // both the "hc" prefix and the lookup.
        Assert.All(gems, gem => Assert.True(gem.ID.StartsWith("hc", StringComparison.Ordinal) && !levelIds.Contains(gem.ID), $"gem '{gem.ID}' is not the run's own"));
        Assert.Equal(gems.Count, gems.Select(gem => gem.ID).Distinct().Count());
        Assert.DoesNotContain(ObjectsOf(SceneNames.Hardcore), o => o.GetComponent<OnSecretsTrigger>() is not null);
    }

    [Fact]
    public void A_running_run_allocates_nothing_per_frame_once_warm()
    {
        var game = TestGame.Launch(SceneNames.Hardcore);
        game.RunSeconds(2);

        // The quietest of three one-second windows, as for the numbered levels: a one-time cost is not a per-frame one.
        var quietest = long.MaxValue;
        for (var window = 0; window < 3; window++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            game.RunSeconds(1);
            // Taking the minimum means one window with zero bytes is enough to pass, while garbage
            // made steadily raises all three.
            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        // If the hero had died, the windows would have measured the menu instead of the run.
        Assert.Equal(SceneNames.Hardcore, game.World.ActiveScene!.Name);
        Assert.Equal(0, quietest);
    }
}
