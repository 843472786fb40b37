/*
 * Gives tag strings as compile-time constants, so they can also serve as switch case labels.
 */
namespace Splotch.Game.Foundation;

/// <summary>Tags the game compares.</summary>
public static class Tags
{
    public const string Button = "Button";
    public const string ButtonLevel = "ButtonLevel";
    public const string Skin = "Skin";
    public const string Killer = "Killer";
    public const string Finish = "Finish";
    /// <summary>
    /// Spelled like the store key StoreKeys.Gem but independent of it: changing one leaves the
    /// other as is.
    /// </summary>
    public const string Gem = "Gem";
    public const string Secret = "Secret";
    public const string Hero = "Hero";
    public const string Ground = "Ground";
}
