using Skyvar.Engine.UI;

namespace Skyvar.Engine.Tests.UI;

/// <summary>Builds small interfaces: a 1920 x 1080 viewport, canvases with scale 1 unless a scaler is asked for.</summary>
internal static class UiFixture
{
    public static Canvas ScreenCanvas(string name, int order = 0, bool raycaster = true, Transform parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = order;
        if (raycaster) go.AddComponent<GraphicRaycaster>();
        return c;
    }

    /// <summary>A widget centred on the parent's centre plus an offset, of the given size.</summary>
    public static T Widget<T>(string name, Transform parent, Vector2 offset, Vector2 size) where T : Component
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.anchoredPosition = offset;
        rt.sizeDelta = size;
        return go.AddComponent<T>();
    }

    public static Image MakeImage(string name, Transform parent, Vector2 offset, Vector2 size, bool raycast = true)
    {
        var img = Widget<Image>(name, parent, offset, size);
        img.raycastTarget = raycast;
        return img;
    }

    public static Button MakeButton(string name, Transform parent, Vector2 offset, Vector2 size)
    {
        var img = MakeImage(name, parent, offset, size);
        return img.gameObject.AddComponent<Button>();
    }

    public static EventSystem EventSystem() => new GameObject("EventSystem").AddComponent<EventSystem>();

    /// <summary>Screen pixels of the centre of a canvas widget at an offset (unscaled canvas on a 1920 x 1080 screen).</summary>
    public static Vector2 Screen(Vector2 offset) => new(960f + offset.x, 540f + offset.y);

    public static List<RaycastResult> Hits(Vector2 screen)
    {
        var list = new List<RaycastResult>();
        Skyvar.Engine.UI.EventSystem.current.RaycastAll(new PointerEventData(Skyvar.Engine.UI.EventSystem.current) { position = screen }, list);
        return list;
    }

    public static string[] HitNames(Vector2 screen) => Hits(screen).Select(h => h.gameObject.name).ToArray();

    /// <summary>Moves the mouse and sets the left button, then runs one frame.</summary>
    public static void Mouse(TestEngine t, Vector2 pos, bool left)
    {
        t.Input.SetMouse(pos);
        t.Input.SetMouseButton(0, left);
        t.Tick();
    }

    public static void Click(TestEngine t, Vector2 pos)
    {
        Mouse(t, pos, true);
        Mouse(t, pos, false);
    }
}

/// <summary>Records pointer and selection events on its object.</summary>
internal sealed class EventRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public readonly List<string> events = new();
    public int lastDownFrame = -1;
    public void OnPointerDown(PointerEventData e) { events.Add("down"); lastDownFrame = Time.frameCount; }
    public void OnPointerUp(PointerEventData e) => events.Add("up");
    public void OnPointerClick(PointerEventData e) => events.Add("click");
    public void OnPointerEnter(PointerEventData e) => events.Add("enter");
    public void OnPointerExit(PointerEventData e) => events.Add("exit");
    public void OnSelect(BaseEventData e) => events.Add("select");
    public void OnDeselect(BaseEventData e) => events.Add("deselect");
}
