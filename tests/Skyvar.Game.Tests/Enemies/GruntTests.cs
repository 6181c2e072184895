/*
 * Drives a ColorVariantSuperPowerEnemyController through its cycle: hover, dash at the hero, exit
 * on the left, wait, return on the right. The tests open a GameFixture first, because the hero and
 * the enemy live in its engine, then place a hero and an enemy built by Grunt. Time passes only
 * through Tick, RunFor and RunUntil, so a state read between those calls is stable. The hover
 * length is drawn at random, so tests wait for a state and not for a fixed time. To force a miss
 * they move the hero after the dash has begun, when its end point is already fixed.
 */
using static Skyvar.Game.Tests.Enemies.SuperPowerKit;
using Cycle = Skyvar.Game.Enemies.ColorVariantSuperPowerEnemyController.ColorSuperState;

namespace Skyvar.Game.Tests.Enemies;

public class GruntTests
{
    static readonly SpriteFrameAnimationKind[] GruntClips =
    {
        SpriteFrameAnimationKind.Idle, SpriteFrameAnimationKind.Move, SpriteFrameAnimationKind.Attack, SpriteFrameAnimationKind.Hurt,
    };

    /// <summary>
    /// Make runs setup while the object is still inactive, so values such as dashCurveStrength are
    /// in place before the enemy is enabled. Changing them on the returned enemy would come after
    /// its enable.
    /// </summary>
    static ColorVariantSuperPowerEnemyController Grunt(Vector3 at, Action<ColorVariantSuperPowerEnemyController> setup = null)
        => Make(at, setup, GruntClips);

    static bool ShadowHidden(Component c) => c.GetComponent<EnemyShadowController>().IsHiddenByState;

    [Fact]
    public void Off_screen_it_waits_for_ever_and_on_screen_it_hovers_at_once()
    {
        using var f = new GameFixture();
        Hero(new Vector3(-4f, 0f, 0f));
        // At x 12 it is outside the view and at x 4 inside it, so the two differ only in whether
        // they can be seen.
        var away = Grunt(new Vector3(12f, 0f, 0f));
        var here = Grunt(new Vector3(4f, 0f, 0f));
        f.Tick(2);
        Assert.Equal(Cycle.HoverIdle, here.SuperState);
        // Six seconds outlast the longest hover of 3 s plus a dash of 2 s, so a cycle that had
        // started by mistake would show in the state or the position.
        f.Engine.RunFor(6f);
        Assert.Equal(Cycle.WaitingForScreen, away.SuperState);
        Assert.Equal(12f, away.transform.position.x);
    }

