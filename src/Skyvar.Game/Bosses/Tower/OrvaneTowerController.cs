/*
 * Drives the tower along two paths that share the floor list and a few state flags. Update sets
 * the floors up when needed, measures the tower once in viewport space, and from that plays the
 * cue, begins the encounter or ends it at the left edge. A floor's Destroyed event leads to
 * HandleFloorDestroyed, which scores, spawns grunts, shakes the camera, collapses the floors above
 * and then looks for a floor still standing. Both paths end in RaiseTowerDestroyed, which reports
 * once. Set-up must precede the encounter, because slots, scores and subscriptions are given out
 * there.
 */
using Skyvar.Engine.DebugGui;

namespace Skyvar.Game.Bosses;

/// <summary>
/// The headquarters tower that ends level 1, fought floor by floor. It scrolls in with the world, plays its entry
/// cue when it first shows, and starts the encounter once its whole width is on screen: the world slows to a crawl
/// and the spawners stop. Each destroyed floor scores, releases grunts from the rubble, shakes the camera and lets
/// the floors above fall into the gap (the collapse half of this class). The tower reports itself destroyed when
/// no floor is left, or when the slow scroll has carried it off the left edge.
/// </summary>
// After its own scroll mover: the visibility tests see this frame's position, so nothing starts a frame late.
[ExecutionOrder(WorldScrollMovement.AfterMovesOrder)]
public partial class OrvaneTowerController : Behaviour
{
    [Designer("从下到上的楼层；为空时使用大厦下的所有楼层，按高度排序")] public List<OrvaneTowerFloor> floorsInBottomToTopOrder = new();
    /// <summary>
    /// Both end scores, like useSingleHealthPerFloor, are read when InitializeFloorsIfNeeded hands
    /// them to the floors; a change after that reaches no floor until set-up runs again.
    /// </summary>
    [Designer("最底层的基础分数")] public int bottomFloorScore = 200;
    [Designer("最顶层的基础分数；中间楼层均匀递增")] public int topFloorScore = 800;
    [Designer("楼层分数计入主角的连击；关闭则为普通分数")] public bool useComboScore = true;
    [Designer("每层的碎块共用一份生命（整层一起破碎）")] public bool useSingleHealthPerFloor = true;
    [Designer("获得楼层分数的主角；为空时在场景中查找并记下")] public Player scoreOwner;
    [Designer("可见性判断和震屏使用的相机；为空时用主相机，首次判断时记下")] public Camera encounterCamera;
    [Designer("判断完全可见时的视口内缩（建议 0..0.45）")] public float fullEntryViewportInset;
    [Designer("完全进入屏幕后自动开始战斗；关闭则只能调用 BeginEncounter")] public bool beginEncounterWhenFullyVisible = true;
    [Designer("战斗开始时设置全局滚动倍率")] public bool stopWorldScrollOnEncounter = true;
    [Designer("战斗中的全局滚动倍率（0..1）")] public float encounterWorldScrollMultiplier = 0.3f;
    [Designer("战斗开始时停止所有建筑生成器和独立生成器")] public bool stopSpawnManagersOnEncounter = true;
    [Designer("同时禁用这些生成器，避免被重新启动")] public bool disableSpawnManagersOnEncounter = true;
    [Designer("滚动倍率为 0 时禁用大厦自身的世界滚动")] public bool disableOwnWorldScrollOnEncounter = true;
    /// <summary>
    /// Tested only while the encounter is active, so a tower that scrolls past without having begun
    /// is not completed by this route.
    /// </summary>
    [Designer("战斗中完全离开屏幕左侧时结束本阶段")] public bool completeWhenFullyExitedLeft = true;
    [Designer("大厦右边缘到达此视口 X 及以左时算离开左侧")] public float leftExitViewportX = -0.05f;
    [Designer("离开左侧后销毁大厦物体")] public bool destroyWhenExitedLeft = true;
    [Designer("每层被摧毁时的震屏幅度（至少 0）")] public float floorDestroyShakeAmplitude = 0.12f;
    [Designer("该震屏的秒数（至少 0）")] public float floorDestroyShakeDuration = 0.16f;
    [Designer("楼层被摧毁时放出的变色小兵模板；为空则不放")] public List<GameObject> colorVariantMinionPrefabs = new();
    [Designer("每层放出的小兵数（含两端）")] public Vector2Int minionsPerDestroyedFloor = new(2, 3);
    [Designer("同一层两只小兵之间的最小距离（至少 0）")] public float minionSpawnSpacing = 1.2f;
    [Designer("每只小兵随机找位置的尝试次数（建议 1..64）")] public int minionSpawnPositionAttempts = 16;
    [Designer("强制给每只小兵的攻击范围（至少 0）")] public float spawnedMinionAttackRange = 18f;
    [Designer("小兵在被摧毁楼层本地空间中的 X 范围（两端顺序不限）")] public Vector2 minionSpawnLocalXRange = new(-1.2f, 1.2f);
    [Designer("小兵在被摧毁楼层本地空间中的 Y 范围（两端顺序不限）")] public Vector2 minionSpawnLocalYRange = new(-0.3f, 0.8f);
    [Designer("小兵的父节点；为空时为大厦（会把小兵算进大厦范围，场景中应指定大厦之外的物体）")] public Transform minionParent;
    [Designer("编辑器中绘制小兵生成范围")] public bool drawMinionSpawnRangeGizmo = true;
    [Designer("未选中大厦时也绘制小兵生成范围")] public bool alwaysDrawMinionSpawnRangeGizmo = true;
    [Designer("小兵生成范围的绘制颜色")] public Color minionSpawnRangeGizmoColor = new(0.25f, 1f, 0.35f, 0.75f);
    [Designer("场景钩子：战斗开始")] public SceneHook encounterStarted = new();
    [Designer("场景钩子：大厦被摧毁（或离开屏幕左侧）")] public SceneHook towerDestroyed = new();

