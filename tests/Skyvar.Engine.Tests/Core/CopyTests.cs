/*
 * Checks what Object.Instantiate carries from a source to its copy, and how templates from
 * Resources differ from live objects. Each test starts a TestEngine, builds a small object tree,
 * copies it and compares the two sides by value and by reference. The holder classes are the
 * probes: their Designer fields are what a copy should receive, and their other fields show what
 * it should leave behind. Fields that begin on a shared object test that copying does not write
 * through to that object.
 */
namespace Skyvar.Engine.Tests.Core;

public class CopyTests
{
    /// <summary>
    /// These fields carry no Designer mark of their own; they travel as parts of a record in a
    /// marked list. NonSerialized keeps cache out, so the copy has null there and not "stale".
    /// </summary>
    [Serializable]
    public sealed class Row
    {
        public string label;
        public float weight;
        public GameObject prefab;
        [NonSerialized] public string cache;
    }

    /// <summary>
    /// Only the Designer fields reach a copy. The rest start as a new Holder sets them, whether
    /// public, readonly or an event: runtimeCounter is 0 in the copy though the source holds 99.
    /// </summary>
    sealed class Holder : Behaviour
    {
        [Designer("目标")] public Transform target;
        [Designer("外部")] public GameObject outside;
        [Designer("数值")] public float speed = 1f;
        [Designer("行")] public List<Row> rows = new();
        [Designer("数组")] public Transform[] points = Array.Empty<Transform>();
        public int runtimeCounter;
        public readonly List<int> runtimeList = new();
        public event Action Fired;
        public int awakeCount;
        public bool HasSubscribers => Fired != null;
        protected override void Awake() => awakeCount++;
    }

    [Fact]
    public void Copy_remaps_inner_references_keeps_outer_ones_and_deep_copies_records()
    {
        using var t = new TestEngine();
        var outsider = new GameObject("Outside");
        var root = new GameObject("Root");
        var child = new GameObject("Child");
        child.transform.SetParent(root.transform, false);
        child.transform.localPosition = new Vector3(1, 2, 0);
        var h = root.AddComponent<Holder>();
        h.target = child.transform;
        h.outside = outsider;
        h.speed = 7f;
        h.rows.Add(new Row { label = "a", weight = 2f, prefab = child, cache = "stale" });
        // One array holds both kinds of reference: the first element lies inside the copied tree
        // and must become the child's copy, the second lies outside it and must stay the same
        // object.
        h.points = new[] { child.transform, outsider.transform };
        h.runtimeCounter = 99;
        h.runtimeList.Add(5);
        h.Fired += () => { };

        var copy = Object.Instantiate(root);
        var hc = copy.GetComponent<Holder>();
        var childCopy = copy.transform.GetChild(0);

        Assert.Equal("Root", copy.name);
        Assert.NotSame(child.transform, childCopy);
        Assert.Same(childCopy, hc.target);
        Assert.Same(outsider, hc.outside);
        Assert.Equal(7f, hc.speed);
        Assert.NotSame(h.rows, hc.rows);
        Assert.NotSame(h.rows[0], hc.rows[0]);
        Assert.Equal(("a", 2f), (hc.rows[0].label, hc.rows[0].weight));
        Assert.Same(childCopy.gameObject, hc.rows[0].prefab);
        Assert.Null(hc.rows[0].cache);
        Assert.Equal(new[] { childCopy, outsider.transform }, hc.points);
        Assert.Equal(0, hc.runtimeCounter);
        Assert.Empty(hc.runtimeList);
        Assert.False(hc.HasSubscribers);
        // The source has already woken once. Had awakeCount been copied, the copy's own Awake
        // would have raised it to 2.
        Assert.Equal(1, hc.awakeCount);
        Assert.Equal(new Vector3(1, 2, 0), childCopy.localPosition);
    }

    [Serializable]
    public sealed class Clip
    {
        public float rate = 8f;
        public bool loop = true;
        public Transform[] frames = Array.Empty<Transform>();
        public Clip() { }
        public Clip(float rate) { this.rate = rate; }
    }

    /// <summary>
    /// The field own gets a fresh Clip for each holder, while shared and sharedSteps begin on the
    /// static objects. A copier that filled the existing object in place would pass on own but turn
    /// SharedDefault's rate from 3 into 5.
    /// </summary>
    sealed class ClipHolder : Behaviour
    {
        // One object handed to every new holder: a copy must never write into it.
        public static readonly Clip SharedDefault = new(3f);
        public static readonly List<float> SharedSteps = new() { 1f };

        [Designer("自有")] public Clip own = new(8f);
        [Designer("共享")] public Clip shared = SharedDefault;
        [Designer("步长")] public List<float> steps = new();
        [Designer("共享步长")] public List<float> sharedSteps = SharedSteps;
        [Designer("点")] public List<Vector2> points = new();
    }

