/*
 * Runs enemies as small state objects that hold a timer at most and call back into their
 * controller for the work. Awake builds the states, OnEnable resets the enemy and enters the spawn
 * state, and each Update turns the enemy, tests the left-edge lock and then ticks the current
 * state. The ticks of the living states check for death first, so an enemy that has died moves to
 * the dead state before it can act. Separately, BossCompanionApproachController moves a companion
 * toward the hero, and IsPlayerInAttackRange asks it whether the walk is still going on.
 */
namespace Skyvar.Game.Enemies;

public enum EnemyInitialState
{
    Idle = 0,
    Move = 1,
    Attack = 2,
    PresencePenalty = 3,
}

/// <summary>
/// The base of every non-boss enemy: a six-state machine, facing toward the hero, an attack range, an attack
/// lock once it has left the screen on the left, and a score drain while present. Kinds plug into the virtual
/// operations. A template may carry it alone.
/// </summary>
public class EnemyController : GameplayEntity
{
    [Designer("每次启用后处于生成状态的时长（秒）")] public float spawnStateDuration = 0.1f;
    [Designer("生成状态结束后进入的状态")] public EnemyInitialState initialState = EnemyInitialState.Idle;
    [Designer("配置移动的方向（使用时归一化）")] public Vector2 moveDirection = new(-1f, 0f);
    [Designer("配置移动的速度（世界单位/秒；0 及以下不移动）")] public float moveSpeed = 2f;
    [Designer("攻击状态中是否继续配置的移动")] public bool moveWhileAttacking;
    [Designer("攻击状态中两次攻击的间隔（秒）")] public float attackInterval = 2f;
    [Designer("主角在此距离内算进入攻击范围（0 表示不限）")] public float attackRange = 12f;
    [Designer("扣分状态下每秒从主角扣除的分数")] public float scorePenaltyPerSecond = 5f;
    [Designer("朝向翻转的变换；为空时用自身")] public Transform visualRoot;
    [Designer("未翻转时美术是否朝左")] public bool defaultFacesLeft = true;
    [Designer("是否转向主角")] public bool facePlayer = true;
    [Designer("离开屏幕左侧后是否锁定攻击")] public bool stopAttackAfterLeftOffscreen = true;
    [Designer("右边缘到达此视口 X 及以左时锁定攻击")] public float leftOffscreenStopViewportX = -0.05f;

    readonly EnemyStateMachine stateMachine = new();
    EnemySpawnState spawnState;
    EnemyIdleState idleState;
    EnemyMoveState moveState;
    EnemyAttackState attackState;
    EnemyPresencePenaltyState presencePenaltyState;
    EnemyDeadState deadState;
    ScoreAccrual pendingScorePenalty;
    /// <summary>
    /// Scale before the first flip. ApplyFacing works from this copy, because the transform's own
    /// scale already carries the last flip.
    /// </summary>
    Vector3 visualRootBaseScale = Vector3.one;
    bool visualRootBaseScaleCached;
    bool facingLeft = true;
    SpriteFrameAnimator frameAnimator;
    /// <summary>
    /// Once set it stays until the next OnEnable; it ends the attack range and the score drain
    /// alike.
    /// </summary>
    bool attackDisabledAfterLeftOffscreen;
    BossCompanionApproachController cachedWalker;

    public float SpawnStateDuration => Mathf.Max(0f, spawnStateDuration);
    /// <summary>
    /// The floor is applied outside the virtual getter, so a kind that returns 0 or less still gets
    /// 0.01 seconds between attacks.
    /// </summary>
    public float AttackInterval => Mathf.Max(0.01f, GetAttackInterval());
    public float AttackRange => Mathf.Max(0f, attackRange);
    public bool FacingLeft => facingLeft;
    public float FacingDirectionSign => facingLeft ? -1f : 1f;
    public EnemyState CurrentState => stateMachine.CurrentState;
    public bool IsAttackDisabledAfterLeftOffscreen => attackDisabledAfterLeftOffscreen;

