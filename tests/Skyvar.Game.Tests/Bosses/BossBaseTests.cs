/*
 * Drives BossCombatEntity through a small probe subclass and checks how damage turns into lost
 * health. Laser damage is gathered into a buffer and lands in pulses, while the other damage types
 * land at once; defence, immunity and death decide whether a hit counts at all. MakeBoss prepares
 * the boss, the fixture's ticks move game time, and the probe's lists show what really landed. The
 * remaining cases cover the hurt cooldown, the parts a boss brings along and its body bounds.
 */
namespace Skyvar.Game.Tests.Bosses;

public class BossBaseTests
{
    /// <summary>
    /// One frame at 60 per second, used to turn damage per second into damage per frame.
    /// </summary>
    const float Dt = 1f / 60f;

    /// <summary>A boss that records what really took health and opens its protected controls to the test.</summary>
    sealed class ProbeBoss : BossCombatEntity
    {
        /// <summary>
        /// Health actually taken by each reported hit, in order; couldReactAfter has one entry for
        /// each of these.
        /// </summary>
        public readonly List<float> effective = new();
        public readonly List<bool> couldReactAfter = new();

        /// <summary>
        /// The reaction is queried inside the callback, because that is the moment at which a boss
        /// would start one. After a killing hit the answer must already be false.
        /// </summary>
        protected override void OnEffectiveDamageTaken(GameplayDamageInfo damageInfo, float actualDamage)
        {
            effective.Add(actualDamage);
            couldReactAfter.Add(CanStartBossHurtReaction());
        }

        public void Defend(bool on) => SetLaserDefenseActive(on);
        public void Immune(bool on) => SetBossDamageImmune(on);
        public bool CanReact => CanStartBossHurtReaction();
        public void ConsumeCooldown() => ConsumeBossHurtReactionCooldown();
    }

    /// <summary>
    /// The object stays inactive until health, pulse interval and Validate are done, so the boss
    /// first becomes active with its final values.
    /// </summary>
    static ProbeBoss MakeBoss(float health = 1000f, float pulse = 0.15f)
    {
        var go = new GameObject("Boss");
        go.SetActive(false);
        var b = go.AddComponent<ProbeBoss>();
        b.maxHealth = b.currentHealth = health;
        b.laserDamagePulseInterval = pulse;
        b.Validate();
        go.SetActive(true);
        return b;
    }

    static GameplayDamageInfo Hit(float damage, GameplayDamageType type) => new(damage, type, null, Vector2.zero);

    [Fact]
    public void A_laser_held_for_a_second_lands_in_six_or_seven_lumps_that_sum_the_frames_between_them()
    {
        using var f = new GameFixture();
        var boss = MakeBoss();
        f.Tick();
        // 20 damage per second gives one third per frame, and 20 over the 60 frames.
        const float perFrame = 20f * Dt;
        for (int i = 0; i < 60; i++)
        {
            boss.ApplyLaserDamage(perFrame);
            f.Tick();
        }
        // A pulse of 0.15 s is 9 frames, or 10 when rounding pushes it over a frame. That makes 60
        // / 10 = 6 or 60 / 9 = 6 whole lumps, with one more allowed for where the first pulse
        // falls.
        Assert.InRange(boss.effective.Count, 6, 7);
        // every lump but the gathering one holds whole frames: 9 frames of 0.15 s at 60 per second
        Assert.All(boss.effective, lump => Assert.Equal(MathF.Round(lump / perFrame), lump / perFrame, 2));
        Assert.All(boss.effective, lump => Assert.InRange(MathF.Round(lump / perFrame), 9f, 10f));
        // Nothing is lost or counted twice: what landed plus what is still buffered equals what
        // was sent.
        Assert.Equal(60f * perFrame, boss.effective.Sum() + boss.BufferedLaserDamage, 3);
        Assert.Equal(1000f - boss.effective.Sum(), boss.CurrentHealth, 3);
    }

    [Fact]
    public void With_no_pulse_interval_every_laser_frame_is_its_own_hit()
    {
        using var f = new GameFixture();
        // A zero interval turns gathering off, so five frames give five separate entries rather
        // than a sum.
        var boss = MakeBoss(pulse: 0f);
        for (int i = 0; i < 5; i++)
        {
            boss.ApplyLaserDamage(1f);
            f.Tick();
        }
        Assert.Equal(new[] { 1f, 1f, 1f, 1f, 1f }, boss.effective);
    }

