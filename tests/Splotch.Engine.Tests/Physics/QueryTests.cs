/*
 * Checks the world's physics queries, raycasts and point lookups, against small static scenes. No
 * test runs a physics step itself between starting the world and asking, so the answers must come
 * from the colliders as they stand at the time of the query.
 */
using System.Numerics;
using Splotch.Engine.Physics;
using Splotch.Engine.Tests.Support;

namespace Splotch.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// The tiles meet at x = 1.25: left covers -1.25 to 1.25 and right 1.25 to 3.75. The far circle
    /// spans 9.5 to 10.5.
    /// </summary>
    private static Runtime.World TwoTiles() => EngineWorld.Start(
        EngineWorld.Object("left", new BoxCollider2D { Size = new Vector2(2.5f, 2.5f) }).At(0f, 0f),
        EngineWorld.Object("right", new BoxCollider2D { Size = new Vector2(2.5f, 2.5f) }).At(2.5f, 0f),
        EngineWorld.Object("far", new CircleCollider2D { Radius = 0.5f }).At(10f, 0f));

    /// <summary>
    /// A null name means no hit. From x = 5 the far circle's edge is 9.5 - 5 = 4.5 away, so length
    /// 10 reaches it and length 4 does not. A zero-length ray acts as a point test.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, float, string?, float> Rays => new()
    {
        { "starts inside a neighbour", new Vector2(2.3f, 0f), new Vector2(1f, 0f), 0.5f, "right", 0f },
        { "starts inside, cast back towards another", new Vector2(2.3f, 0f), new Vector2(-1f, 0f), 0.5f, "right", 0f },
        { "along the ray", new Vector2(5f, 0f), new Vector2(1f, 0f), 10f, "far", 4.5f },
        { "too short", new Vector2(5f, 0f), new Vector2(1f, 0f), 4f, null, 0f },
        { "zero length on a collider", new Vector2(0.2f, 0.2f), Vector2.Zero, 0f, "left", 0f },
        { "zero length in the open", new Vector2(6f, 3f), Vector2.Zero, 0f, null, 0f },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void A_ray_reports_a_collider_holding_its_origin_at_distance_zero_before_anything_along_it(string why, Vector2 origin, Vector2 direction, float distance, string? expected, float expectedDistance)
    {
        var world = TwoTiles();

        var found = world.Physics.Raycast(origin, direction, distance, out var hit);

        Assert.True(expected is not null == found, why);
        if (expected is not null)
        {
            Assert.Equal(expected, hit.Collider.Object.Name);
            Assert.Equal(expectedDistance, hit.Distance, 3);
        }
    }

    [Fact]
    public void The_colliders_at_a_point_come_once_each_in_the_order_they_entered_the_world()
    {
        // Ten corners are more than one solver polygon takes: two pieces meet along y = 0, through the origin.
        Vector2[] outline = [new(-2f, 0f), new(-1.8f, -0.9f), new(-1.2f, -1.6f), new(-0.4f, -1.95f), new(0.4f, -1.95f), new(1.2f, -1.6f), new(1.8f, -0.9f), new(2f, 0f), new(1f, 1.7f), new(-1f, 1.7f)];
        var world = EngineWorld.Start(
            EngineWorld.Object("outline", new PolygonCollider2D { Points = outline }),
            EngineWorld.Object("pad", new BoxCollider2D { Size = new Vector2(1f, 1f), IsTrigger = true }),
            EngineWorld.Object("disc", new CircleCollider2D { Radius = 0.5f }));

        // The origin lies on the seam of both outline pieces, yet outline is named once; the
        // trigger pad is reported like a solid collider.
        Assert.Equal(["outline", "pad", "disc"], world.NamesAt(Vector2.Zero));
        // This point is on the seam too, but outside pad and disc, which both reach only to x =
        // 0.5.
        Assert.Equal(["outline"], world.NamesAt(new Vector2(1.5f, 0f)));
    }

    [Fact]
    public void A_query_sees_a_collider_moved_or_activated_since_the_last_step()
    {
        var world = TwoTiles();
        world.Get("far").Transform.LocalPosition = new Vector3(-10f, 0f, 0f);

        // The collider must be found at its new place and gone from the old one, without a step in
        // between.
        Assert.Equal(["far"], world.NamesAt(new Vector2(-10f, 0f)));
        Assert.Empty(world.NamesAt(new Vector2(10f, 0f)));
        world.Get("left").SetActive(false);
        // Only left covered the origin, so switching it off leaves nothing there.
        Assert.Empty(world.NamesAt(Vector2.Zero));
    }
}
