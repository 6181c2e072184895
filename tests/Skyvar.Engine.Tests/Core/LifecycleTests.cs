/*
 * Pins down the order in which the engine calls Awake, OnEnable, Start, Update, LateUpdate,
 * OnDisable and OnDestroy, and which of them run inside a call or wait for a frame. Most tests
 * point the static Recorder.Sink at a new list, add Recorder components, and compare the
 * "object:callback" strings after t.Tick. Because the sink is static, it must be set before the
 * first Recorder is added. The small nested behaviours provoke one situation each, such as
 * destroying, spawning or throwing during Update. The last class tests when the engine agrees to
 * collect garbage in idle time.
 */
namespace Skyvar.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void AddComponent_on_active_object_runs_awake_then_enable_inside_the_call_and_start_next_frame()
    {
        using var t = new TestEngine();
        var calls = Recorder.Sink = new List<string>();
        var go = new GameObject("A");
        go.AddComponent<Recorder>();
        Assert.Equal(new[] { "A:Awake", "A:OnEnable" }, calls);
        calls.Clear();
        t.Tick();
        Assert.Equal(new[] { "A:Start", "A:Update", "A:LateUpdate" }, calls);
    }

    /// <summary>
    /// Activation runs in two sweeps over the tree: both Awake calls come before the first
    /// OnEnable, so an OnEnable can rely on its relatives being awake. Switching the root off
    /// leaves the child's activeSelf true and changes only activeInHierarchy.
    /// </summary>
    [Fact]
    public void Inactive_object_defers_awake_until_first_activation_and_cascades_to_children_in_pre_order()
    {
        using var t = new TestEngine();
        var calls = Recorder.Sink = new List<string>();
        var root = new GameObject("Root");
        root.SetActive(false);
        root.AddComponent<Recorder>();
        var child = new GameObject("Child");
        child.transform.SetParent(root.transform, false);
        child.AddComponent<Recorder>();
        Assert.Empty(calls);
        root.SetActive(true);
        Assert.Equal(new[] { "Root:Awake", "Child:Awake", "Root:OnEnable", "Child:OnEnable" }, calls);
        calls.Clear();
        root.SetActive(false);
        Assert.Equal(new[] { "Root:OnDisable", "Child:OnDisable" }, calls);
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);
    }

    [Fact]
    public void Disabled_behaviour_wakes_but_does_not_start_until_enabled()
    {
        using var t = new TestEngine();
        var calls = Recorder.Sink = new List<string>();
        var go = new GameObject("A");
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        // Disabled while its object is still inactive, so no OnEnable has run yet. Activation then
        // gives Awake alone, and the two ticks add neither Start nor Update.
        r.enabled = false;
        go.SetActive(true);
        Assert.Equal(new[] { "A:Awake" }, calls);
        t.Tick(2);
        Assert.Equal(new[] { "A:Awake" }, calls);
        r.enabled = true;
        t.Tick();
        Assert.Equal(new[] { "A:Awake", "A:OnEnable", "A:Start", "A:Update", "A:LateUpdate" }, calls);
    }

    /// <summary>
    /// Destruction has two stages. The mark takes effect at once and covers the children, so
    /// lookups stop finding them, but the callbacks wait for the end of the next tick. There both
    /// OnDisable calls precede the first OnDestroy, and no Update appears because dead objects are
    /// skipped.
    /// </summary>
    [Fact]
    public void Destroy_marks_at_once_and_runs_disable_then_destroy_at_end_of_frame()
    {
        using var t = new TestEngine();
        var calls = Recorder.Sink = new List<string>();
        var go = new GameObject("A");
        go.AddComponent<Recorder>();
        var child = new GameObject("B");
        child.transform.SetParent(go.transform);
        child.AddComponent<Recorder>();
        t.Tick();
        calls.Clear();
        Object.Destroy(go);
        Assert.False(go.IsAlive());
        Assert.False(child.IsAlive());
        Assert.Null(GameObject.Find("A"));
        Assert.Null(go.GetComponent<Recorder>());
        Assert.Equal(1, t.Engine.Scenes.Active.rootCount); // listed until the flush
        Assert.Empty(calls);
        t.Tick();
        Assert.Equal(new[] { "A:OnDisable", "B:OnDisable", "A:OnDestroy", "B:OnDestroy" }, calls);
        Assert.Equal(0, t.Engine.Scenes.Active.rootCount);
    }

    sealed class Killer : Behaviour
    {
        public GameObject victim;
        /// <summary>
        /// Clears victim after use, so the destruction is requested once.
        /// </summary>
        protected override void Update() { if (victim != null) { Object.Destroy(victim); victim = null; } }
    }

    [Fact]
    public void Destroying_a_later_object_during_the_update_pass_skips_its_update()
    {
        using var t = new TestEngine();
        var calls = Recorder.Sink = new List<string>();
        // K is made before V, so its Update runs first and V is still to come in the same pass.
        // The tick before the victim is set gets both objects past their Start.
        var k = new GameObject("K").AddComponent<Killer>();
        var v = new GameObject("V");
        v.AddComponent<Recorder>();
        t.Tick();
        calls.Clear();
        k.victim = v;
        t.Tick();
        Assert.DoesNotContain("V:Update", calls);
        Assert.Contains("V:OnDestroy", calls);
    }

    [ExecutionOrder(500)] sealed class Late500 : Recorder { }
    [ExecutionOrder(-10)] sealed class Early : Recorder { }

    /// <summary>
    /// The objects are created as L, N1, E, N2, so creation order alone would fail the check. E
    /// with -10 moves to the front, L with 500 to the back, and N1 and N2 without the attribute
    /// keep their creation order in between.
    /// </summary>
    [Fact]
    public void Passes_follow_execution_order_then_creation_order()
    {
        using var t = new TestEngine();
        var calls = Recorder.Sink = new List<string>();
        new GameObject("L").AddComponent<Late500>();
        new GameObject("N1").AddComponent<Recorder>();
        new GameObject("E").AddComponent<Early>();
        new GameObject("N2").AddComponent<Recorder>();
        t.Tick();
        var updates = calls.Where(c => c.EndsWith(":Update")).ToArray();
        Assert.Equal(new[] { "E:Update", "N1:Update", "N2:Update", "L:Update" }, updates);
    }

    sealed class Thrower : Behaviour { protected override void Update() => throw new InvalidOperationException("boom"); }

    [Fact]
    public void A_throwing_update_is_logged_with_its_object_and_the_others_still_run()
    {
        using var t = new TestEngine();
        var calls = Recorder.Sink = new List<string>();
        // Created before Good, so the exception is thrown first and would cut the pass short if it
        // were not caught for each object.
        new GameObject("Bad").AddComponent<Thrower>();
        new GameObject("Good").AddComponent<Recorder>();
        t.Tick();
        Assert.Contains("Good:Update", calls);
        var fault = Assert.Single(t.Faults);
        Assert.Equal("Bad", fault.contextName);
        Assert.Contains("boom", fault.message);
    }

    sealed class Spawner : Behaviour
    {
        public int spawned;
        protected override void Update()
        {
            // The counter rises at each Update, but only the first one, which sees 0, spawns an
            // object.
            if (spawned++ == 0) new GameObject("Spawned").AddComponent<Recorder>();
        }
    }

    [Fact]
    public void Objects_made_during_update_wake_at_once_and_start_next_frame()
    {
        using var t = new TestEngine();
        var calls = Recorder.Sink = new List<string>();
        new GameObject("S").AddComponent<Spawner>();
        t.Tick();
        // Neither Start nor LateUpdate is in the list, although the object already existed when
        // this frame's late pass came: a newcomer joins the passes in the following frame.
        Assert.Equal(new[] { "Spawned:Awake", "Spawned:OnEnable" }, calls);
        Assert.NotNull(GameObject.Find("Spawned"));
        calls.Clear();
        t.Tick();
        Assert.Equal(new[] { "Spawned:Start", "Spawned:Update", "Spawned:LateUpdate" }, calls);
    }

    [DisallowMultipleComponent] sealed class Single : Behaviour { }
    [RequireComponent(typeof(Single))] sealed class NeedsSingle : Behaviour { }

    [Fact]
    public void Required_siblings_are_added_first_and_a_second_disallowed_component_is_refused()
    {
        using var t = new TestEngine();
        var go = new GameObject("G");
        var n = go.AddComponent<NeedsSingle>();
        Assert.NotNull(n);
        Assert.NotNull(go.GetComponent<Single>());
        // The required Single is already present from adding NeedsSingle, so this second one is
        // refused with null and a warning, not an exception.
        Assert.Null(go.AddComponent<Single>());
        Assert.Contains(t.Warnings, w => w.Contains("only one is allowed"));
    }

    [RequireComponent(typeof(CycleB))] sealed class CycleA : Behaviour { }
    [RequireComponent(typeof(CycleA))] sealed class CycleB : Behaviour { }

    /// <summary>
    /// Adding CycleA asks for CycleB, which asks for CycleA again. The chain must stop at the class
    /// already being added, or it would recurse without end or leave duplicates.
    /// </summary>
    [Fact]
    public void Requirements_that_name_each_other_add_each_class_once()
    {
        using var t = new TestEngine();
        var go = new GameObject("G");
        go.AddComponent<CycleA>();
        Assert.Single(go.GetComponents<CycleA>());
        Assert.Single(go.GetComponents<CycleB>());
    }

    [Fact]
    public void Reparenting_under_an_inactive_parent_runs_disable()
    {
        using var t = new TestEngine();
        var calls = Recorder.Sink = new List<string>();
        var off = new GameObject("Off");
        off.SetActive(false);
        var go = new GameObject("X");
        go.AddComponent<Recorder>();
        calls.Clear();
        go.transform.SetParent(off.transform);
        Assert.Equal(new[] { "X:OnDisable" }, calls);
        go.transform.SetParent(null);
        // Coming back under no parent gives OnEnable but no second Awake: an object wakes once,
        // however often its active state changes.
        Assert.Equal(new[] { "X:OnDisable", "X:OnEnable" }, calls);
    }

    /// <summary>
    /// Used in place of Recorder, whose logged strings would count as allocated bytes in the
    /// measurement.
    /// </summary>
    sealed class Idle : Behaviour
    {
        protected override void Update() { }
    }

    [Fact]
    public void Behaviours_switched_off_and_on_again_rejoin_the_frame_without_allocating()
    {
        using var t = new TestEngine();
        var behaviours = Enumerable.Range(0, 8).Select(i => new GameObject("B" + i).AddComponent<Idle>()).ToArray();
        void Cycle()
        {
            foreach (var b in behaviours) b.enabled = false;
            t.Tick();
            foreach (var b in behaviours) b.enabled = true;
            t.Tick();
        }
        // An unmeasured first round lets one-time costs, such as growing lists, happen before the
        // byte count is taken. The ten measured rounds must then allocate nothing on this thread.
        Cycle();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) Cycle();

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

