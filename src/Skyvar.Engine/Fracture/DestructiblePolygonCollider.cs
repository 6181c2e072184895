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
        var outline = ds.image.Outline;
        pc.pathCount = outline.Length;
        for (int i = 0; i < outline.Length; i++)
        {
            var src = outline[i];
            var pts = new Vector2[src.Length];
            for (int k = 0; k < src.Length; k++) pts[k] = ds.PixelToLocal(src[k]);
            pc.SetPath(i, pts);
        }
        builtFrom = ds.image;
    }
}
