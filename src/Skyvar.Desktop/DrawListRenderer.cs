/*
 * Gathers a whole frame into CPU arrays and then sends it to the graphics device in one go. Render
 * copies the list's vertices, then walks its items: shapes append shifted indices, while text goes
 * through EmitText, where FontStashSharp calls back into DrawQuad for the glyphs. AddBatch merges
 * neighbouring index runs that share their state. AddBars adds the letterbox last, and Submit
 * uploads the arrays and draws the batches in order. The arrays, counters and pendingTextSpace are
 * shared by these steps, so an instance handles one frame at a time.
 */
using FontStashSharp;
using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using E = Skyvar.Engine;
using ER = Skyvar.Engine.Rendering;

namespace Skyvar.Desktop;

/// <summary>
/// Draws the engine's draw list: world items through the view, then screen items (viewport pixels, origin
/// bottom-left), in list order, batched by texture. Vertex colours are straight alpha in the list and are
/// premultiplied here; textures are premultiplied on upload, so blending is premultiplied throughout.
/// Text items are laid out with FontStashSharp, whose glyph quads join the same vertex stream.
/// Buffers are reused: a steady frame allocates nothing.
/// </summary>
public sealed class DrawListRenderer : IFontStashRenderer2, IDisposable
{
    /// <summary>
    /// Selects a batch's projection. World uses world units and Screen viewport pixels, both with y
    /// upwards; TextDown is viewport pixels with y downwards, as FontStashSharp lays text out;
    /// Window is back buffer pixels with y downwards.
    /// </summary>
    enum Space : byte { World, Screen, TextDown, Window }

    struct Batch
    {
        public Texture2D texture;
        public SamplerState sampler;
        public Space space;
        public int firstIndex;
        public int indexCount;
    }

    readonly GraphicsDevice device;
    readonly BasicEffect effect;
    readonly GpuTextures textures;
    readonly FontSystem fonts;
    readonly TextLayout layout = new();
    /// <summary>
    /// Culling is off because the projections differ in y direction, which flips the winding of
    /// triangles on screen.
    /// </summary>
    readonly RasterizerState rasterizer = new() { CullMode = CullMode.None, ScissorTestEnable = false };

    VertexPositionColorTexture[] verts = new VertexPositionColorTexture[8192];
    int vertexCount;
    /// <summary>
    /// Sized for quads at six indices per four vertices: 8192 vertices make 2048 quads and so 12288
    /// indices.
    /// </summary>
    int[] indices = new int[12288];
    int indexCount;
    Batch[] batches = new Batch[256];
    int batchCount;
    DynamicVertexBuffer vertexBuffer;
    DynamicIndexBuffer indexBuffer;

    public DrawListRenderer(GraphicsDevice device, byte[] fontData)
    {
        this.device = device;
        textures = new GpuTextures(device);
        effect = GpuParts.TexturedColourEffect(device);
        // Without font data fonts stays null; HasFont is then false and EmitText skips text items.
        if (fontData != null)
        {
            fonts = new FontSystem(new FontSystemSettings { PremultiplyAlpha = true, TextureWidth = 1024, TextureHeight = 1024 });
            fonts.AddFont(fontData);
        }
    }

    public bool HasFont => fonts != null;
    public GpuTextures Textures => textures;
    GraphicsDevice IFontStashRenderer2.GraphicsDevice => device;

