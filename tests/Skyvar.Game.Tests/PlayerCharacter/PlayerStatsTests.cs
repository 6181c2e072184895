/*
 * Checks how Player handles damage, healing, score, combo, experience and levels, plus the
 * radiation debuff that drains its health. A test opens a GameFixture first, since the engine, the
 * clock and the game objects depend on it, and then gets a player from MakePlayer. The player's
 * events are written as short texts into one list, so a single comparison covers which events
 * fired, their values and their order. Game time moves only when a test runs or ticks the engine,
 * so two calls with no run between them happen at the same moment.
 */
namespace Skyvar.Game.Tests.PlayerCharacter;

public class PlayerStatsTests
{
    /// <summary>
    /// Subscribes before the test acts, so the list holds what happens from then on. A lambda
    /// cannot capture an out parameter, so the handlers write through the local log, which refers
    /// to the same list that the caller receives.
    /// </summary>
    static Player MakePlayer(out List<string> events)
    {
        var p = new GameObject("Skyvar").AddComponent<Player>();
        var log = events = new List<string>();
        p.HealthChanged += (s, c, m) => log.Add($"Health {c}/{m}");
        p.ScoreChanged += (s, v) => log.Add($"Score {v}");
        p.ComboChanged += (s, c, m) => log.Add($"Combo {c}x{m}");
        p.Died += s => log.Add("Died");
        p.Damaged += (s, d) => log.Add($"Damaged {d}");
        p.ExperienceChanged += (s, x, per) => log.Add($"Xp {x}/{per}");
        p.LevelChanged += (s, l) => log.Add($"Level {l}");
        return p;
    }

    /// <summary>
    /// The hits come at 0, 0.5 and 1.05 s. The second leaves no event at all, so a blocked hit is
    /// dropped rather than reported with zero damage.
    /// </summary>
    [Fact]
    public void A_second_hit_inside_the_window_does_nothing_and_lands_after_it()
    {
        using var f = new GameFixture();
        var p = MakePlayer(out var ev);
        p.TakeDamage(10f);
        f.Engine.RunFor(0.5f);
        p.TakeDamage(10f);
        Assert.Equal(90f, p.CurrentHealth);
        f.Engine.RunFor(0.55f);
        p.TakeDamage(10f);
        Assert.Equal(80f, p.CurrentHealth);
        Assert.Equal(new[] { "Health 90/100", "Damaged 10", "Health 80/100", "Damaged 10" }, ev);
    }

    [Fact]
    public void The_immune_counter_nests_and_only_unavoidable_damage_lands_through_it()
    {
        using var f = new GameFixture();
        var p = MakePlayer(out _);
        p.SetExternalDamageImmune(true);
        p.SetExternalDamageImmune(true);
        // Two grants less one release leave the counter at 1, so the player is still immune.
        p.SetExternalDamageImmune(false);
        p.TakeDamage(10f);
        p.TakeContinuousDamage(10f, true, true);
        Assert.Equal(100f, p.CurrentHealth);
        p.TakeUnavoidableDamage(10f);
        Assert.Equal(90f, p.CurrentHealth);
        Assert.NotNull(p.GetComponent<EntityHitFlash>());
        p.SetExternalDamageImmune(false);
        // The counter stands at 1 before these two releases, so the second has nothing left to
        // undo. It must stop at 0, because at -1 the next grant would only bring it back to 0.
        p.SetExternalDamageImmune(false);
        Assert.Equal(0, p.ExternalDamageImmuneCount);
        // No time has passed since the unavoidable hit, so landing here also shows that such a hit
        // opens no protection window.
        p.TakeDamage(10f);
        Assert.Equal(80f, p.CurrentHealth);
    }

    [Fact]
    public void A_zero_incoming_multiplier_blocks_normal_and_continuous_damage_entirely()
    {
        using var f = new GameFixture();
        var p = MakePlayer(out var ev);
        p.SetIncomingDamageMultiplier(0f);
        p.TakeDamage(10f);
        p.TakeContinuousDamage(10f, true, true);
        Assert.Empty(ev);
        p.SetIncomingDamageMultiplier(1f);
        p.TakeDamage(5f);
        Assert.Equal(95f, p.CurrentHealth); // no window had been opened
    }

