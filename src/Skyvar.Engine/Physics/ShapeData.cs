namespace Skyvar.Engine.Physics;

internal enum ShapeKind : byte { None, Circle, Polygon }

/// <summary>
/// A collider's geometry in one space: a circle, or closed paths read by the even-odd rule.
/// The arrays are reused and only grow, so rebuilding a shape allocates nothing once warm. They start empty and
/// take the size of the first polygon: a circle needs none, and a box only four points.
/// </summary>
internal sealed class ShapeData
{
    public ShapeKind kind;
    public float cx, cy, r;
    public float[] xs = Array.Empty<float>(), ys = Array.Empty<float>();
    /// <summary>Path i runs from starts[i] to starts[i + 1] - 1.</summary>
    public int[] starts = new int[4];
    public int pathCount, pointCount;
    public float minX, minY, maxX, maxY;
    /// <summary>A rectangle (its four corners are the polygon): centre, unit x axis, half extents.</summary>
    public bool isBox;
    public float bcx, bcy, bux, buy, bhx, bhy;

    public bool IsEmpty => kind == ShapeKind.None;

    /// <summary>
    /// cos and sin must come from one angle, and hx and hy must not be negative. Corners run
    /// counter-clockwise from local (-hx, -hy): at the origin with cos 0, sin 1, hx 2, hy 1, the
    /// first corner lands on (1, -2).
    /// </summary>
    public void SetBox(float cx, float cy, float cos, float sin, float hx, float hy)
    {
        BeginPolygon(4);
        AddPoint(cx - hx * cos + hy * sin, cy - hx * sin - hy * cos);
        AddPoint(cx + hx * cos + hy * sin, cy + hx * sin - hy * cos);
        AddPoint(cx + hx * cos - hy * sin, cy + hx * sin + hy * cos);
        AddPoint(cx - hx * cos - hy * sin, cy - hx * sin + hy * cos);
        EndPath();
        EndPolygon();
        // Must come after BeginPolygon, which resets the flag.
        isBox = true;
        bcx = cx; bcy = cy; bux = cos; buy = sin; bhx = hx; bhy = hy;
    }

    public void Clear()
    {
        isBox = false;
        kind = ShapeKind.None;
        pathCount = 0;
        pointCount = 0;
        starts[0] = 0;
        minX = minY = maxX = maxY = 0f;
    }

    public void SetCircle(float x, float y, float radius)
    {
        isBox = false;
        kind = ShapeKind.Circle;
        cx = x; cy = y; r = radius;
        pathCount = 0; pointCount = 0;
        minX = x - radius; maxX = x + radius;
        minY = y - radius; maxY = y + radius;
    }

    /// <summary>Sizes the arrays for a polygon of this many points and paths, so that building it later allocates nothing.</summary>
    public void Reserve(int points, int paths)
    {
        if (xs.Length < points)
        {
            int n = Math.Max(points, 4);
            Array.Resize(ref xs, n);
            Array.Resize(ref ys, n);
        }
        if (starts.Length < paths + 2) Array.Resize(ref starts, paths + 2);
    }

    public void BeginPolygon(int expectedPoints)
    {
        isBox = false;
        kind = ShapeKind.Polygon;
        pathCount = 0;
        pointCount = 0;
        starts[0] = 0;
        if (xs.Length < expectedPoints)
        {
            int n = Math.Max(Math.Max(expectedPoints, 4), xs.Length * 2);
            xs = new float[n];
            ys = new float[n];
        }
    }

    public void AddPoint(float x, float y)
    {
        if (pointCount == xs.Length)
        {
            int n = Math.Max(8, xs.Length * 2);
            Array.Resize(ref xs, n);
            Array.Resize(ref ys, n);
        }
        xs[pointCount] = x;
        ys[pointCount] = y;
        pointCount++;
    }

