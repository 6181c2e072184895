/*
 * Drives the final boss's state machine in a scene built from code, mostly without templates. A
 * test takes a fixture, boss and hero from Rig, runs the engine to a chosen state, then hits the
 * boss, binds the hero or kills the mid boss, and checks states, timers, health and tentacles.
 * Many expected times come from the undisturbed cycle: 1 s idle, 1.2 s defense, 1 s idle, 0.45 s
 * charge, so the first volley starts at 3.65 s. The tests use BossKit's boss with 1000 health,
 * from which the expected totals follow.
 */
using Skyvar.Content.Templates;
using static Skyvar.Game.Tests.Bosses.BossKit;
using S = Skyvar.Game.Bosses.KrovakBossController.KrovakState;

namespace Skyvar.Game.Tests.Bosses;

public class KrovakBossTests
{
    /// <summary>
    /// Right of the hero, who starts at the origin. Expected positions and facings below are worked
    /// out from this point.
    /// </summary>
    static readonly Vector3 BossAt = new(6f, -3f, 0f);

    /// <summary>
    /// The fixture is made first because the hero and boss are created inside its engine. The setup
    /// callback runs while the boss is still inactive, before its values are validated. The caller
    /// must dispose the returned fixture, which the tests do through a using on _f.
    /// </summary>
    static (GameFixture f, KrovakBossController boss, Player hero) Rig(Action<KrovakBossController> setup = null, bool camera = true)
    {
        var f = new GameFixture(camera: camera);
        var hero = MakePlayer(Vector3.zero);
        var boss = MakeKrovak(BossAt, setup);
        return (f, boss, hero);
    }

    /// <summary>
    /// Steps the engine until the state is reached, and fails with the state's name once the
    /// timeout in game seconds runs out.
    /// </summary>
    static void RunUntilState(GameFixture f, KrovakBossController boss, S state, float timeout = 20f)
        => Assert.True(f.Engine.RunUntil(() => boss.State == state, timeout), $"never reached {state}");

    [Theory]
    [InlineData(4, new[] { 4, 1, 4 })]
    [InlineData(1, new[] { 1, 1, 1 })]
    public void The_idle_alternates_a_defense_and_a_tentacle_volley_and_volleys_go_full_single_full(int tentacleCount, int[] volleys)
    {
        var (f, boss, _) = Rig(b => b.tentacleCount = tentacleCount);
        using var _f = f;
        var sizes = new List<int>();
        var previous = boss.State;
        // A volley is broken about 0.3 s in, so a cycle takes roughly 3.65 + 0.3 = 3.95 s. The
        // third volley then starts near 11.6 s, well inside the 16 s recorded.
        var seen = Record(f, () => boss.State, 16f, _ =>
        {
            // Counts on the first frame of the volley only, before the break below can remove any
            // tentacle. This needs previous to be updated afterwards.
            if (boss.State == S.FireTentacles && previous != S.FireTentacles) sizes.Add(boss.ActiveTentacles.Count);
            previous = boss.State;
            // a volley lasts until its tentacles are done: break them once they have grown a little
            if (boss.State == S.FireTentacles && boss.StateTimer >= 0.3f) BreakVolley(boss);
        });
        var cycle = new[] { S.Idle, S.Defense, S.Idle, S.ChargeTentacles, S.FireTentacles };
        Assert.Equal(cycle.Concat(cycle).Concat(cycle), seen.Take(15).Select(s => s.state));
        // Times are compared to one decimal, which absorbs the few frames of 1/60 s that state
        // changes can add.
        Assert.Equal(1f, seen[1].at, 1);     // defense after 1 s of idle
        Assert.Equal(2.2f, seen[2].at, 1);   // 1.2 s of defense
        Assert.Equal(3.2f, seen[3].at, 1);   // idle again, then the charge
        Assert.Equal(3.65f, seen[4].at, 1);  // 0.45 s of charge
        Assert.Equal(volleys, sizes.Take(3));
        Assert.Empty(f.Faults);
    }

