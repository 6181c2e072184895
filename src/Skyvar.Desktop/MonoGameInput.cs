using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using EI = Skyvar.Engine.Input;

namespace Skyvar.Desktop;

/// <summary>
/// Keyboard, mouse and touch panel, read once per frame into the engine's snapshot. Positions are converted
/// to game viewport pixels (bottom-left origin). While the window is in the background nothing is held.
/// </summary>
public sealed class MonoGameInput : EI.IInputDevice
{
    static readonly (EI.KeyCode code, Keys key)[] keyMap = BuildKeyMap();

    readonly Func<bool> focused;
    readonly Func<Letterbox> letterbox;
    int lastWheel, lastHWheel;
    bool wheelPrimed;

    // Touches in order of first contact, with where each was last seen.
    readonly List<int> touchOrder = new(10);
    readonly Dictionary<int, Microsoft.Xna.Framework.Vector2> touchLast = new(10);
    readonly HashSet<int> seenThisFrame = new(10);
    bool? touchConnected;

    public MonoGameInput(Func<bool> focused, Func<Letterbox> letterbox)
    {
        this.focused = focused;
        this.letterbox = letterbox;
    }

    public void Poll(EI.InputFrame f)
    {
        f.focused = focused();
        f.keyboardPresent = true;
        f.mousePresent = true;
        var box = letterbox();

        var kb = Keyboard.GetState();
        for (int i = 0; i < keyMap.Length; i++)
            if (kb.IsKeyDown(keyMap[i].key)) f.keys[(int)keyMap[i].code] = true;

        var m = Mouse.GetState();
        box.WindowToViewport(m.X, m.Y, out float mx, out float my);
        f.mousePosition = new Skyvar.Engine.Vector2(mx, my);
        f.mouseButtons[0] = m.LeftButton == ButtonState.Pressed;
        f.mouseButtons[1] = m.RightButton == ButtonState.Pressed;
        f.mouseButtons[2] = m.MiddleButton == ButtonState.Pressed;
        if (!wheelPrimed) { lastWheel = m.ScrollWheelValue; lastHWheel = m.HorizontalScrollWheelValue; wheelPrimed = true; }
        // One notch is 120 units.
        f.mouseScrollDelta = new Skyvar.Engine.Vector2((m.HorizontalScrollWheelValue - lastHWheel) / 120f, (m.ScrollWheelValue - lastWheel) / 120f);
        lastWheel = m.ScrollWheelValue;
        lastHWheel = m.HorizontalScrollWheelValue;

        PollTouch(f, box);
    }

    void PollTouch(EI.InputFrame f, Letterbox box)
    {
        touchConnected ??= SafeTouchConnected();
        f.touchSupported = touchConnected.Value;
        f.touchCount = 0;
        if (!touchConnected.Value) return;

        TouchCollection touches;
        try { touches = TouchPanel.GetState(); }
        catch { return; }
        seenThisFrame.Clear();
        if (f.touches.Length < touches.Count + touchOrder.Count) f.touches = new EI.Touch[touches.Count + touchOrder.Count + 4];

        // Keep first-contact order: known fingers first, new ones appended.
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.State == TouchLocationState.Invalid) continue;
            if (!touchLast.ContainsKey(t.Id) && t.State != TouchLocationState.Released) touchOrder.Add(t.Id);
        }
        int n = 0;
        for (int o = 0; o < touchOrder.Count; o++)
        {
            int id = touchOrder[o];
            int found = -1;
            for (int i = 0; i < touches.Count; i++) if (touches[i].Id == id && touches[i].State != TouchLocationState.Invalid) { found = i; break; }
            EI.TouchPhase phase;
            Microsoft.Xna.Framework.Vector2 pos;
            if (found < 0)
            {
                // Lost without a release (focus change, device reset).
                phase = EI.TouchPhase.Canceled;
                pos = touchLast.TryGetValue(id, out var lp) ? lp : default;
            }
            else
            {
                var t = touches[found];
                pos = t.Position;
                bool known = touchLast.TryGetValue(id, out var prev);
                phase = t.State switch
                {
                    TouchLocationState.Released => EI.TouchPhase.Ended,
                    _ when !known => EI.TouchPhase.Began,
                    _ => prev != pos ? EI.TouchPhase.Moved : EI.TouchPhase.Stationary,
                };
            }
            box.WindowToViewport(pos.X, pos.Y, out float x, out float y);
            f.touches[n++] = new EI.Touch { fingerId = id, position = new Skyvar.Engine.Vector2(x, y), phase = phase };
            if (phase == EI.TouchPhase.Ended || phase == EI.TouchPhase.Canceled) { touchLast.Remove(id); touchOrder.RemoveAt(o--); }
            else touchLast[id] = pos;
        }
        f.touchCount = n;
    }

    static bool SafeTouchConnected()
    {
        try { return TouchPanel.GetCapabilities().IsConnected; }
        catch { return false; }
    }

    static (EI.KeyCode, Keys)[] BuildKeyMap()
    {
        var map = new List<(EI.KeyCode, Keys)>();
        for (int i = 0; i < 26; i++) map.Add((EI.KeyCode.A + i, Keys.A + i));
        for (int i = 0; i < 10; i++) map.Add((EI.KeyCode.Alpha0 + i, Keys.D0 + i));
        for (int i = 0; i < 12; i++) map.Add((EI.KeyCode.F1 + i, Keys.F1 + i));
        map.Add((EI.KeyCode.UpArrow, Keys.Up));
        map.Add((EI.KeyCode.DownArrow, Keys.Down));
        map.Add((EI.KeyCode.LeftArrow, Keys.Left));
        map.Add((EI.KeyCode.RightArrow, Keys.Right));
        map.Add((EI.KeyCode.Escape, Keys.Escape));
        map.Add((EI.KeyCode.Space, Keys.Space));
        map.Add((EI.KeyCode.Return, Keys.Enter));
        map.Add((EI.KeyCode.Backspace, Keys.Back));
        map.Add((EI.KeyCode.Tab, Keys.Tab));
        map.Add((EI.KeyCode.LeftShift, Keys.LeftShift));
        map.Add((EI.KeyCode.RightShift, Keys.RightShift));
        map.Add((EI.KeyCode.LeftControl, Keys.LeftControl));
        map.Add((EI.KeyCode.RightControl, Keys.RightControl));
        return map.ToArray();
    }
}