    /// <summary>Closes the path begun after the last EndPath; a path of fewer than 3 points is dropped.</summary>
    public void EndPath()
    {
        int start = starts[pathCount];
        // Moving pointCount back discards the short path's points, so the next path starts in the
        // same slot.
        if (pointCount - start < 3) { pointCount = start; return; }
        // The write below goes to index pathCount + 1 as counted here, so the array needs
        // pathCount + 2 entries. With length 4 and 3 paths stored, it grows to 8 before starts[4]
        // is written.
        if (pathCount + 2 > starts.Length) Array.Resize(ref starts, starts.Length * 2);
        pathCount++;
        starts[pathCount] = pointCount;
    }

    /// <summary>Finishes a polygon: computes its box, or marks it empty when no path survived.</summary>
    public void EndPolygon()
    {
        if (pathCount == 0) { Clear(); return; }
        // a, b are the running minimum x, y and c, d the maximum. The scan runs to pointCount, so
        // the last path must already be closed by EndPath.
        float a = float.MaxValue, b = float.MaxValue, c = float.MinValue, d = float.MinValue;
        for (int i = 0; i < pointCount; i++)
        {
            float x = xs[i], y = ys[i];
            if (x < a) a = x;
            if (x > c) c = x;
            if (y < b) b = y;
            if (y > d) d = y;
        }
        minX = a; minY = b; maxX = c; maxY = d;
    }
}

/// <summary>Exact tests on <see cref="ShapeData"/> in world space. Touching counts as overlapping.</summary>
internal static class Geometry2D
{
    /// <summary>How close to a boundary still counts as on it.</summary>
    public const float Eps = 1e-5f;

    /// <summary>
    /// Positive when b points counter-clockwise from a, zero when they are parallel.
    /// </summary>
    static float Cross(float ax, float ay, float bx, float by) => ax * by - ay * bx;

    /// <summary>
    /// Compares bounds only, so true means the shapes may overlap. An empty shape has zero bounds
    /// at the origin, so callers must check kind first, as Overlap does.
    /// </summary>
    public static bool AabbOverlap(ShapeData a, ShapeData b)
        => a.minX <= b.maxX + Eps && a.maxX >= b.minX - Eps && a.minY <= b.maxY + Eps && a.maxY >= b.minY - Eps;

    /// <summary>Even-odd crossing test over every path, without the boundary tolerance.</summary>
    static bool CrossingInside(ShapeData s, float px, float py)
    {
        bool inside = false;
        var xs = s.xs; var ys = s.ys;
        for (int p = 0; p < s.pathCount; p++)
        {
            int start = s.starts[p], end = s.starts[p + 1];
            // Starting j at the last point makes the first edge the closing one, so paths need no
            // repeated end point. The other edge loops here do the same.
            int j = end - 1;
            for (int i = start; i < end; j = i, i++)
            {
                float yi = ys[i], yj = ys[j];
                // An end exactly at py counts as below, so a boundary passing through a shared
                // vertex is counted once. Horizontal edges fail this test, which keeps yj - yi
                // from being zero. For the square (0,0) to (2,2) and point (1,1), only the right
                // edge lies beyond px, so one flip gives inside.
                if ((yi > py) != (yj > py))
                {
                    float xCross = xs[i] + (py - yi) * (xs[j] - xs[i]) / (yj - yi);
                    if (px < xCross) inside = !inside;
                }
            }
        }
        return inside;
    }

