/*
 * Tests the music player that lives in the boot scene: what it writes to the store at first start,
 * how it applies the sound switch, and which clips it plays. The first two tests launch the
 * shipped game and let it go on to the menu. The others use Boot, which makes a tiny game with
 * short clips of known length, so that many track changes fit into a few seconds. The audio
 * history, which lists clips as they are started, is the main evidence.
 */
using Splotch.Engine.Audio;
using Splotch.Engine.Objects;
using Splotch.Engine.Storage;
using Splotch.Game.Foundation;
using Splotch.Game.Menus;
using Splotch.Game.Tests.Support;

namespace Splotch.Game.Tests.Menus;

public sealed class MusicPlayerTests
{
    private static readonly string[] Playlist = ["t0", "t1", "t2", "t3", "t4", "t5", "t6", "t7", "t8", "t9"];

    /// <summary>
    /// A stored level of 0 marks a first run: level becomes 1 and gems become 10, even if 50 were
    /// stored. From level 1 on the gems are kept, including a count of 0. The sound switch works
    /// apart from this, and a stored 1 brings the listener volume to 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 10, 1f)]
    [InlineData(0, 50, 1, 10, 0f)]
    [InlineData(1, 0, 0, 0, 1f)]
    [InlineData(4, 25, 0, 25, 1f)]
    public void Boot_applies_the_first_run_rule_and_the_sound_switch_then_opens_the_menu(int level, int gems, int volumeOff, int gemsAfter, float volume)
    {
        var game = TestGame.Launch(prepareStore: store =>
        {
            store.Set(StoreKeys.Level, level);
            store.Set(StoreKeys.Gem, gems);
            store.Set(StoreKeys.VolumeOff, volumeOff);
        });
        game.RunFrames(2);

        Assert.Equal(SceneNames.Menu, game.World.ActiveScene!.Name);
        Assert.Equal(Math.Max(level, 1), game.Store.Get(StoreKeys.Level));
        Assert.Equal(gemsAfter, game.Store.Get(StoreKeys.Gem));
        Assert.Equal(volume, game.World.Audio.ListenerVolume);
        Assert.DoesNotContain(game.World.Log.Lines, line => line.Contains("music_plays", StringComparison.Ordinal));
    }

    [Fact]
    public void The_music_keeps_playing_across_scene_loads_from_the_shipped_playlist()
    {
        var game = TestGame.Launch();
        game.RunFrames(2);
        var player = game.Find("Music");
        // The clip name is taken before any further load, so it is the track started at boot.
        var firstTrack = player.GetComponent<AudioSource>()!.Clip;

        game.World.LoadScene(SceneNames.Level(1));
        game.RunFrames(2);
        game.World.LoadScene(SceneNames.Menu);
        game.RunFrames(2);

        Assert.True(player.KeptAcrossLoads);
        Assert.StartsWith("track", firstTrack, StringComparison.Ordinal);
        // Exactly one track start may be recorded across both loads: a restarted track or a second
        // player would add another entry.
        Assert.Single(game.World.Audio.History, clip => clip.StartsWith("track", StringComparison.Ordinal));
    }

    [Fact]
    public void A_set_track_restarts_whenever_it_ends_and_the_playlist_stays_unused()
    {
        // A clip of half a second starts at about 0, 0.5, 1.0 and 1.5 seconds, which makes four
        // entries within 1.6 seconds.
        var game = Boot(new music_plays { current_track = "theme", otherClip = Playlist }, new Dictionary<string, float> { ["theme"] = 0.5f });

        game.RunSeconds(1.6);

        Assert.Equal(["theme", "theme", "theme", "theme"], game.World.Audio.History);
    }

    [Fact]
    public void Without_a_set_track_every_clip_of_ten_gets_drawn_one_after_another()
    {
        // At a tenth of a second per clip, 20 seconds leave room for up to about 200 draws, enough
        // for all ten clips to come up.
        var game = Boot(new music_plays { otherClip = Playlist }, Playlist.ToDictionary(clip => clip, _ => 0.1f));

        game.RunSeconds(20);

        // Order and repeats do not matter: the history is reduced to distinct names and sorted,
        // which matches the playlist because that is already in ordinal order.
        Assert.Equal(Playlist, game.World.Audio.History.Distinct().Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_playlist_of_unknown_or_too_few_clips_is_named_in_the_log_and_still_plays()
    {
        // The list has two faults at once: it holds only 2 clips, and the content does not know
        // "nosuch". Each must be named in an ordinary log line and neither counted as an error,
        // while "t0" still gets played.
        var game = Boot(new music_plays { otherClip = ["t0", "nosuch"] }, new Dictionary<string, float> { ["t0"] = 0.1f });

        game.RunSeconds(1);

        Assert.Contains(game.World.Log.Lines, line => line.Contains("otherClip holds 2 clips", StringComparison.Ordinal));
        Assert.Contains(game.World.Log.Lines, line => line.Contains("'nosuch'", StringComparison.Ordinal));
        Assert.Contains("t0", game.World.Audio.History);
        Assert.Empty(game.World.Log.Errors);
    }

    /// <summary>A boot scene holding only the player, and an empty menu for it to load; the content knows these clips.</summary>
    private static TestGame Boot(music_plays player, IReadOnlyDictionary<string, float> clips)
    {
        var music = new SceneObject("Music");
        // The audio source sits on the same object as the player, as it does on the shipped
        // "Music" object.
        music.AddComponent(new AudioSource());
        music.AddComponent(player);
        // The boot scene comes first, and the menu scene must exist under its real name because
        // the player loads it.
        return TestGame.FromScenes(null, clips, TestGame.Scene("boot", music), TestGame.Scene(SceneNames.Menu, new SceneObject("menu")));
    }
}
