/*
 * Runs a Velrix enemy against a hero in a simulated engine and checks its leap attack from run-up
 * to return. Within the Releasing state the phases go MoveToPreJump, DashLeft, WaitLeft,
 * MoveToRightIdle, and Idle follows. Each test makes a GameFixture before any object, builds hero
 * and enemy through the shared kit, runs frames until a phase is reached, then reads position,
 * health or shadow. The steps inside a test depend on each other, because each run continues from
 * the frame where the last one stopped.
 */
using static Skyvar.Game.Tests.Enemies.SuperPowerKit;
using Phase = Skyvar.Game.Enemies.VelrixEnemyController.DashPhase;
using State = Skyvar.Game.Enemies.SuperPowerEnemyController.SuperPowerActionState;

namespace Skyvar.Game.Tests.Enemies;

public class VelrixTests
{
    static readonly SpriteFrameAnimationKind[] VelrixClips =
    {
        SpriteFrameAnimationKind.Idle, SpriteFrameAnimationKind.Move, SpriteFrameAnimationKind.JumpAttack, SpriteFrameAnimationKind.Hurt,
    };

    /// <summary>
    /// Range and run-up are set before setup is called, so a test can override either, as the
    /// radius test does with the run-up. A null setup leaves 18 and 11.2.
    /// </summary>
    static VelrixEnemyController Velrix(Vector3 at, Action<VelrixEnemyController> setup = null)
        => Make<VelrixEnemyController>(at, v => { v.attackRange = 18f; v.preJumpHorizontalDistanceFromPlayer = 11.2f; setup?.Invoke(v); }, VelrixClips);

    static bool ShadowHidden(VelrixEnemyController v) => v.GetComponent<EnemyShadowController>().IsHiddenByState;

    [Fact]
    public void Runs_up_leaps_onto_the_hero_once_dashes_off_the_left_waits_and_settles_on_the_right()
    {
        using var f = new GameFixture();
        var hero = Hero(new Vector3(-4f, 0.5f, 0f));
        int hits = 0;
        hero.Damaged += (_, _) => hits++;
        var v = Velrix(new Vector3(12f, 0.5f, 0f));
        var anim = v.GetComponent<SpriteFrameAnimator>();

        Assert.True(f.Engine.RunUntil(() => v.ActionState == State.Releasing, 1f));
        Assert.Equal(Phase.MoveToPreJump, v.Phase);
        Assert.Equal(SpriteFrameAnimationKind.Move, anim.CurrentKind);
        Assert.True(f.Engine.RunUntil(() => v.Phase == Phase.DashLeft, 1f));
        Assert.Equal(7.2f, v.transform.position.x, 2); // the run-up stops 11.2 right of the hero
        Assert.Equal(SpriteFrameAnimationKind.JumpAttack, anim.CurrentKind);
        Assert.True(ShadowHidden(v));

        Assert.True(f.Engine.RunUntil(() => v.Phase == Phase.WaitLeft, 3f));
        Assert.Equal(1, hits);
        Assert.Equal(80f, hero.CurrentHealth);
        Assert.True(v.transform.position.x <= -18f);
        Assert.Equal(0.5f, v.transform.position.y, 3); // level at the locked height after the arc
        Assert.True(ShadowHidden(v));

        // The wait is bracketed: at 0.9 s it still holds, at 1.05 s it is over, so the test does
        // not hang on an exact frame.
        f.Engine.RunFor(0.9f);
        Assert.Equal(Phase.WaitLeft, v.Phase);
        Assert.True(v.gameObject.activeInHierarchy); // never despawned on the left
        f.Engine.RunFor(0.15f);
        Assert.Equal(Phase.MoveToRightIdle, v.Phase);
        // The view is 21.33 wide around x = 0, so viewport 1.12 is (1.12 - 0.5) × 21.33 = 13.23.
        // The upper limit is lower because the return has already been moving for a few frames.
        Assert.InRange(v.transform.position.x, 12.5f, 13.1f); // from viewport 1.12
        var spot = v.RightIdleTargetPosition;
        // Viewport 0.72 to 0.9 gives x from 4.69 to 8.53, and 0.25 to 0.75 of the 12-unit height
        // gives y from -3 to 3.
        Assert.InRange(spot.x, 4.68f, 8.54f);
        Assert.InRange(spot.y, -3.01f, 3.01f);
        Assert.Equal(spot.y, v.transform.position.y, 4);

        Assert.True(f.Engine.RunUntil(() => v.ActionState == State.Idle, 1f));
        Assert.False(ShadowHidden(v));
        Assert.Equal(1f, v.CooldownRemaining, 3);
        Assert.True(f.Engine.RunUntil(() => v.ActionState == State.Charging, 1.1f)); // never locked on the left
        Assert.Empty(f.Faults);
    }

