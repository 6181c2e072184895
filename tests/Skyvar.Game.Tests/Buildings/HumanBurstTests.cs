/*
 * Checks how a BuildingHumanBurstDropper throws civilians out of a building chunk when that chunk
 * breaks. A test opens a GameFixture, which must come first because templates are registered and
 * loaded through its engine, then makes a chunk, attaches a dropper with a burst chance of 1 and
 * breaks the chunk. The burst happens inside the damage call, so results can be read straight
 * after it; ticks serve the landing motion and the cutting of a whole building. People are counted
 * by searching the scene, and the fixture's disposal separates one run from the next.
 */
using static Skyvar.Game.Tests.Buildings.BuildingTestKit;

namespace Skyvar.Game.Tests.Buildings;

public class HumanBurstTests
{
    const string CivilianPath = "Test/Civilian";

    /// <summary>An engine with a bare civilian template; its score is plain so the hero's total is easy to read.</summary>
    static GameFixture Fixture()
    {
        var f = new GameFixture();
        f.Engine.Resources.Register(CivilianPath, () =>
        {
            var go = new GameObject("Civilian");
            var h = go.AddComponent<HumanController>();
            h.team = GameplayEntityTeam.Human;
            h.maxHealth = h.currentHealth = 10f;
            // With the combo score off, a death adds just these 10 points, so three deaths make
            // the 30 the hero is checked for.
            h.baseScoreOnDeath = 10;
            h.useComboScore = false;
            h.useDeathFallMotion = false;
            return go;
        });
        return f;
    }

    /// <summary>
    /// The template must be registered before this is called, because it is loaded here. The setup
    /// callback runs last, so a test can override the certain burst or replace the prefab list.
    /// </summary>
    static BuildingHumanBurstDropper Dropper(DestructibleBuildingChunk chunk, Action<BuildingHumanBurstDropper> setup = null)
    {
        var d = chunk.gameObject.AddComponent<BuildingHumanBurstDropper>();
        d.humanPrefabs.Add(Resources.Load<GameObject>(CivilianPath));
        d.burstChance = 1f;
        setup?.Invoke(d);
        return d;
    }

    /// <summary>
    /// One point more than the full health, so a single hit breaks the chunk whatever health the
    /// kit gave it.
    /// </summary>
    static void Break(DestructibleBuildingChunk chunk) => chunk.ApplyDamage(chunk.MaxHealth + 1f);

    /// <summary>
    /// A template carries a HumanController too; the scene check keeps it out, so the counts cover
    /// only people who were really thrown.
    /// </summary>
    static List<HumanController> People() => All<HumanController>().Where(h => h.gameObject.scene.IsValid()).ToList();

    [Theory]
    [InlineData(2, 4)]
    [InlineData(4, 2)] // the ends may come in either order
    [InlineData(3, 3)]
    [InlineData(0, 0)]
    public void A_breaking_chunk_bursts_once_with_a_count_inside_the_range(int a, int b)
    {
        // Collects the distinct counts over twelve seeds, so that the end of the test can see both
        // the limits and the spread.
        var counts = new HashSet<int>();
        for (int seed = 1; seed <= 12; seed++)
        {
            // A fresh engine for each seed, disposed at the end of the pass, keeps the people of
            // one pass out of the next count.
            using var f = new GameFixture(seed);
            f.Engine.Resources.Register(CivilianPath, () => new GameObject("Civilian").AddComponent<HumanController>().gameObject);
            var chunk = MakeChunk(Opaque(16, 16));
            var d = Dropper(chunk, x => x.humanCountRange = new Vector2Int(a, b));
            f.Tick();
            Break(chunk); // the break rolls, and so does the dropper's own handler of Destroyed
            f.Tick();
            Assert.True(d.BurstResolved);
            d.TryBurstFromChunk(chunk); // a third call finds the roll done
            counts.Add(People().Count);
        }
        // Min and Max put the ends in order, so the row (4, 2) is held to the same 2 to 4 as (2,
        // 4). The row (0, 0) must give nobody and still count as resolved.
        Assert.All(counts, n => Assert.InRange(n, Math.Min(a, b), Math.Max(a, b)));
        // Where the ends differ, at least two different counts must turn up; a dropper that kept
        // to one end would pass the range check but fail here.
        if (a != b) Assert.True(counts.Count > 1);
    }

