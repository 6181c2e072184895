/*
 * Checks how a roof is filled by BuildingTopEntitySpawner and what becomes of its occupants when a
 * chunk of the building breaks. A test opens a fixture with three registered templates, hangs
 * spots and a spawner on a building, and then either ticks the engine so the spawner starts by
 * itself or calls SpawnAllTopEntities directly. Order matters: a template has to be registered
 * before Spawner loads it by path, and the spots have to be under the building before the roof is
 * filled. The tests also read BuildingTopSpawnPoint's static registry of active spots, which is
 * shared by all buildings in a fixture.
 */
using static Skyvar.Game.Tests.Buildings.BuildingTestKit;

namespace Skyvar.Game.Tests.Buildings;

public class RooftopTests
{
    const string CivilianPath = "Test/RoofCivilian";
    const string CratePath = "Test/Crate";
    const string VelrixPath = "Test/Velrix";

    /// <summary>
    /// Registers the templates as factories, so nothing is built until a test loads a path. The
    /// tests here all take the default seed.
    /// </summary>
    static GameFixture Fixture(int seed = 1234)
    {
        var f = new GameFixture(seed);
        f.Engine.Resources.Register(CivilianPath, () =>
        {
            var go = new GameObject("RoofCivilian");
            go.AddComponent<SpriteRenderer>();
            var h = go.AddComponent<HumanController>();
            // Maximum and current health are set together, so a civilian starts whole and a hit of
            // exactly 10 kills it. With combo scoring off, its death is worth a plain 10 points,
            // which the score check below relies on.
            h.maxHealth = h.currentHealth = 10f;
            h.baseScoreOnDeath = 10;
            h.useComboScore = false;
            h.useDeathFallMotion = false;
            // Present so that the roof test can see the spawner switch it off; a roof occupant has
            // to move with its building, not scroll by itself.
            go.AddComponent<WorldScrollMovement>();
            return go;
        });
        // A bare object with no entity component: it has no health to take away, so it covers the
        // case where an occupant is destroyed instead of killed.
        f.Engine.Resources.Register(CratePath, () => new GameObject("Crate"));
        f.Engine.Resources.Register(VelrixPath, () => new GameObject("Velrix").AddComponent<VelrixEnemyController>().gameObject);
        return f;
    }

    /// <summary>
    /// Makes one spot per position, named from RoofSpot_1 in argument order, and returns them in
    /// that order. No positions gives an empty list.
    /// </summary>
    static List<BuildingTopSpawnPoint> Spots(GameObject building, params Vector2[] at)
    {
        var list = new List<BuildingTopSpawnPoint>();
        for (int i = 0; i < at.Length; i++)
        {
            var spot = new GameObject($"RoofSpot_{i + 1}");
            // With false the spot ignores its old world place, and the next line then sets its
            // position in the building's own space, so a moved or turned building carries its
            // spots along.
            spot.transform.SetParent(building.transform, false);
            spot.transform.localPosition = new Vector3(at[i].x, at[i].y, 0f);
            list.Add(spot.AddComponent<BuildingTopSpawnPoint>());
        }
        return list;
    }

    /// <summary>
    /// Adds the spawner and one weighted entry per pair. It leaves spawnPoints alone, so tests that
    /// use it also depend on the spawner finding the spots under its building.
    /// </summary>
    static BuildingTopEntitySpawner Spawner(GameObject building, params (string path, float weight)[] entries)
    {
        var s = building.AddComponent<BuildingTopEntitySpawner>();
        foreach (var (path, weight) in entries)
            s.spawnEntries.Add(new BuildingTopEntitySpawnEntry { prefab = Resources.Load<GameObject>(path), weight = weight });
        return s;
    }

    /// <summary>A building that is cut into four chunks at its start, with two roof spots and a civilian for each.</summary>
    static (DestructibleBuildingRoot root, BuildingTopEntitySpawner spawner) RoofedBuilding()
    {
        var root = MakeBuilding(Opaque(48, 96), pieces: 4);
        // Broken chunks pay nothing, so any score seen in these tests comes from the deaths of the
        // occupants.
        root.scorePerDestroyedChunk = 0;
        root.GetComponent<SpriteRenderer>().sortingLayerName = "Buildings";
        // Occupants are expected one step behind this, at order 2.
        root.GetComponent<SpriteRenderer>().sortingOrder = 3;
        Spots(root.gameObject, new Vector2(-1f, 6f), new Vector2(1f, 6f));
        var spawner = Spawner(root.gameObject, (CivilianPath, 1f));
        return (root, spawner);
    }

    /// <summary>
    /// The scene check drops the loaded civilian template, which also carries a HumanController but
    /// stands in no scene; without it the counts would be too high.
    /// </summary>
    static List<HumanController> People() => All<HumanController>().Where(h => h.gameObject.scene.IsValid()).ToList();

