/*
 * Follows a boss through its cycle of dashing across the view, waiting outside it, returning,
 * idling and attacking by laser or dash in turn. MakeTovin builds the boss inactive and wakes it
 * in its entry dash; RunTo then advances the engine until a wanted state begins, so the calls in a
 * test have to follow the order of the cycle. The beam tests move the boss during the charge to
 * get round numbers for the beam's path. They turn off the random aim for the same reason. Other
 * tests cover damage, staggers, death, missing hero or camera, and the clamping of designer
 * values.
 */
using Skyvar.Content.Templates;
using static Skyvar.Game.Tests.Bosses.BossKit;
using T = Skyvar.Game.Bosses.TovinBossController.TovinState;

namespace Skyvar.Game.Tests.Bosses;

public class TovinBossTests
{
    /// <summary>
    /// The setup action runs before Validate, so values given there are clamped. A test that needs
    /// a value outside the limits must set it on the returned boss.
    /// </summary>
    static TovinBossController MakeTovin(Vector3 at, Action<TovinBossController> setup = null)
    {
        var go = new GameObject("Tovin");
        go.SetActive(false);
        go.transform.position = at;
        var box = go.AddComponent<BoxCollider2D>();
        box.isTrigger = true;
        box.size = new Vector2(0.8f, 1.5f);
        var tovin = go.AddComponent<TovinBossController>();
        tovin.maxHealth = tovin.currentHealth = 300f;
        tovin.visualRoot = go.transform;
        setup?.Invoke(tovin);
        tovin.Validate();
        go.SetActive(true);
        return tovin;
    }

    /// <summary>
    /// Fails the test, naming the state, when the timeout runs out. The timeout is therefore also
    /// an upper limit on how long the states before it may last.
    /// </summary>
    static void RunTo(GameFixture f, TovinBossController tovin, T state, float timeout = 12f)
        => Assert.True(f.Engine.RunUntil(() => tovin.State == state, timeout), $"never reached {state}");

    /// <summary>
    /// Registers the templates before loading, since the load looks the path up in what was
    /// registered for this fixture's engine.
    /// </summary>
    static GameObject BeamTemplate(GameFixture f)
    {
        BossTemplates.Register(f.Engine);
        return f.Engine.Resources.Load<GameObject>(BossTemplates.TovinBeamPath);
    }

    [Fact]
    public void It_dashes_in_then_alternates_laser_and_dash_with_the_laser_first()
    {
        using var f = new GameFixture();
        var hero = MakePlayer(new Vector3(-4f, 0f, 0f));
        var tovin = MakeTovin(new Vector3(8f, 2f, 0f));
        var seen = Record(f, () => tovin.State, 16f);
        Assert.Equal(new[]
        {
            T.EntryDash, T.WaitOffscreen, T.DashReturn, T.Idle, T.LaserCharge, T.LaserFire, T.Idle,
            T.DashOut, T.WaitOffscreen, T.DashReturn, T.Idle, T.LaserCharge,
        }, seen.Take(12).Select(s => s.state));
        // The time at which the state at that index began, so the difference of two neighbours is
        // how long the earlier one lasted. The comparisons below are to one decimal place.
        float At(int i) => seen[i].at;
        Assert.InRange(At(1), 1.2f, 1.8f);                  // off the left edge at 14 units per second
        Assert.Equal(1f, At(2) - At(1), 1);                 // the wait
        Assert.Equal(0.8f, At(5) - At(4), 1);               // the charge
        Assert.Equal(3f, At(6) - At(5), 1);                 // the beam
        Assert.Equal(1f, At(7) - At(6), 1);                 // idle, then the dash
        Assert.True(hero.CurrentHealth < 100f);             // the entry dash went through him
        Assert.Empty(f.Faults);
    }

    [Fact]
    public void A_dash_away_from_the_left_edge_ends_after_3_s_then_waits_and_returns_from_the_right()
    {
        using var f = new GameFixture();
        // The hero stands to the right of the boss, so the dash heads right and never crosses the
        // left edge. Only the 3 s limit can end it.
        MakePlayer(new Vector3(5f, 0f, 0f));
        var tovin = MakeTovin(Vector3.zero);
        RunTo(f, tovin, T.WaitOffscreen, 4f);
        Assert.InRange(Time.time, 3f, 3f + 2f * Dt);
        float waitStart = Time.time;
        RunTo(f, tovin, T.DashReturn, 2f);
        Assert.InRange(Time.time - waitStart, 1f - Dt, 1f + 2f * Dt);
        // Viewport x 1.12 is 10.667 * 1.24 = 13.23, just outside the right edge. The boss already
        // has the height of its target, so the return is a level flight.
        Assert.Equal(10.667f * (2f * 1.12f - 1f), tovin.transform.position.x, 2); // viewport x 1.12
        var target = tovin.DashReturnTarget;
        Assert.Equal(target.y, tovin.transform.position.y, 4);
        // The limits are viewport x 0.6 and 0.9: 10.667 * 0.2 = 2.13 and 10.667 * 0.8 = 8.53.
        Assert.InRange(target.x, 2.13f - 0.01f, 8.54f);
        Assert.InRange(target.y, -3.01f, 3.01f);
        RunTo(f, tovin, T.Idle, 3f);
        Assert.InRange((tovin.transform.position - target).magnitude, 0f, 0.11f);
    }