    protected SpriteFrameAnimator FrameAnimator
    {
        get
        {
            if (!frameAnimator.IsAlive()) frameAnimator = GetComponent<SpriteFrameAnimator>();
            return frameAnimator;
        }
    }

    public void SetAttackRange(float newAttackRange) => attackRange = Mathf.Max(0f, newAttackRange);

    // ----- engine steps -----

    protected override void Awake()
    {
        base.Awake();
        CacheVisualRoot();
        // The states must exist before OnEnable asks for spawnState, since ChangeState ignores
        // null and the enemy would be left without a state.
        spawnState = new EnemySpawnState(this);
        idleState = new EnemyIdleState(this);
        moveState = new EnemyMoveState(this);
        attackState = new EnemyAttackState(this);
        presencePenaltyState = new EnemyPresencePenaltyState(this);
        deadState = new EnemyDeadState(this);
        EnemyYSortingController.Ensure(gameObject);
        EnemyShadowController.Ensure(gameObject);
    }

    void CacheVisualRoot()
    {
        if (visualRoot == null) visualRoot = transform;
        if (!visualRootBaseScaleCached && visualRoot != null)
        {
            visualRootBaseScale = visualRoot.localScale;
            visualRootBaseScaleCached = true;
        }
    }

    protected override void OnEnable()
    {
        ResetEntity();
        pendingScorePenalty.Clear();
        attackDisabledAfterLeftOffscreen = false;
        facingLeft = defaultFacesLeft;
        ApplyFacing();
        stateMachine.ChangeState(spawnState);
    }

    protected override void Update()
    {
        UpdateFacing();
        // Before the tick, so that an attacking enemy locked this frame ticks as idle and does not
        // get one more attack.
        UpdateLeftOffscreenLock();
        stateMachine.Tick();
    }

    // ----- states -----

    public void ChangeToInitialState()
    {
        switch (initialState)
        {
            case EnemyInitialState.Move: ChangeToMoveState(); break;
            case EnemyInitialState.Attack: ChangeToAttackState(); break;
            case EnemyInitialState.PresencePenalty: ChangeToPresencePenaltyState(); break;
            default: ChangeToIdleState(); break;
        }
    }

    public void ChangeToIdleState() => stateMachine.ChangeState(idleState);
    public void ChangeToMoveState() => stateMachine.ChangeState(moveState);
    public void ChangeToAttackState() => stateMachine.ChangeState(attackState);
    public void ChangeToPresencePenaltyState() => stateMachine.ChangeState(presencePenaltyState);
    public void ChangeToDeadState() => stateMachine.ChangeState(deadState);

    // ----- overridable behaviour -----

    public virtual void PlayIdleAnimation() => FrameAnimator?.Play(SpriteFrameAnimationKind.Idle, false);
    public virtual void PlayMoveAnimation() => FrameAnimator?.Play(SpriteFrameAnimationKind.Move, false);
    public virtual void TickIdle() { }
    public virtual void TickMove() => MoveByConfiguredDirection();
    public virtual void TickAttackMovement() { if (moveWhileAttacking) MoveByConfiguredDirection(); }
    /// <summary>
    /// Called by the attack state on its timer with no range test; a kind that cares about distance
    /// has to ask IsPlayerInAttackRange itself.
    /// </summary>
    public virtual void PerformAttack() { }
    protected virtual float GetAttackInterval() => attackInterval;
    public virtual void TickPresencePenalty()
    {
        if (attackDisabledAfterLeftOffscreen || scorePenaltyPerSecond <= 0f) return;
        var player = FindPlayer();
        if (player == null) return;
        // At 5 points per second a 0.02 second frame is worth 0.1 point, yet the score moves in
        // whole points; the accrual is fed on each tick and the hero is charged when it reports at
        // least one.
        int n = pendingScorePenalty.Accrue(scorePenaltyPerSecond, Time.deltaTime);
        if (n > 0) player.AddScore(-n);
    }
    protected virtual bool ShouldUpdateFacing() => true;
    protected virtual bool ShouldStopAttackAfterLeftOffscreen() => true;

