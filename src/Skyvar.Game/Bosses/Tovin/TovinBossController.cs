/*
 * Drives the boss as a state machine. On each Update, TickState adds the frame time to stateTimer
 * and checks whether the current state is over, and EnterState stores the next state, zeroes the
 * timer and does that state's one-off setup. Idle is the hub: entering it clears whatever an
 * attack left behind, and nextAttackIsLaser picks the attack that follows. Hurt and Dead bypass
 * EnterState, because a stagger has to be able to give back the idle time already spent and death
 * has no successor. The beam, charge effect and trail are held in fields and released on leaving
 * their state, on death or on destruction.
 */
namespace Skyvar.Game.Bosses;

/// <summary>
/// The flying mid boss the final boss summons. It enters with a curved punching dash toward the hero, then
/// cycles for as long as it lives: idle, an eye laser (charge, then a beam that sweeps slowly after the hero and
/// hurts in ticks), idle, a punching dash off the left edge, a wait there, a flight back in from the right to a
/// random spot, idle again. Laser and dash alternate, the laser first; only its idle can be staggered.
/// </summary>
public partial class TovinBossController : BossCombatEntity
{
    public enum TovinState
    {
        EntryDash = 0,
        Idle = 1,
        LaserCharge = 2,
        LaserFire = 3,
        DashOut = 4,
        WaitOffscreen = 5,
        DashReturn = 6,
        Hurt = 7,
        Dead = 8,
    }

    public const string BeamEndName = "EndVFX";
    /// <summary>Without a camera a dash ends at or left of this world x.</summary>
    public const float FallbackLeftOffscreenWorldX = -18f;

    [Designer("主角；为空时按类型查找")] public Player playerTarget;
    [Designer("朝向主角翻转的变换（美术朝左）；为空则不转向")] public Transform visualRoot;
    [Designer("眼部激光与蓄力特效的起点；为空时用自身位置")] public Transform eyePoint;
    [Designer("每次攻击前的待机时间（秒，至少 0）")] public float idleSeconds = 1f;
    [Designer("受击硬直时长（秒，至少 0）")] public float hurtSeconds = 0.25f;
    [Designer("冲刺速度：决定冲刺长度和返回速度（世界单位/秒，至少 0.01）")] public float dashSpeed = 14f;
    [Designer("冲刺命中主角的伤害（至少 0）")] public float dashDamage = 18f;
    [Designer("冲刺在此距离内命中主角（世界单位，至少 0.01）")] public float dashHitRadius = 0.55f;
    [Designer("在屏幕左外侧等待多久再返回（秒，至少 0）")] public float leftOffscreenWaitSeconds = 1f;
    [Designer("位置到达此视口 X 及以左时冲刺结束")] public float leftOffscreenViewportX = -0.12f;
    [Designer("返回时从此视口 X（屏幕右外侧）出发")] public float rightReturnStartViewportX = 1.12f;
    [Designer("返回终点的视口 X 范围")] public Vector2 returnStopViewportXRange = new(0.6f, 0.9f);
    [Designer("返回的视口 Y 范围（0 到 1）")] public Vector2 returnStopViewportYRange = new(0.25f, 0.75f);
    [Designer("冲刺路径的时长，也是冲刺或返回的最长时间（秒，至少 0.01）")] public float maxDashSeconds = 3f;
    [Designer("冲刺曲线控制点的最大横向偏移（世界单位，至少 0）")] public float dashCurveStrength = 1.4f;
    [Designer("眼部激光蓄力时间（秒，至少 0.01）")] public float laserChargeSeconds = 0.8f;
    [Designer("光束模板：层级里有线渲染器，可选名为 EndVFX 的子物体放在光束末端")] public GameObject laserPrefab;
    [Designer("写入光束材质粗细属性的值（至少 0.01）")] public float laserThickness = 20f;
    [Designer("光束材质的粗细浮点属性名")] public string laserThicknessPropertyName = "_LaserThickness";
    [Designer("找不到屏幕出口时光束的长度（世界单位，至少 1）")] public float laserFallbackVisualDistance = 30f;
    [Designer("光束越过屏幕边缘的长度（世界单位，至少 0）")] public float laserScreenOutPadding = 1f;
    [Designer("蓄力时在眼部显示的特效模板")] public GameObject laserChargeVfxPrefab;
    [Designer("光束持续时间（秒，至少 0.01）")] public float laserFireSeconds = 3f;
    [Designer("两次光束伤害判定的间隔（秒，至少 0.01）")] public float laserTickInterval = 0.5f;
    [Designer("每次光束判定命中的伤害（至少 0）")] public float laserTickDamage = 2f;
    [Designer("主角离光束线段这么近即被击中（世界单位，至少 0.01）")] public float laserHitRadius = 0.35f;
    [Designer("第一个瞄准点在主角周围此半径内随机（世界单位，至少 0）")] public float laserAimRandomRadius = 0.8f;
    [Designer("光束每秒最多转动的角度（至少 0）")] public float laserTurnDegreesPerSecond = 18f;
    [Designer("光束转向主角移动方向前方这么远的点（世界单位，至少 0）")] public float laserMovementLeadDistance = 1f;
    [Designer("冲刺命中主角时播放一次的骨骼特效")] public GameObject dashHitVfxPrefab;
    [Designer("冲刺时循环播放的拖尾骨骼特效")] public GameObject dashTrailVfxPrefab;
    [Designer("拖尾特效的父节点；为空时用自身")] public Transform dashTrailVfxPoint;

