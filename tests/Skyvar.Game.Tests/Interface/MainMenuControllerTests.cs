/*
 * Runs MainMenuUiController on a small hand-built canvas and checks the level lock, the star bars,
 * scene loading and how button references are chosen. A test creates a Menu, which builds the
 * named nodes, then writes saved progress and adds star images, and only then calls Start, because
 * the controller works on what it finds when it wakes. Outcomes are read back from active flags,
 * sprite references, the static GameplayLevelProgress and the fixture's lists of warnings and
 * faults. Buttons are pressed through onClick.Invoke, so no mouse input or raycast takes part.
 */
using Skyvar.Engine.UI;
using static Skyvar.Game.Tests.Interface.InterfaceKit;

namespace Skyvar.Game.Tests.Interface;

/// <summary>The menu controller on a small hand-made menu: the level lock and the star bars.</summary>
public class MainMenuControllerTests
{
    /// <summary>
    /// Owns the fixture. Field initializers run in textual order, so f must stay first: the engine
    /// is up before the sprites and nodes are made. Disposing the Menu disposes the fixture.
    /// </summary>
    sealed class Menu : IDisposable
    {
        public readonly GameFixture f = new();
        public readonly Transform root, selectPanel, bar1, bar2;
        public readonly Button start, level1, level2;
        public readonly GameObject locked;
        public readonly Sprite filled = Sprite("filled"), empty = Sprite("empty");
        public MainMenuUiController menu;
        public bool stubLoaded;

        /// <summary>
        /// The node names matter: apart from the sprites, Start assigns no references, so the
        /// controller has to find these objects by name. The star bars sit under their level's
        /// button and the lock beside them in the select panel.
        /// </summary>
        public Menu()
        {
            // Registers a scene under the name the controller loads by default. Its builder sets a
            // flag, so a test can tell that a load took place without building a whole level.
            f.Engine.Scenes.Register("FlightGameplay", _ => { stubLoaded = true; new GameObject("StubLevel"); });
            root = Canvas("MenuCanvas").transform;
            start = Button("开始游戏", Node("MainMenuPanel", root));
            selectPanel = Node("SelectPanel", root);
            level1 = Button("第一关Orvane总部", selectPanel);
            bar1 = Node("Orvane星星条", level1.transform);
            level2 = Button("第二关白宫", selectPanel);
            bar2 = Node("白宫星星条", level2.transform);
            locked = Node("未解锁", selectPanel).gameObject;
        }

        /// <summary>Adds the controller with its sprites set, as the scene's designer values would be.</summary>
        public Menu Start(bool filledSprite = true, bool emptySprite = true)
        {
            // The canvas is inactive while the controller is added, which holds back its waking
            // until the sprite fields are set. Activating it first would let the controller run
            // with null sprites.
            root.gameObject.SetActive(false);
            menu = root.gameObject.AddComponent<MainMenuUiController>();
            menu.levelFilledStarSprite = filledSprite ? filled : null;
            menu.levelEmptyStarSprite = emptySprite ? empty : null;
            root.gameObject.SetActive(true);
            return this;
        }

        /// <summary>
        /// Writes the saved values without a range check, so a test can store star counts such as 7
        /// or -2. Call it before Start, or again before the select panel is opened.
        /// </summary>
        public void SetProgress(bool levelOneDone, int stars1 = 0, int stars2 = 0)
        {
            Preferences.SetInt(GameplayLevelProgress.Level1CompletedKey, levelOneDone ? 1 : 0);
            Preferences.SetInt(GameplayLevelProgress.Level1LastStarsKey, stars1);
            Preferences.SetInt(GameplayLevelProgress.Level2LastStarsKey, stars2);
        }

        /// <summary>
        /// Makes one star per y in sibling order, 50 apart in x. Each star gets its own sprite, all
        /// with the same name, so sprites the controller left alone print alike but still differ by
        /// reference.
        /// </summary>
        public List<Image> Stars(Transform bar, params float[] ys)
            => ys.Select((y, i) => Star("星" + (i + 1), bar, new Vector2(i * 50f, y), Sprite("placeholder"))).ToList();

        /// <summary>
        /// Writes one mark per star in list order: "-" for hidden, F or E when the sprite is the
        /// very filled or empty instance, otherwise the sprite's name. Hidden is tested first, so a
        /// hidden star's sprite goes unreported.
        /// </summary>
        public string Show(IEnumerable<Image> stars) => string.Join(",", stars.Select(s =>
            !s.gameObject.activeSelf ? "-" : ReferenceEquals(s.sprite, filled) ? "F" : ReferenceEquals(s.sprite, empty) ? "E" : s.sprite?.name ?? "null"));

        public void Dispose() => f.Dispose();
    }

    /// <summary>
    /// Stars are ranked by y, lowest first, with ties kept in hierarchy order. In the last row the
    /// three lowest are -30, -10 and 10, at indexes 3, 1 and 4; one stored star fills index 3, the
    /// other two show empty and the images at 30 and 50 are hidden.
    /// </summary>
    [Theory]
    [InlineData("40,0,-40", 2, "E,F,F")]          // stacked: the lowest two light up
    [InlineData("0,0,0", 2, "F,F,E")]             // a row: hierarchy order
    [InlineData("0,0,0", 7, "F,F,F")]             // stored values are read clamped
    [InlineData("0,0,0", -2, "E,E,E")]
    [InlineData("30,-10,50,-30,10", 1, "-,E,-,F,E")] // five images: only the three lowest show
    public void A_star_bar_lights_its_lowest_stars(string ys, int stored, string expected)
    {
        using var m = new Menu();
        m.SetProgress(false, stars1: stored);
        var stars = m.Stars(m.bar1, ys.Split(',').Select(float.Parse).ToArray());
        m.Start();
        Assert.Equal(expected, m.Show(stars));
    }