    [Fact]
    public void Hovers_dashes_and_strikes_once_flies_off_the_left_waits_and_comes_back_to_hover_on_the_right()
    {
        using var f = new GameFixture();
        var hero = Hero(new Vector3(-4f, 0.5f, 0f));
        int hits = 0;
        hero.Damaged += (_, _) => hits++;
        // Strength 0 makes the dash a straight line, which keeps the place of the hit predictable.
        var g = Grunt(new Vector3(4f, 0.5f, 0f), x => x.dashCurveStrength = 0f);
        f.Tick(2);
        Assert.Equal(Cycle.HoverIdle, g.SuperState);
        float hover = g.CurrentIdleSeconds;
        Assert.InRange(hover, 2f, 3f);
        float start = Time.time;

        // The limit is the longest possible hover, 3 s, plus a small margin.
        Assert.True(f.Engine.RunUntil(() => g.SuperState == Cycle.DashingToPlayer, 3.1f));
        // The margin of 0.05 s is three frames of 1/60 s; it covers the two ticks run before the
        // clock was read.
        Assert.InRange(Time.time - start, hover - 0.05f, hover + 0.05f);
        Assert.True(ShadowHidden(g));
        Assert.Equal(SpriteFrameAnimationKind.Attack, g.GetComponent<SpriteFrameAnimator>().CurrentKind);
        // The end lies 20 units along the aim and not at the hero: from x 4 that is about x -16,
        // well past the hero at x -4.
        Assert.Equal(20f, Vector3.Distance(g.transform.position, g.DashEndPosition), 1);

        Assert.True(f.Engine.RunUntil(() => g.SuperState == Cycle.ExitingLeft, 2f));
        Assert.Equal(1, hits);
        Assert.Equal(90f, hero.CurrentHealth);
        Assert.True(g.HitPlayerThisDash);
        float hitX = g.transform.position.x;
        Assert.InRange(hitX, -4.5f, -3.5f); // the dash ends on the hit
        float y = g.transform.position.y;
        f.Engine.RunFor(0.5f);
        // Five units in half a second show an exit speed of 10 units a second. Height and rotation
        // are checked too, since the exit must run level and drop any tilt from the dash.
        Assert.Equal(hitX - 5f, g.transform.position.x, 1);
        Assert.Equal(y, g.transform.position.y, 4);
        Assert.Equal(Quaternion.identity, g.transform.rotation);

        Assert.True(f.Engine.RunUntil(() => g.SuperState == Cycle.WaitingLeftOffscreen, 1f));
        Assert.InRange(g.transform.position.x, -13.5f, -13.2f); // viewport -0.12
        // The two runs bracket a wait of one second: still waiting after 0.95 s, gone after 1.05
        // s. The object stays active meanwhile, as it has to time its own return.
        f.Engine.RunFor(0.95f);
        Assert.Equal(Cycle.WaitingLeftOffscreen, g.SuperState);
        Assert.True(g.gameObject.activeInHierarchy);
        Assert.False(g.IsAttackDisabledAfterLeftOffscreen);
        f.Engine.RunFor(0.1f);
        Assert.Equal(Cycle.ReturningRight, g.SuperState);
        // It reappears beyond the right edge and then flies in to a target drawn inside the right
        // part of the view.
        Assert.InRange(g.transform.position.x, 12.9f, 13.1f);
        Assert.InRange(g.ReturnTargetPosition.x, 4.68f, 8.54f);
        Assert.InRange(g.ReturnTargetPosition.y, -3.01f, 3.01f);

        Assert.True(f.Engine.RunUntil(() => g.SuperState == Cycle.HoverIdle, 2f));
        Assert.False(ShadowHidden(g));
        Assert.InRange(g.CurrentIdleSeconds, 2f, 3f);
        Assert.NotEqual(hover, g.CurrentIdleSeconds); // drawn again for every hover
        Assert.Empty(f.Faults);
    }

    [Fact]
    public void A_miss_follows_the_whole_curve_for_two_seconds_and_turns_along_it()
    {
        using var f = new GameFixture();
        var hero = Hero(new Vector3(-4f, 0.5f, 0f));
        // 20 units toward the hero from x 8 end at x -12, still short of the left line.
        var g = Grunt(new Vector3(8f, 0.5f, 0f), x => x.dashCurveStrength = 1.2f);
        Assert.True(f.Engine.RunUntil(() => g.SuperState == Cycle.DashingToPlayer, 3.1f));
        // Moved only now, because the aim is taken as the dash begins; an earlier move would send
        // the dash after the hero.
        hero.transform.position = new Vector3(-4f, -3.5f, 0f); // steps out of the way
        var from = g.transform.position;
        var to = g.DashEndPosition;
        float widest = 0f;
        bool turned = false;
        float started = Time.time;
        // The 3 s limit keeps a dash that never ends from hanging the test; the state check after
        // the loop then fails instead.
        while (g.SuperState == Cycle.DashingToPlayer && Time.time - started < 3f)
        {
            f.Tick();
            var p = g.transform.position;
            // The dash starts near the hero's height and runs almost level, so the change in y
            // serves as the sideways bulge of the curve.
            widest = MathF.Max(widest, MathF.Abs(p.y - from.y));
            turned |= MathF.Abs(g.transform.rotation.eulerAngles.z) > 0.01f;
        }
        Assert.Equal(Cycle.ExitingLeft, g.SuperState);
        Assert.Equal(2f, Time.time - started, 1);
        // Halfway along a quadratic curve the control point weighs 2 * 0.5 * 0.5 = 0.5, so a
        // strength of 1.2 gives a bulge of 0.6.
        Assert.True(widest <= 0.6f + 1e-3f); // half the control point's offset at most
        Near(to, g.transform.position, 1);
        Assert.Equal(100f, hero.CurrentHealth);
        // A curve that comes out flat has no bend to turn along, so a turn is demanded only when
        // the bulge reached 0.001.
        Assert.True(turned || widest < 1e-3f);
    }

