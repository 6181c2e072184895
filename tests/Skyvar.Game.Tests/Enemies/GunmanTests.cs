/*
 * Tests the gunman's volleys, entry run, seated and rooftop modes and fallback bullet. The helper
 * builds a standing gunman whose bullets do not move and live for 60 s, so the number of bullets
 * in the scene is the number of shots fired, and the recorder counts the sound cues beside it. A
 * shot passes through several gates: the hero must be alive and in range, the cooldown must be
 * over, and the attack clip must reach its fire frame. Most timings follow from 0.1 s of spawning,
 * a 0.4 s clip at ten frames per second and 0.12 s between the clips of a burst.
 */
using static Skyvar.Game.Tests.Enemies.GroundUnitKit;

namespace Skyvar.Game.Tests.Enemies;

public class GunmanTests
{
    /// <summary>A standing gunman at the origin with 0.4 s attack clips and a shooter whose shots stay put.</summary>
    static SecurityMercenaryController Gunman(Action<SecurityMercenaryController> setup = null, bool animator = true, bool shooter = true,
        bool driverClip = false, Vector3? at = null)
        => Make<SecurityMercenaryController>(at ?? Vector3.zero, go =>
        {
            if (animator) Animator(go, driverClip);
            if (shooter) StillShooter(go);
        }, g =>
        {
            // The defaults come before the caller's setup, so a test can turn the entry run or
            // another first state back on.
            g.initialState = EnemyInitialState.Idle;
            g.useEntryRun = false;
            setup?.Invoke(g);
        });

    /// <summary>
    /// In the burst row the first shot leaves at about 0.2 s, after 0.1 s of spawning and 0.1 s to
    /// the fire frame. The others follow 0.52 s apart, so the fourth leaves near 1.76 s and its
    /// clip ends near 2.06 s, inside the 2.2 s allowed. The last two columns bracket the start of
    /// the next volley.
    /// </summary>
    [Theory]
    [InlineData(SecurityMercenaryController.FirePattern.Burst, 4, AudioCueIds.EnemySecurityAttack, 2.2f, 3.3f, 3.9f)]
    [InlineData(SecurityMercenaryController.FirePattern.SingleProjectile, 1, AudioCueIds.EnemyMilitaryAttack, 0.6f, 5.2f, 6.0f)]
    public void A_volley_fires_its_shots_on_the_attack_frame_then_waits_its_interval(
        SecurityMercenaryController.FirePattern pattern, int shots, string cue, float volleyDone, float stillQuiet, float nextVolley)
    {
        using var f = new GroundFixture();
        Hero(new Vector3(-6f, 0f, 0f));
        var g = Gunman(x => x.firePattern = pattern);

        f.RunFor(volleyDone);
        Assert.Equal(shots, BulletsOf(g));
        Assert.Equal(shots, f.Cues.Count(cue));
        Assert.IsType<EnemyIdleState>(g.CurrentState);
        // The gunman stands idle between volleys, but the cooldown is already running.
        Assert.True(g.AttackCooldownTimer > 0f);

        f.RunFor(stillQuiet - volleyDone);
        Assert.Equal(shots, BulletsOf(g));
        f.RunFor(nextVolley - stillQuiet);
        // The time is chosen so that only the first shot of the next volley is out; a second burst
        // shot would follow about half a second later.
        Assert.Equal(shots + 1, BulletsOf(g));
        Assert.Empty(f.Faults);
    }

    [Fact]
    public void Each_shot_leaves_on_the_fire_frame_of_its_own_clip_and_the_next_clip_starts_after_the_shot_interval()
    {
        using var f = new GroundFixture();
        Hero(new Vector3(-6f, 0f, 0f));
        var g = Gunman();
        var anim = g.GetComponent<SpriteFrameAnimator>();
        var shotTimes = new List<float>();
        int seen = 0;
        // The condition doubles as a probe that runs while the engine advances, so it sees a new
        // bullet when the clip is still on the frame that fired it. It relies on the bullet count
        // never falling.
        f.RunUntil(() =>
        {
            int n = BulletsOf(g);
            if (n > seen)
            {
                Assert.Equal(SpriteFrameAnimationKind.Attack, anim.CurrentKind);
                Assert.Equal(1, anim.CurrentFrameIndex);
                shotTimes.Add(Time.time);
                seen = n;
            }
            return seen == 4;
        }, 3f);
        Assert.Equal(4, shotTimes.Count);
        // Clip of 0.4 s, then 0.12 s until the next clip starts.
        for (int i = 1; i < 4; i++) Assert.InRange(shotTimes[i] - shotTimes[i - 1], 0.5f, 0.56f);
    }

