using Skyvar.Engine.Fracture;

namespace Skyvar.Game.Buildings;

/// <summary>How the laser treats a building.</summary>
public enum DestructibleBuildingType
{
    /// <summary>The laser damages the chunk and goes on through it, weakened.</summary>
    Thin = 0,
    /// <summary>The laser damages the chunk and stops there.</summary>
    Thick = 1,
}

/// <summary>Asked before a chunk takes damage; false vetoes it.</summary>
public interface IBuildingChunkDamageGate
{
    /// <summary>
    /// Also asked when the laser only reads HitBehavior, so a call does not mean that damage
    /// follows.
    /// </summary>
    bool CanBuildingChunkTakeDamage(DestructibleBuildingChunk chunk);
}

/// <summary>When set on a chunk, takes every accepted hit instead of the chunk's own health.</summary>
public interface IBuildingChunkDamageRedirect
{
    /// <summary>
    /// The chunk's currentHealth is not reduced for such a hit, so the receiver must keep the total
    /// and call BreakApartFromSharedHealth when it runs out.
    /// </summary>
    void ApplyRedirectedChunkDamage(DestructibleBuildingChunk chunk, float damage);
}

/// <summary>
/// One piece of a building. It takes damage from the laser, melee and area attacks, and when its health runs out it
/// breaks apart: sound, score, items, people, and flying debris that fades out and hurts the entities it hits.
/// </summary>
public sealed class DestructibleBuildingChunk : Behaviour, ILaserDamageReceiver
{
    [Designer("激光处理方式：薄（伤害后穿透）或厚（伤害后挡住）")] public DestructibleBuildingType buildingType = DestructibleBuildingType.Thick;
    [Designer("最大生命值")] public float maxHealth = 40f;
    [Designer("剩余生命值")] public float currentHealth = 40f;
    [Designer("摧毁此碎块的基础分数（碎片不给分）")] public int scoreOnDestroyed = 20;
    [Designer("得分的玩家；为空时在场景中查找")] public Player scoreOwner;
    [Designer("碎片对实体造成的伤害；足以击杀普通平民")] public float debrisEntityDamage = 999f;
    [Designer("碎片可伤害的层；0 表示所有可受伤物体")] public int debrisEntityDamageMask;
    [Designer("碎块碎裂成的碎片数")] public int debrisFracturePieces = 6;
    [Designer("碎裂时传给破碎工具的羽化")] public int debrisSplitFeather = 3;
    [Designer("碎裂时传给破碎工具的愈合阈值")] public int debrisSplitHealThreshold = -1;
    [Designer("把碎片从碎块中心推开的冲量")] public float debrisExplosionImpulse = 5f;
    [Designer("额外的向上冲量")] public float debrisUpwardImpulse = 1.5f;
    [Designer("碎片初始向左速度（与世界滚动一致）")] public float debrisLeftSpeed = 2f;
    [Designer("碎片刚体的重力倍率")] public float debrisGravityScale = 2f;
    [Designer("碎片存在多少秒后销毁")] public float debrisLifetime = 4f;
    [Designer("销毁前淡出的秒数")] public float debrisFadeDuration = 0.5f;
    [Designer("碎片随机旋转速度范围（度/秒）")] public Vector2 debrisAngularVelocityRange = new(-180f, 180f);
    [Designer("碎片所在的物理层（应只与地面碰撞）")] public string debrisLayerName = "BuildingDebris";
    [Designer("收集碎片的场景物体名；为空时放在场景根")] public string debrisParentName = "DebrisRoot";
    [Designer("生成的建筑最后一块碎块被摧毁时的镜头震动幅度")] public float finalChunkDestroyShakeAmplitude = 0.5f;
    [Designer("该镜头震动的时长")] public float finalChunkDestroyShakeDuration = 0.3f;

    // Run-time state; copies start from these initialisers.
    bool destroyed;
    bool scoreGranted;
    bool destroyedEventRaised;
    /// <summary>
    /// Set only while a fracture started by BreakApart is waiting for its SplitEnd; it remembers
    /// whose event to unhook.
    /// </summary>
    DestructibleSprite splittingDestructible;
    /// <summary>
    /// Found on first use and looked up again whenever it is missing or no longer alive.
    /// </summary>
    ScreenEntryInvulnerability cachedSpawnInvulnerability;
    IBuildingChunkDamageRedirect damageRedirect;
    IBuildingChunkDamageGate damageGate;

