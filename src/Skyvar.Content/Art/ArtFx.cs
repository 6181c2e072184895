using SkiaSharp;
using static Skyvar.Content.Art.ArtKit;

namespace Skyvar.Content.Art;

/// <summary>
/// Drawn effects that live inside actor frames: muzzle flashes, explosions, flames, smoke and sparks,
/// plus rounded outlines for machines. Seeds make every frame's flicker repeatable.
/// </summary>
internal static class ArtFx
{
    static readonly SKColor FlashCore = Hex("#FFFBE6"), FlashYellow = Hex("#FFE27A"), FlashOrange = Hex("#FFB020");
    static readonly SKColor FireRed = Hex("#E2502B"), FireOrange = Hex("#FA9A2C"), FireCore = Hex("#FFE58A");
    static readonly SKColor SmokeGrey = Hex("#6B6F76"), Soot = Hex("#2F2B2A");

    /// <summary>A closed polygon from x, y pairs with every corner rounded by radius r.</summary>
    public static SKPath RoundPoly(float r, params float[] xy)
    {
        var p = new SKPath();
        int n = xy.Length / 2;
        if (n < 3) return p;
        SKPoint P(int i) { i = ((i % n) + n) % n; return new SKPoint(xy[i * 2], xy[i * 2 + 1]); }
        SKPoint last = P(n - 1), first = P(0);
        p.MoveTo((last.X + first.X) * 0.5f, (last.Y + first.Y) * 0.5f);
        for (int i = 0; i < n; i++) p.ArcTo(P(i), P(i + 1), r);
        p.Close();
        return p;
    }

    /// <summary>The colour scorched towards soot by t (0 clean, 1 burnt black).</summary>
    public static SKColor Burnt(SKColor c, float t) => t <= 0f ? c : Mix(c, Soot, t * 0.85f);

    /// <summary>
    /// A muzzle flash at (x, y) pointing along (dx, dy): a hot glow, a star of tongues, a white core and two side
    /// jets. <paramref name="size"/> is the flash length in units; <paramref name="spread"/> widens it across the
    /// aim (a short, wide flash fits a muzzle at the frame's edge).
    /// </summary>
    public static void MuzzleFlash(ArtCanvas c, float x, float y, float dx, float dy, float size, int seed = 0, float spread = 1f)
    {
        float len = MathF.Max(1e-4f, MathF.Sqrt(dx * dx + dy * dy));
        float ux = dx / len, uy = dy / len;
        float deg = MathF.Atan2(uy, ux) * 180f / MathF.PI;
        c.Glow(x + ux * size * 0.3f, y + uy * size * 0.3f, size * (0.7f + 0.4f * spread), Alpha(FlashOrange, 0.75f), 0.1f);
        c.Save();
        c.Rotate(deg, x, y);
        if (spread != 1f)
        {
            c.Translate(x, y);
            c.Scale(1f, spread);
            c.Translate(-x, -y);
        }
        // long forward tongue and two shorter side jets, as from a muzzle brake
        using (SKPath tongue = Poly(x, y + size * 0.22f, x + size * 0.55f, y + size * 0.28f, x + size * 1.05f, y,
                   x + size * 0.55f, y - size * 0.28f, x, y - size * 0.22f))
            c.Fill(tongue, FlashOrange);
        using (SKPath jets = Poly(x + size * 0.12f, y, x + size * 0.32f, y + size * 0.62f, x + size * 0.3f, y,
                   x + size * 0.32f, y - size * 0.62f))
            c.Fill(jets, FlashYellow);
        float twist = Hash(seed, 3) * 20f;
        using (SKPath star = Star(x + size * 0.3f, y, size * 0.5f, size * 0.2f, 7, twist)) c.Fill(star, FlashYellow);
        using (SKPath core = Ellipse(x + size * 0.22f, y, size * 0.26f, size * 0.17f)) c.Fill(core, FlashCore);
        c.Restore();
    }

    /// <summary>An explosion burst: glow, a jagged orange ring, a yellow star and a white-hot centre.</summary>
    public static void Burst(ArtCanvas c, float x, float y, float r, int seed)
    {
        c.Glow(x, y, r * 1.5f, Alpha(FlashOrange, 0.7f), 0.15f);
        using (SKPath outer = Star(x, y, r, r * 0.68f, 9, Hash(seed, 1) * 40f)) c.FillOutline(outer, FireRed, 0.7f);
        using (SKPath mid = Star(x, y, r * 0.78f, r * 0.5f, 7, Hash(seed, 2) * 50f)) c.Fill(mid, FireOrange);
        using (SKPath inner = Star(x, y, r * 0.55f, r * 0.32f, 6, Hash(seed, 3) * 60f)) c.Fill(inner, FlashYellow);
        using (SKPath core = Circle(x, y, r * 0.26f)) c.Fill(core, FlashCore);
    }