    [Fact]
    public void A_hero_who_leaves_mid_burst_stops_it_without_a_cooldown_and_gets_a_full_burst_on_his_return()
    {
        using var f = new GroundFixture();
        var hero = Hero(new Vector3(-6f, 0f, 0f));
        var g = Gunman();
        // Stops halfway through a burst of four.
        Assert.True(f.RunUntil(() => BulletsOf(g) == 2, 2f));

        hero.transform.position = new Vector3(-30f, 0f, 0f);
        f.RunFor(1f);
        Assert.Equal(2, BulletsOf(g));
        Assert.IsType<EnemyIdleState>(g.CurrentState);
        Assert.Equal(0, g.PendingBurstShots);
        // The cooldown belongs to a finished volley. A broken-off one leaves none, which is why
        // the next shot can come within 0.25 s of the hero's return.
        Assert.Equal(0f, g.AttackCooldownTimer);

        hero.transform.position = new Vector3(-6f, 0f, 0f);
        Assert.True(f.RunUntil(() => BulletsOf(g) == 3, 0.25f));
        f.RunFor(2f);
        // Two shots from the broken burst and four new ones make six. Resuming the old burst would
        // have ended at four.
        Assert.Equal(6, BulletsOf(g));
    }

    [Theory]
    [InlineData(0f, -40f, false, 1)]   // no range: any distance
    [InlineData(12f, -11.5f, false, 1)]
    [InlineData(12f, -11.5f, true, 0)] // in attack range, but the fire point behind him is 12.5 away at the fire frame
    public void The_range_is_measured_from_the_fire_point_at_the_fire_frame(float range, float heroX, bool firePointBehind, int expected)
    {
        using var f = new GroundFixture();
        Hero(new Vector3(heroX, 0f, 0f));
        var g = Gunman(x =>
        {
            x.attackRange = range;
            x.firePattern = SecurityMercenaryController.FirePattern.SingleProjectile;
            if (!firePointBehind) return;
            var fp = new GameObject("FirePoint").transform;
            fp.SetParent(x.transform, false);
            // Facing the hero on the left leaves the x scale at 1, so this offset stays on the far
            // side: 11.5 + 1 = 12.5, beyond the range of 12.
            fp.localPosition = new Vector3(1f, 0f, 0f);
            x.firePoint = fp;
        });
        f.RunFor(1f);
        Assert.Equal(expected, BulletsOf(g));
        // A shot refused at the fire frame must also be silent.
        Assert.Equal(expected, f.Cues.Count(AudioCueIds.EnemyMilitaryAttack));
    }

    /// <summary>
    /// The last column is the distance actually covered. A negative distance, a disabled run and a
    /// speed of zero all give no run at all; 5 units at speed 5 take one second.
    /// </summary>
    [Theory]
    [InlineData(true, 5f, 5f, 5f)]
    [InlineData(true, -3f, 5f, 0f)]
    [InlineData(false, 5f, 5f, 0f)]
    [InlineData(true, 5f, 0f, 0f)] // no speed: it stands at once instead of running in place for good
    public void The_entry_run_goes_its_distance_to_the_left_then_stands(bool useEntryRun, float distance, float speed, float travelled)
    {
        using var f = new GroundFixture();
        var g = Gunman(x =>
        {
            x.initialState = EnemyInitialState.Move;
            x.useEntryRun = useEntryRun;
            x.entryRunDistance = distance;
            x.entryRunSpeed = speed;
        }, at: new Vector3(10f, -4f, 0f));
        f.Tick(7); // the spawn state's 0.1 s, then the first Move tick
        if (travelled == 0f) Assert.IsType<EnemyIdleState>(g.CurrentState);
        else Assert.IsType<EnemyMoveState>(g.CurrentState);
        // Two seconds is twice the time the run needs, so a gunman that failed to stop would end
        // up too far to the left.
        f.RunFor(2f);
        Assert.IsType<EnemyIdleState>(g.CurrentState);
        Assert.Equal(10f - travelled, g.transform.position.x, 4);
        Assert.Equal(0f, g.EntryRunRemainingDistance);
    }

