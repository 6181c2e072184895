/*
 * Carries an enemy through one round trip inside a single release: run-up, leap and dash, wait on
 * the left, flight back to the right. OnReleaseStarted sets the first phase, OnReleaseTick
 * advances the current one, and FinishRelease is called only when the flight back reaches its
 * target. The phases share dashElapsed, which is reset at each change of phase. A release canceled
 * in the last two phases is noted by OnReleaseCanceled and taken up again by OnHurtFinished, so
 * those two must agree on the resume flags.
 */
using Skyvar.Engine.DebugGui;

namespace Skyvar.Game.Enemies;

/// <summary>
/// The super-speed enemy: after a short charge it runs to a point right of the hero, leaps at his height in an
/// arc and dashes off the left of the world, waits, comes back from the right edge and settles on the right.
/// It is never despawned on the left and never locked there.
/// </summary>
public class VelrixEnemyController : SuperPowerEnemyController
{
    public enum DashPhase
    {
        MoveToPreJump = 0,
        DashLeft = 1,
        WaitLeft = 2,
        MoveToRightIdle = 3,
    }

    [Designer("冲刺前的蓄力时长（秒，至少 0.01）")] public float chargeSeconds = 0.45f;
    [Designer("助跑、冲刺和返回的速度（世界单位/秒）")] public float dashSpeed = 14f;
    [Designer("助跑停在主角右侧的水平距离（至少 0）")] public float preJumpHorizontalDistanceFromPlayer = 2f;
    [Designer("跳跃弧线高出起跳高度到主角高度连线的高度")] public float jumpHeight = 1.2f;
    [Designer("跳跃弧线的时长（秒，至少 0.01）")] public float jumpArcSeconds = 0.8f;
    [Designer("冲刺命中主角的伤害")] public float dashDamage = 20f;
    [Designer("主角在此距离内（X-Y 平面）算命中（至少 0.01）")] public float hitRadius = 0.55f;
    [Designer("冲刺到达此世界 X 及以左时结束")] public float leftOffscreenX = -18f;
    [Designer("冲刺结束后等待返回的秒数")] public float leftReturnWaitSeconds = 1f;
    [Designer("返回起点的视口 X（大于 1 在屏幕外）")] public float rightReturnStartViewportX = 1.12f;
    [Designer("返回终点的视口 X 范围")] public Vector2 rightIdleViewportXRange = new(0.72f, 0.9f);
    [Designer("返回的视口 Y 范围")] public Vector2 rightIdleViewportYRange = new(0.25f, 0.75f);
    [Designer("一次冲刺最长持续的秒数")] public float maxDashSeconds = 3f;
    [Designer("释放期间跟随自身循环播放的冲刺特效")] public GameObject dashLoopVfxPrefab;
    [Designer("冲刺特效的父物体；为空时用自身")] public Transform dashLoopVfxPoint;
    [Designer("起跳时播放一次的地面特效")] public GameObject jumpGroundVfxPrefab;
    [Designer("起跳特效的位置；为空时用自身位置")] public Transform jumpGroundVfxPoint;
    [Designer("选中时命中半径的标记颜色")] public Color hitRadiusGizmoColor = new(1f, 0.1f, 0.1f, 0.8f);

    DashPhase dashPhase;
    Vector3 dashStartPosition;
    Vector3 rightIdleTargetPosition;
    /// <summary>
    /// Seconds in the current phase. The dash reads it as its time limit and the wait as its
    /// countdown, so it must be zeroed whenever the phase changes.
    /// </summary>
    float dashElapsed;
    float jumpElapsed;
    /// <summary>
    /// The hero's height at the moment of the leap. It is read once, so a hero who moves up or down
    /// afterwards can avoid the dash.
    /// </summary>
    float lockedJumpTargetY;
    bool hasHitPlayer;
    SpineVfxPlayer dashLoopVfxPlayer;
    EnemyShadowController shadowController;
    // A stagger while away on the left or on the way back would strand it off screen; it goes home afterwards.
    bool resumeReturnAfterHurt;
    /// <summary>
    /// Written together with resumeReturnAfterHurt and read only when that flag was set, so
    /// OnActionReset need not clear it.
    /// </summary>
    bool resumeReturnKeepsTarget;

    public DashPhase Phase => dashPhase;
    public Vector3 RightIdleTargetPosition => rightIdleTargetPosition;
    public bool HasHitPlayer => hasHitPlayer;

    public override bool AutoDespawnAfterLeftOffscreen => false;
    protected override bool ShouldStopAttackAfterLeftOffscreen() => false;
    protected override float GetChargeDuration() => Mathf.Max(0.01f, chargeSeconds);

