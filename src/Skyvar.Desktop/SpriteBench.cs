/*
 * Compares the cost of drawing the same sprites through DrawListRenderer and through SpriteBatch.
 * The owner calls Draw once per frame and AfterPresent after each present; frame, advanced only by
 * AfterPresent, selects the path and whether the frame counts. Draw adds its timings to arrays
 * indexed by path, and AfterPresent prints the averages after the last frame. Alternating blocks
 * spread slow drifts, such as changing clock speeds, over both paths.
 */
using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using E = Skyvar.Engine;
using ER = Skyvar.Engine.Rendering;

namespace Skyvar.Desktop;

/// <summary>
/// --bench-sprites: the same 1,000 translucent 64×64 sprites drawn through the game's draw-list path and
/// through a plain SpriteBatch, in alternating blocks of frames. Each frame is timed from the start of
/// drawing to the GPU having finished it (a one-pixel read-back waits for that), presents excluded.
/// </summary>
public sealed class SpriteBench : IDisposable
{
    const int Sprites = 1000, Size = 64, Warmup = 60, BlockFrames = 100, Rounds = 6;

    readonly GraphicsDevice device;
    readonly DrawListRenderer renderer;
    readonly SpriteBatch batch;
    readonly ER.Texture2D texture;
    readonly ER.DrawList list = new();
    readonly (float x, float y, E.Color32 c)[] sprites = new (float, float, E.Color32)[Sprites];
    readonly Stopwatch sw = new();
    readonly Color[] probe = new Color[1];
    /// <summary>
    /// Sums in milliseconds over the measured frames; index 0 is the draw list path and 1 is
    /// SpriteBatch, as PathOf returns them.
    /// </summary>
    readonly double[] total = new double[2];
    readonly double[] submit = new double[2];
    readonly int[] counted = new int[2];
    long allocatedOurs;
    int frame;

    public bool Failed { get; private set; }

