using Skyvar.Engine.UI;

namespace Skyvar.Game.Interface;

/// <summary>Plays a cue when its button is clicked. The audio service gives one to each named button of a loaded scene.</summary>
[RequireComponent(typeof(Button))]
public sealed class UiButtonClickSound : Behaviour
{
    [Designer("播放点击音效的按钮；为空时使用同一物体上的按钮")] public Button targetButton;
    [Designer("点击时播放的音效 ID")] public string cueId = AudioCueIds.UiLargeButton;

    Button subscribedButton;
    Action clickHandler;

    public void SetCueId(string newCueId) => cueId = newCueId;

    protected override void OnEnable()
    {
        CacheButton();
        Subscribe();
    }

    protected override void OnDisable() => Unsubscribe();

    void CacheButton()
    {
        if (!targetButton.IsAlive()) targetButton = GetComponent<Button>();
    }

    void Subscribe()
    {
        if (!targetButton.IsAlive()) return;
        clickHandler ??= HandleClick;
        targetButton.onClick.RemoveListener(clickHandler);
        targetButton.onClick.AddListener(clickHandler);
        subscribedButton = targetButton;
    }

    void Unsubscribe()
    {
        if (clickHandler == null) return;
        // The button it listened to, even if the field was pointed elsewhere since.
        if (subscribedButton.IsAlive()) subscribedButton.onClick.RemoveListener(clickHandler);
        if (targetButton.IsAlive()) targetButton.onClick.RemoveListener(clickHandler);
        subscribedButton = null;
    }

    void HandleClick()
    {
        if (!string.IsNullOrWhiteSpace(cueId)) AudioManager.PlayCueOnce(cueId, 1f);
    }
}
