/*
 * Runs the final boss as a timed state machine. Each frame, Update settles the laser pulse, stops
 * if the boss is dead, finds and faces the hero, ticks the respawn countdown and then calls
 * TickState, which leaves a state when its timer or its tentacles run out. The Enter methods reset
 * the timer through SetState and set both protections themselves, because SetState leaves them
 * alone. EnterIdleState is the usual way back and diverts to the roar when a summon is pending.
 * Damage enters from the base class through OnEffectiveDamageTaken, which may cut idle or defense
 * short with a stagger.
 */
namespace Skyvar.Game.Bosses;

/// <summary>
/// The final boss of level 2: a stationary titan at the right of the screen. It idles, alternates a laser-proof
/// defense stance with volleys of tentacles that bind the hero (healing while they hold him), staggers when hit
/// in its idle or its defense, and summons the mid boss: at once when the encounter starts, and again after each
/// of its deaths, each death costing the boss part of its maximum health.
/// </summary>
public partial class KrovakBossController : BossCombatEntity
{
    /// <summary>
    /// TickState has no case for Dead, so the boss stays in it until OnEnable resets the state.
    /// </summary>
    public enum KrovakState
    {
        Idle = 0,
        Defense = 1,
        ChargeTentacles = 2,
        FireTentacles = 3,
        Hurt = 4,
        RoarSummonTovin = 5,
        Dead = 6,
    }

    public const string TentacleNameFormat = KrovakTentacleController.ObjectNameFormat;
    /// <summary>
    /// Used with the tint below when no mid-boss template is set.
    /// </summary>
    public const string BareTovinName = "BossTovin";
    public static readonly Color BareTovinTint = new(0.1f, 0.25f, 1f, 1f);
    /// <summary>The defense effect's finish starts when this much of the stance is left (the length of its "finish").</summary>
    public const float DefenseFinishLeadSeconds = 0.667f;

