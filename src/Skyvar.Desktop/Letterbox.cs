using Microsoft.Xna.Framework;

namespace Skyvar.Desktop;

/// <summary>The 16:9 game viewport inside the window, with black bars on the two sides or on top and bottom.</summary>
public readonly struct Letterbox
{
    public const float Aspect = 16f / 9f;

    /// <summary>Window pixels, origin top-left.</summary>
    public readonly Rectangle Viewport;

    public Letterbox(int windowWidth, int windowHeight)
    {
        int w = Math.Max(1, windowWidth), h = Math.Max(1, windowHeight);
        int vw, vh;
        if (w >= h * Aspect)
        {
            vh = h;
            vw = Math.Max(1, (int)MathF.Round(h * Aspect));
        }
        else
        {
            vw = w;
            vh = Math.Max(1, (int)MathF.Round(w / Aspect));
        }
        Viewport = new Rectangle((w - vw) / 2, (h - vh) / 2, vw, vh);
    }

    public int Width => Viewport.Width;
    public int Height => Viewport.Height;

    /// <summary>
    /// Window pixel (top-left origin) to game viewport pixel (bottom-left origin, y up). The top row of the
    /// viewport is height - 1, the bottom row 0; points over the bars fall outside [0, size).
    /// </summary>
    public void WindowToViewport(float wx, float wy, out float x, out float y)
    {
        x = wx - Viewport.X;
        y = Viewport.Y + Viewport.Height - 1 - wy;
    }
}