    /// <summary>
    /// The direction gives just the heading: (-3, 0) and (-1, 0) both move 0.04 to the left at
    /// speed 2 in a 0.02 second frame. A zero direction has no heading, so nothing moves then; z is
    /// kept.
    /// </summary>
    protected void MoveByConfiguredDirection()
    {
        if (moveSpeed <= 0f || moveDirection.sqrMagnitude <= float.Epsilon) return;
        Vector2 step = moveDirection.normalized * (moveSpeed * Time.deltaTime);
        var p = transform.position;
        p.x += step.x;
        p.y += step.y;
        transform.position = p;
    }

    protected Player GetTargetPlayer() => cachedPlayer;

    protected bool PlayAttackAnimationWithFrameEvent(int eventFrameIndex, Action onFrameEvent, Action onComplete)
    {
        var anim = FrameAnimator;
        return anim != null && anim.PlayAttackWithFrameEvent(eventFrameIndex, onFrameEvent, onComplete, true);
    }

    // ----- facing, range, lock -----

    protected void UpdateFacing()
    {
        if (!ShouldUpdateFacing()) return;
        var player = facePlayer ? FindPlayer() : null;
        facingLeft = player != null ? player.transform.position.x < transform.position.x : defaultFacesLeft;
        ApplyFacing();
    }

    void ApplyFacing()
    {
        CacheVisualRoot();
        if (visualRoot == null) return;
        // The sign of x shows the facing. With art drawn to the left and a base x of 2, facing
        // left gives 2 and facing right gives -2; y and z keep their base values.
        float bx = MathF.Abs(visualRootBaseScale.x);
        float sx = facingLeft == defaultFacesLeft ? bx : -bx;
        visualRoot.localScale = new Vector3(sx, visualRootBaseScale.y, visualRootBaseScale.z);
    }

    void UpdateLeftOffscreenLock()
    {
        if (attackDisabledAfterLeftOffscreen || !stopAttackAfterLeftOffscreen || !ShouldStopAttackAfterLeftOffscreen()) return;
        var cam = Camera.main;
        if (cam == null) return;
        // The right edge is taken so that the whole enemy must be past the limit; one without
        // renderers or colliders is judged by its own position.
        Vector3 point = GameplayBounds.TryGetRenderersThenColliders(gameObject, out var b)
            ? new Vector3(b.max.x, b.center.y, b.center.z)
            : transform.position;
        var v = cam.WorldToViewportPoint(point);
        // Viewport x is 0 at the left edge and 1 at the right, so -0.05 lies a twentieth of the
        // screen width outside. A negative z means behind the camera, where x tells nothing
        // useful.
        if (v.z >= 0f && v.x <= leftOffscreenStopViewportX)
        {
            attackDisabledAfterLeftOffscreen = true;
            ChangeToIdleState();
        }
    }

    protected bool IsPlayerInAttackRange()
    {
        if (!cachedWalker.IsAlive()) cachedWalker = GetComponentInParent<BossCompanionApproachController>(true);
        if (cachedWalker != null && cachedWalker.IsApproaching) return false;
        if (attackDisabledAfterLeftOffscreen) return false;
        var player = FindPlayer();
        if (player == null || player.IsDead) return false;
        float range = Mathf.Max(0f, attackRange);
        // Zero means unlimited, so the distance test must be passed over; otherwise it would
        // demand the exact position of the hero.
        if (range == 0f) return true;
        Vector2 d = (Vector2)player.transform.position - (Vector2)transform.position;
        // Squares are compared to save a root: with range 12 and an offset of (9, 7), 81 + 49 =
        // 130 is within 144. Depth does not count.
        return d.sqrMagnitude <= range * range;
    }

