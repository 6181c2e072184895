using System.Runtime.CompilerServices;
using Skyvar.Engine.Rendering;

namespace Skyvar.Engine.Fracture;

/// <summary>
/// The alpha of one sprite or piece: a window (<see cref="Rect"/>) of an image of Width x Height pixels.
/// Never written once made, so copies of an object share it and a change always makes a new one;
/// what is derived from it (outline, centroid, the full-size view) is computed once and shared too.
/// </summary>
internal sealed class AlphaImage
{
    public const byte SolidAlpha = 128;

    public readonly int Width, Height;
    public readonly PixelRect Rect;
    /// <summary>Rect.Width x Rect.Height pixels, row-major, y = 0 the rect's bottom row.</summary>
    public readonly Color32[] Data;
    public readonly int SolidCount;
    /// <summary>The sprite whose colours <see cref="Data"/> carries.</summary>
    public readonly Sprite Source;
    /// <summary>Straight from <see cref="Source"/>: never cut.</summary>
    public readonly bool Whole;

    Color32[] full;
    Vector2[][] outline;
    bool centroidDone;
    Vector2 centroid;

    /// <summary>Takes ownership of <paramref name="data"/> (exactly rect.Width x rect.Height entries).</summary>
    public AlphaImage(int width, int height, PixelRect rect, Color32[] data, int solidCount, Sprite source, bool whole)
    {
        Width = width;
        Height = height;
        Rect = rect;
        Data = data;
        Source = source;
        Whole = whole;
        SolidCount = solidCount >= 0 ? solidCount : CountSolid(data, data.Length);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int CountSolid(Color32[] data, int count)
    {
        int n = 0;
        for (int i = 0; i < count; i++) if (data[i].a >= SolidAlpha) n++;
        return n;
    }

    /// <summary>The whole image, zero outside the rect; the data itself when the rect covers it.</summary>
    public Color32[] Full
    {
        get
        {
            if (full != null) return full;
            if (Rect.MinX == 0 && Rect.MinY == 0 && Rect.Width == Width && Rect.Height == Height) return full = Data;
            var f = new Color32[Width * Height];
            int rw = Rect.Width;
            for (int y = 0; y < Rect.Height; y++)
                Array.Copy(Data, y * rw, f, (Rect.MinY + y) * Width + Rect.MinX, rw);
            return full = f;
        }
    }

    /// <summary>Closed outlines of the solid pixels, in the image's pixel space (pixel (x, y) covers [x, x+1) x [y, y+1)).</summary>
    public Vector2[][] Outline => outline ??= ContourTracer.Trace(this);

    /// <summary>Mean centre of the solid pixels in pixel space; the rect's centre when there is none.</summary>
    public Vector2 SolidCentroid
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get
        {
            if (centroidDone) return centroid;
            int rw = Rect.Width, rh = Rect.Height;
            double sx = 0, sy = 0;
            long n = 0;
            for (int y = 0; y < rh; y++)
            {
                int row = y * rw;
                long cnt = 0, xs = 0;
                for (int x = 0; x < rw; x++)
                    if (Data[row + x].a >= SolidAlpha) { cnt++; xs += x; }
                n += cnt;
                sx += xs;
                sy += (double)cnt * y;
            }
            centroid = n > 0
                ? new Vector2((float)(Rect.MinX + sx / n + 0.5), (float)(Rect.MinY + sy / n + 0.5))
                : new Vector2(Rect.MinX + rw * 0.5f, Rect.MinY + rh * 0.5f);
            centroidDone = true;
            return centroid;
        }
    }
}
