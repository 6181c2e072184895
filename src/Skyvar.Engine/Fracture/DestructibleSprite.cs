using System.Runtime.CompilerServices;
using Skyvar.Engine.Rendering;

namespace Skyvar.Engine.Fracture;

/// <summary>
/// A sprite that can be cut into pieces. It keeps an alpha image built from <see cref="shape"/> and drives its
/// sibling renderer: a piece shows only its own window of the image, at the pixels' original world places.
/// Every piece of a split is a copy of the whole object; the object itself keeps the last piece.
/// </summary>
[RequireComponent(typeof(SpriteRenderer))]
[DisallowMultipleComponent]
public class DestructibleSprite : Destructible
{
    [Designer("被切割的原始精灵图；为空时取同物体渲染器的精灵图")]
    public Sprite shape;

    SpriteRenderer cachedRenderer;
    internal AlphaImage image;
    Vector2 pivotPixels;
    float pixelsPerUnit = 100f;

    // The split under way on this sprite.
    bool splitting, ending;
    AlphaImage splitSource;
    List<DestructibleSprite> splitPieces;

    // What the renderer shows, so an update with nothing new does no work.
    AlphaImage drawnImage;
    Sprite drawnShape;
    Sprite drawnSprite;

    static readonly DestructibleSprite[] noPieces = Array.Empty<DestructibleSprite>();

    public SpriteRenderer spriteRenderer
    {
        get
        {
            if (!cachedRenderer.IsAlive()) cachedRenderer = GetComponent<SpriteRenderer>();
            return cachedRenderer;
        }
    }

    public override bool IsReady => image != null;
    /// <summary>Width of the image in pixels; a piece keeps the original's.</summary>
    public int AlphaWidth => image?.Width ?? 0;
    /// <summary>Height of the image in pixels; a piece keeps the original's.</summary>
    public int AlphaHeight => image?.Height ?? 0;
    /// <summary>
    /// The image, AlphaWidth x AlphaHeight, row-major (y x W + x), y = 0 the bottom row; zero outside
    /// <see cref="AlphaRect"/>. Shared with copies: read it, never write it. Null until ready.
    /// </summary>
    public Color32[] AlphaData => image?.Full;
    /// <summary>The image this sprite holds (shared with copies; never written). Null until ready.</summary>
    public AlphaImage Image => image;
    /// <summary>The window of the image this sprite holds, in the original's pixel space.</summary>
    public PixelRect AlphaRect => image?.Rect ?? default;
    /// <summary>Pixels with alpha ≥ 128.</summary>
    public int SolidCount => image?.SolidCount ?? 0;
    /// <summary>Between <see cref="BeginSplit"/> and the end of <see cref="EndSplit"/> (its notice included).</summary>
    public bool IsSplitting => splitting;
    /// <summary>The pieces of the latest split, in creation order; the list stays as it was after the split.</summary>
    public IReadOnlyList<DestructibleSprite> SplitPieces => (IReadOnlyList<DestructibleSprite>)splitPieces ?? noPieces;
    /// <summary>The original pivot, in pixels of the image.</summary>
    public Vector2 PivotPixels => pivotPixels;
    public float PixelsPerUnit => pixelsPerUnit;

    /// <summary>A point of the image's pixel space in the object's local units.</summary>
    public Vector2 PixelToLocal(Vector2 pixel)
        => new((pixel.x - pivotPixels.x) / pixelsPerUnit, (pixel.y - pivotPixels.y) / pixelsPerUnit);

    protected override void Awake()
    {
        if (!IsReady)
        {
            if (shape != null || spriteRenderer?.sprite != null) Rebuild();
        }
        else UpdateSprite();
    }

    // ----- building and drawing -----

    /// <summary>Builds the alpha from <see cref="shape"/> (or the renderer's sprite) over its whole rect. False when there is no sprite.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Rebuild()
    {
        var sp = shape ?? spriteRenderer?.sprite;
        if (sp == null || sp.texture == null)
        {
            engine?.Log.Warning($"DestructibleSprite \"{name}\": no sprite to build the alpha from.", this);
            return false;
        }
        shape = sp;
        // Every object showing the same sprite shares one image of it.
        var img = AlphaImage.OfSprite(sp);
        pivotPixels = img.SourcePivotPixels;
        pixelsPerUnit = sp.pixelsPerUnit;
        if (img == image) UpdateSprite();
        else SetImage(img);
        return true;
    }

    /// <summary>
    /// A new source sprite. A whole sprite rebuilds its alpha from it; a piece already cut keeps its alpha and
    /// window and takes its colours from the new sprite at the same pixels (scaled when the sizes differ).
    /// </summary>
    public void SetSprite(Sprite sprite)
    {
        if (sprite == null)
        {
            engine?.Log.Warning($"DestructibleSprite \"{name}\": SetSprite was given no sprite; the old one stays.", this);
            return;
        }
        shape = sprite;
        UpdateSprite();
    }

