/*
 * Shifts the layer's direct children each frame or, when it has none, the layer itself, which is
 * then not recycled. All tiles move before any is recycled, so the row's right end is measured at
 * this frame's positions. Recycling can be switched off from outside, after which the tiles only
 * scroll away to the left.
 */
namespace Skyvar.Game.Level;

/// <summary>
/// One parallax layer of the background: its tiles scroll left at the layer's own speed, and a tile that has
/// left the screen moves to the right end of the row, so the background never runs out.
/// </summary>
public sealed class ScrollingLayer : Behaviour
{
    [Designer("向左滚动速度（世界单位/秒）")] public float baseScrollSpeed = 3f;
    [Designer("速度倍率；远景更小")] public float parallaxMultiplier = 1f;
    [Designer("贴图右边缘越过此世界 X 后移到最右端")] public float recycleLeftX = -14f;
    [Designer("没有其他贴图或包围盒时使用的右端")] public float recycleRightX = 18f;
    [Designer("回收贴图前方额外的间隙")] public float recycleGap;
    [Designer("与前一贴图的重叠，防止细缝")] public float recycleOverlap = 0.03f;
    [Designer("是否回收贴图")] public bool recycleEnabled = true;

    public void SetRecycleEnabled(bool value) => recycleEnabled = value;
    public void SetBaseScrollSpeed(float speed) => baseScrollSpeed = Mathf.Max(0f, speed);

    protected override void OnValidate() => recycleOverlap = Mathf.Max(0f, recycleOverlap);

    protected override void Update()
    {
        float d = baseScrollSpeed * parallaxMultiplier * WorldScrollRuntime.ScrollSpeedMultiplier * Time.deltaTime;
        var t = transform;
        if (t.childCount == 0)
        {
            var p = t.position; p.x -= d; t.position = p;
            return;
        }
        for (int i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            var p = c.position; p.x -= d; c.position = p;
        }
        if (!recycleEnabled) return;
        for (int i = 0; i < t.childCount; i++) Recycle(t.GetChild(i));
    }

    /// <summary>
    /// Renderer bounds win; collider bounds are used only when there are none. On false the bounds
    /// are just the default value and must not be used.
    /// </summary>
    internal static bool TileBounds(Transform tile, out Bounds b)
    {
        var r = WorldBounds.Renderers(tile.gameObject, false);
        if (r.HasValue) { b = r.Value; return true; }
        var c = WorldBounds.Colliders(tile.gameObject, false);
        b = c ?? default;
        return c.HasValue;
    }

    void Recycle(Transform tile)
    {
        if (TileBounds(tile, out var b))
        {
            if (b.max.x >= recycleLeftX) return;
            float rightEnd = RightEndExcluding(tile);
            // With the rest of the row ending at 18, no gap and an overlap of 0.03, a tile whose
            // left edge is at -20 shifts by 37.97 and its left edge lands at 17.97.
            float shift = rightEnd + recycleGap - recycleOverlap - b.min.x;
            var p = tile.position; p.x += shift; tile.position = p;
        }
        else if (tile.position.x < recycleLeftX)
        {
            var p = tile.position; p.x = recycleRightX; tile.position = p;
        }
    }

    float RightEndExcluding(Transform tile)
    {
        var t = transform;
        bool any = false;
        float right = float.NegativeInfinity;
        for (int i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            // Leaves the tile itself out, so a lone tile goes by recycleRightX instead of lining
            // up behind its own edge.
            if (ReferenceEquals(c, tile)) continue;
            any = true;
            float r = TileBounds(c, out var b) ? b.max.x : c.position.x;
            if (r > right) right = r;
        }
        return any ? right : recycleRightX;
    }
}
