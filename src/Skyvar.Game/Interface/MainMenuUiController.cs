/*
 * Runs the main menu by switching three panels and handing the chosen level on to the gameplay
 * scene. Awake and OnEnable both look up missing widgets and wire the buttons, with buttonsWired
 * keeping the second pass from adding listeners twice, and OnDisable undoes the wiring. Button
 * clicks lead to the panel methods, which set the active state of all three panels together, or to
 * LoadSelectedLevel, which stores the level before the scene loads. Lock and star display is read
 * from GameplayLevelProgress on enable and again before the level panel opens.
 */
using Skyvar.Engine.UI;

namespace Skyvar.Game.Interface;

/// <summary>
/// The main menu: a main panel with start, settings and quit, a settings panel with the volume sliders, and a
/// level-select panel with one button per level, the lock of level 2 and the stars last earned in each level.
/// Widgets a designer left unset are found by object name. Choosing a level stores it and loads the level scene.
/// </summary>
public sealed class MainMenuUiController : Behaviour
{
    /// <summary>
    /// Tied to the progress limit, so the bar and the stored star count share one maximum.
    /// </summary>
    const int StarsPerBar = GameplayLevelProgress.MaxStars;

    /// <summary>
    /// Accepted object names for the lookups below. Renaming an object in the scene to something
    /// outside its list breaks the lookup unless the matching field is set by hand.
    /// </summary>
    static readonly string[] MainMenuPanelNames = { "MainMenuPanel", "主菜单面板" };
    static readonly string[] SettingsPanelNames = { "SettingsPanel", "SettingPanel", "设置面板", "设置界面" };
    static readonly string[] SelectPanelNames = { "SelectPanel", "选关面板" };
    static readonly string[] StartButtonNames = { "开始游戏", "开始按钮" };
    static readonly string[] ExitButtonNames = { "退出游戏", "退出按钮" };
    static readonly string[] OpenSettingsButtonNames = { "设置", "设置按钮" };
    /// <summary>
    /// This name also appears in the select panel's close list. The two stay apart because each
    /// search is confined to its own panel.
    /// </summary>
    static readonly string[] ReturnButtonNames = { "返回" };
    static readonly string[] CloseSelectPanelButtonNames = { "Close", "关闭", "返回" };
    static readonly string[] OrvaneTowerButtonNames = { "第一关Orvane总部", "Orvane总部", "Orvane大楼" };
    static readonly string[] WhiteHouseButtonNames = { "第二关白宫", "白宫" };
    static readonly string[] WhiteHouseLockedNames = { "未解锁" };
    static readonly string[] OrvaneStarRootNames = { "Orvane星星条" };
    static readonly string[] WhiteHouseStarRootNames = { "白宫星星条" };

    [Designer("选关后加载的场景名")] public string gameplaySceneName = "FlightGameplay";
    [Designer("主面板")] public GameObject mainMenuPanel;
    [Designer("设置面板")] public GameObject settingsPanel;
    [Designer("选关面板")] public GameObject selectPanel;
    [Designer("开始按钮：打开选关面板")] public Button startButton;
    [Designer("退出按钮：退出游戏")] public Button exitButton;
    [Designer("设置按钮：打开设置面板")] public Button openSettingsButton;
    [Designer("设置面板的返回按钮")] public Button returnButton;
    [Designer("选关面板的关闭按钮")] public Button closeSelectPanelButton;
    [Designer("第一关按钮")] public Button orvaneTowerButton;
    [Designer("第二关按钮；第二关未解锁时隐藏")] public Button whiteHouseButton;
    [Designer("第二关未解锁时代替第二关按钮显示的物体")] public GameObject whiteHouseLockedObject;
    [Designer("第一关的星星条")] public Transform orvaneStarRoot;
    [Designer("第二关的星星条")] public Transform whiteHouseStarRoot;
    [Designer("已获得星星的图片")] public Sprite levelFilledStarSprite;
    [Designer("未获得星星的图片；为空时取第一次刷新时最低那颗星星的图片")] public Sprite levelEmptyStarSprite;
    [Designer("按钮横幅图片，交给横幅安装器")] public Sprite buttonBannerSprite;

