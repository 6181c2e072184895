/*
 * Boots the real gameplay scene in a headless fixture and checks that its buildings are wired,
 * spawned, cut and broken as the content tables say. Each test makes its own fixture, so no engine
 * state passes between them; they share only the two name lists. The usual path is to boot, find
 * the scene's spawner or director, advance the engine with Tick, RunFor or RunUntil, then read
 * positions, layers and counts from the live objects. Several tests end by requiring an empty
 * fault list, so an error raised inside the engine during the run fails them too.
 */
using Skyvar.Content;
using Skyvar.Engine.Fracture;

namespace Skyvar.Game.Tests.Buildings;

public class BuildingSceneTests
{
    static GameFixture Boot() => GameFixture.BootScene(SkyvarContent.GameplayScene);

    /// <summary>
    /// These names serve twice: as the expected prefab names in the spawn table, where the order
    /// counts because whole sequences are compared, and as the last part of the resource paths of
    /// template and definition. A renamed or reordered building must change here and in the content
    /// together.
    /// </summary>
    static readonly string[] Level1 = { "Bld_OfficeGlass", "Bld_Apartment", "Bld_ShopRow", "Bld_ParkingGarage", "Bld_TVStation" };
    static readonly string[] Level2 = { "Bld_Ministry", "Bld_GovOffice", "Bld_Embassy", "Bld_PressCenter", "Bld_WhiteHouse" };

    [Fact]
    public void The_level_scene_has_the_building_spawner_with_a_table_for_each_level()
    {
        using var f = Boot();
        var spawner = GameObject.Find("Buildings").GetComponent<BuildingSpawnManager>();
        Assert.Same(spawner, Object.FindObjectOfType<ConnectedLevelDirector>().buildingSpawnManager);
        Assert.Same(spawner.transform, spawner.buildingParent);
        Assert.Equal(ConnectedLevelSpawnStage.FirstLevelOnly, spawner.SpawnStage);
        Assert.True(spawner.IsRunning);
        var rows = spawner.spawnDefinitions;
        Assert.Equal(Level1, rows.Where(r => r.spawnStage == ConnectedLevelSpawnStage.FirstLevelOnly).Select(r => r.SourcePrefab.name));
        Assert.Equal(Level2, rows.Where(r => r.spawnStage == ConnectedLevelSpawnStage.SecondLevelOnly).Select(r => r.SourcePrefab.name));
        Assert.All(rows, r => Assert.NotNull(r.SpawnRegionPrefab.GetComponent<PrefabSpawnRegion2D>()));
        // Only the landmark answers the director's forced spawn, and only when forced.
        var landmark = Assert.Single(rows, r => r.MatchesName("白宫") || r.MatchesName("WhiteHouse"));
        Assert.True(landmark.SpawnOnlyOnce);
        Assert.Equal("Landmark", landmark.SpawnRegionPrefab.name);
        Assert.Empty(f.Faults);
    }

