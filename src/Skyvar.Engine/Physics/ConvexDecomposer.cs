/*
 * Works on private copies of the source paths, so src is only read, and keeps no state between
 * calls. Decompose is the entry: Clean copies each path into a ring, nesting depth sorts rings
 * into outers and holes, and each outer then goes through Bridge, EarClip and MergeAndEmit on its
 * own. EarClip returns indices into the merged ring, so the same list has to be handed to
 * MergeAndEmit. Winding carries meaning throughout: outers must be counter-clockwise and holes
 * clockwise before Bridge sees them, because later steps read a positive Cross as a convex corner.
 */
namespace Skyvar.Engine.Physics;

/// <summary>
/// Splits an even-odd region (outer paths with holes, islands inside holes) into convex parts of at most
/// eight vertices, for the simulation only; queries keep testing the exact paths.
/// Holes are bridged into their outer path, the result is ear-clipped, and neighbouring triangles are merged
/// while the merge stays convex. Degenerate input degrades (a part or a hole is dropped); it never throws.
/// Runs when a polygon collider's paths change, not per step.
/// </summary>
internal static class ConvexDecomposer
{
    public const int MaxVertices = 8;

    struct P { public double x, y; public P(double x, double y) { this.x = x; this.y = y; } }

    /// <summary>
    /// Twice the signed area of triangle o, a, b, positive for a left turn: (0,0), (1,0), (0,1)
    /// gives 1, and swapping the last two gives -1.
    /// </summary>
    static double Cross(P o, P a, P b) => (a.x - o.x) * (b.y - o.y) - (a.y - o.y) * (b.x - o.x);

    /// <summary>
    /// Shoelace sum over each edge from the previous vertex j to i; positive means
    /// counter-clockwise, which Decompose uses to fix winding.
    /// </summary>
    static double Area(List<P> ring)
    {
        double a = 0;
        for (int i = 0, j = ring.Count - 1; i < ring.Count; j = i++) a += ring[j].x * ring[i].y - ring[i].x * ring[j].y;
        return a * 0.5;
    }

    /// <summary>
    /// Even-odd test: flips once for every edge that a ray from p towards +x crosses.
    /// </summary>
    static bool Inside(List<P> ring, P p)
    {
        bool inside = false;
        for (int i = 0, j = ring.Count - 1; i < ring.Count; j = i++)
        {
            // The half-open comparison counts a vertex on the ray for just one of two edges
            // passing through it, and it skips horizontal edges, so the division below never has a
            // zero divisor.
            if ((ring[i].y > p.y) != (ring[j].y > p.y))
            {
                double x = ring[i].x + (p.y - ring[i].y) * (ring[j].x - ring[i].x) / (ring[j].y - ring[i].y);
                if (p.x < x) inside = !inside;
            }
        }
        return inside;
    }

    /// <summary>Writes the convex parts of src's region into dst, one part per path, counter-clockwise.</summary>
    public static void Decompose(ShapeData src, ShapeData dst)
    {
        dst.BeginPolygon(Math.Max(8, src.pointCount * 2));
        if (src.kind != ShapeKind.Polygon) { dst.EndPolygon(); return; }

        double scale = Math.Max(src.maxX - src.minX, src.maxY - src.minY);
        // Written as a negation so that a NaN extent is rejected along with zero; dst is still
        // closed as a polygon.
        if (!(scale > 0)) { dst.EndPolygon(); return; }
        // Serves both as a squared distance and as an area, so it grows with the square of the
        // size. At scale 10 it is 1e-8, which merges points closer than 1e-4.
        double eps = scale * scale * 1e-10;

        var rings = new List<List<P>>();
        for (int p = 0; p < src.pathCount; p++)
        {
            var ring = Clean(src, p, eps);
            if (ring.Count >= 3 && Math.Abs(Area(ring)) > eps) rings.Add(ring);
        }
        int n = rings.Count;
        // Counts the rings around each ring: an outer gets 0, its hole 1, an island in that hole
        // 2. Only the first vertex is tested, which relies on rings not crossing.
        var depth = new int[n];
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
                if (i != j && Inside(rings[j], rings[i][0])) depth[i]++;

        var holes = new List<List<P>>();
        for (int o = 0; o < n; o++)
        {
            if (depth[o] % 2 != 0) continue;
            var outer = rings[o];
            if (Area(outer) < 0) outer.Reverse();
            holes.Clear();
            for (int h = 0; h < n; h++)
            {
                // Takes only holes one level deeper and inside this outer, so an island at depth 2
                // claims holes at depth 3 and not the depth 1 hole around it.
                if (depth[h] != depth[o] + 1 || !Inside(outer, rings[h][0])) continue;
                var hole = rings[h];
                // A clockwise hole keeps the solid area on the left of every edge once it is
                // spliced into the counter-clockwise outer.
                if (Area(hole) > 0) hole.Reverse();
                holes.Add(hole);
            }
            var merged = holes.Count > 0 ? Bridge(outer, holes) : outer;
            var tris = EarClip(merged, eps);
            MergeAndEmit(merged, tris, eps, dst);
        }
        dst.EndPolygon();
    }

