namespace Skyvar.Engine.Rendering;

/// <summary>Builds the frame's draw list: world renderers through the main camera, then canvases.</summary>
internal sealed class RenderSystem
{
    readonly Engine engine;
    readonly DrawList list = new();
    readonly List<Renderer> renderers = new();
    public RenderSystem(Engine e) { engine = e; }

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

    public DrawList Build()
    {
        list.Clear();
        list.screenWidth = engine.Screen.width;
        list.screenHeight = engine.Screen.height;
        EmitWorld();
        engine.Ui.EmitCanvases(list);
        return list;
    }

    // A plain world pass so the desktop shows the scenes: main camera, then layer, order, farther z, creation.
    readonly List<Renderer> drawOrder = new();
    static readonly Comparison<Renderer> byDrawOrder = (a, b) =>
    {
        int c = a.sortingLayerID.CompareTo(b.sortingLayerID);
        if (c == 0) c = a.sortingOrder.CompareTo(b.sortingOrder);
        if (c == 0) c = b.DrawDepth.CompareTo(a.DrawDepth);
        return c != 0 ? c : a.serial.CompareTo(b.serial);
    };

    void EmitWorld()
    {
        var cam = Camera.main;
        list.View = cam != null ? cam.View : new DrawView { orthographicSize = 5f, aspect = (float)list.screenWidth / Math.Max(1, list.screenHeight), clearColor = Color.black };
        if (cam == null) return;
        drawOrder.Clear();
        for (int i = 0; i < renderers.Count; i++)
            if (renderers[i].isActiveAndEnabled && renderers[i].hasContent) drawOrder.Add(renderers[i]);
        drawOrder.Sort(byDrawOrder);
        for (int i = 0; i < drawOrder.Count; i++) drawOrder[i].Emit(list, drawOrder[i].sortingLayerID);
    }
}