    /// <summary>
    /// Chooses how the gunman is set up: a roof or tank unit gets its configuring call, and a
    /// street unit gets none.
    /// </summary>
    public enum Seat { Street, Roof, Tank }

    /// <summary>
    /// The driver clip shows in two cases. A tank passenger uses it whenever it has frames,
    /// whatever the setting says; a street unit needs both the clip and the setting. A rooftop unit
    /// stands in its idle clip even with both.
    /// </summary>
    [Theory]
    [InlineData(Seat.Roof, true, true, SpriteFrameAnimationKind.Idle)]
    [InlineData(Seat.Tank, true, false, SpriteFrameAnimationKind.Driver)]
    [InlineData(Seat.Tank, false, false, SpriteFrameAnimationKind.Idle)]
    [InlineData(Seat.Street, true, true, SpriteFrameAnimationKind.Driver)]
    [InlineData(Seat.Street, true, false, SpriteFrameAnimationKind.Idle)]
    public void Rooftop_and_passenger_units_stand_at_once_and_show_their_standing_clip(Seat seat, bool driverClip, bool useDriverIdle, SpriteFrameAnimationKind shown)
    {
        using var f = new GroundFixture();
        var g = Gunman(x =>
        {
            x.initialState = EnemyInitialState.Move;
            // Roof and tank units keep a pending entry run on purpose, so that the configuring
            // call has something to cancel.
            x.useEntryRun = seat == Seat.Street ? false : true;
            x.useDriverIdleAnimation = useDriverIdle;
        }, driverClip: driverClip, at: new Vector3(4f, 2f, 0f));
        // The configuring calls below come during spawning and have to end it at once, without a
        // tick.
        Assert.IsType<EnemySpawnState>(g.CurrentState);
        if (seat == Seat.Roof) g.ConfigureAsBuildingTopUnit();
        if (seat == Seat.Tank) g.ConfigureAsTankPassenger();
        if (seat != Seat.Street)
        {
            Assert.IsType<EnemyIdleState>(g.CurrentState);
            Assert.Equal(0f, g.EntryRunRemainingDistance);
        }
        f.RunFor(1f);
        Assert.IsType<EnemyIdleState>(g.CurrentState);
        // A full second later the unit has not moved, so the run was cancelled and not merely
        // delayed.
        Assert.Equal(new Vector3(4f, 2f, 0f), g.transform.position);
        Assert.Equal(shown, g.GetComponent<SpriteFrameAnimator>().CurrentKind);
        Assert.Equal(seat == Seat.Tank, g.IsTankPassenger);

        // A passenger sent to Move keeps sitting and stands again on the next tick.
        if (seat != Seat.Tank) return;
        g.ChangeToMoveState();
        Assert.Equal(shown, g.GetComponent<SpriteFrameAnimator>().CurrentKind);
        f.Tick();
        Assert.IsType<EnemyIdleState>(g.CurrentState);
    }

