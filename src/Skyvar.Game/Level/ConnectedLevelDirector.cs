/*
 * Control enters through BeginSelectedLevel, which resets the per-level state, and from then on
 * Update acts on currentPhase each frame. Level one runs its timed section into the tower stage
 * and then waits for the tower's TowerDestroyed event. Level two runs its timed section into a
 * boss preparation, then the boss stage, and waits for the boss's Died event. Both routes end in
 * CompleteCurrentLevel. The steps share phaseTimer and a set of once-only flags, so a new
 * once-only step needs its flag cleared in BeginLevel.
 */
namespace Skyvar.Game.Level;

/// <summary>
/// Runs one level: the phase machine from the timed section to the end stage and completion, ticked every frame
/// on scaled time. It starts, pauses and stops the spawners, enters the tower or the final-boss stage, hands the
/// boss its scripted values and raises the level's events. The entity waves and boss companions are in the
/// spawning half of this class.
/// </summary>
public sealed partial class ConnectedLevelDirector : Behaviour
{
    [Designer("组件开始时开始所选关卡")] public bool playOnStart = true;
    [Designer("第一关限时段长度（秒）")] public float firstLevelSeconds = 120f;
    [Designer("第二关限时段长度（秒）")] public float secondLevelSeconds = 120f;
    [Designer("第二关进行到此比例时强制生成白宫")] public float secondLevelWhiteHouseForceSpawnProgress = 0.5f;
    [Designer("建筑生成器匹配白宫定义的关键词")] public string[] secondLevelWhiteHouseBuildingKeywords = { "白宫", "WhiteHouse" };
    [Designer("白宫前后暂停普通建筑生成的秒数")] public float secondLevelWhiteHouseBuildingPauseSeconds = 5f;
    [Designer("限时段最后多少秒不再生成新波次")] public float stopNewSpawnsBeforeEndSeconds = 5f;
    [Designer("第一关结束前多少秒停止建筑生成")] public float firstLevelBuildingStopBeforeEndSeconds = 10f;
    [Designer("第二关结束前多少秒停止建筑生成")] public float secondLevelBuildingStopBeforeEndSeconds = 10f;
    [Designer("生成区间和停止线使用的相机；为空时用主相机")] public Camera spawnCamera;
    [Designer("生成实体的父节点；为空时为导演自身")] public Transform entityParent;
    [Designer("本关的建筑生成器")] public BuildingSpawnManager buildingSpawnManager;
    [Designer("独立生成器（导演让它保持停止）")] public SimpleEntitySpawnManager legacyEntitySpawnManager;
    [Designer("第一关结束时实例化的 Orvane 大厦模板")] public OrvaneTowerController orvaneTowerPrefab;
    [Designer("场景中已放置的 Orvane 大厦（优先于模板）")] public OrvaneTowerController sceneOrvaneTower;
    [Designer("实例化大厦的父节点")] public Transform orvaneTowerParent;
    [Designer("最终 Boss 模板")] public KrovakBossController krovakPrefab;
    [Designer("实例化 Boss 的父节点")] public Transform bossParent;
    [Designer("Boss 左边缘进入屏幕右边缘内多远后世界停止（世界单位）")] public float krovakStopInsideScreenWorldDistance = 3f;
    [Designer("第二关末尾的准备时长（秒）")] public float secondLevelBossPrepareSeconds = 3f;
    [Designer("Boss 战开始时 Boss 的无敌秒数")] public float krovakEntranceInvulnerabilitySeconds = 5f;
    [Designer("Boss 再次召唤中 Boss 前的延迟（秒）")] public float tovinRespawnDelaySeconds = 15f;
    [Designer("每次中 Boss 死亡时最终 Boss 失去的最大生命比例")] public float krovakMaxHealthLossPerTovinDeath = 0.2f;

    [Designer("场景钩子：请求第一关背景")] public SceneHook firstLevelBackgroundRequested = new();
    [Designer("场景钩子：请求第二关背景")] public SceneHook secondLevelBackgroundRequested = new();
    [Designer("场景钩子：请求第二关 Boss 背景")] public SceneHook secondLevelBossBackgroundRequested = new();
    [Designer("场景钩子：大厦阶段开始")] public SceneHook orvaneTowerPhaseStarted = new();
    [Designer("场景钩子：最终 Boss 阶段开始")] public SceneHook krovakBossPhaseStarted = new();
    [Designer("场景钩子：关卡完成")] public SceneHook allLevelsCompleted = new();

