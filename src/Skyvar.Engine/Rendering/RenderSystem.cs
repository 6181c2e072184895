namespace Skyvar.Engine.Rendering;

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
    int orderedVersion = int.MinValue;
    int orderStamp;
    bool toldNoCamera;

    public RenderSystem(Engine e) { engine = e; }

    // ----- registries -----

    public void Register(Renderer r)
    {
        if (r.registryIndex >= 0) return;
        r.registryIndex = renderers.Count;
        renderers.Add(r);
    }

    public void Unregister(Renderer r)
    {
        int i = r.registryIndex;
        if (i < 0) return;
        int last = renderers.Count - 1;
        renderers[i] = renderers[last];
        renderers[i].registryIndex = i;
        renderers.RemoveAt(last);
        r.registryIndex = -1;
    }

    public IReadOnlyList<Renderer> Renderers => renderers;

    public void Register(Camera c)
    {
        if (c.registryIndex >= 0) return;
        c.registryIndex = cameras.Count;
        cameras.Add(c);
    }

    public void Unregister(Camera c)
    {
        int i = c.registryIndex;
        if (i < 0) return;
        int last = cameras.Count - 1;
        cameras[i] = cameras[last];
        cameras[i].registryIndex = i;
        cameras.RemoveAt(last);
        c.registryIndex = -1;
        if (ReferenceEquals(mainCache, c)) mainCache = null;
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
        if (keys.Length < renderers.Count) keys = new SortKey[Math.Max(renderers.Count, keys.Length * 2)];
        int n = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.isDestroyed) continue;
            try
            {
                if (!r.hasContent) continue;
                keys[n++] = new SortKey(r.sortingLayerID, r.sortingOrder, r.DrawDepth, r.hierarchyOrder, i);
            }
            catch (Exception ex) { ReportFault(r, ex); }
        }
        Array.Sort(keys, 0, n);
        for (int k = 0; k < n; k++)
        {
            var r = renderers[keys[k].index];
            int v = list.vertexCount, ix = list.indexCount, it = list.itemCount;
            try { r.Emit(list, r.sortingLayerID); }
            catch (Exception ex)
            {
                list.Truncate(v, ix, it);
                ReportFault(r, ex);
            }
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
        public readonly int index;

        public SortKey(int layer, int order, float z, int hierarchy, int index)
        {
            hi = ((ulong)(uint)layer << 32) | (uint)(order ^ int.MinValue);
            lo = ((ulong)DescendingBits(z) << 32) | (uint)hierarchy;
            this.index = index;
        }

        static uint DescendingBits(float z)
        {
            if (!(z == z) || z == 0f) z = 0f; // NaN and -0 sort as 0
            uint b = BitConverter.SingleToUInt32Bits(z);
            uint ascending = (b & 0x80000000u) != 0 ? ~b : b | 0x80000000u;
            return ~ascending;
        }

        public int CompareTo(SortKey o) => hi != o.hi ? hi.CompareTo(o.hi) : lo.CompareTo(o.lo);
    }
}
