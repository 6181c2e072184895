/*
 * Drives components from creation to destruction and runs their per-frame callbacks. New or newly
 * active components are gathered in a batch, awoken, then enabled, which queues them for Start and
 * for the passes they have callbacks for. CommitPasses moves the queued ones into sorted arrays
 * and must run between passes, because it compacts those arrays in place. A component gets its
 * frame callbacks only once it is both committed and started. Callbacks can re-enter this code, so
 * state flags are set before the callback they belong to.
 */
namespace Skyvar.Engine;

/// <summary>
/// Creation, enable, start, frame, late and destroy steps, and the pass lists they feed.
/// Passes iterate a stable array; additions wait in a pending list until the next frame's commit.
/// </summary>
internal sealed class Lifecycle
{
    readonly Engine engine;
    readonly PassList updates = new(PassKind.Update), lates = new(PassKind.Late), guis = new(PassKind.Gui);
    readonly List<Component> startQueue = new();
    /// <summary>
    /// Reused between start passes and grown when needed; slots are emptied as they are handled, so
    /// it keeps no component alive.
    /// </summary>
    Component[] startBatch = new Component[64];
    /// <summary>
    /// A stack of lists rather than one shared list: a callback may add or activate objects while
    /// an outer batch is still being walked, and then needs a list of its own.
    /// </summary>
    readonly Stack<List<Component>> listPool = new();

    public Lifecycle(Engine e) { engine = e; }

    List<Component> RentList() => listPool.Count > 0 ? listPool.Pop() : new List<Component>(32);
    void ReturnList(List<Component> l) { l.Clear(); listPool.Push(l); }

    // ----- components -----

    public Component AddComponent(GameObject go, Type type)
    {
        // An object has exactly one transform, so this never adds a second. Asking for the present
        // class returns the existing one, and asking for a subclass of it swaps it. Anything else,
        // such as plain Transform where a subclass already stands, warns and gives null.
        if (typeof(Transform).IsAssignableFrom(type))
        {
            if (go.transform.GetType() == type) return go.transform;
            if (type.IsSubclassOf(go.transform.GetType())) return ReplaceTransform(go, type);
            engine.Log.Warning($"AddComponent: {go.name} already has a {go.transform.GetType().Name}.", go);
            return null;
        }
        var batch = RentList();
        try
        {
            var c = Create(go, type, batch, inProgress: null);
            if (c == null) return null;
            // On an inactive object or a template the component is only attached; it is awoken
            // later, when an activation collects it.
            if (go.activeInHierarchy && go.home != null && go.home.kind != SceneKind.Templates) RunBatch(batch);
            return c;
        }
        finally { ReturnList(batch); }
    }

    /// <param name="inProgress">Classes whose creation is under way further up, so a cycle of requirements adds each once.</param>
    Component Create(GameObject go, Type type, List<Component> batch, List<Type> inProgress)
    {
        var info = ComponentTypeInfo.Get(type);
        if (info.factory == null)
        {
            engine.Log.Warning($"AddComponent: {type.Name} cannot be created (abstract or without a parameterless constructor).", go);
            return null;
        }
        if (info.disallowMultiple)
        {
            foreach (var existing in go.components)
            {
                // An instance of a derived class counts too: with Derived present, adding Base is
                // refused, whereas Base present does not block Derived by this test. Components
                // marked destroyed do not count, so a replacement can be added before the old one
                // is removed.
                if (!existing.isDestroyed && (existing.GetType() == type || type.IsInstanceOfType(existing)))
                {
                    engine.Log.Warning($"AddComponent: {go.name} already has a {type.Name}, and only one is allowed.", go);
                    return null;
                }
            }
        }
        if (info.required.Length > 0)
        {
            inProgress ??= new List<Type>(4);
            inProgress.Add(type);
            // Requirements are created first and so precede their dependant in the component list
            // and the batch, and awake before it. If A requires B and B requires A, creating A
            // starts B, B finds A in progress and skips it, and the result is B, then A.
            foreach (var req in info.required)
            {
                if (go.GetComponent(req) != null) continue;
                if (req.IsAbstract || typeof(Transform).IsAssignableFrom(req)) continue;
                if (inProgress.Exists(t => req.IsAssignableFrom(t))) continue;
                // The result is ignored: a requirement that cannot be created has logged its
                // warning, and the dependant is still added.
                Create(go, req, batch, inProgress);
            }
            inProgress.RemoveAt(inProgress.Count - 1);
        }
        var c = info.factory();
        c.Bind(go, engine);
        go.components.Add(c);
        batch.Add(c);
        return c;
    }

