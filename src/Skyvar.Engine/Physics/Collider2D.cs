using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;

namespace Skyvar.Engine.Physics;

/// <summary>
/// A 2D collision shape on an object. Its layer is its object's layer, read whenever it is queried or touched.
/// Queries see a change of shape or of <c>enabled</c> at once; the simulation sees it at the next step.
/// A shape that cannot be used (too few points, no area, no size, not a number) is warned about once per
/// change and left out of the world; it never throws.
/// </summary>
public abstract class Collider2D : Behaviour
{
    bool trigger;
    Vector2 offsetValue;

    int shapeVersionValue;

    /// <summary>
    /// Rises on every change that alters the shape or how the world treats it; each rise has the world look
    /// at the collider again before its next query and step.
    /// </summary>
    internal int shapeVersion
    {
        get => shapeVersionValue;
        set
        {
            shapeVersionValue = value;
            if (worldIndex >= 0) engine.Physics.ColliderChanged(this);
        }
    }

    public bool isTrigger
    {
        get => trigger;
        set { if (trigger == value) return; trigger = value; shapeVersion++; }
    }

    /// <summary>Shift of the shape in the object's local space.</summary>
    public Vector2 offset
    {
        get => offsetValue;
        set { offsetValue = value; shapeVersion++; }
    }

    /// <summary>The nearest Rigidbody2D on the object or its ancestors.</summary>
    public Rigidbody2D attachedRigidbody => GetComponentInParent<Rigidbody2D>(true);

    /// <summary>World box of the world shape (computed even when disabled).</summary>
    public virtual Bounds bounds
    {
        get
        {
            var tr = transform;
            if (tr == null) return default;
            var s = EnsureWorldShape();
            float z = tr.position.z;
            if (s.IsEmpty) return new Bounds(WorldCentre(tr, z), Vector3.zero);
            var b = new Bounds();
            b.SetMinMax(new Vector3(s.minX, s.minY, z), new Vector3(s.maxX, s.maxY, z));
            return b;
        }
    }

    /// <summary>The point itself when inside or on the shape, else the nearest point on its boundary. Ignores <c>enabled</c>.</summary>
    public virtual Vector2 ClosestPoint(Vector2 p)
    {
        var tr = transform;
        if (tr == null) return p;
        var s = EnsureWorldShape();
        if (s.IsEmpty) return WorldCentre(tr, 0f);
        return Geometry2D.ClosestPoint(s, p.x, p.y);
    }

    /// <summary>Whether the point is inside or on the shape. Ignores <c>enabled</c>.</summary>
    public virtual bool OverlapPoint(Vector2 p)
    {
        if (transform == null) return false;
        return Geometry2D.ContainsPoint(EnsureWorldShape(), p.x, p.y);
    }

    Vector3 WorldCentre(Transform tr, float z)
    {
        var c = tr.TransformPoint(new Vector3(offsetValue.x, offsetValue.y, 0f));
        return new Vector3(c.x, c.y, z);
    }

    // ----- registration -----

    protected override void OnEnable() => engine?.Physics.RegisterCollider(this);
    protected override void OnDisable() => engine?.Physics.UnregisterCollider(this);

    protected internal override void CopyFrom(Component source, CloneContext ctx)
    {
        base.CopyFrom(source, ctx);
        var s = (Collider2D)source;
        trigger = s.trigger;
        offsetValue = s.offsetValue;
        shapeVersion++;
    }

    // ----- shape caches (local data per shape version, world data per transform change) -----

    int localBuilt = -1;
    bool localValid;

    readonly ShapeData world = new();
    int worldBuilt = -1, worldChange = -1;
    Transform worldTr;

    internal float boxMinX, boxMinY, boxMaxX, boxMaxY;
    int boxBuilt = -1, boxChange = -1;
    Transform boxTr;
    bool boxValid;

    /// <summary>Validates the designer data (warning once per change). False: nothing usable.</summary>
    internal bool EnsureLocal()
    {
        if (localBuilt == shapeVersion) return localValid;
        localBuilt = shapeVersion;
        localValid = float.IsFinite(offsetValue.x) && float.IsFinite(offsetValue.y);
        if (!localValid) Warn("its offset is not a number");
        else localValid = BuildLocal();
        // The world shape's storage comes with the data, not in the first step that tests it.
        if (localValid) ReserveWorld(world);
        return localValid;
    }

