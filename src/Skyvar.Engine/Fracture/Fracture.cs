namespace Skyvar.Engine.Fracture;

/// <summary>
/// The kit's own cuts: a one-attempt Voronoi fracture seeded at random solid pixels, and the split of a
/// sprite into its disconnected islands; plus the three-tap box blur. Every buffer is rented per call, so a
/// split-end or destroyed handler may cut other sprites while a cut is still under way.
/// </summary>
public static partial class Fracture
{
    /// <summary>More requested pieces are cut to this many.</summary>
    public const int MaxPieces = 32;
    /// <summary>An island split makes at most this many pieces; the smallest islands beyond it stay with the largest.</summary>
    public const int MaxIslandPieces = 64;

    /// <summary>
    /// Cuts the sprite into up to <paramref name="pieces"/> cells around seeds at random solid pixels (engine-internal
    /// random stream), each masked to its cell and softened by <paramref name="feather"/> blur passes. With a heal
    /// threshold ≥ 0, islands of fewer solid pixels are cleared from each piece. True only when at least two pieces
    /// were made and the split-end notice has fired; false leaves the sprite untouched. With
    /// <paramref name="splitAfterFracture"/>, every piece is then island-split, the last piece first.
    /// A sprite already inside its own split is refused.
    /// </summary>
    public static bool TryFracture(DestructibleSprite sprite, int pieces, bool splitAfterFracture, int feather, int healThreshold)
    {
        if (!sprite.IsAlive() || pieces < 2 || sprite.IsSplitting || !sprite.IsReady) return false;
        var made = PrepareCut(sprite.image, pieces, feather, healThreshold, sprite.engine.InternalRandom, out _);
        if (made == null) return false;
        var list = RunSplit(sprite, made, SplitMode.Fracture);
        if (list == null) return false;
        if (splitAfterFracture)
        {
            feather = Math.Max(0, feather);
            for (int i = list.Count - 1; i >= 0; i--)
            {
                var p = list[i];
                if (p.IsAlive() && !p.IsSplitting) SplitIslands(p, feather, healThreshold);
            }
        }
        return true;
    }

    /// <summary>
    /// The pieces <see cref="TryFracture"/> would make of an image, with seeds from <paramref name="random"/>, in the
    /// order it hands them over (the largest last, for the object itself); null when fewer than two pieces come
    /// out. Touches no object, so it may run ahead of time on any thread; <see cref="TrySplitInto"/> applies it.
    /// <paramref name="draws"/> is how many numbers it took from the stream.
    /// </summary>
    public static AlphaImage[] PrepareCut(AlphaImage image, int pieces, int feather, int healThreshold, RandomStream random, out int draws)
    {
        draws = 0;
        if (image == null || random == null || pieces < 2 || image.SolidCount == 0 || !image.Rect.IsSet) return null;
        feather = Math.Max(0, feather);
        List<AlphaImage> made;
        var s = FractureScratch.Rent();
        try { made = CutCells(random, image, Math.Min(pieces, MaxPieces), feather, healThreshold, s, out draws); }
        finally { FractureScratch.Return(s); }
        if (made == null || made.Count < 2) return null;
        MoveLargestLast(made);
        return made.ToArray();
    }

    /// <inheritdoc cref="PrepareCut(AlphaImage, int, int, int, RandomStream, out int)"/>
    public static AlphaImage[] PrepareCut(AlphaImage image, int pieces, int feather, int healThreshold, RandomStream random) =>
        PrepareCut(image, pieces, feather, healThreshold, random, out _);

    /// <summary>
    /// Splits the sprite into pieces made ahead of time from its current image (<see cref="PrepareCut"/> or
    /// <see cref="AlphaImage.Piece"/>), in list order, the last staying on the object; the split-end notice fires
    /// inside the call in <paramref name="mode"/>. False, with nothing changed, when there are fewer than two
    /// pieces or one does not fit the sprite's image (<see cref="AlphaImage.FitsAsPieceOf"/>: another size or source
    /// sprite, a window outside it, or too few pixels). Their pixels are not compared with the image's.
    /// </summary>
    public static bool TrySplitInto(DestructibleSprite sprite, IReadOnlyList<AlphaImage> pieces, SplitMode mode)
    {
        if (!sprite.IsAlive() || sprite.IsSplitting || !sprite.IsReady || pieces == null || pieces.Count < 2) return false;
        for (int i = 0; i < pieces.Count; i++)
            if (pieces[i] == null || !pieces[i].FitsAsPieceOf(sprite.image)) return false;
        return RunSplit(sprite, pieces, mode) != null;
    }
    /// <summary>
    /// One piece per 8-connected island of solid pixels (fainter pixels go with the island they touch), raising
    /// the split-end notice in <see cref="SplitMode.Split"/>. With a heal threshold ≥ 0, islands of fewer solid
    /// pixels are cleared and never become pieces (the largest always stays). A single island gives no split and
    /// no notice (false); small islands cleared around it still leave the sprite.
    /// </summary>
    public static bool SplitIslands(DestructibleSprite sprite, int feather, int healThreshold)
    {
        if (!sprite.IsAlive() || sprite.IsSplitting || !sprite.IsReady) return false;
        var img = sprite.image;
        if (img.SolidCount == 0 || !img.Rect.IsSet) return false;
        feather = Math.Max(0, feather);
        List<AlphaImage> made;
        AlphaImage healed;
        var s = FractureScratch.Rent();
        try { made = CutIslands(img, feather, healThreshold, s, out healed); }
        finally { FractureScratch.Return(s); }
        if (made == null)
        {
            if (healed != null) sprite.SetImage(healed);
            return false;
        }
        MoveLargestLast(made);
        return RunSplit(sprite, made, SplitMode.Split) != null;
    }

