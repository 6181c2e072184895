/*
 * Tests of how a Lumeth enemy charges, throws light balls, drifts away and cools down, and of its
 * hover and body glow. Each test opens a GameFixture before it creates objects, builds the enemy
 * and advances the fixture's engine until a state or a time is reached. Where a throw is wanted, a
 * hero is placed first as its target. Thrown bullets are read back from the scene, and their
 * expected positions are worked out by hand from the spawn points.
 */
using static Skyvar.Game.Tests.Enemies.SuperPowerKit;
using State = Skyvar.Game.Enemies.SuperPowerEnemyController.SuperPowerActionState;

namespace Skyvar.Game.Tests.Enemies;

public class LumethTests
{
    static readonly SpriteFrameAnimationKind[] LumethClips =
    {
        SpriteFrameAnimationKind.Idle, SpriteFrameAnimationKind.Attack, SpriteFrameAnimationKind.Hurt,
    };

    /// <summary>
    /// Hover and spread are switched off so that ball positions and directions can be computed
    /// exactly. The setup runs after these defaults and can therefore override them. Passing clips:
    /// false leaves the enemy without any attack animation to wait for.
    /// </summary>
    static LumethEnemyController Lumeth(Vector3 at, Action<LumethEnemyController> setup = null, bool clips = true)
        => Make<LumethEnemyController>(at, l =>
        {
            l.attackRange = 16f;
            l.hoverAmplitude = 0f;
            l.gameObject.AddComponent<EnemyProjectileShooter>().spreadAngle = 0f;
            setup?.Invoke(l);
        }, clips ? LumethClips : Array.Empty<SpriteFrameAnimationKind>());

    /// <summary>
    /// Sorted by height so that index 0 is the lower ball and index 1 the upper one, whatever order
    /// the scene search returns.
    /// </summary>
    static EnemyBullet[] Balls() => Object.FindObjectsOfType<EnemyBullet>().OrderBy(b => b.transform.position.y).ToArray();

