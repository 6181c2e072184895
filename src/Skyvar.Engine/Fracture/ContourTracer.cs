/*
 * Turns an AlphaImage into simplified polygon loops. The public Trace rents the working buffers,
 * and the private one marks solid pixels on a padded grid, lets each 2 x 2 cell link the crossing
 * points on its sides, and follows those links into loops. Decode turns crossing ids into
 * coordinates, and Simplify reduces each loop before it is stored. Buffers in FractureScratch are
 * reused between traces, so stamps tell this trace's links and visits from older ones.
 */
using System.Runtime.CompilerServices;

namespace Skyvar.Engine.Fracture;

/// <summary>
/// Outlines of the solid pixels (alpha ≥ 128): marching squares over the pixel centres, then
/// Douglas–Peucker at 1 px. Solid lies left of every path, so outer outlines run counter-clockwise
/// and holes clockwise; diagonal neighbours count as joined, like the islands of the island split.
/// </summary>
internal static class ContourTracer
{
    public const float Tolerance = 1f;
    static readonly Vector2[][] none = Array.Empty<Vector2[]>();

    public static Vector2[][] Trace(AlphaImage img)
    {
        if (img.SolidCount == 0 || !img.Rect.IsSet) return none;
        var s = FractureScratch.Rent();
        // Results are freshly allocated arrays, so nothing returned still points into the scratch
        // buffers once they go back.
        try { return Trace(img, s); }
        finally { FractureScratch.Return(s); }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Vector2[][] Trace(AlphaImage img, FractureScratch s)
    {
        int rw = img.Rect.Width, rh = img.Rect.Height;
        var data = img.Data;

        // Solid flags with one empty sample all round.
        int pw = rw + 2, ph = rh + 2;
        var solid = FractureScratch.Ensure(ref s.solid, pw * ph);
        // The fill below skips the border, so old flags there must be wiped; an empty border is
        // what closes loops around pixels touching the rect's edge.
        Array.Clear(solid, 0, pw * ph);
        for (int y = 0; y < rh; y++)
        {
            int src = y * rw, dst = (y + 1) * pw + 1;
            for (int x = 0; x < rw; x++) solid[dst + x] = data[src + x].a >= AlphaImage.SolidAlpha ? (byte)1 : (byte)0;
        }

        // Crossing points: horizontal sample pairs (hStride per row, rows -1..rh), then vertical ones.
        int hStride = rw + 1, hCount = (rh + 2) * hStride;
        int vStride = rw + 2;
        int total = hCount + (rh + 1) * vStride;
        // An entry of next counts only where linked equals gen; other entries may be left from an
        // earlier trace.
        int gen = s.NextStamp(total);
        var next = s.next;
        var linked = s.linkStamp;
        var starts = FractureScratch.Ensure(ref s.starts, 64);
        int startCount = 0;

        for (int j = -1; j < rh; j++)
        {
            int lo = (j + 1) * pw, hi = (j + 2) * pw;
            int bRow = (j + 1) * hStride, tRow = (j + 2) * hStride;
            int vRow = hCount + (j + 1) * vStride;
            for (int i = -1; i < rw; i++)
            {
                int k = i + 1;
                // Bits run counter-clockwise from the lower-left sample: 1, 2, 4, 8. All empty or
                // all solid means no side is crossed.
                int c = solid[lo + k] | (solid[lo + k + 1] << 1) | (solid[hi + k + 1] << 2) | (solid[hi + k] << 3);
                if (c == 0 || c == 15) continue;
                int B = bRow + k, T = tRow + k, L = vRow + k, R = vRow + k + 1;
                switch (c)
                {
                    case 1: Link(B, L); break;
                    case 2: Link(R, B); break;
                    case 3: Link(R, L); break;
                    case 4: Link(T, R); break;
                    // Two opposite corners are solid: the links cut off the empty corners, which
                    // keeps the solid ones joined. Case 10 mirrors this.
                    case 5: Link(B, R); Link(T, L); break;
                    case 6: Link(T, B); break;
                    case 7: Link(T, L); break;
                    case 8: Link(L, T); break;
                    case 9: Link(B, T); break;
                    case 10: Link(L, B); Link(R, T); break;
                    case 11: Link(R, T); break;
                    case 12: Link(L, R); break;
                    case 13: Link(B, R); break;
                    case 14: Link(L, B); break;
                }
            }
        }

        void Link(int from, int to)
        {
            // Neighbouring cells share a side's id, and the consistent direction makes it a source
            // in one and a target in the other, so no link overwrites another.
            next[from] = to;
            linked[from] = gen;
            if (startCount == starts.Length) Array.Resize(ref s.starts, starts.Length * 2);
            // A resize replaces the array in s, so the local must be read again before writing.
            starts = s.starts;
            starts[startCount++] = from;
        }

        var visited = s.visitStamp;
        s.points ??= new Vector2[256];
        var paths = new List<Vector2[]>();
        float ox = img.Rect.MinX, oy = img.Rect.MinY;
        for (int n = 0; n < startCount; n++)
        {
            int first = starts[n];
            if (visited[first] == gen) continue;
            int count = 0;
            int p = first;
            bool closed = false;
            while (true)
            {
                visited[p] = gen;
                if (count == s.points.Length) Array.Resize(ref s.points, s.points.Length * 2);
                s.points[count++] = Decode(p, hCount, hStride, vStride, ox, oy);
                int q = next[p];
                // The value in next may be stale, so the stamp is checked before q is used; a
                // chain that does not return to its first point is discarded.
                if (linked[p] != gen) break;
                if (q == first) { closed = true; break; }
                if (visited[q] == gen) break;
                p = q;
            }
            if (!closed) continue;
            var path = Simplify(s, count);
            if (path != null) paths.Add(path);
        }
        return paths.ToArray();
    }

    /// <summary>
    /// Crossings lie midway between pixel centres. In a 1 x 1 rect at the origin, hStride is 2,
    /// vStride 3 and hCount 6: id 3 gives (1, 0.5) and id 7 gives (0.5, 0).
    /// </summary>
    static Vector2 Decode(int id, int hCount, int hStride, int vStride, float ox, float oy)
    {
        if (id < hCount) return new Vector2(ox + id % hStride, oy + id / hStride - 0.5f);
        int k = id - hCount;
        return new Vector2(ox + k % vStride - 0.5f, oy + k / vStride);
    }

    /// <summary>Drops straight-run points, then Douglas–Peucker on the closed loop; null below 3 points.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Vector2[] Simplify(FractureScratch s, int count)
    {
        var pts = s.points;
        // Straight runs: the steps are multiples of half a pixel, so the cross product is exact.
        int m = 0;
        for (int i = 0; i < count; i++)
        {
            var prev = pts[(i + count - 1) % count];
            var cur = pts[i];
            var nxt = pts[(i + 1) % count];
            float ax = cur.x - prev.x, ay = cur.y - prev.y, bx = nxt.x - cur.x, by = nxt.y - cur.y;
            // The positive dot product limits removal to points where the path continues forward;
            // a reversal is kept.
            if (ax * by - ay * bx == 0f && ax * bx + ay * by > 0f) continue;
            // Compacting in place works because m never passes i. If point 0 was dropped, slot 0
            // holds a later point on the same line, so the last point's test is unaffected.
            pts[m++] = cur;
        }
        if (m < 3) return null;

        // Anchor at point 0 and the point farthest from it; index m stands for point 0 again.
        int far = 0;
        float best = -1f;
        for (int i = 1; i < m; i++)
        {
            float d = (pts[i] - pts[0]).sqrMagnitude;
            if (d > best) { best = d; far = i; }
        }
        var keep = FractureScratch.Ensure(ref s.keep, m + 1);
        Array.Clear(keep, 0, m + 1);
        keep[0] = keep[far] = keep[m] = true;
        var stack = FractureScratch.Ensure(ref s.stack, 2 * (m + 2));
        int sp = 0;
        // A closed loop has no ends, so it is handled as two open chains, 0 to far and far to m.
        // Pairs are pushed low then high and popped in reverse.
        stack[sp++] = 0; stack[sp++] = far;
        stack[sp++] = far; stack[sp++] = m;
        float tol2 = Tolerance * Tolerance;
        while (sp > 0)
        {
            int hi = stack[--sp], lo = stack[--sp];
            if (hi - lo < 2) continue;
            var a = pts[lo];
            var b = pts[hi % m];
            int idx = -1;
            // Only a distance strictly above the tolerance splits a chain; a point exactly 1 px
            // away is dropped.
            float worst = tol2;
            for (int i = lo + 1; i < hi; i++)
            {
                float d = SegmentDistanceSq(pts[i], a, b);
                if (d > worst) { worst = d; idx = i; }
            }
            if (idx < 0) continue;
            keep[idx] = true;
            if (sp + 4 > stack.Length) { Array.Resize(ref s.stack, stack.Length * 2); stack = s.stack; }
            stack[sp++] = lo; stack[sp++] = idx;
            stack[sp++] = idx; stack[sp++] = hi;
        }
        int kept = 0;
        // Index m is left out, since it repeats point 0.
        for (int i = 0; i < m; i++) if (keep[i]) kept++;
        // Tiny shapes vanish here: a lone pixel's diamond has its two other corners 0.5 px from
        // the anchor line, leaving two points and no path.
        if (kept < 3) return null;
        var result = new Vector2[kept];
        int r = 0;
        for (int i = 0; i < m; i++) if (keep[i]) result[r++] = pts[i];
        return result;
    }

    static float SegmentDistanceSq(Vector2 p, Vector2 a, Vector2 b)
    {
        float dx = b.x - a.x, dy = b.y - a.y;
        float len2 = dx * dx + dy * dy;
        // Coinciding ends give t = 0, the distance to a, and avoid dividing by zero. Clamping t
        // measures to the segment, so points beyond its ends are not judged close to the extended
        // line.
        float t = len2 > 0f ? ((p.x - a.x) * dx + (p.y - a.y) * dy) / len2 : 0f;
        if (t < 0f) t = 0f; else if (t > 1f) t = 1f;
        float ex = a.x + t * dx - p.x, ey = a.y + t * dy - p.y;
        return ex * ex + ey * ey;
    }
}