/// <summary>
/// CollectWhileIdle needs two things at once: a collection that is due, and an idle span at least
/// as long as the stated need.
/// </summary>
public class IdleCollectionTests
{
    [Fact]
    public void A_due_collection_waits_for_a_wait_that_can_hold_it()
    {
        using var t = new TestEngine();
        bool collected = false;
        for (int attempt = 0; attempt < 20 && !collected; attempt++)
        {
            t.Tick(7, 0.1f); // 0.7 s: past the half second from the second round on; the first round's first call only starts it
            // Offers 1 ms where 3 ms are needed, then 0 ms where 0.5 ms are needed. Refusals must
            // not use up the due collection: if they restarted the wait, the 5 ms offer after them
            // would fail in each round and the loop would end uncollected.
            Assert.False(t.Engine.CollectWhileIdle(idleMilliseconds: 1.0, neededMilliseconds: 3.0));
            Assert.False(t.Engine.CollectWhileIdle(idleMilliseconds: 0.0, neededMilliseconds: 0.5));
            // A collection by another test's thread starts the half second again; then the next round tries.
            collected = t.Engine.CollectWhileIdle(idleMilliseconds: 5.0, neededMilliseconds: 3.0);
        }
        Assert.True(collected);
        Assert.False(t.Engine.CollectWhileIdle(idleMilliseconds: 5.0, neededMilliseconds: 3.0)); // not due again yet
    }
}
