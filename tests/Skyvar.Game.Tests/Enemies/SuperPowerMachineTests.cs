/*
 * Drives the action machine of SuperPowerEnemyController through Idle, Charging, Releasing and
 * Hurt with a small subclass, Probe, whose hooks write their names into a list. A machine test
 * makes a hero and a Probe, advances the engine, then compares the state, the hook order or the
 * cooldown. SuperPowerKit sets the spawn state to last zero seconds, so one tick leaves it and the
 * second is the first Idle tick, hence the many Tick(2) calls. The last tests leave the machine
 * and check how Validate corrects settings on the concrete enemies.
 */
using static Skyvar.Game.Tests.Enemies.SuperPowerKit;
using State = Skyvar.Game.Enemies.SuperPowerEnemyController.SuperPowerActionState;

namespace Skyvar.Game.Tests.Enemies;

public class SuperPowerMachineTests
{
    /// <summary>A kind that records its hooks and finishes its release after a set time (never when negative).</summary>
    sealed class Probe : SuperPowerEnemyController
    {
        public float charge = 0.5f;
        public float releaseFor = 0.2f;
        public GameObject effect;
        /// <summary>
        /// Keeps the latest spawned effect so that a test can look at its parent and see whether it
        /// was destroyed.
        /// </summary>
        public GameObject lastEffect;
        /// <summary>
        /// Hook names in the order they were called. Tests clear the list when only the hooks after
        /// a certain moment matter.
        /// </summary>
        public readonly List<string> calls = new();
        /// <summary>
        /// One entry for each charge tick, holding the completed fraction of the charge, with 1 for
        /// a full one.
        /// </summary>
        public readonly List<float> progress = new();

        protected override float GetChargeDuration() => charge;
        protected override void OnChargeStarted(Player t) => calls.Add("ChargeStarted");
        protected override void OnChargeTick(Player t, float p) => progress.Add(p);
        protected override void OnChargeCanceled() => calls.Add("ChargeCanceled");
        protected override void OnReleaseStarted(Player t)
        {
            calls.Add("ReleaseStarted");
            if (effect != null) lastEffect = SpawnRuntimeVfx(effect, transform.position, true);
        }
        protected override void OnReleaseTick(Player t, float elapsed)
        {
            // With a negative time FinishRelease is never called, so the enemy stays in Releasing
            // until something such as damage cancels it.
            if (releaseFor >= 0f && elapsed >= releaseFor) FinishRelease();
        }
        protected override void OnReleaseCanceled() => calls.Add("ReleaseCanceled");
        protected override void OnReleaseFinished() => calls.Add("ReleaseFinished");
        protected override void OnActionInterrupted() => calls.Add("Interrupted");
        protected override void OnHurtStarted() => calls.Add("HurtStarted");
        /// <summary>
        /// Unlike the other recording hooks, this one also calls the base version. The name is
        /// added first, so it stays ahead of any hook the base call may lead to.
        /// </summary>
        protected override void OnHurtFinished() { calls.Add("HurtFinished"); base.OnHurtFinished(); }
        protected override void OnActionReset() => calls.Add("Reset");

        /// <summary>
        /// These two properties open the protected position methods to the tests.
        /// </summary>
        public Vector3 ChargeAt => GetChargeWorldPosition();
        public Vector3 ReleaseAt => GetReleaseWorldPosition();
    }

    /// <summary>
    /// No clips are passed to Make, so no frames are built and the timing comes from charge and
    /// releaseFor.
    /// </summary>
    static Probe Enemy(Vector3 at, Action<Probe> setup = null) => Make(at, setup);

