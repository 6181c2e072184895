/*
 * Flies a helicopter through three states kept in two flags: descending from OnEnable on, hovering
 * when both are false, and exiting once a supporter's stay is over. Update runs one flight step
 * per frame and none after death. While an armed helicopter hovers, TickArmedAttack opens a burst,
 * PlayAttackAndShootOnFrame hands the shot and its end to the animator or runs both at once, and
 * FinishAttackFrame counts the burst down. The object must stand at its spawn point before it is
 * enabled, since the hover height is measured there. OnDied throws out the crash units before the
 * base class handles the death.
 */
namespace Skyvar.Game.Enemies;

/// <summary>
/// Armed is both the zero value and the fallback: TickHoverBehavior treats a number outside this
/// list as a gunship.
/// </summary>
public enum HelicopterEnemyType
{
    Armed = 0,
    Media = 1,
    Supporter = 2,
}

/// <summary>
/// A helicopter that comes down from above the screen to its hover height and then acts by its type: the gunship
/// fires bursts at the hero, the news helicopter drains his score while it hovers, and the supporters' helicopter
/// leaves upwards after a while. Shot down, it may throw ground units out along landing arcs. It runs its own
/// step in place of the enemy state machine.
/// </summary>
public class HelicopterEnemyController : EnemyController
{
    [Designer("直升机类型：武装、媒体或支持者")] public HelicopterEnemyType helicopterType = HelicopterEnemyType.Armed;
    [Designer("从生成点下降多少后悬停（世界单位，至少 0）")] public float descendDistance = 2.5f;
    [Designer("下降速度（世界单位/秒，至少 0）")] public float descendSpeed = 3f;
    [Designer("支持者直升机悬停多少秒后向上离开（至少 0）")] public float supporterStaySeconds = 10f;
    [Designer("向上离开的速度（至少 0）")] public float exitUpSpeed = 4f;
    [Designer("离开多少秒后关闭物体，交给对象池回收（至少 0.01）")] public float exitMaxSeconds = 3f;
    [Designer("武装直升机的发射器；为空时取同物体上的")] public EnemyProjectileShooter projectileShooter;
    [Designer("两轮连发之间的秒数（至少 0.01）")] public float armedAttackInterval = 1.5f;
    [Designer("每轮连发的发数（至少 1）")] public int armedBurstShotCount = 4;
    [Designer("连发内两发的间隔秒数（至少 0.01）")] public float armedBurstShotInterval = 0.12f;
    [Designer("攻击动画中开火的帧（从 0 起，至少 0）")] public int armedAttackFireFrameIndex = 1;
    [Designer("坠毁时可能抛出的地面单位模板")] public List<GameObject> crashDropPrefabs = new();
    [Designer("坠毁抛出的概率（0..1）")] public float crashDropChance = 0f;
    /// <summary>
    /// The default range gives a count of 0, so raising crashDropChance alone throws nobody out.
    /// </summary>
    [Designer("每次坠毁抛出的数量（含两端）")] public Vector2Int crashDropCountRange = new(0, 0);
    [Designer("落点相对死亡位置的 X 偏移范围")] public Vector2 crashDropLandingOffsetXRange = new(-1.2f, 1.2f);
    [Designer("落点相对死亡位置的 Y 偏移范围（应到达地面）")] public Vector2 crashDropLandingOffsetYRange = new(-3.5f, -2f);
    [Designer("抛出飞行秒数范围（下限至少 0.01）")] public Vector2 crashDropDurationRange = new(0.55f, 0.9f);
    [Designer("抛出弧线高度范围（下限至少 0）")] public Vector2 crashDropArcHeightRange = new(1.5f, 2.5f);
    [Designer("抛出的单位落地前不受建筑碎片伤害")] public bool crashDropImmuneToBuildingDebrisBeforeLanding = true;
    [Designer("抛出单位的父节点；为空时放在场景根，不跟随坠落的残骸")] public Transform crashDropParent;
    [Designer("死亡时播放的骨骼爆炸特效")] public GameObject destroyVfxPrefab;

    float hoverY;
    /// <summary>
    /// Counts up to armedAttackInterval and stands still during a burst, whereas burstShotTimer
    /// counts down.
    /// </summary>
    float attackTimer;
    /// <summary>
    /// Hover time only; the descent is not part of a supporter's stay.
    /// </summary>
    float activeTimer;
    float exitTimer;
    /// <summary>
    /// Shots of the current burst not yet finished, including the one whose animation is playing.
    /// </summary>
    int pendingBurstShots;
    float burstShotTimer;
    bool descending;
    bool exiting;
    /// <summary>
    /// True from the start of a shot's animation until FinishAttackFrame; it keeps the next shot
    /// from starting over it.
    /// </summary>
    bool waitingForAttackFrame;
    bool entrySoundPlayed;

