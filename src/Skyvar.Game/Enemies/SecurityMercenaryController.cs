/*
 * Adds an entry run and frame-timed fire to the enemy states. TickMove uses up the run and changes
 * to Idle; TickIdle waits out the cooldown and changes to Attack; PerformAttack loads the shots
 * and starts the first clip. Each clip calls back twice: one callback fires a shot, the other
 * counts it off and arms the next shot or ends the attack. pendingBurstShots and
 * waitingForAttackFrame link these steps, and no new clip starts while the flag is set. The
 * Configure methods must follow enabling, which restores the run and clears the passenger mode.
 */
namespace Skyvar.Game.Enemies;

/// <summary>
/// The security gunman and the soldier. After spawning it runs an extra distance to the left, then stands and
/// fires whenever the hero is in range, always on a chosen frame of its attack clip: a burst of bullets for
/// security, one rocket at a time for soldiers. A rooftop unit stands on its roof from the start; a tank
/// passenger sits in its hatch and shows the seated clip.
/// </summary>
public class SecurityMercenaryController : EnemyController
{
    /// <summary>
    /// Selects the number of shots, the attack interval and the sound; the firing steps are the
    /// same for both.
    /// </summary>
    public enum FirePattern
    {
        Burst = 0,
        SingleProjectile = 1,
    }

    [Designer("枪手自己的子弹模板；为空时在运行时生成占位子弹")] public EnemyBullet bulletPrefab;
    [Designer("开火点；为空时用自身位置加偏移")] public Transform firePoint;
    [Designer("没有开火点时的偏移（X 随朝向镜像）")] public Vector2 firePointOffset = new(-0.45f, 0.1f);
    [Designer("子弹速度（世界单位/秒）")] public float bulletSpeed = 8f;
    [Designer("子弹对主角的伤害")] public float bulletDamage = 8f;
    [Designer("子弹存活秒数")] public float bulletLifetime = 5f;
    [Designer("随机散布角度（度，两侧各此值；0 及以下不散布）")] public float bulletSpreadAngle = 3f;
    [Designer("生成后先向左多跑一段再站定")] public bool useEntryRun = true;
    [Designer("多跑的距离（世界单位；负数按 0）")] public float entryRunDistance = 5f;
    [Designer("多跑的速度（在世界滚动之上；负数按 0）")] public float entryRunSpeed = 5f;
    [Designer("通用发射器；为空时取同物体上的，有则优先使用")] public EnemyProjectileShooter projectileShooter;
    [Designer("射击方式：连发（安保）或单发（士兵）")] public FirePattern firePattern = FirePattern.Burst;
    [Designer("每次连发的发数（至少 1）")] public int burstShotCount = 4;
    [Designer("连发内两发的间隔秒数（至少 0.01）")] public float burstShotInterval = 0.12f;
    [Designer("连发枪手的攻击间隔秒数（至少 0.01）")] public float burstAttackInterval = 1.5f;
    [Designer("单发士兵的攻击间隔秒数（至少 0.01）")] public float singleProjectileAttackInterval = 5f;
    [Designer("攻击动画中开火的帧（从 0 起，至少 0）")] public int attackFireFrameIndex = 1;
    [Designer("站立时播放坐姿动画（模板有该动画时）")] public bool useDriverIdleAnimation;

    float entryRunRemainingDistance;
    int pendingBurstShots;
    float burstShotTimer;
    float attackCooldownTimer;
    bool waitingForAttackFrame;
    bool tankPassengerMode;

    /// <summary>
    /// Created once in the constructor, so handing them over with each shot allocates no new
    /// delegates.
    /// </summary>
    readonly Action fireFromFrame;
    readonly Action finishFrame;

    public SecurityMercenaryController()
    {
        fireFromFrame = FireOneShotFromAnimationFrame;
        finishFrame = FinishAttackFrame;
    }