    public SpriteBench(GraphicsDevice device, DrawListRenderer renderer)
    {
        this.device = device;
        this.renderer = renderer;
        batch = new SpriteBatch(device);
        texture = new ER.Texture2D(Size, Size) { name = "BenchSprite" };
        var px = texture.RawPixels;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float dx = (x + 0.5f) / Size - 0.5f, dy = (y + 0.5f) / Size - 0.5f;
                float d = MathF.Sqrt(dx * dx + dy * dy) * 2f;
                // d is 0 at the centre and 1 at the middle of an edge. Alpha stays at 255 up to d
                // = 0.3625, is 100 at d = 0.75 and reaches 0 at d = 1, giving a soft disc with
                // transparent corners.
                byte a = (byte)Math.Clamp((1f - d) * 400f, 0f, 255f);
                px[y * Size + x] = new E.Color32((byte)(x * 4), (byte)(y * 4), 200, a);
            }
        texture.Apply();
        // The fixed seed gives each run the same sprites, so runs can be compared. The positions
        // keep each sprite wholly inside a 1280x720 picture.
        var rnd = new System.Random(7);
        for (int i = 0; i < Sprites; i++)
            sprites[i] = (rnd.Next(0, 1280 - Size), rnd.Next(0, 720 - Size), new E.Color32((byte)rnd.Next(128, 256), (byte)rnd.Next(128, 256), 255, (byte)rnd.Next(128, 256)));
    }

    /// <summary>0 = our path, 1 = SpriteBatch, alternating by block after a warm-up of each.</summary>
    int PathOf(int f) => f < Warmup ? 0 : f < 2 * Warmup ? 1 : ((f - 2 * Warmup) / BlockFrames) % 2;
    bool Measured(int f) => f >= 2 * Warmup;
    /// <summary>
    /// 120 warm-up frames plus 6 x 2 x 100 measured ones make 1,320, of which 600 count for each
    /// path. Frames 120 to 219 are path 0, 220 to 319 path 1, and so on.
    /// </summary>
    int TotalFrames => 2 * Warmup + Rounds * 2 * BlockFrames;

    public void Draw(Rectangle viewport)
    {
        int path = PathOf(frame);
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        if (path == 0) DrawOurs(viewport);
        else DrawSpriteBatch(viewport);
        // Taken before the read-back, so it holds only the time spent issuing the drawing, without
        // the wait for the GPU.
        double submitted = sw.Elapsed.TotalMilliseconds;
        if (path == 0 && Measured(frame)) allocatedOurs += GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        device.GetBackBufferData(new Rectangle(0, 0, 1, 1), probe, 0, 1);
        double finished = sw.Elapsed.TotalMilliseconds;
        if (Measured(frame))
        {
            total[path] += finished;
            submit[path] += submitted;
            counted[path]++;
        }
    }

    void DrawOurs(Rectangle viewport)
    {
        // The same list is emptied and refilled each frame, so the allocation figure does not
        // include a new list per frame.
        list.Clear();
        list.screenWidth = viewport.Width;
        list.screenHeight = viewport.Height;
        list.View = new ER.DrawView { orthographicSize = 5f, aspect = 16f / 9f, clearColor = new E.Color(0.1f, 0.1f, 0.12f, 1f), hasCamera = true };
        for (int i = 0; i < Sprites; i++)
        {
            var (x, y, c) = sprites[i];
            list.AddQuad(ER.DrawSpace.Screen, texture,
                new ER.DrawVertex(x, y, 0, 0, c), new ER.DrawVertex(x + Size, y, 1, 0, c),
                new ER.DrawVertex(x + Size, y + Size, 1, 1, c), new ER.DrawVertex(x, y + Size, 0, 1, c), 0, i, null);
        }
        renderer.Render(list, viewport);
    }

    void DrawSpriteBatch(Rectangle viewport)
    {
        device.Viewport = new Viewport(viewport);
        device.Clear(new Color(0.1f, 0.1f, 0.12f, 1f));
        // The GPU texture comes from the renderer, so both paths sample the same one.
        var gpu = renderer.Textures.Get(texture);
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        for (int i = 0; i < Sprites; i++)
        {
            var (x, y, c) = sprites[i];
            // BlendState.AlphaBlend expects premultiplied colour, so each channel is scaled by
            // alpha: 200 at alpha 128 becomes 100.
            var tint = new Color(c.r * c.a / 255, c.g * c.a / 255, c.b * c.a / 255, c.a);
            // Sprite positions count up from the bottom and SpriteBatch counts down from the top.
            // In a viewport 720 high, y = 0 puts the sprite's top edge at 656.
            batch.Draw(gpu, new Rectangle((int)x, viewport.Height - (int)y - Size, Size, Size), tint);
        }
        batch.End();
    }

    /// <summary>True once the bench is over; the figures are printed then.</summary>
    public bool AfterPresent()
    {
        // Advanced only after the present, so Draw and its timings see one frame number
        // throughout.
        frame++;
        if (frame < TotalFrames) return false;
        double ours = total[0] / counted[0], theirs = total[1] / counted[1];
        double oursSubmit = submit[0] / counted[0], theirsSubmit = submit[1] / counted[1];
        double ratio = ours / theirs;
        var pp = device.PresentationParameters;
        Console.WriteLine($"sprite bench: {Sprites} sprites of {Size}x{Size} at {pp.BackBufferWidth}x{pp.BackBufferHeight}, {counted[0]} + {counted[1]} frames");
        Console.WriteLine($"  draw list path : {ours:0.000} ms/frame (submit {oursSubmit:0.000} ms), {allocatedOurs / (double)counted[0]:0} bytes allocated/frame");
        Console.WriteLine($"  SpriteBatch    : {theirs:0.000} ms/frame (submit {theirsSubmit:0.000} ms)");
        Console.WriteLine($"  ratio          : {ratio:0.000} (target <= 1.15); submit ratio {oursSubmit / theirsSubmit:0.000}");
        // Only a ratio that is not a number counts as failure; missing the printed target does not
        // change the exit code.
        Failed = double.IsNaN(ratio);
        return true;
    }

    /// <summary>
    /// The device and renderer belong to the caller, so only the batch made here is released.
    /// </summary>
    public void Dispose() => batch.Dispose();
}