    TovinState state;
    float stateTimer;
    /// <summary>
    /// Idle time already spent when a stagger began; ExitHurt puts it back so the hit does not
    /// restart the wait.
    /// </summary>
    float preservedIdleTimerBeforeHurt;
    /// <summary>
    /// Tells ExitHurt whether the stagger broke into Idle or into an earlier stagger.
    /// </summary>
    TovinState stateBeforeHurt = TovinState.Idle;
    /// <summary>
    /// Changed when an attack starts, not when it ends: LaserCharge clears it, EntryDash and
    /// DashOut set it. Idle only reads it.
    /// </summary>
    bool nextAttackIsLaser = true;
    bool hitPlayerThisDash;
    Vector3 dashDirection, dashStartPosition, dashControlPosition, dashEndPosition, dashReturnTarget;
    Vector2 lockedLaserDirection;
    Vector3 previousPlayerPosition;
    Vector2 lastPlayerMoveDirection;
    float laserTickTimer;
    GameObject activeLaserInstance;
    LineRenderer activeLaserLineRenderer;
    Transform activeLaserEndVfx;
    Material activeLaserMaterial;
    GameObject activeChargeVfx;
    SpineVfxPlayer dashTrailVfxPlayer;
    EnemyShadowController shadowController;
    SpriteFrameAnimator frameAnimator;

    public TovinState State => state;
    public float StateTimer => stateTimer;
    public bool NextAttackIsLaser => nextAttackIsLaser;
    public Vector2 LockedLaserDirection => lockedLaserDirection;
    /// <summary>
    /// This getter and the next two turn a reference to a destroyed object into a real null, so
    /// callers can rely on a plain null check.
    /// </summary>
    public GameObject ActiveLaserInstance => activeLaserInstance.IsAlive() ? activeLaserInstance : null;
    public GameObject ActiveChargeVfx => activeChargeVfx.IsAlive() ? activeChargeVfx : null;
    public SpineVfxPlayer DashTrailVfx => dashTrailVfxPlayer.IsAlive() ? dashTrailVfxPlayer : null;
    public Vector3 DashReturnTarget => dashReturnTarget;
    public Vector3 DashEndPosition => dashEndPosition;

    Vector3 EyePosition => eyePoint.IsAlive() ? eyePoint.position : transform.position;

    EnemyShadowController Shadow
    {
        // Looks the component up again whenever the cached one is not alive. The result can still
        // be null on a boss without a shadow, hence the null-conditional calls.
        get
        {
            if (!shadowController.IsAlive()) shadowController = GetComponent<EnemyShadowController>();
            return shadowController;
        }
    }

    SpriteFrameAnimator Animator
    {
        get
        {
            if (!frameAnimator.IsAlive()) frameAnimator = GetComponent<SpriteFrameAnimator>();
            return frameAnimator;
        }
    }

    // ----- engine steps -----

    protected override void OnValidate()
    {
        // Durations and distances that may be switched off are held at 0 or more; those that must
        // stay positive get a floor of 0.01, or 1 for the fallback beam length. A vertical range
        // of (-0.2, 1.4) becomes (0, 1), but its two ends are not sorted. The viewport x values
        // are left alone because they may lie outside the screen, as the defaults -0.12 and 1.12
        // do.
        base.OnValidate();
        idleSeconds = Mathf.Max(0f, idleSeconds);
        hurtSeconds = Mathf.Max(0f, hurtSeconds);
        dashDamage = Mathf.Max(0f, dashDamage);
        leftOffscreenWaitSeconds = Mathf.Max(0f, leftOffscreenWaitSeconds);
        dashCurveStrength = Mathf.Max(0f, dashCurveStrength);
        laserTickDamage = Mathf.Max(0f, laserTickDamage);
        laserAimRandomRadius = Mathf.Max(0f, laserAimRandomRadius);
        laserTurnDegreesPerSecond = Mathf.Max(0f, laserTurnDegreesPerSecond);
        laserMovementLeadDistance = Mathf.Max(0f, laserMovementLeadDistance);
        laserScreenOutPadding = Mathf.Max(0f, laserScreenOutPadding);
        dashSpeed = Mathf.Max(0.01f, dashSpeed);
        dashHitRadius = Mathf.Max(0.01f, dashHitRadius);
        maxDashSeconds = Mathf.Max(0.01f, maxDashSeconds);
        laserChargeSeconds = Mathf.Max(0.01f, laserChargeSeconds);
        laserThickness = Mathf.Max(0.01f, laserThickness);
        laserFireSeconds = Mathf.Max(0.01f, laserFireSeconds);
        laserTickInterval = Mathf.Max(0.01f, laserTickInterval);
        laserHitRadius = Mathf.Max(0.01f, laserHitRadius);
        laserFallbackVisualDistance = Mathf.Max(1f, laserFallbackVisualDistance);
        returnStopViewportYRange = new Vector2(Mathf.Clamp01(returnStopViewportYRange.x), Mathf.Clamp01(returnStopViewportYRange.y));
    }

