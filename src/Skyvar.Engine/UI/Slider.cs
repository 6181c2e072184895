/*
 * Every change to the value goes through Set, which clamps it, stores it, moves the visuals and
 * only then tells listeners. Pointer presses and drags reach it by turning a screen point into a 0
 * to 1 position along the track and assigning normalizedValue. The fill and handle are driven
 * purely through their anchors, so UpdateVisuals must run whenever the range, direction, value or
 * either rectangle changes.
 */
namespace Skyvar.Engine.UI;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> shown by a fill and a handle, set by a press
/// or a drag along its rectangle. The value is always clamped into the range; <see cref="onValueChanged"/> fires only
/// on a real change, never from <see cref="SetValueWithoutNotify"/>. A range given the wrong way round is read as
/// the range between the two values.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    float minField;
    float maxField = 1f;
    bool wholeNumbersField;
    float valueField;
    Direction directionField = Direction.LeftToRight;
    RectTransform fillRectField, handleRectField;

    public UiEvent<float> onValueChanged { get; } = new();

    public float minValue
    {
        get => minField;
        // Set returns early when the clamped value stays the same, yet its normalised position may
        // have moved, so the visuals are updated separately. With value 5, widening 0..10 to 0..20
        // moves the handle from 0.5 to 0.25 without an event.
        set { if (!float.IsFinite(value) || value == minField) return; minField = value; Set(valueField, true); UpdateVisuals(); }
    }

    public float maxValue
    {
        get => maxField;
        set { if (!float.IsFinite(value) || value == maxField) return; maxField = value; Set(valueField, true); UpdateVisuals(); }
    }

    public bool wholeNumbers
    {
        get => wholeNumbersField;
        set { if (value == wholeNumbersField) return; wholeNumbersField = value; Set(valueField, true); UpdateVisuals(); }
    }

    public Direction direction
    {
        get => directionField;
        set { directionField = value; UpdateVisuals(); }
    }

    /// <summary>Its anchor max (along the direction) follows the normalised value.</summary>
    public RectTransform fillRect
    {
        get => fillRectField;
        set { fillRectField = value; UpdateVisuals(); }
    }

    /// <summary>Its anchors (along the direction) sit at the normalised value.</summary>
    public RectTransform handleRect
    {
        get => handleRectField;
        set { handleRectField = value; UpdateVisuals(); }
    }

    public float value
    {
        get => valueField;
        set => Set(value, true);
    }

    public float normalizedValue
    {
        get
        {
            float lo = MathF.Min(minField, maxField), hi = MathF.Max(minField, maxField);
            // Equal ends leave no length to divide by, so the position is defined as 0.
            if (Mathf.Approximately(lo, hi)) return 0f;
            // Here value is the property, and the ends are passed unsorted: with min 10 and max 0,
            // a value of 7.5 gives 0.25.
            return Mathf.InverseLerp(minField, maxField, value);
        }
        set => this.value = Mathf.Lerp(minField, maxField, value);
    }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    /// <summary>
    /// Sorts the ends first, so a reversed range clamps too. Rounding comes after clamping.
    /// </summary>
    float Clamp(float v)
    {
        float lo = MathF.Min(minField, maxField), hi = MathF.Max(minField, maxField);
        v = Mathf.Clamp(v, lo, hi);
        if (wholeNumbersField) v = Mathf.Round(v);
        return v;
    }

    /// <summary>
    /// NaN is dropped because it would survive comparisons and reach the anchors, while an infinite
    /// input clamps to an end. The equality test uses the clamped result: at value 1 in 0..1, an
    /// input of 5 changes nothing and fires nothing. The field and visuals are set before Invoke,
    /// so a listener that reads the slider sees the new state.
    /// </summary>
    void Set(float input, bool notify)
    {
        if (float.IsNaN(input)) return;
        float v = Clamp(input);
        if (v == valueField) return;
        valueField = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    int Axis => directionField is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    bool Reversed => directionField is Direction.RightToLeft or Direction.TopToBottom;

    void UpdateVisuals()
    {
        float n = normalizedValue;
        int axis = Axis;
        if (fillRectField.IsAlive())
        {
            Vector2 aMin = Vector2.zero, aMax = Vector2.one;
            // Only the chosen axis changes; the other stays stretched from 0 to 1. At n = 0.25 a
            // normal fill spans 0 to 0.25, a reversed one 0.75 to 1.
            if (Reversed) aMin[axis] = 1f - n; else aMax[axis] = n;
            fillRectField.anchorMin = aMin;
            fillRectField.anchorMax = aMax;
        }
        if (handleRectField.IsAlive())
        {
            Vector2 aMin = Vector2.zero, aMax = Vector2.one;
            aMin[axis] = aMax[axis] = Reversed ? 1f - n : n;
            handleRectField.anchorMin = aMin;
            handleRectField.anchorMax = aMax;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // CopyFrom writes the fields without going through Set, so the value is clamped again
        // here, without an event.
        valueField = Clamp(valueField);
        UpdateVisuals();
    }

    // The rectangle the pointer travels along: the handle's or the fill's container, else the slider itself.
    RectTransform TrackRect()
    {
        // The handle's parent wins over the fill's when both exist.
        if (handleRectField.IsAlive() && handleRectField.parent is RectTransform hp) return hp;
        if (fillRectField.IsAlive() && fillRectField.parent is RectTransform fp) return fp;
        return transform as RectTransform;
    }

    void UpdateDrag(PointerEventData eventData)
    {
        var track = TrackRect();
        if (track == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(track, eventData.position, null, out var local)) return;
        var r = track.rect;
        int axis = Axis;
        float size = r.size[axis];
        // A zero size would divide by zero; writing the test as a negation rejects NaN as well.
        if (!(MathF.Abs(size) > 0f)) return;
        // Subtracting the minimum makes the result independent of the pivot. On a track from -100
        // to 100, a local 50 gives 0.75, or 0.25 when reversed.
        float n = Mathf.Clamp01((local[axis] - r.min[axis]) / size);
        normalizedValue = Reversed ? 1f - n : n;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.button != PointerEventData.InputButton.Left || !IsInteractable()) return;
        UpdateDrag(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        // Checked on each drag event, since the slider can be disabled while the press is still
        // held.
        if (eventData.button != PointerEventData.InputButton.Left || !isActiveAndEnabled || !IsInteractable()) return;
        UpdateDrag(eventData);
    }

    /// <summary>
    /// Runs during the press, before the first drag step, so dragging starts without travelling the
    /// threshold distance.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    /// <summary>
    /// Writes the fields directly, so copying fires no event and moves no anchors. The rectangles
    /// go through ctx.Remap because plain assignment would leave the copy driving the source's fill
    /// and handle.
    /// </summary>
    protected internal override void CopyFrom(Component source, CloneContext ctx)
    {
        base.CopyFrom(source, ctx);
        var s = (Slider)source;
        minField = s.minField;
        maxField = s.maxField;
        wholeNumbersField = s.wholeNumbersField;
        valueField = s.valueField;
        directionField = s.directionField;
        fillRectField = ctx.Remap(s.fillRectField);
        handleRectField = ctx.Remap(s.handleRectField);
    }
}
