/*
 * Checks the shipped survival content in two ways: some tests inspect the scene's object tree
 * without running it, the others launch the game and advance it frame by frame. SegmentTemplates
 * reads the spawner's template list and serves the static checks, the theory's names and the
 * recorded run alike. The recorded run relies on ReplaySeed and the input script belonging
 * together, because the seed decides which segments the recorded steering meets. The death tests
 * compare what the screen shows with what the progress store holds.
 */
using Splotch.Engine.Input;
using Splotch.Engine.Objects;
using Splotch.Engine.Physics;
using Splotch.Engine.Rendering;
using Splotch.Engine.Storage;
using Splotch.Game.Foundation;
using Splotch.Game.Hero;
using Splotch.Game.Mechanisms;
using Splotch.Game.Survival;
using Splotch.Game.Tests.Support;

namespace Splotch.Game.Tests.Survival;

/// <summary>The shipped survival scene: its course templates, a death and its record, the way back to the menu, and the recorded run.</summary>
public class SurvivalSceneTests
{
    /// <summary>The seed content/replays/survival.input was recorded on (--seed).</summary>
    public const int ReplaySeed = 2;

    /// <summary>
    /// At 60 frames a second this comes to about 5,940 frames.
    /// </summary>
    private const double ReplaySeconds = 99;

    /// <summary>
    /// Single throws unless exactly one root bears the spawner's name. Empty slots in the list are
    /// not filtered out, so a null template makes the tests fail when its name is read.
    /// </summary>
    private static IReadOnlyList<SceneObject> SegmentTemplates()
    {
        var spawner = TestGame.Content.GetScene(SceneNames.Survival).Roots.Single(root => root.Name == ObjectNames.SurvivalGeneration);
        return spawner.GetComponent<SurvivalGeneration>()!.enemy.Select(template => template!).ToList();
    }

    /// <summary>
    /// The theory receives names instead of scene objects, so a failing case says which segment it
    /// concerns; the test then looks the template up again.
    /// </summary>
    public static TheoryData<string> SegmentNames()
    {
        var names = new TheoryData<string>();
        foreach (var template in SegmentTemplates())
        {
            names.Add(template.Name);
        }
        return names;
    }

    [Fact]
    public void The_course_draws_from_at_least_eight_segment_templates()
    {
        var templates = SegmentTemplates();

        Assert.True(templates.Count >= 8, $"{templates.Count} segment templates");
        // Names have to be unique because the theory and the recorded run both identify a template
        // by name alone.
        Assert.Equal(templates.Count, templates.Select(t => t.Name).Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(SegmentNames))]
    public void A_segment_asks_for_its_successor_joins_its_neighbours_at_ground_level_and_gives_weight_back(string name)
    {
        var segment = SegmentTemplates().Single(t => t.Name == name);
        var parts = SceneTree.Descendants(segment);

        Assert.NotNull(segment.GetComponent<EmptyGeneration>());
        // Ground from local x −2 to 12 with its surface at 0 at both ends: each segment's end meets the next one's start.
        var surfaces = parts.Select(p => (Part: p, Box: p.GetComponent<BoxCollider2D>()))
            .Where(p => p.Box is { IsTrigger: false } && p.Part.Tag != Tags.Killer && p.Box.AttachedBody is null)
            .Select(p => (Left: p.Part.Transform.Position.X - p.Box!.Size.X / 2, Right: p.Part.Transform.Position.X + p.Box.Size.X / 2, Top: p.Part.Transform.Position.Y + p.Box.Size.Y / 2))
            .ToList();
        // The list holds solid boxes that neither kill nor hang on a body. Edges are the centre
        // plus or minus half the size: a box 14 wide centred on x 5 runs from −2 to 12. These are
        // world positions, so they match local ones only while the template stands at the origin.
        Assert.Contains(surfaces, s => Math.Abs(s.Left + 2f) < 1e-3f && Math.Abs(s.Top) < 1e-3f);
        Assert.Contains(surfaces, s => Math.Abs(s.Right - 12f) < 1e-3f && Math.Abs(s.Top) < 1e-3f);
        // No ground may stick out past either end, where it would overlap the neighbouring
        // segment. The extra 0.001 absorbs float rounding.
        Assert.All(surfaces, s => Assert.InRange(s.Left, -2.001f, 12f));
        Assert.All(surfaces, s => Assert.InRange(s.Right, -2f, 12.001f));

        Assert.Contains(parts, p => p.Name == ObjectNames.HealthTrigger && p.GetComponent<Collider2D>() is { IsTrigger: true });
        // Looks at direct children only, and keeps those whose name ScatterRange has a range for.
        // A segment needs at least one, and such a name may occur only once in it.
        var scattered = segment.Transform.Children.Select(c => c.Object.Name).Where(n => EmptyGeneration.ScatterRange(n) is not null).ToList();
        Assert.NotEmpty(scattered);
        Assert.Equal(scattered.Count, scattered.Distinct().Count());
    }