    /// <summary>Squared distance from a point to the nearest polygon edge, with that nearest point.</summary>
    static float NearestOnEdges(ShapeData s, float px, float py, out float qx, out float qy)
    {
        float best = float.MaxValue;
        // With no paths the loop never runs, so the query point itself comes back with
        // float.MaxValue as the distance.
        qx = px; qy = py;
        var xs = s.xs; var ys = s.ys;
        for (int p = 0; p < s.pathCount; p++)
        {
            int start = s.starts[p], end = s.starts[p + 1];
            int j = end - 1;
            for (int i = start; i < end; j = i, i++)
            {
                float ax = xs[j], ay = ys[j];
                float ex = xs[i] - ax, ey = ys[i] - ay;
                float len2 = ex * ex + ey * ey;
                // Projects the point onto the edge, then clamps to its ends; a zero-length edge
                // uses its start point. For edge (0,0) to (4,0) and point (6,3), t is 1.5, clamped
                // to 1, giving (4,0) and squared distance 13.
                float t = len2 > 0f ? ((px - ax) * ex + (py - ay) * ey) / len2 : 0f;
                if (t < 0f) t = 0f; else if (t > 1f) t = 1f;
                float cx = ax + ex * t, cy = ay + ey * t;
                float dx = px - cx, dy = py - cy;
                float d2 = dx * dx + dy * dy;
                if (d2 < best) { best = d2; qx = cx; qy = cy; }
            }
        }
        return best;
    }

    /// <summary>Inside or on the shape.</summary>
    public static bool ContainsPoint(ShapeData s, float px, float py)
    {
        if (s.kind == ShapeKind.None) return false;
        if (px < s.minX - Eps || px > s.maxX + Eps || py < s.minY - Eps || py > s.maxY + Eps) return false;
        if (s.kind == ShapeKind.Circle)
        {
            float dx = px - s.cx, dy = py - s.cy, rr = s.r + Eps;
            return dx * dx + dy * dy <= rr * rr;
        }
        if (s.isBox)
        {
            // Dot products with the box's axes turn the offset into local coordinates, so a
            // rotated box needs just two comparisons.
            float rx = px - s.bcx, ry = py - s.bcy;
            return MathF.Abs(rx * s.bux + ry * s.buy) <= s.bhx + Eps && MathF.Abs(ry * s.bux - rx * s.buy) <= s.bhy + Eps;
        }
        // The crossing test has no tolerance, so a point it rejects may still lie on an edge, hole
        // edges included. The edge search settles that, comparing squared distances to avoid a
        // root.
        if (CrossingInside(s, px, py)) return true;
        return NearestOnEdges(s, px, py, out _, out _) <= Eps * Eps;
    }

    /// <summary>The point itself when inside or on the shape, else the nearest boundary point.</summary>
    public static Vector2 ClosestPoint(ShapeData s, float px, float py)
    {
        // An empty shape also returns the point unchanged, because it has no edges to search.
        if (ContainsPoint(s, px, py)) return new Vector2(px, py);
        if (s.kind == ShapeKind.Circle)
        {
            float dx = px - s.cx, dy = py - s.cy;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            // d is not zero here: the centre would have been returned above as contained. For
            // radius 2 at the origin and point (6,8), d is 10 and the result is (1.2, 1.6).
            return new Vector2(s.cx + dx / d * s.r, s.cy + dy / d * s.r);
        }
        NearestOnEdges(s, px, py, out float qx, out float qy);
        return new Vector2(qx, qy);
    }

    /// <summary>Circle of radius r at (cx, cy) against the shape; touching counts.</summary>
    public static bool OverlapCircle(ShapeData s, float cx, float cy, float r)
    {
        if (s.kind == ShapeKind.None) return false;
        float reach = r + Eps;
        if (cx < s.minX - reach || cx > s.maxX + reach || cy < s.minY - reach || cy > s.maxY + reach) return false;
        if (s.kind == ShapeKind.Circle)
        {
            float dx = cx - s.cx, dy = cy - s.cy, rr = s.r + reach;
            return dx * dx + dy * dy <= rr * rr;
        }
        // Needed for a small circle deep inside the polygon, where no edge is within reach. A
        // centre in a hole is not inside, so it overlaps only if an edge is near enough.
        if (CrossingInside(s, cx, cy)) return true;
        return NearestOnEdges(s, cx, cy, out _, out _) <= reach * reach;
    }

