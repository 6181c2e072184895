/*
 * Checks the connected level director in three groups: the order of its phases, its timed entity
 * waves, and its spawns on building roofs. Each test builds a director on an inactive object,
 * fills in its fields, validates it and only then activates it, so that it starts with the test's
 * values. Simulated time is then run forward and the phase, the events, the warnings and the
 * entities parented to the director or to a roof spot are compared with what the settings call
 * for. LevelTwo, BossTemplate and MakeDirector are shared helpers, used by other groups and by the
 * companion tests as well.
 */
namespace Skyvar.Game.Tests.Level;

/// <summary>
/// Phase tests for both levels. Times are checked slightly before or after a boundary, because a
/// phase can change only on a frame.
/// </summary>
public class DirectorPhaseTests
{
    /// <summary>
    /// Lets a test decide when the tower falls, by raising the base class's own event.
    /// </summary>
    sealed class FakeTower : OrvaneTowerController
    {
        public void Destroyed() => RaiseTowerDestroyed();
    }

    /// <summary>
    /// Writes down the two scripted calls and does not pass them to the base class, so a test can
    /// check their order and arguments without the real encounter running.
    /// </summary>
    internal sealed class FakeBoss : KrovakBossController
    {
        public readonly List<string> calls = new();
        public override void EnableScriptedTovinRespawn(float d, float r) => calls.Add($"respawn {d} {r}");
        public override void StartScriptedEncounter(float inv, bool now) => calls.Add($"start {inv} {now}");
    }

    /// <summary>
    /// The object stays inactive until the fields are set and validated; components on an inactive
    /// object do not start, so the director never runs on half-set values.
    /// </summary>
    internal static ConnectedLevelDirector MakeDirector(GameFixture f, Action<ConnectedLevelDirector> setup = null)
    {
        var go = new GameObject("LevelDirector");
        go.SetActive(false);
        var d = go.AddComponent<ConnectedLevelDirector>();
        setup?.Invoke(d);
        d.Validate();
        go.SetActive(true);
        return d;
    }

    /// <summary>
    /// The section is 20 s. About 9 s in, progress is near 0.45 and buildings still spawn; at 11 s
    /// they have stopped, being within the last 10 s; at a little over 20 s the level is finished.
    /// With no tower configured, the director warns and completes without a boss stage.
    /// </summary>
    [Fact]
    public void Level_one_runs_its_section_then_completes_at_once_without_a_tower()
    {
        using var f = new GameFixture();
        var spawner = new GameObject("Buildings").AddComponent<BuildingSpawnManager>();
        var d = MakeDirector(f, x => { x.firstLevelSeconds = 20f; x.buildingSpawnManager = spawner; });
        int completed = 0;
        d.AllLevelsCompleted += _ => completed++;
        f.Tick();
        Assert.Equal(ConnectedLevelPhase.FirstLevel, d.CurrentPhase);
        Assert.True(spawner.IsRunning);
        Assert.Equal(ConnectedLevelSpawnStage.FirstLevelOnly, spawner.SpawnStage);
        f.Engine.RunFor(9f);
        Assert.True(spawner.IsRunning);
        Assert.InRange(d.CurrentTimedLevelProgress, 0.4f, 0.6f);
        f.Engine.RunFor(2f);
        Assert.False(spawner.IsRunning); // 10 s before the end
        f.Engine.RunFor(9.1f);
        Assert.Equal(ConnectedLevelPhase.Finished, d.CurrentPhase);
        Assert.Equal(1, completed);
        Assert.Contains(f.Warnings, w => w == "ConnectedLevelDirector 没有配置Orvane大厦，已直接完成当前关卡。");
        // Progress stays full after the level has ended.
        Assert.Equal(1f, d.CurrentTimedLevelProgress);
    }

