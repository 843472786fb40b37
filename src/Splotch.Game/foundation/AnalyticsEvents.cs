namespace Splotch.Game.Foundation;

/// <summary>Names of the analytics events the game reports: menu choices and the starts of odd-numbered levels from 3.</summary>
public static class AnalyticsEvents
{
    public const string Play = "play";
    public const string Hardcore = "hardcore";
    public const string Survival = "survival";
    public const string Level3 = "level3";
    public const string Level5 = "level5";
    public const string Level7 = "level7";
    public const string Level9 = "level9";
    public const string Level11 = "level11";
    public const string Level13 = "level13";
    public const string Level15 = "level15";
}
