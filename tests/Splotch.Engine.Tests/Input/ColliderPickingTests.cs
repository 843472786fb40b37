/*
 * Checks which collider a point selects when several overlap, as a tap on the screen would need.
 * One world holds overlapping boxes and an edge, and each probe point isolates one rule: sorting
 * order first, then depth, then order of entry.
 */
using System.Numerics;
using Splotch.Engine.Input;
using Splotch.Engine.Objects;
using Splotch.Engine.Physics;
using Splotch.Engine.Rendering;
using Splotch.Engine.Tests.Physics;
using Splotch.Engine.Tests.Support;

namespace Splotch.Engine.Tests.Input;

public class ColliderPickingTests
{
    [Fact]
    public void A_point_test_picks_the_collider_drawn_on_top_and_includes_triggers()
    {
        // In world units "back" covers x and y from -2 to 2, "near" x from 1 to 5, and "later" y
        // from -5 to -1, so each overlaps "back" in a strip.
        var world = EngineWorld.Start(
            EngineWorld.Object("back", new BoxCollider2D { Size = new Vector2(4f, 4f) }, new SpriteRenderer { SortingOrder = 1 }),
            EngineWorld.Object("button", new BoxCollider2D { Size = new Vector2(1f, 1f), IsTrigger = true }, new SpriteRenderer { SortingOrder = 5 }),
            EngineWorld.Object("near", new BoxCollider2D { Size = new Vector2(4f, 4f) }, new SpriteRenderer { SortingOrder = 1 }).At(3f, 0f).InDepth(-1f),
            EngineWorld.Object("later", new BoxCollider2D { Size = new Vector2(4f, 4f) }, new SpriteRenderer { SortingOrder = 1 }).At(0f, -3f),
            EngineWorld.Object("edge", new EdgeCollider2D { Points = [new Vector2(-5f, 0f), new Vector2(5f, 0f)] }));

        Assert.Equal("button", ColliderPicking.TopmostAt(world.Physics, Vector2.Zero)?.Object.Name);
        // Both boxes have order 1 here, so the smaller z of "near" decides.
        Assert.Equal("near", ColliderPicking.TopmostAt(world.Physics, new Vector2(1.5f, 1f))?.Object.Name);
        Assert.Equal("back", ColliderPicking.TopmostAt(world.Physics, new Vector2(-1.5f, 1f))?.Object.Name);
        // Order and depth tie at this point, and the object added later wins.
        Assert.Equal("later", ColliderPicking.TopmostAt(world.Physics, new Vector2(0f, -1.5f))?.Object.Name);
        // The point lies exactly on the edge collider, which still is not picked.
        Assert.Null(ColliderPicking.TopmostAt(world.Physics, new Vector2(-4.5f, 0f)));
        Assert.Null(ColliderPicking.TopmostAt(world.Physics, new Vector2(-1.5f, 1f), layerMask: 1 << 4));
    }
}

internal static class DepthExtensions
{
    /// <summary>
    /// Changes the object it is given and returns it for chaining; x and y set earlier by At are
    /// kept.
    /// </summary>
    public static SceneObject InDepth(this SceneObject obj, float z)
    {
        var position = obj.Transform.LocalPosition;
        obj.Transform.LocalPosition = position with { Z = z };
        return obj;
    }
}
