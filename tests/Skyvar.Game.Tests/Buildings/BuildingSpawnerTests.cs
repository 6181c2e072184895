/*
 * Exercises the building spawner inside a simulated engine, from the choice of a spawn row to the
 * removal of the finished container. SpawnFixture registers small templates by path, and Row loads
 * them into spawn definitions, so registration has to come before any row. A test then sets
 * intervals, cap and stage, starts the spawner and steps frames through Run or Tick. What it
 * checks are the active containers, the spawn times and the warnings the engine collected. The
 * last tests call the static BuildingSpawnDressing helper, which finds prebaked variants by name.
 */
using static Skyvar.Game.Tests.Buildings.BuildingTestKit;

namespace Skyvar.Game.Tests.Buildings;

public class BuildingSpawnerTests
{
    /// <summary>An engine with small building templates and region templates registered under "Test/".</summary>
    sealed class SpawnFixture : IDisposable
    {
        public readonly GameFixture F = new();
        public readonly BuildingSpawnManager Spawner;
        /// <summary>
        /// Static, so all fixtures build from the same sprite object; a test that altered it would
        /// change the buildings of the others.
        /// </summary>
        static readonly Sprite small = Opaque(16, 16);

        public SpawnFixture(bool playOnStart = false)
        {
            Register("Test/Building_A");
            Register("Test/Building_B");
            Register("Test/Bld_WhiteHouse");
            // This template has a building root but no sprite or collider, so it yields no chunks.
            // The removal test uses it as a container that is empty from the start.
            Register("Test/NoData", bare: true);
            // A viewport x of 1.3 lies beyond the right edge, so these buildings appear off screen
            // and stay protected at first. Test/InView uses 0.5, the middle of the screen, where
            // chunks can be damaged at once.
            RegisterRegion("Test/Region", new Vector2(1.3f, 0.5f));
            RegisterRegion("Test/InView", new Vector2(0.5f, 0.5f));
            F.Engine.Resources.Register("Test/NoRegion", () => new GameObject("NoRegion"));
            var go = new GameObject("Buildings");
            Spawner = go.AddComponent<BuildingSpawnManager>();
            // Set before the first frame runs, which is early enough for the spawner to see it
            // when it starts.
            Spawner.playOnStart = playOnStart;
        }

        void Register(string path, bool bare = false)
        {
            // The factory calls its object Building, yet the tests expect names such as
            // Bld_WhiteHouse, so a loaded template is named after the last part of its path.
            // Renaming a path here breaks those expectations.
            F.Engine.Resources.Register(path, () =>
            {
                if (bare)
                {
                    var b = new GameObject("NoData");
                    b.AddComponent<DestructibleBuildingRoot>();
                    return b;
                }
                var root = MakeBuilding(small, pieces: 2);
                root.initialFractureBalanceAttempts = 1;
                return root.gameObject;
            });
        }

        void RegisterRegion(string path, Vector2 viewport)
        {
            F.Engine.Resources.Register(path, () =>
            {
                var r = new GameObject("Region").AddComponent<PrefabSpawnRegion2D>();
                // Equal corners shrink the region to one point, which makes the spawn position
                // predictable. With the offset below, a viewport y of 0.5 ends at world y -2.5.
                r.viewportMin = r.viewportMax = viewport;
                r.worldOffset = new Vector2(0f, -2.5f);
                return r.gameObject;
            });
        }

        /// <summary>
        /// Adds a row to the spawner and returns that same object, so a test can change its stage,
        /// weight or prefab later and the spawner sees it. Without a display name the row carries
        /// the prefab as an override; with one, a building definition carries both prefab and name.
        /// </summary>
        public BuildingSpawnDefinition Row(string template, ConnectedLevelSpawnStage stage = ConnectedLevelSpawnStage.Both, float weight = 1f,
            bool once = false, string region = "Test/Region", string displayName = null)
        {
            var row = new BuildingSpawnDefinition
            {
                buildingPrefabOverride = Resources.Load<GameObject>(template),
                spawnRegionPrefabOverride = region == null ? null : Resources.Load<GameObject>(region),
                weight = weight,
                spawnStage = stage,
                spawnOnlyOnce = once,
            };
            if (displayName != null)
            {
                // The definition has to take the prefab before the next statement clears the
                // override, or the row would be left with no prefab at all.
                row.buildingDefinition = new BuildingDefinition { displayName = displayName, buildingPrefab = row.buildingPrefabOverride };
                row.buildingPrefabOverride = null;
            }
            Spawner.spawnDefinitions.Add(row);
            return row;
        }

