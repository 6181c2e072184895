using Skyvar.Content;
using Skyvar.Engine.DebugGui;
using Skyvar.Engine.UI;

namespace Skyvar.Bench.Soak;

using Engine = Skyvar.Engine.Engine;

/// <summary>What the player did and reached in one window, for the report.</summary>
public sealed class SoakTally
{
    public readonly int[] levelStarts = new int[3];
    public int towerReached, finalBossReached, victories, defeats, restarts, menuReturns, pauses, drinks, strikes;

    public void Clear()
    {
        Array.Clear(levelStarts);
        towerReached = finalBossReached = victories = defeats = restarts = menuReturns = pauses = drinks = strikes = 0;
    }
}

/// <summary>
/// A player that only touches the game through the scripted input device, the real scene's buttons and the
/// developer panel's window. Its script is an iterator: every step is one frame, ticked by the caller.
/// </summary>
public sealed class SoakPlayer
{
    public const float FrameSeconds = 1f / 60f;

    const string Level1Card = "第一关Orvane总部", Level2Card = "第二关白宫";

    readonly Engine engine;
    readonly ScriptedInput input;
    readonly ScriptedDebugGui gui;
    readonly System.Random rng;
    readonly Vector3[] corners = new Vector3[4];
    Vector2 aim, aimTarget;

    public SoakTally Tally { get; } = new();
    public long Frames { get; private set; }
    public double SimulatedSeconds => Frames * (double)FrameSeconds;

    public SoakPlayer(Engine engine, ScriptedInput input, ScriptedDebugGui gui, int seed)
    {
        this.engine = engine;
        this.input = input;
        this.gui = gui;
        rng = new System.Random(seed);
        aim = aimTarget = new Vector2(1400f, 540f);
    }

    /// <summary>Called by the runner after each step's frame.</summary>
    public void CountFrame()
    {
        Frames++;
        Observe();
    }

    // ----- what the player sees (looked up once per scene) -----

    Scene seenScene;
    ConnectedLevelDirector director;
    GameplayTestPanel panel;
    ConnectedLevelPhase lastPhase;
    readonly Dictionary<string, GameObject> named = new(StringComparer.Ordinal);

    void Observe()
    {
        var scene = SceneManager.GetActiveScene();
        if (!ReferenceEquals(scene, seenScene))
        {
            seenScene = scene;
            named.Clear();
            director = Object.FindObjectOfType<ConnectedLevelDirector>();
            panel = Object.FindObjectOfType<GameplayTestPanel>();
            lastPhase = ConnectedLevelPhase.None;
        }
        var phase = director.IsAlive() ? director.CurrentPhase : ConnectedLevelPhase.None;
        if (phase != lastPhase)
        {
            if (phase == ConnectedLevelPhase.OrvaneTower) Tally.towerReached++;
            if (phase == ConnectedLevelPhase.KrovakBoss) Tally.finalBossReached++;
            lastPhase = phase;
        }
    }

    GameObject FindObject(string name)
    {
        if (!named.TryGetValue(name, out var go) || !go.IsAlive()) named[name] = go = SceneQuery.FindByName(name, true);
        return go != null && go.activeInHierarchy ? go : null;
    }

    bool Showing(string panelName) => FindObject(panelName) != null;

    static string SceneName => SceneManager.GetActiveScene().name;
    static bool InMenu => SceneName == SkyvarContent.MainMenuScene;
    static bool InLevel => SceneName == SkyvarContent.GameplayScene;
    ConnectedLevelDirector Director => director.IsAlive() ? director : null;
    GameplayTestPanel Panel => panel.IsAlive() ? panel : null;

    // ----- the plan of one window -----

    /// <summary>
    /// One window: one level played through its timed section to its boss, the other level's boss reached from
    /// the developer panel, and free play in between; it ends at the main menu once the window's time is used.
    /// The first window plays both levels through, so what the game makes on first sight of each is made
    /// before the first heap figure is taken.
    /// </summary>
    public IEnumerable<bool> Window(int index, double endsAt)
    {
        Tally.Clear();
        // Level 2 is locked until level 1 has been won: level 1 goes first until it has.
        int through = !Level2Open || index % 2 == 0 ? 1 : 2;
        foreach (var s in Episode(through, EpisodeKind.Through)) yield return s;
        if (index == 0 && Level2Open) foreach (var s in Episode(2, EpisodeKind.Through)) yield return s;
        else foreach (var s in Episode(through == 1 ? 2 : 1, EpisodeKind.Jump)) yield return s;
        while (SimulatedSeconds < endsAt)
            foreach (var s in Episode(Chance(0.5) ? 2 : 1, EpisodeKind.Free)) yield return s;
        foreach (var s in ToMenu()) yield return s;
    }

