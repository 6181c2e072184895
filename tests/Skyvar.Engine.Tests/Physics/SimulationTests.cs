/*
 * Runs small scenes through the fixed step and compares positions, velocities and the event log
 * with values worked out by hand. A test builds its scene with a PhysicsFixture, attaches
 * Rigidbody2D components, calls Steps and then reads the transforms and bodies. Listen must be
 * called before the steps whose contacts matter, since the asserts look for entries such as
 * "Crate:CollisionEnter:Ground" in the shared log. Many ranges follow from simple geometry: a body
 * rests where its half-height meets the top of what is below it.
 */
namespace Skyvar.Engine.Tests.Physics;

/// <summary>Bodies in the fixed step: solid contacts, poses written back, kinematic following, mass and forces.</summary>
public class SimulationTests
{
    /// <summary>
    /// Enters the expected values below, so it must equal the step length that Steps uses.
    /// </summary>
    const float Dt = 0.02f;

    [Fact]
    public void A_falling_crate_reports_contacts_on_the_ground_with_points_normals_and_impact_speed()
    {
        using var f = new PhysicsFixture();
        // Centre -0.5 and height 1 put the top of the ground at y = 0, so the crate comes to rest
        // with its centre at 0.5.
        var ground = f.Box("Ground", 0, -0.5f, 20, 1);
        var crate = f.Box("Crate", 0, 2, 1, 1);
        var body = crate.gameObject.AddComponent<Rigidbody2D>();
        var crateLog = f.Listen(crate.gameObject);
        var groundLog = f.Listen(ground.gameObject);
        Collision2D enterSeenByCrate = null;
        Vector2 crateImpact = default, groundImpact = default;
        ContactPoint2D[] cratePoints = null, groundPoints = null;
        // The values are taken inside the Enter callback, so the asserts describe the first touch
        // and not the later rest, when the relative speed is near zero.
        crateLog.onCollision = (k, c) => { if (k == "Enter") { enterSeenByCrate = c; crateImpact = c.relativeVelocity; cratePoints = crateLog.lastContacts; } };
        groundLog.onCollision = (k, c) =>
        {
            if (k != "Enter") return;
            groundImpact = c.relativeVelocity; groundPoints = groundLog.lastContacts;
            // Seen from the ground, collider is the other party and otherCollider is the ground's
            // own.
            Assert.Same(crate, c.collider);
            Assert.Same(ground, c.otherCollider);
            Assert.Same(body, c.rigidbody);
            Assert.Same(crate.gameObject, c.gameObject);
        };

        // The crate's underside falls 1.5 units, which takes about 0.55 s or 28 steps; the rest of
        // the 120 lets it settle and report Stay.
        f.Steps(120);

        Assert.Single(f.Log, e => e == "Crate:CollisionEnter:Ground");
        Assert.Single(f.Log, e => e == "Ground:CollisionEnter:Crate");
        Assert.Contains("Crate:CollisionStay:Ground", f.Log);
        Assert.NotNull(enterSeenByCrate);
        Assert.Equal(2, cratePoints.Length);
        foreach (var p in cratePoints)
        {
            Assert.InRange(p.point.y, -0.05f, 0.05f);
            Assert.InRange(p.point.x, -0.55f, 0.55f);
            Assert.Equal(1f, p.normal.y, 3);  // from the ground towards the crate
        }
        Assert.All(groundPoints, p => Assert.Equal(-1f, p.normal.y, 3));
        // A fall of 1.5 ends at about sqrt(2 × 9.81 × 1.5) = 5.4. It is positive because the
        // crate's downward velocity is subtracted.
        Assert.InRange(crateImpact.y, 4f, 7f);   // the ground's velocity minus the falling crate's
        Assert.Equal(-crateImpact.y, groundImpact.y, 4);
        Assert.InRange(crate.transform.position.y, 0.45f, 0.55f);

        f.Log.Clear();
        // Disabling the collider has to end the contact with one Exit on the next step, and no
        // Stay beside it. The crate then falls on: 11 steps take it down roughly a quarter of a
        // unit.
        ground.enabled = false;
        f.Steps(1);
        Assert.Equal(new[] { "Crate:CollisionExit:Ground" }, f.Log.Where(e => e.StartsWith("Crate")));
        f.Steps(10);
        Assert.True(crate.transform.position.y < 0.4f);
        Assert.Empty(f.Test.Faults);
    }

