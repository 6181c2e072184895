/*
 * Keeps the run's interface in step with the hero and the level director, partly by events and
 * partly by polling. Awake, OnEnable and Update share one path: missing references are looked up
 * first, then event handlers are attached to whatever hero and director were found. Health,
 * experience and score are redrawn when an event arrives, while level progress, boss health and
 * the milk button are read again every frame. Button clicks lead into the pause and result flows,
 * which share resultStarted as a one-way gate and Time.timeScale as the freeze. OnDisable detaches
 * handlers and listeners and clears the markers that let OnEnable attach them again.
 */
using System.Collections;
using System.Globalization;
using Skyvar.Engine.UI;

namespace Skyvar.Game.Interface;

/// <summary>
/// The in-run interface, on the root of the gameplay canvas: the HUD that follows the hero and the level director
/// (health, experience and level bars, score, the final boss's bar, portrait, milk button), the pause panel with its
/// confirmation step, the victory and defeat screens and the two boss titles. Any widget a designer left unset is
/// found by object name and looked for again every frame while it stays missing. It shows values only; the milk
/// button is the one way it acts on the hero.
/// </summary>
public sealed partial class GameplayUiController : Behaviour
{
    /// <summary>
    /// None is the resting state: ExecutePauseConfirmAction has no case for it, so confirming with
    /// nothing pending only hides the confirmation panel.
    /// </summary>
    public enum PauseConfirmAction { None = 0, Restart = 1, ReturnToMainMenu = 2 }

    static readonly string[] HealthBarNames = { "血条" };
    static readonly string[] ExperienceBarNames = { "经验" };
    static readonly string[] FillNames = { "充满" };
    static readonly string[] LevelProgressNames = { "关卡进度条" };
    static readonly string[] ScoreNames = { "积分" };
    static readonly string[] BossBarNames = { "Krovakboss血条", "KrovakBoss血条", "Boss血条" };
    /// <summary>
    /// "暂停" names both the button and the face beneath it, which is why the face lookups leave the
    /// button itself out of the search.
    /// </summary>
    static readonly string[] PauseButtonNames = { "暂停", "设置" };
    static readonly string[] PauseFaceNames = { "暂停" };
    static readonly string[] StartFaceNames = { "开始" };
    static readonly string[] MilkButtonNames = { "奶瓶", "喝奶" };
    static readonly string[] AvatarNames = { "头像" };