    [Theory]
    [InlineData(T.EntryDash)]
    [InlineData(T.WaitOffscreen)]
    [InlineData(T.DashReturn)]
    [InlineData(T.LaserCharge)]
    [InlineData(T.LaserFire)]
    [InlineData(T.DashOut)]
    public void Damage_outside_the_idle_lowers_health_without_a_stagger(T during)
    {
        using var f = new GameFixture();
        MakePlayer(new Vector3(-4f, 0f, 0f));
        var tovin = MakeTovin(new Vector3(8f, 2f, 0f));
        // The boss wakes in its entry dash, so that case needs no run. The dash out comes only
        // after a whole laser turn, hence the longer timeout.
        if (during != T.EntryDash) RunTo(f, tovin, during, 20f);
        tovin.ApplyGameplayDamage(Melee(10f));
        Assert.Equal(during, tovin.State);
        Assert.Equal(290f, tovin.CurrentHealth);
    }

    [Fact]
    public void A_stagger_in_the_idle_resumes_the_idle_time_and_keeps_the_turn()
    {
        using var f = new GameFixture();
        MakePlayer(new Vector3(-4f, 0f, 0f));
        var tovin = MakeTovin(new Vector3(8f, 2f, 0f));
        RunTo(f, tovin, T.Idle);
        f.Engine.RunFor(0.5f);
        Assert.True(tovin.NextAttackIsLaser);
        tovin.ApplyGameplayDamage(Melee(10f));
        Assert.Equal(T.Hurt, tovin.State);
        RunTo(f, tovin, T.Idle, 0.4f);
        // The timer counts up and goes on from 0.5 after the stagger. Had the idle started again,
        // the charge could not begin within the 0.6 s allowed below. Reaching the charge and not a
        // dash shows that the turn was kept as well.
        Assert.InRange(tovin.StateTimer, 0.5f, 0.5f + 2.5f * Dt);
        RunTo(f, tovin, T.LaserCharge, 0.6f);
    }

    [Fact]
    public void A_dash_hits_at_most_once_however_close_its_path_passes()
    {
        using var f = new GameFixture();
        BossTemplates.Register(f.Engine);
        VfxTemplates.Register(f.Engine);
        var hero = MakePlayer(Vector3.zero);
        // With no invincibility on the hero, nothing but the boss's own limit of one hit per dash
        // can stop repeated damage.
        hero.damageInvincibilitySeconds = 0f;
        var hits = new List<float>();
        hero.Damaged += (_, d) => hits.Add(d);
        var tovin = MakeTovin(new Vector3(8f, 0f, 0f), t =>
        {
            t.dashCurveStrength = 0f;
            t.dashSpeed = 3f; // slow, so the boss sits over the hero for many frames; the path ends at x -1
            t.dashHitVfxPrefab = f.Engine.Resources.Load<GameObject>(VfxTemplates.PathOf("Vfx_TovinDashHit"));
        });
        // After 2 s at 3 units a second the boss is at x 2 and the left side of its box at 1.6,
        // still short of the hero. The second after the hit keeps the boxes overlapping for many
        // frames, and the list must still hold one entry.
        f.Engine.RunFor(2f);
        Assert.Empty(hits);
        Assert.True(f.Engine.RunUntil(() => hits.Count > 0, 1f));
        var effect = Object.FindObjectsOfType<SpineVfxPlayer>().Single(p => p.name == "Vfx_TovinDashHit");
        Assert.Equal(0.35f, effect.transform.position.x, 2); // the near side of the hero's box
        Assert.Equal(0f, effect.transform.position.z);
        f.Engine.RunFor(1f);
        Assert.Equal(new[] { 18f }, hits);
    }

