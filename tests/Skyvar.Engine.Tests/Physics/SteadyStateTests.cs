/*
 * Runs two small physics scenes past a warm-up, then requires the current thread's allocated byte
 * count to stay the same over further steps. Each test moves a kinematic trigger past polygons
 * through a local function, reads the byte count before and after the measured loop, and asserts
 * only afterwards, so the asserts' own allocations stay out of the figure. The nested Counter
 * shows that callbacks really arrived in the measured steps, since a world where nothing touched
 * could also pass the zero check.
 */
namespace Skyvar.Engine.Tests.Physics;

/// <summary>Once its pools are warm, a step with contacts and triggers, and the buffered queries, allocate nothing.</summary>
public class SteadyStateTests
{
    [Fact]
    public void Steps_and_buffered_queries_allocate_nothing_once_warm()
    {
        using var f = new PhysicsFixture();
        f.Box("Ground", 0, -0.5f, 40, 1);
        for (int i = 0; i < 20; i++)
        {
            var crate = f.Polygon("Crate" + i, -10 + i, 0.5f + (i % 3), PhysicsFixture.Rect(-0.3f, -0.3f, 0.3f, 0.3f));
            crate.gameObject.AddComponent<Rigidbody2D>();
            crate.gameObject.AddComponent<Counter>();
        }
        var walker = f.Box("Walker", -12, 0.5f, 0.5f, 1f, trigger: true);
        walker.gameObject.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;
        var walkerCount = walker.gameObject.AddComponent<Counter>();
        // The three buffers have room for 64 results and the scene holds only 22 colliders, so no
        // query can outgrow them and the list does not have to reallocate.
        var hits = new RaycastHit2D[64];
        var found = new Collider2D[64];
        var list = new List<Collider2D>(64);
        var physics = f.Engine.Physics;

        void Frame(int i)
        {
            // The walker sweeps x from -12 to 11.9 and jumps back every 240 frames. Warm-up covers
            // two and a half sweeps; measured frames 600 to 699 take it from 0 to 9.9, where
            // crates stand, so triggers keep firing.
            float x = -12f + (i % 240) * 0.1f;
            walker.transform.position = new Vector3(x, 0.5f, 0);
            physics.Step(0.02f);
            Physics2D.RaycastAll(new Vector2(-15, 0.2f), Vector2.right, hits);
            Physics2D.Raycast(new Vector2(x, 3f), Vector2.down);
            Physics2D.OverlapCircleAll(new Vector2(x, 0.5f), 1f, found);
            Physics2D.OverlapPointAll(new Vector2(x, 0.3f), list);
            Physics2D.OverlapPoint(new Vector2(x, 0.3f));
        }

        for (int i = 0; i < 600; i++) Frame(i);
        int stays = Counter.stays, triggers = walkerCount.triggers;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 600; i < 700; i++) Frame(i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.True(Counter.stays > stays);
        Assert.True(walkerCount.triggers > triggers);
    }

    [Fact]
    public void A_trigger_meeting_polygons_for_the_first_time_allocates_nothing()
    {
        using var f = new PhysicsFixture();
        var octagon = new Vector2[8];
        for (int k = 0; k < 8; k++) octagon[k] = new Vector2(0.4f * MathF.Cos(k * MathF.PI / 4f), 0.4f * MathF.Sin(k * MathF.PI / 4f));
        for (int i = 0; i < 20; i++) f.Polygon("Rock" + i, i * 2f, 0f, octagon);
        var walker = f.Box("Walker", -3f, 0f, 0.5f, 0.5f, trigger: true);
        walker.gameObject.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;
        var count = walker.gameObject.AddComponent<Counter>();
        var physics = f.Engine.Physics;
        void WalkTo(float x)
        {
            walker.transform.position = new Vector3(x, 0f, 0);
            physics.Step(0.02f);
        }

        // The first rock warms the pair pool and the event buffers; every other one is met for the first time.
        for (float x = -3f; x < 1f; x += 0.1f) WalkTo(x);
        int met = count.triggers;
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Rocks 1 to 19 stand at x = 2 to 38. Stopping at 39 leaves room to exit the last one,
        // whose overlap ends near 38.65 (0.4 for the rock plus 0.25 for half the walker).
        for (float x = 1f; x < 39f; x += 0.1f) WalkTo(x);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.True(count.triggers - met >= 2 * 19, $"{count.triggers - met} enters and exits");
    }

    sealed class Counter : Behaviour
    {
        /// <summary>
        /// Shared by all counters on a thread and not reset between tests, so callers compare
        /// against an earlier reading; triggers belongs to one object.
        /// </summary>
        [ThreadStatic] public static int stays;
        public int triggers;
        protected override void OnCollisionStay2D(Collision2D c) { if (c.contactCount > 0) stays++; }
        protected override void OnTriggerEnter2D(Collider2D other) => triggers++;
        protected override void OnTriggerExit2D(Collider2D other) => triggers++;
    }
}
