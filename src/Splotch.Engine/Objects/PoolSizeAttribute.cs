namespace Splotch.Engine.Objects;

/// <summary>
/// On a script's template field: how many copies of that template a scene that holds the script
/// keeps ready from its load, as many as it can have alive at once. Unmarked template fields get
/// one; a pool that runs dry clones more, and those copies are kept for reuse too.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class PoolSizeAttribute(int copies) : Attribute
{
    public int Copies { get; } = copies;
}
