using Microsoft.Xna.Framework.Graphics;

namespace Skyvar.Desktop;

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