    /// <summary>
    /// Reads points from starts[path] up to but excluding starts[path + 1], so starts needs one
    /// entry more than there are paths.
    /// </summary>
    static List<P> Clean(ShapeData s, int path, double eps)
    {
        var ring = new List<P>(s.starts[path + 1] - s.starts[path]);
        for (int i = s.starts[path]; i < s.starts[path + 1]; i++)
        {
            var q = new P(s.xs[i], s.ys[i]);
            if (ring.Count > 0)
            {
                var last = ring[ring.Count - 1];
                double dx = q.x - last.x, dy = q.y - last.y;
                // Measured from the last point kept, not the last one read, so a run of tiny steps
                // collapses until it has moved far enough.
                if (dx * dx + dy * dy <= eps) continue;
            }
            ring.Add(q);
        }
        // A path that repeats its first point at the end would leave a zero-length closing edge,
        // so the repeat goes.
        if (ring.Count > 1)
        {
            double dx = ring[0].x - ring[ring.Count - 1].x, dy = ring[0].y - ring[ring.Count - 1].y;
            if (dx * dx + dy * dy <= eps) ring.RemoveAt(ring.Count - 1);
        }
        RemoveCollinear(ring, eps);
        return ring;
    }

    static void RemoveCollinear(List<P> ring, double eps)
    {
        bool changed = true;
        // Removing a corner changes the angles of its neighbours, so passes repeat until one
        // removes nothing; a triangle is never reduced further.
        while (changed && ring.Count > 3)
        {
            changed = false;
            for (int i = 0; i < ring.Count && ring.Count > 3; i++)
            {
                var a = ring[(i + ring.Count - 1) % ring.Count];
                var b = ring[i];
                var c = ring[(i + 1) % ring.Count];
                // The dot product limits removal to corners that go straight on. From (0,0)
                // through (1,0) to (2,0) it is 1 and the middle goes; turning back to (0.5,0)
                // gives -0.5 and the spike stays.
                if (Math.Abs(Cross(a, b, c)) <= eps && (b.x - a.x) * (c.x - b.x) + (b.y - a.y) * (c.y - b.y) >= 0)
                {
                    ring.RemoveAt(i);
                    // The next vertex has slid into this slot, so the index steps back to examine
                    // it.
                    i--;
                    changed = true;
                }
            }
        }
    }

