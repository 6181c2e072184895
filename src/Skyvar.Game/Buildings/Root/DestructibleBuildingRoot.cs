using Skyvar.Engine.Fracture;
using Kit = Skyvar.Engine.Fracture.Fracture;

namespace Skyvar.Game.Buildings;

/// <summary>
/// On a whole building sprite: cuts it once into chunks when the building starts, gives every chunk the building's
/// settings, hands the building's item and people droppers on to them, and switches itself off for good.
/// Anything under it counts as building cover for shadows, which find every live one through
/// <c>ComponentRegistry&lt;DestructibleBuildingRoot&gt;</c>; it stays listed while switched off.
/// </summary>
/// <remarks>
/// Runs its start before the other components of a building, so that a rooftop spawner on the same object starts
/// on the cut building (each piece of the cut is a copy of the whole object).
/// </remarks>
[ExecutionOrder(-100)]
public sealed class DestructibleBuildingRoot : Behaviour
{
    [Designer("薄：激光伤害路径上的每块碎块；厚：激光停在第一块碎块")] public DestructibleBuildingType buildingType = DestructibleBuildingType.Thick;
    [Designer("首次切割的种子数")] public int initialFracturePieces = 4;
    [Designer("每块碎块的生命值")] public float chunkMaxHealth = 40f;
    [Designer("每块被摧毁碎块的基础分数（连击倍率另算）")] public int scorePerDestroyedChunk = 20;
    [Designer("该分数的倍率（媒体建筑可用 10）")] public float scoreMultiplierPerDestroyedChunk = 1f;
    [Designer("碎片对实体的伤害")] public float debrisEntityDamage = 999f;
    [Designer("碎片可伤害的层；0 表示所有可受伤物体")] public int debrisEntityDamageMask;
    [Designer("预烘焙变体勾选：运行时不再切割")] public bool skipInitialFractureAtRuntime;
    [Designer("使用均衡切割（减少过大或过小的碎块）")] public bool balanceInitialFracture = true;
    [Designer("种子可偏离网格格子的比例（0..1），越小越均匀")] public float initialFracturePointJitter = 0.35f;
    [Designer("每块碎块至少应占的实心像素比例（0..0.45）")] public float minimumInitialChunkSolidRatio = 0.12f;
    [Designer("尝试的候选种子方案数（1..32），越多越稳定也越耗时")] public int initialFractureBalanceAttempts = 8;
    [Designer("切割后再按连通区域拆分")] public bool splitAfterInitialFracture;
    [Designer("首次切割的羽化")] public int initialSplitFeather = 3;
    [Designer("首次切割的愈合阈值")] public int initialSplitHealThreshold = -1;
    [Designer("碎块碎裂成的碎片数")] public int debrisFracturePieces = 6;
    [Designer("碎片切割的羽化")] public int debrisSplitFeather = 3;
    [Designer("碎片切割的愈合阈值")] public int debrisSplitHealThreshold = -1;
    [Designer("碎片向外的冲量")] public float debrisExplosionImpulse = 5f;
    [Designer("碎片额外的向上冲量")] public float debrisUpwardImpulse = 1.5f;
    [Designer("碎片初始向左速度")] public float debrisLeftSpeed = 2f;
    [Designer("碎片的重力倍率")] public float debrisGravityScale = 2f;
    [Designer("碎片存在的秒数")] public float debrisLifetime = 4f;
    [Designer("碎片销毁前淡出的秒数")] public float debrisFadeDuration = 0.5f;
    [Designer("碎片随机旋转速度范围（度/秒）")] public Vector2 debrisAngularVelocityRange = new(-180f, 180f);
    [Designer("碎片所在的物理层")] public string debrisLayerName = "BuildingDebris";
    [Designer("收集碎片的场景物体名；为空时放在场景根")] public string debrisParentName = "DebrisRoot";

    Destructible cachedDestructible;
    bool initialized;
    /// <summary>
    /// Set together with the SplitEnd subscription and cleared by Unsubscribe, which can therefore
    /// be called from several places in any order.
    /// </summary>
    bool splitSubscribed;

    /// <summary>
    /// True as soon as start-up begins, also when the cut is skipped, so it does not prove that
    /// chunks exist.
    /// </summary>
    public bool IsInitialized => initialized;