    [Fact]
    public void Dynamic_poses_are_written_back_keeping_z_and_spin_is_in_degrees()
    {
        using var f = new PhysicsFixture();
        var box = f.Box("Spinner", 0, 0);
        box.transform.position = new Vector3(1, 2, 5);
        var body = box.gameObject.AddComponent<Rigidbody2D>();
        body.gravityScale = 0f;
        body.angularVelocity = 90f;
        body.linearVelocity = new Vector2(-2, 0);

        // Fifty steps are one second, so x goes from 1 to -1 and the angle from 0 to 90 degrees.
        f.Steps(50);

        Assert.Equal(5f, box.transform.position.z);
        Assert.Equal(-1f, box.transform.position.x, 3);
        Assert.Equal(2f, box.transform.position.y, 3);
        Assert.Equal(90f, box.transform.eulerAngles.z, 1);
        Assert.Equal(90f, body.angularVelocity, 3);
        Assert.Equal(90f, body.rotation, 1);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(-0.5f)]
    public void Gravity_is_minus_981_times_the_scale(float scale)
    {
        using var f = new PhysicsFixture();
        var ball = f.Circle("Ball", 0, 10, 0.2f);
        var body = ball.gameObject.AddComponent<Rigidbody2D>();
        body.gravityScale = scale;
        const int n = 25;
        f.Steps(n);
        // Semi-implicit Euler: the speed changes first, then the position.
        float expected = 10f - 9.81f * scale * Dt * Dt * n * (n + 1) / 2f;
        // Step k moves the body by k × 9.81 × scale × Dt², and the sum of 1 to n is n(n + 1) / 2.
        // For scale 1 and 25 steps that is 9.81 × 0.0004 × 325 = 1.275, so y is 8.725; the
        // continuous formula would give 8.774 and fail.
        Assert.Equal(expected, ball.transform.position.y, 3);
        Assert.Equal(-9.81f * scale * Dt * n, body.linearVelocity.y, 3);
    }

    [Fact]
    public void A_resting_body_wakes_when_its_gravity_scale_changes()
    {
        using var f = new PhysicsFixture();
        f.Box("Ground", 0, -0.5f, 20, 1);
        var crate = f.Box("Crate", 0, 1);
        var body = crate.gameObject.AddComponent<Rigidbody2D>();
        f.Steps(200); // long enough to fall asleep
        float rest = crate.transform.position.y;
        // A sleeping body isn't integrated, so the change itself has to wake it. Awake, 20 steps
        // upwards give about 0.8, well over the 0.2 asked for.
        body.gravityScale = -1f;
        f.Steps(20);
        Assert.True(crate.transform.position.y > rest + 0.2f);
    }

    [Fact]
    public void A_kinematic_body_follows_its_moving_parent_and_is_not_pushed()
    {
        using var f = new PhysicsFixture();
        var container = f.Obj("Container", 0, 0);
        var platform = f.Box("Platform", 0, 0, 2, 0.2f);
        platform.transform.SetParent(container.transform, false);
        platform.gameObject.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;
        var ball = f.Circle("Ball", 10, 1, 0.25f);
        ball.gameObject.AddComponent<Rigidbody2D>();
        f.Listen(ball.gameObject);

        // The platform's own local position doesn't change, so its body must take the world pose
        // through the parent. If it stayed at x = 0 the ball at x = 10 would fall past.
        container.transform.position = new Vector3(10, 0, 0); // only the parent moves
        f.Steps(60);

        Assert.Contains("Ball:CollisionEnter:Platform", f.Log);
        // The top of the platform is at 0.1 and the ball's radius is 0.25, so it rests at 0.35.
        Assert.InRange(ball.transform.position.y, 0.3f, 0.4f);
        Assert.Equal(new Vector3(10, 0, 0), platform.transform.position);

        // The platform leaves from under the ball, which must lose its contact and fall; 30 steps
        // are enough for about 1.8 units.
        container.transform.position = new Vector3(20, 0, 0);
        f.Steps(30);
        Assert.Contains("Ball:CollisionExit:Platform", f.Log);
        Assert.True(ball.transform.position.y < 0f);
    }

