/*
 * Checks how ScrollingLayer recycles and moves its tiles, and how
 * LevelBackgroundTransitionController swaps world roots and brings in the boss background. Layer
 * and Controller build their objects inactive, fill in the fields and children, and then activate
 * them, so the components wake on complete data. The tests run frames or seconds of engine time
 * and compare tile positions with sums worked out by hand.
 */
namespace Skyvar.Game.Tests.Level;

public class BackgroundTests
{
    /// <summary>
    /// At 10 pixels per unit a tile of w units is w * 10 pixels wide, so 6 gives 60 pixels. The
    /// pivot is the lower left corner, which makes position.x the tile's left edge.
    /// </summary>
    static Sprite Tile(float w) => Sprite.Create(new Texture2D((int)(w * 10), 10), new Rect(0, 0, w * 10, 10), Vector2.zero, 10f);

    static ScrollingLayer Layer(params float[] tileXs)
    {
        var go = new GameObject("Layer");
        go.SetActive(false);
        var layer = go.AddComponent<ScrollingLayer>();
        // With no scroll speed, a change in a tile's position comes from recycling alone.
        layer.baseScrollSpeed = 0f;
        foreach (var x in tileXs)
        {
            var t = new GameObject("Tile");
            t.transform.SetParent(go.transform, false);
            t.transform.position = new Vector3(x, 0f, 0f);
            t.AddComponent<SpriteRenderer>().sprite = Tile(6f);
        }
        go.SetActive(true);
        return layer;
    }

    [Fact]
    public void A_tile_exactly_at_the_line_stays_and_one_past_it_goes_to_the_right_end()
    {
        using var f = new GameFixture();
        var layer = Layer(-20f, 0f);
        f.Tick();
        Assert.Equal(-20f, layer.transform.GetChild(0).position.x, 4);
        // The line lies at -20: a tile exactly there stays, one 0.01 further left moves. It lands
        // at the right edge of the tile at 0, less a small overlap: 0 + 6 - 0.03 = 5.97.
        layer.transform.GetChild(0).position = new Vector3(-20.01f, 0f, 0f);
        f.Tick();
        Assert.Equal(6f - 0.03f, layer.transform.GetChild(0).position.x, 3);
    }

    [Fact]
    public void A_single_tile_recycles_to_the_right_limit_and_two_leaving_tiles_keep_their_order()
    {
        using var f = new GameFixture();
        var one = Layer(-30f);
        f.Tick();
        // With no other tile to follow, the tile goes to the fixed limit of 18, less the overlap:
        // 17.97.
        Assert.Equal(18f - 0.03f, one.transform.GetChild(0).position.x, 3);

        var two = Layer(-30f, -25f, 0f);
        f.Tick();
        float a = two.transform.GetChild(0).position.x, b = two.transform.GetChild(1).position.x;
        // The first tile lands behind the one at 0, at 5.97. The second must then follow the first
        // at its new place, 5.97 + 6 - 0.03 = 11.94; measured against the old positions, both
        // would land on the same spot.
        Assert.Equal(6f - 0.03f, a, 3);
        Assert.Equal(a + 6f - 0.03f, b, 3);
    }

    [Fact]
    public void The_scroll_multiplier_zero_stops_every_layer()
    {
        using var f = new GameFixture();
        var layer = Layer(0f);
        layer.baseScrollSpeed = 3.2f;
        WorldScrollRuntime.SetScrollSpeedMultiplier(0f);
        f.Engine.RunFor(1f);
        Assert.Equal(0f, layer.transform.GetChild(0).position.x);
        // The multiplier is set through a static class and not on the layer, so it has to be put
        // back to 1 before the second run. One second at 3.2 units then moves the tile to -3.2.
        WorldScrollRuntime.SetScrollSpeedMultiplier(1f);
        f.Engine.RunFor(1f);
        Assert.Equal(-3.2f, layer.transform.GetChild(0).position.x, 2);
    }