    [Fact]
    public void The_segments_hold_spikes_saws_axes_movers_a_door_with_its_switch_and_slime()
    {
        // Scripts are pooled over all templates, so a hazard has to occur somewhere in the course,
        // not in each segment.
        var scripts = SegmentTemplates().SelectMany(SceneTree.Descendants).SelectMany(p => p.Components).Select(c => c.GetType().Name).ToHashSet();

        // Superset takes the required set first and allows further scripts beside it.
        Assert.Superset(new HashSet<string> { nameof(SpikeMover), nameof(SawFly), nameof(Axe), nameof(MovementAB), nameof(@door), nameof(@button), nameof(Sliv_out) }, scripts);
        Assert.Contains(SegmentTemplates(), t => t.GetComponent<EmptyGeneration>()!.type == EmptyGeneration.SpikedType);
    }

    [Fact]
    public void The_hero_outruns_the_fire_at_its_fastest_and_what_it_sheds_and_what_the_fire_throws_clears_itself_away()
    {
        var scene = TestGame.Content.GetScene(SceneNames.Survival).Roots;
        var hero = scene.Single(root => root.GetComponent<SurvivalHero>() is not null).GetComponent<SurvivalHero>()!;
        // Searches whole trees, not just roots; OfType drops the nulls of objects without the
        // script, and Single insists on one fire in the scene.
        var fire = scene.SelectMany(SceneTree.Descendants).Select(o => o.GetComponent<SurvivalFire>()).OfType<SurvivalFire>().Single();
        // GetField without flags finds public fields only, and the cast fails if the field holds
        // something other than a scene object.
        var saw = (SceneObject)typeof(SurvivalFire).GetField(nameof(SurvivalFire.saw))!.GetValue(fire)!;

        // If the fire's top speed matched the hero's, even a perfectly steered run would end up
        // caught.
        Assert.True(hero.Speed > SurvivalFire.TopSpeed, $"the hero rolls at {hero.Speed}");
        Assert.NotNull(saw.GetComponent<SawFly>());
        Assert.Equal(Tags.Killer, saw.Tag);
        // The pattern fails both when the component is missing and when its delay is zero or less,
        // so thrown saws cannot pile up over a long run.
        Assert.True(saw.GetComponent<RemoveAfterDelay>() is { Seconds: > 0f });
        Assert.True(hero.HeroPiece?.GetComponent<RemoveAfterDelay>() is { Seconds: > 0f });
        Assert.Equal(Tags.Killer, fire.Object.Tag);
    }

    [Fact]
    public void From_the_menu_survival_starts_a_death_reloads_it_keeps_the_time_survived_and_the_menu_button_shows_it_in_the_menu()
    {
        var game = TestGame.Launch(SceneNames.Menu);
        game.RunFrames(2);
        game.Tap(game.Find(ObjectNames.SurvivalButton));
        game.RunSeconds(1);
        Assert.Equal(SceneNames.Survival, game.World.ActiveScene!.Name);

        // Nobody steers: the fire reaches the hero in about two seconds, and the fade takes 1.25 more.
        game.RunSeconds(3.5);
        // One counted death with survival active again shows that the scene was reloaded and not
        // left.
        Assert.Equal(1, game.Store.Get(StoreKeys.Deaths(SceneNames.Survival)));
        Assert.Equal(SceneNames.Survival, game.World.ActiveScene!.Name);
        var record = game.Store.Get(StoreKeys.BestTime(SceneNames.Survival));
        Assert.InRange(record, 1f, 6f);

        game.Tap(game.Find(ObjectNames.BackToMenu));
        game.RunSeconds(1);
        Assert.Equal(SceneNames.Menu, game.World.ActiveScene!.Name);
        // Both sides go through the same number formatting, so the menu text can be compared
        // exactly.
        Assert.Equal(NumberText.Of(record), game.Find(ObjectNames.SurvivalTime).GetComponent<TextLabel>()!.Text);
    }

