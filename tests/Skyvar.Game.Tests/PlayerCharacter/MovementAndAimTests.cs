/*
 * Checks how keys move the hero and how the mouse turns his aim. Each test makes a hero in a fresh
 * fixture, sets keys or a mouse position, runs frames, and compares position or direction with
 * values worked out by hand. Mouse targets are given in world units and turned into screen points
 * by ToScreen; for a hero at the origin the eye they are measured from is at (0.22, 0.55).
 */
namespace Skyvar.Game.Tests.PlayerCharacter;

using static HeroKit;

public class MovementAndAimTests
{
    /// <summary>
    /// From a start at x = 0.4 the hero may go 0.9 left and 1.5 right, to -0.5 and 1.9, and to 3.5
    /// up or down. Three seconds each way is long enough to run into the limits.
    /// </summary>
    [Fact]
    public void The_range_is_taken_from_the_start_x_once_and_holds_the_hero_inside_it()
    {
        using var f = new GameFixture();
        var c = MakeHero(new Vector3(0.4f, 0f, 0f));
        c.Movement.minWorldX = -9f; // too late: the range was taken when the hero was made
        f.Input.Press(KeyCode.A);
        f.Input.Press(KeyCode.S);
        f.Engine.RunFor(3f);
        AssertNear(new Vector3(-0.5f, -3.5f, 0f), c.transform.position);
        f.Input.ReleaseAll();
        f.Input.Press(KeyCode.RightArrow);
        f.Input.Press(KeyCode.UpArrow);
        f.Engine.RunFor(3f);
        AssertNear(new Vector3(1.9f, 3.5f, 0f), c.transform.position);
    }

    /// <summary>
    /// Six steps of 0.05 s make 0.3 s. For A and W, x is 0.4 - 0.7071 * 2 * 0.3 = -0.024 and y is
    /// 0.7071 * 0.3 = 0.212, both inside the range. Opposite keys cancel before the length is set,
    /// so left, right and up together move straight up at full speed.
    /// </summary>
    [Theory]
    [InlineData(new[] { KeyCode.A, KeyCode.W }, -0.70710677f, 0.70710677f)]
    [InlineData(new[] { KeyCode.A, KeyCode.D }, 0f, 0f)]
    [InlineData(new[] { KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.UpArrow }, 0f, 1f)]
    [InlineData(new[] { KeyCode.S, KeyCode.RightArrow }, 0.70710677f, -0.70710677f)]
    [InlineData(new KeyCode[0], 0f, 0f)]
    public void Keys_move_at_the_speeds_with_diagonals_of_length_one(KeyCode[] keys, float vx, float vy)
    {
        using var f = new GameFixture();
        var c = MakeHero(new Vector3(0.4f, 0f, 0f));
        c.Movement.horizontalMoveSpeed = 2f;
        c.Movement.verticalMoveSpeed = 1f;
        foreach (var k in keys) f.Input.Press(k);
        f.Tick(6, 0.05f);
        Assert.Equal(0.4f + vx * 2f * 0.3f, c.transform.position.x, 4);
        Assert.Equal(vy * 1f * 0.3f, c.transform.position.y, 4);
    }

    [Fact]
    public void Without_a_keyboard_the_keys_do_nothing()
    {
        using var f = new GameFixture();
        var c = MakeHero();
        f.Input.KeyboardPresent = false;
        f.Input.Press(KeyCode.D);
        f.Tick(10);
        Assert.Equal(Vector3.zero, c.transform.position);
    }

    /// <summary>
    /// The lower limits are kept and the upper ones raised to meet them: 3 and 1 become 3 and 3, 2
    /// and -2 become 2 and 2.
    /// </summary>
    [Fact]
    public void A_designer_edit_clamps_the_speeds_and_raises_the_upper_limits()
    {
        using var f = new GameFixture();
        var m = new GameObject("M").AddComponent<PlayerMovement>();
        m.horizontalMoveSpeed = -1f;
        m.verticalMoveSpeed = -2f;
        m.minWorldX = 3f;
        m.maxWorldX = 1f;
        m.minWorldY = 2f;
        m.maxWorldY = -2f;
        m.Validate();
        Assert.Equal((0f, 0f, 3f, 2f), (m.horizontalMoveSpeed, m.verticalMoveSpeed, m.maxWorldX, m.maxWorldY));
    }

    /// <summary>
    /// Five above the eye gives 90° and five to its left gives 180°. The body follows only once
    /// rotateVisualRootWithAim is set.
    /// </summary>
    [Fact]
    public void The_aim_follows_the_mouse_without_a_button_and_turns_only_the_eye_point()
    {
        using var f = new GameFixture();
        var c = MakeHero();
        var eye = c.Aim.EyePoint;
        f.Input.SetMouse(ToScreen(f.Camera, new Vector2(0.22f, 5.55f)));
        f.Tick();
        Assert.Equal(0f, c.Aim.AimDirection.x, 4);
        Assert.Equal(1f, c.Aim.AimDirection.y, 4);
        Assert.Equal(90f, eye.eulerAngles.z, 3);
        Assert.Equal(0f, c.transform.eulerAngles.z);
        c.Aim.rotateVisualRootWithAim = true;
        f.Input.SetMouse(ToScreen(f.Camera, new Vector2(-4.78f, 0.55f)));
        f.Tick();
        Assert.Equal(-1f, c.Aim.AimDirection.x, 4);
        Assert.Equal(180f, c.transform.eulerAngles.z, 3);
    }

    [Fact]
    public void The_head_aims_from_its_own_origin_and_falls_back_to_the_aim()
    {
        using var f = new GameFixture();
        var c = MakeHero();
        var origin = new GameObject("HeadAimOrigin");
        origin.transform.SetParent(c.transform, false);
        origin.transform.localPosition = new Vector3(0.05f, 0.45f, 0f);
        c.Aim.headAimOrigin = origin.transform;
        // From the head origin (0.05, 0.45) this is 3 right and 4 up, a length of 5, hence (0.6,
        // 0.8). From the eye the same point gives about (0.587, 0.809), so the two directions must
        // differ.
        f.Input.SetMouse(ToScreen(f.Camera, new Vector2(3.05f, 4.45f)));
        f.Tick();
        Assert.Equal(0.6f, c.Aim.HeadAimDirection.x, 3);
        Assert.Equal(0.8f, c.Aim.HeadAimDirection.y, 3);
        Assert.NotEqual(c.Aim.HeadAimDirection, c.Aim.AimDirection);
    }

    [Fact]
    public void With_no_pointer_or_a_pointer_on_the_eye_the_aim_is_straight_right()
    {
        using var f = new GameFixture();
        var c = MakeHero();
        f.Input.SetMouse(ToScreen(f.Camera, new Vector2(0.22f, 0.55f)));
        f.Tick();
        Assert.Equal(Vector2.right, c.Aim.AimDirection);
        // The aim is first turned left, so that finding it right afterwards proves a missing mouse
        // resets it and does not just keep the last direction.
        f.Input.SetMouse(ToScreen(f.Camera, new Vector2(-5f, 0f)));
        f.Tick();
        f.Input.MousePresent = false;
        f.Tick();
        Assert.Equal(Vector2.right, c.Aim.AimDirection);
        Assert.Equal(Vector2.right, c.Aim.HeadAimDirection);
    }
}
