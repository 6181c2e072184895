using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using E = Skyvar.Engine;
using ER = Skyvar.Engine.Rendering;

namespace Skyvar.Desktop;

/// <summary>
/// --bench-sprites: the game's whole draw path (sprite renderers on scene objects, the engine's draw list, this
/// renderer) against a hand-written SpriteBatch loop drawing the same sprites in the same order, in alternating
/// blocks of frames. Small (8–16 px) and large (48–64 px) sprites, 1,000 and 5,000 of each. A frame is timed from
/// the start of drawing to the GPU having finished it (a one-pixel read-back waits for that), presents excluded.
/// </summary>
public sealed class SpriteBench : IDisposable
{
    const int Warmup = 150, BlockFrames = 10, Rounds = 30, AtlasCount = 4, CellsPerAtlas = 48, RunLength = 50;
    const float PixelsPerUnit = 72f; // 720 px of view over 10 world units: one texel per pixel

    sealed record Case(string Label, int Count, int MinPx, int MaxPx);

    static readonly Case[] Cases =
    [
        new("small", 1000, 8, 16),
        new("small", 5000, 8, 16),
        new("large", 1000, 48, 64),
        new("large", 5000, 48, 64),
    ];

    /// <summary>What the hand-written loop keeps per sprite: texture, source rectangle, pose and premultiplied tint.</summary>
    struct RawSprite
    {
        public Texture2D texture;
        public Rectangle source;
        public Vector2 position, origin;
        public float rotation;
        public Color tint;
    }

    readonly GraphicsDevice device;
    readonly DrawListRenderer renderer;
    readonly SpriteBatch batch;
    readonly Stopwatch sw = new();
    readonly Color[] probe = new Color[1];
    readonly List<string> lines = new();

    E.Engine engine;
    RawSprite[] raw;
    Matrix worldToViewport;
    int caseIndex = -1, frame;
    // Per path (0 = game, 1 = SpriteBatch): summed frame and submit times; per round the block means.
    readonly double[] total = new double[2], submit = new double[2];
    readonly int[] counted = new int[2];
    readonly double[,] roundMean = new double[Rounds, 2];
    long allocatedOurs;
    double buildMs;
    int pictureDiffers;
    double worstRatio;

    public bool Failed { get; private set; }

    public SpriteBench(GraphicsDevice device, DrawListRenderer renderer)
    {
        this.device = device;
        this.renderer = renderer;
        batch = new SpriteBatch(device);
    }

    int PathOf(int f) => f < Warmup ? 0 : f < 2 * Warmup ? 1 : ((f - 2 * Warmup) / BlockFrames) % 2;
    int RoundOf(int f) => (f - 2 * Warmup) / (2 * BlockFrames);
    bool Measured(int f) => f >= 2 * Warmup;
    const int FramesPerCase = 2 * Warmup + Rounds * 2 * BlockFrames;

    public void Draw(Rectangle viewport)
    {
        if (caseIndex < 0 || frame >= FramesPerCase) NextCase(viewport);
        if (frame == Warmup) ComparePictures(viewport);
        int path = PathOf(frame);
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        if (path == 0) DrawOurs(viewport);
        else DrawSpriteBatch(viewport);
        double submitted = sw.Elapsed.TotalMilliseconds;
        if (path == 0 && Measured(frame)) allocatedOurs += GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        device.GetBackBufferData(new Rectangle(0, 0, 1, 1), probe, 0, 1);
        double finished = sw.Elapsed.TotalMilliseconds;
        if (Measured(frame))
        {
            total[path] += finished;
            submit[path] += submitted;
            counted[path]++;
            roundMean[RoundOf(frame), path] += finished / BlockFrames;
        }
    }

    void DrawOurs(Rectangle viewport)
    {
        long t0 = Stopwatch.GetTimestamp();
        var list = engine.BuildDrawList();
        long t1 = Stopwatch.GetTimestamp();
        renderer.Render(list, viewport);
        if (Measured(frame)) buildMs += Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
    }