    [Fact]
    public void Laser_hits_do_nothing_during_the_defense_but_a_melee_hit_staggers_and_the_next_action_is_the_charge()
    {
        var (f, boss, _) = Rig();
        using var _f = f;
        RunUntilState(f, boss, S.Defense);
        Assert.True(boss.IsLaserDefenseActive);
        // Unblocked, these hits would cost 20 x 5 = 100 health.
        for (int i = 0; i < 20; i++) { boss.ApplyLaserDamage(5f); f.Tick(); }
        Assert.Equal(1000f, boss.CurrentHealth);

        boss.ApplyGameplayDamage(Melee(10f));
        Assert.Equal(S.Hurt, boss.State);
        Assert.Equal(990f, boss.CurrentHealth);
        Assert.False(boss.IsLaserDefenseActive);

        var seen = Record(f, () => boss.State, 2f);
        Assert.Equal(new[] { S.Hurt, S.Idle, S.ChargeTentacles }, seen.Take(3).Select(s => s.state));
        // The stagger lasts 0.25 s and a full 1 s idle follows, which puts the charge at 1.25 s.
        // The upper limits allow two and three frames of rounding.
        Assert.InRange(seen[1].at, 0.25f, 0.25f + 2f * Dt);
        Assert.InRange(seen[2].at, 1.25f, 1.25f + 3f * Dt); // a fresh idle: the cut defense is not resumed
    }

    [Fact]
    public void A_stagger_at_0_6_s_of_idle_resumes_the_idle_at_0_6_s_and_a_hit_inside_the_cooldown_does_not_restart_it()
    {
        var (f, boss, _) = Rig();
        using var _f = f;
        f.Engine.RunFor(0.6f);
        boss.ApplyGameplayDamage(Melee(5f));
        Assert.Equal(S.Hurt, boss.State);
        f.Engine.RunFor(0.1f);
        boss.ApplyGameplayDamage(Melee(5f)); // inside the 0.35 s cooldown
        Assert.Equal(S.Hurt, boss.State);
        // A restarted stagger would read near 0 here; about 0.1 shows that the second hit left the
        // timer running.
        Assert.InRange(boss.StateTimer, 0.09f, 0.12f);
        Assert.True(f.Engine.RunUntil(() => boss.State != S.Hurt, 1f));
        Assert.Equal(S.Idle, boss.State);
        Assert.InRange(boss.StateTimer, 0.6f, 0.6f + 2.5f * Dt);
        // Both hits cost health, 1000 - 5 - 5: the cooldown limits staggering, not damage.
        Assert.Equal(990f, boss.CurrentHealth);
        var seen = Record(f, () => boss.State, 0.6f);
        Assert.Equal(S.Defense, seen[1].state);
        // Only the rest of the interrupted idle remains, 1 - 0.6 = 0.4 s, before the defense.
        Assert.Equal(0.4f, seen[1].at, 1);
    }

    [Theory]
    [InlineData(S.ChargeTentacles)]
    [InlineData(S.FireTentacles)]
    public void Damage_during_the_charge_or_the_volley_costs_health_but_never_staggers(S during)
    {
        var (f, boss, _) = Rig();
        using var _f = f;
        RunUntilState(f, boss, during);
        boss.ApplyGameplayDamage(Melee(10f));
        boss.ApplyLaserDamage(10f);
        f.Tick(12);
        Assert.Equal(during, boss.State);
        // 1000 - 10 - 10: the laser hit counts too, because only the defense blocks it.
        Assert.Equal(980f, boss.CurrentHealth, 3);
    }