    Transform ReplaceTransform(GameObject go, Type type)
    {
        var old = go.transform;
        var t = (Transform)ComponentTypeInfo.Get(type).factory();
        t.Bind(go, engine);
        t.TakeOverFrom(old);
        // The transform holds slot 0 of the component list, so the new one replaces it in place.
        go.components[0] = t;
        go.transform = t;
        // The old transform gets no OnDisable or OnDestroy here; the mark alone makes the passes
        // skip it and the next commit drop it.
        old.isDestroyed = true;
        if (go.activeInHierarchy && go.home.kind != SceneKind.Templates)
        {
            var batch = RentList();
            batch.Add(t);
            RunBatch(batch);
            ReturnList(batch);
        }
        return t;
    }

    // ----- activation -----

    /// <summary>Awake every component not yet awoken (pre-order), then enable the enabled ones.</summary>
    void RunBatch(List<Component> batch)
    {
        // Two loops, so every Awake in the batch comes before the first OnEnable, and an OnEnable
        // can count on its neighbours being awoken. The conditions are tested per component
        // because an earlier Awake may have destroyed or deactivated a later one.
        for (int i = 0; i < batch.Count; i++)
        {
            var c = batch[i];
            if (c.awoken || c.isDestroyed || !c.gameObject.activeInHierarchyCached) continue;
            c.awoken = true;
            c.Guard(Component.CallbackKind.Awake);
        }
        for (int i = 0; i < batch.Count; i++) SyncEnabled(batch[i]);
    }

    public void SyncEnabled(Component c)
    {
        if (c.isDestroyed) return;
        // enabledState records what the component was last told, and want is what holds now.
        // Calling this again without a change does nothing, so OnEnable and OnDisable alternate.
        bool want = c.awoken && c.gameObject.activeInHierarchyCached && c.EnabledFlag;
        if (want == c.enabledState) return;
        c.enabledState = want;
        if (want)
        {
            Register(c);
            c.Guard(Component.CallbackKind.OnEnable);
        }
        else
        {
            // The component stays in its pass lists: Run skips it and the next commit drops it. If
            // it is enabled again before that, its list flags are still set and it is not entered
            // twice.
            c.Guard(Component.CallbackKind.OnDisable);
        }
    }

    void Register(Component c)
    {
        // A component that has started is never queued again, so enabling it a second time does
        // not repeat Start.
        if (!c.started && !c.inStartQueue) { c.inStartQueue = true; startQueue.Add(c); }
        var info = c.typeInfo;
        if (info.hasUpdate && !c.inUpdateList) { c.inUpdateList = true; updates.AddPending(c); }
        if (info.hasLateUpdate && !c.inLateList) { c.inLateList = true; lates.AddPending(c); }
        if (info.hasGui && !c.inGuiList) { c.inGuiList = true; guis.AddPending(c); }
        if (info.hasTriggerStay || info.hasCollisionStay) engine.Physics.StayListenerEnabled();
    }

    /// <summary>After SetActive: refresh the cached flags and run the enable or disable steps if the hierarchy state changed.</summary>
    public void OnActiveChanged(GameObject go) => OnHierarchyChanged(go);

    public void OnHierarchyChanged(GameObject go)
    {
        bool was = go.activeInHierarchyCached;
        bool now = ComputeActive(go);
        if (was == now) return;
        // The whole subtree gets its new flags before any callback runs, so callbacks see the
        // final state. When the object's own state is unchanged, its descendants' cannot have
        // changed through it, hence the early return.
        RefreshActive(go);
        if (now) ActivateSubtree(go);
        else DeactivateSubtree(go);
    }

    static bool ComputeActive(GameObject go)
    {
        // Nothing is active in a scene that is not activated. The parent's cached flag stands for
        // all ancestors, so it must be current before a child is computed.
        if (!go.activeSelf || go.home == null || !go.home.activated) return false;
        var p = go.transform.parentField;
        return p == null || p.gameObject.activeInHierarchyCached;
    }

    /// <summary>Recomputes the cached active-in-hierarchy flag of the object and its subtree.</summary>
    public static void RefreshActive(GameObject go)
    {
        go.activeInHierarchyCached = ComputeActive(go);
        var t = go.transform;
        // Children come after their parent because ComputeActive reads the parent's flag just
        // written.
        for (int i = 0; i < t.children.Count; i++) RefreshActive(t.children[i].gameObject);
    }

