/*
 * Runs a debug window over the level and keeps one hero's damage immunity in step with it. Awake
 * bounds the tunable values, finds the scene objects, builds the template list and may open the
 * window. Update then finds missing objects again, moves the immunity to a new hero and reads the
 * toggle key. OnGUI draws the sections, whose buttons call the action methods directly. Both the
 * key and the window's checkbox change protection through SetPlayerInvincible, which remembers the
 * hero it protected so that the same hero is released later, at the latest in OnDisable.
 */
using Skyvar.Engine.DebugGui;

namespace Skyvar.Game.Interface;

/// <summary>
/// The developer test panel of the level scene: a draggable debug window, opened and closed with a key, from
/// which a tester makes the hero invincible, uses items at once, stops the spawners, jumps to either boss stage
/// and spawns any entity template found among the resources. Nothing else refers to it.
/// </summary>
public sealed partial class GameplayTestPanel : Behaviour
{
    public const string WindowTitle = "测试面板";
    public const string PlayerLabel = "玩家";
    public const string PlayerInvincibleToggle = "玩家无敌";
    public const string ItemLabel = "道具立即使用";
    public const string UseItemPrefix = "立即使用：";
    public const string SpawnerLabel = "生成器";
    public const string StopSpawnersButton = "关闭生成器刷新";
    public const string BossLabel = "Boss 战";
    public const string OrvaneTowerButton = "直接进入 Boss：Orvane大厦";
    public const string KrovakButton = "直接进入 Boss：Krovak";
    public const string EntityLabel = "实体刷新";
    public const string RefreshListButton = "刷新列表";
    public const string SpawnPrefix = "生成：";

    const float SectionSpace = 8f;
    const float DragStripHeight = 24f;
    const float RefreshButtonWidth = 80f;
    const float MinScrollHeight = 120f;
    const float ScrollHeightReserve = 330f;

    /// <summary>
    /// Must stay above ItemButtonLabels and PanelTexts: static initialisers run in textual order,
    /// and each of those reads the one before it. PanelTexts names label indices 0 to 2 by hand, so
    /// an item added here also needs an entry there.
    /// </summary>
    static readonly ItemType[] ItemButtons = { ItemType.MilkBottle, ItemType.V1Compound, ItemType.V5Compound };
    static readonly string[] ItemButtonLabels = Array.ConvertAll(ItemButtons, i => UseItemPrefix + GetItemDisplayName(i));

    /// <summary>Every fixed text the window shows (template names follow "生成："); the desktop's font atlas holds them.</summary>
    public static readonly IReadOnlyList<string> PanelTexts = new List<string>
    {
        WindowTitle,
        PlayerLabel, PlayerInvincibleToggle,
        ItemLabel, ItemButtonLabels[0], ItemButtonLabels[1], ItemButtonLabels[2],
        SpawnerLabel, StopSpawnersButton,
        BossLabel, OrvaneTowerButton, KrovakButton,
        EntityLabel, RefreshListButton, SpawnPrefix,
    }.AsReadOnly();

    [Designer("打开或关闭面板的按键")] public KeyCode togglePanelKey = KeyCode.F1;
    [Designer("组件创建时面板是否打开")] public bool openOnStart;
    [Designer("打开面板时主角无敌，关闭面板时取消")] public bool panelOpenControlsPlayerInvincible = true;
    [Designer("窗口在屏幕上的位置和大小（像素）；拖动窗口时更新")] public Rect panelRect = new(20f, 20f, 380f, 620f);
    [Designer("主角；为空时按类型查找场景中激活的 Player")] public Player player;
    [Designer("主角道具背包；为空时按类型查找场景中激活的背包")] public PlayerItemInventory playerInventory;
    [Designer("关卡导演；为空时按类型查找场景中激活的导演")] public ConnectedLevelDirector connectedLevelDirector;
    [Designer("生成和入屏判定使用的相机；为空时用主相机")] public Camera gameplayCamera;
    [Designer("生成实体的父节点；创建时为空则为面板自身")] public Transform spawnParent;
    [Designer("从资源中扫描带 GameplayEntity 的模板")] public bool autoLoadResourceEntityPrefabs = true;
    [Designer("扫描模板的资源路径")] public string resourcePrefabRootPath = "Prefab";
    [Designer("手动加入列表的模板")] public List<GameObject> extraEntityPrefabs = new();
    [Designer("模板没有生成区间时使用的视口坐标（可超出 0..1）")] public Vector2 fallbackSpawnViewportPosition = new(1.1f, 0.5f);
    [Designer("手动生成的 Krovak 左边缘越过屏幕右边缘多少世界单位后开始 Boss 战（至少 0）")] public float krovakStopInsideScreenWorldDistance = 3f;
    [Designer("Boss 战开始时 Krovak 的入场无敌秒数（至少 0）")] public float krovakEntranceInvulnerabilitySeconds = 5f;
    [Designer("Tovin 死亡后再次召唤前的延迟秒数（至少 0）")] public float tovinRespawnDelaySeconds = 15f;
    [Designer("每次 Tovin 死亡时 Krovak 永久失去的最大生命比例（0 到 1）")] public float krovakMaxHealthLossPerTovinDeath = 0.2f;