    /// <summary>The attack-range test, for the states and for tests.</summary>
    public bool PlayerInAttackRange => IsPlayerInAttackRange();
}

/// <summary>One state of the enemy machine.</summary>
public abstract class EnemyState
{
    protected EnemyState(EnemyController controller) { Controller = controller; }
    public EnemyController Controller { get; }
    public virtual void Enter() { }
    public virtual void Tick() { }
    public virtual void Exit() { }
}

public sealed class EnemyStateMachine
{
    public EnemyState CurrentState { get; private set; }

    public void ChangeState(EnemyState next)
    {
        // Asking for the current state does nothing: Exit and Enter are not run, so its timer goes
        // on.
        if (next == null || ReferenceEquals(next, CurrentState)) return;
        CurrentState?.Exit();
        // Set before Enter, so that a state which switches again from inside its Enter is left
        // properly and the later one stays current.
        CurrentState = next;
        next.Enter();
    }

    public void Tick() => CurrentState?.Tick();
}

public sealed class EnemySpawnState : EnemyState
{
    float elapsedTime;
    public EnemySpawnState(EnemyController c) : base(c) { }
    public override void Enter() => elapsedTime = 0f;
    public override void Tick()
    {
        if (Controller.IsDead) { Controller.ChangeToDeadState(); return; }
        elapsedTime += Time.deltaTime;
        // With a duration of 0.1 and 0.04 second frames the sum goes 0.04, 0.08, 0.12 and the
        // third tick leaves; a duration of 0 leaves on the first.
        if (elapsedTime >= Controller.SpawnStateDuration) Controller.ChangeToInitialState();
    }
}

public sealed class EnemyIdleState : EnemyState
{
    public EnemyIdleState(EnemyController c) : base(c) { }
    public override void Enter() => Controller.PlayIdleAnimation();
    public override void Tick()
    {
        if (Controller.IsDead) { Controller.ChangeToDeadState(); return; }
        Controller.TickIdle();
    }
}

public sealed class EnemyMoveState : EnemyState
{
    public EnemyMoveState(EnemyController c) : base(c) { }
    public override void Enter() => Controller.PlayMoveAnimation();
    public override void Tick()
    {
        if (Controller.IsDead) { Controller.ChangeToDeadState(); return; }
        Controller.TickMove();
    }
}

public sealed class EnemyAttackState : EnemyState
{
    float attackTimer;
    public EnemyAttackState(EnemyController c) : base(c) { }
    /// <summary>
    /// Starts full, so the first tick in this state attacks without waiting an interval.
    /// </summary>
    public override void Enter() => attackTimer = Controller.AttackInterval;
    public override void Tick()
    {
        if (Controller.IsDead) { Controller.ChangeToDeadState(); return; }
        Controller.TickAttackMovement();
        attackTimer += Time.deltaTime;
        if (attackTimer >= Controller.AttackInterval)
        {
            // Cleared before the attack, so that if PerformAttack leaves and re-enters this state,
            // the full timer set by Enter is kept. Time beyond the interval is dropped, not
            // carried over.
            attackTimer = 0f;
            Controller.PerformAttack();
        }
    }
}

public sealed class EnemyPresencePenaltyState : EnemyState
{
    public EnemyPresencePenaltyState(EnemyController c) : base(c) { }
    public override void Tick()
    {
        if (Controller.IsDead) { Controller.ChangeToDeadState(); return; }
        Controller.TickPresencePenalty();
    }
}

/// <summary>
/// Does nothing on its own: the death checks of the other states lead here, and the enemy stays
/// until another change is requested, as OnEnable does.
/// </summary>
public sealed class EnemyDeadState : EnemyState
{
    public EnemyDeadState(EnemyController c) : base(c) { }
}

