/*
 * Collects gems and secrets in a small level built in code and checks what is paid, logged, played
 * and remembered. The builders make objects carrying the real game scripts, LevelWith puts them
 * into a running world, Collect imitates a pick-up and Reload loads the scene again. The progress
 * store outlives each load, so it alone tells a reloaded scene which items were already taken.
 */
using Splotch.Engine.Audio;
using Splotch.Engine.Content;
using Splotch.Engine.Objects;
using Splotch.Engine.Runtime;
using Splotch.Engine.Storage;
using Splotch.Game.Economy;
using Splotch.Game.Foundation;

namespace Splotch.Game.Tests.Economy;

public class GemAndSecretTests
{
    private static SceneObject Gem(string name, string id, bool renewable)
    {
        var gem = new SceneObject(name) { Tag = Tags.Gem };
        // The id is the store key under which the pick-up is remembered. NoDestroy makes a gem
        // come back on the next load.
        gem.AddComponent(new OnGem { ID = id, NoDestroy = renewable });
        return gem;
    }

    private static SceneObject Secret(string name, string id)
    {
        var secret = new SceneObject(name) { Tag = Tags.Secret };
        secret.AddComponent(new OnSecretsTrigger { ID = id });
        return secret;
    }

    private static SceneObject Sound(string name)
    {
        var sound = new SceneObject(name);
        // The clip carries the object's own name, so the audio history can be compared directly
        // with the ObjectNames constants.
        sound.AddComponent(new AudioSource { Clip = name });
        return sound;
    }

    /// <summary>A level scene "4" that can be reloaded, over one store shared by every load.</summary>
    private static World LevelWith(MemoryProgressStore store, params SceneObject[] roots)
    {
        var content = ContentLibrary.FromScenes(GameScripts.CreateRegistry(), new SceneDefinition("4", "4.yaml", roots));
        var world = new World(content, store, new FixedEnvironment(new DateTime(2026, 12, 18), SystemLanguage.English), 1);
        world.Start();
        // One frame runs before the world is handed over, so tests begin with a scene that has
        // already been updated once.
        world.RunFrame(1f / 60f);
        return world;
    }

    /// <summary>
    /// The object leaves the world before it gets the message, so its script must pay out while
    /// already removed. Keep that order, and look the object up first: Find is given the name only
    /// while the object is still there. The null-forgiving lookup makes the test throw if the item
    /// is absent.
    /// </summary>
    private static void Collect(World world, string name, string message)
    {
        var pickUp = world.Objects.Find(name)!;
        world.Remove(pickUp);
        pickUp.SendMessage(message);
        world.RunFrame(1f / 60f);
    }

    private static void Reload(World world)
    {
        world.ReloadScene();
        world.RunFrame(1f / 60f);
        world.RunFrame(1f / 60f);
    }

    [Fact]
    public void A_one_time_gem_pays_five_once_and_a_renewable_one_pays_one_on_every_visit()
    {
        var store = new MemoryProgressStore();
        store.Set(StoreKeys.Gem, 10);
        var world = LevelWith(store, Gem("once", "gem_4a", renewable: false), Gem("again", "gem_4b", renewable: true), Sound(ObjectNames.GemSound));

        Collect(world, "once", Messages.GetGem);
        Collect(world, "again", Messages.GetGem);
        // 10 at the start, plus 5 for the one-time gem, plus 1 for the renewable one, gives 16.
        // The log lines below show the running balance after each payment, in order.
        Assert.Equal(16, store.Get(StoreKeys.Gem));
        Assert.Equal(["GEM: 15", "GEM: 16"], world.Log.Lines.Where(l => l.StartsWith("GEM: ")));
        Assert.Equal([ObjectNames.GemSound, ObjectNames.GemSound], world.Audio.History);

        Reload(world);
        Assert.Null(world.Objects.Find("once"));
        Collect(world, "again", Messages.GetGem);
        Assert.Equal(17, store.Get(StoreKeys.Gem));
        // The renewable gem leaves its id in the store as well, yet it was found and paid again
        // after the reload. A stored id by itself therefore must not remove a gem.
        Assert.Equal(1, store.GetInt("gem_4b"));
    }

    [Fact]
    public void Two_gems_sharing_an_id_are_both_gone_after_either_is_collected()
    {
        var store = new MemoryProgressStore();
        var world = LevelWith(store, Gem("left", "shared", false), Gem("right", "shared", false), Sound(ObjectNames.GemSound));

        Collect(world, "left", Messages.GetGem);
        // Collecting one twin does not touch the other in the running scene. The shared id takes
        // effect only when the scene loads again.
        Assert.NotNull(world.Objects.Find("right"));
        Reload(world);

        Assert.Null(world.Objects.Find("left"));
        Assert.Null(world.Objects.Find("right"));
    }

    [Fact]
    public void A_gem_in_a_scene_without_its_sound_still_pays()
    {
        var store = new MemoryProgressStore();
        var world = LevelWith(store, Gem("quiet", "gem_q", false));

        Collect(world, "quiet", Messages.GetGem);

        // Nothing was stored beforehand, so the balance counts up from 0 to 5. The missing sound
        // object must not stop the payment.
        Assert.Equal(5, store.Get(StoreKeys.Gem));
        Assert.Empty(world.Audio.History);
    }

    [Fact]
    public void A_found_secret_counts_once_and_is_removed_on_every_later_load()
    {
        var store = new MemoryProgressStore();
        var world = LevelWith(store, Secret("rune", "secret_4"), Sound(ObjectNames.SecretSound));

        Collect(world, "rune", Messages.GetSecret);
        Assert.Equal(1, store.Get(StoreKeys.Secrets));
        Assert.Equal(1, store.GetInt("secret_4"));

        Reload(world);
        Assert.Null(world.Objects.Find("rune"));
        // Loading a level whose secret is already found must not raise the count a second time.
        Assert.Equal(1, store.Get(StoreKeys.Secrets));
    }
}