    /// <summary>Draws a frame into the viewport (window pixels); the rest of the back buffer is painted black.</summary>
    public void Render(ER.DrawList list, Rectangle viewport)
    {
        var pp = device.PresentationParameters;
        backBuffer = new Rectangle(0, 0, pp.BackBufferWidth, pp.BackBufferHeight);
        textures.NextFrame();
        vertexCount = indexCount = batchCount = 0;
        float sw = list.screenWidth > 0 ? list.screenWidth : viewport.Width;
        float sh = list.screenHeight > 0 ? list.screenHeight : viewport.Height;
        var view = list.View;

        // The list's vertices go in as one block, so an item's indices need just this one offset.
        // Glyph and bar vertices are appended behind the block.
        int baseVertex = vertexCount;
        EnsureVertices(vertexCount + list.vertexCount);
        var src = list.vertices;
        for (int i = 0; i < list.vertexCount; i++)
        {
            ref readonly var v = ref src[i];
            ref var d = ref verts[baseVertex + i];
            d.Position = new Vector3(v.x, v.y, 0f);
            d.TextureCoordinate = new Vector2(v.u, v.v);
            d.Color = Premultiplied(v.color);
        }
        vertexCount += list.vertexCount;

        var items = list.items;
        for (int i = 0; i < list.itemCount; i++)
        {
            ref var it = ref items[i];
            // Text is emitted at its place in the walk, so it keeps its order between the shapes
            // before and after it.
            if (it.kind == ER.DrawItemKind.Text) { EmitText(ref it, sw, sh, view); continue; }
            if (it.indexCount <= 0) continue;
            var space = it.space == ER.DrawSpace.World ? Space.World : Space.Screen;
            int first = indexCount;
            EnsureIndices(indexCount + it.indexCount);
            var srcIdx = list.indices;
            for (int k = 0; k < it.indexCount; k++) indices[indexCount + k] = srcIdx[it.firstIndex + k] + baseVertex;
            indexCount += it.indexCount;
            AddBatch(textures.Get(it.texture), GpuTextures.SamplerFor(it.texture ?? ER.Texture2D.whiteTexture), space, first, it.indexCount);
        }

        // The bars must be the last batches, because Submit switches to the full back buffer for
        // them and does not switch back.
        AddBars(viewport);
        Submit(viewport, sw, sh, view);
    }

    Rectangle backBuffer;

    /// <summary>The letterbox bars, drawn last over whatever the clear left outside the viewport.</summary>
    void AddBars(Rectangle vp)
    {
        // For a 1920 by 1080 back buffer and a viewport 1440 wide at X = 240, the bars cover 0 to
        // 240 and 1680 to 1920. A viewport starting at 0, 0 gets none.
        int bw = backBuffer.Width, bh = backBuffer.Height;
        if (vp.X > 0) { AddRect(0, 0, vp.X, bh); AddRect(vp.Right, 0, bw - vp.Right, bh); }
        if (vp.Y > 0) { AddRect(0, 0, bw, vp.Y); AddRect(0, vp.Bottom, bw, bh - vp.Bottom); }
    }

