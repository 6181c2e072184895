/*
 * Turns polled device state into per-frame key, button, mouse and touch queries. BeginFrame copies
 * the current snapshot to the previous one, clears the current one and lets the device fill it;
 * edge queries then compare the two. It has to run once per tick, since a second call would
 * replace the previous snapshot and lose that tick's edges. The static class forwards reads to the
 * system of Engine.Current, so an engine must be current. ScriptedInput is a device driven by
 * calls: it keeps held state between polls and derives touch phases from what it remembers of the
 * last poll.
 */
namespace Skyvar.Engine.Input;

/// <summary>
/// One snapshot per frame, taken at the start of the tick, so every read in a frame sees the same state.
/// "Down" and "Up" compare this snapshot with the previous one.
/// </summary>
internal sealed class InputSystem
{
    readonly Engine engine;
    readonly IInputDevice device;
    public readonly InputFrame current = new();
    public readonly InputFrame previous = new();
    /// <summary>Used when no device is given (headless): tests script it.</summary>
    public readonly ScriptedInput scripted;
    bool first = true;

    public InputSystem(Engine e, IInputDevice device)
    {
        engine = e;
        // A ScriptedInput passed in becomes both the device and this field, so scripting it
        // affects the polled state. With another kind of device the field still gets an instance,
        // but that one is not polled.
        scripted = device as ScriptedInput ?? new ScriptedInput();
        this.device = device ?? scripted;
        current.mousePresent = false;
        current.keyboardPresent = true;
    }

    public void BeginFrame()
    {
        // The copy has to precede Clear, or the previous snapshot would be empty and held keys
        // would report Down each frame. Clear leaves the mouse position and the presence and focus
        // flags as they were.
        previous.CopyFrom(current);
        current.Clear();
        // A device that throws may have filled half the frame, so the handler logs and clears
        // again. Keys held before then read as released for that frame.
        try { device.Poll(current); }
        catch (Exception ex) { engine.Log.Exception(ex, null, "Reading input failed"); current.Clear(); }
        if (!current.focused)
        {
            // Nothing stays held while the window is in the background; releases still produce Up edges.
            Array.Clear(current.keys);
            Array.Clear(current.mouseButtons);
            current.touchCount = 0;
        }
        // On the first frame both snapshots are made equal, so a key already held at startup does
        // not count as newly pressed.
        if (first) { previous.CopyFrom(current); first = false; }
    }

    /// <summary>
    /// The cast to uint turns a negative code into a huge number, so one comparison rejects both
    /// ends of the range. The button queries below do the same with 3.
    /// </summary>
    public bool Key(KeyCode k) => (uint)k < InputFrame.KeyCount && current.keys[(int)k];
    public bool KeyDown(KeyCode k) => (uint)k < InputFrame.KeyCount && current.keys[(int)k] && !previous.keys[(int)k];
    public bool KeyUp(KeyCode k) => (uint)k < InputFrame.KeyCount && !current.keys[(int)k] && previous.keys[(int)k];
    public bool Mouse(int b) => (uint)b < 3 && current.mouseButtons[b];
    public bool MouseDown(int b) => (uint)b < 3 && current.mouseButtons[b] && !previous.mouseButtons[b];
    public bool MouseUp(int b) => (uint)b < 3 && !current.mouseButtons[b] && previous.mouseButtons[b];
}

/// <summary>Raw input of the current engine's frame.</summary>
public static class Input
{
    static InputSystem Sys => Engine.Current.InputSystem;

    public static bool keyboardPresent => Sys.current.keyboardPresent;
    public static bool mousePresent => Sys.current.mousePresent;
    public static bool touchSupported => Sys.current.touchSupported;
    public static bool GetKey(KeyCode key) => Sys.Key(key);
    public static bool GetKeyDown(KeyCode key) => Sys.KeyDown(key);
    public static bool GetKeyUp(KeyCode key) => Sys.KeyUp(key);
    public static bool GetMouseButton(int button) => Sys.Mouse(button);
    public static bool GetMouseButtonDown(int button) => Sys.MouseDown(button);
    public static bool GetMouseButtonUp(int button) => Sys.MouseUp(button);
    /// <summary>Viewport pixels, origin bottom-left.</summary>
    public static Vector3 mousePosition => Sys.current.mousePosition;
    public static Vector2 mouseScrollDelta => Sys.current.mouseScrollDelta;
    public static int touchCount => Sys.current.touchCount;
    /// <summary>
    /// Only indexes below touchCount belong to this frame; later slots may hold touches of earlier
    /// frames.
    /// </summary>
    public static Touch GetTouch(int index) => Sys.current.touches[index];
    internal static InputFrame Current => Sys.current;
    internal static InputFrame Previous => Sys.previous;
}

