using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AetherWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Splotch.Engine.Physics;

/// <summary>
/// Runs the physics library once in a world of its own, on a worker thread while the game launches: its
/// generic code over its own types (the broad phase, pair sorting, vertex lists) is not compiled ahead of
/// time, and compiling it inside the first scene's first physics step cost that frame ~10 ms. Nothing it
/// makes is kept; only the compiled code is shared. It uses no chain shape: the library evaluates chain
/// contacts through one static edge, which a second world stepping at the same time would share.
/// </summary>
public static class PhysicsWarmUp
{
    public const int Steps = 60;

    /// <summary>A box and a ball fall onto a ground beside a wall and a moving platform, touch, settle and are removed.</summary>
    public static void Run()
    {
        var space = new AetherWorld(new Vector2(0f, -9.8f));
        var ground = space.CreateBody(Vector2.Zero, 0f, AetherBodyType.Static);
        ground.CreateFixture(new PolygonShape(PolygonTools.CreateRectangle(10f, 0.5f), 1f));
        ground.CreateFixture(new EdgeShape(new Vector2(-2f, 0.5f), new Vector2(-2f, 5f)));
        var box = space.CreateBody(new Vector2(0f, 2f), 0f, AetherBodyType.Dynamic);
        box.CreateFixture(new PolygonShape(PolygonTools.CreateRectangle(0.5f, 0.5f), 1f));
        var ball = space.CreateBody(new Vector2(0.4f, 3.5f), 0f, AetherBodyType.Dynamic);
        ball.CreateFixture(new CircleShape(0.5f, 1f));
        var platform = space.CreateBody(new Vector2(4f, 1.5f), 0f, AetherBodyType.Kinematic);
        platform.CreateFixture(new PolygonShape(PolygonTools.CreateRectangle(1f, 0.2f), 1f));
        platform.LinearVelocity = new Vector2(-1f, 0f);
        for (var step = 0; step < Steps; step++)
        {
            space.Step(1f / 50f);
        }
        space.Remove(ball);
        space.Remove(box);
        space.Step(1f / 50f);
    }
}
