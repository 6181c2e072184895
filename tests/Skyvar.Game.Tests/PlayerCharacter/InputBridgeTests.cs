/*
 * Drives PlayerTouchInputBridge with simulated fingers, mouse and keys, and checks when the hero
 * may move, fire, swing or drink. Hud builds a small screen canvas whose widgets catch the
 * pointer. A test places its joysticks before MakeHero, because the bridge already holds them when
 * that call returns. It then sets input, ticks the fixture and reads the bridge or the hero's
 * state. Frame counts matter throughout, since a button press stays recent for one frame after its
 * own.
 */
using Skyvar.Engine.UI;

namespace Skyvar.Game.Tests.PlayerCharacter;

using static HeroKit;

public class InputBridgeTests
{
    /// <summary>An unscaled screen canvas on 1920 x 1080: widget offsets are pixels from the screen centre.</summary>
    sealed class Hud
    {
        public Canvas canvas;
        public GameplayUiController ui;
        public GameObject pausePanel;

        public static Hud Make(bool controller = true)
        {
            // Pointer events on the canvas need an EventSystem in the scene and, further down, a
            // GraphicRaycaster on the canvas itself.
            new GameObject("EventSystem").AddComponent<EventSystem>();
            var go = new GameObject("GameplayCanvas");
            var h = new Hud { canvas = go.AddComponent<Canvas>() };
            h.canvas.sortingOrder = 10;
            go.AddComponent<GraphicRaycaster>();
            if (controller) h.ui = go.AddComponent<GameplayUiController>();
            return h;
        }

        /// <summary>
        /// Builds a widget around an Image that is a raycast target, so that the pointer can hit it
        /// whatever T is. Without a parent it lands on the canvas, as its last child and thus above
        /// the earlier widgets.
        /// </summary>
        public T Widget<T>(string name, Vector2 offset, Vector2 size, Transform parent = null) where T : Component
        {
            var go = new GameObject(name);
            var rt = go.AddComponent<RectTransform>();
            rt.SetParent(parent ?? canvas.transform, false);
            rt.anchoredPosition = offset;
            rt.sizeDelta = size;
            var img = go.AddComponent<Image>();
            img.raycastTarget = true;
            // The object already has its Image, so asking for T = Image returns that one instead
            // of adding a second.
            return typeof(T) == typeof(Image) ? img as T : go.AddComponent<T>();
        }

        public Button MeleeButton() => Widget<Button>("近战", new Vector2(600f, -300f), new Vector2(170f, 170f));

        public T Stick<T>(string name, Vector2 offset) where T : OnScreenJoystick => Widget<T>(name, offset, new Vector2(280f, 280f));

        /// <summary>
        /// Needs a Hud made with its controller, as the panel is handed to ui. The image fills the
        /// 1920 x 1080 screen and, being the newest child, covers the widgets made before it.
        /// </summary>
        public void ShowPausePanel()
        {
            pausePanel = Widget<Image>("PausePanel", Vector2.zero, new Vector2(1920f, 1080f)).gameObject;
            ui.pausePanel = pausePanel;
        }
    }

    static Vector2 Screen(Vector2 offset) => ScreenCentre + offset;

    /// <summary>
    /// Pixel (1460, 740) once Screen has added the centre, clear of the buttons and sticks in the
    /// tests that use it.
    /// </summary>
    static readonly Vector2 OpenSky = new(500f, 200f);

    [Fact]
    public void A_tap_on_the_melee_button_fires_nothing_and_blocks_every_pointer_for_that_frame_and_the_next()
    {
        using var f = new GameFixture();
        var hud = Hud.Make();
        hud.MeleeButton();
        var bridge = new GameObject("Bridge").AddComponent<PlayerTouchInputBridge>(); // no swing uses the press up
        f.Tick();
        f.Input.TouchDown(1, Screen(new Vector2(600f, -300f)));
        // The second finger is on open screen and would fire on its own; only the press on the
        // button holds it back.
        f.Input.TouchDown(2, Screen(OpenSky));
        f.Tick();
        Assert.False(bridge.IsFirePressed());
        f.Input.TouchUp(1);
        // The button finger is up, but its press was made in the frame before and still blocks.
        // One tick later it has aged out, and the second finger fires and aims without touching
        // down again.
        f.Tick();
        Assert.False(bridge.IsFirePressed());
        f.Tick();
        Assert.True(bridge.IsFirePressed());
        Assert.True(bridge.TryGetAimScreenPosition(out var aim));
        Assert.Equal(Screen(OpenSky), aim);
    }

