/*
 * Drives an enemy's special attack as a small state machine, ticked through TickIdle, to which
 * TickMove forwards. Idle runs the cooldown down and picks a target, Charging fills a timer,
 * Releasing hands its ticks to the subclass until that calls FinishRelease, and Hurt waits out a
 * stagger. Subclasses act through the On hooks, while the state, target and timers stay private
 * here. Damage and death both go through CancelCurrentAction, which runs the hooks while the old
 * state still stands and then destroys the tracked effects.
 */
using Skyvar.Engine.DebugGui;

namespace Skyvar.Game.Enemies;

/// <summary>
/// The charge-and-release enemies: wait for the cooldown and the hero in range, charge for the kind's time, release
/// until the kind calls <see cref="FinishRelease"/>, then cool down. Effective damage interrupts and staggers.
/// The machine runs inside the enemy base's Idle and Move states.
/// </summary>
public abstract class SuperPowerEnemyController : EnemyController
{
    public enum SuperPowerActionState
    {
        Idle = 0,
        Charging = 1,
        Releasing = 2,
        Hurt = 3,
    }

    [Designer("受到有效伤害后的硬直时长（秒，至少 0）")] public float hurtStunSeconds = 0.35f;
    [Designer("一次释放结束后到下次尝试的冷却（秒，至少 0）")] public float actionCooldownSeconds = 1f;
    [Designer("受到有效伤害时打断蓄力或释放并硬直")] public bool interruptActionOnDamage = true;
    [Designer("蓄力中主角离开攻击范围则取消蓄力")] public bool cancelChargeWhenTargetLeavesRange = true;
    [Designer("蓄力特效出现的位置；为空时用自身位置加蓄力偏移")] public Transform chargePoint;
    [Designer("释放能力的位置；为空时用蓄力点，再为空用自身位置加释放偏移")] public Transform releasePoint;
    /// <summary>
    /// Only the size of X counts, not its sign: OffsetPoint takes the absolute value and lets the
    /// facing choose the side.
    /// </summary>
    [Designer("蓄力点相对自身的偏移（X 随朝向镜像）")] public Vector2 chargePointOffset = new(-0.35f, 0.45f);
    [Designer("释放点相对自身的偏移（X 随朝向镜像）")] public Vector2 releasePointOffset = new(-0.45f, 0.35f);
    [Designer("运行时特效的父物体；为空时用自身")] public Transform runtimeVfxParent;
    [Designer("选中时在编辑器里标出蓄力点和释放点")] public bool drawActionGizmos = true;
    [Designer("蓄力点标记颜色")] public Color chargePointGizmoColor = new(0.4f, 0.8f, 1f, 0.8f);
    [Designer("释放点标记颜色")] public Color releasePointGizmoColor = new(1f, 0.55f, 0.15f, 0.8f);

    /// <summary>
    /// Effects made by SpawnRuntimeVfx; an instance destroyed elsewhere stays listed, and counted
    /// by RuntimeVfxCount, until it is removed or the list is cleared.
    /// </summary>
    readonly List<GameObject> runtimeVfxInstances = new();
    SuperPowerActionState actionState;
    /// <summary>
    /// Set on entering Charging and dropped when the action ends; it is also null throughout a
    /// release re-entered by ResumeRelease.
    /// </summary>
    Player currentTarget;
    float chargeTimer;
    float hurtTimer;
    float releaseTimer;
    /// <summary>
    /// Runs down in the Idle state alone, so a stagger freezes what is left of it.
    /// </summary>
    float cooldownTimer;

    public SuperPowerActionState ActionState => actionState;
    public float CooldownRemaining => cooldownTimer;
    public float HurtRemaining => hurtTimer;
    public int RuntimeVfxCount => runtimeVfxInstances.Count;

    protected Player CurrentTarget => currentTarget;
    protected bool IsCharging => actionState == SuperPowerActionState.Charging;
    protected bool IsReleasing => actionState == SuperPowerActionState.Releasing;
    /// <summary>
    /// Charge time as a share of the duration: 0.225 s of 0.45 s gives 0.5. The 0.01 floor prevents
    /// a division by zero when a subclass returns 0.
    /// </summary>
    protected float ChargeProgress => Mathf.Clamp01(chargeTimer / Mathf.Max(0.01f, GetChargeDuration()));

    // ----- operations of the kinds -----

    protected abstract float GetChargeDuration();
    protected virtual float GetReleaseCooldownSeconds() => Mathf.Max(0f, actionCooldownSeconds);
    protected virtual void OnChargeStarted(Player target) { }
    protected virtual void OnChargeTick(Player target, float chargeProgress) { }
    protected virtual void OnChargeCanceled() { }
    protected virtual void OnReleaseStarted(Player target) { }
    protected virtual void OnReleaseTick(Player target, float elapsedTime) { }
    protected virtual void OnReleaseCanceled() { }
    protected virtual void OnReleaseFinished() { }
    protected virtual void OnActionInterrupted() { }
    protected virtual void OnHurtStarted() { }
    /// <summary>
    /// An override that skips the base call must start a clip itself, or the hurt clip is not
    /// replaced here.
    /// </summary>
    protected virtual void OnHurtFinished() => FrameAnimator?.Play(SpriteFrameAnimationKind.Idle, true);
    protected virtual void OnActionReset() { }