    /// <summary>
    /// Scratch list shared by both star bars. Its contents belong to one RefreshStarBar call and
    /// must not be relied on afterwards.
    /// </summary>
    readonly List<Image> cachedStarImages = new();
    AudioVolumePanel audioVolumePanel;
    /// <summary>
    /// True while the listeners are attached. The button fields should not be swapped in that
    /// state, because UnwireButtons removes listeners from whatever buttons the fields hold at that
    /// moment.
    /// </summary>
    bool buttonsWired;

    // One delegate per handler, so each is removed exactly as it was added.
    Action startGame, exitGame, openSettings, showMainMenu, startFirstLevel, startSecondLevel;

    /// <summary>The settings panel's volume control; null until the settings panel is known.</summary>
    public AudioVolumePanel AudioVolumePanel => audioVolumePanel;

    /// <summary>
    /// Lookup must precede wiring, since WireButtons reads the button fields once and then marks
    /// itself done.
    /// </summary>
    protected override void Awake()
    {
        CacheMissingReferences();
        WireButtons();
        InstallButtonBanners();
        ShowMainMenu();
    }

    /// <summary>
    /// On the first enable the wiring from Awake still stands, so WireButtons returns at once;
    /// after a disable it attaches the listeners again. The panels are not reset here, so a menu
    /// that is re-enabled keeps the panel that was open.
    /// </summary>
    protected override void OnEnable()
    {
        CacheMissingReferences();
        WireButtons();
        RefreshSelectPanelState();
    }

    protected override void OnDisable() => UnwireButtons();

    // ----- references -----

    void CacheMissingReferences()
    {
        // A reference that is still alive is kept, so values set by the designer win over the name
        // search. The panels come first because the button searches below look inside them.
        if (!mainMenuPanel.IsAlive()) mainMenuPanel = FindChildGameObject(MainMenuPanelNames);
        if (!settingsPanel.IsAlive()) settingsPanel = FindChildGameObject(SettingsPanelNames);
        if (!selectPanel.IsAlive()) selectPanel = FindChildGameObject(SelectPanelNames);
        if (!startButton.IsAlive()) startButton = FindButtonIn(mainMenuPanel, StartButtonNames);
        if (!exitButton.IsAlive()) exitButton = FindButtonIn(mainMenuPanel, ExitButtonNames);
        if (!openSettingsButton.IsAlive()) openSettingsButton = FindButtonIn(mainMenuPanel, OpenSettingsButtonNames);
        if (!returnButton.IsAlive()) returnButton = FindButtonIn(settingsPanel, ReturnButtonNames);
        if (!closeSelectPanelButton.IsAlive()) closeSelectPanelButton = FindButtonIn(selectPanel, CloseSelectPanelButtonNames);
        if (!orvaneTowerButton.IsAlive()) orvaneTowerButton = FindButtonIn(selectPanel, OrvaneTowerButtonNames);
        if (!whiteHouseButton.IsAlive()) whiteHouseButton = FindButtonIn(selectPanel, WhiteHouseButtonNames);
        // The locked marker and the star bars are searched under the whole menu, not just the
        // select panel, so their names must be unique within it.
        if (!whiteHouseLockedObject.IsAlive()) whiteHouseLockedObject = FindChildGameObject(WhiteHouseLockedNames);
        if (!orvaneStarRoot.IsAlive()) orvaneStarRoot = FindChildTransform(OrvaneStarRootNames);
        if (!whiteHouseStarRoot.IsAlive()) whiteHouseStarRoot = FindChildTransform(WhiteHouseStarRootNames);
        // Depends on the settings panel found above. The volume component is added if the panel
        // lacks one, so a designer need not place it.
        if (!audioVolumePanel.IsAlive() && settingsPanel.IsAlive())
            audioVolumePanel = settingsPanel.GetOrAddComponent<AudioVolumePanel>();
    }

    GameObject FindChildGameObject(string[] names) => UiNameLookupUtility.FindChildByName(transform, names);