    public event Action<OrvaneTowerController> OrvaneTowerBossStarted;
    public event Action KrovakBossTitleRequested;
    public event Action<KrovakBossController> KrovakBossStarted;
    public event Action<ConnectedLevelDirector> AllLevelsCompleted;

    ConnectedLevelPhase currentPhase = ConnectedLevelPhase.None;
    GameplayLevelId currentLevelId = GameplayLevelId.OrvaneTower;
    OrvaneTowerController activeOrvaneTower;
    KrovakBossController activeKrovak;
    LevelBackgroundTransitionController backgroundTransitionController;
    /// <summary>
    /// Seconds into the current phase. The levels, the tower and the boss stage start it at 0; the
    /// boss preparation starts it at the time by which the timed section overran.
    /// </summary>
    float phaseTimer;
    /// <summary>
    /// Preparation length fixed when the preparation begins, already limited to the level's length;
    /// it decides the boss's entry only when no background controller is found.
    /// </summary>
    float activeKrovakBossPrepareSeconds;
    /// <summary>
    /// Values given to EnterKrovakBossSpawnMode, clamped there and held until the boss reaches its
    /// stop line, when they are handed over.
    /// </summary>
    float pendingKrovakEntranceInvulnerabilitySeconds, pendingTovinRespawnDelaySeconds, pendingKrovakMaxHealthLossRatio;
    bool krovakSpawned;
    /// <summary>
    /// True from the boss's entry until it reaches the stop line. Meanwhile Update polls its
    /// position; companion spawns tick only afterwards.
    /// </summary>
    bool waitingForKrovakScreenStop;
    bool secondLevelBackgroundPrepared, secondLevelBossBackgroundPrepared;
    /// <summary>
    /// Requested is set once per level at the White House time. Paused means ordinary buildings are
    /// held back around it, and ResumePending means secondLevelWhiteHouseResumeTime holds a valid
    /// moment to end that pause.
    /// </summary>
    bool secondLevelWhiteHouseSpawnRequested, secondLevelWhiteHouseBuildingPaused, secondLevelWhiteHouseResumePending;
    float secondLevelWhiteHouseResumeTime;
    bool firstLevelBuildingSpawningStopped, secondLevelBuildingSpawningStopped;
    bool krovakBossTitleRequested;

    public ConnectedLevelPhase CurrentPhase => currentPhase;
    public GameplayLevelId CurrentLevelId => currentLevelId;
    public KrovakBossController ActiveKrovak => activeKrovak;
    public OrvaneTowerController ActiveOrvaneTower => activeOrvaneTower;
    public float PhaseTimer => phaseTimer;

    /// <summary>The level progress bar: the timed section's share done, 1 from the preparation on, 0 at the tower.</summary>
    public float CurrentTimedLevelProgress => currentPhase switch
    {
        ConnectedLevelPhase.FirstLevel => Mathf.Clamp01(phaseTimer / Mathf.Max(0.01f, firstLevelSeconds)),
        ConnectedLevelPhase.SecondLevel => Mathf.Clamp01(phaseTimer / Mathf.Max(0.01f, secondLevelSeconds)),
        ConnectedLevelPhase.KrovakBossPreparing or ConnectedLevelPhase.KrovakBoss or ConnectedLevelPhase.Finished => 1f,
        _ => 0f,
    };

    /// <summary>
    /// Lengths with a floor of 0.01 s, so a zero or negative setting still gives the phase checks a
    /// positive length.
    /// </summary>
    float L1 => Mathf.Max(0.01f, firstLevelSeconds);
    float L2 => Mathf.Max(0.01f, secondLevelSeconds);

    // ----- engine steps -----

    protected override void Awake()
    {
        if (entityParent == null) entityParent = transform;
    }

    protected override void Start()
    {
        if (playOnStart) BeginSelectedLevel();
    }

    /// <summary>
    /// Detaches from the tower and the boss, so that an event raised by either later does not drive
    /// a disabled director.
    /// </summary>
    protected override void OnDisable()
    {
        UnsubscribeTower();
        if (activeKrovak.IsAlive()) activeKrovak.Died -= HandleKrovakDied;
    }

