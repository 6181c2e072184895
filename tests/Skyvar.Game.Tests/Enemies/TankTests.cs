/*
 * Builds tanks in a simulated engine and checks their seated gunman, entry drive, firing rhythm
 * and clamped designer values. A test opens its GroundFixture, builds a tank through Tank, steps
 * time with RunFor, RunUntil or Tick, and then reads the tank's public state and its bullets. Tank
 * turns the entry drive and the gunman off before the test's own setup runs, so a test that wants
 * them switches them on itself. Scores, seat offsets and frame counts set in the two builders are
 * the source of the expected numbers further down.
 */
using static Skyvar.Game.Tests.Enemies.GroundUnitKit;

namespace Skyvar.Game.Tests.Enemies;

public class TankTests
{
    /// <summary>
    /// Stores the damage record handed to OnDied, so a test can compare it with the one that hit
    /// the tank. It stays null while the gunman lives, and the base call keeps the normal death
    /// handling running.
    /// </summary>
    sealed class RecordingGunner : SecurityMercenaryController
    {
        public GameplayDamageInfo? diedWith;
        protected override void OnDied(GameplayDamageInfo damageInfo)
        {
            diedWith = damageInfo;
            base.OnDied(damageInfo);
        }
    }

    /// <summary>A seated-gunman template as content makes it: a scrolling gunman with a Driver clip.</summary>
    static GameObject GunnerTemplate(GroundFixture f) => Template(f, "Test/Gunner", () =>
    {
        var go = new GameObject("Gunner");
        Animator(go, driver: true);
        go.AddComponent<WorldScrollMovement>();
        var g = go.AddComponent<RecordingGunner>();
        g.baseScoreOnDeath = 20;
        // The template starts in Move, so the Idle state asserted for a seated gunman cannot
        // simply be its configured start.
        g.initialState = EnemyInitialState.Move;
        return go;
    });

    /// <summary>
    /// The first callback adds components and children to the bare object; the second sets fields
    /// on the finished controller. The caller's setup runs last, so it can override the defaults. A
    /// null position means the origin.
    /// </summary>
    static TankEnemyController Tank(GroundFixture f, Action<TankEnemyController> setup = null, bool animator = true, Vector3? at = null, bool seat = false)
        => Make<TankEnemyController>(at ?? Vector3.zero, go =>
        {
            // Three attack frames make the 0.3 s clip that the attack interval test measures
            // against.
            if (animator) Animator(go, attackFrames: 3);
            StillShooter(go);
            if (!seat) return;
            var s = new GameObject("Seat").transform;
            s.SetParent(go.transform, false);
            s.localPosition = new Vector3(0.2f, 1.6f, 0f);
        }, t =>
        {
            t.entryExtraMoveDistance = 0f;
            t.baseScoreOnDeath = 80;
            t.seatedSecuritySpawnChance = 0f;
            // Looked up by the name given in the first callback; the two names must stay equal or
            // the seat point becomes null.
            if (seat) t.seatedSecuritySpawnPoint = t.transform.Find("Seat");
            setup?.Invoke(t);
        });

    /// <summary>
    /// Chances of 0 and 1 take luck out of the spawn roll. The second row has no seat point but
    /// still expects a gunman, placed by the local offset instead.
    /// </summary>
    [Theory]
    [InlineData(1f, true, true, true)]
    [InlineData(1f, true, false, true)]
    [InlineData(0f, true, true, false)]
    [InlineData(1f, false, true, false)]
    public void The_seated_gunman_rides_as_a_child_that_does_not_scroll_and_sits_in_the_hatch(float chance, bool template, bool seatPoint, bool seated)
    {
        using var f = new GroundFixture();
        var gunner = template ? GunnerTemplate(f) : null;
        var t = Tank(f, x =>
        {
            x.seatedSecurityPrefab = gunner;
            x.seatedSecuritySpawnChance = chance;
            x.seatedSecurityLocalOffset = new Vector2(-0.5f, 1.2f);
        }, at: new Vector3(3f, -4f, 0f), seat: seatPoint);

        if (!seated)
        {
            Assert.Null(t.ActiveSeatedSecurity);
            // Passing true searches inactive objects too, so a gunman that was spawned and merely
            // switched off would fail here.
            Assert.Empty(t.GetComponentsInChildren<SecurityMercenaryController>(true));
            return;
        }
        var seatedGo = t.ActiveSeatedSecurity;
        Assert.NotNull(seatedGo);
        Assert.Same(t.transform, seatedGo.transform.parent);
        // With a seat, the tank at (3, -4) plus the seat at (0.2, 1.6) gives (3.2, -2.4). Without
        // one, the offset (-0.5, 1.2) gives (2.5, -2.8).
        Assert.Equal(seatPoint ? new Vector3(3.2f, -2.4f, 0f) : new Vector3(2.5f, -2.8f, 0f), seatedGo.transform.position);
        // An enabled scroller would move the gunman on its own, on top of the motion it inherits
        // from its parent.
        Assert.All(seatedGo.GetComponentsInChildren<WorldScrollMovement>(true), m => Assert.False(m.enabled));
        var g = seatedGo.GetComponent<SecurityMercenaryController>();
        Assert.True(g.IsTankPassenger);
        f.RunFor(1f);
        Assert.IsType<EnemyIdleState>(g.CurrentState);
        Assert.Equal(SpriteFrameAnimationKind.Driver, g.GetComponent<SpriteFrameAnimator>().CurrentKind);
        // It moves only with the tank.
        t.transform.position += new Vector3(-2f, 0f, 0f);
        // The tank moved 2 to the left, so 3.2 becomes 1.2 and 2.5 becomes 0.5.
        Assert.Equal(seatPoint ? 1.2f : 0.5f, seatedGo.transform.position.x, 4);
    }