    void DrawSpriteBatch(Rectangle viewport)
    {
        device.Viewport = new Viewport(viewport);
        device.Clear(new Color(0.1f, 0.1f, 0.12f, 1f));
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None,
            RasterizerState.CullNone, null, worldToViewport);
        var s = raw;
        var scale = new Vector2(1f / PixelsPerUnit, 1f / PixelsPerUnit);
        for (int i = 0; i < s.Length; i++)
        {
            ref readonly var r = ref s[i];
            batch.Draw(r.texture, r.position, r.source, r.tint, r.rotation, r.origin, scale, SpriteEffects.None, 0f);
        }
        batch.End();
    }

    /// <summary>Both paths once, read back whole: the comparison holds only while they draw the same picture.</summary>
    void ComparePictures(Rectangle viewport)
    {
        var pp = device.PresentationParameters;
        var ours = new byte[pp.BackBufferWidth * pp.BackBufferHeight * 4];
        var theirs = new byte[ours.Length];
        DrawOurs(viewport);
        device.GetBackBufferData(ours);
        DrawSpriteBatch(viewport);
        device.GetBackBufferData(theirs);
        pictureDiffers = 0;
        // Both sample the same texels; rounding in the two pipelines may move a channel by a step or two.
        for (int i = 0; i < ours.Length; i++)
            if (Math.Abs(ours[i] - theirs[i]) > 8) pictureDiffers++;
    }

    /// <summary>Builds the next case's scene and its SpriteBatch twin; reports the finished case first.</summary>
    void NextCase(Rectangle viewport)
    {
        if (caseIndex >= 0) Report(Cases[caseIndex]);
        caseIndex++;
        frame = 0;
        Array.Clear(total);
        Array.Clear(submit);
        Array.Clear(counted);
        Array.Clear(roundMean);
        allocatedOurs = 0;
        buildMs = 0;
        engine?.Dispose();
        engine = null;
        // The last case's textures are freed here, not in a measured frame of this one.
        renderer.Textures.Clear();
        if (caseIndex >= Cases.Length) return;
        Build(Cases[caseIndex], viewport);
    }

    void Build(Case c, Rectangle viewport)
    {
        engine = new E.Engine(new E.EngineOptions { Seed = 1 });
        engine.Screen.width = viewport.Width;
        engine.Screen.height = viewport.Height;
        var rnd = new System.Random(7 + c.Count + c.MinPx);
        var camGo = new E.GameObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.position = new E.Vector3(0f, 0f, -10f);
        var cam = camGo.AddComponent<ER.Camera>();
        cam.orthographicSize = 5f;
        cam.backgroundColor = new E.Color(0.1f, 0.1f, 0.12f, 1f);

        var atlases = new ER.Sprite[AtlasCount][];
        for (int a = 0; a < AtlasCount; a++) atlases[a] = MakeAtlas($"BenchAtlas{a}", c.MinPx, c.MaxPx, rnd);

        float halfW = 5f * viewport.Width / viewport.Height, halfH = 5f;
        raw = new RawSprite[c.Count];
        for (int i = 0; i < c.Count; i++)
        {
            var sprite = atlases[(i / RunLength) % AtlasCount][rnd.Next(CellsPerAtlas)];
            var go = new E.GameObject("Sprite");
            float x = (float)(rnd.NextDouble() * 2 - 1) * halfW, y = (float)(rnd.NextDouble() * 2 - 1) * halfH;
            // A quarter of them turned, as thrown debris and spinning pickups are.
            float degrees = i % 4 == 0 ? rnd.Next(0, 360) : 0f;
            go.transform.position = new E.Vector3(x, y, 0f);
            go.transform.rotation = E.Quaternion.Euler(0f, 0f, degrees);
            var sr = go.AddComponent<ER.SpriteRenderer>();
            sr.sprite = sprite;
            sr.sortingOrder = i / RunLength;
            var tint = new E.Color32((byte)rnd.Next(160, 256), (byte)rnd.Next(160, 256), (byte)rnd.Next(160, 256), (byte)rnd.Next(128, 256));
            sr.color = tint;
            E.Color32 drawn = sr.color;
            var rect = sprite.rect;
            raw[i] = new RawSprite
            {
                texture = renderer.Textures.Get(sprite.texture),
                source = new Rectangle((int)rect.x, (int)rect.y, (int)rect.width, (int)rect.height),
                position = new Vector2(x, y),
                origin = new Vector2(sprite.pivot.x * rect.width, sprite.pivot.y * rect.height),
                rotation = degrees * MathF.PI / 180f,
                // Premultiplied as the game's renderer does it, so both draw the same colours.
                tint = new Color(GpuTextures.Premultiplied(new Color(drawn.r, drawn.g, drawn.b, drawn.a).PackedValue)),
            };
        }
        // World units to viewport pixels, y up, as the game's camera maps them.
        float k = viewport.Height / 10f;
        worldToViewport = Matrix.CreateScale(k, -k, 1f) * Matrix.CreateTranslation(viewport.Width / 2f, viewport.Height / 2f, 0f);
        engine.BuildDrawList();
    }

    /// <summary>A texture of soft round cells of random sizes, shelf-packed, each a sprite with a centred pivot.</summary>
    static ER.Sprite[] MakeAtlas(string name, int minPx, int maxPx, System.Random rnd)
    {
        var sizes = new int[CellsPerAtlas];
        for (int i = 0; i < sizes.Length; i++) sizes[i] = rnd.Next(minPx, maxPx + 1);
        int width = maxPx <= 16 ? 128 : 512, pad = 2;
        var place = new (int x, int y)[sizes.Length];
        int cx = 0, cy = 0, shelf = 0;
        for (int i = 0; i < sizes.Length; i++)
        {
            int w = sizes[i] + 2 * pad;
            if (cx + w > width) { cx = 0; cy += shelf; shelf = 0; }
            place[i] = (cx + pad, cy + pad);
            cx += w;
            shelf = Math.Max(shelf, w);
        }
        int height = cy + shelf;
        var tex = new ER.Texture2D(width, height) { name = name };
        var px = tex.RawPixels;
        var sprites = new ER.Sprite[sizes.Length];
        for (int i = 0; i < sizes.Length; i++)
        {
            int s = sizes[i], ox = place[i].x, oy = place[i].y;
            var hue = new E.Color32((byte)rnd.Next(60, 256), (byte)rnd.Next(60, 256), (byte)rnd.Next(60, 256), 255);
            for (int y = 0; y < s; y++)
                for (int x = 0; x < s; x++)
                {
                    float dx = (x + 0.5f) / s - 0.5f, dy = (y + 0.5f) / s - 0.5f;
                    float d = MathF.Sqrt(dx * dx + dy * dy) * 2f;
                    byte a = (byte)Math.Clamp((1f - d) * 400f, 0f, 255f);
                    px[(oy + y) * width + ox + x] = new E.Color32(hue.r, (byte)(hue.g * (y + 1) / s), hue.b, a);
                }
            sprites[i] = ER.Sprite.Create(tex, new E.Rect(ox, oy, s, s), new E.Vector2(0.5f, 0.5f), PixelsPerUnit);
        }
        tex.Apply();
        return sprites;
    }

    void Report(Case c)
    {
        double ours = total[0] / counted[0], theirs = total[1] / counted[1];
        double oursSubmit = submit[0] / counted[0], theirsSubmit = submit[1] / counted[1];
        var perRound = new double[Rounds];
        for (int r = 0; r < Rounds; r++) perRound[r] = roundMean[r, 0] / roundMean[r, 1];
        Array.Sort(perRound);
        double median = (perRound[Rounds / 2 - 1] + perRound[Rounds / 2]) / 2;
        double picture = pictureDiffers / (4.0 * device.PresentationParameters.BackBufferWidth * device.PresentationParameters.BackBufferHeight);
        lines.Add($"  {c.Count,5} {c.Label} ({c.MinPx}-{c.MaxPx} px): game path {ours:0.000} ms, SpriteBatch {theirs:0.000} ms, ratio {median:0.000}"
            + $" (median of rounds; {perRound[0]:0.00}-{perRound[^1]:0.00}; of the means {ours / theirs:0.000});"
            + $" until submitted {oursSubmit:0.000} / {theirsSubmit:0.000} ms = {oursSubmit / theirsSubmit:0.000};"
            + $" draw list build {buildMs / counted[0]:0.000} ms; {allocatedOurs} B allocated in {counted[0]} frames; pictures {(picture <= 0.001 ? "agree" : $"DIFFER ({picture:P1} of channels)")}");
        if (c.Label == "small") worstRatio = Math.Max(worstRatio, median);
        if (double.IsNaN(median) || allocatedOurs > 0 || picture > 0.001) Failed = true;
    }

    /// <summary>True once every case has run; the figures are printed then.</summary>
    public bool AfterPresent()
    {
        frame++;
        if (frame < FramesPerCase || caseIndex < Cases.Length - 1) return false;
        NextCase(default);
        var pp = device.PresentationParameters;
        Console.WriteLine($"sprite bench at {pp.BackBufferWidth}x{pp.BackBufferHeight}: per case {Rounds} rounds of {BlockFrames} frames a path, alternating;"
            + " a frame from the start of drawing to the GPU done");
        foreach (var l in lines) Console.WriteLine(l);
        Console.WriteLine($"  small sprites, game path / SpriteBatch: {worstRatio:0.000} at worst (target <= 1.10: {(worstRatio <= 1.10 ? "ok" : "MISSED")})");
        return true;
    }

    public void Dispose()
    {
        batch.Dispose();
        engine?.Dispose();
    }
}
