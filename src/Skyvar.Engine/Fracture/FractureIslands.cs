using System.Runtime.CompilerServices;

namespace Skyvar.Engine.Fracture;

public static partial class Fracture
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static List<AlphaImage> CutIslands(AlphaImage img, int feather, int heal, FractureScratch s, out AlphaImage healed)
    {
        healed = null;
        var S = img.Rect;
        int sw = S.Width, sh = S.Height;
        var data = img.Data;
        var counts = s.counts ??= new List<int>();
        int k = LabelIslands(data, sw, sh, s, counts, out bool orphans);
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
        // Back to the order the islands were found in, which is the order the pieces are made in.
        ids.RemoveRange(pieces, ids.Count - pieces);
        ids.Sort();

        var boxes = new PixelRect[pieces];
        for (int y = 0; y < sh; y++)
            for (int x = 0; x < sw; x++)
            {
                int id = lab[y * sw + x];
                if (id != 0 && slot[id] >= 0) boxes[slot[id]].Add(x, y);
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
            var outPx = AlphaImage.NewPixels(pw * ph);
            int solid = 0;
            if (feather == 0)
            {
                for (int py = 0; py < ph; py++)
                {
                    int srow = (P.MinY + py) * sw + P.MinX, orow = py * pw;
                    for (int px = 0; px < pw; px++)
                    {
                        int l = lab[srow + px];
                        if (l == 0 || slot[l] != p) continue;
                        var c = data[srow + px];
                        if (c.a >= AlphaImage.SolidAlpha) solid++;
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
                        int l = (uint)x < (uint)sw && (uint)y < (uint)sh ? lab[y * sw + x] : 0;
                        mask[mrow + mx] = l != 0 && slot[l] == p ? (byte)255 : (byte)0;
                    }
                }
                FeatherMask(mask, temp, mw, mh, feather, s);
                solid = MaskSource(data, sw, P.MinX, P.MinY, mask, mw, P.MinX - M.MinX, P.MinY - M.MinY, outPx, pw, ph, out _);
            }
            var abs = new PixelRect(S.MinX + P.MinX, S.MinX + P.MaxX, S.MinY + P.MinY, S.MinY + P.MaxY);
            made.Add(new AlphaImage(img.Width, img.Height, abs, outPx, solid, img.Source, whole: false));
        }
        return made;
    }

    /// <summary>
    /// Labels the 8-connected islands of solid pixels 1..k in <c>s.islands</c>, in the order they are first met
    /// row by row; counts[id] = its solid pixels. Fainter pixels (alpha 1..127) take the label of the island they
    /// reach first through other visible pixels; those that reach none keep 0 and set <paramref name="orphans"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static int LabelIslands(Color32[] px, int w, int h, FractureScratch s, List<int> counts, out bool orphans)
    {
        int total = w * h;
        var lab = FractureScratch.Ensure(ref s.islands, total);
        Array.Clear(lab, 0, total);
        counts.Clear();
        counts.Add(0);
        orphans = false;

        // Solid runs per row, joined to the runs of the row below that touch them (corners included).
        int spans = 0, faint = 0;
        int prevStart = 0, prevEnd = 0;
        for (int y = 0; y < h; y++)
        {
            int row = y * w, rowStart = spans;
            int x = 0;
            while (x < w)
            {
                byte a = px[row + x].a;
                if (a < AlphaImage.SolidAlpha)
                {
                    if (a > 0) faint++;
                    x++;
                    continue;
                }
                int x0 = x;
                while (x < w && px[row + x].a >= AlphaImage.SolidAlpha) x++;
                if (spans == (s.spanX0?.Length ?? 0)) GrowSpans(s);
                s.spanX0[spans] = x0; s.spanX1[spans] = x; s.spanY[spans] = y; s.spanParent[spans] = spans;
                for (int p = prevStart; p < prevEnd; p++)
                {
                    if (s.spanX0[p] > x) break;
                    if (s.spanX1[p] >= x0) Union(s.spanParent, p, spans);
                }
                spans++;
            }
            prevStart = rowStart;
            prevEnd = spans;
        }
        if (spans == 0)
        {
            orphans = faint > 0;
            return 0;
        }

        // Ids in the order the islands are first met; fill the label image from the runs.
        var parent = s.spanParent;
        var ids = FractureScratch.Ensure(ref s.spanId, spans);
        for (int i = 0; i < spans; i++) ids[i] = 0;
        int k = 0;
        for (int i = 0; i < spans; i++)
        {
            int root = Find(parent, i);
            if (ids[root] == 0) { ids[root] = ++k; counts.Add(0); }
            int id = ids[root];
            int x0 = s.spanX0[i], x1 = s.spanX1[i];
            counts[id] += x1 - x0;
            lab.AsSpan(s.spanY[i] * w + x0, x1 - x0).Fill(id);
        }
        if (faint == 0) return k;

        // Faint pixels: those touching an island first, then outwards through faint pixels.
        var queue = FractureScratch.Ensure(ref s.queue, faint);
        int qt = 0;
        for (int i = 0; i < total; i++)
        {
            byte a = px[i].a;
            if (a == 0 || a >= AlphaImage.SolidAlpha) continue;
            int l = SolidNeighbour(px, lab, w, h, i);
            if (l == 0) continue;
            lab[i] = l;
            queue[qt++] = i;
        }
        Span<int> around = stackalloc int[8];
        for (int qh = 0; qh < qt; qh++)
        {
            int c = queue[qh], l = lab[c];
            int m = Neighbours(c, w, h, around);
            for (int j = 0; j < m; j++)
            {
                int ni = around[j];
                if (lab[ni] != 0 || px[ni].a == 0) continue;
                lab[ni] = l;
                queue[qt++] = ni;
            }
        }
        orphans = qt < faint;
        return k;
    }

    /// <summary>The label of the first solid neighbour of pixel i (row below first, left to right), 0 when none.</summary>
    static int SolidNeighbour(Color32[] px, int[] lab, int w, int h, int i)
    {
        Span<int> around = stackalloc int[8];
        int m = Neighbours(i, w, h, around);
        for (int j = 0; j < m; j++)
            if (px[around[j]].a >= AlphaImage.SolidAlpha) return lab[around[j]];
        return 0;
    }

    /// <summary>The indices of the up to 8 pixels around pixel i that lie inside the w x h image, row below first.</summary>
    static int Neighbours(int i, int w, int h, Span<int> into)
    {
        int cx = i % w, cy = i / w, m = 0;
        for (int dy = -1; dy <= 1; dy++)
        {
            int ny = cy + dy;
            if ((uint)ny >= (uint)h) continue;
            for (int dx = -1; dx <= 1; dx++)
            {
                int nx = cx + dx;
                if ((dx | dy) == 0 || (uint)nx >= (uint)w) continue;
                into[m++] = ny * w + nx;
            }
        }
        return m;
    }

    static void GrowSpans(FractureScratch s)
    {
        int n = Math.Max(256, (s.spanX0?.Length ?? 0) * 2);
        Array.Resize(ref s.spanX0, n);
        Array.Resize(ref s.spanX1, n);
        Array.Resize(ref s.spanY, n);
        Array.Resize(ref s.spanParent, n);
    }

    static int Find(int[] parent, int i)
    {
        while (parent[i] != i)
        {
            parent[i] = parent[parent[i]];
            i = parent[i];
        }
        return i;
    }

    static void Union(int[] parent, int a, int b)
    {
        a = Find(parent, a);
        b = Find(parent, b);
        // The earlier run stays the root, so ids follow the order islands are first met.
        if (a < b) parent[b] = a; else if (b < a) parent[a] = b;
    }

    /// <summary>The piece without its islands of fewer solid pixels than the threshold (and faint pixels no island owns); null when nothing is left.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static AlphaImage Heal(AlphaImage piece, int threshold, FractureScratch s)
    {
        var r = piece.Rect;
        int w = r.Width, h = r.Height;
        var counts = s.counts ??= new List<int>();
        int k = LabelIslands(piece.Data, w, h, s, counts, out bool orphans);
        bool change = orphans && threshold > 0;
        for (int id = 1; id <= k && !change; id++) change = counts[id] < threshold;
        if (!change) return piece;
        var lab = s.islands;
        var outPx = FractureScratch.Ensure(ref s.pixels, w * h);
        for (int i = 0; i < w * h; i++)
        {
            var c = piece.Data[i];
            int l = lab[i];
            if (c.a != 0 && (l == 0 ? threshold > 0 : counts[l] < threshold)) c.a = 0;
            outPx[i] = c;
        }
        return Tight(outPx, w, h, r, piece);
    }

    /// <summary>The visible part of a window (rect in image pixels) as a new image; null when nothing is visible.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
        var data = AlphaImage.NewPixels(tw * th);
        for (int y = 0; y < th; y++) Array.Copy(px, (minY + y) * w + minX, data, y * tw, tw);
        var r = new PixelRect(rect.MinX + minX, rect.MinX + maxX + 1, rect.MinY + minY, rect.MinY + maxY + 1);
        return new AlphaImage(of.Width, of.Height, r, data, -1, of.Source, whole: false);
    }
}