    /// <summary>Cuts each hole into the outer path through a mutually visible vertex pair (rightmost holes first).</summary>
    static List<P> Bridge(List<P> outer, List<List<P>> holes)
    {
        var poly = new List<P>(outer);
        // The rays below run to the right, so a hole further right must already be part of poly
        // for the ray to stop at it instead of passing through.
        holes.Sort((a, b) => MaxX(b).CompareTo(MaxX(a)));
        foreach (var hole in holes)
        {
            // Starts from the hole's rightmost vertex, the lower one on a tie, so the ray towards
            // +x leaves the hole at once.
            int mi = 0;
            for (int i = 1; i < hole.Count; i++)
                if (hole[i].x > hole[mi].x || (hole[i].x == hole[mi].x && hole[i].y < hole[mi].y)) mi = i;
            var m = hole[mi];

            double bestT = double.MaxValue;
            int edge = -1;
            for (int k = 0; k < poly.Count; k++)
            {
                var a = poly[k];
                var b = poly[(k + 1) % poly.Count];
                // Edges whose ends lie on the same side of the ray, horizontal ones included,
                // cannot be crossed; this also keeps the divisor below from being zero.
                if ((a.y > m.y) == (b.y > m.y)) continue;
                double x = a.x + (m.y - a.y) * (b.x - a.x) / (b.y - a.y);
                double t = x - m.x;
                if (t >= 0 && t < bestT) { bestT = t; edge = k; }
            }
            if (edge < 0) continue; // not inside after all: leave the hole out of the simulation shape

            var hit = new P(m.x + bestT, m.y);
            int e0 = edge, e1 = (edge + 1) % poly.Count;
            // The edge's end with the larger x is the first candidate, since it cannot lie left of
            // the hit point. pv stays fixed as the triangle's corner while pi may move to a better
            // vertex.
            int pi = poly[e0].x > poly[e1].x ? e0 : e1;
            var pv = poly[pi];
            // A reflex vertex inside the triangle (m, hit, pv) would block the view; take the one nearest the ray's angle.
            double bestCos = -2, bestDist = double.MaxValue;
            for (int k = 0; k < poly.Count; k++)
            {
                if (k == pi) continue;
                var v = poly[k];
                // Being strictly right of m also makes d positive, so the cosine is always
                // defined.
                if (v.x <= m.x) continue;
                var prev = poly[(k + poly.Count - 1) % poly.Count];
                var next = poly[(k + 1) % poly.Count];
                if (Cross(prev, v, next) >= 0) continue;
                if (!InTriangle(v, m, hit, pv)) continue;
                double dx = v.x - m.x, dy = v.y - m.y, d = Math.Sqrt(dx * dx + dy * dy);
                double cos = dx / d;
                if (cos > bestCos || (cos == bestCos && d < bestDist)) { bestCos = cos; bestDist = d; pi = k; }
            }
            // m and the chosen vertex each appear twice, hence the 2 extra. With pi = 1, mi = 2
            // and four vertices each, the order is o0 o1 h2 h3 h0 h1 h2 o1 o2 o3.
            var cut = new List<P>(poly.Count + hole.Count + 2);
            for (int k = 0; k <= pi; k++) cut.Add(poly[k]);
            for (int k = 0; k < hole.Count; k++) cut.Add(hole[(mi + k) % hole.Count]);
            cut.Add(m);
            cut.Add(poly[pi]);
            for (int k = pi + 1; k < poly.Count; k++) cut.Add(poly[k]);
            poly = cut;
        }
        return poly;
    }

    static double MaxX(List<P> ring)
    {
        double m = double.MinValue;
        foreach (var p in ring) if (p.x > m) m = p.x;
        return m;
    }

