using System.Runtime.CompilerServices;
using Skyvar.Engine.Rendering;

namespace Skyvar.Engine.Fracture;

/// <summary>
/// The alpha of one sprite or piece: a window (<see cref="Rect"/>) of an image of Width x Height pixels.
/// Never written once made, so copies of an object share it and a change always makes a new one;
/// what is derived from it (outline, centroid, the full-size view, the piece's drawn sprite and collider
/// paths) is computed once and shared too. Images made ahead of time, on any thread, can be handed to a
/// split whole (<see cref="DestructibleSprite.SetPieceImage"/>), so a cut prepared once serves many objects.
/// </summary>
public sealed class AlphaImage
{
    public const byte SolidAlpha = 128;

    public readonly int Width, Height;
    public readonly PixelRect Rect;
    /// <summary>Rect.Width x Rect.Height pixels, row-major, y = 0 the rect's bottom row.</summary>
    public readonly Color32[] Data;
    public readonly int SolidCount;
    /// <summary>The sprite whose colours <see cref="Data"/> carries.</summary>
    public readonly Sprite Source;
    /// <summary>Straight from <see cref="Source"/>: never cut.</summary>
    public readonly bool Whole;

    Color32[] full;
    Vector2[][] outline;
    volatile bool centroidDone;
    Vector2 centroid;
    // What a piece showing this image draws and collides with, shared by every object that holds it.
    PieceLook look;
    PiecePaths paths;

    sealed record PieceLook(Sprite Sprite, Vector2 PivotPixels, float PixelsPerUnit, FilterMode? Filter);
    sealed record PiecePaths(Vector2[][] Paths, Vector2 PivotPixels, float PixelsPerUnit);

    /// <summary>
    /// Room for an image's pixels. Images live as long as the pieces showing them, seconds at least, so they go
    /// where a young collection never has to copy them.
    /// </summary>
    public static Color32[] NewPixels(int count) => GC.AllocateArray<Color32>(count, pinned: true);

    /// <summary>Takes ownership of <paramref name="data"/> (exactly rect.Width x rect.Height entries, never written afterwards).</summary>
    public AlphaImage(int width, int height, PixelRect rect, Color32[] data, int solidCount, Sprite source, bool whole)
    {
        Width = width;
        Height = height;
        Rect = rect;
        Data = data;
        Source = source;
        Whole = whole;
        SolidCount = solidCount >= 0 ? solidCount : CountSolid(data, data.Length);
    }

    /// <summary>A piece of this image's split: the window <paramref name="rect"/> with its own pixels (owned from now on).</summary>
    public AlphaImage Piece(PixelRect rect, Color32[] data, int solidCount = -1) => new(Width, Height, rect, data, solidCount, Source, whole: false);

    /// <summary>
    /// Whether this image can stand for a piece of <paramref name="whole"/>: the same size and source sprite, and a
    /// window inside the image with all its pixels. It says nothing of where the pixels came from.
    /// </summary>
    public bool FitsAsPieceOf(AlphaImage whole)
    {
        var r = Rect;
        return whole != null && Width == whole.Width && Height == whole.Height && Source == whole.Source
            && r.MinX >= 0 && r.MinY >= 0 && r.MaxX > r.MinX && r.MaxY > r.MinY && r.MaxX <= Width && r.MaxY <= Height
            && Data != null && Data.Length >= r.Width * r.Height;
    }

    /// <summary>Works out the outline and centroid now, so an image made off the main thread is ready to hand over.</summary>
    public AlphaImage Prepare()
    {
        _ = Outline;
        _ = SolidCentroid;
        return this;
    }

    /// <summary>The pivot of <see cref="Source"/> in this image's pixels: where every piece of it is placed.</summary>
    public Vector2 SourcePivotPixels => Source != null ? new Vector2(Source.pivot.x * Width, Source.pivot.y * Height) : default;

    /// <summary>
    /// <see cref="Prepare()"/>, and the collider of an object showing this image as its source sprite places it:
    /// its paths and their convex parts, made once for every such object.
    /// </summary>
    public AlphaImage PrepareCollider()
    {
        Prepare();
        if (Source != null) Physics.PolygonCollider2D.PrepareSharedParts(LocalPaths(SourcePivotPixels, Source.pixelsPerUnit));
        return this;
    }

    /// <summary>
    /// <see cref="PrepareCollider"/>, and the sprite an object showing this image as a piece of its source sprite draws
    /// with, so an image made off the main thread hands over without any making in the frame.
    /// </summary>
    public AlphaImage PrepareForPiece()
    {
        PrepareCollider();
        if (!Whole && Source?.texture != null) SharedPieceSprite(SourcePivotPixels, Source.pixelsPerUnit);
        return this;
    }