    [Fact]
    public void Buildings_scroll_in_standing_on_the_sidewalk_and_break_into_debris_where_the_laser_cuts_them()
    {
        using var f = Boot();
        var spawner = Object.FindObjectOfType<BuildingSpawnManager>();
        // The position checks below hold only near the moment of arrival, so the run stops as soon
        // as a building is active instead of going on for a fixed time.
        Assert.True(f.Engine.RunUntil(() => spawner.ActiveBuildings.Count > 0, 2f));
        var container = spawner.ActiveBuildings[0];
        Assert.Matches(@"^BuildingRuntime_.+_001$", container.name);
        Assert.True(container.transform.position.x > 13f); // comes in from beyond the right edge
        Assert.Equal(-2.5f, container.transform.position.y, 3);
        // The chunks are looked up only after one more tick, because a building is still whole
        // when it is spawned and is cut when its root starts.
        f.Tick();
        var chunks = container.GetComponentsInChildren<DestructibleBuildingChunk>();
        Assert.True(chunks.Length >= 2, $"{chunks.Length} chunks");
        Assert.All(chunks, c => Assert.Equal(LayerMask.NameToLayer("Building"), c.gameObject.layer));
        // The shots wait until the building's entry protection has ended, for at most 5 s.
        Assert.True(f.Engine.RunUntil(() => !container.GetComponent<ScreenEntryInvulnerability>().IsInvulnerable, 5f));

        // The hero's laser, aimed at the middle of the nearest chunk while the building scrolls by.
        var player = Object.FindObjectOfType<Player>();
        // Buildings come in from the right and the hero stands on the left, so the chunk with the
        // smallest x is the nearest one.
        var chunk = chunks.OrderBy(c => c.transform.position.x).First();
        var cam = Camera.main;
        // The button stays down for the whole run while the aim is set again at each check, since
        // the chunk moves with the scrolling building and a fixed mouse position would slip off
        // it.
        f.Input.SetMouseButton(0, true);
        Assert.True(f.Engine.RunUntil(() =>
        {
            // Once the target is broken its collider is no longer asked for, and the last aim
            // stands.
            if (!chunk.IsDestroyed)
            {
                var b = chunk.GetComponent<Collider2D>().bounds;
                var aim = cam.WorldToScreenPoint(b.center);
                f.Input.SetMouse(new Vector2(aim.x, aim.y));
            }
            // The count is compared with the one taken before firing, so the loss of whichever
            // chunk goes first ends the run.
            return container.GetComponentsInChildren<DestructibleBuildingChunk>().Length < chunks.Length;
        }, 8f));
        f.Input.SetMouseButton(0, false);
        // The beam may have broken another chunk than the one aimed at, so the broken one is
        // looked up again. It is sought in the array taken earlier, because it is no longer found
        // among the container's chunks.
        chunk = chunks.First(c => c.IsDestroyed);
        Assert.True(player.Score >= 20); // the broken chunk's score, with the combo on top
        Assert.True(chunk.IsDestroyed);
        var debrisRoot = GameObject.Find("DebrisRoot");
        Assert.NotNull(debrisRoot);
        var debris = debrisRoot.GetComponentsInChildren<BuildingDebrisLifetime>();
        Assert.True(debris.Length >= 2, $"{debris.Length} debris pieces");
        Assert.All(debris, d =>
        {
            Assert.Equal(LayerMask.NameToLayer("BuildingDebris"), d.gameObject.layer);
            Assert.Equal(RigidbodyType2D.Dynamic, d.GetComponent<Rigidbody2D>().bodyType);
            Assert.NotNull(d.GetComponent<BuildingDebrisDamage>());
        });
        Assert.True(container.IsAlive()); // the rest of the building still stands

        f.Engine.RunFor(2.5f);
        // The pieces have come down on the street ground (its top at y -5.6) and lie there.
        Assert.All(debrisRoot.GetComponentsInChildren<BuildingDebrisLifetime>(),
            d => Assert.InRange(d.GetComponent<Collider2D>().bounds.min.y, -5.7f, -5.3f));
        // With the 2.5 s above this makes 4.6 s since the break, by which time the debris must
        // have been removed.
        f.Engine.RunFor(2.1f);
        Assert.Empty(debrisRoot.GetComponentsInChildren<BuildingDebrisLifetime>());
        Assert.Empty(f.Faults);
    }

    [Fact]
    public void Level_two_brings_only_government_buildings_and_the_landmark_when_the_director_forces_it()
    {
        // The level is chosen through preferences, so this test brings its own in-memory store.
        // Level one is marked completed first, then level two is selected, and both happen before
        // the first tick, on which the level begins.
        using var f = new GameFixture(camera: false, prefs: new MemoryPreferenceStore());
        SkyvarContent.Install(f.Engine);
        f.Engine.Boot(SkyvarContent.GameplayScene);
        Preferences.SetInt(GameplayLevelProgress.Level1CompletedKey, 1);
        GameplayLevelProgress.SelectLevel(GameplayLevelId.WhiteHouse);
        var director = Object.FindObjectOfType<ConnectedLevelDirector>();
        director.secondLevelSeconds = 40f; // the landmark comes halfway, at 20 s
        // Nobody steers the hero: kept alive, or the defeat screen would stop the world before the landmark.
        Object.FindObjectOfType<Player>().SetExternalDamageImmune(true);
        var spawner = Object.FindObjectOfType<BuildingSpawnManager>();
        var seen = new HashSet<string>();
        BuildingRuntimeInstance landmark = null;
        float landmarkTime = 0f, landmarkX = 0f;
        // These are 1260 ticks, or 21 s at 60 a second: one second more than the landmark needs to
        // arrive.
        for (int i = 0; i < 21 * 60; i++)
        {
            f.Tick();
            foreach (var c in spawner.ActiveBuildings)
            {
                // The building's own object is read as the container's last child, and its name is
                // the Chinese one listed in the set below. A container without children would give
                // index -1 here.
                var source = c.transform.GetChild(c.transform.childCount - 1).name;
                seen.Add(source);
                // Time and position are kept only for the first tick on which the landmark is
                // seen, before scrolling carries it away from its starting place.
                if (landmark == null && source == "白宫") { landmark = c; landmarkTime = f.Engine.Time.time; landmarkX = c.transform.position.x; }
            }
        }

        Assert.Equal(ConnectedLevelSpawnStage.SecondLevelOnly, spawner.SpawnStage);
        // Subset passes when what was seen lies within the listed names, so the random choice may
        // leave some of them out. The landmark must have come, which the next check requires.
        Assert.Subset(new HashSet<string> { "部委大楼", "政府办公楼", "大使馆", "新闻中心", "白宫" }, seen);
        Assert.NotNull(landmark);
        Assert.InRange(landmarkTime, 19.9f, 20.2f);
        // With half its width being 5, a centre at x 18 puts the left edge at 13, the same limit
        // the first-level test uses for the right edge of the screen.
        Assert.InRange(landmarkX, 18f, 18.2f); // a 10-wide building starts with its left edge off screen
        Assert.Empty(f.Faults);
    }

