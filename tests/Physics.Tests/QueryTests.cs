/*
 * Checks point and ray queries, and the true outline of concave polygons, against geometry worked
 * out by hand. Each table case goes through Make, which turns it into one collider, and is then
 * asked both of that collider and of the static Physics2D, before and after physics steps. The
 * remaining tests place walls, circles and a cup through Scene's helpers. Every test creates its
 * Scene first, because the objects and queries that follow are not handed a runtime.
 */
using System.Numerics;
using Clinic.Engine;

namespace Clinic.Physics.Tests;

public class QueryTests
{
    public record Case(string Shape, Vector2 Offset, Vector3 Scale, float Turn, Vector2 Point, bool Inside)
    {
        /// <summary>
        /// Replaces the record's generated text with one that gives the geometry and leaves out the
        /// expected answer.
        /// </summary>
        public override string ToString() => $"{Shape} offset {Offset} scale {Scale} turn {Turn} point {Point}";
    }

    // Objects stand at (10, 5).
    public static TheoryData<Case> Cases => new()
    {
        new("box", Vector2.Zero, Vector3.One, 0, new(10.49f, 5.49f), true),
        new("box", Vector2.Zero, Vector3.One, 0, new(10.51f, 5), false),
        new("box", new(2, 0), Vector3.One, 0, new(12.4f, 5), true),
        new("box", new(2, 0), Vector3.One, 0, new(10, 5), false),
        new("box", Vector2.Zero, new(3, 1, 1), 0, new(11.4f, 5), true),
        new("box", Vector2.Zero, new(3, 1, 1), 90, new(10, 6.4f), true), // scaled along x, then turned
        new("box", Vector2.Zero, new(3, 1, 1), 90, new(11.4f, 5), false),
        new("box", new(1, 0), new(-1, 1, 1), 0, new(9, 5), true),       // mirrored: the offset mirrors too
        new("circle", Vector2.Zero, Vector3.One, 0, new(10.35f, 5.35f), true),
        new("circle", Vector2.Zero, Vector3.One, 0, new(10.4f, 5.4f), false),
        new("circle", new(0, 1), new(2, 1, 1), 0, new(10, 6.9f), true),  // radius grows with the larger scale
        new("circle", new(0, 1), new(2, 1, 1), 0, new(10, 5.9f), true),  // the offset grows with the scale
        new("circle", new(0, 1), new(2, 1, 1), 0, new(10, 5.4f), true),
        new("circle", new(0, 1), new(2, 1, 1), 0, new(10, 4.4f), false),
        new("polygon", Vector2.Zero, Vector3.One, 0, new(10.25f, 5.1f), true),  // inside the L
        new("polygon", Vector2.Zero, Vector3.One, 0, new(10.75f, 5.75f), false), // in its notch
        new("polygon", new(1, 1), new(2, 2, 1), 0, new(13.5f, 7.2f), true),
        new("polygon", new(1, 1), new(2, 2, 1), 0, new(13.5f, 8.5f), false),
        new("polygon", Vector2.Zero, Vector3.One, 180, new(9.75f, 4.25f), true),
    };

    /// <summary>
    /// A unit square without its upper right quarter. The inner corner at (0.5, 0.5) makes it
    /// concave, so a test against its convex hull would get points in the notch wrong.
    /// </summary>
    static readonly Vector2[] L = { new(0, 0), new(1, 0), new(1, 0.5f), new(0.5f, 0.5f), new(0.5f, 1), new(0, 1) };

