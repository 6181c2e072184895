using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AABB = nkast.Aether.Physics2D.Collision.AABB;
using RayCastInput = nkast.Aether.Physics2D.Collision.RayCastInput;
using QueryCallback = nkast.Aether.Physics2D.Collision.BroadPhaseQueryCallback;
using RayCallback = nkast.Aether.Physics2D.Collision.BroadPhaseRayCastCallback;

namespace Skyvar.Engine.Physics;

/// <summary>
/// Queries through a dynamic tree of every registered collider (triggers and shapes without fixtures
/// included), whose leaves are refreshed from the change notes before each query; each candidate the tree
/// gives is then tested: mask, box, liveness, exact shape.
/// </summary>
internal sealed partial class PhysicsWorld
{
    readonly nkast.Aether.Physics2D.Collision.DynamicTree<Collider2D> queryTree = new();
    // Every fat box the tree has held: a ray of unlimited length is cut where it leaves them all.
    float allMinX = float.MaxValue, allMinY = float.MaxValue, allMaxX = float.MinValue, allMaxY = float.MinValue;

    RaycastHit2D[] rayScratch = new RaycastHit2D[32];
    ulong[] rayKeys = new ulong[32];
    int[] rayOrder = new int[32];
    int rayHitsUsed;
    int rayCount;
    Collider2D[] found = new Collider2D[32];
    int[] foundKeys = new int[32];
    int foundUsed;
    int foundCount;

    // The cast or overlap being answered, read by the tree's callbacks (cached delegates: no garbage per query).
    readonly RayCallback rayAll, rayNearest;
    readonly QueryCallback shortRayAll, shortRayNearest, overlapAll, overlapFirst;
    Vector2 qOrigin;
    float qDx, qDy, qInvDx, qInvDy, qDistance, qLength, qX, qY, qRadius;
    bool qUnlimited, qCircle;
    int qMask;
    RaycastHit2D nearest;
    Collider2D firstFound;

    const float BoxSlack = Geometry2D.Eps;
    // Below this length the ray is answered from the box around it rather than cast through the tree.
    const float ShortRay = 1e-2f;

    // ----- the tree -----

    /// <summary>Brings every changed collider's leaf up to date.</summary>
    void SyncQueryTree()
    {
        if (noted.Count > 0) DrainNotes();
        for (int i = 0; i < queryColliders.Count; i++) RefreshProxy(queryColliders[i]);
        queryColliders.Clear();
    }

    void RefreshProxy(Collider2D c)
    {
        c.queryIndex = -1;
        if (!c.EnsureBroadBox()) { RemoveProxy(c); return; }
        float x0 = c.boxMinX - BoxSlack, y0 = c.boxMinY - BoxSlack, x1 = c.boxMaxX + BoxSlack, y1 = c.boxMaxY + BoxSlack;
        float cx = (x0 + x1) * 0.5f, cy = (y0 + y1) * 0.5f;
        if (c.proxyId >= 0 && x0 >= c.fatMinX && y0 >= c.fatMinY && x1 <= c.fatMaxX && y1 <= c.fatMaxY)
        {
            c.proxyCx = cx; c.proxyCy = cy;
            return;
        }
        var box = new AABB(new AVec(x0, y0), new AVec(x1, y1));
        if (c.proxyId < 0)
        {
            c.proxyId = queryTree.AddProxy(ref box);
            queryTree.SetUserData(c.proxyId, c);
        }
        else
        {
            // Stretched along the move since the last refresh, as far as the shape is wide: scrolling
            // pieces then go a while before their leaf moves again.
            float reach = MathF.Max(0.5f, MathF.Max(x1 - x0, y1 - y0));
            float dx = Math.Clamp((cx - c.proxyCx) * 2f, -reach, reach), dy = Math.Clamp((cy - c.proxyCy) * 2f, -reach, reach);
            if (!float.IsFinite(dx) || !float.IsFinite(dy)) dx = dy = 0f;
            queryTree.MoveProxy(c.proxyId, ref box, new AVec(dx, dy));
        }
        queryTree.GetFatAABB(c.proxyId, out var fat);
        c.fatMinX = fat.LowerBound.X; c.fatMinY = fat.LowerBound.Y;
        c.fatMaxX = fat.UpperBound.X; c.fatMaxY = fat.UpperBound.Y;
        c.proxyCx = cx; c.proxyCy = cy;
        if (c.fatMinX < allMinX) allMinX = c.fatMinX;
        if (c.fatMinY < allMinY) allMinY = c.fatMinY;
        if (c.fatMaxX > allMaxX) allMaxX = c.fatMaxX;
        if (c.fatMaxY > allMaxY) allMaxY = c.fatMaxY;
    }

