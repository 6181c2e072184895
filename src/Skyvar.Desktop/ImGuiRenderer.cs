/*
 * Turns one finished ImGui frame into GPU draw calls. Render takes the gui's draw data and leaves
 * before touching the device when there is nothing to draw. Otherwise EnsureAtlas makes the font
 * texture on first use, and Upload packs the lists and notes where each one begins. The draw loop
 * adds those starts to each command's own offsets, so it relies on Upload having run for the same
 * data.
 */
using ImGuiNET;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Skyvar.Desktop;

/// <summary>
/// Draws the debug window's draw data with MonoGame, over the finished frame: all command lists go into one
/// vertex and one index buffer (each list at its own offset), then one draw per command with its scissor
/// rectangle. ImGui's colours and atlas are straight alpha, so it blends non-premultiplied, unlike the game.
/// Buffers only grow: a steady frame allocates nothing.
/// </summary>
public sealed unsafe class ImGuiRenderer : IDisposable
{
    readonly GraphicsDevice device;
    readonly ImGuiDebugGui gui;
    readonly BasicEffect effect;
    readonly RasterizerState scissored = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    Texture2D atlas;
    GpuVertex[] vertices = new GpuVertex[4096];
    ushort[] indices = new ushort[8192];
    /// <summary>
    /// Where each list begins in the shared arrays, indexed by list. Entries past the current list
    /// count are left from earlier frames.
    /// </summary>
    int[] listVertexStart = new int[16];
    int[] listIndexStart = new int[16];
    DynamicVertexBuffer vertexBuffer;
    DynamicIndexBuffer indexBuffer;

    public ImGuiRenderer(GraphicsDevice device, ImGuiDebugGui gui)
    {
        // Upload copies ImGui's vertices as raw bytes into GpuVertex, so a different size would
        // shift every vertex after the first.
        if (sizeof(GpuVertex) != sizeof(ImDrawVert)) throw new InvalidOperationException("the ImGui vertex layout is not the expected one");
        this.device = device;
        this.gui = gui;
        effect = GpuParts.TexturedColourEffect(device);
    }

    /// <summary>Draws the last finished debug frame into the viewport (window pixels).</summary>
    public void Render(Rectangle viewport)
    {
        var maybe = gui.DrawData;
        if (maybe is not ImDrawDataPtr data || data.CmdListsCount == 0 || data.TotalIdxCount == 0) return;
        EnsureAtlas();
        Upload(data);

        device.Viewport = new Viewport(viewport);
        device.BlendState = BlendState.NonPremultiplied;
        device.DepthStencilState = DepthStencilState.None;
        device.RasterizerState = scissored;
        device.SamplerStates[0] = SamplerState.LinearClamp;
        device.SetVertexBuffer(vertexBuffer);
        device.Indices = indexBuffer;
        var origin = data.DisplayPos;
        // Top is the smaller y, so y runs downward as in ImGui, and one ImGui unit covers one
        // viewport pixel.
        effect.Projection = Matrix.CreateOrthographicOffCenter(origin.X, origin.X + viewport.Width, origin.Y + viewport.Height, origin.Y, -1f, 1f);
        effect.Texture = atlas;
        // Applied after the projection and texture are set, and once for all commands, because
        // they share both.
        effect.CurrentTechnique.Passes[0].Apply();

        for (int l = 0; l < data.CmdListsCount; l++)
        {
            var list = data.CmdListsRange[l];
            for (int c = 0; c < list.CmdBuffer.Size; c++)
            {
                var cmd = list.CmdBuffer[c];
                if (cmd.UserCallback != IntPtr.Zero || cmd.ElemCount == 0) continue;
                // Only the font atlas is ever bound; commands for any other texture are left out.
                if (cmd.TextureId != (IntPtr)ImGuiDebugGui.AtlasTextureId) continue;
                var clip = cmd.ClipRect;
                // ClipRect holds the left, top, right and bottom edges, not a size. Rounding
                // outward keeps partly covered pixels: with origin 0 and viewport.X 100, a clip
                // from 10.4 to 20.2 gives 110 to 121.
                int x0 = viewport.X + (int)MathF.Floor(clip.X - origin.X), y0 = viewport.Y + (int)MathF.Floor(clip.Y - origin.Y);
                int x1 = viewport.X + (int)MathF.Ceiling(clip.Z - origin.X), y1 = viewport.Y + (int)MathF.Ceiling(clip.W - origin.Y);
                x0 = Math.Max(x0, viewport.X); y0 = Math.Max(y0, viewport.Y);
                x1 = Math.Min(x1, viewport.Right); y1 = Math.Min(y1, viewport.Bottom);
                if (x1 <= x0 || y1 <= y0) continue;
                device.ScissorRectangle = new Rectangle(x0, y0, x1 - x0, y1 - y0);
                // Indices count from their own list's vertices. If list 0 has 300 vertices, index
                // 5 of list 1 with VtxOffset 0 reads vertex 305. Three indices make a triangle, so
                // ElemCount 36 draws 12.
                device.DrawIndexedPrimitives(PrimitiveType.TriangleList, listVertexStart[l] + (int)cmd.VtxOffset,
                    listIndexStart[l] + (int)cmd.IdxOffset, (int)cmd.ElemCount / 3);
            }
        }
        device.SetVertexBuffer(null);
        device.Indices = null;
        device.ScissorRectangle = viewport;
    }

