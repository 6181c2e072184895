/*
 * Checks how EnemyYSortingController turns an actor's height into a sorting order, so that lower
 * actors draw over higher ones. The controller gathers an actor's renderers into a cache and
 * writes the shared layer and order to them on each tick. Most tests therefore follow one path:
 * build the renderers, let Ensure or RefreshRendererCache gather them, tick, then read the
 * results. Renderers added to a filled cache need a refresh before they are sorted.
 */
namespace Skyvar.Game.Tests.Foundation;

public class DepthSortingTests
{
    /// <summary>
    /// The default layer and order 7 differ from what the controller writes in these tests, so an
    /// untouched renderer is easy to tell from a sorted one.
    /// </summary>
    static SpriteRenderer Sprite(GameObject go, string layer = "Default", int order = 7)
    {
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = HitFlashTests.Box();
        sr.sortingLayerName = layer;
        sr.sortingOrder = order;
        return sr;
    }

    static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    static (GameObject go, SpriteRenderer body) Actor(float y, string name = "Actor", Action<GameObject> dress = null)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(0f, y, 0f);
        var body = Sprite(go);
        // Runs before Ensure, so that child renderers exist when the cache is gathered.
        dress?.Invoke(go);
        EnemyYSortingController.Ensure(go);
        return (go, body);
    }

    /// <summary>
    /// The order is -100 times the height, rounded and held within ±30000: 1.5 gives -150, while
    /// 400 would give -40000 and stops at -30000. Infinities end at the limits and NaN gives 0.
    /// 0.125 and 0.375 are exact in binary, so they produce true halves for the rounding rule.
    /// </summary>
    [Theory]
    [InlineData(1f, -100)]
    [InlineData(1.5f, -150)]
    [InlineData(0.125f, -12)]  // -12.5 rounds to the even -12
    [InlineData(0.375f, -38)]  // -37.5 rounds to the even -38
    [InlineData(2.5f, -250)]
    [InlineData(-1.234f, 123)]
    [InlineData(400f, -30000)]
    [InlineData(-400f, 30000)]
    [InlineData(float.PositiveInfinity, -30000)]
    [InlineData(float.NegativeInfinity, 30000)]
    [InlineData(float.NaN, 0)]
    public void Order_by_height_rounds_half_to_even_and_stays_in_range(float y, int expected)
    {
        using var f = new GameFixture();
        var sorter = new GameObject("A").AddComponent<EnemyYSortingController>();
        Assert.Equal(expected, sorter.GetSortingOrderForWorldY(y));
    }

    [Fact]
    public void The_lower_actor_draws_over_the_higher_one_on_the_shared_layer()
    {
        using var f = new GameFixture();
        SpriteRenderer arm = null;
        // The arm starts on another layer with order 99 and must end with the body's values,
        // because one height, the actor's, decides for all its renderers.
        var (near, nearBody) = Actor(1f, "Near", go => arm = Sprite(Child(go, "Arm"), "Projectiles", 99));
        var (far, farBody) = Actor(1.5f, "Far");
        f.Tick();
        Assert.Equal(-100, nearBody.sortingOrder);
        Assert.Equal(-100, arm.sortingOrder);
        Assert.Equal(-150, farBody.sortingOrder);
        Assert.Equal("GameplayYSort", nearBody.sortingLayerName);
        Assert.Equal("GameplayYSort", arm.sortingLayerName);

        var list = f.Engine.BuildDrawList();
        int IndexOf(Component c)
        {
            for (int i = 0; i < list.itemCount; i++) if (ReferenceEquals(list.items[i].source, c)) return i;
            return -1;
        }
        // A later item in the draw list is drawn over an earlier one, so the nearer, lower body
        // needs the higher index.
        Assert.True(IndexOf(nearBody) > IndexOf(farBody));

        near.transform.position = new Vector3(0f, 2f, 0f);
        f.Tick();
        Assert.Equal(-200, nearBody.sortingOrder);
    }

    [Fact]
    public void Vehicle_undersides_particles_and_lines_keep_their_template_layer_and_order()
    {
        using var f = new GameFixture();
        var go = new GameObject("Tank");
        go.transform.position = new Vector3(0f, -4f, 0f);
        var body = Sprite(go);
        // Three ways to be excluded: this name is the keyword itself, the next only contains it,
        // and the wheel has it on its parent.
        var underside = Sprite(Child(go, "车底"), "Buildings", 3);
        var named = Sprite(Child(go, "Tank_车底_Left"), "Buildings", 4);
        var below = Sprite(Child(underside.gameObject, "Wheel"), "Buildings", 5);
        var fx = Child(go, "Smoke").AddComponent<ParticleSystemRenderer>();
        fx.sortingLayerName = "BossBuildingLayer";
        fx.sortingOrder = 11;
        var line = Child(go, "Beam").AddComponent<LineRenderer>();
        line.sortingLayerName = "Projectiles";
        line.sortingOrder = 12;
        // Called once all children exist, so that each renderer had its chance to be gathered and
        // kept its values by rule, not by coming late.
        EnemyYSortingController.Ensure(go);
        f.Tick();
        Assert.Equal(400, body.sortingOrder);
        Assert.Equal((3, "Buildings"), (underside.sortingOrder, underside.sortingLayerName));
        Assert.Equal((4, "Buildings"), (named.sortingOrder, named.sortingLayerName));
        Assert.Equal((5, "Buildings"), (below.sortingOrder, below.sortingLayerName));
        Assert.Equal((11, "BossBuildingLayer"), (fx.sortingOrder, fx.sortingLayerName));
        Assert.Equal((12, "Projectiles"), (line.sortingOrder, line.sortingLayerName));
    }

    [Fact]
    public void Particles_and_lines_are_sorted_when_asked_and_the_exclusion_walk_stops_at_the_actor()
    {
        using var f = new GameFixture();
        // The actor's own parent carries the keyword: that is above the actor and does not count.
        var holder = new GameObject("车底Holder");
        var go = Child(holder, "Car");
        var sorter = go.AddComponent<EnemyYSortingController>();
        sorter.includeParticleRenderers = true;
        sorter.includeLineRenderers = true;
        var body = Sprite(go);
        var fx = Child(go, "Smoke").AddComponent<ParticleSystemRenderer>();
        var line = Child(go, "Beam").AddComponent<LineRenderer>();
        // The switches and renderers came after the component was added, so the cache has to be
        // gathered anew.
        sorter.RefreshRendererCache();
        f.Tick();
        Assert.Equal(("GameplayYSort", 0), (body.sortingLayerName, body.sortingOrder));
        // Height 0 gives order 0, which a new renderer may have anyway, so the layer name is the
        // real proof of sorting here and for the line.
        Assert.Equal(("GameplayYSort", 0), (fx.sortingLayerName, fx.sortingOrder));
        Assert.Equal(("GameplayYSort", 0), (line.sortingLayerName, line.sortingOrder));
    }

    [Fact]
    public void A_destroyed_renderer_drops_out_and_an_empty_cache_is_gathered_again()
    {
        using var f = new GameFixture();
        var (go, body) = Actor(1f);
        var sorter = go.GetComponent<EnemyYSortingController>();
        var arm = Sprite(Child(go, "Arm"));
        // The arm was added after Ensure had gathered the body; a cache that still holds a
        // renderer does not look for new ones by itself.
        sorter.RefreshRendererCache();
        Assert.Equal(2, sorter.CachedRenderers.Count);
        Object.Destroy(arm);
        f.Tick();
        Assert.Single(sorter.CachedRenderers);
        Object.Destroy(body);
        f.Tick();
        Assert.Empty(sorter.CachedRenderers);

        var late = Sprite(Child(go, "Late"));
        // No refresh is called: finding the cache empty is enough for the tick to gather again.
        f.Tick();
        Assert.Equal(-100, late.sortingOrder);
        Assert.Single(sorter.CachedRenderers);
    }

    [Fact]
    public void Without_the_layer_switch_only_orders_change_and_disabled_renderers_are_left_alone()
    {
        using var f = new GameFixture();
        var go = new GameObject("Actor");
        go.transform.position = new Vector3(0f, 1f, 0f);
        var body = Sprite(go, "Buildings", 7);
        var off = Sprite(Child(go, "Off"), "Buildings", 7);
        off.enabled = false;
        go.SetActive(false); // set up like a template, before the first enable
        var sorter = go.AddComponent<EnemyYSortingController>();
        // Must be off before the first enable, or the shared layer could replace "Buildings"
        // before the test looks.
        sorter.applySortingLayer = false;
        go.SetActive(true);
        f.Tick();
        Assert.Equal(("Buildings", -100), (body.sortingLayerName, body.sortingOrder));
        Assert.Equal(("Buildings", 7), (off.sortingLayerName, off.sortingOrder));
        // Gathered while disabled: it stays out until the next gathering.
        off.enabled = true;
        f.Tick();
        Assert.Equal(7, off.sortingOrder);
        sorter.RefreshRendererCache();
        f.Tick();
        Assert.Equal(-100, off.sortingOrder);
    }

    [Fact]
    public void The_underside_keyword_always_comes_back_and_the_designer_edit_clamps()
    {
        using var f = new GameFixture();
        var go = new GameObject("Actor");
        var sorter = go.AddComponent<EnemyYSortingController>();
        sorter.excludedNameContains.Clear();
        sorter.excludedNameContains.Add("Wheel");
        // Ensure returns the component already there and adds the missing keyword after the
        // existing entries, leaving "Wheel" in place.
        Assert.Same(sorter, EnemyYSortingController.Ensure(go));
        Assert.Equal(new[] { "Wheel", EnemyYSortingController.VehicleUndersideKeyword }, sorter.excludedNameContains);
        Assert.Null(EnemyYSortingController.Ensure(null));

        sorter.excludedNameContains = null;
        sorter.orderPerWorldYUnit = -3f;
        sorter.minSortingOrder = 50;
        sorter.maxSortingOrder = -50;
        sorter.targetSortingLayerName = "  ";
        // Repairs all five fields: the null list is rebuilt with the keyword, -3 rises to the
        // floor of 0.01, the reversed limits 50 and -50 are put in order, and the blank layer name
        // falls back to the shared one.
        sorter.Validate();
        Assert.Equal(new[] { EnemyYSortingController.VehicleUndersideKeyword }, sorter.excludedNameContains);
        Assert.Equal(0.01f, sorter.orderPerWorldYUnit);
        Assert.Equal((-50, 50), (sorter.MinSortingOrder, sorter.MaxSortingOrder));
        Assert.Equal("GameplayYSort", sorter.TargetSortingLayerName);
    }
}
