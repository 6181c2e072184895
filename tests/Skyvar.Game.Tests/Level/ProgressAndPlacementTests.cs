/*
 * Checks the stored level progress and the two helpers that decide where and whether something may
 * spawn. Progress lives in preferences behind static methods, so a test writes keys directly or
 * passes one store to several fixtures to imitate a restart. The placement tests turn viewport
 * coordinates into world points through the fixture's camera, whose view is 21.333 by 12 units
 * around the origin. The guard test compares the component types in a template with the characters
 * live in the scene.
 */
namespace Skyvar.Game.Tests.Level;

public class LevelProgressTests
{
    [Fact]
    public void Level_two_unlocks_only_when_level_one_completed_reads_exactly_one()
    {
        using var f = new GameFixture();
        // Selecting a locked level does not throw; the selection falls back to level one.
        GameplayLevelProgress.SelectLevel(GameplayLevelId.WhiteHouse);
        Assert.Equal(GameplayLevelId.OrvaneTower, GameplayLevelProgress.SelectedLevel);
        // Any value other than 1 counts as not completed, so a flag of 2 keeps level two locked.
        Preferences.SetInt("Skyvar_Level1Completed", 2);
        Assert.False(GameplayLevelProgress.IsLevelUnlocked(GameplayLevelId.WhiteHouse));
        Preferences.SetInt("Skyvar_Level1Completed", 1);
        GameplayLevelProgress.SelectLevel(GameplayLevelId.WhiteHouse);
        Assert.Equal(GameplayLevelId.WhiteHouse, GameplayLevelProgress.SelectedLevel);
    }

    [Theory]
    [InlineData(7, 3)]
    [InlineData(-1, 0)]
    [InlineData(2, 2)]
    public void Stored_stars_read_clamped(int stored, int read)
    {
        using var f = new GameFixture();
        Preferences.SetInt("Skyvar_Level2LastStars", stored);
        Assert.Equal(read, GameplayLevelProgress.GetLastStars(GameplayLevelId.WhiteHouse));
    }

    [Fact]
    public void Completion_overwrites_stars_marks_the_level_and_saves_through_a_fresh_engine()
    {
        // The store outlives the first fixture, so what the second one reads must have been
        // written to it and not kept in static fields.
        var store = new MemoryPreferenceStore();
        using (var f = new GameFixture(prefs: store))
        {
            GameplayLevelProgress.SaveCompletion(GameplayLevelId.OrvaneTower, 5);
            // One completion writes its values but saves the store only once.
            Assert.Equal(1, store.SaveCount);
            // The latest result replaces the earlier one even when it is worse: after 5 and then
            // 1, the stored star count reads 1.
            GameplayLevelProgress.SaveCompletion(GameplayLevelId.OrvaneTower, 1);
            GameplayLevelProgress.SaveCompletion(GameplayLevelId.WhiteHouse, 2);
        }
        using var g = new GameFixture(prefs: store);
        Assert.Equal(1, GameplayLevelProgress.GetLastStars(GameplayLevelId.OrvaneTower));
        Assert.Equal(2, GameplayLevelProgress.GetLastStars(GameplayLevelId.WhiteHouse));
        Assert.Equal(1, Preferences.GetInt("Skyvar_Level2Completed"));
        Assert.True(GameplayLevelProgress.IsLevelUnlocked(GameplayLevelId.WhiteHouse));
    }

    [Fact]
    public void Every_start_of_the_game_selects_level_one_again()
    {
        var store = new MemoryPreferenceStore();
        using var f = new GameFixture(prefs: store);
        f.Engine.Scenes.Register("S", s => { });
        Preferences.SetInt("Skyvar_Level1Completed", 1);
        GameplayLevelProgress.SelectLevel(GameplayLevelId.WhiteHouse);
        // Booting resets the selection although level two is unlocked and had been chosen, so the
        // choice does not carry over into a new start.
        f.Engine.Boot("S");
        Assert.Equal(GameplayLevelId.OrvaneTower, GameplayLevelProgress.SelectedLevel);
    }
}

