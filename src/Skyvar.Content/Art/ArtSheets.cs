namespace Skyvar.Content.Art;

/// <summary>Common pivots (fractions of the rect).</summary>
public static class Pivots
{
    public static readonly Vector2 BottomCentre = new(0.5f, 0f);
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 BottomLeft = new(0f, 0f);
}

/// <summary>Draws frame <paramref name="index"/> of <paramref name="count"/>, origin at the pivot.</summary>
public delegate void FrameDraw(ArtCanvas c, int index, int count);

/// <summary>What one lazily built sheet yields.</summary>
public sealed class SheetOutput
{
    public readonly Dictionary<string, Sprite> Sprites = new(StringComparer.Ordinal);
    public readonly Dictionary<(string Actor, string Slot), Sprite[]> Frames = new();
    public readonly List<Texture2D> Textures = new();
}

/// <summary>One unit of lazy building: the names it provides are known up front, the pixels on first use.</summary>
public sealed class ArtSheet
{
    readonly Lazy<SheetOutput> output;
    int claimed;

    public string Id { get; }
    public IReadOnlyList<string> SpriteNames { get; }
    public IReadOnlyList<(string Actor, string Slot, int Count)> FrameSets { get; }
    public bool IsBuilt => output.IsValueCreated;
    /// <summary>Milliseconds the last build took (0 until built).</summary>
    public double BuildMilliseconds { get; private set; }
    /// <summary>Why the sheet drew nothing, or null.</summary>
    public string Fault { get; private set; }

    public ArtSheet(string id, IReadOnlyList<string> spriteNames, IReadOnlyList<(string, string, int)> frameSets, Func<SheetOutput> build)
    {
        Id = id;
        SpriteNames = spriteNames ?? Array.Empty<string>();
        FrameSets = frameSets ?? Array.Empty<(string, string, int)>();
        output = new Lazy<SheetOutput>(() =>
        {
            Volatile.Write(ref claimed, 1);
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            SheetOutput o;
            try { o = build(); }
            catch (Exception ex)
            {
                // A broken drawing must never take the game down: the names read as unknown.
                Fault = ex.Message;
                Console.Error.WriteLine($"Art sheet '{id}' failed to draw: {ex}");
                o = new SheetOutput();
            }
            BuildMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            return o;
        }, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public SheetOutput Output => output.Value;

    /// <summary>Draws the sheet unless it is drawn or being drawn already (then there is nothing to wait for).</summary>
    public void Prepare()
    {
        if (Volatile.Read(ref claimed) == 0) _ = output.Value;
    }
}

/// <summary>One picture of an atlas: its pixel size, how it is drawn and what sprite it becomes.</summary>
public sealed class AtlasEntry
{
    public string Name;
    public int WidthPx, HeightPx;
    /// <summary>Pixels per drawing unit while drawing.</summary>
    public float DrawPpu = 64f;
    /// <summary>Pixels per world unit of the sprite.</summary>
    public float SpritePpu = 64f;
    public Vector2 Pivot = Pivots.Centre;
    /// <summary>Nine-slice border in pixels (left, bottom, right, top).</summary>
    public Vector4 Border;
    /// <summary>Outline width in drawing units; 0 keeps the world default.</summary>
    public float Line;
    public Action<ArtCanvas> Draw;

    public static AtlasEntry World(string name, float w, float h, Vector2 pivot, Action<ArtCanvas> draw, float ppu = 64f) => new()
    {
        Name = name, WidthPx = ArtCanvas.PixelsFor(w, ppu), HeightPx = ArtCanvas.PixelsFor(h, ppu),
        DrawPpu = ppu, SpritePpu = ppu, Pivot = pivot, Draw = draw,
    };
}

/// <summary>Packs pictures and frame sets into textures.</summary>
public static class SheetPacker
{
    /// <summary>Transparent pixels around every cell, so bilinear sampling never bleeds into a neighbour.</summary>
    public const int Padding = 2;
    const int MaxAtlasWidth = 2048;

    /// <summary>One picture in its own texture (full rect, no padding): backgrounds, buildings, beam strips.</summary>
    public static Sprite Single(SheetOutput output, AtlasEntry e, TextureWrapMode wrap = TextureWrapMode.Clamp)
    {
        using var c = new ArtCanvas(e.WidthPx, e.HeightPx, e.DrawPpu);
        if (e.Line > 0f) c.Line = e.Line;
        c.SetCell(0, 0, e.WidthPx, e.HeightPx, e.Pivot.x * e.WidthPx / e.DrawPpu, e.Pivot.y * e.HeightPx / e.DrawPpu);
        e.Draw(c);
        Texture2D tex = c.ToTexture(e.Name);
        tex.wrapMode = wrap;
        output.Textures.Add(tex);
        Sprite s = Sprite.Create(tex, new Rect(0, 0, e.WidthPx, e.HeightPx), e.Pivot, e.SpritePpu, e.Border);
        s.name = e.Name;
        output.Sprites[e.Name] = s;
        return s;
    }

    /// <summary>Several pictures in one texture (shelf packing, tallest first).</summary>
    public static void Atlas(SheetOutput output, string textureName, IReadOnlyList<AtlasEntry> entries)
    {
        if (entries.Count == 0) return;
        var order = Enumerable.Range(0, entries.Count).OrderByDescending(i => entries[i].HeightPx).ThenBy(i => i).ToArray();
        int widest = entries.Max(e => e.WidthPx) + Padding * 2;
        long area = entries.Sum(e => (long)(e.WidthPx + Padding * 2) * (e.HeightPx + Padding * 2));
        int width = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(area) * 1.15f), widest, Math.Max(widest, MaxAtlasWidth));
        var place = new (int x, int y)[entries.Count];
        int cx = 0, cy = 0, shelf = 0;
        foreach (int i in order)
        {
            int w = entries[i].WidthPx + Padding * 2, h = entries[i].HeightPx + Padding * 2;
            if (cx + w > width) { cx = 0; cy += shelf; shelf = 0; }
            place[i] = (cx + Padding, cy + Padding);
            cx += w;
            shelf = Math.Max(shelf, h);
        }
        int height = cy + shelf;
        // Rows were laid top-down; the engine's y runs up, so flip each placement.
        using var c = new ArtCanvas(width, height, 64f);
        var rects = new Rect[entries.Count];
        for (int i = 0; i < entries.Count; i++)
        {
            AtlasEntry e = entries[i];
            int x = place[i].x, y = height - place[i].y - e.HeightPx;
            rects[i] = new Rect(x, y, e.WidthPx, e.HeightPx);
            DrawEntryInto(c, e, x, y);
        }
        Texture2D tex = c.ToTexture(textureName);
        output.Textures.Add(tex);
        for (int i = 0; i < entries.Count; i++)
        {
            AtlasEntry e = entries[i];
            Sprite s = Sprite.Create(tex, rects[i], e.Pivot, e.SpritePpu, e.Border);
            s.name = e.Name;
            output.Sprites[e.Name] = s;
        }
    }