    public float EntryRunRemainingDistance => entryRunRemainingDistance;
    public int PendingBurstShots => pendingBurstShots;
    public float AttackCooldownTimer => attackCooldownTimer;
    public bool WaitingForAttackFrame => waitingForAttackFrame;
    public bool IsTankPassenger => tankPassengerMode;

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
        // Cleared before the base call, so that a clip started in there is not chosen as for a
        // seated unit left over from an earlier use.
        tankPassengerMode = false;
        base.OnEnable();
        entryRunRemainingDistance = useEntryRun ? Mathf.Max(0f, entryRunDistance) : 0f;
        ClearAttackProgress();
    }

    /// <summary>
    /// A cooldown of 0 lets the unit attack as soon as it is idle with the hero in range.
    /// </summary>
    void ClearAttackProgress()
    {
        pendingBurstShots = 0;
        burstShotTimer = 0f;
        attackCooldownTimer = 0f;
        waitingForAttackFrame = false;
    }

    // ----- configurations -----

    /// <summary>Stands the unit on a roof: idle at once, no spawn delay, no entry run, never the seated clip.</summary>
    public void ConfigureAsBuildingTopUnit()
    {
        useDriverIdleAnimation = false;
        tankPassengerMode = false;
        StandAtOnce();
    }

    /// <summary>Seats the unit on a tank: idle at once, no run, the seated clip while standing.</summary>
    public void ConfigureAsTankPassenger()
    {
        tankPassengerMode = true;
        StandAtOnce();
    }

    void StandAtOnce()
    {
        // With no distance left, a later Move state goes straight back to Idle in TickMove and
        // does not resume the run.
        entryRunRemainingDistance = 0f;
        ClearAttackProgress();
        ChangeToIdleState();
    }

    // ----- animations -----

    public override void PlayIdleAnimation()
    {
        var anim = FrameAnimator;
        // The seated clip is used only if it has frames; otherwise the unit falls back to the
        // normal idle clip.
        if ((tankPassengerMode || useDriverIdleAnimation) && anim != null && anim.driverClip.HasFrames)
        {
            anim.Play(SpriteFrameAnimationKind.Driver, true);
            return;
        }
        base.PlayIdleAnimation();
    }

    public override void PlayMoveAnimation()
    {
        // A passenger keeps its seated look even if something asks for the move clip.
        if (tankPassengerMode) PlayIdleAnimation();
        else base.PlayMoveAnimation();
    }

    // ----- states -----

    /// <summary>The entry run, in the Move state.</summary>
    public override void TickMove()
    {
        // Without speed the run could never end and the unit would never stand to fire.
        if (tankPassengerMode || entryRunRemainingDistance <= 0f || entryRunSpeed <= 0f)
        {
            entryRunRemainingDistance = 0f;
            ChangeToIdleState();
            return;
        }
        // The last step is cut to what remains, so the run covers its exact distance: with 0.02
        // left and a full step of 0.08, the unit moves 0.02.
        float step = Mathf.Min(entryRunRemainingDistance, entryRunSpeed * Time.deltaTime);
        var p = transform.position;
        p.x -= step;
        transform.position = p;
        entryRunRemainingDistance -= step;
        if (entryRunRemainingDistance <= 0f)
        {
            entryRunRemainingDistance = 0f;
            ChangeToIdleState();
        }
    }

    public override void TickIdle()
    {
        // The cooldown runs only in Idle. As it is set when the last shot is finished, the
        // interval is counted from the end of one attack, not from its start.
        attackCooldownTimer = Mathf.Max(0f, attackCooldownTimer - Time.deltaTime);
        if (attackCooldownTimer <= 0f && IsPlayerInAttackRange()) ChangeToAttackState();
    }

    public override void PerformAttack()
    {
        // A call during a running burst is ignored; otherwise it would refill the shot count and
        // the burst would not end.
        if (waitingForAttackFrame || pendingBurstShots > 0) return;
        pendingBurstShots = firePattern == FirePattern.SingleProjectile ? 1 : Math.Max(1, burstShotCount);
        burstShotTimer = 0f;
        PlayAttackAndShootOnFrame();
    }

    public override void TickAttackMovement()
    {
        if (IsPlayerInAttackRange())
        {
            // In range, only the wait between shots is advanced here; the shots themselves come
            // from the clip's callbacks.
            TickBurstFire();
            return;
        }
        // Entering Idle replaces the attack clip, so an interrupted burst sets no cooldown.
        pendingBurstShots = 0;
        // Left set, this flag would make PerformAttack return at once the next time the unit
        // attacks.
        waitingForAttackFrame = false;
        ChangeToIdleState();
    }

    protected override float GetAttackInterval()
        => firePattern == FirePattern.SingleProjectile ? singleProjectileAttackInterval : burstAttackInterval;

    // ----- shots -----

    void TickBurstFire()
    {
        // Nothing counts down while a clip is still playing, so the pause between shots is added
        // after each clip and does not overlap it.
        if (pendingBurstShots <= 0 || waitingForAttackFrame) return;
        burstShotTimer -= Time.deltaTime;
        if (burstShotTimer <= 0f) PlayAttackAndShootOnFrame();
    }

    void PlayAttackAndShootOnFrame()
    {
        var player = FindPlayer();
        if (player == null || player.IsDead)
        {
            // Without a live hero the remaining shots are dropped before any clip starts.
            pendingBurstShots = 0;
            return;
        }
        // Set before the clip is requested, so that the finish callback's reset always comes after
        // it.
        waitingForAttackFrame = true;
        // True means the clip will make both callbacks. On false they are run here in the same
        // order, so a unit without a usable clip still fires and counts its shots.
        if (PlayAttackAnimationWithFrameEvent(attackFireFrameIndex, fireFromFrame, finishFrame)) return;
        FireOneShotFromAnimationFrame();
        FinishAttackFrame();
    }

    void FireOneShotFromAnimationFrame()
    {
        // The hero is looked up and the range measured again, because time has passed since the
        // clip began. A shot given up here is still counted off by FinishAttackFrame.
        var player = FindPlayer();
        if (player == null || player.IsDead) return;
        Vector3 origin = GetFirePointPosition();
        Vector2 aim = (Vector2)player.transform.position - (Vector2)origin;
        if (aim.sqrMagnitude <= float.Epsilon) aim = new Vector2(-1f, 0f);
        float range = AttackRange;
        // A range of 0 or less means no limit.
        if (range > 0f && aim.sqrMagnitude > range * range) return;

        AudioManager.PlayCueOnce(firePattern == FirePattern.SingleProjectile ? AudioCueIds.EnemyMilitaryAttack : AudioCueIds.EnemySecurityAttack);
        // The shooter component fires with its own fire point, speed, damage and spread. The
        // bullet settings of this class apply only when there is no such component or it declines
        // the shot.
        if (TryShootWithProjectileShooter(player)) return;

        float length = aim.magnitude;
        Vector2 direction = length > 1e-5f ? aim / length : Vector2.zero;
        SpawnBullet(origin, ApplySpread(direction));
    }

    bool TryShootWithProjectileShooter(Player player)
    {
        // Once found, the component is kept; while there is none, it is looked for again at each
        // shot.
        if (!projectileShooter.IsAlive()) projectileShooter = GetComponent<EnemyProjectileShooter>();
        return projectileShooter != null && projectileShooter.ShootAtPlayer(player, AttackRange, FacingDirectionSign, gameObject);
    }

    Vector2 ApplySpread(Vector2 direction)
    {
        float a = Mathf.Max(0f, bulletSpreadAngle);
        return a > 0f ? Vector2.Rotate(direction, Random.Range(-a, a)) : direction;
    }

    void SpawnBullet(Vector3 origin, Vector2 direction)
    {
        var bullet = bulletPrefab.IsAlive()
            ? Object.Instantiate(bulletPrefab, origin, Quaternion.identity)
            : EnemyBullet.CreateRuntimeBullet(origin);
        // Passing this object as owner makes the bullet ignore contact with the unit that fired
        // it.
        bullet.Initialize(direction, bulletSpeed, bulletDamage, bulletLifetime, gameObject);
    }

    void FinishAttackFrame()
    {
        waitingForAttackFrame = false;
        // A burst of four counts 3, 2, 1, 0. The first three results arm the 0.12 s pause; the
        // fourth sets the 1.5 s cooldown and returns to Idle. A single shot goes from 1 to 0 and
        // sets 5 s.
        pendingBurstShots = Math.Max(0, pendingBurstShots - 1);
        if (pendingBurstShots == 0)
        {
            burstShotTimer = 0f;
            attackCooldownTimer = Mathf.Max(0.01f, GetAttackInterval());
            ChangeToIdleState();
            return;
        }
        burstShotTimer = Mathf.Max(0.01f, burstShotInterval);
    }

    /// <summary>The fire point's world position, else the unit's position plus the offset mirrored to its facing.</summary>
    public Vector3 GetFirePointPosition()
    {
        if (firePoint.IsAlive())
        {
            var fp = firePoint.position;
            return new Vector3(fp.x, fp.y, 0f);
        }
        var p = transform.position;
        // Only the size of the x offset matters: -0.45 puts the muzzle 0.45 to the left when
        // facing left and 0.45 to the right otherwise. The height is not mirrored.
        float x = FacingLeft ? -MathF.Abs(firePointOffset.x) : MathF.Abs(firePointOffset.x);
        return new Vector3(p.x + x, p.y + firePointOffset.y, 0f);
    }
}
