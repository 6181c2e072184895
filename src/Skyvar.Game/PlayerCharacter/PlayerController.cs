/*
 * Drives the hero from his first frame to his death fall. Awake resolves the sibling components
 * and builds the states, OnEnable listens for damage and death, Start enters the first state, and
 * Update ticks the current one. The states shown work through the tick and query methods here,
 * which put up with a missing component, and switch by the ChangeTo methods. Other components come
 * in through the Enter methods, which load a state's settings where it takes any and then switch.
 * Zero health outranks those requests and leads to Dead, whose fall moves the transform directly
 * instead of through the movement component.
 */
namespace Skyvar.Game.PlayerCharacter;

/// <summary>
/// Puts the hero together from its sibling components and runs its state machine. Movement, aim, laser,
/// melee and the skeletal visual have no frame step of their own: the current state decides what runs.
/// </summary>
[RequireComponent(typeof(Player), typeof(PlayerMovement), typeof(PlayerAim), typeof(PlayerLaser), typeof(PlayerMelee),
    typeof(PlayerItemInventory), typeof(PlayerItemEffectController), typeof(PlayerBindingController),
    typeof(PlayerSpineAnimator), typeof(PlayerSpineHeadAimController))]
public sealed class PlayerController : Behaviour
{
    [Designer("主角数值；为空时取同物体上的组件")] public Player player;
    [Designer("移动；为空时取同物体上的组件")] public PlayerMovement movement;
    [Designer("瞄准；为空时取同物体上的组件")] public PlayerAim aim;
    [Designer("眼部激光；为空时取同物体上的组件")] public PlayerLaser laser;
    [Designer("近战；为空时取同物体上的组件")] public PlayerMelee melee;
    [Designer("道具背包；为空时取同物体上的组件")] public PlayerItemInventory itemInventory;
    [Designer("道具效果；为空时取同物体上的组件")] public PlayerItemEffectController itemEffects;
    [Designer("触手捆绑；为空时取同物体上的组件")] public PlayerBindingController binding;
    [Designer("骨骼动画表现；为空时取同物体上的组件")] public PlayerSpineAnimator spineAnimator;
    [Designer("头部骨骼瞄准；为空时取同物体上的组件")] public PlayerSpineHeadAimController spineHeadAim;
    [Designer("受击硬直时长（秒，至少 0）")] public float hurtStateDuration = 0.15f;
    /// <summary>
    /// World units per second; a negative y points down, so -2.5 starts the fall at 2.5 units per
    /// second.
    /// </summary>
    [Designer("死亡下落开始时的速度：x 横向漂移，y 下落")] public Vector2 deathFallInitialVelocity = new(0f, -2.5f);
    [Designer("死亡下落的向下加速度（至少 0）")] public float deathFallGravity = 12f;
    [Designer("死亡下落时每秒旋转的角度")] public float deathFallRotationSpeed = 180f;
    [Designer("死亡下落开始时关闭主角的 2D 碰撞体")] public bool disableCollidersOnDeathFall = true;

    /// <summary>The frame order of the item components, which run after the controller.</summary>
    public const int ItemStepOrder = 10;

    /// <summary>
    /// Null until Awake; the new machine has no current state until the first ChangeState call,
    /// normally the one in Start.
    /// </summary>
    PlayerStateMachine stateMachine;
    PlayerNormalState normalState;
    PlayerOverheatedState overheatedState;
    PlayerHurtState hurtState;
    PlayerDeadState deadState;
    PlayerMeleeAttackState meleeAttackState;
    PlayerMilkDrinkState milkDrinkState;
    PlayerV1MoonSlashState v1MoonSlashState;
    PlayerBoundState boundState;
    /// <summary>
    /// Filled once, at the start of the fall, with the colliders that were switched on at that
    /// moment.
    /// </summary>
    Collider2D[] deathFallColliders;
    Vector2 deathFallVelocity;
    bool deathFallActive;
    /// <summary>
    /// The Player that holds our handlers. It is kept apart from the public player field so that
    /// Unsubscribe reaches the same object even after that field has been given another one.
    /// </summary>
    Player subscribedPlayer;

    public Player Player => player;
    public PlayerLaser Laser => laser;
    public PlayerMelee Melee => melee;
    public PlayerItemInventory ItemInventory => itemInventory;
    public PlayerBindingController Binding => binding;
    public PlayerSpineAnimator SpineAnimator => spineAnimator;
    public PlayerAim Aim => aim;
    public PlayerMovement Movement => movement;
    public PlayerItemEffectController ItemEffects => itemEffects;
    public PlayerSpineHeadAimController SpineHeadAim => spineHeadAim;

