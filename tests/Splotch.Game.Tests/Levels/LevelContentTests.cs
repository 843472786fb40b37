using Splotch.Engine.Storage;
using System.Reflection;
using Splotch.Engine.Audio;
using Splotch.Engine.Objects;
using Splotch.Engine.Physics;
using Splotch.Game.Economy;
using Splotch.Game.Foundation;
using Splotch.Game.Level;
using Splotch.Game.Tests.Support;

namespace Splotch.Game.Tests.Levels;

/// <summary>What every shipped numbered level holds, read from the loaded scene definitions.</summary>
public class LevelContentTests
{
    public static readonly TheoryData<string, bool> Levels = new()
    {
        { "1", false },
        { "2", true },
        { "3", false },
    };

    private static List<SceneObject> ObjectsOf(string scene)
    {
        var all = new List<SceneObject>();
        void Walk(SceneObject node)
        {
            all.Add(node);
            foreach (var child in node.Transform.Children)
            {
                Walk(child.Object);
            }
        }
        foreach (var root in TestGame.Content.GetScene(scene).Roots)
        {
            Walk(root);
        }
        return all;
    }

    private static bool HasTrigger(SceneObject node) => node.GetComponent<Collider2D>() is { IsTrigger: true };

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_level_holds_its_pick_ups_a_killer_the_finish_the_sounds_and_rising_star_times(string scene, bool teachesWeightPickUps)
    {
        var objects = ObjectsOf(scene);

        var gems = objects.Where(o => o.GetComponent<OnGem>() is not null).ToList();
        Assert.All(gems, gem => Assert.True(gem.Tag == Tags.Gem && HasTrigger(gem), $"{gem.Name} is not a trigger tagged Gem"));
        Assert.Contains(gems, gem => !gem.GetComponent<OnGem>()!.NoDestroy);
        Assert.Contains(gems, gem => gem.GetComponent<OnGem>()!.NoDestroy);

        var secrets = objects.Where(o => o.GetComponent<OnSecretsTrigger>() is not null).ToList();
        Assert.NotEmpty(secrets);
        Assert.All(secrets, secret => Assert.True(secret.Tag == Tags.Secret && HasTrigger(secret), $"{secret.Name} is not a trigger tagged Secret"));
        Assert.Contains(objects, o => o.GetComponent<SecretPoint>() is not null && HasTrigger(o));

        Assert.Contains(objects, o => o.Tag == Tags.Killer && o.GetComponent<Collider2D>() is { IsTrigger: false });
        Assert.Contains(objects, o => o.Tag == Tags.Finish && HasTrigger(o));
        Assert.Equal(teachesWeightPickUps, objects.Any(o => o.Name == ObjectNames.HealthTrigger && HasTrigger(o)));

        Assert.Equal("gem", Assert.Single(objects, o => o.Name == ObjectNames.GemSound).GetComponent<AudioSource>()!.Clip);
        Assert.Equal("secret", Assert.Single(objects, o => o.Name == ObjectNames.SecretSound).GetComponent<AudioSource>()!.Clip);

        var controller = Assert.Single(objects.Select(o => o.GetComponent<MainFunct>()).OfType<MainFunct>());
        Assert.True(controller.Star1 > 0 && controller.Star1 < controller.Star2 && controller.Star2 < controller.Star3,
            $"stars {controller.Star1} < {controller.Star2} < {controller.Star3} do not rise");
    }

    [Fact]
    public void Gem_and_secret_ids_are_keys_of_their_own()
    {
        var levels = Levels.Select(row => (string)row[0]).ToList();
        var gemIds = levels.SelectMany(ObjectsOf).Select(o => o.GetComponent<OnGem>()?.ID).OfType<string>().ToList();
        var secretIds = levels.SelectMany(ObjectsOf).Select(o => o.GetComponent<OnSecretsTrigger>()?.ID).OfType<string>().ToList();
        var fixedKeys = typeof(StoreKeys).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(field => field.FieldType == typeof(IntKey))
            .Select(field => ((IntKey)field.GetValue(null)!).Name)
            .ToHashSet();
        var sceneKeys = TestGame.Content.Scenes.Keys.SelectMany(name => new[]
        {
            StoreKeys.BestTime(name).Name, StoreKeys.Deaths(name).Name, StoreKeys.Stars(name).Name, StoreKeys.SecretPoint(name).Name,
        }).ToHashSet();

        var ids = gemIds.Concat(secretIds).ToList();
        Assert.All(ids, id => Assert.False(string.IsNullOrEmpty(id) || fixedKeys.Contains(id) || sceneKeys.Contains(id) || id.StartsWith(StoreKeys.SkinPrefix, StringComparison.Ordinal) && int.TryParse(id.AsSpan(1), out _),
            $"'{id}' is empty or a key of the game"));
        Assert.Equal(ids.Count, ids.Distinct().Count());
    }
}