    /// <summary>
    /// The tower is handed over inactive, and the director must switch it on when the 1 s section
    /// is over. Timed progress reads 0 in this stage, since it ends with the tower and not with a
    /// clock.
    /// </summary>
    [Fact]
    public void The_tower_stage_waits_for_the_tower_and_reports_its_encounter()
    {
        using var f = new GameFixture();
        var tower = new GameObject("Tower").AddComponent<FakeTower>();
        tower.gameObject.SetActive(false);
        var d = MakeDirector(f, x => { x.firstLevelSeconds = 1f; x.sceneOrvaneTower = tower; });
        var seen = new List<string>();
        d.OrvaneTowerBossStarted += t => seen.Add("started");
        d.AllLevelsCompleted += _ => seen.Add("done");
        f.Engine.RunFor(1.1f);
        Assert.Equal(ConnectedLevelPhase.OrvaneTower, d.CurrentPhase);
        Assert.True(tower.gameObject.activeSelf);
        Assert.Equal(0f, d.CurrentTimedLevelProgress);
        tower.BeginEncounter();
        tower.Destroyed();
        // Raised a second time on purpose: the level must still be completed only once.
        tower.Destroyed();
        Assert.Equal(new[] { "started", "done" }, seen);
    }

    /// <summary>
    /// The test selects level two without saving a completion of level one, so the director must
    /// fall back to the first level.
    /// </summary>
    [Fact]
    public void A_locked_level_two_selection_runs_level_one()
    {
        using var f = new GameFixture();
        GameplayLevelProgress.SelectLevel(GameplayLevelId.WhiteHouse);
        var d = MakeDirector(f);
        f.Tick();
        Assert.Equal(GameplayLevelId.OrvaneTower, d.CurrentLevelId);
    }

    /// <summary>
    /// The completion is saved before the level is selected, and both come before the director
    /// exists; without the saved value it would run level one, as the test above shows.
    /// </summary>
    internal static ConnectedLevelDirector LevelTwo(GameFixture f, Action<ConnectedLevelDirector> setup)
    {
        Preferences.SetInt("Skyvar_Level1Completed", 1);
        GameplayLevelProgress.SelectLevel(GameplayLevelId.WhiteHouse);
        return MakeDirector(f, setup);
    }

    /// <summary>
    /// Registers a factory under a resource path and loads the template through it, as a prefab
    /// would be.
    /// </summary>
    internal static FakeBoss BossTemplate(GameFixture f)
    {
        f.Engine.Resources.Register("Prefab/Boss/FakeKrovak", () =>
        {
            var go = new GameObject("FakeKrovak");
            var b = go.AddComponent<FakeBoss>();
            var box = go.AddComponent<SpriteRenderer>();
            // 64 pixels at 64 per unit make a square of one unit. The pivot is at the middle of
            // the foot, so the left edge lies 0.5 to the left of the position.
            box.sprite = Sprite.Create(new Texture2D(64, 64), new Rect(0, 0, 64, 64), new Vector2(0.5f, 0f), 64f);
            go.AddComponent<WorldScrollMovement>().scrollSpeed = 3.2f;
            var region = go.AddComponent<PrefabSpawnRegion2D>();
            // Both corners are the same point, so the boss enters at one fixed place just past the
            // right edge, and its walk is the same in each run.
            region.viewportMin = region.viewportMax = new Vector2(1.1f, 0.5f);
            return go;
        });
        return Resources.Load<GameObject>("Prefab/Boss/FakeKrovak").GetComponent<FakeBoss>();
    }

