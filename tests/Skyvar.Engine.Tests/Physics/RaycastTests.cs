/*
 * Casts rays at small scenes built with PhysicsFixture and compares the hits with distances worked
 * out by hand. Boxes are 1 x 1 unless sized, so an unrotated one has its near face half a unit
 * before its centre. The static Physics2D calls work on the engine of the fixture built last. Only
 * the test with a Rigidbody2D runs a step before it queries; the others cast straight after
 * building the scene.
 */
namespace Skyvar.Engine.Tests.Physics;

/// <summary>Ray casts as the laser uses them: order, masks, the owner's own collider, triggers, limits.</summary>
public class RaycastTests
{
    const int IgnoreRaycast = 2, Building = 6, Debris = 8;

    [Fact]
    public void Hits_come_nearest_first_and_equal_distances_by_collider_id()
    {
        using var f = new PhysicsFixture();
        // The far box is created first and the near circle last, so creation order cannot pass for
        // distance order. The near faces are at 8 - 0.5 = 7.5, twice at 4 - 0.5 = 3.5, and at 2 -
        // 0.5 = 1.5 for the circle; the tie goes to the collider made first.
        var far = f.Box("Far", 8, 0);
        var first = f.Box("TieLow", 4, 0.3f);
        var second = f.Box("TieHigh", 4, -0.3f);
        var near = f.Circle("Near", 2, 0, 0.5f);

        var hits = Physics2D.RaycastAll(Vector2.zero, Vector2.right);

        Assert.Equal(new Collider2D[] { near, first, second, far }, hits.Select(h => h.collider));
        var expected = new[] { 1.5f, 3.5f, 3.5f, 7.5f };
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], hits[i].distance, 4);
        Assert.Equal(3.5f, hits[1].point.x, 4);
        Assert.Equal(0f, hits[1].point.y, 4);
        Assert.Equal(-1f, hits[1].normal.x, 4);
    }

    [Fact]
    public void A_collider_holding_the_origin_is_hit_at_distance_zero_at_the_origin()
    {
        using var f = new PhysicsFixture();
        var owner = f.Box("Owner", 0, 0, 2, 2);
        var wall = f.Box("Wall", 5, 0);
        var origin = new Vector2(0.3f, 0.2f);

        // The direction's length must not scale the distance: the wall's face is at 4.5, so from x
        // = 0.3 the hit is at 4.2, not at a third of that.
        var hits = Physics2D.RaycastAll(origin, new Vector2(3f, 0f));

        Assert.Equal(2, hits.Length);
        Assert.Same(owner, hits[0].collider);
        Assert.Equal(0f, hits[0].distance);
        Assert.Equal(origin, hits[0].point);
        Assert.Equal(Vector2.left, hits[0].normal);
        Assert.Same(wall, hits[1].collider);
        Assert.Equal(4.2f, hits[1].distance, 4);
    }

    [Fact]
    public void The_laser_mask_skips_the_hero_and_debris_but_sees_triggers()
    {
        using var f = new PhysicsFixture();
        f.Box("Hero", 0, 0, 1, 2, trigger: true, layer: IgnoreRaycast);
        var bullet = f.Circle("Bullet", 2, 0, 0.2f, trigger: true);
        f.Box("Debris", 3, 0, layer: Debris);
        var building = f.Box("Building", 5, 0, layer: Building);
        // Bits 2 and 8 are 4 + 256 = 260, and ~260 is -261.
        const int laserMask = -261; // every layer but 2 and 8

        Assert.Equal(new Collider2D[] { bullet, building }, Physics2D.RaycastAll(Vector2.zero, Vector2.right, 100f, laserMask).Select(h => h.collider));
        // The default mask leaves out only layer 2, so the debris shows up while the hero, whose
        // box holds the origin, does not.
        Assert.Equal(new[] { "Bullet", "Debris", "Building" }, Physics2D.RaycastAll(Vector2.zero, Vector2.right).Select(h => h.collider.name));
        Assert.Equal(new[] { "Building" }, Physics2D.RaycastAll(Vector2.zero, Vector2.right, 100f, LayerMask.GetMask("Building")).Select(h => h.collider.name));
    }

    [Theory]
    [InlineData(1.9f, 0)]
    [InlineData(2f, 1)]          // exactly at the near face
    [InlineData(5.99f, 1)]
    [InlineData(6f, 2)]
    [InlineData(float.PositiveInfinity, 2)]
    [InlineData(-1f, 0)]         // negative reads as 0: only a collider holding the origin
    [InlineData(float.NaN, 0)]
    public void Distance_limits_the_cast(float distance, int expected)
    {
        using var f = new PhysicsFixture();
        // The near faces are at x = 2 and x = 6, so the count steps from 0 to 1 to 2 at those
        // distances.
        f.Box("A", 2.5f, 0);
        f.Box("B", 6.5f, 0);
        Assert.Equal(expected, Physics2D.RaycastAll(Vector2.zero, Vector2.right, distance).Length);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(float.PositiveInfinity, 0f)]
    public void A_direction_without_length_gives_no_hits(float dx, float dy)
    {
        using var f = new PhysicsFixture();
        // The box holds the origin, so a valid ray would hit it at distance 0; an empty result
        // shows that the direction itself was refused.
        f.Box("Around", 0, 0, 4, 4);
        Assert.Empty(Physics2D.RaycastAll(Vector2.zero, new Vector2(dx, dy)));
        Assert.Null(Physics2D.Raycast(Vector2.zero, new Vector2(dx, dy)).collider);
    }

    [Fact]
    public void A_buffer_keeps_the_nearest_hits_and_the_list_form_matches()
    {
        using var f = new PhysicsFixture();
        // Created from far to near, so a buffer filled in creation order would hold B5, B4 and B3
        // instead of the nearest three.
        for (int i = 5; i >= 1; i--) f.Box("B" + i, i * 2, 0);
        var buffer = new RaycastHit2D[3];
        // The list starts with a stale entry that the call must clear, since the list has to equal
        // the five-hit array afterwards.
        var list = new List<RaycastHit2D> { default };

        int n = Physics2D.RaycastAll(Vector2.zero, Vector2.right, buffer);
        int m = Physics2D.RaycastAll(Vector2.zero, Vector2.right, list);

        Assert.Equal(3, n);
        Assert.Equal(new[] { "B1", "B2", "B3" }, buffer.Select(h => h.collider.name));
        Assert.Equal(5, m);
        Assert.Equal(Physics2D.RaycastAll(Vector2.zero, Vector2.right), list);
        Assert.Equal("B1", Physics2D.Raycast(Vector2.zero, Vector2.right).collider.name);
    }

    [Fact]
    public void Queries_see_moves_enables_destroys_and_bodies_at_once()
    {
        using var f = new PhysicsFixture();
        var box = f.Box("Box", 3, 0);
        var body = box.gameObject.AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Kinematic;
        // This step runs before the changes and none follows, so each check must see its change
        // without the simulation moving on.
        f.Steps(1);
        bool Hit() => Physics2D.RaycastAll(Vector2.zero, Vector2.right).Any(h => h.collider == box);

        box.transform.position = new Vector3(3, 10, 0);
        Assert.False(Hit());
        box.transform.position = new Vector3(3, 0, 0);
        Assert.True(Hit());
        box.enabled = false;
        Assert.False(Hit());
        box.enabled = true;
        Assert.True(Hit());
        body.simulated = false;
        Assert.False(Hit());
        body.simulated = true;
        Assert.True(Hit());
        box.size = new Vector2(1, 0.1f);
        // The box now spans y from 0.95 to 1.05, above the ray along y = 0, and stays out of its
        // way for the rest of the test.
        box.offset = new Vector2(0, 1);
        Assert.False(Hit());
        var fresh = f.Box("Fresh", 1, 0);
        Assert.Same(fresh, Physics2D.RaycastAll(Vector2.zero, Vector2.right)[0].collider);
        Object.Destroy(fresh.gameObject);
        Assert.Empty(Physics2D.RaycastAll(Vector2.zero, Vector2.right));
    }

    [Fact]
    public void Rotated_boxes_circles_and_polygon_holes_give_exact_hits()
    {
        using var f = new PhysicsFixture();
        var diamond = f.Box("Diamond", 4, 0, 1, 1);
        diamond.transform.rotation = Quaternion.Euler(0, 0, 45);
        var hits = Physics2D.RaycastAll(Vector2.zero, Vector2.right);
        // Turned by 45 degrees, the unit box reaches half its diagonal, sqrt(0.5) = 0.7071,
        // towards the origin, so the hit is at about 3.2929.
        Assert.Equal(4f - MathF.Sqrt(0.5f), hits[0].distance, 4);
        Assert.Equal(-1f / MathF.Sqrt(2f), hits[0].normal.x, 4);

        // This makes g's engine current, so the cast at the diamond has to come before it.
        using var g = new PhysicsFixture();
        var ring = g.Polygon("Ring", 0, 0, PhysicsFixture.Rect(-3, -3, 3, 3), PhysicsFixture.Rect(-1, -1, 1, 1));
        // From inside the hole the ray is outside the region: it meets the hole's edge, not distance 0.
        var fromHole = Physics2D.RaycastAll(Vector2.zero, Vector2.right);
        Assert.Single(fromHole);
        Assert.Equal(1f, fromHole[0].distance, 4);
        Assert.Equal(-1f, fromHole[0].normal.x, 4);
        var fromOutside = Physics2D.RaycastAll(new Vector2(-5, 0), Vector2.right);
        Assert.Equal(2f, fromOutside[0].distance, 4);
        Assert.Same(ring, fromOutside[0].collider);
    }

    [Fact]
    public void Queries_ignore_the_collision_matrix()
    {
        using var f = new PhysicsFixture();
        var wall = f.Box("Wall", 3, 0, layer: 9);
        Physics2D.IgnoreLayerCollision(9, 9);
        for (int l = 0; l < 32; l++) Physics2D.IgnoreLayerCollision(9, l);
        Assert.Same(wall, Physics2D.RaycastAll(Vector2.zero, Vector2.right)[0].collider);
        Assert.Same(wall, Physics2D.OverlapPoint(new Vector2(3, 0)));
        // The circle reaches x = 2.5, exactly the wall's left face, and touching counts.
        Assert.Same(wall, Physics2D.OverlapCircle(new Vector2(1, 0), 1.5f));
    }
}
