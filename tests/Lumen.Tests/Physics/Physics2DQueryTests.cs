/*
 * Checks the 2D point, circle, box and ray queries: what they hit, in what order, and how layer
 * masks and depth ranges narrow them. Each test places colliders in the engine's world and queries
 * at once, without stepping the simulation, so the queries themselves must take in the current
 * transforms and settings. Overlaps come sorted by z, lowest first, then by creation; rays sort by
 * distance, and colliders at equal distance follow the overlap order. The expected numbers rest on
 * the default shapes, a box of edge 1 and a circle of radius 0.5.
 */
using System.Numerics;

namespace Lumen.Tests.Physics;

public sealed class Physics2DQueryTests : IDisposable
{
    private readonly Engine _engine = new();
    private readonly Physics2DWorld _physics;

    public Physics2DQueryTests() => _physics = Physics2DWorld.For(_engine);

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Builds an object with one collider. Layer and position are set before the collider is added,
    /// and setup runs last, so it can replace the default shape before the first query sees it.
    /// </summary>
    private static T Make<T>(string name, Vector3 position, int layer = 0, Action<T>? setup = null) where T : Collider2D, new()
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        var c = o.AddComponent<T>();
        setup?.Invoke(c);
        return c;
    }

    [Fact]
    public void Point_query_orders_by_depth_then_creation_and_filters_layers_and_depth()
    {
        var back = Make<BoxCollider2D>("back", new Vector3(0, 0, 5));
        var front = Make<BoxCollider2D>("front", new Vector3(0.2f, 0, -3));
        var mid1 = Make<CircleCollider2D>("mid1", new Vector3(0, 0.1f, 0), layer: 3);
        var mid2 = Make<BoxCollider2D>("mid2", new Vector3(0, 0, 0), layer: 3);
        Make<BoxCollider2D>("far away", new Vector3(10, 0, 0));

        // The point lies in four of the five shapes. Their depths are -3, 0, 0 and 5, and mid1
        // precedes mid2 at the same depth because it was created first.
        Assert.Equal([front, mid1, mid2, back], _physics.OverlapPointAll(new Vector2(0.1f, 0.05f)));
        Assert.Equal(front, _physics.OverlapPoint(new Vector2(0.1f, 0.05f)));
        // The mask has one bit per layer: 1 << 3 admits layer 3 alone, and its complement below
        // admits the two boxes left on layer 0.
        Assert.Equal([mid1, mid2], _physics.OverlapPointAll(new Vector2(0.1f, 0.05f), layerMask: 1 << 3));
        Assert.Equal([front, back], _physics.OverlapPointAll(new Vector2(0.1f, 0.05f), layerMask: ~(1 << 3)));
        Assert.Equal([mid1, mid2], _physics.OverlapPointAll(new Vector2(0.1f, 0.05f), minDepth: -1, maxDepth: 1));
        // Both ends of the depth range are inclusive: the shapes at exactly 0 and exactly 5 are
        // found.
        Assert.Equal([mid1, mid2, back], _physics.OverlapPointAll(new Vector2(0.1f, 0.05f), minDepth: 0, maxDepth: 5));
        Assert.Empty(_physics.OverlapPointAll(new Vector2(3, 3)));
    }

    [Theory]
    [InlineData("point")]
    [InlineData("circle")]
    [InlineData("box")]
    [InlineData("ray")]
    public void Every_query_kind_honours_layer_mask_and_depth_range_and_keeps_the_same_order(string kind)
    {
        var a = Make<BoxCollider2D>("a", new Vector3(0, 0, 4), layer: 1);
        var b = Make<CircleCollider2D>("b", new Vector3(0.1f, 0, -2), layer: 2);
        var c = Make<BoxCollider2D>("c", new Vector3(-0.1f, 0, -2), layer: 1);
        Make<BoxCollider2D>("elsewhere", new Vector3(9, 9, 0), layer: 1);
        // Gives the four query kinds one signature so that the same assertions run on each. The
        // ray has no direction and no length, which makes it a test of the origin point.
        Collider2D[] Query(int mask, float min, float max) => kind switch
        {
            "point" => _physics.OverlapPointAll(Vector2.Zero, mask, min, max),
            "circle" => _physics.OverlapCircleAll(Vector2.Zero, 0.2f, mask, min, max),
            "box" => _physics.OverlapBoxAll(Vector2.Zero, new Vector2(0.3f, 0.1f), 30f, mask, min, max),
            _ => [.. _physics.RaycastAll(Vector2.Zero, Vector2.Zero, 0f, mask, min, max).Select(h => h.Collider)],
        };
        // Although a was created first, it comes last because its depth is 4; b and c share -2 and
        // keep their creation order.
        Assert.Equal([b, c, a], Query(Physics2DWorld.AllLayers, float.NegativeInfinity, float.PositiveInfinity));
        Assert.Equal([c, a], Query(1 << 1, float.NegativeInfinity, float.PositiveInfinity));
        Assert.Equal([b], Query(1 << 2, float.NegativeInfinity, float.PositiveInfinity));
        Assert.Equal([b, c], Query(Physics2DWorld.AllLayers, -2, 3.99f));
        // A range of zero width is valid and selects exactly that depth.
        Assert.Equal([a], Query(Physics2DWorld.AllLayers, 4, 4));
        Assert.Empty(Query(1 << 5, float.NegativeInfinity, float.PositiveInfinity));
    }

    [Fact]
    public void Queries_see_moved_transforms_offsets_scales_and_layer_changes_at_once()
    {
        var box = Make<BoxCollider2D>("box", Vector3.Zero, setup: b => b.Size = new Vector2(2, 1));
        Assert.NotNull(_physics.OverlapPoint(new Vector2(0.9f, 0)));
        // No step runs between this move and the next query, so a query that relied on positions
        // stored by the last step would fail here.
        box.Transform.Position = new Vector3(5, 0, 0);
        Assert.Null(_physics.OverlapPoint(new Vector2(0.9f, 0)));
        Assert.Equal(box, _physics.OverlapPoint(new Vector2(5.9f, 0)));
        box.Offset = new Vector2(0, 3);
        // With offset 3 and height 1 the box spans y from 2.5 to 3.5.
        Assert.Equal(box, _physics.OverlapPoint(new Vector2(5, 3.4f)));
        box.Transform.LocalScale = new Vector3(2, 2, 1);
        // Scale 2 doubles the offset to 6 and the height to 2, so the box now spans y from 5 to 7.
        Assert.Equal(box, _physics.OverlapPoint(new Vector2(5, 6.9f))); // offset scales with the object
        box.SceneObject.Layer = 4;
        // Mask 1 admits layer 0 only, and the box has just moved to layer 4.
        Assert.Null(_physics.OverlapPoint(new Vector2(5, 6.9f), layerMask: 1));
        box.Enabled = false;
        Assert.Null(_physics.OverlapPoint(new Vector2(5, 6.9f)));
    }

    [Theory]
    [InlineData(1.2f, true)]
    [InlineData(1.3f, false)]
    public void Circle_overlap_is_exact_not_broadphase(float x, bool expected)
    {
        // The box's right edge is at x = 1. A circle of radius 0.25 at 1.2 reaches 0.95 and
        // overlaps; at 1.3 it reaches 1.05 and misses by 0.05, a gap that a coarse test on padded
        // bounds could overlook.
        Make<BoxCollider2D>("box", Vector3.Zero, setup: b => b.Size = new Vector2(2, 1));
        Assert.Equal(expected, _physics.OverlapCircle(new Vector2(x, 0), 0.25f) is not null);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(45f, true)]
    public void Rotated_box_overlap(float angle, bool expected)
    {
        // A 2x0.2 bar at the origin reaches (0.75, 0.75) only when turned by 45 degrees.
        Make<CircleCollider2D>("probe", new Vector3(0.75f, 0.75f, 0), setup: c => c.Radius = 0.05f);
        // The probe is 0.75 · √2 ≈ 1.06 from the origin, within the bar's half length of 1.1, so
        // the turned bar covers it. Unturned, the bar ends at y = 0.1, far below. The angle is in
        // degrees.
        Assert.Equal(expected, _physics.OverlapBox(Vector2.Zero, new Vector2(2.2f, 0.2f), angle) is not null);
    }

    [Fact]
    public void Rotated_collider_is_tested_in_its_own_frame()
    {
        var bar = Make<BoxCollider2D>("bar", Vector3.Zero, setup: b => b.Size = new Vector2(4, 0.2f));
        // The bar is 0.2 high, so y = 1.2 is outside until it turns. The point is about 1.70 from
        // the centre, less than the half length of 2, so it then lies on the bar's axis.
        Assert.Null(_physics.OverlapPoint(new Vector2(1.2f, 1.2f)));
        bar.Transform.EulerAngles = new Vector3(0, 0, 45);
        Assert.Equal(bar, _physics.OverlapPoint(new Vector2(1.2f, 1.2f)));
    }

    [Fact]
    public void Concave_polygon_keeps_its_notch_outside()
    {
        var l = Make<PolygonCollider2D>("L", Vector3.Zero, setup: p => p.SetPoints([new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2)]));
        Assert.Equal(l, _physics.OverlapPoint(new Vector2(0.5f, 1.5f)));
        Assert.Equal(l, _physics.OverlapPoint(new Vector2(1.5f, 0.5f)));
        // This point is inside the shape's bounding box but in the corner cut out of the L, so
        // testing the bounds alone would report a false hit.
        Assert.Null(_physics.OverlapPoint(new Vector2(1.5f, 1.5f)));
    }

    [Fact]
    public void Rays_order_by_distance_include_start_inside_and_respect_filters()
    {
        var start = Make<BoxCollider2D>("start", Vector3.Zero);
        var near = Make<BoxCollider2D>("near", new Vector3(3, 0, 0));
        var far = Make<CircleCollider2D>("far", new Vector3(6, 0, 2), layer: 2);
        Make<BoxCollider2D>("beside", new Vector3(3, 5, 0));

        var hits = _physics.RaycastAll(Vector2.Zero, Vector2.UnitX, 10f);
        Assert.Equal([start, near, far], hits.Select(h => h.Collider));
        // The ray starts inside this box, which counts as a hit at distance 0 and therefore sorts
        // first.
        Assert.Equal(0f, hits[0].Distance);
        // The centre at 3 less the half edge of 0.5 gives 2.5; likewise the circle at 6 with
        // radius 0.5 is hit at 5.5.
        Assert.Equal(2.5f, hits[1].Distance, 4);
        Assert.Equal(new Vector2(2.5f, 0), hits[1].Point);
        Assert.Equal(-1f, hits[1].Normal.X, 4);
        Assert.Equal(5.5f, hits[2].Distance, 4);

        // A length of 4 reaches the box at 2.5 but not the circle at 5.5.
        Assert.Equal([start, near], _physics.RaycastAll(Vector2.Zero, Vector2.UnitX, 4f).Select(h => h.Collider));
        Assert.Equal([far], _physics.RaycastAll(Vector2.Zero, Vector2.UnitX, 10f, layerMask: 1 << 2).Select(h => h.Collider));
        Assert.Equal([start, near], _physics.RaycastAll(Vector2.Zero, Vector2.UnitX, 10f, minDepth: -1, maxDepth: 1).Select(h => h.Collider));
        Assert.True(_physics.Raycast(new Vector2(-5, 0), new Vector2(3, 0), float.PositiveInfinity, out var first));
        Assert.Equal(start, first.Collider);
        // From -5 to the box's left edge at -0.5 is 4.5. The direction has length 3, so distance
        // is measured in world units and not in multiples of the direction, which would give 1.5.
        Assert.Equal(4.5f, first.Distance, 4);
    }

    [Fact]
    public void Zero_length_ray_reports_every_collider_under_its_origin_in_depth_order()
    {
        var a = Make<BoxCollider2D>("a", new Vector3(0, 0, 1));
        var b = Make<CircleCollider2D>("b", new Vector3(0.1f, 0, -1));
        Make<BoxCollider2D>("c", new Vector3(2, 0, 0));
        var hits = _physics.RaycastAll(new Vector2(0.2f, 0), Vector2.Zero, 0f);
        // With every distance 0, depth decides: b at -1 comes before a at 1, although a was
        // created first.
        Assert.Equal([b, a], hits.Select(h => h.Collider));
        Assert.All(hits, h => Assert.Equal(0f, h.Distance));
        Assert.Empty(_physics.RaycastAll(new Vector2(5, 5), Vector2.Zero, 0f));
    }

    [Fact]
    public void Colliders_on_children_move_with_a_body_above_them()
    {
        var root = new SceneObject("root");
        root.Transform.Position = new Vector3(10, 0, 0);
        var body = root.AddComponent<Body2D>();
        body.Kind = BodyKind2D.Kinematic;
        var child = new SceneObject("child", root.Transform);
        child.Transform.LocalPosition = new Vector3(2, 0, 0);
        var box = child.AddComponent<BoxCollider2D>();
        // The child's world position is the root's 10 plus its local 2. The collider finds its
        // body on the parent object, as the next assertion shows.
        Assert.Equal(box, _physics.OverlapPoint(new Vector2(12, 0)));
        Assert.Equal(body, box.Body);
        root.Transform.Position = new Vector3(0, 0, 0);
        Assert.Equal(box, _physics.OverlapPoint(new Vector2(2, 0)));
        Assert.Null(_physics.OverlapPoint(new Vector2(12, 0)));
        // Disabling the body detaches the collider from it but leaves the collider in the world,
        // where queries still find it.
        body.Enabled = false;
        Assert.Null(box.Body);
        Assert.Equal(box, _physics.OverlapPoint(new Vector2(2, 0)));
    }

    [Fact]
    public void Bad_query_arguments_are_rejected()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => _physics.OverlapCircle(Vector2.Zero, -1));
        Assert.Throws<ArgumentOutOfRangeException>(() => _physics.OverlapBox(Vector2.Zero, new Vector2(-1, 1), 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => _physics.RaycastAll(Vector2.Zero, Vector2.UnitX, -1f));
        // Assert.Throws wants the exact type: NaN must give a plain ArgumentException, while the
        // negative sizes and lengths above must give ArgumentOutOfRangeException.
        Assert.Throws<ArgumentException>(() => _physics.RaycastAll(new Vector2(float.NaN, 0), Vector2.UnitX, 1f));
        var poly = new SceneObject("p").AddComponent<PolygonCollider2D>();
        // Two points enclose no area, so a polygon needs at least three.
        Assert.Throws<ArgumentException>(() => poly.SetPoints([Vector2.Zero, Vector2.One]));
    }
}
