using System.Runtime.InteropServices;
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

    GpuVertex[] verts = new GpuVertex[8192];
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
        if (System.Runtime.CompilerServices.Unsafe.SizeOf<ER.DrawVertex>() != System.Runtime.CompilerServices.Unsafe.SizeOf<GpuVertex>())
            throw new InvalidOperationException("the draw-list vertex layout is not the GPU one");
        this.device = device;
        textures = new GpuTextures(device);
        effect = GpuParts.TexturedColourEffect(device);
        if (fontData != null) fonts = NewFontSystem(fontData);
    }

    /// <summary>The game's font system: premultiplied glyphs, as the renderer blends everything, on 1024-pixel atlas pages.</summary>
    static FontSystem NewFontSystem(byte[] fontData)
    {
        var system = new FontSystem(new FontSystemSettings { PremultiplyAlpha = true, TextureWidth = 1024, TextureHeight = 1024 });
        system.AddFont(fontData);
        return system;
    }

    /// <summary>
    /// Rasterises and measures a few glyphs with a font system of its own, off the main thread, so that the first
    /// frame's text does not wait for that code to be compiled. No texture is made and nothing is kept.
    /// </summary>
    public static unsafe void WarmUpText(FontLocator.Found font)
    {
        if (font?.Data == null) return;
        try
        {
            var info = StbTrueTypeSharp.StbTrueType.CreateFont(font.Data, 0);
            if (info == null) return;
            float scale = StbTrueTypeSharp.StbTrueType.stbtt_ScaleForPixelHeight(info, 32f);
            foreach (char c in WarmUpSample)
            {
                int g = StbTrueTypeSharp.StbTrueType.stbtt_FindGlyphIndex(info, c);
                int x0, y0, x1, y1;
                StbTrueTypeSharp.StbTrueType.stbtt_GetGlyphBitmapBoxSubpixel(info, g, scale, scale, 0f, 0f, &x0, &y0, &x1, &y1);
                int w = Math.Max(1, x1 - x0), h = Math.Max(1, y1 - y0);
                var pixels = new byte[w * h];
                fixed (byte* p = pixels) StbTrueTypeSharp.StbTrueType.stbtt_MakeGlyphBitmapSubpixel(info, p, w, h, w, scale, scale, 0f, 0f, g);
            }
            using var system = NewFontSystem(font.Data);
            system.GetFont(32).MeasureString(WarmUpSample);
        }
        catch (Exception)
        {
            // Only a head start is lost; the renderer's own font system reports what is wrong with the font.
        }
    }

    const string WarmUpSample = "开始游戏积分0123456789 Skyvar";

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

        CopyVertices(list);
        var items = list.items;
        var srcIdx = list.indices;
        // The list's vertices open the buffer, so its indices hold as they are; runs of them are copied in one go.
        int runFrom = 0, runTo = 0, runAt = 0;
        ER.Texture2D lastTexture = null;
        Texture2D lastGpu = null;
        SamplerState lastSampler = null;
        for (int i = 0; i < list.itemCount; i++)
        {
            ref var it = ref items[i];
            if (it.kind == ER.DrawItemKind.Text)
            {
                CopyIndices(srcIdx, runFrom, runTo, runAt);
                runFrom = runTo = 0;
                EmitText(ref it, sw, sh, view);
                continue;
            }
            if (it.indexCount <= 0) continue;
            var space = it.space == ER.DrawSpace.World ? Space.World : Space.Screen;
            int first = indexCount;
            EnsureIndices(indexCount + it.indexCount);
            if (it.firstIndex != runTo || runAt + (runTo - runFrom) != first)
            {
                CopyIndices(srcIdx, runFrom, runTo, runAt);
                runFrom = runTo = it.firstIndex;
                runAt = first;
            }
            runTo += it.indexCount;
            indexCount += it.indexCount;
            if (lastGpu == null || !ReferenceEquals(it.texture, lastTexture))
            {
                lastTexture = it.texture;
                lastGpu = textures.Get(lastTexture);
                lastSampler = GpuTextures.SamplerFor(lastTexture ?? ER.Texture2D.whiteTexture);
            }
            AddBatch(lastGpu, lastSampler, space, first, it.indexCount);
        }
        CopyIndices(srcIdx, runFrom, runTo, runAt);

        AddBars(viewport);
        Submit(viewport, sw, sh, view);
    }

    /// <summary>The list's vertices as they are, their straight-alpha colours premultiplied.</summary>
    void CopyVertices(ER.DrawList list)
    {
        int n = list.vertexCount;
        EnsureVertices(n);
        MemoryMarshal.Cast<ER.DrawVertex, GpuVertex>(list.vertices.AsSpan(0, n)).CopyTo(verts);
        // A quad's corners share their colour, so the last one worked out is usually the next one wanted.
        uint straight = 0, premultiplied = 0;
        for (int i = 0; i < n; i++)
        {
            ref uint c = ref verts[i].color;
            if (c >= 0xFF000000u) continue;
            if (c != straight) { straight = c; premultiplied = GpuTextures.Premultiplied(c); }
            c = premultiplied;
        }
        vertexCount = n;
    }

    void CopyIndices(int[] source, int from, int to, int at)
    {
        if (to > from) source.AsSpan(from, to - from).CopyTo(indices.AsSpan(at));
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
        GpuParts.EnsureVertices(ref vertexBuffer, device, GpuVertex.Declaration, vertexCount, verts.Length);
        GpuParts.EnsureIndices(ref indexBuffer, device, IndexElementSize.ThirtyTwoBits, indexCount, indices.Length);
        // The clear paints the whole back buffer; the bars are drawn over it at the end.
        device.Viewport = new Viewport(backBuffer);
        var cc = view.clearColor;
        device.Clear(new Color(cc.r, cc.g, cc.b, 1f));
        device.Viewport = new Viewport(viewport);
        if (indexCount == 0) return;
        vertexBuffer.SetData(verts, 0, vertexCount, SetDataOptions.Discard);
        indexBuffer.SetData(indices, 0, indexCount, SetDataOptions.Discard);

        device.BlendState = BlendState.AlphaBlend; // premultiplied: one, one minus source alpha
        device.DepthStencilState = DepthStencilState.None;
        device.RasterizerState = rasterizer;
        device.SetVertexBuffer(vertexBuffer);
        device.Indices = indexBuffer;

        float size = view.orthographicSize > 0f ? view.orthographicSize : 5f;
        float aspect = view.aspect > 0f ? view.aspect : sw / sh;
        var world = Matrix.CreateOrthographicOffCenter(view.center.x - size * aspect, view.center.x + size * aspect,
            view.center.y - size, view.center.y + size, -1f, 1f);
        var screen = Matrix.CreateOrthographicOffCenter(0f, sw, 0f, sh, -1f, 1f);
        var textDown = Matrix.CreateOrthographicOffCenter(0f, sw, sh, 0f, -1f, 1f);
        var window = Matrix.CreateOrthographicOffCenter(0f, backBuffer.Width, backBuffer.Height, 0f, -1f, 1f);

        // The effect is applied when the projection changes; between, only the texture and its sampler change.
        int applied = -1;
        for (int i = 0; i < batchCount; i++)
        {
            ref var b = ref batches[i];
            if ((int)b.space != applied)
            {
                if (b.space == Space.Window)
                {
                    device.Viewport = new Viewport(backBuffer);
                    device.BlendState = BlendState.Opaque;
                }
                effect.Projection = b.space switch { Space.World => world, Space.Screen => screen, Space.TextDown => textDown, _ => window };
                effect.Texture = b.texture;
                effect.CurrentTechnique.Passes[0].Apply();
                applied = (int)b.space;
            }
            device.Textures[0] = b.texture;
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
        verts[v] = Glyph(topLeft); verts[v + 1] = Glyph(topRight); verts[v + 2] = Glyph(bottomLeft); verts[v + 3] = Glyph(bottomRight);
        vertexCount += 4;
        int first = indexCount;
        indices[first] = v; indices[first + 1] = v + 1; indices[first + 2] = v + 2;
        indices[first + 3] = v + 1; indices[first + 4] = v + 3; indices[first + 5] = v + 2;
        indexCount += 6;
        AddBatch(texture, SamplerState.LinearClamp, pendingTextSpace, first, 6);
    }

    static GpuVertex Glyph(in VertexPositionColorTexture g)
        => new(g.Position.X, g.Position.Y, g.TextureCoordinate.X, g.TextureCoordinate.Y, g.Color.PackedValue);

    // ----- helpers -----

    /// <summary>A black rectangle in window pixels (top-left origin).</summary>
    void AddRect(float x, float y, float w, float h)
    {
        uint colour = Color.Black.PackedValue;
        EnsureVertices(vertexCount + 4);
        EnsureIndices(indexCount + 6);
        int v = vertexCount;
        verts[v] = new GpuVertex(x, y, 0f, 0f, colour);
        verts[v + 1] = new GpuVertex(x + w, y, 1f, 0f, colour);
        verts[v + 2] = new GpuVertex(x + w, y + h, 1f, 1f, colour);
        verts[v + 3] = new GpuVertex(x, y + h, 0f, 1f, colour);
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
