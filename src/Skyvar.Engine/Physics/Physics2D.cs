namespace Skyvar.Engine.Physics;

/// <summary>
/// Queries against the current engine's physics world, and its layer collision matrix.
/// Queries run on the shapes as they are now (a collider moved this frame is found where it is), include
/// triggers, skip disabled colliders and those of non-simulated bodies, and ignore the collision matrix.
/// The allocating forms return fresh arrays; the forms taking a buffer or list allocate nothing.
/// </summary>
public static class Physics2D
{
    /// <summary>Every layer but 2 ("Ignore Raycast").</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);
    public const int AllLayers = ~0;

    public static Vector2 gravity => PhysicsWorld.Gravity;

    static PhysicsWorld World => Engine.Current.Physics;

    // ----- rays -----

    /// <summary>
    /// Every collider on the ray within distance, nearest first (ties by collider id). A collider that holds
    /// the origin is hit at distance 0 with point = origin. A zero direction gives no hits.
    /// </summary>
    public static RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var w = World;
        int n = w.CollectRayHits(origin, direction, distance, layerMask);
        if (n == 0) return Array.Empty<RaycastHit2D>();
        var r = new RaycastHit2D[n];
        w.CopyRayHits(r, n);
        return r;
    }

    /// <summary>As <see cref="RaycastAll(Vector2, Vector2, float, int)"/>, filling the buffer with the nearest hits; returns how many.</summary>
    public static int RaycastAll(Vector2 origin, Vector2 direction, RaycastHit2D[] results, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        if (results == null) return 0;
        var w = World;
        int n = Math.Min(w.CollectRayHits(origin, direction, distance, layerMask), results.Length);
        w.CopyRayHits(results, n);
        return n;
    }

    /// <summary>As <see cref="RaycastAll(Vector2, Vector2, float, int)"/>, into the list (cleared first); returns how many.</summary>
    public static int RaycastAll(Vector2 origin, Vector2 direction, List<RaycastHit2D> results, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        if (results == null) return 0;
        results.Clear();
        var w = World;
        int n = w.CollectRayHits(origin, direction, distance, layerMask);
        for (int i = 0; i < n; i++) results.Add(w.RayHit(i));
        return n;
    }

    /// <summary>The nearest hit, or a hit with no collider.</summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        World.NearestRayHit(origin, direction, distance, layerMask, out var hit);
        return hit;
    }

    // ----- points -----

    /// <summary>The collider with the lowest id holding the point, or null.</summary>
    public static Collider2D OverlapPoint(Vector2 point, int layerMask = AllLayers)
        => World.FirstAt(point, 0f, layerMask, circle: false);

    /// <summary>Every collider holding the point, by id.</summary>
    public static Collider2D[] OverlapPointAll(Vector2 point, int layerMask = AllLayers)
    {
        var w = World;
        return w.ToArray(w.CollectAt(point, 0f, layerMask, circle: false));
    }

    public static int OverlapPointAll(Vector2 point, Collider2D[] results, int layerMask = AllLayers)
    {
        var w = World;
        return w.CopyOut(w.CollectAt(point, 0f, layerMask, circle: false), results);
    }

    public static int OverlapPointAll(Vector2 point, List<Collider2D> results, int layerMask = AllLayers)
    {
        var w = World;
        return w.CopyOut(w.CollectAt(point, 0f, layerMask, circle: false), results);
    }

    // ----- circles (touching counts) -----

    /// <summary>The collider with the lowest id touching the circle, or null.</summary>
    public static Collider2D OverlapCircle(Vector2 center, float radius, int layerMask = AllLayers)
        => World.FirstAt(center, radius, layerMask, circle: true);

    /// <summary>Every collider touching the circle, by id.</summary>
    public static Collider2D[] OverlapCircleAll(Vector2 center, float radius, int layerMask = AllLayers)
    {
        var w = World;
        return w.ToArray(w.CollectAt(center, radius, layerMask, circle: true));
    }

    public static int OverlapCircleAll(Vector2 center, float radius, Collider2D[] results, int layerMask = AllLayers)
    {
        var w = World;
        return w.CopyOut(w.CollectAt(center, radius, layerMask, circle: true), results);
    }

    public static int OverlapCircleAll(Vector2 center, float radius, List<Collider2D> results, int layerMask = AllLayers)
    {
        var w = World;
        return w.CopyOut(w.CollectAt(center, radius, layerMask, circle: true), results);
    }

    // ----- collision matrix (contacts and trigger callbacks only; queries ignore it) -----

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => World.SetIgnore(layer1, layer2, ignore);
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => World.GetIgnore(layer1, layer2);
    /// <summary>The layers this layer makes contacts with, as a mask.</summary>
    public static int GetLayerCollisionMask(int layer) => World.GetCollisionMask(layer);
    public static void SetLayerCollisionMask(int layer, int mask) => World.SetCollisionMask(layer, mask);
}
