/*
 * Rolls for civilians when a building chunk breaks and launches those that come out. A dropper on
 * an object without a chunk acts as a template: Start hands its settings to each chunk below
 * through ApplyToChunk. A dropper on a chunk listens to that chunk's Destroyed event from OnEnable
 * to OnDisable. The event and the chunk's own direct call both lead to TryBurstFromChunk, where
 * burstResolved lets only the first one roll. SpawnHuman then creates each civilian and either
 * places it at its landing point or leaves the flight to HumanBurstLandingMotion.
 */
using Skyvar.Engine.DebugGui;

namespace Skyvar.Game.Buildings;

/// <summary>
/// Civilians bursting out of a breaking chunk. Sits on a building (or its region template) and is copied onto every
/// chunk; each chunk's copy rolls once when its chunk breaks, and a burst throws its civilians along an arc to
/// random points below, where some of them die on landing.
/// </summary>
public sealed class BuildingHumanBurstDropper : Behaviour
{
    [Designer("是否启用人群爆出")] public bool enableHumanBurst = true;
    [Designer("平民模板；每个平民随机取一个有效条目")] public List<GameObject> humanPrefabs = new();
    [Designer("碎块破坏时爆出的概率（0..1）")] public float burstChance = 0.25f;
    [Designer("每次爆出的人数（含两端）")] public Vector2Int humanCountRange = new(2, 4);
    [Designer("落点相对碎块的 X 偏移范围")] public Vector2 landingOffsetXRange = new(-1.5f, 1.5f);
    [Designer("落点相对碎块的 Y 偏移范围（应到达地面）")] public Vector2 landingOffsetYRange = new(-3.5f, -2.5f);
    [Designer("生成平民的父节点；为空时放在场景根")] public Transform humanParent;
    [Designer("沿弧线抛出；关闭则直接放到落点")] public bool useBurstLandingMotion = true;
    [Designer("飞行秒数范围")] public Vector2 landingMotionDurationRange = new(0.45f, 0.75f);
    [Designer("弧线高度范围")] public Vector2 landingMotionArcHeightRange = new(1.2f, 2.4f);
    [Designer("落地时死亡的概率（0..1）")] public float dieOnLandingChance = 0.2f;
    [Designer("落地前不受建筑碎片伤害")] public bool immuneToBuildingDebrisBeforeLanding = true;
    [Designer("在编辑器中绘制落点范围")] public bool drawLandingRangeGizmo = true;
    [Designer("未选中时也绘制落点范围")] public bool alwaysDrawLandingRangeGizmo;
    [Designer("落点范围的颜色")] public Color landingRangeGizmoColor = new(1f, 0.85f, 0.15f, 0.85f);

    /// <summary>
    /// The chunk whose Destroyed event currently holds this handler. Only Subscribe and Unsubscribe
    /// change it, which keeps the dropper to one subscription at a time.
    /// </summary>
    DestructibleBuildingChunk subscribedChunk;
    /// <summary>
    /// True once the roll has been spent, whether or not anyone came out; CopySettingsFrom clears
    /// it.
    /// </summary>
    bool burstResolved;

    public bool BurstResolved => burstResolved;
    public DestructibleBuildingChunk SubscribedChunk => subscribedChunk;

    protected override void OnValidate()
    {
        burstChance = Mathf.Clamp01(burstChance);
        dieOnLandingChance = Mathf.Clamp01(dieOnLandingChance);
        humanCountRange = VehicleDropUtility.ClampCountRange(humanCountRange);
        landingMotionDurationRange = VehicleDropUtility.ClampRange(landingMotionDurationRange, 0.01f);
        landingMotionArcHeightRange = VehicleDropUtility.ClampRange(landingMotionArcHeightRange, 0f);
    }

    protected override void OnEnable()
    {
        Unsubscribe();
        var chunk = GetComponent<DestructibleBuildingChunk>();
        if (chunk != null) Subscribe(chunk);
    }

    protected override void OnDisable() => Unsubscribe();

