/*
 * Checks the world shape each collider gets from its size, offset, paths and transform, as seen
 * through bounds, point and circle queries, ray casts and falling bodies. Expected values are
 * worked out by hand from the local shape and the scale. The last two tests feed unusable data,
 * which must stay out of queries and be reported by one warning, while the body and the collider's
 * good paths keep working.
 */
namespace Skyvar.Engine.Tests.Physics;

/// <summary>World shapes under scale, rotation and mirroring; point and circle queries; bad data.</summary>
public class ShapeTests
{
    [Fact]
    public void Point_and_circle_overlaps_go_by_collider_id_and_include_triggers()
    {
        using var f = new PhysicsFixture();
        // Ids follow creation order, so high comes before low in the results despite the names.
        var high = f.Box("A", 0, 0, 2, 2, layer: 6);
        var low = f.Circle("B", 0.5f, 0, 1f, trigger: true);
        var edge = f.Box("Edge", 3, 0, 2, 2); // its left face is at x = 2

        Assert.Same(high, Physics2D.OverlapPoint(new Vector2(0.2f, 0)));
        Assert.Equal(new Collider2D[] { high, low }, Physics2D.OverlapPointAll(new Vector2(0.2f, 0)));
        Assert.Same(low, Physics2D.OverlapPoint(new Vector2(0.2f, 0), ~(1 << 6)));
        Assert.Equal(new Collider2D[] { high }, Physics2D.OverlapPointAll(new Vector2(0.2f, 0), 64));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(0, 5)));

        // A circle that only touches the face counts.
        Assert.Equal(new Collider2D[] { high, low, edge }, Physics2D.OverlapCircleAll(new Vector2(1.5f, 0), 0.5f));
        Assert.Same(edge, Physics2D.OverlapCircle(new Vector2(2.5f, 0), 0.1f));
        var buffer = new Collider2D[2];
        // The circle spans x from 1 to 2 and meets three colliders, the first and last by touch
        // alone; a buffer of two keeps the lowest ids, and the return value counts what was
        // stored.
        Assert.Equal(2, Physics2D.OverlapCircleAll(new Vector2(1.5f, 0), 0.5f, buffer));
        Assert.Equal(new Collider2D[] { high, low }, buffer);
        var list = new List<Collider2D>();
        Assert.Equal(1, Physics2D.OverlapPointAll(new Vector2(3, 0), list));
        Assert.Same(edge, list[0]);
    }

    [Fact]
    public void Holes_go_by_the_even_odd_rule()
    {
        using var f = new PhysicsFixture();
        // A point is solid when an odd number of paths enclose it: 1 at x = 3, 2 at x = 1.5 and 3
        // at x = 0.
        var p = f.Polygon("Frame", 0, 0, PhysicsFixture.Rect(-4, -4, 4, 4), PhysicsFixture.Rect(-2, -2, 2, 2), PhysicsFixture.Rect(-1, -1, 1, 1));
        Assert.True(p.OverlapPoint(new Vector2(3, 0)));      // the frame
        Assert.False(p.OverlapPoint(new Vector2(1.5f, 0)));  // the hole
        Assert.True(p.OverlapPoint(new Vector2(0, 0)));      // the island in the hole
        // The point is 0.5 away from both the hole's edge at x = 2 and the island's edge at x = 1;
        // the expected answer is the former.
        Assert.Equal(new Vector2(2, 0), p.ClosestPoint(new Vector2(1.5f, 0)));
        // Area 64 - 16 + 4, centroid at the middle.
        var body = p.gameObject.AddComponent<Rigidbody2D>();
        Assert.Equal(52f, body.mass, 3);
        Assert.Equal(Vector2.zero, body.centerOfMass);
    }

    [Fact]
    public void Closest_point_and_bounds_ignore_enabled()
    {
        using var f = new PhysicsFixture();
        var box = f.Box("Box", 2, 1, 2, 2);
        var circle = f.Circle("Ball", -3, 0, 1f);
        // Disabling takes the box out of world queries, as the last check shows, but its own
        // ClosestPoint and bounds still answer for x from 1 to 3 and y from 0 to 2.
        box.enabled = false;
        Assert.Equal(new Vector2(2.5f, 1.5f), box.ClosestPoint(new Vector2(2.5f, 1.5f)));
        Assert.Equal(new Vector2(3f, 1.5f), box.ClosestPoint(new Vector2(7f, 1.5f)));
        Assert.Equal(new Vector3(2, 1, 0), box.bounds.center);
        Assert.Equal(new Vector3(2, 2, 0), box.bounds.size);
        var cp = circle.ClosestPoint(new Vector2(0, 0));
        Assert.Equal(-2f, cp.x, 5);
        Assert.Null(Physics2D.OverlapPoint(new Vector2(2, 1)));
    }

    [Fact]
    public void Box_takes_size_times_absolute_lossy_scale_then_turns()
    {
        using var f = new PhysicsFixture();
        var parent = f.Obj("Parent", 1, 1);
        parent.transform.localScale = new Vector3(-2, 1, 1);
        var box = f.Box("Box", 0, 0, 1, 2);
        // Passing false keeps the local position (0, 0), so the box sits at the parent's (1, 1)
        // and takes on its scale.
        box.transform.SetParent(parent.transform, false);
        box.transform.localScale = new Vector3(1, -1.5f, 1);
        box.offset = new Vector2(0.5f, 0);

        // The centre is at x = 1 + 0.5 * -2 = 0. Sizes use absolute scales, 1 * 2 = 2 wide and 2 *
        // 1.5 = 3 high, and the quarter turn below swaps them.
        var b = box.bounds;
        Assert.Equal(0f, b.center.x, 4);     // offset mirrored by the parent's -2
        Assert.Equal(1f, b.center.y, 4);
        Assert.Equal(2f, b.size.x, 4);
        Assert.Equal(3f, b.size.y, 4);

        parent.transform.rotation = Quaternion.Euler(0, 0, 90);
        b = box.bounds;
        Assert.Equal(3f, b.size.x, 4);
        Assert.Equal(2f, b.size.y, 4);
        Assert.True(box.OverlapPoint(new Vector2(b.max.x - 0.01f, b.center.y)));
    }

    [Fact]
    public void Circle_takes_the_largest_absolute_scale()
    {
        using var f = new PhysicsFixture();
        var bullet = f.Circle("Bullet", 0, 0, 0.12f, trigger: true);
        // The larger absolute scale wins: 0.12 * 0.35 = 0.042, which lies between the probes at
        // 0.041 and 0.043 and gives a diameter of 0.084.
        bullet.transform.localScale = new Vector3(0.35f, -0.1f, 1);
        Assert.True(bullet.OverlapPoint(new Vector2(0, 0.041f)));
        Assert.False(bullet.OverlapPoint(new Vector2(0.043f, 0)));
        Assert.Equal(0.084f, bullet.bounds.size.x, 4);
    }

    [Fact]
    public void Polygons_go_through_the_full_matrix_and_mirror()
    {
        using var f = new PhysicsFixture();
        // A right-pointing triangle, offset to the right of the pivot.
        var tri = f.Polygon("Tri", 5, 0, new[] { new Vector2(0, -1), new Vector2(2, 0), new Vector2(0, 1) });
        // With the offset the triangle runs from x = 6 to 8; mirrored about the pivot at x = 5 it
        // runs from 2 to 4. At scale 2 the tip is at 5 + 2 * 3 = 11.
        tri.offset = new Vector2(1, 0);
        Assert.True(tri.OverlapPoint(new Vector2(7.5f, 0)));

        // A negative x scale also reverses the corner order, so the counter-clockwise triangle
        // becomes clockwise and must still count as solid.
        tri.transform.localScale = new Vector3(-1, 1, 1);
        Assert.False(tri.OverlapPoint(new Vector2(7.5f, 0)));
        Assert.True(tri.OverlapPoint(new Vector2(2.5f, 0)));
        Assert.Equal(2f, tri.bounds.min.x, 4);
        Assert.Equal(4f, tri.bounds.max.x, 4);

        tri.transform.localScale = new Vector3(2, 0.5f, 1);
        Assert.Equal(11f, tri.bounds.max.x, 4);
        Assert.Equal(1f, tri.bounds.size.y, 4);
    }

    [Fact]
    public void A_mirrored_concave_piece_falls_and_rests_on_the_ground()
    {
        using var f = new PhysicsFixture();
        f.Box("Ground", 0, -0.5f, 30, 1);
        // An L-shaped piece whose pivot is far from its area, mirrored like a piece facing left.
        var piece = f.Polygon("Piece", 0, 3, new[]
        {
            new Vector2(1, 0), new Vector2(4, 0), new Vector2(4, 1), new Vector2(2, 1), new Vector2(2, 3), new Vector2(1, 3),
        });
        piece.transform.localScale = new Vector3(-1, 1, 1);
        var body = piece.gameObject.AddComponent<Rigidbody2D>();
        // In local x the L's centre of area is (3 * 2.5 + 2 * 1.5) / 5 = 2.1, so the mirrored one
        // is at about -2.1.
        var centre = body.worldCenterOfMass;
        Assert.True(centre.x < 0f); // mirrored to the left of the pivot
        f.Steps(200);
        // The ground's top is at y = 0, so a piece at rest has its lowest point there, give or
        // take 0.05.
        Assert.InRange(piece.bounds.min.y, -0.05f, 0.05f);
        Assert.Empty(f.Test.Faults);
    }

    /// <summary>
    /// Each entry is a function because the shape must be built inside the test's own engine, which
    /// does not exist yet when the data is listed.
    /// </summary>
    public static TheoryData<string, Func<PhysicsFixture, Collider2D>> BadShapes => new()
    {
        { "zero-size box", fx => fx.Box("Bad", 0, 0, 0, 1) },
        { "NaN box", fx => fx.Box("Bad", 0, 0, float.NaN, 1) },
        { "zero circle", fx => fx.Circle("Bad", 0, 0, 0f) },
        { "negative circle", fx => fx.Circle("Bad", 0, 0, -1f) },
        { "two points", fx => fx.Polygon("Bad", 0, 0, new[] { new Vector2(0, 0), new Vector2(1, 0) }) },
        { "collinear", fx => fx.Polygon("Bad", 0, 0, new[] { new Vector2(0, 0), new Vector2(1, 1), new Vector2(2, 2) }) },
        { "NaN point", fx => fx.Polygon("Bad", 0, 0, new[] { new Vector2(0, 0), new Vector2(1, float.NaN), new Vector2(0, 1) }) },
        { "no path", fx => fx.Polygon("Bad", 0, 0) },
        { "NaN offset", fx => { var b = fx.Box("Bad", 0, 0); b.offset = new Vector2(float.NaN, 0); return b; } },
    };

    [Theory]
    [MemberData(nameof(BadShapes))]
    public void Bad_shapes_warn_once_and_stay_out_of_the_world(string label, Func<PhysicsFixture, Collider2D> make)
    {
        using var f = new PhysicsFixture();
        f.Box("Ground", 0, -3, 10, 1);
        var bad = make(f);
        var body = bad.gameObject.AddComponent<Rigidbody2D>();
        // The marker sits where the bad shape would be, so a shape that slipped into the world
        // would log a trigger contact.
        var marker = f.Box("Marker", 0, 0, 0.1f, 0.1f, trigger: true);
        f.Listen(marker.gameObject);

        f.Steps(10);
        Assert.DoesNotContain(bad, Physics2D.OverlapPointAll(new Vector2(0.1f, -0.1f)));
        Assert.DoesNotContain(bad, Physics2D.RaycastAll(new Vector2(-5, 0.2f), Vector2.right).Select(h => h.collider));
        Assert.DoesNotContain(bad, Physics2D.OverlapCircleAll(Vector2.zero, 2f));
        Assert.Empty(f.Log); // no trigger contact with the marker
        Assert.True(bad.transform.position.y < -0.1f, label); // the body still falls, shapeless

        var warnings = f.Test.Warnings.Where(w => w.Contains("left out of the physics world")).ToList();
        Assert.Single(warnings);
        Assert.Empty(f.Test.Faults);
        // Asking for bounds must not warn a second time about a shape already reported.
        _ = bad.bounds;
        Assert.Single(f.Test.Warnings, w => w.Contains("left out of the physics world"));
    }

    [Fact]
    public void A_bad_path_is_left_out_while_the_good_ones_stay()
    {
        using var f = new PhysicsFixture();
        // Two points enclose nothing, so path 1 is dropped, while path 0 still makes the collider
        // solid at (0.5, 0.5).
        var p = f.Polygon("Mixed", 0, 0, PhysicsFixture.Rect(0, 0, 1, 1), new[] { new Vector2(5, 5), new Vector2(6, 6) });
        Assert.Same(p, Physics2D.OverlapPoint(new Vector2(0.5f, 0.5f)));
        Assert.Single(f.Test.Warnings, w => w.Contains("path 1 has 2 points"));
        // A later change is checked (and warned about) again.
        p.SetPath(1, new[] { new Vector2(5, 5), new Vector2(6, 6), new Vector2(7, 7) });
        // Three points pass the count check, but they lie on the line y = x, so the path is
        // refused for having no area.
        Assert.Same(p, Physics2D.OverlapPoint(new Vector2(0.5f, 0.5f)));
        Assert.Single(f.Test.Warnings, w => w.Contains("path 1 has no area"));
    }
}