public class SpawnPlacementTests
{
    [Fact]
    public void Corners_in_either_order_give_the_same_region_at_the_content_camera()
    {
        using var f = new GameFixture();
        var region = new GameObject("R").AddComponent<PrefabSpawnRegion2D>();
        // The corners are deliberately swapped on both axes. Sorted, x runs from (1.05 - 0.5) *
        // 21.333 = 11.73 to 16.0 and y from -4.8 to 4.8; the asserted limits are slightly wider.
        region.viewportMin = new Vector2(1.25f, 0.9f);
        region.viewportMax = new Vector2(1.05f, 0.1f);
        for (int i = 0; i < 100; i++)
        {
            // Passing null makes the region find the camera by itself. The draw is random, hence
            // the hundred repetitions.
            Assert.True(region.TryGetRandomWorldPosition(null, out var p));
            Assert.InRange(p.x, 11.2f, 16.0f);
            Assert.InRange(p.y, -4.81f, 4.81f);
            Assert.Equal(0f, p.z);
        }
    }

    [Fact]
    public void The_point_lies_on_the_region_plane_with_the_offset_added()
    {
        using var f = new GameFixture();
        var region = new GameObject("R").AddComponent<PrefabSpawnRegion2D>();
        // Both corners at the centre remove the randomness. The centre maps to (0, 0), the plane
        // supplies z 2, and the offset is added in world units, giving (0, -2.5, 2).
        region.viewportMin = region.viewportMax = new Vector2(0.5f, 0.5f);
        region.worldZ = 2f;
        region.worldOffset = new Vector2(0f, -2.5f);
        Assert.True(region.TryGetRandomWorldPosition(f.Camera, out var p));
        Assert.Equal(new Vector3(0f, -2.5f, 2f), p);
    }

    [Fact]
    public void Without_any_camera_the_region_gives_its_own_position_and_false()
    {
        using var f = new GameFixture(camera: false);
        var go = new GameObject("R");
        go.transform.position = new Vector3(3, 4, 0);
        var region = go.AddComponent<PrefabSpawnRegion2D>();
        // The out value is still filled on failure, with the region's own position, so callers
        // must check the result before using the point.
        Assert.False(region.TryGetRandomWorldPosition(null, out var p));
        Assert.Equal(new Vector3(3, 4, 0), p);
    }

    [Fact]
    public void The_guard_blocks_a_template_while_a_live_one_of_its_kind_is_present()
    {
        using var f = new GameFixture();
        f.Engine.Resources.Register("Prefab/Both", () =>
        {
            var go = new GameObject("Both");
            go.AddComponent<SayuneEnemyController>();
            var child = new GameObject("Child");
            child.transform.SetParent(go.transform);
            // The second character sits on an inactive child, so the guard must also search the
            // inactive parts of a template to find it.
            child.SetActive(false);
            child.AddComponent<LumethEnemyController>();
            return go;
        });
        var tpl = Resources.Load<GameObject>("Prefab/Both");
        // The loaded template does not count as present in the scene, or it would block itself. A
        // null template is not blocked either.
        Assert.False(UniqueSceneEntitySpawnGuard.ShouldBlockSpawn(tpl));
        Assert.False(UniqueSceneEntitySpawnGuard.ShouldBlockSpawn(null));
        // One match is enough: only the child's type is live, yet the whole template is blocked.
        // Deactivating or killing that character lifts the block.
        var lumeth = new GameObject("L").AddComponent<LumethEnemyController>();
        Assert.True(UniqueSceneEntitySpawnGuard.ShouldBlockSpawn(tpl));
        lumeth.gameObject.SetActive(false);
        Assert.False(UniqueSceneEntitySpawnGuard.ShouldBlockSpawn(tpl));
        lumeth.gameObject.SetActive(true);
        lumeth.Kill(default);
        Assert.False(UniqueSceneEntitySpawnGuard.ShouldBlockSpawn(tpl));
    }
}