    enum EpisodeKind { Through, Jump, Free }

    /// <summary>When set, one line per episode: what was played, for how long, and where it ended.</summary>
    public Action<string> Trace { get; set; }

    IEnumerable<bool> Episode(int level, EpisodeKind kind)
    {
        foreach (var s in ToMenu()) yield return s;
        foreach (var s in WanderMenu()) yield return s;
        foreach (var s in StartLevel(level)) yield return s;
        if (!InLevel) yield break;
        level = Director?.CurrentLevelId == GameplayLevelId.WhiteHouse ? 2 : 1;
        Tally.levelStarts[level]++;
        double began = SimulatedSeconds;
        foreach (var s in Playing(level, kind)) yield return s;
        Trace?.Invoke($"  {kind} level {level}: {SimulatedSeconds - began:0} s from {began:0} s, ended in {(InLevel ? "the level" : SceneName)}, phase {Director?.CurrentPhase}");
    }

    IEnumerable<bool> Playing(int level, EpisodeKind kind)
    {

        switch (kind)
        {
            case EpisodeKind.Through:
                // The hero is kept alive by the developer panel (open = immune) so the timed section runs out.
                foreach (var s in TogglePanel()) yield return s;
                foreach (var s in Play(220f, pauses: false, until: AtBoss)) yield return s;
                foreach (var s in Play(Range(45f, 90f), pauses: false, until: null)) yield return s;
                if (PanelOpen) foreach (var s in TogglePanel()) yield return s;
                foreach (var s in Play(Range(10f, 30f), pauses: true, until: null)) yield return s;
                break;
            case EpisodeKind.Jump:
                foreach (var s in TogglePanel()) yield return s;
                // Only in the next frame: a click the window never draws must not fire in a later episode.
                if (PanelOpen) gui.ClickButton(level == 1 ? GameplayTestPanel.OrvaneTowerButton : GameplayTestPanel.KrovakButton, engine.Time.frameCount + 1);
                foreach (var s in Play(40f, pauses: false, until: AtBoss)) yield return s;
                foreach (var s in TogglePanel()) yield return s;
                foreach (var s in Play(Range(25f, 60f), pauses: true, until: null)) yield return s;
                break;
            default:
                foreach (var s in Play(Range(8f, 70f), pauses: true, until: null)) yield return s;
                break;
        }
    }

    // ----- the main menu -----

    IEnumerable<bool> ToMenu()
    {
        if (InMenu) yield break;
        for (int tries = 0; tries < 20 && !InMenu; tries++)
        {
            if (Showing("VictoryPanel") || Showing("DefeatPanel"))
            {
                foreach (var s in ClickWhenReady("返回主界面", 5f)) yield return s;
            }
            else if (Showing("确认面板"))
            {
                foreach (var s in ClickWhenReady("取消", 2f)) yield return s;
            }
            else if (Showing("PausePanel"))
            {
                foreach (var s in ClickWhenReady("返回主界面", 2f)) yield return s;
                foreach (var s in ClickWhenReady("确认", 2f)) yield return s;
            }
            else if (InLevel)
            {
                foreach (var s in ClickWhenReady("暂停", 2f)) yield return s;
            }
            foreach (var s in Wait(0.2f)) yield return s;
        }
        if (InMenu)
        {
            Tally.menuReturns++;
            AtMenu?.Invoke();
        }
    }

    /// <summary>Called each time the player has come back to the main menu (the census takes a heap figure there).</summary>
    public Action AtMenu { get; set; }

    /// <summary>A few clicks around the menu: the settings window with its sliders, the level window, back.</summary>
    IEnumerable<bool> WanderMenu()
    {
        int moves = rng.Next(0, 3);
        for (int i = 0; i < moves && InMenu; i++)
        {
            if (Chance(0.5))
            {
                foreach (var s in ClickWhenReady("设置", 2f)) yield return s;
                if (Chance(0.7)) foreach (var s in DragSlider(Chance(0.5) ? "音量" : "音效")) yield return s;
                foreach (var s in ClickWhenReady("返回", 2f)) yield return s;
            }
            else
            {
                foreach (var s in ClickWhenReady("开始游戏", 2f)) yield return s;
                foreach (var s in ClickWhenReady("关闭", 2f)) yield return s;
            }
            foreach (var s in Wait(Range(0.2f, 1f))) yield return s;
        }
    }

    IEnumerable<bool> StartLevel(int level)
    {
        foreach (var s in ClickWhenReady("开始游戏", 2f)) yield return s;
        foreach (var s in Wait(0.3f)) yield return s;
        // The level-2 card is hidden while it is locked.
        string card = level == 2 && FindButton(Level2Card) != null ? Level2Card : Level1Card;
        foreach (var s in ClickWhenReady(card, 2f)) yield return s;
        for (int i = 0; i < 120 && !InLevel; i++) yield return Step();
        foreach (var s in Wait(0.5f)) yield return s;
    }