    /// <summary>
    /// The cut copies pieces out of the root object, and the root holds the spots and the spawner.
    /// If copies kept those parts, four pieces would give more than one spawner and more than two
    /// civilians.
    /// </summary>
    [Fact]
    public void The_roof_is_filled_once_per_building_and_not_multiplied_by_the_cut()
    {
        using var f = Fixture();
        var (root, spawner) = RoofedBuilding();
        f.Tick(3);

        var chunks = All<DestructibleBuildingChunk>();
        Assert.Equal(4, chunks.Count);
        Assert.Same(spawner, Assert.Single(All<BuildingTopEntitySpawner>()));
        Assert.Equal(2, All<BuildingTopSpawnPoint>().Count);
        Assert.Equal(2, BuildingTopSpawnPoint.ActivePoints.Count);
        // The spawner has to listen to all four chunks, not just the one it sits on. Sorting both
        // sides by instance ID makes this a comparison of members, whatever order they were found
        // in.
        Assert.Equal(chunks.OrderBy(c => c.GetInstanceID()), spawner.SubscribedChunks.OrderBy(c => c.GetInstanceID()));
        var people = People();
        Assert.Equal(2, people.Count);
        Assert.Equal(people.OrderBy(p => p.GetInstanceID()).Select(p => p.gameObject),
            spawner.SpawnedEntities.OrderBy(p => p.GetInstanceID()));
        foreach (var h in people)
        {
            Assert.IsType<BuildingTopSpawnPoint>(h.transform.parent.GetComponent<BuildingTopSpawnPoint>());
            // The spot is at local height 6 and the civilian hangs under it, so the two local
            // heights must add up to 6: nobody floats above or sinks below the spot.
            Assert.Equal(6f, h.transform.localPosition.y + h.transform.parent.localPosition.y, 3);
            Assert.True(h.stayPanickedInsteadOfFleeing);
            Assert.False(h.affectedByWorldScroll);
            Assert.False(h.GetComponent<WorldScrollMovement>().enabled);
            Assert.False(h.GetComponent<EnemyShadowController>().enabled);
            Assert.False(h.GetComponent<EnemyYSortingController>().enabled);
            var sr = h.GetComponent<SpriteRenderer>();
            Assert.Equal("Buildings", sr.sortingLayerName);
            Assert.Equal(2, sr.sortingOrder); // just behind the building
        }
        // The roof was already filled during the ticks, so a second call has to change nothing.
        spawner.SpawnAllTopEntities();
        Assert.Equal(2, People().Count);
    }

    [Fact]
    public void Any_chunk_breaking_kills_every_occupant_with_its_full_health_as_debris_damage()
    {
        using var f = Fixture();
        var hero = MakePlayer();
        var (root, spawner) = RoofedBuilding();
        f.Tick(2);
        var people = People();
        // Picks a chunk other than the root's own, because the spawner must hear about a break on
        // a piece it does not sit on.
        var copy = All<DestructibleBuildingChunk>().First(c => c.gameObject != root.gameObject);
        copy.ApplyDamage(1000f);
        // There is no tick after the damage, so the deaths must happen inside the ApplyDamage call
        // itself. Health ends at exactly 0 because each civilian takes its full 10.
        Assert.All(people, h => { Assert.True(h.IsDead); Assert.Equal(0f, h.CurrentHealth); });
        Assert.Equal(20, hero.Score); // their ordinary deaths, score included
        Assert.Empty(spawner.SpawnedEntities);
    }

    [Fact]
    public void Breaking_the_piece_that_holds_the_roof_leaves_no_copies_of_its_people_or_its_spawner()
    {
        using var f = Fixture();
        var (root, spawner) = RoofedBuilding();
        f.Tick(2);
        // This piece carries the spots, the spawner and, through the spots, the civilians, so all
        // of them are at risk of being copied when it is cut into debris.
        root.GetComponent<DestructibleBuildingChunk>().ApplyDamage(1000f);
        f.Tick(3);
        Assert.Equal(2, People().Count); // dead, moved out before the debris was cut, and not copied
        Assert.All(People(), h => Assert.True(h.IsDead));
        Assert.All(All<BuildingTopEntitySpawner>(), s => Assert.False(s.enabled)); // the started one rides the debris too
        Assert.Empty(BuildingTopSpawnPoint.ActivePoints);
        // With no spot left the lookup reports false and hands back null, so callers must test the
        // result before using the spot.
        Assert.False(BuildingTopSpawnPoint.TryGetRandomActivePoint(out var none));
        Assert.Null(none);
    }