    [Designer("主角数值；为空时在场景中按类型查找（仅激活物体）")] public Player player;
    [Designer("关卡导演；为空时在场景中按类型查找（仅激活物体）")] public ConnectedLevelDirector levelDirector;
    [Designer("主角血条的“充满”图片；为空时查找“血条”下的“充满”")] public Image healthFillImage;
    [Designer("经验条的填充图片；为空时查找“经验”下的“充满”")] public Image experienceFillImage;
    [Designer("关卡进度条；为空时查找“关卡进度条”")] public Slider levelProgressSlider;
    [Designer("积分文本，只显示数字；为空时查找“积分”")] public Text scoreText;
    [Designer("最终 Boss 血条的根物体；为空时查找“Krovakboss血条”")] public GameObject bossHealthRoot;
    [Designer("最终 Boss 血条的填充图片；为空时查找血条根物体下的“充满”")] public Image bossHealthFillImage;
    [Designer("暂停按钮（右上角）；为空时查找“暂停”或“设置”")] public Button pauseButton;
    [Designer("奶瓶按钮；为空时查找“奶瓶”或“喝奶”")] public Button milkButton;
    [Designer("奶瓶按钮上改变透明度的图片；为空时用按钮的目标图形")] public Image milkButtonImage;
    [Designer("持有奶瓶时按钮的不透明度（0 到 255）")] public float milkButtonHasMilkAlpha = 150f;
    [Designer("没有奶瓶时按钮的不透明度（0 到 255）")] public float milkButtonNoMilkAlpha = 30f;
    [Designer("第一关 Boss 标题；为空时查找“Orvane大厦”")] public Text orvaneTowerTitleText;
    [Designer("第二关 Boss 标题；为空时查找“世界之巅”")] public Text worldTopTitleText;
    [Designer("导演请求后多少秒游戏时间显示第二关标题（至少 0）")] public float worldTopTitleDelaySeconds = 4f;
    /// <summary>
    /// All three title timings serve both boss titles, because ShowBossTitle reads them whichever
    /// label it animates. With the defaults a title lasts 0.7 + 4 + 0.7 = 5.4 seconds of game time.
    /// </summary>
    [Designer("标题淡入并缩放到原大小的时间（秒，至少 0.01）")] public float orvaneTowerTitleEnterSeconds = 0.7f;
    [Designer("标题完整显示的时间（秒，至少 0）")] public float orvaneTowerTitleHoldSeconds = 4f;
    [Designer("标题向上移出的时间（秒，至少 0.01）")] public float orvaneTowerTitleExitSeconds = 0.7f;
    [Designer("主角头像；为空时查找“头像”")] public Image avatarImage;
    [Designer("正常头像；为空时取头像第一次找到时显示的图片")] public Sprite normalAvatarSprite;
    [Designer("受伤后显示的头像")] public Sprite damagedAvatarSprite;
    [Designer("受伤头像保持的游戏时间（秒，至少 0）")] public float damagedAvatarSeconds = 0.15f;
    [Designer("暂停面板；为空时查找“PausePanel”或“暂停面板”")] public GameObject pausePanel;
    [Designer("暂停面板里的音量面板；为空时取暂停面板物体上的（缺少时添加）")] public AudioVolumePanel pauseAudioVolumePanel;
    [Designer("重开和返回主界面前的确认面板；为空时查找“确认面板”等")] public GameObject pauseConfirmPanel;
    [Designer("确认面板的确认按钮")] public Button pauseConfirmButton;
    [Designer("确认面板的取消按钮")] public Button pauseCancelButton;
    [Designer("胜利面板；为空时查找“VictoryPanel”或“胜利面板”")] public GameObject victoryPanel;
    [Designer("胜利面板上的本局分数；为空时查找胜利面板下的“分数”")] public Text victoryScoreText;
    [Designer("失败面板；为空时查找“DefeatPanel”或“失败面板”")] public GameObject defeatPanel;
    /// <summary>
    /// The lookup fills this list only while it is empty, so one designer entry is enough to turn
    /// the search of the star bar off. Positions after the third are hidden at the start and never
    /// lit.
    /// </summary>
    [Designer("胜利星星，按列表顺序从左到右点亮；为空时取胜利面板“星星条”下的图片")] public List<Image> victoryStars = new();
    /// <summary>
    /// A score of 1200 against 500, 1000 and 1500 meets two thresholds and earns two stars. An
    /// empty list earns none, and a list of two caps the result at two.
    /// </summary>
    [Designer("每颗星星需要的分数，与星星顺序对应（只用前三项，负数按 0）")] public List<int> victoryStarScoreRequirements = new() { 500, 1000, 1500 };
    /// <summary>
    /// The result timings run one after another. With the defaults and a score above 0, the panel
    /// starts at 2 s, is fully in at 2.35 s, the count ends at 3.55 s, and each star then takes 0.2
    /// s to appear plus a 0.2 s gap.
    /// </summary>
    [Designer("结果出现后多少秒真实时间显示结果面板（至少 0）")] public float resultPanelDelaySeconds = 2f;
    [Designer("结果面板淡入时间（秒，至少 0.01）")] public float resultPanelFadeSeconds = 0.35f;
    [Designer("结果面板淡入开始时的缩放倍数（1 = 不缩放，至少 0）")] public float resultPanelStartScale = 0.96f;
    [Designer("胜利分数从 0 数到最终分数的时间（秒，至少 0）")] public float victoryScoreCountSeconds = 1.2f;
    [Designer("两颗星星点亮之间的真实时间（秒，至少 0）")] public float starRevealIntervalSeconds = 0.2f;
    [Designer("一颗星星淡入并放大的时间（秒，至少 0.01）")] public float starRevealFadeSeconds = 0.2f;
    [Designer("返回主界面时加载的场景名")] public string mainMenuSceneName = "MainMenu";
    [Designer("按钮背后的蓝色横幅图片，交给横幅安装器")] public Sprite buttonBannerSprite;

