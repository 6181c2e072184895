/*
 * Moves an enemy through a loop of states, all advanced by TickCycle, which TickIdle and TickMove
 * both call. Each Enter method switches the state, restarts the shared stateTimer and starts the
 * matching animation; the tick then moves the transform and decides when the next state begins.
 * EnterDash fixes the curve and the hero to strike, and TickDash only plays that curve back, so
 * the dash does not follow a hero who moves away. OnEnable restarts the loop for a reused object,
 * and dying removes the trail effect.
 */
namespace Skyvar.Game.Enemies;

/// <summary>
/// The common super-powered grunt (its colour variants differ only in their templates): once on screen it hovers,
/// dashes at the hero along a slightly curved path and strikes once, carries on off the left edge, waits, comes
/// back from the right edge to a spot on the right and hovers again. It is never despawned or locked on the left.
/// </summary>
public class ColorVariantSuperPowerEnemyController : EnemyController
{
    /// <summary>
    /// The states follow each other in this order, and ReturningRight leads back to HoverIdle.
    /// WaitingForScreen is set only by OnEnable, so it is passed once per activation.
    /// </summary>
    public enum ColorSuperState
    {
        WaitingForScreen = 0,
        HoverIdle = 1,
        DashingToPlayer = 2,
        ExitingLeft = 3,
        WaitingLeftOffscreen = 4,
        ReturningRight = 5,
    }

    /// <summary>Without a main camera the grunt counts as off the left at or left of this world x.</summary>
    public const float FallbackLeftOffscreenWorldX = -18f;

    [Designer("每次冲刺前悬停的秒数范围（最小，最大），每次悬停重新抽取")] public Vector2 idleSecondsRange = new(2f, 3f);
    [Designer("悬停上下浮动的幅度")] public float hoverAmplitude = 0.25f;
    [Designer("悬停浮动的频率（次/秒）")] public float hoverFrequency = 1.25f;
    [Designer("冲刺速度（决定冲刺长度，至少 0.01）")] public float dashSpeed = 10f;
    [Designer("冲刺命中主角的伤害")] public float meleeDamage = 10f;
    [Designer("主角在此距离内（X-Y 平面）算命中（至少 0.01）")] public float hitRadius = 0.45f;
    [Designer("冲刺路径的时长，也是一次冲刺最长的秒数（至少 0.01）")] public float maxDashSeconds = 2f;
    [Designer("冲刺曲线控制点最大的侧向偏移")] public float dashCurveStrength = 1.2f;
    [Designer("位于此视口 X 及以左算离开屏幕左侧")] public float leftOffscreenViewportX = -0.12f;
    [Designer("在屏幕左外等待返回的秒数")] public float leftReturnWaitSeconds = 1f;
    [Designer("冲刺后直线向左离场的速度（至少 0.01）")] public float exitLeftSpeed = 10f;
    [Designer("返回飞行的速度（至少 0.01）")] public float returnSpeed = 7f;
    [Designer("返回起点的视口 X（屏幕右外）")] public float rightReturnStartViewportX = 1.12f;
    [Designer("返回终点的视口 X 范围")] public Vector2 returnViewportXRange = new(0.72f, 0.9f);
    [Designer("返回的视口 Y 范围")] public Vector2 returnViewportYRange = new(0.25f, 0.75f);
    [Designer("屏幕四周多大视口范围内也算在屏幕上（至少 0）")] public float screenEnterPadding = 0.02f;
    [Designer("冲刺命中主角时播放的特效一")] public GameObject playerHitVfxPrefab1;
    [Designer("冲刺命中主角时播放的特效二（与特效一随机二选一）")] public GameObject playerHitVfxPrefab2;
    [Designer("冲刺期间循环播放的拖尾特效")] public GameObject dashTrailVfxPrefab;
    [Designer("拖尾特效的父物体；为空时用自身")] public Transform dashTrailVfxPoint;

    ColorSuperState superState;
    Player playerTarget;
    Vector3 returnTargetPosition;
    /// <summary>
    /// Seconds in the current state. TickCycle adds the frame time before the state runs, and each
    /// Enter method sets it to zero; a state entered without that reset would inherit the old time
    /// and could end at once.
    /// </summary>
    float stateTimer;
    float currentIdleSeconds;
    float hoverCenterY;
    bool hitPlayerThisDash;
    Vector3 dashDirection = new(-1f, 0f, 0f);
    Vector3 dashStartPosition;
    Vector3 dashControlPosition;
    Vector3 dashEndPosition;
    SpineVfxPlayer dashTrailVfxPlayer;
    EnemyShadowController shadowController;