    /// <summary>A cartoon flame rising from (x, y): red outer tongue, orange middle, yellow core.</summary>
    public static void Flame(ArtCanvas c, float x, float y, float h, int seed, float alpha = 1f)
    {
        if (h <= 0f || alpha <= 0f) return;
        float sway = (Hash(seed, 7) - 0.5f) * h * 0.35f;
        c.Glow(x, y + h * 0.3f, h * 0.75f, Alpha(FireOrange, 0.45f * alpha));
        for (int layer = 0; layer < 3; layer++)
        {
            float k = 1f - layer * 0.3f;
            float w = h * 0.36f * k, hh = h * k * (0.9f + 0.2f * Hash(seed, 11 + layer));
            using SKPath f = new SKPath();
            f.MoveTo(x - w, y + w * 0.5f);
            f.CubicTo(x - w * 1.1f, y + hh * 0.45f, x + sway * 0.5f - w * 0.3f, y + hh * 0.6f, x + sway, y + hh);
            f.CubicTo(x + sway * 0.4f + w * 0.5f, y + hh * 0.55f, x + w * 1.15f, y + hh * 0.4f, x + w, y + w * 0.5f);
            f.ArcTo(new SKRect(x - w, y, x + w, y + w), 0f, -180f, false);
            f.Close();
            SKColor col = layer == 0 ? FireRed : layer == 1 ? FireOrange : FireCore;
            c.Fill(f, Alpha(col, alpha));
        }
    }

    /// <summary>
    /// A smoke cloud of overlapping puffs around (x, y) of radius r, shaded from the upper left; soot makes
    /// it darker. Alpha fades the whole cloud.
    /// </summary>
    public static void Smoke(ArtCanvas c, float x, float y, float r, int seed, float alpha = 0.85f, float soot = 0f, int puffs = 5)
    {
        if (alpha <= 0f || r <= 0f) return;
        SKColor baseCol = Mix(SmokeGrey, Soot, soot);
        for (int k = 0; k < puffs; k++)
        {
            float a = Hash(seed, k) * MathF.PI * 2f;
            float d = r * 0.55f * Hash(seed, k + 17);
            float pr = r * (0.45f + 0.35f * Hash(seed, k + 31));
            float px = x + MathF.Cos(a) * d, py = y + MathF.Sin(a) * d * 0.8f;
            using SKPath puff = Circle(px, py, pr);
            c.Fill(puff, Alpha(Shade(baseCol, 0.3f), alpha));
            using SKPath lit = Circle(px - pr * 0.18f, py + pr * 0.18f, pr * 0.78f);
            c.Fill(lit, Alpha(Light(baseCol, 0.12f), alpha));
        }
    }

    /// <summary>Small bright sparks scattered in a disc.</summary>
    public static void Sparks(ArtCanvas c, float x, float y, float r, int count, int seed, float size = 0.06f)
    {
        for (int k = 0; k < count; k++)
        {
            float a = Hash(seed, k) * MathF.PI * 2f;
            float d = r * (0.35f + 0.65f * Hash(seed, k + 9));
            float sx = x + MathF.Cos(a) * d, sy = y + MathF.Sin(a) * d;
            c.Glow(sx, sy, size * 1.4f, Alpha(FlashYellow, 0.8f), 0.2f);
            using SKPath s = Star(sx, sy, size, size * 0.3f, 4, Hash(seed, k + 20) * 45f);
            c.Fill(s, FlashCore);
        }
    }

    /// <summary>A short spinning shard of debris.</summary>
    public static void Debris(ArtCanvas c, float x, float y, float s, float deg, SKColor col)
    {
        c.Save();
        c.Rotate(deg, x, y);
        using SKPath p = Poly(x - s, y - s * 0.4f, x + s * 0.8f, y - s * 0.6f, x + s, y + s * 0.3f, x - s * 0.3f, y + s * 0.5f);
        c.FillOutline(p, col, 0.6f);
        c.Restore();
    }

    /// <summary>A white hit flash over everything drawn in the layer so far (the whole actor blinks).</summary>
    public static void FlashOver(ArtCanvas c, float alpha, SKColor? tint = null)
    {
        using var paint = new SKPaint { Color = Alpha(tint ?? SKColors.White, alpha), BlendMode = SKBlendMode.SrcATop };
        c.Sk.DrawPaint(paint);
    }

    /// <summary>Opens a layer for <see cref="FlashOver"/>; close it with <see cref="ArtCanvas.Restore"/>.</summary>
    public static void BeginLayer(ArtCanvas c) => c.Sk.SaveLayer();

    /// <summary>A zigzag bolt of electricity from a to b.</summary>
    public static void Bolt(ArtCanvas c, float ax, float ay, float bx, float by, int seed, SKColor col, float width, int kinks = 4)
    {
        float dx = bx - ax, dy = by - ay;
        float len = MathF.Sqrt(dx * dx + dy * dy);
        if (len < 1e-4f) return;
        float nx = -dy / len, ny = dx / len;
        var pts = new float[(kinks + 2) * 2];
        for (int k = 0; k <= kinks + 1; k++)
        {
            float t = k / (float)(kinks + 1);
            float off = k == 0 || k == kinks + 1 ? 0f : (Hash(seed, k) - 0.5f) * len * 0.35f;
            pts[k * 2] = ax + dx * t + nx * off;
            pts[k * 2 + 1] = ay + dy * t + ny * off;
        }
        using SKPath p = Polyline(pts);
        c.Stroke(p, Alpha(col, 0.45f), width * 3f);
        c.Stroke(p, col, width);
        c.Stroke(p, SKColors.White, width * 0.45f);
    }

    /// <summary>Speed streaks trailing behind (+x of the drawing space) a moving figure.</summary>
    public static void SpeedLines(ArtCanvas c, float x, float y0, float y1, float length, int count, int seed, SKColor col)
    {
        for (int k = 0; k < count; k++)
        {
            float t = (k + 0.5f) / count;
            float y = y0 + (y1 - y0) * t;
            float sx = x + Hash(seed, k) * length * 0.3f, l = length * (0.5f + 0.5f * Hash(seed, k + 5));
            c.Line(sx, y, sx + l, y, Alpha(col, 0.7f), c.Line * 1.1f);
        }
    }
}