    /// <summary>
    /// Enabling the boss restarts the whole cycle from the entry dash, whatever state it was in
    /// when it was disabled.
    /// </summary>
    protected override void OnEnable()
    {
        transform.rotation = Quaternion.identity;
        Shadow?.SetStateHidden(false);
        EnterState(TovinState.EntryDash);
    }

    /// <summary>
    /// Releases the effects this boss created before the base class tears down. The trail field is
    /// passed by ref so the helper can change the field itself.
    /// </summary>
    protected override void OnDestroy()
    {
        RemoveBeam();
        DestroyChargeVfx();
        SpineVfxPlayer.DestroyInstance(ref dashTrailVfxPlayer);
        base.OnDestroy();
    }

    protected override void Update()
    {
        // Comes before the death check, so it is still called on frames where the boss is already
        // dead.
        FlushBufferedLaserDamage(false);
        if (IsDead) return;
        // Searches again on each frame without a living hero, so a hero that appears later is
        // picked up.
        if (!playerTarget.IsAlive()) playerTarget = Object.FindObjectOfType<Player>();
        // Facing uses the state left by the previous frame, since TickState may change it only
        // afterwards.
        UpdateFacing();
        TickState();
    }

    void UpdateFacing()
    {
        // the dashes turn the boss along its path instead
        if (state is TovinState.EntryDash or TovinState.DashOut or TovinState.WaitOffscreen or TovinState.DashReturn) return;
        FaceHero(visualRoot, playerTarget);
    }

    // ----- states -----

    void TickState()
    {
        // The timer grows before the checks, so the current frame counts. Any overshoot is dropped
        // on a change: with idleSeconds at 1 and the timer at 1.02, the next state starts at 0,
        // not 0.02.
        stateTimer += Time.deltaTime;
        switch (state)
        {
            case TovinState.EntryDash:
            case TovinState.DashOut:
                TickDash();
                break;
            case TovinState.Idle:
                if (stateTimer >= idleSeconds) EnterState(nextAttackIsLaser ? TovinState.LaserCharge : TovinState.DashOut);
                break;
            case TovinState.LaserCharge:
                // The effect is a child of the boss and follows its body, but the eye can move
                // relative to the body, so the effect is put back on it each frame.
                if (activeChargeVfx.IsAlive()) activeChargeVfx.transform.position = EyePosition;
                if (stateTimer >= laserChargeSeconds) EnterState(TovinState.LaserFire);
                break;
            case TovinState.LaserFire:
                // Tracking comes first so that drawing and damage both follow this frame's turn of
                // the beam.
                TrackBeam();
                UpdateBeamVisual();
                TickBeamDamage();
                // The state is read again because the calls above may have changed it. Without
                // this test, a Dead set during them would be overwritten with Idle once the time
                // is up.
                if (state == TovinState.LaserFire && stateTimer >= laserFireSeconds) EnterState(TovinState.Idle);
                break;
            case TovinState.WaitOffscreen:
                if (stateTimer >= leftOffscreenWaitSeconds) EnterState(TovinState.DashReturn);
                break;
            case TovinState.DashReturn:
                TickReturn();
                break;
            case TovinState.Hurt:
                if (stateTimer >= hurtSeconds) ExitHurt();
                break;
        }
    }

