/*
 * Carries one melee swing of the hero from the button press to the return to play. PlayerMelee
 * holds the tuning, the cooldown clock and the hit query, while PlayerMeleeAttackState holds the
 * clock of the running swing and decides when each step is due. CanStartAttack answers whether a
 * swing may begin; Enter then starts the cooldown and the animation, and Tick adds up elapsedTime
 * until the invincibility window, the hit and the end have come due. ResolveHit runs once per
 * swing and spreads the blow to chunks, tower floors and damageables. Exit has to run after each
 * Enter, because it releases the head-aim suppression and any immunity still raised.
 */
using Skyvar.Engine.DebugGui;

namespace Skyvar.Game.PlayerCharacter;

/// <summary>
/// The hero's melee: the tuning, whether a swing may start, and its hit. The hit is a circle ahead of the hero
/// along the aim that damages building chunks and damageable actors once each per swing, shows the hit effect
/// where each blow lands and pushes enemies away. Tower floors and their chunks only show the effect.
/// </summary>
public sealed class PlayerMelee : Behaviour
{
    [Designer("一次命中的伤害（至少 0）")] public float meleeDamage = 30f;
    [Designer("主角到命中圆心的距离（至少 0）")] public float attackDistance = 1.4f;
    [Designer("命中圆半径（至少 0.01）")] public float attackRadius = 0.8f;
    [Designer("命中处播放的骨骼特效模板；为空则不播放")] public GameObject meleeHitVfxPrefab;
    [Designer("从出手到命中的时间（秒，至少 0）")] public float hitDelaySeconds = 0.08f;
    [Designer("一次挥击的时长；期间激光不能发射（秒，至少 0.01）")] public float attackDurationSeconds = 0.28f;
    [Designer("两次挥击开始之间的最短间隔（秒，至少 0）")] public float attackCooldownSeconds = 0.35f;
    [Designer("命中圆可找到的 2D 物理层（默认除第 2 层 Ignore Raycast 外全部）")] public int meleeHitMask = Physics2D.DefaultRaycastLayers;
    [Designer("敌人被击退的距离（至少 0）")] public float knockbackDistance = 4f;
    [Designer("击退所用的时间（秒，至少 0）")] public float knockbackDuration = 0.25f;
    [Designer("挥击开始到无敌开始的时间（秒，至少 0）")] public float invincibilityStartDelaySeconds = 0.02f;
    [Designer("无敌时长；0 为没有（秒，至少 0）")] public float invincibilityDurationSeconds = 0.16f;
    [Designer("选中主角时在编辑器里画出命中圆")] public bool drawMeleeGizmo = true;
    [Designer("命中圆的绘制颜色")] public Color gizmoColor = new(1f, 0.22f, 0.04f, 0.85f);

    /// <summary>
    /// The three sets compare by object identity, so an enemy with three colliders in the circle is
    /// still struck once. They hold the targets of one ResolveHit call, which empties them first.
    /// </summary>
    readonly HashSet<DestructibleBuildingChunk> hitBuildingChunks = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<OrvaneTowerFloor> hitOrvaneTowerFloors = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<IGameplayDamageable> hitDamageables = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Reused by each hit so that a swing needs no new list. It is emptied after use and keeps no
    /// colliders between swings.
    /// </summary>
    readonly List<Collider2D> hitColliders = new(16);
    PlayerAim aim;
    PlayerTouchInputBridge touchInput;
    /// <summary>
    /// Starts at 0, so the cooldown does not hold back the first swing. It is compared with
    /// Time.time and moved by StartAttackCooldown.
    /// </summary>
    float nextAllowedAttackTime;

