using Splotch.Engine.Audio;
using Splotch.Engine.Objects;
using Splotch.Engine.Storage;
using Splotch.Game.Foundation;

namespace Splotch.Game.Menus;

/// <summary>
/// The background music for the whole run, in the boot scene: writes the first-run defaults,
/// applies the sound switch, keeps itself across loads and hands over to the menu. Then it keeps
/// music going: the fixed track when one is set, else a track drawn from the playlist.
/// </summary>
public sealed class music_plays : Script
{
    /// <summary>Tracks are drawn from the first ten entries of the playlist.</summary>
    public const int PlaylistDraw = 10;

    public string current_track = string.Empty;
    public string[] otherClip = [];
    private AudioSource? audioSource;
    private int cl;

    protected override void OnStart()
    {
        var store = World.Store;
        StoreKeys.WriteFirstRunDefaults(store);
        World.Audio.ListenerVolume = 1f - store.Get(StoreKeys.VolumeOff);
        Object.KeepAcrossLoads();
        audioSource = Object.GetComponent<AudioSource>();
        ReportPlaylistFaults();
        World.LoadScene(SceneNames.Menu);
    }

    protected override void OnFrame()
    {
        if (audioSource is null || audioSource.IsPlaying)
        {
            return;
        }
        if (current_track.Length > 0)
        {
            audioSource.Clip = current_track;
        }
        else if (otherClip.Length > 0)
        {
            cl = World.Random.Range(0, Math.Min(PlaylistDraw, otherClip.Length));
            audioSource.Clip = otherClip[cl];
        }
        else
        {
            return;
        }
        audioSource.Play();
    }

    /// <summary>Names what keeps the music from playing as set, once at launch; a short playlist still plays what it has.</summary>
    private void ReportPlaylistFaults()
    {
        if (audioSource is null)
        {
            World.Log.Write($"music_plays on '{Object.Path}': the object has no audio source; the game runs without music");
            return;
        }
        if (current_track.Length == 0 && otherClip.Length < PlaylistDraw)
        {
            World.Log.Write($"music_plays on '{Object.Path}': otherClip holds {otherClip.Length} clips, {PlaylistDraw} are drawn from");
        }
        if (World.Content.ClipLengths.Count == 0)
        {
            return;
        }
        foreach (var clip in current_track.Length > 0 ? [current_track] : otherClip)
        {
            if (!World.Content.ClipLengths.ContainsKey(clip))
            {
                World.Log.Write($"music_plays on '{Object.Path}': clip '{clip}' is neither a sound nor a music track");
            }
        }
    }
}
