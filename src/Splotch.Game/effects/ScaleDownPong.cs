namespace Splotch.Game.Effects;

/// <summary>A deeper dip than the press effect: the object drops to 0.8 of its size and grows back, then the script goes.</summary>
public sealed class ScaleDownPong() : ScaleDipEffect(0.8f, 1f);
