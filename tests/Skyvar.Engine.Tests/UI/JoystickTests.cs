/*
 * Drives on-screen joysticks with simulated mouse and touch input and checks the axis values, the
 * handle position and who holds the stick. FixedStick builds an engine, canvas, background and
 * handle, ticks once, and hands both engine and stick to the test, which must dispose the engine.
 * The dynamic stick is built by hand inside a larger touch area, and CentreOf with Vec2Comparer
 * checks where its background ends up. Every press or move needs a tick before the stick shows it.
 */
using Skyvar.Engine.UI;
using static Skyvar.Engine.Tests.UI.UiFixture;

namespace Skyvar.Engine.Tests.UI;

public class JoystickTests
{
    static readonly Vector2 Centre = new(-700, -300);

    static (TestEngine t, FixedJoystick stick) FixedStick(float deadZone = 0f, float handleRange = 1f)
    {
        var t = new TestEngine();
        EventSystem();
        var canvas = ScreenCanvas("Canvas");
        // The background is 280 across, so its radius is 140: a pull of 70 reads as 0.5 at handle
        // range 1.
        var root = MakeImage("Fixed Joystick", canvas.transform, Centre, new Vector2(280, 280));
        MakeImage("Handle", root.transform, Vector2.zero, new Vector2(80, 80), raycast: false);
        var stick = root.gameObject.AddComponent<FixedJoystick>();
        stick.deadZone = deadZone;
        stick.handleRange = handleRange;
        // Lets the components start and gives the input a first frame, so that the next press is
        // seen as a change.
        t.Tick();
        return (t, stick);
    }

    [Theory]
    [InlineData(70, 0, 0f, 1f, 0.5f, 0f)]
    [InlineData(-70, -35, 0f, 1f, -0.5f, -0.25f)]
    [InlineData(14, 70, 0.2f, 1f, 0f, 0.5f)]      // x 0.1 is under the dead zone
    [InlineData(280, 0, 0f, 1f, 1f, 0f)]          // length clamped to 1
    [InlineData(140, 140, 0f, 1f, 0.70710677f, 0.70710677f)]
    [InlineData(140, 0, 0f, 2f, 0.5f, 0f)]        // a larger handle range needs a longer pull
    public void Drag_gives_values_from_the_background_centre_with_clamp_and_dead_zone(float dx, float dy, float deadZone, float range, float h, float v)
    {
        var (t, stick) = FixedStick(deadZone, range);
        using var _ = t;
        var start = Screen(Centre);
        Mouse(t, start, true);
        Assert.True(stick.IsPressed);
        // Pressing exactly on the centre holds the stick but gives no value yet.
        Assert.Equal(0f, stick.Horizontal);
        Mouse(t, start + new Vector2(dx, dy), true);
        // A pull of (14, 70) is (0.1, 0.5) of the radius, and the dead zone of 0.2 clears x alone.
        // A pull of (140, 140) has length 1.414 and is scaled back to 1, so each axis reads
        // 0.7071.
        Assert.Equal(h, stick.Horizontal, 4);
        Assert.Equal(v, stick.Vertical, 4);
        // With range 2, a pull of 140 reads 0.5 and the handle moves 0.5 x 140 x 2 = 140 units, so
        // it stays under the pointer.
        Assert.Equal(new Vector2(h * 140 * range, v * 140 * range), stick.handle.anchoredPosition);

        Mouse(t, start + new Vector2(dx, dy), false);
        Assert.False(stick.IsPressed);
        Assert.Equal(Vector2.zero, stick.Direction);
        Assert.Equal(Vector2.zero, stick.handle.anchoredPosition);
    }

