/*
 * Spawns weighted templates on a random timer and recycles them. Update releases first, then, once
 * the timer has run out, sets the next time and makes at most one attempt while the live count is
 * under the cap. An attempt picks a row, asks the template's PrefabSpawnRegion2D for a point,
 * takes a waiting instance or creates one, resets its entity and registers it. Registration ties
 * the entity to its template and root object, and the release pass later uses both to hide the
 * right object and queue it under the right template.
 */
namespace Skyvar.Game.Level;

/// <summary>One weighted row of the standalone spawner.</summary>
[Serializable]
public sealed class EntitySpawnDefinition
{
    [Designer("实体模板；应带 GameplayEntity 或其子类")] public GameObject prefab;
    [Designer("相对权重；负数按 0 计")] public float weight = 1f;

    public GameObject Prefab => prefab;
    public float Weight => Mathf.Max(0f, weight);
    /// <summary>
    /// A missing or destroyed template, or a weight of 0 or less, keeps the row out of the draw.
    /// </summary>
    public bool CanSpawn() => prefab.IsAlive() && Weight > 0f;
}

/// <summary>
/// A self-contained spawner: on a random timer it puts a weighted template into its spawn region just right of
/// the view, protects it until it enters the view and keeps up to a set number alive. Released entities (dead and
/// hidden, outside the despawn box, or deactivated) wait inactive in a pool per template and are reused.
/// A level's director stops and disables it; it remains usable in scenes without one.
/// </summary>
public class SimpleEntitySpawnManager : Behaviour
{
    public const string PoolObjectName = "EntityPool";

    [Designer("场景开始时自动开始生成")] public bool playOnStart = true;
    [Designer("加权生成列表")] public List<EntitySpawnDefinition> spawnDefinitions = new();
    [Designer("生成区间和入屏保护使用的相机；为空时用主相机")] public Camera spawnCamera;
    [Designer("生成实体的父节点；为空时为本物体")] public Transform spawnParent;
    [Designer("同时存活的实体上限（小于 1 按 1 计）")] public int maxActiveEntities = 8;
    [Designer("两次生成尝试之间的秒数范围（最小、最大）")] public Vector2 spawnIntervalRange = new(2f, 5f);
    [Designer("本生成器已有直升机在场时不再生成直升机")] public bool blockHelicopterSpawnWhenOneExists = true;
    [Designer("回收的实体按模板放入对象池复用，而不是销毁")] public bool useObjectPool = true;
    [Designer("实体世界 X 小于此值时回收")] public float despawnLeftX = -16f;
    [Designer("实体世界 X 大于此值时回收")] public float despawnRightX = 18f;
    [Designer("实体世界 Y 小于此值时回收")] public float despawnBottomY = -10f;
    [Designer("实体世界 Y 大于此值时回收")] public float despawnTopY = 10f;

    readonly Dictionary<GameObject, Queue<GameObject>> pooledEntities = new();
    readonly Dictionary<GameplayEntity, GameObject> activeEntityPrefabs = new();
    /// <summary>
    /// The root is kept apart from the entity because the GameplayEntity may sit on a child, while
    /// hiding and pooling must act on the whole instance.
    /// </summary>
    readonly Dictionary<GameplayEntity, GameObject> activeEntityObjects = new();
    /// <summary>
    /// Templates already warned about, so a missing region is logged once per template and not at
    /// each attempt.
    /// </summary>
    readonly HashSet<GameObject> missingRegionWarningPrefabs = new();
    readonly List<GameplayEntity> activeEntities = new();
    Transform poolParent;
    float nextSpawnTime;
    bool running;

    public bool IsRunning => running;
    public float NextSpawnTime => nextSpawnTime;
    /// <summary>Live entities in spawn order (a dead one still falling counts until it is released).</summary>
    public IReadOnlyList<GameplayEntity> ActiveEntities => activeEntities;
    public Transform PoolParent => poolParent;

    /// <summary>Idle instances waiting in the template's queue.</summary>
    public int PooledCount(GameObject template)
        => template != null && pooledEntities.TryGetValue(template, out var q) ? q.Count : 0;

    protected override void Awake()
    {
        if (spawnParent == null) spawnParent = transform;
        EnsurePoolParent();
    }

    protected override void Start()
    {
        if (playOnStart) StartSpawning();
    }

