using System.Runtime.CompilerServices;

namespace Skyvar.Engine.Fracture;

public static partial class Fracture
{
    /// <summary>
    /// The Voronoi cut. A cell meets each row in one run (the cell is convex), so the labelling keeps only those
    /// runs: per row, the nearest seed changes a handful of times and each change is found by one division.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static List<AlphaImage> CutCells(RandomStream rng, AlphaImage img, int n, int feather, int heal, FractureScratch s, out int draws)
    {
        draws = 0;
        var S = img.Rect;
        int sw = S.Width, sh = S.Height;
        var data = img.Data;

        // Seeds at random solid pixels: n ranks among the solid pixels, found in one scan.
        var sx = FractureScratch.Ensure(ref s.seedX, n);
        var sy = FractureScratch.Ensure(ref s.seedY, n);
        Span<int> rank = stackalloc int[n];
        Span<int> order = stackalloc int[n];
        for (int k = 0; k < n; k++) { rank[k] = rng.Range(0, img.SolidCount); draws++; order[k] = k; }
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

        // Runs over the rect grown by the feather, so a blurred mask sees the cells beyond the sprite's own edge.
        var E = S;
        E.Grow(feather);
        int eh = E.Height;
        var from = FractureScratch.Ensure(ref s.runFrom, eh * n);
        var to = FractureScratch.Ensure(ref s.runTo, eh * n);
        Array.Clear(from, 0, eh * n);
        Array.Clear(to, 0, eh * n);
        var cost = FractureScratch.Ensure(ref s.rowCost, n);
        Span<int> solid = stackalloc int[n];
        Span<PixelRect> cells = stackalloc PixelRect[n];
        for (int ey = 0; ey < eh; ey++)
        {
            int y = E.MinY + ey;
            for (int j = 0; j < n; j++) { long d = y - sy[j]; cost[j] = d * d; }
            bool inside = y >= S.MinY && y < S.MaxY;
            int drow = (y - S.MinY) * sw - S.MinX;
            int x = E.MinX;
            while (x < E.MaxX)
            {
                int b = Nearest(x, sx, cost, n);
                int end = RunEnd(x, b, sx, cost, n, E.MaxX);
                from[ey * n + b] = x;
                to[ey * n + b] = end;
                if (inside)
                {
                    // What of the source this run covers: its visible extent and solid count.
                    int x0 = Math.Max(x, S.MinX), x1 = Math.Min(end, S.MaxX);
                    int first = -1, last = -1, count = 0;
                    for (int px = x0; px < x1; px++)
                    {
                        byte a = data[drow + px].a;
                        if (a == 0) continue;
                        if (first < 0) first = px;
                        last = px;
                        if (a >= AlphaImage.SolidAlpha) count++;
                    }
                    if (first >= 0)
                    {
                        cells[b].Add(first, y);
                        cells[b].Add(last, y);
                        solid[b] += count;
                    }
                }
                x = end;
            }
        }

        int valid = 0;
        for (int i = 0; i < n; i++) if (solid[i] > 0 && cells[i].IsSet) valid++;
        if (valid < 2) return null;

        var made = new List<AlphaImage>(valid);
        for (int i = 0; i < n; i++)
        {
            if (solid[i] == 0 || !cells[i].IsSet) continue;
            AlphaImage piece = feather == 0
                ? HardCell(img, cells[i], i, n, E, from, to, solid[i])
                : SoftCell(img, cells[i], i, n, E, from, to, feather, s);
            if (piece != null && heal >= 0) piece = Heal(piece, heal, s);
            if (piece != null) made.Add(piece);
        }
        return made.Count >= 2 ? made : null;
    }

    /// <summary>The cell's own pixels, unchanged, in the window of their visible extent.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static AlphaImage HardCell(AlphaImage img, PixelRect P, int i, int n, PixelRect E, int[] from, int[] to, int solid)
    {
        var S = img.Rect;
        int sw = S.Width, pw = P.Width, ph = P.Height;
        var data = img.Data;
        var outPx = AlphaImage.NewPixels(pw * ph);
        for (int py = 0; py < ph; py++)
        {
            int y = P.MinY + py, k = (y - E.MinY) * n + i;
            int x0 = Math.Max(from[k], P.MinX), x1 = Math.Min(to[k], P.MaxX);
            if (x1 > x0) Array.Copy(data, (y - S.MinY) * sw + x0 - S.MinX, outPx, py * pw + x0 - P.MinX, x1 - x0);
        }
        return new AlphaImage(img.Width, img.Height, P, outPx, solid, img.Source, whole: false);
    }

    /// <summary>The cell's mask grown by the feather and blurred, times the source alpha.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static AlphaImage SoftCell(AlphaImage img, PixelRect cell, int i, int n, PixelRect E, int[] from, int[] to, int feather, FractureScratch s)
    {
        var S = img.Rect;
        int sw = S.Width;
        var data = img.Data;
        var M = cell;
        M.Grow(feather);
        int mw = M.Width, mh = M.Height;
        var mask = FractureScratch.Ensure(ref s.mask, mw * mh);
        var temp = FractureScratch.Ensure(ref s.maskTemp, mw * mh);
        for (int my = 0; my < mh; my++)
        {
            int k = (M.MinY + my - E.MinY) * n + i;
            var row = mask.AsSpan(my * mw, mw);
            row.Clear();
            int x0 = Math.Max(from[k], M.MinX), x1 = Math.Min(to[k], M.MaxX);
            if (x1 > x0) row.Slice(x0 - M.MinX, x1 - x0).Fill(255);
        }
        FeatherMask(mask, temp, mw, mh, feather, s);

        var P = M;
        P.Clamp(S);
        int pw = P.Width, ph = P.Height;
        var outPx = AlphaImage.NewPixels(pw * ph);
        int solid = MaskSource(data, sw, P.MinX - S.MinX, P.MinY - S.MinY, mask, mw, P.MinX - M.MinX, P.MinY - M.MinY, outPx, pw, ph, out bool visible);
        return visible ? new AlphaImage(img.Width, img.Height, P, outPx, solid, img.Source, whole: false) : null;
    }

    /// <summary>
    /// out = the source window at (srcX, srcY) with its alpha scaled by the mask window at (maskX, maskY);
    /// returns the solid pixels, and whether any pixel is visible.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static int MaskSource(Color32[] data, int sw, int srcX, int srcY, byte[] mask, int mw, int maskX, int maskY, Color32[] outPx, int pw, int ph, out bool visible)
    {
        int solid = 0;
        visible = false;
        for (int py = 0; py < ph; py++)
        {
            int drow = (srcY + py) * sw + srcX;
            int mrow = (maskY + py) * mw + maskX;
            int orow = py * pw;
            for (int px = 0; px < pw; px++)
            {
                int m = mask[mrow + px];
                if (m == 0) continue;
                var c = data[drow + px];
                c.a = (byte)(m * c.a / 255);
                if (c.a == 0) continue;
                if (c.a >= AlphaImage.SolidAlpha) solid++;
                visible = true;
                outPx[orow + px] = c;
            }
        }
        return solid;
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
}
