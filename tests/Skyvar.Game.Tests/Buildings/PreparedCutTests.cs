/*
 * Compares building cuts made ahead by PreparedBuildingCuts with cuts made when a building starts,
 * and checks that play itself never has to cut. Most tests build an object with the kit, call
 * PrepareTemplate, tick once so that the root starts and takes its cut, then read the images of
 * its SplitPieces. The cut and wait counters only run upward, so tests note them beforehand and
 * compare the difference. Where worker timing matters, HoldWorkers(true) must come before
 * PrepareTemplate, and the workers are let go again before the test ends.
 */
using System.Runtime.CompilerServices;
using Skyvar.Content;
using Skyvar.Engine.Fracture;
using static Skyvar.Game.Tests.Buildings.BuildingTestKit;

namespace Skyvar.Game.Tests.Buildings;

/// <summary>Building cuts made ahead of time: the same chunks as a cut at start, and no cut in the frame a building starts.</summary>
public class PreparedCutTests
{

    /// <summary>
    /// Two separate cuts yield different image objects, so pieces are compared by place and pixels.
    /// The order counts too, and the count is checked first so that the loop cannot run past the
    /// shorter list.
    /// </summary>
    static void AssertSamePieces(IReadOnlyList<AlphaImage> expected, IReadOnlyList<AlphaImage> actual)
    {
        Assert.Equal(expected.Count, actual.Count);
        for (int i = 0; i < expected.Count; i++)
        {
            Assert.Equal(expected[i].Rect, actual[i].Rect);
            Assert.Equal(expected[i].Data, actual[i].Data);
        }
    }

    public static TheoryData<string, int, int> Cuts => new() { { "tower", 4, 7 }, { "tower", 5, 11 }, { "opaque", 8, 3 } };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void A_cut_prepared_ahead_gives_the_chunks_a_cut_at_start_gives_for_the_same_seed(string shape, int pieces, int seed)
    {
        using var f = new GameFixture();
        var sprite = shape == "tower" ? MakeSprite(48, 96, Tower) : Opaque(64, 40);
        var root = MakeBuilding(sprite, pieces);
        // The image has to be read before the tick: the root's own object becomes one of the
        // pieces, and from then on its sprite holds only that piece.
        var image = root.GetComponent<DestructibleSprite>().Image;
        // The cut is made directly with the root's own settings and a fresh stream on the seed,
        // without going through the prepared store, so the root still has to cut for itself in the
        // tick. The floor of 2 changes none of the present cases, which ask for 4, 5 or 8 pieces.
        var ahead = BuildingBalancedFractureUtility.Prepare(image, Math.Max(2, pieces), root.initialFracturePointJitter,
            root.minimumInitialChunkSolidRatio, root.initialFractureBalanceAttempts, new RandomStream(seed), out _);

        // Seeding comes last before the tick, so the root's cut begins on the same first number as
        // the stream above.
        f.Engine.Random.InitState(seed);
        f.Tick();

        var atStart = root.GetComponent<DestructibleSprite>().SplitPieces;
        AssertSamePieces(ahead, atStart.Select(p => p.Image).ToArray());
        // The root's object is not replaced by the cut; it lives on as the last piece.
        Assert.Same(root.gameObject, atStart[^1].gameObject);
    }

    public static TheoryData<string, int> Draws => new() { { "tower", 4 }, { "tower", 5 }, { "opaque", 8 }, { "one solid pixel", 4 }, { "nothing solid", 4 } };

    /// <summary>
    /// The last two shapes are the edge cases in which there is too little to divide: pixels of
    /// alpha 40 are present but too faint to be solid. The default arm serves "nothing solid", and
    /// would also take a misspelt name.
    /// </summary>
    static Sprite Shape(string name) => name switch
    {
        "tower" => MakeSprite(48, 96, Tower),
        "opaque" => Opaque(64, 40),
        "one solid pixel" => MakeSprite(16, 16, (x, y) => x == 5 && y == 5 ? (byte)255 : (byte)40),
        _ => MakeSprite(16, 16, (_, _) => 40),
    };

