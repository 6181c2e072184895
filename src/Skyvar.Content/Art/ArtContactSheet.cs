/*
 * Lays sprites out as labelled contact sheets and saves them as PNG files for viewing by eye.
 * WriteAll selects sprites from ArtLibrary by name, and animation frames by actor, then hands each
 * list to Write. Write first works out every position, because the bitmap's size depends on them,
 * then draws each sprite through ToBitmap, which flips the texture's bottom-up rows.
 * ArtDiagnostics takes another route: it walks the registry's sheets and collects their build
 * times and faults.
 */
using SkiaSharp;

namespace Skyvar.Content.Art;

/// <summary>Writes sprites to PNG files so a person can look at them (development aid).</summary>
public static class ArtContactSheet
{
    /// <summary>Sprites side by side on a checkered backdrop, labelled, scaled by <paramref name="zoom"/>.</summary>
    public static void Write(string path, IReadOnlyList<(string Label, Sprite Sprite)> items, float zoom = 1f, int maxWidth = 2400)
    {
        const int pad = 10, label = 16;
        // Sizes round up so a fractional zoom keeps the last pixel: 33 px at 0.75 is 24.75, stored
        // as 25.
        var sizes = items.Select(i => (w: (int)MathF.Ceiling(i.Sprite.rect.width * zoom), h: (int)MathF.Ceiling(i.Sprite.rect.height * zoom))).ToArray();
        var pos = new (int x, int y)[items.Count];
        int x = pad, y = pad, rowH = 0, width = 0;
        for (int i = 0; i < items.Count; i++)
        {
            // Narrow sprites still take a 60 px column to leave room for the label; the sprite
            // itself is drawn at its own width.
            int w = Math.Max(sizes[i].w, 60);
            // The x > pad test stops a sprite wider than maxWidth from wrapping off an empty row.
            // It stays there and the sheet grows past maxWidth instead.
            if (x + w + pad > maxWidth && x > pad) { x = pad; y += rowH + label + pad; rowH = 0; }
            pos[i] = (x, y);
            x += w + pad;
            rowH = Math.Max(rowH, sizes[i].h);
            width = Math.Max(width, x);
        }
        // The last row is never closed by a wrap, so its height is added here. One 64 px high
        // sprite gives 10 + 64 + 16 + 10 = 100.
        int height = y + rowH + label + pad;
        using var bmp = new SKBitmap(new SKImageInfo(Math.Max(1, width), Math.Max(1, height), SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(new SKColor(0xE8, 0xE8, 0xE8));
        using var checker = new SKPaint { Color = new SKColor(0xD0, 0xD0, 0xD0) };
        // Odd rows start 16 px in, and the step of 32 leaves gaps where the clear colour shows as
        // the other squares.
        for (int cy = 0; cy < height; cy += 16)
        for (int cx = (cy / 16) % 2 * 16; cx < width; cx += 32)
            canvas.DrawRect(cx, cy, 16, 16, checker);
        using var font = new SKFont(ArtKit.TypefaceFor("A", false), 12);
        using var textPaint = new SKPaint { Color = SKColors.Black, IsAntialias = true };
        using var pivotPaint = new SKPaint { Color = SKColors.Magenta, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1 };
        for (int i = 0; i < items.Count; i++)
        {
            Sprite s = items[i].Sprite;
            using SKBitmap img = ToBitmap(s);
            var dst = new SKRect(pos[i].x, pos[i].y, pos[i].x + sizes[i].w, pos[i].y + sizes[i].h);
            using var imgPaint = new SKPaint { IsAntialias = true };
            using var image = SKImage.FromBitmap(img);
            canvas.DrawImage(image, dst, new SKSamplingOptions(SKFilterMode.Linear), imgPaint);
            // The pivot is a fraction of the rect with y up, so it is subtracted from the bottom
            // edge: (0.5, 0) marks the middle of the bottom.
            float px = dst.Left + s.pivot.x * sizes[i].w, py = dst.Bottom - s.pivot.y * sizes[i].h;
            canvas.DrawLine(px - 4, py, px + 4, py, pivotPaint);
            canvas.DrawLine(px, py - 4, px, py + 4, pivotPaint);
            canvas.DrawText(items[i].Label, pos[i].x, dst.Bottom + 13, SKTextAlign.Left, font, textPaint);
        }
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 90);
        // GetFullPath comes first so that a bare file name still yields a directory to create.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path)));
        File.WriteAllBytes(path, data.ToArray());
    }

    /// <summary>The sprite's rect as a top-down premultiplied bitmap.</summary>
    public static SKBitmap ToBitmap(Sprite s)
    {
        Texture2D t = s.texture;
        int x0 = (int)s.rect.x, y0 = (int)s.rect.y, w = (int)s.rect.width, h = (int)s.rect.height;
        // Unpremul matches the straight-alpha colours copied in below. The caller owns the bitmap
        // and must dispose it.
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        Color32[] px = t.RawPixels;
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            // The row stride is the whole texture's width, not the sprite's, since the rect may be
            // part of a larger texture.
            Color32 c = px[(y0 + y) * t.width + x0 + x];
            bmp.SetPixel(x, h - 1 - y, new SKColor(c.r, c.g, c.b, c.a));
        }
        return bmp;
    }

