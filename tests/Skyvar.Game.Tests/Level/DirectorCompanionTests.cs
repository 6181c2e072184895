/*
 * Runs level 2 up to the moment the final boss stops, then watches the companions the director
 * spawns. BossStopped builds the level from the helpers in DirectorPhaseTests and returns once the
 * boss encounter has started, which is where the timing of waves begins. From there the tests tick
 * frame by frame and read the director's child entities, checking the gap and size of waves, the
 * setup of each companion and the share of each kind. The share tests shorten the interval and
 * remove companions as they come, to gather a large sample quickly.
 */
namespace Skyvar.Game.Tests.Level;

/// <summary>The final boss's companions: when they come, which kind each is, and how each is set up to walk in.</summary>
public class DirectorCompanionTests
{
    /// <summary>A companion template of that kind, spawned just past the right edge around the middle of the height.</summary>
    static GameObject Template(GameFixture f, string name, Type kind)
        => LevelKit.Template(f, "Prefab/Companion/" + name, go => go.AddComponent(kind), new Vector2(1.05f, 0.3f), new Vector2(1.15f, 0.7f));

    /// <summary>Level 2 with its companion templates, run until the boss has stopped on screen.</summary>
    static ConnectedLevelDirector BossStopped(GameFixture f, Action<ConnectedLevelDirector> setup)
    {
        // A player stands in the level before the director is made.
        new GameObject("Skyvar").AddComponent<Player>().transform.position = new Vector3(-4f, 0f, 0f);
        var boss = DirectorPhaseTests.BossTemplate(f);
        var d = DirectorPhaseTests.LevelTwo(f, x =>
        {
            // One second of level and no preparation bring the boss in almost at once; the ten
            // seconds allowed below are mostly for its walk.
            x.secondLevelSeconds = 1f;
            x.secondLevelBossPrepareSeconds = 0f;
            x.krovakPrefab = boss;
            x.sayunePrefab = Template(f, "Sayune", typeof(SayuneEnemyController));
            x.lumethPrefab = Template(f, "Lumeth", typeof(LumethEnemyController));
            x.bossColorVariantMinionPrefabs.Add(Template(f, "GruntA", typeof(ColorVariantSuperPowerEnemyController)));
            x.bossColorVariantMinionPrefabs.Add(null); // an empty slot is never picked
            x.bossColorVariantMinionPrefabs.Add(Template(f, "GruntB", typeof(ColorVariantSuperPowerEnemyController)));
            // Runs last, so a test can replace or clear any of the values and templates set above.
            setup?.Invoke(x);
        });
        bool started = false;
        // Subscribed after the director is active but before the next frame, and the event comes
        // only while frames run, so it is not missed.
        d.KrovakBossStarted += _ => started = true;
        Assert.True(f.Engine.RunUntil(() => started, 10f));
        return d;
    }

    /// <summary>
    /// The director parents its companions to itself, so its child entities are the companions now
    /// in play, inactive ones included. A destroyed one drops out, which Picks relies on.
    /// </summary>
    static List<GameObject> Companions(ConnectedLevelDirector d)
        => d.GetComponentsInChildren<GameplayEntity>(true).Select(e => e.gameObject).ToList();

    /// <summary>
    /// Interval and wave size are left at the director's own values here. The replacement chances,
    /// attack range and approach values are set by the test, so that each can be recognised on the
    /// spawned companion.
    /// </summary>
    [Fact]
    public void Waves_of_one_or_two_come_every_eight_to_ten_seconds_after_the_stop_each_set_up_to_walk_in()
    {
        using var f = new GameFixture();
        var d = BossStopped(f, x =>
        {
            x.sayuneReplacementChance = 0.3f;
            x.lumethReplacementChance = 0.1f;
            x.bossCompanionAttackRange = 17f; // none of the templates' own values
            x.bossCompanionApproachStopHorizontalDistance = 9f;
            x.bossCompanionApproachSpeed = 3f;
            x.bossCompanionScreenEnterViewportX = 0.9f;
        });
        // The first gap is measured from the boss's stop, the later ones from the wave before.
        float stoppedAt = Time.time, last = stoppedAt;
        var waves = new List<(float gap, int count)>();
        var seen = new HashSet<GameObject>();
        // Eight waves at the longest gap of 10 s take about 80 s, so the 90 s limit ends the loop
        // only when waves fail to come.
        while (waves.Count < 8 && Time.time - stoppedAt < 90f)
        {
            f.Tick();
            // Add returns true only for an object not met before, so the filter keeps the
            // newcomers. ToList is needed because running the filter a second time would find them
            // all already in the set.
            var fresh = Companions(d).Where(seen.Add).ToList();
            if (fresh.Count == 0) continue;
            waves.Add((Time.time - last, fresh.Count));
            last = Time.time;
            foreach (var c in fresh)
            {
                Assert.NotNull(c.GetComponent<ScreenEntryInvulnerability>());
                Assert.Equal(17f, c.GetComponent<EnemyController>().AttackRange);
                var walker = c.GetComponent<BossCompanionApproachController>();
                Assert.NotNull(walker);
                Assert.Equal((17f, 9f, 3f, 0.9f), (walker.AttackRange, walker.HorizontalStopDistance, walker.MoveSpeed, walker.ScreenEnterViewportX));
                // Sayune walks in without the idle animation; the other walking kinds use it.
                Assert.Equal(c.GetComponent<SayuneEnemyController>() == null, walker.UsesIdleAnimationWhileApproaching);
            }
        }
        Assert.Equal(8, waves.Count);
        // A wave can only come on a frame, so it may be up to 1/60 s later than its drawn time.
        // The extra 0.001 at both ends absorbs rounding.
        Assert.All(waves, w => Assert.InRange(w.gap, 8f - 1e-3f, 10f + 1f / 60f + 1e-3f));
        Assert.All(waves, w => Assert.InRange(w.count, 1, 2));
        Assert.Contains(waves, w => w.count == 1);
        Assert.Contains(waves, w => w.count == 2);
        Assert.Contains(seen, c => c.GetComponent<SayuneEnemyController>() != null); // so the idle flag was tried both ways
        Assert.Empty(f.Faults);
    }

