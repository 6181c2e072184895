namespace Skyvar.Engine.Input;

public enum KeyCode
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Escape, Space, Return, Backspace, Tab, LeftShift, RightShift, LeftControl, RightControl,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int fingerId;
    /// <summary>Pixels of the letterboxed viewport, origin bottom-left.</summary>
    public Vector2 position;
    public TouchPhase phase;
}

/// <summary>Raw device state for one frame. Positions are viewport pixels, origin bottom-left, y up.</summary>
public sealed class InputFrame
{
    public const int KeyCount = 64;
    public readonly bool[] keys = new bool[KeyCount];
    public bool keyboardPresent = true;
    public bool mousePresent = true;
    public Vector2 mousePosition;
    public readonly bool[] mouseButtons = new bool[3];
    public Vector2 mouseScrollDelta;
    public bool touchSupported;
    /// <summary>Live touches in order of first contact; the first <see cref="touchCount"/> entries are valid.</summary>
    public Touch[] touches = new Touch[10];
    public int touchCount;
    public bool focused = true;

    public void Clear()
    {
        Array.Clear(keys);
        Array.Clear(mouseButtons);
        mouseScrollDelta = default;
        touchCount = 0;
    }

    public void CopyFrom(InputFrame o)
    {
        Array.Copy(o.keys, keys, KeyCount);
        Array.Copy(o.mouseButtons, mouseButtons, 3);
        keyboardPresent = o.keyboardPresent;
        mousePresent = o.mousePresent;
        mousePosition = o.mousePosition;
        mouseScrollDelta = o.mouseScrollDelta;
        touchSupported = o.touchSupported;
        if (touches.Length < o.touchCount) touches = new Touch[o.touchCount];
        Array.Copy(o.touches, touches, o.touchCount);
        touchCount = o.touchCount;
        focused = o.focused;
    }
}

/// <summary>The platform's input: fills one frame's raw state at the start of each tick.</summary>
public interface IInputDevice
{
    void Poll(InputFrame frame);
}