/// <summary>
/// Test and headless input: set what is held; the next Tick reads it. Touch phases are worked out
/// from one frame to the next (Began, Moved, Stationary, Ended).
/// </summary>
public sealed class ScriptedInput : IInputDevice
{
    readonly HashSet<KeyCode> held = new();
    readonly bool[] buttons = new bool[3];
    readonly List<(int id, Vector2 pos)> fingers = new();
    /// <summary>
    /// Entries stay after a finger lifts, but they are read only for ids in lastIds, which Poll
    /// refreshes together with this map.
    /// </summary>
    readonly Dictionary<int, Vector2> lastPos = new();
    readonly HashSet<int> lastIds = new();
    readonly List<int> endedIds = new();
    Vector2 mouse;
    Vector2 scroll;

    public bool KeyboardPresent { get; set; } = true;
    public bool MousePresent { get; set; } = true;
    public bool TouchSupported { get; set; }
    public bool Focused { get; set; } = true;

    public void Press(KeyCode k) => held.Add(k);
    public void Release(KeyCode k) => held.Remove(k);
    public void SetMouse(Vector2 screenPos) => mouse = screenPos;
    public void SetMouseButton(int button, bool down) { if ((uint)button < 3) buttons[button] = down; }
    /// <summary>
    /// Deltas add up between polls; Poll hands over the sum and resets it, so each scroll is
    /// reported once.
    /// </summary>
    public void Scroll(Vector2 delta) => scroll += delta;
    /// <summary>
    /// Removing the id first keeps it unique in the list. A finger lifted and put down again
    /// between two polls is still in lastIds, so it shows as Moved or Stationary, not Began.
    /// </summary>
    public void TouchDown(int fingerId, Vector2 pos) { TouchSupported = true; TouchUp(fingerId); fingers.Add((fingerId, pos)); }
    public void TouchMove(int fingerId, Vector2 pos)
    {
        for (int i = 0; i < fingers.Count; i++) if (fingers[i].id == fingerId) fingers[i] = (fingerId, pos);
    }
    public void TouchUp(int fingerId) => fingers.RemoveAll(f => f.id == fingerId);
    /// <summary>
    /// The remembered touch ids are kept, so the next poll still reports Ended for the fingers
    /// dropped here.
    /// </summary>
    public void ReleaseAll() { held.Clear(); Array.Clear(buttons); fingers.Clear(); }

    public void Poll(InputFrame f)
    {
        f.keyboardPresent = KeyboardPresent;
        f.mousePresent = MousePresent;
        f.touchSupported = TouchSupported;
        f.focused = Focused;
        // Only held keys are written, so the frame must arrive with its keys cleared, as
        // BeginFrame does.
        foreach (var k in held) if ((int)k < InputFrame.KeyCount) f.keys[(int)k] = true;
        for (int i = 0; i < 3; i++) f.mouseButtons[i] = buttons[i];
        f.mousePosition = mouse;
        f.mouseScrollDelta = scroll;
        scroll = default;

        int n = 0;
        endedIds.Clear();
        // An id seen last poll without a finger now gets one Ended entry; it is absent from
        // lastIds afterwards, so the next poll no longer mentions it.
        foreach (var id in lastIds) if (!fingers.Exists(x => x.id == id)) endedIds.Add(id);
        int total = fingers.Count + endedIds.Count;
        // The old contents can be dropped because the loops below write all of the entries counted
        // in total.
        if (f.touches.Length < total) f.touches = new Touch[total];
        foreach (var (id, pos) in fingers)
        {
            TouchPhase ph = !lastIds.Contains(id) ? TouchPhase.Began : (lastPos[id] != pos ? TouchPhase.Moved : TouchPhase.Stationary);
            f.touches[n++] = new Touch { fingerId = id, position = pos, phase = ph };
        }
        foreach (var id in endedIds)
            f.touches[n++] = new Touch { fingerId = id, position = lastPos[id], phase = TouchPhase.Ended };
        f.touchCount = n;
        // The memory is replaced only after the phases and Ended positions have been read from it.
        lastIds.Clear();
        foreach (var (id, pos) in fingers) { lastIds.Add(id); lastPos[id] = pos; }
    }
}