    /// <summary>
    /// Keeps level lengths at 1 s or more, other durations and distances at 0 or more, and shares
    /// between 0 and 1. The White House timing multiplies its share by the level length without
    /// clamping it again.
    /// </summary>
    protected override void OnValidate()
    {
        firstLevelSeconds = Mathf.Max(1f, firstLevelSeconds);
        secondLevelSeconds = Mathf.Max(1f, secondLevelSeconds);
        secondLevelWhiteHouseForceSpawnProgress = Mathf.Clamp01(secondLevelWhiteHouseForceSpawnProgress);
        secondLevelWhiteHouseBuildingPauseSeconds = Mathf.Max(0f, secondLevelWhiteHouseBuildingPauseSeconds);
        stopNewSpawnsBeforeEndSeconds = Mathf.Max(0f, stopNewSpawnsBeforeEndSeconds);
        firstLevelBuildingStopBeforeEndSeconds = Mathf.Max(0f, firstLevelBuildingStopBeforeEndSeconds);
        secondLevelBuildingStopBeforeEndSeconds = Mathf.Max(0f, secondLevelBuildingStopBeforeEndSeconds);
        krovakStopInsideScreenWorldDistance = Mathf.Max(0f, krovakStopInsideScreenWorldDistance);
        secondLevelBossPrepareSeconds = Mathf.Max(0f, secondLevelBossPrepareSeconds);
        krovakEntranceInvulnerabilitySeconds = Mathf.Max(0f, krovakEntranceInvulnerabilitySeconds);
        tovinRespawnDelaySeconds = Mathf.Max(0f, tovinRespawnDelaySeconds);
        krovakMaxHealthLossPerTovinDeath = Mathf.Clamp01(krovakMaxHealthLossPerTovinDeath);
        ValidateSpawning();
    }

    /// <summary>
    /// None, OrvaneTower and Finished have no case: nothing is ticked in them, and the tower stage
    /// moves on only through the tower's event.
    /// </summary>
    protected override void Update()
    {
        float dt = Time.deltaTime;
        switch (currentPhase)
        {
            case ConnectedLevelPhase.FirstLevel:
                TickRegularLevel(firstLevelSeconds, ConnectedLevelSpawnStage.FirstLevelOnly);
                TryStopBuildingsBeforeEnd(ref firstLevelBuildingSpawningStopped, firstLevelBuildingStopBeforeEndSeconds, L1);
                if (phaseTimer >= L1) BeginOrvaneTowerPhase();
                break;
            case ConnectedLevelPhase.SecondLevel:
                TickSecondLevel(dt);
                break;
            case ConnectedLevelPhase.KrovakBossPreparing:
                phaseTimer += dt;
                // Asked before the boss may enter, so when both become possible in one frame the
                // title request goes out first.
                RequestKrovakBossTitleWhenBackgroundEntered();
                if (CanSpawnKrovakAfterBossPreparation()) BeginKrovakBossPhase();
                break;
            case ConnectedLevelPhase.KrovakBoss:
                // Still polled here because the boss can enter before the near background has come
                // into view; the request itself goes out once per level.
                RequestKrovakBossTitleWhenBackgroundEntered();
                if (waitingForKrovakScreenStop) TryStartKrovakEncounterWhenEnteredScreen();
                else TickBossCompanionSpawns();
                break;
        }
    }

    // ----- level start -----

    public void BeginSelectedLevel()
    {
        // A selected but still locked White House falls back to the first level.
        if (GameplayLevelProgress.SelectedLevel == GameplayLevelId.WhiteHouse && GameplayLevelProgress.IsLevelUnlocked(GameplayLevelId.WhiteHouse))
            BeginSecondLevel();
        else
            BeginFirstLevel();
    }

    public void BeginFirstLevel() => BeginLevel(first: true);
    public void BeginSecondLevel() => BeginLevel(first: false);

