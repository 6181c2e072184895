/*
 * Spawns entities for the director in two ways. In the timed sections, TickRegularLevel first
 * empties the waiting queue, then starts a wave when one is due; rows are picked by weight, with
 * Media and Supporter taking turns, and go to a rooftop point or to the template's own spawn
 * region. For boss fights, TickBossCompanionSpawns places companions through the same region spawn
 * and then sets them up to approach. Both compare a due time with Time.time, so a due time that
 * was not scheduled beforehand makes the first wave due at once.
 */
namespace Skyvar.Game.Level;

/// <summary>Media and Supporter rows take turns.</summary>
public enum ConnectedLevelSpawnFaction
{
    /// <summary>
    /// Rows of this kind compete on either faction's turn and do not change whose turn it is.
    /// </summary>
    Neutral = 0,
    Media = 1,
    Supporter = 2,
}

/// <summary>One row of the wave table.</summary>
[Serializable]
public sealed class ConnectedLevelEntitySpawnEntry
{
    public GameObject prefab;
    /// <summary>
    /// Share of the draw relative to the other usable rows; zero or less keeps the row out.
    /// </summary>
    public float weight = 1f;
    /// <summary>Usable once the remaining share of the section is at most this (read clamped to 0..1).</summary>
    public float unlockRemainingRatio = 1f;
    public ConnectedLevelSpawnStage spawnStage = ConnectedLevelSpawnStage.Both;
    public bool canSpawnOnBuildingTop;
    /// <summary>
    /// Wins over canSpawnOnBuildingTop: such a row has no fallback to its spawn region.
    /// </summary>
    public bool onlySpawnOnBuildingTop;
    public ConnectedLevelSpawnFaction faction = ConnectedLevelSpawnFaction.Neutral;

    public GameObject Prefab => prefab;
    public float Weight => Mathf.Max(0f, weight);
    public bool CanSpawnOnBuildingTop => canSpawnOnBuildingTop;
    public bool OnlySpawnOnBuildingTop => onlySpawnOnBuildingTop;
    public ConnectedLevelSpawnFaction Faction => faction;

    /// <summary>
    /// An unlock ratio of 0.5 keeps the row back until half of the section has passed; 1 makes it
    /// usable from the start.
    /// </summary>
    public bool CanSpawnFor(ConnectedLevelSpawnStage stage, float remainingRatio)
        => prefab != null && Weight > 0f
           && (spawnStage == ConnectedLevelSpawnStage.Both || spawnStage == stage)
           && remainingRatio <= Mathf.Clamp01(unlockRemainingRatio);
}

// The spawning half of the director: timed weighted waves in the timed sections, and the boss companions.
public sealed partial class ConnectedLevelDirector
{
    [Designer("波次表")] public List<ConnectedLevelEntitySpawnEntry> entitySpawnEntries = new();
    [Designer("两波之间的秒数范围")] public Vector2 entitySpawnIntervalRange = new(1.5f, 2.5f);
    [Designer("每波实体数量范围（含两端）")] public Vector2Int entityWaveCountRange = new(1, 3);
    [Designer("场景中存活实体上限")] public int maxActiveEntities = 30;
    [Designer("等待队列容量")] public int maxQueuedEntitySpawns = 60;
    [Designer("允许上楼顶的条目上楼顶的概率")] public float buildingTopSpawnChance = 0.3f;
    [Designer("已有直升机时不再生成直升机")] public bool blockHelicopterSpawnWhenOneExists = true;
    [Designer("默认 Boss 随从（变色超能力杂兵）")] public List<GameObject> bossColorVariantMinionPrefabs = new();
    [Designer("可替换随从的 Sayune 模板")] public GameObject sayunePrefab;
    [Designer("可替换随从的 Lumeth 模板")] public GameObject lumethPrefab;
    [Designer("两波随从之间的秒数范围")] public Vector2 bossCompanionSpawnIntervalRange = new(8f, 10f);
    [Designer("每波随从数量范围（含两端）")] public Vector2Int bossCompanionCountRange = new(1, 2);
    [Designer("随从为 Sayune 的概率")] public float sayuneReplacementChance = 0.3f;
    [Designer("随从为 Lumeth 的概率")] public float lumethReplacementChance = 0.1f;
    [Designer("强制给每个随从的攻击距离")] public float bossCompanionAttackRange = 18f;
    [Designer("随从接近的水平速度（世界单位/秒）")] public float bossCompanionApproachSpeed = 4f;
    [Designer("随从在距主角多远（水平）时停下")] public float bossCompanionApproachStopHorizontalDistance = 10f;
    [Designer("随从视口 X 到此值及以左时算进入屏幕")] public float bossCompanionScreenEnterViewportX = 0.95f;