    [Fact]
    public void A_list_of_empty_entries_bursts_nothing_and_spends_the_roll()
    {
        using var f = Fixture();
        var chunk = MakeChunk(Opaque(16, 16));
        // Clear removes the civilian that Dropper added, leaving two null entries and nothing that
        // can be thrown.
        var d = Dropper(chunk, x => { x.humanPrefabs.Clear(); x.humanPrefabs.Add(null); x.humanPrefabs.Add(null); });
        Break(chunk);
        Assert.True(d.BurstResolved);
        // A usable template arrives only after the roll. The second attempt must still throw
        // nobody, which shows that a burst with nothing to throw uses up the chunk's one chance.
        d.humanPrefabs.Add(Resources.Load<GameObject>(CivilianPath));
        d.TryBurstFromChunk(chunk);
        Assert.Empty(People());
    }

    [Fact]
    public void Without_the_arc_a_civilian_marked_to_die_is_killed_at_once_on_its_landing_point()
    {
        using var f = Fixture();
        var hero = MakePlayer();
        // The chunk itself is worth nothing, so the hero's total comes from the deaths alone.
        var chunk = MakeChunk(Opaque(16, 16), score: 0);
        chunk.transform.position = new Vector3(5f, -2.5f, 0f);
        Dropper(chunk, x =>
        {
            x.useBurstLandingMotion = false;
            x.dieOnLandingChance = 1f;
            x.humanCountRange = new Vector2Int(3, 3);
            // The ends are given in reverse on purpose. With the chunk at x = 5 the landing points
            // lie from 4 to 6, and with y = -2.5 the second range gives -4.5 to -3.5.
            x.landingOffsetXRange = new Vector2(1f, -1f);
            x.landingOffsetYRange = new Vector2(-2f, -1f);
        });
        // No tick follows, so throwing, placing and killing must all be finished when this call
        // returns.
        Break(chunk);
        var people = People();
        Assert.Equal(3, people.Count);
        foreach (var h in people)
        {
            Assert.True(h.IsDead);
            Assert.Equal(0f, h.CurrentHealth);
            Assert.InRange(h.transform.position.x, 4f, 6f);
            Assert.InRange(h.transform.position.y, -4.5f, -3.5f);
        }
        Assert.Equal(30, hero.Score); // each death is an ordinary one, with its score
    }

    [Fact]
    public void Thrown_civilians_land_below_the_chunk_and_go_on_about_their_business()
    {
        using var f = Fixture();
        var chunk = MakeChunk(Opaque(16, 16));
        chunk.transform.position = new Vector3(0f, -2.5f, 0f);
        Dropper(chunk, x =>
        {
            x.humanCountRange = new Vector2Int(4, 4);
            x.dieOnLandingChance = 0f;
            x.landingOffsetYRange = new Vector2(-2f, -1f);
        });
        Break(chunk);
        var people = People();
        Assert.Equal(4, people.Count);
        Assert.All(people, h =>
        {
            Assert.False(h.enabled); // paused in the air
            Assert.True(h.GetComponent<BuildingDebrisDamageImmunity>().IsImmune);
            Assert.Null(h.transform.parent); // at the scene root: they do not ride along with the debris
        });
        // Must outlast the landing motion; the pause and the debris immunity seen above have to be
        // over by then.
        f.Engine.RunFor(0.8f);
        Assert.All(people, h =>
        {
            Assert.True(h.enabled);
            Assert.False(h.IsDead);
            Assert.False(h.GetComponent<BuildingDebrisDamageImmunity>().IsImmune);
            Assert.InRange(h.transform.position.y, -4.5f, -3.5f);
        });
    }

