using Skyvar.Engine.DebugGui;
using Skyvar.Game.Tests.PlayerCharacter;
using Kind = Skyvar.Engine.DebugGui.ScriptedDebugGui.CallKind;

namespace Skyvar.Game.Tests.Interface;

/// <summary>A panel in a small scene: a scripted debug window, the hero, and what each test adds.</summary>
internal sealed class PanelScene : IDisposable
{
    public readonly GameFixture F;
    public readonly ScriptedDebugGui Gui = new();
    public GameplayTestPanel Panel;

    public PanelScene(bool camera = true)
    {
        F = new GameFixture(camera: camera);
        // The full name is needed because the field Gui hides the class of the same name inside
        // this type.
        Skyvar.Engine.DebugGui.Gui.SetImplementation(F.Engine, Gui);
        F.Tick(); // a key held in the very first frame is not a press
    }

    /// <summary>
    /// The frame lets the new hero start up before a test reads or changes him.
    /// </summary>
    public PlayerController Hero(Vector3 at = default)
    {
        var c = HeroKit.MakeHero(at);
        F.Tick();
        return c;
    }

    /// <summary>
    /// The object stays inactive while the component is added and set up, so the panel first wakes
    /// with the test's values in place. Validate is called by hand in between, which is what
    /// applies the clamping and the default spawn parent before the panel runs.
    /// </summary>
    public GameplayTestPanel MakePanel(Action<GameplayTestPanel> setup = null)
    {
        var go = new GameObject("TestPanel");
        go.SetActive(false);
        Panel = go.AddComponent<GameplayTestPanel>();
        setup?.Invoke(Panel);
        Panel.Validate();
        go.SetActive(true);
        return Panel;
    }

    /// <summary>One frame with the key held, then one with it released.</summary>
    public void PressToggleKey(KeyCode key = KeyCode.F1)
    {
        F.Input.Press(key);
        F.Tick();
        F.Input.Release(key);
        F.Tick();
    }

    /// <summary>
    /// Presses F1 and only if the panel is closed, since the key toggles and would close an open
    /// one. A panel given another key must be opened through PressToggleKey with that key.
    /// </summary>
    public void Open()
    {
        if (!Panel.PanelOpen) PressToggleKey();
    }

    /// <summary>Clicks a button of the open window during the next frame.</summary>
    public void Click(string label)
    {
        // The window must be open. The check at the end turns a label that was not drawn into a
        // failure, instead of a click that waits unnoticed for a later frame.
        Gui.ClickButton(label);
        F.Tick();
        Assert.Equal(0, Gui.PendingClicks);
    }

    /// <summary>
    /// Registers a factory under the path and returns the loaded template. The object's own name
    /// "x" does not survive: lists and buttons show the last part of the path, so
    /// "Prefab/Enemy/Grunt" appears as "Grunt". Paths outside "Prefab" are not found by the panel's
    /// scan.
    /// </summary>
    public GameObject Template(string path, Action<GameObject> build)
    {
        F.Engine.Resources.Register(path, () =>
        {
            var go = new GameObject("x");
            build(go);
            return go;
        });
        return Resources.Load<GameObject>(path);
    }

    public void Dispose() => F.Dispose();
}

/// <summary>
/// The immunity tests read a counter on the hero, not a flag. Each holder adds one and must take
/// away exactly one, so these tests follow the number through opening, toggling, closing and
/// disabling.
/// </summary>
public class GameplayTestPanelWindowTests
{
    [Fact]
    public void F1_opens_the_window_and_makes_the_hero_invincible_and_F1_again_closes_it_and_hands_the_immunity_back()
    {
        using var s = new PanelScene();
        var hero = s.Hero().Player;
        s.MakePanel();
        s.F.Tick();
        Assert.False(s.Gui.Drew(Kind.Window, GameplayTestPanel.WindowTitle));
        Assert.Equal(0, hero.ExternalDamageImmuneCount);

        s.F.Input.Press(KeyCode.F1);
        s.F.Tick(5); // held: one flip only
        Assert.True(s.Panel.PanelOpen);
        Assert.True(s.Gui.Drew(Kind.Window, GameplayTestPanel.WindowTitle));
        Assert.Equal(1, hero.ExternalDamageImmuneCount);
        // Shows that the counter has a real effect: ten points of damage leave health at its
        // maximum.
        hero.TakeDamage(10f);
        Assert.Equal(hero.MaxHealth, hero.CurrentHealth);

        // The key has been down since the five frames above. It has to be seen released first, or
        // the next press would not count as new.
        s.F.Input.Release(KeyCode.F1);
        s.F.Tick();
        s.PressToggleKey();
        Assert.False(s.Panel.PanelOpen);
        Assert.False(s.Gui.Drew(Kind.Window, GameplayTestPanel.WindowTitle));
        Assert.Equal(0, hero.ExternalDamageImmuneCount);
    }

