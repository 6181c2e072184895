/*
 * Checks the movement helpers: world scrolling, melee knockback and curved dash paths. The two
 * components are stepped through the fixture's engine and judged by where their object ends up,
 * while the curve functions are called directly. The scroll multiplier is shared by everything in
 * one engine, so the test that uses two engines must choose which is current.
 */
namespace Skyvar.Game.Tests.Foundation;

public class MotionTests
{
    /// <summary>
    /// The first row implies a base speed of 3.2 units per second: 3.2 * 0.5 = 1.6 to the left. A
    /// negative multiplier is held at 0, so it stops the scroll and does not reverse it. Depth
    /// stays untouched.
    /// </summary>
    [Theory]
    [InlineData(0.5f, -1f, 0f, -1.6f)]
    [InlineData(1f, 0f, 0f, 0f)]
    [InlineData(-2f, -1f, 0f, 0f)]
    public void World_scroll_moves_by_speed_times_multiplier(float multiplier, float dx, float dy, float expectedPerSecond)
    {
        using var f = new GameFixture();
        WorldScrollRuntime.SetScrollSpeedMultiplier(multiplier);
        var go = new GameObject("M");
        go.transform.position = new Vector3(0f, 0f, 3f);
        var m = go.AddComponent<WorldScrollMovement>();
        m.scrollDirection = new Vector2(dx, dy);
        f.Engine.RunFor(1f);
        Assert.Equal(expectedPerSecond, go.transform.position.x, 2);
        Assert.Equal(3f, go.transform.position.z);
        Assert.True(WorldScrollRuntime.ScrollSpeedMultiplier >= 0f);
    }

    [Fact]
    public void The_multiplier_is_per_engine_and_survives_a_scene_load()
    {
        using var f = new GameFixture();
        f.Engine.Scenes.Register("S", s => { });
        WorldScrollRuntime.SetScrollSpeedMultiplier(0.3f);
        SceneManager.LoadScene("S");
        f.Tick();
        Assert.Equal(0.3f, WorldScrollRuntime.ScrollSpeedMultiplier);
        using (var other = new GameFixture()) Assert.Equal(1f, WorldScrollRuntime.ScrollSpeedMultiplier);
        // The second fixture made its own engine current, so the first has to be selected again
        // before its multiplier is reset.
        f.Engine.MakeCurrent();
        WorldScrollRuntime.Reset();
        Assert.Equal(1f, WorldScrollRuntime.ScrollSpeedMultiplier);
    }

    [Fact]
    public void A_knockback_covers_its_distance_at_a_steady_speed_then_goes()
    {
        using var f = new GameFixture();
        var go = new GameObject("A");
        var k = go.AddComponent<MeleeKnockbackMotor>();
        // The direction has length 2 but serves as a direction only, so the distance stays 4.
        // Speed is 4 / 0.25 = 16 units per second, which moves 16/60 = 4/15 in the first frame.
        k.Initialize(new Vector2(2f, 0f), 4f, 0.25f);
        f.Tick(); // Start runs, then the first late step
        float firstStep = go.transform.position.x;
        Assert.Equal(4f / 15f, firstStep, 3);
        f.Engine.RunFor(0.3f);
        Assert.Equal(4f, go.transform.position.x, 3);
        Assert.False(k.IsAlive());
    }

    /// <summary>
    /// The frame lasts twice the knockback's 0.05 s. At 20 units per second an unlimited step would
    /// cover 2 units in place of 1.
    /// </summary>
    [Fact]
    public void A_long_frame_moves_only_the_remaining_distance()
    {
        using var f = new GameFixture();
        var go = new GameObject("A");
        go.AddComponent<MeleeKnockbackMotor>().Initialize(Vector2.right, 1f, 0.05f);
        f.Tick(1, 0.1f);
        Assert.Equal(1f, go.transform.position.x, 4);
    }

    /// <summary>
    /// Each row zeroes one input: direction, distance or duration. The motor must be gone without a
    /// tick, before a speed is needed from a zero duration.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0.2f)]
    [InlineData(1f, 0f, 0f, 0.2f)]
    [InlineData(1f, 0f, 1f, 0f)]
    public void Knockback_with_nothing_to_do_removes_the_motor_at_once(float dx, float dy, float dist, float dur)
    {
        using var f = new GameFixture();
        var k = new GameObject("A").AddComponent<MeleeKnockbackMotor>();
        k.Initialize(new Vector2(dx, dy), dist, dur);
        Assert.False(k.IsAlive());
    }

    [Fact]
    public void Curves_clamp_time_and_face_left()
    {
        var s = new Vector3(0, 0, 0); var c = new Vector3(1, 2, 0); var e = new Vector3(4, 0, 0);
        Assert.Equal(s, CurvedDashPathUtility.EvaluateQuadratic(s, c, e, -1f));
        Assert.Equal(e, CurvedDashPathUtility.EvaluateQuadratic(s, c, e, 2f));
        // Angles are measured from facing left: left is 0, and a quarter turn counterclockwise
        // from there points down, hence 90.
        Assert.Equal(0f, CurvedDashPathUtility.EvaluateLeftFacingRotationAngle(new Vector3(-1, 0, 0)), 4);
        Assert.Equal(90f, CurvedDashPathUtility.EvaluateLeftFacingRotationAngle(new Vector3(0, -1, 0)), 4);
        using var f = new GameFixture();
        for (int i = 0; i < 50; i++)
        {
            // The path runs from x = 0 to x = 4, so the control point keeps the midpoint 2 and
            // only y varies, within the given offset. An offset of 0 gives the exact midpoint.
            var p = CurvedDashPathUtility.BuildRandomControlPoint(s, e, 1.5f);
            Assert.Equal(2f, p.x, 4);
            Assert.InRange(p.y, -1.5f, 1.5f);
        }
        Assert.Equal(new Vector3(2, 0, 0), CurvedDashPathUtility.BuildRandomControlPoint(s, e, 0f));
    }
}