    protected override void Start()
    {
        // A dropper on a chunk serves that chunk alone; only a template spreads its settings
        // downwards.
        if (GetComponent<DestructibleBuildingChunk>() != null) return;
        // Inactive chunks are included, so one that is switched on later already has its settings.
        foreach (var chunk in GetComponentsInChildren<DestructibleBuildingChunk>(true)) ApplyToChunk(chunk);
    }

    /// <summary>Gives the chunk's object a dropper with these settings and subscribes it to the chunk.</summary>
    public void ApplyToChunk(DestructibleBuildingChunk chunk)
    {
        if (chunk == null) return;
        var dropper = chunk.gameObject.GetOrAddComponent<BuildingHumanBurstDropper>();
        if (dropper != this) dropper.CopySettingsFrom(this);
        // An inactive dropper is left alone here, because its own OnEnable finds the chunk later.
        // If OnEnable has already subscribed, Subscribe returns early.
        if (dropper.isActiveAndEnabled) dropper.Subscribe(chunk);
    }

    public void CopySettingsFrom(BuildingHumanBurstDropper source)
    {
        if (source == null || source == this) return;
        enableHumanBurst = source.enableHumanBurst;
        // The copy gets its own list, so adding or removing entries on one dropper does not change
        // the other. A null source list becomes an empty one.
        humanPrefabs = new List<GameObject>(source.humanPrefabs ?? new List<GameObject>());
        burstChance = source.burstChance;
        humanCountRange = source.humanCountRange;
        landingOffsetXRange = source.landingOffsetXRange;
        landingOffsetYRange = source.landingOffsetYRange;
        useBurstLandingMotion = source.useBurstLandingMotion;
        landingMotionDurationRange = source.landingMotionDurationRange;
        landingMotionArcHeightRange = source.landingMotionArcHeightRange;
        dieOnLandingChance = source.dieOnLandingChance;
        immuneToBuildingDebrisBeforeLanding = source.immuneToBuildingDebrisBeforeLanding;
        drawLandingRangeGizmo = source.drawLandingRangeGizmo;
        alwaysDrawLandingRangeGizmo = source.alwaysDrawLandingRangeGizmo;
        landingRangeGizmoColor = source.landingRangeGizmoColor;
        // Taking new settings arms the roll again, even on a dropper that has already used it.
        burstResolved = false;
    }

    /// <summary>
    /// The chunk's one roll: with <see cref="burstChance"/> it throws a random number of civilians out of the chunk.
    /// Called by the chunk's break and by this dropper's own handler of it; whichever comes first rolls.
    /// </summary>
    public void TryBurstFromChunk(DestructibleBuildingChunk chunk)
    {
        if (burstResolved) return;
        // The roll is spent before any check, so a failed one is final. Otherwise the second
        // caller would roll again, and a chance of 0.25 would really be 1 - 0.75 * 0.75 = 0.4375.
        burstResolved = true;
        if (!enableHumanBurst || !VehicleDropUtility.HasSetEntry(humanPrefabs) || chunk == null) return;
        if (!VehicleDropUtility.RollChance(burstChance)) return;
        int count = VehicleDropUtility.GetRandomCount(humanCountRange);
        var burstPoint = chunk.transform.position;
        // All civilians start from the same point, but each gets its own random landing position.
        for (int i = 0; i < count; i++)
            SpawnHuman(burstPoint, VehicleDropUtility.GetRandomLandingPosition(burstPoint, landingOffsetXRange, landingOffsetYRange));
    }