        /// <summary>Runs frame by frame and returns the display names of the buildings spawned, in order.</summary>
        public List<string> Run(float seconds, List<float> times = null)
        {
            var names = new List<string>();
            // Starts from the current count, so a second Run reports only its own spawns while a
            // shared times list keeps growing.
            int seen = Spawner.SpawnedBuildingCount;
            // Frames are counted at 60 per second: 0.05 seconds gives 3 frames and 2.1 seconds
            // gives 126.
            int frames = (int)MathF.Round(seconds * 60f);
            for (int i = 0; i < frames; i++)
            {
                F.Tick();
                while (seen < Spawner.SpawnedBuildingCount)
                {
                    seen++;
                    // Takes the newest container, which is exact as long as a frame adds no more
                    // than one building.
                    var c = Spawner.ActiveBuildings[^1];
                    // The backdrop copy is placed before the building, so the last child is the
                    // building whether or not there is a backdrop.
                    names.Add(c.transform.GetChild(c.transform.childCount - 1).name);
                    times?.Add(F.Engine.Time.time);
                }
            }
            return names;
        }

        public void Dispose() => F.Dispose();
    }

    /// <summary>
    /// Both works from either side: a Both row fits a single stage, and a SecondLevelOnly row fits
    /// when the stage asked for is Both. Only two different single stages exclude each other.
    /// </summary>
    [Theory]
    [InlineData(ConnectedLevelSpawnStage.Both, ConnectedLevelSpawnStage.FirstLevelOnly, true)]
    [InlineData(ConnectedLevelSpawnStage.FirstLevelOnly, ConnectedLevelSpawnStage.FirstLevelOnly, true)]
    [InlineData(ConnectedLevelSpawnStage.FirstLevelOnly, ConnectedLevelSpawnStage.SecondLevelOnly, false)]
    [InlineData(ConnectedLevelSpawnStage.SecondLevelOnly, ConnectedLevelSpawnStage.Both, true)]
    public void A_row_spawns_in_its_own_stage_and_in_every_stage_when_the_stage_is_both(ConnectedLevelSpawnStage rowStage,
        ConnectedLevelSpawnStage stage, bool expected)
    {
        using var s = new SpawnFixture();
        var row = s.Row("Test/Building_A", rowStage);
        Assert.Equal(expected, row.CanSpawnFor(stage));
        // A weight of zero and a missing prefab each rule the row out even where the stage fits.
        // The weight is restored in between so that the last check depends on the prefab alone.
        row.weight = 0f;
        Assert.False(row.CanSpawnFor(stage));
        row.weight = 1f;
        row.buildingPrefabOverride = null;
        Assert.False(row.CanSpawnFor(stage));
    }

    [Fact]
    public void Only_rows_of_the_current_stage_spawn_and_the_pick_follows_the_weights()
    {
        using var s = new SpawnFixture();
        s.Row("Test/Building_A", ConnectedLevelSpawnStage.FirstLevelOnly, weight: 3f, displayName: "甲");
        s.Row("Test/Building_B", ConnectedLevelSpawnStage.SecondLevelOnly, weight: 5f, displayName: "乙");
        s.Row("Test/Building_B", ConnectedLevelSpawnStage.Both, weight: 1f, displayName: "丙");
        // Four seconds are 240 frames, so a cap of 1000 cannot be reached and distort the count.
        s.Spawner.maxActiveBuildings = 1000;
        s.Spawner.spawnIntervalRange = Vector2.zero;
        s.Spawner.SetSpawnStage(ConnectedLevelSpawnStage.FirstLevelOnly);
        s.Spawner.StartSpawning(true);

        var names = s.Run(4f);

        Assert.DoesNotContain("乙", names);
        Assert.InRange(names.Count, 200, 241); // one per frame at most
        double share = names.Count(n => n == "甲") / (double)names.Count;
        // Weights 3 and 1 are left once the second-stage row is out, so the expected share is 3 /
        // 4 = 0.75. Over about 240 picks the standard deviation is near 0.03, which leaves the
        // range more than three deviations on each side.
        Assert.InRange(share, 0.65, 0.85);
    }