    readonly List<GameObject> entityPrefabs = new();
    readonly HashSet<GameObject> entityPrefabSet = new();
    /// <summary>
    /// Read with the same index as entityPrefabs, so the two lists must keep equal length and
    /// order.
    /// </summary>
    readonly List<string> entityButtonLabels = new();
    Vector2 entityScroll;
    bool panelOpen;
    bool playerInvincible;
    /// <summary>
    /// The hero who holds the immunity given by this panel; null while protection is off, or when
    /// it was switched on with no live hero in the scene.
    /// </summary>
    Player invinciblePlayer;
    Action<int> drawPanelWindow;

    public bool PanelOpen => panelOpen;
    public bool PlayerInvincible => playerInvincible;
    /// <summary>The templates the window offers, sorted by name.</summary>
    public IReadOnlyList<GameObject> EntityPrefabs => entityPrefabs;

    // ----- engine steps -----

    protected override void Awake()
    {
        ClampValues();
        if (spawnParent == null) spawnParent = transform;
        CacheReferences();
        RebuildEntityPrefabList();
        panelOpen = openOnStart;
        // With no hero in the scene yet, only the wish is stored here; Update grants the immunity
        // once one is found.
        if (panelOpen && panelOpenControlsPlayerInvincible) SetPlayerInvincible(true);
    }

    protected override void OnValidate() => ClampValues();

    /// <summary>
    /// Negative distances and times become 0, and the health loss stays a ratio: -2 seconds becomes
    /// 0, and a loss of 1.5 becomes 1.
    /// </summary>
    void ClampValues()
    {
        krovakStopInsideScreenWorldDistance = Mathf.Max(0f, krovakStopInsideScreenWorldDistance);
        krovakEntranceInvulnerabilitySeconds = Mathf.Max(0f, krovakEntranceInvulnerabilitySeconds);
        tovinRespawnDelaySeconds = Mathf.Max(0f, tovinRespawnDelaySeconds);
        krovakMaxHealthLossPerTovinDeath = Mathf.Clamp01(krovakMaxHealthLossPerTovinDeath);
    }

    protected override void Update()
    {
        // Must come before the hero comparison, so that a hero found in this frame is protected in
        // this frame.
        CacheReferences();
        // A new hero takes over the invincibility the panel gave the old one.
        if (playerInvincible && Live(invinciblePlayer) != Live(player)) SetPlayerInvincible(true);
        if (WasTogglePanelPressed()) TogglePanel();
    }

    /// <summary>
    /// A disabled panel no longer follows the hero, so the immunity is returned here instead of
    /// staying on him.
    /// </summary>
    protected override void OnDisable() => SetPlayerInvincible(false);

    /// <summary>
    /// Replaces only references that are unset or destroyed; a live object chosen by a designer is
    /// kept. While something is missing, the search repeats on every call.
    /// </summary>
    void CacheReferences()
    {
        if (!player.IsAlive()) player = Object.FindObjectOfType<Player>();
        if (!playerInventory.IsAlive()) playerInventory = PlayerItemInventory.FindActive();
        if (!connectedLevelDirector.IsAlive()) connectedLevelDirector = Object.FindObjectOfType<ConnectedLevelDirector>();
        if (!gameplayCamera.IsAlive()) gameplayCamera = Camera.main;
    }

    // ----- open, close, invincibility -----

    bool WasTogglePanelPressed() => Input.keyboardPresent && Input.GetKeyDown(togglePanelKey);

    void TogglePanel()
    {
        panelOpen = !panelOpen;
        // Opening or closing overrides whatever the checkbox last said. With the option off,
        // protection changes only through the checkbox and the other callers.
        if (panelOpenControlsPlayerInvincible) SetPlayerInvincible(panelOpen);
    }