    /// <summary>
    /// Starting from Media gives Supporter rows the first turn.
    /// </summary>
    ConnectedLevelSpawnFaction lastPriorityFaction = ConnectedLevelSpawnFaction.Media;
    float nextEntitySpawnTime;
    float nextBossCompanionSpawnTime;
    /// <summary>
    /// Holds rows already picked while the scene was full. They are spawned first in, first out,
    /// without checking stage or unlock ratio again.
    /// </summary>
    readonly Queue<ConnectedLevelEntitySpawnEntry> pendingEntitySpawnQueue = new();
    /// <summary>
    /// Templates already warned about, so each one logs a missing spawn region only once.
    /// </summary>
    readonly HashSet<GameObject> missingRegionWarningPrefabs = new();

    public int QueuedEntitySpawnCount => pendingEntitySpawnQueue.Count;
    public ConnectedLevelSpawnFaction LastPriorityFaction => lastPriorityFaction;

    /// <summary>
    /// Brings the designer's values into the ranges the spawning code relies on: intervals above
    /// zero, ordered counts of at least one, chances within 0 to 1.
    /// </summary>
    void ValidateSpawning()
    {
        entitySpawnIntervalRange = OrderedRange(entitySpawnIntervalRange, 0.01f);
        entityWaveCountRange = OrderedRange(entityWaveCountRange, 1);
        maxActiveEntities = Mathf.Max(1, maxActiveEntities);
        maxQueuedEntitySpawns = Mathf.Max(0, maxQueuedEntitySpawns);
        buildingTopSpawnChance = Mathf.Clamp01(buildingTopSpawnChance);
        bossCompanionSpawnIntervalRange = OrderedRange(bossCompanionSpawnIntervalRange, 0.01f);
        bossCompanionCountRange = OrderedRange(bossCompanionCountRange, 1);
        sayuneReplacementChance = Mathf.Clamp01(sayuneReplacementChance);
        lumethReplacementChance = Mathf.Clamp01(lumethReplacementChance);
        bossCompanionAttackRange = Mathf.Max(0f, bossCompanionAttackRange);
        bossCompanionApproachSpeed = Mathf.Max(0f, bossCompanionApproachSpeed);
        bossCompanionApproachStopHorizontalDistance = Mathf.Max(0f, bossCompanionApproachStopHorizontalDistance);
        bossCompanionScreenEnterViewportX = Mathf.Clamp01(bossCompanionScreenEnterViewportX);
    }

    /// <summary>x becomes max(floor, min(x, y)) and y max(new x, max(x, y)).</summary>
    internal static Vector2 OrderedRange(Vector2 r, float floor)
    {
        // With a floor of 1, (5, 2) becomes (2, 5) and (-3, 0) becomes (1, 1).
        float x = Mathf.Max(floor, Mathf.Min(r.x, r.y));
        return new Vector2(x, Mathf.Max(x, Mathf.Max(r.x, r.y)));
    }

    internal static Vector2Int OrderedRange(Vector2Int r, int floor)
    {
        int x = Mathf.Max(floor, Mathf.Min(r.x, r.y));
        return new Vector2Int(x, Mathf.Max(x, Mathf.Max(r.x, r.y)));
    }

    /// <summary>
    /// Orders the range again at each draw, so values set at run time in the wrong order or below
    /// the floor still work.
    /// </summary>
    static float RandomIn(Vector2 r, float floor) { var o = OrderedRange(r, floor); return Random.Range(o.x, o.y); }
    static int RandomIn(Vector2Int r, int floor) { var o = OrderedRange(r, floor); return Random.RangeInclusive(o.x, o.y); }

