/*
 * Drives small code-built towers through an encounter: the entry from the right, the start, the
 * breaking of floors with score and grunts, and the end by destruction or by leaving on the left.
 * Each test creates its GameFixture first, because the objects made afterwards run in that engine.
 * Designer values go in through the kit's setup callback, which runs before the tower is
 * activated. Time moves on by Tick or RunFor, and that is when the tower scrolls, checks its
 * visibility and starts by itself. Break puts overwhelming damage on one chunk, and its results
 * are checked straight after the call.
 */
using Skyvar.Game.Tests.Buildings;
using Skyvar.Game.Tests.Interface;

namespace Skyvar.Game.Tests.Bosses;

public class OrvaneTowerEncounterTests
{
    /// <summary>
    /// The step is (top - bottom) / (floors - 1), and each score is rounded: 8 floors from 200 to
    /// 800 rise by 85.71, so index 2 is 371.43 and scores 371. With 3 floors from 0 to 5 the middle
    /// is 2.5 and must score 2, so this half goes down, not up. A single floor has no step and
    /// takes the bottom score.
    /// </summary>
    [Theory]
    [InlineData(7, 200, 800, new[] { 200, 300, 400, 500, 600, 700, 800 })]
    [InlineData(8, 200, 800, new[] { 200, 286, 371, 457, 543, 629, 714, 800 })]
    [InlineData(1, 200, 800, new[] { 200 })]
    [InlineData(3, 0, 5, new[] { 0, 2, 5 })]
    public void Floor_scores_rise_evenly_from_the_bottom_floor_to_the_top(int floors, int bottom, int top, int[] expected)
    {
        using var f = new GameFixture();
        var tower = TowerTestKit.MakeTower(floors, setup: t => { t.bottomFloorScore = bottom; t.topFloorScore = top; });
        Assert.Equal(expected, tower.floorsInBottomToTopOrder.Select(fl => fl.ScoreOnDestroyed));
    }

    [Fact]
    public void An_empty_floor_list_takes_every_floor_under_the_tower_lowest_first()
    {
        using var f = new GameFixture();
        // Built inactive, so that the list can be emptied before activation makes the tower look
        // for its floors.
        var tower = TowerTestKit.MakeTower(3, active: false);
        var floors = tower.floorsInBottomToTopOrder.ToArray();
        floors[0].transform.SetAsLastSibling(); // the bottom floor is now the last child
        tower.floorsInBottomToTopOrder.Clear();
        tower.gameObject.SetActive(true);
        // Height has to win over sibling order: the children now stand as 1, 2, 0, yet the list
        // must read 0, 1, 2.
        Assert.Equal(floors, tower.floorsInBottomToTopOrder);
        Assert.Equal(new[] { 0, 1, 2 }, floors.Select(fl => fl.FloorIndexFromBottom));
        Assert.All(floors, fl => Assert.Same(tower, fl.Owner));
    }

