/*
 * Checks the life cycle of gameplay entities: damage, healing, the death sequence with its score,
 * reset for reuse, protection before entering the view, the fall after death and removal past the
 * left edge. Three test classes share the pattern of making a GameFixture, building objects,
 * calling the entity and then ticking frames where a component needs them. Damage and death take
 * effect within the call itself, so many tests never tick. Scoring needs a Player to exist when
 * the entity dies, which WithPlayer provides.
 */
namespace Skyvar.Game.Tests.Foundation;

public class GameplayEntityTests
{
    /// <summary>
    /// Logs each overridable step before calling the base, so the list shows the order in which the
    /// steps are entered, including those the base calls from within Die.
    /// </summary>
    sealed class Spy : GameplayEntity
    {
        public readonly List<string> order = new();
        public int diedCalls;
        public readonly List<float> dieRecords = new();
        protected override void Die(GameplayDamageInfo info) { order.Add("Die"); dieRecords.Add(info.Damage); base.Die(info); }
        protected override void OnDied(GameplayDamageInfo info) { order.Add("OnDied"); diedCalls++; base.OnDied(info); }
        protected override void AwardScore() { order.Add("Score"); base.AwardScore(); }
    }

    /// <summary>
    /// The player is made inside the new fixture, so the fixture comes first. The caller owns the
    /// returned fixture and must dispose it, which the tests do with a using variable.
    /// </summary>
    static (GameFixture f, Player p) WithPlayer()
    {
        var f = new GameFixture();
        var p = new GameObject("Skyvar").AddComponent<Player>();
        return (f, p);
    }

    /// <summary>
    /// Health is written after AddComponent because an active object wakes during that call, and
    /// waking clamps the values. Both fields are set, so the entity starts at full health whatever
    /// its defaults are.
    /// </summary>
    static T Entity<T>(float health = 20f, Vector3? at = null) where T : GameplayEntity
    {
        var go = new GameObject("E");
        go.transform.position = at ?? Vector3.zero;
        var e = go.AddComponent<T>();
        e.maxHealth = health;
        e.currentHealth = health;
        return e;
    }

    static GameplayDamageInfo Hit(float d) => new(d, GameplayDamageType.Melee, null, Vector2.zero);

    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    [InlineData(float.NaN)]
    public void Hits_of_no_damage_change_nothing(float damage)
    {
        var (f, _) = WithPlayer();
        using var _f = f;
        var e = Entity<GameplayEntity>();
        e.ApplyGameplayDamage(Hit(damage));
        Assert.Equal(20f, e.CurrentHealth);
        // The flash component appears with the first real hit, so its absence shows that the hit
        // was dropped early. NaN has to be caught as well, since one subtraction would turn the
        // health into NaN for good.
        Assert.Null(e.GetComponent<EntityHitFlash>());
    }

