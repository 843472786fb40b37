using System.Numerics;
using Splotch.Engine.Objects;
using Splotch.Engine.Physics;
using Splotch.Game.Foundation;

namespace Splotch.Game.Mechanisms;

/// <summary>
/// On a ground tile: probes its four sides once at the start; a tile with ground on all four sides
/// drops its box collider 0.3 s later, so a filled area collides only along its outline.
/// </summary>
public sealed class GroundCollide : Script
{
    /// <summary>
    /// From the tile's centre: with 2.5-unit tiles laid edge to edge a probe starts inside the
    /// neighbour (1.25 … 3.75 away) and never inside the tile itself (0 … 1.25).
    /// </summary>
    public const float ProbeOffset = 2.3f;

    public const float ProbeReach = 0.5f;

    public const float ColliderRemovalDelay = 0.3f;

    private static readonly Vector2[] ProbeDirections = [Vector2.UnitY, -Vector2.UnitY, -Vector2.UnitX, Vector2.UnitX];

    private int colide;

    protected override void OnStart()
    {
        var position = Transform.Position;
        var centre = new Vector2(position.X, position.Y);
        foreach (var direction in ProbeDirections)
        {
            if (World.Physics.Raycast(centre + direction * ProbeOffset, direction, ProbeReach, out var hit)
                && hit.Collider.Object.Tag == Tags.Ground)
            {
                colide++;
            }
        }
        if (colide == ProbeDirections.Length && Object.GetComponent<BoxCollider2D>() is { } box)
        {
            Remove(box, ColliderRemovalDelay);
        }
    }
}
