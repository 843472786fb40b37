namespace Splotch.Game.Effects;

/// <summary>The pop-in: the object jumps to 1.5 times its size and shrinks back, then the script goes.</summary>
public sealed class ScaleUpPong() : ScaleDipEffect(PopFactor, 1f)
{
    public const float PopFactor = 1.5f;
}