    [Fact]
    public void A_melee_tap_starts_one_swing_and_is_used_up()
    {
        using var f = new GameFixture();
        var hud = Hud.Make();
        hud.MeleeButton();
        var c = MakeHero();
        // Without a mouse, the swing can only come from the finger.
        f.Input.MousePresent = false;
        f.Tick();
        f.Input.TouchDown(1, Screen(new Vector2(600f, -300f)));
        f.Tick();
        Assert.Same(c.MeleeAttackState, c.CurrentState);
        f.Input.TouchUp(1);
        // Long enough for one swing to end. The press is still recent in the frame after the tap,
        // so the swing has to consume it, or the same tap could count twice.
        f.Engine.RunFor(0.4f);
        Assert.Same(c.NormalState, c.CurrentState);
    }

    [Fact]
    public void A_finger_on_the_joystick_moves_and_a_second_finger_on_open_screen_fires_and_aims()
    {
        using var f = new GameFixture();
        var hud = Hud.Make();
        var stick = hud.Stick<FixedJoystick>("Fixed Joystick", new Vector2(-700f, -300f));
        var c = MakeHero();
        var bridge = c.GetComponent<PlayerTouchInputBridge>();
        f.Tick();
        f.Input.TouchDown(1, Screen(new Vector2(-700f, -300f)));
        f.Tick();
        // The stick is 280 pixels wide, so its radius is 140 and a drag of 70 reads as 70 / 140 =
        // 0.5.
        f.Input.TouchMove(1, Screen(new Vector2(-700f + 70f, -300f)));
        f.Tick();
        Assert.Equal(0.5f, stick.Horizontal, 3);
        Assert.False(bridge.IsFirePressed());
        f.Input.SetMouseButton(0, true); // a finger down wins over the mouse
        f.Input.SetMouse(Screen(OpenSky));
        f.Tick();
        Assert.False(bridge.IsFirePressed());
        Assert.Equal(new Vector2(0.5f, 0f), bridge.ResolveMoveInput(Vector2.zero));
        f.Input.TouchDown(2, Screen(OpenSky));
        f.Tick();
        Assert.True(bridge.IsFirePressed());
        Assert.True(c.Laser.IsFiring);
        // Taken while the beam is already on, so the next tick shows that the hero moves and fires
        // together.
        float x = c.transform.position.x;
        f.Tick();
        Assert.True(c.transform.position.x > x);
    }

    /// <summary>
    /// The first pair is the stick's deflection, the second the expected move. In (0.04, 0.5) the
    /// small axis drops to 0 and the other stays 0.5, so the dead zone works on each axis and does
    /// not stretch the rest. (0.9, 0.9) is about 1.27 long and comes out as 0.7071 on both axes,
    /// which is length 1. In (0.02, -0.03) both axes drop out and the keyboard's (-1, 0) is
    /// returned.
    /// </summary>
    [Theory]
    [InlineData(0.04f, 0.5f, 0f, 0.5f)]
    [InlineData(0.9f, 0.9f, 0.70710677f, 0.70710677f)]
    [InlineData(0.02f, -0.03f, 0f, 0f)]
    public void Joystick_values_get_the_dead_zone_and_length_one(float h, float v, float x, float y)
    {
        using var f = new GameFixture();
        var hud = Hud.Make();
        hud.Stick<FixedJoystick>("Fixed Joystick", new Vector2(-700f, -300f));
        var c = MakeHero();
        var bridge = c.GetComponent<PlayerTouchInputBridge>();
        f.Tick();
        var centre = Screen(new Vector2(-700f, -300f));
        f.Input.TouchDown(1, centre);
        f.Tick();
        f.Input.TouchMove(1, centre + new Vector2(h * 140f, v * 140f));
        f.Tick();
        var move = bridge.ResolveMoveInput(new Vector2(-1f, 0f));
        if (x == 0f && y == 0f) Assert.Equal(new Vector2(-1f, 0f), move); // nothing left: the keyboard decides
        else
        {
            Assert.Equal(x, move.x, 4);
            Assert.Equal(y, move.y, 4);
        }
    }

