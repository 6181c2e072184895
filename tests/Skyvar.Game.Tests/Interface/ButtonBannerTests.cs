/*
 * Checks the banner that a ButtonBannerInstaller gives to buttons under its canvas: where it sits,
 * how large it is and when it shows. Screen builds a canvas with a row of nodes and one button,
 * and Install either adds the installer or runs it again. The installer puts a ButtonBannerEffect
 * on each eligible button, and that effect owns the banner and shows it on hover or selection.
 * Tests move a simulated mouse and then read the banner object.
 */
using Skyvar.Engine.UI;
using static Skyvar.Game.Tests.Interface.InterfaceKit;

namespace Skyvar.Game.Tests.Interface;

public class ButtonBannerTests
{
    /// <summary>
    /// A screen point clear of the test buttons, used to end a hover or to press on nothing.
    /// </summary>
    static readonly Vector2 Away = new(40f, 40f);

    sealed class Screen : IDisposable
    {
        public readonly GameFixture f = new();
        public readonly Canvas canvas;
        public readonly RectTransform row;
        public readonly Button start;
        public readonly Sprite band = Sprite("band");

        public Screen()
        {
            // Pointer events and selection go through the EventSystem, so hovering and clicking
            // depend on it.
            new GameObject("EventSystem").AddComponent<EventSystem>();
            canvas = Canvas("Screen");
            row = Node("Row", canvas.transform, Vector2.zero, new Vector2(800f, 400f));
            // Before and After surround the button so that a banner inserted at the wrong sibling
            // index shows up in the order of names.
            Node("Before", row);
            start = Button("Start", row, new Vector2(0f, 50f), new Vector2(200f, 60f));
            Node("After", row);
            f.Tick();
        }

        public ButtonBannerInstaller Install(Action<ButtonBannerInstaller> set = null)
        {
            var installer = canvas.gameObject.GetComponent<ButtonBannerInstaller>();
            if (installer == null)
            {
                // The canvas is switched off while the installer is added, so the sprite and the
                // caller's settings are in place before it starts. Switching the canvas on again
                // makes it install.
                canvas.gameObject.SetActive(false);
                installer = canvas.gameObject.AddComponent<ButtonBannerInstaller>();
                installer.bannerSprite = band;
                set?.Invoke(installer);
                canvas.gameObject.SetActive(true);
            }
            else
            {
                // A later call changes only what the caller sets. The installer has already
                // started, so it must be told to install again.
                set?.Invoke(installer);
                installer.InstallBanners();
            }
            return installer;
        }

        public ButtonBannerEffect Effect(Button b) => b.GetComponent<ButtonBannerEffect>();

        public void Hover(Component widget) => Mouse(f, ScreenPoint(widget), false);
        public void Leave() => Mouse(f, Away, false);

        public void Dispose() => f.Dispose();
    }

    [Fact]
    public void A_made_banner_sits_right_before_its_button_hidden_until_the_pointer_enters()
    {
        using var s = new Screen();
        s.Install();
        var banner = s.Effect(s.start).BannerRect;
        Assert.Equal("Start_蓝色横幅", banner.gameObject.name);
        Assert.Same(s.row, banner.parent);
        // Later siblings draw over earlier ones, so the index just before the button puts the
        // banner behind it and still in front of Before.
        Assert.Equal(s.start.transform.GetSiblingIndex() - 1, banner.GetSiblingIndex());
        Assert.Equal(new[] { "Before", "Start_蓝色横幅", "Start", "After" },
            Enumerable.Range(0, s.row.childCount).Select(i => s.row.GetChild(i).gameObject.name));
        Assert.False(banner.gameObject.activeSelf);
        var image = banner.GetComponent<Image>();
        // The banner must not catch the pointer, or it could take the hover from the button;
        // ignoring layout keeps a layout group from treating it as another item.
        Assert.False(image.raycastTarget);
        Assert.Same(s.band, image.sprite);
        Assert.True(banner.GetComponent<LayoutElement>().ignoreLayout);

        s.Hover(s.start);
        Assert.True(banner.gameObject.activeSelf);
        s.Leave();
        Assert.False(banner.gameObject.activeSelf);
    }