    [Fact]
    public void Charges_on_the_first_tick_in_range_releases_in_the_tick_the_charge_completes_then_cools_down_only_while_idle()
    {
        using var f = new GameFixture();
        Hero(Vector3.zero);
        var e = Enemy(new Vector3(5f, 0f, 0f));
        f.Tick(2); // spawn state, then the first Idle tick
        Assert.Equal(State.Charging, e.ActionState);
        // Setting up a fresh enemy logs Reset, which is why a list that was never cleared starts
        // with it.
        Assert.Equal(new[] { "Reset", "ChargeStarted" }, e.calls);

        Assert.True(f.Engine.RunUntil(() => e.ActionState == State.Releasing, 1f));
        Assert.Equal(1f, e.progress[^1], 4); // the last charge tick reported a full charge
        // Half a second at 60 ticks a second is 30 charge ticks; float rounding can add one more.
        Assert.InRange(e.progress.Count, 30, 31);

        Assert.True(f.Engine.RunUntil(() => e.ActionState == State.Idle, 1f));
        Assert.Equal(new[] { "Reset", "ChargeStarted", "ReleaseStarted", "ReleaseFinished" }, e.calls);
        Assert.Equal(1f, e.CooldownRemaining, 3);
        // This leaves about 0.05 s of the one-second cooldown, roughly three ticks, so the enemy
        // must still be Idle here and charge within the next 0.1 s.
        f.Engine.RunFor(0.95f);
        Assert.Equal(State.Idle, e.ActionState);
        Assert.True(f.Engine.RunUntil(() => e.ActionState == State.Charging, 0.1f));
    }

    [Theory]
    [InlineData(true, State.Idle)]
    [InlineData(false, State.Releasing)]
    public void A_hero_leaving_range_cancels_the_charge_with_a_cooldown_unless_told_not_to(bool cancel, State after)
    {
        using var f = new GameFixture();
        var hero = Hero(Vector3.zero);
        // At distance 5 the hero is inside the range of 8; moved to x -10 he is 15 away. The
        // endless release keeps the uncancelled case in Releasing, so its final state can be read
        // at any later time.
        var e = Enemy(new Vector3(5f, 0f, 0f), x => { x.attackRange = 8f; x.cancelChargeWhenTargetLeavesRange = cancel; x.releaseFor = -1f; });
        f.Tick(2);
        Assert.Equal(State.Charging, e.ActionState);
        hero.transform.position = new Vector3(-10f, 0f, 0f);
        // Longer than the 0.5 s charge, so a charge that was not cancelled has had time to turn
        // into a release.
        f.Engine.RunFor(0.6f);
        Assert.Equal(after, e.ActionState);
        if (!cancel) return;
        Assert.Equal(new[] { "Reset", "ChargeStarted", "ChargeCanceled", "Interrupted" }, e.calls);
        // The cancellation comes right after the move and starts a cooldown of 1 s. About 0.6 s
        // later some 0.4 s is left, and 0.39 allows for rounding.
        Assert.InRange(e.CooldownRemaining, 0.39f, 1f);
        hero.transform.position = Vector3.zero;
        // The hero is back in range, but 0.35 s uses up only part of the remaining 0.4 s.
        f.Engine.RunFor(0.35f);
        Assert.Equal(State.Idle, e.ActionState); // the cooldown still holds it
        Assert.True(f.Engine.RunUntil(() => e.ActionState == State.Charging, 0.2f));
    }

    [Fact]
    public void A_release_the_kind_never_finishes_lasts_for_good_and_a_dead_hero_cancels_a_charge()
    {
        using var f = new GameFixture();
        var hero = Hero(Vector3.zero);
        var e = Enemy(new Vector3(5f, 0f, 0f), x => x.releaseFor = -1f);
        f.Engine.RunFor(5f);
        Assert.Equal(State.Releasing, e.ActionState);

        // Leaving range is ruled out as a cause here, so the cancelled charge below comes from the
        // hero's death.
        var g = Enemy(new Vector3(4f, 0f, 0f), x => x.cancelChargeWhenTargetLeavesRange = false);
        f.Tick(2);
        Assert.Equal(State.Charging, g.ActionState);
        hero.TakeUnavoidableDamage(1000f);
        f.Tick();
        Assert.Equal(State.Idle, g.ActionState);
        Assert.Contains("ChargeCanceled", g.calls);
    }