    readonly Action shootAtPlayer;
    readonly Action finishAttackFrame;

    public HelicopterEnemyController()
    {
        // Built once per helicopter, so that passing the callbacks for each shot creates no new
        // delegates.
        shootAtPlayer = ShootAtPlayer;
        finishAttackFrame = FinishAttackFrame;
    }

    public float HoverY => hoverY;
    public bool IsDescending => descending;
    public bool IsExiting => exiting;
    public float ActiveTimer => activeTimer;
    public int PendingBurstShots => pendingBurstShots;
    public bool EntrySoundPlayed => entrySoundPlayed;

    protected override void OnValidate()
    {
        base.OnValidate();
        descendDistance = Mathf.Max(0f, descendDistance);
        descendSpeed = Mathf.Max(0f, descendSpeed);
        supporterStaySeconds = Mathf.Max(0f, supporterStaySeconds);
        exitUpSpeed = Mathf.Max(0f, exitUpSpeed);
        exitMaxSeconds = Mathf.Max(0.01f, exitMaxSeconds);
        armedAttackInterval = Mathf.Max(0.01f, armedAttackInterval);
        armedBurstShotInterval = Mathf.Max(0.01f, armedBurstShotInterval);
        armedBurstShotCount = Math.Max(1, armedBurstShotCount);
        armedAttackFireFrameIndex = Math.Max(0, armedAttackFireFrameIndex);
        crashDropChance = Mathf.Clamp01(crashDropChance);
        crashDropCountRange = VehicleDropUtility.ClampCountRange(crashDropCountRange);
        crashDropDurationRange = VehicleDropUtility.ClampRange(crashDropDurationRange, 0.01f);
        crashDropArcHeightRange = VehicleDropUtility.ClampRange(crashDropArcHeightRange, 0f);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        activeTimer = 0f;
        exitTimer = 0f;
        pendingBurstShots = 0;
        burstShotTimer = 0f;
        // Each enable starts a fresh descent, which a pooled helicopter needs after leaving or
        // being shot down.
        descending = true;
        exiting = false;
        waitingForAttackFrame = false;
        entrySoundPlayed = false;
        // The first burst comes as soon as the hero is in range.
        attackTimer = armedAttackInterval;
        // Measured from where the object stands now: enabled at y = 8 with the default 2.5, it
        // hovers at 5.5. Moving it afterwards does not move the hover height.
        hoverY = transform.position.y - Mathf.Max(0f, descendDistance);
    }

    protected override void Update()
    {
        // Runs before the death check, so it is still called for a dead helicopter.
        UpdateFacing();
        if (IsDead) return;
        // The flag is tested first, which ends the view check once the sound has played; the sound
        // comes once per enable.
        if (!entrySoundPlayed && VehicleDropUtility.IsAnyPartInsideCameraView(gameObject))
        {
            AudioManager.PlayCueOnce(AudioCueIds.EnvironmentHelicopterEntry);
            entrySoundPlayed = true;
        }
        if (descending) TickDescend();
        else if (exiting) TickExit();
        else TickHoverBehavior();
    }

    // ----- flight -----

    void TickDescend()
    {
        var p = transform.position;
        // Without speed it would hang above the screen for good; it takes its hover height at once instead.
        float step = descendSpeed > 0f ? descendSpeed * Time.deltaTime : float.PositiveInfinity;
        // MoveTowards stops at the target instead of passing it. At 3 units per second and 0.02 s
        // frames a step is 0.06, so 2.5 units take 42 frames, the last one shorter.
        p.y = Mathf.MoveTowards(p.y, hoverY, step);
        transform.position = p;
        // Scales with the height, as float rounding does: about 0.0000055 at y = 5.5. The tiny
        // floor keeps the tolerance above zero when both heights are 0.
        float tolerance = Mathf.Max(1e-6f * Mathf.Max(MathF.Abs(p.y), MathF.Abs(hoverY)), float.Epsilon * 8f);
        if (MathF.Abs(p.y - hoverY) <= tolerance) descending = false;
    }

    void TickExit()
    {
        exitTimer += Time.deltaTime;
        var p = transform.position;
        p.y += Mathf.Max(0f, exitUpSpeed) * Time.deltaTime;
        transform.position = p;
        // Ends by time, not by leaving the view: the defaults climb 4 * 3 = 12 units. A lower
        // speed or shorter time can make it disappear while still visible.
        if (exitTimer >= Mathf.Max(0.01f, exitMaxSeconds)) gameObject.SetActive(false);
    }

    void TickHoverBehavior()
    {
        activeTimer += Time.deltaTime;
        switch (helicopterType)
        {
            case HelicopterEnemyType.Supporter:
                // Only sets the flag; the climb begins with the next Update.
                if (activeTimer >= Mathf.Max(0f, supporterStaySeconds)) exiting = true;
                break;
            case HelicopterEnemyType.Media:
                TickPresencePenalty();
                break;
            default:
                TickArmedAttack();
                break;
        }
    }