    /// <summary>
    /// The extra image sits on the bar object, above its stars in the hierarchy. Were it counted as
    /// a star, it would be given the empty sprite or be hidden.
    /// </summary>
    [Fact]
    public void The_bar_image_itself_is_no_star_and_no_filled_sprite_leaves_every_star_empty()
    {
        using var m = new Menu();
        m.SetProgress(true, stars1: 3, stars2: 2);
        var barImage = m.bar1.gameObject.AddComponent<Image>();
        var own = Sprite("bar");
        barImage.sprite = own;
        var stars = m.Stars(m.bar1, 0, 0, 0);
        m.Start(filledSprite: false);
        Assert.Equal("E,E,E", m.Show(stars));
        Assert.Same(own, barImage.sprite);
        Assert.True(barImage.gameObject.activeSelf);
    }

    [Fact]
    public void Without_an_empty_sprite_the_lowest_star_of_the_first_bar_gives_it_to_every_bar()
    {
        using var m = new Menu();
        m.SetProgress(true, stars1: 1, stars2: 0);
        var first = m.Stars(m.bar1, 10, -10, 30);
        // Index 1 has the lowest y, -10. Its sprite is kept before Start because this star is then
        // filled and loses it.
        var lowest = first[1].sprite;
        var second = m.Stars(m.bar2, 0, 0, 0);
        m.Start(emptySprite: false);
        Assert.Same(lowest, m.menu.levelEmptyStarSprite);
        Assert.Equal("placeholder,F,placeholder", m.Show(first));
        Assert.All(second, s => Assert.Same(lowest, s.sprite));
        // Show prints only the shared name "placeholder", so these reference checks are what prove
        // that the other stars took the sprite of the lowest one. Index 1 is left out because it
        // shows the filled sprite.
        Assert.All(first.Where((_, i) => i != 1), s => Assert.Same(lowest, s.sprite));
    }

    [Fact]
    public void A_locked_level_two_shows_the_placeholder_and_its_button_only_hides_itself_again()
    {
        using var m = new Menu();
        m.SetProgress(false);
        m.Start();
        Assert.False(m.level2.gameObject.activeSelf);
        Assert.True(m.locked.activeSelf);

        // A designer left the button visible: pressing it loads nothing and hides it.
        m.level2.gameObject.SetActive(true);
        m.level2.onClick.Invoke();
        // The tick gives a requested load its chance to run, so a flag that stays false means none
        // was asked for.
        m.f.Tick();
        Assert.False(m.stubLoaded);
        Assert.False(m.level2.gameObject.activeSelf);
        Assert.Equal(GameplayLevelId.OrvaneTower, GameplayLevelProgress.SelectedLevel);
    }

    [Fact]
    public void Completing_level_one_unlocks_the_card_when_the_select_panel_opens()
    {
        using var m = new Menu();
        m.SetProgress(false);
        m.Start();
        // Progress changes after the controller has already locked the card, so the press on the
        // start button has to read it again.
        m.SetProgress(true);
        m.start.onClick.Invoke();
        Assert.True(m.selectPanel.gameObject.activeSelf);
        Assert.True(m.level2.gameObject.activeSelf);
        Assert.False(m.locked.activeSelf);

        // Time is stopped first, so the 1 below can only come from the level button. Speed and
        // selected level are set inside the press itself, while the load shows only after the
        // tick.
        Time.timeScale = 0f;
        m.level2.onClick.Invoke();
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(GameplayLevelId.WhiteHouse, GameplayLevelProgress.SelectedLevel);
        m.f.Tick();
        Assert.True(m.stubLoaded);
    }

    [Theory]
    [InlineData("")]
    [InlineData("NoSuchScene")]
    public void An_unknown_level_scene_name_warns_and_the_menu_stays(string sceneName)
    {
        using var m = new Menu();
        m.Start();
        // The name is changed after Start, so the press must read the field at that moment. A
        // failed load may warn but must raise no fault, and the menu's root must survive.
        m.menu.gameplaySceneName = sceneName;
        m.level1.onClick.Invoke();
        m.f.Tick();
        Assert.False(m.stubLoaded);
        Assert.True(m.root.IsAlive());
        Assert.Contains(m.f.Warnings, w => w.Contains("LoadScene"));
        Assert.Empty(m.f.Faults);
    }

    [Fact]
    public void A_menu_without_panels_or_buttons_starts_and_works_without_faults()
    {
        using var f = new GameFixture();
        var go = Canvas("Bare").gameObject;
        var menu = go.AddComponent<MainMenuUiController>();
        f.Tick(3);
        // Turning the controller off and on runs its unwiring and rewiring with nothing to wire,
        // which must pass without a fault or a warning.
        menu.enabled = false;
        menu.enabled = true;
        Assert.NotNull(go.GetComponent<ButtonBannerInstaller>());
        Assert.Null(menu.AudioVolumePanel);
        Assert.Empty(f.Faults);
        Assert.Empty(f.Warnings);
    }

    [Fact]
    public void Designer_set_references_win_over_the_name_lookup()
    {
        using var m = new Menu();
        var other = Button("AnotherStart", m.root);
        // Start isn't used here because it gives no chance to set startButton before the
        // controller wakes. The zero listener count below shows that the button with the looked-up
        // name was left unwired.
        m.root.gameObject.SetActive(false);
        m.menu = m.root.gameObject.AddComponent<MainMenuUiController>();
        m.menu.startButton = other;
        m.root.gameObject.SetActive(true);
        Assert.Same(other, m.menu.startButton);
        Assert.Equal(0, m.start.onClick.listenerCount);
        other.onClick.Invoke();
        Assert.True(m.selectPanel.gameObject.activeSelf);
    }
}
