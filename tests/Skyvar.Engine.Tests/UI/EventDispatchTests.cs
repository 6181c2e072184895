/*
 * Feeds simulated mouse and touch input through the event system and checks which handlers run, in
 * what order and in which frame. Most tests use Fixture, a scene with one button whose
 * EventRecorder lists the events it receives and whose listener counts clicks. Input is set first
 * and takes effect in the next Tick; the Mouse and Click helpers wrap that as one frame per change
 * and two frames per click. UiEvent is also tested directly, without any pointer.
 */
using Skyvar.Engine.UI;
using static Skyvar.Engine.Tests.UI.UiFixture;

namespace Skyvar.Engine.Tests.UI;

public class EventDispatchTests
{
    /// <summary>
    /// Screen centre, (960, 540), which is the middle of the fixture's button.
    /// </summary>
    static readonly Vector2 At = Screen(Vector2.zero);
    /// <summary>
    /// At (1560, 540), well clear of the button, which spans x 910 to 1010.
    /// </summary>
    static readonly Vector2 Away = Screen(new Vector2(600, 0));

    /// <summary>
    /// Engine, event system, canvas and a 100 x 100 button at the centre. The recorder sits on the
    /// button's own object, so it sees the same events as the button.
    /// </summary>
    sealed class Fixture : IDisposable
    {
        public readonly TestEngine t = new();
        public readonly Canvas canvas;
        public readonly Button button;
        public readonly EventRecorder rec;
        public int clicks;

        public Fixture()
        {
            EventSystem();
            canvas = ScreenCanvas("Canvas");
            button = MakeButton("B", canvas.transform, Vector2.zero, new Vector2(100, 100));
            rec = button.gameObject.AddComponent<EventRecorder>();
            button.onClick.AddListener(() => clicks++);
            t.Tick(); // the first frame has no edges to compare with
        }

        public void Dispose() => t.Dispose();
    }

    /// <summary>
    /// A click is decided at the release: the pointer must then be over the button that took the
    /// press, and leaving in between does not matter. The pressed button gets its "up" wherever the
    /// release happens.
    /// </summary>
    [Fact]
    public void Click_needs_the_release_over_the_same_button()
    {
        using var f = new Fixture();
        Click(f.t, At);
        Assert.Equal(1, f.clicks);
        Assert.Equal(new[] { "enter", "select", "down", "up", "click" }, f.rec.events);

        // Pressed, dragged off, released elsewhere: up but no click.
        f.rec.events.Clear();
        Mouse(f.t, At, true);
        Mouse(f.t, Away, true);
        Mouse(f.t, Away, false);
        Assert.Equal(1, f.clicks);
        // There is no "enter" at the front because the pointer was still over the button from the
        // click before.
        Assert.Equal(new[] { "down", "exit", "up" }, f.rec.events);

        // Off and back on before the release still clicks.
        Mouse(f.t, At, true);
        Mouse(f.t, Away, true);
        Mouse(f.t, At, true);
        Mouse(f.t, At, false);
        Assert.Equal(2, f.clicks);
    }

    /// <summary>
    /// The rows switch off the button itself, a CanvasGroup above it or its component, or use the
    /// wrong mouse button. The first three also block Press(), which shares the checks but knows
    /// nothing of mouse buttons.
    /// </summary>
    [Theory]
    [InlineData("interactable-off")]
    [InlineData("group-off")]
    [InlineData("right-button")]
    [InlineData("button-disabled")]
    public void No_click_when_the_button_cannot_be_pressed(string why)
    {
        using var f = new Fixture();
        switch (why)
        {
            case "interactable-off": f.button.interactable = false; break;
            case "group-off": f.canvas.gameObject.AddComponent<CanvasGroup>().interactable = false; break;
            case "button-disabled": f.button.enabled = false; break;
        }
        if (why == "right-button")
        {
            f.t.Input.SetMouse(At);
            f.t.Input.SetMouseButton(1, true);
            f.t.Tick();
            f.t.Input.SetMouseButton(1, false);
            f.t.Tick();
        }
        else Click(f.t, At);
        Assert.Equal(0, f.clicks);
        // A press from a key is refused for the same reasons, except the mouse button it does not use.
        Assert.Equal(why == "right-button", f.button.Press());
        // In the right-button row nothing is switched off, so Press() goes through and makes the
        // one click; the pointer part had left the count at 0.
        Assert.Equal(why == "right-button" ? 1 : 0, f.clicks);
    }