    /// <summary>
    /// These getters clamp again because the tuning fields are public and can be set after
    /// ClampValues has run.
    /// </summary>
    public float HitDelaySeconds => Mathf.Max(0f, hitDelaySeconds);
    public float AttackDurationSeconds => Mathf.Max(0.01f, attackDurationSeconds);
    public float InvincibilityStartDelaySeconds => Mathf.Max(0f, invincibilityStartDelaySeconds);
    public float InvincibilityDurationSeconds => Mathf.Max(0f, invincibilityDurationSeconds);
    /// <summary>Scaled game clock before which no swing starts.</summary>
    public float NextAllowedAttackTime => nextAllowedAttackTime;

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
        knockbackDistance = Mathf.Max(0f, knockbackDistance);
        knockbackDuration = Mathf.Max(0f, knockbackDuration);
        invincibilityStartDelaySeconds = Mathf.Max(0f, invincibilityStartDelaySeconds);
        invincibilityDurationSeconds = Mathf.Max(0f, invincibilityDurationSeconds);
    }

    void CacheReferences()
    {
        // Looks up again whatever is missing or no longer alive, so callers can run this each time
        // before they use the aim or the input bridge.
        if (!aim.IsAlive()) aim = GetComponent<PlayerAim>();
        if (!touchInput.IsAlive()) touchInput = PlayerTouchInputBridge.GetOrCreate(this);
    }

    /// <summary>
    /// Asked by the Normal state after its laser tick. A melee-button press is used up here. The right mouse
    /// button does nothing while the interface blocks gameplay input, like the button.
    /// </summary>
    public bool CanStartAttack(bool laserIsFiring)
    {
        // The refusals come before ConsumeMeleePressedThisFrame, so a press during laser fire or
        // cooldown is not used up by this call.
        if (!isActiveAndEnabled || laserIsFiring) return false;
        if (Time.time < nextAllowedAttackTime) return false;
        CacheReferences();
        if (touchInput.IsAlive() && touchInput.ConsumeMeleePressedThisFrame()) return true;
        if (!Input.mousePresent || !Input.GetMouseButtonDown(1)) return false;
        // Without an input bridge nothing can report a block, so the right mouse button is
        // accepted.
        return !touchInput.IsAlive() || !touchInput.IsGameplayInputBlocked();
    }

    /// <summary>
    /// Counts from the start of the swing, not its end. With 0.35 s of cooldown and a 0.28 s swing
    /// begun at 10.00, the swing ends at 10.28 and the next may start from 10.35. CanStartAttack
    /// does not call this; the attack state does when it is entered.
    /// </summary>
    public void StartAttackCooldown() => nextAllowedAttackTime = Time.time + Mathf.Max(0f, attackCooldownSeconds);

    /// <summary>One hit: every chunk, tower floor and damageable in the circle ahead, once each.</summary>
    public void ResolveHit()
    {
        hitBuildingChunks.Clear();
        hitOrvaneTowerFloors.Clear();
        hitDamageables.Clear();
        var origin = GetAttackOrigin();
        var direction = GetAttackDirection();
        // With the default tuning, a hero at (0, 0) aiming right gets the centre (1.4, 0) and a
        // radius of 0.8, so the circle spans x from 0.6 to 2.2. A collider lying wholly nearer
        // than 0.6 is not found.
        var centre = origin + direction * Mathf.Max(0f, attackDistance);
        Physics2D.OverlapCircleAll(centre, Mathf.Max(0.01f, attackRadius), hitColliders, meleeHitMask);
        // Damage may destroy colliders or start new overlaps; the list was filled before any of it.
        for (int i = 0; i < hitColliders.Count; i++) ResolveColliderHit(hitColliders[i], origin, direction);
        hitColliders.Clear();
    }

    Vector2 GetAttackOrigin()
    {
        var p = transform.position;
        return new Vector2(p.x, p.y);
    }

    /// <summary>The aim, else the object's right axis, else (1, 0); always of length 1.</summary>
    Vector2 GetAttackDirection()
    {
        if (aim.IsAlive())
        {
            var a = aim.AimDirection;
            // A zero aim cannot be normalized to a direction, so it falls through to the object's
            // own axis.
            if (a.sqrMagnitude > 0f) return a.normalized;
        }
        var r = transform.right;
        var right = new Vector2(r.x, r.y);
        return right.sqrMagnitude > 0f ? right.normalized : Vector2.right;
    }

    void ResolveColliderHit(Collider2D collider, Vector2 origin, Vector2 direction)
    {
        // An earlier blow in the same loop may have destroyed this collider.
        if (!collider.IsAlive() || collider.gameObject == null) return;
        var go = collider.gameObject;

        var chunk = go.GetComponentInParent<DestructibleBuildingChunk>();
        // The lookups run from chunk to tower floor to damageable, and the first new chunk or
        // floor ends the work for this collider. Its blow therefore never also reaches a
        // damageable further up the hierarchy.
        if (chunk != null && hitBuildingChunks.Add(chunk))
        {
            PlayMeleeHitVfx(collider, origin);
            var floorOfChunk = chunk.GetComponentInParent<OrvaneTowerFloor>();
            // Noting the floor here keeps a collider of the floor itself, met later in the list,
            // from showing one more effect. Other chunks of that floor still show their own.
            if (floorOfChunk != null) hitOrvaneTowerFloors.Add(floorOfChunk); // tower floors take no melee damage
            else chunk.ApplyMeleeDamage(meleeDamage);
            return;
        }

        var floor = go.GetComponentInParent<OrvaneTowerFloor>();
        if (floor != null && hitOrvaneTowerFloors.Add(floor))
        {
            PlayMeleeHitVfx(collider, origin);
            return;
        }

        // When Add fails, another collider of the same target has already been handled, so this
        // one brings no damage, effect or push.
        if (!TryGetDamageable(go, out var damageable) || !hitDamageables.Add(damageable)) return;
        // The contact point is taken before the damage, since the blow may destroy the collider.
        // The effect and the push that follow check again what is still alive.
        var point = collider.ClosestPoint(origin);
        damageable.ApplyGameplayDamage(new GameplayDamageInfo(meleeDamage, GameplayDamageType.Melee, gameObject, point));
        PlayMeleeHitVfx(collider, origin);
        TryApplyKnockback(damageable, collider, origin, direction);
    }

    static bool TryGetDamageable(GameObject go, out IGameplayDamageable damageable)
    {
        damageable = go.GetComponentInParent<IGameplayDamageable>();
        // A null test on the interface alone would let a destroyed component through, so a
        // damageable that is a component must also be alive.
        if (damageable is Component c && !c.IsAlive()) damageable = null;
        return damageable != null;
    }

    /// <summary>Only enemies that allow it slide, away from the hero; one standing on him goes along the hit.</summary>
    void TryApplyKnockback(IGameplayDamageable damageable, Collider2D collider, Vector2 origin, Vector2 hitDirection)
    {
        if (damageable is not GameplayEntity entity || !entity.IsAlive()) return;
        if (entity.Team != GameplayEntityTeam.Enemy || !entity.CanBeMeleeKnockedBack) return;
        // Written as negated comparisons so that NaN is refused along with zero and negative
        // values.
        if (!(knockbackDistance > 0f) || !(knockbackDuration > 0f)) return;
        var p = entity.transform.position;
        var direction = new Vector2(p.x, p.y) - origin;
        // An enemy exactly at the hero's position gives no direction away from him, so the hit
        // direction stands in.
        if (direction.sqrMagnitude <= 0f) direction = hitDirection;
        if (direction.sqrMagnitude <= 0f) direction = Vector2.right;
        // An existing motor is initialized again instead of adding a second one, so two motors do
        // not push the same enemy. The search starts at the collider and goes up; a new motor is
        // put on the entity's own object.
        var motor = collider.GetComponentInParent<MeleeKnockbackMotor>();
        if (!motor.IsAlive()) motor = entity.gameObject.AddComponent<MeleeKnockbackMotor>();
        motor.Initialize(direction, knockbackDistance, knockbackDuration);
    }

    void PlayMeleeHitVfx(Collider2D collider, Vector2 origin)
    {
        if (!meleeHitVfxPrefab.IsAlive() || !collider.IsAlive()) return;
        // The closest point to the hero, not to the circle's centre, puts the effect on the side
        // that faces him.
        var p = collider.ClosestPoint(origin);
        SpineVfxPlayer.PlayOneShot(meleeHitVfxPrefab, new Vector3(p.x, p.y, 0f), null);
    }

    protected override void OnDrawGizmosSelected()
    {
        if (!drawMeleeGizmo) return;
        CacheReferences();
        var origin = GetAttackOrigin();
        var centre = origin + GetAttackDirection() * Mathf.Max(0f, attackDistance);
        Gizmos.color = gizmoColor;
        Gizmos.DrawLine(origin, centre);
        Gizmos.DrawWireSphere(centre, Mathf.Max(0.01f, attackRadius));
        // The centre dot is 8% of the radius but at least 0.03: a radius of 0.8 gives 0.064, and
        // below 0.375 the minimum applies.
        Gizmos.DrawSphere(centre, Mathf.Max(0.03f, 0.08f * attackRadius));
    }
}

