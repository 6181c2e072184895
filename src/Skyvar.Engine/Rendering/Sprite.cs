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
        return new Sprite
        {
            texture = texture,
            rect = rect,
            pivot = pivot,
            pixelsPerUnit = pixelsPerUnit,
            border = border,
            name = texture.name,
        };
    }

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