    /// <summary>
    /// The first two columns are the names in order of creation, the last two the expected finds. A
    /// lone stick with neither exact name serves as both. The two middle rows swap the names, while
    /// the first stick stays a FixedJoystick and the second a DynamicJoystick, so neither type nor
    /// creation order may decide.
    /// </summary>
    [Theory]
    [InlineData("Joystick", null, "Joystick", "Joystick")]
    [InlineData("Fixed Joystick", "Dynamic Joystick", "Fixed Joystick", "Dynamic Joystick")]
    [InlineData("Dynamic Joystick", "Fixed Joystick", "Fixed Joystick", "Dynamic Joystick")]
    [InlineData("fixed joystick", null, "fixed joystick", "fixed joystick")]
    public void Joysticks_are_found_by_exact_name_then_the_first_of_any_name(string first, string second, string fixedName, string dynamicName)
    {
        using var f = new GameFixture();
        var hud = Hud.Make();
        hud.Stick<FixedJoystick>(first, new Vector2(-700f, -300f));
        if (second != null) hud.Stick<DynamicJoystick>(second, new Vector2(-300f, -300f));
        var c = MakeHero();
        var bridge = c.GetComponent<PlayerTouchInputBridge>();
        Assert.Equal(fixedName, bridge.fixedJoystick.name);
        Assert.Equal(dynamicName, bridge.dynamicJoystick.name);
    }

    [Fact]
    public void Without_joysticks_or_interface_the_keyboard_moves_and_the_mouse_fires()
    {
        using var f = new GameFixture();
        var c = MakeHero();
        var bridge = c.GetComponent<PlayerTouchInputBridge>();
        // The target is at the eye's height of 0.55, so the beam runs level to the right.
        HoldFire(f, new Vector2(5f, 0.55f));
        f.Input.Press(KeyCode.W);
        f.Tick();
        Assert.Null(bridge.fixedJoystick);
        Assert.False(bridge.IsGameplayInputBlocked());
        Assert.True(bridge.IsFirePressed());
        Assert.True(c.transform.position.y > 0f);
        Assert.False(bridge.ConsumeMeleePressedThisFrame());
    }

    [Fact]
    public void The_mouse_fires_through_plain_images_but_not_over_a_button()
    {
        using var f = new GameFixture();
        var hud = Hud.Make();
        // This image is a raycast target just like the button's, so being hit by the pointer is
        // not enough to block fire; the Button component makes the difference.
        hud.Widget<Image>("ScoreCaption", new Vector2(500f, 200f), new Vector2(300f, 100f));
        hud.Widget<Button>("暂停", new Vector2(-500f, 200f), new Vector2(96f, 96f));
        var c = MakeHero();
        var bridge = c.GetComponent<PlayerTouchInputBridge>();
        f.Input.SetMouseButton(0, true);
        f.Input.SetMouse(Screen(new Vector2(500f, 200f)));
        f.Tick();
        Assert.True(bridge.IsFirePressed());
        f.Input.SetMouse(Screen(new Vector2(-500f, 200f)));
        f.Tick();
        Assert.False(bridge.IsFirePressed());
        Assert.False(c.Laser.IsFiring);
    }

