/*
 * Stores each object's pose as local position, rotation and scale, and derives the world matrix
 * and world rotation only when they are read. Local setters write the fields directly, while world
 * setters first convert through the parent; both then call MarkDirty, which flags the subtree and
 * tells physics. The next world read goes through EnsureWorld, which brings the ancestors up to
 * date before combining them with the local pose. The subtree walk relies on a dirty transform
 * having only dirty descendants. Re-parenting captures the world pose, relinks through the
 * engine's hierarchy, rewrites the local values, and only then reports the change to the
 * lifecycle.
 */
namespace Skyvar.Engine;

public enum Space { World, Self }

/// <summary>
/// Position, rotation and scale relative to the parent, with ordered children.
/// The world matrix is cached and marked dirty down the subtree when a pose changes.
/// </summary>
public class Transform : Component, System.Collections.IEnumerable
{
    Vector3 localPos;
    Quaternion localRot = Quaternion.identity;
    Vector3 localScl = Vector3.one;
    internal Transform parentField;
    internal readonly List<Transform> children = new(0);

    /// <summary>
    /// Valid only while dirty is false, so read it through EnsureWorld.
    /// </summary>
    Matrix4x4 worldMatrix = Matrix4x4.identity;
    /// <summary>
    /// Kept beside the matrix because the matrix mixes scale into its axes; this is the product of
    /// the rotations alone.
    /// </summary>
    Quaternion worldRot = Quaternion.identity;
    bool dirty = true;
    /// <summary>Rises whenever the world pose may have changed; physics syncs from it.</summary>
    internal int changeCount;
    /// <summary>Colliders and bodies registered on this object; while there are any, physics hears of every change.</summary>
    internal int physicsUsers;
    internal bool physicsNoted;

    // ----- local pose -----