    /// <summary>The split sequence with images made beforehand, in order; the last stays on the object.</summary>
    static IReadOnlyList<DestructibleSprite> RunSplit(DestructibleSprite sprite, IReadOnlyList<AlphaImage> images, SplitMode mode)
    {
        if (!sprite.BeginSplit()) return null;
        var list = sprite.SplitPieces;
        for (int i = 0; i < images.Count; i++)
        {
            var piece = sprite.NextPiece(i == images.Count - 1);
            piece?.SetImage(images[i]);
        }
        sprite.EndSplit(mode);
        return list;
    }

    /// <summary>The piece with the most solid pixels goes last, so the object itself keeps it (the first of equals).</summary>
    static void MoveLargestLast(List<AlphaImage> images)
    {
        int largest = 0;
        for (int i = 1; i < images.Count; i++) if (images[i].SolidCount > images[largest].SolidCount) largest = i;
        var big = images[largest];
        images.RemoveAt(largest);
        images.Add(big);
    }

    // ----- blur -----

    /// <summary>
    /// Each channel of each pixel becomes ⌊(left + self + right) / 3⌋ along its row; a neighbour outside the row
    /// counts as 0. Only the first w x h entries are used; src and dst may be the same array.
    /// </summary>
    public static void BoxBlurRows(Color32[] src, Color32[] dst, int w, int h)
    {
        if (!BlurArgsOk(src, dst, w, h)) return;
        if (ReferenceEquals(src, dst))
        {
            var s = FractureScratch.Rent();
            try
            {
                var copy = FractureScratch.Ensure(ref s.pixels, w * h);
                Array.Copy(src, copy, w * h);
                Blur3.Rows(Bytes(copy, w * h), Bytes(dst, w * h), w, h, 4);
            }
            finally { FractureScratch.Return(s); }
            return;
        }
        Blur3.Rows(Bytes(src, w * h), Bytes(dst, w * h), w, h, 4);
    }

    /// <summary>
    /// Each channel of each pixel becomes ⌊(below + self + above) / 3⌋ along its column; a neighbour outside the
    /// column counts as 0. Only the first w x h entries are used; src and dst may be the same array.
    /// </summary>
    public static void BoxBlurColumns(Color32[] src, Color32[] dst, int w, int h)
    {
        if (!BlurArgsOk(src, dst, w, h)) return;
        var s = FractureScratch.Rent();
        try
        {
            var zeros = FractureScratch.Ensure(ref s.zeros, w * 4);
            var from = src;
            if (ReferenceEquals(src, dst))
            {
                from = FractureScratch.Ensure(ref s.pixels, w * h);
                Array.Copy(src, from, w * h);
            }
            Blur3.Columns(Bytes(from, w * h), Bytes(dst, w * h), w, h, 4, zeros);
        }
        finally { FractureScratch.Return(s); }
    }

    static Span<byte> Bytes(Color32[] a, int count) => System.Runtime.InteropServices.MemoryMarshal.AsBytes(a.AsSpan(0, count));

    static bool BlurArgsOk(Color32[] src, Color32[] dst, int w, int h)
    {
        if (src == null || dst == null || w <= 0 || h <= 0) return false;
        long n = (long)w * h;
        if (src.Length < n || dst.Length < n)
        {
            Engine.CurrentOrNull?.Log.WarningOnce("fracture.blur.size", $"Box blur: {w} x {h} needs {n} pixels, the arrays hold {src.Length} and {dst.Length}; nothing was blurred.");
            return false;
        }
        return true;
    }

    /// <summary>f passes of the row then column blur over a one-channel mask, in place (temp is working space).</summary>
    static void FeatherMask(byte[] mask, byte[] temp, int w, int h, int passes, FractureScratch s)
    {
        var zeros = FractureScratch.Ensure(ref s.zeros, w);
        var m = mask.AsSpan(0, w * h);
        var t = temp.AsSpan(0, w * h);
        for (int p = 0; p < passes; p++)
        {
            Blur3.Rows(m, t, w, h, 1);
            Blur3.Columns(t, m, w, h, 1, zeros);
        }
    }
}