    public PlayerStateMachine StateMachine => stateMachine;
    /// <summary>
    /// Null before Awake and until a first state has been entered.
    /// </summary>
    public PlayerState CurrentState => stateMachine?.CurrentState;
    public bool IsDeathFallActive => deathFallActive;
    public Vector2 DeathFallVelocity => deathFallVelocity;

    public PlayerNormalState NormalState => normalState;
    public PlayerOverheatedState OverheatedState => overheatedState;
    public PlayerHurtState HurtState => hurtState;
    public PlayerDeadState DeadState => deadState;
    public PlayerMeleeAttackState MeleeAttackState => meleeAttackState;
    public PlayerMilkDrinkState MilkDrinkState => milkDrinkState;
    public PlayerV1MoonSlashState V1MoonSlashState => v1MoonSlashState;
    public PlayerBoundState BoundState => boundState;

    // ----- engine steps -----

    protected override void Awake()
    {
        CacheComponents();
        CreateStates();
    }

    protected override void OnValidate()
    {
        // A negative stun becomes 0, which still costs one tick, since Hurt tests its time only
        // inside its own Tick. Gravity clamped to 0 gives a fall at constant speed.
        hurtStateDuration = Mathf.Max(0f, hurtStateDuration);
        deathFallGravity = Mathf.Max(0f, deathFallGravity);
    }

    protected override void OnEnable()
    {
        CacheComponents();
        // Dropping the old subscription first keeps the handlers attached only once, so one hit
        // cannot be handled twice.
        Unsubscribe();
        if (player.IsAlive())
        {
            player.Damaged += HandlePlayerDamaged;
            player.Died += HandlePlayerDied;
            subscribedPlayer = player;
        }
    }

    protected override void OnDisable()
    {
        Unsubscribe();
        // A restart or a return to the menu destroys the hero without leaving his state: the slowed physics
        // step and the drink's loops must not outlive him.
        if (stateMachine == null) return;
        // Only the cleanup is run, not a state change: the state stays current and its Exit is not
        // called here.
        if (ReferenceEquals(stateMachine.CurrentState, v1MoonSlashState)) v1MoonSlashState.RestoreRuntime();
        else if (ReferenceEquals(stateMachine.CurrentState, milkDrinkState)) milkDrinkState.StopDrinkLoops();
    }

    void Unsubscribe()
    {
        if (subscribedPlayer == null) return;
        subscribedPlayer.Damaged -= HandlePlayerDamaged;
        subscribedPlayer.Died -= HandlePlayerDied;
        subscribedPlayer = null;
    }

    protected override void Start()
    {
        // A hero who starts with no health skips Normal, so movement and fire never get a tick.
        if (IsPlayerDead()) ChangeToDeadState();
        else ChangeToNormalState();
    }

    protected override void Update()
    {
        // Polled each frame, so a binding that outlasts another state pulls the hero back to
        // Bound. Testing before the tick lets Bound run in this same frame.
        if (binding.IsAlive() && binding.IsBound && !IsPlayerDead() && !IsInBoundState())
            stateMachine.ChangeState(boundState);
        // Ticks one state per frame: if this tick switches state, the next one is entered now but
        // first ticked in the next frame.
        stateMachine.Tick();
    }

    // ----- assembly -----

    void CacheComponents()
    {
        player = GetOrAdd(player);
        movement = GetOrAdd(movement);
        aim = GetOrAdd(aim);
        laser = GetOrAdd(laser);
        melee = GetOrAdd(melee);
        itemInventory = GetOrAdd(itemInventory);
        itemEffects = GetOrAdd(itemEffects);
        binding = GetOrAdd(binding);
        spineAnimator = GetOrAdd(spineAnimator);
        spineHeadAim = GetOrAdd(spineHeadAim);
        // Must follow the player lookup above, because the laser is handed whatever the field
        // holds now.
        if (laser.IsAlive()) laser.SetPlayer(player);
        if (spineAnimator.IsAlive()) spineAnimator.SetController(this);
    }

