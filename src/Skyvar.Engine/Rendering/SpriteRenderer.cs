namespace Skyvar.Engine.Rendering;

/// <summary>Draws a sprite through the object's world matrix, tinted by <see cref="color"/>.</summary>
public sealed class SpriteRenderer : Renderer
{
    public SpriteRenderer() { sharedMaterial = Material.DefaultSprite(Engine.CurrentOrNull); }

    /// <summary>The sprite drawn; null (or a destroyed one) draws nothing.</summary>
    public Sprite sprite { get; set; }
    /// <summary>Multiplies the texture (straight alpha).</summary>
    public Color color { get; set; } = Color.white;
    /// <summary>Mirrors the picture about the pivot, like a negative scale that leaves the children alone.</summary>
    public bool flipX { get; set; }
    public bool flipY { get; set; }

    public override bool hasContent => sprite.IsAlive() && sprite.texture.IsAlive();

    /// <summary>The sprite's local rect (flips included) through the world matrix; zero-size at the position without a sprite.</summary>
    public override Bounds bounds
    {
        get
        {
            if (!sprite.IsAlive()) return EmptyBounds;
            LocalRect(sprite, out float x0, out float y0, out float x1, out float y1);
            var m = transform.localToWorldMatrix;
            var acc = new BoundsAccumulator();
            acc.Add(m.MultiplyPoint3x4(new Vector3(x0, y0, 0f)));
            acc.Add(m.MultiplyPoint3x4(new Vector3(x1, y0, 0f)));
            acc.Add(m.MultiplyPoint3x4(new Vector3(x1, y1, 0f)));
            acc.Add(m.MultiplyPoint3x4(new Vector3(x0, y1, 0f)));
            return acc.Value;
        }
    }

    // The sprite's local rectangle; a flip mirrors it about the pivot (x0 > x1 then, so the picture turns too).
    void LocalRect(Sprite sp, out float x0, out float y0, out float x1, out float y1)
    {
        x0 = sp.x0; x1 = sp.x1; y0 = sp.y0; y1 = sp.y1;
        if (flipX) { x0 = -x0; x1 = -x1; }
        if (flipY) { y0 = -y0; y1 = -y1; }
    }

    /// <summary>
    /// One quad; its corners are the sprite's local bottom-left, bottom-right, top-right, top-left through the world
    /// matrix, so a mirror turns the winding round (the device draws both faces).
    /// </summary>
    internal override void Emit(DrawList list, int layerRank)
    {
        var sp = sprite;
        if (sp == null || sp.isDestroyed) return;
        var tex = sp.texture;
        if (tex.isDestroyed) return;
        LocalRect(sp, out float x0, out float y0, out float x1, out float y1);
        var m = transform.localToWorldMatrix;
        Color32 c = color * MaterialTint;
        // Only x and y reach the device; a 2D transform is all the matrix needs here.
        float ax = m.m00, bx = m.m01, tx = m.m03, ay = m.m10, by = m.m11, ty = m.m13;
        float u0 = sp.u0, u1 = sp.u1, v0 = sp.v0, v1 = sp.v1;
        list.AddQuad(DrawSpace.World, tex,
            new DrawVertex(ax * x0 + bx * y0 + tx, ay * x0 + by * y0 + ty, u0, v0, c),
            new DrawVertex(ax * x1 + bx * y0 + tx, ay * x1 + by * y0 + ty, u1, v0, c),
            new DrawVertex(ax * x1 + bx * y1 + tx, ay * x1 + by * y1 + ty, u1, v1, c),
            new DrawVertex(ax * x0 + bx * y1 + tx, ay * x0 + by * y1 + ty, u0, v1, c),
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