    [Fact]
    public void Pieces_sharing_a_pivot_each_have_their_own_centre_of_mass_and_forces_act_there()
    {
        using var f = new PhysicsFixture();
        var left = f.Polygon("Left", 3, 0, PhysicsFixture.Rect(-2, 0, 0, 2));
        var right = f.Polygon("Right", 3, 0, PhysicsFixture.Rect(0, 0, 1, 1));
        var lb = left.gameObject.AddComponent<Rigidbody2D>();
        var rb = right.gameObject.AddComponent<Rigidbody2D>();

        // Without an explicit value the mass is the area: 2 × 2 = 4. The centre of the path is
        // (-1, 1) from the pivot, which at x = 3 gives (2, 1) in the world.
        Assert.Equal(4f, lb.mass, 4);
        Assert.Equal(new Vector2(-1, 1), lb.centerOfMass);
        Assert.Equal(new Vector2(2, 1), lb.worldCenterOfMass);
        Assert.Equal(1f, rb.mass, 4);
        Assert.Equal(new Vector2(3.5f, 0.5f), rb.worldCenterOfMass);
        // Scaling by 2 makes the unit square 2 × 2, so the mass becomes 4 and the centre moves
        // from (0.5, 0.5) to (1, 1) off the pivot. No step runs in between, so the getters must
        // notice the new scale themselves.
        right.transform.localScale = new Vector3(2, 2, 1);
        Assert.Equal(4f, rb.mass, 4);
        Assert.Equal(new Vector2(4f, 1f), rb.worldCenterOfMass);

        // From here on, the set values replace those derived from the shape, and a centre of zero
        // is the pivot itself.
        rb.mass = 5f;
        rb.centerOfMass = Vector2.zero;
        Assert.Equal(new Vector2(3, 0), rb.worldCenterOfMass);

        // An impulse changes the velocity at once; a force acts over the next step, at the centre of mass.
        right.transform.position = new Vector3(3, 10, 0); // apart, so that they do not push each other
        lb.gravityScale = 0f;
        rb.gravityScale = 0f;
        rb.linearVelocity = new Vector2(-2, 0);
        rb.AddForce(new Vector2(10, 5), ForceMode2D.Impulse);
        // Impulse over mass is (10, 5) / 5 = (2, 1), added to (-2, 0).
        Assert.Equal(new Vector2(0, 1), rb.linearVelocity);
        lb.AddForce(new Vector2(40, 0));
        f.Steps(1);
        // 40 / 4 is an acceleration of 10, which over one step of 0.02 gives 0.2.
        Assert.Equal(40f / 4f * Dt, lb.linearVelocity.x, 4);
        Assert.Equal(0f, lb.angularVelocity, 3); // no torque although the centre is off the pivot
        Assert.Equal(0f, rb.linearVelocity.x, 4);
        Assert.Equal(1f, rb.linearVelocity.y, 4);

        // Kinematic and static bodies ignore forces.
        lb.bodyType = RigidbodyType2D.Kinematic;
        lb.linearVelocity = Vector2.zero;
        lb.AddForce(new Vector2(100, 0), ForceMode2D.Impulse);
        Assert.Equal(Vector2.zero, lb.linearVelocity);
    }

    [Fact]
    public void A_chunk_turned_into_debris_flies_with_its_impulse_and_lands()
    {
        using var f = new PhysicsFixture();
        // The top of the street is at -3.5 + 0.5 = -3, which is where the chunk's lower edge must
        // end up.
        f.Box("Street", 0, -3.5f, 40, 1, layer: 9);
        var chunk = f.Polygon("Chunk", 0, 0, PhysicsFixture.Rect(1, 0, 2, 1));
        var body = chunk.gameObject.AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Kinematic;
        body.gravityScale = 0f;
        f.Steps(3);
        Assert.Equal(Vector3.zero, chunk.transform.position);

        chunk.gameObject.layer = 8;
        // The body has to be dynamic before the impulse is applied, as a kinematic one ignores it.
        body.bodyType = RigidbodyType2D.Dynamic;
        body.gravityScale = 2f;
        body.linearVelocity = new Vector2(-2, 0);
        // The centre of mass is (1.5, 0.5) and the pivot is the origin, so dir is about (0.95,
        // 0.32). The chunk has area 1 and so mass 1, which lets the impulse count directly as a
        // change of velocity: x becomes -2 + 2.85 = 0.85.
        var dir = (body.worldCenterOfMass - Vector2.zero).normalized;
        body.AddForce(dir * 3f + new Vector2(0, 1), ForceMode2D.Impulse);
        Assert.Equal(-2f + 3f * dir.x, body.linearVelocity.x, 4);
        f.Listen(chunk.gameObject);
        f.Steps(150);
        Assert.Contains("Chunk:CollisionEnter:Street", f.Log);
        Assert.InRange(chunk.bounds.min.y, -3.05f, -2.95f);
    }