    // ----- engine steps -----

    protected override void OnValidate()
    {
        base.OnValidate();
        hurtStunSeconds = Mathf.Max(0f, hurtStunSeconds);
        actionCooldownSeconds = Mathf.Max(0f, actionCooldownSeconds);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        ClearAction();
    }

    /// <summary>
    /// The subclass hook runs first, while state and target are still readable; the cancel hooks
    /// are not called on this path.
    /// </summary>
    protected override void OnDisable()
    {
        OnActionReset();
        DestroyAllRuntimeVfx();
        ClearAction();
        base.OnDisable();
    }

    public override void ResetEntity()
    {
        OnActionReset();
        DestroyAllRuntimeVfx();
        base.ResetEntity();
        // Clearing comes after the base reset, so nothing the base changes in the action state
        // survives it.
        ClearAction();
    }

    /// <summary>
    /// Zeroes the cooldown too, so a freshly enabled enemy may charge on its first tick with the
    /// hero in range.
    /// </summary>
    void ClearAction()
    {
        actionState = SuperPowerActionState.Idle;
        currentTarget = null;
        chargeTimer = hurtTimer = releaseTimer = cooldownTimer = 0f;
    }

    protected override void OnDrawGizmosSelected()
    {
        if (!drawActionGizmos) return;
        Gizmos.color = chargePointGizmoColor;
        Gizmos.DrawWireSphere(GetChargeWorldPosition(), 0.12f);
        Gizmos.color = releasePointGizmoColor;
        Gizmos.DrawWireSphere(GetReleaseWorldPosition(), 0.16f);
    }

    // ----- the action machine -----

    public override void TickMove() => TickIdle();

    public override void TickIdle()
    {
        if (IsDead) return;
        float dt = Time.deltaTime;
        switch (actionState)
        {
            case SuperPowerActionState.Idle:
                // The tick that brings the cooldown to zero goes on to the range check, so a
                // charge can start without waiting another tick.
                cooldownTimer = Mathf.Max(0f, cooldownTimer - dt);
                if (cooldownTimer > 0f || !IsPlayerInAttackRange()) return;
                var hero = FindPlayer();
                if (hero == null || hero.IsDead) return;
                currentTarget = hero;
                chargeTimer = 0f;
                // The state changes before the hook runs, so a cancellation made inside
                // OnChargeStarted is not overwritten.
                actionState = SuperPowerActionState.Charging;
                OnChargeStarted(hero);
                return;

            case SuperPowerActionState.Charging:
                if (!currentTarget.IsAlive() || currentTarget.IsDead
                    || (cancelChargeWhenTargetLeavesRange && !IsPlayerInAttackRange()))
                {
                    // A lost target costs a cooldown, unlike an interruption by damage, which
                    // passes false.
                    CancelCurrentAction(true);
                    return;
                }
                chargeTimer += dt;
                OnChargeTick(currentTarget, ChargeProgress);
                // A kind may have cancelled from its tick.
                if (actionState == SuperPowerActionState.Charging && chargeTimer >= GetChargeDuration())
                {
                    releaseTimer = 0f;
                    // Set before OnReleaseStarted, so that a subclass with an instant release can
                    // call FinishRelease from the hook and stay in Idle.
                    actionState = SuperPowerActionState.Releasing;
                    OnReleaseStarted(currentTarget);
                }
                return;

            case SuperPowerActionState.Releasing:
                // The target is not checked again during a release, so the hook may receive a dead
                // hero or, after ResumeRelease, null. There is no time limit either: the subclass
                // has to end the release.
                releaseTimer += dt;
                OnReleaseTick(currentTarget, releaseTimer);
                return;

            case SuperPowerActionState.Hurt:
                hurtTimer -= dt;
                if (hurtTimer <= 0f)
                {
                    // Idle is set before the hook because the hook may call ResumeRelease; the
                    // other order would overwrite Releasing.
                    actionState = SuperPowerActionState.Idle;
                    OnHurtFinished();
                }
                return;
        }
    }

    /// <summary>The kind's way to end a release: cooldown of the kind, then ready again.</summary>
    protected void FinishRelease()
    {
        // Runs before the fields are cleared, so the hook still sees the target and the Releasing
        // state. Tracked effects are not destroyed here; a subclass that wants them gone at a
        // normal end must do it.
        OnReleaseFinished();
        currentTarget = null;
        chargeTimer = releaseTimer = 0f;
        actionState = SuperPowerActionState.Idle;
        cooldownTimer = GetReleaseCooldownSeconds();
        FrameAnimator?.Play(SpriteFrameAnimationKind.Idle, true);
    }

