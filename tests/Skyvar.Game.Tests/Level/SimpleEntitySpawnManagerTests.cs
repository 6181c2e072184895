/*
 * Drives SimpleEntitySpawnManager frame by frame and checks when it spawns, which row it picks,
 * and how entities are released, pooled and reused. Each test first creates a GameFixture, because
 * templates are registered in that fixture's resources, then builds templates and rows, activates
 * a spawner over them and advances time with Tick or RunUntil. Results are read from
 * ActiveEntities, PooledCount, the transform hierarchy and the fixture's warnings and faults.
 */
namespace Skyvar.Game.Tests.Level;

/// <summary>
/// With the helper's zero interval the first attempt falls on the second frame, so Tick(n) on a
/// fresh spawner gives n - 1 attempts. Most expected counts here rest on that: 801 ticks give 800
/// entities, 5 ticks give 4 warnings.
/// </summary>
public class SimpleEntitySpawnManagerTests
{
    /// <summary>
    /// Viewport x runs from 0 to 1 across the view, so 1.1 lies a tenth of the view's width past
    /// the right edge: 10.667 + 0.1 * 21.333 = 12.8.
    /// </summary>
    static readonly Vector2 OffScreenRight = new(1.1f, 0.5f); // x 12.8: inside the despawn box, outside the view
    static readonly Vector2 InView = new(0.5f, 0.5f);

    /// <summary>A template whose spawn region is the one point <paramref name="viewport"/>, the middle of the view unless given.</summary>
    static GameObject Template(GameFixture f, string name, Vector2? viewport = null, Action<GameObject> build = null, bool region = true)
        => LevelKit.Template(f, "Prefab/Test/" + name, build, viewport ?? InView, viewport ?? InView, region);

    /// <summary>
    /// A null template is accepted, which lets a test place an unusable row among good ones. Rows
    /// left at the default weight have equal odds.
    /// </summary>
    static EntitySpawnDefinition Row(GameObject template, float weight = 1f) => new() { prefab = template, weight = weight };

    /// <summary>
    /// Builds the spawner inactive and activates it last, so its start-up code sees the finished
    /// rows and settings. Fields changed on the returned spawner still take effect before the first
    /// attempt, as no frame has run yet.
    /// </summary>
    static SimpleEntitySpawnManager Spawner(Action<SimpleEntitySpawnManager> setup, params EntitySpawnDefinition[] rows)
    {
        var go = new GameObject("Spawner");
        go.SetActive(false);
        var s = go.AddComponent<SimpleEntitySpawnManager>();
        s.spawnDefinitions.AddRange(rows);
        s.spawnIntervalRange = Vector2.zero; // an attempt every frame
        s.maxActiveEntities = 100;
        // Runs after the defaults above, so a test can override the interval or the maximum.
        setup?.Invoke(s);
        go.SetActive(true);
        return s;
    }

    // ----- timer and limits -----

