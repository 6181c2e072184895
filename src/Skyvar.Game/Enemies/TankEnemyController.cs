namespace Skyvar.Game.Enemies;

/// <summary>
/// The tank: an extra drive to the left after it comes in, then one shell per attack clip whenever the hero is in
/// range. Now and then it carries a seated gunman in its hatch, who rides along and dies with it.
/// </summary>
public class TankEnemyController : EnemyController
{
    [Designer("炮弹发射器；为空时取同物体上的")] public EnemyProjectileShooter projectileShooter;
    [Designer("攻击动画中开炮的帧（从 0 起，至少 0）")] public int attackFireFrameIndex = 0;
    [Designer("入场后额外向左行驶的距离（至少 0）")] public float entryExtraMoveDistance = 3f;
    [Designer("额外行驶的速度（在世界滚动之上，至少 0）")] public float entryExtraMoveSpeed = 2f;
    [Designer("坐在坦克上的枪手模板；为空则从不搭载")] public GameObject seatedSecurityPrefab;
    [Designer("枪手的座位；为空时用坦克位置加偏移")] public Transform seatedSecuritySpawnPoint;
    [Designer("没有座位时加到坦克世界位置上的偏移（不随旋转缩放）")] public Vector2 seatedSecurityLocalOffset = new(0f, 0.6f);
    [Designer("每次启用时搭载枪手的概率（0..1）")] public float seatedSecuritySpawnChance = 0.25f;

    GameObject activeSeatedSecurity;
    float entryRemainingDistance;
    float attackCooldownTimer;
    bool waitingForAttackAnimation;

    readonly Action shootShell;
    readonly Action finishAttack;

    [ThreadStatic] static List<WorldScrollMovement> moverScratch;

    public TankEnemyController()
    {
        shootShell = ShootShell;
        finishAttack = FinishAttackAnimation;
    }

    public GameObject ActiveSeatedSecurity => activeSeatedSecurity.IsAlive() ? activeSeatedSecurity : null;
    public float EntryRemainingDistance => entryRemainingDistance;
    public float AttackCooldownTimer => attackCooldownTimer;
    public bool WaitingForAttackAnimation => waitingForAttackAnimation;

    protected override void OnValidate()
    {
        base.OnValidate();
        attackFireFrameIndex = Math.Max(0, attackFireFrameIndex);
        entryExtraMoveDistance = Mathf.Max(0f, entryExtraMoveDistance);
        entryExtraMoveSpeed = Mathf.Max(0f, entryExtraMoveSpeed);
        seatedSecuritySpawnChance = Mathf.Clamp01(seatedSecuritySpawnChance);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        attackCooldownTimer = 0f;
        waitingForAttackAnimation = false;
        entryRemainingDistance = Mathf.Max(0f, entryExtraMoveDistance);
        SpawnSeatedSecurityIfNeeded();
    }

    // ----- the seated gunman -----

    void SpawnSeatedSecurityIfNeeded()
    {
        ClearSeatedSecurity();
        if (!seatedSecurityPrefab.IsAlive()) return;
        if (Random.value > seatedSecuritySpawnChance) return;
        activeSeatedSecurity = Object.Instantiate(seatedSecurityPrefab, GetSeatedSecurityPosition(), Quaternion.identity, transform);
        DisableSeatedSecurityScroll(activeSeatedSecurity);
        activeSeatedSecurity.GetComponentInChildren<SecurityMercenaryController>(true)?.ConfigureAsTankPassenger();
    }

    void ClearSeatedSecurity()
    {
        if (activeSeatedSecurity.IsAlive()) Object.Destroy(activeSeatedSecurity);
        activeSeatedSecurity = null;
    }

    Vector3 GetSeatedSecurityPosition()
    {
        if (seatedSecuritySpawnPoint.IsAlive()) return seatedSecuritySpawnPoint.position;
        var p = transform.position;
        return new Vector3(p.x + seatedSecurityLocalOffset.x, p.y + seatedSecurityLocalOffset.y, p.z);
    }

    // The tank carries it.
    static void DisableSeatedSecurityScroll(GameObject seated)
    {
        var movers = moverScratch ??= new List<WorldScrollMovement>();
        seated.GetComponentsInChildren(true, movers);
        for (int i = 0; i < movers.Count; i++) movers[i].enabled = false;
        movers.Clear();
    }

    /// <summary>
    /// Kills the seated gunman with the tank's own damage record, so that he scores and dies his own way; without
    /// a live entity on him his object goes at once. The body stays referenced until the tank's next enable
    /// removes it, so a reused tank never carries an old corpse.
    /// </summary>
    void KillSeatedSecurity(GameplayDamageInfo damageInfo)
    {
        if (!activeSeatedSecurity.IsAlive())
        {
            activeSeatedSecurity = null;
            return;
        }
        var entity = activeSeatedSecurity.GetComponent<GameplayEntity>();
        if (entity != null && !entity.IsDead)
        {
            entity.Kill(damageInfo);
            return;
        }
        ClearSeatedSecurity();
    }

    protected override void OnDied(GameplayDamageInfo damageInfo)
    {
        KillSeatedSecurity(damageInfo);
        base.OnDied(damageInfo);
    }

    // ----- states -----

    public override void TickIdle()
    {
        if (TickEntryMove()) return;
        attackCooldownTimer = Mathf.Max(0f, attackCooldownTimer - Time.deltaTime);
        if (attackCooldownTimer <= 0f && IsPlayerInAttackRange()) ChangeToAttackState();
    }

    /// <summary>One step of the entry drive; true when distance was left at the start of the tick.</summary>
    bool TickEntryMove()
    {
        var anim = FrameAnimator;
        // Without speed the drive could never end and the tank would never attack.
        if (entryExtraMoveSpeed <= 0f) entryRemainingDistance = 0f;
        if (entryRemainingDistance <= 0f)
        {
            anim?.Play(SpriteFrameAnimationKind.Idle, false);
            return false;
        }
        float step = Mathf.Min(entryRemainingDistance, entryExtraMoveSpeed * Time.deltaTime);
        var p = transform.position;
        p.x -= step;
        transform.position = p;
        entryRemainingDistance -= step;
        anim?.Play(SpriteFrameAnimationKind.Move, false);
        return true;
    }

    public override void TickAttackMovement()
    {
        if (IsPlayerInAttackRange()) return;
        waitingForAttackAnimation = false;
        ChangeToIdleState();
    }

    public override void PerformAttack()
    {
        // The attack state still runs its timer in the tick that left it; a clip started then would be replaced
        // by the idle clip at once, and its lost completion would keep the tank waiting for good.
        if (waitingForAttackAnimation || CurrentState is not EnemyAttackState) return;
        waitingForAttackAnimation = true;
        if (PlayAttackAnimationWithFrameEvent(attackFireFrameIndex, shootShell, finishAttack)) return;
        ShootShell();
        waitingForAttackAnimation = false;
        attackCooldownTimer = AttackInterval;
        ChangeToIdleState();
    }

    void ShootShell()
    {
        if (!projectileShooter.IsAlive()) projectileShooter = GetComponent<EnemyProjectileShooter>();
        if (projectileShooter == null) return;
        projectileShooter.ShootAtPlayer(FindPlayer(), AttackRange, FacingDirectionSign, gameObject);
    }

    void FinishAttackAnimation()
    {
        waitingForAttackAnimation = false;
        attackCooldownTimer = AttackInterval;
        ChangeToIdleState();
    }
}