    public ColorSuperState SuperState => superState;
    public float CurrentIdleSeconds => currentIdleSeconds;
    public bool HitPlayerThisDash => hitPlayerThisDash;
    public Vector3 ReturnTargetPosition => returnTargetPosition;
    public Vector3 DashEndPosition => dashEndPosition;

    public override bool AutoDespawnAfterLeftOffscreen => false;
    protected override bool ShouldStopAttackAfterLeftOffscreen() => false;
    /// <summary>
    /// The dash sets its own rotation from the curve, and the exit and return have fixed headings,
    /// so facing is left to the base class only while waiting for the screen or hovering.
    /// </summary>
    protected override bool ShouldUpdateFacing()
        => superState == ColorSuperState.WaitingForScreen || superState == ColorSuperState.HoverIdle;

    /// <summary>
    /// The lower end of the idle range is settled first because the upper end is raised to it: (3,
    /// 1) becomes (3, 3). Speeds, radius and dash time keep a minimum of 0.01 so that distances and
    /// divisions stay above zero.
    /// </summary>
    protected override void OnValidate()
    {
        base.OnValidate();
        idleSecondsRange.x = Mathf.Max(0f, idleSecondsRange.x);
        idleSecondsRange.y = Mathf.Max(idleSecondsRange.x, idleSecondsRange.y);
        hoverAmplitude = Mathf.Max(0f, hoverAmplitude);
        hoverFrequency = Mathf.Max(0f, hoverFrequency);
        meleeDamage = Mathf.Max(0f, meleeDamage);
        dashCurveStrength = Mathf.Max(0f, dashCurveStrength);
        leftReturnWaitSeconds = Mathf.Max(0f, leftReturnWaitSeconds);
        screenEnterPadding = Mathf.Max(0f, screenEnterPadding);
        dashSpeed = Mathf.Max(0.01f, dashSpeed);
        hitRadius = Mathf.Max(0.01f, hitRadius);
        maxDashSeconds = Mathf.Max(0.01f, maxDashSeconds);
        exitLeftSpeed = Mathf.Max(0.01f, exitLeftSpeed);
        returnSpeed = Mathf.Max(0.01f, returnSpeed);
    }

    /// <summary>
    /// A reused object may have been switched off in the middle of a dash, so the trail, tilt,
    /// hidden shadow and old target are all cleared here. The hover time drawn here is only a first
    /// value; EnterHoverIdle draws again.
    /// </summary>
    protected override void OnEnable()
    {
        base.OnEnable();
        SpineVfxPlayer.DestroyInstance(ref dashTrailVfxPlayer);
        superState = ColorSuperState.WaitingForScreen;
        stateTimer = 0f;
        currentIdleSeconds = DrawHoverSeconds();
        hitPlayerThisDash = false;
        hoverCenterY = transform.position.y;
        playerTarget = null;
        dashDirection = new Vector3(-1f, 0f, 0f);
        transform.rotation = Quaternion.identity;
        SetShadowHidden(false);
    }

    /// <summary>
    /// Repeats the ordering done in OnValidate, so a range changed from code still gives a valid
    /// draw: (3, 1) yields 3.
    /// </summary>
    float DrawHoverSeconds()
    {
        float min = Mathf.Max(0f, idleSecondsRange.x);
        float max = Mathf.Max(min, idleSecondsRange.y);
        return Random.Range(min, max);
    }

    void SetShadowHidden(bool hidden)
    {
        if (!shadowController.IsAlive()) shadowController = GetComponent<EnemyShadowController>();
        shadowController?.SetStateHidden(hidden);
    }

    // ----- the cycle -----

    public override void TickIdle() => TickCycle();
    public override void TickMove() => TickCycle();

    /// <summary>
    /// At most one state runs per call. A state entered during this call gets its first tick on the
    /// next one, with stateTimer starting from zero.
    /// </summary>
    void TickCycle()
    {
        float dt = Time.deltaTime;
        stateTimer += dt;
        switch (superState)
        {
            case ColorSuperState.WaitingForScreen:
                if (IsOnScreen()) EnterHoverIdle();
                break;
            case ColorSuperState.HoverIdle:
                Hover();
                // Both conditions must hold. If the hover time runs out while the hero is out of
                // range, the hover goes on and the dash starts on the first tick that finds him in
                // range.
                if (stateTimer >= currentIdleSeconds && IsPlayerInAttackRange()) EnterDash();
                break;
            case ColorSuperState.DashingToPlayer:
                TickDash();
                break;
            case ColorSuperState.ExitingLeft:
                var p = transform.position;
                p.x -= exitLeftSpeed * dt;
                transform.position = p;
                if (IsOffLeft()) EnterWaitingLeft();
                break;
            case ColorSuperState.WaitingLeftOffscreen:
                if (stateTimer >= leftReturnWaitSeconds) EnterReturningRight();
                break;
            case ColorSuperState.ReturningRight:
                if (ReturnFlightUtility.StepToward(transform, returnTargetPosition, returnSpeed * dt)) EnterHoverIdle();
                break;
        }
    }