    /// <summary>
    /// A listener added twice is called twice, in the order of adding, but one RemoveListener call
    /// drops both copies. Removing an absent listener is allowed and does nothing.
    /// </summary>
    [Fact]
    public void Listeners_run_in_order_duplicates_twice_and_remove_takes_every_copy()
    {
        using var t = new TestEngine();
        var ev = new UiEvent();
        var calls = new List<string>();
        Action a = () => calls.Add("a");
        Action b = () => calls.Add("b");
        ev.AddListener(a);
        ev.AddListener(b);
        ev.AddListener(a);
        ev.Invoke();
        Assert.Equal(new[] { "a", "b", "a" }, calls);

        calls.Clear();
        ev.RemoveListener(a);
        ev.RemoveListener(a); // nothing left to remove
        ev.Invoke();
        Assert.Equal(new[] { "b" }, calls);

        // Remove then add never leaves a duplicate.
        ev.RemoveListener(b);
        ev.AddListener(b);
        Assert.Equal(1, ev.listenerCount);
    }

    /// <summary>
    /// Invoke must survive both a listener that throws and one that changes the list. The second
    /// listener adds "late" while the event is running: the first Invoke leaves it out, the next
    /// one calls it.
    /// </summary>
    [Fact]
    public void A_throwing_listener_is_logged_and_the_rest_run_and_changes_during_invoke_wait_for_the_next()
    {
        using var t = new TestEngine();
        var ev = new UiEvent<float>();
        var seen = new List<string>();
        Action<float> late = v => seen.Add("late");
        ev.AddListener(v => throw new InvalidOperationException("boom"));
        ev.AddListener(v => { seen.Add("second " + v); ev.AddListener(late); });
        ev.Invoke(0.5f);
        Assert.Equal(new[] { "second 0.5" }, seen);
        // Checked before the second Invoke, in which the first listener throws again.
        Assert.Single(t.Faults);
        ev.Invoke(1f);
        Assert.Contains("late", seen);
    }

    /// <summary>
    /// FrameProbe joins the EventRecorder on the button, so both must receive the down. Its Update
    /// then compares frames, which succeeds only if events are dispatched before Update runs.
    /// </summary>
    [Fact]
    public void Every_down_handler_on_the_pressed_object_runs_and_the_press_is_seen_in_the_same_frame()
    {
        using var f = new Fixture();
        var relay = f.button.gameObject.AddComponent<FrameProbe>();
        f.t.Input.SetMouse(At);
        f.t.Input.SetMouseButton(0, true);
        f.t.Tick();
        Assert.Contains("down", f.rec.events);
        Assert.Equal(f.t.Engine.Time.frameCount, relay.downFrame);
        Assert.Equal(relay.downFrame, relay.updateFrameThatSawIt);
    }

    /// <summary>
    /// Selection follows the press. Pressing an empty spot clears it, and so the button hears
    /// "exit" and "deselect" but no "down".
    /// </summary>
    [Fact]
    public void Press_selects_the_interactable_selectable_and_a_press_elsewhere_deselects_it()
    {
        using var f = new Fixture();
        var es = Skyvar.Engine.UI.EventSystem.current;
        Click(f.t, At);
        Assert.Same(f.button.gameObject, es.currentSelectedGameObject);

        f.rec.events.Clear();
        Click(f.t, Away);
        Assert.Null(es.currentSelectedGameObject);
        Assert.Equal(new[] { "exit", "deselect" }, f.rec.events);

        // A non-interactable button does not take the selection.
        f.button.interactable = false;
        Click(f.t, At);
        Assert.Null(es.currentSelectedGameObject);
    }

    /// <summary>
    /// The panel covers 200 pixels each way from the centre and the child covers 75 to 125 to its
    /// right. The pointer goes panel, child, panel, outside. Moving onto the child must not send
    /// the panel an "exit", since the pointer is still within its hierarchy, so both record one
    /// enter and one exit.
    /// </summary>
    [Fact]
    public void Enter_and_exit_reach_the_hovered_object_and_its_ancestors()
    {
        using var t = new TestEngine();
        EventSystem();
        var canvas = ScreenCanvas("Canvas");
        var panel = MakeImage("Panel", canvas.transform, Vector2.zero, new Vector2(400, 400));
        var panelRec = panel.gameObject.AddComponent<EventRecorder>();
        var child = MakeImage("Child", panel.transform, new Vector2(100, 0), new Vector2(50, 50));
        var childRec = child.gameObject.AddComponent<EventRecorder>();

        Mouse(t, Screen(Vector2.zero), false);
        Mouse(t, Screen(new Vector2(100, 0)), false);
        Mouse(t, Screen(Vector2.zero), false);
        Mouse(t, Screen(new Vector2(800, 0)), false);
        Assert.Equal(new[] { "enter", "exit" }, panelRec.events);
        Assert.Equal(new[] { "enter", "exit" }, childRec.events);
    }