    [Fact]
    public void Copies_of_designer_lists_and_records_hold_the_values_and_share_nothing()
    {
        using var t = new TestEngine();
        var root = new GameObject("Root");
        var child = new GameObject("Child");
        child.transform.SetParent(root.transform, false);
        var h = root.AddComponent<ClipHolder>();
        h.own.rate = 12f;
        h.own.loop = false;
        h.own.frames = new[] { child.transform };
        // Assigns a new record and does not set h.shared.rate, because that field still points at
        // SharedDefault and the write would change the very object checked at the end. The same
        // holds for sharedSteps below.
        h.shared = new Clip(5f);
        h.steps.AddRange(new[] { 0.5f, 0.25f });
        h.sharedSteps = new List<float> { 9f, 8f, 7f };
        h.points.Add(new Vector2(1f, 2f));

        // Two copies are needed: each might be separate from the source and still share a list or
        // record with the other.
        var first = Object.Instantiate(root);
        var second = Object.Instantiate(root);
        var a = first.GetComponent<ClipHolder>();
        var b = second.GetComponent<ClipHolder>();

        foreach (var c in new[] { a, b })
        {
            Assert.NotSame(h.own, c.own);
            Assert.Equal((12f, false), (c.own.rate, c.own.loop));
            // The frame inside the record must point at this copy's own child, so remapping has to
            // reach arrays nested in records.
            Assert.Same(c.transform.GetChild(0), Assert.Single(c.own.frames));
            Assert.Equal(5f, c.shared.rate);
            Assert.NotSame(h.steps, c.steps);
            Assert.Equal(new[] { 0.5f, 0.25f }, c.steps);
            Assert.Equal(new[] { 9f, 8f, 7f }, c.sharedSteps);
            Assert.Equal(new[] { new Vector2(1f, 2f) }, c.points);
        }
        Assert.NotSame(a.own, b.own);
        Assert.NotSame(a.shared, b.shared);
        Assert.NotSame(a.steps, b.steps);
        Assert.NotSame(a.sharedSteps, b.sharedSteps);
        a.own.rate = 1f;
        a.steps.Add(4f);
        Assert.Equal(12f, b.own.rate);
        // The list had two steps when copied; a third here would mean that the Add on the first
        // copy went into a shared list.
        Assert.Equal(2, b.steps.Count);
        // What every new holder starts from is untouched.
        Assert.Equal(3f, ClipHolder.SharedDefault.rate);
        Assert.Equal(new[] { 1f }, ClipHolder.SharedSteps);
        Assert.Equal(8f, new ClipHolder().own.rate);
    }

    sealed class AliasedHolder : Behaviour
    {
        [Designer("主")] public List<float> main = new();
        [Designer("备")] public List<float> spare;
        [Designer("主片")] public Clip clip = new(2f);
        [Designer("备片")] public Clip spareClip;
        // A new holder starts with each pair sharing one object; a designer may give them two.
        public AliasedHolder() { spare = main; spareClip = clip; }
    }

    /// <summary>
    /// Filling objects in place would fail here: the new component's main and spare are one list,
    /// so writing 1, 2 and then 3 would leave both fields with just 3. Likewise both clips would
    /// end at rate 5. The copy therefore needs separate objects where the source has them.
    /// </summary>
    [Fact]
    public void Copy_keeps_apart_designer_fields_a_new_component_starts_sharing()
    {
        using var t = new TestEngine();
        var h = new GameObject("Root").AddComponent<AliasedHolder>();
        h.main.AddRange(new[] { 1f, 2f });
        // Until this assignment spare is the same list as main, so the AddRange above showed
        // through both. Replacing it, and spareClip below, gives the source two distinct objects
        // of each kind.
        h.spare = new List<float> { 3f };
        h.clip.rate = 4f;
        h.spareClip = new Clip(5f);

        var c = Object.Instantiate(h);

        Assert.Equal(new[] { 1f, 2f }, c.main);
        Assert.Equal(new[] { 3f }, c.spare);
        Assert.Equal((4f, 5f), (c.clip.rate, c.spareClip.rate));
        Assert.Equal(new[] { 1f, 2f }, h.main);
        Assert.Equal(new[] { 3f }, h.spare);
    }