    protected override void OnValidate()
    {
        base.OnValidate();
        chargeSeconds = Mathf.Max(0.01f, chargeSeconds);
        jumpArcSeconds = Mathf.Max(0.01f, jumpArcSeconds);
        hitRadius = Mathf.Max(0.01f, hitRadius);
        maxDashSeconds = Mathf.Max(0.01f, maxDashSeconds);
        dashSpeed = Mathf.Max(0f, dashSpeed);
        preJumpHorizontalDistanceFromPlayer = Mathf.Max(0f, preJumpHorizontalDistanceFromPlayer);
        jumpHeight = Mathf.Max(0f, jumpHeight);
        dashDamage = Mathf.Max(0f, dashDamage);
        leftReturnWaitSeconds = Mathf.Max(0f, leftReturnWaitSeconds);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        shadowController = GetComponent<EnemyShadowController>();
        SetShadowHidden(false);
    }

    protected override void OnDrawGizmosSelected()
    {
        base.OnDrawGizmosSelected();
        Gizmos.color = hitRadiusGizmoColor;
        Gizmos.DrawWireSphere(transform.position, Mathf.Max(0.01f, hitRadius));
    }

    /// <summary>
    /// Looks the component up when needed, so it also works if a reset calls it before OnEnable has
    /// filled the field. An enemy without a shadow component is left alone.
    /// </summary>
    void SetShadowHidden(bool hidden)
    {
        if (!shadowController.IsAlive()) shadowController = GetComponent<EnemyShadowController>();
        shadowController?.SetStateHidden(hidden);
    }

    // ----- the release -----

    protected override void OnReleaseStarted(Player target)
    {
        // The loop effect started below runs through the run-up and the dash, until EnterWaitLeft
        // stops it.
        dashPhase = DashPhase.MoveToPreJump;
        dashElapsed = jumpElapsed = 0f;
        hasHitPlayer = false;
        dashStartPosition = transform.position;
        FrameAnimator?.Play(SpriteFrameAnimationKind.Move, true);
        var parent = dashLoopVfxPoint.IsAlive() ? dashLoopVfxPoint : transform;
        SpineVfxPlayer.GetOrCreateInstance(ref dashLoopVfxPlayer, dashLoopVfxPrefab, parent, Vector3.zero)?.PlayLoop();
    }

    /// <summary>
    /// One phase runs per call; a phase entered here gets its first tick on the next call. The time
    /// is added before the phase runs, so the wait ends on the first tick that reaches
    /// leftReturnWaitSeconds.
    /// </summary>
    protected override void OnReleaseTick(Player target, float elapsedTime)
    {
        float dt = Time.deltaTime;
        dashElapsed += dt;
        switch (dashPhase)
        {
            case DashPhase.MoveToPreJump: TickRunUp(target, dt); break;
            case DashPhase.DashLeft: TickDash(dt); break;
            case DashPhase.WaitLeft:
                if (dashElapsed >= leftReturnWaitSeconds) EnterMoveToRightIdle();
                break;
            case DashPhase.MoveToRightIdle:
                if (ReturnFlightUtility.StepToward(transform, rightIdleTargetPosition, dashSpeed * dt)) FinishRelease();
                break;
        }
    }

    /// <summary>
    /// The stopping point follows the hero each tick, and the enemy only ever runs left. With the
    /// hero at x = 0, a start at 5 and steps of 1.4, it passes 3.6 and 2.2, is held at 2 and leaps.
    /// If it is already at or left of that point, or there is no hero, it leaps from where it
    /// stands.
    /// </summary>
    void TickRunUp(Player target, float dt)
    {
        if (target == null) { EnterDash(target); return; }
        float stopX = target.transform.position.x + Mathf.Max(0f, preJumpHorizontalDistanceFromPlayer);
        var p = transform.position;
        if (p.x <= stopX) { EnterDash(target); return; }
        p.x = Mathf.Max(stopX, p.x - dashSpeed * dt);
        transform.position = p;
        if (p.x <= stopX + 0.001f) EnterDash(target);
    }

    void EnterDash(Player target)
    {
        dashPhase = DashPhase.DashLeft;
        // Restarted here so that the time spent on the run-up does not count toward
        // maxDashSeconds.
        dashElapsed = jumpElapsed = 0f;
        hasHitPlayer = false;
        // Replaces the position stored at the start of the release: the arc must begin where the
        // run-up ended, or the height would jump.
        dashStartPosition = transform.position;
        lockedJumpTargetY = target != null ? target.transform.position.y : dashStartPosition.y;
        AudioManager.PlayCueOnce(AudioCueIds.EnemyVelrixAttack);
        FrameAnimator?.Play(SpriteFrameAnimationKind.JumpAttack, true);
        var at = jumpGroundVfxPoint.IsAlive() ? jumpGroundVfxPoint.position : transform.position;
        SpineVfxPlayer.PlayOneShot(jumpGroundVfxPrefab, at, null);
        SetShadowHidden(true);
    }

