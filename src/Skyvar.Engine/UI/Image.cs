using Skyvar.Engine.Rendering;

namespace Skyvar.Engine.UI;

/// <summary>
/// A sprite, or a solid rectangle of <see cref="Graphic.color"/> when there is no sprite. Simple, nine-sliced or
/// filled (horizontal, vertical or a 360-degree sweep). The pointer hits the whole rectangle, whatever the fill and
/// the sprite's alpha.
/// </summary>
public sealed class Image : Graphic
{
    public enum Type { Simple, Sliced, Filled }
    public enum FillMethod { Horizontal, Vertical, Radial360 }
    public enum OriginHorizontal { Left, Right }
    public enum OriginVertical { Bottom, Top }
    public enum Origin360 { Bottom, Right, Top, Left }

    Sprite spriteField;
    float fillAmountField = 1f;

    public Type type = Type.Simple;
    /// <summary>Fits the sprite's aspect inside the rectangle, placed by the pivot (simple and filled images).</summary>
    public bool preserveAspect;
    public FillMethod fillMethod = FillMethod.Radial360;
    /// <summary>An <see cref="OriginHorizontal"/>, <see cref="OriginVertical"/> or <see cref="Origin360"/> value, by fill method.</summary>
    public int fillOrigin;
    public bool fillClockwise = true;
    /// <summary>Sliced images: draw the middle part too.</summary>
    public bool fillCenter = true;

    public Sprite sprite
    {
        get => spriteField;
        set => spriteField = value;
    }

    /// <summary>0..1; values outside are clamped when set.</summary>
    public float fillAmount
    {
        get => fillAmountField;
        set => fillAmountField = float.IsNaN(value) ? fillAmountField : Mathf.Clamp01(value);
    }

    public override Texture2D mainTexture => spriteField.IsAlive() ? spriteField.texture : null;

    internal override void Emit(DrawList list, DrawSpace space, float alpha, int sortingOrder)
    {
        var rt = rectTransform;
        if (rt == null) return;
        var c = DrawColor(alpha);
        if (c.a <= 0f) return;
        var sp = spriteField.IsAlive() && spriteField.texture.IsAlive() ? spriteField : null;
        Rect r = rt.rect;
        if (!(r.width != 0f && r.height != 0f)) return;

        float u0 = 0f, v0 = 0f, u1 = 1f, v1 = 1f;
        if (sp != null)
        {
            var tex = sp.texture;
            var sr = sp.rect;
            u0 = sr.x / tex.width; v0 = sr.y / tex.height;
            u1 = (sr.x + sr.width) / tex.width; v1 = (sr.y + sr.height) / tex.height;
            if (preserveAspect && type != Type.Sliced && sr.width > 0f && sr.height > 0f) r = FitAspect(r, sr.width / sr.height, rt.pivot);
        }

        var mesh = new UiMesh(list, space, sp?.texture, this, sortingOrder, rt.localToWorldMatrix, c);
        switch (type)
        {
            case Type.Sliced when sp != null && sp.border != default:
                EmitSliced(ref mesh, r, sp, u0, v0, u1, v1);
                break;
            case Type.Filled:
                EmitFilled(ref mesh, r, u0, v0, u1, v1);
                break;
            default:
                mesh.Quad(r.xMin, r.yMin, r.xMax, r.yMax, u0, v0, u1, v1);
                break;
        }
        mesh.End();
    }

    static Rect FitAspect(Rect r, float spriteAspect, Vector2 pivot)
    {
        float rectAspect = r.width / r.height;
        if (spriteAspect > rectAspect)
        {
            float h = r.width / spriteAspect;
            r.y += (r.height - h) * pivot.y;
            r.height = h;
        }
        else
        {
            float w = r.height * spriteAspect;
            r.x += (r.width - w) * pivot.x;
            r.width = w;
        }
        return r;
    }