/// <summary>
/// One swing: the hero moves and aims but cannot fire; a short invincibility window, the hit, then back to
/// play. Whatever ends it, the invincibility it raised is lowered again.
/// </summary>
public sealed class PlayerMeleeAttackState : PlayerState
{
    /// <summary>
    /// Scaled game seconds since Enter. With the default tuning the immunity starts at 0.02, the
    /// hit falls at 0.08, the immunity ends at 0.18 and the swing ends at 0.28.
    /// </summary>
    float elapsedTime;
    bool hitResolved;
    bool invincibilityStarted;
    bool invincibilityEnded;

    public PlayerMeleeAttackState(PlayerController controller) : base(controller) { }

    public float ElapsedTime => elapsedTime;
    public bool HitResolved => hitResolved;

    /// <summary>
    /// Without a melee component the swing lasts 0.01 s, so the state soon ends instead of trapping
    /// the hero in it.
    /// </summary>
    float GetAttackDuration() => Controller.Melee.IsAlive() ? Controller.Melee.AttackDurationSeconds : 0.01f;

    public override void Enter()
    {
        elapsedTime = 0f;
        // Each flag lets its step happen once per swing. They must be cleared here, or a second
        // swing with the same state object would skip its hit and its immunity.
        hitResolved = invincibilityStarted = invincibilityEnded = false;
        Controller.StopLaserImmediately();
        Controller.SetSpineHeadAimSuppressed(true);
        // Charged on entry, so a swing that is interrupted before its hit still costs the full
        // cooldown.
        if (Controller.Melee.IsAlive()) Controller.Melee.StartAttackCooldown();
        AudioManager.PlayCueOnce(AudioCueIds.PlayerMeleeAttack, 1f);
        var spine = Controller.SpineAnimator;
        // The animation gets the same duration that ends the swing in Tick, which keeps the
        // picture and the state in step.
        if (spine.IsAlive()) spine.PlayTimedRegularAnimation(spine.meleeAnimationName, GetAttackDuration());
    }

