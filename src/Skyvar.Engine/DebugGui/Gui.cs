namespace Skyvar.Engine.DebugGui;

/// <summary>
/// The debug window calls for components' OnGUI, forwarded to the running engine's backend
/// (a null one headless, ImGui on the desktop, a scripted one in tests).
/// </summary>
public static class Gui
{
    static DebugGuiSystem Sys => Engine.Current.DebugGui;

    /// <summary>Gives an engine its backend; null restores the null one.</summary>
    public static void SetImplementation(Engine engine, IDebugGui implementation) => engine.DebugGui.Backend = implementation;

    /// <summary>The running engine's backend.</summary>
    public static IDebugGui Implementation => Sys.Backend;

    public static Rect Window(int id, Rect rect, Action<int> draw, string title) => Sys.Window(id, rect, draw, title);
    public static void DragWindow(Rect localRect) { var s = Sys; if (s.InPass) s.Backend.DragWindow(localRect); }
    public static void BeginVertical() => Sys.Call(static g => g.BeginVertical());
    public static void EndVertical() => Sys.Call(static g => g.EndVertical());
    public static void BeginHorizontal() => Sys.Call(static g => g.BeginHorizontal());
    public static void EndHorizontal() => Sys.Call(static g => g.EndHorizontal());
    public static void Label(string text) { var s = Sys; if (s.InPass) s.Backend.Label(text ?? string.Empty); }
    public static bool Button(string text) => Button(text, 0f);
    public static bool Button(string text, float width) { var s = Sys; return s.InPass && s.Backend.Button(text ?? string.Empty, width); }
    public static bool Toggle(bool value, string text) { var s = Sys; return s.InPass ? s.Backend.Toggle(value, text ?? string.Empty) : value; }
    public static void Space(float pixels) { var s = Sys; if (s.InPass) s.Backend.Space(pixels); }
    public static Vector2 BeginScrollView(Vector2 scrollPosition, float height)
    {
        var s = Sys;
        return s.InPass ? s.Backend.BeginScrollView(scrollPosition, height) : scrollPosition;
    }
    public static void EndScrollView() => Sys.Call(static g => g.EndScrollView());
}