    /// <summary>
    /// First point where the ray (unit direction) meets the shape within maxT.
    /// A shape that holds the origin is met at t = 0, with the normal against the ray.
    /// </summary>
    public static bool Raycast(ShapeData s, float ox, float oy, float dx, float dy, float maxT, out float t, out float nx, out float ny)
    {
        // Set before any return, so a miss also leaves t at 0 and the normal against the ray.
        t = 0f; nx = -dx; ny = -dy;
        if (s.kind == ShapeKind.None) return false;
        if (ContainsPoint(s, ox, oy)) return true;
        if (s.kind == ShapeKind.Circle)
        {
            float mx = ox - s.cx, my = oy - s.cy;
            // With a unit direction the hit solves t² + 2bt + c = 0. The origin is outside, so b >
            // 0 means the ray is leaving. From (-5,0) along (1,0) to radius 2 at the origin: b =
            // -5, c = 21, disc = 4, hit = 3.
            float b = mx * dx + my * dy;
            float c = mx * mx + my * my - s.r * s.r;
            if (b > 0f) return false;
            float disc = b * b - c;
            if (disc < 0f) return false;
            float hit = -b - MathF.Sqrt(disc);
            // Rounding can put the root slightly below zero.
            if (hit < 0f) hit = 0f;
            if (hit > maxT) return false;
            t = hit;
            float hx = ox + dx * hit - s.cx, hy = oy + dy * hit - s.cy;
            float len = MathF.Sqrt(hx * hx + hy * hy);
            if (len > 0f) { nx = hx / len; ny = hy / len; }
            return true;
        }
        if (s.isBox) return RaycastBox(s, ox, oy, dx, dy, maxT, out t, out nx, out ny);
        // Edge by edge, without dividing until an edge is the nearest so far: t = tn / den, u = un / den.
        float best = maxT;
        bool found = false;
        float bex = 0f, bey = 0f;
        var xs = s.xs; var ys = s.ys;
        for (int p = 0; p < s.pathCount; p++)
        {
            int start = s.starts[p], end = s.starts[p + 1];
            int j = end - 1;
            for (int i = start; i < end; j = i, i++)
            {
                float ax = xs[j], ay = ys[j];
                float ex = xs[i] - ax, ey = ys[i] - ay;
                // Solves origin + t * d = a + u * e with cross products; den is zero for an edge
                // parallel to the ray. From (0,0) along (1,0) to the edge (3,-1) to (3,1): den =
                // 2, tn = 6, un = 1, so t = 3 and u = 0.5.
                float den = dx * ey - dy * ex;
                if (den == 0f) continue;
                float wx = ax - ox, wy = ay - oy;
                float tn = wx * ey - wy * ex;
                float un = wx * dy - wy * dx;
                // A positive den lets the checks below multiply by it without reversing the
                // inequalities.
                if (den < 0f) { den = -den; tn = -tn; un = -un; }
                if (tn < 0f || un < 0f || un > den || tn > best * den) continue;
                best = tn / den;
                found = true;
                bex = ex; bey = ey;
            }
        }
        if (!found) return false;
        t = best;
        float el = MathF.Sqrt(bex * bex + bey * bey);
        if (el > 0f)
        {
            // The perpendicular's side depends on the path's winding, which is not fixed, so it is
            // flipped to face the ray.
            nx = bey / el; ny = -bex / el;
            if (nx * dx + ny * dy > 0f) { nx = -nx; ny = -ny; }
        }
        return true;
    }

