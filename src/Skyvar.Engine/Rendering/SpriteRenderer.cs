namespace Skyvar.Engine.Rendering;

/// <summary>Draws a sprite through the object's world matrix, tinted by <see cref="color"/>.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite sprite { get; set; }
    /// <summary>Multiplies the texture (straight alpha).</summary>
    public Color color { get; set; } = Color.white;
    public bool flipX { get; set; }
    public bool flipY { get; set; }

    public override bool hasContent => sprite != null;

    /// <summary>The sprite's local rect through the world matrix; zero-size at the position without a sprite.</summary>
    public override Bounds bounds
    {
        get
        {
            var t = transform;
            if (sprite == null) return new Bounds(t.position, Vector3.zero);
            var lb = sprite.bounds;
            var m = t.localToWorldMatrix;
            Vector3 mn = lb.min, mx = lb.max;
            var acc = new BoundsAccumulator();
            acc.Add(m.MultiplyPoint3x4(new Vector3(mn.x, mn.y, 0f)));
            acc.Add(m.MultiplyPoint3x4(new Vector3(mx.x, mn.y, 0f)));
            acc.Add(m.MultiplyPoint3x4(new Vector3(mx.x, mx.y, 0f)));
            acc.Add(m.MultiplyPoint3x4(new Vector3(mn.x, mx.y, 0f)));
            return acc.Value;
        }
    }

    internal override void Emit(DrawList list, int layerRank)
    {
        var sp = sprite;
        if (sp == null) return;
        var m = transform.localToWorldMatrix;
        var lb = sp.bounds;
        Vector3 mn = lb.min, mx = lb.max;
        var tex = sp.texture;
        float tw = tex.width, th = tex.height;
        var r = sp.rect;
        float u0 = r.x / tw, u1 = (r.x + r.width) / tw, v0 = r.y / th, v1 = (r.y + r.height) / th;
        if (flipX) (u0, u1) = (u1, u0);
        if (flipY) (v0, v1) = (v1, v0);
        Color32 c = color;
        var p0 = m.MultiplyPoint3x4(new Vector3(mn.x, mn.y, 0f));
        var p1 = m.MultiplyPoint3x4(new Vector3(mx.x, mn.y, 0f));
        var p2 = m.MultiplyPoint3x4(new Vector3(mx.x, mx.y, 0f));
        var p3 = m.MultiplyPoint3x4(new Vector3(mn.x, mx.y, 0f));
        list.AddQuad(DrawSpace.World, tex,
            new DrawVertex(p0.x, p0.y, u0, v0, c), new DrawVertex(p1.x, p1.y, u1, v0, c),
            new DrawVertex(p2.x, p2.y, u1, v1, c), new DrawVertex(p3.x, p3.y, u0, v1, c),
            layerRank, sortingOrder, this);
    }

    protected internal override void CopyFrom(Component source, CloneContext ctx)
    {
        base.CopyFrom(source, ctx);
        var s = (SpriteRenderer)source;
        sprite = s.sprite;
        color = s.color;
        flipX = s.flipX;
        flipY = s.flipY;
    }
}
