/*
 * Steps a helicopter enemy through its life: descent, hovering, attack bursts, score drain,
 * departure and the units thrown by its crash. Each test opens a GroundFixture before creating
 * anything, then builds the helicopter, usually through Heli, and moves the simulated clock with
 * Tick, RunFor or RunUntil. Results are read from the controller's own state, from BulletsOf, from
 * the recorded cues and from objects found in the scene. The time steps are chosen to fall just
 * before and just after an expected event, so changing a duration in one place usually means
 * recomputing the checks after it.
 */
using static Skyvar.Game.Tests.Enemies.GroundUnitKit;

namespace Skyvar.Game.Tests.Enemies;

public class HelicopterTests
{
    /// <summary>
    /// The type is set before setup runs, so a test's own callback has the last word on the fields.
    /// Passing shooter as false leaves out only the shooter, while the animator is still added.
    /// </summary>
    static HelicopterEnemyController Heli(HelicopterEnemyType type, Vector3 at, Action<HelicopterEnemyController> setup = null, bool shooter = true)
        => Make<HelicopterEnemyController>(at, go =>
        {
            Animator(go);
            if (shooter) StillShooter(go);
        }, h =>
        {
            h.helicopterType = type;
            setup?.Invoke(h);
        });

    [Fact]
    public void It_comes_down_to_its_hover_height_plays_its_entry_cue_once_and_starts_firing_on_the_first_hover_frame()
    {
        using var f = new GroundFixture();
        Hero(new Vector3(-4f, 0f, 0f));
        var h = Heli(HelicopterEnemyType.Armed, new Vector3(0f, 8f, 0f), x => { x.descendDistance = 4f; x.descendSpeed = 3f; });
        // Start height 8 minus a descent of 4 gives 4, and this holds before a single frame has
        // run.
        Assert.Equal(4f, h.HoverY);

        // At 3 units a second, 0.4 s lowers it by 1.2 to about 6.8.
        f.RunFor(0.4f);
        Assert.Equal(0, f.Cues.Count(AudioCueIds.EnvironmentHelicopterEntry)); // still above the screen
        f.RunFor(0.9f);
        // After 1.3 s in all it has dropped 3.9 of its 4 units, so it is just short of hovering
        // and must not have fired.
        Assert.True(h.IsDescending);
        Assert.Equal(0, BulletsOf(h));
        Assert.Equal(1, f.Cues.Count(AudioCueIds.EnvironmentHelicopterEntry));

        Assert.True(f.RunUntil(() => !h.IsDescending, 0.1f));
        // The comparison is exact, so the last step has to stop on the hover height and not
        // overshoot by part of a frame.
        Assert.Equal(4f, h.transform.position.y);
        f.Tick();
        Assert.Equal(SpriteFrameAnimationKind.Attack, h.GetComponent<SpriteFrameAnimator>().CurrentKind);
        // The burst is loaded when the attack clip starts, so all four shots are still pending on
        // the first hover frame.
        Assert.Equal(4, h.PendingBurstShots);
        f.RunFor(3f);
        Assert.Equal(1, f.Cues.Count(AudioCueIds.EnvironmentHelicopterEntry));
        Assert.Equal(4f, h.transform.position.y);
    }

    [Fact]
    public void Without_a_descent_speed_it_takes_its_hover_height_at_once()
    {
        using var f = new GroundFixture();
        Hero(new Vector3(-4f, 0f, 0f));
        // Zero speed means no travel time, not a helicopter stuck at 8: one tick is enough to put
        // it at 4.
        var h = Heli(HelicopterEnemyType.Armed, new Vector3(0f, 8f, 0f), x => { x.descendDistance = 4f; x.descendSpeed = 0f; });
        f.Tick();
        Assert.False(h.IsDescending);
        Assert.Equal(4f, h.transform.position.y);
    }

