/*
 * Update drives the spawning: it first drops containers that are gone, then, while running, acts
 * when the timer has run out or a forced row is pending. TrySpawnBuilding turns one row into a
 * scene object; it settles row, template and position before creating anything, so a failed try
 * leaves no half-made building. The public controls steer this through shared state: the running
 * flag, nextSpawnTime, the forced row and the set of once-only rows already used. SetSpawnStage
 * changes which rows count as usable and has to come before a request by name, because it clears
 * the forced row.
 */
using System.Globalization;

namespace Skyvar.Game.Buildings;

/// <summary>
/// Brings buildings in from the right: on a random timer it picks a template by weight among the rows of the current
/// stage (or one forced by name), puts it into a container at a random point of its spawn region, dresses it and lets
/// the container scroll it left until it has passed or lost its last chunk.
/// </summary>
public class BuildingSpawnManager : Behaviour
{
    [Designer("场景开始时开始生成")] public bool playOnStart = true;
    [Designer("加权生成列表")] public List<BuildingSpawnDefinition> spawnDefinitions = new();
    [Designer("有预烘焙变体时优先使用")] public bool usePrebakedVariantsWhenAvailable = true;
    [Designer("预烘焙变体所在的资源目录")] public string prebakedVariantResourcesPath = "Prefab/Building/Baked";
    [Designer("变体名称前缀；{0} 为模板名")] public string prebakedVariantNamePrefixFormat = "{0}_Prebaked_";
    [Designer("计算生成区域和入屏保护的相机；为空时各自回退")] public Camera spawnCamera;
    [Designer("建筑容器的父节点；为空时为本物体")] public Transform buildingParent;
    [Designer("两次生成之间的秒数范围")] public Vector2 spawnIntervalRange = new(4f, 7f);
    [Designer("一帧内最多生成数（至少 1）")] public int maxSpawnsPerFrame = 1;
    [Designer("同时存在的建筑容器上限（至少 1）；强制生成不受限")] public int maxActiveBuildings = 6;
    [Designer("建筑容器向左的速度；须与近景背景层一致")] public float scrollSpeed = 3.2f;
    [Designer("整栋建筑越过此世界 X 后移除")] public float despawnLeftX = -18f;
    [Designer("容器两次移除检查之间的秒数")] public float runtimeContentCheckInterval = 0.25f;
    [Designer("生成后保留空容器的秒数（碎块可能尚未生成）")] public float runtimeInitialGraceTime = 0.25f;
    [Designer("生成半透明的背景副本")] public bool createBackdropImage = true;
    [Designer("背景副本的颜色")] public Color backdropImageColor = new(0.8f, 0.92f, 1f, 0.28f);
    [Designer("背景副本的本地偏移")] public Vector3 backdropImageLocalOffset;
    [Designer("背景副本的排序偏移")] public int backdropImageSortingOrderOffset = -10;

    readonly List<BuildingRuntimeInstance> activeBuildings = new();
    /// <summary>
    /// Once-only rows already built; SetSpawnStage and RestartSpawning empty it, which lets those
    /// rows come again.
    /// </summary>
    readonly HashSet<BuildingSpawnDefinition> spawnedOnceDefinitions = new();
    readonly HashSet<GameObject> missingRegionWarningPrefabs = new();
    internal readonly Dictionary<GameObject, List<GameObject>> prebakedVariantCache = new();
    float nextSpawnTime;
    int spawnedBuildingIndex;
    ConnectedLevelSpawnStage currentSpawnStage = ConnectedLevelSpawnStage.Both;
    /// <summary>
    /// Row that goes before the weighted pick. It stays set across failed tries and is cleared by
    /// its own successful spawn, a stage change, a restart, or HasForcedSpawnPending finding it no
    /// longer usable.
    /// </summary>
    BuildingSpawnDefinition forcedNextDefinition;
    bool running;
    bool scrollingParentWarningLogged;

