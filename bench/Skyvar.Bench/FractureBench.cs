/*
 * Measures cutting sprites into pieces, with the colliders and mass that follow from a cut. Run
 * describes each case as a set-up and a timed action and passes both to Time, which repeats them
 * on fresh objects and calls Clear after each pass. The cases share one engine and one building
 * sprite and run in a fixed order. That order matters for the first-cut figure, which has to be
 * taken before the cutting code is warm.
 */
using System.Diagnostics;
using Skyvar.Engine.Fracture;
using Kit = Skyvar.Engine.Fracture.Fracture;
using GameEngine = Skyvar.Engine.Engine;

namespace Skyvar.Bench;

/// <summary>The first cut of a building sprite, and a debris cut of one chunk, colliders and mass included.</summary>
public sealed class FractureBench : IBenchmark
{
    public string Name => "Fracture";

    const int W = 400, H = 800;
    const float Ppu = 64f;
    /// <summary>
    /// Added to the rounds asked for: with 25 rounds, Time makes 55 passes and keeps the last 25.
    /// </summary>
    const int Warmup = 30;

    static byte Silhouette(int x, int y)
    {
        // A tower with setbacks, a roof antenna and a one-pixel faint rim.
        int half = y < 500 ? 190 : y < 680 ? 150 : y < 760 ? 100 : (y < 795 ? 6 : -1);
        int d = Math.Abs(x - 200) - half;
        if (d < 0) return 255;
        return d == 0 ? (byte)96 : (byte)0;
    }