    /// <summary>
    /// Clears what an earlier run left behind, so a level can be started again on the same
    /// director. The first level's building flag is cleared only for that level, since level two
    /// never reads it.
    /// </summary>
    void BeginLevel(bool first)
    {
        phaseTimer = 0f;
        activeKrovakBossPrepareSeconds = 0f;
        krovakBossTitleRequested = false;
        secondLevelWhiteHouseResumeTime = 0f;
        currentPhase = first ? ConnectedLevelPhase.FirstLevel : ConnectedLevelPhase.SecondLevel;
        currentLevelId = first ? GameplayLevelId.OrvaneTower : GameplayLevelId.WhiteHouse;
        krovakSpawned = false;
        waitingForKrovakScreenStop = false;
        secondLevelBackgroundPrepared = false;
        secondLevelBossBackgroundPrepared = false;
        secondLevelWhiteHouseSpawnRequested = false;
        secondLevelWhiteHouseBuildingPaused = false;
        secondLevelWhiteHouseResumePending = false;
        ClearSpawnQueue();
        secondLevelBuildingSpawningStopped = false;
        if (first) firstLevelBuildingSpawningStopped = false;
        lastPriorityFaction = ConnectedLevelSpawnFaction.Media;
        // The boss encounter sets the shared scroll multiplier to 0, so the scroll state is reset
        // before a new level starts.
        WorldScrollRuntime.Reset();
        if (buildingSpawnManager.IsAlive())
        {
            // The stage is chosen before spawning starts, so the first building already belongs to
            // this level. Enabling is needed because StopAllSceneRegularSpawnManagers disables the
            // manager in the boss stage.
            buildingSpawnManager.SetSpawnStage(first ? ConnectedLevelSpawnStage.FirstLevelOnly : ConnectedLevelSpawnStage.SecondLevelOnly);
            buildingSpawnManager.enabled = true;
            buildingSpawnManager.StartSpawning(true);
        }
        // Level one ends at the tower, whose floors are cut when it appears: their cuts are made in the background meanwhile.
        if (first && orvaneTowerPrefab.IsAlive()) PreparedBuildingCuts.PrepareTemplate(orvaneTowerPrefab.gameObject);
        StopLegacyEntitySpawning();
        nextEntitySpawnTime = Time.time;
        if (first) firstLevelBackgroundRequested.Invoke();
        else if (!secondLevelBackgroundPrepared)
        {
            secondLevelBackgroundPrepared = true;
            secondLevelBackgroundRequested.Invoke();
        }
    }

    // ----- level 2 -----

    void TickSecondLevel(float dt)
    {
        // Looks ahead to the time this frame will reach. With a 120 s level and 3 s of
        // preparation, s is 117; a timer at 116.99 and a frame of 0.02 give t = 117.01, so the
        // preparation begins with 0.01 s already elapsed. A preparation longer than the level is
        // cut to the level's length, which makes s 0 and starts it on the first tick.
        float t = phaseTimer + dt;
        float p = Mathf.Min(Mathf.Max(0f, secondLevelBossPrepareSeconds), L2);
        float s = Mathf.Max(0f, L2 - p);
        if (!krovakSpawned && s <= t)
        {
            // Returning here skips the regular tick, so no ordinary wave or building step runs in
            // the frame that enters the preparation.
            BeginKrovakBossPreparation(Mathf.Max(0f, t - s));
            return;
        }
        WhiteHousePauseStep(t);
        WhiteHouseRequestStep(t);
        TickRegularLevel(secondLevelSeconds, ConnectedLevelSpawnStage.SecondLevelOnly);
        TryStopBuildingsBeforeEnd(ref secondLevelBuildingSpawningStopped, secondLevelBuildingStopBeforeEndSeconds, L2);
    }

    /// <summary>
    /// True once the time left is no more than the stop margin: for 120 s and a margin of 10 s,
    /// from t = 110 on. Past the level's end the time left counts as 0.
    /// </summary>
    bool InSecondLevelStopWindow(float t) => secondLevelBuildingStopBeforeEndSeconds >= Mathf.Max(0f, L2 - t);

    /// <summary>
    /// Holds ordinary buildings back before the White House and lets them return after it. With a
    /// 120 s level, a share of 0.5 and a 5 s pause, w is 60: spawning stops from 55,
    /// WhiteHouseRequestStep acts at 60, and spawning resumes at about 65.
    /// </summary>
    void WhiteHousePauseStep(float t)
    {
        if (!buildingSpawnManager.IsAlive()) return;
        float w = secondLevelWhiteHouseForceSpawnProgress * L2;
        float pause = secondLevelWhiteHouseBuildingPauseSeconds;
        // The pause ends even inside the closing stop window, but spawning is not restarted there,
        // as that would undo the final building stop.
        if (secondLevelWhiteHouseResumePending && t >= secondLevelWhiteHouseResumeTime)
        {
            secondLevelWhiteHouseBuildingPaused = false;
            secondLevelWhiteHouseResumePending = false;
            if (!InSecondLevelStopWindow(t)) buildingSpawnManager.StartSpawning();
        }
        if (secondLevelWhiteHouseSpawnRequested || secondLevelWhiteHouseBuildingPaused || pause <= 0f || InSecondLevelStopWindow(t)) return;
        // The lower bound is held at 0 when the pause is longer than w. From w on the request step
        // takes over, so a frame that jumps past the whole window does not start a pause here.
        if (Mathf.Max(0f, w - pause) <= t && t < w)
        {
            secondLevelWhiteHouseBuildingPaused = true;
            buildingSpawnManager.StopSpawning();
        }
    }