    [Fact]
    public void The_beam_hurts_a_hero_who_stays_in_it_every_half_second_for_at_most_12()
    {
        using var f = new GameFixture();
        var template = BeamTemplate(f);
        var hero = MakePlayer(new Vector3(-3f, 0f, 0f));
        var tovin = MakeTovin(new Vector3(8f, 2f, 0f), t => { t.laserPrefab = template; t.laserAimRandomRadius = 0f; });
        RunTo(f, tovin, T.LaserCharge);
        // Moved during the charge, before the beam starts, so that boss and hero share y 0 and the
        // beam runs level to the left.
        tovin.transform.position = new Vector3(5f, 0f, 0f);
        RunTo(f, tovin, T.LaserFire, 1f);
        // Read when the beam starts, because the entry dash may already have cost the hero health.
        float before = hero.CurrentHealth;
        var beam = tovin.ActiveLaserInstance;
        var line = beam.GetComponentInChildren<LineRenderer>();
        Assert.Equal(new Vector3(5f, 0f, 0f), line.GetPosition(0));
        Assert.Equal(-10.667f - 1f, line.GetPosition(1).x, 2); // the left edge of the view, plus the padding
        Assert.Equal(line.GetPosition(1), beam.transform.Find(TovinBossController.BeamEndName).position);
        Assert.Equal(20f, line.sharedMaterial.GetFloat("_LaserThickness"));
        // The beam draws with its own copy of the material, so setting its thickness leaves the
        // template's alone. The copy has to be destroyed along with the beam, which is why a
        // reference is kept to check it afterwards.
        Assert.NotSame(template.GetComponent<LineRenderer>().sharedMaterial, line.sharedMaterial);
        var copy = line.sharedMaterial;
        RunTo(f, tovin, T.Idle, 3.2f);
        // Six ticks of half a second fit into the 3 s beam, at 2 health each.
        Assert.Equal(12f, before - hero.CurrentHealth, 3);
        Assert.Null(tovin.ActiveLaserInstance);
        f.Tick();
        Assert.False(copy.IsAlive());
        Assert.False(beam.IsAlive());
    }

    /// <summary>
    /// In the first case the beam leaves (5, 0) at 45 degrees, meets the bottom of the view at (-1,
    /// -6) and goes 1 unit further, which adds 0.707 on both axes. In the second there is no view
    /// to measure, and the beam ends 31 units to the left of the boss.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, -5f, -1.707f, -6.707f)]
    [InlineData(false, -3f, 0f, -26f, 0f)]
    public void The_beam_ends_just_past_the_edge_of_the_view_or_at_its_fallback_length(bool camera, float heroX, float heroY, float endX, float endY)
    {
        using var f = new GameFixture(camera: camera);
        var template = BeamTemplate(f);
        MakePlayer(new Vector3(heroX, heroY, 0f));
        var tovin = MakeTovin(new Vector3(8f, 2f, 0f), t => { t.laserPrefab = template; t.laserAimRandomRadius = 0f; });
        RunTo(f, tovin, T.LaserCharge, 20f);
        tovin.transform.position = new Vector3(5f, 0f, 0f);
        RunTo(f, tovin, T.LaserFire, 1f);
        var end = tovin.ActiveLaserInstance.GetComponentInChildren<LineRenderer>().GetPosition(1);
        Assert.Equal(endX, end.x, 2);
        Assert.Equal(endY, end.y, 2);
    }

    [Fact]
    public void The_beam_turns_no_faster_than_18_degrees_a_second_so_a_moving_hero_escapes_it()
    {
        using var f = new GameFixture();
        var hero = MakePlayer(new Vector3(-3f, -2f, 0f));
        var tovin = MakeTovin(new Vector3(8f, 2f, 0f), t => { t.laserPrefab = BeamTemplate(f); t.laserAimRandomRadius = 0f; });
        RunTo(f, tovin, T.LaserCharge);
        tovin.transform.position = new Vector3(5f, 0f, 0f);
        RunTo(f, tovin, T.LaserFire, 1f);
        var last = tovin.LockedLaserDirection;
        float health = hero.CurrentHealth;
        float maxStep = 0f;
        for (int i = 0; i < 150; i++)
        {
            // Seen from 8 units away, 3 units a second is 3 / 8 radian, about 21 degrees a second
            // as the hero passes y 0. That is more than the beam's 18, so it falls behind.
            hero.transform.position += new Vector3(0f, 3f * Dt, 0f); // straight up at 3 units a second
            f.Tick();
            var now = tovin.LockedLaserDirection;
            maxStep = Mathf.Max(maxStep, Vector3.Angle(new Vector3(last.x, last.y, 0f), new Vector3(now.x, now.y, 0f)));
            last = now;
        }
        // The lower limit shows that the beam does turn; the small extra on the upper one absorbs
        // rounding.
        Assert.InRange(maxStep, 0.1f, 18f * Dt + 1e-3f);
        Assert.InRange(health - hero.CurrentHealth, 0f, 4f); // caught for a tick or two at most, then left behind
    }