    [Theory]
    [MemberData(nameof(Draws))]
    public void A_prepared_cut_moves_the_game_random_numbers_as_far_as_a_cut_at_start(string shape, int pieces)
    {
        // Returns the number that follows the building's start, which tells how many were drawn
        // before it. If a cut at start drew 12 and a prepared one drew none, the runs would give
        // the 13th and the 1st number and differ.
        float After(bool prepared)
        {
            using var f = new GameFixture();
            var root = MakeBuilding(Shape(shape), pieces);
            if (prepared) PreparedBuildingCuts.PrepareTemplate(root.gameObject);
            // Seeded after the preparation, so that only what the starting frame draws is
            // measured.
            f.Engine.Random.InitState(5);
            f.Tick();
            return f.Engine.Random.value;
        }
        Assert.Equal(After(prepared: false), After(prepared: true));
    }

    [Fact]
    public void A_prepared_debris_cut_moves_the_internal_random_numbers_as_far_as_the_kit_cut()
    {
        // Works like the test above, but for a chunk's break into debris and for the engine's
        // internal stream, which is separate from the game's.
        float AfterBreak(bool prepared)
        {
            using var f = new GameFixture();
            var root = MakeBuilding(MakeSprite(48, 96, Tower), 4);
            if (prepared) PreparedBuildingCuts.PrepareTemplate(root.gameObject);
            f.Tick();
            var chunk = All<DestructibleBuildingChunk>()[0];
            // Makes sure the two runs really take different routes: debris must be ready in the
            // prepared run and absent in the other. Otherwise equal numbers would prove nothing.
            Assert.Equal(prepared, PreparedBuildingCuts.PreparedDebris(chunk.GetComponent<DestructibleSprite>().Image) != null);
            // The seed is set just before the break, which leaves out whatever the building's own
            // start drew.
            f.Engine.InternalRandom.InitState(9);
            chunk.ApplyDamage(1000f);
            Assert.True(chunk.IsDestroyed);
            return f.Engine.InternalRandom.value;
        }
        Assert.Equal(AfterBreak(prepared: false), AfterBreak(prepared: true));
    }

    [Fact]
    public void A_prepared_building_does_no_cut_when_it_starts_and_its_chunks_break_into_their_prepared_debris()
    {
        using var f = new GameFixture();
        var root = MakeBuilding(MakeSprite(48, 96, Tower), pieces: 4);
        // Set before the tick, because the root hands its value to the chunks when it starts; the
        // check on the chunks below looks for this 12.
        root.chunkMaxHealth = 12f;
        var settings = PreparedBuildingCuts.CutSettings.Of(root);
        PreparedBuildingCuts.PrepareTemplate(root.gameObject);
        // NextCut shows the cut the next building of this image will take and leaves it in place,
        // so the building started below must end up with these same pieces.
        var prepared = PreparedBuildingCuts.NextCut(root.GetComponent<DestructibleSprite>().Image, settings);
        Assert.NotNull(prepared);
        // Noted after the look at the next cut, so that only work done inside the tick can raise
        // it.
        int cuts = BuildingBalancedFractureUtility.CutsMadeOnThisThread;
        bool heard = false;
        root.GetComponent<DestructibleSprite>().SplitEnd += (_, _, _) => heard = true;

        f.Tick();

        Assert.Equal(cuts, BuildingBalancedFractureUtility.CutsMadeOnThisThread);
        // A building that takes a prepared cut must still raise SplitEnd, or listeners would miss
        // its split.
        Assert.True(heard);
        var images = root.GetComponent<DestructibleSprite>().SplitPieces.Select(p => p.Image).ToArray();
        Assert.Equal(prepared, images);
        var chunks = All<DestructibleBuildingChunk>();
        Assert.Equal(images.Length, chunks.Count);
        Assert.All(chunks, c => Assert.Equal((true, 12f), (c.enabled, c.CurrentHealth)));

        var chunk = chunks[0];
        var ds = chunk.GetComponent<DestructibleSprite>();
        // The debris is fetched by the chunk's image before the damage, since breaking the chunk
        // splits that same sprite object.
        var debris = PreparedBuildingCuts.PreparedDebris(ds.Image);
        Assert.NotNull(debris);
        chunk.ApplyDamage(100f);
        Assert.True(chunk.IsDestroyed);
        Assert.Equal(debris, ds.SplitPieces.Select(p => p.Image));
        Assert.All(ds.SplitPieces, p => Assert.NotNull(p.GetComponent<BuildingDebrisLifetime>()));
    }

