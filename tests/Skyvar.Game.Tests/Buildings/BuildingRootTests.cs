/*
 * Exercises DestructibleBuildingRoot, which cuts a whole building sprite into
 * DestructibleBuildingChunk objects when it starts. Each test makes a building, sets fields on its
 * root, and then ticks the fixture; the cut happens in that first tick, so settings have to be in
 * place before it. The results are read back through Chunks(), which searches the live objects.
 * Besides the normal cut, the tests cover the ways a building ends up whole: a failed cut, a
 * disabled root, a prebaked variant and missing fracture data.
 */
using Skyvar.Engine.Fracture;
using static Skyvar.Game.Tests.Buildings.BuildingTestKit;

namespace Skyvar.Game.Tests.Buildings;

public class BuildingRootTests
{
    /// <summary>
    /// Searches afresh on every call, so a list taken before a tick does not show chunks made
    /// during it.
    /// </summary>
    static List<DestructibleBuildingChunk> Chunks() => All<DestructibleBuildingChunk>();

    [Fact]
    public void At_its_start_the_building_is_cut_into_chunks_that_carry_its_settings()
    {
        using var f = new GameFixture();
        var root = MakeBuilding(Opaque(48, 96), pieces: 4);
        root.chunkMaxHealth = 33f;
        root.buildingType = DestructibleBuildingType.Thin;
        root.debrisFracturePieces = 5;
        var rootDropper = root.gameObject.AddComponent<ItemDropper>();
        var pickup = new GameObject("Pickup");
        // The weight of 3 is an arbitrary marker, there to show that the entry's values reach each
        // chunk along with its prefab.
        rootDropper.dropEntries.Add(new ItemDropEntry { itemPrefab = pickup, weight = 3f });
        var spot = new GameObject("RoofSpot_1");
        spot.transform.SetParent(root.transform, false);
        spot.AddComponent<BuildingTopSpawnPoint>();
        // Adding and configuring the root cuts nothing; that waits for the tick below.
        Assert.Empty(Chunks());

        f.Tick();

        var chunks = Chunks();
        Assert.Equal(4, chunks.Count);
        // The building object is reused as one of the four chunks, so the cut adds three new
        // objects and not four.
        Assert.Contains(chunks, c => c.gameObject == root.gameObject);
        foreach (var c in chunks)
        {
            Assert.True(c.enabled);
            Assert.Equal(33f, c.MaxHealth);
            Assert.Equal(33f, c.CurrentHealth);
            Assert.Equal(DestructibleBuildingType.Thin, c.buildingType);
            Assert.Equal(5, c.debrisFracturePieces);
            // The score fields are left untouched here, so 20 comes from the values the building
            // starts with.
            Assert.Equal(20, c.scoreOnDestroyed);
            Assert.Equal(RigidbodyType2D.Kinematic, c.GetComponent<Rigidbody2D>().bodyType);
            var r = c.GetComponent<DestructibleBuildingRoot>();
            // Each chunk carries a root component too. It has to be disabled and already marked
            // initialized, or a piece would cut itself again on a later tick.
            Assert.False(r.enabled);
            Assert.True(r.IsInitialized);
            var dropper = c.GetComponent<ItemDropper>();
            // Exactly one entry per chunk shows that the drops are carried over once and not
            // appended twice, including on the building object that had the dropper to begin with.
            var entry = Assert.Single(dropper.dropEntries);
            Assert.Same(pickup, entry.itemPrefab);
            Assert.Equal(3f, entry.weight);
        }
        Assert.Same(rootDropper, root.GetComponent<ItemDropper>());
        // Only the building object keeps the roof; the copies' spots are gone.
        f.Tick();
        // Counted one tick after the cut, when the removal of the copied spots has taken effect.
        var spots = All<BuildingTopSpawnPoint>();
        Assert.Same(spot, Assert.Single(spots).gameObject);
        f.Tick(10);
        Assert.Equal(4, Chunks().Count); // the copies never cut themselves again
    }