    [Fact]
    public void A_shown_panel_refuses_fire_and_every_melee_trigger_and_uses_up_the_press()
    {
        using var f = new GameFixture();
        var hud = Hud.Make();
        var melee = hud.MeleeButton();
        var c = MakeHero();
        var bridge = c.GetComponent<PlayerTouchInputBridge>();
        // Gives the drink key something to spend, so an unchanged count proves that the key was
        // refused.
        c.ItemInventory.milkCount = 2;
        f.Tick();
        hud.ShowPausePanel();
        melee.transform.SetAsLastSibling(); // above the shade, so the press still reaches it
        // Left button, right button and R go down in one frame, so a single tick tests fire, melee
        // and drinking against the panel.
        HoldFire(f, new Vector2(5f, 0.55f));
        f.Input.SetMouseButton(1, true);
        f.Input.Press(KeyCode.R);
        f.Tick();
        Assert.True(bridge.IsGameplayInputBlocked());
        Assert.False(c.Laser.IsFiring);
        Assert.Same(c.NormalState, c.CurrentState);
        Assert.Equal(2, c.ItemInventory.MilkCount);
        // The mouse buttons are let go first, which leaves the tap as the only new melee trigger
        // in the next frame.
        ReleaseFire(f);
        f.Input.SetMouseButton(1, false);
        f.Input.TouchDown(1, Screen(new Vector2(600f, -300f)));
        f.Tick();
        Assert.Same(c.NormalState, c.CurrentState);
        var relay = melee.GetComponent<UiPointerDownRelay>();
        Assert.Equal(-1, relay.lastPressedFrame); // used up while blocked
        // The panel closes one frame after the tap, when an unused press would still count as
        // recent. Staying in NormalState shows that no swing was saved up.
        hud.pausePanel.SetActive(false);
        f.Tick();
        Assert.Same(c.NormalState, c.CurrentState);
    }

    [Fact]
    public void A_result_under_way_blocks_input_before_any_panel_shows()
    {
        using var f = new GameFixture();
        var hud = Hud.Make();
        var c = MakeHero();
        HoldFire(f, new Vector2(5f, 0.55f));
        f.Tick();
        Assert.True(c.Laser.IsFiring);
        // No panel has been assigned, so this flag alone has to stop the beam.
        hud.ui.resultStarted = true;
        f.Tick();
        Assert.False(c.Laser.IsFiring);
    }

    [Fact]
    public void The_relay_counts_a_press_as_recent_in_its_frame_and_the_next()
    {
        using var f = new GameFixture();
        var relay = new GameObject("近战").AddComponent<UiPointerDownRelay>();
        f.Tick();
        // The event data may be null here. Pressed in frame N, the relay answers true in N and N +
        // 1 and false in N + 2.
        relay.OnPointerDown(null);
        Assert.True(relay.HasRecentPress());
        f.Tick();
        Assert.True(relay.HasRecentPress());
        f.Tick();
        Assert.False(relay.HasRecentPress());
        Assert.False(relay.ConsumeRecentPress());
        relay.OnPointerDown(null);
        // Consuming succeeds once for each press; the second call fails although the frame is the
        // same.
        Assert.True(relay.ConsumeRecentPress());
        Assert.False(relay.ConsumeRecentPress());
    }

    [Theory]
    [InlineData("open sky", true)]
    [InlineData("button", false)]
    [InlineData("pause panel", false)]
    public void A_left_click_cancels_a_drink_only_on_the_world_and_while_input_is_free(string where, bool cancels)
    {
        using var f = new GameFixture();
        var hud = Hud.Make();
        hud.Widget<Button>("奶瓶", new Vector2(800f, -300f), new Vector2(150f, 150f));
        var c = MakeHero();
        f.Tick();
        // Shown before the click, so the panel lies over the same open-sky point that cancels the
        // drink in the first case.
        if (where == "pause panel") hud.ShowPausePanel();
        c.EnterMilkDrinkState(5f, 10f, false, true, true);
        f.Input.SetMouse(Screen(where == "button" ? new Vector2(800f, -300f) : OpenSky));
        f.Input.SetMouseButton(0, true);
        f.Tick();
        Assert.Equal(cancels, !ReferenceEquals(c.CurrentState, c.MilkDrinkState));
    }
}