    /// <summary>Three buildings of one sprite started in one frame, with their first cut made ahead or still to be made.</summary>
    static (PixelRect[][] rects, Color32[][][] data, int waits) CutsOfThree(bool workersFirst)
    {
        using var f = new GameFixture();
        var sprite = MakeSprite(48, 96, Tower);
        var roots = Enumerable.Range(0, 3).Select(i => MakeBuilding(sprite, 4, name: "Building" + i)).ToArray();
        // Held, the workers begin none of the cuts: each building makes its own as it starts.
        if (!workersFirst) PreparedBuildingCuts.HoldWorkers(true);
        // Only the first building is named, yet all three draw on this preparation because they
        // show the same sprite.
        PreparedBuildingCuts.PrepareTemplate(roots[0].gameObject);
        // The wait lasts at most 10 s of real time. It ends before the counter is read and the
        // buildings start, so the first cut is certainly made ahead in this run.
        if (workersFirst) Assert.True(SpinWait.SpinUntil(() => PreparedBuildingCuts.IsReady(roots[0].gameObject), 10000), "the workers never made the first cut");
        int waits = PreparedBuildingCuts.WaitsInThisEngine;

        f.Tick();
        // The workers are released only after the tick; released earlier, they could make a cut
        // before its building came to need it.
        PreparedBuildingCuts.HoldWorkers(false);

        var pieces = roots.Select(r => r.GetComponent<DestructibleSprite>().SplitPieces.Select(p => p.Image).ToArray()).ToArray();
        Assert.All(pieces, p => Assert.True(p.Length >= 2));
        // Rectangles and pixels are taken out as plain arrays, so that two runs can be compared
        // after their engines are gone. The last value is the number of waits during the tick
        // alone.
        return (pieces.Select(p => p.Select(i => i.Rect).ToArray()).ToArray(), pieces.Select(p => p.Select(i => i.Data).ToArray()).ToArray(),
            PreparedBuildingCuts.WaitsInThisEngine - waits);
    }

    [Fact]
    public void Buildings_of_one_sprite_are_each_cut_their_own_way_and_a_seeded_run_cuts_them_alike_whatever_the_threads_do()
    {
        var ahead = CutsOfThree(workersFirst: true);
        var waited = CutsOfThree(workersFirst: false);

        // Goes through the pairs 0-1, 0-2 and 1-2. Two cuts count as alike only when rectangles
        // and pixels all agree; the rectangles are tested first, so lists of different length
        // already differ before Zip, which stops at the shorter one, is reached.
        for (int a = 0; a < 3; a++)
            for (int b = a + 1; b < 3; b++)
                Assert.False(ahead.rects[a].SequenceEqual(ahead.rects[b]) && ahead.data[a].Zip(ahead.data[b]).All(d => d.First.SequenceEqual(d.Second)),
                    $"buildings {a} and {b} were cut alike");
        // Both runs start from the fixture's default seed, so building by building the cuts must
        // agree, whether a worker or the starting building made them.
        Assert.Equal(ahead.rects, waited.rects);
        for (int i = 0; i < 3; i++)
            Assert.All(ahead.data[i].Zip(waited.data[i]), d => Assert.Equal(d.First, d.Second));
        // With the workers held, none of the three cuts was made before its building needed it.
        Assert.Equal(3, waited.waits);
    }