    public const string EntryCueId = AudioCueIds.EnvironmentCarEntry;

    /// <summary>
    /// Set at the end of set-up and cleared in OnDisable, so the first Update after a re-enable
    /// sets up and subscribes the floors again.
    /// </summary>
    bool initialized;
    bool encounterActive;
    bool towerCleared;
    bool towerEntrySoundPlayed;
    /// <summary>
    /// One delegate, created at the first set-up and kept for both subscribing and unsubscribing;
    /// null means that no floor was ever subscribed.
    /// </summary>
    Action<OrvaneTowerFloor> floorDestroyedHandler;
    readonly List<GameObject> minionTemplateScratch = new();
    /// <summary>
    /// Refilled for each destroyed floor and reused to avoid a new list each time; its contents
    /// mean nothing outside SpawnMinionsForFloor.
    /// </summary>
    readonly List<Vector3> minionOffsetScratch = new();

    /// <summary>The encounter has begun (the tower is fully on screen, or it was begun by hand).</summary>
    public event Action<OrvaneTowerController> EncounterStarted;
    /// <summary>Every floor is gone, or the tower has left the screen on the left.</summary>
    public event Action<OrvaneTowerController> TowerDestroyed;

    public bool IsInitialized => initialized;
    public bool IsEncounterActive => encounterActive;
    public bool IsTowerCleared => towerCleared;
    public bool HasPlayedEntrySound => towerEntrySoundPlayed;

    // ----- engine steps -----

    protected override void Awake() => InitializeFloorsIfNeeded();

    /// <summary>
    /// The cue belongs to one enabled period: enabling the tower again lets it sound once more.
    /// </summary>
    protected override void OnEnable() => towerEntrySoundPlayed = false;

    protected override void OnDisable()
    {
        UnsubscribeFloors();
        initialized = false;
        capturedFloorFallMinimumBottomLocalY = float.NegativeInfinity;
    }