    /// <summary>
    /// Only these three limits are enforced on the fields themselves, for example a ratio of 0.6
    /// becomes 0.45 and 0 attempts becomes 1. Piece count, feathers and score keep the value
    /// entered and are clamped where they are used.
    /// </summary>
    protected override void OnValidate()
    {
        initialFracturePointJitter = Mathf.Clamp01(initialFracturePointJitter);
        minimumInitialChunkSolidRatio = Mathf.Clamp(minimumInitialChunkSolidRatio, 0f, 0.45f);
        initialFractureBalanceAttempts = Math.Clamp(initialFractureBalanceAttempts, 1, 32);
    }

    /// <summary>
    /// Registration is tied to Awake and OnDestroy because start-up ends by setting enabled to
    /// false; tied to enabling, it would lose the building just when its chunks need to count as
    /// cover.
    /// </summary>
    protected override void Awake() => ComponentRegistry<DestructibleBuildingRoot>.Add(this);

    protected override void Start() => InitializeBuilding();

    protected override void OnDisable() => Unsubscribe();

    protected override void OnDestroy()
    {
        Unsubscribe();
        ComponentRegistry<DestructibleBuildingRoot>.Remove(this);
    }

    void InitializeBuilding()
    {
        // Set before any work is done, so a second call can never cut the building again.
        if (initialized) return;
        initialized = true;
        if (skipInitialFractureAtRuntime)
        {
            enabled = false;
            return;
        }
        cachedDestructible = GetComponent<Destructible>();
        if (!BuildingKitSprites.TryPrepare(cachedDestructible) || cachedDestructible is not DestructibleSprite sprite)
        {
            Debug.LogWarning("DestructibleBuildingRoot 无法切割 " + name + "：它的破碎数据（DestructibleSprite）尚未就绪。", this);
            return;
        }
        SetKinematic(GetComponent<Rigidbody2D>());
        // The handler must be attached before the cut is requested, or the pieces could be
        // delivered with nobody to set them up.
        sprite.SplitEnd += HandleInitialSplitEnd;
        splitSubscribed = true;
        // On success the pieces are left to HandleInitialSplitEnd. Otherwise the building stays in
        // one piece and becomes its own single chunk, with the same health, score and debris
        // settings as a cut one.
        if (TryInitialFracture(sprite)) return;
        Unsubscribe();
        InitializeChunk(gameObject);
        DisableRootComponent(this);
    }

    bool TryInitialFracture(DestructibleSprite sprite)
    {
        int pieces = Math.Max(2, initialFracturePieces);
        int feather = Math.Max(0, initialSplitFeather);
        if (!balanceInitialFracture) return Kit.TryFracture(sprite, pieces, splitAfterInitialFracture, feather, initialSplitHealThreshold);
        // A cut made ahead of time only has to be handed over.
        if (PreparedBuildingCuts.TryTake(sprite.Image, PreparedBuildingCuts.CutSettings.Of(this), out var prepared))
            return prepared != null && BuildingBalancedFractureUtility.TryApply(sprite, prepared, splitAfterInitialFracture, feather, initialSplitHealThreshold);
        return BuildingBalancedFractureUtility.TryFracture(sprite, pieces, splitAfterInitialFracture, feather, initialSplitHealThreshold,
            initialFracturePointJitter, minimumInitialChunkSolidRatio, initialFractureBalanceAttempts);
    }

    void HandleInitialSplitEnd(Destructible sender, IReadOnlyList<DestructibleSprite> pieces, SplitMode mode)
    {
        // Detached first, because the original object can itself be one of the pieces, and a later
        // split of it must not be treated as the first cut.
        Unsubscribe();
        if (pieces == null || pieces.Count == 0) return;
        for (int i = 0; i < pieces.Count; i++)
            if (pieces[i].IsAlive()) InitializeChunk(pieces[i].gameObject);
        for (int i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            if (!p.IsAlive()) continue;
            // The original object uses this component; a copied piece has its own root, which has
            // to be stopped separately.
            DisableRootComponent(p.gameObject == gameObject ? this : p.GetComponent<DestructibleBuildingRoot>());
            if (p.gameObject != gameObject) RemoveRoofCopies(p.gameObject);
        }
    }

