using Splotch.Engine.Runtime;
using Splotch.Game.Foundation;

namespace Splotch.Game.Ghost;

/// <summary>
/// Where the level controller meets the ghost: an attempt brings in the ghost (or, when the player
/// asked to watch, plays the best run instead), and a finish keeps the run and fills the split.
/// </summary>
public static class GhostRace
{
    /// <summary>At the start of an attempt at a timed level: records it and races its best run, if the launch keeps ghosts.</summary>
    public static void Enter(World world, string level)
    {
        var ghosts = Ghosts.Of(world);
        if (ghosts is null || !IsRaced(level))
        {
            return;
        }
        if (!world.Content.Templates.TryGetValue(ObjectNames.GhostTemplate, out var template))
        {
            world.Log.Write($"no template '{ObjectNames.GhostTemplate}': level {level} runs without its ghost");
            return;
        }
        var watching = ghosts.WatchRequest == level;
        ghosts.WatchRequest = null;
        var best = ghosts.BestOf(world, level);
        if (watching && best is null)
        {
            world.LoadScene(SceneNames.Menu);
            return;
        }
        var race = world.Instantiate(template, template.Transform.Position, template.Transform.Rotation);
        race.GetComponent<GhostWatch>()?.Enabled = watching;
        if (!watching)
        {
            race.GetComponent<GhostRecorder>()?.Begin(ghosts, level, best);
        }
        race.GetComponentInChildren<GhostFollower>()?.Follow(best, shown: watching || ghosts.Visible, watching);
    }

    /// <summary>The numbered levels and the hardcore run race their best; a gallery or a playground has no best to race.</summary>
    public static bool IsRaced(string scene) => SceneNames.TryLevelNumber(scene, out _) || scene == SceneNames.Hardcore;

    /// <summary>
    /// At the moment the level controller keeps the records of a finish in <paramref name="time"/>,
    /// against <paramref name="bestBefore"/>, the stored best before it.
    /// </summary>
    public static void Finish(World world, float time, float bestBefore)
    {
        world.Objects.Find(ObjectNames.GhostRace)?.GetComponent<GhostRecorder>()?.Finished(time, bestBefore);
        world.Objects.Find(ObjectNames.Split)?.GetComponent<GhostSplit>()?.Show(time, bestBefore);
    }
}