/// <summary>
/// Walks a boss companion sideways until it is on screen and within its stop distance. While it walks, the
/// enemy base reports the hero as out of attack range.
/// </summary>
public sealed class BossCompanionApproachController : Behaviour
{
    Player targetPlayer;
    SpriteFrameAnimator frameAnimator;
    Camera targetCamera;
    float attackRange;
    float horizontalStopDistance;
    float moveSpeed;
    float screenEnterViewportX;
    bool useIdleAnimationWhileApproaching;
    bool configured;
    /// <summary>
    /// Not final: Update clears it again when the hero gets out of reach, and the attack range is
    /// blocked once more.
    /// </summary>
    bool approachCompleted;

    public bool IsApproaching => configured && !approachCompleted;
    public float AttackRange => attackRange;
    public float HorizontalStopDistance => horizontalStopDistance;
    public float MoveSpeed => moveSpeed;
    public float ScreenEnterViewportX => screenEnterViewportX;
    public bool UsesIdleAnimationWhileApproaching => useIdleAnimationWhileApproaching;

    public void Configure(float attackDistance, float stopDistance, float speed, float enterViewportX, bool useIdleAnimation)
    {
        attackRange = Mathf.Max(0f, attackDistance);
        horizontalStopDistance = Mathf.Max(0f, stopDistance);
        // A stop distance beyond the attack range would halt the companion where it cannot reach
        // the hero, so 8 with a range of 5 becomes 5. With range 0 there is no such limit.
        if (attackRange > 0f) horizontalStopDistance = Mathf.Min(horizontalStopDistance, attackRange);
        moveSpeed = Mathf.Max(0f, speed);
        screenEnterViewportX = Mathf.Clamp01(enterViewportX);
        useIdleAnimationWhileApproaching = useIdleAnimation;
        configured = true;
        approachCompleted = false;
        enabled = true;
        LookUp();
    }

    void LookUp()
    {
        if (!targetPlayer.IsAlive()) targetPlayer = Object.FindObjectOfType<Player>();
        if (!frameAnimator.IsAlive()) frameAnimator = GetComponentInChildren<SpriteFrameAnimator>(true);
        if (!targetCamera.IsAlive()) targetCamera = Camera.main;
    }

    protected override void Update()
    {
        if (!configured) return;
        LookUp();
        if (targetPlayer == null || targetPlayer.IsDead) return;
        var pos = transform.position;
        float dx = targetPlayer.transform.position.x - pos.x;
        bool inside = targetCamera == null;
        if (!inside)
        {
            var v = targetCamera.WorldToViewportPoint(pos);
            inside = v.z >= 0f && v.x <= screenEnterViewportX;
        }
        // Full distance in x and y, whereas the stop distance below looks at x alone; with range 0
        // this test is off.
        bool outOfRange = attackRange > 0f && Vector2.Distance(targetPlayer.transform.position, pos) > attackRange;
        bool stillApproaching = !inside || outOfRange;
        if (!stillApproaching && MathF.Abs(dx) <= horizontalStopDistance)
        {
            approachCompleted = true;
            return;
        }
        approachCompleted = false;
        frameAnimator?.Play(useIdleAnimationWhileApproaching ? SpriteFrameAnimationKind.Idle : SpriteFrameAnimationKind.Move, false);
        float dir = MathF.Abs(dx) > 0.01f ? (dx >= 0f ? 1f : -1f) : -1f;
        // Until it is on screen and in range the companion may go as far as the hero's x; after
        // that just to the stop distance. With a gap of 6, a stop of 4 and speed 3, 2 units remain
        // and a 0.02 second frame covers 0.06; the min prevents overshooting.
        float remaining = stillApproaching ? MathF.Abs(dx) : MathF.Abs(dx) - horizontalStopDistance;
        float step = Mathf.Min(Mathf.Max(0f, remaining), moveSpeed * Time.deltaTime);
        pos.x += dir * step;
        transform.position = pos;
    }
}
