using Skyvar.Engine.Physics;
using Skyvar.Engine.Rendering;

namespace Skyvar.Engine.Fracture;

/// <summary>
/// The kit's own cuts: a one-attempt Voronoi fracture seeded at random solid pixels, and the split of a
/// sprite into its disconnected islands; plus the three-tap box blur. Every buffer is rented per call, so a
/// split-end or destroyed handler may cut other sprites while a cut is still under way.
/// </summary>
public static class Fracture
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
        var img = sprite.image;
        if (img.SolidCount == 0 || !img.Rect.IsSet) return false;
        feather = Math.Max(0, feather);
        List<AlphaImage> made;
        var s = FractureScratch.Rent();
        try { made = CutCells(sprite.engine.InternalRandom, img, Math.Min(pieces, MaxPieces), feather, healThreshold, s); }
        finally { FractureScratch.Return(s); }
        if (made == null || made.Count < 2) return false;

        var list = RunSplit(sprite, made, SplitMode.Fracture);
        if (list == null) return false;
        if (splitAfterFracture)
        {
            for (int i = list.Count - 1; i >= 0; i--)
            {
                var p = list[i];
                if (p.IsAlive() && !p.IsSplitting) SplitIslands(p, feather, healThreshold);
            }
        }
        return true;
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
        return RunSplit(sprite, made, SplitMode.Split) != null;
    }

    /// <summary>The split sequence with images the kit made itself; the largest piece stays on the object.</summary>
    static IReadOnlyList<DestructibleSprite> RunSplit(DestructibleSprite sprite, List<AlphaImage> images, SplitMode mode)
    {
        int largest = 0;
        for (int i = 1; i < images.Count; i++) if (images[i].SolidCount > images[largest].SolidCount) largest = i;
        var big = images[largest];
        images.RemoveAt(largest);
        images.Add(big);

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

    // ----- Voronoi cells -----

    static List<AlphaImage> CutCells(RandomStream rng, AlphaImage img, int n, int feather, int heal, FractureScratch s)
    {
        var S = img.Rect;
        int sw = S.Width, sh = S.Height;
        var data = img.Data;

        // Seeds at random solid pixels: n ranks among the solid pixels, found in one scan.
        var sx = FractureScratch.Ensure(ref s.seedX, n);
        var sy = FractureScratch.Ensure(ref s.seedY, n);
        Span<int> rank = stackalloc int[n];
        Span<int> order = stackalloc int[n];
        for (int k = 0; k < n; k++) { rank[k] = rng.Range(0, img.SolidCount); order[k] = k; }
        for (int a = 1; a < n; a++)
        {
            int v = order[a], b = a - 1;
            while (b >= 0 && rank[order[b]] > rank[v]) { order[b + 1] = order[b]; b--; }
            order[b + 1] = v;
        }
        int next = 0, seen = 0;
        for (int i = 0; i < data.Length && next < n; i++)
        {
            if (data[i].a < AlphaImage.SolidAlpha) continue;
            while (next < n && rank[order[next]] == seen)
            {
                sx[order[next]] = S.MinX + i % sw;
                sy[order[next]] = S.MinY + i / sw;
                next++;
            }
            seen++;
        }

        // Label the rect grown by the feather, so a blurred mask sees the cells beyond the sprite's own edge.
        var E = S;
        E.Grow(feather);
        int ew = E.Width, eh = E.Height;
        var labels = FractureScratch.Ensure(ref s.labels, ew * eh);
        var cost = FractureScratch.Ensure(ref s.rowCost, n);
        for (int ey = 0; ey < eh; ey++)
        {
            int y = E.MinY + ey;
            for (int j = 0; j < n; j++) { long d = y - sy[j]; cost[j] = d * d; }
            int x = E.MinX, row = ey * ew - E.MinX;
            while (x < E.MaxX)
            {
                int b = Nearest(x, sx, cost, n);
                int end = RunEnd(x, b, sx, cost, n, E.MaxX);
                labels.AsSpan(row + x, end - x).Fill((byte)b);
                x = end;
            }
        }

        Span<int> solid = stackalloc int[n];
        Span<PixelRect> cells = stackalloc PixelRect[n];
        for (int ly = 0; ly < sh; ly++)
        {
            int drow = ly * sw, lrow = (ly + feather) * ew + feather;
            for (int lx = 0; lx < sw; lx++)
            {
                byte a = data[drow + lx].a;
                if (a == 0) continue;
                int lab = labels[lrow + lx];
                cells[lab].Add(S.MinX + lx, S.MinY + ly);
                if (a >= AlphaImage.SolidAlpha) solid[lab]++;
            }
        }
        int valid = 0;
        for (int i = 0; i < n; i++) if (solid[i] > 0 && cells[i].IsSet) valid++;
        if (valid < 2) return null;

        var made = new List<AlphaImage>(valid);
        for (int i = 0; i < n; i++)
        {
            if (solid[i] == 0 || !cells[i].IsSet) continue;
            var M = cells[i];
            M.Grow(feather);
            var P = M;
            P.Clamp(S);
            int pw = P.Width, ph = P.Height;
            var outPx = FractureScratch.Ensure(ref s.pixels, pw * ph);
            if (feather == 0)
            {
                for (int py = 0; py < ph; py++)
                {
                    int drow = (P.MinY - S.MinY + py) * sw + (P.MinX - S.MinX);
                    int lrow = (P.MinY - E.MinY + py) * ew + (P.MinX - E.MinX);
                    int orow = py * pw;
                    for (int px = 0; px < pw; px++)
                    {
                        var c = data[drow + px];
                        if (labels[lrow + px] != i) c.a = 0;
                        outPx[orow + px] = c;
                    }
                }
            }
            else
            {
                int mw = M.Width, mh = M.Height;
                var mask = FractureScratch.Ensure(ref s.mask, mw * mh);
                var temp = FractureScratch.Ensure(ref s.maskTemp, mw * mh);
                for (int my = 0; my < mh; my++)
                {
                    int lrow = (M.MinY - E.MinY + my) * ew + (M.MinX - E.MinX), mrow = my * mw;
                    for (int mx = 0; mx < mw; mx++) mask[mrow + mx] = labels[lrow + mx] == i ? (byte)255 : (byte)0;
                }
                for (int pass = 0; pass < feather; pass++)
                {
                    BlurRows(mask, temp, mw, mh);
                    BlurColumns(temp, mask, mw, mh);
                }
                for (int py = 0; py < ph; py++)
                {
                    int drow = (P.MinY - S.MinY + py) * sw + (P.MinX - S.MinX);
                    int mrow = (P.MinY - M.MinY + py) * mw + (P.MinX - M.MinX);
                    int orow = py * pw;
                    for (int px = 0; px < pw; px++)
                    {
                        var c = data[drow + px];
                        c.a = (byte)(mask[mrow + px] * c.a / 255);
                        outPx[orow + px] = c;
                    }
                }
            }
            if (heal >= 0) ClearSmallIslands(outPx, pw, ph, heal, s);
            var piece = Tight(outPx, pw, ph, P, img);
            if (piece != null) made.Add(piece);
        }
        return made.Count >= 2 ? made : null;
    }

    /// <summary>The seed nearest to (x, row), the lowest index among equals.</summary>
    static int Nearest(int x, int[] sx, long[] cost, int n)
    {
        int best = 0;
        long bd = long.MaxValue;
        for (int j = 0; j < n; j++)
        {
            long dx = x - sx[j];
            long d = dx * dx + cost[j];
            if (d < bd) { bd = d; best = j; }
        }
        return best;
    }

    /// <summary>
    /// The first x after <paramref name="x"/> where another seed takes over from b along the row. Against seed j
    /// the difference of squared distances is linear in x, so each crossing is one division.
    /// </summary>
    static int RunEnd(int x, int b, int[] sx, long[] cost, int n, int limit)
    {
        long end = limit;
        long sb = sx[b];
        for (int j = 0; j < n; j++)
        {
            if (j == b) continue;
            long B = sx[j] - sb;
            if (B <= 0) continue;
            long A = (long)sx[j] * sx[j] - sb * sb + cost[j] - cost[b];
            long twoB = 2 * B;
            // j wins once A - 2xB < 0, or = 0 when it has the lower index.
            long xj = j < b ? -FloorDiv(-A, twoB) : FloorDiv(A, twoB) + 1;
            if (xj < end) end = xj;
        }
        return (int)Math.Max(end, x + 1);
    }

    static long FloorDiv(long a, long b) => a >= 0 ? a / b : -((-a + b - 1) / b);

    // ----- islands -----

    static List<AlphaImage> CutIslands(AlphaImage img, int feather, int heal, FractureScratch s, out AlphaImage healed)
    {
        healed = null;
        var S = img.Rect;
        int sw = S.Width, sh = S.Height;
        var data = img.Data;
        var counts = s.counts ??= new List<int>();
        int k = LabelIslands(data, sw, sh, s, counts);
        if (k == 0) return null;
        var lab = s.islands;

        // Island id -> piece slot (-1: cleared).
        var slot = new int[k + 1];
        slot[0] = -1;
        int largest = 1, kept = 0;
        for (int id = 1; id <= k; id++)
        {
            if (counts[id] > counts[largest]) largest = id;
            bool keep = heal < 0 || counts[id] >= heal;
            slot[id] = keep ? 0 : -1;
            if (keep) kept++;
        }
        if (kept == 0) { slot[largest] = 0; kept = 1; }

        bool orphans = false;
        for (int i = 0; i < sw * sh; i++) if (lab[i] == 0 && data[i].a > 0) { orphans = true; break; }

        if (kept == 1)
        {
            if (heal >= 0 && (k > 1 || orphans))
            {
                var outPx = FractureScratch.Ensure(ref s.pixels, sw * sh);
                for (int i = 0; i < sw * sh; i++)
                {
                    var c = data[i];
                    if (lab[i] == 0 || slot[lab[i]] < 0) c.a = 0;
                    outPx[i] = c;
                }
                healed = Tight(outPx, sw, sh, S, img);
            }
            return null;
        }

        // Slots by size, largest first; past the cap the smallest ride with the largest.
        var ids = new List<int>(kept);
        for (int id = 1; id <= k; id++) if (slot[id] >= 0) ids.Add(id);
        ids.Sort((a, b) => counts[b] != counts[a] ? counts[b].CompareTo(counts[a]) : a.CompareTo(b));
        int pieces = Math.Min(ids.Count, MaxIslandPieces);
        for (int r = 0; r < ids.Count; r++) slot[ids[r]] = r < pieces ? r : 0;
        // Back to the order the islands were found in, which is what the pieces are made in.
        ids.RemoveRange(pieces, ids.Count - pieces);
        ids.Sort();

        var boxes = new PixelRect[pieces];
        for (int y = 0; y < sh; y++)
            for (int x = 0; x < sw; x++)
            {
                int id = lab[y * sw + x];
                if (id == 0 || slot[id] < 0) continue;
                boxes[slot[id]].Add(x, y);
            }

        var made = new List<AlphaImage>(pieces);
        foreach (int id in ids)
        {
            int p = slot[id];
            var M = boxes[p];
            M.Grow(feather);
            var P = M;
            P.Clamp(PixelRect.Full(sw, sh));
            int pw = P.Width, ph = P.Height;
            var outPx = FractureScratch.Ensure(ref s.pixels, pw * ph);
            if (feather == 0)
            {
                for (int py = 0; py < ph; py++)
                {
                    int srow = (P.MinY + py) * sw + P.MinX, orow = py * pw;
                    for (int px = 0; px < pw; px++)
                    {
                        var c = data[srow + px];
                        int l = lab[srow + px];
                        if (l == 0 || slot[l] != p) c.a = 0;
                        outPx[orow + px] = c;
                    }
                }
            }
            else
            {
                int mw = M.Width, mh = M.Height;
                var mask = FractureScratch.Ensure(ref s.mask, mw * mh);
                var temp = FractureScratch.Ensure(ref s.maskTemp, mw * mh);
                for (int my = 0; my < mh; my++)
                {
                    int y = M.MinY + my, mrow = my * mw;
                    for (int mx = 0; mx < mw; mx++)
                    {
                        int x = M.MinX + mx;
                        bool inside = (uint)x < (uint)sw && (uint)y < (uint)sh;
                        int l = inside ? lab[y * sw + x] : 0;
                        mask[mrow + mx] = l != 0 && slot[l] == p ? (byte)255 : (byte)0;
                    }
                }
                for (int pass = 0; pass < feather; pass++)
                {
                    BlurRows(mask, temp, mw, mh);
                    BlurColumns(temp, mask, mw, mh);
                }
                for (int py = 0; py < ph; py++)
                {
                    int srow = (P.MinY + py) * sw + P.MinX;
                    int mrow = (P.MinY - M.MinY + py) * mw + (P.MinX - M.MinX);
                    int orow = py * pw;
                    for (int px = 0; px < pw; px++)
                    {
                        var c = data[srow + px];
                        c.a = (byte)(mask[mrow + px] * c.a / 255);
                        outPx[orow + px] = c;
                    }
                }
            }
            var abs = new PixelRect(S.MinX + P.MinX, S.MinX + P.MaxX, S.MinY + P.MinY, S.MinY + P.MaxY);
            var piece = Tight(outPx, pw, ph, abs, img);
            if (piece != null) made.Add(piece);
        }
        return made.Count >= 2 ? made : null;
    }

    /// <summary>
    /// Labels the 8-connected islands of solid pixels 1..k in <c>s.islands</c>; fainter pixels (alpha 1..127) take the
    /// label of the nearest island they touch through other visible pixels, and 0 when none. counts[id] = solid pixels.
    /// </summary>
    static int LabelIslands(Color32[] px, int w, int h, FractureScratch s, List<int> counts)
    {
        int total = w * h;
        var lab = FractureScratch.Ensure(ref s.islands, total);
        Array.Clear(lab, 0, total);
        var queue = FractureScratch.Ensure(ref s.queue, total);
        counts.Clear();
        counts.Add(0);
        int id = 0;
        for (int i = 0; i < total; i++)
        {
            if (lab[i] != 0 || px[i].a < AlphaImage.SolidAlpha) continue;
            id++;
            lab[i] = id;
            int head = 0, tail = 0;
            queue[tail++] = i;
            while (head < tail)
            {
                int c = queue[head++];
                int cx = c % w, cy = c / w;
                for (int dy = -1; dy <= 1; dy++)
                {
                    int ny = cy + dy;
                    if ((uint)ny >= (uint)h) continue;
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        int nx = cx + dx;
                        if ((uint)nx >= (uint)w) continue;
                        int ni = ny * w + nx;
                        if (lab[ni] != 0 || px[ni].a < AlphaImage.SolidAlpha) continue;
                        lab[ni] = id;
                        queue[tail++] = ni;
                    }
                }
            }
            counts.Add(tail);
        }
        if (id == 0) return 0;

        int qh = 0, qt = 0;
        for (int i = 0; i < total; i++) if (lab[i] != 0) queue[qt++] = i;
        if (qt == total) return id;
        while (qh < qt)
        {
            int c = queue[qh++];
            int cx = c % w, cy = c / w, l = lab[c];
            for (int dy = -1; dy <= 1; dy++)
            {
                int ny = cy + dy;
                if ((uint)ny >= (uint)h) continue;
                for (int dx = -1; dx <= 1; dx++)
                {
                    int nx = cx + dx;
                    if ((uint)nx >= (uint)w) continue;
                    int ni = ny * w + nx;
                    if (lab[ni] != 0 || px[ni].a == 0) continue;
                    lab[ni] = l;
                    queue[qt++] = ni;
                }
            }
        }
        return id;
    }

    /// <summary>Clears, in place, the islands with fewer solid pixels than the threshold, and faint pixels no island owns.</summary>
    static void ClearSmallIslands(Color32[] px, int w, int h, int threshold, FractureScratch s)
    {
        var counts = s.counts ??= new List<int>();
        if (LabelIslands(px, w, h, s, counts) == 0 && threshold <= 0) return;
        var lab = s.islands;
        for (int i = 0; i < w * h; i++)
        {
            if (px[i].a == 0) continue;
            int l = lab[i];
            if (l == 0 ? threshold > 0 : counts[l] < threshold) px[i].a = 0;
        }
    }

    /// <summary>The visible part of a window (rect in image pixels) as a new image; null when nothing is visible.</summary>
    static AlphaImage Tight(Color32[] px, int w, int h, PixelRect rect, AlphaImage of)
    {
        int minX = w, maxX = -1, minY = h, maxY = -1;
        for (int y = 0; y < h; y++)
        {
            int row = y * w;
            for (int x = 0; x < w; x++)
            {
                if (px[row + x].a == 0) continue;
                if (x < minX) minX = x;
                if (x > maxX) maxX = x;
                if (y < minY) minY = y;
                maxY = y;
            }
        }
        if (maxX < 0) return null;
        int tw = maxX - minX + 1, th = maxY - minY + 1;
        var data = new Color32[tw * th];
        for (int y = 0; y < th; y++) Array.Copy(px, (minY + y) * w + minX, data, y * tw, tw);
        var r = new PixelRect(rect.MinX + minX, rect.MinX + maxX + 1, rect.MinY + minY, rect.MinY + maxY + 1);
        return new AlphaImage(of.Width, of.Height, r, data, -1, of.Source, whole: false);
    }

    // ----- blur -----

    /// <summary>
    /// Each channel of each pixel becomes ⌊(left + self + right) / 3⌋ along its row; a neighbour outside the row
    /// counts as 0. Only the first w x h entries are used; src and dst may be the same array.
    /// </summary>
    public static void BoxBlurRows(Color32[] src, Color32[] dst, int w, int h)
    {
        if (!BlurArgsOk(src, dst, w, h)) return;
        for (int y = 0; y < h; y++)
        {
            int row = y * w;
            Color32 prev = default, cur = src[row];
            for (int x = 0; x < w; x++)
            {
                Color32 nxt = x + 1 < w ? src[row + x + 1] : default;
                dst[row + x] = Average(prev, cur, nxt);
                prev = cur;
                cur = nxt;
            }
        }
    }

    /// <summary>
    /// Each channel of each pixel becomes ⌊(below + self + above) / 3⌋ along its column; a neighbour outside the
    /// column counts as 0. Only the first w x h entries are used; src and dst may be the same array.
    /// </summary>
    public static void BoxBlurColumns(Color32[] src, Color32[] dst, int w, int h)
    {
        if (!BlurArgsOk(src, dst, w, h)) return;
        if (ReferenceEquals(src, dst))
        {
            for (int x = 0; x < w; x++)
            {
                Color32 prev = default, cur = src[x];
                for (int y = 0; y < h; y++)
                {
                    Color32 nxt = y + 1 < h ? src[(y + 1) * w + x] : default;
                    dst[y * w + x] = Average(prev, cur, nxt);
                    prev = cur;
                    cur = nxt;
                }
            }
            return;
        }
        for (int y = 0; y < h; y++)
        {
            int row = y * w;
            bool hasBelow = y > 0, hasAbove = y + 1 < h;
            for (int x = 0; x < w; x++)
            {
                int i = row + x;
                dst[i] = Average(hasBelow ? src[i - w] : default, src[i], hasAbove ? src[i + w] : default);
            }
        }
    }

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

    static Color32 Average(Color32 a, Color32 b, Color32 c)
        => new((byte)((a.r + b.r + c.r) / 3), (byte)((a.g + b.g + c.g) / 3), (byte)((a.b + b.b + c.b) / 3), (byte)((a.a + b.a + c.a) / 3));

    // One channel, for the kit's own masks.
    static void BlurRows(byte[] src, byte[] dst, int w, int h)
    {
        for (int y = 0; y < h; y++)
        {
            int row = y * w;
            int prev = 0, cur = src[row];
            for (int x = 0; x < w; x++)
            {
                int nxt = x + 1 < w ? src[row + x + 1] : 0;
                dst[row + x] = (byte)((prev + cur + nxt) / 3);
                prev = cur;
                cur = nxt;
            }
        }
    }

    static void BlurColumns(byte[] src, byte[] dst, int w, int h)
    {
        for (int y = 0; y < h; y++)
        {
            int row = y * w;
            bool hasBelow = y > 0, hasAbove = y + 1 < h;
            for (int x = 0; x < w; x++)
            {
                int i = row + x;
                dst[i] = (byte)(((hasBelow ? src[i - w] : 0) + src[i] + (hasAbove ? src[i + w] : 0)) / 3);
            }
        }
    }
}
