using System.Runtime.InteropServices;

namespace Skyvar.Engine.UI;

/// <summary>
/// The widgets of one sorting canvas in draw order (depth-first, hierarchy order), with the canvas groups above
/// each. Rebuilt only when the hierarchy or the set of enabled widgets changes; group values are read fresh.
/// </summary>
internal sealed class CanvasBatch
{
    internal struct Entry
    {
        public Graphic graphic;
        public int group;
    }

    internal struct GroupNode
    {
        public CanvasGroup group;
        public int parent;
        public float alpha;
        public bool blocks;
    }

    public Canvas canvas;
    public bool isScreen;
    public GraphicRaycaster raycaster;
    /// <summary>Position of the canvas in hierarchy order among all sorting canvases (the tie-break).</summary>
    public int rank;
    public readonly List<Entry> entries = new(64);
    public readonly List<GroupNode> groups = new(8);

    public void Build(Canvas c)
    {
        canvas = c;
        isScreen = c.EffectiveMode == RenderMode.ScreenSpaceOverlay;
        var gr = c.GetComponent<GraphicRaycaster>();
        raycaster = gr != null && gr.enabled ? gr : null;
        entries.Clear();
        groups.Clear();
        Walk(c.gameObject, -1, true);
    }

    public void Clear()
    {
        canvas = null;
        raycaster = null;
        entries.Clear();
        groups.Clear();
    }

    void Walk(GameObject go, int group, bool isRoot)
    {
        if (go.isDestroyed || !go.activeInHierarchyCached) return;
        var comps = go.components;
        if (!isRoot)
        {
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Canvas nested && !nested.isDestroyed && (!nested.enabled || nested.overrideSorting)) return;
        }
        (go.transform as RectTransform)?.Resolve();
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup cg && !cg.isDestroyed && cg.enabled)
            {
                groups.Add(new GroupNode { group = cg, parent = group });
                group = groups.Count - 1;
            }
        }
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && !g.isDestroyed && g.enabled) entries.Add(new Entry { graphic = g, group = group });
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++) Walk(children[i].gameObject, group, false);
    }

    /// <summary>Works out each group's effective alpha and ray-cast flag from the current values.</summary>
    public void RefreshGroups()
    {
        var span = CollectionsMarshal.AsSpan(groups);
        for (int i = 0; i < span.Length; i++)
        {
            ref var n = ref span[i];
            var g = n.group;
            float a = g.alpha;
            bool blocks = g.blocksRaycasts;
            if (n.parent >= 0 && !g.ignoreParentGroups)
            {
                a *= span[n.parent].alpha;
                blocks &= span[n.parent].blocks;
            }
            n.alpha = a;
            n.blocks = blocks;
        }
    }

    public float AlphaOf(int group) => group < 0 ? 1f : groups[group].alpha;
    public bool BlocksOf(int group) => group < 0 || groups[group].blocks;
}
