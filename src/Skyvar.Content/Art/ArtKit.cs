using SkiaSharp;

namespace Skyvar.Content.Art;

/// <summary>
/// The house style as drawing calls: fills with a 2 px dark outline, two-tone shading lit from the upper
/// left, gradients, soft shadows and glows, window grids, stars and text. Coordinates are drawing units
/// with y up (see <see cref="ArtCanvas"/>).
/// </summary>
public static class ArtKit
{
    /// <summary>Outline width of world art: 2 px at 64 px/unit.</summary>
    public const float WorldLine = 2f / 64f;
    /// <summary>The one outline colour.</summary>
    public static readonly SKColor Ink = new(0x1D, 0x1F, 0x2B);
    /// <summary>Offset of the lit copy in device pixels per unit of shading depth (towards the upper left).</summary>
    static readonly SKPoint LightDir = new(-0.7071f, -0.7071f);

    // ---------------------------------------------------------------- colours

    public static SKColor Hex(string hex) => SKColor.Parse(hex);
    public static SKColor Mix(SKColor a, SKColor b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new SKColor(
            (byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t),
            (byte)(a.Blue + (b.Blue - a.Blue) * t), (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));
    }
    /// <summary>The shade tone of a colour: darker and slightly cooler.</summary>
    public static SKColor Shade(SKColor c, float amount = 0.25f)
        => Mix(c, new SKColor(0x22, 0x24, 0x40, c.Alpha), amount);
    /// <summary>The lit tone of a colour: lighter and slightly warmer.</summary>
    public static SKColor Light(SKColor c, float amount = 0.25f)
        => Mix(c, new SKColor(0xFF, 0xFB, 0xF0, c.Alpha), amount);
    public static SKColor Alpha(SKColor c, float a) => c.WithAlpha((byte)Math.Clamp(a * 255f, 0f, 255f));

    // ---------------------------------------------------------------- paths (drawing units)

