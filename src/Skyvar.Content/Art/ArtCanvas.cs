using System.Runtime.InteropServices;
using SkiaSharp;

namespace Skyvar.Content.Art;

/// <summary>
/// A raster picture drawn in world units: x right, y up. The origin is wherever the current cell puts it
/// (by convention the sprite's pivot). One picture becomes one engine texture.
/// </summary>
public sealed class ArtCanvas : IDisposable
{
    readonly SKBitmap bitmap;
    readonly SKCanvas canvas;

    public int WidthPx { get; }
    public int HeightPx { get; }
    /// <summary>Pixels per drawing unit.</summary>
    public float PixelsPerUnit { get; }
    /// <summary>Outline width in drawing units (2 px at 64 px/unit for world art).</summary>
    public float Line { get; set; }

    public SKCanvas Sk => canvas;
    /// <summary>One pixel in drawing units.</summary>
    public float Px => 1f / PixelsPerUnit;

    public ArtCanvas(int widthPx, int heightPx, float pixelsPerUnit)
    {
        WidthPx = Math.Max(1, widthPx);
        HeightPx = Math.Max(1, heightPx);
        PixelsPerUnit = pixelsPerUnit > 0f ? pixelsPerUnit : 64f;
        Line = ArtKit.WorldLine;
        bitmap = new SKBitmap(new SKImageInfo(WidthPx, HeightPx, SKColorType.Rgba8888, SKAlphaType.Premul));
        bitmap.Erase(SKColors.Transparent);
        canvas = new SKCanvas(bitmap);
        ResetOrigin();
    }

    /// <summary>Pixels needed to hold a world length: rounded up, but 83.2 stays 84 and 64.004 stays 64.</summary>
    public static int PixelsFor(float units, float ppu) => Math.Max(1, (int)MathF.Ceiling(units * ppu - 0.01f));

    /// <summary>Origin at the bottom-left of the whole picture.</summary>
    public void ResetOrigin() => SetCell(0, 0, WidthPx, HeightPx, 0f, 0f);

    /// <summary>
    /// Draw into a cell: pixel rect measured from the picture's bottom-left, origin placed at
    /// (originX, originY) units from the cell's bottom-left. Drawing outside the cell is clipped.
    /// </summary>
    public void SetCell(int xPx, int yPx, int wPx, int hPx, float originX, float originY)
    {
        canvas.RestoreToCount(1);
        canvas.ResetMatrix();
        canvas.Save();
        int top = HeightPx - (yPx + hPx);
        canvas.ClipRect(new SKRect(xPx, top, xPx + wPx, top + hPx));
        canvas.Translate(xPx, top + hPx);
        canvas.Scale(PixelsPerUnit, -PixelsPerUnit);
        canvas.Translate(originX, originY);
        canvas.Save();
    }

    public void Save() => canvas.Save();
    public void Restore() => canvas.Restore();
    public void Translate(float x, float y) => canvas.Translate(x, y);
    public void Scale(float sx, float sy) => canvas.Scale(sx, sy);
    public void Scale(float s) => canvas.Scale(s, s);
    /// <summary>Counter-clockwise rotation in degrees about (cx, cy), as y is up.</summary>
    public void Rotate(float degrees, float cx = 0f, float cy = 0f) => canvas.RotateDegrees(degrees, cx, cy);
    public void Clip(SKPath path) => canvas.ClipPath(path, SKClipOperation.Intersect, true);
    public void ClipRect(float x, float y, float w, float h) => canvas.ClipRect(new SKRect(x, y, x + w, y + h), SKClipOperation.Intersect, true);

    /// <summary>A device-space (pixel, y down) vector expressed in the current drawing units.</summary>
    public SKPoint DeviceToLocalVector(float dx, float dy)
    {
        SKMatrix m = canvas.TotalMatrix;
        if (!m.TryInvert(out SKMatrix inv)) return new SKPoint(dx / PixelsPerUnit, -dy / PixelsPerUnit);
        return new SKPoint(inv.ScaleX * dx + inv.SkewX * dy, inv.SkewY * dx + inv.ScaleY * dy);
    }

    /// <summary>Device pixels per local unit along x (for blur radii under scaled transforms).</summary>
    public float CurrentScale
    {
        get
        {
            SKMatrix m = canvas.TotalMatrix;
            return MathF.Sqrt(MathF.Abs(m.ScaleX * m.ScaleY - m.SkewX * m.SkewY));
        }
    }

    /// <summary>Straight-alpha pixels, bottom row first, as the engine wants them.</summary>
    public Color32[] ToPixels()
    {
        canvas.Flush();
        int w = WidthPx, h = HeightPx;
        var dst = new Color32[w * h];
        // Color32 is laid out as r, g, b, a bytes: the same as RGBA8888, so rows copy straight across.
        ReadOnlySpan<Color32> src = MemoryMarshal.Cast<byte, Color32>(bitmap.GetPixelSpan());
        for (int y = 0; y < h; y++)
            src.Slice((h - 1 - y) * w, w).CopyTo(dst.AsSpan(y * w, w));
        for (int i = 0; i < dst.Length; i++)
        {
            byte a = dst[i].a;
            if (a == 255 || a == 0) continue;
            int half = a >> 1;
            ref Color32 c = ref dst[i];
            c.r = (byte)Math.Min(255, (c.r * 255 + half) / a);
            c.g = (byte)Math.Min(255, (c.g * 255 + half) / a);
            c.b = (byte)Math.Min(255, (c.b * 255 + half) / a);
        }
        return dst;
    }

    public Texture2D ToTexture(string name)
    {
        var tex = new Texture2D(WidthPx, HeightPx, ToPixels()) { name = name };
        return tex;
    }

    public void Dispose()
    {
        canvas.Dispose();
        bitmap.Dispose();
    }
}
