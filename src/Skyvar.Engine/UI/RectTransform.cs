namespace Skyvar.Engine.UI;

/// <summary>
/// A transform laid out inside its parent's rectangle by anchors, a pivot, an anchored position and a size delta.
/// The layout values are the truth: the local position (x, y) is derived from them and written to the transform
/// whenever they or the parent's rectangle change. A direct write of <c>localPosition</c> or <c>position</c> is taken
/// over lazily, at the next read of any layout value, so both ways of moving a widget work.
/// Layout is pure maths and is recomputed only when something it depends on changed.
/// </summary>
public sealed class RectTransform : Transform
{
    public enum Axis { Horizontal, Vertical }

    Vector2 anchorMinField = new(0.5f, 0.5f);
    Vector2 anchorMaxField = new(0.5f, 0.5f);
    Vector2 pivotField = new(0.5f, 0.5f);
    Vector2 anchoredField;
    Vector2 sizeDeltaField = new(100f, 100f);

    // What the last layout wrote, so outside writes and parent changes can be told apart.
    bool applied;
    Transform appliedParent;
    int appliedParentStamp;
    Vector2 appliedLocal;
    Vector2 appliedAnchorRef;
    Rect rectField = new(-50f, -50f, 100f, 100f);
    bool layoutDirty = true;

    /// <summary>Rises whenever <see cref="rect"/> changes; children compare it to know their reference moved.</summary>
    internal int stamp = 1;

    // Corner cache for ray casts and drawing.
    int cornersChange = -1, cornersStamp = -1;
    Vector2 cBL, cTL, cTR, cBR;

    // ----- layout values -----

    public Vector2 anchorMin
    {
        get { Resolve(); return anchorMinField; }
        set { Resolve(); if (anchorMinField == value || !Finite(value)) return; anchorMinField = value; Apply(); }
    }

    public Vector2 anchorMax
    {
        get { Resolve(); return anchorMaxField; }
        set { Resolve(); if (anchorMaxField == value || !Finite(value)) return; anchorMaxField = value; Apply(); }
    }

    /// <summary>Setting the pivot keeps the anchored position and size, so the rectangle moves around the pivot.</summary>
    public Vector2 pivot
    {
        get { Resolve(); return pivotField; }
        set { Resolve(); if (pivotField == value || !Finite(value)) return; pivotField = value; Apply(); }
    }

    /// <summary>The pivot's offset from the anchor reference point (the anchors lerped by the pivot).</summary>
    public Vector2 anchoredPosition
    {
        get { Resolve(); return anchoredField; }
        set { Resolve(); if (anchoredField == value || !Finite(value)) return; anchoredField = value; Apply(); }
    }

    public Vector3 anchoredPosition3D
    {
        get { Resolve(); return new Vector3(anchoredField.x, anchoredField.y, localPosition.z); }
        set
        {
            anchoredPosition = new Vector2(value.x, value.y);
            var lp = localPosition;
            if (lp.z != value.z) localPosition = new Vector3(lp.x, lp.y, value.z);
        }
    }

    /// <summary>The size added to the anchor box (the whole size when both anchors meet).</summary>
    public Vector2 sizeDelta
    {
        get { Resolve(); return sizeDeltaField; }
        set { Resolve(); if (sizeDeltaField == value || !Finite(value)) return; sizeDeltaField = value; Apply(); }
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get { Resolve(); return anchoredField - Vector2.Scale(sizeDeltaField, pivotField); }
        set
        {
            Resolve();
            if (!Finite(value)) return;
            Vector2 offset = value - (anchoredField - Vector2.Scale(sizeDeltaField, pivotField));
            if (offset == Vector2.zero) return;
            sizeDeltaField -= offset;
            anchoredField += Vector2.Scale(offset, Vector2.one - pivotField);
            Apply();
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get { Resolve(); return anchoredField + Vector2.Scale(sizeDeltaField, Vector2.one - pivotField); }
        set
        {
            Resolve();
            if (!Finite(value)) return;
            Vector2 offset = value - (anchoredField + Vector2.Scale(sizeDeltaField, Vector2.one - pivotField));
            if (offset == Vector2.zero) return;
            sizeDeltaField += offset;
            anchoredField += Vector2.Scale(offset, pivotField);
            Apply();
        }
    }

    /// <summary>The rectangle in local space: its position is the lower-left corner relative to the pivot.</summary>
    public Rect rect
    {
        get { Resolve(); return rectField; }
    }

    /// <summary>Makes the rectangle this size along one axis, whatever the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        Resolve();
        Vector2 parentSize = ParentRect().size;
        int i = (int)axis;
        Vector2 sd = sizeDeltaField;
        sd[i] = size - parentSize[i] * (anchorMaxField[i] - anchorMinField[i]);
        sizeDelta = sd;
    }

