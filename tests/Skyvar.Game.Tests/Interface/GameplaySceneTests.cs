/*
 * Boots the real gameplay scene and checks that its canvas matches what GameplayUiController
 * expects to find by name. The tests read widgets, click cues and banners from the built objects,
 * including inactive panels, so renaming or adding an object in the scene can break them. The last
 * test works the mouse through a pause to see when the laser may fire. Each test boots its own
 * fixture before it calls Ui, which searches the live scene.
 */
using Skyvar.Content;
using Skyvar.Content.Art;
using Skyvar.Content.Scenes;
using Skyvar.Engine.UI;

namespace Skyvar.Game.Tests.Interface;

/// <summary>The in-run canvas as the level scene builds it: names, cues, banners and the pause in play.</summary>
public class GameplaySceneTests
{
    static GameFixture Boot() => GameFixture.BootScene(SkyvarContent.GameplayScene);

    static GameplayUiController Ui() => Object.FindObjectOfType<GameplayUiController>();

    [Fact]
    public void The_level_scene_finds_every_widget_and_binds_the_hero_and_the_director()
    {
        using var f = Boot();
        var ui = Ui();
        Assert.Equal(FlightGameplayHero.CanvasName, ui.name);
        var hero = GameObject.Find(FlightGameplayHero.HeroObjectName).GetComponent<Player>();
        Assert.Same(hero, ui.player);
        Assert.Same(Object.FindObjectOfType<ConnectedLevelDirector>(), ui.levelDirector);
        var widgets = new Object[]
        {
            ui.healthFillImage, ui.experienceFillImage, ui.levelProgressSlider, ui.scoreText, ui.bossHealthRoot,
            ui.bossHealthFillImage, ui.pauseButton, ui.milkButton, ui.milkButtonImage, ui.orvaneTowerTitleText,
            ui.worldTopTitleText, ui.avatarImage, ui.pausePanel, ui.pauseAudioVolumePanel, ui.pauseConfirmPanel,
            ui.pauseConfirmButton, ui.pauseCancelButton, ui.victoryPanel, ui.victoryScoreText, ui.defeatPanel,
        };
        Assert.All(widgets, w => Assert.NotNull(w));
        Assert.Equal(3, ui.victoryStars.Count);
        Assert.Same(ArtLibrary.Get("UI_Portrait_Hurt"), ui.damagedAvatarSprite);
        hero.AddScore(75);
        // The label is read without a tick in between, so the interface must follow the hero's
        // score change directly. The scene starts at 0, which makes the sum 75.
        Assert.Equal("75", ui.scoreText.text);
        Assert.Empty(f.Faults);
    }

    /// <summary>
    /// A null cue means that the button must carry no click cue, as for the controls used in play.
    /// </summary>
    [Theory]
    [InlineData("重开", AudioCueIds.UiLargeButton)]
    [InlineData("确认", AudioCueIds.UiLargeButton)]
    [InlineData("重新挑战", AudioCueIds.UiLargeButton)]
    [InlineData("返回", AudioCueIds.UiReturnCloseButton)]
    [InlineData("取消", AudioCueIds.UiReturnCloseButton)]
    [InlineData("返回主界面", AudioCueIds.UiReturnCloseButton)]
    [InlineData("暂停", AudioCueIds.UiPauseButton)]
    [InlineData("奶瓶", null)]
    [InlineData("近战", null)]
    public void Every_button_of_the_canvas_gets_the_click_cue_its_names_call_for(string button, string cue)
    {
        using var f = Boot();
        // Several panels may hold a button of the same name, and most are inactive after booting,
        // so inactive ones are searched too and all matches are checked.
        var buttons = Ui().GetComponentsInChildren<Button>(true).Where(b => b.name == button).ToList();
        // The loop below would pass without checking anything if the name matched no button.
        Assert.NotEmpty(buttons);
        foreach (var b in buttons) Assert.Equal(cue, b.GetComponent<UiButtonClickSound>()?.cueId);
    }

    [Fact]
    public void Panel_buttons_get_the_blue_banner_and_the_controls_in_play_get_none()
    {
        using var f = Boot();
        var banner = ArtLibrary.Get("UI_Banner_Blue");
        foreach (var b in Ui().GetComponentsInChildren<Button>(true))
        {
            bool control = b.name is "暂停" or "奶瓶" or "近战";
            var effect = b.GetComponent<ButtonBannerEffect>();
            // A control may carry the effect as long as it is switched off. A panel button without
            // the effect fails in the branch below, where the missing component is read.
            if (control) Assert.True(effect == null || !effect.enabled, b.name);
            else Assert.Same(banner, effect.bannerSprite);
        }
    }

    [Fact]
    public void Every_panel_banner_shows_past_its_button()
    {
        using var f = Boot();
        InterfaceKit.AssertBannersShowPastTheirButtons(Ui().transform);
    }

    /// <summary>The lookups never need their contains pass, which would pick the wrong widget.</summary>
    [Theory]
    [InlineData("血条", "Krovakboss血条")]
    [InlineData("积分")]
    [InlineData("分数")]
    [InlineData("暂停")]
    [InlineData("设置")]
    [InlineData("奶瓶")]
    [InlineData("音量")]
    [InlineData("音效")]
    [InlineData("关卡进度条")]
    [InlineData("Orvane大厦")]
    [InlineData("世界之巅")]
    public void No_other_name_in_the_canvas_contains_a_name_the_interface_looks_for(string wanted, params string[] allowed)
    {
        using var f = Boot();
        // An exact match is the wanted widget, and "Krovakboss血条" is allowed for "血条" although it
        // contains it. Names ending in the banner suffix are left out, since they repeat a
        // button's name without being the widget.
        var clashes = Ui().GetComponentsInChildren<Transform>(true)
            .Select(t => t.name)
            .Where(n => n.Contains(wanted, StringComparison.Ordinal) && n != wanted && !allowed.Contains(n))
            .Where(n => !n.EndsWith(ButtonBannerEffect.MadeBannerSuffix, StringComparison.Ordinal))
            .ToList();
        Assert.Empty(clashes);
    }

    [Fact]
    public void A_click_on_the_pause_button_fires_nothing_and_the_open_panel_holds_the_laser()
    {
        using var f = Boot();
        var ui = Ui();
        var laser = Object.FindObjectOfType<PlayerLaser>();
        // Pressed and released as two steps, because the laser must stay off while the pointer is
        // down on the button, before the pause has opened.
        InterfaceKit.Mouse(f, InterfaceKit.ScreenPoint(ui.pauseButton), true);
        Assert.False(laser.IsFiring);
        InterfaceKit.Mouse(f, InterfaceKit.ScreenPoint(ui.pauseButton), false);
        Assert.True(ui.pausePanel.activeSelf);
        InterfaceKit.Mouse(f, new Vector2(1500f, 500f), true); // open sky, under the shade
        // Gives the laser a few ticks in which it would have started if the press had reached it.
        f.Tick(3);
        Assert.False(laser.IsFiring);
        Assert.Equal(0f, Time.timeScale);
        InterfaceKit.Mouse(f, new Vector2(1500f, 500f), false);
        InterfaceKit.Click(f, ui.pausePanel.GetComponentsInChildren<Button>(true).Single(b => b.name == "返回"));
        // The same point as before, now with the panel closed. That the laser fires here shows the
        // earlier silence came from the open panel and not from the position.
        InterfaceKit.Mouse(f, new Vector2(1500f, 500f), true);
        f.Tick(3);
        Assert.True(laser.IsFiring);
        Assert.Empty(f.Faults);
    }
}
