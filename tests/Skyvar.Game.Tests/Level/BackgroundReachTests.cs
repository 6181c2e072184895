using Skyvar.Content;

namespace Skyvar.Game.Tests.Level;

/// <summary>
/// The level scene's backgrounds against the camera's view grown by the strongest camera shake the game asks for:
/// no shake may show the clear colour past the sky, under the road or beside a row of tiles.
/// </summary>
public class BackgroundReachTests
{
    /// <summary>The letterbox always shows the camera's view at 16:9.</summary>
    const float Aspect = 16f / 9f;

    static GameFixture Boot() => GameFixture.BootScene(SkyvarContent.GameplayScene);

    /// <summary>
    /// Every shake's amplitude: the building chunks' default (the building root adds them at run time), then every
    /// template and scene object that carries a shake of its own.
    /// </summary>
    static float LargestShakeAmplitude(GameFixture f)
    {
        var probe = new GameObject("ShakeProbe");
        float largest = probe.AddComponent<DestructibleBuildingChunk>().finalChunkDestroyShakeAmplitude;
        Object.Destroy(probe);
        var templates = f.Engine.Resources.Paths.Select(p => f.Engine.Resources.Load(p) as GameObject).Where(t => t != null).ToList();
        var chunks = templates.SelectMany(t => t.GetComponentsInChildren<DestructibleBuildingChunk>(true))
            .Concat(Object.FindObjectsOfType<DestructibleBuildingChunk>(true));
        var towers = templates.SelectMany(t => t.GetComponentsInChildren<OrvaneTowerController>(true))
            .Concat(Object.FindObjectsOfType<OrvaneTowerController>(true));
        foreach (var chunk in chunks) largest = Mathf.Max(largest, chunk.finalChunkDestroyShakeAmplitude);
        foreach (var tower in towers) largest = Mathf.Max(largest, tower.floorDestroyShakeAmplitude);
        return largest;
    }

    /// <summary>A tile's rectangle from its sprite, whether or not its world root is shown now.</summary>
    static Rect TileRect(Transform tile, Sprite sprite)
    {
        var min = tile.position + sprite.bounds.min;
        return new Rect(min.x, min.y, sprite.bounds.size.x, sprite.bounds.size.y);
    }

    static List<Rect> Row(Transform worldRoot, string layer)
        => SceneQuery.FindDescendant(worldRoot, layer).GetComponentsInChildren<SpriteRenderer>(true)
            .Select(r => TileRect(r.transform, r.sprite)).OrderBy(r => r.xMin).ToList();

    [Theory]
    [InlineData("WorldRoot_Orvane大楼")]
    [InlineData("WorldRoot_白宫")]
    public void The_sky_and_the_street_reach_past_the_shaken_view(string worldRoot)
    {
        using var f = Boot();
        float shake = LargestShakeAmplitude(f);
        Assert.True(shake >= 0.5f, $"the chunks' default shake is {shake}");
        var cam = Camera.main;
        Vector3 c = cam.transform.position;
        float halfH = cam.orthographicSize + shake, halfW = cam.orthographicSize * Aspect + shake;
        float left = c.x - halfW, right = c.x + halfW, bottom = c.y - halfH, top = c.y + halfH;

        var root = SceneQuery.FindByName(worldRoot, true).transform;
        var far = Row(root, "Background_Far");
        var near = Row(root, "Background_Near");
        // The sky is opaque from the far row's foot up; the street from below the view to the hedge.
        Assert.True(far.Max(r => r.yMax) >= top, $"{worldRoot}: the sky ends at {far.Max(r => r.yMax)}, the shaken view at {top}");
        Assert.True(near.Min(r => r.yMin) <= bottom, $"{worldRoot}: the street ends at {near.Min(r => r.yMin)}, the shaken view at {bottom}");
        Assert.True(near.Min(r => r.yMax) >= far.Max(r => r.yMin), $"{worldRoot}: a gap between the street and the sky");

        foreach (var (name, tiles) in new[] { ("Background_Far", far), ("Background_Near", near) })
        {
            for (int i = 1; i < tiles.Count; i++)
                Assert.True(tiles[i].xMin <= tiles[i - 1].xMax + 0.001f, $"{worldRoot}/{name}: a gap at x {tiles[i - 1].xMax}");
            Assert.True(tiles[0].xMin <= left && tiles[^1].xMax >= right, $"{worldRoot}/{name}: the row does not cover the shaken view");
            // A tile leaves the left end only once past the shaken view, and the row stays long enough to reach its right.
            var layer = SceneQuery.FindDescendant(root, name).GetComponent<ScrollingLayer>();
            Assert.True(layer.recycleLeftX <= left, $"{worldRoot}/{name}: tiles are recycled at x {layer.recycleLeftX}, inside the shaken view");
            float length = tiles[^1].xMax - tiles[0].xMin;
            Assert.True(layer.recycleLeftX - tiles.Max(r => r.width) + length >= right, $"{worldRoot}/{name}: the row runs short on the right");
        }
    }

    [Fact]
    public void The_boss_street_reaches_as_far_below_the_view_as_the_street_it_replaces()
    {
        using var f = Boot();
        var backgrounds = Object.FindObjectOfType<LevelBackgroundTransitionController>();
        var tile = SceneQuery.FindDescendant(SceneQuery.FindByName("WorldRoot_白宫", true).transform, "Background_Near").GetChild(0);
        var street = tile.GetComponent<SpriteRenderer>().sprite;
        var boss = backgrounds.secondLevelBossNearSprite;
        Assert.NotNull(boss);
        // Swapped onto a street tile in place, the boss picture keeps the tile's position.
        Assert.Equal(TileRect(tile, street).yMin, TileRect(tile, boss).yMin, 3);
        Assert.Equal(TileRect(tile, street).yMax, TileRect(tile, boss).yMax, 3);
    }
}