    /// <summary>Slabs in the rectangle's own frame; the origin is known to be outside.</summary>
    static bool RaycastBox(ShapeData s, float ox, float oy, float dx, float dy, float maxT, out float t, out float nx, out float ny)
    {
        t = 0f; nx = -dx; ny = -dy;
        float ux = s.bux, uy = s.buy;
        float rx = ox - s.bcx, ry = oy - s.bcy;
        // Origin and direction are rotated into the box's frame. Rotation keeps lengths, so t
        // remains a world distance.
        float lx = rx * ux + ry * uy, ly = ry * ux - rx * uy;
        float ldx = dx * ux + dy * uy, ldy = dy * ux - dx * uy;
        float tMin = 0f, tMax = maxT;
        int axis = -1;
        float sign = 0f;
        // A ray parallel to this slab never enters or leaves it, so it must start between the two
        // faces.
        if (ldx == 0f) { if (MathF.Abs(lx) > s.bhx) return false; }
        else
        {
            float inv = 1f / ldx;
            float a = (-s.bhx - lx) * inv, b = (s.bhx - lx) * inv;
            if (a > b) (a, b) = (b, a);
            // The latest entry decides the face, and its normal opposes the motion. With half
            // extents (2,1) at the origin, a ray from (-5,0.5) along (1,0) enters x at 3 and
            // leaves at 7, so t = 3 and the normal is (-1,0).
            if (a > tMin) { tMin = a; axis = 0; sign = ldx > 0f ? -1f : 1f; }
            if (b < tMax) tMax = b;
            if (tMin > tMax) return false;
        }
        if (ldy == 0f) { if (MathF.Abs(ly) > s.bhy) return false; }
        else
        {
            float inv = 1f / ldy;
            float a = (-s.bhy - ly) * inv, b = (s.bhy - ly) * inv;
            if (a > b) (a, b) = (b, a);
            if (a > tMin) { tMin = a; axis = 1; sign = ldy > 0f ? -1f : 1f; }
            if (b < tMax) tMax = b;
            if (tMin > tMax) return false;
        }
        // No face was entered ahead of the origin, so there is no hit to report.
        if (axis < 0) return false;
        t = tMin;
        if (axis == 0) { nx = sign * ux; ny = sign * uy; }
        else { nx = -sign * uy; ny = sign * ux; }
        return true;
    }

    /// <summary>Whether the ray segment [0, maxT] touches the box (see <see cref="RayBoxSpan"/>).</summary>
    public static bool RayHitsBox(float ox, float oy, float invDx, float invDy, float maxT, float minX, float minY, float maxX, float maxY)
        => RayBoxSpan(ox, oy, invDx, invDy, maxT, minX, minY, maxX, maxY, out _, out _);

    /// <summary>
    /// The part t0..t1 of the ray segment [0, maxT] inside the box; false when there is none. maxT may be
    /// infinite. invDx and invDy are 1 / direction (infinite for a zero component), worked out once per cast.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static bool RayBoxSpan(float ox, float oy, float invDx, float invDy, float maxT, float minX, float minY, float maxX, float maxY, out float t0, out float t1)
    {
        t0 = 0f; t1 = maxT;
        if (float.IsInfinity(invDx)) { if (ox < minX || ox > maxX) return false; }
        else
        {
            float a = (minX - ox) * invDx, b = (maxX - ox) * invDx;
            if (a > b) (a, b) = (b, a);
            if (a > t0) t0 = a;
            if (b < t1) t1 = b;
            if (t0 > t1) return false;
        }
        if (float.IsInfinity(invDy)) { if (oy < minY || oy > maxY) return false; }
        else
        {
            float a = (minY - oy) * invDy, b = (maxY - oy) * invDy;
            if (a > b) (a, b) = (b, a);
            if (a > t0) t0 = a;
            if (b < t1) t1 = b;
            if (t0 > t1) return false;
        }
        return true;
    }

    /// <summary>Exact overlap of two world shapes; touching counts.</summary>
    public static bool Overlap(ShapeData a, ShapeData b)
    {
        if (a.kind == ShapeKind.None || b.kind == ShapeKind.None) return false;
        if (!AabbOverlap(a, b)) return false;
        // Circles are handled before the polygon steps, since they have no paths for those loops
        // to walk.
        if (a.kind == ShapeKind.Circle) return OverlapCircle(b, a.cx, a.cy, a.r);
        if (b.kind == ShapeKind.Circle) return OverlapCircle(a, b.cx, b.cy, b.r);
        if (EdgesCross(a, b)) return true;
        // No boundaries cross: each path lies wholly inside or outside the other region.
        for (int p = 0; p < a.pathCount; p++)
        {
            // With no crossing, one point speaks for its whole path. Both directions are tried
            // because either shape may hold the other. A square loose in a frame's hole fails
            // both: its corner is in the hole, and the frame's points are outside the square.
            int i = a.starts[p];
            if (ContainsPoint(b, a.xs[i], a.ys[i])) return true;
        }
        for (int p = 0; p < b.pathCount; p++)
        {
            int i = b.starts[p];
            if (ContainsPoint(a, b.xs[i], b.ys[i])) return true;
        }
        return false;
    }