    [Fact]
    public void Switching_the_toggle_off_while_open_hands_the_immunity_back_once_so_other_holders_keep_theirs()
    {
        using var s = new PanelScene();
        var hero = s.Hero().Player;
        s.MakePanel();
        s.Open();
        hero.SetExternalDamageImmune(true); // a drink or a dash holds its own
        Assert.Equal(2, hero.ExternalDamageImmuneCount);

        s.Gui.SetToggle(GameplayTestPanel.PlayerInvincibleToggle, false);
        s.F.Tick();
        Assert.False(s.Panel.PlayerInvincible);
        Assert.Equal(1, hero.ExternalDamageImmuneCount);
        // The panel gave its share back when the toggle went off, so closing must not do it again.
        // The count stays at 1, the share of the other holder; a second return would make it 0 and
        // strip him of it.
        s.PressToggleKey();
        Assert.Equal(1, hero.ExternalDamageImmuneCount);

        s.Open();
        // Opening turned the invincibility on again, making 2. Off brings it to 1 and on back to
        // 2, so the last step can show that disabling the component gives the share back just as
        // closing does.
        s.Gui.SetToggle(GameplayTestPanel.PlayerInvincibleToggle, false);
        s.F.Tick();
        s.Gui.SetToggle(GameplayTestPanel.PlayerInvincibleToggle, true);
        s.F.Tick();
        Assert.Equal(2, hero.ExternalDamageImmuneCount);
        s.Panel.enabled = false;
        Assert.Equal(1, hero.ExternalDamageImmuneCount);
    }

    [Theory]
    [InlineData(true, false, true, 1)]   // opened at creation
    [InlineData(false, false, false, 0)] // a second panel kind: opening leaves the hero alone
    [InlineData(false, true, false, 0)]  // no keyboard: the key never counts
    public void Opening_follows_the_settings(bool openOnStart, bool noKeyboard, bool controlsInvincible, int expectedImmunity)
    {
        using var s = new PanelScene();
        var hero = s.Hero().Player;
        s.F.Input.KeyboardPresent = !noKeyboard;
        // The settings are applied before the panel wakes, which is what lets openOnStart take
        // effect. The first row then skips the key press, as that would close the panel again.
        s.MakePanel(p => { p.openOnStart = openOnStart; p.panelOpenControlsPlayerInvincible = controlsInvincible || openOnStart; });
        if (!openOnStart) s.PressToggleKey();
        s.F.Tick();
        // The first two rows end open and the third closed. The second is the telling one: the
        // panel is open and yet the hero's count is 0.
        Assert.Equal(openOnStart || !noKeyboard, s.Panel.PanelOpen);
        Assert.Equal(expectedImmunity, hero.ExternalDamageImmuneCount);
    }

    [Fact]
    public void A_designer_set_key_replaces_F1()
    {
        using var s = new PanelScene();
        s.Hero();
        s.MakePanel(p => p.togglePanelKey = KeyCode.F5);
        s.PressToggleKey(KeyCode.F1);
        Assert.False(s.Panel.PanelOpen);
        s.PressToggleKey(KeyCode.F5);
        Assert.True(s.Panel.PanelOpen);
    }

