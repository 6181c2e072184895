namespace Skyvar.Game.Enemies;

/// <summary>
/// While at least one live supporter is present the hero earns score every second. Several supporters do not add
/// up: only the most recently registered one pays, at the highest rate among those present.
/// The registry and the fraction of a point not yet paid outlive scene loads.
/// </summary>
public sealed class SupporterPresenceScoreBonus : Behaviour
{
    [Designer("至少有一名支持者在场时主角每秒获得的分数（至少 0）")] public float scorePerSecond = 2f;
    [Designer("只有阵营为支持者的实体才计入")] public bool requireSupporterTeam = true;

    static readonly EngineLocal<List<SupporterPresenceScoreBonus>> activeSources = new(() => new List<SupporterPresenceScoreBonus>());
    static readonly EngineLocal<ScoreAccrual> pendingScore = new(() => default);

    GameplayEntity entity;
    Player cachedPlayer;
    bool registered;
    GameplayEntity subscribedEntity;

    /// <summary>The registered sources, in order of registration.</summary>
    public static List<SupporterPresenceScoreBonus> ActiveSources => activeSources.Value;
    /// <summary>The fraction of a point earned and not yet paid.</summary>
    public static float PendingScore => pendingScore.Value.Pending;
    public bool IsRegistered => registered;

    public float GetScorePerSecond() => Mathf.Max(0f, scorePerSecond);

    /// <summary>Empties the registry and drops the remainder; runs once before the first scene.</summary>
    [BeforeFirstSceneLoad]
    public static void ResetStaticState()
    {
        activeSources.Value.Clear();
        pendingScore.Value = default;
    }

    protected override void OnValidate() => scorePerSecond = Mathf.Max(0f, scorePerSecond);

    protected override void OnEnable()
    {
        CacheComponents();
        Subscribe();
        TryRegister();
    }

    protected override void OnDisable()
    {
        Unsubscribe();
        Unregister();
    }

    protected override void Update()
    {
        if (registered)
        {
            if (!IsValidSource())
            {
                Unregister();
                return;
            }
            if (GetPrimarySource() == this) AddPresenceScore();
            return;
        }
        TryRegister();
    }

    void CacheComponents()
    {
        if (!entity.IsAlive()) entity = GetComponent<GameplayEntity>();
    }

    void Subscribe()
    {
        Unsubscribe();
        if (!entity.IsAlive()) return;
        subscribedEntity = entity;
        subscribedEntity.Died += HandleEntityDied;
    }

    void Unsubscribe()
    {
        if (subscribedEntity.IsAlive()) subscribedEntity.Died -= HandleEntityDied;
        subscribedEntity = null;
    }

    void HandleEntityDied(GameplayEntity _) => Unregister();

    bool IsValidSource()
    {
        if (!isActiveAndEnabled) return false;
        if (!entity.IsAlive()) return !requireSupporterTeam;
        if (entity.IsDead || entity.CurrentHealth <= 0f) return false;
        return !requireSupporterTeam || entity.Team == GameplayEntityTeam.Supporter;
    }

    void TryRegister()
    {
        if (registered || !IsValidSource()) return;
        registered = true;
        activeSources.Value.Add(this);
    }

    void Unregister()
    {
        registered = false;
        activeSources.Value.Remove(this);
    }

    /// <summary>The most recently registered source still registered; the walk drops stale entries.</summary>
    static SupporterPresenceScoreBonus GetPrimarySource()
    {
        var list = activeSources.Value;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var s = list[i];
            if (!s.IsAlive() || !s.registered)
            {
                list.RemoveAt(i);
                continue;
            }
            return s;
        }
        return null;
    }

    /// <summary>The highest rate among the registered sources; 0 when none.</summary>
    public static float GetActiveScorePerSecond()
    {
        var list = activeSources.Value;
        float best = 0f;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var s = list[i];
            if (!s.IsAlive() || !s.registered)
            {
                list.RemoveAt(i);
                continue;
            }
            best = Mathf.Max(best, s.GetScorePerSecond());
        }
        return best;
    }

    void AddPresenceScore()
    {
        if (!cachedPlayer.IsAlive()) cachedPlayer = Object.FindObjectOfType<Player>();
        if (cachedPlayer == null) return;
        var pending = pendingScore.Value;
        int n = pending.Accrue(GetActiveScorePerSecond(), Time.deltaTime);
        pendingScore.Value = pending;
        if (n > 0) cachedPlayer.AddScore(n);
    }
}
