namespace Splotch.Game.Effects;

/// <summary>The pulse of the menu's buttons; the same pulse as <see cref="ScalePingPong"/>, under the name content gives it.</summary>
public sealed class ScaleZButton : ScalePingPong;