    void Submit(Rectangle viewport, float sw, float sh, in ER.DrawView view)
    {
        GpuParts.EnsureVertices(ref vertexBuffer, device, VertexPositionColorTexture.VertexDeclaration, vertexCount, verts.Length);
        GpuParts.EnsureIndices(ref indexBuffer, device, IndexElementSize.ThirtyTwoBits, indexCount, indices.Length);
        // The clear paints the whole back buffer; the bars are drawn over it at the end.
        device.Viewport = new Viewport(backBuffer);
        var cc = view.clearColor;
        device.Clear(new Color(cc.r, cc.g, cc.b, 1f));
        device.Viewport = new Viewport(viewport);
        // With nothing to draw the frame is just the clear, and the uploads and draw calls are
        // skipped.
        if (indexCount == 0) return;
        // Discard lets the driver hand out fresh memory instead of waiting for the GPU to finish
        // with the previous frame's contents.
        vertexBuffer.SetData(verts, 0, vertexCount, SetDataOptions.Discard);
        indexBuffer.SetData(indices, 0, indexCount, SetDataOptions.Discard);

        device.BlendState = BlendState.AlphaBlend; // premultiplied: one, one minus source alpha
        device.DepthStencilState = DepthStencilState.None;
        device.RasterizerState = rasterizer;
        device.SetVertexBuffer(vertexBuffer);
        device.Indices = indexBuffer;

        // This is half the visible height: size 5 with aspect 1.6 shows 10 units by 16. EmitText
        // repeats both fallbacks, and the two places must agree or world labels drift away from
        // the shapes they belong to.
        float size = view.orthographicSize > 0f ? view.orthographicSize : 5f;
        float aspect = view.aspect > 0f ? view.aspect : sw / sh;
        var world = Matrix.CreateOrthographicOffCenter(view.center.x - size * aspect, view.center.x + size * aspect,
            view.center.y - size, view.center.y + size, -1f, 1f);
        var screen = Matrix.CreateOrthographicOffCenter(0f, sw, 0f, sh, -1f, 1f);
        // The same pixels as screen with top and bottom swapped, so y grows downwards.
        var textDown = Matrix.CreateOrthographicOffCenter(0f, sw, sh, 0f, -1f, 1f);
        var window = Matrix.CreateOrthographicOffCenter(0f, backBuffer.Width, backBuffer.Height, 0f, -1f, 1f);

        for (int i = 0; i < batchCount; i++)
        {
            ref var b = ref batches[i];
            // These settings stay in force for the remaining batches, which is why nothing but
            // Window batches may follow the first one.
            if (b.space == Space.Window)
            {
                device.Viewport = new Viewport(backBuffer);
                device.BlendState = BlendState.Opaque;
            }
            // The projection and texture must be set before Apply, which is what passes them to
            // the device.
            effect.Projection = b.space switch { Space.World => world, Space.Screen => screen, Space.TextDown => textDown, _ => window };
            effect.Texture = b.texture;
            effect.CurrentTechnique.Passes[0].Apply();
            device.SamplerStates[0] = b.sampler;
            device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, b.firstIndex, b.indexCount / 3);
        }
        device.SetVertexBuffer(null);
        device.Indices = null;
    }

    // ----- text -----

    Space pendingTextSpace;

    void EmitText(ref ER.DrawItem it, float sw, float sh, in ER.DrawView view)
    {
        // Writing the size test as a negation also rejects NaN, which a plain "<= 0" would let
        // through.
        if (fonts == null || string.IsNullOrEmpty(it.text) || !(it.fontSize > 0f)) return;
        var r = it.rect;
        float size = it.fontSize;
        if (it.space == ER.DrawSpace.World)
        {
            // A world-space label: its rectangle and size are in world units; bring them to viewport pixels.
            float vs = view.orthographicSize > 0f ? view.orthographicSize : 5f;
            float va = view.aspect > 0f ? view.aspect : sw / sh;
            // Pixels per world unit: a viewport 720 high with half height 5 gives 72, so a label 2
            // units high becomes 144 pixels.
            float k = sh / (2f * vs);
            r = new E.Rect((r.x - (view.center.x - vs * va)) * k, (r.y - (view.center.y - vs)) * k, r.width * k, r.height * k);
            size *= k;
        }
        // Whole sizes keep the glyph atlas from filling with near-identical sizes, and the cap
        // bounds the size of a glyph.
        int px = Math.Clamp((int)MathF.Round(size), 1, 512);
        var font = fonts.GetFont(px);
        // A width of 0 is passed when wrapping is off, so a wrapped rectangle narrower than one
        // pixel is raised to 1 to stay distinct from it.
        var lines = layout.Get(font, it.text, px, it.wrap ? Math.Max(1, (int)MathF.Floor(r.width)) : 0);
        float lineHeight = font.LineHeight * (it.lineSpacing > 0f ? it.lineSpacing : 1f);
        float block = lines.count * lineHeight;
        // Turns the rectangle's upper edge into a distance from the top: with sh = 720, y = 100
        // and height 50 it is 570.
        float top = sh - (r.y + r.height);
        int a = (int)it.alignment;
        // The alignment value is read as row times 3 plus column: 5 gives column 2 and row 1,
        // meaning right-aligned and vertically centred.
        int column = a % 3, row = a / 3;
        float y = row == 0 ? top : row == 1 ? top + (r.height - block) * 0.5f : top + r.height - block;
        var c = it.color;
        // Colour is multiplied by alpha here because the blend state expects premultiplied input.
        var colour = new Color(c.r * c.a, c.g * c.a, c.b * c.a, c.a);
        // DrawQuad is called from inside DrawText and has no parameter for the space, so it is
        // left in this field first.
        pendingTextSpace = Space.TextDown;
        for (int l = 0; l < lines.count; l++, y += lineHeight)
        {
            // An empty line draws nothing, but the loop header still moves y down by one line.
            if (lines.length[l] == 0) continue;
            float w = lines.width[l];
            float x = column == 0 ? r.x : column == 1 ? r.x + (r.width - w) * 0.5f : r.x + r.width - w;
            // Whole-pixel positions keep glyphs from being blurred by linear sampling. The segment
            // refers to the original string, so no substring is allocated.
            font.DrawText(this, new StringSegment(it.text, lines.start[l], lines.length[l]), new Vector2(MathF.Round(x), MathF.Round(y)), colour);
        }
    }

    void IFontStashRenderer2.DrawQuad(Texture2D texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
        ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
    {
        EnsureVertices(vertexCount + 4);
        EnsureIndices(indexCount + 6);
        int v = vertexCount;
        verts[v] = topLeft; verts[v + 1] = topRight; verts[v + 2] = bottomLeft; verts[v + 3] = bottomRight;
        for (int i = 0; i < 4; i++) verts[v + i].Position.Z = 0f;
        vertexCount += 4;
        int first = indexCount;
        // The corners arrive as top left, top right, bottom left, bottom right, so the triangles
        // share the edge between corners 1 and 2. AddRect stores its corners in a circle and
        // therefore uses a different pattern.
        indices[first] = v; indices[first + 1] = v + 1; indices[first + 2] = v + 2;
        indices[first + 3] = v + 1; indices[first + 4] = v + 3; indices[first + 5] = v + 2;
        indexCount += 6;
        AddBatch(texture, SamplerState.LinearClamp, pendingTextSpace, first, 6);
    }

    // ----- helpers -----

    /// <summary>A black rectangle in window pixels (top-left origin).</summary>
    void AddRect(float x, float y, float w, float h)
    {
        var colour = Color.Black;
        EnsureVertices(vertexCount + 4);
        EnsureIndices(indexCount + 6);
        int v = vertexCount;
        verts[v] = new VertexPositionColorTexture(new Vector3(x, y, 0f), colour, new Vector2(0f, 0f));
        verts[v + 1] = new VertexPositionColorTexture(new Vector3(x + w, y, 0f), colour, new Vector2(1f, 0f));
        verts[v + 2] = new VertexPositionColorTexture(new Vector3(x + w, y + h, 0f), colour, new Vector2(1f, 1f));
        verts[v + 3] = new VertexPositionColorTexture(new Vector3(x, y + h, 0f), colour, new Vector2(0f, 1f));
        vertexCount += 4;
        int first = indexCount;
        indices[first] = v; indices[first + 1] = v + 1; indices[first + 2] = v + 2;
        indices[first + 3] = v; indices[first + 4] = v + 2; indices[first + 5] = v + 3;
        indexCount += 6;
        AddBatch(textures.Get(null), SamplerState.PointClamp, Space.Window, first, 6);
    }

    void AddBatch(Texture2D texture, SamplerState sampler, Space space, int first, int count)
    {
        if (batchCount > 0)
        {
            // Comparing with the last batch alone preserves the drawing order. Two glyphs from one
            // atlas page with indices 0 to 5 and 6 to 11 become one batch of 12; a shape with
            // another texture in between would keep them apart.
            ref var last = ref batches[batchCount - 1];
            if (ReferenceEquals(last.texture, texture) && ReferenceEquals(last.sampler, sampler) && last.space == space
                && last.firstIndex + last.indexCount == first)
            {
                last.indexCount += count;
                return;
            }
        }
        if (batchCount == batches.Length) Array.Resize(ref batches, batches.Length * 2);
        batches[batchCount++] = new Batch { texture = texture, sampler = sampler, space = space, firstIndex = first, indexCount = count };
    }

    void EnsureVertices(int n)
    {
        // Resizing replaces the array and keeps its contents, so a ref into verts must be taken
        // after this call. Doubling makes growth rare; the larger n wins when a list needs more
        // than that.
        if (n > verts.Length) Array.Resize(ref verts, Math.Max(n, verts.Length * 2));
    }

    void EnsureIndices(int n)
    {
        if (n > indices.Length) Array.Resize(ref indices, Math.Max(n, indices.Length * 2));
    }

    static Color Premultiplied(E.Color32 c)
    {
        if (c.a == 255) return new Color(c.r, c.g, c.b, (byte)255);
        int a = c.a;
        // Adding 127 rounds to the nearest value: 255 at alpha 128 gives 32767 / 255 = 128. At
        // alpha 255 the formula would return the channel unchanged, hence the shortcut above.
        return new Color((byte)((c.r * a + 127) / 255), (byte)((c.g * a + 127) / 255), (byte)((c.b * a + 127) / 255), (byte)a);
    }

    public void Dispose()
    {
        // The graphics device is left alone, since it was passed in by the caller. The vertex and
        // index buffers are null if no frame was drawn.
        textures.Dispose();
        effect.Dispose();
        vertexBuffer?.Dispose();
        indexBuffer?.Dispose();
        rasterizer.Dispose();
        fonts?.Dispose();
    }
}
