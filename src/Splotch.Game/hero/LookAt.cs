using System.Numerics;
using Splotch.Engine.Objects;

namespace Splotch.Game.Hero;

/// <summary>Keeps this object's x axis pointed at <see cref="main"/>.</summary>
public sealed class LookAt : Script
{
    public SceneObject? main;

    protected override void OnFrame()
    {
        if (main is null)
        {
            return;
        }
        Transform.Rotation = AngleTowards(Flat(Transform.Position), Flat(main.Transform.Position));
    }

    /// <summary>The z angle in degrees that turns the x axis from <paramref name="from"/> towards <paramref name="to"/>: 0 … 180 when the target is higher, 0 … −180 otherwise.</summary>
    public static float AngleTowards(Vector2 from, Vector2 to)
    {
        var direction = to - from;
        var length = direction.Length();
        var unsigned = length <= 1e-6f ? 0f : MathF.Acos(Math.Clamp(direction.X / length, -1f, 1f)) * (180f / MathF.PI);
        return from.Y < to.Y ? unsigned : -unsigned;
    }

    private static Vector2 Flat(Vector3 position) => new(position.X, position.Y);
}
