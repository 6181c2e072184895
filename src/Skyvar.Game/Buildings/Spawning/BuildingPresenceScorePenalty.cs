namespace Skyvar.Game.Buildings;

/// <summary>
/// Takes score from the hero every second while its building stands: once the building is on screen, for as long
/// as one of its chunks remains, charged in whole points as they accumulate.
/// </summary>
public sealed class BuildingPresenceScorePenalty : Behaviour
{
    [Designer("建筑存在期间每秒扣除玩家的分数（至少 0）")] public float scorePenaltyPerSecond = 5f;
    [Designer("建筑部分进入屏幕后才开始扣分")] public bool requireScreenEntry = true;
    [Designer("检查是否还剩碎块的间隔秒数（至少 0.05）")] public float liveChunkCheckInterval = 0.25f;
    [Designer("被扣分的玩家；为空时在场景中查找")] public Player scoreOwner;

    ScreenEntryInvulnerability spawnInvulnerability;
    ScoreAccrual pendingScorePenalty;
    float liveChunkCheckTimer;
    bool hasLiveBuildingChunk = true;

    public float PendingScorePenalty => pendingScorePenalty.Pending;
    public bool HasLiveBuildingChunk => hasLiveBuildingChunk;

    protected override void OnValidate() => Clamp();

    void Clamp()
    {
        scorePenaltyPerSecond = Mathf.Max(0f, scorePenaltyPerSecond);
        liveChunkCheckInterval = Mathf.Max(0.05f, liveChunkCheckInterval);
    }

    public void CopySettingsFrom(BuildingPresenceScorePenalty source)
    {
        if (source == null || source == this) return;
        requireScreenEntry = source.requireScreenEntry;
        scorePenaltyPerSecond = source.scorePenaltyPerSecond;
        liveChunkCheckInterval = source.liveChunkCheckInterval;
        Clamp();
        ResetPenaltyState();
    }

    /// <summary>Forgets the player and the protection found, the fraction not yet charged and the check timer.</summary>
    public void ResetPenaltyState()
    {
        scoreOwner = null;
        spawnInvulnerability = null;
        pendingScorePenalty.Clear();
        liveChunkCheckTimer = 0f;
        hasLiveBuildingChunk = true;
    }

    protected override void Update()
    {
        if (!(scorePenaltyPerSecond > 0f)) return;
        if (requireScreenEntry && IsProtected()) return;
        float dt = Time.deltaTime;
        liveChunkCheckTimer -= dt;
        if (liveChunkCheckTimer <= 0f)
        {
            liveChunkCheckTimer = Mathf.Max(0.05f, liveChunkCheckInterval);
            hasLiveBuildingChunk = HasChunkOnActiveObject(transform);
        }
        if (!hasLiveBuildingChunk) return;
        if (!scoreOwner.IsAlive()) scoreOwner = Object.FindObjectOfType<Player>();
        if (scoreOwner == null) return;
        int n = pendingScorePenalty.Accrue(scorePenaltyPerSecond, dt);
        if (n > 0) scoreOwner.AddScore(-n);
    }

    bool IsProtected()
    {
        if (!spawnInvulnerability.IsAlive()) spawnInvulnerability = GetComponentInParent<ScreenEntryInvulnerability>(true);
        return spawnInvulnerability != null && spawnInvulnerability.IsInvulnerable;
    }

    // A depth-first walk, so the check allocates nothing; a chunk counts switched on or off.
    static bool HasChunkOnActiveObject(Transform t)
    {
        if (!t.gameObject.activeInHierarchy) return false;
        if (t.GetComponent<DestructibleBuildingChunk>() != null) return true;
        for (int i = 0; i < t.childCount; i++)
            if (HasChunkOnActiveObject(t.GetChild(i))) return true;
        return false;
    }
}
