/*
 * Boots the main menu from the installed game content and checks its panels, sounds, saved
 * settings and level choice. Each test calls Boot for an engine of its own, finds widgets by their
 * object names, and drives them through InterfaceKit, which moves a scripted mouse and ticks one
 * frame for the press and one for the release. Saved values are written by a callback that runs
 * before the scene is built, because the tests expect the menu to show them from the start.
 * Results are read from the scene, the audio service, the preferences and the engine's fault list.
 */
using Skyvar.Content;
using Skyvar.Engine.UI;
using static Skyvar.Game.Tests.Interface.InterfaceKit;

namespace Skyvar.Game.Tests.Interface;

/// <summary>The "MainMenu" scene as the game builds it, worked with scripted mouse clicks.</summary>
public class MainMenuSceneTests
{
    /// <summary>
    /// Content is installed first, then the callback runs, and only then is the menu scene booted,
    /// so a preference set in the callback is in place before any menu object exists. The caller
    /// owns the fixture and disposes it.
    /// </summary>
    static GameFixture Boot(Action<GameFixture> beforeBoot = null)
    {
        var f = new GameFixture(camera: false);
        SkyvarContent.Install(f.Engine);
        beforeBoot?.Invoke(f);
        f.Engine.Boot(SkyvarContent.MainMenuScene);
        f.Tick(); // the first frame has no button edges to compare with
        return f;
    }

    /// <summary>
    /// The search takes in inactive objects, which lets a test name a button on a panel that is
    /// still closed.
    /// </summary>
    static GameObject Named(string name) => SceneQuery.FindByName(name, true);
    static Button ButtonNamed(string name) => Named(name).GetComponent<Button>();

    [Fact]
    public void Every_menu_banner_shows_past_its_button()
    {
        using var f = Boot();
        AssertBannersShowPastTheirButtons(Object.FindObjectOfType<MainMenuUiController>().transform);
    }

    /// <summary>
    /// The names are clicked from left to right. An empty string splits into no clicks, so the
    /// first row checks the panels as booted. The main panel stays shown in every row, with at most
    /// one other panel over it.
    /// </summary>
    [Theory]
    [InlineData("", "MainMenuPanel")]
    [InlineData("开始游戏", "MainMenuPanel+SelectPanel")]
    [InlineData("开始游戏,关闭", "MainMenuPanel")]
    [InlineData("设置", "MainMenuPanel+SettingsPanel")]
    [InlineData("设置,返回", "MainMenuPanel")]
    [InlineData("设置,返回,开始游戏", "MainMenuPanel+SelectPanel")]
    public void Clicks_move_between_the_panels(string clicks, string expected)
    {
        using var f = Boot();
        foreach (var name in clicks.Split(',', StringSplitOptions.RemoveEmptyEntries)) Click(f, ButtonNamed(name));
        Assert.Equal(expected, MenuPanels());
        Assert.Equal(SkyvarContent.MainMenuScene, SceneManager.GetActiveScene().name);
        Assert.Empty(f.Faults);
    }

    /// <summary>
    /// Click only puts the mouse at the button's centre and never calls the button itself, so
    /// whatever lies on top there takes the press. With the shade letting clicks through,
    /// SelectPanel would appear in the result.
    /// </summary>
    [Fact]
    public void The_shade_of_an_open_panel_keeps_the_main_buttons_from_being_clicked()
    {
        using var f = Boot();
        Click(f, ButtonNamed("设置"));
        Click(f, ButtonNamed("开始游戏")); // under the settings window and its shade
        Assert.Equal("MainMenuPanel+SettingsPanel", MenuPanels());
    }

    [Fact]
    public void Quit_ends_the_application()
    {
        using var f = Boot();
        Click(f, ButtonNamed("退出游戏"));
        Assert.True(f.Engine.Application.hasQuitFinished);
    }

    [Theory]
    [InlineData("开始游戏", AudioCueIds.UiLargeButton)]
    [InlineData("设置", AudioCueIds.UiLargeButton)]
    [InlineData("退出游戏", AudioCueIds.UiLargeButton)]
    [InlineData("返回", AudioCueIds.UiReturnCloseButton)]
    [InlineData("关闭", AudioCueIds.UiReturnCloseButton)]
    [InlineData("第一关Orvane总部", AudioCueIds.UiSmallSelect)]
    [InlineData("第二关白宫", AudioCueIds.UiSmallSelect)]
    public void Each_menu_button_gets_the_click_cue_its_name_calls_for(string button, string cue)
    {
        using var f = Boot();
        var sound = Named(button).GetComponent<UiButtonClickSound>();
        Assert.NotNull(sound);
        Assert.Equal(cue, sound.cueId);
        // Counted with inactive objects included: one sound for each of the seven buttons in the
        // rows above, and none elsewhere.
        Assert.Equal(7, Object.FindObjectsOfType<UiButtonClickSound>(true).Length);
    }

    [Fact]
    public void A_click_plays_its_cue_once()
    {
        using var f = Boot();
        var oneShots = AudioManager.Instance.OneShotSfxAudioSource;
        // Compared as a difference, so one-shots played during the boot do not matter.
        int before = oneShots.oneShotCount;
        Click(f, ButtonNamed("设置"));
        Assert.Equal(before + 1, oneShots.oneShotCount);
    }