    static bool EdgesCross(ShapeData a, ShapeData b)
    {
        var axs = a.xs; var ays = a.ys; var bxs = b.xs; var bys = b.ys;
        for (int pa = 0; pa < a.pathCount; pa++)
        {
            int sa = a.starts[pa], ea = a.starts[pa + 1];
            int ja = ea - 1;
            for (int ia = sa; ia < ea; ja = ia, ia++)
            {
                float p0x = axs[ja], p0y = ays[ja], p1x = axs[ia], p1y = ays[ia];
                // The edge's bounds are widened by Eps so that edges that merely touch are not
                // skipped before SegmentsTouch sees them.
                float eminX = MathF.Min(p0x, p1x) - Eps, emaxX = MathF.Max(p0x, p1x) + Eps;
                float eminY = MathF.Min(p0y, p1y) - Eps, emaxY = MathF.Max(p0y, p1y) + Eps;
                if (emaxX < b.minX || eminX > b.maxX || emaxY < b.minY || eminY > b.maxY) continue;
                for (int pb = 0; pb < b.pathCount; pb++)
                {
                    int sb = b.starts[pb], eb = b.starts[pb + 1];
                    int jb = eb - 1;
                    for (int ib = sb; ib < eb; jb = ib, ib++)
                    {
                        float q0x = bxs[jb], q0y = bys[jb], q1x = bxs[ib], q1y = bys[ib];
                        if (MathF.Max(q0x, q1x) < eminX || MathF.Min(q0x, q1x) > emaxX) continue;
                        if (MathF.Max(q0y, q1y) < eminY || MathF.Min(q0y, q1y) > emaxY) continue;
                        if (SegmentsTouch(p0x, p0y, p1x, p1y, q0x, q0y, q1x, q1y)) return true;
                    }
                }
            }
        }
        return false;
    }

    /// <summary>Segment intersection, touching and collinear overlap included.</summary>
    public static bool SegmentsTouch(float ax, float ay, float bx, float by, float cx, float cy, float dx, float dy)
    {
        // d1 and d2 tell which side of ab the points c and d lie on; d3 and d4 do the same for a
        // and b against cd. Opposite signs in both pairs mean a clear crossing: (0,0)-(2,2) with
        // (0,2)-(2,0) gives 4, -4, -4, 4.
        float d1 = Cross(bx - ax, by - ay, cx - ax, cy - ay);
        float d2 = Cross(bx - ax, by - ay, dx - ax, dy - ay);
        float d3 = Cross(dx - cx, dy - cy, ax - cx, ay - cy);
        float d4 = Cross(dx - cx, dy - cy, bx - cx, by - cy);
        if (((d1 > Eps && d2 < -Eps) || (d1 < -Eps && d2 > Eps)) && ((d3 > Eps && d4 < -Eps) || (d3 < -Eps && d4 > Eps))) return true;
        // Near-collinear or touching cases: fall back to distances.
        return SegDist2(cx, cy, ax, ay, bx, by) <= Eps * Eps
            || SegDist2(dx, dy, ax, ay, bx, by) <= Eps * Eps
            || SegDist2(ax, ay, cx, cy, dx, dy) <= Eps * Eps
            || SegDist2(bx, by, cx, cy, dx, dy) <= Eps * Eps;
    }