    [Fact]
    public void Bursts_of_four_with_the_interval_counted_from_the_end_of_one_burst_to_the_start_of_the_next()
    {
        using var f = new GroundFixture();
        Hero(new Vector3(-4f, 0f, 0f));
        // A descent of zero starts it at hover height, which keeps descent time out of the burst
        // timing.
        var h = Heli(HelicopterEnemyType.Armed, new Vector3(0f, 3f, 0f), x => x.descendDistance = 0f);
        Assert.True(f.RunUntil(() => BulletsOf(h) == 4, 3f));
        float fourth = Time.time;
        // The fourth clip ends 0.3 s after its fire frame; 1.5 s later the next clip starts, firing 0.1 s in.
        f.RunFor(1.8f);
        // At 1.8 s the next clip is only due to start, and its shot comes about 0.1 s later, so
        // the count must still be four.
        Assert.Equal(4, BulletsOf(h));
        f.RunFor(0.2f);
        Assert.Equal(5, BulletsOf(h));
        // The fifth shot is due 0.3 + 1.5 + 0.1 = 1.9 s after the fourth, between the counts taken
        // at 1.8 s and 2.0 s. This line confirms that the clock stands at about 2.0 s for the
        // second count.
        Assert.InRange(Time.time - fourth, 1.95f, 2.05f);
    }

    [Fact]
    public void A_hero_who_leaves_mid_burst_ends_it_and_gets_a_full_burst_at_once_on_his_return()
    {
        using var f = new GroundFixture();
        var hero = Hero(new Vector3(-4f, 0f, 0f));
        var h = Heli(HelicopterEnemyType.Armed, new Vector3(0f, 3f, 0f), x => x.descendDistance = 0f);
        Assert.True(f.RunUntil(() => BulletsOf(h) == 2, 2f));
        hero.transform.position = new Vector3(-30f, 0f, 0f);
        f.RunFor(1f);
        Assert.Equal(2, BulletsOf(h));
        // The two unfired shots are dropped, not kept for later.
        Assert.Equal(0, h.PendingBurstShots);

        hero.transform.position = new Vector3(-4f, 0f, 0f);
        // The 0.2 s limit is far below the 1.5 s interval, so a burst cut short must not leave
        // that wait behind.
        Assert.True(f.RunUntil(() => BulletsOf(h) == 3, 0.2f));
        f.RunFor(2f);
        // Two old bullets plus a new burst of four make six; resuming the old burst would have
        // stopped at four.
        Assert.Equal(6, BulletsOf(h));
    }

    [Fact]
    public void A_gunship_without_a_shooter_or_an_animator_stays_harmless()
    {
        using var f = new GroundFixture();
        Hero(new Vector3(-4f, 0f, 0f));
        // Calling Make directly skips the animator and shooter that Heli would add.
        var h = Make<HelicopterEnemyController>(new Vector3(0f, 3f, 0f), setup: x => x.descendDistance = 0f);
        f.RunFor(3f);
        Assert.Empty(Object.FindObjectsOfType<EnemyBullet>());
        Assert.False(h.IsDead);
        Assert.Empty(f.Faults);
    }

    [Fact]
    public void A_news_helicopter_drains_the_hero_s_score_one_point_at_a_time_while_it_hovers()
    {
        using var f = new GroundFixture();
        var hero = Hero(new Vector3(-4f, 0f, 0f));
        hero.AddScore(1000);
        int largestDrop = 0;
        int last = hero.Score;
        // Subscribed after the 1000 points are added, so only the drain is seen. Keeping the
        // previous score lets each event yield its own drop, which catches several points being
        // taken at once even if the total is right.
        hero.ScoreChanged += (_, s) => { largestDrop = Math.Max(largestDrop, last - s); last = s; };
        Heli(HelicopterEnemyType.Media, new Vector3(0f, 3f, 0f), x => x.descendDistance = 0f);
        f.RunFor(10f);
        // A loss of 49 or 50 points in 10 s is about five a second; the spare point allows for
        // where the last frame falls.
        Assert.InRange(hero.Score, 950, 951);
        Assert.Equal(1, largestDrop);
    }

