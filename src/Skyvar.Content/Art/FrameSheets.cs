namespace Skyvar.Content.Art;

/// <summary>
/// Frame sheets whose cells are drawn side by side on worker threads and then copied into one atlas. Figure
/// frames cost about a millisecond and a half each, so a large actor would otherwise take 30–40 ms to draw.
/// The layout matches <see cref="SheetPacker.Frames"/>.
/// </summary>
internal static class FrameSheets
{
    /// <summary>All clip slots of one actor in one texture, drawn in parallel.</summary>
    public static void FramesParallel(this ArtRegistry r, string actor, float w, float h, Vector2 pivot,
        params (string Slot, int Count, FrameDraw Draw)[] slots)
    {
        r.Add(new ArtSheet(actor, null, slots.Select(s => (actor, s.Slot, s.Count)).ToArray(), () =>
        {
            var o = new SheetOutput();
            Pack(o, actor, actor, w, h, pivot, slots);
            return o;
        }));
    }

    /// <summary>
    /// Registers <paramref name="actor"/>'s slots and each part as the actor "actor/Part", all in one texture.
    /// Parts share the body's cell size and pivot, so a part's child object sits at local (0, 0) and lines up.
    /// </summary>
    public static void FramesWithParts(this ArtRegistry r, string actor, float w, float h, Vector2 pivot,
        (string Slot, int Count, FrameDraw Draw)[] body, params (string Part, string Slot, int Count, FrameDraw Draw)[] parts)
    {
        var sets = body.Select(s => (actor, s.Slot, s.Count))
            .Concat(parts.Select(p => ($"{actor}/{p.Part}", p.Slot, p.Count))).ToArray();
        r.Add(new ArtSheet(actor, null, sets, () =>
        {
            var o = new SheetOutput();
            var all = body.Concat(parts.Select(p => ($"{p.Part}/{p.Slot}", p.Count, p.Draw))).ToArray();
            Pack(o, actor, actor, w, h, pivot, all);
            foreach (var p in parts)
            {
                string key = $"{p.Part}/{p.Slot}";
                if (!o.Frames.Remove((actor, key), out Sprite[] frames)) continue;
                for (int i = 0; i < frames.Length; i++) frames[i].name = $"{actor}_{p.Part}_{p.Slot}_{i}";
                o.Frames[($"{actor}/{p.Part}", p.Slot)] = frames;
            }
            return o;
        }));
    }

    static void Pack(SheetOutput output, string actor, string textureName, float w, float h, Vector2 pivot,
        IReadOnlyList<(string Slot, int Count, FrameDraw Draw)> slots)
    {
        const float ppu = 64f;
        int pad = SheetPacker.Padding;
        int cw = ArtCanvas.PixelsFor(w, ppu), ch = ArtCanvas.PixelsFor(h, ppu);
        var cells = new List<(int Slot, int Index)>();
        for (int s = 0; s < slots.Count; s++)
            for (int i = 0; i < slots[s].Count; i++) cells.Add((s, i));
        int total = cells.Count;
        if (total == 0) return;
        int stepX = cw + pad * 2, stepY = ch + pad * 2;
        int cols = Math.Max(1, Math.Min(total, (int)MathF.Ceiling(MathF.Sqrt(total * (float)stepY / stepX))));
        cols = Math.Min(cols, Math.Max(1, 2048 / stepX));
        int rows = (total + cols - 1) / cols;
        int width = cols * stepX, height = rows * stepY;
        var atlas = new Color32[width * height];
        var rects = new Rect[total];
        Exception fault = null;
        Parallel.For(0, total, k =>
        {
            try
            {
                var (s, i) = cells[k];
                using var c = new ArtCanvas(cw, ch, ppu);
                c.SetCell(0, 0, cw, ch, pivot.x * cw / ppu, pivot.y * ch / ppu);
                slots[s].Draw(c, i, slots[s].Count);
                Color32[] px = c.ToPixels();
                int col = k % cols, row = k / cols;
                int x = col * stepX + pad, y = height - (row + 1) * stepY + pad;
                for (int yy = 0; yy < ch; yy++) Array.Copy(px, yy * cw, atlas, (y + yy) * width + x, cw);
                rects[k] = new Rect(x, y, cw, ch);
            }
            catch (Exception ex) { fault = ex; }
        });
        // a failed cell fails the sheet, as a sequential build would
        if (fault != null) throw new InvalidOperationException(fault.Message, fault);
        var tex = new Texture2D(width, height, atlas) { name = textureName };
        output.Textures.Add(tex);
        int next = 0;
        foreach (var slot in slots)
        {
            var frames = new Sprite[slot.Count];
            for (int i = 0; i < slot.Count; i++, next++)
            {
                Sprite sp = Sprite.Create(tex, rects[next], pivot, ppu);
                sp.name = $"{actor}_{slot.Slot}_{i}";
                frames[i] = sp;
            }
            output.Frames[(actor, slot.Slot)] = frames;
        }
    }

    /// <summary>
    /// Wraps a frame so that it stays inside its cell: the frame is drawn once into a wider scratch picture,
    /// its solid extent measured, and then drawn shifted sideways by the least amount that keeps it
    /// <paramref name="marginPx"/> inside the cell (or, if wider than the cell, shrunk by up to a fifth about
    /// the pivot). Frames that already fit are not moved. For falls and tumbles, whose poses reach further
    /// than the narrow frames allow.
    /// </summary>
    public static FrameDraw Fitted(float w, float h, Vector2 pivot, FrameDraw draw, int marginPx = 2)
    {
        return (c, i, n) =>
        {
            const float ppu = 64f;
            int cw = ArtCanvas.PixelsFor(w, ppu), ch = ArtCanvas.PixelsFor(h, ppu), sw = cw * 2;
            float pivotPx = pivot.x * cw + (sw - cw) * 0.5f;
            int minX = sw, maxX = -1;
            using (var scratch = new ArtCanvas(sw, ch, ppu))
            {
                scratch.SetCell(0, 0, sw, ch, pivotPx / ppu, pivot.y * ch / ppu);
                draw(scratch, i, n);
                Color32[] px = scratch.ToPixels();
                for (int y = 0; y < ch; y++)
                for (int x = 0; x < sw; x++)
                {
                    if (px[y * sw + x].a < 160) continue;
                    if (x < minX) minX = x;
                    if (x > maxX) maxX = x;
                }
            }
            float shift = 0f, scale = 1f;
            if (maxX >= minX)
            {
                float left = minX - pivotPx, right = maxX + 1 - pivotPx;
                float cellL = -pivot.x * cw + marginPx, cellR = (1f - pivot.x) * cw - marginPx;
                if (right - left > cellR - cellL)
                {
                    // too wide to fit by moving: shrink a little about the pivot (the feet stay put), then centre
                    scale = MathF.Max(0.8f, (cellR - cellL) / (right - left));
                    shift = (cellL + cellR) * 0.5f - (left + right) * 0.5f * scale;
                }
                else if (left < cellL) shift = cellL - left;
                else if (right > cellR) shift = cellR - right;
            }
            c.Save();
            c.Translate(shift / ppu, 0f);
            if (scale != 1f) c.Scale(scale);
            draw(c, i, n);
            c.Restore();
        };
    }
}