    protected override void OnValidate()
    {
        bottomFloorScore = Math.Max(0, bottomFloorScore);
        topFloorScore = Math.Max(0, topFloorScore);
        encounterWorldScrollMultiplier = Mathf.Clamp01(encounterWorldScrollMultiplier);
        floorDestroyShakeAmplitude = Mathf.Max(0f, floorDestroyShakeAmplitude);
        floorDestroyShakeDuration = Mathf.Max(0f, floorDestroyShakeDuration);
        // The lower bound is fixed first and the upper one raised to it, so (3, 1) becomes (3, 3)
        // and (-2, -1) becomes (0, 0). The spawning methods clamp the count and the attempts
        // again, and so do not rely on this having run.
        int lo = Math.Max(0, minionsPerDestroyedFloor.x);
        minionsPerDestroyedFloor = new Vector2Int(lo, Math.Max(lo, minionsPerDestroyedFloor.y));
        minionSpawnSpacing = Mathf.Max(0f, minionSpawnSpacing);
        minionSpawnPositionAttempts = Math.Max(1, minionSpawnPositionAttempts);
        spawnedMinionAttackRange = Mathf.Max(0f, spawnedMinionAttackRange);
        ValidateCollapse();
    }

    protected override void Update()
    {
        // Does nothing after Awake has set the floors up; it matters after a disable, which
        // dropped the subscriptions.
        InitializeFloorsIfNeeded();
        // Stays ahead of the early returns below, so the roof entity is still ticked in frames
        // where no visibility test is wanted.
        TickFixedRoofEntityMove();

        // These three flags only decide whether the tower is worth measuring this frame. Once the
        // cue has played, the encounter runs and no exit is awaited, the bounds are not computed
        // at all.
        bool wantsEntryCue = !towerEntrySoundPlayed;
        bool wantsBegin = beginEncounterWhenFullyVisible && !encounterActive;
        bool wantsExit = completeWhenFullyExitedLeft && encounterActive && !towerCleared;
        if (!wantsEntryCue && !wantsBegin && !wantsExit) return;
        // One measure of the tower serves the three tests of the frame.
        if (!TryGetViewportEdges(out var left, out var right)) return;

        if (wantsEntryCue && IsPartlyVisible(left, right))
        {
            // Marked only when the tower is really seen; a frame without bounds or camera leaves
            // the flag down and the test is repeated next frame.
            towerEntrySoundPlayed = true;
            AudioManager.PlayCueOnce(EntryCueId, 1f);
        }
        if (wantsBegin && IsFullyVisible(left, right)) BeginEncounter();
        // Reads the live fields instead of wantsExit, because BeginEncounter on the line before
        // may have started the encounter, and its listeners may have changed the state further.
        if (completeWhenFullyExitedLeft && encounterActive && !towerCleared && HasFullyExitedLeft(right))
            CompleteTowerByLeftExit();
    }

    protected override void OnDrawGizmos()
    {
        if (drawMinionSpawnRangeGizmo && alwaysDrawMinionSpawnRangeGizmo) DrawMinionSpawnRanges();
    }

    protected override void OnDrawGizmosSelected()
    {
        if (drawMinionSpawnRangeGizmo && !alwaysDrawMinionSpawnRangeGizmo) DrawMinionSpawnRanges();
    }

    // ----- set-up -----