    /// <summary>
    /// Disabling must remove just the menu's own handler, so the counts fall from 2, 2, 2, 1, 1, 1,
    /// 1 to 1, 1, 1, 0, 0, 0, 0. Enabling must bring back the first figures: a handler left behind
    /// or added twice would show as a higher count.
    /// </summary>
    [Fact]
    public void Disabling_and_enabling_the_menu_rewires_every_button_exactly_once()
    {
        using var f = Boot();
        var menu = Object.FindObjectOfType<MainMenuUiController>();
        var names = new[] { "开始游戏", "设置", "退出游戏", "返回", "关闭", "第一关Orvane总部", "第二关白宫" };
        int[] Counts() => names.Select(n => ButtonNamed(n).onClick.listenerCount).ToArray();
        // The menu's handler, and on the shown buttons the click cue (a hidden one subscribes when first shown).
        var wired = Counts();
        Assert.Equal(new[] { 2, 2, 2, 1, 1, 1, 1 }, wired);
        menu.enabled = false;
        Assert.Equal(wired.Select(n => n - 1), Counts());
        menu.enabled = true;
        Assert.Equal(wired, Counts());
    }

    [Fact]
    public void The_settings_panel_finds_its_two_sliders_and_shows_the_saved_volumes()
    {
        using var f = Boot(g => { g.Engine.Preferences.SetFloat("Skyvar_MusicVolume", 0.25f); g.Engine.Preferences.SetFloat("Skyvar_SfxVolume", 0.75f); });
        Click(f, ButtonNamed("设置"));
        var panel = Named("SettingsPanel").GetComponent<AudioVolumePanel>();
        Assert.Equal("音量", panel.musicVolumeSlider.name);
        Assert.Equal("音效", panel.sfxVolumeSlider.name);
        Assert.Equal(0.25f, panel.musicVolumeSlider.value);
        Assert.Equal(0.75f, panel.sfxVolumeSlider.value);

        // A press at the left end of the music track turns the music down through the service.
        var track = (RectTransform)panel.musicVolumeSlider.transform;
        // Corners 0 and 1 are the two left ones, so their mean height is the middle of the track.
        // One pixel inside the edge still has to give a volume of exactly 0.
        var corners = new Vector3[4];
        track.GetWorldCorners(corners);
        Mouse(f, new Vector2(corners[0].x + 1f, (corners[0].y + corners[1].y) * 0.5f), true);
        Mouse(f, new Vector2(corners[0].x + 1f, (corners[0].y + corners[1].y) * 0.5f), false);
        Assert.Equal(0f, AudioManager.Instance.MusicVolume);
        // The fallback of 1 makes a missing key fail here, so the 0 must really have been saved.
        Assert.Equal(0f, f.Engine.Preferences.GetFloat("Skyvar_MusicVolume", 1f));
    }

    [Theory]
    [InlineData(false, "未解锁")]
    [InlineData(true, "第二关白宫")]
    public void Level_two_shows_its_card_or_the_lock_by_the_saved_completion(bool levelOneDone, string shown)
    {
        using var f = Boot(g => g.Engine.Preferences.SetInt(GameplayLevelProgress.Level1CompletedKey, levelOneDone ? 1 : 0));
        Click(f, ButtonNamed("开始游戏"));
        Assert.True(Named(shown).activeInHierarchy);
        // Reads the object's own flag, so the other card must itself be switched off and not
        // merely sit under a hidden parent.
        Assert.False(Named(shown == "未解锁" ? "第二关白宫" : "未解锁").activeSelf);
        Assert.True(Named("第一关Orvane总部").activeInHierarchy);
    }

    [Theory]
    [InlineData("第一关Orvane总部", false, GameplayLevelId.OrvaneTower, ConnectedLevelPhase.FirstLevel)]
    [InlineData("第二关白宫", true, GameplayLevelId.WhiteHouse, ConnectedLevelPhase.SecondLevel)]
    public void Choosing_a_level_loads_the_gameplay_scene_at_full_speed_and_the_director_begins_it(
        string card, bool unlocked, GameplayLevelId level, ConnectedLevelPhase phase)
    {
        // The second card needs the saved completion, since a locked level two is not offered.
        using var f = Boot(g => g.Engine.Preferences.SetInt(GameplayLevelProgress.Level1CompletedKey, unlocked ? 1 : 0));
        Click(f, ButtonNamed("开始游戏"));
        // Slowed on purpose, so the later check for 1 proves that choosing a level resets the time
        // scale.
        Time.timeScale = 0.25f;
        Click(f, ButtonNamed(card));
        Assert.Equal(SkyvarContent.GameplayScene, SceneManager.GetActiveScene().name);
        Assert.Equal(level, GameplayLevelProgress.SelectedLevel);
        Assert.Equal(1f, Time.timeScale);
        // The scene is already active after the click; the director gets one more frame to begin
        // its level.
        f.Tick();
        var director = Object.FindObjectOfType<ConnectedLevelDirector>();
        Assert.Equal(level, director.CurrentLevelId);
        Assert.Equal(phase, director.CurrentPhase);
        Assert.Empty(f.Faults);
    }
}
