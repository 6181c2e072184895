/*
 * Checks the tower as the last stage of level one, from the director's timer to its completion
 * event. The first test wires a director to a small kit tower, the next two boot the real gameplay
 * scene, and the last two place the content's tower template in a bare fixture. In the level tests
 * the order is fixed: the level time runs out, the director wakes the tower, the tower scrolls in
 * and starts its encounter, and its end finishes the level. Heights and damage are tied to the
 * content's values, so a change to the tower art or its designer values will show up here.
 */
using Skyvar.Content;

namespace Skyvar.Game.Tests.Bosses;

/// <summary>The tower as the end of level 1: through the director, and in the content's level scene.</summary>
public class TowerLevelTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_director_completes_level_one_when_the_tower_is_destroyed_or_leaves_on_the_left(bool breakFloors)
    {
        using var f = new GameFixture();
        WorldScrollRuntime.SetScrollSpeedMultiplier(1f);
        // Both the tower and the director are built inactive: the director has to wake the tower
        // itself, and its own fields must be set before it is activated.
        var tower = TowerTestKit.MakeTower(2, new Vector3(15f, -4f, 0f), scrollSpeed: 12f, active: false);
        var go = new GameObject("LevelDirector");
        go.SetActive(false);
        var director = go.AddComponent<ConnectedLevelDirector>();
        director.firstLevelSeconds = 1f;
        director.sceneOrvaneTower = tower;
        director.Validate();
        go.SetActive(true);
        var seen = new List<string>();
        director.OrvaneTowerBossStarted += _ => seen.Add("encounter");
        director.AllLevelsCompleted += _ => seen.Add("completed");

        Assert.True(f.Engine.RunUntil(() => director.CurrentPhase == ConnectedLevelPhase.OrvaneTower, 2f));
        Assert.True(tower.gameObject.activeSelf);
        // The right edge starts at 18 and has to reach 10.667, which is about 7.3 units or 0.6 s
        // at speed 12, well inside the 2 s limit.
        Assert.True(f.Engine.RunUntil(() => tower.IsEncounterActive, 2f));
        Assert.Equal(new[] { "encounter" }, seen);
        if (breakFloors)
        {
            tower.Floor(0).Break();
            tower.Floor(1).Break();
        }
        else Assert.True(f.Engine.RunUntil(() => !tower.IsAlive(), 10f)); // 3.6 units a second at 0.3
        Assert.Equal(new[] { "encounter", "completed" }, seen);
        Assert.Equal(ConnectedLevelPhase.Finished, director.CurrentPhase);
    }

    [Fact]
    public void The_level_scene_waits_with_its_tower_off_screen_for_the_director()
    {
        using var f = GameFixture.BootScene(SkyvarContent.GameplayScene);
        // The tower is still inactive here, and GameObject.Find returns active objects alone, so
        // the search has to include inactive ones.
        var tower = SceneQuery.FindByName("OrvaneTower", true).GetComponent<OrvaneTowerController>();
        var director = Object.FindObjectOfType<ConnectedLevelDirector>();
        Assert.Same(tower, director.sceneOrvaneTower);
        Assert.NotNull(director.orvaneTowerPrefab);
        Assert.False(tower.gameObject.activeSelf);
        Assert.Null(tower.transform.parent);
        Assert.Equal(new Vector3(17.07f, -4.6f, 0f), tower.transform.position);
        Assert.Same(GameObject.Find("TowerMinions").transform, tower.minionParent);
        Assert.Equal(7, tower.floorsInBottomToTopOrder.Count);
        Assert.Equal("Floor_01_Bottom", tower.floorsInBottomToTopOrder[0].name);
        Assert.Equal("CryoChamber", tower.fixedRoofEntityPrefab.name);
        Assert.Equal("RoofPoint", tower.fixedRoofEntitySpawnPoint.name);
        Assert.Empty(f.Faults);
    }

    [Fact]
    public void Level_one_ends_at_the_tower_broken_floor_by_floor()
    {
        using var f = GameFixture.BootScene(SkyvarContent.GameplayScene);
        var director = Object.FindObjectOfType<ConnectedLevelDirector>();
        var tower = SceneQuery.FindByName("OrvaneTower", true).GetComponent<OrvaneTowerController>();
        // Shortened after the scene has booted; this works because the director still heeds the
        // field while the level is running.
        director.firstLevelSeconds = 1f;
        int completed = 0;
        director.AllLevelsCompleted += _ => completed++;
        Assert.True(f.Engine.RunUntil(() => director.CurrentPhase == ConnectedLevelPhase.OrvaneTower, 2f));

        // It comes in from beyond the right edge and starts once its whole width is on screen.
        Assert.True(f.Engine.RunUntil(() => tower.IsEncounterActive, 4f));
        Assert.Equal(0.3f, WorldScrollRuntime.ScrollSpeedMultiplier);
        Assert.False(Object.FindObjectOfType<BuildingSpawnManager>().enabled);
        var floors = tower.floorsInBottomToTopOrder;
        // Four chunks share one pool of 100 per floor, so damage to one chunk counts for its whole
        // floor.
        Assert.All(floors, fl => Assert.Equal(4, fl.WatchedChunks.Count));
        Assert.All(floors, fl => Assert.Equal(100f, fl.SharedCurrentHealth));
        var chamber = tower.FixedRoofEntityInstance.GetComponent<IronhelmCryoChamber>();
        // Seven floors of 1.3 put the roof 9.1 above the tower's root, and the chamber stands on
        // it.
        Assert.Equal(tower.transform.position.y + 9.1f, chamber.transform.position.y, 3);

        // A chest blast's worth leaves each floor at 20; then the floors go one at a time, the top one first.
        var cam = Camera.main;
        GameplayAreaDamageUtility.ApplyCameraViewDamage(80f, null, cam, GameplayDamageType.AreaBurst, 0.05f);
        // 100 - 80 = 20 on every floor shows that the blast counts once per floor and not once for
        // each of its four chunks.
        Assert.All(floors, fl => Assert.Equal(20f, fl.SharedCurrentHealth));
        f.Tick();
        var player = Object.FindObjectOfType<Player>();
        int score = player.Score;
        floors[6].WatchedChunks[0].ApplyLaserDamage(20f);
        Assert.True(floors[6].IsDestroyed);
        // The top floor is worth 800; the check is a lower bound, so further points from the same
        // break are allowed.
        Assert.True(player.Score >= score + 800);
        // Two or three colour grunts come out of the rubble, outside the tower, and live through its debris.
        var minions = GameObject.Find("TowerMinions").transform;
        Assert.InRange(minions.childCount, 2, 3);
        Assert.All(minions.GetComponentsInChildren<ColorVariantSuperPowerEnemyController>(), g => Assert.Equal(18f, g.AttackRange));
        f.Engine.RunFor(0.2f);
        Assert.All(minions.GetComponentsInChildren<ColorVariantSuperPowerEnemyController>(), g => Assert.False(g.IsDead));
        f.Engine.RunFor(0.3f);
        // With one floor gone the roof is one floor height lower: 9.1 - 1.3 = 7.8.
        Assert.Equal(tower.transform.position.y + 7.8f, chamber.transform.position.y, 2); // on floor 6's top now
        // The remaining six go from the bottom up. The list must keep broken floors in their
        // places, or floors[i] would skip one and run past the end.
        for (int i = 0; i < 6; i++)
        {
            f.Tick();
            floors[i].WatchedChunks[0].ApplyLaserDamage(20f);
        }
        Assert.Equal(1, completed);
        Assert.Equal(ConnectedLevelPhase.Finished, director.CurrentPhase);
        Assert.True(tower.IsTowerCleared);
        Assert.Empty(f.Faults);
    }

    /// <summary>The content's tower, in the middle of the view with its base on the road.</summary>
    static OrvaneTowerController GameTowerOnTheRoad(GameFixture f)
    {
        // The content has to be installed first, since it provides the template that is loaded by
        // path on the next line.
        SkyvarContent.Install(f.Engine);
        var template = f.Engine.Resources.Load<GameObject>("Prefab/Boss/OrvaneTower");
        return Object.Instantiate(template, new Vector3(0f, -4.6f, 0f), Quaternion.identity).GetComponent<OrvaneTowerController>();
    }

    [Fact]
    public void The_tower_template_fits_the_view_so_its_encounter_can_start_and_every_floor_can_open()
    {
        using var f = new GameFixture();
        var tower = GameTowerOnTheRoad(f);
        f.Tick();
        Assert.True(tower.beginEncounterWhenFullyVisible);
        Assert.True(tower.IsTowerFullyVisible());
        Assert.True(tower.IsEncounterActive);
        Assert.True(GameplayBounds.TryGetRenderersThenColliders(tower.gameObject, out var b));
        // The view is 2 * 10.667 wide and loses the inset on both sides. A wider tower could never
        // be fully visible, so its encounter would not start by itself.
        Assert.True(b.size.x <= 2f * 10.667f * (1f - 2f * tower.fullEntryViewportInset));
        // Every floor must accept damage once the encounter is on; a floor that refused it would
        // keep the tower from being cleared.
        Assert.All(tower.floorsInBottomToTopOrder, fl => Assert.True(fl.CanBuildingChunkTakeDamage(null), fl.name));
        Assert.Equal(-4.6f, b.min.y, 2);
        Assert.Equal(9.1f + 1.8f, b.size.y, 1); // the floors and the chamber on the roof
    }

    [Fact]
    public void The_game_s_tower_keeps_its_seams_when_a_floor_breaks_before_the_encounter()
    {
        using var f = new GameFixture();
        var tower = GameTowerOnTheRoad(f);
        // Switched off before the first frame, because the tower already stands in full view and
        // would start at once.
        tower.beginEncounterWhenFullyVisible = false;
        f.Engine.RunFor(0.2f); // cut, and every floor watching its chunks
        var floors = tower.floorsInBottomToTopOrder;
        // ToArray is needed here: Select is lazy and would otherwise measure the floors after the
        // break.
        var before = floors.Select(fl => fl.Extents()).ToArray();

        floors[0].WatchedChunks[0].ApplyLaserDamage(1e6f);
        Assert.True(floors[0].IsDestroyed);
        Assert.False(tower.IsEncounterActive);
        f.Engine.RunFor(0.6f);
        // Every floor above took the place of the one below it.
        for (int i = 1; i < floors.Count; i++)
        {
            var now = floors[i].Extents();
            Assert.Equal(before[i - 1].bottom, now.bottom, 3);
            Assert.Equal(before[i - 1].top, now.top, 3);
        }
        Assert.Empty(f.Faults);
    }
}
