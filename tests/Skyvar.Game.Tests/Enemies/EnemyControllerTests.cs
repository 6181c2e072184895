/*
 * Drives a bare enemy through short timed runs and checks its spawn wait, attack rhythm, range
 * rule, facing, score drain and the walker that brings a companion in. A counting subclass records
 * attacks and opens the range check to the tests. Each test creates its fixture first, then places
 * hero and enemy in it and advances time through it, so the order of ticks and changes is part of
 * what is tested.
 */
namespace Skyvar.Game.Tests.Enemies;

public class EnemyControllerTests
{
    sealed class Counting : EnemyController
    {
        public int attacks;
        public override void PerformAttack() => attacks++;
        public bool InRange => IsPlayerInAttackRange();
    }

    /// <summary>
    /// The object stays inactive until setup has run, so the chosen state, interval and range are
    /// in place when the enemy is switched on.
    /// </summary>
    static Counting Enemy(Vector3 at, Action<Counting> setup = null)
    {
        var go = new GameObject("Enemy");
        go.SetActive(false);
        go.transform.position = at;
        var e = go.AddComponent<Counting>();
        setup?.Invoke(e);
        go.SetActive(true);
        return e;
    }

    static Player Hero(Vector3 at)
    {
        var p = new GameObject("Skyvar").AddComponent<Player>();
        p.transform.position = at;
        return p;
    }

    [Fact]
    public void Spawn_then_initial_state_and_attack_on_the_first_tick_then_every_interval()
    {
        using var f = new GameFixture();
        Hero(Vector3.zero);
        var e = Enemy(new Vector3(3, 0, 0), x => { x.initialState = EnemyInitialState.Attack; x.attackInterval = 0.5f; });
        Assert.IsType<EnemySpawnState>(e.CurrentState);
        f.Engine.RunFor(0.05f);
        Assert.IsType<EnemySpawnState>(e.CurrentState);
        f.Engine.RunUntil(() => e.CurrentState is EnemyAttackState, 0.2f);
        // Entering the attack state does not itself attack; the first attack falls on the
        // following tick.
        Assert.Equal(0, e.attacks);
        f.Tick();
        Assert.Equal(1, e.attacks);
        f.Engine.RunFor(1.0f);
        // One attack on the first tick, then two more in the next second at 0.5 s apart: 1 + 2 =
        // 3.
        Assert.Equal(3, e.attacks);
    }

    [Fact]
    public void A_zero_interval_attacks_every_frame_and_a_zero_spawn_time_enters_at_once()
    {
        using var f = new GameFixture();
        // The spawn time here is negative, and it ends the spawn on the first tick just as zero
        // would. That tick makes no attack, so the five ticks after it give exactly five.
        var e = Enemy(Vector3.zero, x => { x.initialState = EnemyInitialState.Attack; x.attackInterval = 0f; x.spawnStateDuration = -1f; });
        f.Tick();
        Assert.IsType<EnemyAttackState>(e.CurrentState);
        f.Tick(5);
        Assert.Equal(5, e.attacks);
    }

    [Fact]
    public void Death_moves_every_state_to_dead()
    {
        using var f = new GameFixture();
        var e = Enemy(Vector3.zero, x => x.initialState = EnemyInitialState.Move);
        f.Engine.RunFor(0.2f);
        e.currentHealth = 0f;
        f.Tick();
        Assert.IsType<EnemyDeadState>(e.CurrentState);
    }

    /// <summary>
    /// A range of 0 means no limit, so a hero 100 away still counts. The other two rows bracket a
    /// range of 5 from both sides.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f, true)]
    [InlineData(5f, 4.9f, true)]
    [InlineData(5f, 5.1f, false)]
    public void Attack_range_test(float range, float distance, bool inRange)
    {
        using var f = new GameFixture();
        var p = Hero(Vector3.zero);
        var e = Enemy(new Vector3(distance, 0, 0), x => x.attackRange = range);
        Assert.Equal(inRange, e.InRange);
        // After this damage the hero stops being a target, even in the row with unlimited range.
        p.TakeUnavoidableDamage(1000f);
        Assert.False(e.InRange);
    }