    /// <summary>Brings the renderer up to date with the alpha and <see cref="shape"/>; does nothing when it already is.</summary>
    public void UpdateSprite()
    {
        if (image == null)
        {
            if (shape != null || spriteRenderer?.sprite != null) Rebuild();
            return;
        }
        shape ??= image.Source;
        var sr = spriteRenderer;
        if (image.Whole)
        {
            if (shape != image.Source) { Rebuild(); return; }
            if (sr != null && sr.sprite != shape) sr.sprite = shape;
            drawnImage = image; drawnShape = shape; drawnSprite = shape;
            return;
        }
        if (sr == null) return;
        if (drawnImage == image && drawnShape == shape && drawnSprite != null && sr.sprite == drawnSprite) return;
        // A piece in the cut's own colours draws with the image's shared sprite; a new colouring gets its own.
        drawnSprite = shape == image.Source || shape.texture == null ? image.SharedPieceSprite(pivotPixels, pixelsPerUnit) : RecolouredPieceSprite();
        drawnImage = image;
        drawnShape = shape;
        sr.sprite = drawnSprite;
    }

    /// <summary>The piece's window in the colours of <see cref="shape"/> (another sprite than the cut's), with the piece's alpha.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    Sprite RecolouredPieceSprite()
    {
        var r = image.Rect;
        if (!r.IsSet) return null;
        var src = shape;
        int rw = r.Width, rh = r.Height;
        var tex = new Texture2D(rw, rh);
        var dst = tex.RawPixels;
        var raw = src.texture.RawPixels;
        int tw = src.texture.width, th = src.texture.height;
        int sx0 = Math.Clamp((int)MathF.Round(src.rect.x), 0, tw - 1), sy0 = Math.Clamp((int)MathF.Round(src.rect.y), 0, th - 1);
        int sw = Math.Clamp((int)MathF.Round(src.rect.width), 1, tw - sx0), sh = Math.Clamp((int)MathF.Round(src.rect.height), 1, th - sy0);
        int W = image.Width, H = image.Height;
        bool same = sw == W && sh == H;
        var data = image.Data;
        for (int ly = 0; ly < rh; ly++)
        {
            int y = r.MinY + ly;
            int ty = same ? y : (int)((long)y * sh / H);
            int rowSrc = (sy0 + Math.Min(ty, sh - 1)) * tw + sx0;
            for (int lx = 0; lx < rw; lx++)
            {
                int x = r.MinX + lx;
                int tx = same ? x : (int)((long)x * sw / W);
                var c = raw[rowSrc + Math.Min(tx, sw - 1)];
                c.a = data[ly * rw + lx].a;
                dst[ly * rw + lx] = c;
            }
        }
        tex.Apply();
        tex.name = src.name;
        tex.filterMode = src.texture.filterMode;
        var pivot = new Vector2((pivotPixels.x - r.MinX) / rw, (pivotPixels.y - r.MinY) / rh);
        var sprite = Sprite.Create(tex, new Rect(0, 0, rw, rh), pivot, pixelsPerUnit);
        sprite.name = tex.name;
        return sprite;
    }

    internal void SetImage(AlphaImage img)
    {
        image = img;
        UpdateSprite();
        var list = gameObject?.components;
        if (list == null) return;
        for (int i = 0; i < list.Count; i++)
        {
            switch (list[i])
            {
                case DestructiblePolygonCollider pc when pc.enabled && !pc.isDestroyed: pc.Rebuild(); break;
                case DestructibleMassCalculator mc when mc.enabled && !mc.isDestroyed: mc.UpdateMass(); break;
            }
        }
    }

    // ----- split sequence -----

    /// <summary>
    /// Starts a split. The sprite's current alpha becomes the split's source: read AlphaData, W and H before
    /// this call. False (with a warning) when the sprite is not ready or already inside its own split.
    /// </summary>
    public bool BeginSplit()
    {
        if (splitting)
        {
            engine?.Log.Warning($"DestructibleSprite \"{name}\": a split is already under way on this sprite.", this);
            return false;
        }
        if (!IsReady)
        {
            engine?.Log.Warning($"DestructibleSprite \"{name}\": cannot split before the alpha is built.", this);
            return false;
        }
        splitting = true;
        splitSource = image;
        // A new list each time, so a list handed to split-end handlers stays valid.
        splitPieces = new List<DestructibleSprite>();
        return true;
    }