    [Fact]
    public void Each_binding_tentacle_heals_the_boss_while_it_holds_the_hero()
    {
        var (f, boss, hero) = Rig();
        using var _f = f;
        // Takes away half the health first so that healing has room to show.
        boss.ApplyGameplayDamage(Melee(500f));
        RunUntilState(f, boss, S.FireTentacles);
        f.Tick();
        var binding = hero.GetComponent<PlayerBindingController>();
        boss.ActiveTentacles[0].BindPlayer(binding, 6f);
        boss.ActiveTentacles[2].BindPlayer(binding, 6f);
        float before = boss.CurrentHealth;
        f.Engine.RunFor(1f);
        // Two holding tentacles at 3 health a second each give 6 over the second. The binding
        // count below confirms that no other tentacle joined in.
        Assert.Equal(before + 3f * 2f, boss.CurrentHealth, 1);
        Assert.Equal(2, binding.BindingCount);
    }

    [Fact]
    public void The_encounter_starts_immune_with_a_mid_boss_at_once_and_each_mid_boss_death_costs_health_and_brings_a_roar_later()
    {
        var (f, boss, hero) = Rig();
        using var _f = f;
        // Sets a 15 s wait and a loss of 0.2 of maximum health per mid-boss death; the call below
        // starts 5 s of immunity and summons the first one at once.
        boss.EnableScriptedTovinRespawn(15f, 0.2f);
        boss.StartScriptedEncounter(5f, true);
        var first = boss.ActiveTovin;
        Assert.NotNull(first);
        Assert.Equal(KrovakBossController.BareTovinName, first.name);
        Assert.Equal(KrovakBossController.BareTovinTint, first.GetComponent<SpriteRenderer>().color);
        Assert.True(first.GetComponent<BoxCollider2D>().isTrigger);
        Assert.Equal(S.Idle, boss.State); // no roar for the first one

        boss.ApplyGameplayDamage(Melee(100f));
        Assert.Equal(1000f, boss.CurrentHealth);
        f.Engine.RunFor(5.05f);
        boss.ApplyGameplayDamage(Melee(100f));
        Assert.Equal(900f, boss.CurrentHealth);

        first.Kill(default);
        // A fifth comes off the maximum, 1000 to 800, and the 900 health left is capped to it.
        // Taking 200 from current health as well would have given 700.
        Assert.Equal(800f, boss.MaxHealth, 3);
        Assert.Equal(800f, boss.CurrentHealth, 3);
        Assert.Null(boss.ActiveTovin);
        Assert.True(boss.IsWaitingForTovinRespawn);

        // The two waits bracket the roar between 14.9 and 15.1 s after the death.
        Assert.False(f.Engine.RunUntil(() => boss.State == S.RoarSummonTovin, 14.9f));
        Assert.True(f.Engine.RunUntil(() => boss.State == S.RoarSummonTovin, 0.2f));
        Assert.True(boss.IsBossDamageImmune);
        Assert.Empty(boss.ActiveTentacles);
        boss.ApplyGameplayDamage(Melee(50f));
        Assert.Equal(800f, boss.CurrentHealth, 3); // the roar drops every hit

        Assert.True(f.Engine.RunUntil(() => boss.ActiveTovin != null, 1.1f));
        Assert.NotSame(first, boss.ActiveTovin);
        Assert.Equal(S.Idle, boss.State);
        // Dead mid bosses are filtered out, so one still lying in the scene does not count.
        Assert.Single(Object.FindObjectsOfType<TovinBossController>(), t => !t.IsDead);
        boss.ActiveTovin.Kill(default);
        // The loss is a fifth of the present maximum, 800 x 0.8 = 640, not of the starting 1000.
        Assert.Equal(640f, boss.MaxHealth, 3);
    }