    [Fact]
    public void A_killing_hit_reports_the_health_actually_lost_then_dies_once()
    {
        using var f = new GameFixture();
        var p = MakePlayer(out var ev);
        // Writing the field directly raises no event, so the list starts with the killing hit. Of
        // its 50 points only the 7 that were left are reported.
        p.currentHealth = 7f;
        p.TakeDamage(50f);
        Assert.Equal(new[] { "Health 0/100", "Damaged 7", "Died" }, ev);
        ev.Clear();
        // Two seconds outlast the window of the killing hit, so the silence that follows comes
        // from being dead and not from that window.
        f.Engine.RunFor(2f);
        p.TakeDamage(5f);
        p.TakeUnavoidableDamage(5f);
        p.TakeContinuousDamage(5f, false, true);
        p.Heal(5f);
        Assert.Empty(ev);
    }

    /// <summary>
    /// Both calls land at the same moment, taking 100 to 99 and then 98. Only the second passes
    /// true as its last argument, and only it raises Damaged.
    /// </summary>
    [Fact]
    public void Continuous_damage_never_opens_a_window()
    {
        using var f = new GameFixture();
        var p = MakePlayer(out var ev);
        p.TakeContinuousDamage(1f, true, false);
        p.TakeContinuousDamage(1f, true, true);
        Assert.Equal(98f, p.CurrentHealth);
        Assert.Equal(new[] { "Health 99/100", "Health 98/100", "Damaged 1" }, ev);
    }

    /// <summary>
    /// The tenth call is scored with the count it has just reached, 10, so it already gets 1.1. 15
    /// gives 16.5 and rounds down to 16, while 25 gives 27.5 and rounds up to 28: halves go to the
    /// even neighbour.
    /// </summary>
    [Theory]
    [InlineData(15, 16)]
    [InlineData(25, 28)]
    [InlineData(20, 22)]
    public void Combo_score_at_the_tenth_combo_multiplies_by_one_point_one_rounding_to_even(int baseAmount, int expected)
    {
        using var f = new GameFixture();
        var p = MakePlayer(out _);
        for (int i = 0; i < 9; i++) p.AddComboScore(1);
        int before = p.Score;
        p.AddComboScore(baseAmount);
        Assert.Equal(10, p.ComboCount);
        Assert.Equal(expected, p.Score - before);
    }

