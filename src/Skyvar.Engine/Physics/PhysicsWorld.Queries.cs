namespace Skyvar.Engine.Physics;

internal sealed partial class PhysicsWorld
{
    RaycastHit2D[] rayScratch = new RaycastHit2D[32];
    ulong[] rayKeys = new ulong[32];
    int[] rayOrder = new int[32];
    int rayHitsUsed;
    Collider2D[] found = new Collider2D[32];
    int[] foundKeys = new int[32];
    int foundUsed;

    const float BoxSlack = Geometry2D.Eps;

    /// <summary>
    /// Every live collider on the ray within distance, sorted nearest first (read with <see cref="RayHit"/>) and ties by id.
    /// Triggers count. A collider that holds the origin is hit at distance 0 with point = origin and the normal
    /// against the ray: the laser starts inside its owner, who is kept out by the mask, not by this rule.
    /// A zero (or not finite) direction gives no hits rather than a guessed direction. A negative or NaN
    /// distance reads as 0, an infinite one is unlimited.
    /// </summary>
    internal int CollectRayHits(Vector2 origin, Vector2 direction, float distance, int mask)
    {
        float len = MathF.Sqrt(direction.x * direction.x + direction.y * direction.y);
        if (!float.IsFinite(len) || len < 1e-12f) return 0;
        if (!float.IsFinite(origin.x) || !float.IsFinite(origin.y)) return 0;
        float dx = direction.x / len, dy = direction.y / len;
        if (float.IsNaN(distance) || distance < 0f) distance = 0f;
        float ox = origin.x, oy = origin.y;
        bool unlimited = float.IsPositiveInfinity(distance);
        float invDx = 1f / dx, invDy = 1f / dy;
        int n = 0;
        for (int i = 0; i < colliderCount; i++)
        {
            var c = colliders[i];
            if ((mask & (1 << c.gameObject.layer)) == 0 || c.isDestroyed) continue;
            // The cheap box test first: most colliders are nowhere near the ray.
            if (!c.EnsureBroadBox()) continue;
            if (!Geometry2D.RayHitsBox(ox, oy, invDx, invDy, distance, c.boxMinX - BoxSlack, c.boxMinY - BoxSlack, c.boxMaxX + BoxSlack, c.boxMaxY + BoxSlack)) continue;
            if (!Live(c)) continue;
            if (!Geometry2D.Raycast(c.EnsureWorldShape(), ox, oy, dx, dy, distance, out float t, out float nx, out float ny)) continue;
            if (t <= 0f) t = 0f;
            if (n == rayScratch.Length)
            {
                Array.Resize(ref rayScratch, n * 2);
                Array.Resize(ref rayKeys, n * 2);
                Array.Resize(ref rayOrder, n * 2);
            }
            rayScratch[n] = new RaycastHit2D
            {
                collider = c,
                point = t == 0f ? origin : new Vector2(ox + dx * t, oy + dy * t),
                normal = new Vector2(nx, ny),
                distance = t,
                fraction = distance > 0f && !unlimited ? t / distance : 0f,
            };
            // Distances are never negative, so their bit patterns sort like the numbers.
            rayKeys[n] = ((ulong)BitConverter.SingleToUInt32Bits(t) << 32) | (uint)c.instanceId;
            rayOrder[n] = n;
            n++;
        }
        if (n > 1) Array.Sort(rayKeys, rayOrder, 0, n);
        if (rayHitsUsed > n) Array.Clear(rayScratch, n, rayHitsUsed - n);
        rayHitsUsed = n;
        return n;
    }

    /// <summary>The k-th nearest hit of the last <see cref="CollectRayHits"/>.</summary>
    internal RaycastHit2D RayHit(int k) => rayScratch[rayOrder[k]];

    internal void CopyRayHits(RaycastHit2D[] into, int n)
    {
        var src = rayScratch; var order = rayOrder;
        for (int k = 0; k < n; k++) into[k] = src[order[k]];
    }

    bool Touches(Collider2D c, float x, float y, float r, bool circle)
    {
        if (!Live(c) || !c.EnsureBroadBox()) return false;
        float reach = r + BoxSlack;
        if (x < c.boxMinX - reach || x > c.boxMaxX + reach || y < c.boxMinY - reach || y > c.boxMaxY + reach) return false;
        var s = c.EnsureWorldShape();
        return circle ? Geometry2D.OverlapCircle(s, x, y, r) : Geometry2D.ContainsPoint(s, x, y);
    }

    /// <summary>Every live collider holding the point (or touching the circle) into <see cref="found"/>, by id.</summary>
    internal int CollectAt(Vector2 p, float radius, int mask, bool circle)
    {
        if (!float.IsFinite(p.x) || !float.IsFinite(p.y)) return 0;
        if (!(radius > 0f)) radius = 0f;
        int n = 0;
        for (int i = 0; i < colliderCount; i++)
        {
            var c = colliders[i];
            if ((mask & (1 << c.gameObject.layer)) == 0) continue;
            if (!Touches(c, p.x, p.y, radius, circle)) continue;
            if (n == found.Length)
            {
                Array.Resize(ref found, n * 2);
                Array.Resize(ref foundKeys, n * 2);
            }
            found[n] = c;
            foundKeys[n] = c.instanceId;
            n++;
        }
        if (n > 1) Array.Sort(foundKeys, found, 0, n);
        if (foundUsed > n) Array.Clear(found, n, foundUsed - n);
        foundUsed = n;
        return n;
    }

    /// <summary>The lowest-id match, without sorting.</summary>
    internal Collider2D FirstAt(Vector2 p, float radius, int mask, bool circle)
    {
        if (!float.IsFinite(p.x) || !float.IsFinite(p.y)) return null;
        if (!(radius > 0f)) radius = 0f;
        Collider2D best = null;
        for (int i = 0; i < colliderCount; i++)
        {
            var c = colliders[i];
            if ((mask & (1 << c.gameObject.layer)) == 0) continue;
            if (best != null && c.instanceId > best.instanceId) continue;
            if (Touches(c, p.x, p.y, radius, circle)) best = c;
        }
        return best;
    }

    internal Collider2D[] ToArray(int n)
    {
        if (n == 0) return Array.Empty<Collider2D>();
        var r = new Collider2D[n];
        Array.Copy(found, r, n);
        return r;
    }

    internal int CopyOut(int n, Collider2D[] results)
    {
        if (results == null) return 0;
        n = Math.Min(n, results.Length);
        Array.Copy(found, results, n);
        return n;
    }

    internal int CopyOut(int n, List<Collider2D> results)
    {
        if (results == null) return 0;
        results.Clear();
        for (int i = 0; i < n; i++) results.Add(found[i]);
        return n;
    }
}
