namespace Splotch.Game.Foundation;

/// <summary>Every progress store key, and the functions that build the per-scene and per-skin keys.</summary>
public static class StoreKeys
{
    public const string Level = "level";
    public const string Gem = "Gem";
    public const string SecretCount = "SecretCount";
    public const string Secrets = "Secrets";
    public const string Skin = "skin";
    public const string Gift = "Gift";
    public const string RankPosition = "rank_pos";
    public const string Timer = "timer";
    public const string VolumeOff = "volume_off";

    public const string BestTimeSuffix = "t";
    public const string DeathsSuffix = "d";
    public const string StarsSuffix = "s";
    public const string SecretPointSuffix = "sec";
    public const string SkinPrefix = "s";

    /// <summary>The best-time placeholder written until the first finish.</summary>
    public const float NoBestTime = 999.99f;

    public const int FirstRunLevel = 1;
    public const int FirstRunGems = 10;

    /// <summary>Best time (float) of a scene: ⟨L⟩ + "t".</summary>
    public static string BestTime(string scene) => scene + BestTimeSuffix;

    /// <summary>Deaths (int) in a scene: ⟨L⟩ + "d".</summary>
    public static string Deaths(string scene) => scene + DeathsSuffix;

    /// <summary>Best star rating (int) of a scene: ⟨L⟩ + "s".</summary>
    public static string Stars(string scene) => scene + StarsSuffix;

    /// <summary>1 once the scene's secret point was reached: ⟨L⟩ + "sec".</summary>
    public static string SecretPoint(string scene) => scene + SecretPointSuffix;

    /// <summary>1 once skin ⟨K⟩ is owned: "s" + ⟨K⟩.</summary>
    public static string SkinOwned(string skin) => SkinPrefix + skin;

    public static string SkinOwned(int skin) => SkinPrefix + skin.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
