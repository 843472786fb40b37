namespace Splotch.Engine.Objects;

/// <summary>
/// A component that makes its object (and what hangs below it) larger than its scale says for a while,
/// such as a pop. The renderer reads it when a scene loads so that the sprites are drawn ready for that size.
/// </summary>
public interface IScaleReach
{
    /// <summary>The largest factor this component multiplies its object's scale by; 1 when it never grows it.</summary>
    float ScaleReach { get; }
}
