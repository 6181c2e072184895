/*
 * Builds small canvases in a fresh TestEngine and asks the event system what lies under a screen
 * point, either as an ordered hit list or as a yes-or-no answer about interactive widgets.
 * UiFixture supplies the widgets and turns offsets from the screen centre into pixels of a 1920 x
 * 1080 view. Hits and HitNames go through the current EventSystem, so each scene creates one
 * before it casts. Two small behaviours at the end stand in for an interactive widget without a
 * graphic and for a debug window, whose effect on hits needs a Tick to appear.
 */
using Skyvar.Engine.DebugGui;
using Skyvar.Engine.UI;
using static Skyvar.Engine.Tests.UI.UiFixture;

namespace Skyvar.Engine.Tests.UI;

public class RaycastTests
{
    // A panel (outer group) holding a sub-panel (inner group) holding a button, under a non-ray-cast overlay.
    [Theory]
    [InlineData(true, true, false, new[] { "Button", "Inner", "Outer" })]
    [InlineData(false, true, false, new string[0])]
    [InlineData(true, false, false, new[] { "Outer" })]
    [InlineData(false, true, true, new[] { "Button", "Inner" })]
    [InlineData(false, false, true, new string[0])]
    public void Nested_canvas_groups_take_graphics_out_of_the_ray_cast(bool outerBlocks, bool innerBlocks, bool innerIgnoresParent, string[] expected)
    {
        // Blocking is inherited down the tree: an outer group set to false removes the inner panel
        // and the button as well. With ignoreParentGroups the inner group cuts that chain, so the
        // fourth row still hits Button and Inner although Outer is gone, while the last row stays
        // empty because the inner group itself refuses.
        using var t = new TestEngine();
        EventSystem();
        var canvas = ScreenCanvas("Canvas");
        var outer = MakeImage("Outer", canvas.transform, Vector2.zero, new Vector2(400, 400));
        outer.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = outerBlocks;
        var inner = MakeImage("Inner", outer.transform, Vector2.zero, new Vector2(300, 300));
        var g = inner.gameObject.AddComponent<CanvasGroup>();
        g.blocksRaycasts = innerBlocks;
        g.ignoreParentGroups = innerIgnoresParent;
        MakeButton("Button", inner.transform, Vector2.zero, new Vector2(100, 100));
        // Added last and larger than the panels, so it would head every list if its raycastTarget
        // were true.
        MakeImage("Overlay", canvas.transform, Vector2.zero, new Vector2(1000, 1000), raycast: false);

        Assert.Equal(expected, HitNames(Screen(Vector2.zero)));
    }

    [Fact]
    public void Hits_come_topmost_first_across_canvases_and_skip_what_cannot_be_hit()
    {
        // Order across canvases comes from sortingOrder, and within a canvas a later sibling lies
        // above an earlier one, which puts LowFront before LowBack on the same rectangle.
        using var t = new TestEngine();
        EventSystem();
        var low = ScreenCanvas("Low", order: 0);
        var high = ScreenCanvas("High", order: 5);
        // Has the highest order but no GraphicRaycaster, so its image must not appear in the list.
        var silent = ScreenCanvas("NoRaycaster", order: 9, raycaster: false);
        MakeImage("LowBack", low.transform, Vector2.zero, new Vector2(200, 200));
        MakeImage("LowFront", low.transform, Vector2.zero, new Vector2(200, 200));
        MakeImage("HighA", high.transform, Vector2.zero, new Vector2(200, 200));
        MakeImage("Silent", silent.transform, Vector2.zero, new Vector2(200, 200));
        // Two different ways of being off: here the component is disabled, on the next line the
        // whole object is inactive. Both would otherwise sit above HighA.
        MakeImage("Disabled", high.transform, Vector2.zero, new Vector2(200, 200)).enabled = false;
        MakeImage("Hidden", high.transform, Vector2.zero, new Vector2(200, 200)).gameObject.SetActive(false);
        // Covers x 400 to 600 from the centre, so none of the points used below touches it.
        MakeImage("Elsewhere", high.transform, new Vector2(500, 0), new Vector2(200, 200));

        Assert.Equal(new[] { "HighA", "LowFront", "LowBack" }, HitNames(Screen(Vector2.zero)));
        // Lower edges belong to the rectangle, upper edges do not.
        Assert.Equal(new[] { "HighA", "LowFront", "LowBack" }, HitNames(Screen(new Vector2(-100, -100))));
        // A width of 200 around the centre spans -100 up to, but not including, 100.
        Assert.Empty(HitNames(Screen(new Vector2(100, 0))));
    }