    /// <summary>
    /// While a finger is down the mouse is ignored, even when it is pressed over another button.
    /// Finger 1 presses and releases the first button while finger 2 holds the other, so each must
    /// click independently.
    /// </summary>
    [Fact]
    public void Touches_win_over_the_mouse_and_each_finger_is_its_own_pointer()
    {
        using var f = new Fixture();
        var other = MakeButton("Other", f.canvas.transform, new Vector2(300, 0), new Vector2(100, 100));
        int otherClicks = 0;
        other.onClick.AddListener(() => otherClicks++);

        f.t.Input.TouchDown(1, At);
        f.t.Input.SetMouse(Screen(new Vector2(300, 0)));
        f.t.Input.SetMouseButton(0, true);
        f.t.Tick();
        f.t.Input.TouchDown(2, Screen(new Vector2(300, 0)));
        f.t.Tick();
        f.t.Input.TouchUp(1);
        f.t.Tick();
        f.t.Input.TouchUp(2);
        f.t.Input.SetMouseButton(0, false);
        f.t.Tick();
        // One more frame with no touches left, in which a leftover mouse release would show up as
        // an extra click.
        f.t.Tick();
        Assert.Equal(1, f.clicks);
        Assert.Equal(1, otherClicks); // the second finger, not the mouse held meanwhile
        Assert.Equal(1, f.rec.events.Count(e => e == "down"));
    }

    /// <summary>
    /// The tint fades on real time, so it must move with timeScale at 0. Ten frames are about 0.167
    /// s, past the 0.1 s fade, so the tint is compared with the exact end colour.
    /// </summary>
    [Fact]
    public void Button_tints_its_graphic_by_state_over_a_tenth_of_a_second_of_real_time()
    {
        using var f = new Fixture();
        var img = (Image)f.button.targetGraphic;
        img.color = new Color(1, 1, 1, 1);
        f.t.Engine.Time.timeScale = 0f;
        Mouse(f.t, At, false);
        f.t.Tick(10);
        Assert.Equal(ColorBlock.defaultColorBlock.highlightedColor, img.tint);
        Mouse(f.t, At, true);
        f.t.Tick(10);
        Assert.Equal(ColorBlock.defaultColorBlock.pressedColor, img.tint);
        var list = f.t.Engine.BuildDrawList();
        var item = list.Items.ToArray().Single(i => i.source == img);
        // Follows the graphic's first index to its vertex. The image colour is white, so the red
        // byte drawn is that of the pressed tint alone.
        var v = list.vertices[list.indices[item.firstIndex]];
        Assert.Equal(200, v.color.r);
    }

    /// <summary>
    /// The listener must hear real changes only. The click reports false, SetIsOnWithoutNotify
    /// turns the toggle back on in silence, and setting isOn to the value it already has reports
    /// nothing, which leaves a single false.
    /// </summary>
    [Fact]
    public void Toggle_flips_on_click_notifies_on_change_and_shows_its_graphic_only_while_on()
    {
        using var f = new Fixture();
        var toggle = MakeImage("玩家无敌", f.canvas.transform, new Vector2(0, 300), new Vector2(60, 60)).gameObject.AddComponent<Toggle>();
        // Takes no raycasts, so the click lands on the toggle's own image beneath it.
        var check = MakeImage("Check", toggle.transform, Vector2.zero, new Vector2(40, 40), raycast: false);
        toggle.graphic = check;
        var seen = new List<bool>();
        toggle.onValueChanged.AddListener(seen.Add);
        // Builds a fresh draw list on each call, so it reflects the state at that moment.
        bool Drawn() => f.t.Engine.BuildDrawList().Items.ToArray().Any(i => i.source == check);

        Assert.True(toggle.isOn);
        Assert.True(Drawn());
        Click(f.t, Screen(new Vector2(0, 300)));
        Assert.False(toggle.isOn);
        Assert.False(Drawn());
        toggle.SetIsOnWithoutNotify(true);
        Assert.True(Drawn());
        toggle.isOn = true;
        Assert.Equal(new[] { false }, seen);
    }

    /// <summary>
    /// Notes the frame of a press and, from Update, whether that frame is still the current one.
    /// The two fields start at different values, so they cannot match unless both steps ran.
    /// </summary>
    sealed class FrameProbe : Behaviour, IPointerDownHandler
    {
        public int downFrame = -1, updateFrameThatSawIt = -2;
        public void OnPointerDown(PointerEventData e) => downFrame = Time.frameCount;
        protected override void Update() { if (downFrame == Time.frameCount) updateFrameThatSawIt = Time.frameCount; }
    }
}
