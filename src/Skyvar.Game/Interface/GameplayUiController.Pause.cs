using Skyvar.Engine.UI;

namespace Skyvar.Game.Interface;

/// <summary>
/// The pause flow: the pause button freezes the world and opens the panel, "返回" resumes, and restarting or
/// leaving for the main menu goes through the confirmation panel. Once a result has begun none of it answers.
/// </summary>
public sealed partial class GameplayUiController
{
    static readonly string[] PausePanelNames = { "PausePanel", "暂停面板" };
    static readonly string[] ConfirmPanelNames = { "PauseConfirmPanel", "ConfirmPanel", "确认面板", "确认界面", "二次确认" };
    static readonly string[] ConfirmButtonNames = { "确认", "确定", "是", "Yes", "OK" };
    static readonly string[] CancelButtonNames = { "取消", "否", "No", "返回", "关闭" };
    static readonly string[] ResumeButtonNames = { "返回" };
    static readonly string[] RestartButtonNames = { "重开" };
    static readonly string[] MainMenuButtonNames = { "返回主界面" };
    static readonly string[] TryAgainButtonNames = { "重新挑战", "重新开始" };

    void CachePauseConfirmReferences()
    {
        if (!pauseConfirmPanel.IsAlive()) pauseConfirmPanel = FindChildGameObject(ConfirmPanelNames);
        if (!pauseConfirmPanel.IsAlive()) return;
        if (!pauseConfirmButton.IsAlive()) pauseConfirmButton = FindButtonIn(pauseConfirmPanel, ConfirmButtonNames);
        if (!pauseCancelButton.IsAlive()) pauseCancelButton = FindButtonIn(pauseConfirmPanel, CancelButtonNames);
    }

    /// <summary>Freezes the world and shows the panel. Pressed while paused it opens again: it never resumes.</summary>
    void OpenPausePanel()
    {
        if (resultStarted) return;
        Time.timeScale = 0f;
        SetPanelActive(pausePanel, true);
        SetPanelActive(pauseConfirmPanel, false);
        SetPauseButtonVisual(true);
        pendingPauseConfirmAction = PauseConfirmAction.None;
        if (pauseAudioVolumePanel.IsAlive()) pauseAudioVolumePanel.RefreshPanel();
    }

    void ClosePausePanel()
    {
        if (resultStarted) return;
        SetPanelActive(pausePanel, false);
        SetPanelActive(pauseConfirmPanel, false);
        SetPauseButtonVisual(false);
        pendingPauseConfirmAction = PauseConfirmAction.None;
        Time.timeScale = 1f;
    }

    void RequestPauseRestartConfirmation() => OpenPauseConfirmPanel(PauseConfirmAction.Restart);

    void RequestPauseReturnToMainMenuConfirmation() => OpenPauseConfirmPanel(PauseConfirmAction.ReturnToMainMenu);

    /// <summary>Asks before the run is given up; without a confirmation panel the action happens at once.</summary>
    void OpenPauseConfirmPanel(PauseConfirmAction action)
    {
        if (resultStarted) return;
        if (!pauseConfirmPanel.IsAlive())
        {
            ExecutePauseConfirmAction(action);
            return;
        }
        pendingPauseConfirmAction = action;
        pauseConfirmPanel.SetActive(true);
        // Drawn above its siblings.
        pauseConfirmPanel.transform.SetAsLastSibling();
        AudioManager.PlayCueOnce(AudioCueIds.UiBlockedButton, 1f);
    }

    void ConfirmPauseAction()
    {
        var action = pendingPauseConfirmAction;
        pendingPauseConfirmAction = PauseConfirmAction.None;
        SetPanelActive(pauseConfirmPanel, false);
        ExecutePauseConfirmAction(action);
    }

    // The pause panel stays open and the world stays frozen.
    void CancelPauseAction()
    {
        pendingPauseConfirmAction = PauseConfirmAction.None;
        SetPanelActive(pauseConfirmPanel, false);
    }

    void ExecutePauseConfirmAction(PauseConfirmAction action)
    {
        switch (action)
        {
            case PauseConfirmAction.ReturnToMainMenu: ReturnToMainMenu(); break;
            case PauseConfirmAction.Restart: RestartCurrentScene(); break;
        }
    }

    /// <summary>Plays the same level again: the selected level outlives the load.</summary>
    void RestartCurrentScene()
    {
        Time.timeScale = 1f;
        SceneManager.LoadScene(SceneManager.GetActiveScene().name);
    }

    void ReturnToMainMenu()
    {
        Time.timeScale = 1f;
        SceneManager.LoadScene(mainMenuSceneName);
    }

    void SetPauseButtonVisual(bool paused)
    {
        SetPanelActive(pauseButtonPauseVisual, !paused);
        SetPanelActive(pauseButtonStartVisual, paused);
    }

    void EnsureSpecificButtonSounds() => EnsureButtonCueId(pauseButton, AudioCueIds.UiPauseButton);

    static void EnsureButtonCueId(Button button, string cueId)
    {
        if (!button.IsAlive() || string.IsNullOrWhiteSpace(cueId)) return;
        var sound = button.gameObject.GetOrAddComponent<UiButtonClickSound>();
        if (sound != null) sound.cueId = cueId;
    }
}
