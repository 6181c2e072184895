/*
 * Follows the pause flow of GameplayUiController: pause, resume, ask to restart or return, confirm
 * or cancel. Each test starts a UiRun, presses buttons and then checks the panels, the pending
 * action, Time.timeScale and how often the level and menu scenes were built. A choice in the pause
 * panel only records a pending action when a confirmation panel exists; the confirm button then
 * carries it out. Once a result has begun, the pause controls have no effect.
 */
using Skyvar.Engine.UI;

namespace Skyvar.Game.Tests.Interface;

/// <summary>Pausing, resuming and giving up a run through the confirmation panel, by clicks on the content's canvas.</summary>
public class GameplayPauseTests
{
    /// <summary>
    /// These three look the button up by name inside the current pause panel on every call, so they
    /// also work after a restart has replaced the level.
    /// </summary>
    static Button Resume(UiRun r) => r.ButtonIn(r.ui.pausePanel, "返回");
    static Button Restart(UiRun r) => r.ButtonIn(r.ui.pausePanel, "重开");
    static Button MainMenu(UiRun r) => r.ButtonIn(r.ui.pausePanel, "返回主界面");

    /// <summary>
    /// The pause button carries two child pictures, and exactly one is expected to be active: 暂停
    /// while the game runs and 开始 while it is paused.
    /// </summary>
    static bool PauseFace(UiRun r) => r.ui.pauseButton.transform.Find("暂停").gameObject.activeSelf;
    static bool StartFace(UiRun r) => r.ui.pauseButton.transform.Find("开始").gameObject.activeSelf;

    [Fact]
    public void The_pause_button_freezes_the_world_and_the_back_button_lets_it_run_on()
    {
        using var r = new UiRun();
        r.Seconds(1f);
        r.Click(r.ui.pauseButton);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(r.ui.pausePanel.activeSelf);
        Assert.False(r.ui.pauseConfirmPanel.activeSelf);
        Assert.False(PauseFace(r));
        Assert.True(StartFace(r));
        Assert.True(r.ui.IsGameplayInputBlocked);
        // Frames still pass during the next two seconds, but with a time scale of 0 the phase
        // timer must not move.
        float frozen = r.director.PhaseTimer;
        r.Seconds(2f);
        Assert.Equal(frozen, r.director.PhaseTimer);

        r.Click(Resume(r));
        Assert.Equal(1f, Time.timeScale);
        Assert.False(r.ui.pausePanel.activeSelf);
        Assert.True(PauseFace(r));
        Assert.False(StartFace(r));
        Assert.False(r.ui.IsGameplayInputBlocked);
        r.Seconds(1f);
        // Compared to one decimal place, because the clicks and whole frames add small amounts of
        // time to the second.
        Assert.Equal(frozen + 1f, r.director.PhaseTimer, 1);
    }

    [Fact]
    public void Opening_the_pause_panel_loads_its_volume_sliders_from_the_audio_service()
    {
        using var r = new UiRun();
        // Both volumes change while the pause panel is still closed, so the sliders can only be
        // right if opening the panel reads the service.
        AudioManager.Instance.SetMusicVolume(0.3f);
        AudioManager.Instance.SetSfxVolume(0.6f);
        r.Click(r.ui.pauseButton);
        var panel = r.ui.pauseAudioVolumePanel;
        Assert.Equal("音量", panel.musicVolumeSlider.name);
        Assert.Equal("音效", panel.sfxVolumeSlider.name);
        Assert.Equal(0.3f, panel.musicVolumeSlider.value, 4);
        Assert.Equal(0.6f, panel.sfxVolumeSlider.value, 4);
    }

    [Fact]
    public void Asking_to_restart_then_cancelling_leaves_the_game_paused_with_nothing_pending()
    {
        using var r = new UiRun();
        InterfaceKit.Node("LaterSibling", r.ui.pausePanel.transform); // drawn above the confirmation panel until it asks
        r.Click(r.ui.pauseButton);
        // Taken after the pause click, so a sound from that click is not counted as the warning.
        int cues = r.OneShotsPlaying;
        r.Click(Restart(r));
        Assert.True(r.ui.pauseConfirmPanel.activeSelf);
        // The confirmation panel is a child of the pause panel and must move to the last index
        // when it asks, past LaterSibling, or that node would be drawn over it.
        Assert.Equal(r.ui.pausePanel.transform.childCount - 1, r.ui.pauseConfirmPanel.transform.GetSiblingIndex());
        Assert.Equal(GameplayUiController.PauseConfirmAction.Restart, r.ui.PendingPauseConfirmAction);
        Assert.Equal(cues + 1, r.OneShotsPlaying); // the warning cue
        // The count is 1 from the run's own start, so asking alone has loaded nothing.
        Assert.Equal(1, r.levelBuilds);

        r.Click(r.ui.pauseCancelButton);
        Assert.False(r.ui.pauseConfirmPanel.activeSelf);
        Assert.True(r.ui.pausePanel.activeSelf);
        Assert.Equal(GameplayUiController.PauseConfirmAction.None, r.ui.PendingPauseConfirmAction);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(1, r.levelBuilds);
    }