    /// <summary>
    /// The first spawn comes only after a full interval. Calling this while already running
    /// restarts that wait.
    /// </summary>
    public void StartSpawning()
    {
        running = true;
        ScheduleNextSpawn();
    }

    /// <summary>No new spawns; releases go on while the component stays enabled.</summary>
    public void StopSpawning() => running = false;

    void ScheduleNextSpawn()
    {
        // The two ends may be given in either order: (5, 2) draws from 2 to 5. The floor of 0.01 s
        // keeps (0, 0) from being due again at the same instant.
        float lo = Mathf.Max(0.01f, Mathf.Min(spawnIntervalRange.x, spawnIntervalRange.y));
        float hi = Mathf.Max(lo, Mathf.Max(spawnIntervalRange.x, spawnIntervalRange.y));
        nextSpawnTime = Time.time + Random.Range(lo, hi);
    }

    protected override void Update()
    {
        // Releases come first, so a slot freed in this frame already counts for the cap check
        // below.
        ReleasePass();
        if (!running || Time.time < nextSpawnTime) return;
        // Set before the attempt, so a full scene, an empty draw or a missing region waits a whole
        // new interval instead of trying again on the next frame.
        ScheduleNextSpawn();
        if (activeEntities.Count < Mathf.Max(1, maxActiveEntities)) TrySpawnOne();
    }

    void ReleasePass()
    {
        // Runs backwards because RemoveAt shifts the later items down, and a forward loop would
        // skip one.
        for (int i = activeEntities.Count - 1; i >= 0; i--)
        {
            var entity = activeEntities[i];
            if (!entity.IsAlive())
            {
                activeEntities.RemoveAt(i);
                continue;
            }
            // Stays only while active, parents included, and inside the box. An entity that was
            // switched off is released wherever it stands.
            if (entity.gameObject.activeInHierarchy && InsideDespawnBox(entity.transform.position)) continue;
            activeEntities.RemoveAt(i);
            ReleaseEntity(entity);
        }
    }

    /// <summary>
    /// Points exactly on an edge still count as inside: with the default left limit, x = -16 stays
    /// and x = -16.1 is released.
    /// </summary>
    bool InsideDespawnBox(Vector3 p)
        => !(p.x < despawnLeftX || p.x > despawnRightX || p.y < despawnBottomY || p.y > despawnTopY);

    // ----- picking -----

    EntitySpawnDefinition PickEntry()
    {
        // Worked out once per pick, so both loops below judge the rows by the same answer.
        bool heli = blockHelicopterSpawnWhenOneExists && HasActiveHelicopter();
        float total = 0f;
        for (int i = 0; i < spawnDefinitions.Count; i++)
            if (IsUsable(spawnDefinitions[i], heli)) total += spawnDefinitions[i].Weight;
        if (total <= 0f) return null;
        // With weights 1 and 3 a draw of 2.5 leaves 1.5 after the first row and -1.5 after the
        // second, so the second is taken. A draw of exactly 1 goes to the first.
        float r = Random.Range(0f, total);
        for (int i = 0; i < spawnDefinitions.Count; i++)
        {
            var row = spawnDefinitions[i];
            // Must skip the same rows as the sum above, or the draw would no longer match the
            // weights.
            if (!IsUsable(row, heli)) continue;
            r -= row.Weight;
            if (r <= 0f) return row;
        }
        // Reached when rounding leaves a tiny remainder after the last row; the attempt then
        // spawns nothing.
        return null;
    }

    static bool IsUsable(EntitySpawnDefinition row, bool helicopterActive)
    {
        if (row == null || !row.CanSpawn()) return false;
        if (UniqueSceneEntitySpawnGuard.ShouldBlockSpawn(row.Prefab)) return false;
        // Searches the template's inactive children too, so a helicopter nested in a larger
        // template is also held back.
        return !helicopterActive || row.Prefab.GetComponentInChildren<HelicopterEnemyController>(true) == null;
    }

    /// <summary>
    /// Looks only at entities this spawner put out; a helicopter from elsewhere does not block the
    /// draw.
    /// </summary>
    bool HasActiveHelicopter()
    {
        for (int i = 0; i < activeEntities.Count; i++)
        {
            var e = activeEntities[i];
            if (e.IsAlive() && e.gameObject.activeInHierarchy && e.GetComponentInParent<HelicopterEnemyController>(true) != null)
                return true;
        }
        return false;
    }

    // ----- spawning -----