    void RemoveProxy(Collider2D c)
    {
        if (c.proxyId < 0) return;
        // A freed node keeps its user data until it is reused, and with it the collider's whole object tree.
        queryTree.SetUserData(c.proxyId, null);
        queryTree.RemoveProxy(c.proxyId);
        c.proxyId = -1;
    }

    // ----- rays -----

    /// <summary>
    /// Every live collider on the ray within distance, sorted nearest first (read with <see cref="RayHit"/>) and ties by id.
    /// Triggers count. A collider that holds the origin is hit at distance 0 with point = origin and the normal
    /// against the ray: the laser starts inside its owner, who is kept out by the mask, not by this rule.
    /// A zero (or not finite) direction gives no hits rather than a guessed direction. A negative or NaN
    /// distance reads as 0, an infinite one is unlimited.
    /// </summary>
    internal int CollectRayHits(Vector2 origin, Vector2 direction, float distance, int mask)
    {
        rayCount = 0;
        if (BeginRay(origin, direction, distance, mask)) CastTree(rayAll, shortRayAll);
        int n = rayCount;
        if (n > 1) Array.Sort(rayKeys, rayOrder, 0, n);
        if (rayHitsUsed > n) Array.Clear(rayScratch, n, rayHitsUsed - n);
        rayHitsUsed = n;
        return n;
    }

    /// <summary>The first hit <see cref="CollectRayHits"/> would give, found by clipping the ray at each nearer hit.</summary>
    internal bool NearestRayHit(Vector2 origin, Vector2 direction, float distance, int mask, out RaycastHit2D hit)
    {
        nearest = default;
        if (BeginRay(origin, direction, distance, mask)) CastTree(rayNearest, shortRayNearest);
        hit = nearest;
        nearest.collider = null;
        return hit.collider != null;
    }

    /// <summary>Checks and normalises the cast; false when it can hit nothing.</summary>
    bool BeginRay(Vector2 origin, Vector2 direction, float distance, int mask)
    {
        float len = MathF.Sqrt(direction.x * direction.x + direction.y * direction.y);
        if (!float.IsFinite(len) || len < 1e-12f) return false;
        if (!float.IsFinite(origin.x) || !float.IsFinite(origin.y)) return false;
        if (float.IsNaN(distance) || distance < 0f) distance = 0f;
        SyncQueryTree();
        qOrigin = origin;
        qDx = direction.x / len; qDy = direction.y / len;
        qInvDx = 1f / qDx; qInvDy = 1f / qDy;
        qDistance = distance;
        qUnlimited = float.IsPositiveInfinity(distance);
        qMask = mask;
        // Nothing lies beyond the boxes the tree has held, so the cast through the tree stops there.
        qLength = MathF.Min(distance, ExitDistance(origin.x, origin.y, qInvDx, qInvDy));
        return qLength >= 0f;
    }

    /// <summary>Where the ray leaves the box of every leaf so far (a little beyond it); -1 when it misses it.</summary>
    float ExitDistance(float ox, float oy, float invDx, float invDy)
    {
        if (allMinX > allMaxX) return -1f;
        return Geometry2D.RayBoxSpan(ox, oy, invDx, invDy, float.PositiveInfinity, allMinX - 1f, allMinY - 1f, allMaxX + 1f, allMaxY + 1f, out _, out float t1)
            ? t1 + 1f : -1f;
    }

