using Skyvar.Content;
using Skyvar.Engine.Fracture;
using static Skyvar.Game.Tests.Buildings.BuildingTestKit;

namespace Skyvar.Game.Tests.Buildings;

/// <summary>Building cuts made ahead of time: the same chunks as a cut at start, and no cut in the frame a building starts.</summary>
public class PreparedCutTests
{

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
        var image = root.GetComponent<DestructibleSprite>().Image;
        var ahead = BuildingBalancedFractureUtility.Prepare(image, Math.Max(2, pieces), root.initialFracturePointJitter,
            root.minimumInitialChunkSolidRatio, root.initialFractureBalanceAttempts, new RandomStream(seed), out _);

        f.Engine.Random.InitState(seed);
        f.Tick();

        var atStart = root.GetComponent<DestructibleSprite>().SplitPieces;
        AssertSamePieces(ahead, atStart.Select(p => p.Image).ToArray());
        Assert.Same(root.gameObject, atStart[^1].gameObject);
    }

    public static TheoryData<string, int> Draws => new() { { "tower", 4 }, { "tower", 5 }, { "opaque", 8 }, { "one solid pixel", 4 }, { "nothing solid", 4 } };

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
        float After(bool prepared)
        {
            using var f = new GameFixture();
            var root = MakeBuilding(Shape(shape), pieces);
            if (prepared) PreparedBuildingCuts.PrepareTemplate(root.gameObject);
            f.Engine.Random.InitState(5);
            f.Tick();
            return f.Engine.Random.value;
        }
        Assert.Equal(After(prepared: false), After(prepared: true));
    }

    [Fact]
    public void A_prepared_debris_cut_moves_the_internal_random_numbers_as_far_as_the_kit_cut()
    {
        float AfterBreak(bool prepared)
        {
            using var f = new GameFixture();
            var root = MakeBuilding(MakeSprite(48, 96, Tower), 4);
            if (prepared) PreparedBuildingCuts.PrepareTemplate(root.gameObject);
            f.Tick();
            var chunk = All<DestructibleBuildingChunk>()[0];
            Assert.Equal(prepared, PreparedBuildingCuts.PreparedDebris(chunk.GetComponent<DestructibleSprite>().Image) != null);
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
        root.chunkMaxHealth = 12f;
        var settings = PreparedBuildingCuts.CutSettings.Of(root);
        PreparedBuildingCuts.PrepareTemplate(root.gameObject);
        var prepared = PreparedBuildingCuts.PreparedCuts(root.GetComponent<DestructibleSprite>().Image, settings);
        Assert.Equal(PreparedBuildingCuts.VariantsPerImage, prepared.Length);
        int cuts = BuildingBalancedFractureUtility.CutsMadeOnThisThread;
        bool heard = false;
        root.GetComponent<DestructibleSprite>().SplitEnd += (_, _, _) => heard = true;

        f.Tick();

        Assert.Equal(cuts, BuildingBalancedFractureUtility.CutsMadeOnThisThread);
        Assert.True(heard);
        var images = root.GetComponent<DestructibleSprite>().SplitPieces.Select(p => p.Image).ToArray();
        Assert.Contains(prepared, cut => cut.SequenceEqual(images));
        var chunks = All<DestructibleBuildingChunk>();
        Assert.Equal(images.Length, chunks.Count);
        Assert.All(chunks, c => Assert.Equal((true, 12f), (c.enabled, c.CurrentHealth)));

        var chunk = chunks[0];
        var ds = chunk.GetComponent<DestructibleSprite>();
        var debris = PreparedBuildingCuts.PreparedDebris(ds.Image);
        Assert.NotNull(debris);
        chunk.ApplyDamage(100f);
        Assert.True(chunk.IsDestroyed);
        Assert.Equal(debris, ds.SplitPieces.Select(p => p.Image));
        Assert.All(ds.SplitPieces, p => Assert.NotNull(p.GetComponent<BuildingDebrisLifetime>()));
    }

    [Fact]
    public void No_building_of_level_one_nor_a_floor_of_its_tower_is_cut_in_a_frame_of_play()
    {
        using var f = new GameFixture(camera: false);
        SkyvarContent.Install(f.Engine);
        f.Engine.Boot(SkyvarContent.GameplayScene);
        Object.FindObjectOfType<Player>().SetExternalDamageImmune(true);
        var director = Object.FindObjectOfType<ConnectedLevelDirector>();
        director.firstLevelSeconds = 22f; // buildings stop 10 s before the tower comes
        var spawner = Object.FindObjectOfType<BuildingSpawnManager>();
        int cuts = BuildingBalancedFractureUtility.CutsMadeOnThisThread;

        Assert.True(f.Engine.RunUntil(() => director.CurrentPhase == ConnectedLevelPhase.OrvaneTower, 30f));
        f.Engine.RunFor(0.5f);

        Assert.True(spawner.SpawnedBuildingCount >= 2, $"{spawner.SpawnedBuildingCount} buildings");
        var floors = Object.FindObjectsOfType<OrvaneTowerFloor>();
        Assert.NotEmpty(floors);
        Assert.All(floors, floor => Assert.True(floor.GetComponentsInChildren<DestructibleBuildingChunk>().Length >= 2));
        Assert.Equal(cuts, BuildingBalancedFractureUtility.CutsMadeOnThisThread);
        Assert.Empty(f.Faults);
    }

    [Fact]
    public void The_unique_guard_allocates_nothing_when_it_tests_a_template()
    {
        using var f = new GameFixture();
        var tpl = new GameObject("Guarded");
        for (int i = 0; i < 4; i++) new GameObject("Part" + i).transform.SetParent(tpl.transform);
        tpl.transform.GetChild(2).gameObject.AddComponent<VelrixEnemyController>();
        var plain = new GameObject("Plain");
        UniqueSceneEntitySpawnGuard.ShouldBlockSpawn(tpl);
        UniqueSceneEntitySpawnGuard.ShouldBlockSpawn(plain);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            UniqueSceneEntitySpawnGuard.ShouldBlockSpawn(tpl);
            UniqueSceneEntitySpawnGuard.ShouldBlockSpawn(plain);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