    /// <summary>
    /// Rejects only mixed signs, so either winding works and points on an edge count as inside.
    /// Bridge needs this, as its triangle winds differently when pv is above or below the ray.
    /// </summary>
    static bool InTriangle(P p, P a, P b, P c)
    {
        double d1 = Cross(a, b, p), d2 = Cross(b, c, p), d3 = Cross(c, a, p);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0;
        bool pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    /// <summary>
    /// Exact equality is enough here, because vertices doubled by Bridge are copies with identical
    /// coordinates.
    /// </summary>
    static bool Same(P a, P b) => a.x == b.x && a.y == b.y;

    /// <summary>Ear clipping of a counter-clockwise (weakly simple) ring; triangles as index triples.</summary>
    static List<int> EarClip(List<P> pts, double eps)
    {
        int n = pts.Count;
        var tris = new List<int>(Math.Max(0, (n - 2) * 3));
        if (n < 3) return tris;
        // A circular linked list over the indices: clipping relinks neighbours and never moves
        // points, so the indices in tris stay valid.
        var prev = new int[n];
        var next = new int[n];
        for (int i = 0; i < n; i++) { prev[i] = (i + n - 1) % n; next[i] = (i + 1) % n; }
        int remaining = n, v = 0;
        // Each pass unlinks one vertex, through an ear or the fallback, so n - 3 passes finish the
        // job; the guard is a generous upper bound.
        int guard = n * 4 + 16;
        while (remaining > 3 && guard-- > 0)
        {
            bool found = false;
            for (int step = 0; step < remaining; step++)
            {
                if (IsEar(pts, prev, next, v, eps))
                {
                    tris.Add(prev[v]); tris.Add(v); tris.Add(next[v]);
                    int q = next[v];
                    Unlink(prev, next, v);
                    remaining--;
                    v = q;
                    found = true;
                    break;
                }
                v = next[v];
            }
            if (found) continue;
            // No clean ear (numerical trouble or a self-touching ring): drop the flattest corner and go on.
            int worst = v;
            double worstAbs = double.MaxValue;
            int w = v;
            for (int step = 0; step < remaining; step++, w = next[w])
            {
                double c = Math.Abs(Cross(pts[prev[w]], pts[w], pts[next[w]]));
                if (c < worstAbs) { worstAbs = c; worst = w; }
            }
            // Only a corner that turns left by more than eps yields a triangle; a flat or reflex
            // one is unlinked without output.
            if (Cross(pts[prev[worst]], pts[worst], pts[next[worst]]) > eps)
            {
                tris.Add(prev[worst]); tris.Add(worst); tris.Add(next[worst]);
            }
            v = next[worst];
            Unlink(prev, next, worst);
            remaining--;
        }
        // The last three vertices need no ear search, only a real area. A ring that starts with
        // three comes straight here.
        if (remaining == 3 && Cross(pts[prev[v]], pts[v], pts[next[v]]) > eps)
        {
            tris.Add(prev[v]); tris.Add(v); tris.Add(next[v]);
        }
        return tris;
    }

    static void Unlink(int[] prev, int[] next, int v)
    {
        next[prev[v]] = next[v];
        prev[next[v]] = prev[v];
    }

    static bool IsEar(List<P> pts, int[] prev, int[] next, int v, double eps)
    {
        int a = prev[v], c = next[v];
        P pa = pts[a], pv = pts[v], pc = pts[c];
        if (Cross(pa, pv, pc) <= eps) return false;
        // Walks the vertices still linked, from after c round to a, leaving out the three corners
        // themselves.
        for (int w = next[c]; w != a; w = next[w])
        {
            P pw = pts[w];
            // Bridge leaves twins at the same position as a corner, and InTriangle counts the
            // boundary as inside, so without this skip they would block valid ears.
            if (Same(pw, pa) || Same(pw, pv) || Same(pw, pc)) continue;
            if (Cross(pts[prev[w]], pw, pts[next[w]]) > eps) continue; // only reflex corners can block an ear
            if (InTriangle(pw, pa, pv, pc)) return false;
        }
        return true;
    }

    /// <summary>Greedy merge of triangles across shared diagonals while convex and small enough, then output.</summary>
    static void MergeAndEmit(List<P> pts, List<int> tris, double eps, ShapeData dst)
    {
        int triCount = tris.Count / 3;
        var polys = new List<List<int>>(triCount);
        // Maps a directed edge to the polygon that runs along it. Counter-clockwise neighbours run
        // a shared edge in opposite directions, so a diagonal has one owner under each direction.
        var owner = new Dictionary<long, int>(triCount * 3);
        for (int t = 0; t < triCount; t++)
        {
            var poly = new List<int>(3) { tris[t * 3], tris[t * 3 + 1], tris[t * 3 + 2] };
            polys.Add(poly);
            for (int k = 0; k < 3; k++) owner[Key(poly[k], poly[(k + 1) % 3])] = t;
        }
        for (int t = 0; t < triCount; t++)
        {
            for (int k = 0; k < 3; k++)
            {
                int u = tris[t * 3 + k], w = tris[t * 3 + (k + 1) % 3];
                if (u > w) continue; // each diagonal once
                // An outline edge has no owner in the reverse direction and ends here. Owners are
                // looked up afresh because earlier merges may have moved the edge to another
                // polygon.
                if (!owner.TryGetValue(Key(u, w), out int pIdx) || !owner.TryGetValue(Key(w, u), out int qIdx)) continue;
                if (pIdx == qIdx || polys[pIdx] == null || polys[qIdx] == null) continue;
                var merged = MergeAlong(polys[pIdx], polys[qIdx], u, w);
                // Merging drops the two doubled ends: 6 and 4 vertices give 8 and pass, 6 and 5
                // give 9 and are refused.
                if (merged == null || merged.Count > MaxVertices) continue;
                // Only the corners at u and w change in a merge, so the others stay convex without
                // a test.
                if (!ConvexAt(pts, merged, u, eps) || !ConvexAt(pts, merged, w, eps)) continue;
                owner.Remove(Key(u, w));
                owner.Remove(Key(w, u));
                // The result takes P's slot and Q's becomes null, so indices in owner stay valid;
                // every edge of the ring is then pointed at P's slot.
                polys[pIdx] = merged;
                polys[qIdx] = null;
                for (int m = 0; m < merged.Count; m++) owner[Key(merged[m], merged[(m + 1) % merged.Count])] = pIdx;
            }
        }
        foreach (var poly in polys)
        {
            if (poly == null) continue;
            var ring = new List<P>(poly.Count);
            foreach (int i in poly) ring.Add(pts[i]);
            // ConvexAt lets flat corners through, so they are removed before output, and a sliver
            // with no real area is dropped.
            RemoveCollinear(ring, eps);
            if (ring.Count < 3 || Area(ring) <= eps) continue;
            foreach (var q in ring) dst.AddPoint((float)q.x, (float)q.y);
            dst.EndPath();
        }
    }

    /// <summary>
    /// Order matters: Key(1, 2) is 4294967298 while Key(2, 1) is 8589934593.
    /// </summary>
    static long Key(int a, int b) => ((long)a << 32) | (uint)b;

    /// <summary>Joins P (which runs u→w) and Q (which runs w→u) into one ring.</summary>
    static List<int> MergeAlong(List<int> p, List<int> q, int u, int w)
    {
        // With p = 0,2,3 and q = 0,1,2 sharing u = 0 and w = 2, the result is 2,3,0,1. Null when
        // either ring lacks the edge in its expected direction.
        int ip = -1;
        for (int i = 0; i < p.Count; i++) if (p[i] == u && p[(i + 1) % p.Count] == w) { ip = i; break; }
        int iq = -1;
        for (int i = 0; i < q.Count; i++) if (q[i] == w && q[(i + 1) % q.Count] == u) { iq = i; break; }
        if (ip < 0 || iq < 0) return null;
        var r = new List<int>(p.Count + q.Count - 2);
        // P from w round to u, then Q's vertices strictly between u and w.
        for (int k = 0; k < p.Count; k++) r.Add(p[(ip + 1 + k) % p.Count]);
        for (int k = 2; k < q.Count; k++) r.Add(q[(iq + k) % q.Count]);
        return r;
    }

    static bool ConvexAt(List<P> pts, List<int> ring, int vertex, double eps)
    {
        int n = ring.Count;
        for (int i = 0; i < n; i++)
        {
            if (ring[i] != vertex) continue;
            // Tolerates a right turn of up to eps, so rounding on a straight edge does not stop a
            // merge.
            if (Cross(pts[ring[(i + n - 1) % n]], pts[vertex], pts[ring[(i + 1) % n]]) < -eps) return false;
        }
        return true;
    }
}