    /// <summary>The current world shape; empty when the data is bad or the scale flattens it.</summary>
    internal ShapeData EnsureWorldShape()
    {
        var tr = transform;
        if (worldBuilt == shapeVersion && ReferenceEquals(worldTr, tr) && worldChange == tr.changeCount) return world;
        worldBuilt = shapeVersion;
        worldTr = tr;
        worldChange = tr.changeCount;
        if (EnsureLocal()) BuildWorld(tr, world);
        else world.Clear();
        return world;
    }

    /// <summary>A world box that holds the shape (exact for boxes and circles), cheap to refresh every step.</summary>
    internal bool EnsureBroadBox()
    {
        var tr = transform;
        if (boxBuilt == shapeVersion && ReferenceEquals(boxTr, tr) && boxChange == tr.changeCount) return boxValid;
        boxBuilt = shapeVersion;
        boxTr = tr;
        boxChange = tr.changeCount;
        boxValid = EnsureLocal() && BuildBroadBox(tr);
        return boxValid;
    }

    /// <summary>Checks the subclass data; warns about each problem. False when nothing usable is left.</summary>
    internal abstract bool BuildLocal();
    internal abstract void BuildWorld(Transform tr, ShapeData into);
    internal virtual void ReserveWorld(ShapeData into) { }

    /// <summary>Default: the exact box of the world shape.</summary>
    internal virtual bool BuildBroadBox(Transform tr)
    {
        var s = EnsureWorldShape();
        if (s.IsEmpty) return false;
        boxMinX = s.minX; boxMinY = s.minY; boxMaxX = s.maxX; boxMaxY = s.maxY;
        return true;
    }

    /// <summary>World area and area centroid (zero area when unusable).</summary>
    internal virtual float WorldArea(out Vector2 centroid)
    {
        var s = EnsureWorldShape();
        Geometry2D.AreaAndCentroid(s, out float a, out float x, out float y);
        centroid = new Vector2(x, y);
        return a;
    }

    internal void Warn(string problem)
        => engine?.Log.Warning($"{GetType().Name} on \"{name}\": {problem}; it is left out of the physics world.", this);

    // ----- world bookkeeping (owned by PhysicsWorld) -----

    internal int worldIndex = -1;
    /// <summary>The body the shape belongs to; null means the object's implicit static body.</summary>
    internal Rigidbody2D host;
    internal bool hostDirty = true;
    internal int hostHierarchyVersion = -1, hostChangeSeen = -1;

    internal readonly List<AFixture> fixtures = new(1);
    internal ABody fixtureBody;
    internal StaticHost staticHost;
    internal int fixtureShape = -1, fixtureLayer = -1, fixtureMatrix = -1, fixtureChangeSeen = -1;
    /// <summary>Collider-local to body-local affine map the fixtures were built with.</summary>
    internal float rel00, rel01, rel10, rel11, relX, relY;
    internal bool wantFixtures, cleanMark;
    /// <summary>The body whose solid count includes this collider: its host while it wants fixtures, else none.</summary>
    internal Rigidbody2D countedBody;
    /// <summary>Waiting for the next step's sync, or for the next trigger pass.</summary>
    internal bool simQueued, pairQueued;
    /// <summary>Place in the notes for the next query's proxy refresh; -1 when not waiting.</summary>
    internal int queryIndex = -1;
    internal int sweepIndex = -1;
    internal int triggerIndex = -1;
    /// <summary>The query tree's leaf, the fat box it holds, and the box centre at the last refresh.</summary>
    internal int proxyId = -1;
    internal float fatMinX, fatMinY, fatMaxX, fatMaxY, proxyCx, proxyCy;
}

/// <summary>A rectangle: <c>size</c> × |lossy scale| per axis, centred on the offset, turned with the object.</summary>
public sealed class BoxCollider2D : Collider2D
{
    Vector2 sizeValue = Vector2.one;

    public Vector2 size
    {
        get => sizeValue;
        set { sizeValue = value; shapeVersion++; }
    }