    public Vector3 localPosition
    {
        get => localPos;
        // A rejected value leaves the old position, the dirty flag and changeCount untouched.
        set { if (!IsFinite(value)) { WarnNotFinite(); return; } localPos = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => localRot;
        set { localRot = value.normalized; MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => localScl;
        set { if (!IsFinite(value)) { WarnNotFinite(); return; } localScl = value; MarkDirty(); }
    }

    /// <summary>
    /// Angles are not stored: the getter derives them from the quaternion on each read.
    /// </summary>
    public Vector3 localEulerAngles
    {
        get => localRot.eulerAngles;
        set => localRotation = Quaternion.Euler(value);
    }

    // ----- world pose -----

    public Vector3 position
    {
        get { EnsureWorld(); return worldMatrix.GetPosition(); }
        set
        {
            if (!IsFinite(value)) { WarnNotFinite(); return; }
            // The finite check comes before this conversion, on the world value. Under an
            // unrotated parent at x = 10 with scale 2, a world x of 14 is stored as local x = 2.
            localPos = parentField == null ? value : parentField.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public Quaternion rotation
    {
        get { EnsureWorld(); return worldRot; }
        set
        {
            // World rotation is parent * local, so the parent's inverse must stand on the left.
            // With a parent turned 90 degrees about an axis, asking for 120 about the same axis
            // stores 30.
            localRot = (parentField == null ? value : Quaternion.Inverse(parentField.rotation) * value).normalized;
            MarkDirty();
        }
    }

    public Vector3 eulerAngles
    {
        get => rotation.eulerAngles;
        set => rotation = Quaternion.Euler(value);
    }

    /// <summary>Componentwise product of the ancestors' local scales, signs kept.</summary>
    public Vector3 lossyScale
    {
        get
        {
            Vector3 s = localScl;
            // Walks the ancestors on every read and ignores their rotations, so under a rotated
            // parent with uneven scale it can differ from the stretch in the world matrix.
            for (var p = parentField; p != null; p = p.parentField) s = Vector3.Scale(s, p.localScl);
            return s;
        }
    }

    public Vector3 right => rotation * Vector3.right;
    public Vector3 up => rotation * Vector3.up;
    public Vector3 forward => rotation * Vector3.forward;

    public Matrix4x4 localToWorldMatrix { get { EnsureWorld(); return worldMatrix; } }

    /// <summary>The world matrix in place, for the draw pass (no copy).</summary>
    internal ref readonly Matrix4x4 WorldMatrix { get { EnsureWorld(); return ref worldMatrix; } }
    public Matrix4x4 worldToLocalMatrix => localToWorldMatrix.inverse;

    /// <summary>
    /// Runs both world setters, so the subtree is walked twice; the local version below writes both
    /// fields and walks it once.
    /// </summary>
    public void SetPositionAndRotation(Vector3 pos, Quaternion rot) { position = pos; rotation = rot; }
    public void SetLocalPositionAndRotation(Vector3 pos, Quaternion rot) { localPos = pos; localRot = rot.normalized; MarkDirty(); }

    public Vector3 TransformPoint(Vector3 p) => localToWorldMatrix.MultiplyPoint3x4(p);
    public Vector3 TransformPoint(float x, float y, float z) => TransformPoint(new Vector3(x, y, z));
    /// <summary>
    /// The inverse is computed on every call; for many points, take worldToLocalMatrix once and
    /// reuse it.
    /// </summary>
    public Vector3 InverseTransformPoint(Vector3 p) => localToWorldMatrix.inverse.MultiplyPoint3x4(p);
    /// <summary>Rotation only (no scale).</summary>
    public Vector3 TransformDirection(Vector3 d) => rotation * d;
    public Vector3 InverseTransformDirection(Vector3 d) => Quaternion.Inverse(rotation) * d;
    /// <summary>Rotation and scale, no translation.</summary>
    public Vector3 TransformVector(Vector3 v) => localToWorldMatrix.MultiplyVector(v);
    public Vector3 InverseTransformVector(Vector3 v) => localToWorldMatrix.inverse.MultiplyVector(v);

    /// <summary>Moves by a vector, in local axes by default.</summary>
    public void Translate(Vector3 v, Space space = Space.Self)
    {
        // TransformDirection leaves scale out, so a Self move of length 1 covers 1 world unit even
        // on an object scaled by 5.
        if (space == Space.World) position += v;
        else position += TransformDirection(v);
    }
    public void Translate(float x, float y, float z, Space space = Space.Self) => Translate(new Vector3(x, y, z), space);

    public void Rotate(float xAngle, float yAngle, float zAngle, Space space = Space.Self)
    {
        var q = Quaternion.Euler(xAngle, yAngle, zAngle);
        // Multiplying on the right turns about the object's own axes, on the left about the world
        // axes; swapping the order swaps the meaning.
        if (space == Space.Self) localRotation = localRot * q;
        else rotation = q * rotation;
    }
    public void Rotate(Vector3 euler, Space space = Space.Self) => Rotate(euler.x, euler.y, euler.z, space);

    // ----- hierarchy -----

    public Transform parent
    {
        get => parentField;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentField != null) t = t.parentField;
            return t;
        }
    }

    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];

    public bool IsChildOf(Transform other)
    {
        // The walk starts at this transform, so it counts as a child of itself. SetParent depends
        // on that to refuse both itself and its descendants with one test.
        for (var t = this; t != null; t = t.parentField) if (t == other) return true;
        return false;
    }

    /// <summary>
    /// Re-parents. With worldPositionStays the world pose is kept (local values recomputed through the new
    /// parent); otherwise the local values are kept. Null makes it a root of its scene.
    /// </summary>
    public void SetParent(Transform newParent, bool worldPositionStays = true)
    {
        if (isDestroyed) return;
        // A cycle would keep the upward walks in root, lossyScale and EnsureWorld from ever
        // ending.
        if (newParent != null && newParent.IsChildOf(this))
        {
            engine.Log.Warning($"SetParent: {name} cannot become a child of itself or of its own descendant.", gameObject);
            return;
        }
        if (newParent == parentField) return;
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        // Must be read before Reparent, while the pose still resolves through the old parent.
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }
        engine.Hierarchy.Reparent(this, newParent, -1);
        if (worldPositionStays)
        {
            if (parentField == null)
            {
                localPos = wp; localRot = wr; localScl = ws;
            }
            else
            {
                localPos = parentField.InverseTransformPoint(wp);
                localRot = (Quaternion.Inverse(parentField.rotation) * wr).normalized;
                Vector3 ps = parentField.lossyScale;
                // World scale 6 under a parent scale of 3 gives local 2. An axis where the
                // parent's scale is nearly zero keeps the world value instead of dividing.
                localScl = new Vector3(SafeDiv(ws.x, ps.x), SafeDiv(ws.y, ps.y), SafeDiv(ws.z, ps.z));
            }
            OnParentChangedKeepWorld();
        }
        // Needed even when the local values are kept, because the same values under another parent
        // give another world pose.
        MarkDirty();
        engine.Lifecycle.OnHierarchyChanged(gameObject);
    }

    /// <summary>Lets a subclass (interface rectangles) react to a keep-world re-parent.</summary>
    protected virtual void OnParentChangedKeepWorld() { }

    static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    public int GetSiblingIndex()
    {
        // Children are ordered in the parent's list, roots in their scene's list of game objects;
        // a root without a scene reports 0.
        if (parentField != null) return parentField.children.IndexOf(this);
        return gameObject.home?.roots.IndexOf(gameObject) ?? 0;
    }