    /// <summary>
    /// Pressing pause here must drop the pending return, or a later confirmation could carry out a
    /// choice the player had already left.
    /// </summary>
    [Fact]
    public void The_pause_button_while_confirming_only_reopens_the_pause_panel()
    {
        using var r = new UiRun();
        r.Click(r.ui.pauseButton);
        r.Click(MainMenu(r));
        r.ui.pauseButton.onClick.Invoke(); // the shade covers it on screen; pressed anyway, it never resumes
        Assert.True(r.ui.pausePanel.activeSelf);
        Assert.False(r.ui.pauseConfirmPanel.activeSelf);
        Assert.Equal(GameplayUiController.PauseConfirmAction.None, r.ui.PendingPauseConfirmAction);
        Assert.Equal(0f, Time.timeScale);
    }

    /// <summary>
    /// The level count starts at 1, so a restart makes it 2 with no menu built, and a return leaves
    /// it at 1 with one menu built.
    /// </summary>
    [Theory]
    [InlineData("重开", 2, 0)]
    [InlineData("返回主界面", 1, 1)]
    public void A_confirmed_restart_or_return_loads_its_scene_with_the_world_running(string button, int levelBuilds, int menuBuilds)
    {
        using var r = new UiRun();
        r.Click(r.ui.pauseButton);
        r.Click(r.ButtonIn(r.ui.pausePanel, button));
        r.Click(r.ui.pauseConfirmButton);
        Assert.Equal(levelBuilds, r.levelBuilds);
        Assert.Equal(menuBuilds, r.menuBuilds);
        // The time scale is global and was 0 during the pause; left that way, the newly loaded
        // scene would stand still.
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(menuBuilds == 1 ? UiRun.MenuScene : UiRun.LevelScene, SceneManager.GetActiveScene().name);
        if (menuBuilds == 0) Assert.False(r.ui.pausePanel.activeSelf); // a fresh level, running
        Assert.Empty(r.f.Faults);
    }

    [Fact]
    public void A_restart_plays_the_same_level_again()
    {
        using var r = new UiRun();
        Preferences.SetInt(GameplayLevelProgress.Level1CompletedKey, 1);
        // Selected while the first level is already running, so the restarted level can show
        // WhiteHouse only if the selection survives the reload.
        GameplayLevelProgress.SelectLevel(GameplayLevelId.WhiteHouse);
        r.Click(r.ui.pauseButton);
        r.Click(Restart(r));
        r.Click(r.ui.pauseConfirmButton);
        r.f.Tick();
        Assert.Equal(GameplayLevelId.WhiteHouse, r.director.CurrentLevelId);
    }

    [Fact]
    public void Confirming_with_nothing_pending_does_nothing_and_keeps_the_game_paused()
    {
        using var r = new UiRun();
        r.Click(r.ui.pauseButton);
        // Opened by hand instead of through a choice, so the pending action is still None when
        // confirm is pressed.
        r.ui.pauseConfirmPanel.SetActive(true);
        r.Click(r.ui.pauseConfirmButton);
        Assert.False(r.ui.pauseConfirmPanel.activeSelf);
        Assert.True(r.ui.pausePanel.activeSelf);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(1, r.levelBuilds);
        Assert.Equal(0, r.menuBuilds);
    }

    [Fact]
    public void Without_a_confirmation_panel_the_return_happens_at_once()
    {
        using var r = new UiRun();
        Object.Destroy(r.ui.pauseConfirmPanel);
        // The tick lets the destruction finish before the controller looks for the panel. With
        // none to ask through, the return must run straight from the first click.
        r.f.Tick();
        r.Click(r.ui.pauseButton);
        r.Click(MainMenu(r));
        Assert.Equal(1, r.menuBuilds);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void Once_a_result_has_begun_pausing_resuming_and_asking_do_nothing()
    {
        using var r = new UiRun();
        r.Click(r.ui.pauseButton);
        r.Player.TakeUnavoidableDamage(1000f); // a death while paused: the defeat wins over the pause
        Assert.False(r.ui.pausePanel.activeSelf);
        // The panel is closed by now, so the buttons are fetched from it and invoked directly; a
        // mouse click could not reach them.
        var resume = Resume(r);
        var restart = Restart(r);
        r.ui.pauseButton.onClick.Invoke();
        resume.onClick.Invoke();
        restart.onClick.Invoke();
        MainMenu(r).onClick.Invoke();
        Assert.False(r.ui.pausePanel.activeSelf);
        Assert.False(r.ui.pauseConfirmPanel.activeSelf);
        Assert.Equal(GameplayUiController.PauseConfirmAction.None, r.ui.PendingPauseConfirmAction);
        // Still 0, so the resume press did not start the world again behind the defeat. The build
        // counts show that neither restart nor return loaded a scene.
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(1, r.levelBuilds);
        Assert.Equal(0, r.menuBuilds);
    }
}