    [Designer("主角；为空时每帧在场景中查找")] public Player playerTarget;
    [Designer("朝向主角翻转的变换（美术朝左）")] public Transform visualRoot;
    [Designer("骨骼动画控制；启用时为空则在同一物体上获取或添加")] public KrovakSpineAnimator spineAnimator;
    [Designer("触手的根部；为空时用 Boss 自身")] public Transform chestPoint;
    [Designer("中 Boss 模板")] public GameObject tovinPrefab;
    [Designer("中 Boss 出现的位置；为空时在屏幕右外侧 65% 高处")] public Transform tovinSpawnPoint;
    [Designer("防御特效模板（骨骼特效）；为空则没有特效")] public GameObject defenseVfxPrefab;
    [Designer("防御特效的父节点；为空时用 Boss 自身")] public Transform defenseVfxPoint;
    [Designer("每次行动前的待机时间（秒，至少 0）")] public float idleSeconds = 1f;
    [Designer("防御姿态时长（秒，至少 0）")] public float defenseSeconds = 1.2f;
    [Designer("触手发射前的蓄力时间（秒，至少 0.01）")] public float tentacleChargeSeconds = 0.45f;
    [Designer("受击反应时长（秒，至少 0）")] public float hurtSeconds = 0.25f;
    [Designer("召唤中 Boss 前的吼叫时长（秒，至少 0）")] public float roarSeconds = 1f;
    [Designer("触手节模板")] public GameObject tentacleSegmentPrefab;
    [Designer("一次完整齐射的触手数（至少 1）")] public int tentacleCount = 4;
    [Designer("每条触手的节数（至少 1）")] public int segmentsPerTentacle = 8;
    [Designer("每节触手的生命值（至少 0.01）")] public float tentacleSegmentHealth = 20f;
    [Designer("每节触手的碰撞半径（至少 0.01）")] public float tentacleSegmentRadius = 0.18f;
    [Designer("触手节显示与碰撞的尺寸倍率（至少 0.01）")] public float tentacleSegmentSizeMultiplier = 2.5f;
    [Designer("最新的几节继续跟随瞄准（至少 1）")] public int tentacleDynamicTipSegmentCount = 3;
    [Designer("触手从胸口长到目标的基础时间（秒，至少 0.01）")] public float tentacleExtendSeconds = 1.2f;
    [Designer("瞄准点停在主角前方多远（朝 Boss 一侧，至少 0）")] public float tentacleAimBeforePlayerDistance = 1.1f;
    [Designer("生长时重新瞄准的间隔（秒，至少 0.01）")] public float tentacleAimRefreshInterval = 0.35f;
    [Designer("未捆绑到主角时重新瞄准多少次后停止生长（0 表示永不停止）")] public int tentacleMissesBeforeStop = 3;
    [Designer("每条触手生长时间的随机倍率范围（两值都至少 0.01）")] public Vector2 tentacleExtendTimeMultiplierRange = new(0.85f, 1.35f);
    [Designer("触手横向摆动幅度（至少 0）")] public float tentacleSwingAmplitude = 0.25f;
    [Designer("触手摆动频率（至少 0）")] public float tentacleSwingFrequency = 1.5f;
    [Designer("每条捆绑中的触手每秒造成的伤害（多条叠加，至少 0）")] public float tentacleBindDamagePerSecond = 6f;
    [Designer("每条捆绑中的触手每秒为 Boss 回复的生命（至少 0）")] public float tentacleBindHealPerSecond = 3f;
    [Designer("断落触手节的存在时间（秒，至少 0.05）")] public float tentacleDebrisLifetime = 3f;
    [Designer("断落触手节的下落加速度（至少 0）")] public float tentacleDebrisGravity = 14f;
    [Designer("一次齐射中各触手路径弯曲的展开幅度（至少 0）")] public float tentacleCurveSpread = 2f;
    [Designer("每条触手额外的随机弯曲数（至少 0）")] public int tentacleRandomBendCount = 3;
    [Designer("随机弯曲的大小（至少 0）")] public float tentacleRandomBendAmplitude = 0.75f;
    [Designer("把每条触手画成一条平滑的线")] public bool tentacleSmoothVisualEnabled = true;
    [Designer("平滑线的材质；为空时运行时生成默认材质")] public Material tentacleSmoothVisualMaterial;
    [Designer("平滑线的颜色")] public Color tentacleSmoothVisualColor = new(0.02f, 0.45f, 0.28f, 1f);
    [Designer("平滑线宽度相对触手节直径的倍率（至少 0.01）")] public float tentacleSmoothVisualWidthMultiplier = 1f;
    [Designer("两节之间的平滑线采样数（至少 1）")] public int tentacleSmoothVisualSamplesPerSegment = 4;
    [Designer("连在触手上时隐藏各节的图片")] public bool hideAttachedTentacleSegmentSprites = true;
    [Designer("平滑线的排序值")] public int tentacleSmoothVisualSortingOrder = 30;

    /// <summary>
    /// Filled by SpawnTentacles. The firing state lasts until this list is empty.
    /// </summary>
    readonly List<KrovakTentacleController> activeTentacles = new();
    KrovakState state;
    /// <summary>
    /// Seconds since the state was entered. SetState zeroes it, and ExitHurtState alone puts an
    /// older value back.
    /// </summary>
    float stateTimer;
    float preservedIdleTimerBeforeHurt;
    /// <summary>
    /// Chosen when the charge begins and read when the volley is fired.
    /// </summary>
    int tentaclesThisAttack;
    KrovakState stateBeforeHurt;
    /// <summary>
    /// Starts false, so the first volley is a full one and the next a single tentacle, in turn.
    /// </summary>
    bool nextTentacleAttackIsSingle;
    bool nextIdleActionIsDefense = true;
    /// <summary>
    /// Blocks SpawnTovin and the roar while set. It outlives the mid boss unless the scripted
    /// respawn clears it.
    /// </summary>
    bool tovinSummoned;
    /// <summary>
    /// A summon that waits for its roar. EnterIdleState acts on it and EnterRoarSummonTovinState
    /// clears it.
    /// </summary>
    bool pendingTovinSummon;
    bool scriptedTovinRespawnEnabled;
    bool waitingForTovinRespawn;
    float scriptedTovinRespawnDelay = 15f;
    float scriptedTovinMaxHealthLossRatio = 0.2f;
    float scriptedTovinRespawnTimer;
    /// <summary>
    /// Held together with a subscription to its Died event, so RegisterSpawnedTovin and ForgetTovin
    /// should be the way to change it during play.
    /// </summary>
    TovinBossController activeTovin;
    SpineVfxPlayer defenseVfxPlayer;
    bool defenseFinishTriggered;

