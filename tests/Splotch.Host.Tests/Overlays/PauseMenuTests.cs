/*
 * Drives the shipped game content frame by frame to check what the pause menu offers, where its
 * main-menu item leads and how muting is stored. Each test gets its world from Launch, which
 * installs the local services before it starts the scene, and then lets Run advance it. A test
 * that cares about saved values passes its own store, so it can read that store afterwards or hand
 * it to a second launch.
 */
using Splotch.Engine.Content;
using Splotch.Engine.Runtime;
using Splotch.Engine.Services;
using Splotch.Engine.Storage;
using Splotch.Game;
using Splotch.Game.Foundation;
using Splotch.Host.Overlays;
using Splotch.Host.Settings;

namespace Splotch.Host.Tests.Overlays;

public class PauseMenuTests
{
    /// <summary>
    /// Loaded on first use and then shared by the tests; worlds are built fresh by each launch.
    /// </summary>
    private static readonly Lazy<ContentLibrary> Content = new(() => GameContent.Load());

    /// <summary>The shipped game from a launch.</summary>
    private static World Launch(string scene, MemoryProgressStore? store = null)
    {
        var world = new World(Content.Value, store ?? new MemoryProgressStore(), new FixedEnvironment(new DateTime(2026, 12, 18, 10, 14, 0), SystemLanguage.English), 1);
        LocalServices.Install(world, ServicesSettings.Load(Content.Value), analyticsToFile: false, Path.GetTempPath());
        world.Start(scene);
        return world;
    }

    /// <summary>
    /// Advances in frames of 1/60 s: 1 second is 60 frames, 0.1 is six.
    /// </summary>
    private static void Run(World world, double seconds)
    {
        for (var frame = 0; frame < seconds * 60; frame++)
        {
            world.RunFrame(1f / 60f);
        }
    }

    [Theory]
    [InlineData("1", null, true)]
    [InlineData("1", Messages.SetDead, false)]
    [InlineData("1", Messages.SetFinish, false)]
    [InlineData("hardcore", null, false)]
    [InlineData("tutorial", null, true)]
    [InlineData("menu", null, false)]
    public void Restart_is_offered_exactly_when_the_restart_key_would_start_the_attempt_again(string scene, string? ending, bool offered)
    {
        var world = Launch(scene);
        Run(world, 1);
        if (ending is not null)
        {
            // The ending goes to the camera's object as a message; the 12 frames after it let the
            // game react before the offers are read.
            world.MainCamera!.Object.SendMessage(ending, 1);
            Run(world, 0.2);
        }

        Assert.Equal(offered, PauseMenu.IsOffered(PauseItem.Restart, world));
        Assert.Equal(scene != SceneNames.Menu, PauseMenu.IsOffered(PauseItem.Menu, world));
        Assert.True(PauseMenu.IsOffered(PauseItem.Resume, world) && PauseMenu.IsOffered(PauseItem.Settings, world) && PauseMenu.IsOffered(PauseItem.Quit, world));
    }

    [Fact]
    public void Main_menu_from_a_frozen_tutorial_lesson_reaches_a_running_menu_and_counts_nothing()
    {
        var store = new MemoryProgressStore();
        var world = Launch("tutorial", store);
        Run(world, 1);
        // Stands for the frozen lesson. GoToMenu has to bring the scale back to 1, or the menu
        // would stand still too.
        world.Time.TimeScale = 0f;
        var before = store.Get(StoreKeys.Deaths("tutorial"));

        PauseMenu.GoToMenu(world);
        Run(world, 0.1);

        Assert.Equal(SceneNames.Menu, world.ActiveScene!.Name);
        Assert.Equal(1f, world.Time.TimeScale);
        Assert.Equal(before, store.Get(StoreKeys.Deaths("tutorial")));
    }

    [Fact]
    public void Mute_writes_volume_off_silences_at_once_and_the_next_launch_starts_silent()
    {
        var store = new MemoryProgressStore();
        var world = Launch("menu", store);
        Run(world, 0.1);

        PlayerSettings.SetMuted(world, true);
        Assert.Equal(1, store.Get(StoreKeys.VolumeOff));
        Assert.Equal(0f, world.Audio.ListenerVolume);

        // Only the store is shared with the first world, so silence here must come from the saved
        // VolumeOff.
        var nextLaunch = Launch("menu", store);
        Run(nextLaunch, 0.1);
        Assert.Equal(0f, nextLaunch.Audio.ListenerVolume);

        PlayerSettings.SetMuted(nextLaunch, false);
        Assert.Equal(0, store.Get(StoreKeys.VolumeOff));
        Assert.Equal(1f, nextLaunch.Audio.ListenerVolume);
    }
}