    /// <summary>
    /// Passing a component copies the whole object it sits on and returns the matching component of
    /// the new object, which is why the copy's gameObject is also named "R".
    /// </summary>
    [Fact]
    public void Copy_of_a_component_returns_its_counterpart_and_typed_overload_keeps_type()
    {
        using var t = new TestEngine();
        var root = new GameObject("R");
        var h = root.AddComponent<Holder>();
        Holder hc = Object.Instantiate(h);
        Assert.NotSame(h, hc);
        Assert.Equal("R", hc.gameObject.name);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Copy_under_a_parent_keeps_local_or_world_pose(bool worldStays)
    {
        using var t = new TestEngine();
        var parent = new GameObject("P");
        parent.transform.position = new Vector3(10, 0, 0);
        var src = new GameObject("S");
        src.transform.position = new Vector3(1, 1, 0);
        var copy = Object.Instantiate(src, parent.transform, worldStays);
        Assert.Same(parent.transform, copy.transform.parent);
        // With worldStays the copy remains at (1, 1, 0). Without it those numbers become the local
        // position, and the parent at x = 10 moves the copy to (11, 1, 0).
        Assert.Equal(worldStays ? new Vector3(1, 1, 0) : new Vector3(11, 1, 0), copy.transform.position);
    }

    [Fact]
    public void Copy_at_a_pose_sets_world_position_before_awake()
    {
        using var t = new TestEngine();
        var src = new GameObject("S");
        src.AddComponent<PoseProbe>();
        var copy = Object.Instantiate(src, new Vector3(3, 4, 0), Quaternion.Euler(0, 0, 90));
        Assert.Equal(new Vector3(3, 4, 0), copy.GetComponent<PoseProbe>().seenAtAwake);
        Assert.Equal(90f, copy.transform.eulerAngles.z, 3);
    }

    /// <summary>
    /// Reads the position inside Awake, because a look after Instantiate returns could not tell
    /// whether the pose was set before or after the callbacks.
    /// </summary>
    sealed class PoseProbe : Behaviour
    {
        public Vector3 seenAtAwake;
        protected override void Awake() => seenAtAwake = transform.position;
    }

    [Fact]
    public void Templates_never_run_callbacks_and_copies_of_them_do()
    {
        using var t = new TestEngine();
        var calls = Recorder.Sink = new List<string>();
        t.Engine.Resources.Register("Prefab/Thing", () =>
        {
            var go = new GameObject("whatever");
            go.AddComponent<Recorder>().label = "T";
            return go;
        });
        var tpl = Resources.Load<GameObject>("Prefab/Thing");
        // The template takes its name from the last part of the resource path, not from the name
        // its builder gave.
        Assert.Equal("Thing", tpl.name);
        Assert.False(tpl.scene.IsValid());
        Assert.False(tpl.activeInHierarchy);
        Assert.Null(Object.FindObjectOfType<Recorder>());
        Assert.NotNull(tpl.GetComponentInChildren<Recorder>());
        Assert.Same(tpl, Resources.Load<GameObject>("Prefab/Thing"));
        Assert.Empty(calls);
        // Destroy leaves a template alive, so the cached object can still be copied on the next
        // line. The call list was empty up to here, hence both recorded calls come from the copy.
        Object.Destroy(tpl);
        Assert.True(tpl.IsAlive());
        var copy = Object.Instantiate(tpl);
        Assert.Equal(new[] { "T:Awake", "T:OnEnable" }, calls);
        Assert.True(copy.scene.IsValid());
    }

    [Fact]
    public void Missing_sources_and_resources_warn_and_give_null()
    {
        using var t = new TestEngine();
        Assert.Null(Object.Instantiate<GameObject>(null));
        var dead = new GameObject("D");
        // No tick follows, so the object is only marked as destroyed; that is already enough for
        // Instantiate to refuse it.
        Object.Destroy(dead);
        Assert.Null(Object.Instantiate(dead));
        Assert.Null(Resources.Load<GameObject>("Prefab/None"));
        Assert.Equal(2, t.Warnings.Count(w => w.StartsWith("Instantiate:")));
        Assert.Empty(t.Faults);
    }

    sealed class Clamped : Behaviour
    {
        [Designer("间隔")] public float interval = 1f;
        protected override void OnValidate() => interval = Mathf.Max(0.01f, interval);
    }

    /// <summary>
    /// The builder's -5 is raised to 0.01 by OnValidate when the template is loaded. The live
    /// object's -1 is set after creation and arrives in the copy as -1, which shows that copying
    /// takes the values as they are.
    /// </summary>
    [Fact]
    public void Builders_run_the_validation_step_once_but_copies_do_not()
    {
        using var t = new TestEngine();
        t.Engine.Resources.Register("Prefab/C", () =>
        {
            var go = new GameObject("C");
            go.AddComponent<Clamped>().interval = -5f;
            return go;
        });
        var tpl = Resources.Load<GameObject>("Prefab/C");
        Assert.Equal(0.01f, tpl.GetComponent<Clamped>().interval);
        var live = new GameObject("L").AddComponent<Clamped>();
        live.interval = -1f;
        var copy = Object.Instantiate(live);
        Assert.Equal(-1f, copy.interval);
    }
}