    /// <summary>
    /// The base class declares these two fields, so this class sets its starting values here.
    /// </summary>
    public KrovakBossController()
    {
        laserDamagePulseInterval = 0.15f;
        hurtReactionCooldownSeconds = 0.35f;
    }

    public KrovakState State => state;
    public float StateTimer => stateTimer;
    public IReadOnlyList<KrovakTentacleController> ActiveTentacles => activeTentacles;
    public TovinBossController ActiveTovin => activeTovin.IsAlive() ? activeTovin : null;
    public bool IsWaitingForTovinRespawn => waitingForTovinRespawn;
    public bool IsTovinSummonPending => pendingTovinSummon;
    public bool IsScriptedTovinRespawnEnabled => scriptedTovinRespawnEnabled;
    public float ScriptedTovinRespawnDelay => scriptedTovinRespawnDelay;
    public float ScriptedTovinMaxHealthLossRatio => scriptedTovinMaxHealthLossRatio;
    public SpineVfxPlayer DefenseVfx => defenseVfxPlayer.IsAlive() ? defenseVfxPlayer : null;

    /// <summary>
    /// Stricter than ActiveTovin: a mid boss that is dead but not yet destroyed does not count.
    /// </summary>
    bool HasLiveTovin => activeTovin.IsAlive() && !activeTovin.IsDead;

    // ----- engine steps -----

    protected override void OnValidate()
    {
        // Keeps edited values in the ranges the Designer texts promise. Durations that drive the
        // charge and the growth stay above zero, while the miss limit may be 0 because that means
        // no limit.
        base.OnValidate();
        idleSeconds = Mathf.Max(0f, idleSeconds);
        defenseSeconds = Mathf.Max(0f, defenseSeconds);
        tentacleChargeSeconds = Mathf.Max(0.01f, tentacleChargeSeconds);
        hurtSeconds = Mathf.Max(0f, hurtSeconds);
        roarSeconds = Mathf.Max(0f, roarSeconds);
        tentacleCount = Math.Max(1, tentacleCount);
        segmentsPerTentacle = Math.Max(1, segmentsPerTentacle);
        tentacleSegmentHealth = Mathf.Max(0.01f, tentacleSegmentHealth);
        tentacleSegmentRadius = Mathf.Max(0.01f, tentacleSegmentRadius);
        tentacleSegmentSizeMultiplier = Mathf.Max(0.01f, tentacleSegmentSizeMultiplier);
        tentacleDynamicTipSegmentCount = Math.Max(1, tentacleDynamicTipSegmentCount);
        tentacleExtendSeconds = Mathf.Max(0.01f, tentacleExtendSeconds);
        tentacleAimBeforePlayerDistance = Mathf.Max(0f, tentacleAimBeforePlayerDistance);
        tentacleAimRefreshInterval = Mathf.Max(0.01f, tentacleAimRefreshInterval);
        tentacleMissesBeforeStop = Math.Max(0, tentacleMissesBeforeStop);
        // Clamps each end by itself and does not sort them, since SpawnTentacles orders the pair
        // when it reads it.
        tentacleExtendTimeMultiplierRange = new Vector2(
            Mathf.Max(0.01f, tentacleExtendTimeMultiplierRange.x), Mathf.Max(0.01f, tentacleExtendTimeMultiplierRange.y));
        tentacleSwingAmplitude = Mathf.Max(0f, tentacleSwingAmplitude);
        tentacleSwingFrequency = Mathf.Max(0f, tentacleSwingFrequency);
        tentacleBindDamagePerSecond = Mathf.Max(0f, tentacleBindDamagePerSecond);
        tentacleBindHealPerSecond = Mathf.Max(0f, tentacleBindHealPerSecond);
        tentacleDebrisLifetime = Mathf.Max(0.05f, tentacleDebrisLifetime);
        tentacleDebrisGravity = Mathf.Max(0f, tentacleDebrisGravity);
        tentacleCurveSpread = Mathf.Max(0f, tentacleCurveSpread);
        tentacleRandomBendCount = Math.Max(0, tentacleRandomBendCount);
        tentacleRandomBendAmplitude = Mathf.Max(0f, tentacleRandomBendAmplitude);
        tentacleSmoothVisualWidthMultiplier = Mathf.Max(0.01f, tentacleSmoothVisualWidthMultiplier);
        tentacleSmoothVisualSamplesPerSegment = Math.Max(1, tentacleSmoothVisualSamplesPerSegment);
    }