    [Fact]
    public void A_tick_interval_of_zero_still_lets_the_frame_end()
    {
        using var f = new GameFixture();
        var hero = MakePlayer(new Vector3(-3f, 0f, 0f));
        hero.maxHealth = hero.currentHealth = 100000f;
        var tovin = MakeTovin(new Vector3(8f, 2f, 0f), t => { t.laserPrefab = BeamTemplate(f); t.laserAimRandomRadius = 0f; });
        // Set after MakeTovin, whose Validate would have raised it. The firing code needs its own
        // lower limit, because paying out due ticks at an interval of zero would never finish. At
        // 0.01 s and 1 damage, one second costs about 100, so the hero gets enough health to
        // outlast it.
        tovin.laserTickInterval = 0f; // data that skipped the designer clamp
        tovin.laserTickDamage = 1f;
        RunTo(f, tovin, T.LaserCharge);
        tovin.transform.position = new Vector3(5f, 0f, 0f);
        RunTo(f, tovin, T.LaserFire, 1f);
        float before = hero.CurrentHealth;
        f.Engine.RunFor(1f);
        Assert.InRange(before - hero.CurrentHealth, 95f, 101f); // ticks at the smallest interval, 0.01 s
    }

    [Fact]
    public void A_boss_killed_while_firing_removes_its_beam_at_once_and_its_effects_go_with_it()
    {
        using var f = new GameFixture();
        VfxTemplates.Register(f.Engine);
        MakePlayer(new Vector3(-3f, 0f, 0f));
        var tovin = MakeTovin(new Vector3(8f, 2f, 0f), t =>
        {
            t.laserPrefab = BeamTemplate(f);
            t.laserChargeVfxPrefab = f.Engine.Resources.Load<GameObject>(VfxTemplates.PathOf("Vfx_TovinEyeCharge"));
            t.dashTrailVfxPrefab = f.Engine.Resources.Load<GameObject>(VfxTemplates.PathOf("Vfx_TovinDashTrail"));
        });
        f.Tick();
        Assert.NotNull(tovin.DashTrailVfx);
        Assert.True(tovin.DashTrailVfx.gameObject.activeSelf);
        RunTo(f, tovin, T.LaserCharge);
        Assert.NotNull(tovin.ActiveChargeVfx);
        // The trail is only switched off between dashes, while the charge effect is gone once the
        // beam starts.
        Assert.False(tovin.DashTrailVfx.gameObject.activeSelf);
        RunTo(f, tovin, T.LaserFire, 1f);
        Assert.Null(tovin.ActiveChargeVfx);
        var beam = tovin.ActiveLaserInstance;
        tovin.Kill(default);
        Assert.Equal(T.Dead, tovin.State);
        // Checked without a tick in between: death must remove the beam within the call. The 4 s
        // run afterwards is longer than the beam would have lasted, so a leftover timer would show
        // as a change of state.
        Assert.False(beam.IsAlive());
        Assert.Null(tovin.DashTrailVfx);
        f.Engine.RunFor(4f);
        Assert.Equal(T.Dead, tovin.State);
    }

    [Fact]
    public void Without_a_hero_or_a_camera_it_dashes_straight_left_and_waits_past_x_minus_18()
    {
        using var f = new GameFixture(camera: false);
        var tovin = MakeTovin(new Vector3(0f, 1f, 0f), t => t.dashCurveStrength = 0f);
        // The planned end is 3 s of flight at 14 units a second, 42 units to the left. Stopping
        // close to -18 shows that the position ended the dash and not the time limit.
        Assert.Equal(new Vector3(-42f, 1f, 0f), tovin.DashEndPosition);
        RunTo(f, tovin, T.WaitOffscreen, 3.1f);
        Assert.InRange(tovin.transform.position.x, -18.3f, -18f);
        Assert.Equal(1f, tovin.transform.position.y, 3);
        RunTo(f, tovin, T.DashReturn, 1.1f);
        f.Tick();
        // Without a camera the stop fractions 0.6 to 0.9 are taken of 16 units, giving 9.6 to
        // 14.4.
        Assert.InRange(tovin.DashReturnTarget.x, 16f * 0.6f, 16f * 0.9f);
        Assert.Empty(f.Faults);
    }

    [Fact]
    public void Negative_designer_values_are_clamped_when_edited()
    {
        using var f = new GameFixture();
        var tovin = MakeTovin(new Vector3(8f, 2f, 0f), t =>
        {
            t.dashSpeed = -1f;
            t.laserTickInterval = -1f;
            t.laserFallbackVisualDistance = 0f;
            t.returnStopViewportYRange = new Vector2(-0.5f, 2f);
            t.idleSeconds = -3f;
        });
        // Speed and tick interval keep a small positive minimum, while an idle of zero is allowed.
        // The two ends of the viewport range are limited to 0 and 1 separately.
        Assert.Equal(0.01f, tovin.dashSpeed);
        Assert.Equal(0.01f, tovin.laserTickInterval);
        Assert.Equal(1f, tovin.laserFallbackVisualDistance);
        Assert.Equal(new Vector2(0f, 1f), tovin.returnStopViewportYRange);
        Assert.Equal(0f, tovin.idleSeconds);
    }
}
