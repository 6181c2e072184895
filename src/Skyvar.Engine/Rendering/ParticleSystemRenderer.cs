/*
 * Turns each live particle into a rotated, tinted quad in world space. RenderSystem checks
 * hasContent and then calls Emit, which reserves room in the shared draw list, fills it and adds a
 * single item. The bounds getter takes the same path without writing vertices: Emitter finds the
 * system, QuadShape gives the proportions, and the system's Appearance and WorldPosition supply
 * size and place. A change to the quad's geometry must therefore be made in both bounds and Emit,
 * or the box stops matching the picture.
 */
namespace Skyvar.Engine.Rendering;

/// <summary>
/// Draws the live particles of the <see cref="ParticleSystem"/> on the same object as textured quads facing the
/// view, in emission order, as one item. The quad shows <see cref="sprite"/> (or the material's texture, or white)
/// at the particle's size, keeping the picture's aspect.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    ParticleSystem system;

    public ParticleSystemRenderer() { sharedMaterial = Material.DefaultSprite(Engine.CurrentOrNull); }

    public Sprite sprite { get; set; }

    ParticleSystem Emitter
    {
        get
        {
            // Looked up on first use and again once the cached system is destroyed; the result can
            // be null, so callers check it.
            if (system == null || system.isDestroyed) system = GetComponent<ParticleSystem>();
            return system;
        }
    }

    public override bool hasContent => Emitter is { liveCount: > 0 };

    // Half extents of a quad of size 1: the picture's aspect, the longer side 1.
    void QuadShape(out Texture2D tex, out float hx, out float hy, out float u0, out float v0, out float u1, out float v1)
    {
        hx = hy = 0.5f;
        u0 = v0 = 0f; u1 = v1 = 1f;
        var sp = sprite;
        if (sp.IsAlive() && sp.texture.IsAlive())
        {
            tex = sp.texture;
            var r = sp.rect;
            float big = MathF.Max(r.width, r.height);
            // A 64 by 32 rect gives hx 0.5 and hy 0.25. A rect with no positive side keeps the
            // square 0.5 defaults, which avoids dividing by zero.
            if (big > 0f) { hx = 0.5f * r.width / big; hy = 0.5f * r.height / big; }
            u0 = r.x / tex.width; u1 = (r.x + r.width) / tex.width;
            v0 = r.y / tex.height; v1 = (r.y + r.height) / tex.height;
            return;
        }
        tex = EffectiveMaterial?.mainTexture;
        if (!tex.IsAlive()) tex = Texture2D.whiteTexture;
    }

    /// <summary>The live particles' quads; zero-size at the position when there are none.</summary>
    public override Bounds bounds
    {
        get
        {
            var ps = Emitter;
            if (ps == null || ps.liveCount == 0) return EmptyBounds;
            QuadShape(out _, out float hx, out float hy, out _, out _, out _, out _);
            var m = ps.transform.localToWorldMatrix;
            float z = transform.position.z;
            var acc = new BoundsAccumulator();
            for (int i = 0; i < ps.liveCount; i++)
            {
                ref var p = ref ps.particles[i];
                ps.Appearance(p, out float size, out _);
                var c = ps.WorldPosition(p, m);
                float rad = p.rotation * Mathf.Deg2Rad;
                float cs = MathF.Abs(MathF.Cos(rad)), sn = MathF.Abs(MathF.Sin(rad));
                // Half extents of the upright box round the turned quad. With size 2, hx 0.5, hy
                // 0.25 and a 90 degree turn, ex is 0.5 and ey is 1.
                float ex = size * (cs * hx + sn * hy), ey = size * (sn * hx + cs * hy);
                acc.Add(new Bounds(new Vector3(c.x, c.y, z), new Vector3(2f * ex, 2f * ey, 0f)));
            }
            return acc.Value;
        }
    }

    internal override void Emit(DrawList list, int layerRank)
    {
        var ps = Emitter;
        if (ps == null || ps.liveCount == 0) return;
        QuadShape(out var tex, out float hx, out float hy, out float u0, out float v0, out float u1, out float v1);
        var m = ps.transform.localToWorldMatrix;
        Color tint = MaterialTint;
        int n = ps.liveCount;
        int v = list.ReserveVertices(n * 4);
        int first = list.ReserveIndices(n * 6);
        // Fetched only after both reservations, so the loop writes to the arrays as they stand
        // after any growth.
        var verts = list.vertices;
        var idx = list.indices;
        for (int i = 0; i < n; i++)
        {
            ref var p = ref ps.particles[i];
            ps.Appearance(p, out float size, out Color color);
            Color32 c = color * tint;
            var center = ps.WorldPosition(p, m);
            float rad = p.rotation * Mathf.Deg2Rad;
            // Size is folded in here, so the axes below come out already scaled.
            float cs = MathF.Cos(rad) * size, sn = MathF.Sin(rad) * size;
            // Quad axes: x = (cos, sin) * hx, y = (-sin, cos) * hy.
            float ax = cs * hx, ay = sn * hx, bx = -sn * hy, by = cs * hy;
            int b = v + i * 4;
            verts[b] = new DrawVertex(center.x - ax - bx, center.y - ay - by, u0, v0, c);
            verts[b + 1] = new DrawVertex(center.x + ax - bx, center.y + ay - by, u1, v0, c);
            verts[b + 2] = new DrawVertex(center.x + ax + bx, center.y + ay + by, u1, v1, c);
            verts[b + 3] = new DrawVertex(center.x - ax + bx, center.y - ay + by, u0, v1, c);
            int k = first + i * 6;
            // Two triangles share the diagonal from b to b + 2. Indices are absolute in the list,
            // because b starts from the reserved vertex offset v.
            idx[k] = b; idx[k + 1] = b + 1; idx[k + 2] = b + 2;
            idx[k + 3] = b; idx[k + 4] = b + 2; idx[k + 5] = b + 3;
        }
        list.AddTriangles(DrawSpace.World, tex, first, layerRank, sortingOrder, this);
    }

    protected internal override void CopyFrom(Component source, CloneContext ctx)
    {
        base.CopyFrom(source, ctx);
        // The cached system is not carried over here; the copy finds its own through Emitter.
        sprite = ((ParticleSystemRenderer)source).sprite;
    }
}
