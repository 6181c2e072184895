using Skyvar.Engine.Fracture;

namespace Skyvar.Game.Tests.Buildings;

/// <summary>Sprites and building objects made in code for the building tests.</summary>
internal static class BuildingTestKit
{
    public const float Ppu = 16f;

    /// <summary>A sprite whose pixel (x, y) has the given alpha and colours that differ per pixel.</summary>
    public static Sprite MakeSprite(int w, int h, Func<int, int, byte> alpha, float ppu = Ppu)
    {
        var tex = new Texture2D(w, h);
        var px = tex.RawPixels;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                px[y * w + x] = new Color32((byte)(x * 7), (byte)(y * 3), (byte)(x + y), alpha(x, y));
        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, w, h), new Vector2(0.5f, 0f), ppu);
    }

    public static Sprite Opaque(int w, int h) => MakeSprite(w, h, (_, _) => 255);

    /// <summary>A 48 x 96 tower: setbacks, an antenna, a window hole, and a faint rim one pixel wide.</summary>
    public static byte Tower(int x, int y)
    {
        int half = y < 60 ? 22 : y < 80 ? 16 : y < 90 ? 8 : 1;
        int d = Math.Abs(x - 24) - half;
        if (x >= 20 && x < 26 && y >= 30 && y < 36) return 0;
        if (d < 0) return 255;
        return d == 0 ? (byte)96 : (byte)0;
    }

    /// <summary>An object the kit can cut: renderer, destructible sprite, outline collider, body and mass.</summary>
    public static DestructibleSprite MakeKitObject(string name, Sprite sprite, Transform parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        go.AddComponent<SpriteRenderer>().sprite = sprite;
        var ds = go.AddComponent<DestructibleSprite>();
        go.AddComponent<PolygonCollider2D>();
        go.AddComponent<DestructiblePolygonCollider>();
        var body = go.AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Kinematic;
        go.AddComponent<DestructibleMassCalculator>();
        return ds;
    }

    /// <summary>A whole building: the kit object plus its root (cut at its start).</summary>
    public static DestructibleBuildingRoot MakeBuilding(Sprite sprite, int pieces = 4, Transform parent = null, string name = "Building")
    {
        var ds = MakeKitObject(name, sprite, parent);
        var root = ds.gameObject.AddComponent<DestructibleBuildingRoot>();
        root.initialFracturePieces = pieces;
        return root;
    }

    /// <summary>A chunk set up as the root would, on its own kit object.</summary>
    public static DestructibleBuildingChunk MakeChunk(Sprite sprite, Transform parent = null, float health = 40f, int score = 20,
        DestructibleBuildingType type = DestructibleBuildingType.Thick, int debrisPieces = 6)
    {
        var ds = MakeKitObject("Chunk", sprite, parent);
        var chunk = ds.gameObject.AddComponent<DestructibleBuildingChunk>();
        chunk.Initialize(type, health, score, 999f, 0, debrisPieces, 3, -1, 5f, 1.5f, 2f, 2f, 4f, 0.5f,
            new Vector2(-180f, 180f), "BuildingDebris", "DebrisRoot");
        return chunk;
    }

    public static Player MakePlayer()
    {
        var go = new GameObject("Hero");
        go.transform.position = new Vector3(-4f, 0.5f, 0f);
        return go.AddComponent<Player>();
    }

    /// <summary>A plain entity with a trigger box, standing at the position.</summary>
    public static GameplayEntity MakeEntity(Vector3 position, Transform parent = null, float health = 10f)
    {
        var go = new GameObject("Entity");
        if (parent != null) go.transform.SetParent(parent, true);
        go.transform.position = position;
        var e = go.AddComponent<GameplayEntity>();
        e.maxHealth = health;
        e.currentHealth = health;
        e.useDeathFallMotion = false;
        var box = go.AddComponent<BoxCollider2D>();
        box.isTrigger = true;
        return e;
    }

    public static List<T> All<T>() where T : class => Object.FindObjectsOfType<T>(true).ToList();
}