    /// <summary>
    /// Starts the fight afresh: the first action will be the defense and the first volley a full
    /// one. The animator is fetched or added first, which is why the last line can call it without
    /// a null check.
    /// </summary>
    protected override void OnEnable()
    {
        if (!spineAnimator.IsAlive()) spineAnimator = gameObject.GetOrAddComponent<KrovakSpineAnimator>();
        scriptedTovinRespawnTimer = 0f;
        // OnDisable has already unsubscribed from the old mid boss, so the reference can simply be
        // dropped.
        activeTovin = null;
        state = KrovakState.Idle;
        stateTimer = 0f;
        preservedIdleTimerBeforeHurt = 0f;
        tentaclesThisAttack = 0;
        tovinSummoned = false;
        pendingTovinSummon = false;
        waitingForTovinRespawn = false;
        // Whoever starts the encounter must call EnableScriptedTovinRespawn again after each
        // enable.
        scriptedTovinRespawnEnabled = false;
        stateBeforeHurt = KrovakState.Idle;
        nextTentacleAttackIsSingle = false;
        nextIdleActionIsDefense = true;
        defenseFinishTriggered = false;
        SetLaserDefenseActive(false);
        SetBossDamageImmune(false);
        ClearTentacles();
        spineAnimator.PlayIdle();
    }

    protected override void OnDisable()
    {
        // Without this, a mid boss dying while this component is disabled would still take maximum
        // health from it.
        ForgetTovin();
        SpineVfxPlayer.DestroyInstance(ref defenseVfxPlayer);
    }

    protected override void Update()
    {
        // Comes first because the pulse may kill or stagger the boss, and the rest of the frame
        // must see the new state. The base Update is not called, so this line is what settles
        // laser damage here.
        FlushBufferedLaserDamage(false);
        if (IsDead) return;
        // The scene search runs only while no living hero is held.
        if (!playerTarget.IsAlive()) playerTarget = Object.FindObjectOfType<Player>();
        FaceHero(visualRoot, playerTarget);
        // Runs before TickState, so a roar begun here already counts this frame's time.
        TickScriptedTovinRespawn();
        TickState();
    }



    // ----- states -----