    /// <summary>
    /// Each immunity the panel asks of a hero is handed back once, so the protection other parts hold on him
    /// (a drink, a melee dash) stays.
    /// </summary>
    void SetPlayerInvincible(bool invincible)
    {
        CacheReferences();
        var current = Live(player);
        // Returns only if both the wanted state and the protected hero are unchanged. Asking for
        // true again with a new hero therefore goes on: the old hero is released first, then the
        // new one is protected.
        if (invincible == playerInvincible && Live(invinciblePlayer) == current) return;
        // A hero destroyed with the scene counts as missing: there is nothing to hand back.
        if (invinciblePlayer.IsAlive()) invinciblePlayer.SetExternalDamageImmune(false);
        playerInvincible = invincible;
        invinciblePlayer = invincible ? current : null;
        if (invincible && current != null) current.SetExternalDamageImmune(true);
    }

    /// <summary>
    /// Turns a destroyed hero into a plain null, so that a destroyed one and a missing one compare
    /// as equal and cause no needless handover.
    /// </summary>
    static Player Live(Player p) => p.IsAlive() ? p : null;

    // ----- window -----

    protected override void OnGUI()
    {
        if (!panelOpen) return;
        // The delegate is created once and reused, so drawing does not allocate a new one on each
        // call.
        drawPanelWindow ??= DrawPanelWindow;
        // The returned rectangle is stored because it carries the dragged position into the next
        // call.
        panelRect = Gui.Window(GetInstanceID(), panelRect, drawPanelWindow, WindowTitle);
    }

    void DrawPanelWindow(int windowId)
    {
        Gui.BeginVertical();
        DrawPlayerSection();
        Gui.Space(SectionSpace);
        DrawItemSection();
        Gui.Space(SectionSpace);
        DrawSpawnerSection();
        Gui.Space(SectionSpace);
        DrawBossSection();
        Gui.Space(SectionSpace);
        DrawEntitySection();
        Gui.EndVertical();
        // Only the top 24 pixels, across the window's current width, act as the drag handle.
        Gui.DragWindow(new Rect(0f, 0f, panelRect.width, DragStripHeight));
    }

    void DrawPlayerSection()
    {
        Gui.Label(PlayerLabel);
        bool next = Gui.Toggle(playerInvincible, PlayerInvincibleToggle);
        // The toggle returns its state on each draw, so the immunity is touched only when the
        // tester has really changed it.
        if (next != playerInvincible) SetPlayerInvincible(next);
    }

    void DrawItemSection()
    {
        Gui.Label(ItemLabel);
        for (int i = 0; i < ItemButtons.Length; i++) DrawItemButton(i);
    }

    void DrawItemButton(int index)
    {
        if (Gui.Button(ItemButtonLabels[index])) UseItemImmediately(ItemButtons[index]);
    }

    void DrawSpawnerSection()
    {
        Gui.Label(SpawnerLabel);
        if (Gui.Button(StopSpawnersButton)) StopSpawnerRefresh();
    }

    void DrawBossSection()
    {
        Gui.Label(BossLabel);
        if (Gui.Button(OrvaneTowerButton)) EnterOrvaneTowerBossDirectly();
        if (Gui.Button(KrovakButton)) EnterKrovakBossDirectly();
    }

    void DrawEntitySection()
    {
        Gui.BeginHorizontal();
        Gui.Label(EntityLabel);
        bool refresh = Gui.Button(RefreshListButton, RefreshButtonWidth);
        Gui.EndHorizontal();
        // Rebuilt before the loop starts, so the buttons below are drawn from the new lists and no
        // list changes while it is being walked.
        if (refresh) RebuildEntityPrefabList();
        // The list takes the height left by the other sections: a window 620 high gives 290, while
        // one 400 high would give 70 and is raised to 120.
        entityScroll = Gui.BeginScrollView(entityScroll, Mathf.Max(MinScrollHeight, panelRect.height - ScrollHeightReserve));
        for (int i = 0; i < entityPrefabs.Count; i++)
            if (Gui.Button(entityButtonLabels[i])) SpawnEntity(entityPrefabs[i]);
        Gui.EndScrollView();
    }

    /// <summary>
    /// Feeds the static button labels, and through them PanelTexts. An item without its own case
    /// shows its enum name.
    /// </summary>
    static string GetItemDisplayName(ItemType itemType) => itemType switch
    {
        ItemType.MilkBottle => "奶瓶",
        ItemType.V1Compound => "V1 化合物",
        ItemType.V5Compound => "5号化合物",
        _ => itemType.ToString(),
    };
}