    /// <summary>Hands each candidate to callback, or to shortCallback when the ray is too short to cast.</summary>
    void CastTree(RayCallback callback, QueryCallback shortCallback)
    {
        float ox = qOrigin.x, oy = qOrigin.y;
        if (qLength < ShortRay)
        {
            // Too short to give the tree a direction: the box around it finds the same candidates.
            float r = qLength + BoxSlack;
            var box = new AABB(new AVec(ox - r, oy - r), new AVec(ox + r, oy + r));
            queryTree.Query(shortCallback, ref box);
            return;
        }
        var input = new RayCastInput
        {
            Point1 = new AVec(ox, oy),
            Point2 = new AVec(ox + qDx * qLength, oy + qDy * qLength),
            MaxFraction = 1f,
        };
        queryTree.RayCast(callback, ref input);
    }

    /// <summary>The candidate's hit as the cast defines it: mask, box, liveness, then the exact shape.</summary>
    bool TryRayHit(Collider2D c, out RaycastHit2D hit)
    {
        hit = default;
        if ((qMask & (1 << c.gameObject.layer)) == 0 || c.isDestroyed) return false;
        // The cheap box test first: the tree's boxes are fat.
        if (!c.EnsureBroadBox()) return false;
        float ox = qOrigin.x, oy = qOrigin.y, distance = qDistance;
        if (!Geometry2D.RayHitsBox(ox, oy, qInvDx, qInvDy, distance, c.boxMinX - BoxSlack, c.boxMinY - BoxSlack, c.boxMaxX + BoxSlack, c.boxMaxY + BoxSlack)) return false;
        if (!Live(c)) return false;
        if (!Geometry2D.Raycast(c.EnsureWorldShape(), ox, oy, qDx, qDy, distance, out float t, out float nx, out float ny)) return false;
        if (t <= 0f) t = 0f;
        hit = new RaycastHit2D
        {
            collider = c,
            point = t == 0f ? qOrigin : new Vector2(ox + qDx * t, oy + qDy * t),
            normal = new Vector2(nx, ny),
            distance = t,
            fraction = distance > 0f && !qUnlimited ? t / distance : 0f,
        };
        return true;
    }

    void AddRayHit(in RaycastHit2D hit)
    {
        int n = rayCount;
        if (n == rayScratch.Length)
        {
            Array.Resize(ref rayScratch, n * 2);
            Array.Resize(ref rayKeys, n * 2);
            Array.Resize(ref rayOrder, n * 2);
        }
        rayScratch[n] = hit;
        // Distances are never negative, so their bit patterns sort like the numbers.
        rayKeys[n] = ((ulong)BitConverter.SingleToUInt32Bits(hit.distance) << 32) | (uint)hit.collider.instanceId;
        rayOrder[n] = n;
        rayCount = n + 1;
    }

    float RayAllCandidate(ref RayCastInput input, int proxyId)
    {
        if (TryRayHit(queryTree.GetUserData(proxyId), out var hit)) AddRayHit(hit);
        return input.MaxFraction;
    }

    /// <summary>Takes the hit if it comes before the nearest so far: by distance, then by collider id.</summary>
    bool TakeIfNearer(in RaycastHit2D hit)
    {
        var best = nearest.collider;
        if (best != null && (hit.distance > nearest.distance || (hit.distance == nearest.distance && hit.collider.instanceId > best.instanceId)))
            return false;
        nearest = hit;
        return true;
    }

    float RayNearestCandidate(ref RayCastInput input, int proxyId)
    {
        if (!TryRayHit(queryTree.GetUserData(proxyId), out var hit) || !TakeIfNearer(hit)) return input.MaxFraction;
        // Clipped a little beyond the hit (more than a float fraction of a long cast can miss by), so that
        // every collider at the same distance is still tried.
        float clip = (hit.distance + 1e-3f + qLength * 1e-6f) / qLength;
        return MathF.Min(input.MaxFraction, clip);
    }

    bool ShortRayAllCandidate(int proxyId)
    {
        if (TryRayHit(queryTree.GetUserData(proxyId), out var hit)) AddRayHit(hit);
        return true;
    }