    void InitializeFloorsIfNeeded()
    {
        if (initialized) return;
        // Only an empty list is filled, inactive floors included, and sorted by world height so
        // that index 0 is the lowest. A list filled by hand keeps its order, which then decides
        // slots and scores whatever the heights are.
        if (floorsInBottomToTopOrder.Count == 0)
        {
            GetComponentsInChildren(true, floorsInBottomToTopOrder);
            floorsInBottomToTopOrder.Sort(static (a, b) => a.transform.position.y.CompareTo(b.transform.position.y));
        }
        // Dead entries go before the loop, since the index becomes the slot and the list count
        // enters the score: a gap would shift both.
        floorsInBottomToTopOrder.RemoveAll(static f => !f.IsAlive());
        floorDestroyedHandler ??= HandleFloorDestroyed;
        for (int i = 0; i < floorsInBottomToTopOrder.Count; i++)
        {
            var floor = floorsInBottomToTopOrder[i];
            // The index is passed twice because a floor starts in the slot of its own number. The
            // slot becomes -1 when the floor breaks, while the index from the bottom stays.
            floor.Initialize(this, i, i, CalculateFloorScore(i), useSingleHealthPerFloor);
            // Removing a handler that is not there does nothing, so this pair leaves exactly one
            // subscription however often set-up runs; two would score and spawn twice for one
            // floor.
            floor.Destroyed -= floorDestroyedHandler;
            floor.Destroyed += floorDestroyedHandler;
        }
        // Measured now, while every floor still stands: a floor broken before the encounter has already sent its
        // chunks away by the time its notice arrives.
        CaptureCurrentSlotPositions();
        initialized = true;
    }

    void UnsubscribeFloors()
    {
        if (floorDestroyedHandler == null) return;
        for (int i = 0; i < floorsInBottomToTopOrder.Count; i++)
        {
            var floor = floorsInBottomToTopOrder[i];
            if (floor.IsAlive()) floor.Destroyed -= floorDestroyedHandler;
        }
    }

    /// <summary>The floor's base score: from the bottom floor's to the top floor's, rising evenly with the list index.</summary>
    public int CalculateFloorScore(int floorIndex)
    {
        int n = floorsInBottomToTopOrder.Count;
        // With 200 and 800 over four floors, t runs 0, 1/3, 2/3, 1 and the scores are 200, 400,
        // 600, 800. The cast keeps 1 / 3 from becoming 0, a single floor takes the bottom score
        // instead of dividing by zero, and an index outside the list is clamped to the nearest
        // end.
        float t = n <= 1 ? 0f : Mathf.Clamp01(floorIndex / (float)(n - 1));
        return GameplayEntity.SaturatingRound(bottomFloorScore + t * (topFloorScore - bottomFloorScore));
    }

    // ----- visibility -----

    Camera ResolveEncounterCamera()
    {
        if (!encounterCamera.IsAlive()) encounterCamera = Camera.main;
        return encounterCamera;
    }

    /// <summary>The tower's left and right edge points (at its centre height) in viewport coordinates.</summary>
    bool TryGetViewportEdges(out Vector3 left, out Vector3 right)
    {
        left = right = default;
        // Without bounds or a camera the method returns false with both points at zero; callers
        // must not read them then, as zero would pass for a tower at the left edge.
        if (!GameplayBounds.TryGetRenderersThenColliders(gameObject, out var b)) return false;
        var cam = ResolveEncounterCamera();
        if (cam == null) return false;
        var c = b.center;
        left = cam.WorldToViewportPoint(new Vector3(b.min.x, c.y, c.z));
        right = cam.WorldToViewportPoint(new Vector3(b.max.x, c.y, c.z));
        return true;
    }

    /// <summary>
    /// An overlap test against the view's 0..1 in x: edges at 0.9 and 1.6 count as visible, 1.05
    /// and 1.7 do not. Height is not looked at, and z below 0 means behind the camera, where x is
    /// no use.
    /// </summary>
    static bool IsPartlyVisible(Vector3 left, Vector3 right) => left.z >= 0f && right.z >= 0f && right.x >= 0f && left.x <= 1f;

    /// <summary>
    /// An inset of 0.1 asks for edges within 0.1..0.9. A tower wider than that span can never pass,
    /// and its encounter then starts only through a direct call of BeginEncounter.
    /// </summary>
    bool IsFullyVisible(Vector3 left, Vector3 right)
        => left.z >= 0f && right.z >= 0f && left.x >= fullEntryViewportInset && right.x <= 1f - fullEntryViewportInset;

    /// <summary>
    /// Only the right edge matters, since it leaves last; at -0.05 it is a twentieth of the view's
    /// width beyond the border.
    /// </summary>
    bool HasFullyExitedLeft(Vector3 right) => right.z >= 0f && right.x <= leftExitViewportX;