    // ----- in a level -----

    static readonly KeyCode[][] MoveKeys =
    {
        new[] { KeyCode.W, KeyCode.UpArrow }, new[] { KeyCode.S, KeyCode.DownArrow },
        new[] { KeyCode.A, KeyCode.LeftArrow }, new[] { KeyCode.D, KeyCode.RightArrow },
    };

    /// <summary>
    /// Random play for a span: moving, aiming, firing in bursts, strikes, milk by key and by button, the
    /// joystick, and (when allowed) the pause panel with its confirmation step. A result screen is answered.
    /// Returns early when the condition holds or the level is left.
    /// </summary>
    IEnumerable<bool> Play(float seconds, bool pauses, Func<bool> until)
    {
        double end = SimulatedSeconds + seconds;
        float moveLeft = 0f, aimLeft = 0f, fireLeft = 0f, strikeLeft = Range(1f, 4f), milkLeft = Range(6f, 20f), actionLeft = Range(4f, 15f);
        bool firing = false;
        while (SimulatedSeconds < end && InLevel)
        {
            if (until != null && until()) break;
            if (Showing("VictoryPanel") || Showing("DefeatPanel"))
            {
                ReleaseAll();
                foreach (var s in AnswerResult()) yield return s;
                continue;
            }

            if ((moveLeft -= FrameSeconds) <= 0f) { moveLeft = Range(0.2f, 1.5f); PickMoves(); }
            if ((aimLeft -= FrameSeconds) <= 0f)
            {
                aimLeft = Range(0.3f, 2f);
                aimTarget = Chance(0.85) ? new Vector2(Range(700f, 1880f), Range(120f, 960f)) : new Vector2(Range(0f, 1920f), Range(0f, 1080f));
            }
            aim = Vector2.Lerp(aim, aimTarget, 0.15f);
            input.SetMouse(aim);
            if ((fireLeft -= FrameSeconds) <= 0f) { firing = !firing; fireLeft = firing ? Range(0.5f, 4f) : Range(0.2f, 1.5f); }
            input.SetMouseButton(0, firing);

            bool strike = (strikeLeft -= FrameSeconds) <= 0f;
            input.SetMouseButton(1, strike);
            if (strike) { strikeLeft = Range(1.5f, 6f); Tally.strikes++; }
            bool drink = (milkLeft -= FrameSeconds) <= 0f;
            if (drink) { input.Press(KeyCode.R); milkLeft = Range(8f, 25f); Tally.drinks++; }
            yield return Step();
            input.Release(KeyCode.R);

            if ((actionLeft -= FrameSeconds) <= 0f)
            {
                actionLeft = Range(5f, 20f);
                firing = false;
                ReleaseButtons();
                foreach (var s in HudAction(pauses)) yield return s;
            }
        }
        ReleaseAll();
    }

    IEnumerable<bool> HudAction(bool pauses)
    {
        double roll = rng.NextDouble();
        if (roll < 0.25) { Tally.drinks++; foreach (var s in ClickWhenReady("奶瓶", 0.5f)) yield return s; }
        else if (roll < 0.45) { Tally.strikes++; foreach (var s in ClickWhenReady("近战", 0.5f)) yield return s; }
        else if (roll < 0.6) foreach (var s in Joystick()) yield return s;
        else if (pauses) foreach (var s in PauseAction()) yield return s;
    }

    /// <summary>The pause panel: a slider, then go on, or ask to restart or leave and confirm or cancel.</summary>
    IEnumerable<bool> PauseAction()
    {
        foreach (var s in ClickWhenReady("暂停", 1f)) yield return s;
        if (!Showing("PausePanel")) yield break;
        Tally.pauses++;
        foreach (var s in Wait(Range(0.2f, 1.5f))) yield return s;
        if (Chance(0.3)) foreach (var s in DragSlider(Chance(0.5) ? "音量" : "音效")) yield return s;
        double roll = rng.NextDouble();
        if (roll < 0.45)
        {
            foreach (var s in ClickWhenReady("返回", 2f)) yield return s;
            yield break;
        }
        bool restart = roll < 0.75;
        foreach (var s in ClickWhenReady(restart ? "重开" : "返回主界面", 2f)) yield return s;
        foreach (var s in Wait(Range(0.2f, 1f))) yield return s;
        if (Chance(0.35))
        {
            foreach (var s in ClickWhenReady("取消", 2f)) yield return s;
            foreach (var s in ClickWhenReady("返回", 2f)) yield return s;
            yield break;
        }
        foreach (var s in ClickWhenReady("确认", 2f)) yield return s;
        if (restart) Tally.restarts++; else Tally.menuReturns++;
        foreach (var s in Wait(0.5f)) yield return s;
    }