    /// <summary>
    /// The height is a straight line from the start to the locked height plus a sine bump that is
    /// zero at both ends. From 1 down to 0 with a jump height of 1.2, halfway gives 0.5 + 1.2 =
    /// 1.7. Once the arc is over the share stays at 1, and the rest of the dash is level.
    /// </summary>
    void TickDash(float dt)
    {
        jumpElapsed += dt;
        float a = Mathf.Clamp01(jumpElapsed / Mathf.Max(0.01f, jumpArcSeconds));
        var p = transform.position;
        p.x -= dashSpeed * dt;
        float startY = dashStartPosition.y;
        p.y = startY + (lockedJumpTargetY - startY) * a + MathF.Sin(MathF.PI * a) * jumpHeight;
        transform.position = p;

        if (!hasHitPlayer)
        {
            var hero = FindPlayer();
            if (hero != null && !hero.IsDead)
            {
                float r = Mathf.Max(0.01f, hitRadius);
                // Distance in the x-y plane: testing each axis alone reaches 1.4 times as far on the diagonal.
                if (((Vector2)hero.transform.position - (Vector2)p).sqrMagnitude <= r * r)
                {
                    // Set before the damage is dealt and kept until the dash ends, so one dash
                    // hurts the hero at most once.
                    hasHitPlayer = true;
                    hero.TakeDamage(dashDamage);
                }
            }
        }

        // The time limit ends a dash that does not reach leftOffscreenX; the wait then happens
        // wherever the enemy is.
        if (p.x <= leftOffscreenX || dashElapsed >= maxDashSeconds) EnterWaitLeft();
    }

    void EnterWaitLeft()
    {
        dashPhase = DashPhase.WaitLeft;
        hasHitPlayer = false;
        dashElapsed = jumpElapsed = 0f;
        FrameAnimator?.Play(SpriteFrameAnimationKind.Idle, true);
        if (dashLoopVfxPlayer.IsAlive()) dashLoopVfxPlayer.StopImmediately(false);
    }

    /// <summary>
    /// Places the enemy at the right edge at once and draws where it will settle. Both points share
    /// one height, so it flies in level.
    /// </summary>
    void EnterMoveToRightIdle()
    {
        dashPhase = DashPhase.MoveToRightIdle;
        dashElapsed = 0f;
        ReturnFlightUtility.DrawReturn(rightReturnStartViewportX, rightIdleViewportXRange, rightIdleViewportYRange,
            transform.position.z, out var start, out rightIdleTargetPosition);
        transform.position = start;
        FrameAnimator?.Play(SpriteFrameAnimationKind.Move, true);
    }

    /// <summary>
    /// The leap hid the shadow, and neither the wait nor the return shows it, so it comes back
    /// here.
    /// </summary>
    protected override void OnReleaseFinished() => SetShadowHidden(false);

    // ----- interruption and reset -----

    protected override void OnReleaseCanceled()
    {
        // A dead enemy has no return to resume, so the flags are left untouched.
        if (IsDead) return;
        // Must be worked out from the phase as it was when the release was cut short. In the
        // run-up or the dash both flags become false, and OnHurtFinished then does nothing extra.
        resumeReturnAfterHurt = dashPhase == DashPhase.WaitLeft || dashPhase == DashPhase.MoveToRightIdle;
        resumeReturnKeepsTarget = dashPhase == DashPhase.MoveToRightIdle;
    }

    protected override void OnActionInterrupted()
    {
        if (dashLoopVfxPlayer.IsAlive()) dashLoopVfxPlayer.StopImmediately(false);
        SetShadowHidden(false);
    }

    protected override void OnHurtFinished()
    {
        base.OnHurtFinished();
        if (!resumeReturnAfterHurt) return;
        // Cleared before resuming, so one cancellation leads to one resumed return.
        resumeReturnAfterHurt = false;
        ResumeRelease();
        // The phase is set after ResumeRelease, so the return phase is the one that stands. If the
        // enemy was already flying back, it continues from its present position to the old target;
        // if it was waiting, the rest of the wait is dropped and a new return is drawn.
        if (resumeReturnKeepsTarget)
        {
            dashPhase = DashPhase.MoveToRightIdle;
            dashElapsed = 0f;
            FrameAnimator?.Play(SpriteFrameAnimationKind.Move, true);
        }
        else EnterMoveToRightIdle();
    }

    /// <summary>
    /// Returns the phase data to its starting values and destroys the loop effect, where an
    /// interruption only stops it. Clearing the resume flag keeps a stagger from before the reset
    /// from sending the enemy on a return later.
    /// </summary>
    protected override void OnActionReset()
    {
        dashElapsed = jumpElapsed = 0f;
        hasHitPlayer = false;
        lockedJumpTargetY = transform.position.y;
        dashPhase = DashPhase.MoveToPreJump;
        resumeReturnAfterHurt = false;
        SpineVfxPlayer.DestroyInstance(ref dashLoopVfxPlayer);
        SetShadowHidden(false);
    }
}