    internal override bool BuildLocal()
    {
        if (!float.IsFinite(sizeValue.x) || !float.IsFinite(sizeValue.y)) { Warn("its size is not a number"); return false; }
        if (sizeValue.x == 0f || sizeValue.y == 0f) { Warn($"its size {sizeValue} has no area"); return false; }
        return true;
    }

    internal override void BuildWorld(Transform tr, ShapeData into)
    {
        var c = tr.TransformPoint(new Vector3(offset.x, offset.y, 0f));
        var ls = tr.lossyScale;
        float hx = MathF.Abs(sizeValue.x * ls.x) * 0.5f, hy = MathF.Abs(sizeValue.y * ls.y) * 0.5f;
        if (!(hx > 1e-9f) || !(hy > 1e-9f) || !float.IsFinite(hx) || !float.IsFinite(hy)) { into.Clear(); return; }
        PhysicsMath.ZRotation(tr.rotation, out float cos, out float sin);
        into.SetBox(c.x, c.y, cos, sin, hx, hy);
    }

    internal override void ReserveWorld(ShapeData into) => into.Reserve(4, 1);

    protected internal override void CopyFrom(Component source, CloneContext ctx)
    {
        base.CopyFrom(source, ctx);
        sizeValue = ((BoxCollider2D)source).sizeValue;
    }
}

/// <summary>A circle: <c>radius</c> × max(|sx|, |sy|) of the lossy scale, centred on the offset.</summary>
public sealed class CircleCollider2D : Collider2D
{
    float radiusValue = 0.5f;

    public float radius
    {
        get => radiusValue;
        set { radiusValue = value; shapeVersion++; }
    }

    internal override bool BuildLocal()
    {
        if (!float.IsFinite(radiusValue)) { Warn("its radius is not a number"); return false; }
        if (radiusValue <= 0f) { Warn($"its radius {radiusValue} is not above 0"); return false; }
        return true;
    }

    internal override void BuildWorld(Transform tr, ShapeData into)
    {
        var c = tr.TransformPoint(new Vector3(offset.x, offset.y, 0f));
        var ls = tr.lossyScale;
        float r = radiusValue * MathF.Max(MathF.Abs(ls.x), MathF.Abs(ls.y));
        if (!(r > 1e-9f) || !float.IsFinite(r)) { into.Clear(); return; }
        into.SetCircle(c.x, c.y, r);
    }

    protected internal override void CopyFrom(Component source, CloneContext ctx)
    {
        base.CopyFrom(source, ctx);
        radiusValue = ((CircleCollider2D)source).radiusValue;
    }
}