    /// <summary>
    /// State and timer are written before the setup work, so anything called from a case already
    /// sees the new state with its time at zero.
    /// </summary>
    void EnterState(TovinState next)
    {
        state = next;
        stateTimer = 0f;
        switch (next)
        {
            case TovinState.EntryDash:
                nextAttackIsLaser = true;
                Play(SpriteFrameAnimationKind.Attack);
                // OnEnable gets here before Update has had a chance to find the hero, so the
                // search is repeated ahead of StartDash.
                if (!playerTarget.IsAlive()) playerTarget = Object.FindObjectOfType<Player>();
                StartDash();
                break;
            case TovinState.Idle:
                // Cleans up after whichever state came before, so the attack states can simply
                // enter Idle without tidying up themselves. Each of these steps also works when
                // there is nothing to remove.
                transform.rotation = Quaternion.identity;
                Shadow?.SetStateHidden(false);
                StopTrail();
                RemoveBeam();
                DestroyChargeVfx();
                Play(SpriteFrameAnimationKind.Idle);
                break;
            case TovinState.LaserCharge:
                transform.rotation = Quaternion.identity;
                nextAttackIsLaser = false;
                AudioManager.PlayCueOnce(AudioCueIds.EnemyTovinAttack, 1f);
                // Forgets the hero's movement from an earlier laser. Without a hero, the boss's
                // own position serves as the starting value.
                previousPlayerPosition = playerTarget.IsAlive() ? playerTarget.transform.position : transform.position;
                lastPlayerMoveDirection = Vector2.zero;
                DestroyChargeVfx();
                if (laserChargeVfxPrefab.IsAlive())
                    activeChargeVfx = Object.Instantiate(laserChargeVfxPrefab, EyePosition, Quaternion.identity, transform);
                Play(SpriteFrameAnimationKind.Charge);
                break;
            case TovinState.LaserFire:
                // Each beam starts its tick count afresh, so no time left from the previous beam
                // carries over.
                laserTickTimer = 0f;
                DestroyChargeVfx();
                Play(SpriteFrameAnimationKind.Fire);
                CreateBeam();
                break;
            case TovinState.DashOut:
                nextAttackIsLaser = true;
                Play(SpriteFrameAnimationKind.Attack);
                StartDash();
                break;
            case TovinState.WaitOffscreen:
                transform.rotation = Quaternion.identity;
                // The trail belongs to the dash only; it is stopped here because Idle, which also
                // stops it, is not reached until after the wait and the return.
                StopTrail();
                break;
            case TovinState.DashReturn:
                BeginReturn();
                break;
        }
    }

    /// <summary>
    /// Does nothing on a boss without an animator, so the state logic runs the same with or without
    /// one.
    /// </summary>
    void Play(SpriteFrameAnimationKind kind)
    {
        var anim = Animator;
        if (anim != null) anim.Play(kind, true);
    }

    // ----- hurt and death -----

    protected override void OnEffectiveDamageTaken(GameplayDamageInfo damageInfo, float actualDamage)
    {
        // Hits in other states still do their damage but cause no stagger, so an attack is not cut
        // short.
        if (state != TovinState.Idle && state != TovinState.Hurt) return;
        if (!CanStartBossHurtReaction()) return;
        // A hit after 0.6 of 1 second of idling stores 0.6, and after the stagger 0.4 seconds
        // remain. If another stagger starts during Hurt, Hurt and 0 are stored instead, and
        // ExitHurt begins a full new idle.
        stateBeforeHurt = state;
        preservedIdleTimerBeforeHurt = state == TovinState.Idle ? stateTimer : 0f;
        state = TovinState.Hurt;
        stateTimer = 0f;
        transform.rotation = Quaternion.identity;
        StopTrail();
        RemoveBeam();
        DestroyChargeVfx();
        Play(SpriteFrameAnimationKind.Hurt);
        // Spent only once a stagger has really begun; hits turned away above do not use up the
        // cooldown.
        ConsumeBossHurtReactionCooldown();
    }

    void ExitHurt()
    {
        if (stateBeforeHurt != TovinState.Idle)
        {
            EnterState(TovinState.Idle);
            return;
        }
        // Set directly, because EnterState would zero the timer and lose the preserved idle time.
        // The choice of next attack is untouched by the stagger.
        state = TovinState.Idle;
        stateTimer = preservedIdleTimerBeforeHurt;
        Play(SpriteFrameAnimationKind.Idle);
    }

    protected override void OnDied(GameplayDamageInfo damageInfo)
    {
        // Dead is stored before the cleanup and the base call, so code they run already sees the
        // final state.
        state = TovinState.Dead;
        transform.rotation = Quaternion.identity;
        StopTrail();
        SpineVfxPlayer.DestroyInstance(ref dashTrailVfxPlayer);
        RemoveBeam();
        AudioManager.PlayCueOnce(AudioCueIds.PlayerKillTovin, 1f);
        base.OnDied(damageInfo);
    }

    // ----- effects -----

    void StopTrail()
    {
        // Only stops the trail; the player stays in its field and is destroyed on death or with
        // the boss.
        if (dashTrailVfxPlayer.IsAlive()) dashTrailVfxPlayer.StopImmediately(false);
    }

    void DestroyChargeVfx()
    {
        if (activeChargeVfx.IsAlive()) Object.Destroy(activeChargeVfx);
        // Cleared even if the object was already gone, so the field does not keep a stale
        // reference.
        activeChargeVfx = null;
    }
}
