using System.Numerics;
using Splotch.Engine.Objects;

namespace Splotch.Host.Rendering;

public enum DrawKind : byte
{
    Sprite,
    Text,
    Trail,
    Particle,
}

/// <summary>One thing to draw this frame, with its world pose read once when it was collected.</summary>
public struct DrawItem
{
    public DrawKind Kind;
    public int SortingOrder;
    public float Depth;

    /// <summary>The last tie-break: the source component's entry into the world (particles after all of them).</summary>
    public long Sequence;
    public Component? Source;

    /// <summary>The sprite index (sprites, particles drawn with a sprite, −1 for none) or the particle slot.</summary>
    public int Index;

    public int ParticleSlot;

    /// <summary>The outlined object this item belongs to (its index in the outline set), or −1.</summary>
    public int OutlineGroup;

    public Vector2 Position;
    public float Rotation;
    public Vector2 Scale;
}

/// <summary>Draw order: sorting order first, then depth (larger z further back, drawn first), then the order things entered the world.</summary>
public static class DrawOrder
{
    /// <summary>Cached, so sorting allocates nothing (an IComparer would be wrapped in a new delegate on every sort).</summary>
    public static readonly Comparison<DrawItem> Comparison = Compare;

    public static int Compare(DrawItem a, DrawItem b)
    {
        if (a.SortingOrder != b.SortingOrder)
        {
            return a.SortingOrder < b.SortingOrder ? -1 : 1;
        }
        if (a.Depth != b.Depth)
        {
            return a.Depth > b.Depth ? -1 : 1;
        }
        return a.Sequence.CompareTo(b.Sequence);
    }
}
