namespace Skyvar.Game.Interface;

/// <summary>
/// The in-run interface. (A first version: the input block that the hero's touch input asks, and a log of the
/// hero's score, combo, experience and level until the on-screen readouts exist.)
/// </summary>
public sealed class GameplayUiController : Behaviour
{
    [Designer("暂停面板")] public GameObject pausePanel;
    [Designer("暂停确认面板")] public GameObject pauseConfirmPanel;
    [Designer("胜利面板")] public GameObject victoryPanel;
    [Designer("失败面板")] public GameObject defeatPanel;

    /// <summary>Set once a victory or defeat has begun.</summary>
    public bool resultStarted;

    Player boundPlayer;

    /// <summary>True while a result is under way or a pause, confirmation, victory or defeat panel is shown.</summary>
    public bool IsGameplayInputBlocked
        => resultStarted || IsShown(pausePanel) || IsShown(pauseConfirmPanel) || IsShown(victoryPanel) || IsShown(defeatPanel);

    static bool IsShown(GameObject panel) => panel.IsAlive() && panel.activeInHierarchy;

    protected override void Start()
    {
        Time.timeScale = 1f;
        BindPlayer(Object.FindObjectOfType<Player>());
    }

    protected override void OnDisable() => BindPlayer(null);

    void BindPlayer(Player player)
    {
        if (boundPlayer != null)
        {
            boundPlayer.ScoreChanged -= LogScore;
            boundPlayer.ComboChanged -= LogCombo;
            boundPlayer.ExperienceChanged -= LogExperience;
            boundPlayer.LevelChanged -= LogLevel;
        }
        boundPlayer = player.IsAlive() ? player : null;
        if (boundPlayer == null) return;
        boundPlayer.ScoreChanged += LogScore;
        boundPlayer.ComboChanged += LogCombo;
        boundPlayer.ExperienceChanged += LogExperience;
        boundPlayer.LevelChanged += LogLevel;
    }

    void LogScore(Player p, int score) => Debug.Log(FormattableString.Invariant($"积分 {score}"), this);
    void LogCombo(Player p, int count, float multiplier) => Debug.Log(FormattableString.Invariant($"连击 {count} ×{multiplier:0.##}"), this);
    void LogExperience(Player p, int xp, int perLevel) => Debug.Log(FormattableString.Invariant($"经验 {xp}/{perLevel}"), this);
    void LogLevel(Player p, int level) => Debug.Log(FormattableString.Invariant($"等级 {level}"), this);
}