    [Fact]
    public void A_re_summon_coming_due_during_a_volley_frees_the_hero_and_starts_the_roar()
    {
        var (f, boss, hero) = Rig();
        using var _f = f;
        boss.EnableScriptedTovinRespawn(4f, 0.2f);
        boss.StartScriptedEncounter(0f, true);
        boss.ActiveTovin.Kill(default); // due at 4 s, inside the first volley (3.65 s on)
        RunUntilState(f, boss, S.FireTentacles);
        var binding = hero.GetComponent<PlayerBindingController>();
        // Copied because the boss's own list is empty after the roar, while the tentacles
        // themselves still need checking.
        var tentacles = boss.ActiveTentacles.ToArray();
        tentacles[1].BindPlayer(binding, 6f);
        Assert.True(binding.IsBound);
        RunUntilState(f, boss, S.RoarSummonTovin, 2f);
        Assert.False(binding.IsBound);
        Assert.All(tentacles, t => Assert.True(t.completed));
        Assert.Empty(boss.ActiveTentacles);
    }

    [Fact]
    public void A_roar_that_cuts_a_defense_short_leaves_its_effect_looping_until_a_hurt_stops_it()
    {
        var (f, boss, _) = Rig();
        using var _f = f;
        // Rig installs no templates, so the effect must be registered before it can be loaded, and
        // assigned before the first defense begins.
        VfxTemplates.Register(f.Engine);
        boss.defenseVfxPrefab = f.Engine.Resources.Load<GameObject>(VfxTemplates.PathOf("Vfx_KrovakDefense"));
        boss.EnableScriptedTovinRespawn(1.4f, 0.2f); // due inside the first defense (1.0 to 2.2 s)
        boss.StartScriptedEncounter(0f, true);
        boss.ActiveTovin.Kill(default);
        RunUntilState(f, boss, S.Defense);
        f.Tick();
        var vfx = boss.DefenseVfx;
        Assert.True(vfx.gameObject.activeSelf);
        RunUntilState(f, boss, S.RoarSummonTovin, 1f);
        f.Engine.RunFor(1.5f); // the roar, then idle
        Assert.Equal(S.Idle, boss.State);
        // Leaving the defense by a roar does not touch the effect, even once the boss is idle
        // again; the stagger below is what turns it off.
        Assert.True(vfx.gameObject.activeSelf);
        Assert.Equal("loop", vfx.CurrentTrackEntry?.Animation.Name ?? vfx.GetComponent<Skyvar.Engine.Skeletal.SkeletonAnimation>().AnimationName);
        boss.ApplyGameplayDamage(Melee(5f));
        Assert.Equal(S.Hurt, boss.State);
        Assert.False(vfx.gameObject.activeSelf);
    }

    [Fact]
    public void A_full_defense_plays_the_effect_in_and_finishes_it_when_0_667_s_remain()
    {
        var (f, boss, _) = Rig();
        using var _f = f;
        VfxTemplates.Register(f.Engine);
        boss.defenseVfxPrefab = f.Engine.Resources.Load<GameObject>(VfxTemplates.PathOf("Vfx_KrovakDefense"));
        RunUntilState(f, boss, S.Defense);
        var vfx = boss.DefenseVfx;
        Assert.Same(boss.transform, vfx.transform.parent);
        Assert.Equal(SpineVfxPlayer.CompleteAction.None, vfx.PendingCompleteAction);
        f.Engine.RunFor(0.5f);
        // The finish is due 1.2 - 0.667 = 0.533 s into the defense, so it is still unset at 0.5 s
        // and set at 0.6 s.
        Assert.Equal(SpineVfxPlayer.CompleteAction.None, vfx.PendingCompleteAction);
        f.Engine.RunFor(0.1f);
        Assert.Equal(SpineVfxPlayer.CompleteAction.Disable, vfx.PendingCompleteAction); // 0.6 s left: finishing
        // Brings the total to 1.4 s, past the defense's end at 1.2 s and into the next idle.
        f.Engine.RunFor(0.8f);
        Assert.False(vfx.gameObject.activeSelf);
        Assert.Equal(S.Idle, boss.State);
    }