    /// <summary>Moves to a sibling index; the later siblings shift by one.</summary>
    public void SetSiblingIndex(int index)
    {
        var list = parentField != null ? (System.Collections.IList)parentField.children : gameObject.home?.roots;
        if (list == null) return;
        object self = parentField != null ? this : gameObject;
        int cur = list.IndexOf(self);
        if (cur < 0) return;
        list.RemoveAt(cur);
        // Clamped after the removal, so the index counts positions without this object: in A, B,
        // C, moving A to 1 gives B, A, C. SetAsLastSibling passes int.MaxValue and relies on this
        // clamp to land at the end.
        index = Math.Clamp(index, 0, list.Count);
        list.Insert(index, self);
        engine.Hierarchy.version++;
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>A direct child by exact name, or a "/"-separated chain of direct children. Inactive ones count.</summary>
    public Transform Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        Transform cur = this;
        int start = 0;
        // Each pass resolves one segment. The first live child with a matching name wins and there
        // is no backtracking: with two children named "Arm", "Arm/Hand" searches only the first. A
        // trailing slash adds an empty segment, which matches only a child with an empty name.
        while (cur != null && start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            var seg = path.AsSpan(start, end - start);
            Transform next = null;
            foreach (var c in cur.children)
            {
                if (c.isDestroyed) continue;
                if (seg.SequenceEqual(c.gameObject.name.AsSpan())) { next = c; break; }
            }
            cur = next;
            if (slash < 0) return cur;
            start = slash + 1;
        }
        return null;
    }

    /// <summary>
    /// Iterates over a copy, so a loop may re-parent or reorder the children as it goes.
    /// </summary>
    public System.Collections.IEnumerator GetEnumerator() => children.ToArray().GetEnumerator();

    // ----- caching -----

    internal void MarkDirty()
    {
        // Moves even when the pose is already dirty: dirty only says the matrix has not been
        // rebuilt since, not that physics has seen the latest change.
        changeCount++;
        if (physicsUsers != 0) engine.Physics.NoteChanged(this);
        if (dirty) { MarkChildrenDirty(); return; }
        dirty = true;
        MarkChildrenDirty();
    }

    void MarkChildrenDirty()
    {
        var list = children;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            c.changeCount++;
            if (c.physicsUsers != 0) engine.Physics.NoteChanged(c);
            // A clean child may have clean descendants and needs the full walk; below a dirty one
            // only the counters and physics notices are left to do.
            if (!c.dirty) { c.dirty = true; c.MarkChildrenDirty(); }
            else c.MarkChildrenDirtyCounters();
        }
    }

    // A dirty child's descendants are dirty already; their counters must still move so physics resyncs.
    void MarkChildrenDirtyCounters()
    {
        var list = children;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            c.changeCount++;
            if (c.physicsUsers != 0) engine.Physics.NoteChanged(c);
            c.MarkChildrenDirtyCounters();
        }
    }

    void EnsureWorld()
    {
        if (!dirty) return;
        var local = Matrix4x4.TRS(localPos, localRot, localScl);
        if (parentField == null) { worldMatrix = local; worldRot = localRot; }
        else
        {
            // The parent goes first, since its matrix and rotation are used just below. The
            // recursion stops at the first clean ancestor.
            parentField.EnsureWorld();
            worldMatrix = parentField.worldMatrix * local;
            // Normalizing at each level keeps rounding errors from growing down a deep chain.
            worldRot = (parentField.worldRot * localRot).normalized;
        }
        dirty = false;
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z);

    /// <summary>
    /// The key contains the name, so transforms with the same name share one warning key.
    /// </summary>
    void WarnNotFinite() => engine?.Log.WarningOnce("transform-nan:" + name, $"Transform: {name} was given a position or scale that is not a number; the value was ignored.", gameObject);

    /// <summary>
    /// Copies the pose only; parent, children and physicsUsers stay as they are on the copy.
    /// </summary>
    protected internal override void CopyFrom(Component source, CloneContext ctx)
    {
        var s = (Transform)source;
        localPos = s.localPos;
        localRot = s.localRot;
        localScl = s.localScl;
        dirty = true;
    }

    /// <summary>Internal: copies pose and hierarchy links from the transform this one replaces.</summary>
    internal void TakeOverFrom(Transform old)
    {
        localPos = old.localPos; localRot = old.localRot; localScl = old.localScl;
        parentField = old.parentField;
        physicsUsers = old.physicsUsers;
        if (physicsUsers != 0) engine.Physics.NoteChanged(this);
        children.AddRange(old.children);
        // The children must point back here, or their world poses would still resolve through the
        // old transform.
        foreach (var c in children) c.parentField = this;
        if (parentField != null)
        {
            // Takes the old transform's slot, so sibling order is kept. A root needs no such swap,
            // as scene root lists hold game objects rather than transforms.
            int i = parentField.children.IndexOf(old);
            if (i >= 0) parentField.children[i] = this;
        }
        dirty = true;
    }
}