    /// <summary>
    /// Asks for the White House once, on the first frame at or past its time. The flag is set
    /// before the attempt, so a refused request is logged and not repeated.
    /// </summary>
    void WhiteHouseRequestStep(float t)
    {
        if (!buildingSpawnManager.IsAlive() || secondLevelWhiteHouseSpawnRequested) return;
        float w = secondLevelWhiteHouseForceSpawnProgress * L2;
        if (t < w) return;
        secondLevelWhiteHouseSpawnRequested = true;
        float pause = secondLevelWhiteHouseBuildingPauseSeconds;
        // A manager stopped by the pause step is started again just for the request, then stopped
        // below for the second half of the pause. Inside the closing window it is left stopped.
        if (secondLevelWhiteHouseBuildingPaused && !InSecondLevelStopWindow(t)) buildingSpawnManager.StartSpawning();
        if (!buildingSpawnManager.RequestImmediateSpawnByName(secondLevelWhiteHouseBuildingKeywords))
            Debug.LogWarning("ConnectedLevelDirector 没有找到或无法立即生成白宫建筑定义，请检查 BuildingSpawnManager 的白宫条目名称、关卡阶段和生成区域。", this);
        if (pause > 0f)
        {
            secondLevelWhiteHouseBuildingPaused = true;
            secondLevelWhiteHouseResumePending = true;
            // Counted from the actual request time, not from the planned one: a request at 60.02
            // with a 5 s pause resumes at 65.02.
            secondLevelWhiteHouseResumeTime = t + pause;
            buildingSpawnManager.StopSpawning();
        }
    }

    /// <summary>
    /// Stops the buildings once for the closing seconds; the caller's flag prevents further stop
    /// calls. For a length of 120 and a margin of 10 it acts when phaseTimer reaches 110. Without a
    /// manager the flag stays clear.
    /// </summary>
    void TryStopBuildingsBeforeEnd(ref bool stoppedFlag, float stopSeconds, float length)
    {
        if (!buildingSpawnManager.IsAlive() || stoppedFlag) return;
        if (stopSeconds >= Mathf.Max(0f, length - phaseTimer))
        {
            stoppedFlag = true;
            buildingSpawnManager.StopSpawning();
        }
    }

    // ----- tower stage -----

    void BeginOrvaneTowerPhase()
    {
        // Must come before activeOrvaneTower is replaced below, since the old reference is needed
        // to detach the handlers.
        UnsubscribeTower();
        phaseTimer = 0f;
        currentPhase = ConnectedLevelPhase.OrvaneTower;
        ClearSpawnQueue();
        StopRegularSpawning();
        if (sceneOrvaneTower.IsAlive()) activeOrvaneTower = sceneOrvaneTower;
        else if (orvaneTowerPrefab.IsAlive())
        {
            var pos = GetPrefabSpawnPosition(orvaneTowerPrefab.gameObject);
            activeOrvaneTower = Object.Instantiate(orvaneTowerPrefab, pos, orvaneTowerPrefab.transform.rotation, orvaneTowerParent);
        }
        else activeOrvaneTower = null;
        // With neither a scene tower nor a template there would be no event to end this stage, so
        // the level completes at once.
        if (!activeOrvaneTower.IsAlive())
        {
            Debug.LogWarning("ConnectedLevelDirector 没有配置Orvane大厦，已直接完成当前关卡。", this);
            CompleteCurrentLevel();
            return;
        }
        activeOrvaneTower.gameObject.SetActive(true);
        // Removing before adding keeps one subscription per handler even when the same scene tower
        // is entered again.
        activeOrvaneTower.EncounterStarted -= HandleOrvaneTowerEncounterStarted;
        activeOrvaneTower.EncounterStarted += HandleOrvaneTowerEncounterStarted;
        activeOrvaneTower.TowerDestroyed -= HandleOrvaneTowerFinished;
        activeOrvaneTower.TowerDestroyed += HandleOrvaneTowerFinished;
        orvaneTowerPhaseStarted.Invoke();
        AudioManager.PlayCueOnce(AudioCueIds.EnvironmentOrvaneAlarm, 1f);
    }

    void UnsubscribeTower()
    {
        if (!activeOrvaneTower.IsAlive()) return;
        activeOrvaneTower.EncounterStarted -= HandleOrvaneTowerEncounterStarted;
        activeOrvaneTower.TowerDestroyed -= HandleOrvaneTowerFinished;
    }