    /// <summary>
    /// Squared distance from p to segment ab, by clamped projection; a segment of zero length is
    /// treated as the point a.
    /// </summary>
    static float SegDist2(float px, float py, float ax, float ay, float bx, float by)
    {
        float ex = bx - ax, ey = by - ay;
        float len2 = ex * ex + ey * ey;
        float t = len2 > 0f ? ((px - ax) * ex + (py - ay) * ey) / len2 : 0f;
        if (t < 0f) t = 0f; else if (t > 1f) t = 1f;
        float qx = ax + ex * t - px, qy = ay + ey * t - py;
        return qx * qx + qy * qy;
    }

    /// <summary>Signed area (counter-clockwise positive) of points [start, end).</summary>
    public static float SignedArea(float[] xs, float[] ys, int start, int end)
    {
        // Summed in double because far from the origin large products nearly cancel. The unit
        // square gives 1 counter-clockwise and -1 clockwise.
        double a = 0;
        int j = end - 1;
        for (int i = start; i < end; j = i, i++) a += (double)xs[j] * ys[i] - (double)xs[i] * ys[j];
        return (float)(a * 0.5);
    }

    /// <summary>Area and centroid of an even-odd region: a path nested in an odd number of others is a hole.</summary>
    public static void AreaAndCentroid(ShapeData s, out float area, out float cx, out float cy)
    {
        area = 0f; cx = 0f; cy = 0f;
        if (s.kind == ShapeKind.Circle) { area = MathF.PI * s.r * s.r; cx = s.cx; cy = s.cy; return; }
        if (s.kind != ShapeKind.Polygon) return;
        double A = 0, X = 0, Y = 0;
        var xs = s.xs; var ys = s.ys;
        for (int p = 0; p < s.pathCount; p++)
        {
            int start = s.starts[p], end = s.starts[p + 1];
            double a = 0, x = 0, y = 0;
            int j = end - 1;
            for (int i = start; i < end; j = i, i++)
            {
                double c = (double)xs[j] * ys[i] - (double)xs[i] * ys[j];
                a += c;
                x += (xs[j] + xs[i]) * c;
                y += (ys[j] + ys[i]) * c;
            }
            a *= 0.5;
            // A path without area has no centroid, and would divide by zero below.
            if (a == 0) continue;
            // Centroid of this path alone, then weighted by its unsigned area, signed by nesting.
            double pcx = x / (6 * a), pcy = y / (6 * a);
            // Nesting sets the sign, so winding does not matter; in the centroid, x and a change
            // sign together. A 4 by 4 square centred at x = 2 with a 2 by 2 hole centred at x =
            // 2.5 has area 16 - 4 = 12 and centroid x (32 - 10) / 12, about 1.83.
            double w = Math.Abs(a) * (NestingDepth(s, p) % 2 == 0 ? 1 : -1);
            A += w; X += w * pcx; Y += w * pcy;
        }
        // No net area: the outputs stay zero and the division is avoided.
        if (A <= 0) return;
        area = (float)A; cx = (float)(X / A); cy = (float)(Y / A);
    }

    /// <summary>How many other paths hold the first point of path p.</summary>
    public static int NestingDepth(ShapeData s, int p)
    {
        // One point stands for the whole path, which holds only if paths do not cross each other.
        // An outline, its hole and an island in that hole have depths 0, 1 and 2; AreaAndCentroid
        // adds even depths and subtracts odd ones.
        int i0 = s.starts[p];
        float px = s.xs[i0], py = s.ys[i0];
        int depth = 0;
        for (int q = 0; q < s.pathCount; q++)
        {
            if (q == p) continue;
            // Restarted for each path, unlike in CrossingInside, because the count of enclosing
            // paths is needed and not just its parity.
            bool inside = false;
            int start = s.starts[q], end = s.starts[q + 1];
            int j = end - 1;
            for (int i = start; i < end; j = i, i++)
            {
                float yi = s.ys[i], yj = s.ys[j];
                if ((yi > py) != (yj > py))
                {
                    float xCross = s.xs[i] + (py - yi) * (s.xs[j] - s.xs[i]) / (yj - yi);
                    if (px < xCross) inside = !inside;
                }
            }
            if (inside) depth++;
        }
        return depth;
    }
}
