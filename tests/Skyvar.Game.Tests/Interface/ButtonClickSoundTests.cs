/*
 * Checks how buttons get a click sound from their names and when that sound plays. AudioManager
 * compares the names of a button and its near ancestors with keyword lists, and BindButtonSound
 * stores the resulting cue in a UiButtonClickSound component, which listens to the button. Chain
 * builds single buttons for the naming rules, while Scenes registers two scenes for the automatic
 * binding after a load. Plays are counted on the service's one-shot source.
 */
using Skyvar.Engine.UI;
using static Skyvar.Game.Tests.Interface.InterfaceKit;

namespace Skyvar.Game.Tests.Interface;

public class ButtonClickSoundTests
{
    /// <summary>A button at the end of a "/"-separated chain of parents under a canvas named Root.</summary>
    static Button Chain(string path)
    {
        Transform parent = Canvas("Root").transform;
        var parts = path.Split('/');
        foreach (var p in parts[..^1]) parent = Node(p, parent);
        return Button(parts[^1], parent);
    }

    /// <summary>
    /// A null cue means that no list matched. In MainMenu/Group/Plain the matching name is two
    /// levels above the button, and in MainMenu/A/B/C/Plain it is four levels above, which is out
    /// of reach.
    /// </summary>
    [Theory]
    [InlineData("Btn_Pause", AudioCueIds.UiPauseButton)]
    [InlineData("LevelSelectPanel/Close", AudioCueIds.UiReturnCloseButton)] // the close list comes before the select list
    [InlineData("MainMenu/Group/Plain", AudioCueIds.UiLargeButton)]         // a grandparent's name counts
    [InlineData("Announcement", AudioCueIds.UiReturnCloseButton)]           // lower-cased, it contains "no"
    [InlineData("第一关Orvane总部", AudioCueIds.UiSmallSelect)]
    [InlineData("ORVANE", AudioCueIds.UiSmallSelect)]                       // keywords are lower-cased too
    [InlineData("Dialog/OK", AudioCueIds.UiLargeButton)]
    [InlineData("MainMenu/A/B/C/Plain", null)]                              // a fourth ancestor is not seen
    [InlineData("Canvas/Panel/Button", null)]
    public void The_first_keyword_list_that_the_names_match_gives_the_cue(string path, string cue)
    {
        using var f = new GameFixture();
        Assert.Equal(cue, AudioManager.ResolveButtonCueId(Chain(path)));
    }

    [Fact]
    public void Missing_targets_and_lists_match_nothing()
    {
        using var f = new GameFixture();
        Assert.Null(AudioManager.ResolveButtonCueId(null));
        Assert.False(AudioManager.NameMatches(null, new[] { "x" }));
        Assert.False(AudioManager.NameMatches(Chain("Pause").gameObject, null));
        // Blank keywords have to be skipped, because every string contains the empty string and
        // one blank entry would match any button.
        Assert.False(AudioManager.NameMatches(Chain("Anything").gameObject, new[] { "", "  " }));
    }

    /// <summary>
    /// Registers a scene with just an AudioManager object and a menu scene with the buttons under
    /// test. The button fields are filled when Menu is built, so they are null until a test loads
    /// it.
    /// </summary>
    sealed class Scenes : IDisposable
    {
        public readonly GameFixture f = new(camera: false);
        public Button start, hidden, custom, overwritten, silent;

        public Scenes()
        {
            f.Engine.Scenes.Register("First", _ => new GameObject("AudioManager"));
            f.Engine.Scenes.Register("Menu", _ =>
            {
                new GameObject("EventSystem").AddComponent<EventSystem>();
                var root = Canvas("Root").transform;
                start = Button("开始", root, new Vector2(-300f, 0f));
                // The parent is inactive when the scene finishes loading, so this button gets a
                // cue only if the search includes hidden objects.
                var panel = Node("Hidden", root);
                hidden = Button("返回", panel);
                panel.gameObject.SetActive(false);
                silent = Button("Plain", root, new Vector2(300f, 0f));
                // Gear matches no keyword and keeps the designer's cue, while 确定 below matches one
                // and has its cue replaced.
                custom = Button("Gear", root, new Vector2(0f, 300f));
                custom.gameObject.AddComponent<UiButtonClickSound>().cueId = "Designer_SFX";
                overwritten = Button("确定", root, new Vector2(0f, -300f));
                overwritten.gameObject.AddComponent<UiButtonClickSound>().cueId = "Designer_SFX";
            });
            // The start-up hook makes the service once the first scene has loaded.
            RegisterCues(f, AudioCueIds.UiLargeButton, AudioCueIds.UiReturnCloseButton, "Designer_SFX");
        }