    [Fact]
    public void Occupants_kept_away_from_the_roof_still_die_when_the_spawners_own_piece_breaks_and_the_spawner_goes_quiet()
    {
        using var f = Fixture();
        var (root, spawner) = RoofedBuilding();
        // Set before the first tick, because the roof is filled during the ticks. The civilians
        // then hang outside the building, and their deaths can come only through the spawner's
        // chunk subscriptions, not through the hierarchy.
        spawner.spawnedEntityParent = new GameObject("Elsewhere").transform;
        f.Tick(2);
        var people = People();
        Assert.Equal(2, people.Count);
        root.GetComponent<DestructibleBuildingChunk>().ApplyDamage(1000f);
        Assert.All(people, h => Assert.True(h.IsDead));
        Assert.False(spawner.enabled);
        // Once its own piece is gone the spawner must have let go of the other chunks too, or
        // their later breaks would still call into it.
        Assert.Empty(spawner.SubscribedChunks);
        // Another chunk of the building breaking later reaches no spawner on the debris.
        var other = All<DestructibleBuildingChunk>().First(c => c.gameObject != root.gameObject && !c.IsDestroyed);
        other.ApplyDamage(1000f);
        Assert.Empty(f.Faults);
    }

    [Fact]
    public void Each_spot_draws_its_own_chance_before_the_pick()
    {
        using var f = Fixture();
        int filled = 0, buildings = 100;
        for (int i = 0; i < buildings; i++)
        {
            var b = new GameObject("Building");
            Spots(b, new Vector2(-2f, 5f), new Vector2(-1f, 5f), new Vector2(1f, 5f), new Vector2(2f, 5f));
            var s = Spawner(b, (CratePath, 1f));
            // Crate is the sole entry, so a spot stays empty only when its own chance fails. The
            // expected count is 100 buildings x 4 spots x 0.5 = 200.
            s.spawnChancePerPoint = 0.5f;
            s.SpawnAllTopEntities();
            filled += s.SpawnedEntities.Count;
        }
        // The spread of 400 even draws is about 10, so the bounds lie four spreads from 200. One
        // draw per building instead of per spot would double the spread to 20.
        Assert.InRange(filled, 160, 240); // about half of 400
    }

    [Fact]
    public void A_template_holding_a_unique_character_already_alive_is_left_out_of_the_pick()
    {
        using var f = Fixture();
        var b = new GameObject("Building");
        Spots(b, new Vector2(-1f, 5f), new Vector2(0f, 5f), new Vector2(1f, 5f));
        // At weights 100 to 1 a pick would land on Velrix about 99 times in 100, so three crates
        // by luck is roughly a one in a million event.
        var s = Spawner(b, (VelrixPath, 100f), (CratePath, 1f));
        // Has to exist before the roof is filled, since it is the live one that rules the template
        // out.
        new GameObject("LiveVelrix").AddComponent<VelrixEnemyController>();
        s.SpawnAllTopEntities();
        Assert.Equal(3, s.SpawnedEntities.Count);
        Assert.All(s.SpawnedEntities, e => Assert.StartsWith("Crate", e.name));
    }

    [Fact]
    public void An_occupant_without_an_entity_is_destroyed_when_a_chunk_breaks()
    {
        using var f = Fixture();
        // A lone chunk with no building root: the spawner sits on the same object and still has to
        // subscribe to it.
        var chunk = MakeChunk(Opaque(16, 16));
        Spots(chunk.gameObject, new Vector2(0f, 1f));
        var s = Spawner(chunk.gameObject, (CratePath, 1f));
        f.Tick();
        var crate = Assert.Single(s.SpawnedEntities);
        chunk.ApplyDamage(1000f);
        // Checked without another tick, so the crate must count as destroyed as soon as the damage
        // call returns.
        Assert.False(crate.IsAlive());
    }

    [Fact]
    public void The_registry_offers_only_enabled_spots()
    {
        using var f = Fixture();
        // The registry is static, so this also shows that nothing from an earlier fixture is left
        // in it.
        Assert.False(BuildingTopSpawnPoint.TryGetRandomActivePoint(out _));
        var b = new GameObject("Building");
        var spots = Spots(b, new Vector2(0f, 1f), new Vector2(1f, 1f));
        spots[0].enabled = false;
        // Repeated because the pick is random: if the disabled spot were still listed, ten draws
        // would miss it just once in 1024 runs.
        for (int i = 0; i < 10; i++)
        {
            Assert.True(BuildingTopSpawnPoint.TryGetRandomActivePoint(out var p));
            Assert.Same(spots[1], p);
        }
        Object.Destroy(spots[1].gameObject);
        // Destroy is deferred, so the tick is needed before the spot is gone from the registry.
        f.Tick();
        Assert.False(BuildingTopSpawnPoint.TryGetRandomActivePoint(out _));
        // Enabling puts the spot back at once, with no tick between this and the lookup.
        spots[0].enabled = true;
        Assert.True(BuildingTopSpawnPoint.TryGetRandomActivePoint(out var back));
        Assert.Same(spots[0], back);
    }