    /// <summary>
    /// With a 10 s section and 3 s of preparation, preparing begins at 7 s and the boss comes at 10
    /// s; the runs stop about 0.07 s and 0.12 s after those marks. The world keeps scrolling while
    /// the boss walks in and halts only when the encounter starts.
    /// </summary>
    [Fact]
    public void Level_two_prepares_then_walks_the_boss_in_and_stops_the_world_at_its_line()
    {
        using var f = new GameFixture();
        var template = BossTemplate(f);
        var d = LevelTwo(f, x => { x.secondLevelSeconds = 10f; x.secondLevelBossPrepareSeconds = 3f; x.krovakPrefab = template; });
        var events = new List<string>();
        d.KrovakBossStarted += b => events.Add("boss started");
        d.AllLevelsCompleted += _ => events.Add("done");
        f.Tick();
        Assert.Equal(ConnectedLevelPhase.SecondLevel, d.CurrentPhase);
        f.Engine.RunFor(7.05f);
        Assert.Equal(ConnectedLevelPhase.KrovakBossPreparing, d.CurrentPhase);
        // Progress is already full when preparation starts, not when the boss appears.
        Assert.Equal(1f, d.CurrentTimedLevelProgress);
        f.Engine.RunFor(3.05f);
        Assert.Equal(ConnectedLevelPhase.KrovakBoss, d.CurrentPhase);
        var boss = (FakeBoss)d.ActiveKrovak;
        Assert.NotNull(boss);
        Assert.Equal(1f, WorldScrollRuntime.ScrollSpeedMultiplier);
        Assert.True(f.Engine.RunUntil(() => events.Contains("boss started"), 10f));
        Assert.Equal(0f, WorldScrollRuntime.ScrollSpeedMultiplier);
        Assert.False(boss.GetComponent<WorldScrollMovement>().enabled);
        // The arguments are the director's own values, since the test sets none of them. The
        // respawn setting must be made before the encounter starts.
        Assert.Equal(new[] { "respawn 15 0.2", "start 5 True" }, boss.calls);
        // Half the sprite's width is taken off to get the boss's left edge, which has to be at
        // 7.767 or less when it stops.
        Assert.True(boss.transform.position.x - 0.5f <= 10.667f - 3f + 0.1f);
        // The kill is followed by no frame, so the director must finish the level within the call
        // itself.
        boss.Kill(default);
        Assert.Equal(ConnectedLevelPhase.Finished, d.CurrentPhase);
        Assert.Equal(new[] { "boss started", "done" }, events);
    }

    /// <summary>
    /// Preparation of 5 s does not fit in a section of 2 s, so it begins with the first frame. The
    /// boss phase is still due at 2 s: after a single step of 2.5 s the director is already in it,
    /// although 5 s have not passed.
    /// </summary>
    [Fact]
    public void A_preparation_as_long_as_the_section_starts_in_the_first_frame_and_a_long_frame_carries_over()
    {
        using var f = new GameFixture();
        var template = BossTemplate(f);
        var d = LevelTwo(f, x => { x.secondLevelSeconds = 2f; x.secondLevelBossPrepareSeconds = 5f; x.krovakPrefab = template; });
        f.Tick();
        Assert.Equal(ConnectedLevelPhase.KrovakBossPreparing, d.CurrentPhase);
        // Raised from its usual limit so that the long step below is not cut short.
        f.Engine.Time.maximumDeltaTime = 5f;
        f.Engine.Tick(2.5f);
        Assert.Equal(ConnectedLevelPhase.KrovakBoss, d.CurrentPhase);
    }

    /// <summary>
    /// The run goes half a second past the 1 s section. The director enters the boss phase, warns
    /// and stays there; it does not count the level as completed.
    /// </summary>
    [Fact]
    public void Without_a_boss_template_the_phase_stays_and_warns()
    {
        using var f = new GameFixture();
        var d = LevelTwo(f, x => { x.secondLevelSeconds = 1f; x.secondLevelBossPrepareSeconds = 0.5f; });
        f.Engine.RunFor(1.5f);
        Assert.Equal(ConnectedLevelPhase.KrovakBoss, d.CurrentPhase);
        Assert.Contains(f.Warnings, w => w == "ConnectedLevelDirector 没有配置Krovak Boss Prefab，无法进入 Boss 战。");
    }

