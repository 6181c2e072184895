namespace Skyvar.Engine.UI;

public enum AxisOptions { Both, Horizontal, Vertical }

/// <summary>
/// An on-screen stick driven by one pointer (a touch or the mouse). Its root carries a ray-cast image, so its whole
/// area takes the pointer and counts as an interactive widget. Parts: <see cref="background"/> (the child
/// "Background", else the root itself) and <see cref="handle"/> (the child "Handle" of the background, else of the
/// root). The input is (pointer - background centre) / (background radius x <see cref="handleRange"/>) in canvas
/// units, its length clamped to 1, and each component below <see cref="deadZone"/> read as 0.
/// </summary>
public abstract class OnScreenJoystick : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler,
    IInitializePotentialDragHandler, IInteractiveWidget
{
    const int NoPointer = int.MinValue;

    public float handleRange = 1f;
    public float deadZone;
    public AxisOptions axisOptions = AxisOptions.Both;
    public RectTransform background;
    public RectTransform handle;

    Vector2 input;
    int pointerId = NoPointer;

    /// <summary>-1..1; 0 while not pressed.</summary>
    public float Horizontal => axisOptions == AxisOptions.Vertical ? 0f : input.x;
    /// <summary>-1..1; 0 while not pressed.</summary>
    public float Vertical => axisOptions == AxisOptions.Horizontal ? 0f : input.y;
    public Vector2 Direction => new(Horizontal, Vertical);
    /// <summary>Whether a pointer holds the stick now.</summary>
    public bool IsPressed => pointerId != NoPointer;

    protected override void Awake() => CacheParts();

    protected override void OnValidate()
    {
        if (!(handleRange > 0f)) handleRange = 0.0001f;
        deadZone = float.IsNaN(deadZone) ? 0f : Mathf.Clamp01(deadZone);
    }

    protected void CacheParts()
    {
        var root = UiUtil.EnsureRect(this);
        if (!background.IsAlive()) background = root?.Find("Background") as RectTransform ?? root;
        if (!handle.IsAlive()) handle = background?.Find("Handle") as RectTransform ?? root?.Find("Handle") as RectTransform;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (pointerId != NoPointer && pointerId != eventData.pointerId) return;
        if (eventData.button != PointerEventData.InputButton.Left) return;
        CacheParts();
        pointerId = eventData.pointerId;
        OnPress(eventData);
        UpdateInput(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.pointerId != pointerId) return;
        UpdateInput(eventData);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.pointerId != pointerId) return;
        Release();
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    protected override void OnDisable() => Release();

    void Release()
    {
        bool was = pointerId != NoPointer;
        pointerId = NoPointer;
        input = Vector2.zero;
        if (handle.IsAlive()) handle.anchoredPosition = Vector2.zero;
        if (was) OnRelease();
    }

    /// <summary>Called when a pointer takes the stick, before the first input.</summary>
    protected virtual void OnPress(PointerEventData eventData) { }
    /// <summary>Called when the stick is let go.</summary>
    protected virtual void OnRelease() { }
    /// <summary>Called with the raw input (before clamping) so a floating stick can follow the pointer.</summary>
    protected virtual void OnRawInput(Vector2 raw, Vector2 radius) { }

    void UpdateInput(PointerEventData eventData)
    {
        if (!background.IsAlive()) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(background, eventData.position, null, out var local)) return;
        var r = background.rect;
        Vector2 radius = r.size * 0.5f;
        float range = handleRange > 0f ? handleRange : 0.0001f;
        if (!(MathF.Abs(radius.x) > 0f) || !(MathF.Abs(radius.y) > 0f)) return;
        Vector2 d = local - r.center;
        Vector2 raw = new(d.x / (radius.x * range), d.y / (radius.y * range));
        if (axisOptions == AxisOptions.Horizontal) raw.y = 0f;
        else if (axisOptions == AxisOptions.Vertical) raw.x = 0f;
        OnRawInput(raw, radius * range);
        if (raw.sqrMagnitude > 1f) raw = raw.normalized;
        float dz = Mathf.Clamp01(deadZone);
        if (MathF.Abs(raw.x) < dz) raw.x = 0f;
        if (MathF.Abs(raw.y) < dz) raw.y = 0f;
        input = raw;
        if (handle.IsAlive()) handle.anchoredPosition = new Vector2(raw.x * radius.x * range, raw.y * radius.y * range);
    }

    /// <summary>Moves the background so its centre sits at a world point of its canvas.</summary>
    protected void MoveBackgroundCentreTo(Vector2 world)
    {
        var r = background.rect;
        Vector3 centre = background.TransformPoint(new Vector3(r.center.x, r.center.y, 0f));
        Vector3 p = background.position;
        background.position = new Vector3(p.x + world.x - centre.x, p.y + world.y - centre.y, p.z);
    }

    protected bool BackgroundIsOwnPart => background.IsAlive() && !ReferenceEquals(background, transform);

    protected internal override void CopyFrom(Component source, CloneContext ctx)
    {
        base.CopyFrom(source, ctx);
        var s = (OnScreenJoystick)source;
        handleRange = s.handleRange;
        deadZone = s.deadZone;
        axisOptions = s.axisOptions;
        background = ctx.Remap(s.background);
        handle = ctx.Remap(s.handle);
    }
}

/// <summary>A stick whose background stays where it was placed.</summary>
public sealed class FixedJoystick : OnScreenJoystick
{
}

/// <summary>
/// A floating stick: its background is hidden until a press inside the root's rectangle, then appears at the press;
/// when the pointer goes beyond <see cref="moveThreshold"/> radii the background follows it; it hides again on release.
/// </summary>
public sealed class DynamicJoystick : OnScreenJoystick
{
    public float moveThreshold = 1f;

    protected override void Start()
    {
        if (BackgroundIsOwnPart && !IsPressed) background.gameObject.SetActive(false);
    }

    protected override void OnValidate()
    {
        base.OnValidate();
        moveThreshold = float.IsFinite(moveThreshold) ? MathF.Max(0f, moveThreshold) : 1f;
    }

    protected override void OnPress(PointerEventData eventData)
    {
        if (!BackgroundIsOwnPart) return;
        if (RectTransformUtility.ScreenToCanvasWorld(background, eventData.position, null, out var world)) MoveBackgroundCentreTo(world);
        background.gameObject.SetActive(true);
    }

    protected override void OnRawInput(Vector2 raw, Vector2 radius)
    {
        if (!BackgroundIsOwnPart) return;
        float m = raw.magnitude;
        float threshold = MathF.Max(0f, moveThreshold);
        if (m <= threshold || !(m > 0f)) return;
        // Follow by the overshoot, in the background's local units, turned into world units.
        Vector2 local = raw / m * (m - threshold);
        local = new Vector2(local.x * radius.x, local.y * radius.y);
        var r = background.rect;
        Vector3 from = background.TransformPoint(new Vector3(r.center.x, r.center.y, 0f));
        Vector3 to = background.TransformPoint(new Vector3(r.center.x + local.x, r.center.y + local.y, 0f));
        Vector3 p = background.position;
        background.position = new Vector3(p.x + to.x - from.x, p.y + to.y - from.y, p.z);
    }

    protected override void OnRelease()
    {
        if (BackgroundIsOwnPart) background.gameObject.SetActive(false);
    }

    protected internal override void CopyFrom(Component source, CloneContext ctx)
    {
        base.CopyFrom(source, ctx);
        moveThreshold = ((DynamicJoystick)source).moveThreshold;
    }
}
