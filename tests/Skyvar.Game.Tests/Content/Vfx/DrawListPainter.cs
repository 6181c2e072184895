/*
 * Draws the triangles of a draw list into one cell of a Skia canvas, as seen by a flat camera with
 * a given centre and half height. Paint filters the items and converts their vertices, and ImageOf
 * supplies the texture as a Skia image, made once and kept until Dispose. World and texture
 * heights run upwards and Skia's run downwards, so both steps flip them.
 */
using SkiaSharp;

namespace Skyvar.Game.Tests.Content.Vfx;

/// <summary>
/// Paints the world items of a draw list into a Skia bitmap (textured, vertex-tinted triangles with alpha
/// blending), so frames of a headless run can be looked at. A development aid, not a renderer.
/// </summary>
public sealed class DrawListPainter : IDisposable
{
    /// <summary>
    /// Owned by the painter and keyed by texture. Pixels changed after a texture's first use are
    /// not picked up.
    /// </summary>
    readonly Dictionary<Texture2D, SKImage> images = new();

    public void Paint(SKCanvas canvas, DrawList list, SKRect cell, Vector2 center, float halfHeight)
    {
        // Derived from the cell's shape, so that a world unit has the same size across and down.
        float halfWidth = halfHeight * cell.Width / cell.Height;
        canvas.Save();
        canvas.ClipRect(cell);
        for (int i = 0; i < list.itemCount; i++)
        {
            ref DrawItem item = ref list.items[i];
            // Screen-space items, other kinds and empty ones are left out.
            if (item.kind != DrawItemKind.Triangles || item.space != DrawSpace.World || item.indexCount == 0) continue;
            var tex = item.texture ?? Texture2D.whiteTexture;
            var image = ImageOf(tex);
            int n = item.indexCount;
            // One vertex per index, with shared corners repeated, because the vertices are handed
            // to Skia without an index list.
            var pos = new SKPoint[n];
            var uv = new SKPoint[n];
            var col = new SKColor[n];
            for (int k = 0; k < n; k++)
            {
                var v = list.vertices[list.indices[item.firstIndex + k]];
                // A point at the centre gives 0.5 and lands mid-cell; one at center.x + halfWidth
                // gives 1 and lands on the right edge.
                pos[k] = new SKPoint(cell.Left + ((v.x - center.x) / (2f * halfWidth) + 0.5f) * cell.Width,
                    cell.Top + (0.5f - (v.y - center.y) / (2f * halfHeight)) * cell.Height);
                // Skia samples in pixels, not in 0 to 1.
                uv[k] = new SKPoint(v.u * tex.width, (1f - v.v) * tex.height);
                col[k] = new SKColor(v.color.r, v.color.g, v.color.b, v.color.a);
            }
            using var shader = image.ToShader(SKShaderTileMode.Clamp, SKShaderTileMode.Clamp, new SKSamplingOptions(SKFilterMode.Linear));
            using var paint = new SKPaint { Shader = shader, IsAntialias = true };
            using var vertices = SKVertices.CreateCopy(SKVertexMode.Triangles, pos, uv, col);
            // Modulate multiplies the texture by the vertex colour, which applies tint and fade.
            canvas.DrawVertices(vertices, SKBlendMode.Modulate, paint);
        }
        canvas.Restore();
    }

    SKImage ImageOf(Texture2D tex)
    {
        if (images.TryGetValue(tex, out var img)) return img;
        var px = tex.RawPixels;
        using var bmp = new SKBitmap(new SKImageInfo(tex.width, tex.height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        for (int y = 0; y < tex.height; y++)
        for (int x = 0; x < tex.width; x++)
        {
            var c = px[y * tex.width + x];
            // Row 0 of the source goes to the bottom row of the bitmap, matching the 1 - v in
            // Paint.
            bmp.SetPixel(x, tex.height - 1 - y, new SKColor(c.r, c.g, c.b, c.a));
        }
        img = SKImage.FromBitmap(bmp);
        images[tex] = img;
        return img;
    }

    public void Dispose()
    {
        foreach (var i in images.Values) i.Dispose();
        images.Clear();
    }
}