    /// <summary>
    /// With a 200 by 60 button and padding of 40 by 18, a factor of 1.2 gives 200 * 1.2 + 40 = 280
    /// wide. Factors of -1 and -2 become 0, which leaves just the padding.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 240f, 78f)]
    [InlineData(1.2f, 1f, 280f, 78f)]
    [InlineData(-1f, -2f, 40f, 18f)] // a negative factor counts as 0
    public void The_banner_is_the_button_size_times_the_factor_plus_the_padding(float mx, float my, float w, float h)
    {
        using var s = new Screen();
        s.Install();
        var effect = s.Effect(s.start);
        effect.Configure(s.band, new Vector2(40f, 18f), new Vector2(mx, my), new Vector2(5f, -3f), Color.white);
        var banner = effect.BannerRect;
        Assert.Equal(new Vector2(w, h), banner.sizeDelta);
        // The button's position (0, 50) plus the offset (5, -3).
        Assert.Equal(new Vector2(5f, 47f), banner.anchoredPosition);
        Assert.True(effect.bannerSizeMultiplier.x >= 0f && effect.bannerSizeMultiplier.y >= 0f);
    }

    [Fact]
    public void The_banner_follows_the_button_layout_every_frame_and_draws_nothing_without_a_sprite()
    {
        using var s = new Screen();
        s.Install(i => i.bannerSprite = null);
        var rt = (RectTransform)s.start.transform;
        // The layout changes after installation, so the banner can match it only by copying the
        // button again while frames run. The equal positions also show that no offset is added by
        // default.
        rt.anchorMin = rt.anchorMax = new Vector2(0f, 1f);
        rt.pivot = new Vector2(0f, 1f);
        rt.anchoredPosition = new Vector2(30f, -20f);
        rt.localScale = new Vector3(1.5f, 1.5f, 1f);
        s.Hover(s.start);
        var banner = s.Effect(s.start).BannerRect;
        Assert.Equal(rt.anchorMin, banner.anchorMin);
        Assert.Equal(rt.pivot, banner.pivot);
        Assert.Equal(rt.anchoredPosition, banner.anchoredPosition);
        Assert.Equal(rt.localScale, banner.localScale);
        Assert.True(banner.gameObject.activeSelf);
        Assert.False(banner.GetComponent<Image>().enabled); // hovered, yet nothing to draw
    }

    [Fact]
    public void A_child_named_with_the_bar_keyword_becomes_the_banner_behind_the_button_as_designed()
    {
        using var s = new Screen();
        // Placed inside the button, so the installer has to move it out to the row to draw it
        // behind the button.
        var bar = Node("左竖条", s.start.transform, new Vector2(-120f, 0f), new Vector2(12f, 90f));
        var barImage = bar.gameObject.AddComponent<Image>();
        var own = Sprite("bar");
        barImage.sprite = own;
        // Taken before the move. Changing the parent must leave the bar where it was on screen,
        // which means its local position has to be recalculated.
        var world = bar.position;
        s.Install();
        var effect = s.Effect(s.start);
        Assert.True(effect.UsesExistingChildBanner);
        Assert.Same(bar, effect.BannerRect);
        Assert.Same(s.row, bar.parent);
        Assert.True(bar.GetSiblingIndex() < s.start.transform.GetSiblingIndex());
        Assert.Equal(world, bar.position);
        Assert.Equal(new Vector2(12f, 90f), bar.sizeDelta);
        Assert.Same(own, barImage.sprite);
        Assert.False(barImage.raycastTarget);
        Assert.False(bar.gameObject.activeSelf);
        Assert.Null(SceneQuery.FindByName("Start_蓝色横幅"));

        s.Hover(s.start);
        Assert.True(bar.gameObject.activeSelf);
        // Hovering must not resize a designed bar: the size rule for made banners would give 240
        // by 78 here.
        Assert.Equal(new Vector2(12f, 90f), bar.sizeDelta);
    }

