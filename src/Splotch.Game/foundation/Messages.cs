/*
 * Holds message names as constants, so that a sender such as OnItemShop, which passes one to
 * SendMessage, needs no string literal.
 */
namespace Splotch.Game.Foundation;

/// <summary>Names of the named messages scripts send to each other.</summary>
public static class Messages
{
    public const string SetDead = "SetDead";
    public const string SetFinish = "SetFinish";
    public const string DoAction = "DoAction";
    public const string AnimateState = "AnimateState";
    /// <summary>
    /// Spelled exactly like OnGem's private method that credits the gems.
    /// </summary>
    public const string GetGem = "GetGem";
    public const string GetSecret = "GetSecret";
    public const string ClickSkin = "ClickSkin";
    /// <summary>
    /// OnItemShop sends this after storing the reduced gem balance, so a handler reading the store
    /// sees the new value.
    /// </summary>
    public const string UpdateStaticMenu = "UpdateStaticMenu";
    public const string AddNewEnemy = "AddNewEnemy";
    public const string Open = "Open";
    public const string OpenPress = "OpenPress";
    public const string ClosePress = "ClosePress";
}