    /// <summary>Raised at most once per <see cref="Initialize"/>, when the chunk breaks.</summary>
    public event Action<DestructibleBuildingChunk> Destroyed;

    public bool IsDestroyed => destroyed;
    public float MaxHealth => maxHealth;
    public float CurrentHealth => currentHealth;
    public bool BlocksLaser => buildingType == DestructibleBuildingType.Thick;
    public IBuildingChunkDamageGate DamageGate => damageGate;
    public IBuildingChunkDamageRedirect DamageRedirect => damageRedirect;

    /// <summary>
    /// Sets the chunk up as new: limits the values that must not be negative or too small, fills
    /// the health and clears the marks of an earlier break.
    /// </summary>
    public void Initialize(DestructibleBuildingType newBuildingType, float newMaxHealth, int newScoreOnDestroyed,
        float newDebrisEntityDamage, int newDebrisEntityDamageMask, int newDebrisFracturePieces, int newDebrisSplitFeather,
        int newDebrisSplitHealThreshold, float newDebrisExplosionImpulse, float newDebrisUpwardImpulse, float newDebrisLeftSpeed,
        float newDebrisGravityScale, float newDebrisLifetime, float newDebrisFadeDuration, Vector2 newDebrisAngularVelocityRange,
        string newDebrisLayerName, string newDebrisParentName)
    {
        buildingType = newBuildingType;
        maxHealth = Mathf.Max(0.01f, newMaxHealth);
        currentHealth = maxHealth;
        scoreOnDestroyed = Math.Max(0, newScoreOnDestroyed);
        debrisEntityDamage = Mathf.Max(0f, newDebrisEntityDamage);
        debrisEntityDamageMask = newDebrisEntityDamageMask;
        // A break needs at least two pieces. BreakApart applies the same minimum again because the
        // field is public and can be changed without this method.
        debrisFracturePieces = Math.Max(2, newDebrisFracturePieces);
        debrisSplitFeather = Math.Max(0, newDebrisSplitFeather);
        debrisSplitHealThreshold = newDebrisSplitHealThreshold;
        debrisExplosionImpulse = newDebrisExplosionImpulse;
        debrisUpwardImpulse = newDebrisUpwardImpulse;
        debrisLeftSpeed = newDebrisLeftSpeed;
        debrisGravityScale = newDebrisGravityScale;
        debrisLifetime = Mathf.Max(0.01f, newDebrisLifetime);
        debrisFadeDuration = Mathf.Max(0f, newDebrisFadeDuration);
        debrisAngularVelocityRange = newDebrisAngularVelocityRange;
        debrisLayerName = newDebrisLayerName;
        debrisParentName = newDebrisParentName;
        destroyed = false;
        scoreGranted = false;
        destroyedEventRaised = false;
        cachedSpawnInvulnerability = null;
        // A redirect must be set after this call or it is lost; the damage gate is kept.
        damageRedirect = null;
        // ConfigureDebris disables a chunk that turns into debris, and ApplyDamage ignores
        // disabled chunks.
        enabled = true;
    }

    public void SetScoreOnDestroyed(int value) => scoreOnDestroyed = Math.Max(0, value);
    public void SetDamageGate(IBuildingChunkDamageGate gate) => damageGate = gate;
    public void SetDamageRedirect(IBuildingChunkDamageRedirect redirect) => damageRedirect = redirect;

    // ----- damage -----

    public LaserHitBehavior HitBehavior
    {
        get
        {
            // A chunk that is broken, still protected on entry or held by its gate reports Ignore,
            // even when it is thick.
            if (destroyed || IsSpawnInvulnerable() || !CanPassDamageGate()) return LaserHitBehavior.Ignore;
            return buildingType == DestructibleBuildingType.Thick ? LaserHitBehavior.Block : LaserHitBehavior.AttenuateAndPassThrough;
        }
    }

    public void ApplyLaserDamage(float damage) => ApplyDamage(damage);
    public void ApplyMeleeDamage(float damage) => ApplyDamage(damage);
    public void ApplyAreaDamage(float damage) => ApplyDamage(damage);