    /// <summary>
    /// The objects that actually hold the handlers, kept apart from the player and levelDirector
    /// fields. When a field changes to another object, the handlers can still be removed from the
    /// old one.
    /// </summary>
    Player subscribedPlayer;
    ConnectedLevelDirector subscribedDirector;
    /// <summary>
    /// Filled from three places: the director when it is subscribed to, its KrovakBossStarted
    /// event, and the per-frame boss refresh while no living boss is known.
    /// </summary>
    KrovakBossController activeKrovak;
    /// <summary>
    /// Handles kept so that a newer request can stop the routine it replaces; two portrait or title
    /// timers must not run side by side.
    /// </summary>
    Coroutine resultRoutine, avatarRoutine, worldTopTitleDelayRoutine;
    PauseConfirmAction pendingPauseConfirmAction;
    /// <summary>
    /// Guards against adding the listeners twice, since both Awake and OnEnable ask for wiring.
    /// UnwireButtons clears it.
    /// </summary>
    bool buttonsWired;
    // Set once a victory or defeat has begun and never cleared while the scene lives.
    internal bool resultStarted;
    CanvasGroup milkButtonCanvasGroup;
    /// <summary>
    /// The two faces of the pause button. SetPauseButtonVisual switches them as a pair, so one is
    /// on while the other is off.
    /// </summary>
    GameObject pauseButtonPauseVisual, pauseButtonStartVisual;

    // The inventory of the hero last asked, so the per-frame milk refresh does not search his components.
    Player inventoryOwner;
    PlayerItemInventory heroInventory;

    /// <summary>
    /// True once a result has begun, or while the pause, confirmation, victory or defeat panel is shown (active
    /// itself and under active parents). The hero's input reports neither fire nor melee while this holds.
    /// </summary>
    public bool IsGameplayInputBlocked
        => resultStarted || IsShown(pausePanel) || IsShown(pauseConfirmPanel) || IsShown(victoryPanel) || IsShown(defeatPanel);

    /// <summary>A victory or a defeat has begun; pause requests are ignored from then on.</summary>
    public bool ResultStarted => resultStarted;

    /// <summary>The action that waits for the confirmation panel's answer.</summary>
    public PauseConfirmAction PendingPauseConfirmAction => pendingPauseConfirmAction;

    /// <summary>The final boss whose health the boss bar shows.</summary>
    public KrovakBossController ActiveKrovak => activeKrovak.IsAlive() ? activeKrovak : null;

    static bool IsShown(GameObject panel) => panel.IsAlive() && panel.activeInHierarchy;

    // ----- engine steps -----

    protected override void Awake()
    {
        // References come first because wiring, subscribing and hiding all work on what this pass
        // finds.
        CacheMissingReferences();
        WireButtons();
        SubscribeRuntimeEvents();
        InstallButtonBanners();
        // Hiding comes before RefreshAll because it also switches the boss bar off; the refresh
        // then turns it back on if a boss fight is already under way. Only Awake does this, so
        // enabling the component again neither closes an open panel nor unfreezes the world.
        HideRuntimePanels();
        RefreshAll();
    }

    protected override void OnEnable()
    {
        // Directly after Awake the wiring and subscribing below find nothing left to do. They
        // matter after OnDisable has detached everything.
        CacheMissingReferences();
        WireButtons();
        SubscribeRuntimeEvents();
        // Events raised while the handlers were detached were missed, so every value is read
        // afresh.
        RefreshAll();
        EnsureSpecificButtonSounds();
    }

    // The audio service hands out click cues when the scene loads, before this runs, so the pause cue wins.
    protected override void Start()
    {
        CacheMissingReferences();
        EnsureSpecificButtonSounds();
    }

    // Runs at a time scale of 0 too, so the bars stay current behind the pause panel.
    protected override void Update()
    {
        // Lookup precedes subscription so that a hero or director found in this frame gets its
        // handlers in the same frame.
        CacheMissingReferences();
        SubscribeRuntimeEvents();
        // These three are polled because no handler here reports their changes. Health, experience
        // and score are left to events.
        RefreshLevelProgress();
        RefreshBossHealth();
        RefreshMilkButtonVisual();
    }

    protected override void OnDisable()
    {
        // Clears the subscribed objects as well, which is what makes the next OnEnable subscribe
        // again.
        UnsubscribeRuntimeEvents();
        UnwireButtons();
        // A boss title still waiting out its delay is dropped, not postponed: enabling the
        // component again does not restart the wait.
        StopWorldTopTitleDelay();
        KillRuntimeTweens();
    }

