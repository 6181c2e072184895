/*
 * Drives the Escape key through booted scenes and checks which panel shows, the time scale, the
 * cues heard and the faults raised. Most tests open a Run, which boots one scene with a cue
 * recorder, play a short script of presses and clicks through Do, and read the outcome from
 * GameplayState or InterfaceKit.MenuPanels. Those two readers search the live scene and take no
 * Run, so they describe whatever is booted when they are called, and the tests keep one Run alive
 * at a time. The last test boots no scene and builds a small canvas by hand to check how a back
 * button name is resolved.
 */
using Skyvar.Content;
using Skyvar.Content.Scenes;
using Skyvar.Engine.UI;
using Skyvar.Game.Tests.Enemies;

namespace Skyvar.Game.Tests.Interface;

/// <summary>Escape through every screen of both scenes as the game builds them, against a click on the same button.</summary>
public class BackKeyTests
{
    sealed class Run : IDisposable
    {
        /// <summary>
        /// Created by a field initialiser, so it exists before the constructor body hands it to
        /// BootScene.
        /// </summary>
        readonly CueRecorder heard = new(takesVoices: false);
        public readonly GameFixture f;

        public Run(string scene) => f = GameFixture.BootScene(scene, heard);

        /// <summary>
        /// A full press and release with a tick after each, so that the next call counts as a new
        /// press. Without the release a second call would look like a key still held, which presses
        /// once.
        /// </summary>
        public void Escape()
        {
            f.Input.Press(KeyCode.Escape);
            f.Tick();
            f.Input.Release(KeyCode.Escape);
            f.Tick();
        }

        /// <summary>The one shown button of that name.</summary>
        public Button Shown(string name)
            => Object.FindObjectsOfType<Button>().Single(b => b.name == name && b.gameObject.activeInHierarchy);

        /// <summary>"Esc" presses the key; any other word clicks the shown button of that name.</summary>
        public void Do(string steps)
        {
            // An empty script yields no steps, so rows with "" check the scene as booted. Steps
            // are split at spaces, so a button whose name holds a space can't be scripted. A click
            // step throws when no shown button, or more than one, has that name.
            foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                if (step == "Esc") Escape();
                else InterfaceKit.Click(f, Shown(step));
        }

        /// <summary>Cue ids of the clips started from now on.</summary>
        public Func<string[]> Listen()
        {
            // The count is taken when Listen is called, so cues from booting and setup are
            // skipped; the returned function reads the list later, when it is invoked.
            int from = heard.Played.Count;
            // Cuts a clip name at its last underscore, so "a_b_2" becomes "a_b". A name without an
            // underscore would throw here.
            return () => heard.Played.Skip(from).Select(n => n[..n.LastIndexOf('_')]).ToArray();
        }

        public void Dispose() => f.Dispose();
    }

    /// <summary>
    /// An object that isn't found counts as not shown, and so does an active one under an inactive
    /// parent.
    /// </summary>
    static bool Shown(string objectName) => SceneQuery.FindByName(objectName, true)?.activeInHierarchy == true;

    /// <summary>
    /// The confirmation panel is tested first, so it decides the word even while the pause panel is
    /// active too. The time scale is part of the text, so a panel that closes without restarting
    /// the world fails the comparison.
    /// </summary>
    static string GameplayState()
    {
        string state = Shown("确认面板") ? "confirming" : Shown("PausePanel") ? "paused" : "running";
        return $"{state} at {Time.timeScale}";
    }

    /// <summary>
    /// In "Esc 重开 Esc" the first key opens the pause, the click opens the confirmation and the
    /// second key closes just that, leaving "paused at 0". One more Esc resumes the run, so each
    /// press goes back one screen.
    /// </summary>
    [Theory]
    [InlineData("", "running at 1")]
    [InlineData("Esc", "paused at 0")]
    [InlineData("Esc Esc", "running at 1")]
    [InlineData("Esc 重开 Esc", "paused at 0")]
    [InlineData("Esc 返回主界面 Esc", "paused at 0")]
    [InlineData("Esc 重开 Esc Esc", "running at 1")]
    [InlineData("Esc Esc Esc", "paused at 0")]
    public void Escape_walks_back_through_the_pause_screens(string steps, string expected)
    {
        using var r = new Run(SkyvarContent.GameplayScene);
        r.Do(steps);
        Assert.Equal(expected, GameplayState());
        // The visible panels wouldn't reveal a restart or exit that is still pending after its
        // confirmation was closed, so the action is checked by itself.
        Assert.Equal(GameplayUiController.PauseConfirmAction.None, Object.FindObjectOfType<GameplayUiController>().PendingPauseConfirmAction);
        Assert.Equal(SkyvarContent.GameplayScene, SceneManager.GetActiveScene().name);
        Assert.Empty(r.f.Faults);
    }

    /// <summary>
    /// The last row opens two windows in turn, which shows that the key still works after it has
    /// closed one.
    /// </summary>
    [Theory]
    [InlineData("", "MainMenuPanel")]
    [InlineData("设置 Esc", "MainMenuPanel")]
    [InlineData("开始游戏 Esc", "MainMenuPanel")]
    [InlineData("设置 Esc 开始游戏 Esc", "MainMenuPanel")]
    public void Escape_closes_the_menu_windows(string steps, string expected)
    {
        using var r = new Run(SkyvarContent.MainMenuScene);
        r.Do(steps);
        Assert.Equal(expected, InterfaceKit.MenuPanels());
        Assert.Empty(r.f.Faults);
    }