/// <summary>
/// One or more closed paths; holes by the even-odd rule. Every point goes through the object's full world
/// matrix, so a negative scale mirrors it. Queries test these exact paths; the simulation uses convex parts.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    // Each stored array is never written after SetPath, so copies may share them.
    List<Vector2[]> paths = new();

    public int pathCount
    {
        get => paths.Count;
        set
        {
            value = Math.Max(0, value);
            if (value == paths.Count) return;
            while (paths.Count > value) paths.RemoveAt(paths.Count - 1);
            while (paths.Count < value) paths.Add(Array.Empty<Vector2>());
            sharedPaths = null;
            shapeVersion++;
        }
    }

    public void SetPath(int index, Vector2[] points)
    {
        if (index < 0) return;
        if (index >= paths.Count) pathCount = index + 1;
        paths[index] = points != null ? (Vector2[])points.Clone() : Array.Empty<Vector2>();
        sharedPaths = null;
        shapeVersion++;
    }

    // Paths handed over whole and never written again (the outline of a cut piece): every collider holding the
    // same set shares one convex decomposition of it, so a piece made again costs no new decomposition.
    Vector2[][] sharedPaths;
    sealed record SharedParts(Vector2 Offset, ShapeData Parts);
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Vector2[][], SharedParts> sharedDecompositions = new();
    bool partsShared;

    /// <summary>Works out the convex parts of a shared set of paths ahead of time, on any thread.</summary>
    internal static void PrepareSharedParts(Vector2[][] shared)
    {
        if (shared == null || sharedDecompositions.TryGetValue(shared, out _)) return;
        var detached = new PolygonCollider2D();
        detached.SetSharedPaths(shared);
        detached.EnsureConvexParts();
    }

    /// <summary>Takes the paths without copying them; the caller never writes them again.</summary>
    internal void SetSharedPaths(Vector2[][] shared)
    {
        paths.Clear();
        if (shared != null) paths.AddRange(shared);
        sharedPaths = shared;
        shapeVersion++;
    }

    public Vector2[] GetPath(int index) => index >= 0 && index < paths.Count ? (Vector2[])paths[index].Clone() : Array.Empty<Vector2>();

    readonly ShapeData local = new();
    ShapeData parts;
    int partsBuilt = -1;

    internal override bool BuildLocal()
    {
        local.BeginPolygon(16);
        if (paths.Count == 0) { Warn("it has no path"); local.Clear(); return false; }
        float ox = offset.x, oy = offset.y;
        for (int p = 0; p < paths.Count; p++)
        {
            var path = paths[p];
            if (path.Length < 3) { WarnPath(p, $"has {path.Length} points, fewer than 3"); continue; }
            bool finite = true;
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            foreach (var v in path)
            {
                if (!float.IsFinite(v.x) || !float.IsFinite(v.y)) { finite = false; break; }
                minX = MathF.Min(minX, v.x); maxX = MathF.Max(maxX, v.x);
                minY = MathF.Min(minY, v.y); maxY = MathF.Max(maxY, v.y);
            }
            if (!finite) { WarnPath(p, "has a point that is not a number"); continue; }
            int start = local.pointCount;
            foreach (var v in path) local.AddPoint(v.x + ox, v.y + oy);
            float w = maxX - minX, h = maxY - minY;
            float area = MathF.Abs(Geometry2D.SignedArea(local.xs, local.ys, start, local.pointCount));
            if (!(area > 1e-7f * (w * w + h * h)) || area == 0f)
            {
                local.pointCount = start;
                WarnPath(p, "has no area");
                continue;
            }
            local.EndPath();
        }
        local.EndPolygon();
        if (local.IsEmpty)
        {
            if (paths.Count > 1) Warn("none of its paths can be used");
            return false;
        }
        Geometry2D.AreaAndCentroid(local, out localArea, out float cx, out float cy);
        localCentroid = new Vector2(cx, cy);
        return true;
    }

    float localArea;
    Vector2 localCentroid;

    void WarnPath(int index, string problem)
        => engine?.Log.Warning($"PolygonCollider2D on \"{name}\": path {index} {problem}; that path is left out of the physics world.", this);

    internal override void ReserveWorld(ShapeData into) => into.Reserve(local.pointCount, local.pathCount);

    internal override void BuildWorld(Transform tr, ShapeData into)
    {
        var m = tr.localToWorldMatrix;
        float det = m.m00 * m.m11 - m.m01 * m.m10;
        if (!(MathF.Abs(det) > 1e-12f)) { into.Clear(); return; }
        into.BeginPolygon(local.pointCount);
        for (int p = 0; p < local.pathCount; p++)
        {
            for (int i = local.starts[p]; i < local.starts[p + 1]; i++)
            {
                float x = local.xs[i], y = local.ys[i];
                into.AddPoint(m.m00 * x + m.m01 * y + m.m03, m.m10 * x + m.m11 * y + m.m13);
            }
            into.EndPath();
        }
        into.EndPolygon();
    }

    /// <summary>The local box's corners through the matrix: holds the shape under any rotation, in O(1).</summary>
    internal override bool BuildBroadBox(Transform tr)
    {
        var m = tr.localToWorldMatrix;
        float det = m.m00 * m.m11 - m.m01 * m.m10;
        if (!(MathF.Abs(det) > 1e-12f)) return false;
        float cx = (local.minX + local.maxX) * 0.5f, cy = (local.minY + local.maxY) * 0.5f;
        float hx = (local.maxX - local.minX) * 0.5f, hy = (local.maxY - local.minY) * 0.5f;
        float wx = m.m00 * cx + m.m01 * cy + m.m03, wy = m.m10 * cx + m.m11 * cy + m.m13;
        float ex = MathF.Abs(m.m00) * hx + MathF.Abs(m.m01) * hy;
        float ey = MathF.Abs(m.m10) * hx + MathF.Abs(m.m11) * hy;
        boxMinX = wx - ex; boxMaxX = wx + ex;
        boxMinY = wy - ey; boxMaxY = wy + ey;
        return true;
    }

    internal override float WorldArea(out Vector2 centroid)
    {
        var tr = transform;
        centroid = default;
        if (!EnsureLocal()) return 0f;
        var m = tr.localToWorldMatrix;
        float det = MathF.Abs(m.m00 * m.m11 - m.m01 * m.m10);
        centroid = new Vector2(m.m00 * localCentroid.x + m.m01 * localCentroid.y + m.m03, m.m10 * localCentroid.x + m.m11 * localCentroid.y + m.m13);
        return localArea * det;
    }

    /// <summary>Convex parts of the local region (at most 8 vertices each), made once per shape change.</summary>
    internal ShapeData EnsureConvexParts()
    {
        if (!EnsureLocal()) { OwnParts().Clear(); return parts; }
        if (partsBuilt == shapeVersion && parts != null) return parts;
        partsBuilt = shapeVersion;
        if (sharedPaths != null && sharedDecompositions.TryGetValue(sharedPaths, out var known) && known.Offset == offset)
        {
            parts = known.Parts;
            partsShared = true;
            return parts;
        }
        ConvexDecomposer.Decompose(local, OwnParts());
        if (sharedPaths != null)
        {
            sharedDecompositions.AddOrUpdate(sharedPaths, new SharedParts(offset, parts));
            partsShared = true;
        }
        return parts;
    }

    /// <summary>The parts to write into: a shared decomposition is never written, so a change gets its own.</summary>
    ShapeData OwnParts()
    {
        if (partsShared || parts == null) { parts = new ShapeData(); partsShared = false; }
        return parts;
    }

    protected internal override void CopyFrom(Component source, CloneContext ctx)
    {
        base.CopyFrom(source, ctx);
        var s = (PolygonCollider2D)source;
        paths = new List<Vector2[]>(s.paths);
        sharedPaths = s.sharedPaths;
    }
}

