/*
 * Registers one builder per level; both run the same Build with a different root name and sprite
 * prefix. Build walks the rows table and turns each entry into a ScrollingLayer with a line of
 * sprite tiles under it, so a change to the table reaches both levels.
 */
using Skyvar.Content.Art;

namespace Skyvar.Content.Templates;

/// <summary>The two levels' world roots: far, mid and near parallax rows of seamless tiles.</summary>
internal static class BackgroundTemplates
{
    public const string Level1Path = "Prefab/背景/第一关/WorldRoot_Orvane大楼";
    public const string Level2Path = "Prefab/背景/第二关/WorldRoot_白宫";

    public static void Register(Skyvar.Engine.Engine engine)
    {
        engine.Resources.Register(Level1Path, () => Build("WorldRoot_Orvane大楼", "BG_L1"));
        engine.Resources.Register(Level2Path, () => Build("WorldRoot_白宫", "BG_L2"));
    }

    // (layer, parallax, first x, step, count, y, sprite row, variants, order)
    static readonly (string name, float parallax, float x0, float step, int count, float y, string row, int variants, int order)[] rows =
    {
        ("Background_Far", 0.1f, -24f, 24f, 3, -1.5f, "Far", 3, -300),
        ("Background_Mid", 0.5f, -18f, 6f, 7, -2.2f, "Mid", 4, -200),
        ("Background_Near", 1.0f, -16f, 16f, 4, -6f, "Near", 4, -100),
    };

    static GameObject Build(string name, string prefix)
    {
        var root = new GameObject(name);
        foreach (var r in rows)
        {
            var layerGo = new GameObject(r.name);
            layerGo.transform.SetParent(root.transform, false);
            var layer = layerGo.AddComponent<ScrollingLayer>();
            // The base speed is the same for each row, so only the multiplier sets the rows apart.
            layer.baseScrollSpeed = 3.2f;
            layer.parallaxMultiplier = r.parallax;
            for (int i = 0; i < r.count; i++)
            {
                var tile = new GameObject($"Tile_{i + 1:00}");
                tile.transform.SetParent(layerGo.transform, false);
                // Far, with first x -24 and step 24, puts its three tiles at x -24, 0 and 24.
                tile.transform.localPosition = new Vector3(r.x0 + i * r.step, r.y, 0f);
                var sr = tile.AddComponent<SpriteRenderer>();
                // Variants repeat along the row and count from 1: in Mid, i = 4 gives 4 % 4 + 1 =
                // 1, so the fifth tile shows the "01" sprite again.
                sr.sprite = ArtLibrary.Get($"{prefix}_{r.row}_{(i % r.variants) + 1:00}");
                sr.sortingLayerName = "Default";
                sr.sortingOrder = r.order;
            }
        }
        return root;
    }
}
