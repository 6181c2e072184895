using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Graphics;

namespace Skyvar.Desktop;

/// <summary>
/// Position, texture coordinate and packed RGBA (red in the lowest byte): the layout of the engine's draw-list
/// vertex and of the debug window's vertex, so both go to the GPU as they are.
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct GpuVertex : IVertexType
{
    public float x, y;
    public float u, v;
    public uint color;

    public GpuVertex(float x, float y, float u, float v, uint color)
    {
        this.x = x; this.y = y; this.u = u; this.v = v; this.color = color;
    }

    public static readonly VertexDeclaration Declaration = new(20,
        new VertexElement(0, VertexElementFormat.Vector2, VertexElementUsage.Position, 0),
        new VertexElement(8, VertexElementFormat.Vector2, VertexElementUsage.TextureCoordinate, 0),
        new VertexElement(16, VertexElementFormat.Color, VertexElementUsage.Color, 0));

    readonly VertexDeclaration IVertexType.VertexDeclaration => Declaration;
}

/// <summary>GPU pieces the game's renderer and the debug window's share: buffers that only grow (a steady frame makes none) and the effect both draw with.</summary>
public static class GpuParts
{
    /// <summary>Textured triangles tinted by their vertex colours, no lighting; the caller sets the projection.</summary>
    public static BasicEffect TexturedColourEffect(GraphicsDevice device) => new(device)
    {
        TextureEnabled = true,
        VertexColorEnabled = true,
        LightingEnabled = false,
        World = Microsoft.Xna.Framework.Matrix.Identity,
        View = Microsoft.Xna.Framework.Matrix.Identity,
    };

    public static void EnsureVertices(ref DynamicVertexBuffer buffer, GraphicsDevice device, VertexDeclaration declaration, int needed, int capacity)
    {
        if (buffer != null && buffer.VertexCount >= needed) return;
        buffer?.Dispose();
        buffer = new DynamicVertexBuffer(device, declaration, Math.Max(needed, capacity), BufferUsage.WriteOnly);
    }

    public static void EnsureIndices(ref DynamicIndexBuffer buffer, GraphicsDevice device, IndexElementSize size, int needed, int capacity)
    {
        if (buffer != null && buffer.IndexCount >= needed) return;
        buffer?.Dispose();
        buffer = new DynamicIndexBuffer(device, size, Math.Max(needed, capacity), BufferUsage.WriteOnly);
    }
}
