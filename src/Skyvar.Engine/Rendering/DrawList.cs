namespace Skyvar.Engine.Rendering;

public enum DrawItemKind : byte
{
    /// <summary>Indexed textured triangles (sprites, skeleton quads, lines, particles, interface quads).</summary>
    Triangles,
    /// <summary>A text label laid out by the device's font.</summary>
    Text,
}

public enum DrawSpace : byte
{
    /// <summary>World units; the device maps them through <see cref="DrawList.View"/>.</summary>
    World,
    /// <summary>Pixels of the letterboxed game viewport, origin bottom-left, y up.</summary>
    Screen,
}

public enum TextAnchor : byte
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>One vertex. Colour is straight alpha; the device premultiplies.</summary>
public struct DrawVertex
{
    public float x, y;
    public float u, v;
    public Color32 color;

    public DrawVertex(float x, float y, float u, float v, Color32 color)
    {
        this.x = x; this.y = y; this.u = u; this.v = v; this.color = color;
    }
}

/// <summary>
/// One draw call's worth of geometry, or one text label. Items are stored in final draw order.
/// Texture coordinates follow the engine's pixel convention: v = 0 is the texture's bottom row.
/// </summary>
public struct DrawItem
{
    public DrawItemKind kind;
    public DrawSpace space;
    /// <summary>Null means the shared white texture.</summary>
    public Texture2D texture;
    public int firstIndex;
    public int indexCount;
    public int sortingLayerRank;
    public int sortingOrder;
    /// <summary>The component that produced the item (a renderer or a widget).</summary>
    public Component source;

    // Text items only.
    public string text;
    public float fontSize;
    /// <summary>Layout rectangle in screen pixels (bottom-left origin).</summary>
    public Rect rect;
    public TextAnchor alignment;
    public Color color;
    public bool wrap;
    public float lineSpacing;
}

/// <summary>The world camera's view for one frame: what the world pass maps onto the viewport.</summary>
public struct DrawView
{
    /// <summary>World position of the view centre.</summary>
    public Vector2 center;
    /// <summary>Half the view height in world units.</summary>
    public float orthographicSize;
    public float aspect;
    public Color clearColor;
    public bool hasCamera;
}

/// <summary>
/// Everything one frame draws, in order: world items, then world-space canvases, then screen canvases; the items'
/// indices lie in item order. Buffers are reused from frame to frame (the render system may trade the item
/// and index arrays for others of its own, so read them through the list); nothing here allocates in steady state.
/// </summary>
public sealed class DrawList
{
    public DrawVertex[] vertices = new DrawVertex[4096];
    public int vertexCount;
    public int[] indices = new int[6144];
    public int indexCount;
    public DrawItem[] items = new DrawItem[512];
    public int itemCount;
    public DrawView View;
    /// <summary>Viewport size in pixels that screen-space items were laid out for.</summary>
    public int screenWidth, screenHeight;

    public void Clear()
    {
        // Drop references so destroyed objects are not kept alive by the buffer.
        for (int i = 0; i < itemCount; i++) items[i] = default;
        vertexCount = 0;
        indexCount = 0;
        itemCount = 0;
    }

    public ReadOnlySpan<DrawItem> Items => new(items, 0, itemCount);

    /// <summary>Reserves vertices and returns the index of the first.</summary>
    public int ReserveVertices(int count)
    {
        if (vertexCount + count > vertices.Length)
            Array.Resize(ref vertices, Math.Max(vertices.Length * 2, vertexCount + count));
        int first = vertexCount;
        vertexCount += count;
        return first;
    }

    public int ReserveIndices(int count)
    {
        if (indexCount + count > indices.Length)
            Array.Resize(ref indices, Math.Max(indices.Length * 2, indexCount + count));
        int first = indexCount;
        indexCount += count;
        return first;
    }

    /// <summary>A new item at the end; it comes cleared (every slot past the count is kept cleared).</summary>
    public ref DrawItem AddItem()
    {
        if (itemCount == items.Length) Array.Resize(ref items, items.Length * 2);
        return ref items[itemCount++];
    }

    /// <summary>
    /// Appends an item over indices already written from <paramref name="firstIndex"/> to the current end
    /// (reserve vertices and indices first, fill them, then call this).
    /// </summary>
    public ref DrawItem AddTriangles(DrawSpace space, Texture2D texture, int firstIndex, int layerRank, int order, Component source)
    {
        ref DrawItem item = ref AddItem();
        item.kind = DrawItemKind.Triangles;
        item.space = space;
        item.texture = texture;
        item.firstIndex = firstIndex;
        item.indexCount = indexCount - firstIndex;
        item.sortingLayerRank = layerRank;
        item.sortingOrder = order;
        item.source = source;
        return ref item;
    }