    [Fact]
    public void The_tank_s_death_kills_its_gunman_with_the_same_record_and_both_score()
    {
        using var f = new GroundFixture();
        var hero = Hero(new Vector3(-20f, 0f, 0f));
        var t = Tank(f, x => { x.seatedSecurityPrefab = GunnerTemplate(f); x.seatedSecuritySpawnChance = 1f; });
        var gunner = t.ActiveSeatedSecurity.GetComponent<RecordingGunner>();
        // The hero is named as the source of the damage, which is what lets both deaths be
        // credited to its score.
        var record = new GameplayDamageInfo(500f, GameplayDamageType.Melee, hero.gameObject, new Vector2(1f, 2f));
        var seen = new List<GameplayEntity>();
        t.Died += e => seen.Add(e);
        gunner.Died += e => seen.Add(e);

        t.ApplyGameplayDamage(record);

        Assert.True(t.IsDead);
        Assert.True(gunner.IsDead);
        // Both handlers append to one list, so this also fixes the order: the tank reports its
        // death before the gunman does.
        Assert.Equal(new GameplayEntity[] { t, gunner }, seen);
        Assert.Equal(record, gunner.diedWith);
        // 80 for the tank plus 20 for the gunman.
        Assert.Equal(100, hero.Score);
    }

    /// <summary>
    /// Reuse is played by switching the object off and on again, which has to clear the previous
    /// gunman and roll for a new one.
    /// </summary>
    [Fact]
    public void A_reused_tank_removes_the_gunman_and_the_corpse_left_from_before()
    {
        using var f = new GroundFixture();
        Hero(new Vector3(-20f, 0f, 0f));
        var t = Tank(f, x => { x.seatedSecurityPrefab = GunnerTemplate(f); x.seatedSecuritySpawnChance = 1f; });

        // First life: the tank dies with its gunman; the body stays referenced, not left behind for good.
        var first = t.ActiveSeatedSecurity;
        t.Kill(new GameplayDamageInfo(1f, GameplayDamageType.Laser, null, Vector2.zero));
        Assert.Same(first, t.ActiveSeatedSecurity);
        f.Tick();

        t.gameObject.SetActive(false);
        t.gameObject.SetActive(true);
        // No tick lies between the re-enable and this check, so the old body must already count as
        // gone.
        Assert.False(first.IsAlive());
        var second = t.ActiveSeatedSecurity;
        Assert.NotNull(second);

        // Second life: the gunman dies alone and stays until the next enable.
        second.GetComponent<GameplayEntity>().Kill(new GameplayDamageInfo(1f, GameplayDamageType.Laser, null, Vector2.zero));
        t.gameObject.SetActive(false);
        t.gameObject.SetActive(true);
        f.Tick();
        Assert.False(second.IsAlive());
        // Inactive children are searched as well, so a leftover corpse beside the third gunman
        // would break the count.
        Assert.Single(t.GetComponentsInChildren<SecurityMercenaryController>(true));
    }

    /// <summary>
    /// At speed 0 the 3 units could never be covered. The drive must therefore drop its remaining
    /// distance to 0 without moving, leaving the tank free to fire within half a second.
    /// </summary>
    [Fact]
    public void Without_a_drive_speed_the_tank_stops_driving_and_attacks()
    {
        using var f = new GroundFixture();
        Hero(new Vector3(-4f, 0f, 0f));
        var t = Tank(f, x => { x.entryExtraMoveDistance = 3f; x.entryExtraMoveSpeed = 0f; }, at: new Vector3(4f, -4f, 0f));
        Assert.True(f.RunUntil(() => BulletsOf(t) == 1, 0.5f));
        Assert.Equal(4f, t.transform.position.x);
        Assert.Equal(0f, t.EntryRemainingDistance);
    }

