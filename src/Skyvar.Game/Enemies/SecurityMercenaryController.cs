namespace Skyvar.Game.Enemies;

/// <summary>
/// The security gunman and the soldier: after spawning it runs an extra distance to the left, then stands and fires
/// at the hero whenever he is in range, on a frame of its attack clip.
/// (A first version: entry run, stand, and shots through its projectile shooter; tank seats and the driver pose come
/// with the full gunman.)
/// </summary>
public class SecurityMercenaryController : EnemyController
{
    public enum FirePattern
    {
        Burst = 0,
        SingleProjectile = 1,
    }

    [Designer("枪手自己的子弹模板；为空时在运行时生成占位子弹")] public EnemyBullet bulletPrefab;
    [Designer("开火点；为空时用自身位置加偏移")] public Transform firePoint;
    [Designer("没有开火点时的偏移（X 随朝向镜像）")] public Vector2 firePointOffset = new(-0.45f, 0.1f);
    [Designer("子弹速度")] public float bulletSpeed = 8f;
    [Designer("子弹伤害")] public float bulletDamage = 8f;
    [Designer("子弹存活秒数")] public float bulletLifetime = 5f;
    [Designer("随机散布角度（度）")] public float bulletSpreadAngle = 3f;
    [Designer("生成后先向左多跑一段再站定")] public bool useEntryRun = true;
    [Designer("多跑的距离（世界单位）")] public float entryRunDistance = 5f;
    [Designer("多跑的速度（在世界滚动之上）")] public float entryRunSpeed = 5f;
    [Designer("通用发射器；为空时取同物体上的")] public EnemyProjectileShooter projectileShooter;
    [Designer("射击方式：连发（安保）或单发（士兵）")] public FirePattern firePattern = FirePattern.Burst;
    [Designer("每次连发的发数（至少 1）")] public int burstShotCount = 4;
    [Designer("连发内两发的间隔秒数（至少 0.01）")] public float burstShotInterval = 0.12f;
    [Designer("连发枪手的攻击间隔（至少 0.01）")] public float burstAttackInterval = 1.5f;
    [Designer("单发士兵的攻击间隔（至少 0.01）")] public float singleProjectileAttackInterval = 5f;
    [Designer("攻击动画中开火的帧（从 0 起）")] public int attackFireFrameIndex = 1;
    [Designer("站立时播放坐姿动画（模板有该动画时）")] public bool useDriverIdleAnimation;

    float entryRunRemainingDistance;
    int pendingBurstShots;
    float burstShotTimer;
    bool waitingForAttackFrame;

    public float EntryRunRemainingDistance => entryRunRemainingDistance;

    protected override void OnValidate()
    {
        base.OnValidate();
        burstShotCount = Math.Max(1, burstShotCount);
        burstShotInterval = Mathf.Max(0.01f, burstShotInterval);
        burstAttackInterval = Mathf.Max(0.01f, burstAttackInterval);
        singleProjectileAttackInterval = Mathf.Max(0.01f, singleProjectileAttackInterval);
        attackFireFrameIndex = Math.Max(0, attackFireFrameIndex);
    }

    protected override void OnEnable()
    {
        entryRunRemainingDistance = useEntryRun ? Mathf.Max(0f, entryRunDistance) : 0f;
        pendingBurstShots = 0;
        burstShotTimer = 0f;
        waitingForAttackFrame = false;
        base.OnEnable();
    }

    /// <summary>Sets the unit up to stand on a roof: no entry run, standing at once.</summary>
    public virtual void ConfigureAsBuildingTopUnit()
    {
        useDriverIdleAnimation = false;
        waitingForAttackFrame = false;
        burstShotTimer = 0f;
        entryRunRemainingDistance = 0f;
        pendingBurstShots = 0;
        ChangeToIdleState();
    }

    protected override float GetAttackInterval()
        => firePattern == FirePattern.SingleProjectile ? Mathf.Max(0.01f, singleProjectileAttackInterval) : Mathf.Max(0.01f, burstAttackInterval);

    public override void TickMove()
    {
        if (entryRunRemainingDistance <= 0f) { ChangeToIdleState(); return; }
        float step = Mathf.Min(entryRunRemainingDistance, Mathf.Max(0f, entryRunSpeed) * Time.deltaTime);
        var p = transform.position;
        p.x -= step;
        transform.position = p;
        entryRunRemainingDistance -= step;
        if (entryRunRemainingDistance <= 0f || entryRunSpeed <= 0f) ChangeToIdleState();
    }

    public override void TickIdle()
    {
        if (IsPlayerInAttackRange()) ChangeToAttackState();
    }

    public override void TickAttackMovement()
    {
        TickBurst();
        if (!waitingForAttackFrame && pendingBurstShots == 0 && !IsPlayerInAttackRange()) ChangeToIdleState();
    }

    public override void PerformAttack()
    {
        if (waitingForAttackFrame || pendingBurstShots > 0) return;
        waitingForAttackFrame = true;
        if (!PlayAttackAnimationWithFrameEvent(Math.Max(0, attackFireFrameIndex), OnAttackFrame, OnAttackAnimationComplete))
            OnAttackFrame();
    }

    void OnAttackFrame()
    {
        if (!waitingForAttackFrame) return;
        waitingForAttackFrame = false;
        if (IsDead) return;
        if (firePattern == FirePattern.SingleProjectile)
        {
            FireOne();
            return;
        }
        pendingBurstShots = Math.Max(1, burstShotCount);
        burstShotTimer = 0f;
        TickBurst();
    }

    void OnAttackAnimationComplete()
    {
        if (!IsDead) PlayIdleAnimation();
    }

    void TickBurst()
    {
        if (pendingBurstShots <= 0) return;
        burstShotTimer -= Time.deltaTime;
        while (pendingBurstShots > 0 && burstShotTimer <= 0f)
        {
            FireOne();
            pendingBurstShots--;
            burstShotTimer += Mathf.Max(0.01f, burstShotInterval);
        }
    }

    void FireOne()
    {
        var player = FindPlayer();
        if (player == null || player.IsDead) return;
        if (!projectileShooter.IsAlive()) projectileShooter = GetComponent<EnemyProjectileShooter>();
        bool fired;
        if (projectileShooter != null)
        {
            fired = projectileShooter.ShootAtPlayer(player, AttackRange, FacingDirectionSign, gameObject);
        }
        else
        {
            var origin = FirePosition();
            Vector2 d = (Vector2)player.transform.position - (Vector2)origin;
            var bullet = bulletPrefab.IsAlive() ? Object.Instantiate(bulletPrefab, origin, Quaternion.identity) : EnemyBullet.CreateRuntimeBullet(origin);
            float s = Mathf.Max(0f, bulletSpreadAngle);
            bullet.Initialize(s > 0f ? Vector2.Rotate(d.normalized, Random.Range(-s, s)) : d, bulletSpeed, bulletDamage, bulletLifetime, gameObject);
            fired = true;
        }
        if (fired)
            AudioManager.PlayCueOnce(firePattern == FirePattern.SingleProjectile ? AudioCueIds.EnemyMilitaryAttack : AudioCueIds.EnemySecurityAttack, 1f);
    }

    Vector3 FirePosition()
    {
        if (firePoint != null) { var fp = firePoint.position; return new Vector3(fp.x, fp.y, 0f); }
        var p = transform.position;
        return new Vector3(p.x + FacingDirectionSign * MathF.Abs(firePointOffset.x), p.y + firePointOffset.y, 0f);
    }
}
