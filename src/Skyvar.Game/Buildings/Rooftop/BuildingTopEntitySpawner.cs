/*
 * Puts randomly picked occupants on a building's roof spots and ties their lives to the building's
 * chunks. Until Start has run, enabling the component listens for the end of the building's cut,
 * so that HandleCutEnd can note the other pieces; Start then stops listening, subscribes to the
 * chunks of this object and of the noted pieces, and spawns. A chunk's Destroyed event leads to
 * KillSpawnedEntities, which empties the list that TrySpawnAt filled. CopySettingsFrom clears that
 * list and the one-time spawn flag, so it belongs before the spawning.
 */
using Skyvar.Engine.Fracture;

namespace Skyvar.Game.Buildings;

/// <summary>One weighted template of a rooftop spawner.</summary>
[Serializable]
public sealed class BuildingTopEntitySpawnEntry
{
    [Designer("屋顶实体模板")] public GameObject prefab;
    [Designer("相对权重；按 max(0, 权重) 计算")] public float weight = 1f;

    /// <summary>
    /// A negative weight counts as 0, so it can neither be picked nor lower the sum that PickEntry
    /// draws from.
    /// </summary>
    public float Weight => Mathf.Max(0f, weight);
    public bool CanSpawn => prefab != null && Weight > 0f;
    /// <summary>
    /// The copy shares the prefab reference but has its own weight, so changing it leaves the
    /// source entry alone.
    /// </summary>
    public BuildingTopEntitySpawnEntry Clone() => new() { prefab = prefab, weight = weight };
}

/// <summary>
/// Fills the roof spots of its building when the building starts, with entities picked by weight, pins them to the
/// roof (no scroll or shadow of their own, the building's draw order) and kills them all as soon as any chunk of
/// the building breaks.
/// </summary>
/// <remarks>
/// A building is cut at its start and every piece is a copy of the whole building object. The cut runs first
/// (the building root's start comes before this one); the roof belongs to the building object alone, so this
/// spawner removes its own copies from the other pieces and listens to the chunks of every piece.
/// </remarks>
public sealed class BuildingTopEntitySpawner : Behaviour
{
    public const string RuntimeSpotContainerName = "BuildingTopSpawnPoints_Runtime";
    const string BackdropMarker = "Backdrop";

    [Designer("建筑开始时填充屋顶点")] public bool spawnOnStart = true;
    [Designer("每个屋顶点生成实体的概率（0..1）")] public float spawnChancePerPoint = 1f;
    [Designer("加权模板（导弹车、平民、士兵、安保）")] public List<BuildingTopEntitySpawnEntry> spawnEntries = new();
    [Designer("屋顶点；为空时取子物体中的全部屋顶点")] public List<BuildingTopSpawnPoint> spawnPoints = new();
    [Designer("生成实体的父节点；为空时挂在屋顶点下，随建筑移动")] public Transform spawnedEntityParent;
    [Designer("关闭生成实体自身的世界滚动（改随建筑移动）")] public bool disableSpawnedWorldScroll = true;
    [Designer("让平民和枪手进入屋顶模式")] public bool configureAttachedEntityBehavior = true;
    [Designer("建筑任一碎块被摧毁时杀死所有屋顶实体")] public bool killSpawnedEntitiesWhenAnyChunkDestroyed = true;
    [Designer("实体使用建筑的 Sorting Layer，画在建筑之后")] public bool inheritBuildingSorting = true;
    [Designer("相对参考建筑渲染器的排序偏移")] public int spawnedSortingOrderOffset = -1;

    /// <summary>
    /// Set once spawning begins and cleared only by CopySettingsFrom; disabling and enabling again
    /// therefore never refills the roof.
    /// </summary>
    bool hasSpawned;
    readonly List<GameObject> spawnedEntities = new();
    /// <summary>
    /// Holds the chunks that carry HandleChunkDestroyed, so that each handler can be taken off
    /// again; change it only together with the event.
    /// </summary>
    readonly List<DestructibleBuildingChunk> subscribedChunks = new();
    // The pieces of the building's cut, learnt from the kit while the cut runs.
    readonly List<GameObject> cutPieces = new();
    /// <summary>
    /// Set only while waiting for SplitEnd; it remembers which sprite the handler must be removed
    /// from.
    /// </summary>
    DestructibleSprite watchedSprite;
    /// <summary>
    /// Decides what OnEnable does: wait for the cut before Start, subscribe to chunks after it.
    /// </summary>
    bool started;