    /// <summary>
    /// With Sayune and Lumeth unset, the list is the only source and holds a plain EnemyController.
    /// The 11 s allowed exceed the longest interval of 10 s.
    /// </summary>
    [Fact]
    public void A_companion_that_is_no_walking_kind_gets_its_range_and_no_walker()
    {
        using var f = new GameFixture();
        var d = BossStopped(f, x =>
        {
            x.sayunePrefab = x.lumethPrefab = null;
            x.bossColorVariantMinionPrefabs.Clear();
            x.bossColorVariantMinionPrefabs.Add(Template(f, "Gunman", typeof(EnemyController)));
            x.bossCompanionAttackRange = 17f;
        });
        Assert.True(f.Engine.RunUntil(() => Companions(d).Count > 0, 11f));
        var c = Companions(d)[0];
        Assert.Equal(17f, c.GetComponent<EnemyController>().AttackRange);
        Assert.Null(c.GetComponent<BossCompanionApproachController>());
    }

    /// <summary>Companions taken away as soon as they come, so the guard never holds one back; kinds counted by name.</summary>
    static Dictionary<string, int> Picks(GameFixture f, ConnectedLevelDirector d, int picks, GameObject keep = null)
    {
        var counts = new Dictionary<string, int>();
        int total = 0;
        while (total < picks)
        {
            f.Tick();
            foreach (var c in Companions(d))
            {
                if (c == keep) continue;
                string kind = c.name.Replace("(Clone)", "").Trim();
                counts[kind] = counts.GetValueOrDefault(kind) + 1;
                total++;
                Object.Destroy(c);
            }
        }
        return counts;
    }

    static void Fast(ConnectedLevelDirector x)
    {
        // 0.01 s is shorter than a frame of 1/60 s, so the timer has run out by the next frame.
        x.bossCompanionSpawnIntervalRange = new Vector2(0.01f, 0.01f); // a wave every frame
        x.bossCompanionCountRange = new Vector2Int(1, 1);
    }

    /// <summary>
    /// The chances are the director's own: 0.3 and 0.1, which leaves 0.6 for two grunts at 0.3
    /// each. For 1000 picks at 0.3 the deviation is the root of 1000 × 0.3 × 0.7, about 14.5, and
    /// four of them make 58; at 0.1 it is about 9.5, giving 38.
    /// </summary>
    [Fact]
    public void Each_companion_is_sayune_three_times_in_ten_lumeth_once_in_ten_else_a_grunt_from_the_list()
    {
        using var f = new GameFixture();
        var d = BossStopped(f, Fast);
        Assert.True(f.Engine.RunUntil(() => Companions(d).Count > 0, 0.5f)); // the first wave after the stop
        var counts = Picks(f, d, 1000);
        int n = counts.Values.Sum();
        // Four standard deviations either side of the expected share.
        Assert.InRange(counts.GetValueOrDefault("Sayune"), 0.3 * n - 58, 0.3 * n + 58);
        Assert.InRange(counts.GetValueOrDefault("Lumeth"), 0.1 * n - 38, 0.1 * n + 38);
        Assert.InRange(counts.GetValueOrDefault("GruntA"), 0.3 * n - 58, 0.3 * n + 58);
        Assert.InRange(counts.GetValueOrDefault("GruntB"), 0.3 * n - 58, 0.3 * n + 58);
        // Four kinds and no more, so the empty slot in the list produced nothing.
        Assert.Equal(4, counts.Count);
    }

    [Fact]
    public void While_a_sayune_lives_its_share_goes_to_lumeth()
    {
        using var f = new GameFixture();
        var d = BossStopped(f, Fast);
        GameObject sayune = null;
        // The condition stores the companion it finds, so the test holds the very object it must
        // keep alive.
        Assert.True(f.Engine.RunUntil(() => (sayune = Companions(d).FirstOrDefault(c => c.GetComponent<SayuneEnemyController>() != null)) != null, 5f));
        // The others were picked while a Sayune was still possible, so they are removed before
        // counting starts.
        foreach (var c in Companions(d)) if (c != sayune) Object.Destroy(c);
        var counts = Picks(f, d, 1000, keep: sayune);
        int n = counts.Values.Sum();
        Assert.False(counts.ContainsKey("Sayune"));
        // Sayune's 0.3 is added to Lumeth's 0.1, while each grunt stays at 0.3. The margin of 62
        // is four deviations at a share of 0.4.
        Assert.InRange(counts.GetValueOrDefault("Lumeth"), 0.4 * n - 62, 0.4 * n + 62);
        Assert.InRange(counts.GetValueOrDefault("GruntA"), 0.3 * n - 58, 0.3 * n + 58);
    }
}