    static Sprite MakeSprite(int w, int h, Func<int, int, byte> alpha)
    {
        var tex = new Texture2D(w, h);
        var px = tex.RawPixels;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                px[y * w + x] = new Color32((byte)(x * 3), (byte)(y * 5), 120, alpha(x, y));
        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, w, h), new Vector2(0.5f, 0f), Ppu);
    }

    /// <summary>
    /// Adds no component that cuts the building by itself, so a cut happens only where a case calls
    /// for one.
    /// </summary>
    static DestructibleSprite MakeObject(Sprite sprite)
    {
        var go = new GameObject("Building");
        go.AddComponent<SpriteRenderer>().sprite = sprite;
        var ds = go.AddComponent<DestructibleSprite>();
        go.AddComponent<PolygonCollider2D>();
        go.AddComponent<DestructiblePolygonCollider>();
        go.AddComponent<Rigidbody2D>();
        go.AddComponent<DestructibleMassCalculator>();
        return ds;
    }

    /// <summary>
    /// Searches by component and not by a kept reference, because a cut leaves pieces that the
    /// caller holds no reference to.
    /// </summary>
    static void Clear(GameEngine engine)
    {
        foreach (var ds in engine.Find.AllOfType<DestructibleSprite>(true)) Object.Destroy(ds.gameObject);
        engine.Tick(1f / 60f);
    }

    /// <summary>Median milliseconds of the timed part over fresh set-ups, plus bytes allocated per timed call.</summary>
    static (double ms, double bytes) Time(GameEngine engine, int rounds, Func<object> setUp, Action<object> timed)
        => Time(engine, rounds, setUp, timed, out _);

    /// <summary>
    /// Only timed runs under the stopwatch; setUp and Clear stay outside it. The bytes are those of
    /// the calling thread, so allocation on other threads is not in the figure. The time is a
    /// median, which one slow pass barely moves, while the bytes are a mean over the kept rounds.
    /// </summary>
    static (double ms, double bytes) Time(GameEngine engine, int rounds, Func<object> setUp, Action<object> timed, out double first)
    {
        first = 0;
        var samples = new List<double>();
        long allocated = 0;
        for (int i = 0; i < rounds + Warmup; i++)
        {
            var state = setUp();
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            timed(state);
            sw.Stop();
            long after = GC.GetAllocatedBytesForCurrentThread();
            // Pass 0 is a warm-up pass and never enters the samples, so its time is handed out
            // separately.
            if (i == 0) first = sw.Elapsed.TotalMilliseconds;
            if (i >= Warmup) { samples.Add(sw.Elapsed.TotalMilliseconds); allocated += after - before; }
            Clear(engine);
        }
        return (Measure.Median(samples), allocated / (double)rounds);
    }

    public void Run(BenchReport report)
    {
        using var engine = new GameEngine(new EngineOptions { Seed = 1 });
        var building = MakeSprite(W, H, Silhouette);
        const int rounds = 25;

        // The set-up is empty because building the object is itself the work being timed here.
        var rebuild = Time(engine, rounds, () => null, _ => MakeObject(building));
        report.Figure("whole 400x800 sprite: alpha, outline collider, mass", rebuild.ms, "ms");

        // Feather 3 goes first, since its pass 0 is the first call of the cut in this run. By the
        // time feather 0 comes round that code is warm, so its first time is not reported.
        foreach (int feather in new[] { 3, 0 })
        {
            var cut = Time(engine, rounds, () => MakeObject(building), s => Kit.TryFracture((DestructibleSprite)s, 6, false, feather, -1), out double first);
            if (feather == 3) report.Figure("  first cut of the run (code not yet warm), feather 3", first, "ms");
            report.Figure($"kit cut 400x800 into 6, feather {feather}, colliders + mass", cut.ms, "ms", 8);
            report.Figure($"  allocated per cut (feather {feather})", cut.bytes / 1024.0 / 1024.0, "MiB");
        }

        // A caller with its own cutter hands over six precomputed windows: the kit's share of such a cut.
        var masks = new List<(PixelRect rect, Color32[] data)>();
        var src = MakeObject(building).AlphaData;
        for (int b = 0; b < 6; b++)
        {
            // Two columns by three rows: b % 2 picks the column and b / 2 the row. For b = 5 the
            // window is x 200 to 400 and y 534 to 800, where Math.Min trims 801 back to the
            // sprite's height.
            var r = new PixelRect(b % 2 * 200, b % 2 * 200 + 200, b / 2 * 267, Math.Min(H, b / 2 * 267 + 267));
            var d = new Color32[W * H];
            // Copies the window row by row from the full-width source and packs the rows at the
            // start of d, r.Width apart. A window of 200 x 267 fills 53,400 of the array's 320,000
            // entries.
            for (int y = 0; y < r.Height; y++) Array.Copy(src, (r.MinY + y) * W + r.MinX, d, y * r.Width, r.Width);
            masks.Add((r, d));
        }
        // Removes the object that supplied the alpha. The windows hold their own copies of the
        // pixels by now.
        Clear(engine);
        var handOver = Time(engine, rounds, () => MakeObject(building), o =>
        {
            var s = (DestructibleSprite)o;
            s.BeginSplit();
            // NextPiece is told which piece is the last, and the calls must stay between
            // BeginSplit and EndSplit. The same six arrays serve each pass, so a change made to
            // them in one pass would carry into the next.
            for (int i = 0; i < masks.Count; i++) s.SetPieceAlpha(s.NextPiece(i == masks.Count - 1), masks[i].data, masks[i].rect);
            s.EndSplit(SplitMode.Fracture);
        });
        report.Figure("split sequence, 6 handed-over windows, colliders + mass", handOver.ms, "ms", 8);

        // About a third of the building's width and height, and fully opaque.
        var chunkSprite = MakeSprite(133, 267, (x, y) => 255);
        var debris = Time(engine, rounds, () => MakeObject(chunkSprite), s => Kit.TryFracture((DestructibleSprite)s, 6, false, 3, -1));
        report.Figure("debris cut of a 133x267 chunk into 6, feather 3", debris.ms, "ms");

        // The cut belongs to the set-up and is not timed, so the figure covers just the search for
        // islands in the piece that s holds afterwards.
        var islands = Time(engine, rounds, () =>
        {
            var s = MakeObject(building);
            Kit.TryFracture(s, 6, false, 3, -1);
            return s;
        }, s => Kit.SplitIslands((DestructibleSprite)s, 3, -1));
        report.Figure("island pass over one cut piece (single island)", islands.ms, "ms");
    }
}