    [Fact]
    public void Every_building_template_is_a_whole_sprite_with_its_root_and_a_definition()
    {
        using var f = Boot();
        foreach (var name in Level1.Concat(Level2))
        {
            var template = Resources.Load<GameObject>("Prefab/Building/" + name);
            Assert.NotNull(template);
            // The spawn region belongs to a separate prefab named by the spawn row, so the
            // building template must not carry one itself.
            Assert.Null(template.GetComponent<PrefabSpawnRegion2D>());
            Assert.Equal(LayerMask.NameToLayer("Building"), template.layer);
            var root = template.GetComponent<DestructibleBuildingRoot>();
            Assert.NotNull(root);
            Assert.True(root.balanceInitialFracture);
            var ds = template.GetComponent<DestructibleSprite>();
            Assert.True(ds.IsReady);
            // More than a third of the alpha grid must be solid. On a grid of 48 x 96, for
            // example, that means over 1536 pixels.
            Assert.True(ds.SolidCount > ds.AlphaWidth * ds.AlphaHeight / 3, name);
            Assert.Equal("Buildings", template.GetComponent<SpriteRenderer>().sortingLayerName);
            Assert.Equal(RigidbodyType2D.Kinematic, template.GetComponent<Rigidbody2D>().bodyType);
            var def = Resources.Load<BuildingDefinition>("Data/Building/" + name);
            Assert.Same(template, def.buildingPrefab);
            // Comparing two booleans checks both directions: the landmark must bear the name the
            // forced spawn looks for, and no other building may.
            Assert.Equal(name == "Bld_WhiteHouse", def.DisplayName.Contains("白宫"));
            Assert.Equal(name == "Bld_WhiteHouse", name.Contains("WhiteHouse", StringComparison.OrdinalIgnoreCase));
            Assert.DoesNotContain("_Prebaked_", name);
        }
    }

    [Fact]
    public void The_soldier_is_in_the_second_level_waves_and_fires_rockets_at_the_hero()
    {
        using var f = Boot();
        var director = Object.FindObjectOfType<ConnectedLevelDirector>();
        var template = Resources.Load<GameObject>("Prefab/Enemy/Army_Soldier");
        var row = Assert.Single(director.entitySpawnEntries, r => r.prefab == template);
        Assert.Equal(ConnectedLevelSpawnStage.SecondLevelOnly, row.spawnStage);
        Assert.True(row.CanSpawnOnBuildingTop);
        var soldierTemplate = template.GetComponent<SecurityMercenaryController>();
        Assert.Equal(30f, soldierTemplate.maxHealth);
        Assert.Equal(soldierTemplate.maxHealth, soldierTemplate.currentHealth);
        Assert.Equal("Rocket_Soldier", template.GetComponent<EnemyProjectileShooter>().projectilePrefab.name);

        var player = Object.FindObjectOfType<Player>();
        // The hero's place is pinned because the soldier below is put at x 6, ten units to the
        // right, and the rocket's direction is judged from that.
        Assert.Equal(new Vector3(-4f, 0.5f, 0f), player.transform.position);
        var soldier = Object.Instantiate(template, new Vector3(6f, -4f, 0f), Quaternion.identity);
        // With scrolling off the soldier stays at x 6, so the rocket always has to fly left to
        // reach the hero.
        soldier.GetComponent<WorldScrollMovement>().enabled = false;
        float health = player.CurrentHealth;

        // The street's own gunmen shoot too; look at the soldier's rocket only.
        EnemyBullet Rocket() => Object.FindObjectsOfType<EnemyBullet>().FirstOrDefault(b => b.Owner == soldier);
        Assert.True(f.Engine.RunUntil(() => Rocket() != null, 3f));
        var rocket = Rocket();
        Assert.Equal(7f, rocket.speed);
        Assert.Equal(12f, rocket.damage);
        Assert.True(rocket.Direction.x < 0f); // toward the hero
        Assert.True(f.Engine.RunUntil(() => player.CurrentHealth < health, 4f));
        Assert.Empty(f.Faults);
    }
}