    // ----- references -----

    void CacheMissingReferences()
    {
        // Each lookup runs only while its field holds nothing alive, so a reference set by a
        // designer wins and one that dies is searched for again.
        if (!player.IsAlive()) player = Object.FindObjectOfType<Player>();
        if (!levelDirector.IsAlive()) levelDirector = Object.FindObjectOfType<ConnectedLevelDirector>();
        if (!healthFillImage.IsAlive()) healthFillImage = FindFillImage(HealthBarNames);
        if (!experienceFillImage.IsAlive()) experienceFillImage = FindFillImage(ExperienceBarNames);
        if (!levelProgressSlider.IsAlive()) levelProgressSlider = FindComponentByName<Slider>(LevelProgressNames);
        if (!scoreText.IsAlive()) scoreText = FindComponentByName<Text>(ScoreNames);
        if (!bossHealthRoot.IsAlive()) bossHealthRoot = FindChildGameObject(BossBarNames);
        // Searched beneath the boss bar only. The health and experience fills use the same object
        // name, so a search of the whole canvas could return one of theirs.
        if (!bossHealthFillImage.IsAlive() && bossHealthRoot.IsAlive())
            bossHealthFillImage = FindComponentByName<Image>(bossHealthRoot.transform, FillNames);
        if (!pauseButton.IsAlive()) pauseButton = FindButtonIn(gameObject, PauseButtonNames);
        if (pauseButton.IsAlive())
        {
            // Without includeRoot: false, a button that is itself named "暂停" could match as its
            // own face, and switching that face off would hide the whole button.
            if (!pauseButtonPauseVisual.IsAlive()) pauseButtonPauseVisual = UiNameLookupUtility.FindChildByName(pauseButton.transform, PauseFaceNames, includeRoot: false);
            if (!pauseButtonStartVisual.IsAlive()) pauseButtonStartVisual = UiNameLookupUtility.FindChildByName(pauseButton.transform, StartFaceNames, includeRoot: false);
        }
        if (!milkButton.IsAlive()) milkButton = FindButtonIn(gameObject, MilkButtonNames);
        // Needs the milk button from the line above, as the picture and the group are both derived
        // from it.
        CacheMilkButtonVisual();
        if (!avatarImage.IsAlive()) avatarImage = FindComponentByName<Image>(AvatarNames);
        if (!orvaneTowerTitleText.IsAlive()) orvaneTowerTitleText = FindComponentByName<Text>(OrvaneTowerTitleNames);
        if (!worldTopTitleText.IsAlive()) worldTopTitleText = FindComponentByName<Text>(WorldTopTitleNames);
        // Records each title's layout before ShowBossTitle first moves it. The cached flag stops
        // later frames from recording a position halfway through the animation.
        CacheOrvaneTowerTitleInitialState();
        CacheWorldTopTitleInitialState();
        // In Awake this runs before the damage handler is attached, so the picture the scene
        // starts with is recorded and not the hurt face.
        if (!normalAvatarSprite.IsAlive() && avatarImage.IsAlive()) normalAvatarSprite = avatarImage.sprite;
        if (!pausePanel.IsAlive()) pausePanel = FindChildGameObject(PausePanelNames);
        if (!victoryPanel.IsAlive()) victoryPanel = FindChildGameObject(VictoryPanelNames);
        if (!defeatPanel.IsAlive()) defeatPanel = FindChildGameObject(DefeatPanelNames);
        if (!victoryScoreText.IsAlive() && victoryPanel.IsAlive())
            victoryScoreText = FindComponentByName<Text>(victoryPanel.transform, VictoryScoreNames);
        // The component is added when the pause panel lacks one, so OpenPausePanel has something
        // to refresh.
        if (!pauseAudioVolumePanel.IsAlive() && pausePanel.IsAlive())
            pauseAudioVolumePanel = pausePanel.GetOrAddComponent<AudioVolumePanel>();
        CachePauseConfirmReferences();
        // Depends on victoryPanel being resolved above; without it the star list stays empty and
        // is tried again on the next pass.
        CacheVictoryStars();
    }