    [Fact]
    public void Settings_taken_from_a_template_rebuild_its_spots_at_the_same_places_on_the_new_building()
    {
        using var f = Fixture();
        f.Engine.Resources.Register("Test/RoofTemplate", () =>
        {
            var t = new GameObject("RoofTemplate");
            // Moved and turned on purpose: copying world positions instead of places relative to
            // the root would put the rebuilt spots somewhere else.
            t.transform.position = new Vector3(10f, 4f, 0f);
            t.transform.rotation = Quaternion.Euler(0f, 0f, 90f);
            Spots(t, new Vector2(-1f, 5f), new Vector2(2f, 5f));
            var s = Spawner(t, (CivilianPath, 3f), (CratePath, 0f));
            s.spawnOnStart = false;
            s.spawnChancePerPoint = 0.4f;
            s.spawnedSortingOrderOffset = -4;
            s.inheritBuildingSorting = false;
            // Points into the template, so it must not be carried over; otherwise new occupants
            // would hang under the template and not the building.
            s.spawnedEntityParent = t.transform;
            return t;
        });
        var template = Resources.Load<GameObject>("Test/RoofTemplate");
        var source = template.GetComponent<BuildingTopEntitySpawner>();
        var building = new GameObject("Building");
        building.transform.position = new Vector3(-3f, -2.5f, 0f);
        var target = building.AddComponent<BuildingTopEntitySpawner>();
        target.CopySettingsFrom(source, template.transform, building.transform);

        Assert.False(target.spawnOnStart);
        Assert.Equal(0.4f, target.spawnChancePerPoint);
        Assert.Equal(-4, target.spawnedSortingOrderOffset);
        Assert.False(target.inheritBuildingSorting);
        Assert.Null(target.spawnedEntityParent);
        Assert.False(target.HasSpawned);
        Assert.Equal(2, target.spawnEntries.Count);
        // The entries have to be new objects with equal values, so that changing a weight on the
        // building leaves the template as it was.
        Assert.All(target.spawnEntries, e => Assert.DoesNotContain(e, source.spawnEntries));
        Assert.Equal(new[] { 3f, 0f }, target.spawnEntries.Select(e => e.weight));
        var container = building.transform.Find(BuildingTopEntitySpawner.RuntimeSpotContainerName);
        Assert.NotNull(container);
        Assert.Equal(new[] { "RoofSpot_1", "RoofSpot_2" }, target.spawnPoints.Select(p => p.name));
        Assert.All(target.spawnPoints, p => Assert.Same(container, p.transform.parent));
        // The template's root is turned and moved; the spots keep their places relative to it.
        Assert.True((target.spawnPoints[0].transform.position - new Vector3(-4f, 2.5f, 0f)).magnitude < 1e-4f);
        // The building stands at (-3, -2.5), so the spot at (2, 5) lands on (-1, 2.5), and the
        // first, at (-1, 5), on (-4, 2.5).
        Assert.True((target.spawnPoints[1].transform.position - new Vector3(-1f, 2.5f, 0f)).magnitude < 1e-4f);
        Assert.Equal(0f, target.spawnPoints[0].transform.rotation.eulerAngles.z, 3);

        // Both calls must be ignored: the first has no building to put the spots on, the second
        // would copy a spawner onto itself.
        var untouched = building.AddComponent<BuildingTopEntitySpawner>();
        untouched.CopySettingsFrom(source, template.transform, null);
        untouched.CopySettingsFrom(untouched, template.transform, building.transform);
        Assert.Empty(untouched.spawnEntries);
        Assert.Empty(untouched.spawnPoints);
    }

    /// <summary>
    /// The chance is held to 0..1, so -1 becomes 0 and 4 becomes 1. Validate is called by hand
    /// here, as the fixture has no editor to do it.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(4f, 1f)]
    public void Spot_and_chance_settings_are_clamped_when_edited(float chance, float expected)
    {
        using var f = Fixture();
        var s = new GameObject("S").AddComponent<BuildingTopEntitySpawner>();
        s.spawnChancePerPoint = chance;
        s.Validate();
        Assert.Equal(expected, s.spawnChancePerPoint);
        var p = new GameObject("P").AddComponent<BuildingTopSpawnPoint>();
        p.gizmoRadius = chance;
        p.Validate();
        // The radius has a floor but no ceiling: -1 becomes 0.01, while 0.3 and 4 stay as they
        // are.
        Assert.Equal(Mathf.Max(0.01f, chance), p.gizmoRadius);
    }
}
