/*
 * Checks how WorldBounds joins the bounds of renderers and colliders below a root object, and when
 * it returns null because nothing counts. Three tests use Actor, whose parts each push out a
 * different edge of the union, so a wrong edge tells which part was wrongly counted or missed. The
 * last test builds its own root with a line and a particle system. The engine is created before
 * the objects in each test.
 */
using static Skyvar.Engine.Tests.Rendering.RenderFixture;

namespace Skyvar.Engine.Tests.Rendering;

public class WorldBoundsTests
{
    // One actor: a 1 x 1 body at the origin, a child sprite at x 3, a collider spanning y 2..4,
    // a shadow at y -2 that is switched off in some cases, and an inactive child at x -5.
    sealed class Actor
    {
        public GameObject root;
        public SpriteRenderer body, arm, hidden;
        public BoxCollider2D collider;

        /// <summary>
        /// The body is the root and the other parts are its children at local offsets. The hitbox
        /// covers y 3 - 1 = 2 to 3 + 1 = 4, and the inactive sprite covers x -5.5 to -4.5.
        /// </summary>
        public Actor()
        {
            body = SpriteObject("Body");
            root = body.gameObject;
            arm = SpriteObject("Arm", root.transform);
            arm.transform.localPosition = new Vector3(3f, 0f, 0f);
            var c = new GameObject("Hitbox");
            c.transform.SetParent(root.transform, false);
            collider = c.AddComponent<BoxCollider2D>();
            collider.size = new Vector2(1f, 2f);
            collider.offset = new Vector2(0f, 3f);
            hidden = SpriteObject("Hidden", root.transform);
            hidden.transform.localPosition = new Vector3(-5f, 0f, 0f);
            hidden.gameObject.SetActive(false);
        }
    }

    [Fact]
    public void Union_counts_enabled_renderers_with_content_and_enabled_colliders_on_active_objects()
    {
        using var t = new TestEngine();
        var a = new Actor();
        // The body sets the minimum, the arm at x 3 gives 3.5 on the right, and the collider gives
        // 4 at the top. A minimum x of -5.5 would mean the inactive child was counted.
        var b = WorldBounds.Collect(a.root).Value;
        Near(new Vector2(-0.5f, -0.5f), b.min);
        Near(new Vector2(3.5f, 4f), b.max);

        b = WorldBounds.Collect(a.root, includeInactive: true).Value;
        Near(new Vector2(-5.5f, -0.5f), b.min);

        // Each active part is ruled out in its own way: a disabled renderer, a disabled collider
        // and a missing sprite. The result must be null and not an empty box at the origin.
        a.arm.enabled = false;
        a.collider.enabled = false;
        a.body.sprite = null;
        Assert.Null(WorldBounds.Collect(a.root));
        Near(new Vector2(-5.5f, -0.5f), WorldBounds.Collect(a.root, includeInactive: true).Value.min);
    }

    [Fact]
    public void Filters_leave_out_what_the_caller_does_not_want()
    {
        using var t = new TestEngine();
        var a = new Actor();
        // Without the arm the right edge falls back to the body's 0.5, while the collider still
        // holds the top at 4.
        var noArm = WorldBounds.Collect(a.root, rendererFilter: r => r.name != "Arm").Value;
        Near(new Vector2(0.5f, 4f), noArm.max);
        var renderersOnly = WorldBounds.Collect(a.root, colliderFilter: _ => false).Value;
        Assert.Equal(WorldBounds.Renderers(a.root), renderersOnly);
        Near(new Vector2(3.5f, 0.5f), renderersOnly.max);
        Assert.Equal(a.collider.bounds, WorldBounds.Colliders(a.root));
        // Passing a component must give the same result as passing the object it sits on.
        Assert.Equal(WorldBounds.Collect(a.root), WorldBounds.Collect(a.body));
    }

    [Fact]
    public void Missing_inactive_and_destroyed_roots_have_no_bounds()
    {
        using var t = new TestEngine();
        // The cast picks the GameObject overload, as Collect also accepts a component.
        Assert.Null(WorldBounds.Collect((GameObject)null));
        var a = new Actor();
        // Switching off the root takes its children out too. includeInactive brings them back, but
        // it does not bring back a destroyed root.
        a.root.SetActive(false);
        Assert.Null(WorldBounds.Collect(a.root));
        Assert.NotNull(WorldBounds.Collect(a.root, includeInactive: true));
        Object.Destroy(a.root);
        Assert.Null(WorldBounds.Collect(a.root, includeInactive: true));
    }

    [Fact]
    public void Line_and_particle_renderers_count_only_while_they_have_something_to_draw()
    {
        using var t = new TestEngine();
        var root = new GameObject("Root");
        var line = new GameObject("Beam").AddComponent<LineRenderer>();
        line.transform.SetParent(root.transform);
        line.widthMultiplier = 0.2f;
        var fx = new GameObject("Fx");
        fx.transform.SetParent(root.transform);
        var ps = fx.AddComponent<ParticleSystem>();
        // Keeps the system from starting by itself, so it has no particles to count.
        ps.main.playOnAwake = false;
        Assert.Null(WorldBounds.Collect(root));
        line.SetPositions(new[] { new Vector3(1f, 1f, 0f), new Vector3(4f, 1f, 0f) });
        var b = WorldBounds.Collect(root).Value;
        // Half the width of 0.2 is added on every side, ends included: x 1 to 4 becomes 0.9 to
        // 4.1, and y 1 becomes 0.9 to 1.1.
        Near(new Vector2(0.9f, 0.9f), b.min);
        Near(new Vector2(4.1f, 1.1f), b.max);
    }
}