    [Theory]
    [InlineData(5f, 2f, 2f, 5f)]
    [InlineData(2f, 5f, 2f, 5f)]
    [InlineData(0f, 0f, 0.01f, 0.01f)]
    [InlineData(-3f, 0f, 0.01f, 0.01f)]
    public void The_interval_is_drawn_between_the_smaller_and_the_larger_value_and_never_below_a_hundredth(float a, float b, float lo, float hi)
    {
        using var f = new GameFixture();
        var s = Spawner(x => { x.playOnStart = false; x.spawnIntervalRange = new Vector2(a, b); });
        var draws = new List<float>();
        for (int i = 0; i < 400; i++)
        {
            // Each call draws a fresh interval and schedules the next spawn from the current time.
            // No frame passes in the loop, so subtracting Time.time gives back the drawn interval.
            s.StartSpawning();
            draws.Add(s.NextSpawnTime - Time.time);
        }
        // The small tolerance absorbs float rounding from adding the interval to the time and
        // subtracting it again.
        Assert.All(draws, d => Assert.InRange(d, lo - 1e-4f, hi + 1e-4f));
        // Shows that the draws spread over the range instead of sticking to one end: for 5 and 2,
        // some must fall below 2.3 and some above 4.7. Where both bounds are 0.01 there is no
        // spread to check.
        if (hi > lo) Assert.True(draws.Min() < lo + 0.3f && draws.Max() > hi - 0.3f);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-5, 1)]
    [InlineData(3, 3)]
    public void At_most_the_maximum_lives_at_once_and_a_maximum_below_one_counts_as_one(int max, int expected)
    {
        using var f = new GameFixture();
        var s = Spawner(x => x.maxActiveEntities = max, Row(Template(f, "Grunt")));
        // Gives 29 attempts, far more than the largest maximum tested, so the limit is what holds
        // the count down.
        f.Tick(30);
        Assert.Equal(expected, s.ActiveEntities.Count);
        Assert.Equal(expected, s.GetComponentsInChildren<GameplayEntity>().Length);
    }

    [Fact]
    public void Rows_are_picked_by_weight_and_a_row_of_weight_zero_or_less_never()
    {
        using var f = new GameFixture();
        // Only weights 1 and 3 may count, so "Three" should get 3 / 4 = 0.75 of the picks. If the
        // -2 were summed in, the total would be 2 and the shares would shift.
        var s = Spawner(null, Row(Template(f, "One")), Row(Template(f, "Zero"), 0f), Row(Template(f, "Three"), 3f),
            Row(Template(f, "Negative"), -2f), Row(null), null);
        // Lifts the helper's limit of 100, which would otherwise end the sample long before 800
        // picks.
        s.maxActiveEntities = 1000;
        f.Tick(801);
        var names = s.ActiveEntities.Select(e => e.name).ToList();
        Assert.Equal(800, names.Count); // one attempt a frame from the second frame on
        Assert.DoesNotContain("Zero", names);
        Assert.DoesNotContain("Negative", names);
        Assert.InRange(names.Count(n => n == "Three") / 800f, 0.7f, 0.8f);
        // The row with a null template and the null row are passed over silently.
        Assert.Empty(f.Warnings);
    }

    [Fact]
    public void While_one_of_its_helicopters_is_active_no_helicopter_row_is_picked_but_the_others_are()
    {
        using var f = new GameFixture();
        var heli = Template(f, "Heli", build: go => go.AddComponent<HelicopterEnemyController>());
        var grunt = Template(f, "Grunt");
        // The helicopter has 5 / 6 of the weight, so a missing block would show at once. Of 60
        // attempts one yields the helicopter and 59 yield grunts, so a blocked row costs no
        // attempt.
        var s = Spawner(null, Row(heli, 5f), Row(grunt));
        f.Tick(61);
        var helis = s.ActiveEntities.Where(e => e.name == "Heli").ToList();
        Assert.Single(helis);
        Assert.Equal(59, s.ActiveEntities.Count(e => e.name == "Grunt"));

        // Deactivating the helicopter releases it, which opens its row again for exactly one more.
        helis[0].gameObject.SetActive(false);
        f.Tick(20);
        Assert.Single(s.ActiveEntities, e => e.name == "Heli");

        // Without the block about 5 in 6 of the next 20 attempts yield helicopters. The total
        // stays within the limit of 100: 59 left after the release, plus 40 attempts.
        s.blockHelicopterSpawnWhenOneExists = false;
        f.Tick(20);
        Assert.True(s.ActiveEntities.Count(e => e.name == "Heli") > 5);
    }

    // ----- pool -----

    [Fact]
    public void A_dead_entity_goes_back_to_the_pool_when_its_fall_ends_and_comes_back_reset_at_a_new_spawn_point()
    {
        using var f = new GameFixture();
        var template = Template(f, "Grunt", OffScreenRight, go =>
        {
            var e = go.AddComponent<GameplayEntity>();
            e.maxHealth = e.currentHealth = 40f;
        });
        var entities = new GameObject("Entities").transform;
        // The half-second interval leaves a gap in which the pooled instance can be inspected
        // before the next spawn takes it out again.
        var s = Spawner(x => { x.maxActiveEntities = 1; x.spawnParent = entities; x.spawnIntervalRange = new Vector2(0.5f, 0.5f); }, Row(template));
        Assert.True(f.Engine.RunUntil(() => s.ActiveEntities.Count == 1, 1f));
        var first = s.ActiveEntities.Single();
        var root = first.gameObject;
        Assert.Same(entities, root.transform.parent);
        Assert.NotNull(root.GetComponent<SimpleEntitySpawnManagedInstance>());
        var protection = root.GetComponent<ScreenEntryInvulnerability>();
        Assert.True(protection.IsInvulnerable);
        Assert.False(first.CanTakeGameplayDamage);
        Assert.Equal(12.8f, root.transform.position.x, 3);

        // An entity spawned outside the view is protected until it has entered it. It must be
        // moved inside and given a frame first, or the damage below would not count.
        root.transform.position = new Vector3(2f, 1f, 0f);
        f.Tick();
        Assert.False(protection.IsInvulnerable);
        first.ApplyGameplayDamage(new GameplayDamageInfo(100f, GameplayDamageType.Laser, null, default));
        Assert.True(first.IsDead);
        f.Tick(60);
        // While it falls it still fills the maximum of 1, so no replacement appears.
        Assert.Same(first, s.ActiveEntities.Single()); // still falling, still counted
        Assert.True(f.Engine.RunUntil(() => root.transform.parent == s.PoolParent, 3f));
        Assert.False(root.activeSelf);
        Assert.Empty(s.ActiveEntities);
        Assert.Equal(1, s.PooledCount(template));
        Assert.Equal(SimpleEntitySpawnManager.PoolObjectName, s.PoolParent.name);
        Assert.Same(s.transform, s.PoolParent.parent);

        Assert.True(f.Engine.RunUntil(() => root.activeSelf, 1f));
        Assert.Same(first, s.ActiveEntities.Single());
        Assert.Same(entities, root.transform.parent);
        Assert.Equal(12.8f, root.transform.position.x, 3);
        Assert.False(first.IsDead);
        Assert.Equal(40f, first.CurrentHealth);
        Assert.True(protection.IsInvulnerable);
        // Reuse keeps the existing marker component; adding one per spawn would pile them up on
        // the same root.
        Assert.Single(root.GetComponents<SimpleEntitySpawnManagedInstance>());
        Assert.Equal(0, s.PooledCount(template));
        Assert.Equal(1, entities.childCount);
    }

    [Fact]
    public void An_entity_carried_past_the_left_edge_is_deactivated_at_its_root_and_recycled()
    {
        using var f = new GameFixture();
        var template = Template(f, "Grunt");
        var s = Spawner(x => { x.playOnStart = false; x.maxActiveEntities = 1; }, Row(template));
        s.StartSpawning();
        f.Tick(2);
        var root = s.ActiveEntities.Single().gameObject;
        // Stopped before the move, so that the released instance stays in the pool to be counted
        // instead of being spawned again.
        s.StopSpawning();
        root.transform.position = new Vector3(-13f, 0f, 0f); // out of view, still inside the box
        f.Tick(2);
        Assert.True(root.IsAlive());
        Assert.False(root.activeSelf);
        Assert.Empty(s.ActiveEntities);
        Assert.Equal(1, s.PooledCount(template));
    }

    /// <summary>
    /// One point beyond each side of the box: left, right, bottom and top.
    /// </summary>
    [Theory]
    [InlineData(-16.5f, 0f)]
    [InlineData(18.5f, 0f)]
    [InlineData(0f, -10.5f)]
    [InlineData(0f, 10.5f)]
    public void An_entity_outside_the_despawn_box_is_released_even_after_spawning_has_stopped(float x, float y)
    {
        using var f = new GameFixture();
        var template = Template(f, "Grunt");
        var s = Spawner(x => x.maxActiveEntities = 1, Row(template));
        f.Tick(2);
        var root = s.ActiveEntities.Single().gameObject;
        s.StopSpawning();
        root.transform.position = new Vector3(x, y, 0f);
        f.Tick();
        Assert.Empty(s.ActiveEntities);
        Assert.False(root.activeSelf);
        Assert.Equal(1, s.PooledCount(template));
    }

    [Fact]
    public void Without_the_pool_a_released_entity_is_destroyed_and_the_next_spawn_is_a_new_one()
    {
        using var f = new GameFixture();
        var s = Spawner(x => { x.maxActiveEntities = 1; x.useObjectPool = false; }, Row(Template(f, "Grunt")));
        f.Tick(2);
        var first = s.ActiveEntities.Single().gameObject;
        // Far outside the despawn box. Spawning goes on, so the freed place is filled again within
        // the three frames.
        first.transform.position = new Vector3(30f, 0f, 0f);
        f.Tick(3);
        Assert.False(first.IsAlive());
        Assert.NotSame(first, s.ActiveEntities.Single().gameObject);
    }

    [Fact]
    public void A_pooled_instance_destroyed_meanwhile_is_skipped_and_a_new_one_made()
    {
        using var f = new GameFixture();
        var template = Template(f, "Grunt");
        var s = Spawner(x => x.maxActiveEntities = 1, Row(template));
        f.Tick(2);
        var first = s.ActiveEntities.Single().gameObject;
        s.StopSpawning();
        first.SetActive(false);
        f.Tick();
        Assert.Equal(1, s.PooledCount(template));
        // The pool still lists this instance when it is destroyed, so the next spawn has to
        // recognise the dead entry and build from the template.
        Object.Destroy(first);
        s.StartSpawning();
        f.Tick(2);
        var next = s.ActiveEntities.Single().gameObject;
        Assert.NotSame(first, next);
        Assert.True(next.activeSelf);
        Assert.Empty(f.Faults);
    }

    // ----- stopping -----

    [Fact]
    public void A_stopped_spawner_only_releases_and_a_disabled_one_does_nothing_at_all()
    {
        using var f = new GameFixture();
        var s = Spawner(null, Row(Template(f, "Grunt")));
        f.Tick(3);
        Assert.True(s.IsRunning);
        s.StopSpawning();
        int count = s.ActiveEntities.Count;
        f.Tick(10);
        Assert.Equal(count, s.ActiveEntities.Count);

        // Disabling also ends the release work: at x = 40 the entity is well outside the box, yet
        // it stays active and counted.
        s.enabled = false;
        var root = s.ActiveEntities[0].gameObject;
        root.transform.position = new Vector3(40f, 0f, 0f);
        f.Tick(3);
        Assert.True(root.activeSelf);
        Assert.Equal(count, s.ActiveEntities.Count);
    }

    [Fact]
    public void The_director_stops_and_disables_the_spawner_it_is_given_when_its_level_begins()
    {
        using var f = new GameFixture();
        var s = Spawner(null, Row(Template(f, "Grunt")));
        var go = new GameObject("LevelDirector");
        // Kept inactive until the spawner is assigned, so the director finds it when its level
        // begins.
        go.SetActive(false);
        var d = go.AddComponent<ConnectedLevelDirector>();
        d.legacyEntitySpawnManager = s;
        go.SetActive(true);
        f.Tick(5);
        Assert.False(s.IsRunning || s.enabled);
        Assert.Empty(s.ActiveEntities);
    }

    // ----- faults in the data -----

    [Fact]
    public void A_template_without_region_is_warned_about_once_however_often_it_is_picked()
    {
        using var f = new GameFixture();
        var s = Spawner(null, Row(Template(f, "Loose", region: false)));
        // Gives 19 attempts on the same faulty row but one warning, unlike a missing camera, which
        // is reported at each attempt.
        f.Tick(20);
        Assert.Equal(new[] { "SimpleEntitySpawnManager 跳过 Loose，因为该 Prefab 根节点缺少 PrefabSpawnRegion2D。请在 Prefab 上配置生成区间。" }, f.Warnings);
        Assert.Empty(s.ActiveEntities);
        Assert.True(f.Engine.Log.Entries.Single(e => e.level == LogLevel.Warning).IsAbout(s));
    }

    [Fact]
    public void Without_any_camera_every_attempt_is_skipped_with_a_warning()
    {
        using var f = new GameFixture(camera: false);
        var s = Spawner(null, Row(Template(f, "Grunt")));
        f.Tick(5); // attempts from the second frame on
        Assert.Equal(4, f.Warnings.Count(w => w == "SimpleEntitySpawnManager 无法生成 Grunt，因为没有可用相机计算 PrefabSpawnRegion2D。"));
        Assert.Empty(s.ActiveEntities);
    }

    [Fact]
    public void A_template_without_an_entity_is_destroyed_after_its_warning()
    {
        using var f = new GameFixture();
        // The empty build action matters: with null, LevelKit would add a GameplayEntity itself.
        // Three warnings from three attempts also show that a failed instance does not use up the
        // maximum of 1.
        var s = Spawner(x => x.maxActiveEntities = 1, Row(Template(f, "Prop", build: _ => { }))); // nothing on it, not even an entity
        f.Tick(4);
        Assert.Equal(3, f.Warnings.Count(w => w == "SimpleEntitySpawnManager 生成的 Prefab 没有 GameplayEntity 组件：Prop"));
        Assert.Empty(s.ActiveEntities);
        Assert.Equal(1, s.transform.childCount); // only the pool object is left
        Assert.Empty(f.Faults);
    }

    [Fact]
    public void A_unique_character_already_in_the_scene_blocks_its_row()
    {
        using var f = new GameFixture();
        var sayune = Template(f, "Sayune", build: go => go.AddComponent<SayuneEnemyController>());
        var s = Spawner(null, Row(sayune), Row(Template(f, "Grunt")));
        f.Tick(41);
        Assert.Single(s.ActiveEntities, e => e.name == "Sayune");
        // One Sayune and 39 grunts from 40 attempts: once she is present, picks go to the other
        // row and none is lost.
        Assert.Equal(40, s.ActiveEntities.Count);
    }
}