    [Fact]
    public void A_dash_toward_a_hero_on_its_right_ends_after_two_seconds_and_it_then_leaves_left_in_a_straight_line()
    {
        using var f = new GameFixture();
        var hero = Hero(new Vector3(6f, 0f, 0f));
        // With neither curve nor hover motion the start stays at exactly (-2, 0), which the end
        // positions below rely on.
        var g = Grunt(new Vector3(-2f, 0f, 0f), x => { x.dashCurveStrength = 0f; x.hoverAmplitude = 0f; });
        Assert.True(f.Engine.RunUntil(() => g.SuperState == Cycle.DashingToPlayer, 3.1f));
        hero.transform.position = new Vector3(6f, 3f, 0f);
        float started = Time.time;
        Assert.True(f.Engine.RunUntil(() => g.SuperState == Cycle.ExitingLeft, 2.2f));
        Assert.Equal(2f, Time.time - started, 1);
        // From x -2 the 20 units end at x 18. That is far outside the view on the right, yet the
        // dash is not cut short there.
        Assert.Equal(18f, g.transform.position.x, 1);
        float y = g.transform.position.y;
        f.Engine.RunFor(1f);
        // One second of exit at 10 units a second leads from x 18 back to x 8.
        Assert.Equal(8f, g.transform.position.x, 1);
        Assert.Equal(y, g.transform.position.y, 4);
    }

    [Theory]
    [InlineData(0.5f, false)] // 0.35 off in x and in y: inside the radius on each axis, outside it in the plane
    [InlineData(0.3f, true)]
    public void The_dash_hits_within_its_radius_in_the_plane_not_within_it_on_each_axis(float offLine, bool hits)
    {
        using var f = new GameFixture();
        var hero = Hero(Vector3.zero);
        int damaged = 0;
        hero.Damaged += (_, _) => damaged++;
        var g = Grunt(new Vector3(3f, 3f, 0f), x => { x.dashCurveStrength = 0f; x.hoverAmplitude = 0f; x.attackRange = 18f; });
        Assert.True(f.Engine.RunUntil(() => g.SuperState == Cycle.DashingToPlayer, 3.1f));
        // The dash runs down the diagonal through the origin; the hero steps aside square to it.
        float side = offLine / MathF.Sqrt(2f);
        // Stepping by (side, -side) is square to the diagonal, so offLine is the nearest distance
        // in the plane: 0.5 gives 0.354 on each axis, 0.3 gives 0.212.
        hero.transform.position = new Vector3(side, -side, 0f);
        float nearestOnBothAxes = float.MaxValue;
        while (g.SuperState == Cycle.DashingToPlayer)
        {
            f.Tick();
            var d = g.transform.position - hero.transform.position;
            // Keeps the smallest value of the larger axis gap, which is what a test on separate
            // axes would compare with the radius.
            nearestOnBothAxes = MathF.Min(nearestOnBothAxes, MathF.Max(MathF.Abs(d.x), MathF.Abs(d.y)));
        }
        // Guards the miss case against passing for the wrong reason. A frame moves the dash 0.167
        // units, so some frame lies within 0.083 of the nearest point, or 0.059 per axis: 0.354 +
        // 0.059 = 0.413, inside 0.45.
        Assert.True(nearestOnBothAxes <= 0.45f, $"the dash never came within 0.45 on both axes ({nearestOnBothAxes})");
        Assert.Equal(hits ? 1 : 0, damaged);
        Assert.Equal(hits, g.HitPlayerThisDash);
    }