    void HandleOrvaneTowerEncounterStarted(OrvaneTowerController tower) => OrvaneTowerBossStarted?.Invoke(tower);

    /// <summary>
    /// The phase check keeps a tower destroyed outside its stage, for example after
    /// StopSpawningForDebug, from completing a level.
    /// </summary>
    void HandleOrvaneTowerFinished(OrvaneTowerController tower)
    {
        UnsubscribeTower();
        if (currentPhase == ConnectedLevelPhase.OrvaneTower) CompleteCurrentLevel();
    }

    // ----- final boss -----

    void BeginKrovakBossPreparation(float elapsed)
    {
        // Same limit as in TickSecondLevel, so the overrun passed in as elapsed is measured
        // against the same length.
        float p = Mathf.Min(Mathf.Max(0f, secondLevelBossPrepareSeconds), L2);
        currentPhase = ConnectedLevelPhase.KrovakBossPreparing;
        activeKrovakBossPrepareSeconds = p;
        phaseTimer = Mathf.Clamp(elapsed, 0f, p);
        ClearSpawnQueue();
        StopRegularSpawning();
        // Reaches spawners in the scene that this director holds no reference to, and also
        // disables them.
        StopAllSceneRegularSpawnManagers();
        RequestSecondLevelBossBackgroundIfNeeded();
        RequestKrovakBossTitleWhenBackgroundEntered();
        // Checked at once rather than on the next frame: with no background controller and a
        // preparation of 0 s, the boss stage begins straight away.
        if (CanSpawnKrovakAfterBossPreparation()) BeginKrovakBossPhase();
    }

    /// <summary>
    /// A background controller, when present, decides alone and the preparation seconds are not
    /// consulted; the timer counts only without one.
    /// </summary>
    bool CanSpawnKrovakAfterBossPreparation()
    {
        var bg = FindBackgroundController();
        if (bg != null) return bg.IsSecondLevelBossBackgroundReadyForKrovakSpawn();
        return phaseTimer >= activeKrovakBossPrepareSeconds;
    }

    /// <summary>
    /// Creates the boss from its template and passes it to EnterKrovakBossSpawnMode. That method
    /// sets the phase state again because it is also a public entry for a boss that was not created
    /// here.
    /// </summary>
    void BeginKrovakBossPhase()
    {
        krovakSpawned = true;
        currentPhase = ConnectedLevelPhase.KrovakBoss;
        phaseTimer = 0f;
        ClearSpawnQueue();
        StopRegularSpawning();
        RequestSecondLevelBossBackgroundIfNeeded();
        if (!krovakPrefab.IsAlive())
        {
            Debug.LogWarning("ConnectedLevelDirector 没有配置Krovak Boss Prefab，无法进入 Boss 战。", this);
            return;
        }
        var pos = GetPrefabSpawnPosition(krovakPrefab.gameObject);
        activeKrovak = Object.Instantiate(krovakPrefab, pos, krovakPrefab.transform.rotation, bossParent);
        EnterKrovakBossSpawnMode(activeKrovak, krovakEntranceInvulnerabilitySeconds, tovinRespawnDelaySeconds, krovakMaxHealthLossPerTovinDeath);
    }

    public void EnterKrovakBossSpawnMode(KrovakBossController boss)
        => EnterKrovakBossSpawnMode(boss, krovakEntranceInvulnerabilitySeconds, tovinRespawnDelaySeconds, krovakMaxHealthLossPerTovinDeath);

    /// <summary>
    /// Puts a given boss into the scripted entrance; a missing or destroyed one is ignored and
    /// changes nothing. The fight does not start here but when the boss reaches the stop line.
    /// </summary>
    public void EnterKrovakBossSpawnMode(KrovakBossController boss, float entranceInvulnerabilitySeconds, float tovinRespawnDelay, float krovakMaxHealthLossRatio)
    {
        if (!boss.IsAlive()) return;
        currentLevelId = GameplayLevelId.WhiteHouse;
        RequestSecondLevelBossBackgroundIfNeeded();
        activeKrovak = boss;
        boss.gameObject.SetActive(true);
        boss.Died -= HandleKrovakDied;
        boss.Died += HandleKrovakDied;
        krovakSpawned = true;
        currentPhase = ConnectedLevelPhase.KrovakBoss;
        phaseTimer = 0f;
        ClearSpawnQueue();
        waitingForKrovakScreenStop = true;
        StopRegularSpawning();
        StopAllSceneRegularSpawnManagers();
        pendingKrovakEntranceInvulnerabilitySeconds = Mathf.Max(0f, entranceInvulnerabilitySeconds);
        pendingTovinRespawnDelaySeconds = Mathf.Max(0f, tovinRespawnDelay);
        pendingKrovakMaxHealthLossRatio = Mathf.Clamp01(krovakMaxHealthLossRatio);
        // Tried immediately for a boss that already stands past the line; otherwise Update repeats
        // the attempt each frame.
        TryStartKrovakEncounterWhenEnteredScreen();
    }