    [Fact]
    public void Invincibility_moves_to_a_new_hero_on_the_next_frame_and_leaves_the_old_one()
    {
        using var s = new PanelScene();
        var first = s.Hero().Player;
        s.MakePanel();
        s.Open();
        Assert.Equal(1, first.ExternalDamageImmuneCount);

        // A hero set by hand while the old one still lives: the old one gets his immunity back.
        var second = s.Hero(new Vector3(2f, 0f, 0f)).Player;
        // Replaces the hero while the panel is holding immunity on the first one. The next frame
        // must move the share over: 1 and 0 become 0 and 1.
        s.Panel.player = second;
        s.F.Tick();
        Assert.Equal(0, first.ExternalDamageImmuneCount);
        Assert.Equal(1, second.ExternalDamageImmuneCount);

        // A destroyed hero counts as missing: the next one found takes over, nothing is handed to the dead one.
        Object.Destroy(second.gameObject);
        // The first hero has to go as well, or the search for a replacement could settle on him
        // instead of the third.
        Object.Destroy(first.gameObject);
        s.F.Tick();
        var third = s.Hero().Player;
        s.F.Tick();
        Assert.Same(third, s.Panel.player);
        Assert.Equal(1, third.ExternalDamageImmuneCount);
        Assert.Empty(s.F.Faults);
    }

    [Fact]
    public void The_window_draws_its_sections_in_order_and_a_dragged_window_keeps_its_place()
    {
        using var s = new PanelScene();
        s.Hero();
        // One template is enough to give the entity section a single button, which closes the
        // expected list.
        s.Template("Prefab/Enemy/Grunt", go => go.AddComponent<GameplayEntity>());
        s.MakePanel();
        s.Open();
        var labels = s.Gui.Texts(Kind.Label).ToList();
        Assert.Equal(new[] { "玩家", "道具立即使用", "生成器", "Boss 战", "实体刷新" }, labels);
        Assert.Equal(new[]
        {
            "立即使用：奶瓶", "立即使用：V1 化合物", "立即使用：5号化合物", "关闭生成器刷新",
            "直接进入 Boss：Orvane大厦", "直接进入 Boss：Krovak", "刷新列表", "生成：Grunt",
        }, s.Gui.Texts(Kind.Button));
        var pass = s.Gui.LastPass;
        Assert.Equal(s.Panel.GetInstanceID(), pass[0].Id);
        // Five sections are parted by four gaps of 8, so a new section changes this count as well
        // as the label list.
        Assert.Equal(4, pass.Count(c => c.Kind == Kind.Space && c.Width == 8f));
        Assert.Equal(80f, pass.Single(c => c.Text == "刷新列表").Width);
        Assert.Equal(290f, pass.Single(c => c.Kind == Kind.BeginScrollView).Width);
        // The strip that drags the window is the last call of the pass and covers the top 24
        // pixels across the 380 of width.
        Assert.Equal(new Rect(0f, 0f, 380f, 24f), pass[^1].Rect);
        Assert.Equal(Kind.DragWindow, pass[^1].Kind);
        // Every text it shows is in the list the desktop's font atlas is built from.
        Assert.All(s.Gui.Texts(Kind.Label).Concat(s.Gui.Texts(Kind.Button)).Where(t => !t.StartsWith("生成：")),
            t => Assert.Contains(t, GameplayTestPanel.PanelTexts));

        var moved = new Rect(600f, 80f, 380f, 400f);
        s.Gui.MoveWindow(s.Panel.GetInstanceID(), moved);
        s.F.Tick();
        // Further frames without a new move show that the panel stores the place it was given and
        // does not reset it on each draw.
        s.F.Tick(3);
        Assert.Equal(moved, s.Panel.panelRect);
        Assert.Equal(moved, s.Gui.LastPass[0].Rect);
        // The window is now 400 high, and the size recorded for the scroll view has gone from 290
        // to 120: the list gives way so that the rest still fits.
        Assert.Equal(120f, s.Gui.LastPass.Single(c => c.Kind == Kind.BeginScrollView).Width);
        s.PressToggleKey();
        s.Open();
        Assert.Equal(moved, s.Panel.panelRect);
    }