    [Fact]
    public void Damage_staggers_without_a_cooldown_a_second_hit_restarts_it_and_the_enemy_charges_again_at_once()
    {
        using var f = new GameFixture();
        Hero(Vector3.zero);
        var e = Enemy(new Vector3(5f, 0f, 0f), x => x.releaseFor = -1f);
        f.Engine.RunFor(0.6f);
        Assert.Equal(State.Releasing, e.ActionState);
        // Cleared so that the lists below hold only what the hits cause.
        e.calls.Clear();

        Hit(e, 1f);
        Assert.Equal(State.Hurt, e.ActionState);
        Assert.Equal(new[] { "ReleaseCanceled", "Interrupted", "HurtStarted" }, e.calls);
        // A charge cancelled by range starts a cooldown, but a stagger does not; that lets the
        // enemy charge again as soon as it recovers.
        Assert.Equal(0f, e.CooldownRemaining);
        f.Engine.RunFor(0.2f);
        Hit(e, 1f);
        // After 0.2 s only 0.15 s of the stagger was left; the second hit sets it back to the full
        // 0.35 s. The next 0.3 s therefore still ends in Hurt, and 0.1 s more gets past it.
        Assert.Equal(0.35f, e.HurtRemaining, 4);
        f.Engine.RunFor(0.3f);
        Assert.Equal(State.Hurt, e.ActionState);
        f.Engine.RunFor(0.1f);
        Assert.Equal(State.Charging, e.ActionState);
        // The second hit logs no ReleaseCanceled, because no release was running by then, yet
        // Interrupted and HurtStarted come again.
        Assert.Equal(new[] { "ReleaseCanceled", "Interrupted", "HurtStarted", "Interrupted", "HurtStarted", "HurtFinished", "ChargeStarted" }, e.calls);
    }

    [Theory]
    [InlineData(0f, false)]   // no damage
    [InlineData(1000f, true)] // the killing hit: the death cancels instead
    public void Damage_that_does_nothing_or_kills_does_not_stagger(float damage, bool dies)
    {
        using var f = new GameFixture();
        Hero(Vector3.zero);
        var e = Enemy(new Vector3(5f, 0f, 0f), x => x.releaseFor = -1f);
        f.Tick(2);
        e.calls.Clear();
        Hit(e, damage);
        Assert.Equal(dies, e.IsDead);
        Assert.DoesNotContain("HurtStarted", e.calls);
        // Zero damage leaves the charge running. A killing hit takes the machine straight to Idle,
        // through the same two cancel hooks as a hero leaving range.
        Assert.Equal(dies ? State.Idle : State.Charging, e.ActionState);
        if (dies) Assert.Equal(new[] { "ChargeCanceled", "Interrupted" }, e.calls);
    }

    [Fact]
    public void Interruption_off_keeps_the_action_going()
    {
        using var f = new GameFixture();
        Hero(Vector3.zero);
        // The staggering tests above do not set interruptActionOnDamage and so depend on it being
        // on by default.
        var e = Enemy(new Vector3(5f, 0f, 0f), x => { x.interruptActionOnDamage = false; x.releaseFor = -1f; });
        f.Tick(2);
        Hit(e, 1f);
        Assert.Equal(State.Charging, e.ActionState);
    }

    [Fact]
    public void Effects_of_an_action_go_with_a_cancellation_and_stay_after_a_finished_release()
    {
        using var f = new GameFixture();
        Hero(Vector3.zero);
        var template = new GameObject("Fx");
        template.SetActive(false);
        var e = Enemy(new Vector3(5f, 0f, 0f), x => { x.effect = template; x.releaseFor = -1f; });
        f.Engine.RunFor(0.6f);
        Assert.Equal(1, e.RuntimeVfxCount);
        var made = e.lastEffect;
        Assert.Same(e.transform, made.transform.parent);
        Hit(e, 1f);
        // The hit cancels the release, which has to destroy its effect as well as drop it from the
        // count.
        Assert.Equal(0, e.RuntimeVfxCount);
        Assert.False(made.IsAlive());

        e.releaseFor = 0.1f;
        // Stagger 0.35 s, charge 0.5 s and release 0.1 s add up to 0.95 s. At 1.2 s the release is
        // over and the one-second cooldown still holds the enemy in Idle.
        f.Engine.RunFor(1.2f);
        Assert.Equal(State.Idle, e.ActionState);
        Assert.Equal(1, e.RuntimeVfxCount);
        // An effect left by a finished release is still tracked, so disabling the enemy has to
        // clear it.
        e.gameObject.SetActive(false);
        Assert.Equal(0, e.RuntimeVfxCount);
    }