    public void ActivateSubtree(GameObject root)
    {
        var batch = RentList();
        // Components are collected before any callback runs, so callbacks may change the hierarchy
        // without disturbing the walk.
        CollectActive(root, batch);
        RunBatch(batch);
        ReturnList(batch);
    }

    static void CollectActive(GameObject go, List<Component> into)
    {
        if (!go.activeInHierarchyCached || go.isDestroyed) return;
        into.AddRange(go.components);
        var t = go.transform;
        for (int i = 0; i < t.children.Count; i++) CollectActive(t.children[i].gameObject, into);
    }

    static void CollectAll(GameObject go, List<Component> into)
    {
        into.AddRange(go.components);
        var t = go.transform;
        for (int i = 0; i < t.children.Count; i++) CollectAll(t.children[i].gameObject, into);
    }

    void DeactivateSubtree(GameObject root)
    {
        var list = RentList();
        // CollectActive would find nothing here, since the flags are already false; CollectAll
        // ignores them.
        CollectAll(root, list);
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            SyncEnabled(c);
            // Deactivating the object stops coroutines even on components that were already
            // disabled, while disabling a component alone does not. The flag is read again because
            // an OnDisable may have reactivated the object.
            if (c.routines != null && c.routines.Count > 0 && !c.gameObject.activeInHierarchyCached)
                engine.Coroutines.StopAll(c);
        }
        ReturnList(list);
    }

    public void ActivateScene(Scene scene)
    {
        var roots = scene.roots.ToArray();
        // The scene must already be marked activated, or each flag comes out false and nothing is
        // collected. One batch covers all roots, so every Awake in the scene precedes the first
        // OnEnable.
        foreach (var r in roots) RefreshActive(r);
        var batch = RentList();
        foreach (var r in roots) CollectActive(r, batch);
        RunBatch(batch);
        ReturnList(batch);
    }

    /// <summary>Runs the validation step over every component of the trees, pre-order.</summary>
    public void ValidateTree(IEnumerable<GameObject> roots)
    {
        var list = RentList();
        foreach (var r in roots.ToArray()) CollectAll(r, list);
        for (int i = 0; i < list.Count; i++) list[i].Guard(Component.CallbackKind.Validate);
        ReturnList(list);
    }

    // ----- destroy -----

    public void FinishDestroy(GameObject go)
    {
        if (go.destroyFinished) return;
        var list = RentList();
        CollectAll(go, list);
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.destroyFinished) continue;
            // Called directly, because SyncEnabled returns at once for a component marked
            // destroyed and OnDisable would be lost.
            if (c.enabledState) { c.enabledState = false; c.Guard(Component.CallbackKind.OnDisable); }
        }
        // A second loop, so every component in the tree has had OnDisable before the first
        // OnDestroy. A component that never awoke gets no OnDestroy.
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.destroyFinished) continue;
            c.destroyFinished = true;
            if (c.awoken) c.Guard(Component.CallbackKind.OnDestroy);
            if (c.routines != null) engine.Coroutines.StopAll(c);
        }
        ReturnList(list);
        // Descendants are marked too, so a child queued for destruction separately returns at the
        // top. Only the top object is detached; the tree below it stays linked.
        MarkFinished(go);
        engine.Hierarchy.Detach(go);
    }

    static void MarkFinished(GameObject go)
    {
        go.destroyFinished = true;
        go.activeInHierarchyCached = false;
        var t = go.transform;
        for (int i = 0; i < t.children.Count; i++) MarkFinished(t.children[i].gameObject);
    }

    public void FinishDestroy(Component c)
    {
        if (c.destroyFinished) return;
        if (c.enabledState) { c.enabledState = false; c.Guard(Component.CallbackKind.OnDisable); }
        c.destroyFinished = true;
        if (c.awoken) c.Guard(Component.CallbackKind.OnDestroy);
        if (c.routines != null) engine.Coroutines.StopAll(c);
        // The entry leaves the list last, so the component is still listed on its object during
        // OnDisable and OnDestroy.
        c.gameObject?.components.Remove(c);
    }

    // ----- passes -----

    public void CommitPasses()
    {
        updates.Commit();
        lates.Commit();
        guis.Commit();
    }

    public void RunStartPass()
    {
        int n = startQueue.Count;
        if (n == 0) return;
        // Grows to at least double: 100 waiting components turn 64 slots into 128, while 300 give
        // exactly 300.
        if (startBatch.Length < n) startBatch = new Component[Math.Max(n, startBatch.Length * 2)];
        startQueue.CopyTo(0, startBatch, 0, n);
        // The queue is emptied before the callbacks, so components enabled by a Start wait for the
        // next start pass.
        startQueue.RemoveRange(0, n);
        startBatch.AsSpan(0, n).Sort(PassOrder.Comparison);
        for (int i = 0; i < n; i++)
        {
            var c = startBatch[i];
            startBatch[i] = null;
            // Cleared before the skip below: a component disabled while waiting can then be queued
            // again when it is next enabled.
            c.inStartQueue = false;
            if (c.isDestroyed || c.started || !c.enabledState) continue;
            c.started = true;
            Call(c, Component.CallbackKind.Start, FrameAllocations.Pass.Start, "Start");
        }
    }

    public void RunUpdatePass() => Run(updates, Component.CallbackKind.Update, FrameAllocations.Pass.Update, "Update");
    public void RunLatePass() => Run(lates, Component.CallbackKind.LateUpdate, FrameAllocations.Pass.LateUpdate, "LateUpdate");
    public void RunGuiPass() => Run(guis, Component.CallbackKind.OnGUI, FrameAllocations.Pass.DebugGui, "OnGUI");

    void Run(PassList list, Component.CallbackKind kind, FrameAllocations.Pass pass, string callback)
    {
        // Array and count are taken once. Components enabled during the pass go to the pending
        // list and do not run in it; those disabled or destroyed during it are skipped by the test
        // in the loop.
        var items = list.items;
        int n = list.count;
        for (int i = 0; i < n; i++)
        {
            var c = items[i];
            if (c.isDestroyed || !c.enabledState || !c.started) continue;
            Call(c, kind, pass, callback);
        }
    }

    void Call(Component c, Component.CallbackKind kind, FrameAllocations.Pass pass, string callback)
    {
        var a = engine.allocations;
        // Without allocation tracking the callback runs directly; with it, the call is bracketed
        // and charged to the pass and the component's class.
        if (a == null) { c.Guard(kind); return; }
        var m = a.Begin();
        c.Guard(kind);
        a.End(pass, c.GetType(), callback, m);
    }

    /// <summary>
    /// As of the last commit: includes components disabled since then, and leaves out pending ones.
    /// </summary>
    internal int UpdateListCount => updates.count;

    enum PassKind : byte { Update, Late, Gui }

    /// <summary>
    /// The first count slots are filled and in pass order, the rest are null. The component's list
    /// flag is set while it is in items or pending, which keeps it from being entered twice.
    /// </summary>
    sealed class PassList
    {
        readonly PassKind kind;
        public Component[] items = new Component[256];
        public int count;
        readonly List<Component> pending = new();

        public PassList(PassKind k) { kind = k; }

        public void AddPending(Component c) => pending.Add(c);

        public void Commit()
        {
            // Compacts in place, keeping the order. With A, B, C and B disabled, C moves to slot
            // 1, slot 2 is nulled and count becomes 2. Clearing B's flag lets a later enable enter
            // it again.
            int w = 0;
            for (int r = 0; r < count; r++)
            {
                var c = items[r];
                if (c.isDestroyed || !c.enabledState) { ClearFlag(c); continue; }
                items[w++] = c;
            }
            for (int i = w; i < count; i++) items[i] = null;
            count = w;
            if (pending.Count == 0) return;
            bool added = false;
            foreach (var c in pending)
            {
                if (c.isDestroyed || !c.enabledState) { ClearFlag(c); continue; }
                if (count == items.Length) Array.Resize(ref items, items.Length * 2);
                items[count++] = c;
                added = true;
            }
            pending.Clear();
            // Removals keep the order, so only additions call for a sort.
            if (added) items.AsSpan(0, count).Sort(PassOrder.Comparison);
        }

        void ClearFlag(Component c)
        {
            switch (kind)
            {
                case PassKind.Update: c.inUpdateList = false; break;
                case PassKind.Late: c.inLateList = false; break;
                default: c.inGuiList = false; break;
            }
        }
    }

    static class PassOrder
    {
        // One delegate for every sort: sorting through a comparer object would wrap it in a new one each time.
        public static readonly Comparison<Component> Comparison = Compare;

        static int Compare(Component a, Component b)
        {
            // Lower executionOrder runs first. The sort is not stable, so ties are settled by
            // serial: order -10 with serial 9 precedes order 0 with serial 3, which precedes order
            // 0 with serial 5.
            int c = a.typeInfo.executionOrder.CompareTo(b.typeInfo.executionOrder);
            return c != 0 ? c : a.serial.CompareTo(b.serial);
        }
    }
}

