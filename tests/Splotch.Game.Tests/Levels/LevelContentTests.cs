/*
 * Checks the content of the shipped scenes without running a frame: objects are listed from the
 * loaded definitions and inspected for components, tags, colliders and ids. One theory applies the
 * per-level rules to each numbered level, while the facts look across scenes at secret totals, the
 * first weight pick-up and the uniqueness of ids. A new numbered level in the build order enters
 * these checks through ShippedLevels, with no edit here.
 */
using Splotch.Engine.Audio;
using Splotch.Engine.Objects;
using Splotch.Engine.Physics;
using Splotch.Game.Economy;
using Splotch.Game.Foundation;
using Splotch.Game.Level;
using Splotch.Game.Menus;
using Splotch.Game.Tests.Support;

namespace Splotch.Game.Tests.Levels;

/// <summary>What every shipped numbered level holds, read from the loaded scene definitions.</summary>
public class LevelContentTests
{
    /// <summary>The store's fixed keys, which gem and secret ids must never equal.</summary>
    private static readonly string[] FixedKeys = ["level", "Gem", "SecretCount", "Secrets", "skin", "Gift", "rank_pos", "timer", "volume_off"];

    private static List<SceneObject> ObjectsOf(string scene) => ShippedLevels.ObjectsOf(scene);

    /// <summary>
    /// False both for an object without a collider and for one whose collider is solid, so callers
    /// need no null check.
    /// </summary>
    private static bool HasTrigger(SceneObject node) => node.GetComponent<Collider2D>() is { IsTrigger: true };

    [Theory]
    [MemberData(nameof(ShippedLevels.All), MemberType = typeof(ShippedLevels))]
    public void A_level_holds_its_pick_ups_a_killer_the_finish_the_sounds_and_rising_star_times(string scene)
    {
        var objects = ObjectsOf(scene);

        var gems = objects.Where(o => o.GetComponent<OnGem>() is not null).ToList();
        Assert.All(gems, gem => Assert.True(gem.Tag == "Gem" && HasTrigger(gem), $"{gem.Name} is not a trigger tagged Gem"));
        // A level needs both kinds of gem: at least one with NoDestroy unset and at least one with
        // it set.
        Assert.Contains(gems, gem => !gem.GetComponent<OnGem>()!.NoDestroy);
        Assert.Contains(gems, gem => gem.GetComponent<OnGem>()!.NoDestroy);

        // Nine secrets for fifteen levels: a level need not hold one, but one that does has its secret point.
        var secrets = objects.Where(o => o.GetComponent<OnSecretsTrigger>() is not null).ToList();
        Assert.All(secrets, secret => Assert.True(secret.Tag == "Secret" && HasTrigger(secret), $"{secret.Name} is not a trigger tagged Secret"));
        Assert.True(secrets.Count == 0 || objects.Any(o => o.GetComponent<SecretPoint>() is not null && HasTrigger(o)), "a level with a secret has its secret point");

        // The killer must be solid, unlike the pick-ups and the finish, which must be triggers.
        Assert.Contains(objects, o => o.Tag == "Killer" && o.GetComponent<Collider2D>() is { IsTrigger: false });
        Assert.Contains(objects, o => o.Tag == "Finish" && HasTrigger(o));
        // Passes when the level has no such object, which suits the levels before weight pick-ups
        // appear.
        Assert.All(objects.Where(o => o.Name == "trigHealth"), pickUp => Assert.True(HasTrigger(pickUp), $"the weight pick-up {pickUp.Path} is not a trigger"));

        Assert.Equal("gem", Assert.Single(objects, o => o.Name == "s_gem").GetComponent<AudioSource>()!.Clip);
        Assert.Equal("secret", Assert.Single(objects, o => o.Name == "s_secret").GetComponent<AudioSource>()!.Clip);

        // OfType drops the nulls of objects without a controller, so Single demands exactly one in
        // the scene.
        var controller = Assert.Single(objects.Select(o => o.GetComponent<MainFunct>()).OfType<MainFunct>());
        // The comparisons are strict: times of 20, 30 and 40 pass, while 20, 20 and 40 fail.
        Assert.True(controller.Star1 > 0 && controller.Star1 < controller.Star2 && controller.Star2 < controller.Star3,
            $"stars {controller.Star1} < {controller.Star2} < {controller.Star3} do not rise");
    }

    [Fact]
    public void The_game_holds_at_most_the_nine_secrets_the_menu_counts_and_all_nine_once_the_fifteen_levels_are_built()
    {
        // Counts over the whole build order, not just the numbered levels, so a secret placed in
        // another built scene counts towards the total too.
        var scenes = TestGame.Content.BuildOrder;
        var secrets = scenes.SelectMany(ObjectsOf).Count(o => o.GetComponent<OnSecretsTrigger>() is not null);

        Assert.InRange(secrets, 1, Splotch.Game.Menus.menu.SecretsTotal);
        // While fewer levels are shipped the range check alone applies; the exact total is
        // demanded once the level count is reached.
        if (ShippedLevels.Names.Count == SceneNames.LevelCount)
        {
            Assert.Equal(Splotch.Game.Menus.menu.SecretsTotal, secrets);
        }
    }

    [Fact]
    public void Weight_pick_ups_are_first_met_in_level_2()
    {
        // Names keeps the build order, so First returns the earliest level with a pick-up, and it
        // throws if no level has one.
        var firstWithPickUps = ShippedLevels.Names.First(scene => ObjectsOf(scene).Any(o => o.Name == "trigHealth"));

        Assert.Equal("2", firstWithPickUps);
    }

    [Fact]
    public void Gem_and_secret_ids_are_keys_of_their_own_and_the_secrets_fit_the_menus_total()
    {
        var levels = ShippedLevels.Names;
        var gemIds = levels.SelectMany(ObjectsOf).Select(o => o.GetComponent<OnGem>()?.ID).OfType<string>().ToList();
        var secretIds = levels.SelectMany(ObjectsOf).Select(o => o.GetComponent<OnSecretsTrigger>()?.ID).OfType<string>().ToList();
        // Per-scene store keys are the scene name plus a suffix: scene "3" reserves "3t", "3d",
        // "3s" and "3sec".
        var sceneKeys = TestGame.Content.Scenes.Keys.SelectMany(name => new[] { name + "t", name + "d", name + "s", name + "sec" }).ToHashSet();

        Assert.InRange(secretIds.Count, 1, menu.SecretsTotal);

        var ids = gemIds.Concat(secretIds).ToList();
        // The last test refuses an "s" followed by a whole number: "s12" fails because "12"
        // parses, while "secret1" passes because "ecret1" does not.
        Assert.All(ids, id => Assert.False(string.IsNullOrEmpty(id) || FixedKeys.Contains(id) || sceneKeys.Contains(id) || id.StartsWith('s') && int.TryParse(id.AsSpan(1), out _),
            $"'{id}' is empty or a key of the game"));
        // Gems and secrets are compared in one list, so a gem and a secret sharing an id fail just
        // as two gems would.
        Assert.Equal(ids.Count, ids.Distinct().Count());
    }
}