    void ClearSpawnQueue() => pendingEntitySpawnQueue.Clear();

    /// <summary>Makes the next wave due now.</summary>
    public void ScheduleImmediateEntityWave() => nextEntitySpawnTime = Time.time;

    public void ScheduleNextBossCompanionSpawn() => nextBossCompanionSpawnTime = Time.time + RandomIn(bossCompanionSpawnIntervalRange, 0.01f);

    // ----- waves -----

    void TickRegularLevel(float levelDuration, ConnectedLevelSpawnStage stage)
    {
        phaseTimer += Time.deltaTime;
        // Queued rows go before new ones, and this keeps running after new waves have stopped. A
        // row whose spawn fails is dropped, not put back, so the loop ends.
        while (pendingEntitySpawnQueue.Count > 0 && GetActiveEntityCount() < maxActiveEntities)
            SpawnEntity(pendingEntitySpawnQueue.Dequeue());
        float l = Mathf.Max(0.01f, levelDuration);
        float remaining = Mathf.Max(0f, l - phaseTimer);
        // With a 60 second section and a stop margin of 5, no wave starts from second 55 on.
        if (stopNewSpawnsBeforeEndSeconds >= remaining) return;
        if (Time.time < nextEntitySpawnTime) return;
        nextEntitySpawnTime = Time.time + RandomIn(entitySpawnIntervalRange, 0.01f);
        float ratio = Mathf.Clamp01(remaining / l);
        QueueOrSpawnEntityWave(stage, ratio);
    }

    void QueueOrSpawnEntityWave(ConnectedLevelSpawnStage stage, float ratio)
    {
        int n = RandomIn(entityWaveCountRange, 1);
        for (int i = 0; i < n; i++)
        {
            var row = PickEntityEntry(stage, ratio);
            // An empty draw ends the whole wave, not just this entity.
            if (row == null) return;
            bool ok;
            if (GetActiveEntityCount() >= maxActiveEntities)
            {
                // At the cap the row waits for a free place; with the queue full or its capacity
                // at 0, it is lost.
                ok = maxQueuedEntitySpawns > 0 && pendingEntitySpawnQueue.Count < maxQueuedEntitySpawns;
                if (ok) pendingEntitySpawnQueue.Enqueue(row);
            }
            else ok = SpawnEntity(row);
            // The turn passes only when a row was spawned or queued, so a failed spawn lets the
            // same faction try again, and the two factions can alternate within one wave.
            if (ok && row.Faction != ConnectedLevelSpawnFaction.Neutral) lastPriorityFaction = row.Faction;
        }
    }

    public static int GetActiveEntityCount() => GameplayEntity.CountLive();

    static bool HasActiveHelicopter() => UniqueSceneEntitySpawnGuard.HasLive(typeof(HelicopterEnemyController));

    [ThreadStatic] static List<HelicopterEnemyController> heliScratch;

    /// <summary>
    /// Looks through inactive children too, so a helicopter nested in the prefab counts. The shared
    /// list is cleared afterwards so it does not hold on to prefab components.
    /// </summary>
    static bool IsHelicopterPrefab(GameObject template)
    {
        var l = heliScratch ??= new List<HelicopterEnemyController>();
        template.GetComponentsInChildren(true, l);
        bool any = l.Count > 0;
        l.Clear();
        return any;
    }

    /// <summary>
    /// Draws a row at random in proportion to weight. The two passes have to apply the same test,
    /// or the total would not match the rows it is spent on. If the faction whose turn it is has no
    /// usable row, only neutral rows compete.
    /// </summary>
    ConnectedLevelEntitySpawnEntry PickEntityEntry(ConnectedLevelSpawnStage stage, float ratio)
    {
        bool heliBlock = blockHelicopterSpawnWhenOneExists && HasActiveHelicopter();
        var preferred = lastPriorityFaction switch
        {
            ConnectedLevelSpawnFaction.Media => ConnectedLevelSpawnFaction.Supporter,
            ConnectedLevelSpawnFaction.Supporter => ConnectedLevelSpawnFaction.Media,
            _ => ConnectedLevelSpawnFaction.Neutral,
        };
        float total = 0f;
        foreach (var row in entitySpawnEntries)
            if (IsUsable(row, stage, ratio, heliBlock, preferred)) total += row.Weight;
        if (total <= 0f) return null;
        float r = Random.Range(0f, total);
        foreach (var row in entitySpawnEntries)
        {
            if (!IsUsable(row, stage, ratio, heliBlock, preferred)) continue;
            // With weights 1 and 3 the total is 4: a draw of 0.5 falls to -0.5 on the first row,
            // while 2.5 falls to 1.5 and then to -1.5 on the second.
            r -= row.Weight;
            if (r <= 0f) return row;
        }
        return null;
    }