    /// <summary>
    /// The factor is 1.1 to the power of the full tens in the count, held at 5. A count of 170
    /// would give 1.1^17, about 5.05, and is the first full ten to reach the cap.
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(9, 1f)]
    [InlineData(10, 1.1f)]
    [InlineData(20, 1.21f)]
    [InlineData(170, 5f)]
    [InlineData(1000, 5f)]
    public void Combo_multiplier_by_count(int count, float expected)
    {
        using var f = new GameFixture();
        var p = MakePlayer(out _);
        Assert.Equal(expected, p.CalculateComboScoreMultiplier(count), 4);
    }

    [Fact]
    public void A_gap_of_exactly_the_window_keeps_the_chain_and_a_longer_gap_starts_anew()
    {
        using var f = new GameFixture();
        var p = MakePlayer(out _);
        // One tick here spans 3 s or more, so the limit on a frame's length is raised first; a
        // clamped frame would shorten the gap under test.
        f.Engine.Time.maximumDeltaTime = 5f;
        p.AddComboScore(1);
        f.Engine.Tick(3f);
        p.AddComboScore(1);
        Assert.Equal(2, p.ComboCount);
        f.Engine.Tick(3.01f);
        p.AddComboScore(1);
        Assert.Equal(1, p.ComboCount);
    }

    [Fact]
    public void Experience_keeps_the_remainder_of_score_below_one_point()
    {
        using var f = new GameFixture();
        var p = MakePlayer(out _);
        p.AddScore(5);
        Assert.Equal(0, p.CurrentExperience);
        p.AddScore(12); // 17 pending: one point, 7 left
        Assert.Equal(1, p.CurrentExperience);
        p.AddScore(2);  // 9 pending
        Assert.Equal(1, p.CurrentExperience);
        p.AddScore(1);
        Assert.Equal(2, p.CurrentExperience);
    }

    /// <summary>
    /// 2500 score makes 250 experience at ten to one. Two levels take 100 each and leave 50. Every
    /// level raises health by 10 before its own Level event, and Xp comes once, after the last
    /// level.
    /// </summary>
    [Fact]
    public void One_big_gain_levels_several_times_and_reports_experience_once()
    {
        using var f = new GameFixture();
        var p = MakePlayer(out var ev);
        p.AddScore(2500);
        Assert.Equal(3, p.Level);
        Assert.Equal(50, p.CurrentExperience);
        Assert.Equal(new[] { "Score 2500", "Health 110/110", "Level 2", "Health 120/120", "Level 3", "Xp 50/100" }, ev);
        Assert.Equal(24f, p.LaserDamagePerSecond);
        Assert.Equal(1.2f, p.LaserThicknessLevelMultiplier, 4);
    }

    [Fact]
    public void Level_up_at_full_health_raises_both_and_a_negative_score_keeps_experience()
    {
        using var f = new GameFixture();
        var p = MakePlayer(out _);
        p.AddScore(1000);
        Assert.Equal((110f, 110f), (p.CurrentHealth, p.MaxHealth));
        // The loss is larger than the score, which stops at 0, and the level already earned stays.
        p.AddScore(-5000);
        Assert.Equal(0, p.Score);
        Assert.Equal(2, p.Level);
    }

    /// <summary>
    /// Healing is still absent at 4.9 s and has begun by 6.1 s. The engine keeps running at time
    /// scale 0, yet health stands still, so healing counts scaled time.
    /// </summary>
    [Fact]
    public void Auto_heal_starts_after_the_delay_on_scaled_time()
    {
        using var f = new GameFixture();
        var p = MakePlayer(out _);
        p.TakeUnavoidableDamage(50f);
        f.Engine.RunFor(4.9f);
        Assert.Equal(50f, p.CurrentHealth);
        f.Engine.RunFor(1.2f);
        Assert.InRange(p.CurrentHealth, 50.5f, 62f);
        Time.timeScale = 0f;
        float frozen = p.CurrentHealth;
        f.Engine.RunFor(2f);
        Assert.Equal(frozen, p.CurrentHealth);
        Time.timeScale = 1f;
        f.Engine.RunFor(10f);
        Assert.Equal(100f, p.CurrentHealth);
    }

    [Fact]
    public void Radiation_merges_longer_duration_higher_rate_newer_interval_sooner_tick()
    {
        using var f = new GameFixture();
        var p = MakePlayer(out _);
        PlayerRadiationDebuff.ApplyTo(p, 2f, 5f, 0.5f);
        var d = p.GetComponent<PlayerRadiationDebuff>();
        // The weaker second dose keeps the 2 s and the 5 per second of the first. Its interval
        // replaces 0.5 although it is shorter, but 0.01 is raised to the floor of 0.05.
        PlayerRadiationDebuff.ApplyTo(p, 1f, 3f, 0.01f);
        Assert.Equal(2f, d.RemainingDuration);
        Assert.Equal(5f, d.DamagePerSecond);
        Assert.Equal(0.05f, d.TickInterval);
        // A single frame is enough for damage, long before the first dose's 0.5 s interval has
        // passed.
        f.Tick();
        Assert.True(p.CurrentHealth < 100f);
        f.Engine.RunFor(3f);
        Assert.False(d.IsAlive());
        // A duration of zero adds no component, so nothing is left behind to expire.
        PlayerRadiationDebuff.ApplyTo(p, 0f, 5f, 0.5f);
        Assert.Null(p.GetComponent<PlayerRadiationDebuff>());
    }
}