    /// <summary>
    /// The sprite every object showing this image as a piece in its source's colours draws with, made once: a texture
    /// over the image's own pixels (which carry those colours), named and filtered as the source, placed at the pivot.
    /// Null when the window is empty.
    /// </summary>
    internal Sprite SharedPieceSprite(Vector2 pivotPixels, float pixelsPerUnit)
    {
        var filter = Source?.texture?.filterMode;
        var l = look;
        if (l != null && l.PivotPixels == pivotPixels && l.PixelsPerUnit == pixelsPerUnit && l.Filter == filter) return l.Sprite;
        var r = Rect;
        if (!r.IsSet) return null;
        int rw = r.Width, rh = r.Height;
        string name = Source?.name ?? "piece";
        var tex = new Texture2D(rw, rh, Data) { name = name };
        if (filter is FilterMode f) tex.filterMode = f;
        var sprite = Sprite.Create(tex, new Rect(0, 0, rw, rh), new Vector2((pivotPixels.x - r.MinX) / rw, (pivotPixels.y - r.MinY) / rh), pixelsPerUnit);
        sprite.name = name;
        look = new PieceLook(sprite, pivotPixels, pixelsPerUnit, filter);
        return sprite;
    }

    /// <summary>The outline in an object's local units; shared, so callers must not write the arrays.</summary>
    internal Vector2[][] LocalPaths(Vector2 pivotPixels, float pixelsPerUnit)
    {
        var p = paths;
        if (p != null && p.PivotPixels == pivotPixels && p.PixelsPerUnit == pixelsPerUnit) return p.Paths;
        var src = Outline;
        var local = new Vector2[src.Length][];
        for (int i = 0; i < src.Length; i++)
        {
            var path = src[i];
            var pts = new Vector2[path.Length];
            for (int k = 0; k < path.Length; k++)
                pts[k] = new Vector2((path[k].x - pivotPixels.x) / pixelsPerUnit, (path[k].y - pivotPixels.y) / pixelsPerUnit);
            local[i] = pts;
        }
        paths = new PiecePaths(local, pivotPixels, pixelsPerUnit);
        return local;
    }

    // ----- whole images of sprites -----

    sealed class WholeEntry
    {
        public AlphaImage Image;
        public int Version;
        public Rect Rect;
    }

    static readonly ConditionalWeakTable<Sprite, WholeEntry> wholes = new();

    /// <summary>
    /// The uncut image of a sprite's rect, made once per sprite (and again when its texture changes), so every
    /// object showing the sprite shares one copy of its pixels.
    /// </summary>
    public static AlphaImage OfSprite(Sprite sprite)
    {
        var tex = sprite.texture;
        var entry = wholes.GetValue(sprite, _ => new WholeEntry());
        lock (entry)
        {
            if (entry.Image != null && entry.Version == tex.version && entry.Rect == sprite.rect) return entry.Image;
            var r = sprite.rect;
            int rx = Math.Clamp((int)MathF.Round(r.x), 0, tex.width - 1);
            int ry = Math.Clamp((int)MathF.Round(r.y), 0, tex.height - 1);
            int w = Math.Clamp((int)MathF.Round(r.width), 1, tex.width - rx);
            int h = Math.Clamp((int)MathF.Round(r.height), 1, tex.height - ry);
            var data = NewPixels(w * h);
            var raw = tex.RawPixels;
            for (int y = 0; y < h; y++) Array.Copy(raw, (ry + y) * tex.width + rx, data, y * w, w);
            entry.Image = new AlphaImage(w, h, PixelRect.Full(w, h), data, -1, sprite, whole: true);
            entry.Version = tex.version;
            entry.Rect = r;
            return entry.Image;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int CountSolid(Color32[] data, int count)
    {
        int n = 0;
        for (int i = 0; i < count; i++) if (data[i].a >= SolidAlpha) n++;
        return n;
    }

    /// <summary>The whole image, zero outside the rect; the data itself when the rect covers it.</summary>
    public Color32[] Full
    {
        get
        {
            if (full != null) return full;
            if (Rect.MinX == 0 && Rect.MinY == 0 && Rect.Width == Width && Rect.Height == Height) return full = Data;
            var f = NewPixels(Width * Height);
            int rw = Rect.Width;
            for (int y = 0; y < Rect.Height; y++)
                Array.Copy(Data, y * rw, f, (Rect.MinY + y) * Width + Rect.MinX, rw);
            return full = f;
        }
    }

    /// <summary>Closed outlines of the solid pixels, in the image's pixel space (pixel (x, y) covers [x, x+1) x [y, y+1)).</summary>
    public Vector2[][] Outline => outline ??= ContourTracer.Trace(this);

    /// <summary>Mean centre of the solid pixels in pixel space; the rect's centre when there is none.</summary>
    public Vector2 SolidCentroid
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get
        {
            if (centroidDone) return centroid;
            int rw = Rect.Width, rh = Rect.Height;
            double sx = 0, sy = 0;
            long n = 0;
            for (int y = 0; y < rh; y++)
            {
                int row = y * rw;
                long cnt = 0, xs = 0;
                for (int x = 0; x < rw; x++)
                    if (Data[row + x].a >= SolidAlpha) { cnt++; xs += x; }
                n += cnt;
                sx += xs;
                sy += (double)cnt * y;
            }
            centroid = n > 0
                ? new Vector2((float)(Rect.MinX + sx / n + 0.5), (float)(Rect.MinY + sy / n + 0.5))
                : new Vector2(Rect.MinX + rw * 0.5f, Rect.MinY + rh * 0.5f);
            centroidDone = true;
            return centroid;
        }
    }
}
