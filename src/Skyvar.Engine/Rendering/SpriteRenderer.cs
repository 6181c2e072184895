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
        list.AddQuad(DrawSpace.World, tex, in DrawTransform.WorldMatrix, x0, y0, x1, y1, sp.u0, sp.v0, sp.u1, sp.v1, DrawColor(),
            layerRank, sortingOrder, this);
    }

    // The last tint worked out, with what it came from: most sprites keep theirs for many frames.
    Color tintedColor, tintedBy;
    Color32 tinted;
    bool hasTinted;

    Color32 DrawColor()
    {
        Color c = color, tint = MaterialTint;
        if (!hasTinted || c != tintedColor || tint != tintedBy)
        {
            tinted = c * tint;
            tintedColor = c;
            tintedBy = tint;
            hasTinted = true;
        }
        return tinted;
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