    /// <summary>The milk button's picture and the group whose alpha tells whether a bottle is there.</summary>
    void CacheMilkButtonVisual()
    {
        // Prefers the graphic the button itself tints. If that is missing or not an Image, the
        // first Image on or beneath the button is taken, inactive ones included.
        if (!milkButtonImage.IsAlive() && milkButton.IsAlive())
            milkButtonImage = milkButton.targetGraphic is Image target && target.IsAlive()
                ? target
                : milkButton.GetComponentInChildren<Image>(true);
        if (milkButtonCanvasGroup.IsAlive()) return;
        // The group goes on the picture's own object when there is one, otherwise on the button.
        // With neither, holder is null, no group is made and the milk refresh leaves early.
        var holder = milkButtonImage.IsAlive() ? milkButtonImage.gameObject : milkButton.IsAlive() ? milkButton.gameObject : null;
        if (holder != null) milkButtonCanvasGroup = GetOrAddCanvasGroup(holder);
    }

    GameObject FindChildGameObject(string[] names) => UiNameLookupUtility.FindChildByName(transform, names);

    T FindComponentByName<T>(string[] names) where T : class => UiNameLookupUtility.FindComponentByName<T>(transform, names);

    /// <summary>
    /// Takes an explicit root for names that are only meaningful inside one panel or bar; the
    /// overload above searches from this controller's own transform.
    /// </summary>
    static T FindComponentByName<T>(Transform root, string[] names) where T : class
        => UiNameLookupUtility.FindComponentByName<T>(root, names);

    /// <summary>The image of the "充满" object beneath the named bar.</summary>
    Image FindFillImage(string[] barNames)
    {
        // Two steps, bar first and fill second, because the fill's name alone does not tell the
        // bars apart.
        var bar = FindChildGameObject(barNames);
        return bar != null ? FindComponentByName<Image>(bar.transform, FillNames) : null;
    }

    static Button FindButtonIn(GameObject rootObject, string[] names) => UiNameLookupUtility.FindButtonIn(rootObject, names);

    static CanvasGroup GetOrAddCanvasGroup(GameObject go) => go.IsAlive() ? go.GetOrAddComponent<CanvasGroup>() : null;

    // ----- buttons -----

    void WireButtons()
    {
        // The flag covers the whole set of buttons, so references have to be resolved before the
        // first call.
        if (buttonsWired) return;
        AddButtonListener(pauseButton, OpenPausePanel);
        AddButtonListener(FindButtonIn(pausePanel, ResumeButtonNames), ClosePausePanel);
        AddButtonListener(FindButtonIn(pausePanel, RestartButtonNames), RequestPauseRestartConfirmation);
        AddButtonListener(FindButtonIn(pausePanel, MainMenuButtonNames), RequestPauseReturnToMainMenuConfirmation);
        // Which action runs is not decided here: ConfirmPauseAction takes whatever
        // OpenPauseConfirmPanel stored as pending.
        AddButtonListener(pauseConfirmButton, ConfirmPauseAction);
        AddButtonListener(pauseCancelButton, CancelPauseAction);
        // The result screens call the actions directly. The confirmation route would do nothing
        // here, as OpenPauseConfirmPanel returns once a result has begun.
        AddButtonListener(FindButtonIn(victoryPanel, MainMenuButtonNames), ReturnToMainMenu);
        AddButtonListener(FindButtonIn(defeatPanel, MainMenuButtonNames), ReturnToMainMenu);
        AddButtonListener(FindButtonIn(defeatPanel, TryAgainButtonNames), RestartCurrentScene);
        AddButtonListener(milkButton, HandleMilkButtonClicked);
        buttonsWired = true;
    }

    void UnwireButtons()
    {
        // Must mirror WireButtons line by line: a button added there needs its removal here.
        // Passing the same method works because delegates made from the same method and instance
        // compare equal.
        RemoveButtonListener(pauseButton, OpenPausePanel);
        RemoveButtonListener(FindButtonIn(pausePanel, ResumeButtonNames), ClosePausePanel);
        RemoveButtonListener(FindButtonIn(pausePanel, RestartButtonNames), RequestPauseRestartConfirmation);
        RemoveButtonListener(FindButtonIn(pausePanel, MainMenuButtonNames), RequestPauseReturnToMainMenuConfirmation);
        RemoveButtonListener(pauseConfirmButton, ConfirmPauseAction);
        RemoveButtonListener(pauseCancelButton, CancelPauseAction);
        RemoveButtonListener(FindButtonIn(victoryPanel, MainMenuButtonNames), ReturnToMainMenu);
        RemoveButtonListener(FindButtonIn(defeatPanel, MainMenuButtonNames), ReturnToMainMenu);
        RemoveButtonListener(FindButtonIn(defeatPanel, TryAgainButtonNames), RestartCurrentScene);
        RemoveButtonListener(milkButton, HandleMilkButtonClicked);
        // Lets the next OnEnable wire the buttons again.
        buttonsWired = false;
    }