    /// <summary>
    /// Half of 120 s puts the forced spawn at 60 s, and a pause of 5 s on either side gives 55 and
    /// 65. The checks fall at about 54.9, 55.1, 60.1 and 65.2 s.
    /// </summary>
    [Theory]
    [InlineData(5f, 0.5f, 55f, 60f, 65f)]
    public void The_white_house_pauses_ordinary_buildings_around_its_forced_spawn(float pause, float progress, float pauseAt, float requestAt, float resumeAt)
    {
        using var f = new GameFixture();
        var spawner = new GameObject("Buildings").AddComponent<BuildingSpawnManager>();
        var d = LevelTwo(f, x =>
        {
            x.secondLevelSeconds = 120f; x.buildingSpawnManager = spawner;
            x.secondLevelWhiteHouseBuildingPauseSeconds = pause; x.secondLevelWhiteHouseForceSpawnProgress = progress;
        });
        f.Tick();
        f.Engine.RunFor(pauseAt - 0.1f);
        Assert.True(spawner.IsRunning);
        f.Engine.RunFor(0.2f);
        Assert.False(spawner.IsRunning);
        f.Engine.RunFor(requestAt - pauseAt);
        // No White House building is defined in this test, so the warning is the sign that the
        // spawn was requested. The pause must run its full length all the same.
        Assert.Contains(f.Warnings, w => w.StartsWith("ConnectedLevelDirector 没有找到或无法立即生成白宫建筑定义"));
        Assert.False(spawner.IsRunning);
        f.Engine.RunFor(resumeAt - requestAt + 0.1f);
        Assert.True(spawner.IsRunning);
    }
}

/// <summary>
/// Tests of the timed waves: which rows may spawn, when they do, and how the limit on live entities
/// and the queue work together.
/// </summary>
public class DirectorWaveTests
{
    static ConnectedLevelDirector Director(GameFixture f, params ConnectedLevelEntitySpawnEntry[] rows)
    {
        var go = new GameObject("LevelDirector");
        go.SetActive(false);
        var d = go.AddComponent<ConnectedLevelDirector>();
        // Longer than any run in this class, so the section does not end during a test. It is also
        // the base for the unlock ratio.
        d.firstLevelSeconds = 120f;
        d.entitySpawnEntries.AddRange(rows);
        d.Validate();
        go.SetActive(true);
        return d;
    }

    /// <summary>
    /// Counts entities that are active and not dead.
    /// </summary>
    static int LiveUnder(ConnectedLevelDirector d) => d.GetComponentsInChildren<GameplayEntity>().Count(e => !e.IsDead);

    /// <summary>
    /// Wave times and sizes are drawn at random, so the count is checked only within a wide range.
    /// The second row belongs to level two and must not appear in level one.
    /// </summary>
    [Fact]
    public void Waves_come_on_the_timer_from_the_regions_and_rows_of_the_other_stage_never_spawn()
    {
        using var f = new GameFixture();
        var a = LevelKit.Template(f, "Prefab/Enemy/A");
        var other = LevelKit.Template(f, "Prefab/Enemy/B");
        var d = Director(f,
            new ConnectedLevelEntitySpawnEntry { prefab = a, spawnStage = ConnectedLevelSpawnStage.FirstLevelOnly },
            new ConnectedLevelEntitySpawnEntry { prefab = other, spawnStage = ConnectedLevelSpawnStage.SecondLevelOnly });
        f.Engine.RunFor(10f);
        var spawned = d.GetComponentsInChildren<GameplayEntity>();
        Assert.InRange(spawned.Length, 4, 30);
        Assert.All(spawned, e => Assert.Equal("A", e.name));
        Assert.All(spawned, e => Assert.NotNull(e.GetComponent<ScreenEntryInvulnerability>()));
    }

    [Fact]
    public void An_empty_table_spawns_and_queues_nothing()
    {
        using var f = new GameFixture();
        var d = Director(f);
        f.Engine.RunFor(5f);
        Assert.Equal(0, d.QueuedEntitySpawnCount);
        Assert.Empty(d.GetComponentsInChildren<GameplayEntity>());
    }

    /// <summary>
    /// A wave of three meets a limit of two: two are placed and the third is queued. Once one is
    /// destroyed, the next frame must place the queued one.
    /// </summary>
    [Fact]
    public void A_full_field_queues_rows_and_the_queue_drains_as_room_appears()
    {
        using var f = new GameFixture();
        var a = LevelKit.Template(f, "Prefab/Enemy/A");
        var d = Director(f, new ConnectedLevelEntitySpawnEntry { prefab = a });
        // Set after the director is active but before its first frame, so the first wave already
        // obeys the limit.
        d.maxActiveEntities = 2;
        d.entityWaveCountRange = new Vector2Int(3, 3);
        f.Tick(2);
        Assert.Equal(2, LiveUnder(d));
        Assert.Equal(1, d.QueuedEntitySpawnCount);
        Object.Destroy(d.GetComponentsInChildren<GameplayEntity>()[0].gameObject);
        f.Tick();
        Assert.Equal(0, d.QueuedEntitySpawnCount);
    }

