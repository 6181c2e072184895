/*
 * Fills the engine's input frame from the state MonoGame reports at the moment of the poll. Poll
 * handles keys, mouse and wheel, then hands touches to PollTouch. Focus and letterbox come in as
 * functions, so each poll sees their current values. Wheel totals and finger positions are kept
 * between polls to work out changes, so Poll should run once per frame, before the owner of the
 * KeyTaps clears it.
 */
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
    readonly Func<bool> focused;
    readonly Func<Letterbox> letterbox;
    readonly KeyTaps taps;
    int lastWheel, lastHWheel;
    bool wheelPrimed;

    // Touches in order of first contact, with where each was last seen.
    readonly List<int> touchOrder = new(10);
    /// <summary>
    /// In window pixels. An id is present from the poll that reported its first contact until it
    /// ends or is cancelled, which is how a new finger is told from a known one.
    /// </summary>
    readonly Dictionary<int, Microsoft.Xna.Framework.Vector2> touchLast = new(10);
    readonly HashSet<int> seenThisFrame = new(10);
    bool? touchConnected;

    /// <summary>
    /// Without taps a private, unattached KeyTaps is used, so only keys held at the moment of the
    /// poll count.
    /// </summary>
    public MonoGameInput(Func<bool> focused, Func<Letterbox> letterbox, KeyTaps taps = null)
    {
        this.focused = focused;
        this.letterbox = letterbox;
        this.taps = taps ?? new KeyTaps();
    }

    public void Poll(EI.InputFrame f)
    {
        f.focused = focused();
        f.keyboardPresent = true;
        f.mousePresent = true;
        var box = letterbox();

        var kb = Keyboard.GetState();
        var keys = DesktopKeys.All;
        // Entries are only set, never cleared: a key that is up leaves its entry as the caller
        // passed it.
        for (int i = 0; i < keys.Length; i++)
            if (taps.IsDown(kb, keys[i].key)) f.keys[(int)keys[i].code] = true;

        var m = Mouse.GetState();
        box.WindowToViewport(m.X, m.Y, out float mx, out float my);
        f.mousePosition = new Skyvar.Engine.Vector2(mx, my);
        f.mouseButtons[0] = m.LeftButton == ButtonState.Pressed;
        f.mouseButtons[1] = m.RightButton == ButtonState.Pressed;
        f.mouseButtons[2] = m.MiddleButton == ButtonState.Pressed;
        // MonoGame's wheel values are running totals. The first poll takes them as the baseline,
        // so it reports no scrolling; later, 240 followed by 360 gives one notch.
        if (!wheelPrimed) { lastWheel = m.ScrollWheelValue; lastHWheel = m.HorizontalScrollWheelValue; wheelPrimed = true; }
        // One notch is 120 units.
        f.mouseScrollDelta = new Skyvar.Engine.Vector2((m.HorizontalScrollWheelValue - lastHWheel) / 120f, (m.ScrollWheelValue - lastWheel) / 120f);
        lastWheel = m.ScrollWheelValue;
        lastHWheel = m.HorizontalScrollWheelValue;

        PollTouch(f, box);
    }

    void PollTouch(EI.InputFrame f, Letterbox box)
    {
        // Asked on the first poll, and the answer is kept for the life of this object.
        touchConnected ??= SafeTouchConnected();
        f.touchSupported = touchConnected.Value;
        f.touchCount = 0;
        if (!touchConnected.Value) return;

        TouchCollection touches;
        try { touches = TouchPanel.GetState(); }
        catch { return; }
        seenThisFrame.Clear();
        // Room for the worst case, where each remembered finger is cancelled and each reported one
        // is new: 2 remembered and 3 reported need 5.
        if (f.touches.Length < touches.Count + touchOrder.Count) f.touches = new EI.Touch[touches.Count + touchOrder.Count + 4];

        // Keep first-contact order: known fingers first, new ones appended.
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.State == TouchLocationState.Invalid) continue;
            // A touch first seen already released is left out, so no finger ends without having
            // begun.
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
                // A finger added in the loop above has no last position yet, and that makes it
                // Began.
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
            // Removal moves the next finger into slot o, so o steps back to visit it: with 7, 8, 9
            // and 7 ending, 8 is now at index 0 and comes next.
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
}