    [Theory]
    [InlineData(GameplayDamageType.Laser, 0f)]
    [InlineData(GameplayDamageType.Melee, 10f)]
    [InlineData(GameplayDamageType.BuildingDebris, 10f)]
    [InlineData(GameplayDamageType.AreaBurst, 10f)]
    [InlineData(GameplayDamageType.ItemArea, 10f)]
    [InlineData(GameplayDamageType.Radiation, 10f)]
    public void The_laser_defense_drops_only_laser_damage_and_the_rest_lands_at_once(GameplayDamageType type, float expectedLoss)
    {
        using var f = new GameFixture();
        var boss = MakeBoss();
        boss.Defend(true);
        boss.ApplyGameplayDamage(Hit(10f, type));
        Assert.Equal(expectedLoss, 1000f - boss.CurrentHealth); // before any frame: nothing waits for a pulse
        // 20 frames are about 0.33 s, more than two pulses, so a laser hit that had merely been
        // delayed would show up here.
        f.Tick(20);
        Assert.Equal(expectedLoss, 1000f - boss.CurrentHealth);
        Assert.True(boss.IsLaserDefenseActive);
    }

    [Theory]
    [InlineData("defense")]
    [InlineData("flag")]
    [InlineData("timed")]
    public void A_laser_hit_gathered_just_before_a_protection_starts_is_never_applied(string protection)
    {
        using var f = new GameFixture();
        var boss = MakeBoss();
        // Goes into the buffer and waits for the pulse, so health is untouched when the protection
        // starts.
        boss.ApplyLaserDamage(50f);
        switch (protection)
        {
            // Switched on and off with no frame between, so the buffer must be emptied by the
            // switch itself. A check made when the pulse falls due would find no protection and
            // apply the 50.
            case "defense": boss.Defend(true); boss.Defend(false); break;
            case "flag": boss.Immune(true); boss.Immune(false); break;
            // Ends well inside the 0.15 s pulse, so it too is over before the gathered hit would
            // have landed.
            case "timed": boss.SetTimedBossDamageImmune(0.05f); break;
        }
        f.Engine.RunFor(1f);
        Assert.Equal(1000f, boss.CurrentHealth);
        Assert.Empty(boss.effective);
    }

    [Fact]
    public void Timed_invulnerability_ends_by_itself_and_a_zero_ends_it_at_once_leaving_the_flag()
    {
        using var f = new GameFixture();
        var boss = MakeBoss();
        boss.SetTimedBossDamageImmune(0.5f);
        boss.ApplyGameplayDamage(Hit(5f, GameplayDamageType.Melee));
        Assert.True(boss.IsBossDamageImmune);
        // Slightly longer than the 0.5 s, so that the frame steps surely pass the end. Health then
        // drops by 5 rather than 10, as the first hit was refused.
        f.Engine.RunFor(0.55f);
        Assert.False(boss.IsBossDamageImmune);
        boss.ApplyGameplayDamage(Hit(5f, GameplayDamageType.Melee));
        Assert.Equal(995f, boss.CurrentHealth);

        boss.SetTimedBossDamageImmune(10f);
        boss.SetTimedBossDamageImmune(0.1f); // a later call replaces a longer one
        f.Engine.RunFor(0.15f);
        Assert.False(boss.IsBossDamageImmune);

        boss.Immune(true);
        boss.SetTimedBossDamageImmune(10f);
        boss.SetTimedBossDamageImmune(0f);
        Assert.True(boss.IsBossDamageImmune); // the flag stays
        // With the flag gone, a timer still running from the 10 s call would keep the boss immune,
        // so false shows that the zero ended it.
        boss.Immune(false);
        Assert.False(boss.IsBossDamageImmune);
    }

    [Fact]
    public void A_killing_hit_is_reported_and_no_hurt_reaction_may_follow()
    {
        using var f = new GameFixture();
        var boss = MakeBoss(health: 30f);
        boss.ApplyGameplayDamage(Hit(100f, GameplayDamageType.Melee));
        Assert.True(boss.IsDead);
        // The report holds the health really lost: 100 damage against 30 health gives 30.
        Assert.Equal(new[] { 30f }, boss.effective);
        Assert.Equal(new[] { false }, boss.couldReactAfter);
    }