    [Fact]
    public void One_finger_holds_the_stick_and_a_second_finger_cannot_take_it()
    {
        var (t, stick) = FixedStick();
        using var _ = t;
        var start = Screen(Centre);
        // Pressing off centre gives a value at once, 70 / 140 = 0.5, with no drag needed.
        t.Input.TouchDown(3, start + new Vector2(70, 0));
        t.Tick();
        Assert.Equal(0.5f, stick.Horizontal, 4);
        // Had the second finger taken over, the values would turn to (0, 0.5).
        t.Input.TouchDown(4, start + new Vector2(0, 70));
        t.Tick();
        Assert.Equal(0.5f, stick.Horizontal, 4);
        Assert.Equal(0f, stick.Vertical, 4);
        t.Input.TouchUp(4);
        t.Tick();
        // Lifting the finger that doesn't hold the stick must not release it.
        Assert.True(stick.IsPressed);
        t.Input.TouchUp(3);
        t.Tick();
        Assert.False(stick.IsPressed);
        Assert.Equal(0f, stick.Horizontal);
    }

    [Fact]
    public void Axis_options_keep_one_axis_only()
    {
        var (t, stick) = FixedStick();
        using var _ = t;
        stick.axisOptions = AxisOptions.Horizontal;
        Mouse(t, Screen(Centre), true);
        Mouse(t, Screen(Centre) + new Vector2(70, 70), true);
        Assert.Equal(0.5f, stick.Horizontal, 4);
        // The pull is equal on both axes, so a zero here comes from the axis option alone.
        Assert.Equal(0f, stick.Vertical);
    }

    [Fact]
    public void Dynamic_stick_appears_at_the_press_follows_beyond_its_threshold_and_hides_on_release()
    {
        using var t = new TestEngine();
        EventSystem();
        var canvas = ScreenCanvas("Canvas");
        // The lower-left quarter of the screen.
        var area = MakeImage("Dynamic Joystick", canvas.transform, new Vector2(-480, -270), new Vector2(960, 540));
        var bg = MakeImage("Background", area.transform, Vector2.zero, new Vector2(200, 200), raycast: false);
        MakeImage("Handle", bg.transform, Vector2.zero, new Vector2(60, 60), raycast: false);
        var stick = area.gameObject.AddComponent<DynamicJoystick>();
        t.Tick();
        // The background is active when built; the stick hides it on its own by the first tick.
        Assert.False(bg.gameObject.activeSelf);

        // Already in screen pixels and inside the touch area, which spans 0..960 by 0..540.
        var press = new Vector2(300, 200);
        Mouse(t, press, true);
        Assert.True(bg.gameObject.activeSelf);
        Assert.Equal(press, CentreOf(bg.rectTransform), new Vec2Comparer());

        Mouse(t, press + new Vector2(150, 0), true);
        // The background's radius is 100, so a pull of 150 is 1.5 and is clamped to 1.
        Assert.Equal(1f, stick.Horizontal, 4);
        // 1.5 radii out with a threshold of 1: the background moved half a radius after the pointer.
        Assert.Equal(press + new Vector2(50, 0), CentreOf(bg.rectTransform), new Vec2Comparer());

        Mouse(t, press + new Vector2(150, 0), false);
        Assert.False(bg.gameObject.activeSelf);
        Assert.Equal(0f, stick.Horizontal);
    }

    [Fact]
    public void Disabling_a_held_stick_lets_it_go()
    {
        var (t, stick) = FixedStick();
        using var _ = t;
        Mouse(t, Screen(Centre) + new Vector2(70, 0), true);
        Assert.True(stick.IsPressed);
        stick.gameObject.SetActive(false);
        // Checked without a tick: disabling must release the stick at once, as no pointer up will
        // be handled by it.
        Assert.False(stick.IsPressed);
        Assert.Equal(0f, stick.Horizontal);
    }

    static Vector2 CentreOf(RectTransform rt)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        // Corners 0 and 2 lie opposite each other, so their average is the centre whatever the
        // pivot.
        return (c[0] + c[2]) / 2f;
    }

    sealed class Vec2Comparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => MathF.Abs(a.x - b.x) < 1e-3f && MathF.Abs(a.y - b.y) < 1e-3f;
        /// <summary>
        /// Points within the tolerance count as equal and so must share a hash; a constant is the
        /// simple way to ensure that.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