    /// <summary>
    /// The product is rounded half to even, so 2.5 x 1 gives 2 while 3.5 x 1 gives 4. A negative
    /// multiplier or score ends at 0: -1 x 20 does not take 20 points away.
    /// </summary>
    [Theory]
    [InlineData(1f, 20, 20)]
    [InlineData(10f, 20, 200)]
    [InlineData(2.5f, 1, 2)] // halves go to the even neighbour
    [InlineData(3.5f, 1, 4)]
    [InlineData(-1f, 20, 0)]
    [InlineData(2f, -5, 0)]
    public void Each_chunk_scores_the_rounded_product_of_multiplier_and_score(float multiplier, int score, int expected)
    {
        using var f = new GameFixture();
        var root = MakeBuilding(Opaque(32, 32), pieces: 2);
        root.scoreMultiplierPerDestroyedChunk = multiplier;
        root.scorePerDestroyedChunk = score;
        f.Tick();
        Assert.All(Chunks(), c => Assert.Equal(expected, c.scoreOnDestroyed));
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 2)]
    [InlineData(3, 3)]
    public void Fewer_than_two_pieces_cut_into_two(int pieces, int expected)
    {
        using var f = new GameFixture();
        var root = MakeBuilding(Opaque(40, 40), pieces);
        // A negative feather must be accepted without spoiling the cut, so the piece count stays
        // the one expected.
        root.initialSplitFeather = -4; // passes 0
        f.Tick();
        Assert.Equal(expected, Chunks().Count);
    }

    [Fact]
    public void Without_the_balance_option_the_kit_cuts_the_building()
    {
        using var f = new GameFixture();
        var root = MakeBuilding(Opaque(40, 60), pieces: 3);
        root.balanceInitialFracture = false;
        f.Tick();
        var chunks = Chunks();
        // This path may return fewer pieces than the three asked for, but at least two, so the
        // test accepts a range where the balanced cut is checked for an exact count.
        Assert.InRange(chunks.Count, 2, 3);
        Assert.All(chunks, c => Assert.Equal(40f, c.MaxHealth));
    }

    [Fact]
    public void A_cut_that_fails_makes_the_whole_building_one_chunk()
    {
        using var f = new GameFixture();
        // Every solid pixel sits in the left cell of two.
        var root = MakeBuilding(MakeSprite(40, 10, (x, _) => x < 8 ? (byte)255 : (byte)0), pieces: 2);
        // Without jitter the cut points stay put, which keeps the solid strip, x 0 to 7 of 40,
        // inside one cell. The other cell then has no solid pixel to make a piece from, and the
        // cut fails.
        root.initialFracturePointJitter = 0f;
        f.Tick();
        var chunk = Assert.Single(Chunks());
        Assert.Same(root.gameObject, chunk.gameObject);
        // The root switches itself off after a failed cut too, so it does not try again on the
        // next tick.
        Assert.False(root.enabled);
    }

    [Fact]
    public void A_building_disabled_before_it_starts_stays_whole()
    {
        using var f = new GameFixture();
        var root = MakeBuilding(Opaque(32, 32));
        // Disabled before the first tick, so its start does not run and IsInitialized stays false.
        // That differs from the prebaked case below, which does start and marks itself initialized
        // without cutting.
        root.enabled = false;
        f.Tick(3);
        Assert.Empty(Chunks());
        Assert.False(root.IsInitialized);
        // The single sprite left is the uncut building.
        Assert.Single(All<DestructibleSprite>());
    }

    [Fact]
    public void A_prebaked_variant_is_not_cut()
    {
        using var f = new GameFixture();
        var root = MakeBuilding(Opaque(32, 32));
        root.skipInitialFractureAtRuntime = true;
        f.Tick();
        Assert.Empty(Chunks());
        Assert.False(root.enabled);
        Assert.True(root.IsInitialized);
    }

    [Fact]
    public void Without_fracture_data_the_root_warns_and_waits_without_chunks()
    {
        using var f = new GameFixture();
        var go = new GameObject("Bare");
        go.AddComponent<SpriteRenderer>();
        // The destructible sprite is added bare, with no sprite image or fracture data given to
        // it.
        go.AddComponent<DestructibleSprite>();
        var root = go.AddComponent<DestructibleBuildingRoot>();
        f.Tick();
        Assert.Empty(Chunks());
        // The root stays enabled here, unlike after a finished or failed cut, so it is still
        // waiting and not done.
        Assert.True(root.enabled);
        Assert.Contains(f.Warnings, w => w.Contains("DestructibleBuildingRoot") && w.Contains("Bare"));
    }

    [Fact]
    public void Designer_ranges_are_clamped_when_edited()
    {
        using var f = new GameFixture();
        var root = new GameObject("B").AddComponent<DestructibleBuildingRoot>();
        root.initialFracturePointJitter = 3f;
        root.minimumInitialChunkSolidRatio = 0.9f;
        root.initialFractureBalanceAttempts = 100;
        // Clamping happens in Validate, not on assignment. Jitter 3 comes down to 1, the solid
        // ratio 0.9 to 0.45 and the attempts 100 to 32.
        root.Validate();
        Assert.Equal(1f, root.initialFracturePointJitter);
        Assert.Equal(0.45f, root.minimumInitialChunkSolidRatio);
        Assert.Equal(32, root.initialFractureBalanceAttempts);
        root.initialFractureBalanceAttempts = 0;
        root.Validate();
        // The lower bound is 1, so at least one attempt at a balanced cut remains.
        Assert.Equal(1, root.initialFractureBalanceAttempts);
    }
}