    [Fact]
    public void Designer_values_are_clamped()
    {
        using var s = new PanelScene();
        // MakePanel validates after this setup, so the results can be read at once. Distances and
        // seconds have a floor of 0; the health loss is a ratio held between 0 and 1, so 1.5
        // becomes 1.
        var p = s.MakePanel(x =>
        {
            x.krovakStopInsideScreenWorldDistance = -1f;
            x.krovakEntranceInvulnerabilitySeconds = -2f;
            x.tovinRespawnDelaySeconds = -3f;
            x.krovakMaxHealthLossPerTovinDeath = 1.5f;
        });
        Assert.Equal((0f, 0f, 0f, 1f), (p.krovakStopInsideScreenWorldDistance, p.krovakEntranceInvulnerabilitySeconds,
            p.tovinRespawnDelaySeconds, p.krovakMaxHealthLossPerTovinDeath));
        // Changing a field does not clamp it; that takes another call to Validate. This covers the
        // ratio's lower end, where -0.5 becomes 0.
        p.krovakMaxHealthLossPerTovinDeath = -0.5f;
        p.Validate();
        Assert.Equal(0f, p.krovakMaxHealthLossPerTovinDeath);
        // With no spawn parent set, the panel uses its own transform. Tests that search under
        // Panel.spawnParent rely on this.
        Assert.Same(p.transform, p.spawnParent);
    }
}

public class GameplayTestPanelActionTests
{
    [Fact]
    public void The_milk_button_drinks_even_with_no_bottle_in_stock()
    {
        using var s = new PanelScene();
        var hero = s.Hero();
        Assert.Equal(0, hero.ItemInventory.MilkCount);
        s.MakePanel();
        s.Open();
        s.Click("立即使用：奶瓶");
        Assert.Same(hero.MilkDrinkState, hero.CurrentState);
        // The stock is still 0 and not -1: the button starts the drink without taking a bottle.
        Assert.Equal(0, hero.ItemInventory.MilkCount);
    }

    [Theory]
    [InlineData("立即使用：V1 化合物")]
    [InlineData("立即使用：5号化合物")]
    public void A_compound_button_applies_the_compound_at_once(string button)
    {
        using var s = new PanelScene();
        var hero = s.Hero();
        // Rules out the compound's chance of a negative effect, which would make the V1 row depend
        // on luck.
        hero.ItemEffects.v1NegativeEffectChance = 0f;
        s.MakePanel();
        s.Open();
        s.Click(button);
        Assert.True(button.Contains("V1") ? hero.ItemEffects.V1Active : hero.ItemEffects.V5Active);
    }

    [Fact]
    public void Without_a_hero_the_item_buttons_warn_and_do_nothing()
    {
        using var s = new PanelScene();
        s.MakePanel();
        s.Open();
        s.Click("立即使用：奶瓶");
        s.Click("立即使用：5号化合物");
        // Two clicks must give two warnings with the same text, so the message is neither held
        // back the second time nor worded per item.
        Assert.Equal(2, s.F.Warnings.Count(w => w == "GameplayTestPanel 找不到 PlayerItemInventory，无法立即使用道具。"));
        Assert.Empty(s.F.Faults);
    }

    /// <summary>
    /// Makes one spawner of each kind and proves that both run, so that a later check for a stopped
    /// spawner cannot pass on one that never started. The frame also starts a director created
    /// beforehand.
    /// </summary>
    static (BuildingSpawnManager buildings, SimpleEntitySpawnManager simple) RunningSpawners(PanelScene s)
    {
        var buildings = new GameObject("Buildings").AddComponent<BuildingSpawnManager>();
        var simple = new GameObject("Spawner").AddComponent<SimpleEntitySpawnManager>();
        s.F.Tick();
        Assert.True(buildings.IsRunning && simple.IsRunning);
        return (buildings, simple);
    }