    static bool IsUsable(ConnectedLevelEntitySpawnEntry row, ConnectedLevelSpawnStage stage, float ratio, bool heliBlock, ConnectedLevelSpawnFaction preferred)
    {
        if (row == null || !row.CanSpawnFor(stage, ratio)) return false;
        if (UniqueSceneEntitySpawnGuard.ShouldBlockSpawn(row.prefab)) return false;
        if (heliBlock && IsHelicopterPrefab(row.prefab)) return false;
        return row.Faction == ConnectedLevelSpawnFaction.Neutral || row.Faction == preferred;
    }

    bool SpawnEntity(ConnectedLevelEntitySpawnEntry row)
    {
        // Checked again because a queued row may have waited since it was picked, and the scene
        // may have changed.
        if (row == null || row.prefab == null || UniqueSceneEntitySpawnGuard.ShouldBlockSpawn(row.prefab)) return false;
        if (row.OnlySpawnOnBuildingTop) return TrySpawnEntityOnBuildingTop(row.prefab);
        // Without an active roof point the row falls back to its spawn region.
        if (row.CanSpawnOnBuildingTop && Random.value < buildingTopSpawnChance && TrySpawnEntityOnBuildingTop(row.prefab)) return true;
        return TrySpawnEntityFromPrefabRegion(row.prefab, out _);
    }

    [ThreadStatic] static List<WorldScrollMovement> roofScrollScratch;

    bool TrySpawnEntityOnBuildingTop(GameObject template)
    {
        if (UniqueSceneEntitySpawnGuard.ShouldBlockSpawn(template)) return false;
        if (!BuildingTopSpawnPoint.TryGetRandomActivePoint(out var point)) return false;
        // Parented to the point so that it travels with it; its own scroll movement is switched
        // off below, or it could scroll twice.
        var instance = Object.Instantiate(template, point.transform.position, template.transform.rotation, point.transform);
        instance.SetActive(true);
        var movers = roofScrollScratch ??= new List<WorldScrollMovement>();
        instance.GetComponentsInChildren(true, movers);
        foreach (var m in movers) m.enabled = false;
        movers.Clear();
        instance.GetComponentInChildren<HumanController>(true)?.ConfigureAsBuildingTopHuman();
        instance.GetComponentInChildren<SecurityMercenaryController>(true)?.ConfigureAsBuildingTopUnit();
        instance.GetComponentInChildren<GameplayEntity>(true)?.ResetEntity();
        return true;
    }

    /// <summary>Places an instance at a random point of the template's spawn region.</summary>
    public bool TrySpawnEntityFromPrefabRegion(GameObject template, out GameObject instance)
    {
        instance = null;
        if (UniqueSceneEntitySpawnGuard.ShouldBlockSpawn(template)) return false;
        if (template == null) return false;
        // Read from the template's root only; a region on a child is not found.
        var region = template.GetComponent<PrefabSpawnRegion2D>();
        if (region == null)
        {
            if (missingRegionWarningPrefabs.Add(template))
                Debug.LogWarning("ConnectedLevelDirector 跳过 " + template.name + "，因为该 Prefab 根节点缺少 PrefabSpawnRegion2D。请在 Prefab 上配置生成区间。", this);
            return false;
        }
        var cam = GetSpawnCamera();
        if (!region.TryGetRandomWorldPosition(cam, out var pos))
        {
            Debug.LogWarning("ConnectedLevelDirector 无法生成 " + template.name + "，因为没有可用相机计算 PrefabSpawnRegion2D。", this);
            return false;
        }
        instance = Object.Instantiate(template, pos, template.transform.rotation, entityParent);
        instance.SetActive(true);
        instance.GetComponentInChildren<GameplayEntity>(true)?.ResetEntity();
        instance.GetOrAddComponent<ScreenEntryInvulnerability>().Initialize(cam);
        return true;
    }