    public void ApplyDamage(float damage)
    {
        // A disabled chunk is a debris copy or a chunk that has handed over to its debris: it never breaks again.
        if (!enabled || destroyed || IsSpawnInvulnerable()) return;
        // The gate is asked before the amount is looked at, so it also hears of hits with zero or
        // negative damage.
        bool passed = CanPassDamageGate();
        // Written as a negated comparison so that NaN is refused along with zero and negative
        // damage.
        if (!(damage > 0f) || !passed) return;
        if (damageRedirect != null)
        {
            damageRedirect.ApplyRedirectedChunkDamage(this, damage);
            return;
        }
        // Health stops at zero. From 40, a hit of 25 leaves 15, and a second one leaves 0 and
        // breaks the chunk.
        currentHealth = Mathf.Max(0f, currentHealth - damage);
        if (currentHealth <= 0f) BreakApart(false);
    }

    /// <summary>The shared pool of a tower floor is gone: break without health, dropping the redirect.</summary>
    public void BreakApartFromSharedHealth() => BreakApartFromSharedHealth(false);

    /// <summary>
    /// Skips the gate, the entry protection and the enabled check, since the decision was made
    /// elsewhere. With skipDebrisFracture the chunk falls as one piece instead of being cut.
    /// </summary>
    public void BreakApartFromSharedHealth(bool skipDebrisFracture)
    {
        if (destroyed) return;
        damageRedirect = null;
        BreakApart(skipDebrisFracture);
    }

    bool IsSpawnInvulnerable()
    {
        if (!cachedSpawnInvulnerability.IsAlive())
            cachedSpawnInvulnerability = GetComponentInParent<ScreenEntryInvulnerability>(true);
        return cachedSpawnInvulnerability != null && cachedSpawnInvulnerability.IsInvulnerable;
    }

    bool CanPassDamageGate()
    {
        if (damageGate == null) return true;
        // A gate that was an engine object and has been destroyed no longer vetoes anything, and
        // is not called.
        if (damageGate is Object o && !o.IsAlive()) return true;
        return damageGate.CanBuildingChunkTakeDamage(this);
    }

    // ----- breaking -----

    [ThreadStatic] static List<DestructibleBuildingChunk> chunkScratch;
    /// <summary>
    /// Reused between calls to save allocations. Lists like this are created on use, because an
    /// initialiser on a ThreadStatic field runs for one thread only.
    /// </summary>
    [ThreadStatic] static List<GameplayEntity> entityScratch;

    void BreakApart(bool skipDebrisFracture)
    {
        destroyed = true;
        TryShakeForFinalChunk();
        AudioManager.PlayCueOnce(AudioCueIds.EnvironmentBuildingBrickDestroy, 1f);
        GrantScore();
        var dropper = GetComponent<ItemDropper>();
        if (dropper != null) dropper.TryDropItems(transform.position);
        var burst = GetComponent<BuildingHumanBurstDropper>();
        if (burst != null) burst.TryBurstFromChunk(this);

        // People standing on this piece would otherwise be copied into every debris piece.
        ReleaseEntitiesOnChunk();

        if (!skipDebrisFracture)
        {
            var kitSprite = GetComponent<Destructible>();
            if (BuildingKitSprites.TryPrepare(kitSprite) && kitSprite is DestructibleSprite ds)
            {
                splittingDestructible = ds;
                ds.SplitEnd += HandleDestroyedSplitEnd;
                if (PreparedBuildingCuts.TryFractureDebris(ds, Math.Max(2, debrisFracturePieces), debrisSplitFeather, debrisSplitHealThreshold))
                    return;
                ds.SplitEnd -= HandleDestroyedSplitEnd;
                splittingDestructible = null;
            }
        }
        ConfigureDebris(gameObject, transform.position);
        RaiseDestroyed();
        SilenceRooftopSpawners(gameObject);
    }