    /// <summary>
    /// The slow row rises only about 0.56 units in 2.8 s against 11.2 for the fast one, so
    /// switching off must depend on time and not on height.
    /// </summary>
    [Theory]
    [InlineData(4f)]
    [InlineData(0.2f)]
    public void The_supporters_helicopter_leaves_upwards_after_its_stay_and_is_switched_off_after_its_exit_time(float exitSpeed)
    {
        using var f = new GroundFixture();
        Hero(new Vector3(-4f, 0f, 0f));
        var h = Heli(HelicopterEnemyType.Supporter, new Vector3(0f, 3f, 0f), x => { x.descendDistance = 0f; x.exitUpSpeed = exitSpeed; });
        // The checks at 9.9 s and 10.05 s enclose a stay of ten seconds.
        f.RunFor(9.9f);
        Assert.False(h.IsExiting);
        f.RunFor(0.15f);
        Assert.True(h.IsExiting);
        float startY = h.transform.position.y;
        f.RunFor(2.8f);
        Assert.True(h.gameObject.activeSelf);
        Assert.Equal(startY + exitSpeed * 2.8f, h.transform.position.y, 1);
        // This brings the exit to a little over 3 s, while the check at 2.8 s still found it
        // active.
        f.RunFor(0.25f);
        Assert.False(h.gameObject.activeSelf);
        Assert.Equal(0, BulletsOf(h));

        // Reused, it starts over from its descent.
        h.transform.position = new Vector3(0f, 8f, 0f);
        h.descendDistance = 4f;
        // Position and descent distance are set before enabling, because the hover height is
        // worked out again at that moment: 8 - 4 = 4.
        h.gameObject.SetActive(true);
        Assert.True(h.IsDescending);
        Assert.False(h.IsExiting);
        Assert.Equal(4f, h.HoverY);
        Assert.False(h.EntrySoundPlayed);
    }

    /// <summary>
    /// An expected value of -1 stands for a random count, checked as 1 to 3. The zero rows cover a
    /// chance of 0, a count of 0 and a list holding nothing but null.
    /// </summary>
    [Theory]
    [InlineData(1f, 2, 2, true, 2)]
    [InlineData(1f, 1, 3, true, -1)]
    [InlineData(0f, 2, 2, true, 0)]
    [InlineData(1f, 0, 0, true, 0)]
    [InlineData(1f, 2, 2, false, 0)]
    public void A_crash_throws_its_units_from_where_it_died_even_above_the_screen(float chance, int min, int max, bool setEntries, int expected)
    {
        using var f = new GroundFixture();
        var a = PersonTemplate(f, "Test/A");
        var b = PersonTemplate(f, "Test/B");
        var h = Heli(HelicopterEnemyType.Armed, new Vector3(2f, 20f, 0f), x =>
        {
            x.descendDistance = 4f;
            // The null entry must be skipped when picking, otherwise a unit would be missing from
            // the count.
            x.crashDropPrefabs = setEntries ? new List<GameObject> { null, a, b } : new List<GameObject> { null };
            x.crashDropChance = chance;
            x.crashDropCountRange = new Vector2Int(min, max);
            // This range is given high to low on purpose; landings are still expected within one
            // unit either side.
            x.crashDropLandingOffsetXRange = new Vector2(1f, -1f);
            x.crashDropLandingOffsetYRange = new Vector2(-3f, -2f);
            x.crashDropDurationRange = new Vector2(0.5f, 0.5f);
        });
        f.RunFor(0.3f);
        Assert.True(h.IsDescending);
        var died = h.transform.position;
        h.Kill(new GameplayDamageInfo(1000f, GameplayDamageType.Laser, null, Vector2.zero));

        var thrown = Object.FindObjectsOfType<HumanBurstLandingMotion>();
        if (expected >= 0) Assert.Equal(expected, thrown.Length);
        else Assert.InRange(thrown.Length, 1, 3);
        foreach (var m in thrown)
        {
            // Units have no parent, so they do not move or switch off with the wreck.
            Assert.Null(m.transform.parent);
            Assert.Contains(m.name.Replace("(Clone)", "").Trim(), new[] { "A", "B" });
            Assert.InRange(m.transform.position.x, died.x - 0.2f, died.x + 0.2f);
        }
        // Every throw lasts exactly 0.5 s, so after 0.6 s all have landed and the offsets can be
        // checked against the place of death.
        f.RunFor(0.6f);
        foreach (var m in thrown)
        {
            Assert.InRange(m.transform.position.x, died.x - 1f, died.x + 1f);
            Assert.InRange(m.transform.position.y, died.y - 3f, died.y - 2f);
        }
        Assert.Equal(0, f.Cues.Count(AudioCueIds.EnvironmentHelicopterEntry));
    }