    /// <summary>The designer's reference when set; else the sibling of that type; else a new one.</summary>
    T GetOrAdd<T>(T current) where T : Component, new()
    {
        if (current.IsAlive()) return current;
        return GetComponent<T>() ?? gameObject.AddComponent<T>();
    }

    void CreateStates()
    {
        // The instances are kept and reused, so states can be compared by reference, and their
        // settings last until they are set again.
        stateMachine = new PlayerStateMachine();
        normalState = new PlayerNormalState(this);
        overheatedState = new PlayerOverheatedState(this);
        hurtState = new PlayerHurtState(this);
        deadState = new PlayerDeadState(this);
        meleeAttackState = new PlayerMeleeAttackState(this);
        milkDrinkState = new PlayerMilkDrinkState(this);
        v1MoonSlashState = new PlayerV1MoonSlashState(this);
        boundState = new PlayerBoundState(this);
    }

    // ----- entry points for other components -----

    /// <summary>A binding was added: bound while one exists; a dead hero goes to Dead instead.</summary>
    public void EnterBoundState()
    {
        if (IsPlayerDead()) { ChangeToDeadState(); return; }
        // Without a live binding the request is dropped and the current state goes on.
        if (binding.IsAlive() && binding.IsBound) stateMachine.ChangeState(boundState);
    }

    public void EnterMilkDrinkState(float duration, float scorePerSecond, bool forceDrink, bool grantScore, bool interruptible)
    {
        if (IsPlayerDead()) { ChangeToDeadState(); return; }
        // Settings go in before the switch because ChangeState calls Enter at once. If the hero is
        // already drinking, the new settings are stored but ChangeState returns early, so Enter
        // does not run again.
        milkDrinkState.Configure(duration, scorePerSecond, forceDrink, grantScore, interruptible);
        stateMachine.ChangeState(milkDrinkState);
    }

    public void EnterV1MoonSlashState(PlayerItemEffectController sourceItemEffects, Vector3 targetPosition, float moveDuration,
        float slashDuration, float returnDuration, float slowTimeScale, float healthCostRatio, float returnInvincibilitySeconds)
    {
        if (IsPlayerDead()) { ChangeToDeadState(); return; }
        v1MoonSlashState.Configure(sourceItemEffects, targetPosition, moveDuration, slashDuration, returnDuration,
            slowTimeScale, healthCostRatio, returnInvincibilitySeconds);
        stateMachine.ChangeState(v1MoonSlashState);
    }

    /// <summary>The aim's camera when set, else the main camera.</summary>
    public Camera GetGameplayCamera()
    {
        if (aim.IsAlive() && aim.AimCamera.IsAlive()) return aim.AimCamera;
        return Camera.main;
    }

    public void HandlePlayerDamaged(Player sender, float damage)
    {
        // Hurt would take the hero out of Bound, so damage during a binding causes no hit stun;
        // death still gets through by its own event.
        if (IsInBoundState()) return;
        EnterHurtState();
    }

    /// <summary>
    /// May follow a switch to Dead already made by the damage handler or a state's own test;
    /// ChangeState ignores the repeat.
    /// </summary>
    public void HandlePlayerDied(Player sender) => ChangeToDeadState();

    // ----- operations the states call -----

    public void TickMovementAndAim()
    {
        // Movement goes first, so the aim step runs with the hero at this frame's position.
        if (movement.IsAlive()) movement.Tick();
        if (aim.IsAlive()) aim.Tick();
    }

    public void TickAimAndLaserOnly(bool allowFireInput)
    {
        // The aim is ticked before the laser, which reads its direction and eye point in the same
        // frame.
        if (aim.IsAlive()) aim.Tick();
        TickLaser(allowFireInput);
    }

    public void TickAimOnly()
    {
        if (aim.IsAlive()) aim.Tick();
    }

    public void TickLaser(bool allowFireInput)
    {
        // Callers that forbid fire still tick the laser, because it cools inside this step.
        // Without an aim component the beam falls back to pointing right from the hero's own
        // transform, seen by the main camera.
        if (!laser.IsAlive()) return;
        bool hasAim = aim.IsAlive();
        Vector2 direction = hasAim ? aim.AimDirection : Vector2.right;
        Transform eye = hasAim ? aim.EyePoint : transform;
        Camera cam = hasAim ? aim.AimCamera : Camera.main;
        laser.Tick(direction, eye, cam, allowFireInput);
    }