    public bool IsRunning => running;
    public ConnectedLevelSpawnStage SpawnStage => currentSpawnStage;
    public IReadOnlyList<BuildingRuntimeInstance> ActiveBuildings => activeBuildings;
    public float NextSpawnTime => nextSpawnTime;
    public int SpawnedBuildingCount => spawnedBuildingIndex;
    public BuildingSpawnDefinition ForcedNextDefinition => forcedNextDefinition;

    protected override void Awake()
    {
        if (buildingParent == null) buildingParent = transform;
        // A director sets the stage as its level begins, and only that stage's buildings are cut then. A spawner on its
        // own has the buildings of its stage cut in the background now, long before they appear.
        if (!HasDirector()) PrepareCutsFor(currentSpawnStage);
    }

    bool HasDirector()
    {
        foreach (var director in Object.FindObjectsOfType<ConnectedLevelDirector>(true))
            if (director.buildingSpawnManager == this) return true;
        return false;
    }

    /// <summary>The stage's buildings are cut first; the cuts kept for buildings that never come in it are let go.</summary>
    void PrepareCutsFor(ConnectedLevelSpawnStage stage)
    {
        foreach (var row in spawnDefinitions)
        {
            if (row?.SourcePrefab == null) continue;
            if (row.CanSpawnFor(stage)) PreparedBuildingCuts.PrepareTemplate(row.SourcePrefab);
            else PreparedBuildingCuts.Release(row.SourcePrefab);
        }
    }

    protected override void Start()
    {
        if (!playOnStart) return;
        running = true;
        nextSpawnTime = Time.time;
        CheckScrollingParent();
    }

    // ----- controls -----

    public void StartSpawning(bool spawnImmediately)
    {
        running = true;
        if (spawnImmediately) nextSpawnTime = Time.time;
        else ScheduleNextSpawn();
        CheckScrollingParent();
    }

    public void StartSpawning()
    {
        running = true;
        ScheduleNextSpawn();
        CheckScrollingParent();
    }

    /// <summary>
    /// Clears just the flag: existing buildings keep their containers, dead ones are still dropped
    /// in Update, and a forced row waits for the next start.
    /// </summary>
    public void StopSpawning() => running = false;
    public void Pause() => StopSpawning();
    /// <summary>
    /// Draws a fresh interval; the time that was left before the pause is not kept.
    /// </summary>
    public void Resume() => StartSpawning();

    public void SetSpawnStage(ConnectedLevelSpawnStage newStage)
    {
        forcedNextDefinition = null;
        currentSpawnStage = newStage;
        spawnedOnceDefinitions.Clear();
        PrepareCutsFor(newStage);
    }

    /// <summary>
    /// Forces the first usable row matching a keyword and spawns it at once. False when stopped or when the spawn
    /// fails (a found row then stays forced and spawns as soon as it can), and when no row matches (nothing forced).
    /// </summary>
    public bool RequestImmediateSpawnByName(string[] keywords)
    {
        var row = FindDefinitionByName(keywords);
        if (row == null) return false;
        forcedNextDefinition = row;
        if (!running) return false;
        // Goes straight to the spawn, past the active cap and without touching nextSpawnTime, so
        // the regular timer runs on as it was.
        return TrySpawnBuilding();
    }

    /// <summary>Forces the first usable row matching a keyword for the next spawn.</summary>
    public bool RequestNextSpawnByName(string[] keywords)
    {
        var row = FindDefinitionByName(keywords);
        if (row == null) return false;
        forcedNextDefinition = row;
        return true;
    }

    /// <summary>
    /// Starts the sequence anew within the current stage: the numbering and the once-only record
    /// are cleared, but living buildings stay and still count toward the cap.
    /// </summary>
    public void RestartSpawning()
    {
        forcedNextDefinition = null;
        spawnedBuildingIndex = 0;
        spawnedOnceDefinitions.Clear();
        DropDeadContainers();
        running = true;
        ScheduleNextSpawn();
        CheckScrollingParent();
    }

    public void RestartTimeline() => RestartSpawning();

    public void ScheduleImmediateSpawn() => nextSpawnTime = Time.time;