    public bool HasSpawned => hasSpawned;
    public IReadOnlyList<GameObject> SpawnedEntities => spawnedEntities;
    public IReadOnlyList<DestructibleBuildingChunk> SubscribedChunks => subscribedChunks;

    /// <summary>
    /// These buffers are shared by all spawners on the thread and emptied after use, so they hold
    /// no scene objects between calls. Code that runs while one is being walked must not fill the
    /// same one again.
    /// </summary>
    [ThreadStatic] static List<DestructibleBuildingChunk> chunkScratch;
    [ThreadStatic] static List<Component> componentScratch;
    [ThreadStatic] static List<Renderer> rendererScratch;
    [ThreadStatic] static List<Transform> transformScratch;

    protected override void OnValidate() => spawnChancePerPoint = Mathf.Clamp01(spawnChancePerPoint);

    // ----- engine steps -----

    protected override void OnEnable()
    {
        // OnDisable drops the chunk handlers, so an enable after Start has to take them again.
        if (!started) WatchCut();
        else SubscribeToBuildingChunks();
    }

    protected override void Start()
    {
        started = true;
        UnwatchCut();
        // This check comes before subscribing and spawning, so a copy on debris does neither.
        if (IsOnDebris())
        {
            // A copy riding on flying debris: its roof is gone.
            enabled = false;
            return;
        }
        // Subscribing first means that a chunk breaking while entities are being made already
        // reaches the handler.
        SubscribeToBuildingChunks();
        if (spawnOnStart) SpawnAllTopEntities();
    }

    protected override void OnDisable()
    {
        // cutPieces is kept here, which lets a later OnEnable find the chunks of the other pieces
        // again.
        UnwatchCut();
        UnsubscribeChunks();
    }

    protected override void OnDestroy()
    {
        // Running this after OnDisable does no harm: the watched sprite is then null and the
        // subscription list empty.
        UnwatchCut();
        UnsubscribeChunks();
    }

    bool IsOnDebris()
    {
        var chunk = GetComponent<DestructibleBuildingChunk>();
        // Only a chunk component on this very object counts; without one the object is taken as
        // standing.
        return chunk != null && (!chunk.enabled || chunk.IsDestroyed);
    }

    // ----- the cut -----

    void WatchCut()
    {
        // A second subscription to the same sprite would run HandleCutEnd twice; a dead sprite is
        // replaced.
        if (watchedSprite.IsAlive()) return;
        watchedSprite = GetComponent<DestructibleSprite>();
        if (watchedSprite != null) watchedSprite.SplitEnd += HandleCutEnd;
    }

    void UnwatchCut()
    {
        if (watchedSprite.IsAlive()) watchedSprite.SplitEnd -= HandleCutEnd;
        watchedSprite = null;
    }

    void HandleCutEnd(Destructible sender, IReadOnlyList<DestructibleSprite> pieces, SplitMode mode)
    {
        // One notice is enough, so the handler is removed before the pieces are looked at.
        UnwatchCut();
        if (started || pieces == null) return;
        cutPieces.Clear();
        for (int i = 0; i < pieces.Count; i++)
        {
            var piece = pieces[i];
            // This object is left out because its own chunks are found through its children, and
            // its spawner has to survive.
            if (!piece.IsAlive() || piece.gameObject == gameObject) continue;
            cutPieces.Add(piece.gameObject);
            var copy = piece.GetComponent<BuildingTopEntitySpawner>();
            if (copy != null && copy != this)
            {
                // Disabled as well as destroyed, so the copy is off even if its removal is
                // deferred.
                copy.enabled = false;
                Object.Destroy(copy);
            }
        }
    }

    // ----- chunks -----