    /// <summary>
    /// These public queries measure the tower anew at each call and answer false when it cannot be
    /// measured.
    /// </summary>
    public bool IsTowerPartlyVisible() => TryGetViewportEdges(out var l, out var r) && IsPartlyVisible(l, r);
    public bool IsTowerFullyVisible() => TryGetViewportEdges(out var l, out var r) && IsFullyVisible(l, r);
    public bool IsTowerFullyExitedLeft() => TryGetViewportEdges(out _, out var r) && HasFullyExitedLeft(r);

    // ----- the encounter -----

    /// <summary>Starts the encounter: roof entity placed, the world slowed, the spawners stopped.</summary>
    public void BeginEncounter()
    {
        if (encounterActive) return;
        // The slots were captured at set-up; capturing again after a floor broke would give it its slot back.
        InitializeFloorsIfNeeded();
        // Raised before anything else happens, so a listener that calls BeginEncounter again
        // returns at the guard.
        encounterActive = true;
        SpawnFixedRoofEntityIfNeeded();
        if (stopWorldScrollOnEncounter) WorldScrollRuntime.SetScrollSpeedMultiplier(encounterWorldScrollMultiplier);
        // The mover is switched off only at a multiplier of 0 or less. At 0.3 it has to keep
        // running, because its slow drift is what brings the tower to the left exit.
        if (disableOwnWorldScrollOnEncounter && encounterWorldScrollMultiplier <= 0f)
        {
            var mover = GetComponent<WorldScrollMovement>();
            if (mover != null) mover.enabled = false;
        }
        // Either switch is enough to stop the spawners; the second one also disables their
        // components.
        if (stopSpawnManagersOnEncounter || disableSpawnManagersOnEncounter) StopSpawnManagers();
        EncounterStarted?.Invoke(this);
        encounterStarted.Invoke();
    }

    void StopSpawnManagers()
    {
        foreach (var spawner in Object.FindObjectsOfType<BuildingSpawnManager>())
        {
            spawner.StopSpawning();
            if (disableSpawnManagersOnEncounter) spawner.enabled = false;
        }
        foreach (var spawner in Object.FindObjectsOfType<SimpleEntitySpawnManager>())
        {
            spawner.StopSpawning();
            if (disableSpawnManagersOnEncounter) spawner.enabled = false;
        }
    }

    /// <summary>
    /// Called from the floor's own MarkDestroyed, which has already set its destroyed flag, so
    /// CheckTowerCleared at the end counts this floor as gone. After the tower is cleared, further
    /// notices give no score, grunts or collapse.
    /// </summary>
    void HandleFloorDestroyed(OrvaneTowerFloor floor)
    {
        if (!floor.IsAlive() || towerCleared) return;
        // Read before the slot is set to -1 below, as CollapseFloorsAbove needs to know which
        // place has come free.
        int slot = floor.currentSlotIndex;
        if (fixedRoofInitialTopFloor == floor) fixedRoofExtraLocalYOffsetAfterInitialTopDestroyedEnabled = true;
        floorFallTargetLocalPositionByFloor.Remove(floor);

        int baseScore = floor.scoreOnDestroyed;
        floor.currentSlotIndex = -1;
        var player = ResolveScoreOwner();
        // With no player or a score of 0 only the scoring is skipped; grunts, shake and collapse
        // still follow.
        if (baseScore > 0 && player != null)
        {
            if (useComboScore) player.AddComboScore(baseScore);
            else player.AddScore(baseScore);
        }

        SpawnMinionsForFloor(floor);

        // Falls back to the main camera for this shake without storing it, unlike
        // ResolveEncounterCamera.
        var cam = encounterCamera.IsAlive() ? encounterCamera : Camera.main;
        if (cam != null) GameplayCameraShake.Shake(cam, floorDestroyShakeAmplitude, floorDestroyShakeDuration);

        CollapseFloorsAbove(floor, slot);
        TrySyncFixedRoofEntityToCurrentTopFloor();
        // Comes last, so listeners of the tower's end find this floor's score, grunts and collapse
        // already dealt with.
        CheckTowerCleared();
    }

