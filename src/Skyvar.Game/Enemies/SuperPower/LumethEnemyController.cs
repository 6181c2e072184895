/*
 * Supplies the hover, charge effect, volley and drift for an enemy whose charge and release hooks
 * come from its base class. A release starts the attack clip with two callbacks, one that fires
 * the balls and one that ends the release; if the clip helper returns false, both are done at
 * once. Ending the release sets a drift distance, which TickIdle spends frame by frame on top of
 * the hover. The charge effect lasts for one charge, while the body effect loops from enable until
 * death or reset.
 */
namespace Skyvar.Game.Enemies;

/// <summary>
/// The light-ball enemy: hovers up and down, gathers light, throws balls at the hero on a frame of its attack
/// clip, then drifts a little to the right.
/// </summary>
public class LumethEnemyController : SuperPowerEnemyController
{
    /// <summary>The drift after a throw stops at this viewport x, so it never carries Lumeth off screen.</summary>
    public const float DriftStopViewportX = 0.95f;

    [Designer("投掷前的蓄力时长（秒，至少 0.01）")] public float chargeSeconds = 1.2f;
    [Designer("蓄力期间在蓄力点聚集光芒的特效")] public GameObject lightBallChargeVfxPrefab;
    [Designer("光球发射器；为空时用同物体上的")] public EnemyProjectileShooter projectileShooter;
    [Designer("每次投掷的光球数（至少 1）")] public int lightBallCount = 2;
    [Designer("光球起点的竖直间距（至少 0）")] public float lightBallVerticalSpacing = 0.6f;
    [Designer("光球瞄准点围绕主角的竖直间距，避免飞行中重叠（至少 0）")] public float lightBallTargetVerticalSpacing = 0.6f;
    [Designer("攻击动画中投出光球的帧（从 0 起）")] public int attackFireFrameIndex = 1;
    [Designer("上下漂浮的幅度")] public float hoverAmplitude = 0.25f;
    [Designer("上下漂浮的频率（次/秒）")] public float hoverFrequency = 1.25f;
    [Designer("投掷后向右漂移的距离（至少 0）")] public float postReleaseMoveRightDistance = 1.2f;
    [Designer("向右漂移的速度；0 及以下不漂移")] public float postReleaseMoveRightSpeed = 2.5f;
    [Designer("一直在身上循环播放的特效")] public GameObject bodyLoopVfxPrefab;
    [Designer("身体特效的父物体；为空时用自身")] public Transform bodyLoopVfxPoint;

    SpineVfxPlayer chargeVfxPlayer;
    SpineVfxPlayer bodyLoopVfxPlayer;
    /// <summary>
    /// Holds the shooter found on this object, apart from the designer's field, so that an assigned
    /// shooter keeps priority.
    /// </summary>
    EnemyProjectileShooter cachedShooter;
    float hoverCenterY;
    /// <summary>
    /// Distance still to drift, in world units. It is filled when a throw ends and falls to zero as
    /// TickIdle uses it or when the stop line is reached.
    /// </summary>
    float postReleaseMoveRemaining;
    /// <summary>
    /// Both delegates are created on the first throw and reused, which saves an allocation on later
    /// ones.
    /// </summary>
    Action fireLightBalls;
    Action finishLumethRelease;

    public float HoverCenterY => hoverCenterY;
    public float PostReleaseMoveRemaining => postReleaseMoveRemaining;
    public SpineVfxPlayer BodyLoopVfx => bodyLoopVfxPlayer.IsAlive() ? bodyLoopVfxPlayer : null;

    protected override float GetChargeDuration() => Mathf.Max(0.01f, chargeSeconds);

    protected override void OnValidate()
    {
        base.OnValidate();
        chargeSeconds = Mathf.Max(0.01f, chargeSeconds);
        lightBallCount = Math.Max(1, lightBallCount);
        attackFireFrameIndex = Math.Max(0, attackFireFrameIndex);
        lightBallVerticalSpacing = Mathf.Max(0f, lightBallVerticalSpacing);
        lightBallTargetVerticalSpacing = Mathf.Max(0f, lightBallTargetVerticalSpacing);
        hoverAmplitude = Mathf.Max(0f, hoverAmplitude);
        hoverFrequency = Mathf.Max(0f, hoverFrequency);
        postReleaseMoveRightDistance = Mathf.Max(0f, postReleaseMoveRightDistance);
        postReleaseMoveRightSpeed = Mathf.Max(0f, postReleaseMoveRightSpeed);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // The spawn height becomes the hover centre and isn't changed afterwards, so TickIdle
        // brings the enemy back to this height. An unfinished drift from an earlier enable is
        // dropped.
        hoverCenterY = transform.position.y;
        postReleaseMoveRemaining = 0f;
        PlayBodyLoop();
    }

    void PlayBodyLoop()
    {
        var parent = bodyLoopVfxPoint.IsAlive() ? bodyLoopVfxPoint : transform;
        SpineVfxPlayer.GetOrCreateInstance(ref bodyLoopVfxPlayer, bodyLoopVfxPrefab, parent, Vector3.zero)?.PlayLoop();
    }

    // ----- frame -----