    /// <summary>
    /// The object that takes the next piece: a full copy of this object (same parent, same local pose,
    /// sharing the split's source alpha until its own is set), or with isLast this object itself.
    /// </summary>
    public DestructibleSprite NextPiece(bool isLast)
    {
        if (!splitting || ending)
        {
            engine?.Log.Warning($"DestructibleSprite \"{name}\": NextPiece outside a split.", this);
            return null;
        }
        DestructibleSprite piece;
        if (isLast)
        {
            if (splitPieces.Contains(this)) return this;
            piece = this;
        }
        else
        {
            var copy = engine.Cloner.Instantiate(gameObject, transform.parent, false, default, Quaternion.identity, false) as GameObject;
            piece = copy?.GetComponent<DestructibleSprite>();
            if (piece == null) return null;
        }
        splitPieces.Add(piece);
        return piece;
    }

    /// <summary>
    /// Gives a piece the window <paramref name="rect"/> of the split's image. Exactly rect.Width x rect.Height
    /// entries of <paramref name="data"/> are copied (the array may be longer) and no reference is kept.
    /// The solid pixels are counted when solidCount is negative. Rebuilds the piece's sprite, collider and mass.
    /// </summary>
    public bool SetPieceAlpha(DestructibleSprite piece, Color32[] data, PixelRect rect, int solidCount = -1)
    {
        if (!piece.IsAlive())
        {
            engine?.Log.Warning($"DestructibleSprite \"{name}\": SetPieceAlpha was given no piece.", this);
            return false;
        }
        var src = splitting ? splitSource : image ?? piece.image;
        if (src == null)
        {
            engine?.Log.Warning($"DestructibleSprite \"{name}\": SetPieceAlpha before the alpha is built.", this);
            return false;
        }
        if (!rect.IsSet || rect.Width < 0 || rect.Height < 0 || rect.MinX < 0 || rect.MinY < 0 || rect.MaxX > src.Width || rect.MaxY > src.Height)
        {
            engine?.Log.Warning($"DestructibleSprite \"{name}\": piece rect {rect} lies outside the {src.Width} x {src.Height} image; the piece is unchanged.", this);
            return false;
        }
        int area = rect.Width * rect.Height;
        if (data == null || data.Length < area)
        {
            engine?.Log.Warning($"DestructibleSprite \"{name}\": piece data holds {data?.Length ?? 0} pixels, the rect needs {area}; the piece is unchanged.", this);
            return false;
        }
        var own = AlphaImage.NewPixels(area);
        Array.Copy(data, own, area);
        piece.SetImage(new AlphaImage(src.Width, src.Height, rect, own, solidCount, src.Source, whole: false));
        return true;
    }

    /// <summary>
    /// Gives a piece an image made ahead of time from the split's source (<see cref="AlphaImage.Piece"/>), without
    /// copying it: pieces of many objects may share one image. Refused, with a warning, when it does not fit the
    /// split's image (<see cref="AlphaImage.FitsAsPieceOf"/>). Rebuilds the piece's sprite, collider and mass.
    /// </summary>
    public bool SetPieceImage(DestructibleSprite piece, AlphaImage pieceImage)
    {
        if (!piece.IsAlive() || pieceImage == null)
        {
            engine?.Log.Warning($"DestructibleSprite \"{name}\": SetPieceImage was given no piece or no image.", this);
            return false;
        }
        var src = splitting ? splitSource : image ?? piece.image;
        if (src == null || !pieceImage.FitsAsPieceOf(src))
        {
            engine?.Log.Warning($"DestructibleSprite \"{name}\": the image handed over does not fit the {src?.Width ?? 0} x {src?.Height ?? 0} image being split (size, window or source sprite); the piece is unchanged.", this);
            return false;
        }
        piece.SetImage(pieceImage);
        return true;
    }

    /// <summary>
    /// Ends the split and raises <see cref="Destructible.SplitEnd"/> with the pieces, before returning.
    /// The sprite counts as splitting until every handler has run.
    /// </summary>
    public void EndSplit(SplitMode mode)
    {
        if (!splitting || ending)
        {
            engine?.Log.Warning($"DestructibleSprite \"{name}\": EndSplit without a split under way.", this);
            return;
        }
        if (image == splitSource && !splitPieces.Contains(this))
            engine?.Log.Warning($"DestructibleSprite \"{name}\": the split ended with the object still holding the whole alpha.", this);
        ending = true;
        try { RaiseSplitEnd(splitPieces, mode); }
        finally
        {
            ending = false;
            splitting = false;
            splitSource = null;
        }
    }

    protected internal override void CopyFrom(Component source, CloneContext ctx)
    {
        base.CopyFrom(source, ctx);
        var s = (DestructibleSprite)source;
        // Shared, never copied: n pieces of a large sprite do not hold n copies of its image.
        image = s.splitting ? s.splitSource : s.image;
        pivotPixels = s.pivotPixels;
        pixelsPerUnit = s.pixelsPerUnit;
        drawnImage = s.drawnImage;
        drawnShape = s.drawnShape;
        drawnSprite = s.drawnSprite;
    }
}