    public static SKPath Rect(float x, float y, float w, float h)
    {
        var p = new SKPath();
        p.AddRect(new SKRect(x, y, x + w, y + h));
        return p;
    }
    public static SKPath RoundRect(float x, float y, float w, float h, float r)
    {
        var p = new SKPath();
        p.AddRoundRect(new SKRect(x, y, x + w, y + h), r, r);
        return p;
    }
    public static SKPath Ellipse(float cx, float cy, float rx, float ry)
    {
        var p = new SKPath();
        p.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry));
        return p;
    }
    public static SKPath Circle(float cx, float cy, float r) => Ellipse(cx, cy, r, r);
    /// <summary>A closed polygon from x, y pairs.</summary>
    public static SKPath Poly(params float[] xy)
    {
        var p = new SKPath();
        if (xy.Length < 4) return p;
        p.MoveTo(xy[0], xy[1]);
        for (int i = 2; i + 1 < xy.Length; i += 2) p.LineTo(xy[i], xy[i + 1]);
        p.Close();
        return p;
    }
    /// <summary>An open polyline from x, y pairs (for strokes).</summary>
    public static SKPath Polyline(params float[] xy)
    {
        var p = new SKPath();
        if (xy.Length < 4) return p;
        p.MoveTo(xy[0], xy[1]);
        for (int i = 2; i + 1 < xy.Length; i += 2) p.LineTo(xy[i], xy[i + 1]);
        return p;
    }
    /// <summary>A closed shape through the points with rounded (quadratic) corners.</summary>
    public static SKPath Blob(params float[] xy)
    {
        var p = new SKPath();
        int n = xy.Length / 2;
        if (n < 3) return p;
        SKPoint P(int i) { i = ((i % n) + n) % n; return new SKPoint(xy[i * 2], xy[i * 2 + 1]); }
        SKPoint Mid(SKPoint a, SKPoint b) => new((a.X + b.X) * 0.5f, (a.Y + b.Y) * 0.5f);
        p.MoveTo(Mid(P(0), P(1)));
        for (int i = 1; i <= n; i++) p.QuadTo(P(i), Mid(P(i), P(i + 1)));
        p.Close();
        return p;
    }
    /// <summary>A star with <paramref name="points"/> tips; the first tip points up.</summary>
    public static SKPath Star(float cx, float cy, float rOuter, float rInner, int points = 5, float rotationDeg = 0f)
    {
        var p = new SKPath();
        for (int i = 0; i < points * 2; i++)
        {
            float r = (i & 1) == 0 ? rOuter : rInner;
            float a = (90f + rotationDeg + i * 180f / points) * MathF.PI / 180f;
            float x = cx + MathF.Cos(a) * r, y = cy + MathF.Sin(a) * r;
            if (i == 0) p.MoveTo(x, y); else p.LineTo(x, y);
        }
        p.Close();
        return p;
    }
    /// <summary>A limb from a to b with end radii ra and rb and round ends.</summary>
    public static SKPath Capsule(float ax, float ay, float bx, float by, float ra, float rb)
    {
        var p = new SKPath();
        float dx = bx - ax, dy = by - ay;
        float len = MathF.Sqrt(dx * dx + dy * dy);
        if (len < 1e-4f) { p.AddCircle(ax, ay, MathF.Max(ra, rb)); return p; }
        float ux = dx / len, uy = dy / len, nx = -uy, ny = ux;
        float ang = MathF.Atan2(uy, ux) * 180f / MathF.PI;
        p.MoveTo(ax + nx * ra, ay + ny * ra);
        p.LineTo(bx + nx * rb, by + ny * rb);
        p.ArcTo(new SKRect(bx - rb, by - rb, bx + rb, by + rb), ang + 90f, -180f, false);
        p.LineTo(ax - nx * ra, ay - ny * ra);
        p.ArcTo(new SKRect(ax - ra, ay - ra, ax + ra, ay + ra), ang - 90f, -180f, false);
        p.Close();
        return p;
    }
    /// <summary>A ring between two radii.</summary>
    public static SKPath Ring(float cx, float cy, float rOuter, float rInner)
    {
        var p = new SKPath { FillType = SKPathFillType.EvenOdd };
        p.AddCircle(cx, cy, rOuter);
        p.AddCircle(cx, cy, rInner);
        return p;
    }
    public static SKPath Union(params SKPath[] paths)
    {
        if (paths.Length == 0) return new SKPath();
        SKPath acc = new SKPath(paths[0]);
        for (int i = 1; i < paths.Length; i++)
        {
            SKRect want = acc.TightBounds;
            want.Union(paths[i].TightBounds);
            SKPath next = acc.Op(paths[i], SKPathOp.Union);
            if (!Covers(next, want))
            {
                // Path ops can silently drop an operand (two capsules sharing an end circle): retry with the
                // operand moved by a sliver, and failing that keep both shapes as they are.
                next?.Dispose();
                float k = 4e-3f * MathF.Max(want.Width, want.Height);
                using SKPath nudged = Moved(paths[i], k, k * 0.7f);
                next = acc.Op(nudged, SKPathOp.Union);
                if (!Covers(next, want))
                {
                    next?.Dispose();
                    next = new SKPath(acc);
                    next.AddPath(paths[i]);
                }
            }
            acc.Dispose();
            acc = next;
        }
        return acc;
    }

    /// <summary>Whether a union result reaches every side of the rect its operands span.</summary>
    static bool Covers(SKPath result, SKRect want)
    {
        if (result == null || result.IsEmpty) return false;
        SKRect got = result.TightBounds;
        float tol = 1e-2f * MathF.Max(want.Width, want.Height) + 1e-5f;
        return got.Left <= want.Left + tol && got.Top <= want.Top + tol && got.Right >= want.Right - tol && got.Bottom >= want.Bottom - tol;
    }
    public static SKPath Difference(SKPath a, SKPath b) => a.Op(b, SKPathOp.Difference) ?? new SKPath(a);
    public static SKPath Moved(SKPath p, float dx, float dy)
    {
        var q = new SKPath(p);
        q.Transform(SKMatrix.CreateTranslation(dx, dy));
        return q;
    }

    // ---------------------------------------------------------------- paints

    static SKPaint FillPaint(SKColor c) => new() { IsAntialias = true, Style = SKPaintStyle.Fill, Color = c };
    static SKPaint StrokePaint(SKColor c, float w) => new()
    {
        IsAntialias = true, Style = SKPaintStyle.Stroke, Color = c, StrokeWidth = w,
        StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round,
    };

    // ---------------------------------------------------------------- drawing

    public static void Fill(this ArtCanvas c, SKPath path, SKColor color)
    {
        using var paint = FillPaint(color);
        c.Sk.DrawPath(path, paint);
    }
    public static void Fill(this ArtCanvas c, SKPath path, SKShader shader)
    {
        using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill, Shader = shader };
        c.Sk.DrawPath(path, paint);
    }
    public static void Stroke(this ArtCanvas c, SKPath path, SKColor color, float width)
    {
        using var paint = StrokePaint(color, width);
        c.Sk.DrawPath(path, paint);
    }
    /// <summary>The house outline: dark ink at the canvas's line width (times <paramref name="weight"/>).</summary>
    public static void Outline(this ArtCanvas c, SKPath path, float weight = 1f)
        => c.Stroke(path, Ink, c.Line * weight);
    public static void Line(this ArtCanvas c, float x0, float y0, float x1, float y1, SKColor color, float width)
    {
        using var paint = StrokePaint(color, width);
        c.Sk.DrawLine(x0, y0, x1, y1, paint);
    }
    public static void FillOutline(this ArtCanvas c, SKPath path, SKColor fill, float weight = 1f)
    {
        c.Fill(path, fill);
        if (weight > 0f) c.Outline(path, weight);
    }

    /// <summary>
    /// Flat two-tone fill: the side away from the light (lower right on screen, whatever the transform)
    /// gets the shade tone, a thin rim towards the light the lit tone, then the outline.
    /// <paramref name="depthPx"/> is the width of the shade band in device pixels.
    /// </summary>
    public static void Shaded(this ArtCanvas c, SKPath path, SKColor fill, float depthPx = 6f,
        float shade = 0.28f, float rimPx = 0f, float weight = 1f)
    {
        c.Fill(path, Shade(fill, shade));
        c.Save();
        c.Clip(path);
        SKPoint lit = c.DeviceToLocalVector(LightDir.X * depthPx, LightDir.Y * depthPx);
        using (SKPath litPath = Moved(path, lit.X, lit.Y)) c.Fill(litPath, fill);
        if (rimPx > 0f)
        {
            // the rim is the shape minus its copy moved away from the light; a clip does it without path ops,
            // which can return the whole shape for such near-coincident outlines
            SKPoint back = c.DeviceToLocalVector(-LightDir.X * rimPx, -LightDir.Y * rimPx);
            using SKPath rimCut = Moved(path, back.X, back.Y);
            c.Sk.ClipPath(rimCut, SKClipOperation.Difference, true);
            c.Fill(path, Light(fill, 0.35f));
        }
        c.Restore();
        if (weight > 0f) c.Outline(path, weight);
    }

    /// <summary>Fills a shape with a vertical gradient from the colour at its top to the colour at its bottom.</summary>
    public static void FillVertical(this ArtCanvas c, SKPath path, SKColor top, SKColor bottom)
    {
        SKRect b = path.Bounds;
        using var sh = SKShader.CreateLinearGradient(new SKPoint(0, b.Bottom), new SKPoint(0, b.Top),
            new[] { top, bottom }, null, SKShaderTileMode.Clamp);
        c.Fill(path, sh);
    }
    public static SKShader LinearGradient(float x0, float y0, float x1, float y1, SKColor[] colors, float[] stops = null)
        => SKShader.CreateLinearGradient(new SKPoint(x0, y0), new SKPoint(x1, y1), colors, stops, SKShaderTileMode.Clamp);
    public static SKShader RadialGradient(float cx, float cy, float r, SKColor[] colors, float[] stops = null)
        => SKShader.CreateRadialGradient(new SKPoint(cx, cy), MathF.Max(r, 1e-4f), colors, stops, SKShaderTileMode.Clamp);

    /// <summary>A blurred copy of the shape (glow or soft shadow); <paramref name="blurPx"/> is in device pixels.</summary>
    public static void Blurred(this ArtCanvas c, SKPath path, SKColor color, float blurPx)
    {
        float sigma = MathF.Max(0.1f, blurPx * 0.5f) / MathF.Max(1e-4f, c.CurrentScale);
        using var paint = FillPaint(color);
        paint.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigma);
        c.Sk.DrawPath(path, paint);
    }
    /// <summary>A soft drop shadow offset towards the lower right.</summary>
    public static void SoftShadow(this ArtCanvas c, SKPath path, float offsetPx = 4f, float blurPx = 6f, float alpha = 0.35f)
    {
        SKPoint o = c.DeviceToLocalVector(-LightDir.X * offsetPx, -LightDir.Y * offsetPx);
        using SKPath moved = Moved(path, o.X, o.Y);
        c.Blurred(moved, Alpha(Ink, alpha), blurPx);
    }
    /// <summary>A radial glow: colour at the centre fading to nothing at radius r.</summary>
    public static void Glow(this ArtCanvas c, float cx, float cy, float r, SKColor color, float coreFraction = 0f)
    {
        using var sh = RadialGradient(cx, cy, r,
            new[] { color, color, Alpha(color, color.Alpha / 255f * 0.35f), color.WithAlpha(0) },
            new[] { 0f, coreFraction, (1f + coreFraction) * 0.5f, 1f });
        using SKPath p = Circle(cx, cy, r);
        c.Fill(p, sh);
    }

    /// <summary>
    /// A grid of windows inside (x, y, w, h): cols × rows panes with the given margins between them.
    /// Each pane gets a vertical sky-reflection gradient and a diagonal glint; <paramref name="lit"/> picks
    /// panes that show a warm interior instead.
    /// </summary>
    public static void WindowGrid(this ArtCanvas c, float x, float y, float w, float h, int cols, int rows,
        float gapX, float gapY, SKColor glassTop, SKColor glassBottom, Func<int, int, bool> lit = null,
        SKColor? litColor = null, float frameWeight = 0.5f, float glint = 0.35f)
    {
        if (cols < 1 || rows < 1) return;
        float pw = (w - gapX * (cols - 1)) / cols;
        float ph = (h - gapY * (rows - 1)) / rows;
        SKColor warm = litColor ?? Hex("#FFE6A8");
        for (int r = 0; r < rows; r++)
        for (int col = 0; col < cols; col++)
        {
            float px = x + col * (pw + gapX), py = y + r * (ph + gapY);
            using SKPath pane = Rect(px, py, pw, ph);
            if (lit != null && lit(col, r)) c.FillVertical(pane, Light(warm, 0.2f), warm);
            else c.FillVertical(pane, glassTop, glassBottom);
            if (glint > 0f)
            {
                using SKPath g = Poly(px + pw * 0.4f, py + ph, px + pw * 0.7f, py + ph, px + pw * 0.3f, py, px, py);
                c.Fill(g, Alpha(SKColors.White, glint));
            }
            if (frameWeight > 0f) c.Outline(pane, frameWeight);
        }
    }

    // ---------------------------------------------------------------- text

    static readonly object typefaceLock = new();
    static SKTypeface latinRegular, latinBold;
    static readonly Dictionary<int, SKTypeface> fallbackByChar = new();

    /// <summary>
    /// A typeface that covers the text: the default sans for Latin, else a system face that has the first
    /// uncovered character (a CJK face for Chinese). Falls back to the default face, which may show boxes.
    /// </summary>
    public static SKTypeface TypefaceFor(string text, bool bold = false)
    {
        lock (typefaceLock)
        {
            SKTypeface baseFace = bold
                ? latinBold ??= SKTypeface.FromFamilyName("DejaVu Sans", SKFontStyle.Bold) ?? SKTypeface.Default
                : latinRegular ??= SKTypeface.FromFamilyName("DejaVu Sans", SKFontStyle.Normal) ?? SKTypeface.Default;
            if (string.IsNullOrEmpty(text)) return baseFace;
            for (int i = 0; i < text.Length; i++)
            {
                int cp = char.ConvertToUtf32(text, i);
                if (char.IsSurrogatePair(text, i)) i++;
                if (cp < 0x80 || baseFace.ContainsGlyph(cp)) continue;
                if (!fallbackByChar.TryGetValue(cp, out SKTypeface face))
                {
                    try { face = SKFontManager.Default.MatchCharacter(cp); }
                    catch (Exception) { face = null; }
                    fallbackByChar[cp] = face;
                }
                return face ?? baseFace;
            }
            return baseFace;
        }
    }

    /// <summary>
    /// Text with its baseline at y, upright in the y-up drawing space. <paramref name="size"/> is the em
    /// size in drawing units; align is left, centre or right of x. An outline is drawn under it when
    /// <paramref name="outlineWidth"/> is above 0.
    /// </summary>
    public static void Text(this ArtCanvas c, string text, float x, float y, float size, SKColor color,
        SKTextAlign align = SKTextAlign.Center, bool bold = true, float outlineWidth = 0f, SKColor? outlineColor = null)
    {
        if (string.IsNullOrEmpty(text)) return;
        SKTypeface face = TypefaceFor(text, bold);
        using var font = new SKFont(face, size) { Subpixel = true, Edging = SKFontEdging.Antialias };
        c.Save();
        c.Translate(x, y);
        c.Scale(1f, -1f);
        if (outlineWidth > 0f)
        {
            using var sp = StrokePaint(outlineColor ?? Ink, outlineWidth);
            c.Sk.DrawText(text, 0, 0, align, font, sp);
        }
        using var fp = FillPaint(color);
        c.Sk.DrawText(text, 0, 0, align, font, fp);
        c.Restore();
    }

    /// <summary>Deterministic noise for scattering details: a hash of (seed, i) in 0..1.</summary>
    public static float Hash(int seed, int i)
    {
        uint h = (uint)(seed * 374761393 + i * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / 16777216f;
    }
}