    public override void TickIdle()
    {
        var p = transform.position;
        p.y = hoverCenterY + hoverAmplitude * MathF.Sin(2f * MathF.PI * hoverFrequency * Time.time);
        if (postReleaseMoveRemaining > 0f && postReleaseMoveRightSpeed > 0f)
        {
            // The last step is cut to what is left, so the drift covers the exact distance. At the
            // defaults a 0.02 second frame moves 0.05 units, and 1.2 units take about 0.48
            // seconds.
            float step = Mathf.Min(postReleaseMoveRemaining, postReleaseMoveRightSpeed * Time.deltaTime);
            bool reachedStop = false;
            var cam = Camera.main;
            if (cam != null)
            {
                float stopX = ReturnFlightUtility.ViewportToWorld(cam, DriftStopViewportX, 0f, p.z).x;
                if (p.x + step >= stopX)
                {
                    // The step is shortened to end on the stop line: at x 7.58 with the line at
                    // 7.6, a step of 0.05 becomes 0.02. An enemy already past the line gets 0, so
                    // it isn't pulled back left, and the rest of the drift is dropped.
                    step = Mathf.Max(0f, stopX - p.x);
                    reachedStop = true;
                }
            }
            p.x += step;
            postReleaseMoveRemaining = reachedStop ? 0f : postReleaseMoveRemaining - step;
        }
        // The position is written before the base tick so that the base logic works from the new
        // place.
        transform.position = p;
        base.TickIdle();
    }

    // ----- charge and throw -----

    protected override void OnChargeStarted(Player target)
    {
        AudioManager.PlayCueOnce(AudioCueIds.EnemyLumethCharge);
        var fx = SpineVfxPlayer.GetOrCreateInstance(ref chargeVfxPlayer, lightBallChargeVfxPrefab, transform, Vector3.zero);
        if (fx == null) return;
        // The effect is a child of this object but is placed in world space at the charge point,
        // and OnChargeTick repeats this so that it follows that point.
        fx.transform.position = GetChargeWorldPosition();
        fx.PlayLoop();
    }

    protected override void OnChargeTick(Player target, float chargeProgress)
    {
        if (chargeVfxPlayer.IsAlive()) chargeVfxPlayer.transform.position = GetChargeWorldPosition();
    }

    protected override void OnReleaseStarted(Player target)
    {
        if (chargeVfxPlayer.IsAlive()) chargeVfxPlayer.StopImmediately(false);
        fireLightBalls ??= FireLightBalls;
        finishLumethRelease ??= FinishLumethRelease;
        // When this returns true the callbacks take over. Otherwise the balls are fired before
        // FinishRelease, because FireLightBalls does nothing unless IsReleasing is true.
        if (PlayAttackAnimationWithFrameEvent(attackFireFrameIndex, fireLightBalls, finishLumethRelease)) return;
        FireLightBalls();
        postReleaseMoveRemaining = Mathf.Max(0f, postReleaseMoveRightDistance);
        FinishRelease();
    }

    // The clip's callbacks can outlive the release (a stagger without a Hurt clip leaves the clip running).
    void FinishLumethRelease()
    {
        if (!IsReleasing) return;
        postReleaseMoveRemaining = Mathf.Max(0f, postReleaseMoveRightDistance);
        FinishRelease();
    }

    void FireLightBalls()
    {
        if (!IsReleasing) return;
        // The hero may have been destroyed since the charge began, so a new search is made then.
        // With no living hero nothing is thrown, and the release still ends through its own path.
        var target = CurrentTarget.IsAlive() ? CurrentTarget : FindPlayer();
        if (target == null || target.IsDead) return;
        if (!projectileShooter.IsAlive() && !cachedShooter.IsAlive()) cachedShooter = GetComponent<EnemyProjectileShooter>();
        var shooter = projectileShooter.IsAlive() ? projectileShooter : cachedShooter;
        if (shooter == null) return;
        AudioManager.PlayCueOnce(AudioCueIds.EnemyLumethAttack);
        int n = Math.Max(1, lightBallCount);
        float s = Mathf.Max(0f, lightBallVerticalSpacing);
        float t = Mathf.Max(0f, lightBallTargetVerticalSpacing);
        for (int i = 0; i < n; i++)
        {
            // Centres the volley on the release point. Two balls 0.6 apart start at -0.3 and +0.3,
            // three at -0.6, 0 and +0.6, and a single ball has no offset. The aim points below
            // spread around the hero in the same way.
            var start = GetReleaseWorldPosition() + new Vector3(0f, s * i - s * (n - 1) / 2f, 0f);
            var aim = target.transform.position + new Vector3(0f, t * i - t * (n - 1) / 2f, 0f);
            shooter.ShootAtWorldPositionFromPosition(aim, start, AttackRange, FacingDirectionSign, gameObject);
        }
    }

    // ----- interruption, reset, death -----

    protected override void OnActionInterrupted()
    {
        // Only the charge effect is stopped; the body effect plays on, since the enemy is still
        // alive.
        if (chargeVfxPlayer.IsAlive()) chargeVfxPlayer.StopImmediately(false);
    }

    protected override void OnActionReset()
    {
        SpineVfxPlayer.DestroyInstance(ref chargeVfxPlayer);
        SpineVfxPlayer.DestroyInstance(ref bodyLoopVfxPlayer);
        // Spawners reset right after enabling; the body glow the enable step made must come back.
        if (isActiveAndEnabled) PlayBodyLoop();
    }

    protected override void OnDied(GameplayDamageInfo damageInfo)
    {
        // Both effects are stopped, not destroyed, so their instances remain for reuse until a
        // reset removes them.
        if (chargeVfxPlayer.IsAlive()) chargeVfxPlayer.StopImmediately(false);
        if (bodyLoopVfxPlayer.IsAlive()) bodyLoopVfxPlayer.StopImmediately(false);
        base.OnDied(damageInfo);
    }
}