    [Fact]
    public void Each_crash_unit_is_picked_on_its_own_among_the_set_entries()
    {
        using var f = new GroundFixture();
        var a = PersonTemplate(f, "Test/A");
        var b = PersonTemplate(f, "Test/B");
        for (int i = 0; i < 10; i++)
        {
            var h = Heli(HelicopterEnemyType.Supporter, new Vector3(0f, 3f, 0f), x =>
            {
                x.crashDropPrefabs = new List<GameObject> { a, null, b };
                x.crashDropChance = 1f;
                x.crashDropCountRange = new Vector2Int(2, 2);
            });
            h.Kill(new GameplayDamageInfo(1000f, GameplayDamageType.Laser, null, Vector2.zero));
        }
        // No time passes between the ten kills, so all 10 x 2 units are still there to count.
        // Cloned objects carry a "(Clone)" suffix, which is removed to get the template's name.
        var names = Object.FindObjectsOfType<HumanBurstLandingMotion>().Select(m => m.name.Replace("(Clone)", "").Trim()).ToList();
        Assert.Equal(20, names.Count);
        Assert.Contains("A", names);
        Assert.Contains("B", names);
        Assert.All(names, n => Assert.Contains(n, new[] { "A", "B" }));
    }

    [Fact]
    public void Designer_values_are_clamped_when_edited()
    {
        using var f = new GroundFixture();
        var h = Heli(HelicopterEnemyType.Armed, Vector3.zero, x =>
        {
            x.descendDistance = -1f; x.descendSpeed = -1f; x.supporterStaySeconds = -1f; x.exitUpSpeed = -1f;
            x.exitMaxSeconds = 0f; x.armedAttackInterval = 0f; x.armedBurstShotInterval = 0f; x.armedBurstShotCount = 0;
            x.armedAttackFireFrameIndex = -1; x.crashDropChance = 2f;
            x.crashDropCountRange = new Vector2Int(3, -2);
            x.crashDropDurationRange = new Vector2(0.5f, -1f);
            x.crashDropArcHeightRange = new Vector2(-2f, -1f);
        });
        // Limits are applied here, not on assignment, so the raw values stay in the fields until
        // this call.
        h.Validate();
        Assert.Equal((0f, 0f, 0f, 0f), (h.descendDistance, h.descendSpeed, h.supporterStaySeconds, h.exitUpSpeed));
        Assert.Equal((0.01f, 0.01f, 0.01f, 1, 0), (h.exitMaxSeconds, h.armedAttackInterval, h.armedBurstShotInterval, h.armedBurstShotCount, h.armedAttackFireFrameIndex));
        Assert.Equal(1f, h.crashDropChance);
        // From (3, -2) the negative end is raised to 0 and the ends are then put in order, giving
        // (0, 3). The duration range goes the same way with a floor of 0.01.
        Assert.Equal(new Vector2Int(0, 3), h.crashDropCountRange);
        Assert.Equal(new Vector2(0.01f, 0.5f), h.crashDropDurationRange);
        Assert.Equal(new Vector2(0f, 0f), h.crashDropArcHeightRange);
    }
}