    [Fact]
    public void Throws_two_parallel_balls_on_the_attack_frame_then_drifts_right_and_cools_down()
    {
        using var f = new GameFixture();
        Hero(new Vector3(-4f, 0.5f, 0f));
        var l = Lumeth(new Vector3(6f, 1f, 0f));
        Assert.True(f.Engine.RunUntil(() => l.ActionState == State.Releasing, 1.4f));
        Assert.Empty(Balls());
        Assert.Equal(SpriteFrameAnimationKind.Attack, l.GetComponent<SpriteFrameAnimator>().CurrentKind);
        Assert.True(f.Engine.RunUntil(() => Balls().Length == 2, 0.15f));

        var balls = Balls();
        // Balls start 0.45 left of the enemy and 0.35 above it, here (5.55, 1.35), then shifted
        // 0.3 down or up. The aim point gets the same shift around the hero's y of 0.5, so both
        // directions are (-9.55, -0.85) before normalising and the paths stay parallel.
        var low = (start: new Vector2(5.55f, 1.05f), aim: new Vector2(-4f, 0.2f));
        var high = (start: new Vector2(5.55f, 1.65f), aim: new Vector2(-4f, 0.8f));
        Assert.Equal((low.aim - low.start).normalized.y, balls[0].Direction.y, 4);
        Assert.Equal((high.aim - high.start).normalized.y, balls[1].Direction.y, 4);
        Assert.Equal(0.6f, balls[1].transform.position.y - balls[0].transform.position.y, 3);
        Assert.Same(l.gameObject, balls[0].Owner);
        Assert.Equal(State.Releasing, l.ActionState);

        // The clip's end may come before the enemy's own step in that frame, which already counts down.
        Assert.True(f.Engine.RunUntil(() => l.ActionState == State.Idle, 0.5f));
        // Both ranges leave room for one frame of countdown below the full values of 1 s and 1.2
        // units.
        Assert.InRange(l.CooldownRemaining, 0.98f, 1f);
        Assert.InRange(l.PostReleaseMoveRemaining, 1.15f, 1.2f);
        f.Engine.RunFor(0.6f);
        // The whole 1.2 units of drift are used up: 6 + 1.2 = 7.2.
        Assert.Equal(7.2f, l.transform.position.x, 3);
        Assert.Equal(0f, l.PostReleaseMoveRemaining);
        Assert.Empty(f.Faults);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void One_ball_or_none_asked_for_throws_one_straight_at_the_hero(int count)
    {
        using var f = new GameFixture();
        Hero(new Vector3(-4f, 0.5f, 0f));
        var l = Lumeth(new Vector3(6f, 1f, 0f), x => x.lightBallCount = count);
        Assert.True(f.Engine.RunUntil(() => Balls().Length > 0, 1.6f));
        var ball = Assert.Single(Balls());
        // A single ball gets no vertical shift: it leaves from the middle height, 1 + 0.35 = 1.35,
        // and aims at the hero's own position. A count of 0 must behave like 1.
        var expected = (new Vector2(-4f, 0.5f) - new Vector2(5.55f, 1.35f)).normalized;
        Assert.Equal(expected.x, ball.Direction.x, 4);
        Assert.Equal(expected.y, ball.Direction.y, 4);
    }

    [Fact]
    public void A_ball_aimed_beyond_the_attack_range_is_not_thrown_and_the_release_still_ends()
    {
        using var f = new GameFixture();
        Hero(new Vector3(-3.9f, 0f, 0f));
        var behind = new GameObject("Behind");
        var l = Lumeth(new Vector3(6f, 0f, 0f), x =>
        {
            // The enemy itself is 9.9 from the hero, inside the range of 10, so the charge starts.
            // Only the range check made from the charge point can then refuse the throw.
            x.attackRange = 10f;
            behind.transform.SetParent(x.transform, false);
            behind.transform.localPosition = new Vector3(1f, 0f, 0f); // the balls start 10.9 from the hero
            x.chargePoint = behind.transform;
        });
        Assert.True(f.Engine.RunUntil(() => l.ActionState == State.Releasing, 1.4f));
        Assert.True(f.Engine.RunUntil(() => l.ActionState == State.Idle, 0.5f));
        Assert.Empty(Balls());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_stagger_in_the_throw_drops_its_balls_with_or_without_a_hurt_clip(bool hurtClip)
    {
        using var f = new GameFixture();
        Hero(new Vector3(-4f, 0.5f, 0f));
        var l = Lumeth(new Vector3(6f, 1f, 0f), x =>
        {
            // A later fire frame leaves time to stagger the enemy after the release has begun but
            // before any ball is out.
            x.attackFireFrameIndex = 3;
            // Longer than the 0.45 s waited below, so the enemy must still be in Hurt then, even
            // when no hurt clip exists to hold it there.
            x.hurtStunSeconds = 0.6f;
            if (!hurtClip) x.GetComponent<SpriteFrameAnimator>().hurtClip.frames = Array.Empty<Sprite>();
        });
        Assert.True(f.Engine.RunUntil(() => l.ActionState == State.Releasing, 1.4f));
        f.Tick(3);
        Hit(l, 1f);
        Assert.Equal(State.Hurt, l.ActionState);
        f.Engine.RunFor(0.45f); // the attack clip would have thrown and ended by now
        Assert.Empty(Balls());
        Assert.Equal(State.Hurt, l.ActionState);
        Assert.Equal(0f, l.PostReleaseMoveRemaining);
    }

    [Fact]
    public void Without_an_attack_clip_it_throws_and_finishes_at_once()
    {
        using var f = new GameFixture();
        Hero(new Vector3(-4f, 0.5f, 0f));
        var l = Lumeth(new Vector3(6f, 1f, 0f), clips: false);
        Assert.True(f.Engine.RunUntil(() => Balls().Length == 2, 1.4f));
        Assert.Equal(State.Idle, l.ActionState);
        // With no clip to play out, release and finish fall in the same step, so cooldown and
        // drift are still at their full values when first seen.
        Assert.Equal(1f, l.CooldownRemaining, 3);
        Assert.Equal(1.2f, l.PostReleaseMoveRemaining, 3);
    }

    [Fact]
    public void Without_a_shooter_the_throw_does_nothing_and_the_release_ends_normally()
    {
        using var f = new GameFixture();
        Hero(new Vector3(-4f, 0.5f, 0f));
        // Built with Make directly, because the Lumeth helper would add a shooter.
        var bare = Make<LumethEnemyController>(new Vector3(6f, -2f, 0f), x => x.hoverAmplitude = 0f, LumethClips);
        // A running cooldown is the sign that the release has ended, since no ball can appear to
        // show it.
        Assert.True(f.Engine.RunUntil(() => bare.CooldownRemaining > 0f, 2f));
        Assert.Equal(State.Idle, bare.ActionState);
        Assert.Empty(Balls());
        Assert.Empty(f.Faults);
    }

    [Fact]
    public void The_hover_follows_the_game_clock_and_pulls_it_back_onto_its_line()
    {
        using var f = new GameFixture();
        var a = Lumeth(new Vector3(3f, 1f, 0f), x => x.hoverAmplitude = 0.25f);
        f.Engine.RunFor(0.3f);
        // Spawned 0.3 s after the first one. Equal heights show that the phase comes from the
        // shared clock and not from each enemy's own age.
        var b = Lumeth(new Vector3(5f, 1f, 0f), x => x.hoverAmplitude = 0.25f);
        f.Tick(2);
        Assert.Equal(a.transform.position.y, b.transform.position.y, 4);
        Assert.Equal(1f + 0.25f * MathF.Sin(2f * MathF.PI * 1.25f * Time.time), a.transform.position.y, 4);
        // The hover sets the height from its stored line instead of adding to the current y, so a
        // push of 3 units is gone after one tick.
        a.transform.position = new Vector3(3f, 4f, 0f);
        f.Tick();
        Assert.Equal(b.transform.position.y, a.transform.position.y, 4);
    }

    [Fact]
    public void The_drift_stops_short_of_the_right_edge()
    {
        using var f = new GameFixture();
        Hero(new Vector3(-4f, 0.5f, 0f));
        var l = Lumeth(new Vector3(9.2f, 1f, 0f));
        Assert.True(f.Engine.RunUntil(() => l.PostReleaseMoveRemaining > 0f, 2f));
        f.Engine.RunFor(0.6f);
        Assert.Equal(0f, l.PostReleaseMoveRemaining);
        // The limit lies at 95% of the view width: 10.6667 * 0.9 = 9.6. From 9.2 the enemy moves
        // only 0.4 of its 1.2 units, and the rest is dropped to 0.
        Assert.Equal(10.6667f * (2f * 0.95f - 1f), l.transform.position.x, 3);
    }

    [Fact]
    public void The_body_glow_survives_the_spawners_reset_and_goes_out_at_death()
    {
        using var f = new GameFixture();
        var l = Lumeth(new Vector3(6f, 1f, 0f), x => x.bodyLoopVfxPrefab = Vfx(f, "Vfx_LumethBodyLoop"));
        Assert.NotNull(l.BodyLoopVfx);
        l.ResetEntity();
        // Read again after the reset, since the check is that a glow exists afterwards, not that
        // it is the same object.
        var glow = l.BodyLoopVfx;
        Assert.NotNull(glow);
        Assert.True(glow.gameObject.activeSelf);
        Assert.Same(l.transform, glow.transform.parent);
        f.Tick();
        Hit(l, 1000f);
        Assert.False(glow.gameObject.activeSelf);
    }
}
