/*
 * Covers what is done to a building as it is spawned: picking and applying a sprite variant,
 * making the pale backdrop, and setting up the score drain for a building left standing. The early
 * tests call BuildingSpawnDressing or the component itself on small hand-made objects. Penalised
 * prepares the scene for the two tests that watch the drain over time. The final test sends
 * registered templates through BuildingSpawnManager and checks that the same pieces come together
 * on one spawned building.
 */
using Skyvar.Engine.Fracture;
using static Skyvar.Game.Tests.Buildings.BuildingTestKit;

namespace Skyvar.Game.Tests.Buildings;

public class SpawnDressingTests
{
    /// <summary>
    /// Same size but separate instances, so Assert.Same can tell which one was applied. The tests
    /// share them and do not change them.
    /// </summary>
    static readonly Sprite A = Opaque(16, 16), B = Opaque(16, 16);

    /// <summary>
    /// Negative indices count back from the end: with 3 entries -1 gives 2, and -7 gives 2 as well,
    /// since -7 + 9 = 2. A count of zero or less gives 0, which is no valid index, so the caller
    /// has to deal with an empty set itself.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 0)]
    [InlineData(4, 3, 1)]
    [InlineData(-1, 3, 2)]
    [InlineData(-7, 3, 2)]
    [InlineData(5, 0, 0)]
    [InlineData(5, -2, 0)]
    public void Indices_wrap_into_the_valid_entries(int index, int count, int expected)
        => Assert.Equal(expected, BuildingSpriteVariantSet.NormalizeIndex(index, count));

    [Fact]
    public void A_set_with_a_gap_picks_its_two_sprites_evenly_and_an_empty_set_none()
    {
        using var f = new GameFixture();
        var template = new GameObject("Template");
        var set = template.AddComponent<BuildingSpriteVariantSet>();
        // The set is there but has no sprites yet, which must give null, not an error.
        Assert.Null(BuildingSpawnDressing.PickBuildingVariantSprite(template));
        set.spriteVariants = new[] { A, null, B };
        Assert.Equal(2, set.GetValidVariantCount());
        Assert.Same(A, set.GetVariantByIndex(0));
        Assert.Same(B, set.GetVariantByIndex(1));
        // Indices run over the valid sprites and skip the gap: B is at 1 although its array slot
        // is 2, and -1 wraps round to it.
        Assert.Same(B, set.GetVariantByIndex(-1));
        int a = 0, n = 2000;
        for (int i = 0; i < n; i++)
        {
            var s = BuildingSpawnDressing.PickBuildingVariantSprite(template);
            Assert.True(s == A || s == B);
            if (s == A) a++;
        }
        // Between 900 and 1100 of 2000. An even draw spreads by about 22, so a fair pick stays
        // well inside, while a gap that fell through to one neighbour would give that sprite two
        // thirds.
        Assert.InRange(a, n * 0.45f, n * 0.55f);
        Assert.Null(BuildingSpawnDressing.PickBuildingVariantSprite(new GameObject("NoSet")));
    }

    [Fact]
    public void A_variant_reaches_every_destructible_sprite_else_every_renderer()
    {
        using var f = new GameFixture();
        var building = MakeKitObject("Building", A);
        // A child with its own destructible sprite, to show that the variant goes down the
        // hierarchy and not just to the root.
        var part = MakeKitObject("Part", A, building.transform);
        BuildingSpawnDressing.ApplyBuildingVariantSprite(building.gameObject, B);
        Assert.All(new[] { building, part }, ds =>
        {
            Assert.Same(B, ds.shape);
            Assert.Same(B, ds.spriteRenderer.sprite);
        });
        // Has no destructible sprite anywhere, which is the case where the variant goes to the
        // plain renderers.
        var plain = new GameObject("Plain");
        var sr = plain.AddComponent<SpriteRenderer>();
        sr.sprite = A;
        BuildingSpawnDressing.ApplyBuildingVariantSprite(plain, B);
        Assert.Same(B, sr.sprite);
        // A null variant means leave it alone: B has to stay and the renderer must not be blanked.
        BuildingSpawnDressing.ApplyBuildingVariantSprite(plain, null);
        Assert.Same(B, sr.sprite);
    }

