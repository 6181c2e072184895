using Skyvar.Engine.UI;

namespace Skyvar.Game.Interface;

/// <summary>
/// The back key of a keyboard (Escape by default) presses the back button of the screen the player is looking
/// at, through the button's own press, so its handler and its click cue run exactly as for a click. The
/// screens are listed topmost first; the first one shown decides, and one listed without a button has no back
/// control, so the key does nothing there.
/// </summary>
public sealed class UiBackKeyController : Behaviour
{
    /// <summary>One screen and the button that takes the player back from it.</summary>
    [Serializable]
    public sealed class BackControl
    {
        public GameObject screen;
        public Button backButton;

        public BackControl() { }

        public BackControl(GameObject screen, Button backButton)
        {
            this.screen = screen;
            this.backButton = backButton;
        }
    }

    [Designer("按下后相当于点击当前界面返回按钮的键")] public KeyCode backKey = KeyCode.Escape;
    [Designer("各界面及其返回按钮，上层界面在前；取第一个正在显示的界面；按钮为空的界面没有返回操作")]
    public List<BackControl> backControls = new();

    // Runs at a time scale of 0 too: the key must close the pause panel it opened.
    protected override void Update()
    {
        if (!Input.GetKeyDown(backKey)) return;
        var button = CurrentBackButton();
        if (button != null) button.Press();
    }

    /// <summary>The back button of the topmost screen shown now; null when that screen has none, or none is shown.</summary>
    public Button CurrentBackButton()
    {
        foreach (var control in backControls)
        {
            if (control == null || !control.screen.IsAlive() || !control.screen.activeInHierarchy) continue;
            return control.backButton.IsAlive() ? control.backButton : null;
        }
        return null;
    }
}