    void TickState()
    {
        // Time past a state's limit is not carried over, because SetState starts the next one at
        // zero.
        stateTimer += Time.deltaTime;
        switch (state)
        {
            case KrovakState.Idle:
                if (stateTimer >= idleSeconds)
                {
                    // The turn is flipped before the state changes, so a staggered defense is
                    // still used up. With the defaults the cycle is defense, four tentacles,
                    // defense, one tentacle.
                    bool defense = nextIdleActionIsDefense;
                    nextIdleActionIsDefense = !nextIdleActionIsDefense;
                    if (defense) EnterDefenseState();
                    else EnterChargeTentaclesState();
                }
                break;
            case KrovakState.Defense:
                // With a stance of 1.2 seconds the finish starts at about 0.533 seconds. A stance
                // shorter than the lead starts it on its first tick. The flag keeps it from
                // restarting every frame after that.
                if (!defenseFinishTriggered && Mathf.Max(0f, defenseSeconds - stateTimer) <= DefenseFinishLeadSeconds && defenseVfxPlayer.IsAlive())
                {
                    defenseFinishTriggered = true;
                    defenseVfxPlayer.PlayFinishThenDisable();
                }
                if (stateTimer >= defenseSeconds) EnterIdleState();
                break;
            case KrovakState.ChargeTentacles:
                if (stateTimer >= tentacleChargeSeconds) EnterFireTentaclesState();
                break;
            case KrovakState.FireTentacles:
                // Goes backward so that RemoveAt does not shift an entry not yet visited.
                for (int i = activeTentacles.Count - 1; i >= 0; i--)
                {
                    var t = activeTentacles[i];
                    if (!t.IsAlive() || t.completed) activeTentacles.RemoveAt(i);
                }
                HealFromBindingTentacles();
                // There is no time limit here: one tentacle that is still active keeps the boss in
                // this state.
                if (activeTentacles.Count == 0) EnterIdleState();
                break;
            case KrovakState.Hurt:
                if (stateTimer >= hurtSeconds) ExitHurtState();
                break;
            case KrovakState.RoarSummonTovin:
                if (stateTimer >= roarSeconds)
                {
                    // Spawning comes before idle, because tovinSummoned must be set if another
                    // summon is pending; otherwise EnterIdleState would start a second roar.
                    SpawnTovin();
                    EnterIdleState();
                }
                break;
        }
    }

    void SetState(KrovakState next)
    {
        state = next;
        stateTimer = 0f;
    }

    void EnterIdleState()
    {
        // A pending summon takes precedence over resting, so the idle protections and animation
        // are left to the roar.
        if (pendingTovinSummon)
        {
            EnterRoarSummonTovinState();
            return;
        }
        SetState(KrovakState.Idle);
        SetLaserDefenseActive(false);
        SetBossDamageImmune(false);
        SpineAnimator?.PlayIdle();
    }

    /// <summary>
    /// Only lasers are stopped. Other hits still land and can stagger the boss out of the stance.
    /// </summary>
    void EnterDefenseState()
    {
        SetState(KrovakState.Defense);
        defenseFinishTriggered = false;
        SetBossDamageImmune(false);
        // Also drops laser damage gathered before the stance, so an old pulse cannot land during
        // it.
        SetLaserDefenseActive(true);
        SpineAnimator?.PlayDefense(defenseSeconds);
        var point = defenseVfxPoint.IsAlive() ? defenseVfxPoint : transform;
        // The instance is kept in the field and reused by later stances. Without one, the stance
        // works the same but shows no effect.
        var vfx = SpineVfxPlayer.GetOrCreateInstance(ref defenseVfxPlayer, defenseVfxPrefab, point, Vector3.zero);
        if (vfx != null) vfx.PlayStartThenLoop();
    }

    void EnterChargeTentaclesState()
    {
        SetState(KrovakState.ChargeTentacles);
        // The count is fixed here, before the flip, so SpawnTentacles uses the kind of volley that
        // was charged.
        tentaclesThisAttack = nextTentacleAttackIsSingle ? 1 : Math.Max(1, tentacleCount);
        nextTentacleAttackIsSingle = !nextTentacleAttackIsSingle;
        SetLaserDefenseActive(false);
        SetBossDamageImmune(false);
        SpineAnimator?.PlayTentacleAttack();
    }

    /// <summary>
    /// Both protections are off, so the boss can be damaged during the whole volley, though hits do
    /// not stagger it.
    /// </summary>
    void EnterFireTentaclesState()
    {
        SetLaserDefenseActive(false);
        SetBossDamageImmune(false);
        SetState(KrovakState.FireTentacles);
        SpawnTentacles();
    }