    void EmitFilled(ref UiMesh mesh, Rect r, float u0, float v0, float u1, float v1)
    {
        float a = fillAmountField;
        if (a <= 0f) return;
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
            {
                float w = r.width * a, du = (u1 - u0) * a;
                if (fillOrigin == (int)OriginHorizontal.Right) mesh.Quad(r.xMax - w, r.yMin, r.xMax, r.yMax, u1 - du, v0, u1, v1);
                else mesh.Quad(r.xMin, r.yMin, r.xMin + w, r.yMax, u0, v0, u0 + du, v1);
                break;
            }
            case FillMethod.Vertical:
            {
                float h = r.height * a, dv = (v1 - v0) * a;
                if (fillOrigin == (int)OriginVertical.Top) mesh.Quad(r.xMin, r.yMax - h, r.xMax, r.yMax, u0, v1 - dv, u1, v1);
                else mesh.Quad(r.xMin, r.yMin, r.xMax, r.yMin + h, u0, v0, u1, v0 + dv);
                break;
            }
            default:
                if (a >= 1f) mesh.Quad(r.xMin, r.yMin, r.xMax, r.yMax, u0, v0, u1, v1);
                else EmitRadial(ref mesh, r, u0, v0, u1, v1, a);
                break;
        }
    }

    // Corners of the unit square around the centre, by angle.
    static readonly float[] cornerAngles = { 45f, 135f, 225f, 315f };

    /// <summary>
    /// A fan from the centre over the part of the rectangle swept from the origin by 360 x amount degrees, measured
    /// in the rectangle's own normalised space (so 1/8 of a sweep from the top always reaches a corner).
    /// </summary>
    void EmitRadial(ref UiMesh mesh, Rect r, float u0, float v0, float u1, float v1, float amount)
    {
        float start = (Origin360)Mathf.Clamp(fillOrigin, 0, 3) switch
        {
            Origin360.Bottom => 270f,
            Origin360.Right => 0f,
            Origin360.Top => 90f,
            _ => 180f,
        };
        float sweep = 360f * amount;
        float dir = fillClockwise ? -1f : 1f;

        Span<Vector2> pts = stackalloc Vector2[6];
        int n = 0;
        pts[n++] = SquarePoint(start);
        // Corners strictly inside the sweep, in sweep order.
        Span<float> dist = stackalloc float[4];
        for (int i = 0; i < 4; i++)
        {
            float d = fillClockwise ? start - cornerAngles[i] : cornerAngles[i] - start;
            d %= 360f;
            if (d < 0f) d += 360f;
            dist[i] = d;
        }
        for (int k = 0; k < 4; k++)
        {
            int best = -1;
            for (int i = 0; i < 4; i++)
                if (dist[i] > 0f && dist[i] < sweep && (best < 0 || dist[i] < dist[best])) best = i;
            if (best < 0) break;
            pts[n++] = SquarePoint(cornerAngles[best]);
            dist[best] = -1f;
        }
        pts[n++] = SquarePoint(start + dir * sweep);

        Vector2 centre = new(0.5f, 0.5f);
        for (int i = 0; i + 1 < n; i++)
        {
            // Counter-clockwise winding whichever way the sweep runs.
            Vector2 a = pts[i], b = pts[i + 1];
            if (fillClockwise) (a, b) = (b, a);
            mesh.Triangle(r, u0, v0, u1, v1, centre, a, b);
        }
    }

    /// <summary>Where a ray from the centre at this angle leaves the unit square, in 0..1 coordinates.</summary>
    static Vector2 SquarePoint(float degrees)
    {
        float rad = degrees * Mathf.Deg2Rad;
        float cx = MathF.Cos(rad), cy = MathF.Sin(rad);
        float m = MathF.Max(MathF.Abs(cx), MathF.Abs(cy));
        return new Vector2(0.5f + 0.5f * cx / m, 0.5f + 0.5f * cy / m);
    }

    void EmitSliced(ref UiMesh mesh, Rect r, Sprite sp, float u0, float v0, float u1, float v1)
    {
        // Border in canvas units: sprite pixels at the canvas's reference density.
        var cv = canvas;
        float ppu = sp.pixelsPerUnit / (cv != null ? cv.referencePixelsPerUnit : 100f);
        if (!(ppu > 0f)) ppu = 1f;
        Vector4 b = sp.border;
        float l = b.x / ppu, bo = b.y / ppu, ri = b.z / ppu, t = b.w / ppu;
        // Shrink the borders evenly when the rectangle is smaller than they are.
        if (l + ri > r.width && l + ri > 0f) { float k = r.width / (l + ri); l *= k; ri *= k; }
        if (bo + t > r.height && bo + t > 0f) { float k = r.height / (bo + t); bo *= k; t *= k; }

        var tex = sp.texture;
        float bu0 = b.x / tex.width, bv0 = b.y / tex.height, bu1 = b.z / tex.width, bv1 = b.w / tex.height;
        Span<float> xs = stackalloc float[] { r.xMin, r.xMin + l, r.xMax - ri, r.xMax };
        Span<float> ys = stackalloc float[] { r.yMin, r.yMin + bo, r.yMax - t, r.yMax };
        Span<float> us = stackalloc float[] { u0, u0 + bu0, u1 - bu1, u1 };
        Span<float> vs = stackalloc float[] { v0, v0 + bv0, v1 - bv1, v1 };
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
            {
                if (x == 1 && y == 1 && !fillCenter) continue;
                if (xs[x + 1] <= xs[x] || ys[y + 1] <= ys[y]) continue;
                mesh.Quad(xs[x], ys[y], xs[x + 1], ys[y + 1], us[x], vs[y], us[x + 1], vs[y + 1]);
            }
    }

    protected internal override void CopyFrom(Component source, CloneContext ctx)
    {
        base.CopyFrom(source, ctx);
        var s = (Image)source;
        spriteField = s.spriteField;
        fillAmountField = s.fillAmountField;
        type = s.type;
        preserveAspect = s.preserveAspect;
        fillMethod = s.fillMethod;
        fillOrigin = s.fillOrigin;
        fillClockwise = s.fillClockwise;
        fillCenter = s.fillCenter;
    }
}