    [Fact]
    public void A_body_that_is_not_simulated_stops_and_leaves_queries_until_restored()
    {
        using var f = new PhysicsFixture();
        var crate = f.Box("Crate", 0, 5);
        var body = crate.gameObject.AddComponent<Rigidbody2D>();
        f.Steps(5);
        body.simulated = false;
        // Taken after the switch, so any later difference is movement the body shouldn't have
        // made.
        var held = crate.transform.position;
        f.Steps(10);
        Assert.Equal(held, crate.transform.position);
        Assert.Null(Physics2D.OverlapPoint(held));
        crate.transform.position = new Vector3(4, 5, 0); // moved by hand meanwhile (a death fall)
        body.simulated = true;
        // No step lies between the change and this query, so the collider must be back at its new
        // place at once. The x check below shows that the simulation also resumes from there and
        // not from where it stopped.
        Assert.Same(crate, Physics2D.OverlapPoint(new Vector2(4, 5)));
        f.Steps(10);
        Assert.Equal(4f, crate.transform.position.x, 4);
        Assert.True(crate.transform.position.y < 5f);
    }

    /// <summary>
    /// The expected count is the whole number of fixed steps in frame × scale, up to eight: 0.05 /
    /// 0.02 gives 2 with 0.01 left over, and 0.1 × 0.5 gives the same.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.02f, 1f, 5)]
    [InlineData(0.1f, 0.01f, 1f, 8)]   // ten due, eight run; the rest is dropped
    [InlineData(0.05f, 0.02f, 1f, 2)]
    [InlineData(0.1f, 0.02f, 0.5f, 2)]
    [InlineData(0.1f, 0.02f, 0f, 0)]
    public void Steps_come_out_of_scaled_time_at_most_eight_a_frame(float frame, float fixedDt, float scale, int expected)
    {
        using var f = new PhysicsFixture();
        f.Engine.Time.fixedDeltaTime = fixedDt;
        f.Engine.Time.timeScale = scale;
        int before = f.Engine.Physics.StepCount;
        // A single Tick stands for one frame; the difference in StepCount leaves out any steps
        // from before it.
        f.Engine.Tick(frame);
        Assert.Equal(expected, f.Engine.Physics.StepCount - before);
    }

    [Fact]
    public void The_matrix_gates_solid_contacts_but_not_queries()
    {
        using var f = new PhysicsFixture();
        var street = f.Box("Street", 0, -0.5f, 40, 1, layer: 9);
        var rock = f.Box("Rock", 0, 2, 0.5f, 0.5f, layer: 8);
        rock.gameObject.AddComponent<Rigidbody2D>();
        f.Listen(rock.gameObject);
        Physics2D.IgnoreLayerCollision(8, 9);

        f.Steps(60);
        Assert.True(rock.transform.position.y < -1f);
        Assert.Empty(f.Log);
        // The ignored pair concerns contacts between 8 and 9 only, so point and ray queries still
        // find the street.
        Assert.Same(street, Physics2D.OverlapPoint(new Vector2(5, -0.5f)));
        Assert.Same(street, Physics2D.RaycastAll(new Vector2(5, 5), Vector2.down)[0].collider);

        Physics2D.IgnoreLayerCollision(8, 9, false);
        // Puts the rock back above the street; its underside started 1.75 above the surface, and
        // it now has to land with its centre at 0.25.
        rock.transform.position = new Vector3(0, 2, 0);
        f.Steps(80);
        Assert.Contains("Rock:CollisionEnter:Street", f.Log);
        Assert.InRange(rock.transform.position.y, 0.2f, 0.3f);

        // Moving the resting rock to an ignored layer lets it drop through from the next step on.
        Physics2D.IgnoreLayerCollision(9, 10);
        rock.gameObject.layer = 10;
        f.Steps(30);
        Assert.Contains("Rock:CollisionExit:Street", f.Log);
        Assert.True(rock.transform.position.y < 0f);
    }

    [Fact]
    public void A_layer_that_touches_nothing_stays_out_of_the_simulation_until_the_matrix_allows_it()
    {
        using var f = new PhysicsFixture();
        var roof = f.Box("Roof", 0, 0, 4, 0.5f, layer: 6);
        var body = roof.gameObject.AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Kinematic;
        // An empty mask makes layer 6 ignore all layers, yet the query for the roof must go on
        // finding it.
        Physics2D.SetLayerCollisionMask(6, 0);
        var rock = f.Box("Rock", 0, 2, 0.5f, 0.5f);
        rock.gameObject.AddComponent<Rigidbody2D>();
        f.Steps(60);
        Assert.True(rock.transform.position.y < -1f);
        Assert.Same(roof, Physics2D.OverlapPoint(Vector2.zero));

        Physics2D.SetLayerCollisionMask(6, ~0);
        rock.transform.position = new Vector3(0, 2, 0);
        f.Steps(80);
        // The roof's top at 0.25 plus the rock's half-height of 0.25 gives 0.5.
        Assert.InRange(rock.transform.position.y, 0.45f, 0.55f);
    }