    void EnterRoarSummonTovinState()
    {
        if (tovinSummoned)
        {
            // Must be cleared before going to idle. EnterIdleState calls back here while it is
            // set, and the two methods would call each other without end.
            pendingTovinSummon = false;
            EnterIdleState();
            return;
        }
        pendingTovinSummon = false;
        SetState(KrovakState.RoarSummonTovin);
        // The boss takes no damage until the roar ends, and turning this on also discards the
        // gathered laser pulse.
        SetBossDamageImmune(true);
        SetLaserDefenseActive(false);
        // A respawn can interrupt a volley, so its tentacles are released here.
        ClearTentacles();
        AudioManager.PlayCueOnce(AudioCueIds.EnemyKrovakRoar, 1f);
        SpineAnimator?.PlaySummon(roarSeconds);
    }

    /// <summary>
    /// Looks the component up again if it was lost but does not add one, so callers use a
    /// null-conditional call.
    /// </summary>
    KrovakSpineAnimator SpineAnimator
    {
        get
        {
            if (!spineAnimator.IsAlive()) spineAnimator = GetComponent<KrovakSpineAnimator>();
            return spineAnimator;
        }
    }

    // ----- hurt -----

    protected override void OnEffectiveDamageTaken(GameplayDamageInfo damageInfo, float actualDamage)
    {
        // Attacks and the roar cannot be interrupted; damage still counts but causes no stagger. A
        // killing hit also arrives here, and the cooldown check below rejects a dead boss.
        if (state is KrovakState.ChargeTentacles or KrovakState.FireTentacles or KrovakState.RoarSummonTovin or KrovakState.Dead) return;
        if (!CanStartBossHurtReaction()) return;
        EnterHurtState();
    }

    void EnterHurtState()
    {
        stateBeforeHurt = state;
        // Saves only idle progress. Hit 0.6 seconds into a 1 second idle, the boss staggers and
        // then has 0.4 seconds of idle left, so repeated hits do not put off its next action.
        preservedIdleTimerBeforeHurt = state == KrovakState.Idle ? stateTimer : 0f;
        SetState(KrovakState.Hurt);
        // A stagger breaks the laser defense, so lasers hurt again at once.
        SetLaserDefenseActive(false);
        SetBossDamageImmune(false);
        StopDefenseVfx();
        // The cooldown runs from the start of the stagger. With 0.35 seconds against a stagger of
        // 0.25, the boss has recovered before it can be staggered again.
        ConsumeBossHurtReactionCooldown();
        SpineAnimator?.PlayHurt(hurtSeconds);
    }

    void ExitHurtState()
    {
        // A broken defense is not resumed: the boss takes a full idle and then goes on to its
        // tentacles.
        if (stateBeforeHurt != KrovakState.Idle || pendingTovinSummon)
        {
            EnterIdleState();
            return;
        }
        SetState(KrovakState.Idle);
        // Must follow SetState, which zeroes the timer. This is also why EnterIdleState is not
        // used on this path.
        stateTimer = preservedIdleTimerBeforeHurt;
        SetLaserDefenseActive(false);
        SetBossDamageImmune(false);
        SpineAnimator?.PlayIdle();
    }

    void StopDefenseVfx()
    {
        defenseFinishTriggered = false;
        if (defenseVfxPlayer.IsAlive()) defenseVfxPlayer.StopImmediately(false);
    }

    // ----- death -----

    protected override void OnDied(GameplayDamageInfo damageInfo)
    {
        // The Dead state makes later damage callbacks return early, and Update stops at its own
        // death check, so nothing leaves this state during play.
        SetState(KrovakState.Dead);
        SetLaserDefenseActive(false);
        SetBossDamageImmune(false);
        StopDefenseVfx();
        // Update no longer prunes or heals after death, so the tentacles still out are released
        // now.
        ClearTentacles();
        // Death has no animation of its own and uses the hurt one.
        SpineAnimator?.PlayHurt(hurtSeconds);
        AudioManager.PlayCueOnce(AudioCueIds.EnemyKrovakDeath, 1f);
        base.OnDied(damageInfo);
    }
}
