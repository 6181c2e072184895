/*
 * Checks HumanBurstLandingMotion, which throws an object along an arc from one point to another.
 * Play switches off the person's controller and scroll movers, and the motion then advances with
 * the frames. A landing restores them with full health, or kills if asked to; a death in flight
 * leaves them off, and disabling the motion restores them without a landing. Most tests get a
 * civilian from Thrown, call Play and step the fixture past the flight time.
 */
using static Skyvar.Game.Tests.Enemies.PeopleKit;

namespace Skyvar.Game.Tests.Enemies;

public class LandingMotionTests
{
    static readonly Vector3 Start = new(2f, -1f, 0f);
    static readonly Vector3 Landing = new(3.2f, -4f, 0f);

    /// <summary>A civilian with two scroll movers, one of them switched off by its template.</summary>
    static (HumanController h, WorldScrollMovement on, WorldScrollMovement off, HumanBurstLandingMotion motion) Thrown()
    {
        // Far from Start, so a throw that began where the person stands would miss the expected
        // path.
        var h = Civilian(new Vector3(50f, 0f, 0f));
        var on = h.gameObject.AddComponent<WorldScrollMovement>();
        on.scrollSpeed = 0f; // its flag matters here, not its motion
        var child = new GameObject("Visual");
        child.transform.SetParent(h.transform, false);
        var off = child.AddComponent<WorldScrollMovement>();
        // Switched off before the throw, so a restore that simply enabled the movers would be
        // caught.
        off.enabled = false;
        return (h, on, off, h.gameObject.AddComponent<HumanBurstLandingMotion>());
    }

    [Fact]
    public void A_throw_peaks_halfway_above_the_straight_line_and_ends_exactly_on_the_landing_point()
    {
        using var f = new GameFixture();
        var (h, on, off, motion) = Thrown();
        f.Tick(); // a frame time to step with
        // The arguments after the two points are duration, arc height, death on landing and
        // immunity to debris during the flight.
        motion.Play(Start, Landing, 0.6f, 2f, false, true);
        // The first step is taken at once, in the frame of the call.
        Assert.True(h.transform.position.y > Start.y);
        Assert.False(h.enabled);
        Assert.False(on.enabled);
        Assert.False(off.enabled);
        Assert.True(h.GetComponent<BuildingDebrisDamageImmunity>().IsImmune);
        float highest = float.NegativeInfinity, highestAt = 0f, t = 1f / 60f;
        // Forty frames are 0.67 s, enough to include the landing at 0.6 s.
        for (int i = 0; i < 40; i++)
        {
            f.Tick();
            t += 1f / 60f;
            // Takes the straight line's height at the same x and subtracts it. Halfway, at x 2.6,
            // the line is at y -2.5, so an arc of 2 puts the person at y -0.5.
            float above = h.transform.position.y - Mathf.Lerp(Start.y, Landing.y, Mathf.Clamp01((h.transform.position.x - Start.x) / (Landing.x - Start.x)));
            if (above > highest) { highest = above; highestAt = t; }
        }
        Assert.Equal(2f, highest, 2);
        Assert.InRange(highestAt, 0.28f, 0.32f);
        Assert.Equal(Landing, h.transform.position);
        Assert.False(motion.IsPlaying);
        Assert.True(h.enabled);
        Assert.True(on.enabled);
        Assert.False(off.enabled); // each mover gets back the flag it had
        Assert.False(h.GetComponent<BuildingDebrisDamageImmunity>().IsImmune);
    }