/// <summary>Appends one widget's triangles to the frame's draw list as a single item, in local space through a matrix.</summary>
internal ref struct UiMesh
{
    readonly DrawList list;
    readonly Matrix4x4 m;
    readonly Color32 color;
    readonly DrawSpace space;
    readonly Texture2D texture;
    readonly Component source;
    readonly int order;
    int firstIndex, indexCount;

    public UiMesh(DrawList list, DrawSpace space, Texture2D texture, Component source, int order, Matrix4x4 m, Color color)
    {
        this.list = list; this.space = space; this.texture = texture; this.source = source; this.order = order;
        this.m = m;
        this.color = color;
        firstIndex = list.indexCount;
        indexCount = 0;
    }

    DrawVertex V(float x, float y, float u, float v)
        => new(m.m00 * x + m.m01 * y + m.m03, m.m10 * x + m.m11 * y + m.m13, u, v, color);

    /// <summary>An axis-aligned local rectangle with its texture rectangle.</summary>
    public void Quad(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1)
    {
        int v = list.ReserveVertices(4);
        var vs = list.vertices;
        vs[v] = V(x0, y0, u0, v0);
        vs[v + 1] = V(x1, y0, u1, v0);
        vs[v + 2] = V(x1, y1, u1, v1);
        vs[v + 3] = V(x0, y1, u0, v1);
        int i = list.ReserveIndices(6);
        var ix = list.indices;
        ix[i] = v; ix[i + 1] = v + 1; ix[i + 2] = v + 2;
        ix[i + 3] = v; ix[i + 4] = v + 2; ix[i + 5] = v + 3;
        indexCount += 6;
    }

    /// <summary>A triangle given in 0..1 coordinates of a local rectangle; texture coordinates follow the same mapping.</summary>
    public void Triangle(Rect r, float u0, float v0, float u1, float v1, Vector2 a, Vector2 b, Vector2 c)
    {
        int v = list.ReserveVertices(3);
        var vs = list.vertices;
        vs[v] = V(r.x + a.x * r.width, r.y + a.y * r.height, u0 + a.x * (u1 - u0), v0 + a.y * (v1 - v0));
        vs[v + 1] = V(r.x + b.x * r.width, r.y + b.y * r.height, u0 + b.x * (u1 - u0), v0 + b.y * (v1 - v0));
        vs[v + 2] = V(r.x + c.x * r.width, r.y + c.y * r.height, u0 + c.x * (u1 - u0), v0 + c.y * (v1 - v0));
        int i = list.ReserveIndices(3);
        var ix = list.indices;
        ix[i] = v; ix[i + 1] = v + 1; ix[i + 2] = v + 2;
        indexCount += 3;
    }

    /// <summary>Records the item (nothing when no triangle was added).</summary>
    public void End()
    {
        if (indexCount == 0) return;
        ref DrawItem item = ref list.AddItem();
        item = default;
        item.kind = DrawItemKind.Triangles;
        item.space = space;
        item.texture = texture;
        item.firstIndex = firstIndex;
        item.indexCount = indexCount;
        item.sortingOrder = order;
        item.source = source;
    }
}