    [Fact]
    public void Killing_hit_flashes_and_runs_the_death_sequence_once_in_order()
    {
        var (f, _) = WithPlayer();
        using var _f = f;
        var e = Entity<Spy>(3f);
        e.Died += x => e.order.Add("Died");
        e.VoiceLineRequested += (x, k) => e.order.Add("Voice:" + k);
        e.deathVoiceLineKey = "boom";
        e.ApplyGameplayDamage(Hit(5f));
        // 3 - 5 would be -2; health stops at 0.
        Assert.Equal(0f, e.CurrentHealth);
        Assert.True(e.IsDead);
        Assert.NotNull(e.GetComponent<EntityHitFlash>());
        // The score is given before the voice line and the Died event, so a subscriber already
        // sees the new score. OnDied comes last, after outside listeners have run.
        Assert.Equal(new[] { "Die", "Score", "Voice:boom", "Died", "OnDied" }, e.order);
        e.ApplyGameplayDamage(Hit(5f));
        e.Kill(Hit(1f));
        Assert.Equal(1, e.diedCalls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_killing_hit_and_a_kill_both_go_through_the_overridable_death_with_their_record(bool kill)
    {
        var (f, _) = WithPlayer();
        using var _f = f;
        var e = Entity<Spy>(3f);
        if (kill) e.Kill(Hit(1f));
        else e.ApplyGameplayDamage(Hit(5f));
        // The record keeps the damage as dealt, 5, not the 3 points of health that were left.
        Assert.Equal(new[] { kill ? 1f : 5f }, e.dieRecords);
        Assert.Equal(1, e.diedCalls);
    }

    [Fact]
    public void A_died_subscriber_cannot_hit_or_kill_the_dying_entity_again()
    {
        var (f, _) = WithPlayer();
        using var _f = f;
        var e = Entity<Spy>(1f);
        // Calls back into the entity while its death is still running. The entity must count as
        // dead before the event is raised, or this handler would start the sequence again from
        // inside itself.
        e.Died += x => { x.ApplyGameplayDamage(Hit(1f)); x.Kill(Hit(1f)); };
        e.ApplyGameplayDamage(Hit(1f));
        Assert.Equal(1, e.diedCalls);
    }

    // The hero's combo doubles from its first step, so combo score and plain score come out apart.
    [Theory]
    [InlineData(20, 1f, true, 40, 1)]
    [InlineData(5, 0.5f, true, 4, 1)]     // 2.5 rounds to 2, then the combo doubles it
    [InlineData(7, 0.5f, true, 8, 1)]     // 3.5 rounds to 4
    [InlineData(-5, 1f, true, -5, 0)]     // negative scores are always plain
    [InlineData(20, 0f, true, 0, 0)]      // a zero amount is plain too
    [InlineData(20, 1f, false, 20, 0)]
    public void Death_score_goes_to_combo_or_plain_score(int baseScore, float mult, bool combo, int expectGain, int expectCombo)
    {
        var (f, p) = WithPlayer();
        using var _f = f;
        p.comboMultiplierStep = 1;
        p.comboScoreMultiplierPerStep = 2f;
        var e = Entity<GameplayEntity>(1f);
        e.baseScoreOnDeath = baseScore;
        e.scoreMultiplierOnDeath = mult;
        e.useComboScore = combo;
        // Starting at 10 shows that the gain is added, and leaves room for the negative case: 10 -
        // 5 = 5.
        p.score = 10;
        e.ApplyGameplayDamage(Hit(1f));
        Assert.Equal(10 + expectGain, p.Score);
        Assert.Equal(expectCombo, p.ComboCount);
    }

    [Fact]
    public void A_huge_score_product_saturates_instead_of_wrapping()
    {
        // The products lie far outside the int range of about ±2.1 billion, so they stop at its
        // ends. The last check fixes the rounding of halves to the even neighbour; rounding away
        // from zero would give -3.
        Assert.Equal(int.MaxValue, GameplayEntity.SaturatingRound(3e12f));
        Assert.Equal(int.MinValue, GameplayEntity.SaturatingRound(-3e12f));
        Assert.Equal(-2, GameplayEntity.SaturatingRound(-2.5f));
    }

    /// <summary>
    /// The first death finds no hero, so its score goes nowhere. After a hero appears and the
    /// entity is reset, the next death pays 20 for that life alone; a kept claim from the first
    /// would make it 40.
    /// </summary>
    [Fact]
    public void A_zero_base_score_leaves_the_life_ungranted_and_a_missing_hero_loses_it()
    {
        using var f = new GameFixture();
        var e = Entity<GameplayEntity>(1f);
        e.ApplyGameplayDamage(Hit(1f)); // no hero: lost, and not given again after a reset without a hero
        var p = new GameObject("Skyvar").AddComponent<Player>();
        e.ResetEntity();
        e.ApplyGameplayDamage(Hit(1f));
        Assert.Equal(20, p.Score);
    }

    [Fact]
    public void Reset_after_death_restores_life_physics_and_scores_again()
    {
        var (f, p) = WithPlayer();
        using var _f = f;
        var e = Entity<GameplayEntity>(4f);
        var col = e.gameObject.AddComponent<BoxCollider2D>();
        // This collider is off before the death, so the reset has to bring back each collider's
        // earlier state and not simply enable them all.
        var off = e.gameObject.AddComponent<CircleCollider2D>();
        off.enabled = false;
        var body = e.gameObject.AddComponent<Rigidbody2D>();
        e.ApplyGameplayDamage(Hit(10f));
        Assert.False(col.enabled);
        Assert.False(body.simulated);
        f.Tick();
        e.ResetEntity();
        f.Tick();
        Assert.False(e.IsDead);
        Assert.Equal(4f, e.CurrentHealth);
        Assert.True(col.enabled);
        Assert.False(off.enabled);
        Assert.True(body.simulated);
        Assert.Null(e.GetComponent<EntityDeathFallMotion>());
        e.ApplyGameplayDamage(Hit(10f));
        // Two lives at 20 points each: the reset makes the entity worth its score again.
        Assert.Equal(40, p.Score);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Reset_ends_the_radiation_and_the_slide_of_the_last_life(bool diedFirst)
    {
        var (f, _) = WithPlayer();
        using var _f = f;
        var e = Entity<GameplayEntity>(100f);
        // Without the fall, a kill deactivates the object at once, as a pooled one would be. That
        // is why it has to be set active again below in the case that died first.
        e.useDeathFallMotion = false;
        EntityRadiationDebuff.ApplyTo(e, 5f, 10f, 0.5f, null);
        e.gameObject.AddComponent<MeleeKnockbackMotor>().Initialize(Vector2.right, 3f, 1f);
        f.Engine.RunFor(0.6f);
        Assert.True(e.CurrentHealth < 100f);
        if (diedFirst) e.Kill(Hit(1f));
        e.ResetEntity(); // as a pool does before placing it again
        e.gameObject.SetActive(true);
        var at = e.transform.position;
        // Two seconds would be enough for leftover radiation or knockback to show as lost health
        // or a changed position.
        f.Engine.RunFor(2f);
        Assert.Equal(100f, e.CurrentHealth);
        Assert.Equal(at, e.transform.position);
        Assert.Null(e.GetComponent<EntityRadiationDebuff>());
        Assert.Null(e.GetComponent<MeleeKnockbackMotor>());
    }

    /// <summary>
    /// The ratio is held to 0 to 1 and the maximum to at least 0.01. A cut of 0.25 takes 100 to 75
    /// and pulls the current 80 down with it; 1.5 counts as 1 and leaves 0.01; -1 counts as 0 and
    /// changes nothing.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 75f, 75f)]
    [InlineData(1.5f, 0.01f, 0.01f)]
    [InlineData(-1f, 100f, 80f)]
    public void Reduce_max_health_by_ratio(float ratio, float max, float current)
    {
        using var f = new GameFixture();
        var e = Entity<GameplayEntity>(100f);
        e.currentHealth = 80f;
        e.ReduceMaxHealthByRatio(ratio);
        Assert.Equal(max, e.MaxHealth, 4);
        Assert.Equal(current, e.CurrentHealth, 4);
    }

    [Fact]
    public void Heal_does_nothing_for_the_dead_and_caps_at_max()
    {
        using var f = new GameFixture();
        var e = Entity<GameplayEntity>(10f);
        e.ApplyGameplayDamage(Hit(4f));
        e.Heal(100f);
        Assert.Equal(10f, e.CurrentHealth);
        // Kill ignores the amount, so even a record of no damage ends the life.
        e.Kill(Hit(0f));
        e.Heal(5f);
        Assert.Equal(0f, e.CurrentHealth);
    }

    [Fact]
    public void Values_are_clamped_when_the_entity_is_created()
    {
        using var f = new GameFixture();
        var go = new GameObject("E");
        // Kept inactive so that the bad values are in place before the entity wakes and clamps
        // them. The current health is held to the already corrected maximum, so 50 becomes 0.01.
        go.SetActive(false);
        var e = go.AddComponent<GameplayEntity>();
        e.maxHealth = -1f; e.currentHealth = 50f; e.scoreMultiplierOnDeath = -2f; e.deathFallLifetime = 0f;
        go.SetActive(true);
        Assert.Equal(0.01f, e.MaxHealth);
        Assert.Equal(0.01f, e.CurrentHealth);
        Assert.Equal(0f, e.scoreMultiplierOnDeath);
        Assert.Equal(0.01f, e.deathFallLifetime);
        Assert.NotNull(go.GetComponent<EntityLeftOffscreenAutoDespawn>());
    }

    [Fact]
    public void Without_a_fall_the_entity_vanishes_in_the_frame_it_dies_after_its_subscribers()
    {
        using var f = new GameFixture();
        var e = Entity<GameplayEntity>(1f);
        e.useDeathFallMotion = false;
        bool activeInDied = false;
        e.Died += x => activeInDied = x.gameObject.activeSelf;
        e.ApplyGameplayDamage(Hit(1f));
        // The object must still be active while subscribers run, so that they can read its
        // position or start effects from it. It is inactive by the time the damage call returns,
        // without a tick.
        Assert.True(activeInDied);
        Assert.False(e.gameObject.activeSelf);
    }
}

public class ScreenEntryTests
{
    [Fact]
    public void A_protected_entity_ignores_the_laser_and_refuses_damage_until_it_enters_the_view()
    {
        using var f = new GameFixture();
        var go = new GameObject("E");
        go.transform.position = new Vector3(13f, 0f, 0f);
        var e = go.AddComponent<GameplayEntity>();
        var sr = go.AddComponent<SpriteRenderer>();
        // 64 pixels at 64 per unit make a sprite one unit wide. The view ends at x = 10.67, so at
        // 13 the left edge is at 12.5, outside, and at 11.1 it is at 10.6, just inside.
        sr.sprite = Sprite.Create(new Texture2D(64, 64), new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 64f);
        var guard = go.AddComponent<ScreenEntryInvulnerability>();
        guard.Initialize(f.Camera);
        Assert.True(guard.IsInvulnerable);
        Assert.Equal(LaserHitBehavior.Ignore, e.HitBehavior);
        Assert.False(e.CanTakeGameplayDamage);
        e.ApplyGameplayDamage(new GameplayDamageInfo(5f, GameplayDamageType.Melee, null, default));
        // Kill is refused as well as damage, so protection cannot be passed by skipping the damage
        // path.
        e.Kill(default);
        Assert.Equal(20f, e.CurrentHealth);
        go.transform.position = new Vector3(11.1f, 0f, 0f); // the sprite's left edge is now inside the view
        f.Tick();
        Assert.False(guard.IsInvulnerable);
        Assert.Equal(LaserHitBehavior.Block, e.HitBehavior);
        // Protection ends for good: leaving the view again does not bring it back.
        go.transform.position = new Vector3(13f, 0f, 0f);
        f.Tick();
        Assert.False(guard.IsInvulnerable);
    }

    /// <summary>
    /// The object has no renderer or collider, so there are no bounds to test. With the option on,
    /// the position alone decides against the edge at 10.67; with it off, even an object at 5, in
    /// plain view, stays protected.
    /// </summary>
    [Theory]
    [InlineData(true, 5f, false)]
    [InlineData(true, 13f, true)]
    [InlineData(false, 5f, true)]
    public void Without_bounds_the_position_decides_or_it_stays_protected(bool useTransform, float x, bool stillProtected)
    {
        using var f = new GameFixture();
        var go = new GameObject("E");
        go.transform.position = new Vector3(x, 0f, 0f);
        var guard = go.AddComponent<ScreenEntryInvulnerability>();
        guard.useTransformWhenNoBounds = useTransform;
        guard.Initialize(f.Camera);
        f.Tick();
        Assert.Equal(stillProtected, guard.IsInvulnerable);
    }

    [Fact]
    public void Without_a_camera_an_object_stays_protected()
    {
        using var f = new GameFixture(camera: false);
        var go = new GameObject("E");
        var guard = go.AddComponent<ScreenEntryInvulnerability>();
        // With no camera there is no view to enter, so the answer stays on the side of protection.
        guard.Initialize(null);
        f.Tick(3);
        Assert.True(guard.IsInvulnerable);
    }
}

public class DeathFallAndDespawnTests
{
    [Fact]
    public void A_fall_with_no_gravity_rises_straight_until_its_lifetime_ends()
    {
        using var f = new GameFixture();
        var go = new GameObject("E");
        var fall = go.AddComponent<EntityDeathFallMotion>();
        // A rise of 5 a second for 30 frames, or 0.5 s, gives 2.5. The lifetime of 1 s ends within
        // the 61 frames, and with no gravity the despawn line at -8 is never reached.
        fall.Initialize(5f, 0f, 0f, 1f, -8f, true);
        f.Tick(30);
        Assert.Equal(2.5f, go.transform.position.y, 2);
        Assert.True(go.activeSelf);
        f.Tick(31);
        Assert.False(go.activeSelf);
    }

    [Fact]
    public void The_default_fall_rises_a_little_then_drops_out_below_the_despawn_line()
    {
        using var f = new GameFixture();
        var go = new GameObject("E");
        var fall = go.AddComponent<EntityDeathFallMotion>();
        // The top is 5² / (2 × 14) = 0.89, and the range allows for the error of stepping frame by
        // frame. The drop to -8 takes about 1.5 s in all, less than the lifetime of 2.5 s and well
        // within the 200 frames.
        fall.Initialize(5f, 0f, 14f, 2.5f, -8f, true);
        float top = 0f;
        for (int i = 0; i < 200 && go.activeSelf; i++) { f.Tick(); top = MathF.Max(top, go.transform.position.y); }
        Assert.InRange(top, 0.85f, 0.95f);
        Assert.False(go.activeSelf);
    }

    /// <summary>
    /// Builds a root with the entity as its child and returns the child, so a test can tell which
    /// of the two is removed. The box is one unit wide, so its right edge is 0.5 beyond x. With
    /// pooled set, the root carries the marker of a spawn-managed instance.
    /// </summary>
    static GameObject Walker(GameFixture f, float x, bool pooled)
    {
        var root = new GameObject("Root");
        if (pooled) root.AddComponent<SimpleEntitySpawnManagedInstance>();
        var go = new GameObject("E");
        go.transform.SetParent(root.transform);
        go.AddComponent<GameplayEntity>();
        var box = go.AddComponent<BoxCollider2D>();
        box.size = new Vector2(1f, 1f);
        root.transform.position = new Vector3(x, 0f, 0f);
        return go;
    }

    [Theory]
    [InlineData(-0.05f, true)]
    [InlineData(-0.0801f, false)] // just past the -0.08 line (the exact line is at the mercy of float rounding)
    public void An_actor_goes_only_once_its_right_edge_passes_the_threshold(float viewportX, bool stays)
    {
        using var f = new GameFixture();
        float halfWidth = 6f * 16f / 9f;
        // Turns a viewport x into a world x for a view 12 high and 21.33 wide: -0.05 becomes
        // -11.73, so the actor's centre goes to -12.23.
        float rightEdgeX = (viewportX - 0.5f) * 2f * halfWidth;
        var go = Walker(f, rightEdgeX - 0.5f, pooled: false);
        f.Tick();
        Assert.Equal(stays, go.IsAlive());
    }

    [Fact]
    public void A_pooled_actor_is_deactivated_at_its_marked_root_not_destroyed()
    {
        using var f = new GameFixture();
        var go = Walker(f, -20f, pooled: true);
        f.Tick();
        Assert.True(go.IsAlive());
        // The whole instance is switched off at the root, so the pool can reuse it; switching off
        // just the child would leave the root active.
        Assert.False(go.transform.parent.gameObject.activeSelf);
    }

    /// <summary>
    /// Opts out of the removal on the left, as a boss does.
    /// </summary>
    sealed class Stayer : GameplayEntity { public override bool AutoDespawnAfterLeftOffscreen => false; }

    [Fact]
    public void Bosses_and_the_dead_are_never_removed_on_the_left()
    {
        using var f = new GameFixture();
        var boss = new GameObject("Boss");
        boss.AddComponent<Stayer>();
        boss.transform.position = new Vector3(-30f, 0f, 0f);
        var dead = new GameObject("Dead");
        var e = dead.AddComponent<GameplayEntity>();
        e.useDeathFallMotion = true;
        e.Kill(default);
        // Moved only after the kill, so the entity is already dead when it is past the line at
        // about -12.4. The fall motion then decides when it goes, and the left-edge check must
        // leave it alone.
        dead.transform.position = new Vector3(-30f, 0f, 0f);
        f.Tick();
        Assert.True(boss.IsAlive());
        Assert.True(dead.IsAlive());
    }

    [Fact]
    public void A_threshold_above_half_is_clamped()
    {
        using var f = new GameFixture();
        var d = new GameObject("E").AddComponent<EntityLeftOffscreenAutoDespawn>();
        d.leftDespawnViewportX = 0.8f;
        // Validate is called by hand here, and 0.8 comes down to 0.5, the middle of the view.
        d.Validate();
        Assert.Equal(0.5f, d.leftDespawnViewportX);
    }
}
