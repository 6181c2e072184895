namespace Skyvar.Engine.DebugGui;

/// <summary>
/// A debug window for tests: it records what each pass drew and plays back scripted clicks, toggle changes,
/// window moves and scrolls. Windows still draw their content, as the null backend does.
/// </summary>
public sealed class ScriptedDebugGui : IDebugGui
{
    public enum CallKind { Window, DragWindow, BeginVertical, EndVertical, BeginHorizontal, EndHorizontal, Label, Button, Toggle, Space, BeginScrollView, EndScrollView }

    /// <summary>One recorded call. Text is the label, title or button text; Value a toggle's shown value; Width a button's width or a space.</summary>
    public readonly record struct Call(CallKind Kind, string Text, int Id, Rect Rect, bool Value, float Width);

    List<Call> current = new(), last = new();
    readonly List<(string label, int frame)> clicks = new();
    readonly List<(string label, bool value)> toggles = new();
    readonly Dictionary<int, Rect> moves = new();
    Vector2? scroll;
    int frame;

    /// <summary>How many passes have finished.</summary>
    public int PassCount { get; private set; }

    /// <summary>The calls of the last finished pass, in order.</summary>
    public IReadOnlyList<Call> LastPass => last;

    /// <summary>Presses the button with this label the next time one is drawn, or only in the given frame.</summary>
    public void ClickButton(string label, int atFrame = -1) => clicks.Add((label, atFrame));

    /// <summary>The next toggle with this label returns this value once.</summary>
    public void SetToggle(string label, bool value) => toggles.Add((label, value));

    /// <summary>The next pass's window with this id comes back at this rectangle, as after a drag.</summary>
    public void MoveWindow(int id, Rect rect) => moves[id] = rect;

    /// <summary>The next scroll view returns this position.</summary>
    public void ScrollTo(Vector2 position) => scroll = position;

    public int PendingClicks => clicks.Count;

    public bool Drew(CallKind kind, string text)
    {
        foreach (var c in last) if (c.Kind == kind && c.Text == text) return true;
        return false;
    }

    public IEnumerable<string> Texts(CallKind kind)
    {
        foreach (var c in last) if (c.Kind == kind) yield return c.Text;
    }

    public void BeginPass()
    {
        frame = Engine.CurrentOrNull?.Time.frameCount ?? 0;
        current.Clear();
    }

    public void EndPass()
    {
        (last, current) = (current, last);
        current.Clear();
        PassCount++;
    }

    public Rect Window(int id, Rect rect, Action<int> draw, string title)
    {
        if (moves.Remove(id, out var moved)) rect = moved;
        current.Add(new Call(CallKind.Window, title, id, rect, false, 0f));
        draw?.Invoke(id);
        return rect;
    }

    public void DragWindow(Rect localRect) => current.Add(new Call(CallKind.DragWindow, null, 0, localRect, false, 0f));
    public void BeginVertical() => current.Add(new Call(CallKind.BeginVertical, null, 0, default, false, 0f));
    public void EndVertical() => current.Add(new Call(CallKind.EndVertical, null, 0, default, false, 0f));
    public void BeginHorizontal() => current.Add(new Call(CallKind.BeginHorizontal, null, 0, default, false, 0f));
    public void EndHorizontal() => current.Add(new Call(CallKind.EndHorizontal, null, 0, default, false, 0f));
    public void Label(string text) => current.Add(new Call(CallKind.Label, text, 0, default, false, 0f));
    public void Space(float pixels) => current.Add(new Call(CallKind.Space, null, 0, default, false, pixels));

    public bool Button(string text, float width)
    {
        current.Add(new Call(CallKind.Button, text, 0, default, false, width));
        for (int i = 0; i < clicks.Count; i++)
        {
            var (label, at) = clicks[i];
            if (label != text || (at >= 0 && at != frame)) continue;
            clicks.RemoveAt(i);
            return true;
        }
        return false;
    }

    public bool Toggle(bool value, string text)
    {
        current.Add(new Call(CallKind.Toggle, text, 0, default, value, 0f));
        for (int i = 0; i < toggles.Count; i++)
        {
            if (toggles[i].label != text) continue;
            bool v = toggles[i].value;
            toggles.RemoveAt(i);
            return v;
        }
        return value;
    }

    public Vector2 BeginScrollView(Vector2 scrollPosition, float height)
    {
        current.Add(new Call(CallKind.BeginScrollView, null, 0, default, false, height));
        if (scroll is Vector2 s) { scroll = null; return s; }
        return scrollPosition;
    }

    public void EndScrollView() => current.Add(new Call(CallKind.EndScrollView, null, 0, default, false, 0f));
}
