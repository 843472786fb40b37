using System.Globalization;
using Splotch.Engine.Storage;

namespace Splotch.Game.Foundation;

/// <summary>
/// Every progress store key, typed by the kind of value it holds, and the functions that build the
/// per-scene, per-skin and per-pick-up keys.
/// </summary>
public static class StoreKeys
{
    public static readonly IntKey Level = new("level");
    public static readonly IntKey Gem = new("Gem");
    public static readonly IntKey SecretCount = new("SecretCount");
    public static readonly IntKey Secrets = new("Secrets");
    public static readonly IntKey Skin = new("skin");
    /// <summary>The local date ("yyyy-MM-dd") on which the daily gift was last taken; empty until then.</summary>
    public static readonly TextKey Gift = new("Gift");
    public static readonly IntKey RankPosition = new("rank_pos");
    public static readonly IntKey Timer = new("timer");
    public static readonly IntKey VolumeOff = new("volume_off");

    public const string BestTimeSuffix = "t";
    public const string DeathsSuffix = "d";
    public const string StarsSuffix = "s";
    public const string SecretPointSuffix = "sec";
    public const string SkinPrefix = "s";

    /// <summary>The best-time placeholder written until the first finish.</summary>
    public const float NoBestTime = 999.99f;

    public const int FirstRunLevel = 1;
    public const int FirstRunGems = 10;

    /// <summary>Best time of a scene: ⟨L⟩ + "t".</summary>
    public static FloatKey BestTime(string scene) => new(scene + BestTimeSuffix);

    /// <summary>Deaths in a scene: ⟨L⟩ + "d".</summary>
    public static IntKey Deaths(string scene) => new(scene + DeathsSuffix);

    /// <summary>Best star rating of a scene: ⟨L⟩ + "s".</summary>
    public static IntKey Stars(string scene) => new(scene + StarsSuffix);

    /// <summary>1 once the scene's secret point was reached: ⟨L⟩ + "sec".</summary>
    public static IntKey SecretPoint(string scene) => new(scene + SecretPointSuffix);

    /// <summary>1 once skin ⟨K⟩ is owned: "s" + ⟨K⟩.</summary>
    public static IntKey SkinOwned(string skin) => new(SkinPrefix + skin);

    public static IntKey SkinOwned(int skin) => new(SkinPrefix + skin.ToString(CultureInfo.InvariantCulture));

    /// <summary>1 once the one-time pick-up (gem or secret) with this content ID was taken: the ID itself.</summary>
    public static IntKey Taken(string id) => new(id);

    /// <summary>
    /// Writes the first-run defaults (level 1 unlocked, the starting gems) when "level" was never
    /// written; both the boot music player and the menu call it, whichever runs first.
    /// </summary>
    public static void WriteFirstRunDefaults(IProgressStore store)
    {
        if (store.Get(Level) != 0)
        {
            return;
        }
        store.Set(Level, FirstRunLevel);
        store.Set(Gem, FirstRunGems);
    }
}