    [Theory]
    [InlineData(4f, 7f)]
    [InlineData(7f, 4f)] // the ends in either order
    public void Buildings_come_one_random_interval_apart(float x, float y)
    {
        using var s = new SpawnFixture();
        s.Row("Test/Building_A");
        s.Spawner.spawnIntervalRange = new Vector2(x, y);
        s.Spawner.maxActiveBuildings = 100;
        s.Spawner.StartSpawning(true);
        var times = new List<float>();

        s.Run(40f, times);

        // The first building comes at once and the rest follow 4 to 7 seconds apart. In 40 seconds
        // that is at least 1 + 5 = 6 and at most 1 + 10 = 11.
        Assert.InRange(times.Count, 6, 11);
        Assert.True(times[0] < 0.05f);
        // Spawns fall on whole frames of about 0.017 seconds, so each gap may miss the drawn
        // interval by that much; 0.02 covers it.
        for (int i = 1; i < times.Count; i++) Assert.InRange(times[i] - times[i - 1], 4f - 0.02f, 7f + 0.02f);
    }

    [Fact]
    public void With_the_cap_reached_a_turn_is_lost_even_if_a_building_goes_right_after()
    {
        using var s = new SpawnFixture();
        s.Row("Test/Building_A");
        s.Spawner.spawnIntervalRange = new Vector2(1f, 1f);
        s.Spawner.maxActiveBuildings = 2;
        s.Spawner.StartSpawning(true);
        var times = new List<float>();

        s.Run(2.1f, times); // spawns at 0 and 1, the turn at 2 is lost
        Assert.Equal(2, times.Count);
        // Frees a slot at about 2.1 seconds. Were the lost turn only postponed, a building would
        // appear in the next 0.8 seconds; instead the third one waits for the regular turn at 3.
        Object.Destroy(s.Spawner.ActiveBuildings[0].gameObject);
        s.Run(0.8f, times);
        Assert.Equal(2, times.Count);
        s.Run(0.3f, times);
        Assert.Equal(3, times.Count);
        Assert.InRange(times[2], 3f, 3.1f);
    }

    [Fact]
    public void A_forced_landmark_is_found_by_name_ignoring_case_and_spawns_once_per_stage()
    {
        using var s = new SpawnFixture();
        s.Row("Test/Building_A", displayName: "玻璃写字楼");
        var landmark = s.Row("Test/Bld_WhiteHouse", ConnectedLevelSpawnStage.SecondLevelOnly, once: true, region: "Test/Region");
        // With an interval of 100 seconds and no immediate first turn, no random building can
        // appear among the forced ones.
        s.Spawner.spawnIntervalRange = new Vector2(100f, 100f);
        s.Spawner.SetSpawnStage(ConnectedLevelSpawnStage.SecondLevelOnly);
        s.Spawner.StartSpawning(false);

        // One matching name in the list is enough, and it may be just a part of the template name
        // in another case: whitehouse finds Bld_WhiteHouse.
        Assert.True(s.Spawner.RequestImmediateSpawnByName(new[] { "白宫", "whitehouse" }));
        Assert.Single(s.Spawner.ActiveBuildings);
        Assert.Equal("BuildingRuntime_Bld_WhiteHouse_001", s.Spawner.ActiveBuildings[0].name);
        // Refused because the once-only row has already spawned in this stage.
        Assert.False(s.Spawner.RequestImmediateSpawnByName(new[] { "WhiteHouse" }));
        Assert.Single(s.Spawner.ActiveBuildings);

        // Setting the stage clears the record of once-only spawns, even when the stage stays the
        // same, so the next request succeeds.
        s.Spawner.SetSpawnStage(ConnectedLevelSpawnStage.SecondLevelOnly);
        Assert.True(s.Spawner.RequestImmediateSpawnByName(new[] { "WHITEHOUSE" }));
        Assert.Equal(2, s.Spawner.ActiveBuildings.Count);

        // Never in the random pool, never in the wrong stage.
        s.Spawner.SetSpawnStage(ConnectedLevelSpawnStage.FirstLevelOnly);
        Assert.False(s.Spawner.RequestImmediateSpawnByName(new[] { "WhiteHouse" }));
        Assert.Null(s.Spawner.ForcedNextDefinition);
        // The row now fits the stage and has not spawned since the last SetSpawnStage. Its absence
        // from the random names below can therefore only come from being once-only.
        landmark.spawnStage = ConnectedLevelSpawnStage.Both;
        s.Spawner.spawnIntervalRange = Vector2.zero;
        // Asks for a turn now, so the run does not depend on a wait drawn from the earlier range
        // of 100 seconds.
        s.Spawner.ScheduleImmediateSpawn();
        var names = s.Run(1f);
        Assert.NotEmpty(names);
        Assert.DoesNotContain("Bld_WhiteHouse", names);
    }