    /// <summary>
    /// Without a main camera this answers true, so the grunt starts hovering at once instead of
    /// waiting forever. With the default padding of 0.02, viewport values from -0.02 to 1.02 count
    /// on both axes, and the point must lie in front of the camera.
    /// </summary>
    bool IsOnScreen()
    {
        var cam = Camera.main;
        if (cam == null) return true;
        var v = cam.WorldToViewportPoint(transform.position);
        float pad = Mathf.Max(0f, screenEnterPadding);
        return v.z > 0f && v.x >= -pad && v.x <= 1f + pad && v.y >= -pad && v.y <= 1f + pad;
    }

    bool IsOffLeft()
    {
        var cam = Camera.main;
        if (cam == null) return transform.position.x <= FallbackLeftOffscreenWorldX;
        return cam.WorldToViewportPoint(transform.position).x <= leftOffscreenViewportX;
    }

    /// <summary>
    /// The height is computed from the fixed centre each time, so the offsets do not add up into a
    /// drift. With the defaults one swing takes 0.8 seconds and reaches 0.25 above and below the
    /// centre. The phase comes from the global clock, so grunts with equal settings bob in step.
    /// </summary>
    void Hover()
    {
        var p = transform.position;
        p.y = hoverCenterY + hoverAmplitude * MathF.Sin(2f * MathF.PI * hoverFrequency * Time.time);
        transform.position = p;
    }

    void EnterHoverIdle()
    {
        StopTrail();
        transform.rotation = Quaternion.identity;
        SetShadowHidden(false);
        superState = ColorSuperState.HoverIdle;
        stateTimer = 0f;
        currentIdleSeconds = DrawHoverSeconds();
        // Taken on arrival, so after a return the grunt hovers around its new height and not the
        // one it had before the dash.
        hoverCenterY = transform.position.y;
        FrameAnimator?.Play(SpriteFrameAnimationKind.Idle, true);
    }

    void EnterDash()
    {
        superState = ColorSuperState.DashingToPlayer;
        stateTimer = 0f;
        hitPlayerThisDash = false;
        playerTarget = FindPlayer();
        var start = transform.position;
        // Straight left is the fallback when there is no hero, or when he stands exactly on the
        // start point and gives no direction.
        dashDirection = new Vector3(-1f, 0f, 0f);
        if (playerTarget != null)
        {
            var d = playerTarget.transform.position - start;
            if (d.sqrMagnitude > 0f) dashDirection = d.normalized;
        }
        dashStartPosition = start;
        // The length depends on speed and time, not on the hero's distance: 10 units per second
        // for 2 seconds puts the end 20 units away. A hero 5 units off is therefore on the way,
        // and a miss carries on beyond him.
        dashEndPosition = start + dashDirection * (dashSpeed * Mathf.Max(0.01f, maxDashSeconds));
        dashControlPosition = CurvedDashPathUtility.BuildRandomControlPoint(dashStartPosition, dashEndPosition, dashCurveStrength);
        // Stays hidden through the exit, the wait and the return; EnterHoverIdle shows it again.
        SetShadowHidden(true);
        AudioManager.PlayCueOnce(AudioCueIds.EnemySuperPowerDash);
        FrameAnimator?.Play(SpriteFrameAnimationKind.Attack, true);
        var parent = dashTrailVfxPoint.IsAlive() ? dashTrailVfxPoint : transform;
        SpineVfxPlayer.GetOrCreateInstance(ref dashTrailVfxPlayer, dashTrailVfxPrefab, parent, Vector3.zero)?.PlayLoop();
    }

    /// <summary>
    /// The position is read from the curve at the elapsed share of the dash time, so it does not
    /// depend on the frame rate: 0.5 of 2 seconds gives t = 0.25. A zero tangent has no direction,
    /// and the last rotation is kept.
    /// </summary>
    void TickDash()
    {
        float duration = Mathf.Max(0.01f, maxDashSeconds);
        float t = Mathf.Clamp01(stateTimer / duration);
        transform.position = CurvedDashPathUtility.EvaluateQuadratic(dashStartPosition, dashControlPosition, dashEndPosition, t);
        var tangent = CurvedDashPathUtility.EvaluateQuadraticTangent(dashStartPosition, dashControlPosition, dashEndPosition, t);
        if (tangent.sqrMagnitude > 0f)
            transform.rotation = Quaternion.Euler(0f, 0f, CurvedDashPathUtility.EvaluateLeftFacingRotationAngle(tangent));

        TryHitPlayer();
        // The hit test runs first, so the last point of the curve can still strike. After a hit, a
        // timeout or leaving the view, the exit starts from wherever the grunt is now.
        if (hitPlayerThisDash || stateTimer >= maxDashSeconds || IsOffLeft()) EnterExitingLeft();
    }

