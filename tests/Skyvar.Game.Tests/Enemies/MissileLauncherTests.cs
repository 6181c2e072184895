/*
 * Tests of the surface-to-air launcher's cycle of spawn, idle, lock, shot and cooldown. The
 * Launcher helper builds it at the origin with an animator and, unless told otherwise, a homing
 * shooter. The tests then place or move a hero and step the GroundFixture just short of and just
 * past each deadline, checking state, bullets and sound cues.
 */
using static Skyvar.Game.Tests.Enemies.GroundUnitKit;

namespace Skyvar.Game.Tests.Enemies;

public class MissileLauncherTests
{
    /// <summary>
    /// The shot callback runs after homing is enabled, and it is skipped together with the shooter
    /// when shooter is false.
    /// </summary>
    static SurfaceToAirMissileController Launcher(bool shooter = true, Action<EnemyProjectileShooter> shot = null)
        => Make<SurfaceToAirMissileController>(Vector3.zero, go =>
        {
            Animator(go);
            if (!shooter) return;
            var s = StillShooter(go);
            s.enableHoming = true;
            shot?.Invoke(s);
        });

    [Fact]
    public void It_locks_for_its_charge_time_fires_one_homing_missile_with_its_sounds_then_cools_down()
    {
        using var f = new GroundFixture();
        var hero = Hero(new Vector3(-6f, 2f, 0f));
        var l = Launcher();

        // 0.1 s spawn, one idle tick, then 1.2 s of lock.
        f.RunFor(1.25f);
        Assert.IsType<EnemyAttackState>(l.CurrentState);
        Assert.Equal(0, BulletsOf(l));
        Assert.True(f.RunUntil(() => BulletsOf(l) == 1, 0.1f));
        Assert.IsType<EnemyIdleState>(l.CurrentState);
        Assert.Equal(1, f.Cues.Count(AudioCueIds.EnemySurfaceToAirMissileLaunch));

        var missile = Object.FindObjectsOfType<EnemyBullet>().Single();
        Assert.True(missile.enableHoming);
        Assert.Same(hero.transform, missile.HomingTarget);
        Assert.False(string.IsNullOrEmpty(missile.RuntimeLoopKey));
        f.Tick();
        Assert.Equal(1, f.Cues.Count(AudioCueIds.EnemySurfaceToAirMissileFlight));

        // 1.5 s of cooldown, then a fresh 1.2 s lock.
        f.RunFor(2.6f);
        // The next shot is due 1.5 + 1.2 = 2.7 s after the first: 2.6 s is too early, 2.8 s is
        // enough.
        Assert.Equal(1, BulletsOf(l));
        f.RunFor(0.2f);
        Assert.Equal(2, BulletsOf(l));
    }

    [Fact]
    public void A_hero_who_leaves_during_the_lock_gets_a_full_new_lock_on_his_return()
    {
        using var f = new GroundFixture();
        var hero = Hero(new Vector3(-6f, 0f, 0f));
        var l = Launcher();
        // About 0.15 s goes to spawning and the idle tick, which leaves roughly 1 s on the charge
        // timer.
        f.RunFor(0.15f + 1f);
        Assert.InRange(l.ChargeTimer, 0.95f, 1.05f);

        hero.transform.position = new Vector3(-30f, 0f, 0f);
        f.Tick();
        Assert.IsType<EnemyIdleState>(l.CurrentState);
        Assert.Equal(0f, l.ChargeTimer);

        hero.transform.position = new Vector3(-6f, 0f, 0f);
        // A timer that had kept its 1 s would fire after another 0.2 s. Silence at 1.1 s shows the
        // lock began again from zero.
        f.RunFor(1.1f);
        Assert.Equal(0, BulletsOf(l));
        f.RunFor(0.2f);
        Assert.Equal(1, BulletsOf(l));
    }

    [Fact]
    public void Without_a_shooter_it_stays_silent_and_harmless()
    {
        using var f = new GroundFixture();
        Hero(new Vector3(-6f, 0f, 0f));
        Launcher(shooter: false);
        f.RunFor(4f);
        Assert.Empty(Object.FindObjectsOfType<EnemyBullet>());
        Assert.Equal(0, f.Cues.Count(AudioCueIds.EnemySurfaceToAirMissileLaunch));
        Assert.Empty(f.Faults);
    }
}
