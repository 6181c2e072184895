using Skyvar.Engine.Fracture;

namespace Skyvar.Engine.Tests.Fracture;

/// <summary>Builds destructible sprites from small pictures drawn in code; each pixel's colour tells where it came from.</summary>
internal static class FractureFixture
{
    public const float Ppu = 10f;

    /// <summary>Red = x, green = y (so a moved pixel shows), blue = 7, alpha from the picture.</summary>
    public static Texture2D Texture(int w, int h, Func<int, int, byte> alpha, byte blue = 7)
    {
        var tex = new Texture2D(w, h) { name = "pic" };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                tex.SetPixel32(x, y, new Color32((byte)x, (byte)y, blue, alpha(x, y)));
        tex.Apply();
        return tex;
    }

    /// <summary>A whole building-like object: renderer, destructible sprite, collider, body and mass calculator.</summary>
    public static DestructibleSprite Make(int w, int h, Func<int, int, byte> alpha, Vector2? pivot = null, Transform parent = null, string name = "Building")
    {
        var sprite = Sprite.Create(Texture(w, h, alpha), new Rect(0, 0, w, h), pivot ?? new Vector2(0.5f, 0f), Ppu);
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        go.AddComponent<SpriteRenderer>().sprite = sprite;
        var ds = go.AddComponent<DestructibleSprite>();
        go.AddComponent<PolygonCollider2D>();
        go.AddComponent<DestructiblePolygonCollider>();
        go.AddComponent<Rigidbody2D>();
        go.AddComponent<DestructibleMassCalculator>();
        return ds;
    }

    public static Func<int, int, byte> Solid => (_, _) => 255;

    /// <summary>A rounded building with a window hole and a faint rim.</summary>
    public static byte Blob(int x, int y)
    {
        float dx = (x - 24) / 22f, dy = (y - 30) / 28f;
        float d = dx * dx + dy * dy;
        if (x >= 20 && x < 26 && y >= 30 && y < 38) return 0;
        return d < 0.9f ? (byte)255 : d < 1f ? (byte)90 : (byte)0;
    }

    /// <summary>Solid inside any of the boxes (x0, y0, x1, y1 exclusive), transparent elsewhere.</summary>
    public static Func<int, int, byte> Boxes(params (int x0, int y0, int x1, int y1)[] boxes)
        => (x, y) => boxes.Any(b => x >= b.x0 && x < b.x1 && y >= b.y0 && y < b.y1) ? (byte)255 : (byte)0;

    public static Color32 Pixel(DestructibleSprite s, int x, int y) => s.AlphaData[y * s.AlphaWidth + x];

    /// <summary>Fails unless the pieces hold every visible pixel of the original exactly once, unchanged, and nothing else.</summary>
    public static void AssertTiles(Color32[] original, int w, int h, IReadOnlyList<DestructibleSprite> pieces)
    {
        var datas = pieces.Select(p => p.AlphaData).ToArray();
        foreach (var p in pieces) Assert.Equal((w, h), (p.AlphaWidth, p.AlphaHeight));
        for (int i = 0; i < w * h; i++)
        {
            int holders = 0;
            foreach (var d in datas)
            {
                if (d[i].a == 0) continue;
                holders++;
                Assert.Equal(original[i], d[i]);
            }
            Assert.True(original[i].a == 0 ? holders == 0 : holders == 1, $"pixel ({i % w}, {i / w}) is held by {holders} pieces");
        }
    }

    /// <summary>The pieces' solid counts as the pixels show them.</summary>
    public static int CountSolid(DestructibleSprite s) => s.AlphaData.Count(c => c.a >= 128);

    /// <summary>Signed area of the collider paths in square pixels (outlines count up, holes down).</summary>
    public static double PathAreaPixels(DestructibleSprite s)
    {
        var pc = s.GetComponent<PolygonCollider2D>();
        double total = 0;
        for (int i = 0; i < pc.pathCount; i++)
        {
            var p = pc.GetPath(i);
            double a = 0;
            for (int k = 0; k < p.Length; k++)
            {
                var u = p[k];
                var v = p[(k + 1) % p.Length];
                a += (double)u.x * v.y - (double)v.x * u.y;
            }
            total += a / 2;
        }
        return total * Ppu * Ppu;
    }
}
