using System.Numerics;

namespace Splotch.Engine.Physics;

/// <summary>Gravity and which of the 32 layers collide with which (content/settings/physics.yaml).</summary>
public sealed class PhysicsSettings
{
    public const int LayerCount = 32;

    /// <summary>Every layer: all 32 bits.</summary>
    public const int AllLayers = unchecked((int)0xFFFFFFFF);

    private readonly uint[] _collidesWith = Enumerable.Repeat(uint.MaxValue, LayerCount).ToArray();

    public Vector2 Gravity { get; set; } = new(0f, -9.81f);

    /// <summary>Grows on every matrix change, so the running physics refilters its colliders.</summary>
    internal int Revision { get; private set; }

    public bool Collides(int layerA, int layerB) => (_collidesWith[layerA] & (1u << layerB)) != 0;

    /// <summary>Sets both directions of a pair, as a collision matrix does.</summary>
    public void SetCollides(int layerA, int layerB, bool collides)
    {
        Revision++;
        if (collides)
        {
            _collidesWith[layerA] |= 1u << layerB;
            _collidesWith[layerB] |= 1u << layerA;
        }
        else
        {
            _collidesWith[layerA] &= ~(1u << layerB);
            _collidesWith[layerB] &= ~(1u << layerA);
        }
    }

    /// <summary>The layers that <paramref name="layer"/> collides with, as a bit mask.</summary>
    public uint MaskOf(int layer) => _collidesWith[layer];
}