    bool ShortRayNearestCandidate(int proxyId)
    {
        if (TryRayHit(queryTree.GetUserData(proxyId), out var hit)) TakeIfNearer(hit);
        return true;
    }

    /// <summary>
    /// Drops what the last query found: its hits are read at once by whoever asked, and kept any longer they would
    /// hold objects (and the scene they were in) that are long gone, in a world nobody queries any more.
    /// The nearest hit and the first overlap are let go by their own queries before they return.
    /// </summary>
    void ForgetLastQuery()
    {
        if (rayHitsUsed > 0) Array.Clear(rayScratch, 0, rayHitsUsed);
        rayHitsUsed = 0;
        if (foundUsed > 0) Array.Clear(found, 0, foundUsed);
        foundUsed = 0;
    }

    /// <summary>The k-th nearest hit of the last <see cref="CollectRayHits"/>.</summary>
    internal RaycastHit2D RayHit(int k) => rayScratch[rayOrder[k]];

    internal void CopyRayHits(RaycastHit2D[] into, int n)
    {
        var src = rayScratch; var order = rayOrder;
        for (int k = 0; k < n; k++) into[k] = src[order[k]];
    }

    // ----- points and circles -----

    bool Touches(Collider2D c, float x, float y, float r, bool circle)
    {
        if (!Live(c) || !c.EnsureBroadBox()) return false;
        float reach = r + BoxSlack;
        if (x < c.boxMinX - reach || x > c.boxMaxX + reach || y < c.boxMinY - reach || y > c.boxMaxY + reach) return false;
        var s = c.EnsureWorldShape();
        return circle ? Geometry2D.OverlapCircle(s, x, y, r) : Geometry2D.ContainsPoint(s, x, y);
    }

    bool BeginOverlap(Vector2 p, float radius, int mask, bool circle)
    {
        if (!float.IsFinite(p.x) || !float.IsFinite(p.y)) return false;
        if (!(radius > 0f)) radius = 0f;
        SyncQueryTree();
        qX = p.x; qY = p.y; qRadius = radius; qMask = mask; qCircle = circle;
        return true;
    }

    AABB OverlapBox()
    {
        float reach = qRadius + 2f * BoxSlack;
        return new AABB(new AVec(qX - reach, qY - reach), new AVec(qX + reach, qY + reach));
    }

    bool OverlapMatch(Collider2D c) => (qMask & (1 << c.gameObject.layer)) != 0 && Touches(c, qX, qY, qRadius, qCircle);

    /// <summary>Every live collider holding the point (or touching the circle) into <see cref="found"/>, by id.</summary>
    internal int CollectAt(Vector2 p, float radius, int mask, bool circle)
    {
        foundCount = 0;
        if (BeginOverlap(p, radius, mask, circle))
        {
            var box = OverlapBox();
            queryTree.Query(overlapAll, ref box);
        }
        int n = foundCount;
        if (n > 1) Array.Sort(foundKeys, found, 0, n);
        if (foundUsed > n) Array.Clear(found, n, foundUsed - n);
        foundUsed = n;
        return n;
    }

    bool OverlapCandidate(int proxyId)
    {
        var c = queryTree.GetUserData(proxyId);
        if (!OverlapMatch(c)) return true;
        int n = foundCount;
        if (n == found.Length)
        {
            Array.Resize(ref found, n * 2);
            Array.Resize(ref foundKeys, n * 2);
        }
        found[n] = c;
        foundKeys[n] = c.instanceId;
        foundCount = n + 1;
        return true;
    }

    /// <summary>The lowest-id match, without sorting.</summary>
    internal Collider2D FirstAt(Vector2 p, float radius, int mask, bool circle)
    {
        firstFound = null;
        if (!BeginOverlap(p, radius, mask, circle)) return null;
        var box = OverlapBox();
        queryTree.Query(overlapFirst, ref box);
        var r = firstFound;
        firstFound = null;
        return r;
    }

    bool FirstCandidate(int proxyId)
    {
        var c = queryTree.GetUserData(proxyId);
        if (firstFound != null && c.instanceId > firstFound.instanceId) return true;
        if (OverlapMatch(c)) firstFound = c;
        return true;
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
