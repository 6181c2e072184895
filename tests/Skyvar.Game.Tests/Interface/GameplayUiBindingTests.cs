/*
 * Runs the in-run screen controller against the content's canvas and checks that its widgets are
 * bound, that the HUD follows hero, director and boss, and that input is blocked when it should
 * be. Most tests build a UiRun, which boots a level scene and ticks one frame, so the controller
 * is already bound when the test body starts. A test then changes the game state and reads the
 * controller's widgets back. Changes announced by a hero event show at once, while polled values
 * such as level progress, boss health and the bottle count need a tick first. Two tests use a bare
 * GameFixture instead, to control how the controller comes to life.
 */
using Skyvar.Content.Art;
using Skyvar.Engine.UI;
using static Skyvar.Game.Tests.Interface.InterfaceKit;

namespace Skyvar.Game.Tests.Interface;

/// <summary>The in-run screen on the content's canvas: what it finds by name, the HUD it keeps and the input block.</summary>
public class GameplayUiBindingTests
{
    [Fact]
    public void Every_widget_of_the_content_canvas_is_found_by_name_and_the_run_starts_with_everything_hidden()
    {
        using var r = new UiRun();
        var ui = r.ui;
        Assert.Same(r.Player, ui.player);
        Assert.Same(r.director, ui.levelDirector);
        // The fill images share one object name, so the parent's name is compared too; the last
        // name alone could not tell the health bar from the experience or boss bar.
        Assert.Equal("血条/充满", Path(ui.healthFillImage, 2));
        Assert.Equal("经验/充满", Path(ui.experienceFillImage, 2));
        Assert.Equal("Krovakboss血条/充满", Path(ui.bossHealthFillImage, 2));
        Assert.Equal("HUD/关卡进度条", Path(ui.levelProgressSlider, 2));
        Assert.Equal("HUD/积分", Path(ui.scoreText, 2));
        Assert.Equal("HUD/暂停", Path(ui.pauseButton, 2));
        Assert.Equal("HUD/奶瓶", Path(ui.milkButton, 2));
        Assert.Same(ui.milkButton.targetGraphic, ui.milkButtonImage);
        Assert.Equal("HUD/头像", Path(ui.avatarImage, 2));
        Assert.Equal("Titles/Orvane大厦", Path(ui.orvaneTowerTitleText, 2));
        Assert.Equal("Titles/世界之巅", Path(ui.worldTopTitleText, 2));
        Assert.Equal("VictoryPanel", ui.victoryPanel.name);
        Assert.Equal("DefeatPanel", ui.defeatPanel.name);
        Assert.Equal("窗口/分数", Path(ui.victoryScoreText, 2));
        Assert.Equal("PausePanel/确认面板", Path(ui.pauseConfirmPanel.transform, 2));
        Assert.Equal("确认", ui.pauseConfirmButton.name);
        Assert.Equal("取消", ui.pauseCancelButton.name);
        Assert.Same(ui.pausePanel.GetComponent<AudioVolumePanel>(), ui.pauseAudioVolumePanel);
        // The empty slots outside the bar are no stars.
        Assert.Equal(new[] { "星1", "星2", "星3" }, ui.victoryStars.Select(s => s.name));
        Assert.Equal(new[] { 2000, 4000, 6000 }, ui.victoryStarScoreRequirements);
        Assert.Same(ArtLibrary.Get("UI_Portrait_Normal"), ui.normalAvatarSprite);

        // activeSelf is read rather than activeInHierarchy because the confirm panel sits inside
        // the pause panel: it must be off itself, not merely hidden by its parent, or it would
        // appear together with the pause panel.
        foreach (var panel in new[] { ui.pausePanel, ui.pauseConfirmPanel, ui.victoryPanel, ui.defeatPanel, ui.bossHealthRoot })
            Assert.False(panel.activeSelf, panel.name);
        Assert.All(ui.victoryStars, s => Assert.False(s.gameObject.activeSelf));
        foreach (var title in new[] { ui.orvaneTowerTitleText, ui.worldTopTitleText })
        {
            Assert.False(title.gameObject.activeSelf);
            Assert.Equal(0f, title.color.a);
        }
        // The pause button carries two child faces, and exactly one is active at a time; a running
        // game shows this one.
        Assert.True(ui.pauseButton.transform.Find("暂停").gameObject.activeSelf);
        Assert.False(ui.pauseButton.transform.Find("开始").gameObject.activeSelf);
        Assert.Equal(AudioCueIds.UiPauseButton, ui.pauseButton.GetComponent<UiButtonClickSound>().cueId);
        Assert.False(ui.IsGameplayInputBlocked);
        Assert.Equal(1f, Time.timeScale);
        Assert.Empty(r.f.Faults);
        Assert.Empty(r.f.Warnings);
    }