    void SubscribeToBuildingChunks()
    {
        // Starting from nothing lets this run again without leaving handlers on chunks that no
        // longer belong.
        UnsubscribeChunks();
        var list = chunkScratch ??= new List<DestructibleBuildingChunk>();
        GetComponentsInChildren(true, list);
        for (int i = 0; i < list.Count; i++) Subscribe(list[i]);
        list.Clear();
        for (int i = 0; i < cutPieces.Count; i++)
        {
            var piece = cutPieces[i];
            // A piece may have died since the cut, for instance while this component was disabled.
            if (!piece.IsAlive()) continue;
            piece.GetComponentsInChildren(true, list);
            for (int j = 0; j < list.Count; j++) Subscribe(list[j]);
            list.Clear();
        }
    }

    void Subscribe(DestructibleBuildingChunk chunk)
    {
        // The Contains test keeps a chunk found under both this object and a piece from being
        // subscribed twice.
        if (!chunk.IsAlive() || subscribedChunks.Contains(chunk)) return;
        chunk.Destroyed += HandleChunkDestroyed;
        subscribedChunks.Add(chunk);
    }

    void UnsubscribeChunks()
    {
        for (int i = 0; i < subscribedChunks.Count; i++)
            if (subscribedChunks[i].IsAlive()) subscribedChunks[i].Destroyed -= HandleChunkDestroyed;
        subscribedChunks.Clear();
    }

    void HandleChunkDestroyed(DestructibleBuildingChunk chunk)
    {
        // Which chunk broke does not matter: the first break empties the list and later ones find
        // nothing to kill. The switch is read at the break, so it can be changed after spawning.
        if (killSpawnedEntitiesWhenAnyChunkDestroyed) KillSpawnedEntities();
    }

    /// <summary>Kills every rooftop entity with damage equal to its maximum health; an object without an entity is destroyed.</summary>
    public void KillSpawnedEntities()
    {
        // Each entry leaves the list before its Kill, so a nested call cannot meet the same entity
        // again. With three entries, if killing index 2 empties the list through such a call,
        // indices 1 and 0 fail the range test and are skipped.
        for (int i = spawnedEntities.Count - 1; i >= 0; i--)
        {
            if (i >= spawnedEntities.Count) continue; // a death may have reached back into the list
            var go = spawnedEntities[i];
            spawnedEntities.RemoveAt(i);
            if (!go.IsAlive()) continue;
            var entity = go.GetComponentInChildren<GameplayEntity>(true);
            if (entity == null)
            {
                Object.Destroy(go);
                continue;
            }
            var p = go.transform.position;
            entity.Kill(new GameplayDamageInfo(entity.MaxHealth, GameplayDamageType.BuildingDebris, gameObject, new Vector2(p.x, p.y)));
        }
    }

    // ----- spawning -----

    /// <summary>Fills the spots once: each spot draws its chance, then a template by weight.</summary>
    public void SpawnAllTopEntities()
    {
        if (hasSpawned) return;
        // Set before the loop, so a call made while entities are being created returns at once. A
        // building without spots also counts as filled.
        hasSpawned = true;
        var spots = new List<BuildingTopSpawnPoint>();
        CollectSpots(this, spots);
        for (int i = 0; i < spots.Count; i++)
            if (spots[i].IsAlive()) TrySpawnAt(spots[i]);
    }

    /// <summary>The listed spots that exist, else every spot in the spawner's children.</summary>
    static void CollectSpots(BuildingTopEntitySpawner spawner, List<BuildingTopSpawnPoint> into)
    {
        into.Clear();
        if (spawner.spawnPoints != null)
            foreach (var s in spawner.spawnPoints)
                if (s.IsAlive()) into.Add(s);
        // The fallback also applies when the list has entries but none is alive. Inactive children
        // are included.
        if (into.Count == 0) spawner.GetComponentsInChildren(true, into);
    }