    /// <summary>
    /// The ratio is of the time remaining: 0.9 of 120 s is 108 s, so the row opens after 12 s. It
    /// is checked at 11.5 s, when nothing may have come, and at 14.5 s.
    /// </summary>
    [Fact]
    public void Unlock_ratio_holds_a_row_back_until_that_share_of_the_section_has_passed()
    {
        using var f = new GameFixture();
        var a = LevelKit.Template(f, "Prefab/Enemy/A");
        var d = Director(f, new ConnectedLevelEntitySpawnEntry { prefab = a, unlockRemainingRatio = 0.9f });
        f.Engine.RunFor(11.5f);
        Assert.Empty(d.GetComponentsInChildren<GameplayEntity>());
        f.Engine.RunFor(3f);
        Assert.NotEmpty(d.GetComponentsInChildren<GameplayEntity>());
    }

    /// <summary>
    /// Supporter and media rows take turns, beginning with a supporter, which is why media rows on
    /// their own never get a turn.
    /// </summary>
    [Fact]
    public void Marked_rows_alternate_and_only_media_rows_never_come()
    {
        using var f = new GameFixture();
        var media = LevelKit.Template(f, "Prefab/Enemy/M");
        var sup = LevelKit.Template(f, "Prefab/Enemy/S");
        var d = Director(f,
            new ConnectedLevelEntitySpawnEntry { prefab = media, faction = ConnectedLevelSpawnFaction.Media },
            new ConnectedLevelEntitySpawnEntry { prefab = sup, faction = ConnectedLevelSpawnFaction.Supporter });
        // High enough that the limit does not hold rows back and disturb the turns.
        d.maxActiveEntities = 100;
        f.Engine.RunFor(30f);
        // Children are listed in the order they were added, so the names stand in the order of
        // spawning.
        var names = d.GetComponentsInChildren<GameplayEntity>().Select(e => e.name).ToList();
        Assert.True(names.Count >= 4);
        Assert.Equal("S", names[0]);
        for (int i = 1; i < names.Count; i++) Assert.NotEqual(names[i - 1], names[i]);

        using var g = new GameFixture();
        var onlyMedia = LevelKit.Template(g, "Prefab/Enemy/M");
        var d2 = Director(g, new ConnectedLevelEntitySpawnEntry { prefab = onlyMedia, faction = ConnectedLevelSpawnFaction.Media });
        g.Engine.RunFor(20f);
        Assert.Empty(d2.GetComponentsInChildren<GameplayEntity>());
    }

    /// <summary>
    /// Several waves fall within the 10 s and each could meet the faulty row, yet the warning must
    /// be given once.
    /// </summary>
    [Fact]
    public void A_template_without_a_region_is_warned_about_once_and_skipped()
    {
        using var f = new GameFixture();
        var t = LevelKit.Template(f, "Prefab/Enemy/NoRegion", region: false);
        var d = Director(f, new ConnectedLevelEntitySpawnEntry { prefab = t });
        f.Engine.RunFor(10f);
        Assert.Single(f.Warnings, w => w == "ConnectedLevelDirector 跳过 NoRegion，因为该 Prefab 根节点缺少 PrefabSpawnRegion2D。请在 Prefab 上配置生成区间。");
    }

    /// <summary>
    /// The row is the only one in the table, so each wave in the 10 s asks for a helicopter; while
    /// the first one lives, none may join it.
    /// </summary>
    [Fact]
    public void Only_one_helicopter_is_live_at_a_time()
    {
        using var f = new GameFixture();
        var heli = LevelKit.Template(f, "Prefab/Enemy/Heli", go => go.AddComponent<HelicopterEnemyController>());
        var d = Director(f, new ConnectedLevelEntitySpawnEntry { prefab = heli });
        f.Engine.RunFor(10f);
        Assert.Single(d.GetComponentsInChildren<HelicopterEnemyController>());
    }

