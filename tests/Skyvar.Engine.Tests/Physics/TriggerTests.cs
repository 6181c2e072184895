/*
 * Checks which trigger callbacks are logged, in what order and on which step, as overlapping
 * shapes move, switch off, change layer or are destroyed. Each test builds overlapping or separate
 * shapes, attaches listeners that append to f.Log, and compares the log after f.Steps. Exact
 * comparisons rest on creation order, because a pair tells its lower id first; creating shapes in
 * another order changes the expected lists. Clearing the log between phases keeps earlier events
 * out of the next comparison.
 */
namespace Skyvar.Engine.Tests.Physics;

/// <summary>Trigger pairs found by our own pass: no body needed, enter / stay / exit, who hears them, and when.</summary>
public class TriggerTests
{
    [Fact]
    public void Bodiless_triggers_moved_by_transform_writes_enter_stay_and_exit()
    {
        using var f = new PhysicsFixture();
        var zone = f.Box("Zone", 0, 0, 2, 2, trigger: true);
        var bullet = f.Circle("Bullet", 5, 0, 0.2f, trigger: true);
        f.Listen(zone.gameObject);
        f.Listen(bullet.gameObject);

        f.Steps(1);
        Assert.Empty(f.Log);
        bullet.transform.position = new Vector3(0.5f, 0, 0);
        // The first step reports Enter and the second Stay, so two steps give four lines, with
        // Zone first because it was created first.
        f.Steps(2);
        Assert.Equal(new[] { "Zone:TriggerEnter:Bullet", "Bullet:TriggerEnter:Zone", "Zone:TriggerStay:Bullet", "Bullet:TriggerStay:Zone" }, f.Log);

        f.Log.Clear();
        bullet.transform.position = new Vector3(9, 0, 0); // teleported out
        f.Steps(1);
        Assert.Equal(new[] { "Zone:TriggerExit:Bullet", "Bullet:TriggerExit:Zone" }, f.Log);

        f.Log.Clear();
        // The zone reaches to x -1 and y 1, so the bullet's centre is 0.1 inside both edges. The
        // re-entry must give Enter again and not Stay.
        bullet.transform.position = new Vector3(-0.9f, 0.9f, 0); // and back in, touching a corner region
        f.Steps(1);
        Assert.Equal(new[] { "Zone:TriggerEnter:Bullet", "Bullet:TriggerEnter:Zone" }, f.Log);
    }