    /// <summary>
    /// Walks from the component up through its parents, putting each name in front, until depth
    /// names are collected or the root is passed. With depth 2, a fill image under the health bar
    /// gives "血条/充满"; a widget nearer the root than depth gives a shorter path.
    /// </summary>
    static string Path(Component c, int depth)
    {
        var names = new List<string>();
        for (var t = c.transform; t != null && names.Count < depth; t = t.parent) names.Insert(0, t.name);
        return string.Join("/", names);
    }

    [Fact]
    public void A_controller_made_while_the_world_is_frozen_sets_the_time_scale_back_to_one()
    {
        using var f = new GameFixture();
        Time.timeScale = 0.25f;
        // No tick follows: the time scale has to be restored while the component is being added.
        // The object has no widgets below it, so the reset cannot depend on any being found.
        new GameObject("GameplayCanvas").AddComponent<GameplayUiController>();
        Assert.Equal(1f, Time.timeScale);
    }

    /// <summary>
    /// The fill is current / max, limited to 0..1: 50 / 100 gives 0.5, -5 / 100 is raised to 0 and
    /// 150 / 100 is cut to 1. A maximum of 0 must give 0 rather than the result of a division by
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(100f, 50f, 0.5f)]
    [InlineData(0f, 10f, 0f)]        // no maximum: empty
    [InlineData(100f, -5f, 0f)]
    [InlineData(100f, 150f, 1f)]
    public void The_health_bar_is_the_share_of_health_left_clamped(float max, float current, float fill)
    {
        using var r = new UiRun();
        r.Player.maxHealth = max;
        r.Player.currentHealth = current;
        // The health values were written straight into the hero, not through a damage call, so the
        // controller is switched off and on to make it read them again.
        r.ui.enabled = false;
        r.ui.enabled = true;
        var image = r.ui.healthFillImage;
        Assert.Equal(fill, image.fillAmount, 4);
        Assert.Equal(Image.Type.Filled, image.type);
        Assert.Equal(Image.FillMethod.Horizontal, image.fillMethod);
        Assert.Equal((int)Image.OriginHorizontal.Left, image.fillOrigin);
    }

    [Fact]
    public void The_hero_events_keep_health_score_and_experience_current()
    {
        using var r = new UiRun();
        var p = r.Player;
        // No tick is run in this test, so each bar and label has to be updated by the hero's own
        // notices, not by a per-frame refresh.
        p.TakeContinuousDamage(25f, false, false);
        Assert.Equal(0.75f, r.ui.healthFillImage.fillAmount, 4);
        p.AddScore(420); // 42 experience of 100
        Assert.Equal("420", r.ui.scoreText.text);
        Assert.Equal(0.42f, r.ui.experienceFillImage.fillAmount, 4);
        // 42 + 70 = 112 experience; the level takes 100 and the remaining 12 give a fill of 0.12.
        p.AddExperience(70); // a level up: more health, experience starts over
        Assert.Equal(0.12f, r.ui.experienceFillImage.fillAmount, 4);
        // The level up changes the maximum as well, so the expected share is computed from the
        // hero's present values instead of a fixed number.
        Assert.Equal(p.CurrentHealth / p.MaxHealth, r.ui.healthFillImage.fillAmount, 4);
        Assert.True(p.MaxHealth > 100f);
    }

    [Fact]
    public void Without_a_hero_the_score_reads_zero_and_both_hero_bars_are_empty()
    {
        // Without a hero, r.Player would dereference null, and r.director is null as well, so this
        // test may only touch the interface and the fixture.
        using var r = new UiRun(withHero: false, withDirector: false);
        r.f.Tick();
        Assert.Equal("0", r.ui.scoreText.text);
        Assert.Equal(0f, r.ui.healthFillImage.fillAmount);
        Assert.Equal(0f, r.ui.experienceFillImage.fillAmount);
        Assert.Equal(0f, r.ui.levelProgressSlider.value);
        Assert.Empty(r.f.Faults);
    }

    [Fact]
    public void A_hero_and_a_director_made_after_the_interface_are_picked_up_on_the_next_frame()
    {
        using var r = new UiRun(withHero: false, withDirector: false);
        // This hero is made outside the scene build and is not stored in r.hero, so the test keeps
        // its own reference.
        var hero = Skyvar.Game.Tests.PlayerCharacter.HeroKit.MakeHero();
        var director = new GameObject("LevelDirector").AddComponent<ConnectedLevelDirector>();
        r.f.Tick();
        Assert.Same(hero.Player, r.ui.player);
        Assert.Same(director, r.ui.levelDirector);
        // The score is read without another tick, which proves that the late hero's events were
        // subscribed to and not just its reference stored.
        hero.Player.AddScore(30);
        Assert.Equal("30", r.ui.scoreText.text);
        r.Seconds(30f);
        Assert.InRange(r.ui.levelProgressSlider.value, 0.2f, 0.3f); // 120 s by default
    }

    [Fact]
    public void The_level_bar_follows_the_director_every_frame()
    {
        using var r = new UiRun();
        r.Seconds(15f);
        Assert.Equal(r.director.CurrentTimedLevelProgress, r.ui.levelProgressSlider.value, 4);
        // UiRun gives the first level 60 s, so 15 s is about 0.25; the margin leaves room for the
        // frame ticked during setup.
        Assert.InRange(r.ui.levelProgressSlider.value, 0.24f, 0.26f);
        Assert.Equal(0f, r.ui.levelProgressSlider.minValue);
        Assert.Equal(1f, r.ui.levelProgressSlider.maxValue);
    }

    [Fact]
    public void The_boss_bar_shows_only_a_living_final_boss_in_the_boss_phase_or_when_no_director_says_otherwise()
    {
        using var r = new UiRun();
        var root = r.ui.bossHealthRoot;
        var boss = new GameObject("Krovak").AddComponent<TestKrovak>();
        boss.maxHealth = boss.currentHealth = 200f;
        boss.transform.position = new Vector3(30f, 0f, 0f); // far right: the director waits for it to walk in
        r.director.EnterKrovakBossSpawnMode(boss);
        r.f.Tick();
        Assert.Equal(ConnectedLevelPhase.KrovakBoss, r.director.CurrentPhase);
        Assert.Same(boss, r.ui.ActiveKrovak);
        Assert.True(root.activeSelf);
        boss.currentHealth = 50f;
        r.f.Tick();
        // 50 of 200 health left is 0.25. The field is written directly, so the bar catches up on
        // the tick.
        Assert.Equal(0.25f, r.ui.bossHealthFillImage.fillAmount, 4);

        r.director.BeginFirstLevel(); // any other phase hides it, the boss still alive
        r.f.Tick();
        Assert.False(root.activeSelf);
        // Hiding the bar also empties it, although the boss still has a quarter of its health.
        Assert.Equal(0f, r.ui.bossHealthFillImage.fillAmount);

        Object.Destroy(r.director.gameObject); // no director at all: shown while it lives
        r.f.Tick();
        Assert.True(root.activeSelf);
        // The boss still has 50 health but no maximum, so the fill must fall back to 0 without a
        // division.
        boss.maxHealth = 0f;
        r.f.Tick();
        Assert.Equal(0f, r.ui.bossHealthFillImage.fillAmount);
        boss.maxHealth = 200f;
        boss.Kill(default);
        r.f.Tick();
        Assert.False(root.activeSelf);
        Assert.Empty(r.f.Faults);
    }

    /// <summary>
    /// The alphas are given on a 0..255 scale and divided by 255, then limited to 0..1: 150 becomes
    /// about 0.588, 300 becomes 1 and -10 becomes 0. Whether there is at least one bottle picks the
    /// value; the number of bottles does not matter.
    /// </summary>
    [Theory]
    [InlineData(1, 150f, 30f, 150f / 255f)]
    [InlineData(0, 150f, 30f, 30f / 255f)]
    [InlineData(3, 300f, 30f, 1f)]   // above 255: opaque
    [InlineData(0, 150f, -10f, 0f)]
    public void The_milk_button_shows_by_its_alpha_whether_a_bottle_is_there(int bottles, float hasAlpha, float noAlpha, float expected)
    {
        using var r = new UiRun(ui => { ui.milkButtonHasMilkAlpha = hasAlpha; ui.milkButtonNoMilkAlpha = noAlpha; });
        r.hero.ItemInventory.milkCount = bottles;
        r.f.Tick();
        var group = r.ui.milkButton.GetComponent<CanvasGroup>();
        Assert.Equal(expected, group.alpha, 4);
        // Only the look changes: the button stays interactable with no bottle, so a dimmed button
        // can still be pressed.
        Assert.True(group.interactable);
    }

    [Fact]
    public void A_click_on_the_milk_button_drinks_a_bottle_and_dims_the_button_at_once()
    {
        using var r = new UiRun();
        r.hero.ItemInventory.milkCount = 1;
        r.f.Tick();
        r.Click(r.ui.milkButton);
        Assert.Equal(0, r.hero.ItemInventory.MilkCount);
        Assert.Same(r.hero.MilkDrinkState, r.hero.CurrentState);
        Assert.Equal(30f / 255f, r.ui.milkButton.GetComponent<CanvasGroup>().alpha, 4);
        r.Click(r.ui.milkButton); // nothing left to drink
        Assert.Equal(0, r.hero.ItemInventory.MilkCount);
        Assert.Empty(r.f.Faults);
    }

    [Fact]
    public void The_hurt_portrait_stays_for_its_time_after_the_last_hit_and_waits_out_a_pause()
    {
        using var r = new UiRun();
        var avatar = r.ui.avatarImage;
        var hurt = r.ui.damagedAvatarSprite;
        r.Player.TakeContinuousDamage(1f, false, true);
        Assert.Same(hurt, avatar.sprite);
        r.f.Tick(6);                                   // 0.1 s
        // The first hit is 13 ticks (0.217 s) old at the next check. The portrait turns back
        // within 11 ticks of unpaused time after the second hit, so it would already be normal
        // there if this hit had not restarted the wait.
        r.Player.TakeContinuousDamage(1f, false, true); // restarts the full wait
        r.f.Tick(7);                                   // 0.117 s after the second hit
        Assert.Same(hurt, avatar.sprite);
        Time.timeScale = 0f;
        // Half a second of frames at time scale 0 is longer than the whole wait, so a timer on
        // real time would end here.
        r.f.Tick(30);
        Assert.Same(hurt, avatar.sprite);
        Time.timeScale = 1f;
        r.f.Tick(4);
        Assert.Same(r.ui.normalAvatarSprite, avatar.sprite);
    }

    [Fact]
    public void Disabling_and_enabling_attaches_every_handler_once_and_keeps_the_same_hero()
    {
        using var r = new UiRun();
        var ui = r.ui;
        // Inactive buttons are included, so those inside the hidden panels are counted too; the
        // one named "近战" is left out of the comparison.
        var buttons = ui.GetComponentsInChildren<Button>(true).Where(b => b.name != "近战").ToList();
        var before = buttons.ToDictionary(b => b, b => b.onClick.listenerCount);
        ui.enabled = false;
        r.Player.AddScore(10);
        Assert.Equal("0", ui.scoreText.text); // not listening while disabled
        Assert.All(buttons, b => Assert.True(b.onClick.listenerCount <= before[b]));
        ui.enabled = true;
        // The second off-and-on round exposes handlers that are added on enable but not removed on
        // disable, since the counts would then grow above the first ones.
        ui.enabled = false;
        ui.enabled = true;
        Assert.All(buttons, b => Assert.Equal(before[b], b.onClick.listenerCount));
        // The 10 points were scored while nothing was listening, so enabling has to read the
        // current score and not only wait for the next event.
        Assert.Equal("10", ui.scoreText.text);
        r.Player.AddScore(5);
        Assert.Equal("15", ui.scoreText.text);
        Assert.Same(r.Player, ui.player);

        r.Click(ui.pauseButton); // still wired: one press opens the panel once
        Assert.True(ui.pausePanel.activeSelf);
    }

    [Theory]
    [InlineData("pause", true)]
    [InlineData("confirm", true)]
    [InlineData("confirm under a hidden pause panel", false)]
    [InlineData("victory", true)]
    [InlineData("defeat", true)]
    [InlineData("none", false)]
    public void Input_is_blocked_while_a_panel_is_shown_in_the_hierarchy(string shown, bool blocked)
    {
        using var r = new UiRun();
        var ui = r.ui;
        switch (shown)
        {
            case "pause": ui.pausePanel.SetActive(true); break;
            case "confirm": ui.pausePanel.SetActive(true); ui.pauseConfirmPanel.SetActive(true); break;
            // The confirm panel is active itself, but its parent is not, so nothing is on screen
            // and input must stay open.
            case "confirm under a hidden pause panel": ui.pauseConfirmPanel.SetActive(true); break;
            case "victory": ui.victoryPanel.SetActive(true); break;
            case "defeat": ui.defeatPanel.SetActive(true); break;
        }
        Assert.Equal(blocked, ui.IsGameplayInputBlocked);
    }

    [Fact]
    public void A_started_result_blocks_input_before_any_panel_shows()
    {
        using var r = new UiRun();
        // The damage exceeds the hero's health, so the defeat begins within this call. The panel
        // only comes after a delay, and input has to be blocked during that gap.
        r.Player.TakeUnavoidableDamage(1000f);
        Assert.True(r.ui.ResultStarted);
        Assert.False(r.ui.defeatPanel.activeSelf);
        Assert.True(r.ui.IsGameplayInputBlocked);
    }

    /// <summary>Lookups on a hand-made tree: the pitfalls of names and hierarchy order.</summary>
    [Fact]
    public void Lookups_take_the_exact_name_first_follow_the_hierarchy_and_stop_at_a_found_object_without_its_widget()
    {
        using var f = new GameFixture();
        var root = Canvas("GameplayCanvas").transform;
        // The root stays inactive while the tree is built, so the controller does its lookups only
        // when it is activated below, with every node in place.
        root.gameObject.SetActive(false);
        var early = Node("胜利面板", root).gameObject;
        // A second match under the other accepted name, deeper and later in the tree; the earlier
        // "胜利面板" must win.
        Node("VictoryPanel", Node("Deep", root));
        var pause = Button("暂停", root);          // the button itself is named like its pause face
        var face = Node("暂停", pause.transform).gameObject;
        var start = Node("开始", pause.transform).gameObject;
        Node("积分", root);                        // no label on the first "积分"
        Node("积分", root).gameObject.AddComponent<Text>();
        var ui = root.gameObject.AddComponent<GameplayUiController>();
        root.gameObject.SetActive(true);
        Assert.Same(early, ui.victoryPanel);
        Assert.Same(pause, ui.pauseButton);
        // The search ends at the first "积分" even though it has no Text; it does not move on to the
        // second one, which has.
        Assert.Null(ui.scoreText);
        Assert.True(face.activeSelf);     // the child face, not the button, is what gets shown and hidden
        Assert.False(start.activeSelf);
        // Invokes the handler directly, as this hand-made tree is clicked without an event system.
        // Pausing swaps the two faces, and the button object must stay active or the player could
        // not press it again.
        ui.pauseButton.onClick.Invoke();
        Assert.False(face.activeSelf);
        Assert.True(start.activeSelf);
        Assert.True(pause.gameObject.activeSelf);
    }
}