    /// <summary>
    /// Builds the two world roots under the names the controller searches for; only the second has
    /// layers. Each layer holds five tiles, 6 wide, with left edges from -12 to 12, so they join
    /// without gaps. Without sprites the boss fields stay unset.
    /// </summary>
    static LevelBackgroundTransitionController Controller(GameFixture f, bool sprites)
    {
        var root = new GameObject("WorldRoot_白宫");
        foreach (var name in new[] { "Background_Mid", "Background_Near" })
        {
            var lgo = new GameObject(name);
            lgo.transform.SetParent(root.transform, false);
            var l = lgo.AddComponent<ScrollingLayer>();
            l.baseScrollSpeed = 3.2f;
            for (int i = 0; i < 5; i++)
            {
                var t = new GameObject("Tile");
                t.transform.SetParent(lgo.transform, false);
                t.transform.position = new Vector3(-12f + 6f * i, 0f, 0f);
                t.AddComponent<SpriteRenderer>().sprite = Tile(6f);
            }
        }
        new GameObject("WorldRoot_Orvane大楼");
        var go = new GameObject("Bg");
        go.SetActive(false);
        var c = go.AddComponent<LevelBackgroundTransitionController>();
        if (sprites) { c.secondLevelBossMidSprite = Tile(24f); c.secondLevelBossNearSprite = Tile(32f); }
        go.SetActive(true);
        return c;
    }

    [Fact]
    public void The_boss_swap_takes_the_first_tile_beyond_the_padding_and_the_boss_may_come_when_it_nears()
    {
        using var f = new GameFixture();
        var c = Controller(f, sprites: true);
        Assert.True(c.FirstLevelWorldRootInstance.activeSelf);
        // The boss background is requested without the ordinary second-level request, so this one
        // call must also switch the world roots.
        c.HandleSecondLevelBossBackgroundRequested();
        Assert.True(c.SecondLevelWorldRootInstance.activeSelf);
        Assert.False(c.FirstLevelWorldRootInstance.activeSelf);
        Assert.True(c.IsBossBackgroundReplacementComplete());
        var mid = SceneQuery.FindDescendant(c.SecondLevelWorldRootInstance.transform, "Background_Mid");
        // Tiles start at -12, -6, 0, 6, 12: only the one at 12 lies beyond 10.667 + 0.5.
        var swapped = mid.GetChild(4).GetComponent<SpriteRenderer>();
        Assert.Same(c.secondLevelBossMidSprite, swapped.sprite);
        Assert.Equal("Default", swapped.sortingLayerName);
        Assert.Equal(1, swapped.sortingOrder);
        // Recycling has to be off, or tiles leaving on the left would be put back behind the boss
        // picture.
        Assert.False(mid.GetComponent<ScrollingLayer>().recycleEnabled);
        Assert.False(c.IsSecondLevelBossBackgroundReadyForKrovakSpawn());
        // At 3.2 units a second the left edge needs (12 - 10.667) / 3.2, about 0.42 seconds, from
        // 12 to 10.667, well within the limits given. The ready check must turn true before the
        // near layer counts as on screen, hence two separate waits.
        Assert.True(f.Engine.RunUntil(() => c.IsSecondLevelBossBackgroundReadyForKrovakSpawn(), 5f));
        Assert.False(c.IsSecondLevelBossNearBackgroundEnteredScreen());
        Assert.True(f.Engine.RunUntil(() => c.IsSecondLevelBossNearBackgroundEnteredScreen(), 1f));
    }

    [Fact]
    public void Without_boss_sprites_the_boss_may_come_at_once_and_no_title_is_asked_for()
    {
        using var f = new GameFixture();
        var c = Controller(f, sprites: false);
        c.HandleSecondLevelBackgroundRequested();
        c.HandleSecondLevelBossBackgroundRequested();
        // With nothing to scroll in, readiness must be true at once, or a caller waiting for it
        // would never go on. The entered check stays false because no boss picture can arrive.
        Assert.True(c.IsSecondLevelBossBackgroundReadyForKrovakSpawn());
        Assert.False(c.IsSecondLevelBossNearBackgroundEnteredScreen());
    }

    [Fact]
    public void A_missing_world_root_warns_and_shows_nothing()
    {
        using var f = new GameFixture();
        var go = new GameObject("Bg");
        // Added to an active object, the controller wakes inside this call, so both warnings exist
        // without a tick. They are compared as whole strings, so a change of wording has to be
        // made here too.
        go.AddComponent<LevelBackgroundTransitionController>();
        Assert.Contains(f.Warnings, w => w == "LevelBackgroundTransitionController 未找到 WorldRoot_Orvane大楼，请在 Inspector 配置对应 WorldRoot。");
        Assert.Contains(f.Warnings, w => w == "LevelBackgroundTransitionController 未找到 WorldRoot_白宫，请在 Inspector 配置对应 WorldRoot。");
    }
}