    /// <summary>
    /// Each row holds a way to switch the hitbox off, the way back, and whether its own listener
    /// still hears the exit. Disabling the collider or the body's simulation leaves the object
    /// active, so it hears; deactivating the object or its parent silences its behaviours.
    /// </summary>
    public static TheoryData<string, Action<Collider2D>, Action<Collider2D>, bool> Breaks => new()
    {
        { "collider disabled", c => c.enabled = false, c => c.enabled = true, true },
        { "object deactivated", c => c.gameObject.SetActive(false), c => c.gameObject.SetActive(true), false },
        { "parent deactivated", c => c.transform.parent.gameObject.SetActive(false), c => c.transform.parent.gameObject.SetActive(true), false },
        { "body not simulated", c => c.GetComponentInParent<Rigidbody2D>().simulated = false, c => c.GetComponentInParent<Rigidbody2D>().simulated = true, true },
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void Exit_when_switched_off_and_enter_again_when_back(string label, Action<Collider2D> off, Action<Collider2D> on, bool ownSideHearsExit)
    {
        using var f = new PhysicsFixture();
        var zone = f.Box("Zone", 0, 0, 2, 2, trigger: true);
        var root = f.Obj("Actor", 0.5f, 0);
        var body = root.AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Kinematic;
        var hit = f.Box("Hitbox", 0, 0, 0.5f, 0.5f, trigger: true);
        // The hitbox keeps its local (0, 0) and so lands on the actor at x 0.5, inside the zone.
        // The parent also carries the body that the last row of Breaks looks up.
        hit.transform.SetParent(root.transform, false);
        f.Listen(zone.gameObject);
        f.Listen(hit.gameObject, "Hitbox");
        f.Steps(1);
        Assert.Contains("Zone:TriggerEnter:Hitbox", f.Log);

        f.Log.Clear();
        off(hit);
        f.Steps(1);
        Assert.Contains("Zone:TriggerExit:Hitbox", f.Log);
        Assert.Equal(ownSideHearsExit, f.Log.Contains("Hitbox:TriggerExit:Zone"));
        f.Log.Clear();
        // The exit is told once: further steps while switched off must stay silent.
        f.Steps(2);
        Assert.Empty(f.Log);

        on(hit);
        f.Steps(1);
        Assert.Equal(new[] { "Zone:TriggerEnter:Hitbox", "Hitbox:TriggerEnter:Zone" }, f.Log);
        Assert.Empty(f.Test.Faults);
        // The label only names the case in test results.
        _ = label;
    }

    [Fact]
    public void Destroyed_colliders_leave_with_an_exit_to_the_other_side()
    {
        using var f = new PhysicsFixture();
        var zone = f.Box("Zone", 0, 0, 2, 2, trigger: true);
        var a = f.Circle("A", 0, 0, 0.3f, trigger: true);
        // B is solid, but a pair needs only one trigger, so it meets both Zone and A. The circles
        // are 0.5 apart with radii summing to 0.6, hence three pairs in all.
        var b = f.Circle("B", 0.5f, 0, 0.3f);
        f.Listen(zone.gameObject);
        f.Listen(b.gameObject);
        f.Steps(1);
        f.Log.Clear();

        Object.Destroy(a.gameObject);
        Object.Destroy(b); // the collider alone: the object's behaviours still hear the exit
        f.Steps(1);
        // Exits keep the pair order (Zone, A), (Zone, B), (A, B). A has no listener, so the last
        // pair yields only B's line.
        Assert.Equal(new[] { "Zone:TriggerExit:A", "Zone:TriggerExit:B", "B:TriggerExit:Zone", "B:TriggerExit:A" }, f.Log);
        f.Log.Clear();
        f.Steps(1);
        Assert.Empty(f.Log);
    }

    [Fact]
    public void A_kinematic_hero_meets_static_triggers_and_the_body_object_hears_child_shapes()
    {
        using var f = new PhysicsFixture();
        var hero = f.Obj("Hero", 0, 0, layer: 2);
        var body = hero.AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Kinematic;
        var feet = f.Box("Feet", 0, 0, 1, 0.2f, trigger: true, layer: 2);
        feet.transform.SetParent(hero.transform, false);
        var pickup = f.Circle("Pickup", 3, 0, 0.3f, trigger: true, layer: 2);
        f.Listen(hero, "Hero");
        f.Listen(feet.gameObject, "Feet");
        // A second listener on the same object, disabled, to show that a disabled behaviour is
        // skipped while its neighbour still hears.
        var muted = f.Listen(hero, "Muted");
        muted.enabled = false;

        f.Steps(1);
        Assert.Empty(f.Log);
        hero.transform.position = new Vector3(3, 0, 0);
        f.Steps(1);
        // The shape's own object hears first, then the object that holds the body, although Hero
        // has no collider itself.
        Assert.Equal(new[] { "Feet:TriggerEnter:Pickup", "Hero:TriggerEnter:Pickup" }, f.Log.Take(2));
        Assert.DoesNotContain(f.Log, e => e.StartsWith("Muted"));
        // Moving the transform by 3 units must not turn into a velocity.
        Assert.Equal(0f, body.linearVelocity.x); // kinematic: stays where its transform is
        Assert.Equal(3f, hero.transform.position.x);
    }

    [Fact]
    public void Shapes_of_one_body_or_of_one_bodiless_object_never_pair()
    {
        using var f = new PhysicsFixture();
        // All shapes sit at the origin and overlap, so only shared ownership can keep a pair from
        // being reported.
        var root = f.Obj("Boss", 0, 0);
        root.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;
        root.AddComponent<BoxCollider2D>().isTrigger = true;
        var arm = f.Box("Arm", 0, 0, 1, 1, trigger: true);
        arm.transform.SetParent(root.transform, false);
        var prop = f.Obj("Prop", 0, 0);
        prop.AddComponent<BoxCollider2D>().isTrigger = true;
        prop.AddComponent<CircleCollider2D>();
        f.Listen(root);
        f.Listen(arm.gameObject);
        f.Listen(prop);
        f.Steps(1);
        // Boss and Arm share a body; Prop's two shapes share its implicit body. Only cross pairs remain.
        Assert.DoesNotContain("Boss:TriggerEnter:Arm", f.Log);
        Assert.DoesNotContain("Arm:TriggerEnter:Boss", f.Log);
        Assert.DoesNotContain("Prop:TriggerEnter:Prop", f.Log);
        Assert.Contains("Prop:TriggerEnter:Arm", f.Log);
    }

    [Fact]
    public void Delivery_follows_pair_order_and_a_destroyed_receiver_hears_no_more()
    {
        using var f = new PhysicsFixture();
        var first = f.Box("First", 0, 0, 2, 2, trigger: true);
        var second = f.Box("Second", 0, 0, 2, 2, trigger: true);
        var third = f.Box("Third", 0, 0, 2, 2, trigger: true);
        f.Listen(first.gameObject);
        f.Listen(second.gameObject);
        var log = f.Listen(third.gameObject);
        int heard = 0;
        // Third destroys itself in its first callback. The pair (Second, Third) is still told to
        // Second, but Third's side of it is dropped, which leaves the count at 1.
        log.onTrigger = (kind, other) => { heard++; Object.Destroy(third.gameObject); };

        f.Steps(1);
        // Pairs by ids: (First, Second), (First, Third), (Second, Third); each pair tells its lower id first.
        Assert.Equal(new[]
        {
            "First:TriggerEnter:Second", "Second:TriggerEnter:First",
            "First:TriggerEnter:Third", "Third:TriggerEnter:First",
            "Second:TriggerEnter:Third",
        }, f.Log);
        Assert.Equal(1, heard);
    }

    [Fact]
    public void The_matrix_gates_trigger_callbacks_and_changes_apply_at_the_next_step()
    {
        using var f = new PhysicsFixture();
        var hero = f.Box("Hero", 0, 0, 1, 1, trigger: true, layer: 2);
        var segment = f.Circle("Segment", 0.2f, 0, 0.3f, trigger: true, layer: 7);
        f.Listen(hero.gameObject);
        Physics2D.IgnoreLayerCollision(2, 7);
        // Asked with the layers swapped: the matrix is symmetric.
        Assert.True(Physics2D.GetIgnoreLayerCollision(7, 2));
        f.Steps(2);
        Assert.Empty(f.Log);
        // 1 << 7 selects layer 7 only. The query finds the segment although its pair with the hero
        // is ignored.
        Assert.Same(segment, Physics2D.OverlapCircleAll(Vector2.zero, 0.1f, 1 << 7).Single());

        Physics2D.IgnoreLayerCollision(2, 7, false);
        f.Steps(1);
        Assert.Equal(new[] { "Hero:TriggerEnter:Segment" }, f.Log);

        // A layer move takes effect at once too.
        f.Log.Clear();
        // Layers 2 and 7 are allowed again by now, so only the move to layer 9 can end this
        // overlap.
        Physics2D.IgnoreLayerCollision(2, 9);
        segment.gameObject.layer = 9;
        f.Steps(1);
        Assert.Equal(new[] { "Hero:TriggerExit:Segment" }, f.Log);
    }

    [Fact]
    public void Time_scale_zero_runs_no_steps_and_no_callbacks()
    {
        using var f = new PhysicsFixture();
        var zone = f.Box("Zone", 0, 0, 2, 2, trigger: true);
        var ball = f.Circle("Ball", 5, 0, 0.3f);
        var body = ball.gameObject.AddComponent<Rigidbody2D>();
        body.gravityScale = 0f;
        f.Listen(zone.gameObject);
        f.Steps(1);

        f.Engine.Time.timeScale = 0f;
        int steps = f.Engine.Physics.StepCount;
        // Position and velocity are written while time stands still. They must neither be lost nor
        // act until a step runs, and the ticks below run none.
        ball.transform.position = Vector3.zero;
        body.linearVelocity = new Vector2(3, 0);
        f.Test.Tick(30);
        Assert.Equal(steps, f.Engine.Physics.StepCount);
        Assert.Empty(f.Log);
        Assert.Equal(Vector3.zero, ball.transform.position);
        Assert.Same(zone, Physics2D.OverlapPoint(Vector2.zero)); // queries still answer

        f.Engine.Time.timeScale = 1f;
        f.Steps(1);
        Assert.Equal(new[] { "Zone:TriggerEnter:Ball" }, f.Log);
        // The velocity set during the pause takes effect now: 3 * 0.02 = 0.06 units to the right.
        Assert.True(ball.transform.position.x > 0f);
    }
}