    /// <summary>
    /// Reused list that saves an allocation per encounter. It is created on first use because an
    /// initializer on a thread-static field would run for one thread only.
    /// </summary>
    [ThreadStatic] static List<WorldScrollMovement> scrollScratch;

    /// <summary>
    /// Without a living boss or a camera, or before the stop line, it returns with the waiting flag
    /// still set and is tried again next frame. Past the line it clears the flag first, so the
    /// encounter starts once per entrance.
    /// </summary>
    void TryStartKrovakEncounterWhenEnteredScreen()
    {
        var boss = activeKrovak;
        var cam = GetSpawnCamera();
        if (!boss.IsAlive() || cam == null) return;
        if (!HasKrovakReachedBossStopLine(boss, cam)) return;
        waitingForKrovakScreenStop = false;
        WorldScrollRuntime.SetScrollSpeedMultiplier(0f);
        var movers = scrollScratch ??= new List<WorldScrollMovement>();
        // The true argument includes inactive children, so a part switched on later in the fight
        // does not start scrolling by itself.
        boss.GetComponentsInChildren(true, movers);
        foreach (var m in movers) m.enabled = false;
        // Emptied so that the static list does not keep the boss's components referenced after the
        // fight.
        movers.Clear();
        // The respawn delay and health loss are set before the encounter starts, so it begins with
        // them in place.
        boss.EnableScriptedTovinRespawn(pendingTovinRespawnDelaySeconds, pendingKrovakMaxHealthLossRatio);
        boss.StartScriptedEncounter(pendingKrovakEntranceInvulnerabilitySeconds, true);
        ScheduleNextBossCompanionSpawn();
        krovakBossPhaseStarted.Invoke();
        KrovakBossStarted?.Invoke(boss);
    }

    /// <summary>
    /// Compares the left edge of the body with a line inside the right screen edge: with that edge
    /// at x = 10 and a distance of 3, the boss has arrived when its left edge is at 7 or less.
    /// Without body bounds its own position stands in for the edge.
    /// </summary>
    bool HasKrovakReachedBossStopLine(KrovakBossController boss, Camera cam)
    {
        float leftEdge = BossCombatEntity.TryGetBodyBounds(boss.gameObject, out var b) ? b.min.x : boss.transform.position.x;
        // ViewportToWorldPoint takes z as the distance from the camera, so the screen edge is
        // measured at the boss's depth; with a perspective camera another depth would give another
        // x.
        float depth = boss.transform.position.z - cam.transform.position.z;
        float right = cam.ViewportToWorldPoint(new Vector3(1f, 0.5f, depth)).x;
        return leftEdge <= right - krovakStopInsideScreenWorldDistance;
    }

    void HandleKrovakDied(GameplayEntity entity)
    {
        if (activeKrovak.IsAlive()) activeKrovak.Died -= HandleKrovakDied;
        CompleteCurrentLevel();
    }

    /// <summary>
    /// Called from the preparation and from both boss entries, so a boss started without the
    /// preparation still gets its background. The flag is set before the hook runs, so a listener
    /// that leads back here does not trigger a second request.
    /// </summary>
    void RequestSecondLevelBossBackgroundIfNeeded()
    {
        if (secondLevelBossBackgroundPrepared) return;
        secondLevelBossBackgroundPrepared = true;
        secondLevelBossBackgroundRequested.Invoke();
        FindBackgroundController()?.HandleSecondLevelBossBackgroundRequested();
    }

    /// <summary>
    /// Polled through the preparation and the boss stage until the near background is on screen.
    /// Without a background controller no title is requested.
    /// </summary>
    void RequestKrovakBossTitleWhenBackgroundEntered()
    {
        if (krovakBossTitleRequested) return;
        var bg = FindBackgroundController();
        if (bg == null || !bg.IsSecondLevelBossNearBackgroundEnteredScreen()) return;
        krovakBossTitleRequested = true;
        KrovakBossTitleRequested?.Invoke();
    }