    [Theory]
    [InlineData("dead")]
    [InlineData("protected at screen entry")]
    public void A_hit_the_entity_base_ignores_is_not_reported(string why)
    {
        using var f = new GameFixture();
        var boss = MakeBoss(health: 30f);
        if (why == "dead") boss.Kill(default);
        else
        {
            // Moved far to the right before the component is added, so that its protection begins
            // while the boss is off the screen.
            boss.transform.position = new Vector3(100f, 0f, 0f);
            boss.gameObject.AddComponent<ScreenEntryInvulnerability>();
        }
        // Drops anything that Kill may have reported, so the list covers just the two hits below.
        boss.effective.Clear();
        boss.ApplyGameplayDamage(Hit(10f, GameplayDamageType.Melee));
        boss.ApplyLaserDamage(10f);
        // Long enough for several pulses, so a buffered laser hit would have landed by now.
        f.Engine.RunFor(0.5f);
        Assert.Empty(boss.effective);
    }

    [Fact]
    public void The_hurt_cooldown_spaces_reactions_and_pauses_with_the_game()
    {
        using var f = new GameFixture();
        var boss = MakeBoss();
        Assert.True(boss.CanReact);
        boss.ConsumeCooldown();
        Assert.False(boss.CanReact);
        // With the time scale at 0 a whole second passes without shortening the cooldown, so it
        // runs on game time.
        f.Engine.Time.timeScale = 0f;
        f.Engine.RunFor(1f);
        Assert.False(boss.CanReact);
        f.Engine.Time.timeScale = 1f;
        // The cooldown ends between 0.3 s and 0.36 s of running time; changing its default value
        // means changing these steps.
        f.Engine.RunFor(0.3f);
        Assert.False(boss.CanReact);
        f.Engine.RunFor(0.06f);
        Assert.True(boss.CanReact);
    }

    [Fact]
    public void A_boss_sorts_and_shadows_itself_never_despawns_off_the_left_and_clamps_its_values()
    {
        using var f = new GameFixture();
        var boss = MakeBoss();
        // MakeBoss adds neither controller, so both must come with the boss component.
        Assert.NotNull(boss.GetComponent<EnemyYSortingController>());
        Assert.NotNull(boss.GetComponent<EnemyShadowController>());
        Assert.False(boss.AutoDespawnAfterLeftOffscreen);
        boss.transform.position = new Vector3(-40f, 0f, 0f);
        f.Tick(5);
        Assert.True(boss.gameObject.activeSelf);
        // Negative values are accepted on assignment and raised to 0 by Validate.
        boss.laserDamagePulseInterval = -1f;
        boss.hurtReactionCooldownSeconds = -2f;
        boss.Validate();
        Assert.Equal(0f, boss.laserDamagePulseInterval);
        Assert.Equal(0f, boss.hurtReactionCooldownSeconds);
    }

    [Fact]
    public void The_body_bounds_leave_out_the_drop_shadow_and_the_effects_the_boss_plays()
    {
        using var f = new GameFixture();
        // The effect prefab loaded below comes from these templates, so they are registered first.
        Skyvar.Content.Templates.VfxTemplates.Register(f.Engine);
        var boss = MakeBoss();
        var sr = boss.gameObject.AddComponent<SpriteRenderer>();
        // 64 x 128 pixels at 64 per unit make a body 1 wide and 2 tall. The pivot at the bottom
        // centre puts it at x -0.5 to 0.5 and y 0 to 2.
        sr.sprite = Sprite.Create(new Texture2D(64, 128), new Rect(0, 0, 64, 128), new Vector2(0.5f, 0f), 64f);
        SpineVfxPlayer dome = null;
        SpineVfxPlayer.GetOrCreateInstance(ref dome, f.Engine.Resources.Load<GameObject>("Prefab/Vfx/Vfx_KrovakDefense"), boss.transform, Vector3.zero);
        dome.PlayStartThenLoop();
        f.Tick(30);
        Assert.True(boss.GetComponent<EnemyShadowController>().IsShadowVisible);
        Assert.True(GameplayBounds.TryGetRenderersThenColliders(boss.gameObject, out var all));
        // Shows that shadow and dome really widen the plain bounds; otherwise the body check below
        // would prove nothing.
        Assert.True(all.size.x > 2f);
        Assert.True(BossCombatEntity.TryGetBodyBounds(boss.gameObject, out var body));
        Assert.Equal(-0.5f, body.min.x, 3);
        Assert.Equal(0.5f, body.max.x, 3);
        Assert.Equal(2f, body.max.y, 3);
    }
}