    [Fact]
    public void Enabling_again_ends_the_passenger_mode()
    {
        using var f = new GroundFixture();
        var g = Gunman(driverClip: true);
        g.ConfigureAsTankPassenger();
        // Switching the object off and on starts it from the spawn state again, so a gunman reused
        // this way has to be made a passenger anew.
        g.gameObject.SetActive(false);
        g.gameObject.SetActive(true);
        Assert.False(g.IsTankPassenger);
        Assert.IsType<EnemySpawnState>(g.CurrentState);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_a_shooter_or_an_attack_clip_it_fires_its_own_bullet_at_once(bool withTemplate)
    {
        using var f = new GroundFixture();
        var hero = Hero(new Vector3(-6f, 3f, 0f));
        EnemyBullet template = null;
        // Without a template the gunman has to build a bullet from nothing, which is recognised
        // below by its runtime name.
        if (withTemplate)
        {
            f.Engine.Resources.Register("Test/Bullet", () =>
            {
                var go = new GameObject("Bullet");
                go.AddComponent<EnemyBullet>();
                return go;
            });
            template = f.Engine.Resources.Load<GameObject>("Test/Bullet").GetComponent<EnemyBullet>();
        }
        var g = Gunman(x =>
        {
            x.bulletPrefab = template;
            // No spread, so the direction can be compared exactly.
            x.bulletSpreadAngle = 0f;
            x.bulletSpeed = 3f;
            x.bulletDamage = 11f;
            x.bulletLifetime = 4f;
            x.firePattern = SecurityMercenaryController.FirePattern.SingleProjectile;
        }, animator: false, shooter: false);
        // There is no clip whose fire frame could be awaited, so the shot comes as soon as the
        // gunman attacks.
        Assert.True(f.RunUntil(() => BulletsOf(g) == 1, 0.5f));
        var b = Object.FindObjectsOfType<EnemyBullet>().Single(x => x.Owner == g.gameObject);
        // Instantiating a template adds a clone suffix to the name, which is stripped before the
        // comparison.
        Assert.Equal(withTemplate ? "Bullet" : "EnemyBullet_Runtime", b.name.Replace("(Clone)", "").Trim());
        // Speed, damage and lifetime come from the gunman's own settings in both cases, also when
        // the template brings a bullet component with values of its own.
        Assert.Equal((3f, 11f, 4f), (b.speed, b.damage, b.lifetime));
        // Facing the hero on the left, the offset (-0.45, 0.1) is used as it stands.
        var origin = new Vector2(-0.45f, 0.1f);
        // From (-0.45, 0.1) to the hero at (-6, 3) is (-5.55, 2.9), which normalises to about
        // (-0.886, 0.463).
        var expected = ((Vector2)hero.transform.position - origin).normalized;
        Assert.Equal(expected.x, b.Direction.x, 4);
        Assert.Equal(expected.y, b.Direction.y, 4);
        Assert.Equal(1, f.Cues.Count(AudioCueIds.EnemyMilitaryAttack));
    }

    [Fact]
    public void A_dead_hero_cancels_the_rest_of_the_burst()
    {
        using var f = new GroundFixture();
        var hero = Hero(new Vector3(-6f, 0f, 0f));
        var g = Gunman();
        Assert.True(f.RunUntil(() => BulletsOf(g) == 1, 1f));
        hero.TakeUnavoidableDamage(10000f);
        // Two seconds would be enough for the three remaining shots, so their absence shows that
        // the burst was dropped.
        f.RunFor(2f);
        Assert.Equal(1, BulletsOf(g));
        Assert.Equal(0, g.PendingBurstShots);
        Assert.IsType<EnemyIdleState>(g.CurrentState);
    }

    [Fact]
    public void Designer_values_are_clamped_when_edited()
    {
        using var f = new GroundFixture();
        // These values are all below their floor. Setup only writes the fields, so they stay as
        // written until the validation call.
        var g = Gunman(x =>
        {
            x.burstShotCount = 0;
            x.burstShotInterval = 0f;
            x.burstAttackInterval = -1f;
            x.singleProjectileAttackInterval = 0f;
            x.attackFireFrameIndex = -2;
            x.maxHealth = 0f;
        });
        g.Validate();
        // The shot count is raised to 1, the three intervals to 0.01 s and the fire frame to 0,
        // the first frame of a clip.
        Assert.Equal((1, 0.01f, 0.01f, 0.01f, 0), (g.burstShotCount, g.burstShotInterval, g.burstAttackInterval, g.singleProjectileAttackInterval, g.attackFireFrameIndex));
        Assert.Equal(0.01f, g.maxHealth);
    }
}
