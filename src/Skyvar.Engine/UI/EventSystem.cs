namespace Skyvar.Engine.UI;

public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData eventData); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData eventData); }
/// <summary>Called at the press on the drag target; clear <see cref="PointerEventData.useDragThreshold"/> to drag at once.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }

/// <summary>
/// Marks a component whose object (and everything beneath it) is an interactive widget: a pointer over it is not
/// a pointer on the game world. Selectables and on-screen joysticks carry it; a game component may add it too.
/// </summary>
public interface IInteractiveWidget { }

public class BaseEventData
{
    public EventSystem currentEventSystem { get; internal set; }
    public GameObject selectedObject => currentEventSystem?.currentSelectedGameObject;
}

/// <summary>
/// One pointer: the mouse (id -1) or a touch (its finger id). The engine reuses these objects from frame to frame,
/// so handlers must not keep them.
/// </summary>
public sealed class PointerEventData : BaseEventData
{
    public enum InputButton { Left = 0, Right = 1, Middle = 2 }

    public const int MousePointerId = -1;

    public int pointerId;
    /// <summary>Viewport pixels, origin bottom-left.</summary>
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    public InputButton button;
    /// <summary>The object that took the press (its down handler, else its click handler).</summary>
    public GameObject pointerPress;
    /// <summary>The topmost object under the pointer at the press, handler or not.</summary>
    public GameObject rawPointerPress;
    /// <summary>The click handler found at the press.</summary>
    public GameObject pointerClick;
    public GameObject pointerEnter;
    public GameObject pointerDrag;
    public RaycastResult pointerCurrentRaycast;
    public RaycastResult pointerPressRaycast;
    /// <summary>Objects that received enter and not yet exit, innermost first.</summary>
    public readonly List<GameObject> hovered = new(8);
    public bool eligibleForClick;
    public bool dragging;
    /// <summary>Drags begin after 10 pixels unless a handler clears this at the press.</summary>
    public bool useDragThreshold = true;
    public float clickTime;
    public int clickCount;

    internal bool pressed;
    internal bool seen;

    public PointerEventData(EventSystem eventSystem) { currentEventSystem = eventSystem; }

    public bool IsPointerMoving() => delta.sqrMagnitude > 0f;

    internal void ResetPress()
    {
        pointerPress = null;
        rawPointerPress = null;
        pointerClick = null;
        pointerDrag = null;
        pointerPressRaycast = default;
        eligibleForClick = false;
        dragging = false;
        useDragThreshold = true;
        pressed = false;
    }
}

/// <summary>One hit of the pointer ray cast.</summary>
public struct RaycastResult
{
    public GameObject gameObject;
    /// <summary>The canvas's ray caster; null for the debug-window hit.</summary>
    public GraphicRaycaster module;
    public float distance;
    public int index;
    /// <summary>Draw position inside its canvas (later draws higher).</summary>
    public int depth;
    public int sortingOrder;
    public Vector2 screenPosition;
    public Vector3 worldPosition;

    public readonly bool isValid => gameObject != null;
}

/// <summary>
/// The interface's event system, one per scene. While one exists, pointer events are delivered once per frame,
/// after the input snapshot and before physics and the frame steps. With none, no events are delivered and no
/// pointer counts as over the interface.
/// </summary>
public sealed class EventSystem : Behaviour
{
    GameObject selected;
    bool selecting;

    /// <summary>Pixels a press must move before a drag begins (unless the handler asks otherwise).</summary>
    public int pixelDragThreshold = 10;

    /// <summary>The first enabled event system of the running engine; null when there is none.</summary>
    public static EventSystem current => Engine.CurrentOrNull?.Ui.CurrentEventSystem;

    public GameObject currentSelectedGameObject => selected.IsAlive() ? selected : null;

    /// <summary>Selects an object (null clears): the old one gets deselect, then the new one gets select.</summary>
    public void SetSelectedGameObject(GameObject obj) => SetSelectedGameObject(obj, null);

    public void SetSelectedGameObject(GameObject obj, BaseEventData eventData)
    {
        if (selecting) return;
        if (!obj.IsAlive()) obj = null;
        if (ReferenceEquals(obj, currentSelectedGameObject)) return;
        selecting = true;
        try
        {
            var data = eventData ?? new BaseEventData();
            data.currentEventSystem = this;
            var old = currentSelectedGameObject;
            selected = null;
            if (old != null) ExecuteEvents.Execute<IDeselectHandler>(old, data, ExecuteEvents.deselect);
            selected = obj;
            if (obj != null) ExecuteEvents.Execute<ISelectHandler>(obj, data, ExecuteEvents.select);
        }
        finally { selecting = false; }
    }

