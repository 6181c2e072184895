namespace Skyvar.Engine.Rendering;

/// <summary>Something the render system keeps in a list: its slot there, or -1.</summary>
internal interface IRegistered
{
    ref int RegistrySlot { get; }
}

/// <summary>
/// Builds the frame's draw list: every enabled renderer with content on an active object, through the main
/// camera, sorted by sorting-layer rank, order in layer, world z (farther first) and scene pre-order; then the
/// canvases. Renderers emit in last frame's draw order, each visited once; only when the order has changed are
/// the items sorted and moved into place. Steady-state frames allocate nothing: the pre-order is cached until
/// the hierarchy changes.
/// </summary>
internal sealed class RenderSystem
{
    readonly Engine engine;
    readonly DrawList list = new();
    readonly List<Renderer> renderers = new();
    readonly List<Camera> cameras = new();
    Camera mainCache;
    // This frame's keys, and last frame's in its draw order; the registered renderers that did not draw in it
    // (new, without content, or failed) wait in the idle list.
    SortKey[] keys = new SortKey[256];
    SortKey[] drawn = new SortKey[256];
    int drawnCount;
    bool outOfOrder;
    readonly List<Renderer> idle = new();
    // The other half of the list's item and index buffers, for putting the items in order when it has changed.
    DrawItem[] orderedItems = new DrawItem[512];
    int[] orderedIndices = new int[6144];
    int orderedVersion = int.MinValue;
    int orderStamp;
    // A renderer was registered since the last numbering without a number of its own (AddComponent).
    bool unnumbered;
    bool toldNoCamera;

    public RenderSystem(Engine e) { engine = e; }

    // ----- registries -----

    public void Register(Renderer r)
    {
        if (r.registryIndex >= 0) return;
        Add(renderers, r);
        if (r.hierarchyStamp != orderStamp) unnumbered = true;
        // One still in last frame's order (unregistered and back since) is visited where it stands.
        if (r.drawState == Renderer.DrawState.None) ToIdle(r);
    }

    public void Unregister(Renderer r)
    {
        Remove(renderers, r);
        // An idle one leaves at once (nothing waits on it); one in last frame's order is dropped by the next build.
        if (r.drawState != Renderer.DrawState.Idle) return;
        int i = r.idleSlot, last = idle.Count - 1;
        idle[i] = idle[last];
        idle[i].idleSlot = i;
        idle.RemoveAt(last);
        r.drawState = Renderer.DrawState.None;
    }
    public IReadOnlyList<Renderer> Renderers => renderers;

    public void Register(Camera c) => Add(cameras, c);

    public void Unregister(Camera c)
    {
        Remove(cameras, c);
        if (ReferenceEquals(mainCache, c)) mainCache = null;
    }

    // Each entry knows its slot, so removal swaps the last entry in (order does not matter here).
    static void Add<T>(List<T> list, T item) where T : class, IRegistered
    {
        ref int slot = ref item.RegistrySlot;
        if (slot >= 0) return;
        slot = list.Count;
        list.Add(item);
    }

    static void Remove<T>(List<T> list, T item) where T : class, IRegistered
    {
        ref int slot = ref item.RegistrySlot;
        int i = slot;
        if (i < 0) return;
        int last = list.Count - 1;
        list[i] = list[last];
        list[i].RegistrySlot = i;
        list.RemoveAt(last);
        slot = -1;
    }

    // ----- main camera -----

    static bool IsMainCandidate(Camera c) => !c.isDestroyed && c.isActiveAndEnabled && c.CompareTag("MainCamera");

    /// <summary>The cached main camera while it stays usable; otherwise the first candidate in scene order.</summary>
    public Camera MainCamera
    {
        get
        {
            var c = mainCache;
            if (c != null && IsMainCandidate(c)) return c;
            c = null;
            int candidates = 0;
            for (int i = 0; i < cameras.Count; i++)
                if (IsMainCandidate(cameras[i])) { candidates++; c ??= cameras[i]; }
            // The registry is in enable order; with more than one candidate the scene order decides.
            if (candidates > 1) c = FirstCandidateInSceneOrder() ?? c;
            mainCache = c;
            return c;
        }
    }

    Camera FirstCandidateInSceneOrder()
    {
        var roots = engine.Scenes.Active.roots;
        for (int i = 0; i < roots.Count; i++) { var c = FirstCandidate(roots[i]); if (c != null) return c; }
        roots = engine.Scenes.Persistent.roots;
        for (int i = 0; i < roots.Count; i++) { var c = FirstCandidate(roots[i]); if (c != null) return c; }
        return null;
    }