    [Theory]
    [InlineData(Cycle.HoverIdle, true)]
    [InlineData(Cycle.DashingToPlayer, false)]
    [InlineData(Cycle.ExitingLeft, true)]
    [InlineData(Cycle.ReturningRight, true)]
    public void Damage_shows_the_hurt_clip_except_in_the_dash_and_never_stops_the_cycle(Cycle during, bool hurtClip)
    {
        using var f = new GameFixture();
        var hero = Hero(new Vector3(-4f, 0.5f, 0f));
        var g = Grunt(new Vector3(4f, 0.5f, 0f), x => x.dashCurveStrength = 0f);
        // Eight seconds reach even the return: up to 3 s of hover, under 1 s to the hit, about 1 s
        // to leave and 1 s of waiting.
        Assert.True(f.Engine.RunUntil(() => g.SuperState == during, 8f));
        // A hit would end the dash before the damage is applied, so the hero leaves the line in
        // this case only. The later states are reached through that hit.
        if (during == Cycle.DashingToPlayer) hero.transform.position = new Vector3(-4f, -3.5f, 0f);
        f.Tick(2);
        var before = g.transform.position;
        Hit(g, 1f);
        Assert.Equal(hurtClip, g.GetComponent<SpriteFrameAnimator>().CurrentKind == SpriteFrameAnimationKind.Hurt);
        Assert.Equal(during, g.SuperState);
        f.Tick(2);
        // Hovering has no travel to check; in the other states a changed position proves that the
        // damage did not halt the movement.
        if (during != Cycle.HoverIdle) Assert.NotEqual(before, g.transform.position);
    }

    [Fact]
    public void Without_a_camera_it_is_always_on_screen_and_leaves_at_the_world_line()
    {
        using var f = new GameFixture(camera: false);
        Hero(new Vector3(-4f, 0.5f, 0f));
        // An attackRange of 0 sets no limit here: the dash starts although the hero is 44 units
        // away.
        var g = Grunt(new Vector3(40f, 0.5f, 0f), x => { x.dashCurveStrength = 0f; x.attackRange = 0f; });
        f.Tick(2);
        Assert.Equal(Cycle.HoverIdle, g.SuperState);
        // The dash covers x 40 to 20 in 2 s and the exit the remaining 38 units in 3.8 s; with a
        // hover of up to 3 s that stays below 12 s.
        Assert.True(f.Engine.RunUntil(() => g.SuperState == Cycle.WaitingLeftOffscreen, 12f));
        // Without a viewport the line is x -18, and one frame can overshoot it by 0.167.
        Assert.InRange(g.transform.position.x, -18.3f, -18f);
        Assert.True(f.Engine.RunUntil(() => g.SuperState == Cycle.ReturningRight, 1.1f));
        Assert.Equal(16f * 1.12f, g.transform.position.x, 2);
    }

    [Fact]
    public void A_companion_does_not_dash_while_its_walker_brings_it_in()
    {
        using var f = new GameFixture();
        Hero(new Vector3(-4f, 0.5f, 0f));
        // A zero idle range ends the hover wait at once, so only the distance can hold the dash
        // back.
        var g = Grunt(new Vector3(14f, 0.5f, 0f), x => x.idleSecondsRange = Vector2.zero);
        g.gameObject.AddComponent<BossCompanionApproachController>().Configure(18f, 10f, 4f, 0.95f, true);
        Assert.True(f.Engine.RunUntil(() => g.SuperState == Cycle.HoverIdle, 2f));
        Assert.InRange(g.transform.position.x, 10.8f, 11.2f); // on screen with its padding
        // Ready at once, but out of range until the walker has brought it within 10 of the hero.
        Assert.True(f.Engine.RunUntil(() => g.SuperState == Cycle.DashingToPlayer, 3f));
        // x 6 is 10 units from the hero at x -4.
        Assert.InRange(g.transform.position.x, 5.9f, 6.1f);
    }
}