    [Fact]
    public void A_forced_spawn_while_stopped_waits_for_the_first_frame_after_spawning_resumes()
    {
        using var s = new SpawnFixture();
        s.Row("Test/Building_A");
        var landmark = s.Row("Test/Bld_WhiteHouse", once: true);
        s.Spawner.spawnIntervalRange = new Vector2(100f, 100f);
        s.Spawner.maxActiveBuildings = 1;

        // False here means that nothing was spawned right away, not that the request was dropped:
        // the row is kept as the forced next one until spawning resumes.
        Assert.False(s.Spawner.RequestImmediateSpawnByName(new[] { "WhiteHouse" }));
        Assert.Same(landmark, s.Spawner.ForcedNextDefinition);
        s.Run(1f);
        Assert.Empty(s.Spawner.ActiveBuildings);

        s.Spawner.StartSpawning();
        // Asks a spawner that is already running for an immediate turn. The ordinary row is
        // eligible too, yet the three frames that follow bring only the forced landmark.
        s.Spawner.StartSpawning(true);
        var names = s.Run(0.05f);

        // The forced row comes first; the next normal turn is a full interval later.
        Assert.Equal(new[] { "Bld_WhiteHouse" }, names);
        Assert.Null(s.Spawner.ForcedNextDefinition);
    }

    [Fact]
    public void A_row_of_weight_zero_is_never_forced()
    {
        using var s = new SpawnFixture();
        s.Row("Test/Bld_WhiteHouse", weight: 0f, once: true);
        s.Spawner.StartSpawning(false);
        // The name matches and the stage fits, so it is the zero weight that refuses the row.
        // Neither request may leave it behind as the forced next definition.
        Assert.False(s.Spawner.RequestImmediateSpawnByName(new[] { "WhiteHouse" }));
        Assert.False(s.Spawner.RequestNextSpawnByName(new[] { "WhiteHouse" }));
        Assert.False(s.Spawner.RequestNextSpawnByName(new[] { " " }));
        Assert.Null(s.Spawner.ForcedNextDefinition);
    }

    [Fact]
    public void A_container_holds_the_building_at_a_point_of_the_region_and_protects_it_until_it_is_in_view()
    {
        using var s = new SpawnFixture();
        s.Row("Test/Building_A", displayName: "玻璃写字楼");
        s.Spawner.maxActiveBuildings = 100;
        s.Spawner.StartSpawning(true);
        s.F.Tick();

        var container = s.Spawner.ActiveBuildings[0];
        Assert.Equal("BuildingRuntime_玻璃写字楼_001", container.name);
        Assert.Same(s.Spawner.transform, container.transform.parent);
        Assert.Equal(-2.5f, container.transform.position.y, 3);
        Assert.InRange(container.transform.position.x, 17.0f, 17.2f); // viewport 1.3 less one frame of scrolling
        Assert.Equal("玻璃写字楼_Backdrop", container.transform.GetChild(0).name); // the pale copy goes first, behind
        var building = container.transform.GetChild(1);
        Assert.Equal("玻璃写字楼", building.name);
        Assert.Equal(Vector3.zero, building.localPosition);
        var guard = container.GetComponent<ScreenEntryInvulnerability>();
        Assert.True(guard.IsInvulnerable);
        // The chunks do not exist until this second frame, so looking for one any earlier would
        // find nothing.
        s.F.Tick(); // the building is cut at its start
        var chunk = container.GetComponentInChildren<DestructibleBuildingChunk>();
        // The chunk ignores lasers for as long as the guard on its container is invulnerable.
        Assert.Equal(LaserHitBehavior.Ignore, chunk.HitBehavior);

        float x0 = container.transform.position.x;
        // The multiplier is static state. At half speed the container moves 1.6 units in a second,
        // so the full speed is about 3.2. It must be reset afterwards, or later steps and other
        // tests would scroll at half speed.
        WorldScrollRuntime.SetScrollSpeedMultiplier(0.5f);
        s.F.Engine.RunFor(1f);
        Assert.Equal(x0 - 1.6f, container.transform.position.x, 1);
        WorldScrollRuntime.Reset();

        // Six more spawns, one per frame, bring the running number in the container name from 001
        // to 007.
        for (int i = 2; i <= 7; i++) { s.Spawner.ScheduleImmediateSpawn(); s.F.Tick(); }
        Assert.EndsWith("_007", s.Spawner.ActiveBuildings[^1].name);
        // Scrolling brings the building into view; the guard then drops and the same chunk starts
        // to block the beam.
        s.F.Engine.RunUntil(() => !guard.IsInvulnerable, 10f);
        Assert.False(guard.IsInvulnerable);
        Assert.Equal(LaserHitBehavior.Block, chunk.HitBehavior);
    }