    /// <summary>
    /// A variant of -1 means the building shows the template's own sprite, and 1 means it shows the
    /// second of the two variants.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    public void A_building_brought_in_waits_only_for_the_cut_of_the_sprite_it_shows(int variant)
    {
        using var f = new GameFixture();
        var template = MakeBuilding(MakeSprite(48, 96, Tower), 4, name: "Template");
        // The variants have the same pixels as the template but are sprites of their own, so the
        // building has three sprites that could be cut.
        var variants = new[] { MakeSprite(48, 96, Tower), MakeSprite(48, 96, Tower) };
        template.gameObject.AddComponent<BuildingSpriteVariantSet>().spriteVariants = variants;
        var shown = variant >= 0 ? variants[variant] : null;
        var shownImage = shown != null ? AlphaImage.OfSprite(shown) : template.GetComponent<DestructibleSprite>().Image;
        // Held before the preparation, so nothing is cut until the wait below asks for it, and the
        // counts do not depend on thread timing.
        PreparedBuildingCuts.HoldWorkers(true);
        PreparedBuildingCuts.PrepareTemplate(template.gameObject);
        int waits = PreparedBuildingCuts.WaitsInThisEngine;

        PreparedBuildingCuts.WaitUntilReady(template.gameObject, shown);

        // One wait for one cut: the template as a whole is still not ready, because the cuts of
        // its other sprites have not been made.
        Assert.Equal(1, PreparedBuildingCuts.WaitsInThisEngine - waits);
        Assert.False(PreparedBuildingCuts.IsReady(template.gameObject));
        int cuts = BuildingBalancedFractureUtility.CutsMadeOnThisThread;
        Assert.NotNull(PreparedBuildingCuts.NextCut(shownImage, PreparedBuildingCuts.CutSettings.Of(template)));
        // The cut for the shown sprite was already there, so fetching it did no cutting on this
        // thread.
        Assert.Equal(cuts, BuildingBalancedFractureUtility.CutsMadeOnThisThread);
        PreparedBuildingCuts.HoldWorkers(false);
    }

    /// <summary>The cut the first building of a sprite takes in an engine started with the seed.</summary>
    static (PixelRect[] rects, Color32[][] data) FirstCutWithSeed(int seed)
    {
        // The seed goes in as the engine is made, before any cut is asked for. The check below
        // confirms that the building took the prepared cut, so the result speaks for cuts made
        // ahead.
        using var f = new GameFixture(seed: seed);
        var root = MakeBuilding(MakeSprite(48, 96, Tower), 4);
        PreparedBuildingCuts.PrepareTemplate(root.gameObject);
        var prepared = PreparedBuildingCuts.NextCut(root.GetComponent<DestructibleSprite>().Image, PreparedBuildingCuts.CutSettings.Of(root));
        f.Tick();
        var taken = root.GetComponent<DestructibleSprite>().SplitPieces.Select(p => p.Image).ToArray();
        Assert.Equal(prepared, taken);
        return (taken.Select(i => i.Rect).ToArray(), taken.Select(i => i.Data).ToArray());
    }

    /// <summary>
    /// The pair 7 and -7 differs only in sign, so a seed mixed in by its absolute value would fail
    /// here.
    /// </summary>
    [Theory]
    [InlineData(5, 6)]
    [InlineData(7, -7)]
    public void A_run_cuts_its_buildings_by_its_seed(int seed, int other)
    {
        var first = FirstCutWithSeed(seed);
        var again = FirstCutWithSeed(seed);
        var otherwise = FirstCutWithSeed(other);

        Assert.Equal(first.rects, again.rects);
        Assert.All(first.data.Zip(again.data), d => Assert.Equal(d.First, d.Second));
        Assert.False(first.rects.SequenceEqual(otherwise.rects) && first.data.Zip(otherwise.data).All(d => d.First.SequenceEqual(d.Second)),
            $"seeds {seed} and {other} cut the building alike");
    }