    void SpawnHuman(Vector3 burstPoint, Vector3 landingPoint)
    {
        var template = VehicleDropUtility.PickSetEntry(humanPrefabs);
        if (template == null) return;
        var human = humanParent != null
            ? Object.Instantiate(template, burstPoint, template.transform.rotation, humanParent)
            : Object.Instantiate(template, burstPoint, template.transform.rotation);
        if (human == null) return;
        // A copy of an inactive template starts inactive, so it is switched on here.
        human.SetActive(true);
        var controller = human.GetComponentInChildren<HumanController>(true);
        // The reset comes before any landing death or flight is applied, so it cannot undo them.
        if (controller != null) controller.ResetEntity();
        // Death is decided at spawn; with a flight, the result is passed on to the motion to use.
        bool die = Random.value < dieOnLandingChance;
        if (!useBurstLandingMotion)
        {
            human.transform.position = landingPoint;
            if (die) KillOnLanding(human, landingPoint);
            return;
        }
        var motion = human.GetOrAddComponent<HumanBurstLandingMotion>();
        float duration = VehicleDropUtility.GetRandomRangeValue(landingMotionDurationRange, 0.01f);
        float arc = VehicleDropUtility.GetRandomRangeValue(landingMotionArcHeightRange, 0f);
        motion.Play(burstPoint, landingPoint, duration, arc, die, immuneToBuildingDebrisBeforeLanding);
    }

    /// <summary>
    /// Kills with damage equal to the entity's full health, naming the civilian itself as the
    /// source. A civilian without an entity, or one already dead, is left as it is.
    /// </summary>
    static void KillOnLanding(GameObject human, Vector3 landingPoint)
    {
        var entity = human.GetComponentInChildren<GameplayEntity>(true);
        if (entity == null || entity.IsDead) return;
        entity.Kill(new GameplayDamageInfo(entity.MaxHealth, GameplayDamageType.BuildingDebris, human, new Vector2(landingPoint.x, landingPoint.y)));
    }

    // ----- editor drawing -----

    protected override void OnDrawGizmos()
    {
        if (alwaysDrawLandingRangeGizmo) DrawLandingRange();
    }

    protected override void OnDrawGizmosSelected()
    {
        // The opposite test to OnDrawGizmos, so a selected object does not draw its range twice.
        if (!alwaysDrawLandingRangeGizmo) DrawLandingRange();
    }

    void DrawLandingRange()
    {
        if (!drawLandingRangeGizmo) return;
        Gizmos.color = landingRangeGizmoColor;
        var chunks = GetComponentsInChildren<DestructibleBuildingChunk>(true);
        // Without chunks below, the range is shown around this object; otherwise once around each
        // chunk, where bursts really start.
        if (chunks.Length == 0) DrawLandingRect(transform.position);
        else foreach (var c in chunks) DrawLandingRect(c.transform.position);
    }

    void DrawLandingRect(Vector3 origin)
    {
        // The ends are sorted so that a range typed backwards still gives a positive size. The
        // default offsets give a box 3 wide and 1 high, centred 3 below the chunk.
        float x0 = Mathf.Min(landingOffsetXRange.x, landingOffsetXRange.y), x1 = Mathf.Max(landingOffsetXRange.x, landingOffsetXRange.y);
        float y0 = Mathf.Min(landingOffsetYRange.x, landingOffsetYRange.y), y1 = Mathf.Max(landingOffsetYRange.x, landingOffsetYRange.y);
        var centre = origin + new Vector3((x0 + x1) * 0.5f, (y0 + y1) * 0.5f, 0f);
        Gizmos.DrawWireCube(centre, new Vector3(x1 - x0, y1 - y0, 0f));
    }

    void Subscribe(DestructibleBuildingChunk chunk)
    {
        // Subscribing again to the same chunk would otherwise only remove and add the same
        // handler.
        if (subscribedChunk == chunk) return;
        Unsubscribe();
        subscribedChunk = chunk;
        chunk.Destroyed += HandleChunkDestroyed;
    }

    void Unsubscribe()
    {
        // The chunk may be null or already destroyed, in which case there is nothing to unhook.
        if (subscribedChunk.IsAlive()) subscribedChunk.Destroyed -= HandleChunkDestroyed;
        subscribedChunk = null;
    }

    void HandleChunkDestroyed(DestructibleBuildingChunk chunk) => TryBurstFromChunk(chunk);
}