/// <summary>Details of a solid contact, seen from the receiving collider. Valid during the callback only.</summary>
public sealed class Collision2D
{
    /// <summary>The other (incoming) collider.</summary>
    public Collider2D collider;
    /// <summary>The receiving side's own collider.</summary>
    public Collider2D otherCollider;
    /// <summary>The body of the other collider (null when it has none).</summary>
    public Rigidbody2D rigidbody;
    /// <summary>Velocity of the other collider's body minus that of this one, before the step.</summary>
    public Vector2 relativeVelocity;
    /// <summary>The other collider's object.</summary>
    public GameObject gameObject => collider?.gameObject;
    public Transform transform => collider?.transform;
    internal ContactPoint2D[] contacts = new ContactPoint2D[2];
    internal int count;
    public int contactCount => count;
    public ContactPoint2D GetContact(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        return contacts[index];
    }
}

public struct ContactPoint2D
{
    public Vector2 point;
    /// <summary>Points from the other collider towards the receiving one.</summary>
    public Vector2 normal;
}

internal static class PhysicsMath
{
    /// <summary>Cosine and sine of the rotation about z (the turn of the x axis, seen in the plane).</summary>
    public static void ZRotation(Quaternion q, out float cos, out float sin)
    {
        float x, y;
        if (q.x == 0f && q.y == 0f)
        {
            x = q.w * q.w - q.z * q.z;
            y = 2f * q.w * q.z;
        }
        else
        {
            x = 1f - 2f * (q.y * q.y + q.z * q.z);
            y = 2f * (q.x * q.y + q.w * q.z);
        }
        float len = MathF.Sqrt(x * x + y * y);
        if (len < 1e-12f) { cos = 1f; sin = 0f; return; }
        cos = x / len; sin = y / len;
    }

    public static float ZAngleRadians(Quaternion q)
    {
        ZRotation(q, out float c, out float s);
        return MathF.Atan2(s, c);
    }
}
