/*
 * Keeps one of the two world roots visible and retries the boss backdrop swap until it is done.
 * Each request first resolves missing roots, then switches them; the boss request also raises a
 * pending flag. While that flag is up, Update and two of the queries retry the swap until the mid
 * and near layers are both done, because a tile can be swapped only while it waits off screen to
 * the right. Those queries then compare the swapped tiles' bounds with the camera's edges.
 * Requesting either level again clears the swap state.
 */
namespace Skyvar.Game.Level;

/// <summary>
/// Finds or makes the two levels' world roots, shows the current level's, and when level 2's final boss is
/// being prepared swaps the next entering mid and near tiles for the boss backdrop and stops those layers from
/// recycling. The director asks it whether the backdrop has entered the screen and whether the boss may come.
/// </summary>
public class LevelBackgroundTransitionController : Behaviour
{
    [Designer("第一关世界根（场景物体或模板）")] public GameObject firstLevelWorldRoot;
    [Designer("第二关世界根（场景物体或模板）")] public GameObject secondLevelWorldRoot;
    [Designer("实例化世界根的父节点")] public Transform worldRootParent;
    [Designer("第一关世界根的资源路径")] public string firstLevelWorldRootResourcePath = "Prefab/背景/第一关/WorldRoot_Orvane大楼";
    [Designer("第二关世界根的资源路径")] public string secondLevelWorldRootResourcePath = "Prefab/背景/第二关/WorldRoot_白宫";
    [Designer("中景 Boss 背景贴图")] public Sprite secondLevelBossMidSprite;
    [Designer("近景 Boss 背景贴图")] public Sprite secondLevelBossNearSprite;
    [Designer("替换后贴图的排序")] public int bossBackgroundSortingOrder = 1;
    [Designer("贴图左边缘至少在相机右边缘右侧多远才替换")] public float bossBackgroundTileRightPadding = 0.5f;
    [Designer("旧场景保留项；总是关闭")] public bool moveBossBackgroundTileToCameraRight;
    [Designer("替换后中景贴图的位置偏移")] public Vector2 bossMidBackgroundTilePositionOffset;
    [Designer("替换后近景贴图的位置偏移")] public Vector2 bossNearBackgroundTilePositionOffset;
    [Designer("替换贴图左边缘进入相机右边缘此距离内时 Boss 可生成")] public float bossBackgroundKrovakSpawnLeadDistance = 1f;

    const string Level1Name = "WorldRoot_Orvane大楼", Level1Fallback = "WorldRoot", Level2Name = "WorldRoot_白宫";
    const string MidLayer = "Background_Mid", NearLayer = "Background_Near";

    GameObject firstLevelWorldRootInstance, secondLevelWorldRootInstance;
    Transform bossMidBackgroundTile, bossNearBackgroundTile;
    /// <summary>
    /// Pending means a boss request still waits for tiles. A replaced flag means the layer needs no
    /// more work, which includes having nothing to swap, so its tile can still be null.
    /// </summary>
    bool bossBackgroundReplacementPending, bossMidBackgroundReplaced, bossNearBackgroundReplaced;

    public GameObject FirstLevelWorldRootInstance => firstLevelWorldRootInstance;
    public GameObject SecondLevelWorldRootInstance => secondLevelWorldRootInstance;

    protected override void Awake()
    {
        moveBossBackgroundTileToCameraRight = false;
        ResolveRoots();
        ShowRoot(first: true);
    }

    protected override void OnValidate()
    {
        moveBossBackgroundTileToCameraRight = false;
        bossBackgroundTileRightPadding = Mathf.Max(0f, bossBackgroundTileRightPadding);
    }

    protected override void Update()
    {
        // Tiles come within reach as they are recycled to the right end of the row, so a swap that
        // found none is tried again each frame.
        if (bossBackgroundReplacementPending) TryReplace();
    }

    // ----- the director's handlers and queries -----

    public void HandleFirstLevelBackgroundRequested()
    {
        ResolveRoots();
        ResetBossSwap();
        ShowRoot(first: true);
    }

    public void HandleSecondLevelBackgroundRequested()
    {
        ResolveRoots();
        ResetBossSwap();
        // A finished swap leaves recycling off on its layer, so a new run of level 2 has to turn
        // it back on or the row would run out of tiles.
        SetLayerRecycling(MidLayer, true);
        SetLayerRecycling(NearLayer, true);
        ShowRoot(first: false);
    }

    public virtual void HandleSecondLevelBossBackgroundRequested()
    {
        ResolveRoots();
        ShowRoot(first: false);
        // Flags and tiles are not reset here: a repeated request skips layers already swapped, and
        // TryReplace drops the pending flag at once when both are done.
        bossBackgroundReplacementPending = true;
        TryReplace();
    }