    /// <summary>
    /// The two ends are put in order and each is raised to at least the floor: 3 and 1 become 1 and
    /// 3, -1 and 2 become 0.01 and 2, and 0 and 0 both become 0.01.
    /// </summary>
    [Theory]
    [InlineData(3f, 1f, 1f, 3f)]
    [InlineData(-1f, 2f, 0.01f, 2f)]
    [InlineData(0f, 0f, 0.01f, 0.01f)]
    public void Ordered_ranges_take_their_floor(float x, float y, float ex, float ey)
    {
        var r = ConnectedLevelDirector.OrderedRange(new Vector2(x, y), 0.01f);
        Assert.Equal(new Vector2(ex, ey), r);
    }
}

/// <summary>The director's spawns on building roofs: where they stand, what is switched off and who protects them.</summary>
public class DirectorRooftopTests
{
    /// <summary>
    /// A turn other than none, so a spawn that lost its template's rotation would be noticed.
    /// </summary>
    static readonly Quaternion TemplateTurn = Quaternion.Euler(0f, 0f, 10f);

    static GameObject Template(GameFixture f, string name, Action<GameObject> build) => LevelKit.Template(f, "Prefab/Roof/" + name, go =>
    {
        go.transform.rotation = TemplateTurn;
        build(go);
    });

    /// <summary>
    /// Has one mover on its root and one on an inactive child, to show that the director looks
    /// through the whole hierarchy.
    /// </summary>
    static GameObject Civilian(GameFixture f) => Template(f, "Civilian", go =>
    {
        go.AddComponent<HumanController>();
        go.AddComponent<WorldScrollMovement>();
        var sign = new GameObject("Sign");
        sign.transform.SetParent(go.transform, false);
        sign.AddComponent<WorldScrollMovement>();
        sign.SetActive(false); // an inactive mover is switched off too
    });

    /// <summary>
    /// Set up to run in and to start moving, the opposite of what a roof spawn must do, so the test
    /// can tell that the director overrides both.
    /// </summary>
    static GameObject Gunman(GameFixture f) => Template(f, "Gunman", go =>
    {
        var g = go.AddComponent<SecurityMercenaryController>();
        g.useEntryRun = true;
        g.entryRunDistance = 5f;
        g.initialState = EnemyInitialState.Move;
    });

    /// <summary>
    /// Starts at 4 of 10 health, so a reset to full can be seen.
    /// </summary>
    static GameObject Crate(GameFixture f) => Template(f, "Crate", go =>
    {
        var e = go.AddComponent<GameplayEntity>();
        e.maxHealth = 10f;
        e.currentHealth = 4f;
    });

    /// <summary>A roof spot on a building that is still off screen, so its own protection holds.</summary>
    static BuildingTopSpawnPoint Roof(GameFixture f)
    {
        var building = new GameObject("Building");
        building.transform.position = new Vector3(30f, -2f, 0f);
        building.AddComponent<ScreenEntryInvulnerability>().Initialize(f.Camera);
        var spot = new GameObject("RoofSpot");
        spot.transform.SetParent(building.transform, false);
        spot.transform.localPosition = new Vector3(0.5f, 3f, 0f);
        return spot.AddComponent<BuildingTopSpawnPoint>();
    }

    /// <summary>
    /// A roof chance of 1 takes luck out of the choice, and equal ends of the count range fix the
    /// size of a wave.
    /// </summary>
    static ConnectedLevelDirector Director(GameFixture f, ConnectedLevelEntitySpawnEntry row, int perWave = 1)
        => DirectorPhaseTests.MakeDirector(f, d =>
        {
            d.entitySpawnEntries.Add(row);
            d.entityWaveCountRange = new Vector2Int(perWave, perWave);
            d.buildingTopSpawnChance = 1f;
        });

