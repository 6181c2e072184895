namespace Skyvar.Engine.Tests.Rendering;

/// <summary>Scene pieces and draw-list readers shared by the rendering tests.</summary>
static class RenderFixture
{
    public static Camera MainCamera(float x = 0f, float y = 0f, float size = 5f, string name = "Main Camera")
    {
        var go = new GameObject(name) { tag = "MainCamera" };
        go.transform.position = new Vector3(x, y, -10f);
        var cam = go.AddComponent<Camera>();
        cam.orthographicSize = size;
        return cam;
    }

    /// <summary>A sprite of w x h world units (16 pixels per unit) with the given pivot.</summary>
    public static Sprite Sprite(float w = 1f, float h = 1f, float px = 0.5f, float py = 0.5f, Texture2D texture = null)
    {
        texture ??= new Texture2D((int)(w * 16), (int)(h * 16)) { name = "Tex" };
        return Skyvar.Engine.Rendering.Sprite.Create(texture, new Rect(0, 0, w * 16, h * 16), new Vector2(px, py), 16f);
    }

    public static SpriteRenderer SpriteObject(string name, Transform parent = null, Sprite sprite = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = sprite ?? Sprite();
        return sr;
    }

    public static DrawList Build(TestEngine t) => t.Engine.BuildDrawList();

    /// <summary>Names of the objects whose renderers made the items, in draw order.</summary>
    public static string[] Order(DrawList list) => list.Items.ToArray().Select(i => i.source.name).ToArray();

    /// <summary>The four corners of a quad item: bottom-left, bottom-right, top-right, top-left of the source rect.</summary>
    public static Vector2[] QuadCorners(DrawList list, int item)
    {
        var it = list.items[item];
        int f = it.firstIndex;
        int[] idx = { list.indices[f], list.indices[f + 1], list.indices[f + 2], list.indices[f + 5] };
        return idx.Select(i => new Vector2(list.vertices[i].x, list.vertices[i].y)).ToArray();
    }

    /// <summary>Every vertex an item's triangles use (each once).</summary>
    public static DrawVertex[] Vertices(DrawList list, int item)
    {
        var it = list.items[item];
        return Enumerable.Range(it.firstIndex, it.indexCount).Select(i => list.indices[i]).Distinct().Select(i => list.vertices[i]).ToArray();
    }

    public static int Triangles(DrawList list, int item) => list.items[item].indexCount / 3;

    public static void Near(Vector2 expected, Vector2 actual, float tol = 1e-4f)
    {
        Assert.True((expected - actual).magnitude <= tol, $"expected {expected}, got {actual}");
    }

    public static void Near(float expected, float actual, float tol = 1e-4f)
    {
        Assert.True(MathF.Abs(expected - actual) <= tol, $"expected {expected}, got {actual}");
    }
}