    [Fact]
    public void Offset_points_mirror_with_the_facing_and_the_release_point_falls_back_to_the_charge_point()
    {
        using var f = new GameFixture();
        var hero = Hero(new Vector3(-5f, 0f, 0f));
        var e = Enemy(new Vector3(1f, 2f, 0f), x => { x.chargePointOffset = new Vector2(0.35f, 0.45f); x.releasePointOffset = new Vector2(-0.45f, 0.35f); });
        f.Tick();
        // The facing decides the side and the sign of the offset's x is ignored. Facing left from
        // x 1, 0.35 gives 0.65 and -0.45 gives 0.55; facing right they give 1.35 and 1.45. The y
        // offset is simply added.
        Near(new Vector3(0.65f, 2.45f, 0f), e.ChargeAt);
        Near(new Vector3(0.55f, 2.35f, 0f), e.ReleaseAt);
        hero.transform.position = new Vector3(5f, 0f, 0f);
        f.Tick();
        Near(new Vector3(1.35f, 2.45f, 0f), e.ChargeAt);
        Near(new Vector3(1.45f, 2.35f, 0f), e.ReleaseAt);

        var point = new GameObject("Tip");
        point.transform.position = new Vector3(7f, 7f, 0f);
        e.chargePoint = point.transform;
        // Only the charge point is assigned, and it also wins over releasePointOffset for the
        // release position.
        Assert.Equal(point.transform.position, e.ReleaseAt);
    }

    /// <summary>
    /// Each row holds a maker, a field name, the value written and the value expected after
    /// Validate. The maker runs inside the test, once its fixture exists, not while the rows are
    /// built. Fields are named by string, so a renamed field fails only when the test runs.
    /// </summary>
    public static TheoryData<Func<EnemyController>, string, float, float> Clamps => new()
    {
        { () => new GameObject().AddComponent<VelrixEnemyController>(), "chargeSeconds", 0f, 0.01f },
        { () => new GameObject().AddComponent<VelrixEnemyController>(), "hurtStunSeconds", -1f, 0f },
        { () => new GameObject().AddComponent<VelrixEnemyController>(), "dashSpeed", -3f, 0f },
        { () => new GameObject().AddComponent<VelrixEnemyController>(), "maxDashSeconds", 0f, 0.01f },
        { () => new GameObject().AddComponent<SayuneEnemyController>(), "laserFallbackVisualDistance", 0.2f, 1f },
        { () => new GameObject().AddComponent<SayuneEnemyController>(), "laserThickness", 0f, 0.01f },
        { () => new GameObject().AddComponent<SayuneEnemyController>(), "actionCooldownSeconds", -2f, 0f },
        { () => new GameObject().AddComponent<LumethEnemyController>(), "lightBallCount", 0f, 1f },
        { () => new GameObject().AddComponent<LumethEnemyController>(), "postReleaseMoveRightSpeed", -1f, 0f },
        { () => new GameObject().AddComponent<ColorVariantSuperPowerEnemyController>(), "returnSpeed", 0f, 0.01f },
        { () => new GameObject().AddComponent<ColorVariantSuperPowerEnemyController>(), "screenEnterPadding", -1f, 0f },
        { () => new GameObject().AddComponent<ColorVariantSuperPowerEnemyController>(), "maxHealth", 0f, 0.01f },
    };

    [Theory]
    [MemberData(nameof(Clamps))]
    public void Designer_edits_are_clamped(Func<EnemyController> make, string field, float value, float expected)
    {
        using var f = new GameFixture();
        var e = make();
        var info = e.GetType().GetField(field)!;
        // Reflection does not accept a boxed float for an int field such as lightBallCount, so the
        // value is cast first. The cast to object is needed too: without it the conditional would
        // turn the int back into a float.
        info.SetValue(e, info.FieldType == typeof(int) ? (object)(int)value : value);
        e.Validate();
        Assert.Equal(expected, Convert.ToSingle(info.GetValue(e)), 4);
    }

    [Fact]
    public void The_grunt_hover_range_keeps_its_max_at_or_above_its_min()
    {
        using var f = new GameFixture();
        var g = new GameObject().AddComponent<ColorVariantSuperPowerEnemyController>();
        // Both ends are below zero and both rise to 0. In the second case the minimum of 3 stays
        // and the maximum of 2 is lifted to it, not the other way round.
        g.idleSecondsRange = new Vector2(-1f, -3f);
        g.Validate();
        Assert.Equal(Vector2.zero, g.idleSecondsRange);
        g.idleSecondsRange = new Vector2(3f, 2f);
        g.Validate();
        Assert.Equal(new Vector2(3f, 3f), g.idleSecondsRange);
    }
}