    /// <summary>
    /// 3 units at speed 2 take 1.5 s and bring the tank from x 4 to x 1. The checks fall at 0.6 s,
    /// still driving and silent, at 1.8 s, arrived, and at 2.0 s, standing still with one shell
    /// fired.
    /// </summary>
    [Fact]
    public void The_entry_drive_goes_its_distance_in_idle_with_the_move_clip_before_any_attack()
    {
        using var f = new GroundFixture();
        Hero(new Vector3(-4f, 0f, 0f));
        var t = Tank(f, x => { x.entryExtraMoveDistance = 3f; x.entryExtraMoveSpeed = 2f; }, at: new Vector3(4f, -4f, 0f));
        var anim = t.GetComponent<SpriteFrameAnimator>();
        f.RunFor(0.6f);
        Assert.IsType<EnemyIdleState>(t.CurrentState);
        Assert.Equal(SpriteFrameAnimationKind.Move, anim.CurrentKind);
        Assert.Equal(0, BulletsOf(t));
        f.RunFor(1.2f);
        Assert.Equal(1f, t.transform.position.x, 4);
        f.RunFor(0.2f);
        Assert.Equal(1f, t.transform.position.x, 4);
        Assert.Equal(1, BulletsOf(t));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void One_shell_per_attack_then_the_attack_interval(bool animator)
    {
        using var f = new GroundFixture();
        Hero(new Vector3(-6f, 0f, 0f));
        var t = Tank(f, animator: animator);
        Assert.True(f.RunUntil(() => BulletsOf(t) == 1, 0.3f));
        // With a 0.3 s clip the tank waits for its end, then 2 s; without one it waits 2 s at once.
        f.RunFor(animator ? 2.1f : 1.8f);
        Assert.Equal(1, BulletsOf(t));
        // The total wait since the first shell is now 2.6 s with the clip, past 0.3 + 2, or 2.3 s
        // without it, past the bare 2 s.
        f.RunFor(0.5f);
        Assert.Equal(2, BulletsOf(t));
    }

    [Fact]
    public void A_hero_who_slips_out_in_the_tick_after_the_tank_turned_to_attack_does_not_silence_it()
    {
        using var f = new GroundFixture();
        var hero = Hero(new Vector3(-6f, 0f, 0f));
        var t = Tank(f);
        // Stops on the tick where the attack state begins, before a shell exists, which is the gap
        // this test needs.
        Assert.True(f.RunUntil(() => t.CurrentState is EnemyAttackState, 0.5f));
        Assert.Equal(0, BulletsOf(t));
        hero.transform.position = new Vector3(-30f, 0f, 0f);
        f.Tick();
        Assert.IsType<EnemyIdleState>(t.CurrentState);
        // The state and the wait flag must be cleared together; the shot demanded below shows that
        // the aborted attack holds nothing back.
        Assert.False(t.WaitingForAttackAnimation);

        hero.transform.position = new Vector3(-6f, 0f, 0f);
        Assert.True(f.RunUntil(() => BulletsOf(t) == 1, 0.5f));
    }

    [Fact]
    public void A_tank_without_a_shooter_plays_its_attacks_and_stays_harmless()
    {
        using var f = new GroundFixture();
        Hero(new Vector3(-6f, 0f, 0f));
        var t = Tank(f);
        // The shooter is removed after the tank is built, so the controller has to cope with
        // losing it while running. The 3 s that follow exceed one 2 s attack interval.
        Object.Destroy(t.GetComponent<EnemyProjectileShooter>());
        f.RunFor(3f);
        Assert.Empty(Object.FindObjectsOfType<EnemyBullet>());
        Assert.Empty(f.Faults);
    }

    [Fact]
    public void Designer_values_are_clamped_when_edited()
    {
        using var f = new GroundFixture();
        var t = Tank(f, x =>
        {
            x.attackFireFrameIndex = -1;
            x.entryExtraMoveDistance = -2f;
            x.entryExtraMoveSpeed = -1f;
            x.seatedSecuritySpawnChance = 3f;
        });
        // Called by hand, because assigning the fields from code does not clamp them. The three
        // negative values rise to 0 and the chance of 3 falls to 1.
        t.Validate();
        Assert.Equal((0, 0f, 0f, 1f), (t.attackFireFrameIndex, t.entryExtraMoveDistance, t.entryExtraMoveSpeed, t.seatedSecuritySpawnChance));
    }
}