    public virtual bool IsSecondLevelBossNearBackgroundEnteredScreen()
    {
        // Retries first, so the answer counts a swap that becomes possible this frame even if
        // Update has not run yet.
        if (bossBackgroundReplacementPending) TryReplace();
        var cam = Camera.main;
        if (!bossNearBackgroundTile.IsAlive() || cam == null || !ScrollingLayer.TileBounds(bossNearBackgroundTile, out var b)) return false;
        CameraEdges(cam, b.center.z, out float left, out float right);
        // Touching edges count as entered: with the camera's right edge at 10, a tile spanning 10
        // to 30 is in, one spanning 10.1 to 30 is not.
        return right >= b.min.x && left <= b.max.x;
    }

    public virtual bool IsSecondLevelBossBackgroundReadyForKrovakSpawn()
    {
        if (bossBackgroundReplacementPending) TryReplace();
        if (!bossMidBackgroundReplaced || !bossNearBackgroundReplaced) return false;
        return TileReady(bossMidBackgroundTile, secondLevelBossMidSprite) && TileReady(bossNearBackgroundTile, secondLevelBossNearSprite);
    }

    public bool IsBossBackgroundReplacementComplete() => bossMidBackgroundReplaced && bossNearBackgroundReplaced;

    public bool TryResumeBuildingSpawningWhenNearLayerEntered() => false;

    public void PlaceTileRightOfCamera(Transform tile)
    {
        var cam = Camera.main;
        if (!tile.IsAlive() || cam == null || !ScrollingLayer.TileBounds(tile, out var b)) return;
        CameraEdges(cam, b.center.z, out _, out float right);
        float target = right + bossBackgroundTileRightPadding;
        // Pushes to the right only. With the right edge at 10 and padding 0.5, a tile whose left
        // edge is at 8 moves by 2.5; one already past 10.5 stays.
        if (b.min.x < target) { var p = tile.position; p.x += target - b.min.x; tile.position = p; }
    }

    /// <summary>
    /// With the camera's right edge at 10 and a lead of 1, the tile is ready once its left edge is
    /// at 11 or less. Whatever cannot be measured (no sprite, tile, camera or bounds) counts as
    /// ready, so it does not hold the boss back.
    /// </summary>
    bool TileReady(Transform tile, Sprite sprite)
    {
        var cam = Camera.main;
        if (sprite == null || !tile.IsAlive() || cam == null || !ScrollingLayer.TileBounds(tile, out var b)) return true;
        CameraEdges(cam, b.center.z, out _, out float right);
        return b.min.x <= right + bossBackgroundKrovakSpawnLeadDistance;
    }

    // ----- world roots -----

    void ResolveRoots()
    {
        if (!firstLevelWorldRootInstance.IsAlive())
            firstLevelWorldRootInstance = Resolve(firstLevelWorldRoot, firstLevelWorldRootResourcePath, Level1Name, Level1Fallback, true);
        if (!secondLevelWorldRootInstance.IsAlive())
            secondLevelWorldRootInstance = Resolve(secondLevelWorldRoot, secondLevelWorldRootResourcePath, Level2Name, null, false);
    }

    /// <summary>
    /// Tries the configured object, then a scene object by name, then the resource path. A
    /// configured object that belongs to a scene is used itself; otherwise it is a template and
    /// gets copied. A null result is not remembered, so the next request searches again.
    /// </summary>
    GameObject Resolve(GameObject configured, string path, string name, string fallback, bool active)
    {
        if (configured.IsAlive())
        {
            if (configured.scene.IsValid()) { configured.SetActive(active); return configured; }
            return Spawn(configured, active);
        }
        var found = SceneQuery.FindByName(name, true) ?? (fallback != null ? SceneQuery.FindByName(fallback, true) : null);
        if (found != null) { found.SetActive(active); return found; }
        if (!string.IsNullOrWhiteSpace(path) && Resources.Load<GameObject>(path) is GameObject tpl) return Spawn(tpl, active);
        Debug.LogWarning("LevelBackgroundTransitionController 未找到 " + name + "，请在 Inspector 配置对应 WorldRoot。", this);
        return null;
    }

    GameObject Spawn(GameObject template, bool active)
    {
        var go = worldRootParent != null ? Object.Instantiate(template, worldRootParent) : Object.Instantiate(template);
        go.name = template.name;
        go.SetActive(active);
        return go;
    }

    void ShowRoot(bool first)
    {
        var show = first ? firstLevelWorldRootInstance : secondLevelWorldRootInstance;
        var hide = first ? secondLevelWorldRootInstance : firstLevelWorldRootInstance;
        if (show.IsAlive()) show.SetActive(true);
        if (hide.IsAlive()) hide.SetActive(false);
    }

    void SetLayerRecycling(string layerName, bool on)
    {
        if (!secondLevelWorldRootInstance.IsAlive()) return;
        var layer = SceneQuery.FindDescendant(secondLevelWorldRootInstance.transform, layerName);
        var sl = layer != null ? layer.GetComponent<ScrollingLayer>() : null;
        if (sl != null) sl.SetRecycleEnabled(on);
    }