    /// <summary>
    /// Only the hero found by EnterDash can be struck, and once per dash. With the default radius
    /// of 0.45, offsets of 0.3 and 0.3 hit (0.18 against 0.2025), while 0.4 and 0.3 miss (0.25).
    /// </summary>
    void TryHitPlayer()
    {
        if (hitPlayerThisDash || !playerTarget.IsAlive() || playerTarget.IsDead) return;
        float r = Mathf.Max(0.01f, hitRadius);
        // Distance in the x-y plane: testing each axis alone reaches 1.4 times as far on the diagonal.
        if (((Vector2)playerTarget.transform.position - (Vector2)transform.position).sqrMagnitude > r * r) return;
        hitPlayerThisDash = true;
        playerTarget.TakeDamage(meleeDamage);
        PlayHitVfx();
    }

    void PlayHitVfx()
    {
        // With both effects set each has an even chance; with one set that one is used, and with
        // none the method returns below.
        var template = playerHitVfxPrefab1 != null && (playerHitVfxPrefab2 == null || Random.value < 0.5f)
            ? playerHitVfxPrefab1
            : playerHitVfxPrefab2;
        if (template == null || !playerTarget.IsAlive()) return;
        Vector3 at = playerTarget.transform.position;
        var col = playerTarget.GetComponentInChildren<Collider2D>();
        if (col != null)
        {
            // The effect sits on the collider's point nearest to the grunt, at z = 0. Without a
            // collider it sits on the hero's own position.
            var c = col.ClosestPoint(transform.position);
            at = new Vector3(c.x, c.y, 0f);
        }
        SpineVfxPlayer.PlayOneShot(template, at, null);
    }

    void EnterExitingLeft()
    {
        StopTrail();
        transform.rotation = Quaternion.identity;
        superState = ColorSuperState.ExitingLeft;
        stateTimer = 0f;
        FrameAnimator?.Play(SpriteFrameAnimationKind.Move, true);
    }

    void EnterWaitingLeft()
    {
        StopTrail();
        transform.rotation = Quaternion.identity;
        superState = ColorSuperState.WaitingLeftOffscreen;
        stateTimer = 0f;
        FrameAnimator?.Play(SpriteFrameAnimationKind.Idle, true);
    }

    /// <summary>
    /// Jumps to a point beyond the right edge and flies in from there. Start and target share one
    /// drawn viewport height, so the flight is level, and the grunt's z is kept.
    /// </summary>
    void EnterReturningRight()
    {
        StopTrail();
        transform.rotation = Quaternion.identity;
        superState = ColorSuperState.ReturningRight;
        stateTimer = 0f;
        ReturnFlightUtility.DrawReturn(rightReturnStartViewportX, returnViewportXRange, returnViewportYRange,
            transform.position.z, out var start, out returnTargetPosition);
        transform.position = start;
        FrameAnimator?.Play(SpriteFrameAnimationKind.Move, true);
    }

    /// <summary>
    /// Stops the effect but keeps its reference, which the next EnterDash passes on for reuse.
    /// OnEnable and OnDied destroy it instead.
    /// </summary>
    void StopTrail()
    {
        if (dashTrailVfxPlayer.IsAlive()) dashTrailVfxPlayer.StopImmediately(false);
    }

    // ----- damage and death -----

    public override void ApplyGameplayDamage(GameplayDamageInfo damageInfo)
    {
        // Compared with the health after the base call, so a hit that takes nothing off plays no
        // hurt animation. During a dash the attack animation is left running, and the state does
        // not change in any case.
        float healthBefore = currentHealth;
        base.ApplyGameplayDamage(damageInfo);
        if (!IsDead && currentHealth < healthBefore && superState != ColorSuperState.DashingToPlayer)
            FrameAnimator?.Play(SpriteFrameAnimationKind.Hurt, true);
    }

    /// <summary>
    /// The dash may have left the body tilted, so it is set upright before the base class starts
    /// its death handling.
    /// </summary>
    protected override void OnDied(GameplayDamageInfo damageInfo)
    {
        transform.rotation = Quaternion.identity;
        SpineVfxPlayer.DestroyInstance(ref dashTrailVfxPlayer);
        base.OnDied(damageInfo);
    }
}