    [Fact]
    public void A_chunk_dropper_made_from_the_building_keeps_its_own_empty_parent()
    {
        using var f = Fixture();
        var holder = new GameObject("Holder").transform;
        var building = new GameObject("Building");
        var source = building.AddComponent<BuildingHumanBurstDropper>();
        source.humanPrefabs.Add(Resources.Load<GameObject>(CivilianPath));
        source.burstChance = 1f;
        // The building's dropper has a parent for its people, and the copy on the chunk must not
        // take it over.
        source.humanParent = holder;
        var chunk = MakeChunk(Opaque(16, 16), parent: building.transform);
        source.ApplyToChunk(chunk);
        var own = chunk.GetComponent<BuildingHumanBurstDropper>();
        Assert.NotSame(source, own);
        Assert.Null(own.humanParent);
        Assert.Same(chunk, own.SubscribedChunk);
        Assert.Equal(source.humanPrefabs, own.humanPrefabs);
        // Equal entries in a separate list: a later change to one dropper's prefabs does not reach
        // the other.
        Assert.NotSame(source.humanPrefabs, own.humanPrefabs);
        Break(chunk);
        // Needed because the check on the next line would also pass on an empty list.
        Assert.NotEmpty(People());
        Assert.All(People(), h => Assert.Null(h.transform.parent));
        Assert.Equal(0, holder.childCount);
    }

    [Fact]
    public void A_building_cut_at_its_start_gives_every_chunk_its_own_roll()
    {
        using var f = Fixture();
        var root = MakeBuilding(Opaque(32, 32), pieces: 3);
        var d = root.gameObject.AddComponent<BuildingHumanBurstDropper>();
        d.humanPrefabs.Add(Resources.Load<GameObject>(CivilianPath));
        d.burstChance = 1f;
        // Exactly one person for each roll, so three chunks must give three people; one roll
        // shared by the building would give one.
        d.humanCountRange = new Vector2Int(1, 1);
        // Start-up runs here: the building is cut and each chunk receives a dropper subscribed to
        // itself.
        f.Tick();
        var chunks = All<DestructibleBuildingChunk>();
        Assert.Equal(3, chunks.Count);
        Assert.All(chunks, c => Assert.Same(c, c.GetComponent<BuildingHumanBurstDropper>().SubscribedChunk));
        foreach (var c in chunks) Break(c);
        Assert.Equal(3, People().Count);
    }

    [Theory]
    [InlineData(-0.5f, 1.5f, 0f, 1f)]
    [InlineData(2f, 0.3f, 1f, 0.3f)]
    public void Validation_clamps_chances_and_orders_the_ranges(float chance, float die, float chanceAfter, float dieAfter)
    {
        using var f = Fixture();
        var d = new GameObject("D").AddComponent<BuildingHumanBurstDropper>();
        d.burstChance = chance;
        d.dieOnLandingChance = die;
        // The negative end is raised to 0 and the ends are swapped, so (3, -2) becomes (0, 3).
        d.humanCountRange = new Vector2Int(3, -2);
        // The shortest duration allowed is 0.01 rather than 0, so (0.5, -1) becomes (0.01, 0.5);
        // the arc height below may go down to 0.
        d.landingMotionDurationRange = new Vector2(0.5f, -1f);
        d.landingMotionArcHeightRange = new Vector2(2f, -1f);
        d.Validate();
        Assert.Equal(chanceAfter, d.burstChance);
        Assert.Equal(dieAfter, d.dieOnLandingChance);
        Assert.Equal(new Vector2Int(0, 3), d.humanCountRange);
        Assert.Equal(new Vector2(0.01f, 0.5f), d.landingMotionDurationRange);
        Assert.Equal(new Vector2(0f, 2f), d.landingMotionArcHeightRange);
    }
}