    IEnumerable<bool> AnswerResult()
    {
        bool won = Showing("VictoryPanel");
        if (won) Tally.victories++; else Tally.defeats++;
        foreach (var s in Wait(Range(0.5f, 3f))) yield return s;
        if (!won && Chance(0.5))
        {
            foreach (var s in ClickWhenReady("重新挑战", 5f)) yield return s;
            Tally.restarts++;
        }
        else
        {
            foreach (var s in ClickWhenReady("返回主界面", 5f)) yield return s;
            Tally.menuReturns++;
        }
        foreach (var s in Wait(0.5f)) yield return s;
    }

    IEnumerable<bool> Joystick()
    {
        var stick = FindObject("Fixed Joystick");
        if (stick == null) yield break;
        var centre = ScreenPoint(stick.transform);
        input.SetMouse(centre);
        input.SetMouseButton(0, true);
        float span = Range(0.4f, 2f);
        for (float t = 0f; t < span && InLevel; t += FrameSeconds)
        {
            float angle = t * 3f;
            input.SetMouse(centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 90f);
            yield return Step();
        }
        input.SetMouseButton(0, false);
        yield return Step();
    }

    IEnumerable<bool> TogglePanel()
    {
        input.Press(KeyCode.F1);
        yield return Step();
        input.Release(KeyCode.F1);
        yield return Step();
    }

    bool PanelOpen => Panel?.PanelOpen == true;
    static bool Level2Open => GameplayLevelProgress.IsLevelUnlocked(GameplayLevelId.WhiteHouse);

    bool AtBoss() => Director?.CurrentPhase is ConnectedLevelPhase.OrvaneTower or ConnectedLevelPhase.KrovakBoss;

    void PickMoves()
    {
        foreach (var pair in MoveKeys) { input.Release(pair[0]); input.Release(pair[1]); }
        foreach (var pair in MoveKeys)
            if (Chance(0.3)) input.Press(pair[Chance(0.5) ? 0 : 1]);
    }

    void ReleaseButtons()
    {
        input.SetMouseButton(0, false);
        input.SetMouseButton(1, false);
    }

    void ReleaseAll() => input.ReleaseAll();

    // ----- widgets -----

    /// <summary>Waits up to a span for a visible, interactable button of that name, then clicks it.</summary>
    IEnumerable<bool> ClickWhenReady(string name, float timeout)
    {
        Button button = null;
        for (float t = 0f; t <= timeout; t += FrameSeconds)
        {
            button = FindButton(name);
            if (button != null) break;
            yield return Step();
        }
        if (button == null) yield break;
        var at = ScreenPoint(button.transform);
        input.SetMouseButton(0, false);
        input.SetMouse(at);
        yield return Step();
        input.SetMouseButton(0, true);
        yield return Step();
        input.SetMouseButton(0, false);
        yield return Step();
    }

    IEnumerable<bool> DragSlider(string name)
    {
        var slider = FindSelectable<Slider>(name);
        if (slider == null) yield break;
        ((RectTransform)slider.transform).GetWorldCorners(corners);
        float y = (corners[0].y + corners[2].y) * 0.5f;
        float from = Range(corners[0].x, corners[2].x), to = Range(corners[0].x, corners[2].x);
        input.SetMouse(new Vector2(from, y));
        yield return Step();
        input.SetMouseButton(0, true);
        for (int i = 0; i <= 20; i++)
        {
            input.SetMouse(new Vector2(from + (to - from) * i / 20f, y));
            yield return Step();
        }
        input.SetMouseButton(0, false);
        yield return Step();
    }

    Button FindButton(string name) => FindSelectable<Button>(name);

    static T FindSelectable<T>(string name) where T : Selectable
    {
        foreach (var b in Object.FindObjectsOfType<T>())
            if (b.name == name && b.isActiveAndEnabled && b.IsInteractable()) return b;
        return null;
    }

    Vector2 ScreenPoint(Transform t)
    {
        ((RectTransform)t).GetWorldCorners(corners);
        return new Vector2((corners[0].x + corners[2].x) * 0.5f, (corners[0].y + corners[2].y) * 0.5f);
    }

    // ----- time and chance -----

    static bool Step() => true;

    IEnumerable<bool> Wait(float seconds)
    {
        for (float t = 0f; t < seconds; t += FrameSeconds) yield return Step();
    }

    bool Chance(double p) => rng.NextDouble() < p;
    float Range(float a, float b) => a + (float)rng.NextDouble() * (b - a);
}