    public void TickSpineNormalVisual()
    {
        // Reads the firing flag, so callers tick the laser first to show this frame's state.
        if (spineAnimator.IsAlive()) spineAnimator.TickNormalVisual(laser.IsAlive() && laser.IsFiring);
    }

    public void SetSpineHeadAimSuppressed(bool suppressed)
    {
        if (spineHeadAim.IsAlive()) spineHeadAim.SetExternalSuppressed(suppressed);
    }

    public void StopLaserImmediately()
    {
        if (laser.IsAlive()) laser.ForceStopLaser();
    }

    /// <summary>
    /// Exactly zero health counts as dead; a hero without a Player component counts as living.
    /// </summary>
    public bool IsPlayerDead() => player.IsAlive() && player.currentHealth <= 0f;

    public bool IsLaserOverheated() => laser.IsAlive() && laser.IsOverheated;

    /// <summary>True without a laser, so that Overheated can never trap the hero.</summary>
    public bool IsLaserReadyAfterOverheat() => !laser.IsAlive() || (!laser.IsOverheated && laser.Heat <= 0f);

    public bool CanStartMeleeAttack() => melee.IsAlive() && melee.CanStartAttack(laser.IsAlive() && laser.IsFiring);

    public bool IsInBoundState() => stateMachine != null && ReferenceEquals(stateMachine.CurrentState, boundState);

    public void ChangeToNormalState() => stateMachine.ChangeState(normalState);
    public void ChangeToOverheatedState() => stateMachine.ChangeState(overheatedState);
    public void ChangeToDeadState() => stateMachine.ChangeState(deadState);
    public void ChangeToMeleeAttackState() => stateMachine.ChangeState(meleeAttackState);

    public void EnterHurtState()
    {
        if (IsPlayerDead()) { ChangeToDeadState(); return; }
        // Clamped again because code can write the public field without passing through
        // OnValidate. With 0.15 s and frames of 0.04 s, the stun ends on the fourth tick, at 0.16
        // s.
        hurtState.SetDuration(Mathf.Max(0f, hurtStateDuration));
        // A hit during Hurt does not restart the stun, as the state is already current: hit again
        // at 0.10 s, the hero still recovers at 0.15 s.
        stateMachine.ChangeState(hurtState);
    }

    public void ReduceLaserHeat(float normalizedAmount)
    {
        // Written as a negated comparison so that NaN is turned away along with zero and negative
        // amounts.
        if (!laser.IsAlive() || !(normalizedAmount > 0f)) return;
        laser.ReduceLaserHeat(normalizedAmount);
    }

    public void NotifyLaserKill()
    {
        if (laser.IsAlive()) laser.NotifyLaserKill();
    }

    // ----- death fall -----

    public void StartDeathFall()
    {
        // A repeated call must not reset the speed of a fall under way.
        if (deathFallActive) return;
        deathFallActive = true;
        deathFallVelocity = deathFallInitialVelocity;
        // The fall is already active here, so leaving the colliders on affects contact only, not
        // the motion.
        if (!disableCollidersOnDeathFall) return;
        deathFallColliders ??= CollectActiveColliders();
        foreach (var c in deathFallColliders)
            if (c.IsAlive()) c.enabled = false;
    }

    Collider2D[] CollectActiveColliders()
    {
        // The false leaves out colliders on inactive objects, and the loop leaves out disabled
        // ones.
        var all = GetComponentsInChildren<Collider2D>(false);
        var active = new List<Collider2D>(all.Length);
        foreach (var c in all) if (c.enabled) active.Add(c);
        return active.ToArray();
    }

    /// <summary>Falls with gravity and spins; it never ends by itself, only when the frame time stops.</summary>
    public void TickDeathFall(float deltaTime)
    {
        if (!deathFallActive) return;
        float dt = Mathf.Max(0f, deltaTime);
        // Speed changes before position, so the new speed already counts in this step. With the
        // default values and a step of 0.1 s, y speed goes from -2.5 to -3.7, the hero drops 0.37
        // units and turns 18 degrees.
        deathFallVelocity += new Vector2(0f, -1f) * (deathFallGravity * dt);
        var p = transform.position;
        p.x += deathFallVelocity.x * dt;
        p.y += deathFallVelocity.y * dt;
        // Written straight to the transform; Dead does not tick the movement component, so its
        // world limits do not hold the falling hero back.
        transform.position = p;
        transform.Rotate(0f, 0f, deathFallRotationSpeed * dt, Space.Self);
    }
}
