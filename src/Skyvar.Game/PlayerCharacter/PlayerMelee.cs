namespace Skyvar.Game.PlayerCharacter;

/// <summary>
/// The hero's melee: when a swing may start, and its hit. (A first version: the hit damages what the circle
/// finds, once each; building chunks, tower floors, the hit effect and the knockback come with the full melee.)
/// </summary>
public sealed class PlayerMelee : Behaviour
{
    [Designer("一次命中的伤害（至少 0）")] public float meleeDamage = 30f;
    [Designer("主角到命中圆心的距离（至少 0）")] public float attackDistance = 1.4f;
    [Designer("命中圆半径（至少 0.01）")] public float attackRadius = 0.8f;
    [Designer("从出手到命中的时间（秒，至少 0）")] public float hitDelaySeconds = 0.08f;
    [Designer("一次挥击的时长；期间激光不能发射（秒，至少 0.01）")] public float attackDurationSeconds = 0.28f;
    [Designer("两次挥击开始之间的最短间隔（秒，至少 0）")] public float attackCooldownSeconds = 0.35f;
    [Designer("命中圆可找到的 2D 物理层（默认除第 2 层外全部）")] public int meleeHitMask = Physics2D.DefaultRaycastLayers;
    [Designer("挥击开始到无敌开始的时间（秒，至少 0）")] public float invincibilityStartDelaySeconds = 0.02f;
    [Designer("无敌时长；0 为没有（秒，至少 0）")] public float invincibilityDurationSeconds = 0.16f;

    readonly HashSet<IGameplayDamageable> hitDamageables = new(ReferenceEqualityComparer.Instance);
    readonly List<Collider2D> hitColliders = new(8);
    PlayerAim aim;
    PlayerTouchInputBridge touchInput;
    float nextAllowedAttackTime;

    public float HitDelaySeconds => Mathf.Max(0f, hitDelaySeconds);
    public float AttackDurationSeconds => Mathf.Max(0.01f, attackDurationSeconds);
    public float InvincibilityStartDelaySeconds => Mathf.Max(0f, invincibilityStartDelaySeconds);
    public float InvincibilityDurationSeconds => Mathf.Max(0f, invincibilityDurationSeconds);

    protected override void Awake()
    {
        ClampValues();
        CacheReferences();
    }

    protected override void OnValidate() => ClampValues();

    void ClampValues()
    {
        meleeDamage = Mathf.Max(0f, meleeDamage);
        attackDistance = Mathf.Max(0f, attackDistance);
        attackRadius = Mathf.Max(0.01f, attackRadius);
        hitDelaySeconds = Mathf.Max(0f, hitDelaySeconds);
        attackDurationSeconds = Mathf.Max(0.01f, attackDurationSeconds);
        attackCooldownSeconds = Mathf.Max(0f, attackCooldownSeconds);
        invincibilityStartDelaySeconds = Mathf.Max(0f, invincibilityStartDelaySeconds);
        invincibilityDurationSeconds = Mathf.Max(0f, invincibilityDurationSeconds);
    }

    void CacheReferences()
    {
        if (!aim.IsAlive()) aim = GetComponent<PlayerAim>();
        if (!touchInput.IsAlive()) touchInput = PlayerTouchInputBridge.GetOrCreate(this);
    }

    /// <summary>
    /// Asked by the Normal state after its laser tick. A melee-button press is used up here. The right mouse
    /// button does nothing while the interface blocks gameplay input, like the button.
    /// </summary>
    public bool CanStartAttack(bool laserIsFiring)
    {
        if (!isActiveAndEnabled || laserIsFiring) return false;
        if (Time.time < nextAllowedAttackTime) return false;
        CacheReferences();
        if (touchInput.IsAlive() && touchInput.ConsumeMeleePressedThisFrame()) return true;
        if (!Input.mousePresent || !Input.GetMouseButtonDown(1)) return false;
        return !touchInput.IsAlive() || !touchInput.IsGameplayInputBlocked();
    }

    public void StartAttackCooldown() => nextAllowedAttackTime = Time.time + Mathf.Max(0f, attackCooldownSeconds);

