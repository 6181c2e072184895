namespace Skyvar.Engine.DebugGui;

/// <summary>
/// The immediate-mode debug window pass (OnGUI), drawn above everything. It keeps the rectangles of the windows
/// drawn in the last pass, whatever the backend, so the pointer ray cast can treat them as interactive widgets.
/// </summary>
internal sealed class DebugGuiSystem
{
    readonly Engine engine;
    IDebugGui backend;
    List<Rect> passRects = new(), lastRects = new();
    bool inPass;

    public DebugGuiSystem(Engine e) { engine = e; backend = new NullDebugGui(); }

    public IDebugGui Backend
    {
        get => backend;
        set => backend = value ?? new NullDebugGui();
    }

    public bool InPass => inPass;

    /// <summary>Window rectangles of the last finished pass, top-left origin.</summary>
    public IReadOnlyList<Rect> WindowRects => lastRects;

    public void BeginPass()
    {
        passRects.Clear();
        inPass = true;
        try { backend.BeginPass(); }
        catch (Exception ex) { engine.Log.Exception(ex, null, "The debug window could not begin its pass"); }
    }

    public void EndPass()
    {
        inPass = false;
        try { backend.EndPass(); }
        catch (Exception ex) { engine.Log.Exception(ex, null, "The debug window could not end its pass"); }
        (lastRects, passRects) = (passRects, lastRects);
        passRects.Clear();
    }

    public Rect Window(int id, Rect rect, Action<int> draw, string title)
    {
        if (!inPass) return rect;
        var r = backend.Window(id, rect, draw, title ?? string.Empty);
        passRects.Add(r);
        return r;
    }

    public void Call(Action<IDebugGui> call)
    {
        if (inPass) call(backend);
    }

    /// <summary>Whether a screen point (bottom-left origin) lies in a window of the last pass.</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        if (lastRects.Count == 0) return false;
        var p = new Vector2(screen.x, engine.Screen.height - screen.y);
        for (int i = 0; i < lastRects.Count; i++)
            if (lastRects[i].Contains(p)) return true;
        return false;
    }
}