    static void AddButtonListener(Button button, Action action) => UiButtonUtility.AddButtonListener(button, action);

    static void RemoveButtonListener(Button button, Action action) => UiButtonUtility.RemoveButtonListener(button, action);

    void InstallButtonBanners() => UiButtonUtility.InstallButtonBanners(gameObject, buttonBannerSprite);

    // ----- subscriptions -----

    void SubscribeRuntimeEvents()
    {
        // Compares identity, so the usual per-frame call ends here. If the hero is gone and no
        // other is found, player becomes null, differs from the subscribed one, and the old
        // handlers are removed.
        if (!ReferenceEquals(subscribedPlayer, player))
        {
            UnsubscribePlayer();
            if (player.IsAlive())
            {
                player.HealthChanged += HandlePlayerHealthChanged;
                player.ScoreChanged += HandlePlayerScoreChanged;
                player.ExperienceChanged += HandlePlayerExperienceChanged;
                player.LevelChanged += HandlePlayerLevelChanged;
                player.Damaged += HandlePlayerDamaged;
                player.Died += HandlePlayerDied;
                // Recorded only after the handlers are attached. If player is not alive this stays
                // null, and the next frame tries again.
                subscribedPlayer = player;
            }
        }
        if (!ReferenceEquals(subscribedDirector, levelDirector))
        {
            UnsubscribeDirector();
            if (levelDirector.IsAlive())
            {
                levelDirector.OrvaneTowerBossStarted += HandleOrvaneTowerBossStarted;
                levelDirector.KrovakBossTitleRequested += HandleKrovakBossTitleRequested;
                levelDirector.KrovakBossStarted += HandleKrovakBossStarted;
                levelDirector.AllLevelsCompleted += HandleAllLevelsCompleted;
                subscribedDirector = levelDirector;
                // The boss may have started before this subscription, in which case its event has
                // already passed; reading the current boss covers that.
                activeKrovak = levelDirector.ActiveKrovak;
            }
        }
    }

    void UnsubscribePlayer()
    {
        if (subscribedPlayer != null)
        {
            subscribedPlayer.HealthChanged -= HandlePlayerHealthChanged;
            subscribedPlayer.ScoreChanged -= HandlePlayerScoreChanged;
            subscribedPlayer.ExperienceChanged -= HandlePlayerExperienceChanged;
            subscribedPlayer.LevelChanged -= HandlePlayerLevelChanged;
            subscribedPlayer.Damaged -= HandlePlayerDamaged;
            subscribedPlayer.Died -= HandlePlayerDied;
        }
        // Cleared in every case, so the comparison in SubscribeRuntimeEvents sees a difference and
        // attaches again when a hero is present.
        subscribedPlayer = null;
    }

    void UnsubscribeDirector()
    {
        if (subscribedDirector != null)
        {
            subscribedDirector.OrvaneTowerBossStarted -= HandleOrvaneTowerBossStarted;
            subscribedDirector.KrovakBossTitleRequested -= HandleKrovakBossTitleRequested;
            subscribedDirector.KrovakBossStarted -= HandleKrovakBossStarted;
            subscribedDirector.AllLevelsCompleted -= HandleAllLevelsCompleted;
        }
        subscribedDirector = null;
    }

    void UnsubscribeRuntimeEvents()
    {
        UnsubscribePlayer();
        UnsubscribeDirector();
    }

    // The event arguments are not used: every refresh reads the current values.
    void HandlePlayerHealthChanged(Player sender, float current, float max) => RefreshHealth();
    void HandlePlayerScoreChanged(Player sender, int score) => RefreshScore();
    void HandlePlayerExperienceChanged(Player sender, int experience, int perLevel) => RefreshExperience();