    [Fact]
    public void Rotated_and_scaled_widgets_are_hit_by_their_turned_rectangle()
    {
        using var t = new TestEngine();
        EventSystem();
        var canvas = ScreenCanvas("Canvas");
        var img = MakeImage("Bar", canvas.transform, Vector2.zero, new Vector2(200, 20));
        // Scale acts along the widget's own axes before the turn: 200 x 20 becomes 400 x 20, then
        // stands upright as x -10 to 10 and y -200 to 200. The hit at y 190 needs both steps,
        // since without the scale the bar would end at y 100.
        img.transform.localRotation = Quaternion.Euler(0, 0, 90);
        img.transform.localScale = new Vector3(2, 1, 1);

        // Turned upright and doubled along its own x: 400 tall, 20 wide.
        Assert.Single(Hits(Screen(new Vector2(0, 190))));
        // Would be a hit if the rotation were ignored, because the unturned bar reaches x 200.
        Assert.Empty(Hits(Screen(new Vector2(50, 0))));
        Assert.Empty(Hits(Screen(new Vector2(0, 210))));
    }

    [Fact]
    public void World_canvas_is_hit_through_its_camera_and_after_screen_canvases()
    {
        using var t = new TestEngine();
        EventSystem();
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        // The camera stands back on z so that the canvas at z 0 is in front of it. Size 5 is half
        // the view height, so 10 units fill 1080 pixels, or 108 pixels per unit.
        camGo.transform.position = new Vector3(0, 0, -10);
        camGo.AddComponent<Camera>().orthographicSize = 5f;

        var world = new GameObject("World");
        var wc = world.AddComponent<Canvas>();
        wc.renderMode = RenderMode.WorldSpace;
        world.AddComponent<GraphicRaycaster>();
        var rt = (RectTransform)world.transform;
        rt.sizeDelta = new Vector2(2, 2);
        rt.position = new Vector3(3, 1, 0);
        // Centred on the canvas at (3, 1), so it covers x 2.5 to 3.5 and y 0.5 to 1.5 in world
        // units.
        MakeImage("Gauge", world.transform, Vector2.zero, new Vector2(1, 1));
        var screen = ScreenCanvas("Screen");
        // Larger than the screen, so it is hit at both points below and shows that the screen
        // canvas comes before the world one.
        MakeImage("Hud", screen.transform, Vector2.zero, new Vector2(3000, 3000));

        // World (3, 1) is at viewport (3 / 17.78 + 0.5, 1 / 10 + 0.5).
        var cam = Camera.main;
        // Gives about (1305.6, 658.8): 960 + 3.2 * 108 and 540 + 1.1 * 108. The second point, at
        // world x 4, lies outside the gauge and leaves just the Hud.
        Vector2 p = cam.WorldToScreenPoint(new Vector3(3.2f, 1.1f, 0));
        Assert.Equal(new[] { "Hud", "Gauge" }, HitNames(p));
        Assert.Equal(new[] { "Hud" }, HitNames(cam.WorldToScreenPoint(new Vector3(4f, 1f, 0))));
    }

    /// <summary>
    /// Each name must match a case of the switch in the theory below. A misspelt name would build
    /// no widget, and a row expecting false would then pass without testing anything.
    /// </summary>
    public static IEnumerable<object[]> OverInteractiveCases()
    {
        yield return new object[] { "button", true };
        yield return new object[] { "toggle", true };
        yield return new object[] { "slider", true };
        yield return new object[] { "joystick", true };
        yield return new object[] { "relay-child", true };
        yield return new object[] { "plain-image", false };
        yield return new object[] { "text", false };
        yield return new object[] { "panel-over-button", true };
        yield return new object[] { "nothing", false };
        yield return new object[] { "debug-window", true };
    }