    [Fact]
    public void The_boss_s_death_releases_its_tentacles_and_stops_its_machine()
    {
        var (f, boss, hero) = Rig();
        using var _f = f;
        RunUntilState(f, boss, S.FireTentacles);
        var tentacles = boss.ActiveTentacles.ToArray();
        tentacles[0].BindPlayer(hero.GetComponent<PlayerBindingController>(), 6f);
        boss.ApplyGameplayDamage(Melee(5000f));
        Assert.True(boss.IsDead);
        Assert.Equal(S.Dead, boss.State);
        Assert.All(tentacles, t => Assert.True(t.completed));
        Assert.False(hero.GetComponent<PlayerBindingController>().IsBound);
        // Longer than the 3.65 s a running machine needs to reach a volley, so any further action
        // would show, and enough for the released tentacles to leave the scene.
        f.Engine.RunFor(5f);
        Assert.Equal(S.Dead, boss.State);
        Assert.Empty(Object.FindObjectsOfType<KrovakTentacleController>());
    }

    [Theory]
    [InlineData(-3f, 1f)]
    [InlineData(9f, -1f)]
    public void The_visual_root_faces_the_hero(float heroX, float sign)
    {
        // The uneven scale of 2 by 3 shows that facing changes only the sign of x and keeps the
        // authored size. Art faces left unflipped: a hero at -3 gives +2, one at 9 gives -2.
        var (f, boss, hero) = Rig(b =>
        {
            var v = new GameObject("SpineVisual");
            v.transform.SetParent(b.transform, false);
            v.transform.localScale = new Vector3(2f, 3f, 1f);
            b.visualRoot = v.transform;
        });
        using var _f = f;
        hero.transform.position = new Vector3(heroX, 0f, 0f);
        f.Tick();
        Assert.Equal(new Vector3(2f * sign, 3f, 1f), boss.visualRoot.localScale);
    }

    [Theory]
    [InlineData(true, 12.8f, 1.8f)]
    [InlineData(false, 9f, -2f)]
    public void Without_a_spawn_point_the_mid_boss_comes_just_right_of_the_screen_or_beside_the_boss(bool camera, float x, float y)
    {
        var (f, boss, _) = Rig(camera: camera);
        using var _f = f;
        boss.StartScriptedEncounter(0f, true);
        // Without a camera the place is the boss's own plus (3, 1): (6, -3) becomes (9, -2). With
        // one, x follows the screen's right edge.
        var tovin = boss.ActiveTovin;
        // the entry dash has not moved it yet
        Assert.Equal(x, tovin.transform.position.x, 2);
        Assert.Equal(y, tovin.transform.position.y, 2);
        boss.StartScriptedEncounter(0f, true); // a live mid boss: no second one
        Assert.Same(tovin, boss.ActiveTovin);
    }

    [Fact]
    public void Negative_designer_values_are_clamped_when_edited()
    {
        using var f = new GameFixture();
        // The values are set in the callback because MakeKrovak validates right after it, and that
        // call does the clamping.
        var boss = MakeKrovak(BossAt, b =>
        {
            b.idleSeconds = -1f;
            b.tentacleChargeSeconds = 0f;
            b.tentacleCount = 0;
            b.segmentsPerTentacle = -3;
            b.tentacleExtendTimeMultiplierRange = new Vector2(-1f, 0f);
            b.tentacleDebrisLifetime = 0f;
            b.tentacleSmoothVisualSamplesPerSegment = 0;
            b.tentacleMissesBeforeStop = -2;
        });
        Assert.Equal(0f, boss.idleSeconds);
        Assert.Equal(0.01f, boss.tentacleChargeSeconds);
        Assert.Equal(1, boss.tentacleCount);
        Assert.Equal(1, boss.segmentsPerTentacle);
        // Both ends of the range are raised separately, -1 and 0 each becoming 0.01.
        Assert.Equal(new Vector2(0.01f, 0.01f), boss.tentacleExtendTimeMultiplierRange);
        Assert.Equal(0.05f, boss.tentacleDebrisLifetime);
        Assert.Equal(1, boss.tentacleSmoothVisualSamplesPerSegment);
        Assert.Equal(0, boss.tentacleMissesBeforeStop);
    }
}
