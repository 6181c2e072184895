namespace Skyvar.Engine.DebugGui;

/// <summary>
/// The immediate-mode debug window a backend draws (the desktop maps it onto ImGui). Coordinates are viewport
/// pixels with the origin at the top left, y down. Every call except <see cref="BeginPass"/> and
/// <see cref="EndPass"/> happens inside the frame's debug pass, from components' OnGUI.
/// </summary>
public interface IDebugGui
{
    /// <summary>Start of the frame's debug pass (after the tweens, before the end of the frame).</summary>
    void BeginPass();
    /// <summary>End of the pass: the backend may now build what it draws above every canvas.</summary>
    void EndPass();

    /// <summary>
    /// A window with a stable id and a title. Calls <paramref name="draw"/> with the id to fill it and returns the
    /// window's rectangle after any drag; the game keeps it and passes it back next frame. A backend only pushes
    /// a rectangle into its own state when the one passed differs from the one it returned last time.
    /// </summary>
    Rect Window(int id, Rect rect, Action<int> draw, string title);
    /// <summary>A strip (window-local rectangle) that drags the window when a left-button drag starts inside it.</summary>
    void DragWindow(Rect localRect);
    void BeginVertical();
    void EndVertical();
    void BeginHorizontal();
    void EndHorizontal();
    void Label(string text);
    /// <summary>True in the frame the button is released over it. A width of 0 or less sizes it to its text.</summary>
    bool Button(string text, float width);
    /// <summary>Returns the new value.</summary>
    bool Toggle(bool value, string text);
    void Space(float pixels);
    /// <summary>A scrolled area of a fixed height; returns the new scroll position.</summary>
    Vector2 BeginScrollView(Vector2 scrollPosition, float height);
    void EndScrollView();
}

/// <summary>The headless default: windows keep their place and still draw their content; nothing is ever pressed.</summary>
public sealed class NullDebugGui : IDebugGui
{
    public void BeginPass() { }
    public void EndPass() { }
    public Rect Window(int id, Rect rect, Action<int> draw, string title) { draw?.Invoke(id); return rect; }
    public void DragWindow(Rect localRect) { }
    public void BeginVertical() { }
    public void EndVertical() { }
    public void BeginHorizontal() { }
    public void EndHorizontal() { }
    public void Label(string text) { }
    public bool Button(string text, float width) => false;
    public bool Toggle(bool value, string text) => value;
    public void Space(float pixels) { }
    public Vector2 BeginScrollView(Vector2 scrollPosition, float height) => scrollPosition;
    public void EndScrollView() { }
}