    /// <summary>
    /// Looks on the director's own object first, then in the scene, and keeps the result until that
    /// controller is destroyed. Callers must handle null; while none exists, each call searches
    /// again.
    /// </summary>
    LevelBackgroundTransitionController FindBackgroundController()
    {
        if (backgroundTransitionController.IsAlive()) return backgroundTransitionController;
        backgroundTransitionController = GetComponent<LevelBackgroundTransitionController>() ?? Object.FindObjectOfType<LevelBackgroundTransitionController>();
        return backgroundTransitionController;
    }

    // ----- completion and stopping -----

    internal void CompleteCurrentLevel()
    {
        // Set before the hook and the event, so listeners that read CurrentPhase already see
        // Finished, and Update has nothing more to tick.
        currentPhase = ConnectedLevelPhase.Finished;
        allLevelsCompleted.Invoke();
        AllLevelsCompleted?.Invoke(this);
    }

    /// <summary>
    /// The building manager is stopped but stays enabled, while the separate entity spawner is also
    /// disabled.
    /// </summary>
    void StopRegularSpawning()
    {
        if (buildingSpawnManager.IsAlive()) buildingSpawnManager.StopSpawning();
        StopLegacyEntitySpawning();
    }

    void StopLegacyEntitySpawning()
    {
        if (!legacyEntitySpawnManager.IsAlive()) return;
        legacyEntitySpawnManager.StopSpawning();
        legacyEntitySpawnManager.enabled = false;
    }

    /// <summary>
    /// Stronger than StopRegularSpawning, as it disables every manager it finds. BeginLevel enables
    /// only the director's own building manager again.
    /// </summary>
    internal static void StopAllSceneRegularSpawnManagers()
    {
        foreach (var b in Object.FindObjectsOfType<BuildingSpawnManager>())
        {
            b.StopSpawning();
            b.enabled = false;
        }
        foreach (var s in Object.FindObjectsOfType<SimpleEntitySpawnManager>())
        {
            s.StopSpawning();
            s.enabled = false;
        }
    }

    // ----- placement -----

    Camera GetSpawnCamera()
    {
        // The main camera is stored in the field and looked up again only when that camera is
        // gone. The result can be null, which callers check.
        if (!spawnCamera.IsAlive()) spawnCamera = Camera.main;
        return spawnCamera;
    }

    /// <summary>
    /// Tries the template's own spawn region first, then a point just off screen, and without a
    /// camera uses the director's position.
    /// </summary>
    Vector3 GetPrefabSpawnPosition(GameObject template)
    {
        var cam = GetSpawnCamera();
        var region = template.GetComponent<PrefabSpawnRegion2D>();
        if (region != null && cam != null && region.TryGetRandomWorldPosition(cam, out var p)) return p;
        if (cam != null)
        {
            // A viewport x of 1.1 lies a tenth of the screen width beyond the right edge, at mid
            // height. The depth reaches the z = 0 plane: a camera at z = -10 gives 10.
            var w = cam.ViewportToWorldPoint(new Vector3(1.1f, 0.5f, 0f - cam.transform.position.z));
            return new Vector3(w.x, w.y, 0f);
        }
        return transform.position;
    }

    // ----- test panel entry points -----

    public void StopSpawningForDebug()
    {
        // With the phase at None, Update ticks nothing. A tower or boss already in the scene is
        // left as it is.
        currentPhase = ConnectedLevelPhase.None;
        phaseTimer = 0f;
        ClearSpawnQueue();
        StopRegularSpawning();
    }

    public void BeginOrvaneTowerBossForDebug()
    {
        currentLevelId = GameplayLevelId.OrvaneTower;
        BeginOrvaneTowerPhase();
        // Starts the encounter directly instead of leaving its start to the tower. When no tower
        // could be set up, the level has already been completed by the call above.
        if (activeOrvaneTower.IsAlive()) activeOrvaneTower.BeginEncounter();
    }

    public void BeginKrovakBossForDebug()
    {
        currentLevelId = GameplayLevelId.WhiteHouse;
        // A living boss is reused and goes through the entrance again with the configured values;
        // a missing or dead one is replaced by a new instance.
        if (!activeKrovak.IsAlive() || activeKrovak.IsDead) BeginKrovakBossPhase();
        else EnterKrovakBossSpawnMode(activeKrovak);
    }
}