    Player ResolveScoreOwner()
    {
        if (!scoreOwner.IsAlive()) scoreOwner = Object.FindObjectOfType<Player>();
        return scoreOwner;
    }

    void CheckTowerCleared()
    {
        for (int i = 0; i < floorsInBottomToTopOrder.Count; i++)
        {
            var f = floorsInBottomToTopOrder[i];
            // A floor whose object no longer exists counts as gone, just like one marked
            // destroyed; a single live, unbroken floor keeps the tower standing.
            if (f.IsAlive() && !f.destroyed) return;
        }
        RaiseTowerDestroyed();
    }

    void CompleteTowerByLeftExit()
    {
        // Listeners are told before the object is given up for destruction, so they still receive
        // a live tower.
        RaiseTowerDestroyed();
        if (destroyWhenExitedLeft) Object.Destroy(gameObject);
    }

    /// <summary>Marks the tower cleared and reports it, once.</summary>
    protected void RaiseTowerDestroyed()
    {
        if (towerCleared) return;
        // Set before the listeners run, so a floor breaking or a second report from inside one of
        // them cannot announce the end again.
        towerCleared = true;
        TowerDestroyed?.Invoke(this);
        towerDestroyed.Invoke();
    }

    // ----- grunts from the rubble -----

    void SpawnMinionsForFloor(OrvaneTowerFloor floor)
    {
        var templates = minionTemplateScratch;
        templates.Clear();
        for (int i = 0; i < colorVariantMinionPrefabs.Count; i++)
            if (colorVariantMinionPrefabs[i].IsAlive()) templates.Add(colorVariantMinionPrefabs[i]);
        if (templates.Count == 0) return;

        int lo = Math.Max(0, minionsPerDestroyedFloor.x);
        // Both ends can come up, so (2, 3) yields two or three grunts; a range of (0, 0) ends the
        // method just below.
        int n = Random.RangeInclusive(lo, Math.Max(lo, minionsPerDestroyedFloor.y));
        if (n <= 0) return;
        var parent = minionParent.IsAlive() ? minionParent : transform;
        var offsets = minionOffsetScratch;
        // Fills the list with exactly n offsets, which is what lets the loop below index it by i.
        CreateNonOverlappingMinionOffsets(n, offsets);
        var floorTransform = floor.transform;
        for (int i = 0; i < n; i++)
        {
            var template = templates[Random.Range(0, templates.Count)];
            // A blocked template is skipped, not redrawn, so fewer than n grunts may appear and
            // that offset stays empty.
            if (UniqueSceneEntitySpawnGuard.ShouldBlockSpawn(template)) continue;
            // The offset is local to the broken floor and is turned into a world position, so the
            // grunts appear at the floor whatever parent they are given.
            var minion = Object.Instantiate(template, floorTransform.TransformPoint(offsets[i]), template.transform.rotation, parent);
            if (minion == null) continue;
            minion.SetActive(true);
            // The search includes inactive children and may find nothing; the range and the reset
            // are each applied only if their component exists.
            var enemy = minion.GetComponentInChildren<EnemyController>(true);
            if (enemy != null) enemy.SetAttackRange(spawnedMinionAttackRange);
            var entity = minion.GetComponentInChildren<GameplayEntity>(true);
            if (entity != null) entity.ResetEntity();
        }
        templates.Clear();
    }