    [Fact]
    public void The_cuts_of_buildings_that_are_gone_are_let_go_so_nothing_grows_with_play()
    {
        using var f = new GameFixture();
        var sprite = MakeSprite(48, 96, Tower);
        // Weak references let the test watch the images without keeping them alive itself.
        var taken = new List<WeakReference<AlphaImage>>();
        for (int i = 0; i < 8; i++)
        {
            taken.AddRange(StartPreparedBuilding(f, sprite));
            // The root's object is a chunk as well, so destroying the chunks removes the whole
            // building. The short run that follows lets the engine finish the removal.
            foreach (var chunk in All<DestructibleBuildingChunk>()) Object.Destroy(chunk.gameObject);
            f.Engine.RunFor(0.1f);
        }
        // The second collection takes what became free only after the finalizers of the first had
        // run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        // Buffers reused from frame to frame may still point at the last building or so; nothing keeps them all.
        int held = taken.Count(w => w.TryGetTarget(out _));
        // With 4 pieces from each of 8 buildings, 32 in all, up to 8 may remain, which is two
        // buildings' worth. A store that kept every cut would hold all 32.
        Assert.True(held <= taken.Count / 4, $"{held} of {taken.Count} pieces are still held");
    }

    /// <summary>
    /// Kept out of line so that its strong references to the root and pieces end with its own stack
    /// frame. Inlined, they could stay alive in the calling test through the collection and make
    /// freed images look held.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference<AlphaImage>[] StartPreparedBuilding(GameFixture f, Sprite sprite)
    {
        var root = MakeBuilding(sprite, 4);
        PreparedBuildingCuts.PrepareTemplate(root.gameObject);
        f.Tick();
        var pieces = root.GetComponent<DestructibleSprite>().SplitPieces;
        // A building is out for seconds: its debris cuts are made by then.
        foreach (var p in pieces) PreparedBuildingCuts.PreparedDebris(p.Image);
        return pieces.Select(p => new WeakReference<AlphaImage>(p.Image)).ToArray();
    }