    [Fact]
    public void A_container_goes_once_its_chunks_are_broken_or_it_is_past_the_line_but_keeps_its_grace_time()
    {
        using var s = new SpawnFixture();
        var row = s.Row("Test/Building_A", region: "Test/InView");
        s.Spawner.spawnIntervalRange = new Vector2(100f, 100f);
        s.Spawner.StartSpawning(true);
        // The first frame spawns the container and the second cuts the building, so the chunks are
        // there to be broken. The in-view region matters as well, since protected chunks would
        // take no damage.
        s.F.Tick(2);
        var broken = s.Spawner.ActiveBuildings[0];
        foreach (var c in broken.GetComponentsInChildren<DestructibleBuildingChunk>()) c.ApplyDamage(1000f);
        s.F.Engine.RunFor(0.3f);
        Assert.False(broken.IsAlive());

        // A container without chunks looks the same as one whose chunks are all broken. It must
        // still live through its grace time: alive after about 0.2 seconds, gone after about 0.55.
        row.buildingPrefabOverride = Resources.Load<GameObject>("Test/NoData");
        s.Spawner.ScheduleImmediateSpawn();
        s.F.Tick();
        var empty = s.Spawner.ActiveBuildings[^1];
        s.F.Engine.RunFor(0.2f);
        Assert.True(empty.IsAlive());
        s.F.Engine.RunFor(0.35f);
        Assert.False(empty.IsAlive());

        row.buildingPrefabOverride = Resources.Load<GameObject>("Test/Building_A");
        // Moves the removal line far to the right of the spawn point, so the next container counts
        // as past it from the beginning, although its chunks are whole.
        s.Spawner.despawnLeftX = 100f;
        s.Spawner.ScheduleImmediateSpawn();
        s.F.Tick();
        var passed = s.Spawner.ActiveBuildings[^1];
        s.F.Engine.RunFor(0.3f);
        Assert.False(passed.IsAlive());
        s.F.Tick();
        Assert.Empty(s.Spawner.ActiveBuildings);
    }

    [Fact]
    public void A_template_without_a_region_warns_once_and_a_missing_camera_warns_at_every_try()
    {
        using var s = new SpawnFixture();
        s.Row("Test/Building_A", region: "Test/NoRegion");
        s.Spawner.spawnIntervalRange = new Vector2(0.05f, 0.05f);
        s.Spawner.StartSpawning(true);
        // At 0.05 seconds per turn this makes about ten tries, but the same region prefab is
        // reported only once.
        s.Run(0.5f);
        Assert.Empty(s.Spawner.ActiveBuildings);
        Assert.Single(s.F.Warnings, w => w.StartsWith("BuildingSpawnManager 跳过 NoRegion，因为该 Prefab 根节点缺少 PrefabSpawnRegion2D。"));

        s.Spawner.spawnDefinitions.Clear();
        s.Row("Test/Building_A");
        // The two warnings counted below must come from the two scheduled tries, so the long
        // interval and the restart keep ordinary turns out.
        s.Spawner.spawnIntervalRange = new Vector2(100f, 100f);
        s.Spawner.StartSpawning(false);
        Object.Destroy(s.F.Camera.gameObject);
        // Destroy takes effect at the end of the frame, so one frame has to pass before the camera
        // is really gone.
        s.F.Tick();
        s.Spawner.ScheduleImmediateSpawn();
        s.F.Tick();
        s.Spawner.ScheduleImmediateSpawn();
        s.F.Tick();
        Assert.Equal(2, s.F.Warnings.Count(w => w.StartsWith("BuildingSpawnManager 无法生成 Building_A，因为没有可用相机计算 PrefabSpawnRegion2D。")));
    }