    /// <summary>
    /// Both kinds of row, roof only and roof by chance, must give the same result when a roof is
    /// there.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_roof_spawn_stands_on_its_spot_rides_with_it_and_is_pinned_there(bool onlyOnRoofs)
    {
        using var f = new GameFixture();
        var spot = Roof(f);
        Director(f, new ConnectedLevelEntitySpawnEntry { prefab = Civilian(f), onlySpawnOnBuildingTop = onlyOnRoofs, canSpawnOnBuildingTop = !onlyOnRoofs });
        f.Tick();

        var person = Assert.Single(spot.GetComponentsInChildren<HumanController>(true));
        Assert.Same(spot.transform, person.transform.parent);
        Assert.True(person.gameObject.activeSelf);
        Assert.Equal(spot.transform.position, person.transform.position);
        Assert.Equal(TemplateTurn, person.transform.rotation);
        // Movers are off because the person is a child of the spot and already moves with the
        // building; a mover of its own would carry it off the roof.
        Assert.All(person.GetComponentsInChildren<WorldScrollMovement>(true), m => Assert.False(m.enabled));
        Assert.True(person.stayPanickedInsteadOfFleeing);
        Assert.False(person.affectedByWorldScroll);
        // No protection of its own: the building's covers it while the building is off screen.
        Assert.Null(person.GetComponent<ScreenEntryInvulnerability>());
        Assert.False(person.CanTakeGameplayDamage);
        // Moving the building into view carries the person along. After one frame the building's
        // protection is over, and the person can be hurt.
        spot.transform.parent.position = new Vector3(0f, -2f, 0f);
        f.Tick();
        Assert.True(person.CanTakeGameplayDamage);
    }

    /// <summary>
    /// Three slots in the first wave leave room for both rows. The second row is added after the
    /// director is active, but before the first frame spawns anything.
    /// </summary>
    [Fact]
    public void A_gunman_on_a_roof_stands_at_once_and_an_entity_is_reset_to_full_health()
    {
        using var f = new GameFixture();
        var spot = Roof(f);
        var d = Director(f, new ConnectedLevelEntitySpawnEntry { prefab = Gunman(f), onlySpawnOnBuildingTop = true }, perWave: 3);
        d.entitySpawnEntries.Add(new ConnectedLevelEntitySpawnEntry { prefab = Crate(f), onlySpawnOnBuildingTop = true });
        f.Tick();

        var gunmen = spot.GetComponentsInChildren<SecurityMercenaryController>(true);
        // Gunmen are entities as well, so enemies are filtered out to leave the crates.
        var crates = spot.GetComponentsInChildren<GameplayEntity>(true).Where(e => e is not EnemyController).ToArray();
        Assert.NotEmpty(gunmen);
        Assert.NotEmpty(crates);
        // Idle with no distance left to run, although the template asks for an entry run of 5
        // units.
        Assert.All(gunmen, g => { Assert.IsType<EnemyIdleState>(g.CurrentState); Assert.Equal(0f, g.EntryRunRemainingDistance); });
        Assert.All(crates, c => Assert.Equal(10f, c.CurrentHealth));
    }

    /// <summary>
    /// No building exists here. The roof-only row places nothing, and its slot is used up and not
    /// queued for later; the other row falls back to its template's spawn region.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void Without_a_roof_a_roof_only_row_spends_its_slot_and_a_roof_by_chance_row_uses_its_region(bool onlyOnRoofs, int spawned)
    {
        using var f = new GameFixture();
        var d = Director(f, new ConnectedLevelEntitySpawnEntry { prefab = Crate(f), onlySpawnOnBuildingTop = onlyOnRoofs, canSpawnOnBuildingTop = !onlyOnRoofs });
        f.Tick();
        var placed = d.GetComponentsInChildren<GameplayEntity>(true);
        Assert.Equal(spawned, placed.Length);
        // Placed from the region, an entity needs screen entry protection of its own. With nothing
        // placed this check passes by itself, and the count above decides.
        Assert.All(placed, e => Assert.NotNull(e.GetComponent<ScreenEntryInvulnerability>()));
        Assert.Equal(0, d.QueuedEntitySpawnCount);
    }
}