    /// <summary>Fills four corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners == null || corners.Length < 4) return;
        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0f);
        corners[1] = new Vector3(r.xMin, r.yMax, 0f);
        corners[2] = new Vector3(r.xMax, r.yMax, 0f);
        corners[3] = new Vector3(r.xMax, r.yMin, 0f);
    }

    /// <summary>Fills four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners == null || corners.Length < 4) return;
        GetLocalCorners(corners);
        var m = localToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = m.MultiplyPoint3x4(corners[i]);
    }

    // ----- layout maths -----

    // Callers have resolved the parent first.
    Rect ParentRect() => parentField is RectTransform p ? p.rectField : default;

    static Vector2 AnchorReference(Rect pr, Vector2 aMin, Vector2 aMax, Vector2 piv)
        => new(pr.x + pr.width * Mathf.LerpUnclamped(aMin.x, aMax.x, piv.x),
               pr.y + pr.height * Mathf.LerpUnclamped(aMin.y, aMax.y, piv.y));

    /// <summary>Brings the layout up to date: takes over outside writes and follows a moved or resized parent.</summary>
    internal void Resolve()
    {
        var prt = parentField as RectTransform;
        prt?.Resolve();
        bool parentChanged = !applied || appliedParentStamp < 0 || !ReferenceEquals(parentField, appliedParent)
            || (prt != null && prt.stamp != appliedParentStamp);
        Vector3 lp = localPosition;
        if (lp.x != appliedLocal.x || lp.y != appliedLocal.y || !applied)
        {
            // Written from outside (or never laid out): that position is the truth. Under a new parent it is
            // taken relative to that parent, as a keep-local re-parent or a posed copy leaves it.
            Vector2 reference = parentChanged ? AnchorReference(ParentRect(), anchorMinField, anchorMaxField, pivotField) : appliedAnchorRef;
            anchoredField = new Vector2(lp.x, lp.y) - reference;
            layoutDirty = true;
        }
        if (!layoutDirty && !parentChanged) return;
        Apply();
    }

    /// <summary>Computes the rectangle and writes the local position; pushes a changed rectangle down to the children.</summary>
    void Apply()
    {
        var prt = parentField as RectTransform;
        Rect pr = prt != null ? prt.rectField : default;
        Vector2 boxMin = new(pr.x + pr.width * anchorMinField.x, pr.y + pr.height * anchorMinField.y);
        Vector2 boxMax = new(pr.x + pr.width * anchorMaxField.x, pr.y + pr.height * anchorMaxField.y);
        Vector2 size = boxMax - boxMin + sizeDeltaField;
        Vector2 reference = AnchorReference(pr, anchorMinField, anchorMaxField, pivotField);
        var newRect = new Rect(-pivotField.x * size.x, -pivotField.y * size.y, size.x, size.y);
        bool rectChanged = newRect != rectField;
        rectField = newRect;
        if (rectChanged) stamp++;

        Vector2 local = reference + anchoredField;
        applied = true;
        appliedParent = parentField;
        appliedParentStamp = prt?.stamp ?? 0;
        appliedAnchorRef = reference;
        appliedLocal = local;
        layoutDirty = false;
        var lp = localPosition;
        if (lp.x != local.x || lp.y != local.y) localPosition = new Vector3(local.x, local.y, lp.z);

        // Children's local positions hang on this rectangle; keep them right for plain transform reads too.
        if (rectChanged)
            for (int i = 0; i < children.Count; i++)
                if (children[i] is RectTransform c && !c.isDestroyed) c.Resolve();
    }

    /// <summary>Keep-world re-parent: the transform kept the world pose; the anchored position is worked out again.</summary>
    protected override void OnParentChangedKeepWorld()
    {
        (parentField as RectTransform)?.Resolve();
        Vector3 lp = localPosition;
        Vector2 reference = AnchorReference(ParentRect(), anchorMinField, anchorMaxField, pivotField);
        anchoredField = new Vector2(lp.x, lp.y) - reference;
        applied = false;
        appliedLocal = new Vector2(lp.x, lp.y);
        Apply();
    }

    /// <summary>
    /// The four world corners as 2D points, cached until the transform or the rectangle changes.
    /// Order: bottom-left, top-left, top-right, bottom-right.
    /// </summary>
    internal void WorldCorners2D(out Vector2 bl, out Vector2 tl, out Vector2 tr, out Vector2 br)
    {
        // Anything that can move the corners (an outside write, a re-parent, an ancestor moving or resizing)
        // raises the change counter or the stamp, so an unchanged pair means the cache still holds.
        if (cornersChange != changeCount || cornersStamp != stamp)
        {
            Resolve();
            var m = localToWorldMatrix;
            var r = rectField;
            cBL = m.MultiplyPoint3x4(new Vector3(r.xMin, r.yMin, 0f));
            cTL = m.MultiplyPoint3x4(new Vector3(r.xMin, r.yMax, 0f));
            cTR = m.MultiplyPoint3x4(new Vector3(r.xMax, r.yMax, 0f));
            cBR = m.MultiplyPoint3x4(new Vector3(r.xMax, r.yMin, 0f));
            cornersChange = changeCount;
            cornersStamp = stamp;
        }
        bl = cBL; tl = cTL; tr = cTR; br = cBR;
    }

    /// <summary>Whether a world point (x, y) lies in the rectangle: lower edges included, upper edges not.</summary>
    internal bool ContainsWorldPoint(Vector2 p)
    {
        WorldCorners2D(out var bl, out var tl, out _, out var br);
        Vector2 e1 = br - bl, e2 = tl - bl, d = p - bl;
        float det = e1.x * e2.y - e1.y * e2.x;
        if (MathF.Abs(det) < 1e-12f) return false;
        float u = (d.x * e2.y - d.y * e2.x) / det;
        float v = (e1.x * d.y - e1.y * d.x) / det;
        return u >= 0f && u < 1f && v >= 0f && v < 1f;
    }

    /// <summary>Sets layout values in one go without intermediate layouts (canvas roots use it every frame).</summary>
    internal void SetLayout(Vector2 aMin, Vector2 aMax, Vector2 piv, Vector2 anchored, Vector2 size)
    {
        Resolve();
        if (anchorMinField == aMin && anchorMaxField == aMax && pivotField == piv && anchoredField == anchored && sizeDeltaField == size) return;
        anchorMinField = aMin; anchorMaxField = aMax; pivotField = piv; anchoredField = anchored; sizeDeltaField = size;
        Apply();
    }

    static bool Finite(Vector2 v) => float.IsFinite(v.x) && float.IsFinite(v.y);

    protected internal override void CopyFrom(Component source, CloneContext ctx)
    {
        base.CopyFrom(source, ctx);
        var s = (RectTransform)source;
        s.Resolve();
        anchorMinField = s.anchorMinField;
        anchorMaxField = s.anchorMaxField;
        pivotField = s.pivotField;
        anchoredField = s.anchoredField;
        sizeDeltaField = s.sizeDeltaField;
        rectField = s.rectField;
        // Laid out again under whatever parent the copy gets; a posed copy's written position wins.
        applied = true;
        appliedParent = null;
        appliedParentStamp = -1;
        appliedLocal = new Vector2(localPosition.x, localPosition.y);
        appliedAnchorRef = s.appliedAnchorRef;
        layoutDirty = true;
    }
}