    void TrySpawnOne()
    {
        var row = PickEntry();
        var template = row?.Prefab;
        if (!template.IsAlive() || UniqueSceneEntitySpawnGuard.ShouldBlockSpawn(template)) return;

        // Read from the template's root only; a region on a child is not found.
        var region = template.GetComponent<PrefabSpawnRegion2D>();
        if (region == null)
        {
            if (missingRegionWarningPrefabs.Add(template))
                Debug.LogWarning("SimpleEntitySpawnManager 跳过 " + template.name + "，因为该 Prefab 根节点缺少 PrefabSpawnRegion2D。请在 Prefab 上配置生成区间。", this);
            return;
        }
        if (!region.TryGetRandomWorldPosition(spawnCamera, out var position))
        {
            Debug.LogWarning("SimpleEntitySpawnManager 无法生成 " + template.name + "，因为没有可用相机计算 PrefabSpawnRegion2D。", this);
            return;
        }

        var parent = spawnParent.IsAlive() ? spawnParent : transform;
        // Null both when pooling is off and when no instance of this template is waiting; either
        // way a new one is created below.
        var instance = useObjectPool ? TakeFromPool(template) : null;
        if (instance != null)
        {
            instance.transform.SetParent(parent, false);
            // Placed before it is activated, so its enable steps already see the new position and
            // not the one it was released at.
            instance.transform.SetPositionAndRotation(position, template.transform.rotation);
            instance.SetActive(true);
        }
        else
        {
            instance = Object.Instantiate(template, position, template.transform.rotation, parent);
        }
        if (instance.GetComponent<SimpleEntitySpawnManagedInstance>() == null) instance.AddComponent<SimpleEntitySpawnManagedInstance>();

        // The first entity found stands for the whole instance; its position and active state
        // decide the release.
        var entity = instance.GetComponentInChildren<GameplayEntity>(true);
        if (entity == null)
        {
            Debug.LogWarning("SimpleEntitySpawnManager 生成的 Prefab 没有 GameplayEntity 组件：" + template.name, instance);
            // Without an entity the instance could not be tracked or released, so it must not stay
            // in the scene.
            Object.Destroy(instance);
            return;
        }

        var protection = instance.GetComponent<ScreenEntryInvulnerability>() ?? instance.AddComponent<ScreenEntryInvulnerability>();
        // Runs at each spawn, reused instances included, so the protection starts anew with the
        // current camera.
        protection.Initialize(spawnCamera.IsAlive() ? spawnCamera : Camera.main);
        // A reused entity may have been dead when it was released, so it is reset before it counts
        // as live.
        entity.ResetEntity();

        activeEntityPrefabs[entity] = template;
        activeEntityObjects[entity] = instance;
        activeEntities.Add(entity);
    }

    GameObject TakeFromPool(GameObject template)
    {
        if (!pooledEntities.TryGetValue(template, out var queue)) return null;
        // Oldest first; instances destroyed while they waited are dropped on the way.
        while (queue.Count > 0)
        {
            var candidate = queue.Dequeue();
            if (candidate.IsAlive()) return candidate;
        }
        return null;
    }

    /// <summary>
    /// The caller has already taken the entity off activeEntities; here its two dictionary entries
    /// go as well.
    /// </summary>
    void ReleaseEntity(GameplayEntity entity)
    {
        activeEntityPrefabs.Remove(entity, out var template);
        activeEntityObjects.Remove(entity, out var root);
        // With no live root on record, the entity's own object is retired in its place.
        if (!root.IsAlive()) root = entity.gameObject;
        if (!useObjectPool || template == null)
        {
            Object.Destroy(root);
            return;
        }
        root.SetActive(false);
        root.transform.SetParent(EnsurePoolParent(), false);
        if (!pooledEntities.TryGetValue(template, out var queue))
        {
            queue = new Queue<GameObject>();
            pooledEntities[template] = queue;
        }
        queue.Enqueue(root);
    }

    /// <summary>
    /// Checked again at each release because the pool object could have been destroyed since Awake.
    /// It is a child of the spawner, so waiting instances go when the spawner's object is
    /// destroyed.
    /// </summary>
    Transform EnsurePoolParent()
    {
        if (poolParent.IsAlive()) return poolParent;
        var pool = new GameObject(PoolObjectName);
        pool.transform.SetParent(transform, false);
        poolParent = pool.transform;
        return poolParent;
    }
}
