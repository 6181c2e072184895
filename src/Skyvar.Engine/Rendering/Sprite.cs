namespace Skyvar.Engine.Rendering;

/// <summary>A rectangle of a texture with a pivot, measured in pixels per world unit.</summary>
public sealed class Sprite : Object
{
    public Texture2D texture { get; private set; }
    /// <summary>Pixel rectangle inside the texture (y up from the bottom row).</summary>
    public Rect rect { get; private set; }
    /// <summary>Pivot as a fraction of the rect; may lie outside 0..1.</summary>
    public Vector2 pivot { get; private set; }
    public float pixelsPerUnit { get; private set; }
    /// <summary>Nine-slice border in pixels (left, bottom, right, top); interface use only.</summary>
    public Vector4 border { get; private set; }

    Sprite() { }

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        if (texture == null) return null;
        if (!(pixelsPerUnit > 0f)) pixelsPerUnit = 100f;
        var sp = new Sprite
        {
            texture = texture,
            rect = rect,
            pivot = pivot,
            pixelsPerUnit = pixelsPerUnit,
            border = border,
            name = texture.name,
        };
        // A sprite never changes, so the quad the renderers draw is worked out once.
        float w = rect.width / pixelsPerUnit, h = rect.height / pixelsPerUnit;
        sp.x0 = -pivot.x * w; sp.x1 = sp.x0 + w;
        sp.y0 = -pivot.y * h; sp.y1 = sp.y0 + h;
        sp.u0 = rect.x / texture.width; sp.u1 = (rect.x + rect.width) / texture.width;
        sp.v0 = rect.y / texture.height; sp.v1 = (rect.y + rect.height) / texture.height;
        return sp;
    }

    /// <summary>Local quad corners (world units from the pivot) and texture coordinates.</summary>
    internal float x0, y0, x1, y1, u0, v0, u1, v1;

    /// <summary>Size in world units.</summary>
    public Vector2 size => new(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit);

    /// <summary>Local bounds: size = rect / ppu, min = -pivot * size.</summary>
    public Bounds bounds
    {
        get
        {
            Vector2 s = size;
            Vector2 mn = new(-pivot.x * s.x, -pivot.y * s.y);
            return new Bounds(new Vector3(mn.x + s.x * 0.5f, mn.y + s.y * 0.5f, 0f), new Vector3(s.x, s.y, 0f));
        }
    }

    /// <summary>Pivot in pixels from the rect's minimum corner.</summary>
    public Vector2 pivotPixels => new(pivot.x * rect.width, pivot.y * rect.height);
}