    // ----- the boss swap -----

    void ResetBossSwap()
    {
        bossBackgroundReplacementPending = false;
        // Without a sprite there is nothing to swap, so that layer starts out done and does not
        // keep the request pending.
        bossMidBackgroundReplaced = secondLevelBossMidSprite == null;
        bossNearBackgroundReplaced = secondLevelBossNearSprite == null;
        bossMidBackgroundTile = null;
        bossNearBackgroundTile = null;
    }

    void TryReplace()
    {
        if (!bossMidBackgroundReplaced)
            bossMidBackgroundReplaced = ReplaceNextEnteringBackgroundTile(MidLayer, secondLevelBossMidSprite, bossMidBackgroundTilePositionOffset, ref bossMidBackgroundTile);
        if (!bossNearBackgroundReplaced)
            bossNearBackgroundReplaced = ReplaceNextEnteringBackgroundTile(NearLayer, secondLevelBossNearSprite, bossNearBackgroundTilePositionOffset, ref bossNearBackgroundTile);
        if (bossMidBackgroundReplaced && bossNearBackgroundReplaced) bossBackgroundReplacementPending = false;
    }

    [ThreadStatic] static List<SpriteRenderer> rendererScratch;

    /// <summary>
    /// Returns true when the layer needs no further tries: a tile was swapped, or the root, sprite
    /// or layer is missing. False asks for another try once there is a camera and a tile far enough
    /// to the right.
    /// </summary>
    bool ReplaceNextEnteringBackgroundTile(string layerName, Sprite sprite, Vector2 offset, ref Transform swapped)
    {
        if (!secondLevelWorldRootInstance.IsAlive() || sprite == null) return true;
        var layer = SceneQuery.FindDescendant(secondLevelWorldRootInstance.transform, layerName, includeSelf: true);
        if (layer == null)
        {
            Debug.LogWarning("LevelBackgroundTransitionController 未找到 " + layerName + "，无法替换Krovak Boss 背景贴图。", this);
            return true;
        }
        var cam = Camera.main;
        if (cam == null) return false;
        Transform tile = null;
        // A layer without children is its own single tile, as in ScrollingLayer.
        if (layer.childCount == 0)
        {
            if (AllBounds(layer, out var b) && b.min.x >= RightEdge(cam, b.center.z) + bossBackgroundTileRightPadding) tile = layer;
        }
        else
        {
            // Picks the tile that will enter next: the leftmost of those beyond the right edge
            // plus padding. With the edge at 10, padding 0.5 and left edges at 4, 12 and 30, the
            // limit is 10.5 and the tile at 12 wins.
            float best = float.PositiveInfinity;
            for (int i = 0; i < layer.childCount; i++)
            {
                var c = layer.GetChild(i);
                if (!AllBounds(c, out var b)) continue;
                float min = b.min.x;
                if (min >= RightEdge(cam, b.center.z) + bossBackgroundTileRightPadding && min < best) { best = min; tile = c; }
            }
        }
        if (tile == null) return false;
        var list = rendererScratch ??= new List<SpriteRenderer>();
        tile.GetComponentsInChildren(true, list);
        foreach (var r in list)
        {
            r.sprite = sprite;
            r.sortingLayerName = "default";
            r.sortingOrder = bossBackgroundSortingOrder;
        }
        list.Clear();
        if (offset.sqrMagnitude >= 1e-10f)
        {
            var p = tile.position; p.x += offset.x; p.y += offset.y; tile.position = p;
        }
        // From here the row only scrolls off to the left. With recycling on, ordinary tiles would
        // follow the backdrop, and the backdrop itself would later be moved to the right end
        // again.
        layer.GetComponent<ScrollingLayer>()?.SetRecycleEnabled(false);
        swapped = tile;
        return true;
    }

    static bool AllBounds(Transform t, out Bounds b)
    {
        var r = WorldBounds.Collect(t.gameObject, true);
        b = r ?? default;
        return r.HasValue;
    }

    static float RightEdge(Camera cam, float depthZ) { CameraEdges(cam, depthZ, out _, out float r); return r; }

    /// <summary>
    /// Measures the edges at the tile's own depth, because a perspective camera sees a wider
    /// stretch of world the farther away it is. Viewport x runs from 0 at the left edge to 1 at the
    /// right.
    /// </summary>
    static void CameraEdges(Camera cam, float z, out float left, out float right)
    {
        float dist = MathF.Abs(cam.transform.position.z - z);
        left = cam.ViewportToWorldPoint(new Vector3(0f, 0.5f, dist)).x;
        right = cam.ViewportToWorldPoint(new Vector3(1f, 0.5f, dist)).x;
    }
}