    /// <summary>
    /// Any shape name other than box or circle gives the polygon. Scale and turn apply to the
    /// offset as well: a circle with offset (0, 1) and scale (2, 1, 1) has its centre at (10, 6)
    /// and radius 1, so y 5.4 is inside and 4.4 is not. For the polygon with offset (1, 1) and
    /// scale 2, corner-space point (0.75, 0.1) lands at (13.5, 7.2).
    /// </summary>
    static Collider2D Make(Case c)
    {
        var go = Scene.Object(c.Shape, new Vector2(10, 5));
        go.transform.localScale = c.Scale;
        go.transform.rotation = Mathx.Euler(0, 0, c.Turn);
        Collider2D col = c.Shape switch
        {
            "box" => go.AddComponent<BoxCollider2D>(),
            "circle" => go.AddComponent<CircleCollider2D>(),
            _ => go.AddComponent<PolygonCollider2D>(),
        };
        if (col is PolygonCollider2D poly) poly.points = L;
        col.offset = c.Offset;
        return col;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Overlap_point_follows_shape_offset_scale_and_turn(Case c)
    {
        using var s = new Scene();
        var col = Make(c);

        // Asked before any step has run, so the answer must already reflect the transform and
        // offset that were just set.
        Assert.Equal(c.Inside, col.OverlapPoint(c.Point));
        s.Run(2); // the same after the physics has seen it
        Assert.Equal(c.Inside, col.OverlapPoint(c.Point));
        // The scene holds no other collider, so a point outside must not return this one, and a
        // point inside must find it through the world query too.
        Assert.Equal(c.Inside, Physics2D.OverlapPoint(c.Point) == col);
        // Checked in one direction only, since a point can lie within the bounds and still miss
        // the shape, as in the notch of the L.
        if (c.Inside) Assert.True(col.bounds.Contains(new Vector3(c.Point, 0)));
    }

    [Fact]
    public void A_concave_polygon_collides_with_its_outline_not_its_hull()
    {
        using var s = new Scene();
        var cup = Scene.Object("Cup", new Vector2(0, 0), typeof(PolygonCollider2D)).GetComponent<PolygonCollider2D>()!;
        // The outline has walls 0.5 thick, a floor whose top is at y 0.5, and a hollow from x -1.5
        // to 1.5. The ball starts at y 2.5, below the rim at 3, so it would begin inside a solid
        // hull.
        cup.points = new Vector2[] { new(-2, 0), new(2, 0), new(2, 3), new(1.5f, 3), new(1.5f, 0.5f), new(-1.5f, 0.5f), new(-1.5f, 3), new(-2, 3) };
        var ball = Scene.Ball(new Vector2(0, 2.5f), 0.4f);

        s.Seconds(2);

        // Floor top 0.5 plus radius 0.4 gives a resting height of 0.9.
        Assert.InRange(ball.transform.position.Y, 0.88f, 0.93f); // inside the cup, on its floor
        // The point (0, 2) is in the hollow, above the ball, while (1.75, 2) is within the right
        // wall.
        Assert.Null(Physics2D.OverlapPoint(new Vector2(0, 2)) as PolygonCollider2D);
        Assert.Same(cup, Physics2D.OverlapPoint(new Vector2(1.75f, 2)));
    }

    [Fact]
    public void Queries_skip_disabled_colliders_masked_layers_and_on_request_triggers()
    {
        using var s = new Scene();
        var a = Scene.Wall(new Vector2(0, 0), new Vector2(2, 2));
        // Shares its centre with the first wall, so every query at the origin meets both and only
        // layer, trigger flag or enabled state can decide.
        var trigger = Scene.Wall(new Vector2(0, 0), new Vector2(4, 4), LayerMask.NameToLayer("Water"));
        trigger.isTrigger = true;

        Assert.Same(a, Physics2D.OverlapPoint(Vector2.Zero));
        Assert.Same(trigger, Physics2D.OverlapPoint(Vector2.Zero, LayerMask.GetMask("Water")));
        Assert.Equal(2, Physics2D.OverlapPointAll(Vector2.Zero).Length);
        a.enabled = false;
        Assert.False(a.OverlapPoint(Vector2.Zero));
        Assert.Same(trigger, Physics2D.OverlapPoint(Vector2.Zero));
        // Turned off last, because the assertions above rely on queries that do hit triggers.
        Physics2D.queriesHitTriggers = false;
        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero));
    }

    [Fact]
    public void A_ray_reports_the_nearest_hit_with_point_normal_and_distance()
    {
        using var s = new Scene();
        var near = Scene.Wall(new Vector2(5, 0), new Vector2(1, 4));
        var far = Scene.Object("Far", new Vector2(9, 0), typeof(CircleCollider2D)).GetComponent<CircleCollider2D>()!;
        // Nearer to the origin than the other two, so the plain rays below would report it first
        // if they did not leave out layer 2.
        var hidden = Scene.Wall(new Vector2(2, 0), new Vector2(1, 1), 2); // on "Ignore Raycast"

        var hit = Physics2D.Raycast(Vector2.Zero, new Vector2(1, 0));
        Assert.True(hit);
        Assert.Same(near, hit.collider);
        // The near wall is 1 wide around x 5, so its left face is at 4.5 and faces back along the
        // ray.
        Assert.Equal(4.5f, hit.distance, 4);
        Assert.Equal(new Vector2(4.5f, 0), hit.point);
        Assert.Equal(new Vector2(-1, 0), hit.normal);

        near.enabled = false;
        // The direction has length 2, yet the distance stays in world units: the circle around x 9
        // is met at 8.5. The fraction is that distance over the ray's length, 8.5 / 20 = 0.425.
        hit = Physics2D.Raycast(Vector2.Zero, new Vector2(2, 0), 20);
        Assert.Same(far, hit.collider);
        Assert.Equal(8.5f, hit.distance, 4);
        Assert.Equal(8.5f / 20, hit.fraction, 4);
        // A length of 8 stops short of the circle at 8.5, so the same ray can hit only the hidden
        // wall once all layers are allowed.
        Assert.False(Physics2D.Raycast(Vector2.Zero, new Vector2(1, 0), 8));
        Assert.Same(hidden, Physics2D.Raycast(Vector2.Zero, new Vector2(1, 0), 8, Physics2D.AllLayers).collider);
        Assert.Throws<ArgumentException>(() => Physics2D.Raycast(Vector2.Zero, Vector2.Zero));

        // A ray that starts inside a collider reports that collider at distance 0.
        var inside = Physics2D.Raycast(new Vector2(9, 0), new Vector2(0, 1));
        Assert.Same(far, inside.collider);
        Assert.Equal(0, inside.distance);
    }
}