    /// <summary>One sheet per group of the library: backgrounds, buildings, each actor, items, interface.</summary>
    public static void WriteAll(string dir)
    {
        Directory.CreateDirectory(dir);
        var names = ArtLibrary.SpriteNames;
        void Group(string file, Func<string, bool> pick, float zoom)
        {
            // Names without a sprite are dropped, and a group left empty writes no file.
            var items = names.Where(pick).Select(n => (n, ArtLibrary.Get(n))).Where(i => i.Item2 != null).ToList();
            if (items.Count > 0) Write(Path.Combine(dir, file), items, zoom);
        }
        Group("bg_l1.png", n => n.StartsWith("BG_L1"), 1f);
        Group("bg_l2.png", n => n.StartsWith("BG_L2") && !n.Contains("Boss"), 1f);
        Group("bg_boss.png", n => n.Contains("Boss"), 1f);
        Group("menu.png", n => n == "Menu_Backdrop", 1f);
        Group("buildings.png", n => n.StartsWith("Bld_"), 0.75f);
        Group("tower.png", n => n.StartsWith("Tower_"), 1f);
        Group("items.png", n => n.StartsWith("Item_") || n.StartsWith("Proj_") || n.StartsWith("Tex_"), 3f);
        Group("ui.png", n => n.StartsWith("UI_"), 1f);
        Group("tentacle.png", n => n.StartsWith("Tentacle_"), 3f);
        foreach (var actor in ArtLibrary.FrameSets.Select(f => f.Actor).Distinct())
        {
            var items = ArtLibrary.FrameSets.Where(f => f.Actor == actor)
                .SelectMany(f => ArtLibrary.GetFrames(f.Actor, f.Slot).Select((s, i) => ($"{f.Slot} {i}", s))).ToList();
            // A slash in the actor name would act as a folder separator, so "a/b" becomes
            // actor_a_b.png.
            Write(Path.Combine(dir, "actor_" + actor.Replace('/', '_') + ".png"), items, 3f);
        }
    }
}

/// <summary>Builds every sheet and reports how long each took (development aid and benchmark).</summary>
public static class ArtDiagnostics
{
    public static void DrawMenu(ArtCanvas c) => MenuArt.Backdrop(c);

    public static IReadOnlyList<(string Sheet, double Milliseconds, string Fault)> BuildAll()
    {
        var list = new List<(string, double, string)>();
        foreach (ArtSheet s in ArtLibrary.Registry.Sheets)
        {
            // Output is read only for its effect of building the sheet, so it must come before the
            // time and fault are read.
            _ = s.Output;
            list.Add((s.Id, s.BuildMilliseconds, s.Fault));
        }
        return list;
    }
}