        /// <summary>
        /// Reads the current service, so a scene must have been booted first.
        /// </summary>
        public AudioSource OneShots => AudioManager.Instance.OneShotSfxAudioSource;

        public void Dispose() => f.Dispose();
    }

    /// <summary>
    /// The two rows take different routes. With Menu booted first, the service starts after the
    /// buttons exist and must search a scene that is already loaded. With First booted, the service
    /// is already there and must react when Menu loads.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Every_button_of_a_loaded_scene_gets_its_cue_over_a_designer_cue_unless_no_keyword_matches(bool firstScene)
    {
        using var s = new Scenes();
        if (firstScene) s.f.Engine.Boot("Menu");
        else
        {
            s.f.Engine.Boot("First");
            SceneManager.LoadScene("Menu");
        }
        s.f.Tick();
        Assert.Equal(AudioCueIds.UiLargeButton, s.start.GetComponent<UiButtonClickSound>().cueId);
        Assert.Equal(AudioCueIds.UiReturnCloseButton, s.hidden.GetComponent<UiButtonClickSound>().cueId);
        Assert.Equal(AudioCueIds.UiLargeButton, s.overwritten.GetComponent<UiButtonClickSound>().cueId);
        Assert.Equal("Designer_SFX", s.custom.GetComponent<UiButtonClickSound>().cueId);
        Assert.Null(s.silent.GetComponent<UiButtonClickSound>());

        // Made after the load: the service gives it nothing.
        var late = Button("开始Later", s.start.transform.parent);
        // The late button's name contains 开始, which gave the start button its cue. The missing
        // component therefore means that nobody looked, not that no keyword matched.
        s.f.Tick();
        Assert.Null(late.GetComponent<UiButtonClickSound>());
        Assert.Empty(s.f.Faults);
    }

    [Fact]
    public void A_click_plays_the_cue_once_an_empty_cue_plays_nothing_and_a_hidden_button_subscribes_when_shown()
    {
        using var s = new Scenes();
        s.f.Engine.Boot("Menu");
        s.f.Tick();
        // Later checks are relative to this count, so sounds played during loading do not matter.
        int before = s.OneShots.oneShotCount;
        Click(s.f, s.start);
        Assert.Equal(before + 1, s.OneShots.oneShotCount);

        s.start.GetComponent<UiButtonClickSound>().SetCueId(" ");
        Click(s.f, s.start);
        Assert.Equal(before + 1, s.OneShots.oneShotCount);

        // The component is already attached, but it subscribes only when enabled, and the hidden
        // parent has prevented that so far.
        Assert.Equal(0, s.hidden.onClick.listenerCount);
        s.hidden.transform.parent.gameObject.SetActive(true);
        Assert.Equal(1, s.hidden.onClick.listenerCount);
        // Invoked directly, so the button's place on screen plays no part. The total is 2: one
        // from the first click, none from the blank cue, one from here.
        s.hidden.onClick.Invoke();
        Assert.Equal(before + 2, s.OneShots.oneShotCount);
    }

    [Fact]
    public void Binding_needs_a_button_and_a_cue()
    {
        using var f = new GameFixture();
        var b = Chain("Plain");
        AudioManager.BindButtonSound(b, "  ");
        AudioManager.BindButtonSound(null, AudioCueIds.UiLargeButton);
        Assert.Null(b.GetComponent<UiButtonClickSound>());
        AudioManager.BindButtonSound(b, AudioCueIds.UiSmallSelect);
        // Binding again must change the cue in the existing component. A second component or
        // listener would make one click play two sounds.
        AudioManager.BindButtonSound(b, AudioCueIds.UiLargeButton);
        Assert.Single(b.GetComponents<UiButtonClickSound>());
        Assert.Equal(AudioCueIds.UiLargeButton, b.GetComponent<UiButtonClickSound>().cueId);
        Assert.Equal(1, b.onClick.listenerCount);
    }
}
