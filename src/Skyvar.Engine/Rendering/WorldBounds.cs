using Skyvar.Engine.Physics;

namespace Skyvar.Engine.Rendering;

/// <summary>
/// The one world-bounds helper: the union of a tree's enabled renderers that have something to draw and its
/// enabled 2D colliders, on active objects (or on every object with includeInactive). Callers narrow it with
/// filters; a filter that returns false leaves that renderer or collider out. Null when nothing counts.
/// </summary>
public static class WorldBounds
{
    public static Bounds? Collect(GameObject root, bool includeInactive = false,
        Func<Renderer, bool> rendererFilter = null, Func<Collider2D, bool> colliderFilter = null)
    {
        var acc = new BoundsAccumulator();
        Walk(root, includeInactive, rendererFilter, colliderFilter, true, true, ref acc);
        return acc.ToNullable();
    }

    public static Bounds? Collect(Component root, bool includeInactive = false,
        Func<Renderer, bool> rendererFilter = null, Func<Collider2D, bool> colliderFilter = null)
        => root.IsAlive() ? Collect(root.gameObject, includeInactive, rendererFilter, colliderFilter) : null;

    /// <summary>Renderers only.</summary>
    public static Bounds? Renderers(GameObject root, bool includeInactive = false, Func<Renderer, bool> filter = null)
    {
        var acc = new BoundsAccumulator();
        Walk(root, includeInactive, filter, null, true, false, ref acc);
        return acc.ToNullable();
    }

    /// <summary>2D colliders only.</summary>
    public static Bounds? Colliders(GameObject root, bool includeInactive = false, Func<Collider2D, bool> filter = null)
    {
        var acc = new BoundsAccumulator();
        Walk(root, includeInactive, null, filter, false, true, ref acc);
        return acc.ToNullable();
    }

    static void Walk(GameObject go, bool includeInactive, Func<Renderer, bool> rf, Func<Collider2D, bool> cf,
        bool renderers, bool colliders, ref BoundsAccumulator acc)
    {
        if (go == null || go.isDestroyed) return;
        if (!includeInactive && !go.activeInHierarchy) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.isDestroyed) continue;
            if (renderers && c is Renderer r)
            {
                if (r.enabled && r.hasContent && (rf == null || rf(r))) acc.Add(r.bounds);
            }
            else if (colliders && c is Collider2D col)
            {
                if (col.enabled && (cf == null || cf(col))) acc.Add(col.bounds);
            }
        }
        var ch = go.transform.children;
        for (int i = 0; i < ch.Count; i++) Walk(ch[i].gameObject, includeInactive, rf, cf, renderers, colliders, ref acc);
    }
}
