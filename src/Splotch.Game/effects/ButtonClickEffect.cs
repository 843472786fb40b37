namespace Splotch.Game.Effects;

/// <summary>The menu's press effect: the control dips to 0.85 of its size and grows back in a moment, then the script goes.</summary>
public sealed class ButtonClickEffect() : ScaleDipEffect(0.85f, 1f);