    void TrySpawnAt(BuildingTopSpawnPoint spot)
    {
        // The comparison is strict, so with a chance of 1 a draw within 0..1 never leaves the spot
        // empty.
        if (Random.value > spawnChancePerPoint) return;
        var entry = PickEntry();
        if (entry == null || entry.prefab == null || UniqueSceneEntitySpawnGuard.ShouldBlockSpawn(entry.prefab)) return;
        // Looked up before the instance exists, so its own renderers cannot become the reference.
        var reference = inheritBuildingSorting ? FindReferenceRenderer(spot.transform.position) : null;
        var template = entry.prefab;
        var parent = spawnedEntityParent != null ? spawnedEntityParent : spot.transform;
        var instance = Object.Instantiate(template, spot.transform.position, template.transform.rotation, parent);
        if (instance == null) return;
        instance.SetActive(true);
        // Listed before it is configured, so a chunk breaking from here on takes this entity too.
        spawnedEntities.Add(instance);
        Configure(instance, reference);
        var entity = instance.GetComponentInChildren<GameplayEntity>(true);
        if (entity != null) entity.ResetEntity();
    }

    /// <summary>
    /// Draws r between 0 and the sum of usable weights, then subtracts weights in list order until
    /// r reaches 0 or less. With weights 1 and 3 and a draw of 2.5, r becomes 1.5 and then -1.5, so
    /// the second entry is picked. Null leaves the spot empty.
    /// </summary>
    BuildingTopEntitySpawnEntry PickEntry()
    {
        if (spawnEntries == null || spawnEntries.Count == 0) return null;
        float sum = 0f;
        foreach (var e in spawnEntries)
            if (IsUsable(e)) sum += e.Weight;
        if (!(sum > 0f)) return null;
        float r = Random.Range(0f, sum);
        foreach (var e in spawnEntries)
        {
            if (!IsUsable(e)) continue;
            r -= e.Weight;
            if (r <= 0f) return e;
        }
        return null;
    }

    /// <summary>
    /// PickEntry asks this in both passes, and they must agree: the subtraction only works against
    /// the sum of the same entries.
    /// </summary>
    static bool IsUsable(BuildingTopEntitySpawnEntry e) => e != null && e.CanSpawn && !UniqueSceneEntitySpawnGuard.ShouldBlockSpawn(e.prefab);

