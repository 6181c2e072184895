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
        engine.Ui.EmitCanvases(list);
        return list;
    }
}
