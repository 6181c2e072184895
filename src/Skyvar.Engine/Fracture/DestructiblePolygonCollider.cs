using Skyvar.Engine.Physics;

namespace Skyvar.Engine.Fracture;

/// <summary>
/// Keeps the object's <see cref="PolygonCollider2D"/> on the outline of the sibling destructible sprite's
/// solid pixels: one path per outline (islands and holes), in local units. It follows every alpha change
/// while enabled; disabled, it leaves the collider alone.
/// </summary>
[DisallowMultipleComponent]
public class DestructiblePolygonCollider : Behaviour
{
    PolygonCollider2D cachedCollider;
    AlphaImage builtFrom;

    /// <summary>The collider it writes, added on the first rebuild when missing.</summary>
    public PolygonCollider2D polygonCollider
    {
        get
        {
            if (!cachedCollider.IsAlive()) cachedCollider = GetComponent<PolygonCollider2D>();
            return cachedCollider;
        }
    }

    protected override void OnEnable()
    {
        var ds = GetComponent<DestructibleSprite>();
        if (ds != null && ds.image != null && ds.image != builtFrom) Rebuild();
    }

    /// <summary>Writes the outline paths of the sprite's current alpha into the collider.</summary>
    public void Rebuild()
    {
        var ds = GetComponent<DestructibleSprite>();
        if (ds == null || ds.image == null) return;
        var pc = polygonCollider;
        if (pc == null)
        {
            pc = gameObject.AddComponent<PolygonCollider2D>();
            cachedCollider = pc;
            if (pc == null) return;
        }
        // The local paths belong to the image, so every piece showing it shares them.
        pc.SetSharedPaths(ds.image.LocalPaths(ds.PivotPixels, ds.PixelsPerUnit));
        builtFrom = ds.image;
    }
}