    /// <summary>Drops the charge or release in progress and the effects made for it.</summary>
    protected void CancelCurrentAction(bool startCooldown)
    {
        // The state picks the hook: from Idle or Hurt neither cancel hook runs, but
        // OnActionInterrupted still does, so it must tolerate having no action to stop.
        if (actionState == SuperPowerActionState.Releasing) OnReleaseCanceled();
        else if (actionState == SuperPowerActionState.Charging) OnChargeCanceled();
        OnActionInterrupted();
        DestroyAllRuntimeVfx();
        currentTarget = null;
        chargeTimer = releaseTimer = 0f;
        actionState = SuperPowerActionState.Idle;
        // Keeps the longer of the two times, so cancelling cannot shorten a cooldown already
        // running.
        if (startCooldown) cooldownTimer = Mathf.Max(cooldownTimer, actionCooldownSeconds);
    }

    /// <summary>
    /// Back into a release without a new charge, for a kind whose release a stagger cut short where it cannot be
    /// left (off screen, on its way back).
    /// </summary>
    protected void ResumeRelease()
    {
        // OnReleaseStarted is not called on this path, so the caller must set up its own phase and
        // clip. The release timer starts again from zero.
        if (IsDead) return;
        currentTarget = null;
        chargeTimer = releaseTimer = 0f;
        actionState = SuperPowerActionState.Releasing;
    }

    public override void ApplyGameplayDamage(GameplayDamageInfo damageInfo)
    {
        // Health is read before the base call, because only a real drop counts as effective; a hit
        // that takes nothing off leaves the action running.
        float healthBefore = currentHealth;
        bool wasDead = IsDead;
        base.ApplyGameplayDamage(damageInfo);
        if (wasDead || !interruptActionOnDamage || IsDead || !(currentHealth < healthBefore)) return;
        // No cooldown is added, so with none left over the enemy can charge again right after the
        // stagger. A hit during Hurt comes through here too and restarts the stagger.
        CancelCurrentAction(false);
        actionState = SuperPowerActionState.Hurt;
        hurtTimer = Mathf.Max(0f, hurtStunSeconds);
        FrameAnimator?.Play(SpriteFrameAnimationKind.Hurt, true);
        OnHurtStarted();
    }

    protected override void OnDied(GameplayDamageInfo damageInfo)
    {
        // Death cancels the action whatever interruptActionOnDamage says, and does so before the
        // base handles the death.
        CancelCurrentAction(false);
        base.OnDied(damageInfo);
    }

    // ----- points -----

    protected Vector3 GetChargeWorldPosition()
        => chargePoint != null ? chargePoint.position : OffsetPoint(chargePointOffset);

    protected Vector3 GetReleaseWorldPosition()
    {
        if (releasePoint != null) return releasePoint.position;
        if (chargePoint != null) return chargePoint.position;
        return OffsetPoint(releasePointOffset);
    }

    Vector3 OffsetPoint(Vector2 offset)
    {
        var p = transform.position;
        float s = FacingLeft ? -1f : 1f;
        // With offset (-0.35, 0.45) at (5, 1), facing left gives (4.65, 1.45) and facing right
        // (5.35, 1.45).
        return new Vector3(p.x + s * MathF.Abs(offset.x), p.y + offset.y, p.z);
    }

    // ----- effects owned by the action -----

    /// <summary>
    /// An effect object for the current action, destroyed with every cancellation: under the run-time effect parent
    /// when <paramref name="parentToPoint"/> is set, free otherwise. Null without a template.
    /// </summary>
    protected GameObject SpawnRuntimeVfx(GameObject template, Vector3 worldPosition, bool parentToPoint)
    {
        if (!template.IsAlive()) return null;
        GameObject instance;
        if (parentToPoint)
        {
            var parent = runtimeVfxParent.IsAlive() ? runtimeVfxParent : transform;
            instance = Object.Instantiate(template, worldPosition, Quaternion.identity, parent);
        }
        else instance = Object.Instantiate(template, worldPosition, Quaternion.identity);
        runtimeVfxInstances.Add(instance);
        return instance;
    }

    protected void DestroyRuntimeVfx(GameObject instance)
    {
        if (instance is null) return;
        // Removal comes before the alive check, so an instance that is already destroyed still
        // leaves the list.
        runtimeVfxInstances.Remove(instance);
        if (instance.IsAlive()) Object.Destroy(instance);
    }

    protected void DestroyAllRuntimeVfx()
    {
        for (int i = runtimeVfxInstances.Count - 1; i >= 0; i--)
        {
            var go = runtimeVfxInstances[i];
            if (go.IsAlive()) Object.Destroy(go);
        }
        runtimeVfxInstances.Clear();
    }
}