    static Camera FirstCandidate(GameObject go)
    {
        if (go.isDestroyed || !go.activeInHierarchyCached) return null;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Camera cam && IsMainCandidate(cam)) return cam;
        var ch = go.transform.children;
        for (int i = 0; i < ch.Count; i++) { var c = FirstCandidate(ch[i].gameObject); if (c != null) return c; }
        return null;
    }

    // ----- scene pre-order -----

    /// <summary>Numbers every renderer in the active scene, then the persistent objects, depth-first in sibling and component order.</summary>
    void RefreshHierarchyOrder()
    {
        orderStamp++;
        int next = 0;
        var roots = engine.Scenes.Active.roots;
        for (int i = 0; i < roots.Count; i++) Number(roots[i], ref next);
        roots = engine.Scenes.Persistent.roots;
        for (int i = 0; i < roots.Count; i++) Number(roots[i], ref next);
        orderedVersion = engine.Hierarchy.version;
        unnumbered = false;
        // Anything drawn from outside those scenes goes last, in registry order.
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.hierarchyStamp != orderStamp) { r.hierarchyOrder = next + i; r.hierarchyStamp = orderStamp; }
        }
    }

    void Number(GameObject go, ref int next)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Renderer r) { r.hierarchyOrder = next++; r.hierarchyStamp = orderStamp; }
        var ch = go.transform.children;
        for (int i = 0; i < ch.Count; i++) Number(ch[i].gameObject, ref next);
    }

    // ----- the frame -----

    public DrawList Build()
    {
        list.Clear();
        list.screenWidth = engine.Screen.width;
        list.screenHeight = engine.Screen.height;
        var cam = MainCamera;
        if (cam != null)
        {
            list.View = cam.View;
            BuildWorld();
        }
        else
        {
            list.View = new DrawView { clearColor = Color.black, aspect = (float)Math.Max(1, list.screenWidth) / Math.Max(1, list.screenHeight) };
            if (!toldNoCamera && renderers.Count > 0)
            {
                toldNoCamera = true;
                engine.Log.Info("Rendering: there is no main camera, so the world is not drawn.");
            }
        }
        engine.Ui.EmitCanvases(list);
        return list;
    }

    void BuildWorld()
    {
        if (engine.Hierarchy.version != orderedVersion || unnumbered) RefreshHierarchyOrder();
        int most = drawnCount + idle.Count;
        if (keys.Length < most) keys = new SortKey[Math.Max(most, keys.Length * 2)];
        int n = 0;
        outOfOrder = false;
        // Renderers that stop drawing now join the idle ones at the end; they wait for the next frame.
        int waiting = idle.Count;
        EmitDrawn(ref n);
        EmitIdle(waiting, ref n);
        if (outOfOrder)
        {
            Sort(n);
            PutInDrawOrder(n);
        }
        // This frame's order is where the next one starts.
        (drawn, keys) = (keys, drawn);
        drawnCount = n;
    }

    /// <summary>Last frame's renderers, in last frame's order; one that no longer draws goes among the idle ones.</summary>
    void EmitDrawn(ref int n)
    {
        int count = drawnCount;
        drawnCount = 0;
        Renderer r = null;
        // The guards sit outside the loops so the loops stay tight; a fault skips that one renderer.
        for (int j = 0; j < count;)
        {
            try
            {
                for (; j < count; j++)
                {
                    r = drawn[j].renderer;
                    drawn[j] = default;
                    if (r.registryIndex < 0) r.drawState = Renderer.DrawState.None;
                    else if (!TryEmit(r, ref n)) ToIdle(r);
                }
            }
            catch (Exception ex)
            {
                Failed(r, ex);
                ToIdle(r);
                j++;
            }
        }
    }

    void ToIdle(Renderer r)
    {
        r.drawState = Renderer.DrawState.Idle;
        r.idleSlot = idle.Count;
        idle.Add(r);
    }

    /// <summary>The first <paramref name="count"/> idle renderers; those that now draw leave the list.</summary>
    void EmitIdle(int count, ref int n)
    {
        int kept = 0;
        Renderer r = null;
        for (int i = 0; i < count;)
        {
            try
            {
                for (; i < count; i++)
                {
                    r = idle[i];
                    if (TryEmit(r, ref n)) r.drawState = Renderer.DrawState.Drawn;
                    else Keep(r, ref kept);
                }
            }
            catch (Exception ex)
            {
                Failed(r, ex);
                Keep(r, ref kept);
                i++;
            }
        }
        if (kept == count) return;
        // Those that joined during this build (after the first count) move down behind the kept ones.
        for (int i = count; i < idle.Count; i++) Keep(idle[i], ref kept);
        idle.RemoveRange(kept, idle.Count - kept);
    }

    void Keep(Renderer r, ref int kept)
    {
        r.idleSlot = kept;
        idle[kept++] = r;
    }

    // Where the list stood before the renderer being emitted, so a failure can take back what it added.
    int markVertices, markIndices, markItems;

    /// <summary>Emits one renderer and records its key; false when it has nothing to draw.</summary>
    bool TryEmit(Renderer r, ref int n)
    {
        markVertices = list.vertexCount;
        markIndices = list.indexCount;
        int first = markItems = list.itemCount;
        if (r.isDestroyed || !r.hasContent) return false;
        var key = new SortKey(r.sortingLayerID, r.sortingOrder, r.DrawDepth, r.hierarchyOrder, r);
        r.Emit(list, r.sortingLayerID);
        key.firstItem = first;
        key.itemCount = list.itemCount - first;
        if (n > 0 && keys[n - 1].CompareTo(key) > 0) outOfOrder = true;
        keys[n++] = key;
        return true;
    }

    /// <summary>A renderer that fails is reported once and skipped, with what it had added taken back; the frame goes on.</summary>
    void Failed(Renderer r, Exception ex)
    {
        list.Truncate(markVertices, markIndices, markItems);
        ReportFault(r, ex);
    }

    /// <summary>Moves the world items, and the indices under them, into the sorted order; the vertices stay where they are.</summary>
    void PutInDrawOrder(int n)
    {
        if (orderedItems.Length < list.items.Length) orderedItems = new DrawItem[list.items.Length];
        if (orderedIndices.Length < list.indices.Length) orderedIndices = new int[list.indices.Length];
        var from = list.items;
        var fromIdx = list.indices;
        var to = orderedItems;
        var toIdx = orderedIndices;
        int w = 0, wi = 0;
        for (int k = 0; k < n; k++)
        {
            int end = keys[k].firstItem + keys[k].itemCount;
            for (int j = keys[k].firstItem; j < end; j++)
            {
                ref var src = ref from[j];
                ref var dst = ref to[w++];
                dst = src;
                dst.firstIndex = wi;
                int c = src.indexCount, f = src.firstIndex;
                if (c <= 12) for (int q = 0; q < c; q++) toIdx[wi + q] = fromIdx[f + q];
                else Array.Copy(fromIdx, f, toIdx, wi, c);
                wi += c;
                // Slots past the count are kept cleared, as the list expects.
                src = default;
            }
        }
        orderedItems = from;
        orderedIndices = fromIdx;
        list.items = to;
        list.indices = toIdx;
        list.itemCount = w;
        list.indexCount = wi;
    }

    /// <summary>Insertion sort while the input is nearly in order; a full sort once it has moved too much.</summary>
    void Sort(int n)
    {
        long moves = 0, budget = 8L * n + 64;
        for (int i = 1; i < n; i++)
        {
            if (keys[i - 1].CompareTo(keys[i]) <= 0) continue;
            var k = keys[i];
            int j = i - 1;
            while (j >= 0 && keys[j].CompareTo(k) > 0) { keys[j + 1] = keys[j]; j--; moves++; }
            keys[j + 1] = k;
            if (moves > budget) { Array.Sort(keys, 0, n); return; }
        }
    }

    // A renderer that fails is reported once and skipped; the frame goes on.
    void ReportFault(Renderer r, Exception ex)
    {
        if (r.emitFaulted) return;
        r.emitFaulted = true;
        engine.Log.Exception(ex, r, "Drawing failed");
    }

    /// <summary>Layer and order ascending, then z descending, then scene pre-order, packed into two words; no two renderers share one.</summary>
    struct SortKey : IComparable<SortKey>
    {
        readonly ulong hi, lo;
        public readonly Renderer renderer;
        // Where the renderer's items stand in the list as emitted.
        public int firstItem, itemCount;

        public SortKey(int layer, int order, float z, int hierarchy, Renderer renderer)
        {
            hi = ((ulong)(uint)layer << 32) | (uint)(order ^ int.MinValue);
            lo = ((ulong)DescendingBits(z) << 32) | (uint)hierarchy;
            this.renderer = renderer;
        }

        static uint DescendingBits(float z)
        {
            if (float.IsNaN(z) || z == 0f) z = 0f; // NaN and -0 sort as 0
            uint b = BitConverter.SingleToUInt32Bits(z);
            uint ascending = (b & 0x80000000u) != 0 ? ~b : b | 0x80000000u;
            return ~ascending;
        }

        public readonly int CompareTo(SortKey o) => hi != o.hi ? hi.CompareTo(o.hi) : lo.CompareTo(o.lo);
    }
}
