namespace Skyvar.Engine.Rendering;

/// <summary>How a line faces: both draw facing the view (an orthographic camera looking along +z).</summary>
public enum LineAlignment { View, TransformZ }

/// <summary>How the texture runs along a line: both draw stretched once over the whole length.</summary>
public enum LineTextureMode { Stretch, Tile }

/// <summary>
/// A polyline drawn as triangles built on the CPU: the width comes from the width curve times the multiplier
/// (under the "Skyvar/Beam" shader it is the material's thickness times its width per thickness instead), the
/// colour from the gradient, both over the line's length; round joins and caps with the given vertex counts;
/// u runs 0..1 along the whole line and v 0..1 from its right side to its left.
/// </summary>
public sealed class LineRenderer : Renderer
{
    const int MaxRoundVertices = 90;

    Vector3[] points = new Vector3[2];
    int count;
    AnimationCurve curve = AnimationCurve.Constant(0f, 1f, 1f);
    float multiplier = 1f;
    Gradient gradient = new();
    int cornerVertices, capVertices;

    // Scratch for the path of one build; grown, never shrunk.
    PathPoint[] path = new PathPoint[4];

    struct PathPoint
    {
        public Vector2 p;
        public float t, half;
        public Color32 color;
        public int inL, inR, outL, outR;
    }

    // ----- points -----