    static void DrawEntryInto(ArtCanvas atlas, AtlasEntry e, int x, int y)
    {
        // The atlas canvas runs at 64 px/unit; re-scale the cell to the entry's own drawing scale.
        atlas.SetCell(x, y, e.WidthPx, e.HeightPx, 0f, 0f);
        float k = e.DrawPpu / atlas.PixelsPerUnit;
        atlas.Scale(k);
        atlas.Translate(e.Pivot.x * e.WidthPx / e.DrawPpu, e.Pivot.y * e.HeightPx / e.DrawPpu);
        float keep = atlas.Line;
        atlas.Line = e.Line > 0f ? e.Line : ArtKit.WorldLine;
        e.Draw(atlas);
        atlas.Line = keep;
    }

    /// <summary>
    /// Frame sets of one actor in one texture: every frame a cell of the same size with the same pivot.
    /// </summary>
    public static void Frames(SheetOutput output, string actor, float w, float h, float ppu, Vector2 pivot,
        IReadOnlyList<(string Slot, int Count, FrameDraw Draw)> slots)
    {
        int cw = ArtCanvas.PixelsFor(w, ppu), ch = ArtCanvas.PixelsFor(h, ppu);
        int total = slots.Sum(s => Math.Max(0, s.Count));
        if (total == 0) return;
        int stepX = cw + Padding * 2, stepY = ch + Padding * 2;
        int cols = Math.Max(1, Math.Min(total, (int)MathF.Ceiling(MathF.Sqrt(total * (float)stepY / stepX))));
        cols = Math.Min(cols, Math.Max(1, MaxAtlasWidth / stepX));
        int rows = (total + cols - 1) / cols;
        int width = cols * stepX, height = rows * stepY;
        using var c = new ArtCanvas(width, height, ppu);
        var rects = new List<Rect>(total);
        int k = 0;
        foreach (var slot in slots)
        {
            for (int i = 0; i < slot.Count; i++, k++)
            {
                int col = k % cols, row = k / cols;
                int x = col * stepX + Padding;
                int y = height - (row + 1) * stepY + Padding;
                c.SetCell(x, y, cw, ch, pivot.x * cw / ppu, pivot.y * ch / ppu);
                slot.Draw(c, i, slot.Count);
                rects.Add(new Rect(x, y, cw, ch));
            }
        }
        Texture2D tex = c.ToTexture(actor);
        output.Textures.Add(tex);
        k = 0;
        foreach (var slot in slots)
        {
            var frames = new Sprite[slot.Count];
            for (int i = 0; i < slot.Count; i++, k++)
            {
                Sprite s = Sprite.Create(tex, rects[k], pivot, ppu);
                s.name = $"{actor}_{slot.Slot}_{i}";
                frames[i] = s;
            }
            output.Frames[(actor, slot.Slot)] = frames;
        }
    }
}