    [Fact]
    public void The_spawner_starts_by_itself_and_stops_without_touching_buildings_already_out()
    {
        using var s = new SpawnFixture(playOnStart: true);
        s.Row("Test/Building_A");
        s.F.Tick();
        Assert.True(s.Spawner.IsRunning);
        Assert.Single(s.Spawner.ActiveBuildings);
        var container = s.Spawner.ActiveBuildings[0];
        float x = container.transform.position.x;
        s.Spawner.StopSpawning();
        // A scheduled spawn has no effect on a stopped spawner, while the container already out
        // scrolls on at about 3.2 units a second.
        s.Spawner.ScheduleImmediateSpawn();
        s.F.Engine.RunFor(1f);
        Assert.Single(s.Spawner.ActiveBuildings);
        Assert.True(container.transform.position.x < x - 3f);
    }

    [Fact]
    public void A_parent_that_still_scrolls_as_a_background_layer_is_reported_once()
    {
        using var s = new SpawnFixture();
        // The layer sits on the spawner's own object, which is the parent of the containers.
        // Starting twice must not repeat the warning.
        s.Spawner.gameObject.AddComponent<ScrollingLayer>();
        s.Spawner.StartSpawning(true);
        s.Spawner.StartSpawning();
        Assert.Single(s.F.Warnings, w => w.Contains("ScrollingLayer"));
    }

    /// <summary>
    /// A format with {0} gets the template name in that place; one without it is added after the
    /// name, so _V and Bld_A give Bld_A_V. Other braces stay as plain text, where string.Format
    /// would throw.
    /// </summary>
    [Theory]
    [InlineData("{0}_Prebaked_", "Bld_A", "Bld_A_Prebaked_")]
    [InlineData("Baked_{0}_", "Bld_A", "Baked_Bld_A_")]
    [InlineData("_V", "Bld_A", "Bld_A_V")]
    [InlineData("", "Bld_A", "Bld_A_Prebaked_")]
    [InlineData("{0}_{1}_{x", "Bld_A", "Bld_A_{1}_{x")] // other braces cannot break it
    public void The_prebaked_variant_prefix_puts_the_template_name_in_place(string format, string template, string expected)
        => Assert.Equal(expected, BuildingSpawnDressing.GetPrebakedVariantPrefix(format, template));

    [Fact]
    public void Prebaked_variants_are_picked_among_those_named_after_the_template()
    {
        using var s = new SpawnFixture();
        s.F.Engine.Resources.Register("Test/Baked/Building_A_Prebaked_02", () => new GameObject("x"));
        s.F.Engine.Resources.Register("Test/Baked/Building_A_Prebaked_01", () => new GameObject("x"));
        // A variant of another template in the same folder, which must not be picked for
        // Building_A.
        s.F.Engine.Resources.Register("Test/Baked/Building_B_Prebaked_01", () => new GameObject("x"));
        // Slashes at both ends are accepted, although the registered paths have none there.
        s.Spawner.prebakedVariantResourcesPath = "/Test/Baked/";
        var a = Resources.Load<GameObject>("Test/Building_A");
        // Forty picks make it practically certain that both variants turn up if the choice is
        // even; comparing sets leaves the order out.
        var picks = Enumerable.Range(0, 40).Select(_ => BuildingSpawnDressing.PickRuntimeBuildingPrefab(s.Spawner, a).name).ToHashSet();
        Assert.Equal(new HashSet<string> { "Building_A_Prebaked_01", "Building_A_Prebaked_02" }, picks);
        var v = Resources.Load<GameObject>("Test/Baked/Building_A_Prebaked_01");
        // A prefab that is itself a variant comes back unchanged rather than being looked up
        // again.
        Assert.Same(v, BuildingSpawnDressing.PickRuntimeBuildingPrefab(s.Spawner, v));
        s.Spawner.usePrebakedVariantsWhenAvailable = false;
        Assert.Same(a, BuildingSpawnDressing.PickRuntimeBuildingPrefab(s.Spawner, a));
    }
}