    /// <summary>
    /// Offsets in the floor's local space, each at least the spacing from the earlier ones; a grunt that finds no
    /// such place in its tries takes its place in a row across the middle instead.
    /// </summary>
    internal void CreateNonOverlappingMinionOffsets(int count, List<Vector3> offsets)
    {
        offsets.Clear();
        // The two ends may be entered in either order, so each range is sorted before use.
        float minX = Mathf.Min(minionSpawnLocalXRange.x, minionSpawnLocalXRange.y);
        float maxX = Mathf.Max(minionSpawnLocalXRange.x, minionSpawnLocalXRange.y);
        float minY = Mathf.Min(minionSpawnLocalYRange.x, minionSpawnLocalYRange.y);
        float maxY = Mathf.Max(minionSpawnLocalYRange.x, minionSpawnLocalYRange.y);
        int attempts = Math.Max(1, minionSpawnPositionAttempts);
        float spacing = minionSpawnSpacing;
        for (int i = 0; i < count; i++)
        {
            bool placed = false;
            for (int a = 0; a < attempts && !placed; a++)
            {
                float x = Random.Range(minX, maxX);
                float y = Random.Range(minY, maxY);
                var candidate = new Vector3(x, y, 0f);
                // The first offset, or any offset at zero spacing, is taken at its first try;
                // otherwise a candidate too close to an earlier one is thrown away and another
                // drawn until the attempts run out.
                if (spacing <= 0f || offsets.Count == 0 || IsFarFromAll(candidate, offsets, spacing))
                {
                    offsets.Add(candidate);
                    placed = true;
                }
            }
            if (placed) continue;
            // The row is centred on the X range and depends only on i: for three grunts, spacing
            // 1.2 and a range of -1.2..1.2 the places are -1.2, 0 and 1.2. It is not tested
            // against earlier offsets, which guarantees that every grunt gets an entry.
            float rowX = (minX + maxX) * 0.5f + (i - (count - 1) * 0.5f) * Mathf.Max(0f, spacing);
            offsets.Add(new Vector3(rowX, Random.Range(minY, maxY), 0f));
        }
    }

    static bool IsFarFromAll(Vector3 candidate, List<Vector3> offsets, float spacing)
    {
        // Squared distances spare a root: a spacing of 1.2 is compared as 1.44, and a distance of
        // exactly the spacing is accepted.
        float sq = spacing * spacing;
        for (int i = 0; i < offsets.Count; i++)
        {
            float dx = candidate.x - offsets[i].x, dy = candidate.y - offsets[i].y;
            if (dx * dx + dy * dy < sq) return false;
        }
        return true;
    }

    void DrawMinionSpawnRanges()
    {
        Gizmos.color = minionSpawnRangeGizmoColor;
        float minX = Mathf.Min(minionSpawnLocalXRange.x, minionSpawnLocalXRange.y);
        float maxX = Mathf.Max(minionSpawnLocalXRange.x, minionSpawnLocalXRange.y);
        float minY = Mathf.Min(minionSpawnLocalYRange.x, minionSpawnLocalYRange.y);
        float maxY = Mathf.Max(minionSpawnLocalYRange.x, minionSpawnLocalYRange.y);
        bool any = false;
        for (int i = 0; i < floorsInBottomToTopOrder.Count; i++)
        {
            if (!floorsInBottomToTopOrder[i].IsAlive()) continue;
            any = true;
            DrawRange(floorsInBottomToTopOrder[i].transform);
        }
        // The child search serves a list that is still empty because set-up has not filled it, so
        // the ranges show while the scene is being edited.
        if (any) return;
        foreach (var floor in GetComponentsInChildren<OrvaneTowerFloor>(true)) DrawRange(floor.transform);

        void DrawRange(Transform t)
        {
            // Each corner goes through the floor's transform, so the outline turns and scales with
            // the floor as the spawn positions do.
            var a = t.TransformPoint(new Vector3(minX, minY, 0f));
            var b = t.TransformPoint(new Vector3(maxX, minY, 0f));
            var c = t.TransformPoint(new Vector3(maxX, maxY, 0f));
            var d = t.TransformPoint(new Vector3(minX, maxY, 0f));
            Gizmos.DrawLine(a, b);
            Gizmos.DrawLine(b, c);
            Gizmos.DrawLine(c, d);
            Gizmos.DrawLine(d, a);
            Gizmos.DrawWireSphere(t.TransformPoint(new Vector3((minX + maxX) * 0.5f, (minY + maxY) * 0.5f, 0f)), 0.08f);
        }
    }
}