    void HandlePlayerLevelChanged(Player sender, int level)
    {
        // Both bars are redrawn, as a level change can move either the current value or the
        // maximum they are divided by.
        RefreshHealth();
        RefreshExperience();
    }

    void HandlePlayerDamaged(Player sender, float damage) => ShowDamagedAvatar();

    void HandleKrovakBossStarted(KrovakBossController boss)
    {
        activeKrovak = boss;
        // Updates the bar at once instead of at the next frame; whether it shows still depends on
        // the director's phase.
        RefreshBossHealth();
    }

    // ----- panels at start -----

    void HideRuntimePanels()
    {
        SetPanelActive(pausePanel, false);
        SetPanelActive(pauseConfirmPanel, false);
        SetPanelActive(victoryPanel, false);
        SetPanelActive(defeatPanel, false);
        SetPanelActive(bossHealthRoot, false);
        SetPauseButtonVisual(false);
        // Both titles go back to their recorded layout, transparent and inactive, so ShowBossTitle
        // starts from a known state.
        PrepareOrvaneTowerTitle();
        PrepareWorldTopTitle();
        pendingPauseConfirmAction = PauseConfirmAction.None;
        RestoreNormalAvatar();
        PrepareVictoryStars();
        // The time scale is global and not owned by this object, so it is set explicitly in case
        // it was left at 0.
        Time.timeScale = 1f;
    }

    static void SetPanelActive(GameObject panel, bool active)
    {
        // Tolerates a panel that was never found, which lets callers switch optional widgets
        // without checking them first.
        if (panel.IsAlive()) panel.SetActive(active);
    }

    // ----- HUD -----

    void RefreshAll()
    {
        RefreshHealth();
        RefreshExperience();
        RefreshScore();
        RefreshLevelProgress();
        RefreshBossHealth();
        RefreshMilkButtonVisual();
    }

    void RefreshHealth()
    {
        // The check on MaxHealth prevents a division by zero and shows an empty bar instead. 30 of
        // 120 health gives 0.25; a value above the maximum is clamped in SetImageFill.
        float fill = player.IsAlive() && player.MaxHealth > 0f ? player.CurrentHealth / player.MaxHealth : 0f;
        SetImageFill(healthFillImage, fill);
    }

    void RefreshExperience() => SetImageFill(experienceFillImage, player.IsAlive() ? player.ExperienceProgress : 0f);

    // Once a victory has rated the score, the run's score is that one: drains while the world runs on behind the
    // coming panel no longer show, so the in-run number and the victory screen agree.
    void RefreshScore()
    {
        if (!scoreText.IsAlive()) return;
        // If the level completed at 1200 and the hero then drops to 1100, this still shows 1200. A
        // defeat records no score, so the label goes on following the hero, and without a hero it
        // shows 0.
        int shown = victoryScoreRecorded ? victoryScore : player.IsAlive() ? player.Score : 0;
        scoreText.text = FormatScore(shown);
    }

    /// <summary>
    /// The invariant culture keeps the text independent of the machine's language settings; no
    /// group separators are added, so 1500 reads "1500".
    /// </summary>
    static string FormatScore(int score) => score.ToString(CultureInfo.InvariantCulture);

    void RefreshLevelProgress()
    {
        if (!levelProgressSlider.IsAlive()) return;
        // The range is forced to 0 to 1 before the value is set, because the director's progress
        // is used as a fraction. With a scene range of 0 to 100, a progress of 0.5 would look
        // almost empty.
        levelProgressSlider.minValue = 0f;
        levelProgressSlider.maxValue = 1f;
        levelProgressSlider.value = levelDirector.IsAlive() ? levelDirector.CurrentTimedLevelProgress : 0f;
    }