    void CheckScrollingParent()
    {
        if (scrollingParentWarningLogged || buildingParent == null) return;
        var layer = buildingParent.GetComponent<ScrollingLayer>();
        if (layer == null || !layer.enabled) return;
        scrollingParentWarningLogged = true;
        Debug.LogWarning("BuildingSpawnManager 的建筑父节点仍启用了 ScrollingLayer。请在 Inspector 中禁用它，避免建筑被循环回收逻辑重复移动。", buildingParent);
    }

    void ScheduleNextSpawn()
    {
        // Tolerates a range entered backwards or at zero: (7, 4) still gives 4 to 7, and (0, 0)
        // gives 0.01 for both ends, so the next time lies after now.
        float lo = Mathf.Max(0.01f, Mathf.Min(spawnIntervalRange.x, spawnIntervalRange.y));
        float hi = Mathf.Max(lo, Mathf.Max(spawnIntervalRange.x, spawnIntervalRange.y));
        nextSpawnTime = Time.time + Random.Range(lo, hi);
    }

    // ----- frame -----

    protected override void Update()
    {
        // Runs even while stopped, and before the cap test, so that buildings already gone take up
        // no place.
        DropDeadContainers();
        if (!running) return;
        float now = Time.time;
        if (!HasForcedSpawnPending() && now < nextSpawnTime) return;
        int turns = Math.Max(1, maxSpawnsPerFrame);
        for (int i = 0; i < turns; i++)
        {
            bool forced = HasForcedSpawnPending();
            if (now < nextSpawnTime && !forced) break;
            if (forced)
            {
                // A forced row that fails leaves the timer alone and is tried again next frame;
                // the interval restarts only after it has spawned.
                if (!TrySpawnBuilding()) break;
                ScheduleNextSpawn();
                continue;
            }
            // Drawn before the cap test and the try, so that a full screen or a failed pick waits
            // a new interval instead of trying again next frame.
            ScheduleNextSpawn();
            if (activeBuildings.Count >= Math.Max(1, maxActiveBuildings)) break;
            if (!TrySpawnBuilding()) break;
        }
    }

    void DropDeadContainers()
    {
        // Backwards, so that removing an entry does not shift those still to be visited.
        for (int i = activeBuildings.Count - 1; i >= 0; i--)
            if (!activeBuildings[i].IsAlive()) activeBuildings.RemoveAt(i);
    }

    // ----- rows -----

    bool CanUseDefinition(BuildingSpawnDefinition row, bool allowOnceOnly)
    {
        if (row == null || !row.CanSpawnFor(currentSpawnStage)) return false;
        if (!row.SpawnOnlyOnce) return true;
        // The weighted pick passes false here, so a once-only row comes just through a request by
        // name, and then once until the record is cleared.
        return allowOnceOnly && !spawnedOnceDefinitions.Contains(row);
    }

    /// <summary>
    /// Also cleans up: a forced row that no longer fits the stage or has already been used once is
    /// dropped here, so that it cannot override the timer.
    /// </summary>
    bool HasForcedSpawnPending()
    {
        if (forcedNextDefinition == null) return false;
        if (CanUseDefinition(forcedNextDefinition, true)) return true;
        forcedNextDefinition = null;
        return false;
    }

    /// <summary>
    /// Weighted draw in two passes over the same rows: sum the weights, then subtract them from a
    /// random point until it reaches zero. With weights 1 and 3 the sum is 4; a draw of 2.5 leaves
    /// 1.5 after the first row and -1.5 after the second, so the second is taken.
    /// </summary>
    BuildingSpawnDefinition PickDefinition()
    {
        float sum = 0f;
        foreach (var row in spawnDefinitions)
            if (CanUseDefinition(row, false)) sum += row.Weight;
        if (!(sum > 0f)) return null;
        float r = Random.Range(0f, sum);
        foreach (var row in spawnDefinitions)
        {
            if (!CanUseDefinition(row, false)) continue;
            r -= row.Weight;
            if (r <= 0f) return row;
        }
        return null;
    }