    /// <summary>
    /// The stop would be at 0 + 11.2, and 5 is already left of it. Velrix must not back off to the
    /// right first: one frame after the release it is dashing and x is still 5.
    /// </summary>
    [Fact]
    public void Already_left_of_its_stop_it_leaps_at_once()
    {
        using var f = new GameFixture();
        Hero(Vector3.zero);
        var v = Velrix(new Vector3(5f, 0f, 0f));
        Assert.True(f.Engine.RunUntil(() => v.ActionState == State.Releasing, 1f));
        f.Tick();
        Assert.Equal(Phase.DashLeft, v.Phase);
        Assert.Equal(5f, v.transform.position.x, 4);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1.2f)]
    public void The_arc_rises_by_the_jump_height_over_the_line_to_the_heros_take_off_height(float jumpHeight)
    {
        using var f = new GameFixture();
        var hero = Hero(Vector3.zero);
        var v = Velrix(new Vector3(5f, 2f, 0f), x => x.jumpHeight = jumpHeight);
        Assert.True(f.Engine.RunUntil(() => v.Phase == Phase.DashLeft, 1f));
        hero.transform.position = new Vector3(0f, -3f, 0f); // later moves are not followed
        f.Tick(24); // half of the 0.8 s arc
        // Halfway, the line from 2 down to the take-off height 0 is at 1, and the arc adds its
        // full jump height there: 1, or 2.2 for a jump of 1.2. Following the hero to -3 would give
        // 1.5 less.
        Assert.Equal(1f + jumpHeight, v.transform.position.y, 2);
        Assert.Equal(5f - 14f * 0.4f, v.transform.position.x, 2);
    }

    [Fact]
    public void A_slow_dash_hits_at_most_once_and_a_dash_that_never_reaches_the_end_line_stops_after_its_longest_time()
    {
        using var f = new GameFixture();
        var hero = Hero(Vector3.zero);
        int hits = 0;
        hero.Damaged += (_, _) => hits++;
        // At 0.5 a second for 4.5 s the dash covers 2.25, from 1.5 to about -0.75. That is past
        // the hero but far from the end line at -18, so only the time limit can end it.
        var v = Velrix(new Vector3(1.5f, 0f, 0f), x => { x.dashSpeed = 0.5f; x.jumpHeight = 0f; x.maxDashSeconds = 4.5f; });
        Assert.True(f.Engine.RunUntil(() => v.Phase == Phase.DashLeft, 1f));
        float started = Time.time;
        Assert.True(f.Engine.RunUntil(() => v.Phase == Phase.WaitLeft, 5f));
        Assert.Equal(4.5f, Time.time - started, 1);
        Assert.True(v.transform.position.x < -0.55f); // it crossed the whole hit window, 2.2 s of it
        Assert.True(v.transform.position.x > -18f);
        Assert.Equal(1, hits);
    }

    [Theory]
    [InlineData(2f, false)]   // the class's own run-up: the rising arc passes the hero corner-on, 0.61 away at its nearest
    [InlineData(11.2f, true)] // the shipped run-up: the arc comes down on the hero
    public void The_dash_hits_within_its_radius_in_the_plane_not_within_it_on_each_axis(float runUp, bool hits)
    {
        using var f = new GameFixture();
        var hero = Hero(Vector3.zero);
        int damaged = 0;
        hero.Damaged += (_, _) => damaged++;
        var v = Velrix(new Vector3(12f, 0f, 0f), x => x.preJumpHorizontalDistanceFromPlayer = runUp);
        Assert.True(f.Engine.RunUntil(() => v.Phase == Phase.DashLeft, 2f));
        // The hero stands at the origin, so the position is also the offset from him. The first
        // minimum is the true distance, the second the larger axis distance: (0.5, 0.5) is within
        // 0.55 on both axes yet 0.71 away.
        float nearest = float.MaxValue, nearestOnBothAxes = float.MaxValue;
        while (v.Phase == Phase.DashLeft)
        {
            f.Tick();
            var p = v.transform.position;
            nearest = MathF.Min(nearest, MathF.Sqrt(p.x * p.x + p.y * p.y));
            nearestOnBothAxes = MathF.Min(nearestOnBothAxes, MathF.Max(MathF.Abs(p.x), MathF.Abs(p.y)));
        }
        // Both cases must enter the square, or the miss with run-up 2 would say nothing about the
        // round hit area.
        Assert.True(nearestOnBothAxes <= 0.55f, $"the dash never came within 0.55 on both axes ({nearestOnBothAxes})");
        Assert.Equal(hits, nearest <= 0.55f);
        Assert.Equal(hits ? 1 : 0, damaged);
    }

    [Fact]
    public void A_stagger_in_the_dash_leaves_it_where_it_was_stopped_with_its_shadow_and_it_charges_again_from_there()
    {
        using var f = new GameFixture();
        Hero(Vector3.zero);
        var v = Velrix(new Vector3(5f, 2f, 0f));
        Assert.True(f.Engine.RunUntil(() => v.Phase == Phase.DashLeft, 1f));
        f.Tick(6);
        Hit(v, 1f);
        var at = v.transform.position;
        Assert.Equal(State.Hurt, v.ActionState);
        Assert.False(ShadowHidden(v));
        f.Engine.RunFor(0.3f);
        Near(at, v.transform.position);
        Assert.True(f.Engine.RunUntil(() => v.ActionState == State.Charging, 0.2f));
        Near(at, v.transform.position);
    }

    /// <summary>
    /// A stagger during the dash may leave Velrix in place, but here that would strand it off
    /// screen. So 0.4 s after the hit it is releasing again in MoveToRightIdle, even if it was
    /// still waiting, and a target already chosen is kept.
    /// </summary>
    [Theory]
    [InlineData(Phase.WaitLeft)]
    [InlineData(Phase.MoveToRightIdle)]
    public void A_stagger_while_away_or_on_the_way_back_still_brings_it_home(Phase phase)
    {
        using var f = new GameFixture();
        Hero(new Vector3(-4f, 0f, 0f));
        var v = Velrix(new Vector3(6f, 0f, 0f));
        Assert.True(f.Engine.RunUntil(() => v.Phase == phase, 5f));
        f.Tick(3);
        var spot = v.RightIdleTargetPosition;
        Hit(v, 1f);
        Assert.Equal(State.Hurt, v.ActionState);
        f.Engine.RunFor(0.4f);
        Assert.Equal(State.Releasing, v.ActionState);
        Assert.Equal(Phase.MoveToRightIdle, v.Phase);
        if (phase == Phase.MoveToRightIdle) Assert.Equal(spot, v.RightIdleTargetPosition);
        Assert.True(f.Engine.RunUntil(() => v.ActionState == State.Idle, 1.5f));
        Near(v.RightIdleTargetPosition, v.transform.position, 1);
        Assert.InRange(v.transform.position.x, 4.6f, 8.6f);
    }

    [Fact]
    public void Without_a_camera_the_return_uses_the_sixteen_by_nine_fallback()
    {
        using var f = new GameFixture(camera: false);
        Hero(new Vector3(-4f, 0f, 0f));
        var v = Velrix(new Vector3(6f, 0f, 0f), x => x.leftReturnWaitSeconds = 0f);
        Assert.True(f.Engine.RunUntil(() => v.Phase == Phase.MoveToRightIdle, 5f));
        // Without a camera, viewport 0 to 1 maps onto x 0 to 16 and y 0 to 9, not centred on the
        // origin. The return starts at 17.92, and its target lies between 11.52 and 14.4 across
        // and 2.25 and 6.75 up.
        Assert.Equal(16f * 1.12f, v.transform.position.x, 2);
        Assert.InRange(v.RightIdleTargetPosition.x, 16f * 0.72f - 0.01f, 16f * 0.9f + 0.01f);
        Assert.InRange(v.RightIdleTargetPosition.y, 9f * 0.25f - 0.01f, 9f * 0.75f + 0.01f);
    }
}