    [Fact]
    public void Putting_a_variant_on_again_allocates_nothing_once_warm()
    {
        using var f = new GameFixture();
        var kit = MakeKitObject("Building", A);
        MakeKitObject("Part", A, kit.transform);
        var plain = new GameObject("Plain");
        for (int i = 0; i < 3; i++) new GameObject("Window" + i).AddComponent<SpriteRenderer>().transform.SetParent(plain.transform);
        // Swaps between A and B from call to call, so each round really changes the sprites and
        // cannot pass by finding nothing to do. It covers both routes, destructible sprites and
        // plain renderers.
        void Dress(int i)
        {
            var sprite = i % 2 == 0 ? A : B;
            BuildingSpawnDressing.ApplyBuildingVariantSprite(kit.gameObject, sprite);
            BuildingSpawnDressing.ApplyBuildingVariantSprite(plain, sprite);
        }
        // Two warm-up rounds, one per sprite, take the one-time costs such as compiling and
        // first-use buffers out of the measurement.
        Dress(0);
        Dress(1);
        // The counter belongs to this thread, so tests running on others do not disturb it.
        // Anything that allocates between the two readings, test code included, would fail the
        // check.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) Dress(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void The_backdrop_is_a_pale_picture_of_the_building_behind_it_with_no_gameplay()
    {
        using var f = new GameFixture();
        var spawner = new GameObject("Buildings").AddComponent<BuildingSpawnManager>();
        // Keeps the manager from spawning buildings of its own during the ticks; it is here just
        // for its backdrop settings.
        spawner.playOnStart = false;
        spawner.backdropImageLocalOffset = new Vector3(0.1f, 0.2f, 0f);
        var container = new GameObject("Container");
        var root = MakeBuilding(A, parent: container.transform, name: "Office");
        root.GetComponent<SpriteRenderer>().sortingOrder = 4;
        Spots(root.gameObject);
        root.gameObject.AddComponent<BuildingTopEntitySpawner>();
        // Made before any tick, while the building is still whole, so the picture shows all of it
        // and not a cut piece.
        var backdrop = BuildingSpawnDressing.CreateBackdropImage(spawner, container, root.gameObject);
        Assert.Equal("Office_Backdrop", backdrop.name);
        // The backdrop goes in as the container's first child, ahead of the building that was
        // already there.
        Assert.Same(backdrop.transform, container.transform.GetChild(0));
        Assert.Equal(new Vector3(0.1f, 0.2f, 0f), backdrop.transform.localPosition);
        var sr = backdrop.GetComponent<SpriteRenderer>();
        Assert.Equal(new Color(0.8f, 0.92f, 1f, 0.28f), sr.color);
        // The building is at 4 and the backdrop ends at -6, ten steps behind.
        Assert.Equal(-6, sr.sortingOrder);
        // Checked before the ticks: the copied roof spot must not be registered even for the first
        // frame, or a spawner could pick a spot on a picture.
        Assert.DoesNotContain(BuildingTopSpawnPoint.ActivePoints, p => p.transform.IsChildOf(backdrop.transform));
        // Gives deferred removals time to finish and the remaining components time to start, so
        // the checks below see the settled state.
        f.Tick(3);
        // The one destructible part that stays, because it draws the picture; everything that
        // could be hit, cut, scored or populated has to be gone.
        Assert.True(backdrop.GetComponent<DestructibleSprite>().enabled);
        Assert.Null(backdrop.GetComponent<DestructibleBuildingRoot>());
        Assert.Null(backdrop.GetComponent<DestructibleBuildingChunk>());
        Assert.Null(backdrop.GetComponent<BuildingTopEntitySpawner>());
        Assert.Null(backdrop.GetComponent<DestructibleMassCalculator>());
        Assert.Null(backdrop.GetComponent<Collider2D>());
        Assert.Null(backdrop.GetComponent<Rigidbody2D>());
        Assert.Empty(backdrop.GetComponentsInChildren<BuildingTopSpawnPoint>(true));
        Assert.NotNull(backdrop.GetComponent<SpriteRenderer>());
        spawner.createBackdropImage = false;
        Assert.Null(BuildingSpawnDressing.CreateBackdropImage(spawner, container, root.gameObject));
    }

    /// <summary>
    /// One spot at the building's origin is enough, as the backdrop test just asks whether a copy
    /// of it survives.
    /// </summary>
    static void Spots(GameObject building)
    {
        var spot = new GameObject("RoofSpot_1");
        spot.transform.SetParent(building.transform, false);
        spot.AddComponent<BuildingTopSpawnPoint>();
    }

    // ----- presence penalty -----

    /// <summary>A container with a screen-entry guard and one building chunk under it, with the penalty on the container.</summary>
    static (BuildingPresenceScorePenalty penalty, ScreenEntryInvulnerability guard, DestructibleBuildingChunk chunk, Player hero)
        Penalised(GameFixture f, Vector3 at, bool requireScreenEntry)
    {
        var hero = MakePlayer();
        // Gives the drain something to take, so a loss can be read as a distance from 1000.
        hero.AddScore(1000);
        var container = new GameObject("Container");
        container.transform.position = at;
        var guard = container.AddComponent<ScreenEntryInvulnerability>();
        guard.Initialize(null);
        // Worth no points, so the chunk cannot hide a drain by adding to the score.
        var chunk = MakeChunk(Opaque(16, 32), container.transform, score: 0);
        var source = new GameObject("Region").AddComponent<BuildingPresenceScorePenalty>();
        source.requireScreenEntry = requireScreenEntry;
        var penalty = container.AddComponent<BuildingPresenceScorePenalty>();
        // Settings reach the penalty by copying from a region, as they do for a spawned building.
        // No score owner is set, so the penalty has to find the hero itself.
        penalty.CopySettingsFrom(source);
        return (penalty, guard, chunk, hero);
    }

    [Fact]
    public void A_standing_building_drains_five_points_a_second_only_once_it_is_on_screen()
    {
        using var f = new GameFixture();
        // At x = 30 the building is far outside the view, so the guard is still up and two seconds
        // must cost nothing.
        var (penalty, guard, _, hero) = Penalised(f, new Vector3(30f, -2.5f, 0f), true);
        f.Engine.RunFor(2f);
        Assert.True(guard.IsInvulnerable);
        Assert.Equal(1000, hero.Score);
        penalty.transform.position = new Vector3(0f, -2.5f, 0f);
        f.Tick();
        Assert.False(guard.IsInvulnerable);
        f.Engine.RunFor(2f);
        // Two seconds at 5 a second take 10 points, so about 990. The margin of one allows for the
        // frame on which the drain begins.
        Assert.InRange(hero.Score, 989, 991);
        // Score moves in whole points; the fraction not yet taken waits here and so stays between
        // 0 and 1.
        Assert.InRange(penalty.PendingScorePenalty, 0f, 1f);
    }

    /// <summary>
    /// The building is off screen at x = 30 throughout, which shows that the screen-entry rule, and
    /// nothing else, held the drain back in the test above.
    /// </summary>
    [Fact]
    public void Without_the_screen_entry_rule_it_drains_from_the_first_frame_and_stops_once_its_chunks_are_gone()
    {
        using var f = new GameFixture();
        var (penalty, _, chunk, hero) = Penalised(f, new Vector3(30f, -2.5f, 0f), false);
        f.Engine.RunFor(1f);
        Assert.Equal(995, hero.Score); // sixty frames of 5/60: five whole points, the fifth on the last frame
        chunk.gameObject.SetActive(false); // gone from the building: off screen, so it cannot be broken here
        f.Engine.RunFor(0.3f); // the next check comes within the 0.25 s interval
        // Read after the wait because the penalty looks for live chunks at intervals: it may go on
        // draining for up to 0.25 s after the last chunk is gone.
        int after = hero.Score;
        Assert.False(penalty.HasLiveBuildingChunk);
        f.Engine.RunFor(2f);
        Assert.Equal(after, hero.Score);
    }

    [Fact]
    public void A_building_that_already_carries_a_penalty_keeps_it_and_only_takes_the_settings()
    {
        using var f = new GameFixture();
        var region = new GameObject("Region");
        var source = region.AddComponent<BuildingPresenceScorePenalty>();
        // Both values are out of range on purpose: copying has to raise the negative rate to 0 and
        // the 0.01 s interval to 0.05 s.
        source.scorePenaltyPerSecond = -3f;
        source.liveChunkCheckInterval = 0.01f;
        source.requireScreenEntry = false;
        var row = new BuildingSpawnDefinition { spawnRegionPrefabOverride = region };
        var container = new GameObject("Container");
        var building = new GameObject("Building");
        var own = building.AddComponent<BuildingPresenceScorePenalty>();
        // Set beforehand to show that taking new settings clears the owner; one left over from
        // earlier use must not go on being charged.
        own.scoreOwner = MakePlayer();
        BuildingSpawnDressing.InitializePresenceScorePenalty(container, row, building);
        Assert.Same(own, Assert.Single(building.GetComponents<BuildingPresenceScorePenalty>()));
        Assert.Null(container.GetComponent<BuildingPresenceScorePenalty>());
        Assert.Equal(0f, own.scorePenaltyPerSecond);
        Assert.Equal(0.05f, own.liveChunkCheckInterval);
        Assert.False(own.requireScreenEntry);
        Assert.Null(own.scoreOwner);

        // A building without a penalty of its own: this time the component is added to the
        // container, and the building stays as it is.
        var other = new GameObject("Other");
        BuildingSpawnDressing.InitializePresenceScorePenalty(container, row, other);
        Assert.NotNull(container.GetComponent<BuildingPresenceScorePenalty>());
        Assert.Null(other.GetComponent<BuildingPresenceScorePenalty>());
    }

    // ----- through the spawner -----

    [Fact]
    public void A_spawned_building_gets_one_roof_one_drain_and_bursting_chunks_from_its_templates()
    {
        using var f = new GameFixture();
        f.Engine.Resources.Register("Test/Civilian", () =>
        {
            var h = new GameObject("Civilian").AddComponent<HumanController>();
            // The death fall is off, so a killed civilian is not thrown about while the test looks
            // at it.
            h.useDeathFallMotion = false;
            return h.gameObject;
        });
        f.Engine.Resources.Register("Test/Tower", () =>
        {
            var root = MakeBuilding(Opaque(32, 64), pieces: 3, name: "Tower");
            root.initialFractureBalanceAttempts = 1;
            var spot = new GameObject("RoofSpot_1");
            spot.transform.SetParent(root.transform, false);
            spot.transform.localPosition = new Vector3(0f, 4f, 0f);
            var roof = root.gameObject.AddComponent<BuildingTopEntitySpawner>();
            // The spot is listed explicitly here, so the spawner has a template reference that
            // must be rebuilt on the spawned building.
            roof.spawnPoints.Add(spot.AddComponent<BuildingTopSpawnPoint>());
            roof.spawnEntries.Add(new BuildingTopEntitySpawnEntry { prefab = Resources.Load<GameObject>("Test/Civilian") });
            // With one variant in the set the random pick can only be B, which makes the sprite
            // check below exact.
            root.gameObject.AddComponent<BuildingSpriteVariantSet>().spriteVariants = new[] { B };
            return root.gameObject;
        });
        f.Engine.Resources.Register("Test/MediaRegion", () =>
        {
            var r = new GameObject("MediaRegion");
            var region = r.AddComponent<PrefabSpawnRegion2D>();
            // Minimum and maximum are the same point, the middle of the view, so the random spawn
            // position is fixed.
            region.viewportMin = region.viewportMax = new Vector2(0.5f, 0.5f);
            r.AddComponent<BuildingPresenceScorePenalty>();
            var burst = r.AddComponent<BuildingHumanBurstDropper>();
            burst.humanPrefabs.Add(Resources.Load<GameObject>("Test/Civilian"));
            // A certain burst of exactly one human, so the head count at the end does not depend
            // on luck.
            burst.burstChance = 1f;
            burst.humanCountRange = new Vector2Int(1, 1);
            return r;
        });
        var spawner = new GameObject("Buildings").AddComponent<BuildingSpawnManager>();
        spawner.playOnStart = false;
        spawner.spawnDefinitions.Add(new BuildingSpawnDefinition
        {
            buildingPrefabOverride = Resources.Load<GameObject>("Test/Tower"),
            spawnRegionPrefabOverride = Resources.Load<GameObject>("Test/MediaRegion"),
        });
        spawner.StartSpawning(true);
        f.Tick(3);

        var container = Assert.Single(spawner.ActiveBuildings);
        var building = container.transform.Find("Tower");
        Assert.Same(B, building.GetComponent<DestructibleSprite>().shape); // the cut pieces show the variant
        Assert.NotNull(container.transform.Find("Tower_Backdrop"));
        // One drain for the whole container: a second one on the building or on a chunk would
        // charge the hero twice.
        Assert.Single(All<BuildingPresenceScorePenalty>(), p => p.transform.IsChildOf(container.transform));
        Assert.NotNull(container.GetComponent<BuildingPresenceScorePenalty>());
        var roof = Assert.Single(All<BuildingTopEntitySpawner>(), s => s.enabled);
        Assert.Same(building.gameObject, roof.gameObject);
        var occupant = Assert.Single(roof.SpawnedEntities);
        // Occupant, spot, then spot container: the roof was filled from spots rebuilt on this
        // building and not from those of the template.
        Assert.Equal(BuildingTopEntitySpawner.RuntimeSpotContainerName, occupant.transform.parent.parent.name);
        var chunks = container.GetComponentsInChildren<DestructibleBuildingChunk>();
        Assert.Equal(3, chunks.Length);
        // The roof listens to all three pieces, which the break further down depends on.
        Assert.Equal(3, roof.SubscribedChunks.Count);
        Assert.All(chunks, c => Assert.NotNull(c.GetComponent<BuildingHumanBurstDropper>()));

        // Chunks cannot be broken while the entry guard is up, so the damage has to wait for it to
        // drop, for at most two seconds.
        f.Engine.RunUntil(() => !container.GetComponent<ScreenEntryInvulnerability>().IsInvulnerable, 2f);
        // Not the piece that carries the roof spawner, so the occupant's death has to come through
        // the subscription.
        var copy = chunks.First(c => c.gameObject != building.gameObject);
        copy.ApplyDamage(1000f);
        Assert.True(occupant.GetComponent<HumanController>().IsDead);
        // The roof civilian, plus one thrown out of the broken chunk.
        Assert.Equal(2, All<HumanController>().Count(h => h.gameObject.scene.IsValid()));
        Assert.Empty(f.Faults);
    }
}