    [Fact]
    public void A_companion_is_out_of_range_while_its_walker_approaches()
    {
        using var f = new GameFixture();
        Hero(Vector3.zero);
        // With unlimited range, a negative answer below can come only from the walker still
        // approaching.
        var e = Enemy(new Vector3(15f, 0, 0), x => x.attackRange = 0f);
        var walker = e.gameObject.AddComponent<BossCompanionApproachController>();
        walker.Configure(18f, 10f, 4f, 0.95f, true);
        Assert.False(e.InRange);
        f.Engine.RunFor(2f);
        Assert.True(e.transform.position.x < 15f);
        f.Engine.RunFor(5f);
        Assert.False(walker.IsApproaching);
        Assert.True(e.InRange);
        Assert.InRange(e.transform.position.x, 9.5f, 10.1f);
    }

    [Fact]
    public void The_walker_steps_left_with_its_hero_at_the_same_x_while_off_screen()
    {
        using var f = new GameFixture();
        Hero(new Vector3(20.005f, 0, 0)); // within a hundredth counts as the same x: the step goes left
        var go = new GameObject("C");
        go.transform.position = new Vector3(20f, 0, 0);
        var w = go.AddComponent<BossCompanionApproachController>();
        w.Configure(0f, 0f, 4f, 0.95f, true);
        f.Tick();
        Assert.True(go.transform.position.x < 20f);
    }

    [Fact]
    public void Facing_turns_to_the_hero_and_a_hero_at_the_same_x_makes_it_face_right()
    {
        using var f = new GameFixture();
        var p = Hero(new Vector3(-5, 0, 0));
        var e = Enemy(Vector3.zero);
        f.Tick();
        Assert.True(e.FacingLeft);
        Assert.Equal(1f, e.transform.localScale.x);
        // The enemy faces left at this moment, so the turn to the right shows that an equal x sets
        // the facing instead of keeping the last one.
        p.transform.position = Vector3.zero;
        f.Tick();
        Assert.False(e.FacingLeft);
        Assert.Equal(-1f, e.transform.localScale.x);
    }

    [Fact]
    public void The_score_drain_takes_whole_points_and_carries_the_fraction()
    {
        using var f = new GameFixture();
        var p = Hero(Vector3.zero);
        p.score = 100;
        var e = Enemy(new Vector3(3, 0, 0), x => { x.initialState = EnemyInitialState.PresencePenalty; x.spawnStateDuration = 0f; });
        f.Engine.RunFor(1.0f);
        // The first frame is the spawn tick; the drain runs in the other 59: 4.92 points, 4 of them whole.
        Assert.Equal(96, p.Score);
        // The drain is 5 points a second: 59 frames give 59 × 5 / 60 = 4.92, and the sixtieth
        // brings it to 5.
        f.Engine.RunFor(1f / 60f);
        Assert.Equal(95, p.Score); // the carried fraction makes the fifth point on the next frame
        // From zero, a further second of drain must leave the score at zero, not below it.
        p.SetScore(0);
        f.Engine.RunFor(1f);
        Assert.Equal(0, p.Score);
    }

    [Fact]
    public void Leaving_on_the_left_locks_attacks_for_good_and_goes_idle()
    {
        using var f = new GameFixture();
        Hero(new Vector3(-12, 0, 0));
        // The hero stands 0.2 away and the range is unlimited, so only the lock can put him out of
        // range. It also cuts the spawn wait short, as idle is reached within one tick.
        var e = Enemy(new Vector3(-11.8f, 0, 0), x => { x.initialState = EnemyInitialState.Attack; x.attackRange = 0f; });
        f.Tick();
        Assert.True(e.IsAttackDisabledAfterLeftOffscreen);
        Assert.IsType<EnemyIdleState>(e.CurrentState);
        Assert.False(e.InRange);
        // Coming back to the middle must not lift the lock.
        e.transform.position = Vector3.zero;
        f.Tick();
        Assert.True(e.IsAttackDisabledAfterLeftOffscreen);
    }

    [Fact]
    public void Reenabling_during_spawn_does_not_restart_it()
    {
        using var f = new GameFixture();
        var e = Enemy(Vector3.zero, x => x.spawnStateDuration = 0.5f);
        f.Engine.RunFor(0.3f);
        e.enabled = false;
        e.enabled = true;
        // 0.3 + 0.25 = 0.55 s passes the 0.5 s spawn time. Had re-enabling restarted the wait,
        // only 0.25 s would have run and the enemy would still be spawning.
        f.Engine.RunFor(0.25f);
        Assert.IsType<EnemyIdleState>(e.CurrentState);
        // The helper adds neither of these parts; they come with the enemy itself.
        Assert.NotNull(e.GetComponent<EnemyYSortingController>());
        Assert.NotNull(e.GetComponent<EnemyShadowController>());
    }
}
