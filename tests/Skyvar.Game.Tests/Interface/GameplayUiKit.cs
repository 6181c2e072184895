using System.Reflection;
using Skyvar.Content.Scenes;
using Skyvar.Engine.UI;
using Skyvar.Game.Tests.PlayerCharacter;

namespace Skyvar.Game.Tests.Interface;

/// <summary>A tower whose destruction the test decides.</summary>
internal sealed class TestTower : OrvaneTowerController
{
    public void Destroyed() => RaiseTowerDestroyed();
}

/// <summary>A final boss added bare by a test: no template, tentacles or mid boss behind it.</summary>
internal sealed class TestKrovak : KrovakBossController
{
}

/// <summary>
/// A level scene on a 1920×1080 screen: the content's in-run canvas with an event system, a hero and a director
/// whose level never ends by itself (a tower that waits for the test), and a stub main menu. Restart and return
/// are counted by scene builds.
/// </summary>
internal sealed class UiRun : IDisposable
{
    public const string LevelScene = "Level";
    public const string MenuScene = "MainMenu";

    public readonly GameFixture f;
    public int levelBuilds, menuBuilds;
    public GameplayUiController ui;
    public PlayerController hero;
    public ConnectedLevelDirector director;
    public TestTower tower;

    public Player Player => hero.Player;

    /// <param name="setup">designer values of the controller, set before it is created</param>
    /// <param name="withHero">place a hero</param>
    /// <param name="withDirector">place a director (level 1, 60 s, then the tower)</param>
    /// <param name="cues">cue ids the audio service can play</param>
    public UiRun(Action<GameplayUiController> setup = null, bool withHero = true, bool withDirector = true,
        Action<Transform> extraWidgets = null, params string[] cues)
    {
        f = new GameFixture();
        InterfaceKit.RegisterCues(f, cues.Length > 0 ? cues : new[] { AudioCueIds.UiBlockedButton });
        f.Engine.Scenes.Register(LevelScene, _ =>
        {
            levelBuilds++;
            GameFixture.MakeCamera();
            new GameObject("AudioManager");
            if (withDirector) MakeDirector();
            if (withHero) hero = HeroKit.MakeHero(new Vector3(-4f, 0.5f, 0f));
            UiParts.EventSystem();
            var canvas = GameplayCanvas.Build();
            extraWidgets?.Invoke(canvas.transform);
            ui = canvas.GetComponent<GameplayUiController>();
            setup?.Invoke(ui);
        });
        f.Engine.Scenes.Register(MenuScene, _ => { menuBuilds++; new GameObject("MenuStub"); });
        f.Engine.Boot(LevelScene);
        f.Tick();
    }

    void MakeDirector()
    {
        var go = new GameObject("LevelDirector");
        go.SetActive(false);
        director = go.AddComponent<ConnectedLevelDirector>();
        director.firstLevelSeconds = 60f;
        tower = new GameObject("OrvaneTower").AddComponent<TestTower>();
        tower.gameObject.SetActive(false);
        director.sceneOrvaneTower = tower;
        director.Validate();
        go.SetActive(true);
    }

    /// <summary>Runs the level to its tower and breaks it: the director completes the level.</summary>
    public void CompleteLevel()
    {
        director.BeginOrvaneTowerBossForDebug();
        tower.Destroyed();
    }

    public void Seconds(float seconds) => f.Tick(Mathf.RoundToInt(seconds * 60f));

    public void Click(Component widget) => InterfaceKit.Click(f, widget);

    public Button ButtonIn(GameObject panel, string name)
        => panel.GetComponentsInChildren<Button>(true).Single(b => b.name == name);

    public Transform Widget(string path) => ui.transform.Find(path);

    public bool Shown(GameObject go) => go != null && go.activeInHierarchy;

    public int OneShotsPlaying => AudioManager.Instance.OneShotSfxAudioSource.oneShotCount;

    /// <summary>Raises a director event the way the director does, for the notices a test cannot reach by play.</summary>
    public void RaiseDirectorEvent(string eventName, params object[] args)
    {
        var field = typeof(ConnectedLevelDirector).GetField(eventName, BindingFlags.Instance | BindingFlags.NonPublic);
        (field.GetValue(director) as Delegate)?.DynamicInvoke(args);
    }

    public void Dispose() => f.Dispose();
}