    /// <summary>The region spawn reporting success only.</summary>
    public bool TrySpawnEntityFromPrefabRegion(GameObject template) => TrySpawnEntityFromPrefabRegion(template, out _);

    /// <summary>A component of the type on an active object whose owning entity is missing or alive.</summary>
    public static bool HasActiveComponent<T>() where T : class
    {
        foreach (var c in Object.FindObjectsOfType<T>())
        {
            var comp = c as Component;
            var owner = comp?.gameObject.GetComponentInParent<GameplayEntity>(true);
            if (owner == null || !owner.IsDead) return true;
        }
        return false;
    }

    // ----- boss companions -----

    void TickBossCompanionSpawns()
    {
        if (Time.time < nextBossCompanionSpawnTime) return;
        // Rescheduled before spawning, so a wave that places nothing still waits a full interval.
        // maxActiveEntities is not consulted for companions.
        ScheduleNextBossCompanionSpawn();
        int n = RandomIn(bossCompanionCountRange, 1);
        for (int i = 0; i < n; i++)
        {
            var template = PickBossCompanionPrefab();
            if (template != null && TrySpawnEntityFromPrefabRegion(template, out var instance)) ConfigureBossCompanionInstance(instance);
        }
    }

    GameObject PickBossCompanionPrefab()
    {
        // One roll serves both chances. With 0.3 and 0.1, below 0.3 gives Sayune, from 0.3 up to
        // 0.4 Lumeth, and the rest a default minion. If Sayune is unset or blocked, its rolls pass
        // to Lumeth, which then covers everything below 0.4.
        float v = Random.value;
        if (sayunePrefab != null && v < sayuneReplacementChance && !UniqueSceneEntitySpawnGuard.ShouldBlockSpawn(sayunePrefab)) return sayunePrefab;
        if (lumethPrefab != null && v < sayuneReplacementChance + lumethReplacementChance && !UniqueSceneEntitySpawnGuard.ShouldBlockSpawn(lumethPrefab)) return lumethPrefab;
        return PickRandomValidPrefab(bossColorVariantMinionPrefabs);
    }

    /// <summary>
    /// Gives each valid entry the same chance: the first pass counts them, the second counts down
    /// to the chosen one. With three valid and a pick of 1, the second valid entry is returned. A
    /// null result means no companion for that slot.
    /// </summary>
    static GameObject PickRandomValidPrefab(List<GameObject> templates)
    {
        int valid = 0;
        foreach (var t in templates) if (t != null && !UniqueSceneEntitySpawnGuard.ShouldBlockSpawn(t)) valid++;
        if (valid == 0) return null;
        int pick = Random.Range(0, valid);
        foreach (var t in templates)
        {
            if (t == null || UniqueSceneEntitySpawnGuard.ShouldBlockSpawn(t)) continue;
            if (pick-- == 0) return t;
        }
        return null;
    }

    void ConfigureBossCompanionInstance(GameObject instance)
    {
        instance.GetComponentInChildren<EnemyController>(true)?.SetAttackRange(bossCompanionAttackRange);
        bool sayune = instance.GetComponentInChildren<SayuneEnemyController>(true) != null;
        bool walker = sayune || instance.GetComponentInChildren<LumethEnemyController>(true) != null
                      || instance.GetComponentInChildren<ColorVariantSuperPowerEnemyController>(true) != null;
        // Other prefabs keep their own movement and only get the attack range.
        if (!walker) return;
        // Sayune is set up without the idle animation; the other walkers use it.
        instance.GetOrAddComponent<BossCompanionApproachController>().Configure(
            bossCompanionAttackRange, bossCompanionApproachStopHorizontalDistance, bossCompanionApproachSpeed,
            bossCompanionScreenEnterViewportX, useIdleAnimation: !sayune);
    }
}