    void Upload(ImDrawDataPtr data)
    {
        int lists = data.CmdListsCount;
        if (listVertexStart.Length < lists)
        {
            listVertexStart = new int[lists * 2];
            listIndexStart = new int[lists * 2];
        }
        int totalV = data.TotalVtxCount, totalI = data.TotalIdxCount;
        // The old contents are not carried over, since the loop below refills the array. From
        // 4096, a need of 5000 gives 8192 and a need of 10000 gives 10000.
        if (vertices.Length < totalV) vertices = new GpuVertex[Math.Max(totalV, vertices.Length * 2)];
        if (indices.Length < totalI) indices = new ushort[Math.Max(totalI, indices.Length * 2)];

        int v = 0, i = 0;
        fixed (GpuVertex* vdst = vertices)
        fixed (ushort* idst = indices)
        {
            for (int l = 0; l < lists; l++)
            {
                var list = data.CmdListsRange[l];
                int nv = list.VtxBuffer.Size, ni = list.IdxBuffer.Size;
                listVertexStart[l] = v;
                listIndexStart[l] = i;
                // The third argument is the room left in bytes; MemoryCopy throws if the list is
                // larger instead of writing past the array.
                Buffer.MemoryCopy((void*)list.VtxBuffer.Data, vdst + v, (long)(vertices.Length - v) * sizeof(GpuVertex), (long)nv * sizeof(GpuVertex));
                Buffer.MemoryCopy((void*)list.IdxBuffer.Data, idst + i, (long)(indices.Length - i) * sizeof(ushort), (long)ni * sizeof(ushort));
                v += nv;
                i += ni;
            }
        }

        GpuParts.EnsureVertices(ref vertexBuffer, device, GpuVertex.Declaration, v, vertices.Length);
        GpuParts.EnsureIndices(ref indexBuffer, device, IndexElementSize.SixteenBits, i, indices.Length);
        // Sends just the filled part. Discard lets the driver hand out fresh memory instead of
        // waiting for the GPU to finish with the last frame.
        vertexBuffer.SetData(vertices, 0, v, SetDataOptions.Discard);
        indexBuffer.SetData(indices, 0, i, SetDataOptions.Discard);
    }

    void EnsureAtlas()
    {
        if (atlas != null) return;
        var pixels = gui.AtlasPixels;
        // A texture cannot have a zero side, hence the minimum of 1. The gui's pixels are released
        // only after SetData has copied them.
        atlas = new Texture2D(device, Math.Max(1, gui.AtlasWidth), Math.Max(1, gui.AtlasHeight), false, SurfaceFormat.Color);
        if (pixels != null) atlas.SetData(pixels);
        gui.ReleaseAtlasPixels();
    }

    /// <summary>
    /// The atlas and buffers are null until something has been drawn. The device and the gui came
    /// from the caller and are left to it.
    /// </summary>
    public void Dispose()
    {
        atlas?.Dispose();
        vertexBuffer?.Dispose();
        indexBuffer?.Dispose();
        effect.Dispose();
        scissored.Dispose();
    }
}