    public override void Tick()
    {
        // Death is checked before anything else, so a dead hero neither moves nor lands the hit.
        if (Controller.IsPlayerDead())
        {
            EndInvincibilityIfNeeded();
            Controller.ChangeToDeadState();
            return;
        }
        Controller.TickMovementAndAim();
        Controller.TickLaser(false);
        elapsedTime += Time.deltaTime;
        // Several steps may fall into one long frame; they run in this order.
        TryStartInvincibility();
        // Start comes before end, so a first frame of 0.3 s raises the immunity and lowers it
        // again at once. In the other order it would stay raised until a later step.
        TryEndInvincibility();
        TryResolveHit();
        // Without this check, FinishAttack would replace the state that the hit has just brought
        // in.
        if (!IsCurrent) return; // the hit itself may have ended the swing
        if (elapsedTime >= GetAttackDuration()) FinishAttack();
    }

    bool IsCurrent => ReferenceEquals(Controller.CurrentState, this);

    void TryStartInvincibility()
    {
        var melee = Controller.Melee;
        if (invincibilityStarted || !Controller.Player.IsAlive() || !melee.IsAlive()) return;
        // A window of zero length never raises the immunity, which leaves nothing to lower later.
        if (!(melee.InvincibilityDurationSeconds > 0f) || elapsedTime < melee.InvincibilityStartDelaySeconds) return;
        invincibilityStarted = true;
        Controller.Player.SetExternalDamageImmune(true);
    }

    void TryEndInvincibility()
    {
        var melee = Controller.Melee;
        if (!invincibilityStarted || invincibilityEnded || !melee.IsAlive()) return;
        if (elapsedTime < melee.InvincibilityStartDelaySeconds + melee.InvincibilityDurationSeconds) return;
        EndInvincibilityIfNeeded();
    }

    void EndInvincibilityIfNeeded()
    {
        // Lowers only what this swing raised, and once, so it can be called from Tick,
        // FinishAttack and Exit alike. A swing that never raised the immunity leaves the player's
        // flag alone.
        if (!invincibilityStarted || invincibilityEnded) return;
        invincibilityEnded = true;
        if (Controller.Player.IsAlive()) Controller.Player.SetExternalDamageImmune(false);
    }

    void TryResolveHit()
    {
        var melee = Controller.Melee;
        if (hitResolved || !melee.IsAlive() || elapsedTime < melee.HitDelaySeconds) return;
        // Marked before the call, so a hit that leads back into this state cannot be resolved a
        // second time.
        hitResolved = true;
        melee.ResolveHit();
    }

    void FinishAttack()
    {
        EndInvincibilityIfNeeded();
        ReturnToPlayState();
    }

    public override void Exit()
    {
        // Covers a swing cut short: one left at 0.10 s would otherwise keep the immunity that was
        // due to end at 0.18 s.
        EndInvincibilityIfNeeded();
        Controller.StopLaserImmediately();
        Controller.SetSpineHeadAimSuppressed(false);
        var spine = Controller.SpineAnimator;
        // If the moon slash has taken the visuals over by now, its mode must stay in place.
        if (spine.IsAlive() && spine.mode != PlayerSpineAnimator.PlayerSpineMode.MoonSlash) spine.FinishExclusiveAnimation();
    }
}