    /// <summary>On each screen, Escape and a click on its back button end in the same state with the same cues.</summary>
    [Theory]
    [InlineData("FlightGameplay", "", "暂停")]
    [InlineData("FlightGameplay", "Esc", "返回")]
    [InlineData("FlightGameplay", "Esc 重开", "取消")]
    [InlineData("FlightGameplay", "Esc 返回主界面", "取消")]
    [InlineData("MainMenu", "设置", "返回")]
    [InlineData("MainMenu", "开始游戏", "关闭")]
    public void Escape_presses_the_back_button_as_a_click_does(string scene, string setup, string backButton)
    {
        (string state, string[] cues) Outcome(bool byKey)
        {
            // Each outcome gets its own freshly booted scene, disposed when the local function
            // returns, so the click can't influence the key press.
            using var r = new Run(scene);
            r.Do(setup);
            // Listening starts after the setup steps, whose own clicks make cues that don't belong
            // to the comparison.
            var cues = r.Listen();
            if (byKey) r.Escape();
            else InterfaceKit.Click(r.f, r.Shown(backButton));
            return (scene == SkyvarContent.MainMenuScene ? InterfaceKit.MenuPanels() : GameplayState(), cues());
        }

        var clicked = Outcome(byKey: false);
        var pressed = Outcome(byKey: true);
        Assert.Equal(clicked.state, pressed.state);
        // Two silent runs would compare as equal, so the click must have made at least one cue.
        Assert.NotEmpty(clicked.cues);
        Assert.Equal(clicked.cues, pressed.cues);
    }

    [Fact]
    public void On_the_main_panel_escape_does_nothing_and_never_quits()
    {
        using var r = new Run(SkyvarContent.MainMenuScene);
        var cues = r.Listen();
        r.Escape();
        Assert.Equal("MainMenuPanel", InterfaceKit.MenuPanels());
        Assert.False(r.f.Engine.Application.hasQuitFinished);
        Assert.Empty(cues());
    }

    [Fact]
    public void A_held_key_presses_once()
    {
        using var r = new Run(SkyvarContent.GameplayScene);
        r.f.Input.Press(KeyCode.Escape);
        // Ten ticks is an even number: if each tick counted as a press, the pause would open and
        // close five times and end at "running at 1".
        r.f.Tick(10);
        Assert.Equal("paused at 0", GameplayState());
    }

    public static TheoryData<string> Results => new() { "VictoryPanel", "DefeatPanel" };

    /// <summary>A result screen offers a choice and no way back: the key neither leaves it nor reaches the pause button under it.</summary>
    [Theory]
    [MemberData(nameof(Results))]
    public void Escape_on_a_result_screen_does_nothing(string panel)
    {
        using var r = new Run(SkyvarContent.GameplayScene);
        if (panel == "VictoryPanel") Object.FindObjectOfType<ConnectedLevelDirector>().CompleteCurrentLevel();
        else Object.FindObjectOfType<Player>().TakeUnavoidableDamage(1e6f);
        // Until its fade has ended the screen's buttons take no press.
        var leave = SceneQuery.FindByName(panel, true).GetComponentsInChildren<Button>(true).First(b => b.name == "返回主界面");
        // Escape is tried when the screen's own button can already be pressed, so a key without
        // effect isn't merely one that came too early. Running into the 15 second limit fails the
        // assertion.
        Assert.True(r.f.Engine.RunUntil(() => leave.isActiveAndEnabled && leave.IsInteractable(), 15f));
        var cues = r.Listen();
        r.Escape();
        r.Escape();
        Assert.True(Shown(panel));
        Assert.False(Shown("PausePanel"));
        Assert.Equal(SkyvarContent.GameplayScene, SceneManager.GetActiveScene().name);
        // Had the first press opened the pause and the second closed it, the panel checks above
        // would still pass; the cues would give it away.
        Assert.Empty(cues());
        Assert.Empty(r.f.Faults);
    }

    /// <summary>A screen built with the name of a back button it lacks (or of an object that is no button) is reported.</summary>
    [Theory]
    [InlineData("返回", true)]
    [InlineData(null, true)]
    [InlineData("反回", false)]
    [InlineData("Title", false)]
    public void A_back_button_name_that_finds_no_button_is_warned_about(string buttonName, bool found)
    {
        // Here "found" means that no warning is expected. A null name declares a screen without a
        // back button, so it gives no button and no warning, while "Title" names an existing
        // object that has no Button and is reported.
        using var f = new GameFixture();
        var canvas = InterfaceKit.Canvas();
        var screen = InterfaceKit.Node("SettingsPanel", canvas.transform);
        var back = InterfaceKit.Button("返回", screen);
        InterfaceKit.Node("Title", screen);
        var key = UiParts.BackKey(canvas.gameObject, (screen, buttonName));
        Assert.Same(buttonName == "返回" ? back : null, key.CurrentBackButton());
        if (found) Assert.Empty(f.Warnings);
        else Assert.Equal(new[] { $"UiBackKeyController on \"Canvas\": screen \"SettingsPanel\" has no Button named \"{buttonName}\"; the back key does nothing there." }, f.Warnings);
    }
}