    [Fact]
    public void Flight_and_landing_allocate_nothing_once_warm()
    {
        using var f = new GameFixture();
        var (h, _, _, motion) = Thrown();
        f.Tick();
        long allocated = 0;
        for (int round = 0; round < 4; round++)
        {
            motion.Play(Start, Landing, 0.3f, 1f, false, true); // the routine is made here
            // Read after Play, so that the routine made there is not counted.
            long before = GC.GetAllocatedBytesForCurrentThread();
            // Thirty frames are 0.5 s, so the measured part holds the whole flight of 0.3 s and
            // the landing.
            for (int i = 0; i < 30; i++) f.Tick();
            // Rounds 0 and 1 only warm up the code; what is allocated on first use would spoil the
            // count.
            if (round >= 2) allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.False(motion.IsPlaying);
            Assert.Equal(Landing, h.transform.position);
        }
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_civilian_hit_in_mid_air_lands_with_full_health_and_starts_afresh()
    {
        using var f = new GameFixture();
        var (h, _, _, motion) = Thrown();
        motion.Play(Start, Landing, 0.5f, 1f, false, false);
        Assert.False(h.GetComponent<BuildingDebrisDamageImmunity>().IsImmune);
        f.Tick(10);
        // The laser still hurts in flight: 10 - 6 leaves 4, which makes the refill to 10 on
        // landing visible.
        h.ApplyGameplayDamage(new GameplayDamageInfo(6f, GameplayDamageType.Laser, null, Vector2.zero));
        Assert.Equal(4f, h.CurrentHealth);
        Assert.True(f.Engine.RunUntil(() => !motion.IsPlaying, 0.5f));
        Assert.Equal(Landing, h.transform.position);
        Assert.Equal(10f, h.CurrentHealth);
        Assert.Equal(HumanController.HumanRuntimeState.Waiting, h.State);
    }

    [Fact]
    public void A_civilian_killed_in_mid_air_stops_where_it_was_and_falls_with_its_controllers_off()
    {
        using var f = new GameFixture();
        var (h, on, _, motion) = Thrown();
        motion.Play(Start, Landing, 0.6f, 2f, false, true);
        f.Tick(12);
        var where = h.transform.position;
        Kill(h);
        Assert.False(motion.IsPlaying);
        Assert.False(h.GetComponent<BuildingDebrisDamageImmunity>().IsImmune);
        f.Tick();
        Assert.NotNull(h.GetComponent<EntityDeathFallMotion>());
        // The kill came after 0.2 s, so 0.6 s more would have completed the throw if it were still
        // running.
        f.Engine.RunFor(0.6f);
        Assert.NotEqual(Landing, h.transform.position);
        Assert.True(h.transform.position.x >= where.x - 0.01f);
        // A death differs from a landing here: the controllers must not come back, or the body
        // would walk or scroll while it falls.
        Assert.False(h.enabled);
        Assert.False(on.enabled);
        Assert.True(h.IsDead);
    }

    [Fact]
    public void A_throw_that_dies_on_landing_kills_with_debris_damage_of_full_health_and_awards_the_score()
    {
        using var f = new GameFixture();
        var hero = Hero(new Vector3(-40f, 0f, 0f));
        var (h, _, _, motion) = Thrown();
        var deaths = new List<GameplayEntity>();
        h.Died += deaths.Add;
        motion.Play(Start, Landing, 0.3f, 1f, true, true);
        // At 0.25 s the flight of 0.3 s is not over and nobody may have died; the next 0.1 s
        // contains the landing.
        f.Engine.RunFor(0.25f);
        Assert.Empty(deaths);
        f.Engine.RunFor(0.1f);
        // Single also rules out a second Died event for the same landing.
        Assert.Same(h, Assert.Single(deaths));
        Assert.True(h.IsDead);
        Assert.Equal(10, hero.Score);
    }

    [Fact]
    public void Switching_the_motion_off_mid_throw_gives_the_person_back_its_controllers()
    {
        using var f = new GameFixture();
        var (h, on, off, motion) = Thrown();
        motion.Play(Start, Landing, 1f, 1f, true, true);
        f.Tick(5);
        motion.enabled = false;
        Assert.False(motion.IsPlaying);
        Assert.True(h.enabled);
        Assert.True(on.enabled);
        Assert.False(off.enabled);
        Assert.False(h.GetComponent<BuildingDebrisDamageImmunity>().IsImmune);
        var p = h.transform.position;
        // Runs past the full second of the throw, which was set to kill on landing, so a routine
        // left running would show as a death.
        f.Engine.RunFor(1.5f);
        Assert.False(h.IsDead); // the landing never came
        // Only the height is compared, because the person's controllers are active again.
        Assert.Equal(p.y, h.transform.position.y);
    }

    [Fact]
    public void A_throw_on_an_object_without_any_controller_simply_moves_it()
    {
        using var f = new GameFixture();
        var crate = new GameObject("Crate");
        var motion = crate.AddComponent<HumanBurstLandingMotion>();
        // The object has no entity, so the request to kill on landing has nothing to act on and
        // must not raise a fault.
        motion.Play(Start, Landing, 0f, -3f, true, true); // a duration of 0.01 s at least, no arc below the line
        f.Tick(2);
        Assert.Equal(Landing, crate.transform.position);
        Assert.Empty(f.Faults);
    }
}