    /// <summary>
    /// A copied piece carries copies of the building's roof spots (and whoever stood on them); the roof belongs to
    /// the building object alone, so the copies go.
    /// </summary>
    static void RemoveRoofCopies(GameObject piece)
    {
        var spots = ListPool<BuildingTopSpawnPoint>.Get();
        piece.GetComponentsInChildren(true, spots);
        foreach (var s in spots)
        {
            if (!s.IsAlive()) continue;
            s.enabled = false;
            if (s.gameObject == piece) Object.Destroy(s);
            else Object.Destroy(s.gameObject);
        }
        ListPool<BuildingTopSpawnPoint>.Release(spots);
    }

    /// <summary>The same set-up as a chunk of a run-time cut; for the tool that bakes cut variants.</summary>
    public void ConfigureChunkForPrebake(GameObject piece) => InitializeChunk(piece);

    /// <summary>Marks a baked variant: already cut, nothing to do at run time.</summary>
    public void MarkAsPrebakedRoot()
    {
        // Either flag alone prevents a cut; skipInitialFractureAtRuntime also makes
        // InitializeBuilding switch the component off.
        skipInitialFractureAtRuntime = true;
        initialized = true;
        Unsubscribe();
        enabled = false;
    }

    /// <summary>
    /// Reads the droppers from this object, not from the piece, so each chunk gets the original
    /// building's settings whatever its copy carries.
    /// </summary>
    void InitializeChunk(GameObject piece)
    {
        if (!piece.IsAlive()) return;
        SetKinematic(piece.GetOrAddComponent<Rigidbody2D>());
        var chunk = piece.GetOrAddComponent<DestructibleBuildingChunk>();
        // Negative inputs count as zero, so destroying a chunk never costs score. With 20 points,
        // a multiplier of 1 gives 20 and a multiplier of 10 gives 200.
        float product = Mathf.Max(0f, scoreMultiplierPerDestroyedChunk) * Math.Max(0, scorePerDestroyedChunk);
        int score = GameplayEntity.SaturatingRound(product);
        chunk.Initialize(buildingType, chunkMaxHealth, score, debrisEntityDamage, debrisEntityDamageMask, debrisFracturePieces,
            Math.Max(0, debrisSplitFeather), debrisSplitHealThreshold, debrisExplosionImpulse, debrisUpwardImpulse, debrisLeftSpeed,
            debrisGravityScale, debrisLifetime, debrisFadeDuration, debrisAngularVelocityRange, debrisLayerName, debrisParentName);
        var rootDropper = GetComponent<ItemDropper>();
        if (rootDropper != null)
        {
            var dropper = piece.GetOrAddComponent<ItemDropper>();
            // When the piece is the original object, both variables are the same dropper and there
            // is nothing to copy.
            if (dropper != rootDropper) dropper.CopySettingsFrom(rootDropper);
        }
        var burst = GetComponent<BuildingHumanBurstDropper>();
        if (burst != null) burst.ApplyToChunk(chunk);
        var mass = piece.GetComponent<DestructibleMassCalculator>();
        if (mass != null) mass.UpdateMass();
    }

    static void DisableRootComponent(DestructibleBuildingRoot root)
    {
        if (root == null) return;
        // Setting the flag as well as switching off means that a copy enabled later still returns
        // from InitializeBuilding before cutting itself again.
        root.initialized = true;
        root.Unsubscribe();
        root.enabled = false;
    }

    void Unsubscribe()
    {
        if (!splitSubscribed) return;
        // A destroyed sprite is left alone, but the flag is cleared either way.
        if (cachedDestructible.IsAlive()) cachedDestructible.SplitEnd -= HandleInitialSplitEnd;
        splitSubscribed = false;
    }

    /// <summary>
    /// Gravity and forces do not move a kinematic body, but it keeps any velocity it already has,
    /// so both velocities are zeroed to stop the piece drifting.
    /// </summary>
    static void SetKinematic(Rigidbody2D body)
    {
        if (body == null) return;
        body.bodyType = RigidbodyType2D.Kinematic;
        body.gravityScale = 0f;
        body.angularVelocity = 0f;
        body.linearVelocity = Vector2.zero;
    }

    /// <summary>Sets a 2D body's velocity.</summary>
    public static void SetVelocity(Rigidbody2D body, Vector2 velocity)
    {
        if (body != null) body.linearVelocity = velocity;
    }
}