    /// <summary>Drops geometry reserved past the given counts (a renderer that reserved more than it used, or failed).</summary>
    public void Truncate(int vertices, int indices, int items)
    {
        vertexCount = Math.Min(vertexCount, Math.Max(0, vertices));
        indexCount = Math.Min(indexCount, Math.Max(0, indices));
        for (int i = Math.Max(0, items); i < itemCount; i++) this.items[i] = default;
        itemCount = Math.Min(itemCount, Math.Max(0, items));
    }

    /// <summary>
    /// Merges runs of consecutive triangle items that share space and texture and whose indices follow each
    /// other into one item each, so the device makes fewer draw calls. Drawing order and geometry are unchanged;
    /// a merged item keeps the first item's layer, order and source. The device calls this just before drawing;
    /// the engine does not, so every item read in tests still belongs to one source. Returns the new item count.
    /// </summary>
    public int MergeAdjacent()
    {
        if (itemCount < 2) return itemCount;
        int w = 0;
        for (int r = 1; r < itemCount; r++)
        {
            ref DrawItem last = ref items[w];
            ref DrawItem cur = ref items[r];
            if (last.kind == DrawItemKind.Triangles && cur.kind == DrawItemKind.Triangles && last.space == cur.space
                && ReferenceEquals(last.texture, cur.texture) && last.firstIndex + last.indexCount == cur.firstIndex)
            {
                last.indexCount += cur.indexCount;
                continue;
            }
            w++;
            if (w != r) items[w] = cur;
        }
        int n = w + 1;
        for (int i = n; i < itemCount; i++) items[i] = default;
        itemCount = n;
        return n;
    }

    /// <summary>The index of the first item a component produced, or -1.</summary>
    public int IndexOf(Component source)
    {
        for (int i = 0; i < itemCount; i++) if (ReferenceEquals(items[i].source, source)) return i;
        return -1;
    }

    /// <summary>
    /// Appends a quad as its own item: the local rectangle (x0, y0)-(x1, y1) through the x and y rows of a world
    /// matrix, corners bottom-left, bottom-right, top-right, top-left, as <see cref="AddQuad(DrawSpace, Texture2D, in DrawVertex, in DrawVertex, in DrawVertex, in DrawVertex, int, int, Component)"/> lays them.
    /// </summary>
    internal void AddQuad(DrawSpace space, Texture2D texture, in Matrix4x4 m, float x0, float y0, float x1, float y1,
        float u0, float v0, float u1, float v1, Color32 c, int layerRank, int order, Component source)
    {
        float ax = m.m00, bx = m.m01, tx = m.m03, ay = m.m10, by = m.m11, ty = m.m13;
        int v = ReserveVertices(4);
        var vs = vertices;
        ref DrawVertex p = ref vs[v];
        p.x = ax * x0 + bx * y0 + tx; p.y = ay * x0 + by * y0 + ty; p.u = u0; p.v = v0; p.color = c;
        p = ref vs[v + 1];
        p.x = ax * x1 + bx * y0 + tx; p.y = ay * x1 + by * y0 + ty; p.u = u1; p.v = v0; p.color = c;
        p = ref vs[v + 2];
        p.x = ax * x1 + bx * y1 + tx; p.y = ay * x1 + by * y1 + ty; p.u = u1; p.v = v1; p.color = c;
        p = ref vs[v + 3];
        p.x = ax * x0 + bx * y1 + tx; p.y = ay * x0 + by * y1 + ty; p.u = u0; p.v = v1; p.color = c;
        int i = ReserveIndices(6);
        var ix = indices;
        ix[i] = v; ix[i + 1] = v + 1; ix[i + 2] = v + 2;
        ix[i + 3] = v; ix[i + 4] = v + 2; ix[i + 5] = v + 3;
        AddTriangles(space, texture, i, layerRank, order, source);
    }

    /// <summary>Appends a textured quad as its own item. Corners go counter-clockwise from bottom-left.</summary>
    public ref DrawItem AddQuad(DrawSpace space, Texture2D texture, in DrawVertex bl, in DrawVertex br, in DrawVertex tr, in DrawVertex tl,
        int layerRank, int order, Component source)
    {
        int v = ReserveVertices(4);
        vertices[v] = bl; vertices[v + 1] = br; vertices[v + 2] = tr; vertices[v + 3] = tl;
        int i = ReserveIndices(6);
        indices[i] = v; indices[i + 1] = v + 1; indices[i + 2] = v + 2;
        indices[i + 3] = v; indices[i + 4] = v + 2; indices[i + 5] = v + 3;
        return ref AddTriangles(space, texture, i, layerRank, order, source);
    }
}