    void TryShakeForFinalChunk()
    {
        var instance = GetComponentInParent<BuildingRuntimeInstance>(true);
        if (instance == null) return;
        var list = chunkScratch ??= new List<DestructibleBuildingChunk>();
        instance.GetComponentsInChildren(true, list);
        bool otherLive = false;
        foreach (var c in list)
        {
            if (c == this || !c.IsAlive()) continue;
            // Debris copies and chunks already turned into debris are disabled, so they do not
            // count as standing.
            if (c.gameObject.activeInHierarchy && c.enabled && !c.destroyed) { otherLive = true; break; }
        }
        // Emptied so that the static list does not keep chunks of a removed building in memory.
        list.Clear();
        if (!otherLive) GameplayCameraShake.Shake(Camera.main, finalChunkDestroyShakeAmplitude, finalChunkDestroyShakeDuration);
    }

    void GrantScore()
    {
        if (scoreOnDestroyed <= 0 || scoreGranted) return;
        // Marked before the player is looked up, so the score is tried once even if no player is
        // found.
        scoreGranted = true;
        if (!scoreOwner.IsAlive()) scoreOwner = Object.FindObjectOfType<Player>();
        if (scoreOwner != null) scoreOwner.AddComboScore(scoreOnDestroyed);
    }

    /// <summary>Moves every live entity under this chunk to the debris parent and kills it there.</summary>
    void ReleaseEntitiesOnChunk()
    {
        var list = entityScratch ??= new List<GameplayEntity>();
        gameObject.GetComponentsInChildren(true, list);
        if (list.Count == 0) return;
        var parent = BuildingDebrisParents.Resolve(debrisParentName);
        var mine = transform;
        // Copy out first: the deaths below may spawn or move objects.
        var entities = list.ToArray();
        list.Clear();
        foreach (var e in entities)
        {
            if (!e.IsAlive() || e.IsDead || e.gameObject == gameObject) continue;
            if (!e.transform.IsChildOf(mine)) continue; // moved along with an entity above it
            // Only the topmost entity of each group is moved; those below travel with it and keep
            // their place in the group.
            if (HasEntityBetween(e.transform, mine)) continue;
            // Keeps the world position, so nobody jumps when the parent changes.
            e.transform.SetParent(parent, true);
        }
        // The deaths wait until everyone has been moved. The checks are repeated because one death
        // may already have killed or destroyed another entity.
        foreach (var e in entities)
        {
            if (!e.IsAlive() || e.IsDead || e.gameObject == gameObject) continue;
            var p = e.transform.position;
            e.Kill(new GameplayDamageInfo(e.MaxHealth, GameplayDamageType.BuildingDebris, gameObject, new Vector2(p.x, p.y)));
        }
    }

    /// <summary>
    /// Looks strictly between the two, so an entity on the chunk itself does not count.
    /// </summary>
    static bool HasEntityBetween(Transform t, Transform top)
    {
        for (var p = t.parent; p != null && p != top; p = p.parent)
            if (p.GetComponent<GameplayEntity>() != null) return true;
        return false;
    }

    void HandleDestroyedSplitEnd(Destructible sender, IReadOnlyList<DestructibleSprite> pieces, SplitMode mode)
    {
        if (splittingDestructible != null)
        {
            splittingDestructible.SplitEnd -= HandleDestroyedSplitEnd;
            splittingDestructible = null;
        }
        Vector2 centre = Vector2.zero;
        int count = 0;
        for (int i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            if (!p.IsAlive()) continue;
            var pos = p.transform.position;
            centre.x += pos.x;
            centre.y += pos.y;
            count++;
        }
        if (count > 0) centre /= count;
        for (int i = 0; i < pieces.Count; i++)
            if (pieces[i].IsAlive()) ConfigureDebris(pieces[i].gameObject, centre);
        RaiseDestroyed();
        for (int i = 0; i < pieces.Count; i++)
            if (pieces[i].IsAlive()) SilenceRooftopSpawners(pieces[i].gameObject);
    }

    /// <summary>
    /// A rooftop spawner riding on debris has lost its roof. It is switched off only after the break has been
    /// announced, so that it still hears it and kills its occupants wherever they stand.
    /// </summary>
    static void SilenceRooftopSpawners(GameObject piece) => DisableInChildren<BuildingTopEntitySpawner>(piece);