    Transform FindChildTransform(string[] names) => FindChildGameObject(names)?.transform;

    // A panel that was not found holds no buttons.
    static Button FindButtonIn(GameObject rootObject, string[] names) => UiNameLookupUtility.FindButtonIn(rootObject, names);

    // ----- buttons -----

    void WireButtons()
    {
        if (buttonsWired) return;
        // Created once and reused over later enable and disable cycles.
        startGame ??= StartGame;
        exitGame ??= ExitGame;
        openSettings ??= OpenSettings;
        showMainMenu ??= ShowMainMenu;
        startFirstLevel ??= StartFirstLevel;
        startSecondLevel ??= StartSecondLevel;
        AddButtonListener(startButton, startGame);
        AddButtonListener(exitButton, exitGame);
        AddButtonListener(openSettingsButton, openSettings);
        AddButtonListener(returnButton, showMainMenu);
        AddButtonListener(closeSelectPanelButton, showMainMenu);
        AddButtonListener(orvaneTowerButton, startFirstLevel);
        AddButtonListener(whiteHouseButton, startSecondLevel);
        // Set even when some buttons were not found. A button that turns up later gets its
        // listener only after the next disable and enable.
        buttonsWired = true;
    }

    void UnwireButtons()
    {
        RemoveButtonListener(startButton, startGame);
        RemoveButtonListener(exitButton, exitGame);
        RemoveButtonListener(openSettingsButton, openSettings);
        RemoveButtonListener(returnButton, showMainMenu);
        RemoveButtonListener(closeSelectPanelButton, showMainMenu);
        RemoveButtonListener(orvaneTowerButton, startFirstLevel);
        RemoveButtonListener(whiteHouseButton, startSecondLevel);
        buttonsWired = false;
    }

    static void AddButtonListener(Button button, Action action) => UiButtonUtility.AddButtonListener(button, action);

    static void RemoveButtonListener(Button button, Action action) => UiButtonUtility.RemoveButtonListener(button, action);

    void InstallButtonBanners() => UiButtonUtility.InstallButtonBanners(gameObject, buttonBannerSprite);

    // ----- panels -----

    void StartGame() => OpenSelectPanel();

    void ExitGame() => Application.Quit();

    /// <summary>
    /// The main panel stays active in all three states; only settings and level select exclude each
    /// other. The volume panel is refreshed at each opening.
    /// </summary>
    void OpenSettings()
    {
        SetPanelActive(mainMenuPanel, true);
        SetPanelActive(settingsPanel, true);
        SetPanelActive(selectPanel, false);
        if (audioVolumePanel.IsAlive()) audioVolumePanel.RefreshPanel();
    }

    void ShowMainMenu()
    {
        SetPanelActive(mainMenuPanel, true);
        SetPanelActive(settingsPanel, false);
        SetPanelActive(selectPanel, false);
    }

    /// <summary>
    /// The lock and stars are refreshed before the panel is shown, so it appears with current
    /// progress.
    /// </summary>
    void OpenSelectPanel()
    {
        RefreshSelectPanelState();
        SetPanelActive(mainMenuPanel, true);
        SetPanelActive(settingsPanel, false);
        SetPanelActive(selectPanel, true);
    }

    /// <summary>
    /// A panel that is missing is skipped, so the menu still works with part of its hierarchy
    /// absent.
    /// </summary>
    static void SetPanelActive(GameObject panel, bool active)
    {
        if (panel.IsAlive()) panel.SetActive(active);
    }

    // ----- levels -----

    void StartFirstLevel() => LoadSelectedLevel(GameplayLevelId.OrvaneTower);

    // A level-2 button left visible while the level is locked only hides itself again.
    void StartSecondLevel()
    {
        if (GameplayLevelProgress.IsLevelUnlocked(GameplayLevelId.WhiteHouse)) LoadSelectedLevel(GameplayLevelId.WhiteHouse);
        else RefreshSelectPanelState();
    }