    public int positionCount
    {
        get => count;
        set
        {
            int n = Math.Max(0, value);
            if (n > points.Length) Array.Resize(ref points, Math.Max(n, points.Length * 2));
            if (n > count) Array.Clear(points, count, n - count);
            count = n;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)count)
        {
            engine?.Log.WarningOnce("line-index:" + GetInstanceID(), $"LineRenderer: point {index} is outside the {count} points of {name}; it was ignored.", this);
            return;
        }
        points[index] = position;
    }

    /// <summary>The point at an index, or zero outside the points.</summary>
    public Vector3 GetPosition(int index) => (uint)index < (uint)count ? points[index] : Vector3.zero;

    /// <summary>Takes every point of the array: the point count becomes its length.</summary>
    public void SetPositions(Vector3[] positions)
    {
        if (positions == null) { positionCount = 0; return; }
        positionCount = positions.Length;
        Array.Copy(positions, points, positions.Length);
    }

    /// <summary>Copies as many points as fit into the array and returns how many were copied.</summary>
    public int GetPositions(Vector3[] into)
    {
        if (into == null) return 0;
        int n = Math.Min(into.Length, count);
        Array.Copy(points, into, n);
        return n;
    }

    /// <summary>True: the points are world positions. False: they go through the object's transform.</summary>
    public bool useWorldSpace { get; set; } = true;
    public bool loop { get; set; }

    // ----- width -----

    /// <summary>The width at the start: the width curve's first key times the multiplier. Setting edits that key.</summary>
    public float startWidth
    {
        get => curve.length > 0 ? curve[0].value * multiplier : 0f;
        set => SetEndWidth(false, value);
    }

    /// <summary>The width at the end: the width curve's last key times the multiplier. Setting edits that key.</summary>
    public float endWidth
    {
        get => curve.length > 0 ? curve[curve.length - 1].value * multiplier : 0f;
        set => SetEndWidth(true, value);
    }

    void SetEndWidth(bool end, float width)
    {
        if (!float.IsFinite(width)) return;
        if (curve.length == 0) curve = AnimationCurve.Constant(0f, 1f, 1f);
        else if (curve.length == 1) curve.AddKey(curve[0].time < 1f ? 1f : curve[0].time + 1f, curve[0].value);
        // With a multiplier of 0 the width cannot be reached; the key then holds the width itself.
        float key = multiplier != 0f ? width / multiplier : width;
        curve.SetValue(end ? curve.length - 1 : 0, key);
    }

    public float widthMultiplier
    {
        get => multiplier;
        set { if (float.IsFinite(value)) multiplier = value; }
    }

    /// <summary>Width over the line's length (0..1), times <see cref="widthMultiplier"/>. Get and set copy the curve.</summary>
    public AnimationCurve widthCurve
    {
        get => curve.Clone();
        set => curve = value != null ? value.Clone() : AnimationCurve.Constant(0f, 1f, 1f);
    }

    // ----- colour -----

    public Color startColor
    {
        get => gradient.EndColor(false);
        set => gradient.SetEndColor(false, value);
    }

    public Color endColor
    {
        get => gradient.EndColor(true);
        set => gradient.SetEndColor(true, value);
    }

    /// <summary>Colour over the line's length (0..1). Get and set copy the gradient.</summary>
    public Gradient colorGradient
    {
        get => gradient.Clone();
        set => gradient = value != null ? value.Clone() : new Gradient();
    }

    // ----- shape settings -----

    /// <summary>Extra vertices rounding each corner (0 = bevel).</summary>
    public int numCornerVertices
    {
        get => cornerVertices;
        set => cornerVertices = Math.Clamp(value, 0, MaxRoundVertices);
    }

    /// <summary>Extra vertices rounding each end (0 = flat).</summary>
    public int numCapVertices
    {
        get => capVertices;
        set => capVertices = Math.Clamp(value, 0, MaxRoundVertices);
    }

    public LineAlignment alignment { get; set; } = LineAlignment.View;
    /// <summary>Stored; Tile draws as Stretch.</summary>
    public LineTextureMode textureMode { get; set; } = LineTextureMode.Stretch;
    /// <summary>Stored with no visual effect.</summary>
    public Vector2 textureScale { get; set; } = Vector2.one;
    /// <summary>Stored with no visual effect.</summary>
    public float shadowBias { get; set; } = 0.5f;
    /// <summary>Stored with no visual effect.</summary>
    public bool generateLightingData { get; set; }

    // ----- drawing -----

    public override bool hasContent => count >= 2;

    Vector3 WorldPoint(int i, in Matrix4x4 m) => useWorldSpace ? points[i] : m.MultiplyPoint3x4(points[i]);

    /// <summary>True under the beam shader, with its full width.</summary>
    bool BeamWidth(out float width)
    {
        var mat = EffectiveMaterial;
        if (mat != null && mat.IsBeam) { width = mat.BeamWidth; return true; }
        width = 0f;
        return false;
    }

    float WidthAt(float t)
    {
        float w = curve.Evaluate(t) * multiplier;
        return float.IsFinite(w) && w > 0f ? w : 0f;
    }

    /// <summary>The world box of the points, grown in x and y by half the largest drawn width.</summary>
    public override Bounds bounds
    {
        get
        {
            if (count < 2) return EmptyBounds;
            var m = useWorldSpace ? Matrix4x4.identity : transform.localToWorldMatrix;
            var acc = new BoundsAccumulator();
            float total = 0f;
            Vector3 prev = WorldPoint(0, m);
            acc.Add(prev);
            for (int i = 1; i < count; i++)
            {
                var p = WorldPoint(i, m);
                total += Vector2.Distance(prev, p);
                acc.Add(p);
                prev = p;
            }
            if (!BeamWidth(out float widest))
            {
                // Widths are drawn at the points, so the widest point is the widest part of the line.
                float run = 0f;
                prev = WorldPoint(0, m);
                for (int i = 0; i < count; i++)
                {
                    var p = WorldPoint(i, m);
                    if (i > 0) run += Vector2.Distance(prev, p);
                    prev = p;
                    float t = total > 0f ? run / total : (float)i / (count - 1);
                    widest = MathF.Max(widest, WidthAt(t));
                }
            }
            var b = acc.Value;
            b.extents += new Vector3(widest * 0.5f, widest * 0.5f, 0f);
            return b;
        }
    }

    internal override void Emit(DrawList list, int layerRank)
    {
        if (count < 2) return;
        var m = useWorldSpace ? Matrix4x4.identity : transform.localToWorldMatrix;

        // Path: world points without repeats; a loop comes back to its first point.
        if (path.Length < count + 1) path = new PathPoint[Math.Max(count + 1, path.Length * 2)];
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            Vector2 p = WorldPoint(i, m);
            if (!float.IsFinite(p.x) || !float.IsFinite(p.y)) continue;
            if (n > 0 && (p - path[n - 1].p).sqrMagnitude < 1e-12f) continue;
            path[n++].p = p;
        }
        bool closed = loop;
        if (closed && n > 1 && (path[n - 1].p - path[0].p).sqrMagnitude < 1e-12f) n--;
        if (closed && n < 3) closed = false;
        if (n < 2) return;
        if (closed) path[n++].p = path[0].p;

        float total = 0f;
        path[0].t = 0f;
        for (int i = 1; i < n; i++) { total += Vector2.Distance(path[i - 1].p, path[i].p); path[i].t = total; }
        bool beam = BeamWidth(out float beamWidth);
        Color tint = MaterialTint;
        float widest = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = total > 0f ? path[i].t / total : (float)i / (n - 1);
            path[i].t = t;
            float w = beam ? beamWidth : WidthAt(t);
            path[i].half = w * 0.5f;
            widest = MathF.Max(widest, w);
            path[i].color = gradient.Evaluate(t) * tint;
        }
        if (!(widest > 0f)) return;

        int corner = cornerVertices, cap = closed ? 0 : capVertices;
        int v0 = list.vertexCount, i0 = list.indexCount;
        list.ReserveVertices(n * (corner + 3) + 2 * (cap + 1));
        list.ReserveIndices((n - 1) * 6 + n * (corner + 1) * 3 + 2 * (cap + 1) * 3);
        list.vertexCount = v0;
        list.indexCount = i0;

        for (int j = 0; j < n; j++)
        {
            ref PathPoint pt = ref path[j];
            bool hasIn = j > 0 || closed, hasOut = j < n - 1 || closed;
            Vector2 a = hasIn ? Dir(j > 0 ? j - 1 : n - 2) : default;
            Vector2 b = hasOut ? Dir(j < n - 1 ? j : 0) : default;
            if (!hasIn) a = b;
            if (!hasOut) b = a;
            float shortSide = hasIn && hasOut ? MathF.Min(SegmentLength(j > 0 ? j - 1 : n - 2), SegmentLength(j < n - 1 ? j : 0)) : 0f;
            Joint(list, ref pt, a, b, hasIn && hasOut, emitFan: !(closed && j == 0), corner, shortSide);
        }

        for (int j = 0; j < n - 1; j++)
        {
            ref PathPoint p0 = ref path[j];
            ref PathPoint p1 = ref path[j + 1];
            Tri(list, p0.outL, p0.outR, p1.inR);
            Tri(list, p0.outL, p1.inR, p1.inL);
        }

        if (cap > 0)
        {
            Cap(list, ref path[0], Dir(0), start: true, cap);
            Cap(list, ref path[n - 1], Dir(n - 2), start: false, cap);
        }

        var mat = EffectiveMaterial;
        var tex = mat?.mainTexture;
        if (!tex.IsAlive()) tex = beam ? BeamTexture.For(mat) : Texture2D.whiteTexture;
        list.AddTriangles(DrawSpace.World, tex, i0, layerRank, sortingOrder, this);
    }

    Vector2 Dir(int segment) => (path[segment + 1].p - path[segment].p).normalized;
    float SegmentLength(int segment) => Vector2.Distance(path[segment + 1].p, path[segment].p);

    static Vector2 Left(Vector2 d) => new(-d.y, d.x);

    static int Vertex(DrawList list, Vector2 p, float u, float v, Color32 c)
    {
        int i = list.vertexCount++;
        list.vertices[i] = new DrawVertex(p.x, p.y, u, v, c);
        return i;
    }

    static void Tri(DrawList list, int a, int b, int c)
    {
        int i = list.indexCount;
        list.indices[i] = a; list.indices[i + 1] = b; list.indices[i + 2] = c;
        list.indexCount = i + 3;
    }

    /// <summary>
    /// The vertices where segments meet: straight through, a mitred inner vertex with a round fan on the outer side,
    /// or (at an open end) one pair across the line.
    /// </summary>
    static void Joint(DrawList list, ref PathPoint pt, Vector2 a, Vector2 b, bool corner, bool emitFan, int cornerCount, float shortSide)
    {
        Vector2 na = Left(a), nb = Left(b);
        float h = pt.half, u = pt.t;
        float cross = a.x * b.y - a.y * b.x, dot = Vector2.Dot(a, b);
        if (!corner || (MathF.Abs(cross) < 1e-6f && dot > 0f))
        {
            pt.inL = pt.outL = Vertex(list, pt.p + na * h, u, 1f, pt.color);
            pt.inR = pt.outR = Vertex(list, pt.p - na * h, u, 0f, pt.color);
            return;
        }
        // Turning left puts the inner side on the left (+normal); the round fan goes on the other side.
        float s = cross >= 0f ? 1f : -1f;
        Vector2 mid = na + nb;
        Vector2 inner = pt.p;
        if (mid.sqrMagnitude > 1e-12f)
        {
            mid = mid.normalized;
            float cosHalf = MathF.Max(Vector2.Dot(mid, na), 1e-4f);
            float sinHalf = MathF.Sqrt(MathF.Max(0f, 1f - cosHalf * cosHalf));
            float reach = h / cosHalf;
            // Keep the inner vertex from passing the far end of a short neighbouring segment.
            if (sinHalf > 1e-6f) reach = MathF.Min(reach, shortSide / sinHalf);
            inner = pt.p + mid * (s * reach);
        }
        float innerV = s > 0f ? 1f : 0f, outerV = 1f - innerV;
        int iv = Vertex(list, inner, u, innerV, pt.color);
        float turn = MathF.Atan2(cross, dot);
        // Doubling straight back: the fan goes half a turn round the tip.
        if (MathF.Abs(cross) < 1e-6f) turn = s * MathF.PI;
        Vector2 start = na * (-s);
        float a0 = MathF.Atan2(start.y, start.x);
        int steps = cornerCount + 1;
        int first = -1, last = -1;
        if (!emitFan)
        {
            // The loop's seam: its fan is drawn at the closing point, so only the pair leaving it is needed here.
            float ae = a0 + turn;
            last = Vertex(list, pt.p + new Vector2(MathF.Cos(ae), MathF.Sin(ae)) * h, u, outerV, pt.color);
            first = last;
        }
        else
        {
            int prev = -1;
            for (int k = 0; k <= steps; k++)
            {
                float ang = a0 + turn * k / steps;
                int vi = Vertex(list, pt.p + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * h, u, outerV, pt.color);
                if (k == 0) first = vi;
                else Tri(list, iv, prev, vi);
                prev = vi;
                last = vi;
            }
        }
        if (s > 0f) { pt.inL = pt.outL = iv; pt.inR = first; pt.outR = last; }
        else { pt.inR = pt.outR = iv; pt.inL = first; pt.outL = last; }
    }

    /// <summary>A half-disc fan past an open end, from one side of the line round to the other.</summary>
    static void Cap(DrawList list, ref PathPoint pt, Vector2 dir, bool start, int capCount)
    {
        float h = pt.half, u = pt.t;
        int center = Vertex(list, pt.p, u, 0.5f, pt.color);
        Vector2 n = Left(dir);
        // Start: from the left side back round to the right; end: from the right side forward round to the left.
        Vector2 from = start ? n : -n;
        int firstIdx = start ? pt.outL : pt.inR, lastIdx = start ? pt.outR : pt.inL;
        float a0 = MathF.Atan2(from.y, from.x);
        int steps = capCount + 1;
        int prev = firstIdx;
        for (int k = 1; k <= steps; k++)
        {
            int vi;
            if (k == steps) vi = lastIdx;
            else
            {
                float ang = a0 + MathF.PI * k / steps;
                var off = new Vector2(MathF.Cos(ang), MathF.Sin(ang));
                vi = Vertex(list, pt.p + off * h, u, 0.5f + 0.5f * Vector2.Dot(off, n), pt.color);
            }
            Tri(list, center, prev, vi);
            prev = vi;
        }
    }

    protected internal override void CopyFrom(Component source, CloneContext ctx)
    {
        base.CopyFrom(source, ctx);
        var s = (LineRenderer)source;
        points = (Vector3[])s.points.Clone();
        count = s.count;
        useWorldSpace = s.useWorldSpace;
        loop = s.loop;
        curve = s.curve.Clone();
        multiplier = s.multiplier;
        gradient = s.gradient.Clone();
        cornerVertices = s.cornerVertices;
        capVertices = s.capVertices;
        alignment = s.alignment;
        textureMode = s.textureMode;
        textureScale = s.textureScale;
        shadowBias = s.shadowBias;
        generateLightingData = s.generateLightingData;
    }
}