    [Fact]
    public void No_building_of_level_one_nor_a_floor_of_its_tower_is_cut_in_a_frame_of_play()
    {
        using var f = new GameFixture(camera: false);
        SkyvarContent.Install(f.Engine);
        f.Engine.Boot(SkyvarContent.GameplayScene);
        Object.FindObjectOfType<Player>().SetExternalDamageImmune(true);
        var director = Object.FindObjectOfType<ConnectedLevelDirector>();
        // With 22 s in the level, buildings may come for the first 12 s.
        director.firstLevelSeconds = 22f; // buildings stop 10 s before the tower comes
        var spawner = Object.FindObjectOfType<BuildingSpawnManager>();
        // Far faster than real time: between frames the workers get the real time a player's frames would give them.
        bool Play(Func<bool> until, float seconds) => f.Engine.RunUntil(() =>
        {
            PreparedBuildingCuts.GiveWorkersRealTime();
            return until();
        }, seconds);
        f.Tick(); // the level starts; its first building waits for its cut here, as for a load
        // Both counters are read after the first tick, so the wait allowed at the level's start is
        // left out.
        int cuts = BuildingBalancedFractureUtility.CutsMadeOnThisThread;
        int waits = PreparedBuildingCuts.WaitsInThisEngine;

        Assert.True(Play(() => director.CurrentPhase == ConnectedLevelPhase.OrvaneTower, 30f));
        // The condition is never met, so this simply plays another half second in which the
        // tower's floors can appear and start. Its false result is expected and not checked.
        Play(() => false, 0.5f);

        // At least two buildings and some cut floors must have come, or zero cuts in play would be
        // an empty result.
        Assert.True(spawner.SpawnedBuildingCount >= 2, $"{spawner.SpawnedBuildingCount} buildings");
        var floors = Object.FindObjectsOfType<OrvaneTowerFloor>();
        Assert.NotEmpty(floors);
        Assert.All(floors, floor => Assert.True(floor.GetComponentsInChildren<DestructibleBuildingChunk>().Length >= 2));
        Assert.Equal((0, 0), (BuildingBalancedFractureUtility.CutsMadeOnThisThread - cuts, PreparedBuildingCuts.WaitsInThisEngine - waits));
        Assert.Empty(f.Faults);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_level_asks_the_cut_threads_for_its_own_buildings_only_and_level_one_for_its_tower_too(int level)
    {
        using var f = new GameFixture(camera: false);
        SkyvarContent.Install(f.Engine);
        f.Engine.Boot(SkyvarContent.GameplayScene);
        // Level two is chosen before the first tick, since the tick begins the level and with it
        // the requests for cuts.
        if (level == 2)
        {
            Preferences.SetInt(GameplayLevelProgress.Level1CompletedKey, 1);
            GameplayLevelProgress.SelectLevel(GameplayLevelId.WhiteHouse);
        }
        var rows = Object.FindObjectOfType<BuildingSpawnManager>().spawnDefinitions;
        var tower = Object.FindObjectOfType<ConnectedLevelDirector>().orvaneTowerPrefab.gameObject;
        Assert.NotEmpty(rows);
        // Until the level begins nobody knows which it is, so nothing is cut.
        Assert.All(rows, row => Assert.Equal(0, PreparedBuildingCuts.CutsAskedFor(row.SourcePrefab)));
        Assert.Equal(0, PreparedBuildingCuts.CutsAskedFor(tower));

        f.Tick();

        var stage = level == 1 ? ConnectedLevelSpawnStage.FirstLevelOnly : ConnectedLevelSpawnStage.SecondLevelOnly;
        // The display name stands on both sides only so that a failure tells which row is wrong.
        // The real comparison is whether the row may spawn in this stage against whether any cut
        // was asked for.
        Assert.All(rows, row => Assert.Equal((row.DisplayName, row.CanSpawnFor(stage)), (row.DisplayName, PreparedBuildingCuts.CutsAskedFor(row.SourcePrefab) > 0)));
        Assert.Equal(level == 1, PreparedBuildingCuts.CutsAskedFor(tower) > 0);
    }

    [Fact]
    public void A_spawner_with_no_director_asks_for_the_cuts_of_the_buildings_it_may_bring_as_it_wakes()
    {
        using var f = new GameFixture();
        var comes = MakeBuilding(MakeSprite(48, 96, Tower), 4, name: "Comes").gameObject;
        var never = MakeBuilding(MakeSprite(48, 96, Tower), 4, name: "Never").gameObject;
        var go = new GameObject("Buildings");
        // The object is inactive while the table is filled, because a component added to an active
        // object wakes at once and would find no rows. Activating it afterwards runs the wake-up
        // inside SetActive, so no tick is needed.
        go.SetActive(false);
        var spawner = go.AddComponent<BuildingSpawnManager>();
        spawner.spawnDefinitions.Add(new BuildingSpawnDefinition { buildingPrefabOverride = comes, weight = 1f });
        // A weight of 0 means the row can never be picked, so no cut may be spent on it.
        spawner.spawnDefinitions.Add(new BuildingSpawnDefinition { buildingPrefabOverride = never, weight = 0f });

        go.SetActive(true);

        Assert.Equal((true, 0), (PreparedBuildingCuts.CutsAskedFor(comes) > 0, PreparedBuildingCuts.CutsAskedFor(never)));
    }

    [Fact]
    public void The_unique_guard_allocates_nothing_when_it_tests_a_template()
    {
        using var f = new GameFixture();
        var tpl = new GameObject("Guarded");
        for (int i = 0; i < 4; i++) new GameObject("Part" + i).transform.SetParent(tpl.transform);
        // The guarded component sits on the third child, so the guard has to search below the
        // template's root; the plain object covers the case with nothing to find.
        tpl.transform.GetChild(2).gameObject.AddComponent<VelrixEnemyController>();
        var plain = new GameObject("Plain");
        // One call of each kind before measuring takes care of allocations made only on first use,
        // such as filled caches.
        UniqueSceneEntitySpawnGuard.ShouldBlockSpawn(tpl);
        UniqueSceneEntitySpawnGuard.ShouldBlockSpawn(plain);

        // The counter covers this thread alone, so work on other threads does not disturb it. The
        // 100 calls that follow must add exactly 0 bytes.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            UniqueSceneEntitySpawnGuard.ShouldBlockSpawn(tpl);
            UniqueSceneEntitySpawnGuard.ShouldBlockSpawn(plain);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