    /// <summary>Shown while the final boss lives and the director (when there is one) is in its boss phase.</summary>
    void RefreshBossHealth()
    {
        // Asks the director only while no living boss is held, so a boss received through the
        // event is not replaced here.
        if (!activeKrovak.IsAlive() && levelDirector.IsAlive()) activeKrovak = levelDirector.ActiveKrovak;
        bool alive = activeKrovak.IsAlive() && !activeKrovak.IsDead;
        // Without a director there is no phase to check, and a living boss is enough to show the
        // bar.
        bool shown = alive && (!levelDirector.IsAlive() || levelDirector.CurrentPhase == ConnectedLevelPhase.KrovakBoss);
        // Runs every frame, so this condition owns the bar's visibility: a change made elsewhere
        // lasts only until the next refresh.
        SetPanelActive(bossHealthRoot, shown);
        // shown implies a living boss, so the short-circuit keeps MaxHealth from being read on a
        // missing one. 450 of 1800 health gives 0.25; a hidden bar is set to 0.
        float fill = shown && activeKrovak.MaxHealth > 0f ? activeKrovak.CurrentHealth / activeKrovak.MaxHealth : 0f;
        SetImageFill(bossHealthFillImage, fill);
    }

    static void SetImageFill(Image image, float value)
    {
        if (!image.IsAlive()) return;
        // The fill amount only has an effect on a filled image, so type, direction and origin are
        // imposed here whatever the scene has set. The bar empties towards the left.
        image.type = Image.Type.Filled;
        image.fillMethod = Image.FillMethod.Horizontal;
        image.fillOrigin = (int)Image.OriginHorizontal.Left;
        // NaN is caught before the clamp because comparisons with NaN are false and a clamp can
        // let it through.
        image.fillAmount = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
    }

    /// <summary>Only the alpha tells whether a bottle is there; the button stays clickable either way.</summary>
    void RefreshMilkButtonVisual()
    {
        if (!milkButtonCanvasGroup.IsAlive()) CacheMilkButtonVisual();
        if (!milkButtonCanvasGroup.IsAlive()) return;
        var inventory = HeroInventory();
        // A hero without an inventory, or no hero at all, looks the same as having no bottle.
        float alpha = inventory != null && inventory.MilkCount > 0 ? milkButtonHasMilkAlpha : milkButtonNoMilkAlpha;
        // The designer values are on a 0 to 255 scale while the group takes 0 to 1: 150 becomes
        // about 0.59 and 30 about 0.12. Values outside the scale are clamped, so 300 gives 1.
        milkButtonCanvasGroup.alpha = Mathf.Clamp01(alpha / 255f);
    }

    PlayerItemInventory HeroInventory()
    {
        if (!player.IsAlive()) return null;
        // Searched again when the hero is a different object or the component has died. For a hero
        // without an inventory the second test keeps failing, so the search repeats on each call.
        if (!ReferenceEquals(inventoryOwner, player) || !heroInventory.IsAlive())
        {
            inventoryOwner = player;
            heroInventory = player.GetComponent<PlayerItemInventory>();
        }
        return heroInventory.IsAlive() ? heroInventory : null;
    }

    void HandleMilkButtonClicked()
    {
        var inventory = HeroInventory();
        // The button stays clickable without a hero or inventory, so such a click has to end
        // quietly here.
        if (inventory == null) return;
        inventory.TryUseMilkBottle(false, true, true);
        // The count is read again whatever the attempt returned, so the alpha is right at once and
        // not only from the next frame.
        RefreshMilkButtonVisual();
    }

    // ----- portrait -----

    void ShowDamagedAvatar()
    {
        // Without a hurt picture the portrait is left alone and no timer starts.
        if (!avatarImage.IsAlive() || !damagedAvatarSprite.IsAlive()) return;
        avatarImage.sprite = damagedAvatarSprite;
        // A new hit restarts the full delay. With 0.15 s, a second hit 0.1 s after the first keeps
        // the hurt face until 0.25 s; without the stop, the first timer would restore it at 0.15
        // s.
        if (avatarRoutine != null) StopCoroutine(avatarRoutine);
        avatarRoutine = StartCoroutine(RestoreAvatarAfterDelay());
    }

    // Game time: the hurt face waits out a pause.
    IEnumerator RestoreAvatarAfterDelay()
    {
        yield return new WaitForSeconds(Mathf.Max(0f, damagedAvatarSeconds));
        RestoreNormalAvatar();
        // Dropping the handle means the next hit does not try to stop a routine that has already
        // finished.
        avatarRoutine = null;
    }

    void RestoreNormalAvatar()
    {
        // With no normal picture known, the portrait keeps whatever it shows instead of being
        // blanked.
        if (avatarImage.IsAlive() && normalAvatarSprite.IsAlive()) avatarImage.sprite = normalAvatarSprite;
    }
}