    /// <summary>
    /// Row order decides before keyword order: with rows A and B and keywords B, A, row A is
    /// returned. Once-only rows can be found here until used.
    /// </summary>
    BuildingSpawnDefinition FindDefinitionByName(string[] keywords)
    {
        if (keywords == null || keywords.Length == 0) return null;
        foreach (var row in spawnDefinitions)
        {
            if (!CanUseDefinition(row, true)) continue;
            foreach (var k in keywords)
                if (row.MatchesName(k)) return row;
        }
        return null;
    }

    // ----- spawning -----

    bool TrySpawnBuilding()
    {
        var row = forcedNextDefinition != null && CanUseDefinition(forcedNextDefinition, true) ? forcedNextDefinition : PickDefinition();
        if (row == null) return false;
        var source = row.SourcePrefab;
        if (source == null) return false;
        // The template may differ from the source prefab, while the sprite variant and the top
        // spawner still go by the source.
        var template = BuildingSpawnDressing.PickRuntimeBuildingPrefab(this, source);
        if (!TryGetSpawnPosition(row, source, out var position)) return false;

        spawnedBuildingIndex++;
        string displayName = row.DisplayName;
        var container = new GameObject(string.Format(CultureInfo.InvariantCulture, "BuildingRuntime_{0}_{1:000}", displayName, spawnedBuildingIndex));
        container.transform.SetParent(buildingParent, false);
        // World position, set after parenting, so the parent's own offset does not shift the
        // region's point.
        container.transform.position = position;
        var instance = container.AddComponent<BuildingRuntimeInstance>();

        var building = Object.Instantiate(template, container.transform);
        building.name = displayName;
        // The building sits exactly on the container, which does the scrolling; a position or
        // rotation saved on the template is discarded.
        building.transform.localPosition = Vector3.zero;
        building.transform.localRotation = Quaternion.identity;

        var variant = BuildingSpawnDressing.PickBuildingVariantSprite(source);
        BuildingSpawnDressing.ApplyBuildingVariantSprite(building, variant);
        // Its cut is taken when it starts; made in the background long ago, unless this is the level's first.
        if (template == source) PreparedBuildingCuts.WaitUntilReady(source, variant);
        BuildingSpawnDressing.CreateBackdropImage(this, container, building);
        container.GetOrAddComponent<ScreenEntryInvulnerability>().Initialize(spawnCamera);
        BuildingSpawnDressing.InitializePresenceScorePenalty(container, row, building);
        BuildingSpawnDressing.InitializeBuildingTopEntitySpawner(source, building);
        BuildingSpawnDressing.InitializeChunkItemDrops(row, building);
        BuildingSpawnDressing.InitializeChunkHumanBursts(row, building);

        // Hands over the speed, limit and timings as they are now; later changes to this manager's
        // fields do not reach a building already made.
        instance.Initialize(scrollSpeed, despawnLeftX, runtimeContentCheckInterval, runtimeInitialGraceTime);
        activeBuildings.Add(instance);
        // Recorded at the end, so a once-only row whose spawn failed can still be requested.
        if (row.SpawnOnlyOnce) spawnedOnceDefinitions.Add(row);
        if (row == forcedNextDefinition) forcedNextDefinition = null;
        return true;
    }

    /// <summary>
    /// The region is read from the row's region prefab, not from the building; source serves just
    /// the messages.
    /// </summary>
    bool TryGetSpawnPosition(BuildingSpawnDefinition row, GameObject source, out Vector3 position)
    {
        position = default;
        var regionTemplate = row.SpawnRegionPrefab;
        var region = regionTemplate != null ? regionTemplate.GetComponent<PrefabSpawnRegion2D>() : null;
        if (region == null)
        {
            var named = regionTemplate != null ? regionTemplate : source;
            if (missingRegionWarningPrefabs.Add(named))
                Debug.LogWarning("BuildingSpawnManager 跳过 " + named.name + "，因为该 Prefab 根节点缺少 PrefabSpawnRegion2D。请在建筑 Prefab 上配置生成区间。", this);
            return false;
        }
        if (!region.TryGetRandomWorldPosition(spawnCamera, out position))
        {
            Debug.LogWarning("BuildingSpawnManager 无法生成 " + source.name + "，因为没有可用相机计算 PrefabSpawnRegion2D。", this);
            return false;
        }
        return true;
    }
}