    [Fact]
    public void Selection_keeps_the_banner_after_the_pointer_leaves_and_hiding_the_button_clears_it()
    {
        using var s = new Screen();
        s.Install();
        var banner = s.Effect(s.start).BannerRect.gameObject;
        Click(s.f, s.start);
        s.Leave();
        Assert.True(banner.activeSelf); // still selected
        Mouse(s.f, Away, true);          // a press on nothing clears the selection
        Mouse(s.f, Away, false);
        Assert.False(banner.activeSelf);

        // Hides the button while it is both hovered and selected. The pointer then leaves before
        // the button returns, so a banner seen afterwards could only come from a state that was
        // not cleared.
        Click(s.f, s.start);
        s.start.gameObject.SetActive(false);
        Assert.False(banner.activeSelf);
        s.Leave();
        s.start.gameObject.SetActive(true);
        s.f.Tick();
        Assert.False(banner.activeSelf);
    }

    [Fact]
    public void Installing_again_reconfigures_and_an_ignored_button_never_shows_a_banner()
    {
        using var s = new Screen();
        // Made before the first installation, so this button gets a banner too and the later count
        // is 2.
        var other = Button("Other", s.row, new Vector2(0f, -100f), new Vector2(200f, 60f));
        s.Install();
        var first = s.Effect(s.start).BannerRect;
        s.Install(i => i.bannerPadding = new Vector2(0f, 0f));
        Assert.Same(first, s.Effect(s.start).BannerRect);
        // Counts inactive objects as well, so a second effect could not go unnoticed. The banner
        // count also includes inactive children, because banners are hidden at rest.
        Assert.Single(Object.FindObjectsOfType<ButtonBannerEffect>(true), e => e.gameObject == s.start.gameObject);
        Assert.Equal(new Vector2(200f, 60f), first.sizeDelta);
        Assert.Equal(2, s.row.GetComponentsInChildren<Image>(true).Count(i => i.name.EndsWith("_蓝色横幅")));

        // Added once the button already has an effect, so installing again has to switch that
        // effect off; skipping the button would leave it working.
        other.gameObject.AddComponent<ButtonBannerIgnore>();
        s.Install();
        Assert.False(s.Effect(other).enabled);
        s.Hover(other);
        Assert.False(s.Effect(other).IsBannerShown);
    }

    [Fact]
    public void A_button_in_a_hidden_panel_gets_its_banner_when_the_panel_is_first_shown()
    {
        using var s = new Screen();
        var panel = Node("Panel", s.canvas.transform);
        var inner = Button("Inner", panel, Vector2.zero, new Vector2(100f, 40f));
        panel.gameObject.SetActive(false);
        s.Install();
        Assert.NotNull(s.Effect(inner));
        // The effect is attached while the panel is hidden, but it makes its banner only when its
        // object first becomes active. The size is then 100 + 40 by 40 + 18.
        Assert.Null(s.Effect(inner).BannerRect);
        panel.gameObject.SetActive(true);
        Assert.Equal("Inner_蓝色横幅", s.Effect(inner).BannerRect.gameObject.name);
        Assert.Equal(new Vector2(140f, 58f), s.Effect(inner).BannerRect.sizeDelta);
    }

    [Fact]
    public void Without_hidden_buttons_the_installer_leaves_them_alone()
    {
        using var s = new Screen();
        var panel = Node("Panel", s.canvas.transform);
        var inner = Button("Inner", panel);
        panel.gameObject.SetActive(false);
        // Set before the installer starts. The canvas is active again by the time it searches, so
        // Start counts as active while Inner is still under a hidden panel.
        s.Install(i => i.includeInactiveButtons = false);
        Assert.Null(s.Effect(inner));
        Assert.NotNull(s.Effect(s.start));
    }
}