    // ----- the gunship's bursts -----

    void TickArmedAttack()
    {
        // Losing range drops the rest of the burst and fills the timer, so a new burst starts at
        // once when the hero comes back.
        if (!IsPlayerInAttackRange())
        {
            pendingBurstShots = 0;
            waitingForAttackFrame = false;
            attackTimer = armedAttackInterval;
            return;
        }
        // Returns before attackTimer advances, so the interval runs from the end of one burst to
        // the start of the next, not from start to start.
        if (pendingBurstShots > 0 || waitingForAttackFrame)
        {
            TickArmedBurst();
            return;
        }
        attackTimer += Time.deltaTime;
        if (attackTimer < armedAttackInterval) return;
        attackTimer = 0f;
        burstShotTimer = 0f;
        pendingBurstShots = Math.Max(1, armedBurstShotCount);
        // The first shot starts at once. With 4 shots, three waits of 0.12 s follow, each counted
        // from the end of the shot before.
        PlayAttackAndShootOnFrame();
    }

    void TickArmedBurst()
    {
        if (pendingBurstShots <= 0 || waitingForAttackFrame) return;
        burstShotTimer -= Time.deltaTime;
        if (burstShotTimer <= 0f) PlayAttackAndShootOnFrame();
    }

    void PlayAttackAndShootOnFrame()
    {
        // Has to be set before the calls below: without a usable animation FinishAttackFrame runs
        // right here and clears it, and setting it afterwards would block the burst.
        waitingForAttackFrame = true;
        var anim = FrameAnimator;
        // When the animator accepts, the burst goes on only after finishAttackFrame is called;
        // when it returns false, the shot is fired and finished immediately.
        if (anim != null && anim.PlayAttackWithFrameEvent(Math.Max(0, armedAttackFireFrameIndex), shootAtPlayer, finishAttackFrame, true)) return;
        ShootAtPlayer();
        FinishAttackFrame();
    }

    // The shooter refuses a dead or distant hero; the shots carry no cue of their own.
    void ShootAtPlayer()
    {
        if (!projectileShooter.IsAlive()) projectileShooter = GetComponent<EnemyProjectileShooter>();
        // Without a shooter the burst still runs its course, because FinishAttackFrame counts the
        // shot all the same.
        if (projectileShooter == null) return;
        projectileShooter.ShootAtPlayer(FindPlayer(), AttackRange, FacingDirectionSign, gameObject);
    }

    void FinishAttackFrame()
    {
        waitingForAttackFrame = false;
        // The floor matters when the hero has left range during the animation: the count is then
        // already 0 and must not turn negative.
        pendingBurstShots = Math.Max(0, pendingBurstShots - 1);
        if (pendingBurstShots > 0)
        {
            // A burst of 4 passes here at 3, 2 and 1 shots left; at 0 it falls through to the idle
            // animation.
            burstShotTimer = Mathf.Max(0.01f, armedBurstShotInterval);
            return;
        }
        burstShotTimer = 0f;
        PlayIdleAnimation();
    }

    // ----- the crash -----

    protected override void OnDied(GameplayDamageInfo damageInfo)
    {
        // Taken once, so the explosion, the start of the throws and the landing offsets share one
        // point.
        var at = transform.position;
        if (destroyVfxPrefab.IsAlive()) SpineVfxPlayer.PlayOneShot(destroyVfxPrefab, at, null);
        TryDropCrashEntities(at);
        base.OnDied(damageInfo);
    }

    void TryDropCrashEntities(Vector3 at)
    {
        // Checked before the roll: a list that is empty or holds only unset entries ends here.
        if (!VehicleDropUtility.HasSetEntry(crashDropPrefabs)) return;
        if (!VehicleDropUtility.RollChance(crashDropChance)) return;
        int count = VehicleDropUtility.GetRandomCount(crashDropCountRange);
        for (int i = 0; i < count; i++)
        {
            // Picked anew for each unit, so one template can come up several times in a crash.
            var template = VehicleDropUtility.PickSetEntry(crashDropPrefabs);
            // With the default offsets, a death at (4, 5) puts landings between x 2.8 and 5.2 and
            // between y 1.5 and 3. The ground height is not looked up, so the Y range has to suit
            // the hover height.
            var landing = VehicleDropUtility.GetRandomLandingPosition(at, crashDropLandingOffsetXRange, crashDropLandingOffsetYRange);
            VehicleDropUtility.SpawnThrownPerson(template, crashDropParent, at, landing,
                crashDropDurationRange, crashDropArcHeightRange, crashDropImmuneToBuildingDebrisBeforeLanding);
        }
    }
}