    /// <summary>Switches off every T on the piece and below it, inactive ones included.</summary>
    static void DisableInChildren<T>(GameObject piece) where T : Behaviour
    {
        var list = ListPool<T>.Get();
        piece.GetComponentsInChildren(true, list);
        foreach (var b in list) b.enabled = false;
        ListPool<T>.Release(list);
    }

    void RaiseDestroyed()
    {
        if (destroyedEventRaised) return;
        destroyedEventRaised = true;
        Destroyed?.Invoke(this);
    }

    /// <summary>Turns a piece into flying debris pushed away from the explosion centre.</summary>
    void ConfigureDebris(GameObject piece, Vector2 explosionCentre)
    {
        if (!piece.IsAlive()) return;
        var comps = ListPool<Component>.Get();
        piece.GetComponents(comps);
        foreach (var c in comps)
        {
            if (c is DestructibleBuildingChunk chunk) chunk.enabled = false;
            else if (c is DestructibleBuildingRoot root) root.enabled = false;
        }
        ListPool<Component>.Release(comps);
        // Roof spots riding on debris must not take new occupants.
        DisableInChildren<BuildingTopSpawnPoint>(piece);

        int layer = string.IsNullOrEmpty(debrisLayerName) ? -1 : LayerMask.NameToLayer(debrisLayerName);
        piece.SetLayerRecursively(layer >= 0 ? layer : piece.layer);
        piece.transform.SetParent(BuildingDebrisParents.Resolve(debrisParentName), true);

        var body = piece.GetOrAddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Dynamic;
        body.gravityScale = debrisGravityScale;
        body.angularVelocity = Random.Range(debrisAngularVelocityRange.x, debrisAngularVelocityRange.y);
        body.linearVelocity = new Vector2(-MathF.Abs(debrisLeftSpeed), 0f);
        Vector2 dir = body.worldCenterOfMass - explosionCentre;
        if (!(dir.sqrMagnitude > float.Epsilon))
        {
            float a = Random.Range(-MathF.PI, MathF.PI);
            dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        dir = dir.normalized;
        body.AddForce(dir * debrisExplosionImpulse + new Vector2(0f, 1f) * debrisUpwardImpulse, ForceMode2D.Impulse);

        piece.GetOrAddComponent<BuildingDebrisLifetime>().Initialize(debrisLifetime, debrisFadeDuration);
        piece.GetOrAddComponent<BuildingDebrisDamage>().Initialize(debrisEntityDamage, debrisEntityDamageMask);
    }

    protected override void OnDestroy()
    {
        // If the chunk goes away in the middle of a split, the sprite must not call back into it.
        if (splittingDestructible.IsAlive()) splittingDestructible.SplitEnd -= HandleDestroyedSplitEnd;
        splittingDestructible = null;
    }
}

/// <summary>What the building code needs to know about the kit's sprites.</summary>
internal static class BuildingKitSprites
{
    /// <summary>
    /// Ready to be cut: a bad material is fixed by the kit; a destructible sprite that is not ready is rebuilt once.
    /// Missing, or another kind of kit object that is not ready: false.
    /// </summary>
    public static bool TryPrepare(Destructible destructible)
    {
        if (!destructible.IsAlive()) return false;
        // Done before the readiness check, so a bad material has its chance to be repaired first.
        if (!destructible.HasValidMaterial) destructible.FixMaterial();
        if (destructible.IsReady) return true;
        if (destructible is DestructibleSprite ds)
        {
            ds.Rebuild();
            return ds.IsReady;
        }
        return false;
    }
}

/// <summary>The scene objects that collect debris, by name; an empty name means the scene root.</summary>
internal static class BuildingDebrisParents
{
    static readonly EngineLocal<Dictionary<string, Transform>> cache = new(() => new Dictionary<string, Transform>(StringComparer.Ordinal));

    public static Transform Resolve(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var map = cache.Value;
        // A cached parent is used only while it is alive, active and still has the name; otherwise
        // it is searched for again and the entry replaced.
        if (map.TryGetValue(name, out var t) && t.IsAlive() && t.gameObject.activeInHierarchy && t.gameObject.name == name)
            return t;
        var go = GameObject.Find(name);
        // The first debris to need a missing parent creates it, so the scene does not have to
        // contain one.
        if (go == null) go = new GameObject(name);
        map[name] = go.transform;
        return go.transform;
    }
}