    /// <summary>One hit ahead of the hero along the aim: every damageable in the circle, once.</summary>
    public void ResolveHit()
    {
        hitDamageables.Clear();
        var p = transform.position;
        var origin = new Vector2(p.x, p.y);
        var dir = aim.IsAlive() ? aim.AimDirection.normalized : Vector2.zero;
        if (dir.sqrMagnitude <= 0f)
        {
            var r = transform.right;
            dir = new Vector2(r.x, r.y).normalized;
        }
        if (dir.sqrMagnitude <= 0f) dir = Vector2.right;
        var centre = origin + dir * Mathf.Max(0f, attackDistance);
        Physics2D.OverlapCircleAll(centre, Mathf.Max(0.01f, attackRadius), hitColliders, meleeHitMask);
        foreach (var col in hitColliders)
        {
            if (!col.IsAlive()) continue;
            var target = col.gameObject.GetComponentInParent<IGameplayDamageable>(false);
            if (target == null || !hitDamageables.Add(target)) continue;
            target.ApplyGameplayDamage(new GameplayDamageInfo(meleeDamage, GameplayDamageType.Melee, gameObject, col.ClosestPoint(origin)));
        }
        hitColliders.Clear();
        hitDamageables.Clear();
    }
}

/// <summary>One swing: the hero moves and aims but cannot fire; a short invincibility window, then the hit.</summary>
public sealed class PlayerMeleeAttackState : PlayerState
{
    float elapsedTime;
    bool hitResolved;
    bool invincibilityStarted;
    bool invincibilityEnded;

    public PlayerMeleeAttackState(PlayerController controller) : base(controller) { }

    float GetAttackDuration() => Controller.Melee.IsAlive() ? Controller.Melee.AttackDurationSeconds : 0.01f;

    public override void Enter()
    {
        elapsedTime = 0f;
        hitResolved = invincibilityStarted = invincibilityEnded = false;
        Controller.StopLaserImmediately();
        Controller.SetSpineHeadAimSuppressed(true);
        if (Controller.Melee.IsAlive()) Controller.Melee.StartAttackCooldown();
        AudioManager.PlayCueOnce(AudioCueIds.PlayerMeleeAttack, 1f);
        var spine = Controller.SpineAnimator;
        if (spine.IsAlive()) spine.PlayTimedRegularAnimation(spine.meleeAnimationName, GetAttackDuration());
    }

    public override void Tick()
    {
        if (Controller.IsPlayerDead())
        {
            EndInvincibilityIfNeeded();
            Controller.ChangeToDeadState();
            return;
        }
        Controller.TickMovementAndAim();
        Controller.TickLaser(false);
        elapsedTime += Time.deltaTime;
        var melee = Controller.Melee;
        var player = Controller.Player;
        if (!invincibilityStarted && player.IsAlive() && melee.IsAlive() && melee.InvincibilityDurationSeconds > 0f
            && elapsedTime >= melee.InvincibilityStartDelaySeconds)
        {
            invincibilityStarted = true;
            player.SetExternalDamageImmune(true);
        }
        if (invincibilityStarted && !invincibilityEnded && melee.IsAlive()
            && elapsedTime >= melee.InvincibilityStartDelaySeconds + melee.InvincibilityDurationSeconds)
            EndInvincibilityIfNeeded();
        if (!hitResolved && melee.IsAlive() && elapsedTime >= melee.HitDelaySeconds)
        {
            hitResolved = true;
            melee.ResolveHit();
        }
        if (elapsedTime >= GetAttackDuration())
        {
            EndInvincibilityIfNeeded();
            ReturnToPlayState();
        }
    }

    void EndInvincibilityIfNeeded()
    {
        if (!invincibilityStarted || invincibilityEnded) return;
        invincibilityEnded = true;
        if (Controller.Player.IsAlive()) Controller.Player.SetExternalDamageImmune(false);
    }

    public override void Exit()
    {
        EndInvincibilityIfNeeded();
        Controller.StopLaserImmediately();
        Controller.SetSpineHeadAimSuppressed(false);
        var spine = Controller.SpineAnimator;
        if (spine.IsAlive() && spine.mode != PlayerSpineAnimator.PlayerSpineMode.MoonSlash) spine.FinishExclusiveAnimation();
    }
}