    void LoadSelectedLevel(GameplayLevelId levelId)
    {
        // Both levels load the same scene, so the stored id is what tells them apart and has to be
        // set before the load.
        GameplayLevelProgress.SelectLevel(levelId);
        // The time scale is global and outlives a scene change. Without this reset, a game left
        // paused at 0 would start the level frozen.
        Time.timeScale = 1f;
        SceneManager.LoadScene(gameplaySceneName);
    }

    void RefreshSelectPanelState()
    {
        // The level 2 button and its locked marker are driven by one flag in opposite directions,
        // so only one of them is switched on.
        bool unlocked = GameplayLevelProgress.IsLevelUnlocked(GameplayLevelId.WhiteHouse);
        if (whiteHouseButton.IsAlive()) whiteHouseButton.gameObject.SetActive(unlocked);
        SetPanelActive(whiteHouseLockedObject, !unlocked);
        RefreshStarBar(orvaneStarRoot, GameplayLevelProgress.GetLastStars(GameplayLevelId.OrvaneTower));
        RefreshStarBar(whiteHouseStarRoot, GameplayLevelProgress.GetLastStars(GameplayLevelId.WhiteHouse));
    }

    /// <summary>Lights the lowest stars of the bar; a bar shows three at most.</summary>
    void RefreshStarBar(Transform root, int filledStars)
    {
        if (!root.IsAlive()) return;
        // Inactive children are included because the panel may be closed during a refresh and
        // surplus stars are switched off. The filter below walks from the end, so removing an
        // entry does not shift those still to be visited.
        root.GetComponentsInChildren(true, cachedStarImages);
        // The bar's own image is no star.
        for (int i = cachedStarImages.Count - 1; i >= 0; i--)
            if (!cachedStarImages[i].IsAlive() || ReferenceEquals(cachedStarImages[i].gameObject, root.gameObject)) cachedStarImages.RemoveAt(i);
        // Index 0 must be the lowest star, because the loop below lights stars by index.
        SortStarImagesByY();
        // With three stars per bar, a stored count of 5 lights 3 and a negative one lights none. A
        // count of 2 on a bar with four images gives two filled, one empty and one hidden.
        int lit = Mathf.Clamp(filledStars, 0, StarsPerBar);
        for (int i = 0; i < cachedStarImages.Count; i++)
        {
            var image = cachedStarImages[i];
            image.gameObject.SetActive(i < StarsPerBar);
            if (i >= StarsPerBar) continue;
            // The empty picture must be remembered before the next line overwrites the image, or a
            // filled star could be taken for the empty one. Once found, it serves both bars.
            if (!levelEmptyStarSprite.IsAlive()) levelEmptyStarSprite = image.sprite;
            // Without a filled sprite, lit stars fall back to the empty picture.
            image.sprite = i < lit && levelFilledStarSprite.IsAlive() ? levelFilledStarSprite : levelEmptyStarSprite;
        }
    }

    // Insertion sort: stable, so stars in a row keep their hierarchy order.
    void SortStarImagesByY()
    {
        var list = cachedStarImages;
        // Entries before i are already sorted. Heights 30, 10, 20 become 10, 30, 20 and then 10,
        // 20, 30. The strict comparison leaves equal heights in place, which is what makes the
        // sort stable.
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            while (j >= 0 && CompareStarImageByY(list[j], item) > 0) { list[j + 1] = list[j]; j--; }
            list[j + 1] = item;
        }
    }

    /// <summary>Lowest first by the anchored y (the local y without a rectangle); unset entries last.</summary>
    static int CompareStarImageByY(Image left, Image right)
    {
        bool l = left.IsAlive(), r = right.IsAlive();
        // Two dead entries compare equal; otherwise the living one goes first, and no position is
        // read from a dead image.
        if (!l || !r) return l == r ? 0 : (l ? -1 : 1);
        return StarY(left).CompareTo(StarY(right));
    }

    /// <summary>
    /// Both values are relative to the image's parent, and the anchored one also to its anchors, so
    /// stars of one bar should share a parent and vertical anchors for the order to match the
    /// screen.
    /// </summary>
    static float StarY(Image image)
        => image.transform is RectTransform rt ? rt.anchoredPosition.y : image.transform.localPosition.y;
}
