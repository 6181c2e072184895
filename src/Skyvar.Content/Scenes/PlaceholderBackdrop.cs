/*
 * Hangs three sprite renderers under one root, layered back to front by sorting order. Each sprite
 * sits in a Lazy that runs its maker on first use, so later Build calls create new objects but
 * reuse the same textures. The makers write pixels row by row from the bottom and then call Apply.
 * Fixed seeds make the skylines come out the same on every run.
 */
namespace Skyvar.Content.Scenes;

/// <summary>
/// A stand-in backdrop until the painted backgrounds arrive: a sky gradient and two layers of city
/// skyline, drawn once into textures and shared by every scene and engine.
/// </summary>
internal static class PlaceholderBackdrop
{
    const float ViewWidth = 21.4f, ViewHeight = 12f, ViewBottom = -6f;

    static readonly Lazy<Sprite> sky = new(MakeSky, LazyThreadSafetyMode.ExecutionAndPublication);
    static readonly Lazy<Sprite> farSkyline = new(() => MakeSkyline("Placeholder_SkylineFar", 11, 170, new Color32(159, 184, 207, 255), new Color32(214, 230, 244, 255)),
        LazyThreadSafetyMode.ExecutionAndPublication);
    static readonly Lazy<Sprite> nearSkyline = new(() => MakeSkyline("Placeholder_SkylineNear", 29, 110, new Color32(84, 106, 132, 255), new Color32(255, 226, 150, 255)),
        LazyThreadSafetyMode.ExecutionAndPublication);

    public static GameObject Build(string name)
    {
        var root = new GameObject(name);
        // At 1 pixel per unit the sky sprite is 2×128 units, so this scales it by 10.7 and about
        // 0.094 to fill the view.
        Layer(root, "Sky", sky.Value, new Vector3(0f, 0f, 0f), new Vector3(ViewWidth / sky.Value.size.x, ViewHeight / sky.Value.size.y, 1f), -300);
        Layer(root, "SkylineFar", farSkyline.Value, new Vector3(0f, ViewBottom, 0f), Vector3.one, -290);
        Layer(root, "SkylineNear", nearSkyline.Value, new Vector3(0f, ViewBottom, 0f), Vector3.one, -280);
        return root;
    }

    static void Layer(GameObject root, string name, Sprite sprite, Vector3 pos, Vector3 scale, int order)
    {
        var go = new GameObject(name);
        go.transform.SetParent(root.transform, false);
        go.transform.localPosition = pos;
        go.transform.localScale = scale;
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.sortingOrder = order;
    }

    static Sprite MakeSky()
    {
        const int h = 128;
        var tex = new Texture2D(2, h) { name = "Placeholder_Sky", wrapMode = TextureWrapMode.Clamp };
        var top = new Color(0.557f, 0.788f, 0.941f, 1f);     // #8EC9F0
        var horizon = new Color(0.867f, 0.945f, 1f, 1f);     // #DDF1FF
        var px = tex.RawPixels;
        for (int y = 0; y < h; y++)
        {
            // Dividing by h - 1 lets the top row, y = 127, reach exactly the top colour.
            Color32 c = Color.Lerp(horizon, top, y / (h - 1f));
            px[y * 2] = c;
            px[y * 2 + 1] = c;
        }
        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, 2, h), new Vector2(0.5f, 0.5f), 1f);
    }

    /// <summary>Boxes of varying width and height with rows of windows, bottom-centre pivot, 48 px per unit.</summary>
    static Sprite MakeSkyline(string name, uint seed, int maxHeight, Color32 wall, Color32 window)
    {
        const int w = 1040, h = 180;
        var tex = new Texture2D(w, h) { name = name };
        var px = tex.RawPixels;
        // The multiplication wraps in 32 bits and spreads small seeds; the state must not be 0,
        // because the xorshift below would then stay at 0.
        uint state = seed * 2654435761u + 1u;
        // Returns lo up to hi - 1 and needs hi > lo. Every call advances the shared state, so
        // adding or reordering calls changes the whole skyline.
        int Next(int lo, int hi)
        {
            state ^= state << 13; state ^= state >> 17; state ^= state << 5;
            return lo + (int)(state % (uint)(hi - lo));
        }

        int x = 0;
        while (x < w)
        {
            // With maxHeight 170 the heights run from 56 to 169, below the texture's 180 rows.
            int bw = Next(34, 92), bh = Next(maxHeight / 3, maxHeight);
            int shade = Next(-14, 14);
            // Clamping keeps a very light or dark wall from wrapping around in the byte cast.
            var c = new Color32((byte)Math.Clamp(wall.r + shade, 0, 255), (byte)Math.Clamp(wall.g + shade, 0, 255), (byte)Math.Clamp(wall.b + shade, 0, 255), 255);
            for (int yy = 0; yy < bh && yy < h; yy++)
                for (int xx = x; xx < x + bw && xx < w; xx++)
                    px[yy * w + xx] = c;
            // Windows: a grid inset from the walls, some left dark.
            for (int wy = 8; wy + 6 < bh - 6; wy += 12)
                for (int wx = x + 6; wx + 5 < x + bw - 5; wx += 10)
                {
                    // Values 0 to 3 of 10 skip the window, leaving about 40% in wall colour.
                    if (Next(0, 10) < 4) continue;
                    for (int yy = wy; yy < wy + 6; yy++)
                        for (int xx = wx; xx < wx + 5 && xx < w; xx++)
                            px[yy * w + xx] = window;
                }
            x += bw + Next(0, 8);
        }
        tex.Apply();
        // 1040 px at 48 per unit is about 21.7 units, just wider than ViewWidth, so the layer
        // needs no scaling.
        return Sprite.Create(tex, new Rect(0, 0, w, h), new Vector2(0.5f, 0f), 48f);
    }
}