    [Theory]
    [MemberData(nameof(OverInteractiveCases))]
    public void Pointer_over_interactive_widget_follows_the_blocking_rule(string what, bool expected)
    {
        using var t = new TestEngine();
        var es = EventSystem();
        var canvas = ScreenCanvas("Canvas");
        // The screen centre, (960, 540), which every widget built below covers if it has a
        // graphic.
        var at = Screen(Vector2.zero);
        switch (what)
        {
            case "button": MakeButton("B", canvas.transform, Vector2.zero, new Vector2(100, 100)); break;
            case "toggle": MakeImage("T", canvas.transform, Vector2.zero, new Vector2(100, 100)).gameObject.AddComponent<Toggle>(); break;
            case "slider": MakeImage("S", canvas.transform, Vector2.zero, new Vector2(100, 100)).gameObject.AddComponent<Slider>(); break;
            case "joystick": MakeImage("Fixed Joystick", canvas.transform, Vector2.zero, new Vector2(100, 100)).gameObject.AddComponent<FixedJoystick>(); break;
            case "relay-child":
                // The marker has no graphic of its own, so the ray cast finds the Icon child. The
                // expected true therefore depends on the search climbing from the hit object to
                // its parents.
                var holder = Widget<Marker>("Holder", canvas.transform, Vector2.zero, new Vector2(10, 10));
                MakeImage("Icon", holder.transform, Vector2.zero, new Vector2(100, 100));
                break;
            case "plain-image": MakeImage("Panel", canvas.transform, Vector2.zero, new Vector2(100, 100)); break;
            case "text": Widget<Text>("Label", canvas.transform, Vector2.zero, new Vector2(100, 100)).text = "x"; break;
            case "panel-over-button":
                MakeButton("B", canvas.transform, Vector2.zero, new Vector2(100, 100));
                // A plain image over the whole screen, above the button. An image alone gives
                // false, so the expected true must come from the button underneath: the query does
                // not stop at the topmost hit.
                MakeImage("Shade", canvas.transform, Vector2.zero, new Vector2(1920, 1080));
                break;
            case "nothing": break;
            case "debug-window":
                // The panel alone would give false, as in the plain-image case, so the true result
                // can come from the window alone.
                MakeImage("Panel", canvas.transform, Vector2.zero, new Vector2(100, 100));
                new GameObject("Panel").AddComponent<WindowDrawer>().rect = new Rect(900, 500, 200, 100);
                // OnGUI has to run once before the window counts. Its rectangle spans x 900 to
                // 1100 and 500 to 600 from the top, which includes the centre.
                t.Tick();
                break;
        }
        Assert.Equal(expected, es.IsPointerOverInteractiveWidget(at));
    }

    [Fact]
    public void Without_an_event_system_there_is_no_current_one()
    {
        using var t = new TestEngine();
        // The full name tells the type apart from the imported helper method EventSystem().
        Assert.Null(Skyvar.Engine.UI.EventSystem.current);
        var es = EventSystem();
        Assert.Same(es, Skyvar.Engine.UI.EventSystem.current);
        // Disabling the component is enough to clear current; the object need not be destroyed.
        es.enabled = false;
        Assert.Null(Skyvar.Engine.UI.EventSystem.current);
    }

    [Fact]
    public void Debug_window_of_the_last_pass_puts_a_selectable_hit_first_and_canvases_under_it_get_no_press()
    {
        using var t = new TestEngine();
        EventSystem();
        var canvas = ScreenCanvas("Canvas");
        // The recorder sits on the button's own object, so it sees the pointer events sent to that
        // button.
        var rec = MakeButton("B", canvas.transform, Vector2.zero, new Vector2(100, 100)).gameObject.AddComponent<EventRecorder>();
        var drawer = new GameObject("Panel").AddComponent<WindowDrawer>();
        drawer.rect = new Rect(900, 500, 200, 100); // top-left origin: covers screen y 480..580
        t.Tick();

        // The blocker is added in front without removing what is below, so the button is still
        // listed second.
        var hits = Hits(Screen(Vector2.zero));
        Assert.Equal("DebugGuiBlocker", hits[0].gameObject.name);
        Assert.NotNull(hits[0].gameObject.GetComponentInParent<Selectable>());
        Assert.Equal("B", hits[1].gameObject.name);

        // The press goes to the first hit, so the recorder must not see it.
        Click(t, Screen(Vector2.zero));
        Assert.DoesNotContain("down", rec.events);

        drawer.enabled = false; // no window in the next pass
        // Blocking follows the last GUI pass. Without this frame the window drawn earlier would
        // still take the click.
        t.Tick();
        Click(t, Screen(Vector2.zero));
        Assert.Contains("click", rec.events);
    }

    /// <summary>
    /// Carries the interface and no graphic, so it can be found solely through a child that is hit.
    /// </summary>
    sealed class Marker : Behaviour, IInteractiveWidget { }

    /// <summary>
    /// Draws one debug window in each GUI pass while enabled; set rect before the first Tick.
    /// </summary>
    sealed class WindowDrawer : Behaviour
    {
        public Rect rect;
        /// <summary>
        /// The rectangle returned by Gui.Window is stored and becomes the input of the next pass.
        /// </summary>
        protected override void OnGUI() => rect = Gui.Window(7, rect, _ => Gui.Label("x"), "w");
    }
}
