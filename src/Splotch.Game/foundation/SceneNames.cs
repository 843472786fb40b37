namespace Splotch.Game.Foundation;

/// <summary>Scene names the game loads or compares. Numbered levels are named "1" … "15".</summary>
public static class SceneNames
{
    public const string Menu = "menu";
    public const string Help = "help";
    public const string Hardcore = "hardcore";
    public const string Survival = "survival";
    public const string Rank = "rank";
    public const string Intro = "intro";
    public const string Tutorial = "tutorial";

    public const int LevelCount = 15;

    /// <summary>The scene name of numbered level <paramref name="number"/>.</summary>
    public static string Level(int number) => number.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>True when the name reads as a whole number, as numbered levels do.</summary>
    public static bool TryLevelNumber(string sceneName, out int number) =>
        int.TryParse(sceneName, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out number);
}