    /// <summary>
    /// Appends every widget under the pointer, topmost first: a debug window first, then screen canvases by sort
    /// order descending, then world canvases; inside a canvas, reverse draw order. The caller clears the list.
    /// </summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        if (eventData == null || raycastResults == null) return;
        engine.Ui.Raycast(eventData.position, raycastResults);
    }

    /// <summary>
    /// Whether a screen position is over an interactive widget: some hit, on itself or an ancestor, carries an
    /// <see cref="IInteractiveWidget"/> (a selectable, a joystick, the debug window). Plain images do not count.
    /// </summary>
    public bool IsPointerOverInteractiveWidget(Vector2 screenPosition) => engine.Ui.IsOverInteractive(screenPosition);

    /// <summary>The same test at a tracked pointer's position (-1 the mouse, else a finger id); false if it is not tracked.</summary>
    public bool IsPointerOverInteractiveWidget(int pointerId)
    {
        var p = engine.Ui.FindPointer(pointerId);
        return p != null && engine.Ui.IsOverInteractive(p.position);
    }

    /// <summary>Whether the pointer is over any widget that takes ray casts (the mouse when -1).</summary>
    public bool IsPointerOverGameObject(int pointerId = PointerEventData.MousePointerId)
    {
        var p = engine.Ui.FindPointer(pointerId);
        return p != null && p.pointerEnter.IsAlive();
    }

    protected override void OnEnable() => engine.Ui.Register(this);

    protected override void OnDisable()
    {
        engine.Ui.Unregister(this);
        selected = null;
    }

    protected internal override void CopyFrom(Component source, CloneContext ctx)
    {
        base.CopyFrom(source, ctx);
        pixelDragThreshold = ((EventSystem)source).pixelDragThreshold;
    }
}

/// <summary>Delivers one event to the eligible handlers on one object, or finds the handler object up a chain.</summary>
public static class ExecuteEvents
{
    internal static readonly Action<IPointerEnterHandler, BaseEventData> pointerEnter = (h, d) => h.OnPointerEnter((PointerEventData)d);
    internal static readonly Action<IPointerExitHandler, BaseEventData> pointerExit = (h, d) => h.OnPointerExit((PointerEventData)d);
    internal static readonly Action<IPointerDownHandler, BaseEventData> pointerDown = (h, d) => h.OnPointerDown((PointerEventData)d);
    internal static readonly Action<IPointerUpHandler, BaseEventData> pointerUp = (h, d) => h.OnPointerUp((PointerEventData)d);
    internal static readonly Action<IPointerClickHandler, BaseEventData> pointerClick = (h, d) => h.OnPointerClick((PointerEventData)d);
    internal static readonly Action<ISelectHandler, BaseEventData> select = (h, d) => h.OnSelect(d);
    internal static readonly Action<IDeselectHandler, BaseEventData> deselect = (h, d) => h.OnDeselect(d);
    internal static readonly Action<IInitializePotentialDragHandler, BaseEventData> initializePotentialDrag = (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    internal static readonly Action<IBeginDragHandler, BaseEventData> beginDrag = (h, d) => h.OnBeginDrag((PointerEventData)d);
    internal static readonly Action<IDragHandler, BaseEventData> drag = (h, d) => h.OnDrag((PointerEventData)d);
    internal static readonly Action<IEndDragHandler, BaseEventData> endDrag = (h, d) => h.OnEndDrag((PointerEventData)d);

    static bool Eligible(Component c) => !c.isDestroyed && (c is not Behaviour b || b.isActiveAndEnabled);

    /// <summary>Whether the object has a handler of this kind that would receive events now.</summary>
    public static bool CanHandle<T>(GameObject go) where T : class, IEventSystemHandler
    {
        if (!go.IsAlive() || !go.activeInHierarchy) return false;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && Eligible(comps[i])) return true;
        return false;
    }

    /// <summary>The object itself or its nearest ancestor that can handle this kind of event; null if none.</summary>
    public static GameObject GetEventHandler<T>(GameObject go) where T : class, IEventSystemHandler
    {
        for (var t = go?.transform; t != null; t = t.parentField)
            if (CanHandle<T>(t.gameObject)) return t.gameObject;
        return null;
    }

    /// <summary>Calls every eligible handler of this kind on the object; a handler that throws is logged. True if any ran.</summary>
    public static bool Execute<T>(GameObject go, BaseEventData data, Action<T, BaseEventData> call) where T : class, IEventSystemHandler
    {
        if (!go.IsAlive() || !go.activeInHierarchy) return false;
        var comps = go.components;
        bool any = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not T h || !Eligible(c)) continue;
            any = true;
            try { call(h, data); }
            catch (Exception ex) { Engine.ReportCallbackException(c.engine, ex, c); }
        }
        return any;
    }
}