    [Fact]
    public void The_tower_scrolls_in_plays_its_cue_once_then_starts_the_encounter_when_fully_on_screen()
    {
        using var f = new GameFixture();
        InterfaceKit.RegisterCues(f, OrvaneTowerController.EntryCueId);
        var audio = AudioManager.Instance;
        var buildings = new GameObject("Buildings").AddComponent<BuildingSpawnManager>();
        var standalone = new GameObject("Standalone").AddComponent<SimpleEntitySpawnManager>();
        buildings.StartSpawning();
        standalone.StartSpawning();
        // The multiplier is static state that the encounter lowers, so the approach starts from a
        // known 1.
        WorldScrollRuntime.SetScrollSpeedMultiplier(1f);
        // Three chunks of 2 units make the tower 6 wide, so its edges start at 13 and 19, both
        // beyond the right edge of the view at 10.667.
        var tower = TowerTestKit.MakeTower(3, new Vector3(16f, -4f, 0f), scrollSpeed: 3.2f);
        var seen = new List<string>();
        tower.EncounterStarted += t => seen.Add("event");
        tower.encounterStarted.AddListener(() => seen.Add("hook"));

        int cues = 0, last = 0;
        // Advances one frame and notes a cue when the one-shot count has risen since the last
        // frame. Several one-shots within a single frame would count as one cue.
        void Frame()
        {
            f.Tick();
            int now = audio.OneShotSfxAudioSource.oneShotCount;
            if (now > last) cues++;
            last = now;
            // Each test sees where the tower's own mover put it this frame, not where it was before.
            if (tower.IsTowerPartlyVisible()) Assert.True(tower.HasPlayedEntrySound);
            // Full visibility and the start must fall in the same frame; a check made before the
            // tower moves would lag by one frame and fail here.
            if (tower.IsTowerFullyVisible()) Assert.True(tower.IsEncounterActive);
        }
        while (!tower.HasPlayedEntrySound) Frame();
        Assert.InRange(tower.transform.position.x - 3f, 10.4f, 10.667f); // the left edge has just come in
        Assert.Equal(1, cues);
        Assert.False(tower.IsEncounterActive);

        while (!tower.IsEncounterActive) Frame();
        Assert.InRange(tower.transform.position.x + 3f, 10.4f, 10.667f); // the right edge has just come in
        Assert.True(tower.IsTowerFullyVisible());
        // The order is part of the check: the code event comes before the designer hook.
        Assert.Equal(new[] { "event", "hook" }, seen);
        Assert.Equal(0.3f, WorldScrollRuntime.ScrollSpeedMultiplier);
        // Both spawners were started above, so these checks show that the encounter stopped them
        // and also switched the components off.
        Assert.False(buildings.IsRunning);
        Assert.False(buildings.enabled);
        Assert.False(standalone.IsRunning);
        Assert.False(standalone.enabled);
        Assert.True(tower.GetComponent<WorldScrollMovement>().enabled); // 0.3 keeps the tower drifting
        for (int i = 0; i < 60; i++) Frame();
        Assert.Equal(1, cues);

        // A second start must do nothing: if it raised the event and the hook again, the list
        // would hold 4 entries.
        tower.BeginEncounter();
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void A_destroyed_floor_scores_releases_grunts_from_its_rubble_and_shakes_the_camera()
    {
        using var f = new GameFixture(seed: 7);
        var player = BuildingTestKit.MakePlayer();
        var grunt = TowerTestKit.RegisterGrunt(f);
        var minions = new GameObject("TowerMinions").transform;
        var tower = TowerTestKit.MakeTower(3, setup: t =>
        {
            t.colorVariantMinionPrefabs.Add(grunt);
            t.minionParent = minions;
        });
        // The tower stands at x = 0 in full view, so one frame is enough to start the encounter.
        f.Tick();
        Assert.True(tower.IsEncounterActive);

        var floor = tower.Floor(1);
        floor.Break();
        Assert.Equal(500, player.Score); // the middle of 200..800, once
        Assert.Equal(-1, floor.CurrentSlotIndex);
        Assert.InRange(minions.childCount, 2, 3);
        foreach (Transform m in minions)
        {
            var enemy = m.GetComponent<EnemyController>();
            Assert.True(m.gameObject.activeSelf);
            // The kit registers its grunt with an attack range of 3, so 18 can only come from the
            // release by the tower.
            Assert.Equal(18f, enemy.AttackRange);
            Assert.Equal(enemy.MaxHealth, enemy.CurrentHealth);
            // The spawn ranges are relative to the broken floor, which stands 1.25 above the
            // tower's root, so the world position is turned into that floor's space first.
            var local = floor.transform.InverseTransformPoint(m.position);
            Assert.InRange(local.x, -1.2f, 1.2f);
            Assert.InRange(local.y, -0.3f, 0.8f);
        }
        var shake = f.Camera.GetComponent<GameplayCameraShake>();
        Assert.True(shake.IsShaking);
        Assert.Equal(0.12f, shake.ShakeAmplitude);
        Assert.Equal(0.16f, shake.ShakeDuration);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Floor_scores_go_through_the_combo_or_are_added_plainly(bool combo, int comboCount)
    {
        using var f = new GameFixture();
        var player = BuildingTestKit.MakePlayer();
        var tower = TowerTestKit.MakeTower(2, setup: t => t.useComboScore = combo);
        f.Tick();
        tower.Floor(0).Break();
        Assert.Equal(200, player.Score);
        Assert.Equal(comboCount, player.ComboCount);
    }

    [Fact]
    public void A_guarded_kind_alive_elsewhere_blocks_its_grunt_template_without_a_replacement()
    {
        using var f = new GameFixture();
        var lumethGrunt = TowerTestKit.RegisterGrunt(f, "Test/LumethGrunt", go => go.AddComponent<LumethEnemyController>());
        // This live enemy lies outside the tower. Its kind alone must block the template, and as
        // no other template is in the list, no grunt comes out.
        new GameObject("LiveLumeth").AddComponent<LumethEnemyController>();
        var minions = new GameObject("TowerMinions").transform;
        var tower = TowerTestKit.MakeTower(2, setup: t =>
        {
            t.colorVariantMinionPrefabs.Add(lumethGrunt);
            t.minionParent = minions;
        });
        f.Tick();
        tower.Floor(0).Break();
        Assert.Equal(0, minions.childCount);
    }

    [Theory]
    [InlineData(1.2f, 6f, 16, 3, false)] // room enough: random places, all at least 1.2 apart
    [InlineData(5f, 1.2f, 16, 3, true)]  // no room: the row across the middle at -5, 0 and 5
    [InlineData(0f, 1.2f, 1, 3, false)]  // no spacing: every first try is taken
    public void Grunt_offsets_keep_their_spacing_or_fall_back_to_a_row(float spacing, float halfWidth, int attempts, int count, bool row)
    {
        using var f = new GameFixture();
        var tower = TowerTestKit.MakeTower(1, setup: t =>
        {
            t.minionSpawnSpacing = spacing;
            t.minionSpawnPositionAttempts = attempts;
            // The range is given with its larger end first, so the checks below also require
            // reversed limits to be accepted.
            t.minionSpawnLocalXRange = new Vector2(halfWidth, -halfWidth);
        });
        var offsets = new List<Vector3>();
        tower.CreateNonOverlappingMinionOffsets(count, offsets);
        Assert.Equal(count, offsets.Count);
        Assert.All(offsets, o => Assert.InRange(o.y, -0.3f, 0.8f));
        // In the row case the spacing of 5 can't fit into a width of 2.4. The first offset is
        // still a random one near the middle, so the row's place at -5 stays unused and the pair
        // checks further down would not hold.
        if (row)
        {
            // the first one always finds a place; the others take their row places
            Assert.Equal(new[] { 0f, 5f }, offsets.Skip(1).Select(o => MathF.Round(o.x, 3)));
            return;
        }
        Assert.All(offsets, o => Assert.InRange(o.x, -halfWidth, halfWidth));
        for (int i = 0; i < count; i++)
            for (int j = i + 1; j < count; j++)
                Assert.True(Vector2.Distance(offsets[i], offsets[j]) >= spacing);
    }

    [Fact]
    public void Breaking_every_floor_reports_the_tower_destroyed_once_and_a_later_left_exit_changes_nothing()
    {
        using var f = new GameFixture();
        var tower = TowerTestKit.MakeTower(3, scrollSpeed: 30f);
        int destroyed = 0, hook = 0;
        tower.TowerDestroyed += _ => destroyed++;
        tower.towerDestroyed.AddListener(() => hook++);
        f.Tick();
        // The floors go top, bottom, middle, so the end must depend on how many still stand and
        // not on the order.
        tower.Floor(2).Break();
        tower.Floor(0).Break();
        Assert.Equal(0, destroyed);
        tower.Floor(1).Break();
        Assert.Equal(1, destroyed);
        Assert.Equal(1, hook);
        Assert.True(tower.IsTowerCleared);
        f.Engine.RunFor(3f); // carried far past the left edge
        Assert.Equal(1, destroyed);
        Assert.True(tower.IsAlive()); // a cleared tower stays
    }

    [Theory]
    [InlineData(0.3f, true)]
    [InlineData(0f, false)]
    public void The_slow_scroll_carries_the_tower_off_the_left_edge_unless_the_encounter_stops_it(float multiplier, bool exits)
    {
        using var f = new GameFixture();
        // At a multiplier of 0 the encounter switches the mover off, and the tower then stays in
        // view for the whole 3 seconds.
        var tower = TowerTestKit.MakeTower(3, scrollSpeed: 20f, setup: t => t.encounterWorldScrollMultiplier = multiplier);
        int destroyed = 0;
        tower.TowerDestroyed += _ => destroyed++;
        f.Tick();
        Assert.True(tower.IsEncounterActive);
        Assert.Equal(multiplier > 0f, tower.GetComponent<WorldScrollMovement>().enabled);
        f.Engine.RunFor(3f); // 6 units a second at 0.3: the right edge passes -11.7 after about 2.5 s
        // Leaving on the left raises the same event as breaking the last floor, so listeners need
        // no second way to learn of the end.
        Assert.Equal(exits ? 1 : 0, destroyed);
        Assert.Equal(!exits, tower.IsAlive());
        if (exits) Assert.False(tower.Floor(0).IsDestroyed); // floors were left: the stage still ends
    }

    [Fact]
    public void Without_bounds_or_camera_the_tower_waits_for_a_hand_started_encounter()
    {
        // With no camera there is no view to test against, so half a second of frames must bring
        // neither the cue nor the start.
        using var f = new GameFixture(camera: false);
        var tower = TowerTestKit.MakeTower(2);
        f.Engine.RunFor(0.5f);
        Assert.False(tower.IsEncounterActive);
        Assert.False(tower.HasPlayedEntrySound);
        // A start by hand skips the visibility test and works without a camera.
        tower.BeginEncounter();
        Assert.True(tower.IsEncounterActive);
    }
}