    [Fact]
    public void Copies_keep_body_and_shape_settings_with_fresh_motion()
    {
        using var f = new PhysicsFixture();
        var src = f.Polygon("Src", 0, 0, PhysicsFixture.Rect(0, 0, 2, 1));
        src.isTrigger = true;
        src.offset = new Vector2(0.5f, 0);
        var body = src.gameObject.AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Kinematic;
        body.gravityScale = 2f;
        body.mass = 3f;
        body.centerOfMass = new Vector2(1, 1);
        body.simulated = false;
        // Velocity is the one setting here that must not reach the copy: it describes motion in
        // progress and not how the body is set up.
        body.linearVelocity = new Vector2(4, 4);

        var copy = Object.Instantiate(src.gameObject);
        var cp = copy.GetComponent<PolygonCollider2D>();
        var cb = copy.GetComponent<Rigidbody2D>();

        Assert.True(cp.isTrigger);
        Assert.Equal(new Vector2(0.5f, 0), cp.offset);
        Assert.Equal(src.GetPath(0), cp.GetPath(0));
        Assert.Equal(RigidbodyType2D.Kinematic, cb.bodyType);
        Assert.Equal(2f, cb.gravityScale);
        Assert.Equal(3f, cb.mass);
        Assert.Equal(new Vector2(1, 1), cb.centerOfMass);
        Assert.False(cb.simulated);
        Assert.Equal(Vector2.zero, cb.linearVelocity);

        // Changing the copy's path leaves the source alone.
        cp.SetPath(0, PhysicsFixture.Rect(0, 0, 1, 1));
        // Corner 1 of the source is (2, 0); if both shared one array it would now read (1, 0).
        Assert.Equal(new Vector2(2, 0), src.GetPath(0)[1]);
    }

    /// <summary>
    /// Three ways to have the ground's shape built again while a crate rests on it. The last one
    /// changes a pair of layers that the test gives to neither object.
    /// </summary>
    public static TheoryData<string, Action<BoxCollider2D>> GroundChanges => new()
    {
        { "resized", g => g.size = new Vector2(30, 1) },
        { "moved to another layer", g => g.gameObject.layer = 9 },
        { "refiltered by the matrix", _ => Physics2D.IgnoreLayerCollision(3, 4) },
    };

    [Theory]
    [MemberData(nameof(GroundChanges))]
    public void A_bodiless_ground_rebuilt_keeps_one_static_body_and_its_crate_falls_asleep(string label, Action<BoxCollider2D> change)
    {
        using var f = new PhysicsFixture();
        var ground = f.Box("Ground", 0, -0.5f, 20, 1);
        var crate = f.Box("Crate", 0, 0.5f);
        var body = crate.gameObject.AddComponent<Rigidbody2D>();
        f.Steps(5);
        change(ground);
        // Two steps let the rebuild happen before the body count and the ground's body are
        // recorded as the baseline.
        f.Steps(2);
        int bodies = f.Engine.Physics.Aether.BodyList.Count;
        var groundBody = ground.fixtureBody;
        f.Steps(150);
        // A rebuild that repeated on later steps, or left old bodies behind, would show as a
        // different count or another body, and could keep the crate from sleeping.
        Assert.Equal(bodies, f.Engine.Physics.Aether.BodyList.Count);
        Assert.Same(groundBody, ground.fixtureBody);
        Assert.InRange(crate.transform.position.y, 0.45f, 0.55f);
        Assert.False(body.aether.Awake, label + ": the crate should have fallen asleep");
    }

    [Fact]
    public void A_shape_whose_body_is_removed_becomes_static()
    {
        using var f = new PhysicsFixture();
        var slab = f.Box("Slab", 0, 3, 3, 0.5f);
        var slabBody = slab.gameObject.AddComponent<Rigidbody2D>();
        f.Steps(5);
        Object.Destroy(slabBody);
        f.Steps(1);
        // Read after the body is gone, because the slab fell a little in the first five steps.
        // Ball and slab then meet at 0.25 + 0.25 = 0.5 above this height.
        var held = slab.transform.position;
        var ball = f.Circle("Ball", 0, 6, 0.25f);
        ball.gameObject.AddComponent<Rigidbody2D>();
        f.Listen(ball.gameObject);
        f.Steps(80);
        Assert.Equal(held, slab.transform.position);
        Assert.Contains("Ball:CollisionEnter:Slab", f.Log);
        Assert.InRange(ball.transform.position.y, held.y + 0.45f, held.y + 0.55f);
        Assert.Null(slab.attachedRigidbody);
    }
}
