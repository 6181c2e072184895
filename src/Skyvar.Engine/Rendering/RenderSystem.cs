namespace Skyvar.Engine.Rendering;

/// <summary>Something the render system keeps in a list: its slot there, or -1.</summary>
internal interface IRegistered
{
    ref int RegistrySlot { get; }
}

/// <summary>
/// Builds the frame's draw list: every enabled renderer with content on an active object, through the main
/// camera, sorted by sorting-layer rank, order in layer, world z (farther first) and scene pre-order; then the
/// canvases. Steady-state frames allocate nothing: the pre-order is cached until the hierarchy changes.
/// </summary>
internal sealed class RenderSystem
{
    readonly Engine engine;
    readonly DrawList list = new();
    readonly List<Renderer> renderers = new();
    readonly List<Camera> cameras = new();
    Camera mainCache;
    SortKey[] keys = new SortKey[256];
    // Keys laid out by last frame's draw rank; the starting point of this frame's sort.
    SortKey[] placed = new SortKey[256];
    SortKey[] fresh = new SortKey[256];
    int lastCount;
    int buildStamp;
    int orderedVersion = int.MinValue;
    int orderStamp;
    bool toldNoCamera;

    public RenderSystem(Engine e) { engine = e; }

    // ----- registries -----

    public void Register(Renderer r) => Add(renderers, r);
    public void Unregister(Renderer r) => Remove(renderers, r);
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

    bool HierarchyOrderStale()
    {
        if (engine.Hierarchy.version != orderedVersion) return true;
        // A renderer added without a hierarchy change (AddComponent) has not been numbered yet.
        for (int i = 0; i < renderers.Count; i++)
            if (renderers[i].hierarchyStamp != orderStamp) return true;
        return false;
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
        if (HierarchyOrderStale()) RefreshHierarchyOrder();
        int count = renderers.Count;
        if (keys.Length < count) keys = new SortKey[Math.Max(count, keys.Length * 2)];
        if (placed.Length < lastCount) placed = new SortKey[Math.Max(lastCount, placed.Length * 2)];
        if (fresh.Length < count) fresh = new SortKey[Math.Max(count, fresh.Length * 2)];
        int previous = buildStamp++;
        // Gather in registry order (kind to the memory cache), but lay the keys out in last frame's draw
        // order, so the sort below only has to move what changed. Newcomers go after.
        int extra = 0;
        for (int i = 0; i < count; i++)
        {
            var r = renderers[i];
            if (r.isDestroyed) continue;
            try
            {
                if (!r.hasContent) continue;
                var key = new SortKey(r.sortingLayerID, r.sortingOrder, r.DrawDepth, r.hierarchyOrder, r);
                if (r.drawnStamp == previous && r.drawnRank < lastCount) placed[r.drawnRank] = key;
                else fresh[extra++] = key;
            }
            catch (Exception ex) { ReportFault(r, ex); }
        }
        int n = 0;
        for (int i = 0; i < lastCount; i++)
        {
            if (placed[i].renderer == null) continue;
            keys[n++] = placed[i];
            placed[i] = default;
        }
        for (int i = 0; i < extra; i++) { keys[n++] = fresh[i]; fresh[i] = default; }
        Sort(n);

        lastCount = n;
        for (int k = 0; k < n; k++)
        {
            var r = keys[k].renderer;
            keys[k] = default;
            r.drawnStamp = buildStamp;
            r.drawnRank = k;
            int v = list.vertexCount, ix = list.indexCount, it = list.itemCount;
            try { r.Emit(list, r.sortingLayerID); }
            catch (Exception ex)
            {
                list.Truncate(v, ix, it);
                ReportFault(r, ex);
            }
        }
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

    /// <summary>Layer and order ascending, then z descending, then scene pre-order, packed into two words.</summary>
    readonly struct SortKey : IComparable<SortKey>
    {
        readonly ulong hi, lo;
        public readonly Renderer renderer;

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

        public int CompareTo(SortKey o) => hi != o.hi ? hi.CompareTo(o.hi) : lo.CompareTo(o.lo);
    }
}