    /// <summary>
    /// The building renderer nearest to the spot: enabled, in this hierarchy, not part of a backdrop copy and not
    /// an occupant already standing on the roof.
    /// </summary>
    Renderer FindReferenceRenderer(Vector3 spotPosition)
    {
        var list = rendererScratch ??= new List<Renderer>();
        GetComponentsInChildren(true, list);
        Renderer best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var r in list)
        {
            if (!r.IsAlive() || !r.enabled || IsUnderBackdrop(r.transform)) continue;
            if (r.GetComponentInParent<GameplayEntity>(true) != null) continue;
            var d = r.bounds.center - spotPosition;
            // The squared distance orders the renderers just as the true one would, without a
            // square root; on a tie the first found stays.
            float sq = d.x * d.x + d.y * d.y + d.z * d.z;
            if (sq < bestDistance)
            {
                bestDistance = sq;
                best = r;
            }
        }
        list.Clear();
        return best;
    }

    static bool IsUnderBackdrop(Transform t)
    {
        // The walk goes up to the scene root, past the building itself. Any name containing the
        // marker matches, in exact case: "Roof_Backdrop2" does, "backdrop" does not.
        for (; t != null; t = t.parent)
            if (t.gameObject.name != null && t.gameObject.name.Contains(BackdropMarker, StringComparison.Ordinal)) return true;
        return false;
    }

    void Configure(GameObject instance, Renderer reference)
    {
        var comps = componentScratch ??= new List<Component>();
        // One list serves the shadow, sorting and scroll passes, so it may be cleared only after
        // the last of them.
        instance.GetComponentsInChildren(true, comps);
        foreach (var c in comps)
        {
            if (c is EnemyShadowController shadow && shadow.IsAlive())
            {
                shadow.SetStateHidden(true);
                shadow.enabled = false;
            }
        }
        var transforms = transformScratch ??= new List<Transform>();
        instance.GetComponentsInChildren(true, transforms);
        foreach (var t in transforms)
        {
            string n = t.gameObject.name;
            // Shadow visuals are matched by exact object name, so they are switched off even where
            // no shadow controller was found.
            if (n == EnemyShadowController.DefaultShadowVisualName || n == EnemyShadowController.RuntimeShadowName)
                t.gameObject.SetActive(false);
        }
        transforms.Clear();
        if (inheritBuildingSorting && reference != null)
        {
            foreach (var c in comps)
            {
                if (!c.IsAlive()) continue;
                if (c is EnemyYSortingController sorter) sorter.enabled = false;
                else if (c is Renderer r)
                {
                    r.sortingLayerID = reference.sortingLayerID;
                    // Every renderer of the entity gets the same order: with a reference at 10 and
                    // an offset of -1, all are drawn at 9.
                    r.sortingOrder = reference.sortingOrder + spawnedSortingOrderOffset;
                }
            }
        }
        if (disableSpawnedWorldScroll)
            foreach (var c in comps)
                if (c is WorldScrollMovement mover && mover.IsAlive()) mover.enabled = false;
        comps.Clear();
        if (configureAttachedEntityBehavior)
        {
            instance.GetComponentInChildren<HumanController>(true)?.ConfigureAsBuildingTopHuman();
            instance.GetComponentInChildren<SecurityMercenaryController>(true)?.ConfigureAsBuildingTopUnit();
        }
    }

    // ----- set-up from a template -----

    /// <summary>
    /// Takes the settings of a template's rooftop spawner and rebuilds its spots under the target building, at the
    /// same places relative to the building's root. Nothing is spawned yet.
    /// </summary>
    public void CopySettingsFrom(BuildingTopEntitySpawner source, Transform sourceRoot, Transform targetRoot)
    {
        if (source == null || source == this || targetRoot == null) return;
        spawnOnStart = source.spawnOnStart;
        spawnChancePerPoint = source.spawnChancePerPoint;
        disableSpawnedWorldScroll = source.disableSpawnedWorldScroll;
        configureAttachedEntityBehavior = source.configureAttachedEntityBehavior;
        killSpawnedEntitiesWhenAnyChunkDestroyed = source.killSpawnedEntitiesWhenAnyChunkDestroyed;
        inheritBuildingSorting = source.inheritBuildingSorting;
        spawnedSortingOrderOffset = source.spawnedSortingOrderOffset;
        // The source's parent is not taken over; with null, entities hang under their spots and
        // move with this building.
        spawnedEntityParent = null;
        hasSpawned = false;
        // The entities are only forgotten here, not killed, so a later chunk break no longer
        // reaches them.
        spawnedEntities.Clear();
        spawnEntries = new List<BuildingTopEntitySpawnEntry>();
        if (source.spawnEntries != null)
            foreach (var e in source.spawnEntries)
                if (e != null) spawnEntries.Add(e.Clone());
        RebuildRuntimeSpawnPoints(source, sourceRoot != null ? sourceRoot : source.transform.root, targetRoot);
    }

    void RebuildRuntimeSpawnPoints(BuildingTopEntitySpawner source, Transform sourceRoot, Transform targetRoot)
    {
        spawnPoints = new List<BuildingTopSpawnPoint>();
        var sourceSpots = new List<BuildingTopSpawnPoint>();
        CollectSpots(source, sourceSpots);
        // Without source spots no container is made and the list stays empty, so spawning falls
        // back to the spots among this spawner's children.
        if (sourceSpots.Count == 0) return;
        var container = new GameObject(RuntimeSpotContainerName);
        // Passing false keeps the container's local pose neutral, so positions local to it are
        // also local to the target root.
        container.transform.SetParent(targetRoot, false);
        var inverseRoot = Quaternion.Inverse(sourceRoot.rotation);
        foreach (var s in sourceSpots)
        {
            var go = new GameObject(s.gameObject.name);
            go.transform.SetParent(container.transform, false);
            // The place is carried over in root space, scale included. For an unrotated source
            // root at (10, 0) with scale 2, a spot at (14, 6) becomes (2, 3); under a target root
            // at (50, 0) with scale 1 it lands at (52, 3).
            go.transform.localPosition = sourceRoot.InverseTransformPoint(s.transform.position);
            // Takes the root's turn out of the spot's world rotation: a spot at 50 degrees under a
            // root at 30, about the same axis, gets 20.
            go.transform.localRotation = inverseRoot * s.transform.rotation;
            go.transform.localScale = s.transform.localScale;
            spawnPoints.Add(go.AddComponent<BuildingTopSpawnPoint>());
        }
    }
}