    /// <summary>
    /// Built inactive for the same reason as the panel: setup and Validate come before it wakes.
    /// The first level is given 120 seconds so that it does not end by itself during a test, and
    /// setup runs after that value and may replace it.
    /// </summary>
    static ConnectedLevelDirector Director(PanelScene s, Action<ConnectedLevelDirector> setup = null)
    {
        var go = new GameObject("LevelDirector");
        go.SetActive(false);
        var d = go.AddComponent<ConnectedLevelDirector>();
        d.firstLevelSeconds = 120f;
        setup?.Invoke(d);
        d.Validate();
        go.SetActive(true);
        return d;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_spawner_button_idles_the_director_and_stops_and_disables_every_spawner(bool withDirector)
    {
        using var s = new PanelScene();
        var d = withDirector ? Director(s) : null;
        var (buildings, simple) = RunningSpawners(s);
        // Confirms that the director had really begun its first level, so the later change to None
        // is the work of the button.
        if (withDirector) Assert.Equal(ConnectedLevelPhase.FirstLevel, d.CurrentPhase);
        s.MakePanel();
        s.Open();
        s.Click("关闭生成器刷新");
        // Both conditions count: a spawner that was stopped but still enabled might be started
        // again.
        Assert.False(buildings.IsRunning || buildings.enabled || simple.IsRunning || simple.enabled);
        if (withDirector) Assert.Equal(ConnectedLevelPhase.None, d.CurrentPhase);
        Assert.Empty(s.F.Warnings);
    }

    sealed class FakeTower : OrvaneTowerController { }

    /// <summary>
    /// Notes the two calls that start the boss's encounter and does not pass them on to the base
    /// class, so tests can read their order and arguments without a real fight running.
    /// </summary>
    sealed class FakeBoss : KrovakBossController
    {
        public readonly List<string> calls = new();
        public override void EnableScriptedTovinRespawn(float d, float r) => calls.Add($"respawn {d} {r}");
        public override void StartScriptedEncounter(float inv, bool now) => calls.Add($"start {inv} {now}");
    }

    static void BossTemplate(GameObject go)
    {
        go.AddComponent<FakeBoss>();
        var sprite = go.AddComponent<SpriteRenderer>();
        // 64 pixels at 64 per unit make the boss 1 unit wide, and the pivot lies in the middle of
        // its width. Its left edge is therefore at x - 0.5, which the entry tests count on.
        sprite.sprite = Sprite.Create(new Texture2D(64, 64), new Rect(0, 0, 64, 64), new Vector2(0.5f, 0f), 64f);
        go.AddComponent<WorldScrollMovement>().scrollSpeed = 3.2f;
        var region = go.AddComponent<PrefabSpawnRegion2D>();
        // Equal corners shrink the region to one point, so the spawn place is certain. At 1.1 it
        // lies a tenth of the view's width beyond the right edge.
        region.viewportMin = region.viewportMax = new Vector2(1.1f, 0.5f);
    }

    [Fact]
    public void The_boss_buttons_stop_the_spawners_and_jump_to_the_tower_or_the_final_boss()
    {
        using var s = new PanelScene();
        var tower = new GameObject("Tower").AddComponent<FakeTower>();
        // The tower begins switched off, so finding it active after the click shows that the jump
        // itself brought it in.
        tower.gameObject.SetActive(false);
        int encounters = 0;
        tower.EncounterStarted += _ => encounters++;
        var boss = s.Template("Prefab/Boss/FakeKrovak", BossTemplate).GetComponent<FakeBoss>();
        var d = Director(s, x => { x.sceneOrvaneTower = tower; x.krovakPrefab = boss; });
        var (buildings, simple) = RunningSpawners(s);
        s.MakePanel();
        s.Open();

        s.Click("直接进入 Boss：Orvane大厦");
        Assert.Equal(ConnectedLevelPhase.OrvaneTower, d.CurrentPhase);
        Assert.True(tower.gameObject.activeSelf);
        Assert.Equal(1, encounters);
        Assert.False(buildings.enabled || simple.enabled);

        // Pressed in the middle of the tower phase, with no reset in between: the jump must also
        // work from another boss fight.
        s.Click("直接进入 Boss：Krovak");
        Assert.Equal(ConnectedLevelPhase.KrovakBoss, d.CurrentPhase);
        Assert.NotNull(d.ActiveKrovak);
        Assert.Equal(GameplayLevelId.WhiteHouse, d.CurrentLevelId);
    }

    [Fact]
    public void Without_a_director_the_boss_buttons_warn_and_leave_the_spawners_running()
    {
        using var s = new PanelScene();
        var (buildings, simple) = RunningSpawners(s);
        s.MakePanel();
        s.Open();
        s.Click("直接进入 Boss：Orvane大厦");
        s.Click("直接进入 Boss：Krovak");
        Assert.Equal(new[]
        {
            "GameplayTestPanel 找不到 ConnectedLevelDirector，无法直接进入Orvane大厦 Boss 战。",
            "GameplayTestPanel 找不到 ConnectedLevelDirector，无法直接进入Krovak Boss 战。",
        }, s.F.Warnings);
        // The boss button gives up before it touches the spawners, so a failed jump does not leave
        // the level empty.
        Assert.True(buildings.IsRunning && simple.IsRunning);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_hand_spawned_final_boss_starts_its_encounter_only_once_its_left_edge_is_3_units_inside_the_view(bool withDirector)
    {
        using var s = new PanelScene();
        var template = s.Template("Prefab/Boss/FakeKrovak", BossTemplate);
        var d = withDirector ? Director(s) : null;
        var (buildings, simple) = RunningSpawners(s);
        s.MakePanel();
        s.Open();
        s.Click("生成：FakeKrovak");
        var boss = s.Panel.spawnParent.GetComponentInChildren<FakeBoss>();
        Assert.NotNull(boss.GetComponent<GameplayTestKrovakEntryWatcher>());

        // World x of the view's right edge, less the panel's default distance of 3. The edge is at
        // about 10.67, so the line is near 7.67, while the boss appears at 12.8 with its left edge
        // at 12.3.
        float stopLine = s.F.Camera.ViewportToWorldPoint(new Vector3(1f, 0.5f, 10f)).x - 3f;
        // Makes sure that the boss starts well short of the line; otherwise the loop below might
        // not run once.
        Assert.True(boss.transform.position.x - 0.5f > stopLine + 1f);
        // Until the left edge reaches the line the level must go on as before: no calls to the
        // boss, spawners on, scrolling at normal speed.
        while (boss.transform.position.x - 0.5f > stopLine)
        {
            Assert.Empty(boss.calls);
            Assert.True(buildings.enabled && simple.enabled);
            Assert.Equal(1f, WorldScrollRuntime.ScrollSpeedMultiplier);
            s.F.Tick();
        }
        // One more frame gives the watcher its chance to notice a boss that crossed the line at
        // the end of the last one.
        s.F.Tick();
        // Respawning is set up before the encounter starts, and the order is part of the test. The
        // numbers are the panel's defaults: 15 seconds and a 0.2 share of health for the respawn,
        // 5 seconds of invulnerability for the entrance.
        Assert.Equal(new[] { "respawn 15 0.2", "start 5 True" }, boss.calls);
        Assert.Equal(0f, WorldScrollRuntime.ScrollSpeedMultiplier);
        // Stopping the world's scrolling and switching off the boss's own movement together hold
        // it in place, as the last check of its x confirms.
        Assert.False(boss.GetComponent<WorldScrollMovement>().enabled);
        Assert.False(buildings.enabled || simple.enabled);
        Assert.Null(boss.GetComponent<GameplayTestKrovakEntryWatcher>());
        if (withDirector)
        {
            Assert.Same(boss, d.ActiveKrovak);
            Assert.Equal(ConnectedLevelPhase.KrovakBoss, d.CurrentPhase);
        }
        float x = boss.transform.position.x;
        s.F.Tick(30);
        Assert.Equal(x, boss.transform.position.x);
        // Still two calls after 30 more frames: the watcher has removed itself and cannot start
        // the encounter twice.
        Assert.Equal(2, boss.calls.Count);
    }

    [Fact]
    public void A_director_that_stops_its_boss_further_inside_still_gets_its_encounter_started()
    {
        using var s = new PanelScene();
        s.Template("Prefab/Boss/FakeKrovak", BossTemplate);
        // The director wants its boss 7.5 units inside, the panel only 3. The encounter must start
        // all the same, at the director's line and not at the panel's.
        var d = Director(s, x => x.krovakStopInsideScreenWorldDistance = 7.5f);
        s.MakePanel();
        s.Open();
        s.Click("生成：FakeKrovak");
        var boss = s.Panel.spawnParent.GetComponentInChildren<FakeBoss>();
        // The left edge travels from 12.3 to about 3.17. At 3.2 units a second that takes some 2.9
        // seconds, so the limit of 5 leaves room and still ends the test if the start never comes.
        Assert.True(s.F.Engine.RunUntil(() => boss.calls.Count == 2, 5f));
        Assert.Same(boss, d.ActiveKrovak);
        float line = s.F.Camera.ViewportToWorldPoint(new Vector3(1f, 0.5f, 10f)).x - 7.5f;
        // The boss is noticed after crossing, so it may stand up to 0.1 past the line but not
        // short of it.
        Assert.InRange(boss.transform.position.x - 0.5f, line - 0.1f, line);
    }

    [Fact]
    public void The_watcher_clamps_its_values_and_falls_back_to_the_main_camera()
    {
        using var s = new PanelScene();
        var w = new GameObject("Boss").AddComponent<GameplayTestKrovakEntryWatcher>();
        // No camera and four values out of range: the negative ones become 0 and the ratio of 4
        // becomes 1.
        w.Initialize(null, -1f, -2f, -3f, 4f);
        Assert.Same(s.F.Camera, w.targetCamera);
        Assert.Equal((0f, 0f, 0f, 1f), (w.stopInsideScreenWorldDistance, w.entranceInvulnerabilitySeconds, w.tovinRespawnDelaySeconds, w.krovakMaxHealthLossRatio));
    }
}

public class GameplayTestPanelEntityListTests
{
    static void Entity(GameObject go) => go.AddComponent<GameplayEntity>();

    [Fact]
    public void The_list_holds_every_template_with_an_entity_once_sorted_by_ordinal_name_without_the_mid_boss()
    {
        using var s = new PanelScene();
        s.Template("Prefab/Enemy/中文名", Entity);
        s.Template("Prefab/Enemy/b_lower", Entity);
        s.Template("Prefab/Enemy/B_Upper", Entity);
        // The entity sits on an inactive child, so the search for it must look below the root and
        // include objects that are switched off.
        s.Template("Prefab/Enemy/Z_Child", go =>
        {
            var child = new GameObject("Body");
            child.transform.SetParent(go.transform, false);
            child.AddComponent<GameplayEntity>();
            child.SetActive(false);
        });
        s.Template("Prefab/Vfx/NoEntity", go => go.AddComponent<SpriteRenderer>());
        s.Template("Prefab/Boss/Tovin", go => go.AddComponent<TovinBossController>());
        // Lies outside the scanned root and so enters the list only through the extra templates.
        // The other two extras are a repeat and a null, and neither may add an entry.
        var elsewhere = s.Template("Other/A_Extra", Entity);
        var duplicate = Resources.Load<GameObject>("Prefab/Enemy/B_Upper");
        s.MakePanel(p => p.extraEntityPrefabs = new List<GameObject> { elsewhere, duplicate, null });
        // Ordinal order compares character codes: capitals come before small letters, so "Z_Child"
        // precedes "b_lower", and the Chinese name comes last. The template without an entity and
        // "Tovin" are missing.
        Assert.Equal(new[] { "A_Extra", "B_Upper", "Z_Child", "b_lower", "中文名" }, s.Panel.EntityPrefabs.Select(t => t.name));

        s.Open();
        Assert.Contains("生成：中文名", s.Gui.Texts(Kind.Button));
    }

    [Fact]
    public void The_refresh_button_picks_up_templates_registered_later_and_a_scan_can_be_switched_off()
    {
        using var s = new PanelScene();
        s.Template("Prefab/Enemy/First", Entity);
        s.MakePanel();
        s.Open();
        s.Template("Prefab/Enemy/Later", Entity);
        // The list is built once and not on each draw, so a template registered afterwards stays
        // out until the button is pressed.
        Assert.DoesNotContain("生成：Later", s.Gui.Texts(Kind.Button));
        s.Click("刷新列表");
        // The click was handled during the last pass, and a further frame draws the window from
        // the new list.
        s.F.Tick();
        Assert.Equal(new[] { "First", "Later" }, s.Panel.EntityPrefabs.Select(t => t.name));
        Assert.Contains("生成：Later", s.Gui.Texts(Kind.Button));

        // With the scan off and no extra templates, a refresh has no source left and must clear
        // the old entries instead of keeping them.
        s.Panel.autoLoadResourceEntityPrefabs = false;
        s.Click("刷新列表");
        Assert.Empty(s.Panel.EntityPrefabs);
    }

    [Fact]
    public void A_spawn_lands_in_the_region_under_the_spawn_parent_reset_and_protected_until_it_enters_the_view()
    {
        using var s = new PanelScene();
        var template = s.Template("Prefab/Enemy/Grunt", go =>
        {
            var e = go.AddComponent<GameplayEntity>();
            e.maxHealth = 30f;
            e.currentHealth = 30f;
            var region = go.AddComponent<PrefabSpawnRegion2D>();
            region.viewportMin = region.viewportMax = new Vector2(1.1f, 0.5f);
            go.transform.rotation = Quaternion.Euler(0f, 0f, 15f);
        });
        // Damages the template itself. The copy must still come out with 30, so its health is
        // reset from the maximum and not taken over from the template.
        template.GetComponent<GameplayEntity>().currentHealth = 4f;
        var entities = new GameObject("Entities").transform;
        s.MakePanel(p => p.spawnParent = entities);
        s.Open();
        s.Click("生成：Grunt");
        var spawned = entities.GetComponentInChildren<GameplayEntity>();
        Assert.NotNull(spawned);
        Assert.Equal(30f, spawned.CurrentHealth);
        // Viewport x of 1.1 is 0.6 of the width from the centre; with a view about 21.33 units
        // wide that gives 12.8.
        Assert.Equal(12.8f, spawned.transform.position.x, 2);
        Assert.Equal(15f, spawned.transform.rotation.eulerAngles.z, 2);
        var protection = spawned.GetComponent<ScreenEntryInvulnerability>();
        Assert.Same(s.F.Camera, protection.targetCamera);
        Assert.True(protection.IsInvulnerable);
        Assert.False(spawned.CanTakeGameplayDamage);
        Assert.Empty(s.F.Warnings);

        // Moving the enemy to the middle of the view ends the protection on the next frame, and it
        // can then be hurt.
        spawned.transform.position = Vector3.zero;
        s.F.Tick();
        Assert.True(spawned.CanTakeGameplayDamage);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_template_without_region_uses_the_fallback_point_with_a_warning_or_without_a_camera_its_own_position(bool camera)
    {
        using var s = new PanelScene(camera);
        s.Template("Prefab/Enemy/Loose", go =>
        {
            go.AddComponent<GameplayEntity>();
            go.transform.position = new Vector3(-3f, 2f, 1.5f);
        });
        s.MakePanel(p => p.fallbackSpawnViewportPosition = new Vector2(1.2f, 0.25f));
        s.Open();
        s.Click("生成：Loose");
        var spawned = s.Panel.spawnParent.GetComponentInChildren<GameplayEntity>();
        if (camera)
        {
            // From the centre: (1.2 - 0.5) x 21.33 gives 14.933 across, and (0.25 - 0.5) x 12
            // gives -3 up. Depth has no viewport value and stays at the template's 1.5.
            Assert.Equal(14.933f, spawned.transform.position.x, 3);
            Assert.Equal(-3f, spawned.transform.position.y, 3);
            Assert.Equal(1.5f, spawned.transform.position.z, 3);
            Assert.Equal(new[] { "GameplayTestPanel 生成 Loose 时没有找到 PrefabSpawnRegion2D，已使用备用生成点。" }, s.F.Warnings);
        }
        else
        {
            // Without a camera a viewport point cannot be turned into a world position, so the
            // template's own position is used, here without a warning.
            Assert.Equal(new Vector3(-3f, 2f, 1.5f), spawned.transform.position);
            Assert.Empty(s.F.Warnings);
        }
    }
}