    /// <summary>
    /// With a stored 0 the run of a few seconds is a new record; 500 is out of its reach, so the
    /// old record has to stand.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(500f, false)]
    public void A_death_brings_up_the_card_with_the_run_and_the_longest_time_and_cheers_only_a_new_record(float storedRecord, bool newRecord)
    {
        // The record is written before the scene loads, so the scene's own best-time label can be
        // checked against it.
        var game = TestGame.Launch(SceneNames.Survival, store => store.Set(StoreKeys.BestTime(SceneNames.Survival), storedRecord));
        game.RunSeconds(1);
        Assert.Equal(NumberText.Of(storedRecord), Label(game, "t_best"));
        Assert.Null(game.World.Objects.Find("death_card"));

        SceneObject? card = null;
        // The moment of death is not fixed, so the test polls frame by frame, for ten seconds at
        // most, and stops at the first frame that has the card.
        for (var frame = 0; frame < 600 && card is null; frame++)
        {
            game.RunFrames(1);
            card = game.World.Objects.Find("death_card");
        }
        Assert.NotNull(card);
        game.RunFrames(30);

        // The invariant culture keeps the decimal point readable on machines whose locale writes a
        // comma.
        var run = float.Parse(Label(game, "t_runtime"), System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(run, 1f, 6f);
        Assert.Equal(NumberText.Of(Math.Max(storedRecord, run)), Label(game, "t_record"));
        // The run time comes from the label's text, so this exact match also requires the label to
        // show the stored time without losing digits.
        Assert.Equal(Math.Max(storedRecord, run), game.Store.Get(StoreKeys.BestTime(SceneNames.Survival)));
        Assert.Equal(newRecord, game.World.Objects.Find("t_newrecord") is not null);
    }

    private static string Label(TestGame game, string name) => new(game.Find(name).GetComponent<TextLabel>()!.Characters);

    [Fact]
    public void The_recorded_run_survives_its_seed_for_a_hundred_seconds_over_every_segment_and_half_their_pairs_with_saws_and_pieces_bounded()
    {
        var game = TestGame.Launch(SceneNames.Survival, seed: ReplaySeed);
        var replay = InputScript.Load(Path.Combine(TestGame.Content.Root, "replays", "survival.input"));
        var templates = SegmentTemplates().Select(t => t.Name).ToHashSet();
        // Keyed by x, so a segment sampled many times is kept once and stays known after it is
        // gone; reading the map back gives course order.
        var course = new SortedDictionary<float, string>();
        var mostSaws = 0;
        var mostPieces = 0;
        var frames = (int)(ReplaySeconds / TestGame.FrameTime);

        for (var frame = 0; frame < frames; frame++)
        {
            // Input goes in before the frame that is to act on it, with the frame number and game
            // time the script is played against.
            replay.Apply(game.World.Input, game.World, frame, game.World.Time.GameSeconds);
            game.World.RunFrame(TestGame.FrameTime);
            // Samples twice a second. One sighting is enough for a segment, but a peak of saws or
            // pieces between two samples goes unseen.
            if (frame % 30 != 0)
            {
                continue;
            }
            var objects = game.World.Objects.All;
            foreach (var segment in objects.Where(o => templates.Contains(o.Name)))
            {
                course[segment.Transform.Position.X] = segment.Name;
            }
            mostSaws = Math.Max(mostSaws, objects.Count(o => o.Name == "survival_saw"));
            mostPieces = Math.Max(mostPieces, objects.Count(o => o.Name == "HeroPiece"));
        }

        // No death also means no reload, so the map describes one unbroken course.
        Assert.Equal(0, game.Store.Get(StoreKeys.Deaths(SceneNames.Survival)));
        var hero = game.Find(ObjectNames.Face);
        Assert.True(hero.GetComponent<Control_face>()!.weght > 0f, "the run ran out of weight");
        // Crossed at the fire's top speed for all but the first 40 seconds: each crossing from one segment into the next proves that pair.
        var crossed = course.Where(entry => entry.Key + SurvivalGeneration.SegmentLength < hero.Transform.Position.X).Select(entry => entry.Value).ToList();
        // Counts distinct ordered neighbours: a, b, a, b gives (a, b), (b, a) and (a, b) again, so
        // two.
        var pairs = crossed.Zip(crossed.Skip(1)).Distinct().Count();
        // A template added to the scene fails here until the recorded run crosses it as well.
        Assert.Equal(templates, crossed.ToHashSet());
        // The floor of 45 is fixed and does not follow the number of templates.
        Assert.True(pairs >= 45, $"{pairs} of {templates.Count * templates.Count} ordered pairs of segments crossed");
        // The lower bound matters too: without a single saw seen, the upper limit would prove
        // nothing.
        Assert.InRange(mostSaws, 1, 8);
        Assert.InRange(mostPieces, 1, 12);
        Assert.Empty(game.World.Log.Errors);
    }
}
